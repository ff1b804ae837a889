namespace Halcyrion.Engine;

/// <summary>
/// A handler of a frame phase that the engine's own per-frame subscriptions implement, so that
/// each needs no delegate of its own to be called.
/// </summary>
internal interface IFrameTick
{
    void Tick();
}
