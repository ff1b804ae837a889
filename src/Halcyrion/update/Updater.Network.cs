using System.Collections;
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Network;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

public sealed partial class Updater
{
    private const float PingPollInterval = 0.1f;
    private const int PingCounterLimit = 21;

    private static Routine? networkCheck;

    /// <summary>The public hosts the connectivity check pings, in order; the first also answers the final HEAD request.</summary>
    public static string[] NETWORK_CHECK_HOSTS = ["www.baidu.com", "www.microsoft.com"];

    /// <summary>
    /// Seconds of player time the final HEAD request may take. The request runs asynchronously,
    /// so a dead network costs the user this wait but never a frozen frame.
    /// </summary>
    public static int NETWORK_CHECK_TIMEOUT = 5;

    /// <summary>Where the final HEAD request goes instead of the first host's root; none in a release.</summary>
    internal static string? networkCheckAddress;

    /// <summary>The current connection kind, read fresh from the engine; nothing is sent.</summary>
    public static NetKind netKind => Player.Current.Network.InternetReachability switch
    {
        NetworkReachability.NotReachable => NetKind.NotReachable,
        NetworkReachability.ReachableViaCarrierDataNetwork => NetKind.Mobile4G,
        NetworkReachability.ReachableViaLocalAreaNetwork => NetKind.WIFI,
        _ => NetKind.UNKNOWN,
    };

    /// <summary>
    /// Tests whether the internet is reachable and answers <paramref name="callback"/> once. A
    /// check still running is stopped first and never answers, so only the latest one does.
    /// </summary>
    public void CheckNetworkIsReady(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var host = UpdaterMono.Instance;
        if (networkCheck is { IsDone: false } running && running.Owner == host)
        {
            host.StopRoutine(running);
        }

        networkCheck = host.StartRoutine(PingConnect(callback));
    }

    /// <summary>
    /// Pings each host for 22 polls of 0.1 seconds; the first echo that comes back answers true.
    /// When none does, a HEAD request to the first host answers: true on any response, false
    /// when it fails or times out.
    /// </summary>
    private static IEnumerator PingConnect(Action<bool> callback)
    {
        var hosts = NETWORK_CHECK_HOSTS;
        foreach (var host in hosts)
        {
            var ping = Player.Current.Network.StartPing(host);
            var counter = 0;
            while (true)
            {
                if (ping.IsDone)
                {
                    callback(true);
                    yield break;
                }

                yield return new WaitSeconds(PingPollInterval);
                if (counter < PingCounterLimit)
                {
                    counter++;
                    continue;
                }

                AssetLogger.LogError(host + " >>> ping失败: " + ping.Time.ToString(CultureInfo.InvariantCulture), "NET");
                if (ping.IsDone)
                {
                    callback(true);
                    yield break;
                }

                break;
            }
        }

        var address = networkCheckAddress ?? (hosts.Length > 0 ? "https://" + hosts[0] + "/" : string.Empty);
        using var request = WebRequest.Head(address);
        request.Timeout = NETWORK_CHECK_TIMEOUT;
        yield return request.Send();
        callback(request.Result is WebRequestResult.Success or WebRequestResult.ProtocolError);
    }
}
