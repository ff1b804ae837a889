using System.Numerics;
using System.Runtime.CompilerServices;
using Halcyrion.Engine.Gui.Fonts;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Engine.Gui;

/// <summary>
/// The immediate-mode GUI of one player. A frame's GUI begins with the first call made in it
/// (the player's frame number tells a new frame from the same one): the draw list is emptied,
/// the layout starts over at the full screen, and the pointer is read once from the player's
/// input. Controls are laid out and hit-tested at the moment they are called, against this
/// frame's input; only the answer "is the pointer covered by something drawn later" needs the
/// previous frame, whose backgrounds are remembered with their stacking order. Controls are
/// known by their call order within the frame, so one that is pressed keeps being itself as
/// long as the GUI is built the same way each frame.
/// </summary>
internal sealed partial class GuiContext
{
    private const int OverlayOrder = 1 << 20;

    private static readonly ConditionalWeakTable<Player, GuiContext> Contexts = new();

    private readonly Player _player;
    private readonly InputState _input;
    private readonly List<LayoutGroup> _groups = new();
    private readonly List<TextLine> _lines = new();
    private List<(Rect Rect, int Order)> _blockers = new();
    private List<(Rect Rect, int Order)> _blockersBefore = new();
    private int _frame = -1;
    private int _nextId;
    private int _activeId;
    private int _areaCount;
    private int _overlayDepth;
    private bool _down;
    private bool _pressed;
    private bool _released;
    private Vector2 _pointer;
    private Vector2 _hover;

    private GuiContext(Player player)
    {
        _player = player;
        _input = InputState.Of(player);
    }

    public static GuiContext Current => Of(Player.Current);

    /// <summary>The font layout measures with; headless until a window host installs a drawing one.</summary>
    public TextFont Font { get; set; } = EstimatedFont.Instance;

    public GuiSkin Skin { get; set; } = GuiSkin.CreateDefault();

    public GuiDrawList DrawList { get; } = new();

    /// <summary>The frame whose calls the draw list holds.</summary>
    public int Frame => _frame;

    public Rect LastRect { get; private set; }

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    private ref LayoutGroup Top => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_groups)[^1];

    private int Order => Top.Order + (_overlayDepth > 0 ? OverlayOrder : 0);

    private Rect CurrentClip => Top.Clip < 0 ? new Rect(0, 0, ScreenWidth, ScreenHeight) : DrawList.Clips[Top.Clip];

    public static GuiContext Of(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return Contexts.GetValue(player, static p => new GuiContext(p));
    }

    /// <summary>Starts this frame's GUI on its first call.</summary>
    public void EnsureFrame()
    {
        if (_frame == _player.Time.FrameCount)
        {
            return;
        }

        if (_groups.Count > 1)
        {
            EngineLog.Warning("[Gui] " + (_groups.Count - 1) + " area(s) or group(s) begun in frame " + _frame + " were never ended");
        }

        _frame = _player.Time.FrameCount;
        DrawList.Clear();
        (_blockers, _blockersBefore) = (_blockersBefore, _blockers);
        _blockers.Clear();
        BeginFrameControls();
        _nextId = 0;
        _areaCount = 0;
        _overlayDepth = 0;
        (ScreenWidth, ScreenHeight) = ScreenInfo.CurrentSize;
        _groups.Clear();
        _groups.Add(new LayoutGroup { Kind = LayoutKind.Root, Width = ScreenWidth, Clip = -1 });
        ReadPointer();
    }

    // One finger (the left mouse button on a desktop) is the pointer; its edges are taken
    // against the previous GUI frame, and a release is judged where the finger last was.
    private void ReadPointer()
    {
        var down = _input.TouchCount > 0;
        if (down)
        {
            _pointer = _input.GetTouch(0).Position;
        }

        _pressed = down && !_down;
        _released = !down && _down;
        _down = down;
        if (_pressed || (!down && !_released))
        {
            _activeId = 0;
        }

        _hover = down ? _pointer : _input.MousePosition;
    }

    /// <summary>True when the pointer at <paramref name="point"/> lies inside <paramref name="rect"/>, inside the clip, and under nothing drawn above <paramref name="order"/> last frame.</summary>
    private bool Hits(Rect rect, Vector2 point, int order)
    {
        if (!Contains(rect, point) || !Contains(CurrentClip, point))
        {
            return false;
        }

        foreach (var (blocker, blockerOrder) in _blockersBefore)
        {
            if (blockerOrder > order && Contains(blocker, point))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Contains(Rect rect, Vector2 point) =>
        point.X >= rect.X && point.X < rect.X + rect.Width && point.Y >= rect.Y && point.Y < rect.Y + rect.Height;
}
