namespace Halcyrion.Core;

/// <summary>A listener added to or removed from an event whose listeners have another signature.</summary>
public sealed class ListenerException : Exception
{
    public ListenerException(string msg)
        : base(msg)
    {
    }
}
