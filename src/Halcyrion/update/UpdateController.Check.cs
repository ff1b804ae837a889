namespace Halcyrion.AssetManager.Update;

public partial class UpdateController
{
    /// <summary>Set by the game: the update check treats this run as the review build, with <see cref="RVS"/> as log-in server.</summary>
    public static bool isForceRV;

    /// <summary>Log-in server of the forced review mode.</summary>
    public static string? RVS;
}
