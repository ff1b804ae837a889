/*
 * Runs the retained user-interface components without a window: templates, layout, touch input,
 * click listeners and recorded drawing. The tests build scene objects on the base class's Player,
 * step frames by hand and read the results from the components, from GuiContext's draw list or
 * from the logged errors. The expected rectangles follow from a screen of 1280 x 720 and from
 * elements being centred on their anchored position.
 */
using System.Numerics;
using Halcyrion.Content;
using Halcyrion.Engine.Components.UI;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Tests.Content;

namespace Halcyrion.Engine.Tests.Components.UI;

/// <summary>The retained user-interface components, headless: laid out, pressed and read without a window.</summary>
public sealed class UiElementTests : ContentTestBase
{
    /// <summary>
    /// A prefab description names its components by string, so these names must be registered
    /// before a template can be instantiated.
    /// </summary>
    public UiElementTests()
    {
        ComponentTypeRegistry.Register<Panel>(nameof(Panel));
        ComponentTypeRegistry.Register<Label>(nameof(Label));
        ComponentTypeRegistry.Register<Button>(nameof(Button));
        ComponentTypeRegistry.Register<ProgressBar>(nameof(ProgressBar));
    }

    [Fact]
    public void APackerMadeTemplate_IsCopiedIntoTheScene_AndItsChildrenAreFoundByPath_WithTheirValues()
    {
        // The root is inactive, so finding children and copying values must also work on a hidden
        // tree.
        var popup = new ObjectDescription("popup") { Active = false };
        popup.AddComponent(nameof(Panel)).Fields["Size"] = new Vector2(400, 200);
        var button = popup.AddChild("btn_confim");
        var press = button.AddComponent(nameof(Button));
        press.Fields["AnchoredPosition"] = new Vector2(120, 60);
        press.Fields["Size"] = new Vector2(160, 48);
        button.AddChild("Text").AddComponent(nameof(Label)).Fields["Text"] = "确定";
        // Written as a double and read back below as the float 0.25, which both types hold
        // exactly.
        popup.AddChild("bar").AddComponent(nameof(ProgressBar)).Fields["Value"] = 0.25;
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("ui.ab").AddPrefab("popup", popup).ToArray())!;
        // The first Instantiate turns the packed prefab into live objects; the second, below,
        // copies those live objects. Values must survive both steps.
        var template = Instantiator.Instantiate(bundle.LoadAsset<PrefabAsset>("popup")!);
        var clicks = 0;
        template.Transform.Find("btn_confim")!.SceneObject.GetComponent<Button>()!.Clicked += () => clicks++;

        var copy = Instantiator.Instantiate(template);

        Assert.Null(copy.Transform.Parent);
        Assert.Equal("确定", copy.Transform.Find("btn_confim/Text")!.SceneObject.GetComponent<Label>()!.Text);
        var copied = copy.Transform.Find("btn_confim")!.SceneObject.GetComponent<Button>()!;
        Assert.Equal((new Vector2(120, 60), new Vector2(160, 48)), (copied.AnchoredPosition, copied.Size));
        Assert.Equal(0.25f, copy.Transform.Find("bar")!.SceneObject.GetComponent<ProgressBar>()!.Value);
        Assert.Null(copy.Transform.Find("btn_confim/Missing"));

        // Listeners belong to the object they were added to.
        copied.Click();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void AnElement_IsPlacedFromTheAnchorOfTheElementAboveIt_OrOfTheScreen()
    {
        var panel = new SceneObject(Player, "panel").AddComponent<Panel>();
        panel.Anchor = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(100, 50);
        panel.Size = new Vector2(200, 100);
        // A plain object with no interface element stands between label and panel; layout passes
        // over it to the nearest element above.
        var holder = new SceneObject(Player, "holder");
        holder.Transform.SetParent(panel.Transform);
        var label = new SceneObject(Player, "label").AddComponent<Label>();
        label.Transform.SetParent(holder.Transform);
        label.Anchor = Vector2.One;
        label.AnchoredPosition = new Vector2(-10, -5);
        label.Size = new Vector2(20, 10);
        // World position plays no part in the layout: the panel's rectangle below is the same as
        // without this line.
        panel.Transform.Position = new Vector3(9999, 0, 0);

        Assert.Equal(new Rect(0, 0, 200, 100), panel.ScreenRect);
        // The anchor (1, 1) is the panel's far corner (200, 100). The offset moves it to (190,
        // 95), and taking off half the size (10, 5) gives (180, 90).
        Assert.Equal(new Rect(180, 90, 20, 10), label.ScreenRect);
        // Without an anchor set the button sits at the screen's centre: 640 - 100 = 540 and 360 -
        // 25 = 335.
        Assert.Equal(new Rect(540, 335, 200, 50), new SceneObject(Player, "centred").AddComponent<Button>().WithSize(200, 50).ScreenRect);
    }

    [Fact]
    public void AButton_PressedByTheFinger_ClicksOnce_AndNotWhileItsObjectIsHidden()
    {
        // Centred by default, it covers x 540 to 740 and y 330 to 390, so the touch at (640, 360)
        // lands in its middle.
        var button = new SceneObject(Player, "button").AddComponent<Button>().WithSize(200, 60);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var input = InputState.Of(Player);
        // A press takes two frames: one with the finger down and one with it lifted. Both are
        // stepped because the interface sees the touches of one frame at a time.
        void Press()
        {
            input.SetTouches(new[] { new Vector2(640, 360) });
            Player.Step(Player.DefaultFrameTime);
            input.SetTouches(ReadOnlySpan<Vector2>.Empty);
            Player.Step(Player.DefaultFrameTime);
        }

        Player.Step(Player.DefaultFrameTime);
        Press();
        Assert.Equal(1, clicks);

        button.SceneObject.SetActive(false);
        Press();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AListenerThatThrows_IsLogged_AndTheOthersStillHearTheClick()
    {
        var button = new SceneObject(Player, "button").AddComponent<Button>();
        var heard = new List<string>();
        button.Clicked += () => heard.Add("first");
        // Placed between two working listeners, so the third entry shows that the click goes on
        // past the failure.
        button.Clicked += () => throw new InvalidOperationException("listener failed");
        button.Clicked += () => heard.Add("third");

        button.Click();
        Player.DestroyImmediate(button.SceneObject);
        // Clicking a destroyed button reaches no listener: the list below would otherwise hold
        // "first" and "third" twice.
        button.Click();

        Assert.Equal(new[] { "first", "third" }, heard);
        Assert.Contains(Errors, static e => e.Contains("listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void LiveElements_RecordTheirDrawing_EveryFrame_HiddenOnesNothing()
    {
        var label = new SceneObject(Player, "label").AddComponent<Label>().WithSize(400, 30);
        label.Text = "检查资源更新...";
        var bar = new SceneObject(Player, "bar").AddComponent<ProgressBar>().WithSize(400, 20);
        bar.Value = 0.5f;
        var context = GuiContext.Of(Player);

        Player.Step(Player.DefaultFrameTime);
        // Single also requires that the progress bar records no text of its own.
        var text = context.DrawList.Normal.Single(static c => c.Kind == GuiCommandKind.Text);
        Assert.Equal(label.Text, context.DrawList.Chars(text.TextStart, text.TextLength).ToString());
        // The bar spans 400 x 20 from (440, 350); a value of 0.5 fills the left 200 of it.
        Assert.Contains(context.DrawList.Normal, static c => c.Kind == GuiCommandKind.Fill && c.Rect == new Rect(440, 350, 200, 20));

        // Two ways to hide are covered at once: an inactive object and a disabled component.
        label.SceneObject.SetActive(false);
        bar.Enabled = false;
        Player.Step(Player.DefaultFrameTime);
        // With nothing left to draw, the context isn't brought up to this frame. Its frame number
        // then differs from the player's, which marks the old draw list as out of date.
        Assert.NotEqual(Player.Time.FrameCount, context.Frame);
    }
}

internal static class UiElementSizes
{
    /// <summary>
    /// Returns the element under its own type, so the call can be chained after AddComponent and
    /// the result still used as a Button or Label.
    /// </summary>
    public static T WithSize<T>(this T element, float width, float height)
        where T : UiElement
    {
        element.Size = new Vector2(width, height);
        return element;
    }
}
