namespace Halcyrion.Engine.Network;

/// <summary>How the device reaches the internet, as the operating system reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,

    /// <summary>Through the carrier's mobile data network.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Through Wi-Fi or a cable.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
