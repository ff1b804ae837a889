using Halcyrion.Engine.Content;

namespace Halcyrion.Window.Tests.Rendering;

/// <summary>Releases an engine asset at the end of a using block.</summary>
internal readonly struct Owned<T>(T value) : IDisposable
    where T : EngineAsset
{
    public T Value { get; } = value;

    public void Dispose() => Value.Release();
}
