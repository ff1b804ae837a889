namespace Halcyrion.AssetManager.Loader;

/// <summary>The processor that a bundle holds while an asynchronous load of it runs.</summary>
public interface IWWWAsset : IDisposable
{
    void Start();

    /// <summary>Whether the load has ended.</summary>
    bool IsDone { get; set; }

    /// <summary>The failure text, none or empty when the load went through.</summary>
    string? error { get; set; }

    bool IsDispose { get; set; }
}
