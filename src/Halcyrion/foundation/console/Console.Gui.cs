/*
 * Draws the console once per frame and feeds what is typed or clicked back into Run. LateUpdate
 * reads the gestures first, then draws the window if it is open and the overlay if it has text,
 * both inside one BeginOverlay/EndOverlay pair. DrawWindow fits the page size to the screen,
 * refreshes _view from _lines and lays out header, lines and input field in that order. The styles
 * are created on first use and kept, while _input, _scroll and _focusPending carry the window's
 * state from one frame to the next.
 */
using System.Globalization;
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Core;

/// <summary>The console's window and overlay, built with the engine's immediate-mode GUI after every Update.</summary>
public sealed partial class Console
{
    /// <summary>
    /// Ties three places together: the name given to the field, the focus request on opening, and
    /// the test that Return was pressed in this field.
    /// </summary>
    internal const string InputFieldName = "PellucidConsoleInput";

    private readonly ConsoleGestures _gestures = new();
    private GuiStyle[]? _lineStyles;
    private GuiStyle? _windowStyle;
    private GuiStyle? _overlayStyle;
    private GuiStyle? _fieldStyle;
    private string _input = string.Empty;
    private Vector2 _scroll;
    /// <summary>
    /// Set when the window opens and used up by the next DrawInput, so the focus is requested once
    /// and not forced back every frame.
    /// </summary>
    private bool _focusPending;

    internal string InputText => _input;

    internal string OverlayText => _overlay.Text;

    protected override void LateUpdate()
    {
        var player = Player;
        var (width, height) = ScreenInfo.CurrentSize;
        var touchScreen = player.Platform is PlatformKind.Android or PlatformKind.IOS;
        var input = InputState.Of(player);
        // Read before the early return below, otherwise a closed console could never be opened
        // again.
        var (toggle, page) = _gestures.Read(input, touchScreen, width, height);
        if (toggle)
        {
            _view.IsOpen = !_view.IsOpen;
            _focusPending = _view.IsOpen;
        }

        if (!_view.IsOpen && _overlay.Text.Length == 0)
        {
            return;
        }

        Gui.BeginOverlay();
        try
        {
            if (_view.IsOpen)
            {
                // A toggle wins over paging in the same frame. Either one marks the key as
                // handled, so DrawInput can drop its character.
                DrawWindow(input, width, height, toggle ? 0 : page, toggle || page != 0);
            }

            DrawOverlay(width);
        }
        finally
        {
            // In a finally, so that an exception while drawing still closes the overlay.
            Gui.EndOverlay();
        }
    }

    private void DrawWindow(InputState input, float width, float height, int page, bool keyHandled)
    {
        EnsureStyles();
        var lineHeight = _lineStyles![0].LineHeight;
        var window = new Rect(0, 0, width, MathF.Floor(height * 0.6f));
        // What is left for the lines after the padding and three rows of line height plus 16. With
        // a screen height of 1000, padding 6 and line height 20: 600 - 12 - 108 = 480, which gives
        // 24 lines per page.
        var body = window.Height - (2 * _windowStyle!.Padding) - (3 * (lineHeight + 16f));
        // Set before paging and Refresh, so both work with the current screen size. The minimum of
        // 1 covers a window too low for even one line, where body may be negative.
        _view.LinesPerPage = Math.Max(1, (int)(body / lineHeight));
        if (page < 0)
        {
            _view.PageBack();
        }
        else if (page > 0)
        {
            _view.PageForward();
        }

        _view.Refresh(_lines);
        Gui.BeginArea(window, _windowStyle);
        DrawHeader();
        // While the newest lines are followed, the huge offset asks for the bottom; otherwise the
        // position returned last frame is kept.
        _scroll = Gui.BeginScrollView(_view.FollowsNewest ? new Vector2(0, float.MaxValue) : _scroll, Math.Max(lineHeight, body));
        var (start, count) = _view.PageRange();
        for (var i = start; i < start + count; i++)
        {
            var line = _view.Lines[i];
            // The display text is built on first drawing and stored in the message, so later
            // frames reuse it.
            if (line.formatted.Length == 0)
            {
                line.formatted = line.type == MessageType.INPUT ? "Enter> " + line.text : line.text;
            }

            Gui.Label(line.formatted, _lineStyles[(int)line.type]);
        }

        Gui.EndScrollView();
        // Leaves 120 beside the field but never makes it narrower than 80: a width of 800 gives
        // 680, a width of 150 gives 80.
        _fieldStyle!.FixedWidth = Math.Max(80f, window.Width - 120f);
        DrawInput(input, keyHandled);
        Gui.EndArea();
    }

    private void DrawHeader()
    {
        Gui.BeginHorizontal();
        var channel = _view.Channel ?? "main";
        var shown = _view.ShownType == ConsoleView.AllTypes ? "ALL" : ((MessageType)_view.ShownType).ToString();
        // Page counts from zero, hence the + 1 for display.
        var pages = (_view.Page + 1).ToString(CultureInfo.InvariantCulture) + "/" + _view.PageCount.ToString(CultureInfo.InvariantCulture);
        Gui.Label(TypeFullName + "  [" + channel + " | " + shown + "]  " + pages);
        // Loops over a copy, so a command started by a button may itself add or remove buttons.
        foreach (var (label, command) in SnapshotButtons())
        {
            if (Gui.Button("[" + label + "]"))
            {
                RunFromWindow(command);
            }
        }

        Gui.EndHorizontal();
    }

    private void DrawInput(InputState input, bool keyHandled)
    {
        if (_focusPending)
        {
            Gui.FocusControl(InputFieldName);
            _focusPending = false;
        }

        Gui.BeginHorizontal();
        // Has to stay directly before TextField, since the name goes to the next control.
        Gui.SetNextControlName(InputFieldName);
        var typed = input.InputString;
        var value = Gui.TextField(_input, _fieldStyle);
        // Keys that toggled or paged also arrive as typed text; they are not part of the command.
        if (keyHandled && typed.Length > 0 && value.EndsWith(typed, StringComparison.Ordinal))
        {
            // With "fps" in the field and "]" pressed to turn the page, the field returns "fps]"
            // and "fps" is kept.
            value = value[..^typed.Length];
        }

        var submit = Gui.Button("Enter") || (Gui.FocusedControlName == InputFieldName && input.GetKeyDown(Key.Return));
        Gui.EndHorizontal();
        if (input.GetKeyDown(Key.UpArrow))
        {
            // Run adds a line to the history only after its handler has returned, so unknown words
            // and failed commands do not come up here.
            value = _history.Previous();
        }
        else if (input.GetKeyDown(Key.DownArrow))
        {
            value = _history.Next();
        }

        _input = value;
        if (submit)
        {
            // Cleared before the command runs; value still holds the text to execute.
            _input = string.Empty;
            RunFromWindow(value);
        }
    }

    private void DrawOverlay(float width)
    {
        var text = _overlay.Text;
        if (text.Length == 0)
        {
            return;
        }

        // Needed here too, because the overlay can be drawn while the window is closed and
        // DrawWindow has not run.
        EnsureStyles();
        // A strip 420 wide at the right edge and one line high: on a width of 1280 it starts at
        // 860.
        Gui.BeginArea(new Rect(width - 420f, 0, 420f, _overlayStyle!.LineHeight + (2 * _overlayStyle.Padding)));
        Gui.Label(text, _overlayStyle);
        Gui.EndArea();
    }

    // Typed input and buttons run like ProcessCmd; a failing handler is logged rather than
    // thrown out of the frame, which would only skip the rest of the window.
    private void RunFromWindow(string command)
    {
        try
        {
            Run(command);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }
    }

    private void EnsureStyles()
    {
        // _lineStyles stands for the whole set: once it exists, nothing is rebuilt.
        if (_lineStyles is not null)
        {
            return;
        }

        var touch = _player!.Platform is PlatformKind.Android or PlatformKind.IOS;
        var size = touch ? 24f : 14f;
        // Indexed by the numeric message type, so it needs a slot for every value from 0 to
        // ENGINE.
        _lineStyles = new GuiStyle[(int)MessageType.ENGINE + 1];
        for (var i = 0; i < _lineStyles.Length; i++)
        {
            _lineStyles[i] = new GuiStyle(Gui.Skin.Label) { FontSize = size, Padding = 1f, TextColor = Message.ColorOf((MessageType)i), WordWrap = true };
        }

        _windowStyle = new GuiStyle(Gui.Skin.Box) { FontSize = size, Padding = 6f, Background = new Color(0f, 0f, 0f, 0.85f) };
        _fieldStyle = new GuiStyle(Gui.Skin.TextField) { FontSize = size };
        _overlayStyle = new GuiStyle(Gui.Skin.Label) { FontSize = size, Alignment = TextAlignment.Right, TextColor = new Color(0.4f, 1f, 0.4f, 1f) };
    }
}
