namespace Halcyrion.Core;

/// <summary>A broadcast whose arguments do not match the signature of the event's listeners.</summary>
public sealed class BroadcastException : Exception
{
    public BroadcastException(string msg)
        : base(msg)
    {
    }
}
