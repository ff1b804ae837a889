using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal sealed partial class GuiContext
{
    private const float WheelStep = 40f;

    // A view takes its group's width, whatever the skin's styles say.
    private static readonly GuiStyle ViewStyle = new();

    private Dictionary<int, float> _contentHeights = new();
    private Dictionary<int, float> _contentHeightsBefore = new();
    private int _dragId;
    private Vector2 _dragFrom;

    /// <summary>
    /// Opens a view <paramref name="height"/> pixels high whose content scrolls by the wheel (over
    /// the view) or by dragging a finger in it. The position answered is clamped to the content's
    /// height as it was last frame (only End knows this frame's), so a caller may ask for
    /// <see cref="float.MaxValue"/> to follow the end; on its first frame a view starts at the top.
    /// </summary>
    public Vector2 BeginScrollView(Vector2 position, float height)
    {
        EnsureFrame();
        var id = ++_nextId;
        var order = Order;
        var view = Allocate(0f, Math.Max(0f, height), ViewStyle);
        if (_pressed && Hits(view, _pointer, order))
        {
            _dragId = id;
            _dragFrom = _pointer;
        }

        if (_dragId == id && _down)
        {
            position.Y -= _pointer.Y - _dragFrom.Y;
            _dragFrom = _pointer;
        }

        var wheel = _input.ScrollDelta;
        if (wheel != 0f && Hits(view, _hover, order))
        {
            position.Y -= wheel * WheelStep;
        }

        var content = _contentHeightsBefore.GetValueOrDefault(id);
        position.Y = float.IsNaN(position.Y) ? 0f : Math.Clamp(position.Y, 0f, Math.Max(0f, content - view.Height));
        position.X = 0f;
        var clip = DrawList.AddClip(Intersect(view, CurrentClip));
        _groups.Add(new LayoutGroup
        {
            Kind = LayoutKind.Scroll,
            X = view.X,
            Y = view.Y - position.Y,
            Width = view.Width,
            Cursor = view.Y - position.Y,
            Clip = clip,
            Order = Top.Order,
            ScrollId = id,
            View = view,
        });
        return position;
    }

    public void EndScrollView()
    {
        var group = Top;
        Pop(LayoutKind.Scroll, "EndScrollView", "BeginScrollView");
        _contentHeights[group.ScrollId] = Math.Max(0f, group.Cursor - Skin.Spacing - group.Y);
        LastRect = group.View;
    }

    private void BeginFrameScrolls()
    {
        (_contentHeights, _contentHeightsBefore) = (_contentHeightsBefore, _contentHeights);
        _contentHeights.Clear();
        if (!_down)
        {
            _dragId = 0;
        }
    }
}
