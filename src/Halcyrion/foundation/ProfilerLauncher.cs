using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// Makes the profiling tool available in test builds: at once when the marker file "/direct"
/// is in the persistent-data folder or the application identifier contains "debug", otherwise
/// through the console command "prof", registered on the first scene load after the update scene.
/// </summary>
public sealed class ProfilerLauncher : Component
{
    internal const string CommandWord = "prof";
    internal const string CommandDescription = "PROFILER_TOOL";
    internal const string MarkerFile = "/direct";
    internal const string UpdateScene = "update";
    internal const string Opened = "Open profiler success";
    internal const string AlreadyOpened = "Already Opened";

    private static SceneObject? _launcherObject;

    /// <summary>Handed to the tool as its own <see cref="GUIWrapper.ControlByPoco"/> when it opens.</summary>
    public bool ControlByPoco;

    /// <summary>Opens the profiling tool; the handler of "prof" (its arguments are not used).</summary>
    public string cmd(string[] args)
    {
        var host = _launcherObject ?? SceneObject;
        if (host.GetComponent<GUIWrapper>() is not null)
        {
            return AlreadyOpened;
        }

        host.AddComponent<GUIWrapper>();
        GUIWrapper.ControlByPoco = ControlByPoco;
        return Opened;
    }

    /// <summary>Waits for the first scene that is not the update scene, then registers "prof".</summary>
    public void onSceneLoaded(string scene)
    {
        if (scene == UpdateScene)
        {
            return;
        }

        Player.SceneLoaded -= onSceneLoaded;
        PLDebuger.RegisterCommand(CommandWord, cmd, CommandDescription);
    }

    protected override void Awake()
    {
        _launcherObject = SceneObject;
        Player.DontDestroyOnLoad(SceneObject);
        var application = Player.Application;
        if (File.Exists(application.PersistentDataPath + MarkerFile)
            || application.ApplicationIdentifier.Contains("debug", StringComparison.Ordinal))
        {
            EngineLog.Info(cmd([]));
            return;
        }

        Player.SceneLoaded -= onSceneLoaded;
        Player.SceneLoaded += onSceneLoaded;
    }

    protected override void OnDestroy() => Player.SceneLoaded -= onSceneLoaded;
}
