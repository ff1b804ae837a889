namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    /// <summary>
    /// Raised by the collection timer at memory level 1: the game's listeners release what
    /// it can spare. Listeners run in the order added, as they stood when the raise began.
    /// </summary>
    public sealed class AssetGCEvent
    {
        private Action[] _listeners = [];

        public void AddListener(Action listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners = [.. _listeners, listener];
        }

        public void RemoveListener(Action listener)
        {
            var index = Array.IndexOf(_listeners, listener);
            if (index >= 0)
            {
                _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
            }
        }

        public void Invoke()
        {
            foreach (var listener in _listeners)
            {
                listener();
            }
        }
    }
}
