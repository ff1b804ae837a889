namespace Halcyrion.AssetManager.Loader;

/// <summary>Base of every loader: a loader does only what it overrides; the rest fails as not implemented.</summary>
public class AssetLoader<T> : ILoader<T>
    where T : class
{
    /// <summary>What the base <see cref="Require"/> answers; no loader of the framework sets it.</summary>
    protected object? loadedObject;

    private string? _error;
    private bool _isDone;

    /// <summary>Text of the loader's last failure; none until one is recorded, never cleared.</summary>
    public virtual string? error
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>Whether the loader's work has finished.</summary>
    public virtual bool isDone
    {
        get => _isDone;
        protected set => _isDone = value;
    }

    public virtual void Stop() => throw new NotImplementedException();

    /// <summary>Called once, right after a singleton loader is created.</summary>
    public virtual void Init()
    {
    }

    public virtual T? Load(string? fileName) => throw new NotImplementedException();

    public virtual T? LoadImmediate(string? fileName) => throw new NotImplementedException();

    public virtual T? Require() => loadedObject as T;

    object? ILoader.Load(string? fileName) => Load(fileName);

    object? ILoader.LoadImmediate(string? fileName) => LoadImmediate(fileName);

    object? ILoader.Require() => Require();
}
