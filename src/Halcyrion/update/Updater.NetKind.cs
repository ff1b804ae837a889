namespace Halcyrion.Update;

public sealed partial class Updater
{
    /// <summary>How the device reaches the internet now.</summary>
    public enum NetKind
    {
        NotReachable = 1,

        /// <summary>Through the carrier's data network.</summary>
        Mobile4G = 2,

        /// <summary>Through a local area network.</summary>
        WIFI = 3,
        UNKNOWN = 4,
    }
}
