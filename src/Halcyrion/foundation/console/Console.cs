// foundation/console/: the in-game debug console: its line store, window, commands, log file, remote console.
// May use: the engine and the rest of foundation/.

using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// The in-game debug console: one per process, on its own persistent scene object. It keeps the
/// logged lines in its line store (<see cref="ConsoleLineStore"/>), runs typed commands, offers
/// command buttons, writes a log file from the "LogThread" and can serve commands to a remote
/// console.
/// <para>
/// Threads: lines may be logged from any thread. The store guards its queues itself; the
/// command tables, the instance and the lines waiting for it are guarded by one static lock
/// that is never dropped, so a worker that logs while the application quits finds a lock and,
/// at worst, a console that is gone. The console itself is only ever created on the
/// main thread: a worker that logs first posts the creation to the main thread and its lines
/// wait, in a capped list, until the console exists.
/// </para>
/// </summary>
public sealed partial class Console : Component
{
    /// <summary>The console type's name as the game knows it; the console's object is named after it.</summary>
    internal const string TypeFullName = "Pellucid.Debuger.Console";

    internal const string ObjectName = "(singleton) " + TypeFullName;

    /// <summary>A queue that holds more than this many messages drops its oldest for each new one.</summary>
    public static int maxLinesForDisplay = 2000;

    /// <summary>Lines kept for the log-file writer between two of its writes.</summary>
    public static int maxLinesForAsyncRecord = 20000;

    /// <summary>Whether the engine's own error lines are captured as ENGINE lines.</summary>
    public static bool captureEngineLog = true;

    private static readonly Lock s_lock = new();
    private static volatile Console? s_instance;
    private static Player? s_quitPlayer;

    private readonly LogFileWriter _writer = new();
    private readonly ConsoleLineStore _lines;
    private readonly FrameRateMeter _overlay = new();
    private Player? _player;
    private bool _initialized;

    public Console()
    {
        _lines = new ConsoleLineStore(_writer);
    }

    /// <summary>Set when the instance is created: lines then follow the editor's mirroring rules.</summary>
    public static bool isEditor { get; private set; }

    /// <summary>True once the console of the running player has been destroyed (the application quits).</summary>
    public static bool applicationIsQuitting
    {
        get
        {
            var quit = s_quitPlayer;
            return quit is not null && (!Player.HasCurrent || ReferenceEquals(quit, Player.Current));
        }
    }

    /// <summary>
    /// The console, created on first use on the main thread; nothing once the application is
    /// quitting. Asked from another thread before it exists, it answers nothing and has the
    /// main thread create it at the start of the next frame.
    /// </summary>
    public static Console? Instance => s_instance ?? Create();

    internal ConsoleLineStore Lines => _lines;

    protected override void Start()
    {
        if (!ReferenceEquals(this, s_instance))
        {
            // Only the instance made by Instance may live; a copy placed by hand would split the log.
            Player.Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        _lines.Drain();
        _overlay.Tick(Player.Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (!_initialized)
        {
            return;
        }

        lock (s_lock)
        {
            s_quitPlayer = _player;
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
            }
        }

        EngineLog.LogReceived -= OnEngineLog;
        _remote?.Dispose();
        _remote = null;
        _lines.Drain();
        _writer.Stop();
    }

    private static Console? Create()
    {
        if (!Player.HasCurrent)
        {
            return null;
        }

        var player = Player.Current;
        if (applicationIsQuitting || player.IsQuitting)
        {
            return null;
        }

        if (!player.IsMainThread)
        {
            PostCreation(player);
            return null;
        }

        // Only the main thread gets here, so there is never a second creator to race with;
        // workers see the instance once it is published below, fully set up.
        var obj = new SceneObject(player, ObjectName);
        // At once rather than on Start: a scene load requested in this frame runs before the
        // next Start and would otherwise take the console with it for good.
        player.DontDestroyOnLoad(obj);
        var console = obj.AddComponent<Console>();
        isEditor = player.IsEditor;
        console.Initialize(player);
        console.Publish();
        return console;
    }
}
