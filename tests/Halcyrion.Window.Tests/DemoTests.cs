using System.Diagnostics;
using Halcyrion.Demo;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Window.Tests;

/// <summary>
/// The demo as a user starts it: its own process, from the built program beside these tests,
/// with a data folder of its own. These need a display (the test command runs under xvfb-run).
/// </summary>
public sealed class DemoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halcyrion-demo-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Demo_StartsOnTheUpdateScreen_WithItsChineseLineInChineseGlyphs_AndTheProgressBarsTrack()
    {
        var screenshot = Path.Combine(_folder, "shots", "demo.png");

        var (exitCode, errors) = RunDemo("--frames", "120", "--screenshot", screenshot, "--hidden");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + errors);
        var image = Png.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var line = new GlyphRow(image, DemoUpdateScreen.StatusColor);
        Assert.True(line.InkPixels > 6 * DemoUpdateScreen.StatusFontSize, "the line has ink: " + line.InkPixels + " pixels");
        Assert.True(line.DistinctShapes >= DemoUpdateScreen.StatusText.Length - 1, line.Blobs + " blobs of " + line.DistinctShapes + " shapes");
        var track = DemoUpdateScreen.BarTrack;
        image.AssertColour((int)(track.X + (track.Width / 2)), (int)(track.Y + (track.Height / 2)), DemoUpdateScreen.TrackColor);

        // The screen's controller read the preference from the simulated Android package and ran on to the SDK.
        Assert.Contains("[HalcySDK-Base] init", errors);
        Assert.DoesNotContain(DemoContent.PreferencePassword, errors);
    }

    [Fact]
    public void Demo_OnTheDesktopPlatform_StartsOnTheUpdateScreenToo()
    {
        var screenshot = Path.Combine(_folder, "desktop.png");

        var (exitCode, errors) = RunDemo("--frames", "30", "--screenshot", screenshot, "--hidden", "--platform", "desktop");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + errors);
        Assert.Contains("[HalcySDK-Base] init", errors);
        Assert.True(new GlyphRow(Png.Load(screenshot), DemoUpdateScreen.StatusColor).InkPixels > 0);
    }

    [Fact]
    public void TheGameScene_DrawsItsTexturesAndSprites_WithTheirPixelsWhereTheyAreLaidOut()
    {
        // The art arrives from background loads a few frames in; the last of many frames is saved.
        AssertShowsTheArt(RunGameScene(Path.Combine(_folder, "game"), 120));
    }

    [Fact]
    public void TheGameScene_GivenAFolderPackedByAnOlderDemo_PacksItAgain_AndShowsTheNewArt()
    {
        // An older demo's pack: its manifest is there, the newer bundles and the stamp are not.
        var (packed, packErrors) = RunDemo("--frames", "1", "--hidden", "--platform", "desktop");
        Assert.True(packed == 0, "exit code " + packed + ": " + packErrors);
        var res = Directory.GetDirectories(Path.Combine(_folder, "data"), "res", SearchOption.AllDirectories).Single();
        var manifest = Path.Combine(res, Halcyrion.Core.AssetPath.GetHashedFileName("manifest.ab"));
        Assert.True(File.Exists(manifest), "the first run packed a manifest at " + manifest);
        foreach (var file in Directory.GetFiles(res).Where(f => f != manifest))
        {
            File.Delete(file);
        }

        AssertShowsTheArt(RunGameScene(Path.Combine(_folder, "data", "Halcyrion"), 120));
    }

    /// <summary>The row of art, left to right: sky, tiles, gem, the split badge's restored sprite, the atlas's star.</summary>
    private static void AssertShowsTheArt(Png image)
    {
        var spacing = GuiSkin.CreateDefault().Spacing;
        var x = DemoAssets.ImagesLeft;
        x = AssertShows(image, "sky", x, DemoContent.SkyWidth, DemoContent.SkyHeight, DemoContent.Sky) + spacing;
        x = AssertShows(image, "tiles", x, DemoContent.TileSize, DemoContent.TileSize, DemoContent.Tiles) + spacing;

        // The sprite's rectangle counts rows from the texture's bottom, the tiles' colours from its top.
        var gem = DemoContent.GemRect;
        var gemTop = DemoContent.TileSize - (int)(gem.Y + gem.Height);
        x = AssertShows(image, "gem", x, (int)gem.Width, (int)gem.Height, (u, v) => DemoContent.Tiles((int)gem.X + u, gemTop + v)) + spacing;

        var badge = DemoContent.BadgeRect;
        var badgeTop = DemoContent.BadgeSize - (int)(badge.Y + badge.Height);
        x = AssertShows(image, "split badge", x, (int)badge.Width, (int)badge.Height, (u, v) => DemoContent.Badge((int)badge.X + u, badgeTop + v)) + spacing;

        var star = DemoContent.StarRect;
        var starTop = DemoContent.AtlasHeight - (int)(star.Y + star.Height);
        AssertShows(image, "atlas star", x, (int)star.Width, (int)star.Height, (u, v) => DemoContent.Atlas((int)star.X + u, starTop + v));
    }

    [Fact]
    public void Demo_WithoutAChineseFont_FallsBackToQuestionMarks_WhichTheGlyphCheckTellsApart()
    {
        // No fontconfig on the path: the demo warns and draws with raylib's default font.
        var screenshot = Path.Combine(_folder, "fallback.png");
        var empty = Directory.CreateDirectory(Path.Combine(_folder, "no-tools")).FullName;

        var (exitCode, errors) = RunDemo(new Dictionary<string, string?> { ["PATH"] = empty }, "--frames", "3", "--screenshot", screenshot, "--hidden");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + errors);
        Assert.Contains("no font able to draw Chinese", errors);
        var line = new GlyphRow(Png.Load(screenshot), DemoUpdateScreen.StatusColor);
        Assert.Equal((DemoUpdateScreen.StatusText.Length, 1), (line.Blobs, line.DistinctShapes));
    }

    [Fact]
    public void Demo_WithoutADisplay_SaysSoAndFails()
    {
        var (exitCode, errors) = RunDemo(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "1");

        Assert.Equal(1, exitCode);
        Assert.Contains("No display is available", errors);
        Assert.Contains("xvfb-run", errors);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--unknown")]
    [InlineData("--platform", "ios")]
    public void Demo_WithBadArguments_PrintsUsageAndFails(params string[] args)
    {
        var (exitCode, errors) = RunDemo(args);

        Assert.Equal(2, exitCode);
        Assert.Contains(DemoOptions.Usage, errors);
    }

    /// <summary>
    /// Compares texels spread over a picture laid out at <paramref name="left"/> (rows from the
    /// top) with the screen pixels at the middle of where each one lands; answers its right edge.
    /// </summary>
    private static float AssertShows(Png image, string name, float left, int width, int height, Func<int, int, Color32> texel)
    {
        const int Tolerance = 2;
        var size = DemoAssets.Scaled(width, height);
        var scale = size.Y / height;
        var wrong = new List<string>();
        foreach (var v in new[] { 0, height / 3, 2 * height / 3, height - 1 })
        {
            foreach (var u in new[] { 0, width / 3, 2 * width / 3, width - 1 })
            {
                var (px, py) = ((int)(left + ((u + 0.5f) * scale)), (int)(DemoAssets.Top + ((v + 0.5f) * scale)));
                var want = texel(u, v);
                var got = image[px, py];
                if (Math.Abs(got.R - want.R) > Tolerance || Math.Abs(got.G - want.G) > Tolerance || Math.Abs(got.B - want.B) > Tolerance)
                {
                    wrong.Add("texel (" + u + ", " + v + ") at (" + px + ", " + py + "): " + got + ", not " + want);
                }
            }
        }

        Assert.True(wrong.Count == 0, name + ": " + string.Join("; ", wrong));
        return left + size.X;
    }

    /// <summary>
    /// The game scene in this process (the update screen does not hand over yet), on the desktop
    /// platform with its folders under <paramref name="root"/>: <paramref name="frames"/> frames, the last one saved.
    /// </summary>
    private static Png RunGameScene(string root, int frames)
    {
        var screenshot = Path.Combine(root, "game.png");
        using (var player = new Player(new PlayerOptions { RootFolder = root }))
        {
            DemoScene.Register(player);
            player.LoadScene(DemoScene.Name);
            using var host = new WindowHost(player, new WindowOptions { Hidden = true });
            for (var i = 1; i <= frames; i++)
            {
                if (i == frames)
                {
                    host.RequestScreenshot(screenshot);
                }

                Assert.True(host.RunFrame());
            }
        }

        return Png.Load(screenshot);
    }

    private (int ExitCode, string Errors) RunDemo(params string[] args) => RunDemo(new Dictionary<string, string?>(), args);

    private (int ExitCode, string Errors) RunDemo(Dictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Halcyrion.Demo.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The demo keeps its data under the user's data folder; here that is the test's folder.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment["HOME"] = _folder;
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The demo did not end within two minutes.");
        }

        return (process.ExitCode, errors.GetAwaiter().GetResult() + output.GetAwaiter().GetResult());
    }
}
