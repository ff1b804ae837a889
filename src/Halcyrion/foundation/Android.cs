using System.Globalization;
using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>
/// What the framework needs from the Android system itself: installing a downloaded
/// application package, reading a bundle from inside the installed package, and restarting.
/// One instance is registered as a service; every Java call goes through the engine's bridge,
/// on the main thread. Installing only asks the system's installer screen to open: this code
/// never runs the downloaded file itself.
/// </summary>
public sealed partial class Android
{
    // android.app.PendingIntent.FLAG_UPDATE_CURRENT, android.content.Intent.FLAG_ACTIVITY_SINGLE_TOP
    // and android.app.AlarmManager.RTC: fixed by the Android platform.
    private const int FlagUpdateCurrent = 0x8000000;
    private const int FlagActivitySingleTop = 0x20000000;
    private const int AlarmWallClock = 1;
    private const long RestartDelayMillis = 1000;

    /// <summary>Registers the helper as the <see cref="Android"/> service unless one is registered already.</summary>
    public static void Init()
    {
        if (!Service.IsSet<Android>())
        {
            Service.Set(new Android());
        }
    }

    /// <summary>
    /// All bytes of the bundle <paramref name="fileName"/> inside the installed application
    /// package; nothing when the package lacks it, as the package reader answers.
    /// </summary>
    public byte[]? LoadInAndroid(string fileName)
    {
        var path = AssetPath.GetPathInAPP(fileName);
        var folder = Player.Current.Application.StreamingAssetsPath + AssetPath.DirectorySeparatorChar;
        var relative = path.StartsWith(folder, StringComparison.Ordinal) ? path[folder.Length..] : path;
        return Player.Current.Package.ReadAllBytes(relative);
    }

    /// <summary>
    /// Restarts the application: an alarm starts the launch activity again one second from now,
    /// then the activity finishes and the process ends. Failures are passed on.
    /// </summary>
    public void Rebot()
    {
        using var playerClass = new JavaClass(JavaBridge.PlayerClassName);
        var activity = CurrentActivity(playerClass);
        var packageManager = NotNull(activity.Call<JavaObject>("getPackageManager"), "getPackageManager");
        var launchIntent = NotNull(
            packageManager.Call<JavaObject>("getLaunchIntentForPackage", Player.Current.Application.ApplicationIdentifier),
            "getLaunchIntentForPackage");
        launchIntent.Call("setFlags", FlagActivitySingleTop);

        using var pendingIntentClass = new JavaClass("android.app.PendingIntent");
        var pendingIntent = pendingIntentClass.CallStatic<JavaObject>("getActivity", activity, 0, launchIntent, FlagUpdateCurrent);

        var alarmManager = NotNull(activity.Call<JavaObject>("getSystemService", "alarm"), "getSystemService(\"alarm\")");
        using var systemClass = new JavaClass("java.lang.System");
        var now = systemClass.CallStatic<long>("currentTimeMillis");
        alarmManager.Call("set", AlarmWallClock, now + RestartDelayMillis, pendingIntent);
        EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"alarm_manager set time {now}{RestartDelayMillis}"));

        activity.Call("finish");
        using var processClass = new JavaClass("android.os.Process");
        processClass.CallStatic("killProcess", processClass.CallStatic<int>("myPid"));
    }

    /// <summary>The installed package's path, from the current activity's application context.</summary>
    internal static string PackageResourcePath()
    {
        using var playerClass = new JavaClass(JavaBridge.PlayerClassName);
        var context = ApplicationContext(CurrentActivity(playerClass));
        return NotNull(context.Call<string>("getPackageResourcePath"), "getPackageResourcePath");
    }

    private static JavaObject CurrentActivity(JavaClass playerClass) =>
        NotNull(playerClass.GetStatic<JavaObject>(JavaBridge.CurrentActivityField), JavaBridge.PlayerClassName + "." + JavaBridge.CurrentActivityField);

    private static JavaObject ApplicationContext(JavaObject activity) =>
        NotNull(activity.Call<JavaObject>("getApplicationContext"), "getApplicationContext");

    // A Java null where an object is needed fails as the Java side would, naming what was null.
    private static T NotNull<T>(T? value, string what)
        where T : class => value ?? throw new JavaException("java.lang.NullPointerException", what + " is null");
}
