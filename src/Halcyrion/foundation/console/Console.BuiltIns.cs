/*
 * Sets the debug console up and answers its built-in commands. Initialize has to run first: it
 * stores the player that the handlers read, fills the command table, starts the log writer and
 * queues the opening lines. After that, Run looks a typed word up, passes the handler the whole
 * word array and prints the returned text as the OUTPUT line, so handlers return their answer
 * instead of writing it. The display commands only change _view or _overlay, and the drawing code
 * picks that state up in its next frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Halcyrion.Engine;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Core;

public sealed partial class Console
{
    internal const string Welcome = "Pellucid Console\nEnter> '?' For Help";
    internal const string DesktopHelp = "PC端：数字键左边~键开关、[键←翻页，]键→翻页";
    internal const string TouchHelp = "移动端：半屏幕以上3只手指开关、底部左边1只手指←翻页，相反→翻页";
    internal const string ShowWithoutType = "参数不正确，请传入一个自定义消息类型";
    internal const string LogStarted = "开始异步写入Log";

    private const string Rule = "--------------------------";

    /// <summary>
    /// Holds the open state, the channel, the type filter and the page. The ":" and "show" style
    /// commands change it, and LateUpdate draws from it.
    /// </summary>
    private readonly ConsoleView _view = new();

    internal ConsoleView View => _view;

    /// <summary>Where the log files go: "Log" under the persistent-data folder, or beside the data folder in the editor.</summary>
    internal static string LogFolder(Player player) => player.IsEditor
        ? Path.GetFullPath(Path.Combine(player.Application.DataPath, "../Log")).Replace('\\', '/')
        : AssetPath.persistentDataPath + "/Log";

    internal LogFileWriter Writer => _writer;

    /// <summary>
    /// Meant to run once per console: a second run would subscribe OnEngineLog again, so every
    /// engine message would be handled twice.
    /// </summary>
    private void Initialize(Player player)
    {
        // Must come before the first AddSystemLine, which reads the frame count from _player.
        _player = player;
        _initialized = true;
        RegisterBuiltIns();
        LoadMirrorList(player.Preferences);
        EngineLog.LogReceived += OnEngineLog;
        // The writer gets the Drain method rather than a list, so it fetches the queued lines
        // itself. LogCommand passes the same method when it starts the writer again.
        _writer.Start(LogFolder(player), _lines.Drain);
        // Skips two stack frames, this method and its caller, so the trace begins with the code
        // that caused the console to be set up; true asks for file and line details.
        AddSystemLine(MessageType.SYSTEM, "init by " + new StackTrace(2, true));
        AddSystemLine(MessageType.SYSTEM, Welcome);
    }

    /// <summary>
    /// Calls AddCommand directly, because RegisterCommand would go through Instance and would log a
    /// failure instead of throwing it. In the handlers args[0] is the command word itself, so the
    /// first real argument is args[1]. A later RegisterCommand with the same word replaces the
    /// built-in.
    /// </summary>
    private void RegisterBuiltIns()
    {
        AddCommand("clear", ClearCommand, "清除调试信息[Clear All Log]");
        AddCommand("sys", _ => SystemInfo(), "显示系统信息[Show System Info]");
        AddCommand("?", _ => Help(), "显示可用命令[Show All CMD]");
        AddCommand(":", ShowTypeCommand, "控制显示的消息类型[Control Show Log Type]" + TypeList());
        AddCommand("show", args => args.Length > 1 ? Show(args[1]) : ShowWithoutType, "控制显示自定义消息，默认不显示[Control Show Custom Log Type]");
        AddCommand("fps", FpsCommand, "控制显示FPS，0表示不显示,1表示显示fps,2表示也显示fps&内存[Fps Conrtol]");
        AddCommand("mem", _ => MemoryDetail(), "打印当前内存占用列表[Memory Detail Show]");
        AddCommand("log", LogCommand, "开启异步写入Log文件");
        // "net" and "am" are shorthands for "show net" and "show asset", so typing one of them
        // twice leads back to the main queue.
        AddCommand("net", _ => Show("net"), "显示网络信息 消息类型=[Net]");
        AddCommand("am", _ => Show("asset"), "显示AssetManager资源管理信息 消息类型=[Asset]");
        AddCommand("2u", MirrorCommand, MirrorDescription);
        AddCommand("remote", OpenRemote, "打开远程控制台，参数port，默认8888");
        AddCommand("rsul", _ => UnloadUnusedAssets(), AssetMemory.UnloadUnusedAssetsName);
    }

    /// <summary>Loaded textures and sound clips, largest first.</summary>
    private static string MemoryDetail()
    {
        var assets = new List<EngineAsset>();
        assets.AddRange(AssetMemory.LiveAssets<Texture2D>());
        assets.AddRange(AssetMemory.LiveAssets<AudioClip>());
        // Comparing b with a, not a with b, puts the largest first.
        assets.Sort(static (a, b) => b.MemorySize.CompareTo(a.MemorySize));
        var text = new StringBuilder();
        // A long, since the sizes of many assets together can pass the int range.
        long total = 0;
        foreach (var asset in assets)
        {
            total += asset.MemorySize;
            text.Append(asset.GetType().Name).Append(' ').Append(asset.Name).Append(' ')
                .Append(asset.MemorySize.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        text.Append("total ").Append(assets.Count.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(total.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private static string UnloadUnusedAssets()
    {
        // The unloading finishes later: the command answers at once with the name and "...", and
        // the bare name is logged when the operation completes.
        AssetMemory.UnloadUnusedAssets().Completed += static () => Log(AssetMemory.UnloadUnusedAssetsName);
        return AssetMemory.UnloadUnusedAssetsName + "...";
    }

    private object? ClearCommand(string[] args)
    {
        // Run queues the answer after this handler returns, so the "clear" line is added to the
        // queue that was just emptied.
        _lines.Clear();
        return "clear";
    }

    private object? LogCommand(string[] args)
    {
        // _player is set by then, because the handlers are registered only after Initialize has
        // stored it.
        var folder = LogFolder(_player!);
        _writer.Start(folder, _lines.Drain);
        // Said only when it is true: a folder that cannot be written must not look like a running log.
        return _writer.IsRunning ? LogStarted : "log: cannot write a log file in \"" + folder + "\"";
    }

    private string Help()
    {
        var text = new StringBuilder("可用命令列表: \n").Append(Rule).Append('\n');
        // Works on a copy taken under the lock, so another thread may register commands while the
        // text is built. Commands added by the game are listed as well.
        foreach (var (word, description) in SnapshotDescriptions())
        {
            text.Append(description).Append("    [enter]> ").Append(word).Append('\n');
        }

        text.Append(Rule).Append('\n');
        text.Append(_player!.Platform is PlatformKind.Android or PlatformKind.IOS ? TouchHelp : DesktopHelp);
        return text.ToString();
    }

    private static string TypeList()
    {
        // The -1 is written by hand and has to agree with ConsoleView.AllTypes, which
        // ShowTypeCommand accepts as its lowest value. The other numbers come from the enum
        // itself.
        var text = new StringBuilder(" -1:ALL");
        foreach (var type in Enum.GetValues<MessageType>())
        {
            text.Append(' ').Append(((int)type).ToString(CultureInfo.InvariantCulture)).Append(':').Append(type);
        }

        return text.ToString();
    }

    private object? ShowTypeCommand(string[] args)
    {
        // A leading sign is allowed so that ": -1" can select everything. The upper bound takes
        // ENGINE as the highest message type; a type declared after it would be refused here and
        // would have no line style in the window.
        if (args.Length < 2
            || !int.TryParse(args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type)
            || type < ConsoleView.AllTypes || type > (int)MessageType.ENGINE)
        {
            return "usage: : <type>" + TypeList();
        }

        _view.ShowType(type);
        return "shown type: " + (type == ConsoleView.AllTypes ? "ALL" : ((MessageType)type).ToString());
    }

    /// <summary>Shows a channel's queue; asked for the channel already shown, goes back to the main queue.</summary>
    private string Show(string customType)
    {
        // Lower case makes "show Net" and "net" mean the same channel, which the toggle below
        // depends on.
        var channel = customType.ToLowerInvariant();
        if (_view.Channel == channel)
        {
            _view.ShowChannel(null);
            return "shown: main";
        }

        _view.ShowChannel(channel);
        return "shown: " + channel;
    }

    private object? FpsCommand(string[] args)
    {
        // NumberStyles.None refuses signs and blanks, so "-1" already fails to parse and only the
        // upper limit needs a test: "fps 2" sets mode 2, "fps 3" answers with the usage.
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var mode) || mode > 2)
        {
            return "usage: fps 0|1|2";
        }

        _overlay.Mode = mode;
        return "fps " + mode.ToString(CultureInfo.InvariantCulture);
    }

    private string SystemInfo()
    {
        var device = DeviceInfo.Current;
        var app = _player!.Application;
        var text = new StringBuilder();
        Line(text, "product", app.ProductName + " " + app.Version + " (" + app.ApplicationIdentifier + ")");
        Line(text, "platform", _player.Platform.ToString());
        // Falls back to the runtime's own description when the engine reports an empty name.
        Line(text, "os", device.OperatingSystem.Length > 0 ? device.OperatingSystem : Environment.OSVersion.ToString());
        Line(text, "device", device.DeviceModel);
        Line(text, "runtime", Environment.Version + (Environment.Is64BitProcess ? " 64-bit" : " 32-bit"));
        Line(text, "processors", Invariant(device.ProcessorCount) + " x " + Invariant(device.ProcessorFrequency) + " MHz");
        Line(text, "memory", Invariant(device.SystemMemorySize) + " MB");
        Line(text, "graphics", device.GraphicsDeviceVendor + " " + device.GraphicsDeviceName + " " + device.GraphicsDeviceVersion);
        Line(text, "screen", Invariant(device.ScreenWidth) + " x " + Invariant(device.ScreenHeight) + " @ " + device.ScreenDpi.ToString("0", CultureInfo.InvariantCulture) + " dpi");
        Line(text, "data", app.DataPath);
        Line(text, "persistent", app.PersistentDataPath);
        // Appended without Line, so the answer does not end in a line break; "-" stands for no log
        // file.
        text.Append("log file: ").Append(_writer.FilePath ?? "-");
        return text.ToString();
    }

    private static void Line(StringBuilder text, string name, string value) => text.Append(name).Append(": ").Append(value).Append('\n');

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
