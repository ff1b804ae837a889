using System.Diagnostics;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Gui.Fonts;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Rendering.Gpu;
using Raylib_cs;

namespace Halcyrion.Engine.Window;

/// <summary>
/// Runs a player's frames in a raylib window on real time. One frame: a pending resolution
/// request is applied, raylib's input is copied into the player's <see cref="InputState"/>,
/// the window's size is published in <see cref="ScreenInfo"/>, a focus change reaches
/// <see cref="Player.SetFocus"/>; then, between BeginDrawing and EndDrawing,
/// <see cref="Player.Step"/> runs with the measured time since the last frame (its Drawing
/// event is where the scene draws) and right after it the GUI recorded during that same frame
/// is drawn on top. Closing the window quits the player; a player that quits ends the loop and
/// the window closes. raylib draws one window per process, so one host may be open at a time.
/// Main thread only: the thread that created the player.
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    private static WindowHost? _open;

    private readonly Player _player;
    private readonly GuiContext _gui;
    private readonly TextFont _font;
    private readonly GuiTextures _textures = new();
    private readonly Raylib_cs.Color _clearColor;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _requestGate = new();
    private ScreenResolution? _requestedResolution;
    private TimeSpan _lastFrame;
    private bool _firstFrame = true;
    private bool _focused;
    private string? _screenshot;
    private GpuDevice? _gpu;

    /// <summary>Opens the window. Fails with <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public WindowHost(Player player, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        options ??= new WindowOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        ArgumentOutOfRangeException.ThrowIfNegative(options.TargetFrameRate);
        if (_open is not null)
        {
            throw new InvalidOperationException("A window is already open: raylib draws one window per process.");
        }

        using (DisplayCheck.Acquire())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(options.Hidden ? ConfigFlags.HiddenWindow : 0);
            Raylib.InitWindow(options.Width, options.Height, options.Title ?? string.Empty);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("raylib could not open a window on this display; see its warnings above.");
        }

        _open = this;
        _player = player;
        try
        {
            // Escape belongs to the game, not to raylib's "close the window" default.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(options.TargetFrameRate);
            _clearColor = RaylibConversions.ToRaylib(options.ClearColor);
            _focused = Raylib.IsWindowFocused();
            _gpu = GpuDevice.Open();
            PublishScreen(initial: true);
            _font = LoadFont(options);
            _gui = GuiContext.Of(player);
            _gui.Font = _font;
            DeviceInfo.ResolutionRequested += OnResolutionRequested;
            _player.Drawing += DrawCameras;
            ShaderVariantCollection.WarmUpFromResources();
        }
        catch
        {
            _player.Drawing -= DrawCameras;
            _gpu?.Close();
            ScreenInfo.Current = null;
            Raylib.CloseWindow();
            _open = null;
            throw;
        }
    }

    /// <summary>False once the window has closed.</summary>
    public bool IsOpen => ReferenceEquals(_open, this);

    /// <summary>Runs frames until the window is closed or the player quits.</summary>
    public void Run()
    {
        while (RunFrame())
        {
        }
    }

    /// <summary>Runs one frame; false when the window is closed (then or before).</summary>
    public bool RunFrame()
    {
        if (!IsOpen)
        {
            return false;
        }

        if (_player.IsQuitting)
        {
            Close();
            return false;
        }

        ApplyRequestedResolution();
        RaylibInput.Feed(InputState.Of(_player));
        PublishScreen(initial: false);
        UpdateFocus();
        if (Raylib.WindowShouldClose())
        {
            _player.Quit();
            Close();
            return false;
        }

        var now = _clock.Elapsed;
        var delta = _firstFrame ? Player.DefaultFrameTime : (float)(now - _lastFrame).TotalSeconds;
        _firstFrame = false;
        _lastFrame = now;
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(_clearColor);
            _player.Step(delta);
            GuiRenderer.Render(_gui, _player.Time.FrameCount, _textures);
            SaveRequestedScreenshot();
        }
        finally
        {
            Raylib.EndDrawing();
        }

        if (_player.IsQuitting)
        {
            Close();
            return false;
        }

        return true;
    }

    /// <summary>
    /// Saves the window as a PNG file at <paramref name="path"/> once a frame has been drawn:
    /// this frame when asked during one (from a component), else the next.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshot = Path.GetFullPath(path);
    }

    /// <summary>Closes the window without quitting the player.</summary>
    public void Dispose() => Close();
}
