namespace Halcyrion.Engine.Network;

/// <summary>
/// One ICMP echo, polled from the main thread: <see cref="IsDone"/> turns true only when a reply
/// came back; an echo that failed or timed out stays not done, as an engine's ping does.
/// </summary>
public sealed class Ping
{
    private const int EchoTimeoutMilliseconds = 2000;

    private readonly Task<int> _echo;

    /// <param name="echo">Completes with the round trip in milliseconds, or -1 when no reply came.</param>
    public Ping(Task<int> echo)
    {
        ArgumentNullException.ThrowIfNull(echo);
        _echo = echo;
    }

    public bool IsDone => _echo.IsCompletedSuccessfully && _echo.Result >= 0;

    /// <summary>The round trip in milliseconds; -1 until a reply came.</summary>
    public int Time => IsDone ? _echo.Result : -1;

    /// <summary>Starts a real echo to <paramref name="host"/> on the thread pool.</summary>
    public static Ping Send(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new Ping(Echo(host));
    }

    private static async Task<int> Echo(string host)
    {
        try
        {
            using var ping = new System.Net.NetworkInformation.Ping();
            var reply = await ping.SendPingAsync(host, EchoTimeoutMilliseconds).ConfigureAwait(false);
            return reply.Status == System.Net.NetworkInformation.IPStatus.Success ? (int)reply.RoundtripTime : -1;
        }
        catch (Exception exception) when (exception is System.Net.NetworkInformation.PingException or System.Net.Sockets.SocketException
            or InvalidOperationException or ArgumentException or PlatformNotSupportedException)
        {
            return -1;
        }
    }
}
