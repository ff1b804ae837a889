using System.Numerics;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Engine.Components.UI;

/// <summary>
/// A retained user-interface element: a rectangle of <see cref="Size"/> pixels whose centre sits
/// at <see cref="AnchoredPosition"/> from its anchor point, the point <see cref="Anchor"/> (0 to 1
/// across and down) of the nearest element above it, or of the screen. The scene object's
/// transform does not move it. Shown while it is live (enabled, its object active), drawn once a
/// frame through the immediate-mode GUI, so it draws with the GUI's fonts and answers the same
/// input; later objects draw over earlier ones.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Pixels from the anchor point to the centre, x to the right, y downwards.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Width and height in pixels.</summary>
    public Vector2 Size { get; set; } = new(100f, 30f);

    /// <summary>The anchor point in the parent's rectangle: (0, 0) its top-left corner, (0.5, 0.5) its centre.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the element is on the screen now, in pixels from the top-left corner.</summary>
    public Rect ScreenRect
    {
        get
        {
            var parent = ParentRect();
            var centre = new Vector2(
                parent.X + (parent.Width * Anchor.X) + AnchoredPosition.X,
                parent.Y + (parent.Height * Anchor.Y) + AnchoredPosition.Y);
            return new Rect(centre.X - (Size.X / 2), centre.Y - (Size.Y / 2), Size.X, Size.Y);
        }
    }

    /// <summary>Records this frame's drawing (and reads this frame's input) at <paramref name="rect"/>.</summary>
    protected abstract void Draw(Rect rect);

    protected internal override void LateUpdate() => Draw(ScreenRect);

    private Rect ParentRect()
    {
        for (var above = Transform.Parent; above is not null; above = above.Parent)
        {
            if (above.SceneObject.GetComponent<UiElement>() is { } element)
            {
                return element.ScreenRect;
            }
        }

        var screen = ScreenInfo.Current;
        return new Rect(0f, 0f, screen?.Width ?? DeviceInfo.Current.ScreenWidth, screen?.Height ?? DeviceInfo.Current.ScreenHeight);
    }
}
