using System.Numerics;
using Halcyrion.AssetManager.Package;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Components.UI;
using Halcyrion.Engine.Platform;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

/// <summary>
/// A headless player with the engine log captured, an update screen made in code as the demo's
/// template lays it out, and every process-wide switch the start-up touches put back afterwards.
/// </summary>
public abstract class UpdateTestBase : IDisposable
{
    internal const string Password = "fourteen-chars";
    internal const string PopupName = "tip";

    private readonly List<(LogLevel Level, string Text)> _log = new();

    protected UpdateTestBase(PlatformKind platform = PlatformKind.Desktop)
    {
        DeviceInfo.Reset();
        EngineLog.Enabled = true;
        PLDebuger.EnableLog = true;
        EngineLog.SetSink(static (_, _) => { });
        EngineLog.LogReceived += OnLog;
        Test = new TestPlayer(platform);
        AppPreference.PasswordSetting = Password;
    }

    internal TestPlayer Test { get; }

    internal Player Player => Test.Player;

    internal IReadOnlyList<(LogLevel Level, string Text)> Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    /// <summary>
    /// Runs zero-length frames, with a short real pause between them for the package reads on the
    /// thread pool, until <paramref name="condition"/> holds; capped at ten real seconds.
    /// </summary>
    internal void RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the condition did not hold within ten seconds; the engine log: "
                + string.Join(" | ", Log.TakeLast(12).Select(static l => l.Text)));
            Player.Step(0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The engine's own log has a line that is exactly <paramref name="text"/>.</summary>
    internal bool EngineLogged(string text) => Log.Any(l => l.Text == text);

    /// <summary>The debug console's lines on a channel: the frame each was logged in, its type and text.</summary>
    internal static IReadOnlyList<(int Frame, MessageType Type, string Text)> Lines(string? channel)
    {
        var lines = new List<Message>();
        Halcyrion.Core.Console.Instance?.Lines.CopyLines(channel?.ToLowerInvariant(), ConsoleView.AllTypes, lines);
        return lines.Select(static l => (l.Frame, l.type, l.Content)).ToList();
    }

    /// <summary>The framework logged exactly <paramref name="text"/> on <paramref name="channel"/>.</summary>
    internal static bool Logged(string? channel, string text) => Lines(channel).Any(l => l.Text == text);

    /// <summary>The frame of the first such line; -1 when there is none.</summary>
    internal static int FrameOf(string channel, string text) =>
        Lines(channel).Where(l => l.Text == text).Select(static l => l.Frame).DefaultIfEmpty(-1).First();

    /// <summary>The popups on screen, oldest first.</summary>
    internal IReadOnlyList<SceneObject> Popups => Player.SceneObjects
        .Where(static o => o.IsAlive && !o.IsDestroying && o.Name == PopupName && o.Transform.Parent is null && o.ActiveSelf)
        .ToList();

    internal static string Text(SceneObject popup, string path) => popup.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    internal static Button ButtonOf(SceneObject popup, string path) => popup.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// The update screen: progress line, second label, bar and the hidden popup template with the
    /// six children the screen logic names; with a controller, which wakes once everything is set.
    /// </summary>
    internal UpdateUGUILogic MakeScreen(bool withController = true) => MakeScreen<UpdateUGUILogic>(withController);

    /// <summary>The update screen with its logic of type <typeparamref name="TLogic"/>.</summary>
    internal TLogic MakeScreen<TLogic>(bool withController = true)
        where TLogic : UpdateUGUILogic, new()
    {
        var root = new SceneObject(Player, "UpdateScreen");
        root.SetActive(false);
        var logic = root.AddComponent<TLogic>();
        logic.lb_tip = Child(root, "lb_tip").AddComponent<Label>();
        logic.lb_process = Child(root, "lb_process").AddComponent<Label>();
        logic.pb_process = Child(root, "pb_process").AddComponent<ProgressBar>();
        var template = Child(root, PopupName);
        template.SetActive(false);
        template.AddComponent<Panel>();
        Child(Child(Child(template, "img_back"), "img_title"), "txt_title").AddComponent<Label>();
        Child(template, "lb_tip").AddComponent<Label>();
        foreach (var (name, x) in new[] { ("btn_confim", 120f), ("btn_cancle", -120f) })
        {
            var button = Child(template, name);
            button.AddComponent<Button>().AnchoredPosition = new Vector2(x, 80f);
            Child(button, "Text").AddComponent<Label>();
        }

        logic.tipTemplate = template;
        if (withController)
        {
            root.AddComponent<UpdateController>();
        }

        root.SetActive(true);
        return logic;
    }

    /// <summary>Packs "version.txt" (and the texts file when given) into the app package of the player's platform.</summary>
    internal void PackApp(Action<AppPreference>? fill, Action<ContentSetBuilder>? more = null)
    {
        var set = new ContentSetBuilder().Bundle("comm.ab", static b => b.Text("comm/hello.txt", "hello"));
        if (fill is not null)
        {
            set.Preference(fill, Password);
        }

        more?.Invoke(set);
        var packed = set.Build();
        if (Player.Platform == PlatformKind.Android)
        {
            packed.WriteAndroidPackage(Player.Application.AndroidPackagePath);
        }
        else
        {
            packed.WriteStreamingAssets(Player.Application.StreamingAssetsPath);
        }
    }

    /// <summary>A preference that lets the start-up run through: no SDK, logging on, nothing else switched on.</summary>
    internal static void Plain(AppPreference p)
    {
        p.version = "1.0.12.300";
        p.log = "enable";
        p.channel = "none";
        p.streamingAssets = "yes";
    }

    public void Dispose()
    {
        EngineLog.LogReceived -= OnLog;
        EngineLog.SetSink(null);
        Test.Dispose();
        EngineLog.Enabled = true;
        PLDebuger.EnableLog = true;
        AppPreference.runtime = null;
        AppPreference.PasswordSetting = string.Empty;
        AssetPreference.ENCRYPT_AB_AES = false;
        AssetPreference.ENCRYPT_AB_AES_KEY = string.Empty;
        AssetPreference.ENCRYPT_AB_SIMPLE = false;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = false;
        AssetPreference.PACK_STREAM_AB_IN_APP = false;
        DeviceOptimizer.mode = DeviceOptimizer.Mode.Android;
        DeviceOptimizer.targetHeight = 1080;
        DeviceOptimizer.cachedWidth = 0;
        DeviceOptimizer.cachedHeight = 0;
        DeviceOptimizer.init = false;
        UpdateController.isSDKInit = false;
        UpdateController.callSdkInit = null;
        UpdateController.isDeleteDownloadFilesWhenCodeChange = false;
        UpdateController.deleteDownloadFilesWhenCodeChangeCallback = null;
        HalcySDK.SetInstance(new HalcySDKBase());
        SDKManager.ResetForTests();
        Service.ResetAll();
        DeviceInfo.Reset();
        GC.SuppressFinalize(this);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(parent.Player, name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    private void OnLog(string text, string stackTrace, LogLevel level)
    {
        lock (_log)
        {
            _log.Add((level, text));
        }
    }
}
