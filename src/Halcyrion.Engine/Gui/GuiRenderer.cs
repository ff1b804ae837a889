using System.Numerics;
using System.Text;
using Halcyrion.Engine.Gui.Fonts;
using Raylib_cs;
using static Halcyrion.Engine.Rendering.Gpu.RaylibConversions;

namespace Halcyrion.Engine.Gui;

/// <summary>
/// Draws a frame's GUI record with raylib, inside the frame's BeginDrawing/EndDrawing: the
/// normal layer, then the overlay. Clips become scissor rectangles (raylib's scissor does not
/// nest, which is why every clip was intersected with its parent when it was recorded).
/// </summary>
internal static class GuiRenderer
{
    /// <summary>
    /// Draws <paramref name="context"/>'s record when it belongs to <paramref name="frame"/>, its
    /// images from the GPU copies in <paramref name="textures"/>; a frame without GUI calls draws nothing.
    /// </summary>
    public static void Render(GuiContext context, int frame, GuiTextures textures)
    {
        textures.FreeUnused();
        if (context.Frame != frame)
        {
            return;
        }

        context.Font.Upload();
        var clip = -1;
        Draw(context, textures, context.DrawList.Normal, ref clip);
        Draw(context, textures, context.DrawList.Overlay, ref clip);
        if (clip >= 0)
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Draw(GuiContext context, GuiTextures textures, List<GuiCommand> commands, ref int clip)
    {
        var list = context.DrawList;
        foreach (var command in commands)
        {
            if (command.Clip != clip)
            {
                if (clip >= 0)
                {
                    Raylib.EndScissorMode();
                }

                clip = command.Clip;
                if (clip >= 0)
                {
                    var area = list.Clips[clip];
                    Raylib.BeginScissorMode((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
                }
            }

            switch (command.Kind)
            {
                case GuiCommandKind.Fill:
                    Raylib.DrawRectangleRec(ToRaylib(command.Rect), ToRaylib(command.Color));
                    break;
                case GuiCommandKind.Outline:
                    Raylib.DrawRectangleLinesEx(ToRaylib(command.Rect), 1f, ToRaylib(command.Color));
                    break;
                case GuiCommandKind.Image:
                    if (textures.Get(command.Texture!) is { } texture)
                    {
                        Raylib.DrawTexturePro(texture, ToRaylib(command.Source), ToRaylib(command.Rect), Vector2.Zero, 0f, ToRaylib(command.Color));
                    }

                    break;
                default:
                    DrawText(context.Font, list, command);
                    break;
            }
        }
    }

    private static void DrawText(TextFont font, GuiDrawList list, GuiCommand command)
    {
        var chars = list.Chars(command.TextStart, command.TextLength);
        var position = new Vector2(command.Rect.X, command.Rect.Y + ((TextFont.LineHeight(command.FontSize) - command.FontSize) / 2));
        var run = command.FirstRun;
        var color = ToRaylib(list.Runs[run].Color);
        var i = 0;
        while (i < chars.Length)
        {
            var at = command.TextStart + i;
            if (run + 1 < list.Runs.Count && list.Runs[run + 1].Start <= at)
            {
                run = list.RunAt(run, at);
                color = ToRaylib(list.Runs[run].Color);
            }

            Rune.DecodeFromUtf16(chars[i..], out var rune, out var used);
            if (!Rune.IsControl(rune))
            {
                position.X += font.Draw(rune.Value, position, command.FontSize, color);
            }

            i += used;
        }
    }
}
