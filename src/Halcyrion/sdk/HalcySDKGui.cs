using Halcyrion.Engine;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Core;

/// <summary>
/// The no-SDK sign-in panel: a text field with the token and a "Confirm" button in the middle
/// third of the screen, drawn with the engine's immediate-mode GUI every frame until confirmed.
/// </summary>
public sealed class HalcySDKGui : Component
{
    /// <summary>Run with the panel's text when "Confirm" is pressed.</summary>
    public Action<string>? onConfirm;

    /// <summary>The text shown and edited in the field.</summary>
    public string value = string.Empty;

    protected override void LateUpdate()
    {
        var (width, height) = ScreenInfo.CurrentSize;

        // A screen under 15 pixels high would ask for a zero font size, which no style takes.
        var fontSize = Math.Max(1, height / 15);
        Gui.BeginArea(new Rect(width / 3, height / 3, width / 3, height / 3));
        try
        {
            value = Gui.TextField(value, new GuiStyle(Gui.Skin.TextField) { FontSize = fontSize });
            if (Gui.Button("Confirm", new GuiStyle(Gui.Skin.Button) { FontSize = fontSize }))
            {
                // The panel goes at the end of the frame either way; asking first marks it as
                // closing, so a sign-in started from the confirm action opens a panel of its own.
                Player.Destroy(SceneObject);
                onConfirm?.Invoke(value);
            }
        }
        finally
        {
            Gui.EndArea();
        }
    }
}
