namespace Halcyrion.Engine;

/// <summary>
/// A wait object for routines: a routine that yields it is resumed in the first frame in which
/// <see cref="KeepWaiting"/> answers false. The test is polled once per frame, from the frame
/// after the yield, on the main thread.
/// </summary>
public abstract class YieldStep
{
    public abstract bool KeepWaiting { get; }
}
