/*
 * Checks how GUI images take up space and what they add to the draw list. Each test draws in a
 * GuiDriver callback, runs one frame, and then compares rectangles or recorded commands. LastRect
 * changes with each control, so it is saved inside the callback straight after the control it
 * belongs to.
 */
using System.Numerics;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;

namespace Halcyrion.Engine.Tests.Gui;

public class GuiImageTests
{
    /// <summary>
    /// The cases are no size given, which uses the texture's 64 x 32; a given size, which wins over
    /// it; and negative and NaN sides, which both count as 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 64f, 32f)]
    [InlineData(true, 128f, 16f, 128f, 16f)]
    [InlineData(true, -5f, float.NaN, 0f, 0f)]
    public void Image_InAnArea_TakesItsOwnSizeAtTheCursor_AndTheNextControlGoesBelowIt(bool sized, float width, float height, float expectedWidth, float expectedHeight)
    {
        var texture = new Texture2D(64, 32);
        Rect above = default, image = default, below = default;
        using var gui = new GuiDriver(() =>
        {
            GuiApi.BeginArea(new Rect(10, 20, 600, 400));
            GuiApi.Label("above");
            above = GuiApi.LastRect;
            GuiApi.Image(texture, sized ? new Vector2(width, height) : null);
            image = GuiApi.LastRect;
            GuiApi.Label("below");
            below = GuiApi.LastRect;
            GuiApi.EndArea();
        });

        gui.Frame();

        var spacing = GuiApi.Skin.Spacing;
        // The area has no style, so the image starts exactly at its left edge, 10, and one spacing
        // under the label.
        Assert.Equal(new Rect(10, above.Y + above.Height + spacing, expectedWidth, expectedHeight), image);
        // The spacing is added even after an image of height 0.
        Assert.Equal(image.Y + expectedHeight + spacing, below.Y);
    }

    [Fact]
    public void Images_InARow_SitSideBySide_AndTheRowIsAsHighAsTheTallest()
    {
        var texture = new Texture2D(8, 8);
        // The sprite covers 4 x 4 of an 8 x 8 texture, so a 4 x 4 result shows that its own
        // rectangle sets the size.
        var sprite = new Sprite(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var rects = new Rect[3];
        using var gui = new GuiDriver(() =>
        {
            GuiApi.BeginArea(new Rect(0, 0, 600, 400));
            GuiApi.BeginHorizontal();
            GuiApi.Image(texture, new Vector2(40, 70));
            rects[0] = GuiApi.LastRect;
            GuiApi.Image(sprite);
            rects[1] = GuiApi.LastRect;
            GuiApi.EndHorizontal();
            GuiApi.Label("below");
            rects[2] = GuiApi.LastRect;
            GuiApi.EndArea();
        });

        gui.Frame();

        var spacing = GuiApi.Skin.Spacing;
        Assert.Equal(new Rect(0, 0, 40, 70), rects[0]);
        Assert.Equal(new Rect(40 + spacing, 0, 4, 4), rects[1]);
        // The first image is 70 high and the second 4; the label must clear the taller one.
        Assert.Equal(70 + spacing, rects[2].Y);
    }

    /// <summary>
    /// Sprite rectangles count rows from the bottom and the recorded source from the top, so top =
    /// 16 - (y + height). For y = 2 and height 6 that is 8; for y = 0 and height 4 it is 12.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 32f, 16f, 0f)]
    [InlineData(4f, 2f, 8f, 6f, 8f)]
    [InlineData(0f, 0f, 32f, 4f, 12f)]
    public void Sprite_IsRecordedAsItsRectangle_WithRowsCountedFromTheTop(float x, float y, float width, float height, float top)
    {
        var texture = new Texture2D(32, 16);
        var sprite = new Sprite(texture, new Rect(x, y, width, height), new Vector2(0.5f, 0.5f));
        using var gui = new GuiDriver(() => GuiApi.Image(sprite, new Vector2(50, 50)));

        gui.Frame();

        // Single also proves that the image adds one command and nothing else.
        var command = Assert.Single(GuiContext.Of(gui.Player).DrawList.Normal);
        Assert.Equal((GuiCommandKind.Image, texture), (command.Kind, command.Texture));
        Assert.Equal(new Rect(x, top, width, height), command.Source);
        // The sprite is stretched to the requested 50 x 50; its own size affects the source alone.
        Assert.Equal(new Rect(0, 0, 50, 50), command.Rect);
    }

    [Theory]
    [InlineData("no texture")]
    [InlineData("released texture")]
    [InlineData("no sprite")]
    [InlineData("released sprite")]
    [InlineData("sprite of a released texture")]
    public void NothingToDraw_KeepsTheImagesSpace_AndRecordsNothing(string missing)
    {
        var texture = new Texture2D(16, 16);
        var sprite = new Sprite(texture, new Rect(0, 0, 16, 16), Vector2.Zero);
        // Both names containing "released texture" release the texture, so the sprite in the last
        // case is itself intact. The two "no" cases release nothing and pass null below.
        if (missing is "released sprite")
        {
            sprite.Release();
        }
        else if (missing.Contains("released texture", StringComparison.Ordinal))
        {
            texture.Release();
        }

        var rect = default(Rect);
        using var gui = new GuiDriver(() =>
        {
            switch (missing)
            {
                case "no texture":
                    // The cast picks the texture overload, since a bare null would fit the sprite
                    // one as well.
                    GuiApi.Image((Texture2D?)null, new Vector2(30, 20));
                    break;
                case "released texture":
                    GuiApi.Image(texture, new Vector2(30, 20));
                    break;
                default:
                    GuiApi.Image(missing is "no sprite" ? null : sprite, new Vector2(30, 20));
                    break;
            }

            rect = GuiApi.LastRect;
        });

        gui.Frame();

        // The layout must not shift when an image is missing, so the requested 30 x 20 is still
        // taken.
        Assert.Equal(new Rect(0, 0, 30, 20), rect);
        Assert.DoesNotContain(GuiContext.Of(gui.Player).DrawList.Normal, command => command.Kind == GuiCommandKind.Image);
    }
}
