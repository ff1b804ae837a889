using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Update;

public sealed partial class Updater
{
    /// <summary>
    /// Writes the server's manifest and version records, as received, into the download folder,
    /// where they are the downloaded records from then on. Each goes to a temporary file renamed
    /// into place, the manifest first: a crash leaves whole records, and a version record is
    /// never newer than the manifest beside it.
    /// </summary>
    public void DoSaveServerPackageManifestFileToLocalDownload()
    {
        var manifest = serverPackageManifestContent
            ?? throw new InvalidOperationException("There is no server package manifest to save: fetch it with CheckAppUpgradeSize first.");
        var version = serverVersionContent
            ?? throw new InvalidOperationException("There is no server package version to save: run the check first.");
        var path = AssetPath.GetPathInDownLoaded(AssetPath.PACKAGE_MANIFEST_FILE);
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            AssetLogger.LogWarning("更新完毕但是居然没有这个目录,没下过东西: " + Path.GetFullPath(folder), "asset");
            Directory.CreateDirectory(folder);
        }

        DeleteUnfinishedWrites(path);
        AtomicFile.WriteAllBytes(path, manifest);
        AssetLogger.Log("[UPGRADE]Save server package manifest file = " + path + "  length=" + manifest.Length.ToString(CultureInfo.InvariantCulture), "Net");
        var versionPath = AssetPath.GetPathInDownLoaded(AssetPath.PACKAGE_VERSION_FILE);
        DeleteUnfinishedWrites(versionPath);
        AtomicFile.WriteAllBytes(versionPath, version);
        AssetLogger.Log("[UPGRADE]save server version file = " + versionPath + "  length=" + version.Length.ToString(CultureInfo.InvariantCulture), "Net");
        localVer = serverVer;
        RefreshFullVersion();
    }

    /// <summary>
    /// Deletes the temporary files that a save cut short by a crash left beside a record: each
    /// has a name of its own, so no later save would ever replace it. Only one update saves at a
    /// time, so none of them is still being written.
    /// </summary>
    private static void DeleteUnfinishedWrites(string recordPath)
    {
        var folder = Path.GetDirectoryName(recordPath)!;
        foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(recordPath) + ".*.tmp"))
        {
            DownloadedFileCheck.TryDelete(stale);
        }
    }
}
