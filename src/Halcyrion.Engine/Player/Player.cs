using System.Collections.Concurrent;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine;

/// <summary>
/// The engine's player: owns the main thread, the scene and the clock. One frame
/// (<see cref="Step"/>) runs, in order: actions posted from other threads, pending scene load,
/// Start of new components, Update, routines, LateUpdate, the destroy queue, draw.
/// Every callback is contained: an exception is logged with its stack trace and the frame goes on.
/// </summary>
public sealed partial class Player : IDisposable
{
    /// <summary>Frame length used by <see cref="RunFrames"/> and <see cref="RunUntil"/> by default.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    private static Player? _current;

    // Delegates, and the engine's own work posted as itself (IPostedWork), in the order posted.
    private readonly ConcurrentQueue<object> _posted = new();
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Routine> _routines = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Dictionary<string, Action<Player>> _sceneBuilders = new(StringComparer.Ordinal);

    // Reused per frame so the loop allocates nothing while iterating.
    private readonly List<Component> _startSnapshot = new();
    private readonly List<Routine> _routineSnapshot = new();

    // The live, started components in scene order, kept across frames. A component enters the
    // scene's lists not yet live and leaves them torn down, so the list can only change when a
    // component's liveness or start flag does; both mark it stale.
    private readonly List<Component> _componentSnapshot = new();
    private bool _componentSnapshotStale = true;

    private string? _pendingScene;
    private bool _disposed;

    public Player(PlayerOptions? options = null)
    {
        options ??= new PlayerOptions();
        Platform = options.Platform;
        IsDevelopmentBuild = options.IsDevelopmentBuild;
        Application = new ApplicationInfo(options);
        Preferences = new Preferences(Application.PreferencesPath);
        Package = new AppPackage(Application);
        MainThreadId = Environment.CurrentManagedThreadId;
        _startHookAssemblies = options.StartHookAssemblies
            ?? (System.Reflection.Assembly.GetEntryAssembly() is { } entry ? [entry] : []);
        _current = this;
    }

    /// <summary>The running player. Fails when none has been created.</summary>
    public static Player Current => _current ?? throw new InvalidOperationException("No player is running: create a Player first.");

    /// <summary>True when a player is running.</summary>
    public static bool HasCurrent => _current is not null;

    public PlayerTime Time { get; } = new();

    public PlatformKind Platform { get; }

    public bool IsEditor => Platform == PlatformKind.Editor;

    public bool IsDevelopmentBuild { get; }

    public ApplicationInfo Application { get; }

    public Preferences Preferences { get; }

    /// <summary>Files inside the app package.</summary>
    public AppPackage Package { get; }

    /// <summary>The device's network: reachability, echoes, and addresses opened in the browser.</summary>
    public Network.NetworkAccess Network { get; } = new();

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public string ActiveSceneName { get; private set; } = "Main";

    public bool IsFocused { get; private set; } = true;

    /// <summary>True once <see cref="Quit"/> has begun.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>The name of each scene once it has loaded.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised once while quitting, after the components' quit callbacks.</summary>
    public event Action? Quitting;

    /// <summary>The draw phase, last in every frame; the window host draws here.</summary>
    public event Action? Drawing;

    /// <summary>Every scene object that has not been destroyed, hidden ones included.</summary>
    public IReadOnlyList<SceneObject> SceneObjects => _objects;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary><see cref="Post(Action)"/> for the engine's own work, which then needs no delegate. Any thread.</summary>
    internal void Post(IPostedWork work) => _posted.Enqueue(work);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (deltaTime < 0f || float.IsNaN(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame cannot last less than zero seconds.");
        }

        Time.BeginFrame(deltaTime);
        RunPostedActions();
        LoadPendingScene();
        RunStarts();
        RunComponents(late: false);
        _updating.Raise();
        AdvanceRoutines();
        RunComponents(late: true);
        _lateUpdating.Raise();
        RunDestroyQueue();
        Raise(Drawing);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> each.</summary>
    public void RunFrames(int frames, float deltaTime = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (tested before each frame); false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(deltaTime);
        }

        return condition();
    }

    /// <summary>Delivers a focus change to every live component.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (IsFocused == hasFocus)
        {
            return;
        }

        IsFocused = hasFocus;
        foreach (var component in SnapshotLiveComponents())
        {
            Invoke(component, c => c.OnApplicationFocus(hasFocus));
        }
    }

    /// <summary>
    /// Quits: every live component hears it, <see cref="Quitting"/> is raised, the preferences
    /// are saved and every object is destroyed. The host stops stepping afterwards.
    /// </summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        foreach (var component in SnapshotLiveComponents())
        {
            Invoke(component, static c => c.OnApplicationQuit());
        }

        Raise(Quitting);
        try
        {
            Preferences.Save();
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }

        foreach (var obj in _objects.ToArray())
        {
            DestroyNow(obj);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (!IsQuitting)
        {
            Quit();
        }

        _disposed = true;
        if (_current == this)
        {
            _current = null;
        }
    }

    internal static void Invoke(Component component, Action<Component> callback)
    {
        try
        {
            callback(component);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        // A delegate never changes, so walking it is the same snapshot as copying its list,
        // without an array per phase per frame.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }
    }

    private void RunPostedActions()
    {
        // Only what was posted before this frame began runs now; actions posted by these
        // actions wait for the next frame, so a self-reposting action cannot hang the loop.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var posted); i++)
        {
            try
            {
                if (posted is IPostedWork work)
                {
                    work.Run();
                }
                else
                {
                    ((Action)posted)();
                }
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        _startSnapshot.Clear();
        _startSnapshot.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var component in _startSnapshot)
        {
            if (component.IsAlive && component.IsActiveAndEnabled && !component.HasStarted)
            {
                component.HasStarted = true;
                _componentSnapshotStale = true;
                Invoke(component, static c => c.Start());
            }
            else if (component.IsAlive && !component.HasStarted)
            {
                // Disabled before its first frame: it starts when it is next enabled.
                _pendingStart.Add(component);
            }
        }
    }

    private void RunComponents(bool late)
    {
        if (_componentSnapshotStale)
        {
            _componentSnapshotStale = false;
            _componentSnapshot.Clear();
            foreach (var obj in _objects)
            {
                foreach (var component in obj.ComponentList)
                {
                    if (component.IsActiveAndEnabled && component.HasStarted)
                    {
                        _componentSnapshot.Add(component);
                    }
                }
            }
        }

        // The try is entered once per pass, not once per component: a throw is logged and the
        // pass resumes after the component that threw.
        var components = _componentSnapshot;
        var i = 0;
        while (i < components.Count)
        {
            try
            {
                for (; i < components.Count; i++)
                {
                    // An earlier callback may have disabled or destroyed this one.
                    var component = components[i];
                    if (!component.IsActiveAndEnabled)
                    {
                        continue;
                    }

                    if (late)
                    {
                        component.LateUpdate();
                    }
                    else
                    {
                        component.Update();
                    }
                }
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
                i++;
            }
        }
    }

    private void AdvanceRoutines()
    {
        _routines.RemoveAll(static r => r.IsDone);
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(_routines);
        foreach (var routine in _routineSnapshot)
        {
            routine.Advance(this);
        }
    }

    private List<Component> SnapshotLiveComponents()
    {
        var live = new List<Component>();
        foreach (var obj in _objects)
        {
            foreach (var component in obj.ComponentList)
            {
                if (component.IsActiveAndEnabled)
                {
                    live.Add(component);
                }
            }
        }

        return live;
    }

    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal void ScheduleStart(Component component) => _pendingStart.Add(component);

    internal void AddRoutine(Routine routine) => _routines.Add(routine);

    internal void ComponentLivenessChanged() => _componentSnapshotStale = true;
}
