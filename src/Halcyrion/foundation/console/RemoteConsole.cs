using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// Serves console commands over TCP. Each connection must first send the token as one line;
/// after "OK" every line is a command line, run on the main thread like typed input, and
/// answered with the printed text followed by a line ">". A wrong token, or a line over the
/// length cap, is answered with a line starting with "ERROR" and the connection is closed.
/// </summary>
internal sealed class RemoteConsole : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _closing = new();
    private readonly List<TcpClient> _clients = new();
    private readonly Console _console;
    private readonly Player _player;
    private readonly byte[] _tokenHash;
    private readonly int _maxLineBytes;

    private RemoteConsole(TcpListener listener, Console console, Player player, string token, int maxLineBytes)
    {
        _listener = listener;
        _console = console;
        _player = player;
        // Only a hash is kept, and compared in constant time, so neither memory nor timing gives the token away.
        _tokenHash = HashOf(token);
        _maxLineBytes = maxLineBytes;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Listens at once; fails with a <see cref="SocketException"/> when the port is taken.</summary>
    public static RemoteConsole Open(Console console, Player player, IPAddress address, int port, string token, int maxLineBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLineBytes);
        var listener = new TcpListener(address, port);
        listener.Start();
        var remote = new RemoteConsole(listener, console, player, token, maxLineBytes);
        _ = Task.Run(remote.AcceptAsync);
        return remote;
    }

    public void Dispose()
    {
        if (_closing.IsCancellationRequested)
        {
            return;
        }

        _closing.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var client in _clients)
            {
                client.Dispose();
            }

            _clients.Clear();
        }
    }

    internal static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    internal bool TokenMatches(string offered) => CryptographicOperations.FixedTimeEquals(HashOf(offered), _tokenHash);

    internal int MaxLineBytes => _maxLineBytes;

    /// <summary>Runs a command line on the main thread and hands back what it printed.</summary>
    internal Task<string> RunOnMainThread(string line, CancellationToken cancellation)
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _player.Post(() => done.TrySetResult(_console.RunForRemote(line)));
        return done.Task.WaitAsync(cancellation);
    }

    private async Task AcceptAsync()
    {
        var cancellation = _closing.Token;
        while (!cancellation.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(cancellation).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            lock (_clients)
            {
                if (cancellation.IsCancellationRequested)
                {
                    client.Dispose();
                    return;
                }

                _clients.Add(client);
            }

            _ = ServeAsync(client, cancellation);
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken cancellation)
    {
        try
        {
            var peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
            await new RemoteSession(this, client.GetStream(), peer).RunAsync(cancellation).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the console closed: nothing to answer any more.
        }
        catch (Exception exception)
        {
            EngineLog.Warning("Remote console connection failed: " + exception);
        }
        finally
        {
            lock (_clients)
            {
                _clients.Remove(client);
            }

            client.Dispose();
        }
    }
}
