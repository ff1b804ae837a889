/*
 * Builds a view intent for a package file through the Java bridge and starts it from the current
 * activity. InitAPK picks one of two private paths by the device's API level; they differ in how
 * the file is addressed and whether the installer is named outright. Both signal failure only by
 * throwing, which InitAPK turns into its false result. No state is kept between calls.
 */
using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

public sealed partial class Android
{
    private const string IntentClass = "android.content.Intent";
    private const string PackageArchiveType = "application/vnd.android.package-archive";
    private const string InstallerPackage = "com.android.packageinstaller";
    private const string InstallerActivity = "com.android.packageinstaller.PackageInstallerActivity";

    // From Android 7.0 (API 24) a file:// address handed to another app is refused, so the
    // package is offered through the app's file provider with read permission granted.
    private const int LastFileAddressLevel = 23;

    /// <summary>
    /// Asks the system to show its installer for the package file at <paramref name="apk"/>:
    /// true when the installer screen was requested, false (with one engine error line) when
    /// the request failed.
    /// </summary>
    public bool InitAPK(string apk)
    {
        // Checked outside the try, so a null path throws to the caller instead of becoming a
        // logged false.
        ArgumentNullException.ThrowIfNull(apk);
        try
        {
            using var version = new JavaClass("android.os.Build$VERSION");
            // Level 23 still takes the file address; 24 is the first to go through the provider.
            if (version.GetStatic<int>("SDK_INT") > LastFileAddressLevel)
            {
                InstallThroughFileProvider(apk);
            }
            else
            {
                InstallThroughFileAddress(apk);
            }

            return true;
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
            return false;
        }
    }

    private static void InstallThroughFileProvider(string apk)
    {
        using var playerClass = new JavaClass(JavaBridge.PlayerClassName);
        var activity = CurrentActivity(playerClass);
        var context = ApplicationContext(activity);
        // Must equal the authority the app's manifest declares for its provider, or getUriForFile
        // throws. Package com.example.game gives com.example.game.fileprovider.
        var authority = NotNull(context.Call<string>("getPackageName"), "getPackageName") + ".fileprovider";

        using var intentClass = new JavaClass(IntentClass);
        var intent = new JavaObject(IntentClass, intentClass.GetStatic<string>("ACTION_VIEW"));
        var file = new JavaObject("java.io.File", apk);
        using var fileProvider = new JavaClass("android.support.v4.content.FileProvider");
        var address = fileProvider.CallStatic<JavaObject>("getUriForFile", context, authority, file);

        // Address and type go in together because Android's separate setters each clear the
        // other's value.
        intent.Call("setDataAndType", address, PackageArchiveType);
        intent.Call("addFlags", intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK"));
        // Added to the flags already set, not replacing them. Without this grant the installer
        // could not read the content address.
        intent.Call("addFlags", intentClass.GetStatic<int>("FLAG_GRANT_READ_URI_PERMISSION"));
        activity.Call("startActivity", intent);
    }

    private static void InstallThroughFileAddress(string apk)
    {
        using var intentClass = new JavaClass(IntentClass);
        var intent = new JavaObject(IntentClass, intentClass.GetStatic<string>("ACTION_VIEW"));
        var newTask = intentClass.GetStatic<int>("FLAG_ACTIVITY_NEW_TASK");
        var file = new JavaObject("java.io.File", apk);
        using var uriClass = new JavaClass("android.net.Uri");
        var address = uriClass.CallStatic<JavaObject>("fromFile", file);

        intent.Call("setDataAndType", address, PackageArchiveType);
        intent.Call("addFlags", newTask);
        // Naming the component skips intent resolution, so a device lacking this activity makes
        // startActivity throw and InitAPK answer false.
        intent.Call("setClassName", InstallerPackage, InstallerActivity);

        using var playerClass = new JavaClass(JavaBridge.PlayerClassName);
        CurrentActivity(playerClass).Call("startActivity", intent);
    }
}
