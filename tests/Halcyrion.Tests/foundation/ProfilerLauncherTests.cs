/*
 * Checks when a ProfilerLauncher puts a GUIWrapper on its own object. With a "direct" file in the
 * persistent data folder, or with a debug application identifier, this happens as the component is
 * added. Otherwise the launcher waits for a scene other than "update" and then registers the
 * console command "prof", which opens the tool on demand. Each test adds the component, loads
 * scenes and steps frames, then inspects the object, the console and the engine log.
 */
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Tests.foundation.console;

namespace Halcyrion.Tests.foundation;

public sealed class ProfilerLauncherTests
{
    [Fact]
    public void WithTheMarkerFile_TheToolOpensAtCreation_AndNoCommandIsRegistered()
    {
        using var test = new ConsoleTest();
        // Must be written before AddComponent, because the launcher looks for it at creation; an
        // empty file is enough.
        File.WriteAllText(test.Player.Application.PersistentDataPath + "/direct", string.Empty);
        var host = new SceneObject(test.Player, "launcher");
        host.AddComponent<ProfilerLauncher>();

        test.Player.LoadScene("game");
        test.Player.RunFrames(2);

        Assert.NotNull(host.GetComponent<GUIWrapper>());
        Assert.Contains(test.EngineLog.Lines, l => l.Level == LogLevel.Info && l.Text == "Open profiler success");
        Assert.False(test.Console.HasCommand("prof"));
        Assert.True(host.IsAlive);
    }

    [Fact]
    public void WithADebugIdentifier_TheToolOpensAtCreation()
    {
        using var folder = new TempFolder();
        using var capture = new EngineLogCapture();
        // Built by hand because ConsoleTest lets a test choose only the platform, not the
        // identifier.
        using var player = new Player(new PlayerOptions { RootFolder = folder.Path, ApplicationIdentifier = "com.halcyrion.debug" });
        var host = new SceneObject(player, "launcher");
        host.AddComponent<ProfilerLauncher>();

        Assert.NotNull(host.GetComponent<GUIWrapper>());
        Assert.Contains(capture.Lines, l => l.Text == "Open profiler success");
    }

    [Fact]
    public void TheUpdateScene_LeavesTheLauncherWaiting_AndTheNextSceneRegistersProf()
    {
        using var test = new ConsoleTest();
        var host = new SceneObject(test.Player, "launcher");
        var launcher = host.AddComponent<ProfilerLauncher>();
        launcher.ControlByPoco = true;
        // Cleared after the launcher got its own flag, so the true seen later can only have been
        // copied across when "prof" opened the tool.
        GUIWrapper.ControlByPoco = false;

        test.Player.LoadScene("update");
        test.Player.RunFrames(1);
        Assert.False(test.Console.HasCommand("prof"));

        test.Player.LoadScene("game");
        test.Player.RunFrames(1);
        Assert.Contains(test.Console.SnapshotDescriptions(), d => d.Key == "prof" && d.Value == "PROFILER_TOOL");

        test.Console.ProcessCmd("prof");
        Assert.Equal("Open profiler success", test.Lines()[^1].text);
        test.Console.ProcessCmd("prof");
        Assert.Equal("Already Opened", test.Lines()[^1].text);
        Assert.True(GUIWrapper.ControlByPoco);
        var tool = Assert.Single(host.GetComponents<GUIWrapper>());
        // Forty frames of 0.02 s are 0.8 s of virtual time, enough for the counter to show 50.0.
        test.Player.RunFrames(40, 1f / 50f);
        Assert.Equal("Profiler (poco)  FPS: 50.0", tool.Text);
    }

    [Fact]
    public void WhileLoggingIsOff_TheRegistrationIsLost()
    {
        using var test = new ConsoleTest();
        new SceneObject(test.Player, "launcher").AddComponent<ProfilerLauncher>();
        PLDebuger.EnableLog = false;

        test.Player.LoadScene("game");
        test.Player.RunFrames(1);
        // Logging is on again before the second load, so the missing command shows that the
        // launcher does not register again on a later scene.
        PLDebuger.EnableLog = true;
        test.Player.LoadScene("other");
        test.Player.RunFrames(1);

        Assert.False(test.Console.HasCommand("prof"));
    }
}
