using Halcyrion.AssetManager.Package;
using Halcyrion.Engine;

namespace Halcyrion.Update;

/// <summary>
/// The update flow of one update run: the check that decides what the run must do, and the
/// fields it fills for the resource download and the application-package update that follow.
/// Created and owned by the update controller; every routine runs on <see cref="UpdaterMono.Instance"/>.
/// Main thread only.
/// </summary>
public sealed partial class Updater
{
    private static bool _isRVAPP;

    /// <summary>The application preference in force.</summary>
    public AppPreference? appPreference;

    /// <summary>The remote configuration of this check, or the review-window values; none until obtained.</summary>
    public WebPreference? webPreference;

    /// <summary>The package version record inside the application package.</summary>
    public PackageVersion? appVer;

    /// <summary>The package version record in the download folder; none when nothing was downloaded yet.</summary>
    public PackageVersion? localVer;

    /// <summary>The package version record fetched from the content server.</summary>
    public PackageVersion? serverVer;

    /// <summary>The bytes received for <see cref="serverVer"/>, kept to be saved unchanged.</summary>
    public byte[]? serverVersionContent;

    public PackageManifest? appPackageManifest;

    public PackageManifest? localPackageManifest;

    public PackageManifest? serverPackageManifest;

    public byte[]? serverPackageManifestContent;

    /// <summary>Bundles chosen for download.</summary>
    public List<PackageAsset> updateAssets = new();

    /// <summary>Primary content-server base address, ending in "/".</summary>
    public string xiazaidizhi = string.Empty;

    /// <summary>Second content-server base address, ending in "/", used on alternate attempts.</summary>
    public string xiazaidizhi2 = string.Empty;

    /// <summary>Address of the new application package.</summary>
    public string app = string.Empty;

    /// <summary>Size of the new application package in bytes; 0 when the server did not report it.</summary>
    public long appSize;

    /// <summary>Resource version: the fourth part of the configuration's version.</summary>
    public string webResVer = "0";

    /// <summary>Attempts of every remote fetch; never below 1.</summary>
    public int repeatDownloadTime = 4;

    /// <summary>Set on iOS when the preference forbids updates: the check then passes where it would fetch the server version.</summary>
    public static bool isNoUpdate;

    /// <summary>Distribution channels whose application is never updated by download.</summary>
    public static string[] NO_UPDATE_APP_CHANNEL = ["wendo", "qoxu"];

    /// <summary>This run is a review build; setting it also stores "APP_IS_RV" (1 or 0).</summary>
    public static bool isRVAPP
    {
        get => _isRVAPP;
        set
        {
            _isRVAPP = value;
            Player.Current.Preferences.SetInt(UpdaterKeys.AppIsRv, value ? 1 : 0);
        }
    }

    public void SetRepeatDownloadTime(int v) => repeatDownloadTime = v < 2 ? 1 : v;

    public List<PackageAsset> GetCurrentUpdateAssets() => updateAssets;
}
