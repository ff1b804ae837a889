namespace Halcyrion.Engine;

public sealed partial class Player
{
    /// <summary>Destroys an object with its children and components at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroying)
        {
            return;
        }

        // Like an engine, the object lives on until the end of the frame; only then do its
        // components hear OnDisable and OnDestroy.
        obj.IsDestroying = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive || _componentDestroyQueue.Contains(component))
        {
            return;
        }

        _componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys an object with its children now. For tools and tests; prefer <see cref="Destroy(SceneObject)"/>.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is not null && obj.IsAlive)
        {
            DestroyNow(obj);
        }
    }

    /// <summary>Keeps an object (a root object, or the root above it) across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        MarkPersistent(root.SceneObject);
    }

    /// <summary>Registers how a scene is built when loaded; a scene without a builder loads empty.</summary>
    public void RegisterScene(string name, Action<Player> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        _sceneBuilders[name] = build;
    }

    /// <summary>
    /// Loads a scene at the start of the next frame: every object that is not persistent is
    /// destroyed, the scene's builder runs, and <see cref="SceneLoaded"/> carries its name.
    /// </summary>
    public void LoadScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _pendingScene = name;
    }

    /// <summary>The first live object with this name, hidden ones included.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var obj in _objects)
        {
            if (obj.IsAlive && obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>The first live component of type T on an active object.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var obj in _objects)
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of type T on active objects.</summary>
    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var obj in _objects)
        {
            if (obj.ActiveInHierarchy)
            {
                found.AddRange(obj.GetComponents<T>());
            }
        }

        return found;
    }

    private static void MarkPersistent(SceneObject obj)
    {
        obj.IsPersistent = true;
        foreach (var child in obj.Transform.Children)
        {
            MarkPersistent(child.SceneObject);
        }
    }

    private void LoadPendingScene()
    {
        if (_pendingScene is null)
        {
            return;
        }

        var name = _pendingScene;
        _pendingScene = null;
        RunStartHooksOnce();
        foreach (var obj in _objects.ToArray())
        {
            if (obj.IsAlive && !obj.IsPersistent && obj.Transform.Parent is null)
            {
                DestroyNow(obj);
            }
        }

        ActiveSceneName = name;
        if (_sceneBuilders.TryGetValue(name, out var build))
        {
            try
            {
                build(this);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }

        var handlers = SceneLoaded;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(name);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }
    }

    private void RunDestroyQueue()
    {
        // Destroy callbacks may queue further destroys; they are handled in the same pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var component = _componentDestroyQueue[i];
            if (component.IsAlive)
            {
                component.Teardown();
                component.SceneObject.RemoveComponent(component);
            }
        }

        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            if (_destroyQueue[i].IsAlive)
            {
                DestroyNow(_destroyQueue[i]);
            }
        }

        _destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject obj)
    {
        obj.IsDestroying = true;

        // No copies of the lists: each child detaches itself from this object as it goes, and
        // a component added by a teardown callback is torn down in turn.
        var children = obj.Transform;
        while (children.ChildCount > 0)
        {
            DestroyNow(children.GetChild(0).SceneObject);
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].Teardown();
        }

        obj.IsAlive = false;
        obj.Transform.DetachFromParent();
        _objects.Remove(obj);
    }
}
