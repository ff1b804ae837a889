using System.Collections;

namespace Halcyrion.Engine;

/// <summary>
/// Behaviour attached to a scene object. The player calls the virtual hooks on the main thread:
/// <see cref="Awake"/> as soon as the component is added to an active object (so an object made
/// on demand is set up before its maker goes on), <see cref="OnEnable"/> whenever it becomes
/// live, <see cref="Start"/> at the beginning of the next frame, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame while live, <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> on the way out. A hook that throws is logged; the player goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    private bool _live;
    private bool _awoken;
    private readonly List<Routine> _routines = new();

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public Player Player => SceneObject.Player;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshLiveState();
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live;

    internal bool HasStarted { get; set; }

    internal bool IsAwoken => _awoken;

    /// <summary>True when <paramref name="component"/> names a component that has not been destroyed.</summary>
    public static bool Alive(Component? component) => component is not null && component.IsAlive;

    /// <summary>
    /// Starts a routine that advances once per frame, after <see cref="Update"/>. Its first
    /// step runs now. It ends with this component, or when its object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error("Routine could not be started because the object \"" + SceneObject.Name + "\" is inactive or destroyed.");
            routine.Finish();
            return routine;
        }

        _routines.Add(routine);
        Player.AddRoutine(routine);
        routine.Advance(Player);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Finish();
        }
    }

    public void StopAllRoutines()
    {
        // Taken off one at a time rather than copied: a destroy calls this for every component,
        // and a routine's own clean-up may start or stop others.
        while (_routines.Count > 0)
        {
            var routine = _routines[0];
            _routines.RemoveAt(0);
            routine.Finish();
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Bind(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal void ForgetRoutine(Routine routine) => _routines.Remove(routine);

    /// <summary>Runs Awake on first activation and OnEnable/OnDisable on every change of liveness.</summary>
    internal void RefreshLiveState()
    {
        if (_sceneObject is null || !IsAlive)
        {
            return;
        }

        if (!_awoken && _sceneObject.ActiveInHierarchy)
        {
            _awoken = true;
            global::Halcyrion.Engine.Player.Invoke(this, static c => c.Awake());
        }

        // Awake may have disabled, deactivated or destroyed us: read the state afresh.
        var shouldBeLive = IsAlive && _enabled && _sceneObject.ActiveInHierarchy;
        if (shouldBeLive == _live)
        {
            return;
        }

        _live = shouldBeLive;
        _sceneObject.Player.ComponentLivenessChanged();
        if (shouldBeLive)
        {
            global::Halcyrion.Engine.Player.Invoke(this, static c => c.OnEnable());
            if (!HasStarted)
            {
                _sceneObject.Player.ScheduleStart(this);
            }
        }
        else
        {
            global::Halcyrion.Engine.Player.Invoke(this, static c => c.OnDisable());
        }
    }

    /// <summary>Final callbacks of a destroyed component; afterwards it counts as none.</summary>
    internal void Teardown()
    {
        if (!IsAlive)
        {
            return;
        }

        if (_live)
        {
            _live = false;
            SceneObject.Player.ComponentLivenessChanged();
            global::Halcyrion.Engine.Player.Invoke(this, static c => c.OnDisable());
        }

        StopAllRoutines();
        if (_awoken)
        {
            global::Halcyrion.Engine.Player.Invoke(this, static c => c.OnDestroy());
        }

        StopAllRoutines();
        IsAlive = false;
    }
}
