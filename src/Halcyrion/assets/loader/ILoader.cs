namespace Halcyrion.AssetManager.Loader;

/// <summary>Reads one item from one source of content.</summary>
public interface ILoader
{
    /// <summary>The ordinary load; for bundle loaders an asynchronous start where the loader has one.</summary>
    object? Load(string? fileName);

    /// <summary>A load that has completed when it returns.</summary>
    object? LoadImmediate(string? fileName);

    /// <summary>The result of the last load, when the loader keeps one.</summary>
    object? Require();
}

/// <summary>A loader of one kind of item.</summary>
public interface ILoader<T> : ILoader
    where T : class
{
    new T? Load(string? fileName);

    new T? LoadImmediate(string? fileName);

    new T? Require();
}
