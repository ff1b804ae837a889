using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halcyrion.Testing;

/// <summary>
/// Answers single connections on fresh ports of 127.0.0.1 with bytes sent as they stand, for
/// the header texts Kestrel refuses to send; each answer is followed by a graceful close.
/// </summary>
public sealed class RawAnswers : IDisposable
{
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<TcpListener> _listeners = new();

    /// <summary>
    /// Answers the next connection on a fresh port with what <paramref name="answer"/> makes of
    /// the request's head (its request line and headers). Returns the address, ending in "/raw".
    /// </summary>
    public string Serve(Func<string, byte[]> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        lock (_listeners)
        {
            _listeners.Add(listener);
        }

        _ = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(_stopping.Token);
                var stream = client.GetStream();
                var head = await ReadRequestHeadAsync(stream);
                await stream.WriteAsync(answer(head), _stopping.Token);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
                await DrainAsync(stream);
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        });
        return "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/raw";
    }

    public void Dispose()
    {
        _stopping.Cancel();
        lock (_listeners)
        {
            foreach (var listener in _listeners)
            {
                listener.Stop();
            }
        }

        _stopping.Dispose();
    }

    private async Task<string> ReadRequestHeadAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[1024];
        while (seen.Count < 64 * 1024)
        {
            var read = await stream.ReadAsync(buffer, _stopping.Token);
            if (read == 0)
            {
                break;
            }

            seen.AddRange(buffer.AsSpan(0, read));
            var text = Encoding.ASCII.GetString(seen.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text;
            }
        }

        return Encoding.ASCII.GetString(seen.ToArray());
    }

    private async Task DrainAsync(NetworkStream stream)
    {
        // Keep the socket open until the client closes it, so the answer is not cut by a reset.
        var buffer = new byte[1024];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        while (await stream.ReadAsync(buffer, timeout.Token) > 0)
        {
        }
    }
}
