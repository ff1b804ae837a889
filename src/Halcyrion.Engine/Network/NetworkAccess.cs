// Network/: what the player tells about the device's network and hands to the system outside
// the application: reachability, ICMP echoes and addresses opened in the browser. Uses the BCL only.
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Halcyrion.Engine.Network;

/// <summary>
/// The device's network as the player sees it. Each of its three sources can be replaced, so a
/// test plays a phone on mobile data, a host that never answers, or a browser that records.
/// </summary>
public sealed class NetworkAccess
{
    private Func<NetworkReachability> _reachability = ReadMachine;
    private Func<string, Ping> _pinger = Ping.Send;
    private Action<Uri> _urlOpener = OpenInBrowser;

    /// <summary>The current reachability, read fresh on every use.</summary>
    public NetworkReachability InternetReachability => _reachability();

    /// <summary>Where <see cref="InternetReachability"/> comes from; the machine's interfaces by default.</summary>
    public Func<NetworkReachability> Reachability
    {
        get => _reachability;
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Starts echoes; real ICMP by default.</summary>
    public Func<string, Ping> Pinger
    {
        get => _pinger;
        set => _pinger = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Shows an http or https address outside the application; the desktop's opener by default.</summary>
    public Action<Uri> UrlOpener
    {
        get => _urlOpener;
        set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Ping StartPing(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _pinger(host);
    }

    /// <summary>
    /// Opens <paramref name="url"/> in the browser. Only absolute http and https addresses are
    /// accepted (anything else fails with an <see cref="ArgumentException"/>), because an address
    /// from a server must not be able to start a program or open a local file.
    /// </summary>
    public void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsWebAddress(url, out var address))
        {
            throw new ArgumentException("Only absolute http or https addresses can be opened: \"" + url + "\".", nameof(url));
        }

        _urlOpener(address);
    }

    /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string url, out Uri address)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https")
        {
            address = parsed;
            return true;
        }

        address = null!;
        return false;
    }

    private static NetworkReachability ReadMachine() =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    // The address goes to the opener as one argument of a program started directly, never
    // through a shell, so no character in it can be read as a command.
    private static void OpenInBrowser(Uri address)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
