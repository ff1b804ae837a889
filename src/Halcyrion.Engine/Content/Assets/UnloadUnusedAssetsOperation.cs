namespace Halcyrion.Engine.Content;

/// <summary>A release of unused assets in progress; routines may yield it.</summary>
public sealed class UnloadUnusedAssetsOperation : YieldStep
{
    private Action? _completed;

    public bool IsDone { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the release has finished; a late subscriber is called at once.</summary>
    public event Action Completed
    {
        add
        {
            if (IsDone)
            {
                value();
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    internal void Complete()
    {
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke();
    }
}
