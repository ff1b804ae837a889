using System.Diagnostics;
using System.Net;
using Halcyrion.AssetManager.Package;
using Halcyrion.Content;
using Halcyrion.ContentServing;
using Halcyrion.Core;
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
    private readonly string _folder = Directory.CreateTempSubdirectory("demo-run-").FullName;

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
        // The bar is full by now (the update is done); the track shows around it.
        var track = DemoUpdateScreen.BarTrack;
        image.AssertColour((int)(track.X + (track.Width / 2)), (int)track.Y + 2, DemoUpdateScreen.TrackColor);

        // The screen's controller read the preference from the simulated Android package, updated and asked for the sign-in.
        Assert.Contains("[HalcySDK-Base] Login", errors);
        Assert.DoesNotContain(DemoContent.PreferencePassword, errors);
    }

    [Fact]
    public void Demo_OnTheDesktopPlatform_StartsOnTheUpdateScreenToo()
    {
        var screenshot = Path.Combine(_folder, "desktop.png");

        var (exitCode, errors) = RunDemo("--frames", "30", "--screenshot", screenshot, "--hidden", "--platform", "desktop");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + errors);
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

    /// <summary>
    /// The row of art, left to right: sky, tiles, gem, the split badge's restored sprite, the
    /// atlas's star, each compared with the source image of content <paramref name="version"/>.
    /// </summary>
    private static void AssertShowsTheArt(Png image, string version = "v1")
    {
        var spacing = GuiSkin.CreateDefault().Spacing;
        var (sky, tiles, badge, atlas) = (Source(version, "sky.tga"), Source(version, "tiles.tga"), Source(version, "badge.tga"), Source(version, "atlas.tga"));
        var x = DemoAssets.ImagesLeft;
        x = AssertShows(image, "sky", x, sky.Width, sky.Height, Texels(sky)) + spacing;
        x = AssertShows(image, "tiles", x, tiles.Width, tiles.Height, Texels(tiles)) + spacing;

        // A sprite's rectangle counts rows from the texture's bottom, the image's rows from its top.
        var gem = DemoContent.GemRect;
        var gemTop = tiles.Height - (int)(gem.Y + gem.Height);
        x = AssertShows(image, "gem", x, (int)gem.Width, (int)gem.Height, (u, v) => Texels(tiles)((int)gem.X + u, gemTop + v)) + spacing;

        var badgeRect = DemoContent.BadgeRect;
        var badgeTop = badge.Height - (int)(badgeRect.Y + badgeRect.Height);
        x = AssertShows(image, "split badge", x, (int)badgeRect.Width, (int)badgeRect.Height, (u, v) => Texels(badge)((int)badgeRect.X + u, badgeTop + v)) + spacing;

        var star = DemoContent.StarRect;
        var starTop = atlas.Height - (int)(star.Y + star.Height);
        AssertShows(image, "atlas star", x, (int)star.Width, (int)star.Height, (u, v) => Texels(atlas)((int)star.X + u, starTop + v));
    }

    /// <summary>A source image of the demo's description files, as shipped beside the demo.</summary>
    private static Png Source(string version, string file) => Png.Load(Path.Combine(AppContext.BaseDirectory, "content", "demo", version, "src", file));

    private static Func<int, int, Color32> Texels(Png image) => (x, y) =>
    {
        var (r, g, b, a) = image[x, y];
        return new Color32(r, g, b, a);
    };

    [Fact]
    public void Demo_UpdatesFromItsEmbeddedContentServer_SignsIn_AndShowsTheUpdatedContent()
    {
        var screenshot = Path.Combine(_folder, "updated.png");

        var (exitCode, output) = RunDemo("--frames", "400", "--screenshot", screenshot, "--hidden", "--sign-in");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + output);
        Assert.Contains("Serving the demo's content version 2", output);
        Assert.Contains("[HalcySDK-Base] Login", output);

        // The sky changed in version 2; the rest came through the update unchanged.
        Assert.NotEqual(Source("v1", "sky.tga").Pixels, Source("v2", "sky.tga").Pixels);
        AssertShowsTheArt(Png.Load(screenshot), "v2");
        var downloads = Directory.GetFiles(Path.Combine(_folder, "data", "Halcyrion", "persistent", "res"));
        Assert.Contains(downloads, static f => Path.GetFileName(f) == Halcyrion.Core.AssetPath.GetHashedFileName("demo_news.ab"));
        Assert.DoesNotContain(downloads, static f => Path.GetFileName(f) == Halcyrion.Core.AssetPath.GetHashedFileName("demo_ui.ab"));
    }

    [Fact]
    public void Demo_WithAContentServerAddress_UpdatesFromThatServer_AndServesNothingItself()
    {
        using var server = ServeVersionTwo();
        var screenshot = Path.Combine(_folder, "server.png");

        var (exitCode, output) = RunDemo("--server", server.BaseUrl + "/", "--frames", "400", "--screenshot", screenshot, "--hidden", "--sign-in");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + output);
        Assert.DoesNotContain("Serving", output);
        AssertShowsTheArt(Png.Load(screenshot), "v2");
    }

    [Fact]
    public void Demo_OnAPackageFolder_ReadsItsPreferenceWithThePasswordOfTheEnvironment_NeverShowingIt()
    {
        const string TeamPassword = "team-password-4711";
        using var server = ServeVersionTwo();
        var package = Path.Combine(_folder, "release");
        var v1 = ContentDescription.Load(Description("v1"), v => v == ContentDescription.PreferencePasswordVariable ? TeamPassword : null).Content;
        var preference = new AppPreference();
        preference.FromBytes(AES.DecryptWithAes(v1.Build().VersionFile!, AES.GetKeyFromPassword(TeamPassword))!);
        (preference.cdn, preference.aes, preference.encryptappab) = (server.BaseUrl + "/", null, null);
        var json = preference.ToJson(false);
        v1.Preference(p => p.FromJson(json), TeamPassword).Build().WriteAndroidPackage(Path.Combine(package, "base.apk"));
        var screenshot = Path.Combine(_folder, "package.png");

        var (exitCode, output) = RunDemo(
            new Dictionary<string, string?> { [ContentDescription.PreferencePasswordVariable] = TeamPassword },
            "--package", package, "--frames", "400", "--screenshot", screenshot, "--hidden", "--sign-in");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + output);
        AssertShowsTheArt(Png.Load(screenshot), "v2");
        Assert.DoesNotContain(TeamPassword, output);
        var logs = Directory.GetFiles(Path.Combine(_folder, "data"), "*", SearchOption.AllDirectories).Where(static f => !f.EndsWith(".ab", StringComparison.Ordinal) && !f.EndsWith(".apk", StringComparison.Ordinal));
        Assert.DoesNotContain(logs, f => File.ReadAllText(f).Contains(TeamPassword, StringComparison.Ordinal));
    }

    private static string Description(string version) => Path.Combine(AppContext.BaseDirectory, "content", "demo", version, "content.json");

    /// <summary>Content version 2 packed into a server folder of the test's and served on a free port.</summary>
    private ContentFolderServer ServeVersionTwo()
    {
        var folder = Path.Combine(_folder, "server");
        ContentDescription.Load(Description("v2"), static _ => null).Content.Build().WriteServer(folder);
        return new ContentFolderServer(folder, new IPEndPoint(IPAddress.Loopback, 0));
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
    [InlineData("--server", "ftp://127.0.0.1/content/")]
    [InlineData("--server", "http://127.0.0.1:8701/", "--package", "release")]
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
