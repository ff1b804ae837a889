/*
 * Keeps the stack of layout groups that decides where the next control goes. Begin calls push a
 * group, Allocate and Advance move the top group's cursor, and Pop removes the group after
 * checking its kind. An area sits at screen coordinates and leaves its parent's cursor alone,
 * while a horizontal group reports its used size to the parent when it ends. Pairs must close
 * within one frame, because EnsureFrame resets the stack and the overlay depth.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal sealed partial class GuiContext
{
    public void BeginArea(Rect rect, GuiStyle? style)
    {
        EnsureFrame();
        var order = ++_areaCount;
        // Later areas get higher numbers and so cover earlier ones in Hits; the second area of a
        // frame, opened in an overlay, blocks as 2 + 1048576. The group below keeps the plain
        // number because the Order property adds the overlay part itself.
        var layerOrder = order + (_overlayDepth > 0 ? OverlayOrder : 0);
        var inset = 0f;
        if (style is not null)
        {
            DrawBox(rect, style.Background, style.Border);
            inset = style.Padding;
            if (style.Background.A > 0f)
            {
                // Covers what was drawn before it, from the next frame's point of view.
                _blockers.Add((rect, layerOrder));
            }
        }

        var clip = DrawList.AddClip(Intersect(rect, CurrentClip));
        _groups.Add(new LayoutGroup
        {
            Kind = LayoutKind.Area,
            X = rect.X + inset,
            Y = rect.Y + inset,
            Width = Math.Max(0f, rect.Width - (2 * inset)),
            Cursor = rect.Y + inset,
            Clip = clip,
            Order = order,
        });
    }

    public void EndArea() => Pop(LayoutKind.Area, "EndArea", "BeginArea");

    public void BeginHorizontal()
    {
        EnsureFrame();
        ref var parent = ref Top;
        var group = parent;
        group.Kind = LayoutKind.Horizontal;
        group.X = parent.Horizontal ? parent.Cursor : parent.X;
        group.Y = parent.Horizontal ? parent.Y : parent.Cursor;
        group.Width = parent.Horizontal ? Math.Max(0f, parent.X + parent.Width - parent.Cursor) : parent.Width;
        group.Cursor = group.X;
        group.Extent = 0f;
        // The parent ref must not be used after this line, as Add may move the list to new
        // storage.
        _groups.Add(group);
    }

    public void EndHorizontal()
    {
        var group = Top;
        Pop(LayoutKind.Horizontal, "EndHorizontal", "BeginHorizontal");
        // Advance leaves spacing after the last control, so it is taken off here: from X 10 with
        // spacing 4, widths 50 and 30 bring the cursor to 98 and used to 84. An empty group gives
        // 0.
        var used = Math.Max(0f, group.Cursor - Skin.Spacing - group.X);
        Advance(new Rect(group.X, group.Y, used, group.Extent));
    }

    public void BeginOverlay()
    {
        EnsureFrame();
        _overlayDepth++;
    }

    public void EndOverlay()
    {
        EnsureFrame();
        if (_overlayDepth == 0)
        {
            throw new InvalidOperationException("Gui.EndOverlay was called without a matching Gui.BeginOverlay.");
        }

        _overlayDepth--;
    }

    public void Space(float pixels)
    {
        EnsureFrame();
        ref var group = ref Top;
        group.Cursor += Math.Max(0f, pixels);
    }

    /// <summary>
    /// The next control's rectangle: in a vertical group the group's width (or the style's fixed
    /// width) by <paramref name="height"/>, in a horizontal group <paramref name="naturalWidth"/>
    /// (or the fixed width) by the same height. The group's cursor moves past it.
    /// </summary>
    private Rect Allocate(float naturalWidth, float height, GuiStyle style)
    {
        ref var group = ref Top;
        var width = style.FixedWidth > 0f ? style.FixedWidth : group.Horizontal ? naturalWidth : group.Width;
        var rect = group.Horizontal
            ? new Rect(group.Cursor, group.Y, width, height)
            : new Rect(group.X, group.Cursor, width, height);
        Advance(rect);
        LastRect = rect;
        return rect;
    }

    private void Advance(Rect rect)
    {
        ref var group = ref Top;
        if (group.Horizontal)
        {
            group.Cursor = rect.X + rect.Width + Skin.Spacing;
            group.Extent = Math.Max(group.Extent, rect.Height);
        }
        else
        {
            group.Cursor = rect.Y + rect.Height + Skin.Spacing;
            group.Extent = Math.Max(group.Extent, rect.Width);
        }
    }

    private void Pop(LayoutKind kind, string end, string begin)
    {
        EnsureFrame();
        // The root group at index 0 is kept, so Top still has a group to refer to.
        if (_groups.Count < 2 || Top.Kind != kind)
        {
            throw new InvalidOperationException("Gui." + end + " was called without a matching Gui." + begin + ".");
        }

        _groups.RemoveAt(_groups.Count - 1);
    }

    /// <summary>
    /// Rectangles that do not meet give a zero size, which contains no point, instead of a negative
    /// one.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x, y, Math.Max(0f, right - x), Math.Max(0f, bottom - y));
    }
}
