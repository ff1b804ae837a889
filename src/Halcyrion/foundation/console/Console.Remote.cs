using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Halcyrion.Engine;

namespace Halcyrion.Core;

public sealed partial class Console
{
    internal const int DefaultRemotePort = 8888;

    /// <summary>
    /// Where the remote console listens. Loopback by default: any peer that reaches the port
    /// could otherwise run commands. Set "0.0.0.0" (or "::") to reach it from another device.
    /// </summary>
    public static string remoteListenAddress = "127.0.0.1";

    /// <summary>
    /// The token a remote peer must send as its first line. The remote console does not open
    /// while it is unset. It is never logged or shown.
    /// </summary>
    public static string? remoteToken;

    /// <summary>The longest line, in UTF-8 bytes, the remote console accepts; a longer one closes the connection.</summary>
    public static int remoteMaxLineBytes = 4096;

    private RemoteConsole? _remote;

    /// <summary>Where the remote console listens; null while it is closed.</summary>
    internal IPEndPoint? RemoteEndPoint => _remote?.EndPoint;

    /// <summary>Runs a line that came from a remote peer; on the main thread. Failures become the answer.</summary>
    internal string RunForRemote(string line)
    {
        try
        {
            return Run(line) ?? string.Empty;
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
            return "ERROR " + exception.Message;
        }
    }

    private string OpenRemote(string[] args)
    {
        var port = DefaultRemotePort;
        if (args.Length > 1
            && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort))
        {
            return "remote: \"" + args[1] + "\" is not a port (0-65535)";
        }

        if (_remote is not null)
        {
            return "remote: already listening on " + _remote.EndPoint;
        }

        var token = remoteToken;
        if (string.IsNullOrEmpty(token))
        {
            return "remote: no token is set (Console.remoteToken); the remote console stays closed";
        }

        if (!IPAddress.TryParse(remoteListenAddress, out var address))
        {
            return "remote: \"" + remoteListenAddress + "\" is not an IP address (Console.remoteListenAddress)";
        }

        if (remoteMaxLineBytes <= 0)
        {
            return "remote: Console.remoteMaxLineBytes must be above 0";
        }

        try
        {
            _remote = RemoteConsole.Open(this, _player!, address, port, token, remoteMaxLineBytes);
        }
        catch (SocketException exception)
        {
            return "remote: cannot listen on " + address + ":" + port.ToString(CultureInfo.InvariantCulture) + ": " + exception.Message;
        }

        return "remote: listening on " + _remote.EndPoint + "; send the token as the first line";
    }
}
