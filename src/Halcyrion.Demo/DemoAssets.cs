using System.Globalization;
using System.Numerics;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Demo;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Loads the sample content through the asset manager, as owner of what it loads: the text, the
/// split type table and the badge prefab at once, the textures, the sprite and the atlas with
/// callbacks. The badge is made from the prefab, so its split controller puts the image's sprite
/// back. Lists what arrived below the first screen and shows the art beside the list, in one
/// row at <see cref="ImagesLeft"/>: sky, tiles, gem, the badge image's sprite, the atlas's star,
/// each <see cref="ImageHeight"/> pixels high, keeping its space while it is still loading.
/// </summary>
internal sealed class DemoAssets : Component
{
    internal const float Top = 220f;
    internal const float ImagesLeft = 620f;
    internal const float ImageHeight = 64f;

    private const float Margin = 40f;

    private readonly GuiStyle _line = new(Gui.Skin.Label) { FontSize = 20f, WordWrap = true };
    private readonly List<string> _lines = new();
    private Texture2D? _sky;
    private Texture2D? _tiles;
    private Sprite? _gem;
    private Image? _badge;
    private Sprite? _star;

    protected override void Start()
    {
        var manager = AssetManager.Instance;
        _lines.Add(manager.Load(DemoContent.WelcomePath)?.Require<TextAsset>(this)?.Text ?? DemoContent.WelcomePath + ": not loaded");

        // Only the server's content has the news: the line says whether the update brought it.
        _lines.Add(manager.Load(DemoContent.NewsPath)?.Require<TextAsset>(this)?.Text ?? DemoContent.NewsPath + ": not in this content");
        manager.Load(DemoContent.SkyPath, a => _lines.Add(Describe(DemoContent.SkyPath, _sky = a?.Require<Texture2D>(this))));
        manager.Load(DemoContent.TilesPath, a => _lines.Add(Describe(DemoContent.TilesPath, _tiles = a?.Require<Texture2D>(this))));
        manager.Load(DemoContent.GemPath, a => _lines.Add(Describe(DemoContent.GemPath, _gem = a?.Require<Sprite>(this))));
        _lines.Add(MakeBadge(manager));
        manager.Load(DemoContent.AtlasPath, a => _lines.Add(ReadAtlas(a?.Require<TextAsset>(this))));
    }

    protected override void Update()
    {
        var (width, height) = ScreenInfo.CurrentSize;
        var bottom = Math.Max(0f, height - Top - Margin);
        Gui.BeginArea(new Rect(Margin, Top, Math.Max(0f, ImagesLeft - (2 * Margin)), bottom));
        foreach (var line in _lines)
        {
            Gui.Label(line, _line);
        }

        Gui.EndArea();

        Gui.BeginArea(new Rect(ImagesLeft, Top, Math.Max(0f, width - ImagesLeft - Margin), bottom));
        Gui.BeginHorizontal();
        Gui.Image(_sky, Scaled(DemoContent.SkyWidth, DemoContent.SkyHeight));
        Gui.Image(_tiles, Scaled(DemoContent.TileSize, DemoContent.TileSize));
        Gui.Image(_gem, Scaled(DemoContent.GemRect.Width, DemoContent.GemRect.Height));

        // What the badge's image holds now, not what it held when made.
        Gui.Image(_badge is { IsAlive: true } badge ? badge.Sprite : null, Scaled(DemoContent.BadgeRect.Width, DemoContent.BadgeRect.Height));
        Gui.Image(_star, Scaled(DemoContent.StarRect.Width, DemoContent.StarRect.Height));
        Gui.EndHorizontal();
        Gui.EndArea();
    }

    /// <summary>A picture <see cref="ImageHeight"/> high in the proportions of <paramref name="width"/> by <paramref name="height"/>.</summary>
    internal static Vector2 Scaled(float width, float height) => new(ImageHeight * width / height, ImageHeight);

    /// <summary>
    /// Makes the badge; its controller restores the sprite through the split type table of the
    /// player's resources while the badge is made.
    /// </summary>
    private string MakeBadge(AssetManager manager)
    {
        if (manager.Load(DemoContent.BadgePrefabPath)?.Require<PrefabAsset>(this) is not { } prefab)
        {
            return DemoContent.BadgePrefabPath + ": not loaded";
        }

        _badge = Instantiator.Instantiate(prefab).GetComponent<Image>();
        return DemoContent.BadgePrefabPath + ": " + (_badge?.Sprite is { } sprite
            ? "image sprite " + Size(sprite.Rect.Width, sprite.Rect.Height) + " restored"
            : "image sprite not restored");
    }

    private string ReadAtlas(TextAsset? record)
    {
        if (record is null)
        {
            return DemoContent.AtlasPath + ": not loaded";
        }

        var atlas = new SpriteJsonObject();
        atlas.FromBytes(record.Bytes);
        _star = atlas.GetBySpriteName(DemoContent.StarName);
        return _star is null
            ? DemoContent.AtlasPath + ": no sprite named " + DemoContent.StarName
            : DemoContent.AtlasPath + ": atlas sprite " + DemoContent.StarName + " " + Size(_star.Rect.Width, _star.Rect.Height);
    }

    private static string Describe(string path, EngineAsset? asset) => asset switch
    {
        Texture2D texture => path + ": texture " + Size(texture.Width, texture.Height),
        Sprite sprite => path + ": sprite " + Size(sprite.Rect.Width, sprite.Rect.Height) + " of a " + Size(sprite.Texture.Width, sprite.Texture.Height) + " texture",
        _ => path + ": not loaded",
    };

    private static string Size(float width, float height) =>
        width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);
}
