using System.Globalization;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Package;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Demo;

/// <summary>
/// The demo's sample content, packed from the two description files shipped beside the demo
/// (content/demo): version 1 into the app package (the streaming-assets folder on desktop, the
/// package zip on Android), version 2 into the folder its content server serves. Each is
/// packed when its folder has no pack of this demo for the content server in force yet.
/// </summary>
internal static class DemoContent
{
    public const string WelcomePath = "Assets/Demo/welcome.txt";
    public const string NewsPath = "Assets/Demo/news.txt";
    public const string SkyPath = "Assets/Demo/sky.tga";
    public const string TilesPath = "Assets/Demo/tiles.tga";
    public const string GemPath = "Assets/Demo/gem";
    public const string BadgePrefabPath = "Assets/Demo/badge.prefab";
    public const string AtlasPath = "Assets/Demo/atlas.json";

    /// <summary>The atlas sprite the demo shows, asked for in another letter case than listed.</summary>
    public const string StarName = "star";

    /// <summary>
    /// Raised whenever the packed content changes, so a folder packed by an older demo (its
    /// manifest present, this stamp missing or older) is packed again.
    /// </summary>
    internal const int ContentVersion = 4;

    /// <summary>The demo's build setting for the preference password, in force unless <see cref="ContentDescription.PreferencePasswordVariable"/> is set.</summary>
    internal const string PreferencePassword = "halcyrion-demo";

    internal const string ContentStampFile = "demo_content_version.txt";

    internal const int SkyWidth = 64;
    internal const int SkyHeight = 32;
    internal const int TileSize = 32;
    internal const int AtlasHeight = 16;

    /// <summary>The sprite's rectangle in the tiles texture, in pixels from its bottom-left corner.</summary>
    internal static readonly Rect GemRect = new(8, 8, 16, 16);

    /// <summary>The badge sprite's rectangle in the badge texture, in pixels from its bottom-left corner.</summary>
    internal static readonly Rect BadgeRect = new(4, 2, 16, 16);

    /// <summary>The star's rectangle in the atlas, in pixels from its bottom-left corner; the moon fills the rest.</summary>
    internal static readonly Rect StarRect = new(16, 0, 16, 16);

    /// <summary>The preference password in force: the environment's when it sets one, else the demo's setting. Never shown.</summary>
    internal static string PasswordInForce =>
        Environment.GetEnvironmentVariable(ContentDescription.PreferencePasswordVariable) is { Length: > 0 } password ? password : PreferencePassword;

    /// <summary>Where the description files are: shipped beside the demo's program.</summary>
    internal static string DescriptionFolder => Path.Combine(AppContext.BaseDirectory, "content", "demo");

    /// <summary>
    /// The component names the badge prefab and the update screen use, registered as the game's
    /// start-up would, and the split type table, which ships with the player's resources as a
    /// game's build puts it there.
    /// </summary>
    public static void RegisterTypes()
    {
        SplitTypeTable.WriteResource(EngineResources.Folder, [(typeof(Image), typeof(SplitImage))]);
        DemoUpdateScreen.RegisterTypes();
        ComponentTypeRegistry.Register<SplitController>(nameof(SplitController));
        ComponentTypeRegistry.Register<Image>(nameof(Image));
    }

    /// <summary>
    /// Packs version 1 into the app package unless it holds this demo's pack already, with
    /// <paramref name="contentServer"/> as the preference's content server when given (the
    /// description's otherwise); answers the content server the package's preference names.
    /// </summary>
    public static string EnsurePacked(Player player, string? contentServer = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        var description = Load("v1");
        var packed = description.Content.Build();
        var preference = ReadPreference(packed);
        if (contentServer is not null && contentServer != preference.cdn)
        {
            preference.cdn = contentServer;

            // Written by the packer from how bundles are stored, never given with the rest.
            preference.aes = null;
            preference.encryptappab = null;
            var json = preference.ToJson(false);
            packed = description.Content.Preference(p => p.FromJson(json), PasswordInForce).Build();
        }

        var cdn = preference.cdn ?? string.Empty;
        var android = player.Platform == PlatformKind.Android;

        // The package zip cannot hold a file the packer did not write: there the stamp sits beside it.
        var stamp = android ? player.Application.AndroidPackagePath + "." + ContentStampFile : AssetPath.GetPathInAPP(ContentStampFile);
        if (AppPackage.ExistsAt(AssetPath.GetPathInAPP("manifest.ab")) && IsCurrent(stamp, cdn))
        {
            return cdn;
        }

        if (android)
        {
            packed.WriteAndroidPackage(player.Application.AndroidPackagePath);
        }
        else
        {
            packed.WriteStreamingAssets(player.Application.StreamingAssetsPath);
        }

        // Last, so a pack cut short is packed again at the next start.
        WriteStamp(stamp, cdn);
        return cdn;
    }

    /// <summary>Packs version 2 into <paramref name="folder"/>, the server layout a static web server serves, unless it is there already.</summary>
    public static void EnsureServerPacked(string folder)
    {
        var stamp = folder.TrimEnd('/', '\\') + "." + ContentStampFile;
        if (Directory.Exists(folder) && IsCurrent(stamp, string.Empty))
        {
            return;
        }

        Load("v2").Content.Build().WriteServer(folder);
        WriteStamp(stamp, string.Empty);
    }

    private static ContentDescription Load(string version) =>
        ContentDescription.Load(
            Path.Combine(DescriptionFolder, version, "content.json"),
            static name => name == ContentDescription.PreferencePasswordVariable ? PasswordInForce : Environment.GetEnvironmentVariable(name));

    private static AppPreference ReadPreference(PackedContent packed)
    {
        var preference = new AppPreference();
        preference.FromBytes(AES.DecryptWithAes(packed.VersionFile!, AES.GetKeyFromPassword(PasswordInForce))
            ?? throw new InvalidDataException("The demo's version 1 description packs no readable preference."));
        return preference;
    }

    private static string StampText(string cdn) => ContentVersion.ToString(CultureInfo.InvariantCulture) + "\n" + cdn;

    private static void WriteStamp(string stamp, string cdn) => AtomicFile.WriteAllBytes(stamp, System.Text.Encoding.UTF8.GetBytes(StampText(cdn)));

    private static bool IsCurrent(string stamp, string cdn)
    {
        try
        {
            return File.Exists(stamp) && File.ReadAllText(stamp) == StampText(cdn);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
