using System.Numerics;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal sealed partial class GuiContext
{
    public void Image(Texture2D? texture, Vector2? size)
    {
        EnsureFrame();
        var whole = texture is null ? default : new Rect(0, 0, texture.Width, texture.Height);
        Image(EngineAsset.Alive(texture) ? texture : null, whole, size);
    }

    public void Image(Sprite? sprite, Vector2? size)
    {
        EnsureFrame();
        var texture = EngineAsset.Alive(sprite) && EngineAsset.Alive(sprite!.Texture) ? sprite.Texture : null;
        Image(texture, sprite?.Rect ?? default, size);
    }

    /// <summary>
    /// Lays the image out at exactly its size (an image keeps its proportions, unlike text
    /// controls, which take a vertical group's width) and records it when there is something
    /// to draw. A missing or released texture still takes its place, so the screen does not
    /// jump when it arrives.
    /// </summary>
    private void Image(Texture2D? texture, Rect area, Vector2? size)
    {
        var (width, height) = size is { } wanted ? (Length(wanted.X), Length(wanted.Y)) : (area.Width, area.Height);
        ref var group = ref Top;
        var rect = group.Horizontal
            ? new Rect(group.Cursor, group.Y, width, height)
            : new Rect(group.X, group.Cursor, width, height);
        Advance(rect);
        LastRect = rect;
        if (texture is not null && width > 0f && height > 0f)
        {
            // Sprite rectangles count rows from the bottom; the GPU copy holds them from the top.
            var source = area with { Y = texture.Height - area.Y - area.Height };
            AddCommand(new GuiCommand(GuiCommandKind.Image, rect, Color.White, Top.Clip, Texture: texture, Source: source));
        }
    }

    private static float Length(float pixels) => float.IsNaN(pixels) ? 0f : Math.Max(0f, pixels);
}
