/*
 * Drives a real window host against a test player and checks what reaches the screen: pixels read
 * back from screenshots, the published screen information, and when the window opens and closes.
 * Drawing is done by handlers on the player's Updating event, which run inside RunFrame, and a
 * requested screenshot is written by the time that frame returns. A second host cannot be created
 * while one is open, so each test closes its window before another opens.
 */
using System.Numerics;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Window.Tests;

/// <summary>The window host in this process, under Xvfb; one window at a time.</summary>
public sealed class WindowHostTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private readonly TestPlayer _test = new();

    /// <summary>
    /// DeviceInfo is static, so it is reset before and after each test; a resolution requested in
    /// one would otherwise carry over to the next.
    /// </summary>
    public WindowHostTests() => DeviceInfo.Reset();

    public void Dispose()
    {
        _test.Dispose();
        DeviceInfo.Reset();
    }

    [Fact]
    public void GuiRecordedDuringAFrame_IsOnThatFramesScreenshot()
    {
        using var host = Open();
        var shot = Path.Combine(_test.Root, "frame.png");
        var box = new GuiStyle { Background = Red, Padding = 0 };
        _test.Player.Updating += () =>
        {
            Gui.BeginArea(new Rect(100, 100, 200, 100), box);
            Gui.EndArea();
            // The request is made in the middle of the first frame, after the box was recorded,
            // and the only RunFrame call must still write the file.
            if (_test.Player.Time.FrameCount == 1)
            {
                host.RequestScreenshot(shot);
            }
        };

        Assert.True(host.RunFrame());

        var image = Png.Load(shot);
        // The box spans x 100 to 300 and y 100 to 200, so (200, 150) is its centre, while (20, 20)
        // lies outside and shows the background.
        Assert.Equal((255, 0, 0, 255), ((int)image[200, 150].R, (int)image[200, 150].G, (int)image[200, 150].B, (int)image[200, 150].A));
        Assert.NotEqual(image[200, 150], image[20, 20]);
    }

    [Fact]
    public void Image_IsUploadedOnce_AndNoLongerDrawnOnceItsTextureIsReleased()
    {
        using var host = Open();
        var texture = new Texture2D(2, 2);
        Array.Fill(texture.Pixels, new Color32(255, 0, 0, 255));
        _test.Player.Updating += () =>
        {
            Gui.BeginArea(new Rect(100, 100, 200, 200));
            Gui.Image(texture, new Vector2(40, 40));
            Gui.EndArea();
        };
        (byte R, byte G, byte B, byte A) Frame(string name)
        {
            var shot = Path.Combine(_test.Root, name + ".png");
            // Requested before the frame runs, so the image shows that same frame; pixel (120,
            // 120) lies within the 40 by 40 picture drawn from the area's corner.
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
            return Png.Load(shot)[120, 120];
        }

        var first = Frame("first");
        // Textures change on the GPU only when uploaded; a frame that re-uploaded would show blue.
        Array.Fill(texture.Pixels, new Color32(0, 0, 255, 255));
        var second = Frame("second");
        // The handler goes on passing the released texture to Gui.Image, so the third frame also
        // shows that drawing it does not throw.
        texture.Release();
        var released = Frame("released");

        Assert.Equal((255, 0, 0, 255), ((int)first.R, (int)first.G, (int)first.B, (int)first.A));
        Assert.Equal(first, second);
        Assert.NotEqual(first, released);
    }

    [Fact]
    public void PlayerThatQuits_EndsTheLoop_AndTheWindowCloses()
    {
        var host = Open();
        _test.Player.Updating += () =>
        {
            if (_test.Player.Time.FrameCount == 3)
            {
                _test.Player.Quit();
            }
        };

        // Run returns only once the player has quit; the count of 3 below shows that no further
        // frame was begun.
        host.Run();

        Assert.Equal(3, _test.Player.Time.FrameCount);
        Assert.False(host.IsOpen);
        Assert.Null(ScreenInfo.Current);
        // A new window can open only if the first one gave up its place as the current screen.
        using var next = Open();
        Assert.True(next.IsOpen);
    }

    [Fact]
    public void ResolutionRequest_ResizesTheWindow()
    {
        using var host = Open();
        var shot = Path.Combine(_test.Root, "resized.png");

        // The new size is taken up during the next frame, and the screenshot of that frame already
        // has it.
        DeviceInfo.SetResolution(640, 480, fullScreen: true);
        host.RequestScreenshot(shot);
        host.RunFrame();

        Assert.Equal((640, 480), (ScreenInfo.Current!.Width, ScreenInfo.Current.Height));
        var image = Png.Load(shot);
        Assert.Equal((640, 480), (image.Width, image.Height));
    }

    [Fact]
    public void OpenWindow_PublishesItsSizeDensityAndDriverTexts_UntilItCloses()
    {
        // Disposed by hand further down, because the state after closing is part of what is
        // checked.
        var host = Open();

        var screen = ScreenInfo.Current;

        Assert.NotNull(screen);
        Assert.Equal((800, 600), (screen.Width, screen.Height));
        Assert.InRange(screen.Dpi, 50f, 600f);
        Assert.NotEmpty(screen.GraphicsDeviceVendor);
        Assert.NotEmpty(screen.GraphicsDeviceName);
        Assert.Contains(".", screen.GraphicsDeviceVersion);
        Assert.Throws<InvalidOperationException>(() => new WindowHost(_test.Player));
        host.Dispose();
        Assert.Null(ScreenInfo.Current);
    }

    [Fact]
    public void HiddenWindow_DrawsTheSamePixelsAsAShownOne()
    {
        // Both shots share one player, and the first window is closed when Shoot returns, which
        // lets the second open.
        var shown = Shoot(hidden: false);
        var hidden = Shoot(hidden: true);

        Assert.Equal(shown.Pixels, hidden.Pixels);
    }

    private Png Shoot(bool hidden)
    {
        var shot = Path.Combine(_test.Root, hidden ? "hidden.png" : "shown.png");
        using var host = new WindowHost(_test.Player, new WindowOptions { Width = 320, Height = 200, Hidden = hidden });
        void Draw()
        {
            Gui.Label("Halcyrion 正在检查更新");
            Gui.Button("确定");
        }

        _test.Player.Updating += Draw;
        host.RunFrame();
        host.RequestScreenshot(shot);
        host.RunFrame();
        // Without this the second call would have two handlers, and its label and button would be
        // drawn twice.
        _test.Player.Updating -= Draw;
        return Png.Load(shot);
    }

    private WindowHost Open() => new(_test.Player, new WindowOptions { Width = 800, Height = 600, Hidden = true });

}
