using System.Diagnostics;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Update;

namespace Halcyrion.Bench;

/// <summary>
/// The resource comparison's CRC pass over 2,000 downloaded files of 256 KiB on a warm cache
/// (no check-time file, so every one is hashed), its jobs on the thread pool driven by frames
/// run back to back; against one thread reading each file whole into a reused buffer and hashing
/// it with the framework's CRC-32 (several times faster than System.IO.Hashing's on this
/// machine, so the stronger reference). Bytes per second as a ratio, the median of each round's
/// pair; logging off, as in a release build.
/// </summary>
internal sealed class CacheVerifyBenchmark : IBenchmark
{
    private const int FileCount = 2000;
    private const int FileBytes = 256 * 1024;
    private const int WarmUps = 2;
    private const int Rounds = 11;

    public string Name => "cache-verify";

    public double Run()
    {
        using var run = new QuietPlayer("cache-verify");
        var player = run.Player;
        var folder = AssetPath.DownloadAssetBundlesPath;
        Directory.CreateDirectory(folder);
        var random = new Random(2000);
        var bytes = new byte[FileBytes];
        var manifest = new PackageManifest();
        var paths = new string[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            var nameCrc = (uint)(100_000 + i);
            paths[i] = AssetPath.GetPathInDownLoaded(nameCrc);
            File.WriteAllBytes(paths[i], bytes);
            manifest.AddAsset(new PackageAsset { nameCrc = nameCrc, fileCrc = Crc32.GetBytesCRC32(bytes), fileLength = FileBytes });
        }

        return Measure.PairedRatio(() => Comparison(player, manifest), () => OneThread(paths, manifest), WarmUps, Rounds);
    }

    /// <summary>Seconds from starting the comparison to its end, every file kept as good.</summary>
    private static double Comparison(Player player, PackageManifest manifest)
    {
        var hashed = Crc32.crc32Cnt;
        var clock = Stopwatch.StartNew();

        // The downloaded manifest is the server's: every file listed in both with the same CRC.
        var step = new YieldUpdateAssets(null, new PackageManifest(), manifest, manifest, "http://127.0.0.1:1/", string.Empty);
        step.StartInit();
        while (!step.isInit)
        {
            player.Step(0f);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        if (step.updateAssets.Count != 0 || Crc32.crc32Cnt - hashed != FileCount)
        {
            throw new InvalidOperationException("The comparison did not hash and keep every file; the figure would be meaningless.");
        }

        player.Destroy(step.appLife.SceneObject);
        return seconds;
    }

    /// <summary>Seconds one thread takes to read and hash every file.</summary>
    private static double OneThread(string[] paths, PackageManifest manifest)
    {
        var buffer = new byte[FileBytes];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < paths.Length; i++)
        {
            using var file = new FileStream(paths[i], FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            uint crc = 0;
            int read;
            while ((read = file.Read(buffer)) > 0)
            {
                Crc32.Update(ref crc, buffer, 0, read);
            }

            if (crc != manifest.assets[i].fileCrc)
            {
                throw new InvalidOperationException(paths[i] + " hashed differently.");
            }
        }

        return clock.Elapsed.TotalSeconds;
    }
}
