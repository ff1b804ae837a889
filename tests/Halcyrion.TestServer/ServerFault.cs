namespace Halcyrion.Testing;

/// <summary>How <see cref="TestContentServer"/> answers one request it was told to spoil.</summary>
public sealed record ServerFault
{
    private ServerFault(ServerFaultKind kind, int value = 0)
    {
        Kind = kind;
        Value = value;
    }

    /// <summary>An error status and no body.</summary>
    public static ServerFault Status(int code) => new(ServerFaultKind.Status, code);

    /// <summary>Status 200, the right length, every byte flipped.</summary>
    public static ServerFault WrongBytes { get; } = new(ServerFaultKind.WrongBytes);

    /// <summary>The whole length announced, half the body sent, then the connection reset.</summary>
    public static ServerFault CloseMidBody { get; } = new(ServerFaultKind.CloseMidBody);

    /// <summary>The whole length announced, half the body sent, then silence until the client gives up.</summary>
    public static ServerFault Stall { get; } = new(ServerFaultKind.Stall);

    /// <summary>The body sent one byte per <paramref name="milliseconds"/> of real time: alive, but far too slow.</summary>
    public static ServerFault Drip(int milliseconds) => new(ServerFaultKind.Drip, milliseconds);

    /// <summary>A "Range" request answered with 200 and the whole file, as a server without range support does.</summary>
    public static ServerFault IgnoreRange { get; } = new(ServerFaultKind.IgnoreRange);

    public ServerFaultKind Kind { get; }

    /// <summary>The status code of <see cref="ServerFaultKind.Status"/>, the pause of <see cref="ServerFaultKind.Drip"/>.</summary>
    public int Value { get; }
}

public enum ServerFaultKind
{
    Status,
    WrongBytes,
    CloseMidBody,
    Stall,
    Drip,
    IgnoreRange,
}
