namespace Halcyrion.Engine;

/// <summary>
/// An object in the player's scene: a name, a transform and components. Creating one adds it
/// to the current player's scene. A destroyed object stays a valid reference but reports
/// <see cref="IsAlive"/> false; test that instead of comparing with null.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _wasActiveInHierarchy;
    private int _layer;

    public SceneObject(string name = "New Object")
        : this(Player.Current, name)
    {
    }

    public SceneObject(Player player, string name)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
        SceneName = player.ActiveSceneName;
        _wasActiveInHierarchy = true;
        player.Register(this);
    }

    public Player Player { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public HideFlags HideFlags { get; set; }

    /// <summary>The layer (0 to 31) that cameras' culling masks select.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>Kept across scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>The scene this object belongs to (the active scene when it was created).</summary>
    public string SceneName { get; internal set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True from a destroy request until the object is gone at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => IsAlive && _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    // The frame loop walks this directly: a foreach over the interface would box an enumerator per object.
    internal List<Component> ComponentList => _components;

    /// <summary>True when <paramref name="obj"/> names an object that has not been destroyed.</summary>
    public static bool Alive(SceneObject? obj) => obj is not null && obj.IsAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveTree();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("Type " + type.FullName + " is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component.IsAlive && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in _components)
        {
            if (component.IsAlive && type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component.IsAlive && component is T match)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first component of type T on this object or, depth first, on its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshActiveTree();

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Delivers enable, disable and first-activation callbacks after any change of activity above.</summary>
    internal void RefreshActiveTree()
    {
        var now = ActiveInHierarchy;
        if (now != _wasActiveInHierarchy)
        {
            _wasActiveInHierarchy = now;
            if (!now)
            {
                // Routines belong to active objects only; an engine stops them on deactivation.
                foreach (var component in _components.ToArray())
                {
                    component.StopAllRoutines();
                }
            }
        }

        foreach (var component in _components.ToArray())
        {
            component.RefreshLiveState();
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.RefreshActiveTree();
        }
    }

    private void Attach(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("Cannot add a component to the destroyed object \"" + Name + "\".");
        }

        component.Bind(this);
        _components.Add(component);
        component.RefreshLiveState();
    }
}
