using System.Diagnostics;
using Halcyrion.Demo;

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
    public void Demo_RunsFramesAndSavesAScreenshot_WithTheChineseLineDrawnInChineseGlyphs()
    {
        var screenshot = Path.Combine(_folder, "shots", "demo.png");

        var (exitCode, errors) = RunDemo("--frames", "5", "--screenshot", screenshot, "--hidden");

        Assert.True(exitCode == 0, "exit code " + exitCode + ": " + errors);
        var image = Png.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var line = new GlyphRow(image, DemoScreen.StatusColor);
        Assert.True(line.InkPixels > 6 * DemoScreen.StatusFontSize, "the line has ink: " + line.InkPixels + " pixels");
        Assert.True(line.DistinctShapes >= DemoScreen.StatusText.Length - 1, line.Blobs + " blobs of " + line.DistinctShapes + " shapes");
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
        var line = new GlyphRow(Png.Load(screenshot), DemoScreen.StatusColor);
        Assert.Equal((DemoScreen.StatusText.Length, 1), (line.Blobs, line.DistinctShapes));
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
    public void Demo_WithBadArguments_PrintsUsageAndFails(params string[] args)
    {
        var (exitCode, errors) = RunDemo(args);

        Assert.Equal(2, exitCode);
        Assert.Contains(DemoOptions.Usage, errors);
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
