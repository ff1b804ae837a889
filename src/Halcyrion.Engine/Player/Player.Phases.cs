namespace Halcyrion.Engine;

public sealed partial class Player
{
    private readonly PhaseHandlers _updating = new();
    private readonly PhaseHandlers _lateUpdating = new();

    /// <summary>Raised every frame after the components' Update.</summary>
    public event Action? Updating
    {
        add => _updating.Add(value);
        remove => _updating.Remove(value);
    }

    /// <summary>Raised every frame after the components' LateUpdate.</summary>
    public event Action? LateUpdating
    {
        add => _lateUpdating.Add(value);
        remove => _lateUpdating.Remove(value);
    }

    /// <summary>Adds <paramref name="tick"/> to the phase after Update (<paramref name="late"/>: after LateUpdate), as a handler of that phase's event would be.</summary>
    internal void AddTick(IFrameTick tick, bool late = false) => (late ? _lateUpdating : _updating).Add(tick);

    internal void RemoveTick(IFrameTick tick, bool late = false) => (late ? _lateUpdating : _updating).Remove(tick);
}
