/*
 * Runs the Android helper against a simulated Java side and checks which Java calls it makes. The
 * journal tests set up a SimulatedAndroid over the player, clear JavaBridge.Journal, call the
 * helper and compare the recorded lines by text and order; some then look at the effects the
 * simulator kept, such as started intents, alarms and the killed process. Other tests cover
 * failures, the single registered service instance and reading a bundle from a real zip package.
 * Service, JavaBridge and AppPackage hold static state, so Dispose resets them after each test.
 */
using System.Globalization;
using System.IO.Compression;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Android;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Tests.foundation;

public sealed class AndroidTests : IDisposable
{
    /// <summary>
    /// Nothing here creates this file. The path only has to travel through the calls, and its last
    /// segment comes back at the end of the content address.
    /// </summary>
    private const string Apk = "/data/kvq/Demo_1_2_30_7.apk";
    private const string ArchiveType = "application/vnd.android.package-archive";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// Android player.
    /// </summary>
    private readonly TestPlayer _test = new(PlatformKind.Android);

    public void Dispose()
    {
        // The package archive lies at a path that the player supplies, so the static services, the
        // bridge and the open archives are cleared while the player still exists.
        Service.ResetAll();
        JavaBridge.Reset();
        AppPackage.CloseArchives();
        _test.Dispose();
    }

    [Fact]
    public void Init_RegistersOneInstance()
    {
        // Init runs twice on purpose: the instance fetched after the first call must still be the
        // registered one after the second, so a repeated Init neither replaces nor duplicates it.
        Android.Init();
        var first = Service.Get<Android>();
        Android.Init();

        Assert.NotNull(first);
        Assert.Same(first, Service.Get<Android>());
    }

    [Theory]
    [InlineData(24)]
    [InlineData(33)]
    public void InitAPK_FromLevel24_OffersThePackageThroughTheFileProvider(int level)
    {
        // Level 24 is the lowest that takes the FileProvider branch, and 23 in the next test is
        // the highest that does not. Clearing the journal after the simulator is built leaves only
        // InitAPK's own calls in it.
        using var android = new SimulatedAndroid(_test.Player, level);
        JavaBridge.Journal.Clear();

        Assert.True(new Android().InitAPK(Apk));

        // The whole sequence is compared, so an added, dropped or moved Java call fails the test.
        // The provider authority is the package name plus ".fileprovider", which is why the
        // context and package name are read first. The read grant is needed because the installer
        // is another app and could not open the content address without it.
        Assert.Equal(
            [
                "get android.os.Build$VERSION.SDK_INT",
                "get com.halcyrion.player.HalcyrionPlayer.currentActivity",
                "android.app.Activity#getApplicationContext()",
                "android.content.Context#getPackageName()",
                "get android.content.Intent.ACTION_VIEW",
                "new android.content.Intent(\"android.intent.action.VIEW\")",
                "new java.io.File(\"" + Apk + "\")",
                "android.support.v4.content.FileProvider.getUriForFile(android.content.Context, \"com.halcyrion.demo.fileprovider\", java.io.File)",
                "android.content.Intent#setDataAndType(android.net.Uri, \"" + ArchiveType + "\")",
                "get android.content.Intent.FLAG_ACTIVITY_NEW_TASK",
                "android.content.Intent#addFlags(268435456)",
                "get android.content.Intent.FLAG_GRANT_READ_URI_PERMISSION",
                "android.content.Intent#addFlags(1)",
                "android.app.Activity#startActivity(android.content.Intent)",
            ],
            JavaBridge.Journal.Lines);
        var started = Assert.Single(android.StartedIntents);
        Assert.Equal(SimulatedAndroid.ActionView, started.Action);
        // The address keeps the authority and the bare file name; the folder "/data/kvq" does not
        // show in it.
        Assert.Equal("content://com.halcyrion.demo.fileprovider/Demo_1_2_30_7.apk", started.Data?.Peer);
        Assert.Equal(ArchiveType, started.Type);
        // The two addFlags calls combine: 268435456 | 1 leaves both bits set.
        Assert.Equal(SimulatedAndroid.FlagActivityNewTask | SimulatedAndroid.FlagGrantReadUriPermission, started.Flags);
        // No component is named on this branch, so the system picks the activity by action and
        // type.
        Assert.Null(started.Component);
        // The journal text gives only the class of the target, so this checks that the last call
        // went to the very activity the simulator handed out.
        Assert.Same(android.Activity, JavaBridge.Journal.Calls[^1].Target);
    }

    [Theory]
    [InlineData(23)]
    [InlineData(19)]
    public void InitAPK_UpToLevel23_OpensTheInstallerWithTheFileAddress(int level)
    {
        using var android = new SimulatedAndroid(_test.Player, level);
        JavaBridge.Journal.Clear();

        Assert.True(new Android().InitAPK(Apk));

        // This branch needs no context, package name or read grant, because the installer gets a
        // plain file address. The activity is fetched only at the end, just before it starts the
        // intent.
        Assert.Equal(
            [
                "get android.os.Build$VERSION.SDK_INT",
                "get android.content.Intent.ACTION_VIEW",
                "new android.content.Intent(\"android.intent.action.VIEW\")",
                "get android.content.Intent.FLAG_ACTIVITY_NEW_TASK",
                "new java.io.File(\"" + Apk + "\")",
                "android.net.Uri.fromFile(java.io.File)",
                "android.content.Intent#setDataAndType(android.net.Uri, \"" + ArchiveType + "\")",
                "android.content.Intent#addFlags(268435456)",
                "android.content.Intent#setClassName(\"com.android.packageinstaller\", \"com.android.packageinstaller.PackageInstallerActivity\")",
                "get com.halcyrion.player.HalcyrionPlayer.currentActivity",
                "android.app.Activity#startActivity(android.content.Intent)",
            ],
            JavaBridge.Journal.Lines);
        var started = Assert.Single(android.StartedIntents);
        Assert.Equal("file://" + Apk, started.Data?.Peer);
        Assert.Equal(SimulatedAndroid.FlagActivityNewTask, started.Flags);
        // The component reads as package, slash, class, built from the two arguments of
        // setClassName.
        Assert.Equal("com.android.packageinstaller/com.android.packageinstaller.PackageInstallerActivity", started.Component);
    }

    [Theory]
    [InlineData(true, 28)]
    [InlineData(true, 23)]
    [InlineData(false, 28)]
    public void InitAPK_WhenTheRequestFails_AnswersFalseWithOneErrorLine(bool refused, int level)
    {
        // Refused: the system has no activity for the intent; otherwise no Android at all.
        using var android = refused ? new SimulatedAndroid(_test.Player, level) { RefuseActivities = true } : null;
        using var log = new EngineLogCapture();

        // InitAPK turns the Java exception into false and a log line, on both branches: level 28
        // and level 23 are each refused once. With no simulator the android variable is null,
        // which a using declaration accepts.
        Assert.False(new Android().InitAPK(Apk));

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(refused ? "android.content.ActivityNotFoundException" : "java.lang.ClassNotFoundException", line.Text);
    }

    [Fact]
    public void Rebot_SetsARestartAlarmOneSecondAheadThenEndsTheProcess()
    {
        // A fixed clock makes the alarm time predictable: 1234567 + 1000 = 1235567.
        using var android = new SimulatedAndroid(_test.Player) { NowMillis = 1_234_567 };
        using var log = new EngineLogCapture();
        JavaBridge.Journal.Clear();

        new Android().Rebot();

        // The order matters: the alarm has to be set before finish and killProcess, since nothing
        // in the process runs after them. The killed id is the one myPid answered, 4242.
        Assert.Equal(
            [
                "get com.halcyrion.player.HalcyrionPlayer.currentActivity",
                "android.app.Activity#getPackageManager()",
                "android.content.pm.PackageManager#getLaunchIntentForPackage(\"com.halcyrion.demo\")",
                "android.content.Intent#setFlags(536870912)",
                "android.app.PendingIntent.getActivity(android.app.Activity, 0, android.content.Intent, 134217728)",
                "android.app.Activity#getSystemService(\"alarm\")",
                "java.lang.System.currentTimeMillis()",
                "android.app.AlarmManager#set(1, 1235567, android.app.PendingIntent)",
                "android.app.Activity#finish()",
                "android.os.Process.myPid()",
                "android.os.Process.killProcess(4242)",
            ],
            JavaBridge.Journal.Lines);
        var alarm = Assert.Single(android.Alarms);
        Assert.Same(android.PendingIntent, alarm.Operation);
        Assert.Equal(1_235_567L, alarm.TriggerAt);
        Assert.True(android.Finished);
        Assert.Equal(SimulatedAndroid.Pid, android.KilledPid);
        Assert.Equal((LogLevel.Error, "alarm_manager set time 12345671000"), Assert.Single(log.Lines));
    }

    /// <summary>
    /// Unlike InitAPK, Rebot does not catch: the Java exception reaches the caller as a
    /// JavaException that carries the Java class name.
    /// </summary>
    [Fact]
    public void Rebot_PassesFailuresOn()
    {
        // A device without an activity (the player class's field is still null).
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => new Android().Rebot()).JavaExceptionClass);
    }

    [Fact]
    public void LoadInAndroid_ReadsTheHashedBundleInsideThePackage()
    {
        // The checksum is taken over the whole name with its extension, written in decimal, and
        // ".ab" is added again after it.
        var entryName = "assets/res/" + Crc32.GetStringCRC32("comm.ab").ToString(CultureInfo.InvariantCulture) + ".ab";
        // The archive must be closed before the helper reads it, because a zip's directory is
        // written on closing; hence the block instead of a using declaration for the whole method.
        using (var zip = ZipFile.Open(_test.Player.Application.AndroidPackagePath, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry(entryName).Open();
            entry.Write("bundle"u8);
        }

        var helper = new Android();

        Assert.Equal("bundle"u8.ToArray(), helper.LoadInAndroid("comm.ab"));
        // A name without an entry in the package gives null, not an exception.
        Assert.Null(helper.LoadInAndroid("missing.ab"));
    }

    [Fact]
    public void AndroidInstallFolder_AsksTheApplicationContextForThePackagePath()
    {
        using var android = new SimulatedAndroid(_test.Player);
        JavaBridge.Journal.Clear();

        // The folder comes from Java calls, not from the player directly, so the simulator has to
        // exist before this read.
        Assert.Equal(_test.Player.Application.AndroidPackagePath, AssetPath.AndroidInstallFolder);
        Assert.Equal(
            [
                "get com.halcyrion.player.HalcyrionPlayer.currentActivity",
                "android.app.Activity#getApplicationContext()",
                "android.content.Context#getPackageResourcePath()",
            ],
            JavaBridge.Journal.Lines);
        // The "!" separates the package file from the entry inside it.
        Assert.Equal("file://" + _test.Player.Application.AndroidPackagePath + "!assets/version.txt", AssetPath.VersionInAppWWWPath);
    }
}
