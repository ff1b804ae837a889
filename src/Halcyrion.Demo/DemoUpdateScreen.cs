using System.Numerics;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Components.UI;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Storage;
using Halcyrion.Update;

namespace Halcyrion.Demo;

/// <summary>
/// The update screen as content: a template the packer writes into its own in-package bundle,
/// holding the controller, the screen logic and the labels, bar and popup template the logic
/// names. Laid out for the 1280 x 720 window, positions from the screen's centre.
/// </summary>
internal static class DemoUpdateScreen
{
    public const string BundleName = "demo_update_ui.ab";
    public const string TemplatePath = "demo/update_screen";

    /// <summary>The line the screenshot test looks for, drawn alone in its colour.</summary>
    internal const string StatusText = "正在检查更新";

    internal const float StatusFontSize = 32f;

    internal static readonly Color StatusColor = new(1f, 0.80f, 0.25f, 1f);

    /// <summary>Where the progress bar's track is, in pixels from the window's top-left corner.</summary>
    internal static readonly Rect BarTrack = new(236, 494, 808, 32);

    internal static readonly Color TrackColor = new(0.18f, 0.20f, 0.25f, 1f);

    private static readonly Color Backdrop = new(0.07f, 0.09f, 0.14f, 1f);
    private static readonly Color Line = new(0.42f, 0.47f, 0.58f, 1f);

    /// <summary>The component names the template uses, registered as the game's start-up would.</summary>
    public static void RegisterTypes()
    {
        ComponentTypeRegistry.Register<Panel>(nameof(Panel));
        ComponentTypeRegistry.Register<Label>(nameof(Label));
        ComponentTypeRegistry.Register<Button>(nameof(Button));
        ComponentTypeRegistry.Register<ProgressBar>(nameof(ProgressBar));
        ComponentTypeRegistry.Register<UpdateUGUILogic>(nameof(UpdateUGUILogic));
        ComponentTypeRegistry.Register<UpdateController>(nameof(UpdateController));
    }

    /// <summary>
    /// Makes the screen from its packed template. The screen is the demo's own, not content of a
    /// release, so it is packed here rather than shipped in the app package: any package the demo
    /// runs on gets it. The bundle is let go once the screen is made.
    /// </summary>
    public static SceneObject? Create(Player player)
    {
        var bytes = new ContentSetBuilder().Bundle(BundleName, static b => b.Prefab(TemplatePath, Describe())).Build().Bundle(BundleName).EngineBundle;
        if (EngineBundle.LoadFromMemory(bytes) is not { } bundle)
        {
            EngineLog.Error("[Demo] the update screen's bundle " + BundleName + " cannot be read.");
            return null;
        }

        try
        {
            return bundle.LoadAsset<PrefabAsset>(TemplatePath) is { } template ? Instantiator.Instantiate(template) : null;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    public static ObjectDescription Describe()
    {
        var root = new ObjectDescription("UpdateScreen");
        Element(root, nameof(Panel), 1280, 720).Fields["Color"] = Backdrop;
        var logic = root.AddComponent(nameof(UpdateUGUILogic));
        root.AddComponent(nameof(UpdateController));

        Text(root, "txt_title", "Halcyrion", 44f, 0, -240, 1000, 60);
        Text(root, "txt_status", StatusText, StatusFontSize, 0, -160, 1000, 50).Fields["Color"] = StatusColor;
        var track = Element(root.AddChild("pb_back"), nameof(Panel), BarTrack.Width, BarTrack.Height, y: 150);
        track.Fields["Color"] = TrackColor;
        track.Fields["Border"] = Line;
        var bar = root.AddChild("pb_process");
        var barComponent = Element(bar, nameof(ProgressBar), 800, 24, y: 150);
        barComponent.Fields["Background"] = TrackColor;
        var tip = root.AddChild("lb_tip");
        var tipLabel = Label(tip, 24f, 0, 200, 1000, 40);
        var process = root.AddChild("lb_process");
        var processLabel = Label(process, 18f, 0, 240, 1000, 30);

        var template = root.AddChild("tip");
        template.Active = false;
        Element(template, nameof(Panel), 1280, 720).Fields["Color"] = new Color(0f, 0f, 0f, 0.55f);
        var back = template.AddChild("img_back");
        var backPanel = Element(back, nameof(Panel), 600, 320);
        backPanel.Fields["Border"] = Line;
        var strip = back.AddChild("img_title");
        var stripPanel = Element(strip, nameof(Panel), 600, 56, y: 28);
        stripPanel.Fields["Anchor"] = new Vector2(0.5f, 0f);
        stripPanel.Fields["Color"] = new Color(0.20f, 0.24f, 0.33f, 1f);
        Text(strip, "txt_title", string.Empty, 26f, 0, 0, 600, 34);
        Text(template, "lb_tip", string.Empty, 24f, 0, -10, 540, 150);
        foreach (var (name, x) in new[] { ("btn_confim", 130f), ("btn_cancle", -130f) })
        {
            var button = template.AddChild(name);
            Element(button, nameof(Button), 180, 56, x, 110);
            Text(button, "Text", string.Empty, 24f, 0, 0, 180, 32);
        }

        logic.Fields["lb_tip"] = FieldValue.Reference(tip, tipLabel);
        logic.Fields["lb_process"] = FieldValue.Reference(process, processLabel);
        logic.Fields["pb_process"] = FieldValue.Reference(bar, barComponent);
        logic.Fields["tipTemplate"] = FieldValue.Reference(template);
        return root;
    }

    private static ComponentDescription Element(ObjectDescription owner, string type, float width, float height, float x = 0, float y = 0)
    {
        var element = owner.AddComponent(type);
        element.Fields["Size"] = new Vector2(width, height);
        element.Fields["AnchoredPosition"] = new Vector2(x, y);
        return element;
    }

    private static ComponentDescription Text(ObjectDescription parent, string name, string text, float size, float x, float y, float width, float height)
    {
        var label = Label(parent.AddChild(name), size, x, y, width, height);
        label.Fields["Text"] = text;
        return label;
    }

    private static ComponentDescription Label(ObjectDescription owner, float size, float x, float y, float width, float height)
    {
        var label = Element(owner, nameof(Label), width, height, x, y);
        label.Fields["FontSize"] = (double)size;
        return label;
    }
}
