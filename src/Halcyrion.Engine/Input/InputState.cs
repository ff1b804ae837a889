using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Halcyrion.Engine.Input;

/// <summary>
/// The keyboard, text and touch input that one player's frames see; main thread only. The
/// window host writes into it from raylib before every frame, tests write into it by hand
/// (<see cref="PressKey"/>, <see cref="TypeText"/>, <see cref="SetTouches"/>), and readers ask
/// during a frame. A write between frames belongs to the next frame: what happened "this
/// frame" (keys pressed or released, text typed, fingers that came down, wheel turns) is seen
/// by exactly that frame, held keys and fingers stay until they are released. No frame hook is
/// needed: each write stamps the frame it belongs to from the player's own clock, and a read
/// in any other frame sees no edges.
/// </summary>
public sealed class InputState
{
    private static readonly ConditionalWeakTable<Player, InputState> States = new();

    private readonly PlayerTime _time;
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly StringBuilder _text = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Vector2> _touchesBefore = new();
    private string? _textCache;
    private float _scroll;
    private int _edgeFrame;

    private InputState(PlayerTime time) => _time = time;

    /// <summary>The input of the running player.</summary>
    public static InputState Current => Of(Player.Current);

    /// <summary>Where the mouse pointer is, in pixels from the top-left corner of the screen.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Text typed this frame (printable characters only); empty when none.</summary>
    public string InputString => EdgesAreCurrent ? _textCache ??= _text.ToString() : string.Empty;

    /// <summary>Wheel notches turned this frame; positive away from the user.</summary>
    public float ScrollDelta => EdgesAreCurrent ? _scroll : 0f;

    /// <summary>Fingers on the screen. On a desktop the left mouse button is one finger at the pointer.</summary>
    public int TouchCount => _touches.Count;

    private bool EdgesAreCurrent => _edgeFrame == _time.FrameCount;

    /// <summary>The input of <paramref name="player"/>, made on first use.</summary>
    public static InputState Of(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return States.GetValue(player, static p => new InputState(p.Time));
    }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went down (and in each frame it repeats while held).</summary>
    public bool GetKeyDown(Key key) => EdgesAreCurrent && _pressed.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public bool GetKeyUp(Key key) => EdgesAreCurrent && _released.Contains(key);

    /// <summary>Finger <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1).</summary>
    public Touch GetTouch(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _touches.Count);
        var touch = _touches[index];
        return EdgesAreCurrent ? touch : touch with { Phase = TouchPhase.Stationary };
    }

    /// <summary>Puts <paramref name="key"/> down; pressing a held key again counts as a repeat.</summary>
    public void PressKey(Key key)
    {
        BeginWrite();
        _held.Add(key);
        _pressed.Add(key);
    }

    /// <summary>Lets <paramref name="key"/> go; nothing happens when it was not held.</summary>
    public void ReleaseKey(Key key)
    {
        BeginWrite();
        if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    /// <summary>Adds typed text; control characters are dropped, as a keyboard's text input never carries them.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        BeginWrite();
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                _text.Append(c);
            }
        }

        _textCache = null;
    }

    /// <summary>Turns the wheel by <paramref name="notches"/>.</summary>
    public void Scroll(float notches)
    {
        BeginWrite();
        _scroll += notches;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>
    /// The fingers now on the screen, finger i at <paramref name="positions"/>[i]; an empty span
    /// lifts them all. Each finger's phase compares it with the same finger in the frame before.
    /// </summary>
    public void SetTouches(ReadOnlySpan<Vector2> positions)
    {
        BeginWrite();
        _touches.Clear();
        for (var i = 0; i < positions.Length; i++)
        {
            var phase = i >= _touchesBefore.Count ? TouchPhase.Began
                : _touchesBefore[i] == positions[i] ? TouchPhase.Stationary
                : TouchPhase.Moved;
            _touches.Add(new Touch(i, positions[i], phase));
        }
    }

    /// <summary>Starts the next frame's edges on its first write; later writes for the same frame add to them.</summary>
    private void BeginWrite()
    {
        var frame = _time.FrameCount + 1;
        if (_edgeFrame == frame)
        {
            return;
        }

        _edgeFrame = frame;
        _pressed.Clear();
        _released.Clear();
        _text.Clear();
        _textCache = null;
        _scroll = 0f;
        _touchesBefore.Clear();
        for (var i = 0; i < _touches.Count; i++)
        {
            _touchesBefore.Add(_touches[i].Position);
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
        }
    }
}
