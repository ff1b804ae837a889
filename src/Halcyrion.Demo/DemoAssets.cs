using System.Globalization;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Demo;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Loads the sample content through the asset manager, as owner of what it loads: the text at
/// once, the textures and the sprite with callbacks, and lists what arrived below the first screen.
/// </summary>
internal sealed class DemoAssets : Component
{
    private const float Margin = 40f;
    private const float Top = 220f;

    private readonly GuiStyle _line = new(Gui.Skin.Label) { FontSize = 20f };
    private readonly List<string> _lines = new();

    protected override void Start()
    {
        var manager = AssetManager.Instance;
        _lines.Add(manager.Load(DemoContent.WelcomePath)?.Require<TextAsset>(this)?.Text ?? DemoContent.WelcomePath + ": not loaded");
        manager.Load(DemoContent.SkyPath, a => _lines.Add(Describe(DemoContent.SkyPath, a?.Require<Texture2D>(this))));
        manager.Load(DemoContent.TilesPath, a => _lines.Add(Describe(DemoContent.TilesPath, a?.Require<Texture2D>(this))));
        manager.Load(DemoContent.GemPath, a => _lines.Add(Describe(DemoContent.GemPath, a?.Require<Sprite>(this))));
    }

    protected override void Update()
    {
        var screen = ScreenInfo.Current;
        var width = screen?.Width ?? DeviceInfo.Current.ScreenWidth;
        var height = screen?.Height ?? DeviceInfo.Current.ScreenHeight;
        Gui.BeginArea(new Rect(Margin, Top, Math.Max(0f, width - (2 * Margin)), Math.Max(0f, height - Top - Margin)));
        foreach (var line in _lines)
        {
            Gui.Label(line, _line);
        }

        Gui.EndArea();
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
