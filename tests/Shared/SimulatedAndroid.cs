/*
 * Builds a small Android system out of scripted Java classes and registers them with the static
 * JavaBridge, where the framework's calls find them. The constructor makes the objects that others
 * hand out first (context, package manager, alarm manager), then the activity that returns them,
 * and last publishes that activity as the current one. Each Java object carries its state in its
 * peer: an Intent, a path or address text, or an argument array. Calls that would act on a device
 * only write to lists and properties, which tests read afterwards.
 */
using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Testing;

/// <summary>
/// A scripted Android system behind the Java bridge: the Java classes the framework's Android
/// helpers call, answering as a device would, and keeping what was asked of them (intents
/// started, alarms set, the activity finished, the process killed). Nothing is ever run.
/// Installs itself on creation; dispose puts the bridge back to a bare device.
/// </summary>
internal sealed class SimulatedAndroid : IDisposable
{
    public const string ActivityClass = "android.app.Activity";
    public const string ContextClass = "android.content.Context";
    public const string IntentClass = "android.content.Intent";
    public const string UriClass = "android.net.Uri";
    public const string ActionView = "android.intent.action.VIEW";
    public const int FlagActivityNewTask = 0x10000000;
    public const int FlagGrantReadUriPermission = 0x00000001;
    public const int Pid = 4242;

    private readonly List<Intent> _started = new();
    private readonly List<(int Type, long TriggerAt, JavaObject Operation)> _alarms = new();

    /// <summary>
    /// The SDK level is fixed here, while the package name, package path and clock are read anew at
    /// each call, so a test may change the clock later.
    /// </summary>
    public SimulatedAndroid(Player player, int sdkLevel = 28)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Clears the bridge before anything is registered; done later, it would wipe the classes
        // set up below.
        JavaBridge.Reset();
        var application = player.Application;
        var context = Register(new SimulatedJavaClass(ContextClass)
            .OnCall("getPackageName", (_, _) => application.ApplicationIdentifier)
            .OnCall("getPackageResourcePath", (_, _) => application.AndroidPackagePath)).NewObject();
        var intents = Register(new SimulatedJavaClass(IntentClass)
            .SetField("ACTION_VIEW", ActionView)
            .SetField("FLAG_ACTIVITY_NEW_TASK", FlagActivityNewTask)
            .SetField("FLAG_GRANT_READ_URI_PERMISSION", FlagGrantReadUriPermission)
            .OnConstruct(args => new Intent { Action = (string?)args.ElementAtOrDefault(0) })
            .OnCall("setDataAndType", (self, args) => Update(self, i => { i.Data = (JavaObject?)args[0]; i.Type = (string?)args[1]; }))
            .OnCall("addFlags", (self, args) => Update(self, i => i.Flags |= (int)args[0]!))
            .OnCall("setFlags", (self, args) => Update(self, i => i.Flags = (int)args[0]!))
            .OnCall("setClassName", (self, args) => Update(self, i => i.Component = (string?)args[0] + "/" + (string?)args[1])));
        // Kept in a variable before its static method is added, because that method creates
        // objects of this same class.
        var uris = Register(new SimulatedJavaClass(UriClass));
        uris.OnStatic("fromFile", args => uris.NewObject("file://" + ((JavaObject)args[0]!).Peer));
        Register(new SimulatedJavaClass("java.io.File").OnConstruct(args => (string?)args[0]));
        Register(new SimulatedJavaClass("android.support.v4.content.FileProvider")
            .OnStatic("getUriForFile", args => uris.NewObject("content://" + args[1] + "/" + Path.GetFileName((string?)((JavaObject)args[2]!).Peer))));
        Register(new SimulatedJavaClass("android.os.Build$VERSION").SetField("SDK_INT", sdkLevel));
        // The launch intent's component is the package name alone, with no slash and class, unlike
        // one set through setClassName.
        var packageManager = Register(new SimulatedJavaClass("android.content.pm.PackageManager")
            .OnCall("getLaunchIntentForPackage", (_, args) => intents.NewObject(new Intent { Component = (string?)args[0] }))).NewObject();
        var pendingIntents = Register(new SimulatedJavaClass("android.app.PendingIntent"));
        // The whole argument array becomes the peer, so a test can find the intent and flags that
        // were passed.
        pendingIntents.OnStatic("getActivity", args => PendingIntent = pendingIntents.NewObject(args));
        // The casts unbox exactly: the type must arrive as an int and the trigger time as a long,
        // or the call throws. The alarm is noted and never goes off.
        var alarmManager = Register(new SimulatedJavaClass("android.app.AlarmManager")
            .OnCall("set", (_, args) => { _alarms.Add(((int)args[0]!, (long)args[1]!, (JavaObject)args[2]!)); return null; })).NewObject();
        Register(new SimulatedJavaClass("java.lang.System").OnStatic("currentTimeMillis", _ => NowMillis));
        Register(new SimulatedJavaClass("android.os.Process")
            .OnStatic("myPid", _ => Pid)
            .OnStatic("killProcess", args => { KilledPid = (int)args[0]!; return null; }));
        // Any service name other than "alarm" gets null.
        Activity = Register(new SimulatedJavaClass(ActivityClass)
            .OnCall("getApplicationContext", (_, _) => context)
            .OnCall("getPackageManager", (_, _) => packageManager)
            .OnCall("getSystemService", (_, args) => (string?)args[0] == "alarm" ? alarmManager : null)
            .OnCall("startActivity", (_, args) => StartActivity((JavaObject)args[0]!))
            .OnCall("finish", (_, _) => { Finished = true; return null; })).NewObject();
        // Comes last because the activity must exist before the framework can look it up through
        // the player class.
        JavaBridge.PlayerClass.SetField(JavaBridge.CurrentActivityField, Activity);
    }

    /// <summary>The current activity.</summary>
    public JavaObject Activity { get; }

    /// <summary>What <c>java.lang.System.currentTimeMillis</c> answers.</summary>
    public long NowMillis { get; set; } = 1_700_000_000_000;

    /// <summary>When set, <c>startActivity</c> fails as it does when no activity can handle the intent.</summary>
    public bool RefuseActivities { get; set; }

    /// <summary>
    /// A live view of the list, so one obtained early also shows intents started later.
    /// </summary>
    public IReadOnlyList<Intent> StartedIntents => _started;

    public IReadOnlyList<(int Type, long TriggerAt, JavaObject Operation)> Alarms => _alarms;

    /// <summary>The pending intent last made; its peer holds the arguments of <c>getActivity</c>.</summary>
    public JavaObject? PendingIntent { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>
    /// Null until killProcess is called, then the id it was given, to be compared with Pid.
    /// </summary>
    public int? KilledPid { get; private set; }

    /// <summary>
    /// Only the bridge is reset; the recorded intents, alarms and flags can still be read.
    /// </summary>
    public void Dispose() => JavaBridge.Reset();

    private static SimulatedJavaClass Register(SimulatedJavaClass definition)
    {
        JavaBridge.Register(definition);
        return definition;
    }

    /// <summary>
    /// Changes the intent in place and returns the same object, as Java's chained setters do.
    /// </summary>
    private static object? Update(JavaObject intent, Action<Intent> change)
    {
        change((Intent)intent.Peer!);
        return intent;
    }

    private object? StartActivity(JavaObject intent)
    {
        // Thrown before the intent is recorded, so a refused start leaves StartedIntents
        // unchanged.
        if (RefuseActivities)
        {
            throw new JavaException("android.content.ActivityNotFoundException", "No Activity found to handle " + intent);
        }

        // The Intent itself is stored, not a copy, so changes made to it after the start show up
        // here too.
        _started.Add((Intent)intent.Peer!);
        return null;
    }

    /// <summary>The state of a simulated android.content.Intent.</summary>
    internal sealed class Intent
    {
        public string? Action { get; set; }

        /// <summary>The data address; its peer is the address text.</summary>
        public JavaObject? Data { get; set; }

        public string? Type { get; set; }

        /// <summary>
        /// addFlags combines and setFlags replaces: 0x10000000 followed by adding 0x00000001 gives
        /// 0x10000001, while setting it leaves 0x00000001.
        /// </summary>
        public int Flags { get; set; }

        /// <summary>"package/class" of an explicit component.</summary>
        public string? Component { get; set; }
    }
}
