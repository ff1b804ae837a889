/*
 * Runs the demo's update scene in a hidden window, then judges bar and popup from the pixels of
 * screenshots. Frames pass until the GPU_LEVEL preference exists, and only then is the screen's
 * logic driven directly. Static settings outlive the player, so they are put back after the test.
 */
using Halcyrion.AssetManager.Package;
using Halcyrion.Demo;
using Halcyrion.Engine;
using Halcyrion.Engine.Components.UI;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;
using Halcyrion.Update;

namespace Halcyrion.Window.Tests;

/// <summary>The demo's update screen in this process, drawn by the window: its bar and its popups.</summary>
public sealed class UpdateScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halcyrion-update-screen-").FullName;

    public void Dispose()
    {
        AppPreference.runtime = null;
        AppPreference.PasswordSetting = string.Empty;
        UpdateController.isSDKInit = false;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void TheScreen_DrawsItsBarFilledToItsValue_AndAPopupAboveItInChineseGlyphs()
    {
        using var player = new Player(new PlayerOptions { RootFolder = _folder });
        DemoScene.Register(player);
        player.LoadScene(DemoScene.UpdateName);
        using var host = new WindowHost(player, new WindowOptions { Hidden = true });
        // At most 600 frames, so a start-up that never writes the key cannot hang the test.
        for (var i = 0; i < 600 && !player.Preferences.HasKey("GPU_LEVEL"); i++)
        {
            Assert.True(host.RunFrame());
        }

        var logic = player.FindObjectOfType<UpdateUGUILogic>()!;
        logic.SetProcessValue(0.5f);
        var bar = Shoot(host, "bar.png");
        var fill = new ProgressBar().Fill;
        // At 0.5 the bar's fill ends between x = 440 and x = 840.
        bar.AssertColour(440, 510, fill);
        bar.AssertColour(840, 510, DemoUpdateScreen.TrackColor);

        logic.PopUpOneBtnTip("程式版本异常，请重新安装!", "确定", null);
        var popup = new GlyphRow(Shoot(host, "popup.png"), Color.White, tolerance: 60);
        // The message holds eleven different Chinese characters; one placeholder box repeated for
        // each would give too few shapes.
        Assert.True(popup.DistinctShapes >= 10, popup.Blobs + " blobs of " + popup.DistinctShapes + " shapes");
    }

    private Png Shoot(WindowHost host, string name)
    {
        var path = Path.Combine(_folder, name);
        Assert.True(host.RunFrame());
        // The request is met by the next frame, so the file exists when it is loaded.
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame());
        return Png.Load(path);
    }
}
