namespace Halcyrion.Engine.Reactive;

/// <summary>
/// The hidden component that holds an object's tied subscriptions and disposes them when the
/// object is destroyed. The engine calls OnDestroy only on components that have woken, so while
/// its object has never been active the component also looks in after each frame's destroy
/// queue, in the draw phase, whether it is gone.
/// </summary>
internal sealed class DisposeOnDestroy : Component
{
    private readonly List<IDisposable> _items = new();
    private Action? _watch;

    public static void Tie(SceneObject sceneObject, IDisposable item)
    {
        if (!sceneObject.IsAlive)
        {
            item.Dispose();
            return;
        }

        var holder = sceneObject.GetComponent<DisposeOnDestroy>() ?? sceneObject.AddComponent<DisposeOnDestroy>();
        holder._items.Add(item);
        if (!holder.IsAwoken && holder._watch is null)
        {
            holder._watch = holder.WatchWhileDormant;
            holder.Player.Drawing += holder._watch;
        }
    }

    protected internal override void Awake() => StopWatching();

    protected internal override void OnDestroy() => DisposeAll();

    private void WatchWhileDormant()
    {
        if (!IsAlive)
        {
            StopWatching();
            DisposeAll();
        }
        else if (IsAwoken)
        {
            StopWatching();
        }
    }

    private void StopWatching()
    {
        if (_watch is not null)
        {
            Player.Drawing -= _watch;
            _watch = null;
        }
    }

    private void DisposeAll()
    {
        // The object is still alive while its components hear OnDestroy, so a disposal that
        // ties another subscription to it appends here, and this loop reaches that one too.
        for (var i = 0; i < _items.Count; i++)
        {
            try
            {
                _items[i].Dispose();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }

        _items.Clear();
    }
}
