using Halcyrion.Engine.Gui.Fonts;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Raylib_cs;

namespace Halcyrion.Engine.Window;

public sealed partial class WindowHost
{
    private TextFont LoadFont(WindowOptions options)
    {
        var cache = options.FontCacheFolder ?? Path.Combine(_player.Application.PersistentDataPath, "FontCache");
        var faces = new FontLocator(FontConfig.Run, cache).Locate(options.FontPath);
        if (faces.Count == 0)
        {
            return new DefaultFont();
        }

        EngineLog.Info("[Gui] drawing text with " + string.Join(", ", faces.Select(static f => f.Path)));
        return new FaceFont(faces);
    }

    // The density comes from the monitor's physical size (Xvfb reports 338 mm for 1280 px, 96 dpi);
    // a monitor that reports none is taken at 96 dpi times the desktop's scale.
    private void PublishScreen(bool initial)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var last = ScreenInfo.Current;
        if (!initial && last is not null && last.Width == width && last.Height == height)
        {
            return;
        }

        var dpi = last?.Dpi ?? 0f;
        if (initial)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
            dpi = millimetres > 0 ? Raylib.GetMonitorWidth(monitor) * 25.4f / millimetres : 96f * Raylib.GetWindowScaleDPI().X;
        }

        var (vendor, renderer, version) = _gpu is { } gpu ? (gpu.Vendor, gpu.Renderer, gpu.Version) : (string.Empty, string.Empty, string.Empty);
        ScreenInfo.Current = new ScreenInfo(width, height, dpi, vendor, renderer, version);
    }

    private void UpdateFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _player.SetFocus(focused);
        }
    }

    // Requests may come from any thread; the window is resized on the main thread between frames.
    // The desktop player stays windowed: a full-screen request sets the size only.
    private void OnResolutionRequested(ScreenResolution resolution)
    {
        lock (_requestGate)
        {
            _requestedResolution = resolution;
        }
    }

    private void ApplyRequestedResolution()
    {
        ScreenResolution? request;
        lock (_requestGate)
        {
            request = _requestedResolution;
            _requestedResolution = null;
        }

        if (request is { } size && (size.Width != Raylib.GetScreenWidth() || size.Height != Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(size.Width, size.Height);
        }
    }

    // The scene's draw phase: GPU copies whose owners were collected go, then the enabled cameras draw.
    private void DrawCameras()
    {
        _gpu?.Sweep();
        CameraRenderer.RenderAll(_player);
    }

    private void SaveRequestedScreenshot()
    {
        var path = _screenshot;
        if (path is not null)
        {
            _screenshot = null;
            Screenshot.Save(path);
        }
    }

    private void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        DeviceInfo.ResolutionRequested -= OnResolutionRequested;
        if (ReferenceEquals(_gui.Font, _font))
        {
            _gui.Font = EstimatedFont.Instance;
        }

        // Glyph atlases, the GUI's texture copies and every GPU object of the scene are GL
        // objects: they go while the context still exists.
        _player.Drawing -= DrawCameras;
        _font.Dispose();
        _textures.Dispose();
        _gpu?.Close();
        ScreenInfo.Current = null;
        Raylib.CloseWindow();
        _open = null;
    }
}
