using System.Diagnostics;
using System.Globalization;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Update;

namespace Halcyrion.Bench;

/// <summary>
/// The resource comparison of manifests of 100,000 bundles (the first update after install:
/// nothing downloaded, the server changed one bundle in 20, dropped one in 100 and added one in
/// 100), from starting it to its download queue, frames run back to back; against a plain
/// dictionary diff that builds the same queue. Time as a ratio, the median of each round's pair;
/// logging off, as in a release build.
/// </summary>
internal sealed class UpdateDiffBenchmark : IBenchmark
{
    private const int BundleCount = 100_000;
    private const string Cdn = "http://127.0.0.1:1/cdn/";
    private const int WarmUps = 3;
    private const int Rounds = 21;

    public string Name => "update-diff";

    public double Run()
    {
        using var run = new QuietPlayer("update-diff");
        var player = run.Player;
        var (app, server) = Manifests();
        var ours = new double[Rounds];
        var anchor = new double[Rounds];
        var expected = -1;
        for (var round = -WarmUps; round < Rounds; round++)
        {
            var oursFirst = (round & 1) == 0;
            var (a, countA) = oursFirst ? Comparison(player, app, server) : Diff(app, server);
            var (b, countB) = oursFirst ? Diff(app, server) : Comparison(player, app, server);
            if (countA != countB || (expected >= 0 && countA != expected))
            {
                throw new InvalidOperationException("The two sides chose different downloads; the figure would be meaningless.");
            }

            expected = countA;
            if (round >= 0)
            {
                (ours[round], anchor[round]) = oursFirst ? (a, b) : (b, a);
            }
        }

        var ratios = anchor.Zip(ours, static (a, o) => a / o).Order().ToArray();
        return ratios[Rounds / 2];
    }

    private static (PackageManifest App, PackageManifest Server) Manifests()
    {
        var app = new PackageManifest();
        var server = new PackageManifest();
        var random = new Random(100_000);
        for (var i = 0; i < BundleCount; i++)
        {
            var nameCrc = (uint)random.Next();
            var fileCrc = (uint)random.Next();
            var length = random.Next(1024, 1 << 20);
            if (app.GetInfo(nameCrc) is not null)
            {
                continue;
            }

            app.AddAsset(new PackageAsset { nameCrc = nameCrc, fileCrc = fileCrc, fileLength = length });
            if (i % 100 == 1)
            {
                continue;
            }

            server.AddAsset(new PackageAsset { nameCrc = nameCrc, fileCrc = i % 20 == 0 ? fileCrc + 1 : fileCrc, fileLength = length });
        }

        for (var i = 0; i < BundleCount / 100; i++)
        {
            var nameCrc = (uint)random.Next();
            if (app.GetInfo(nameCrc) is null && server.GetInfo(nameCrc) is null)
            {
                server.AddAsset(new PackageAsset { nameCrc = nameCrc, fileCrc = (uint)random.Next(), fileLength = random.Next(1024, 1 << 20) });
            }
        }

        return (app, server);
    }

    /// <summary>Seconds from starting the comparison to its queue, and the queue's length.</summary>
    private static (double Seconds, int Count) Comparison(Player player, PackageManifest app, PackageManifest server)
    {
        var clock = Stopwatch.StartNew();
        var step = new YieldUpdateAssets(null, app, null, server, Cdn, string.Empty);
        step.StartInit();
        while (!step.isInit)
        {
            player.Step(0f);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        player.Destroy(step.appLife.SceneObject);
        return (seconds, step.urlInfos.Count);
    }

    /// <summary>
    /// Seconds a plain dictionary diff takes to find the same bundles and build the same queue,
    /// and the queue's length: the local records go into a dictionary sized for them, each server
    /// record takes its name out of it (new when absent, changed when the CRC differs), and what
    /// remains was deleted. Faster on this machine than asking the manifests' own lookups, whose
    /// tables are no longer in the cache.
    /// </summary>
    private static (double Seconds, int Count) Diff(PackageManifest local, PackageManifest server)
    {
        var clock = Stopwatch.StartNew();
        var byName = new Dictionary<uint, PackageAsset>(local.assets.Count);
        foreach (var asset in local.assets)
        {
            byName[asset.nameCrc] = asset;
        }

        var queue = new List<Downloader.UrlInfo>();
        foreach (var asset in server.assets)
        {
            if (!byName.Remove(asset.nameCrc, out var old) || old.fileCrc != asset.fileCrc)
            {
                var file = asset.nameCrc.ToString(CultureInfo.InvariantCulture) + "_" + asset.fileCrc.ToString(CultureInfo.InvariantCulture) + AssetPath.ASSETBUNDLE_SUFFIX;
                queue.Add(Downloader.UrlInfo.create(Cdn + file, AssetPath.GetPathInDownLoaded(asset.nameCrc), asset.fileLength, string.Empty, asset.fileCrc));
            }
        }

        GC.KeepAlive(byName.Count);
        return (clock.Elapsed.TotalSeconds, queue.Count);
    }
}
