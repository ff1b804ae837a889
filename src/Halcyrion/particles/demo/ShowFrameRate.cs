// demo/: components that scenes showing or testing particle effects place on their objects; nothing in the particle system uses them.
using System.Globalization;
using Halcyrion.Engine;
using Halcyrion.Engine.Components.UI;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Particles;

/// <summary>Shows the frame rate from the smoothed frame time: in <see cref="text"/>, or as a label at the top, from the middle of the screen.</summary>
public sealed class ShowFrameRate : Component
{
    /// <summary>The label whose text is replaced; none draws a GUI label instead.</summary>
    public Label? text;

    /// <summary>1 over the smoothed frame time, with one decimal, as "62.5".</summary>
    internal static string FrameRateText(float smoothDeltaTime) => (1f / smoothDeltaTime).ToString("f1", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var rate = FrameRateText(Player.Time.SmoothDeltaTime);
        if (text is { } label && label.IsAlive)
        {
            label.Text = rate;
            return;
        }

        Gui.BeginArea(new Rect(ScreenInfo.CurrentSize.Width / 2f, 0f, 150f, 50f));
        Gui.Label(rate);
        Gui.EndArea();
    }
}
