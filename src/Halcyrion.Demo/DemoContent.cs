using System.Buffers.Binary;
using System.Numerics;
using System.Globalization;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Demo;

/// <summary>
/// The demo's sample content: the update screen's template in a bundle of its own, the
/// application preference and the update texts; a welcome text and the split type table in the
/// common bundle; two textures and a sprite cut from one of them in an art bundle; a badge prefab
/// whose image had its sprite split off into a bundle of its own; and a sprite atlas record.
/// Packed into the app package (the streaming-assets folder on desktop, the package zip on
/// Android) when the package has no asset manifest yet, or one packed by an older demo.
/// </summary>
internal static class DemoContent
{
    public const string WelcomePath = "Assets/Demo/welcome.txt";
    public const string SkyPath = "Assets/Demo/sky.tga";
    public const string TilesPath = "Assets/Demo/tiles.tga";
    public const string GemPath = "Assets/Demo/gem";
    public const string BadgePrefabPath = "Assets/Demo/badge.prefab";
    public const string BadgeSpritePath = "Assets/Demo/badge_sprite";
    public const string AtlasPath = "Assets/Demo/atlas.json";

    /// <summary>The atlas sprite the demo shows, asked for in another letter case than listed.</summary>
    public const string StarName = "star";

    /// <summary>
    /// Raised whenever the packed content changes, so a folder packed by an older demo (its
    /// manifest present, this stamp missing or older) is packed again.
    /// </summary>
    internal const int ContentVersion = 3;

    /// <summary>The demo's build setting for the preference password, set before the update screen starts.</summary>
    internal const string PreferencePassword = "halcyrion-demo";

    internal const string ContentStampFile = "demo_content_version.txt";

    internal const int SkyWidth = 64;
    internal const int SkyHeight = 32;
    internal const int TileSize = 32;
    internal const int BadgeSize = 24;
    internal const int AtlasWidth = 32;
    internal const int AtlasHeight = 16;

    /// <summary>The sprite's rectangle in the tiles texture, in pixels from its bottom-left corner.</summary>
    internal static readonly Rect GemRect = new(8, 8, 16, 16);

    /// <summary>The badge sprite's rectangle in the badge texture, in pixels from its bottom-left corner.</summary>
    internal static readonly Rect BadgeRect = new(4, 2, 16, 16);

    /// <summary>The star's rectangle in the atlas, in pixels from its bottom-left corner; the moon fills the rest.</summary>
    internal static readonly Rect StarRect = new(16, 0, 16, 16);

    private static readonly (string, Rect, Vector2)[] AtlasSprites =
    [
        ("Moon", new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f)),
        ("Star", StarRect, new Vector2(0.5f, 0.5f)),
    ];

    /// <summary>The component names the badge prefab and the update screen use, registered as the game's start-up would.</summary>
    public static void RegisterTypes()
    {
        DemoUpdateScreen.RegisterTypes();
        ComponentTypeRegistry.Register<SplitController>(nameof(SplitController));
        ComponentTypeRegistry.Register<Image>(nameof(Image));
    }

    public static void EnsurePacked(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);

        // The split type table ships with the player's resources, as a game's build puts it there.
        SplitTypeTable.WriteResource(EngineResources.Folder, [(typeof(Image), typeof(SplitImage))]);
        var android = player.Platform == PlatformKind.Android;

        // The package zip cannot hold a file the packer did not write: there the stamp sits beside it.
        var stamp = android ? player.Application.AndroidPackagePath + "." + ContentStampFile : AssetPath.GetPathInAPP(ContentStampFile);
        if (AppPackage.ExistsAt(AssetPath.GetPathInAPP("manifest.ab")) && IsCurrent(stamp))
        {
            return;
        }

        var packed = new ContentSetBuilder()
            .Preference(static p =>
            {
                p.version = "1.0.1.1";
                p.sdk = "demo";
                p.channel = "demo";
                p.log = "enable";
                p.demo = "yes";
                p.noUpdate = "no";
                p.streamingAssets = "yes";
            }, PreferencePassword)
            .UpdateTip("CHECK_RESOURCES", "正在检查资源更新...")
            .Bundle(DemoUpdateScreen.BundleName, static b => b.Prefab(DemoUpdateScreen.TemplatePath, DemoUpdateScreen.Describe()))
            .Bundle("comm.ab", b => b.Type(AssetBuildType.dependence)
                .Text("demo/welcome.txt", "Loaded through the asset manager from comm.ab.", WelcomePath))
            .Bundle("demo_art.ab", b => b.DependsOn("comm.ab")
                .Texture("demo/sky.tga", Tga(SkyWidth, SkyHeight, Sky), SkyPath)
                .Texture("demo/tiles.tga", Tga(TileSize, TileSize, Tiles), TilesPath)
                .Sprite("demo/gem", "demo/tiles.tga", GemRect, new Vector2(0.5f, 0.5f), source: GemPath)
                .Text("demo/atlas.json", SpriteAtlasWriter.Write(AtlasWidth, AtlasHeight, Argb(AtlasWidth, AtlasHeight, Atlas), AtlasSprites), AtlasPath))
            .Bundle("demo_badge_art.ab", b => b
                .Texture("demo/badge.tga", Tga(BadgeSize, BadgeSize, Badge), "Assets/Demo/badge.tga")
                .Sprite("demo/badge_sprite", "demo/badge.tga", BadgeRect, new Vector2(0.5f, 0.5f), source: BadgeSpritePath))
            .Bundle("demo_ui.ab", b => b.DependsOn("comm.ab")
                .Prefab("demo/badge", BadgePrefab(), BadgePrefabPath))
            .Build();
        if (android)
        {
            packed.WriteAndroidPackage(player.Application.AndroidPackagePath);
        }
        else
        {
            packed.WriteStreamingAssets(player.Application.StreamingAssetsPath);
        }

        // Last, so a pack cut short is packed again at the next start.
        File.WriteAllText(stamp, ContentVersion.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The sky's pixel <paramref name="x"/> across, <paramref name="y"/> down from the top.</summary>
    internal static Color32 Sky(int x, int y) => new((byte)(40 + x), (byte)(90 + (2 * y)), 220, 255);

    /// <summary>The tiles' pixel <paramref name="x"/> across, <paramref name="y"/> down from the top.</summary>
    internal static Color32 Tiles(int x, int y) => ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(240, 200, 60, 255) : new Color32(60, 40, 120, 255);

    /// <summary>The badge texture's pixel <paramref name="x"/> across, <paramref name="y"/> down from the top.</summary>
    internal static Color32 Badge(int x, int y) => new((byte)(250 - (8 * x)), (byte)(30 + (8 * y)), 140, 255);

    /// <summary>The atlas's pixel <paramref name="x"/> across, <paramref name="y"/> down from the top.</summary>
    internal static Color32 Atlas(int x, int y) => new((byte)(20 + (7 * x)), 230, (byte)(20 + (12 * y)), 255);

    private static bool IsCurrent(string stamp)
    {
        try
        {
            return File.Exists(stamp) && int.TryParse(File.ReadAllText(stamp).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version == ContentVersion;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// A badge whose image lost its sprite to the content tools: the split controller lists the
    /// image with the sprite's source path, to be put back when the badge is made.
    /// </summary>
    private static ObjectDescription BadgePrefab()
    {
        var badge = new ObjectDescription("badge");
        var split = badge.AddComponent(nameof(SplitController));
        var image = badge.AddComponent(nameof(Image));
        split.Fields["splitComponents"] = FieldValue.Array(FieldValue.Record(
        [
            new("component", FieldValue.Reference(badge, image)),
            new("linkAssets", FieldValue.Array(BadgeSpritePath)),
        ]));
        return badge;
    }

    /// <summary>ARGB32 bytes, rows from the bottom, as the atlas record carries them.</summary>
    private static byte[] Argb(int width, int height, Func<int, int, Color32> pixel)
    {
        var bytes = new byte[width * height * 4];
        var at = 0;
        for (var row = 0; row < height; row++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, height - 1 - row);
                bytes[at++] = c.A;
                bytes[at++] = c.R;
                bytes[at++] = c.G;
                bytes[at++] = c.B;
            }
        }

        return bytes;
    }

    /// <summary>An uncompressed 32-bit TGA image, rows from the top.</summary>
    private static byte[] Tga(int width, int height, Func<int, int, Color32> pixel)
    {
        const int header = 18;
        var file = new byte[header + (width * height * 4)];
        file[2] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(14), (ushort)height);
        file[16] = 32;
        file[17] = 0x28;
        var at = header;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                file[at++] = c.B;
                file[at++] = c.G;
                file[at++] = c.R;
                file[at++] = c.A;
            }
        }

        return file;
    }
}
