using System.Globalization;
using Console = System.Console;
using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Update;

// The resource update run headless, as the update screen runs it, so that a test can kill it
// at any moment and run it again: an iOS player whose app package is under ROOT, the check and
// then the resource update against the content server at SERVER, and the check-time file the
// controller writes after a completed update. Prints the phase it enters on each line; exits 0
// once the update is complete, 1 when it failed, 2 on wrong arguments.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Halcyrion.UpdateRunner ROOT SERVER APP_VERSION");
    return 2;
}

var (root, server, appVersion) = (args[0], args[1].TrimEnd('/'), args[2]);
using var player = new Player(new PlayerOptions { Platform = PlatformKind.IOS, RootFolder = root, StartHookAssemblies = [] });
PLDebuger.EnableLog = false;
Service.Set(new LoaderService());
AppPreference.runtime = new AppPreference
{
    version = appVersion,
    sdk = "none",
    channel = "test",
    cdn = server + "/pref-cdn/",
    web = server + "/web/config",
    streamingAssets = "yes",
};

var phase = string.Empty;
void Enter(string next)
{
    if (next != phase)
    {
        phase = next;
        Console.WriteLine(phase);
    }
}

// Frames on the virtual clock, a real millisecond apart as a game's frames leave the thread
// pool time between them.
void RunUntil(Func<bool> done, Func<string> phaseOf)
{
    while (!done())
    {
        Enter(phaseOf());
        player.Step(0f);
        Thread.Sleep(1);
    }
}

var updater = new Updater();
(Updater.State State, int Code)? answer = null;
updater.Check((state, code) => answer = (state, code));
RunUntil(() => answer is not null, () => "check");
if (answer!.Value.State != Updater.State.NeedUpdate)
{
    Console.WriteLine("check answered " + answer.Value.State + " " + answer.Value.Code.ToString(CultureInfo.InvariantCulture));
    return 1;
}

string? error = null;
long? size = null;
updater.CheckAppUpgradeSize(null, e => error = e, s => size = s);
var hashed = Crc32.crc32Cnt;
RunUntil(() => size is not null || error is not null, () => updater.yieldUpdater is null ? "manifest" : Crc32.crc32Cnt == hashed ? "compare" : "hash");
if (error is not null)
{
    Console.WriteLine(error);
    return 1;
}

if (size == 0)
{
    Enter("save");
    updater.DoSaveServerPackageManifestFileToLocalDownload();
}
else
{
    var done = false;
    updater.DoAppUpgrade(null, e => (error, done) = (e, true), () => done = true);
    var step = updater.yieldUpdater!;
    RunUntil(() => done, () => step.downloader.state == Downloader.State.E_DOWNLOAD_FINISHED
        ? "save"
        : "download " + step.urlInfos.Count.ToString(CultureInfo.InvariantCulture));
    if (error is not null)
    {
        Console.WriteLine(error);
        return 1;
    }
}

Enter("check-time");
var checkTime = AssetPath.GetPathInDownLoaded("checkTime");
File.WriteAllText(checkTime, DateTime.Now.ToString("O", CultureInfo.InvariantCulture));
Enter("done");
return 0;
