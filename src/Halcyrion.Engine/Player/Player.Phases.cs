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
}
