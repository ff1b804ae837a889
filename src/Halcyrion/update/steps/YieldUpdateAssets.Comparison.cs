using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Update;

public sealed partial class YieldUpdateAssets
{
    /// <summary>The name hash of "checkTime": the file whose last-write time marks the last completed update.</summary>
    private const string CheckTimeName = "checkTime";

    /// <summary>
    /// The comparison. Decisions that need no file read are made here on the main thread; each
    /// downloaded file that must be hashed gets one thread-pool job, and the routine polls their
    /// count once per frame. Files not written since the last completed update are trusted.
    /// </summary>
    private IEnumerator ThreadInit()
    {
        AssetLogger.LogWarning("StartCoroutine ThreadInit on " + appLife.SceneObject.Name, "Net");
        yield return null;

        var folder = AssetPath.DownloadAssetBundlesPath;
        var check = new DownloadedFileCheck(folder, ReadStamp(folder));
        var ignored = UpdateController.ignoreUpdateBundleNameCrc is { Count: > 0 } list ? list.ToHashSet() : null;
        var met = PassOverLocal(check, ignored);
        PassOverServer(check, ignored, met);

        AssetLogger.LogWarning("wait crcCheck", "Net");
        while (check.Outstanding > 0)
        {
            yield return null;
        }

        foreach (var failure in check.CrcFailures)
        {
            Choose(failure);
        }

        AssetLogger.LogWarning(
            string.Format(CultureInfo.InvariantCulture, "crcCheck done crc32Cnt={0} lct={1:O}", Crc32.crc32Cnt, check.Stamp), "Net");
        foreach (var asset in updateAssets)
        {
            var file = asset.nameCrc.ToString(CultureInfo.InvariantCulture) + "_" + asset.fileCrc.ToString(CultureInfo.InvariantCulture) + AssetPath.ASSETBUNDLE_SUFFIX;
            urlInfos.Add(Downloader.UrlInfo.create(
                xiazaidizhi + file, check.PathOf(asset.nameCrc), asset.fileLength, xiazaidizhi2.Length > 0 ? xiazaidizhi2 + file : string.Empty, asset.fileCrc));
        }

        updateSize = downloader.CalculateTotalSize(urlInfos);
        AssetLogger.LogWarning(
            "[UPGRADE] 需要更新的文件数量=" + updateAssets.Count.ToString(CultureInfo.InvariantCulture) + ",updateSize=" + updateSize.ToString(CultureInfo.InvariantCulture), "Net");
        isInit = true;
    }

    /// <summary>
    /// The pass over the local manifest: deletes what the server dropped, judges what it kept or
    /// changed. Returns the server records it met, each at the index of <c>serverManifest.assets</c>
    /// its lookup named: the local manifest lists their names, which spares the pass over the
    /// server manifest a lookup for every bundle both manifests hold.
    /// </summary>
    private PackageAsset?[] PassOverLocal(DownloadedFileCheck check, HashSet<uint>? ignored)
    {
        // All server records are found first, in a loop of nothing else. Releases list their
        // bundles in one order, so the record after the last one found is tried before the
        // lookup: it is the one the lookup would answer when no name is listed twice.
        var locals = CollectionsMarshal.AsSpan(localManifest.assets);
        var records = CollectionsMarshal.AsSpan(serverManifest.assets);
        var inOrder = serverManifest.HasOneRecordPerName;
        var servers = new PackageAsset?[locals.Length];
        var met = new PackageAsset?[records.Length];
        var next = 0;
        for (var i = 0; i < locals.Length; i++)
        {
            var nameCrc = locals[i].nameCrc;
            PackageAsset? server;
            int index;
            if (inOrder && (uint)next < (uint)records.Length && records[next].nameCrc == nameCrc)
            {
                index = next;
                server = records[next];
            }
            else
            {
                server = serverManifest.GetInfo(nameCrc, out index);
            }

            servers[i] = server;
            if (server is not null && (uint)index < (uint)met.Length)
            {
                met[index] = server;
                next = index + 1;
            }
        }

        var appIsLocal = ReferenceEquals(localManifest, appManifest);

        // Walking the app manifest itself, with one record per name, the record walked is the
        // one the app's lookup would answer: whether the package serves it needs no second lookup.
        var walkingApp = appIsLocal && appManifest.HasOneRecordPerName;
        for (var i = 0; i < locals.Length; i++)
        {
            var old = locals[i];
            var nameCrc = old.nameCrc;

            // An ignored bundle is left to the pass over the server manifest, which deletes its
            // copy: a hash job here could see the file vanish and list it for download again.
            if (ignored is not null && ignored.Contains(nameCrc))
            {
                continue;
            }

            var server = servers[i];
            if (server is null)
            {
                if (check.IsPresent(nameCrc))
                {
                    AssetLogger.LogWarning("文件" + Name(nameCrc) + "在server的manifest不存在，需要删掉！", "Net");
                    DownloadedFileCheck.TryDelete(check.PathOf(nameCrc));
                }
            }
            else if (old.fileCrc == server.fileCrc)
            {
                var removedFromApp = appManifest.CheckIsAppRemoveAsset(nameCrc);
                if (appIsLocal && !old.isStream && !removedFromApp && server.isStream)
                {
                    // The in-package copy serves: the entry of the manifest now in force stops
                    // being streamed, and the on-demand download reads that flag.
                    server.isStream = false;
                    AssetLogger.LogWarning("[DELETE]删掉下载目录的文件:" + Name(nameCrc) + ",apm=lm，然后app里面存在并且server是流资源.", "Net");
                    if (check.IsPresent(nameCrc))
                    {
                        DownloadedFileCheck.TryDelete(check.PathOf(nameCrc));
                    }
                }
                else
                {
                    CheckUnchanged(check, server, appServes: walkingApp ? !old.isStream && !removedFromApp : AppServes(server));
                }
            }
            else
            {
                CheckChanged(check, server, appServes: !appIsLocal && AppServes(server));
            }
        }

        return met;
    }

    /// <summary>The pass over the server manifest: the ignore list, and the bundles the local manifest lacks.</summary>
    private void PassOverServer(DownloadedFileCheck check, HashSet<uint>? ignored, PackageAsset?[] met)
    {
        var records = CollectionsMarshal.AsSpan(serverManifest.assets);
        for (var i = 0; i < records.Length; i++)
        {
            var server = records[i];
            var nameCrc = server.nameCrc;
            if (ignored is not null && ignored.Contains(nameCrc))
            {
                DownloadedFileCheck.TryDelete(check.PathOf(nameCrc));
                AssetLogger.LogWarning("文件" + nameCrc.ToString(CultureInfo.InvariantCulture) + "是这次UpdateController.ignoreUpdateBundleNameCrc忽略的文件！", "Net");
            }
            else if ((i >= met.Length || !ReferenceEquals(met[i], server)) && localManifest.GetInfo(nameCrc) is null)
            {
                CheckNew(check, server);
            }
        }
    }

    /// <summary>A bundle with the same CRC in the local and the server manifest.</summary>
    private void CheckUnchanged(DownloadedFileCheck check, PackageAsset server, bool appServes)
    {
        if (check.IsPresent(server.nameCrc))
        {
            var name = Name(server.nameCrc);
            check.QueueHash(
                server, trustUpToStamp: true, appServes, "[DELETE]删掉下载目录文件crc计算不一样:" + name, "[DELETE]删掉下载目录的文件:" + name + ",APP中存在");
        }
        else if (!appServes && !server.isStream)
        {
            AssetLogger.LogWarning(">>>>>>资源已变更为非stream的，本地还没有:" + Name(server.nameCrc), "Net");
            check.AddCrcFailure(server);
        }
    }

    /// <summary>A bundle whose CRC on the server differs from the local manifest's.</summary>
    private void CheckChanged(DownloadedFileCheck check, PackageAsset server, bool appServes)
    {
        var name = Name(server.nameCrc);
        if (appServes)
        {
            AssetLogger.LogWarning("文件mod > 但是app跟server的文件一致，不需要下载并且删掉local更新的" + name, "Net");
            if (check.IsPresent(server.nameCrc))
            {
                DownloadedFileCheck.TryDelete(check.PathOf(server.nameCrc));
            }
        }
        else if (check.IsPresent(server.nameCrc))
        {
            // An update cut short leaves the new files downloaded while the old manifest is still
            // the local one: a copy that already has the server's CRC is kept, not fetched twice.
            check.QueueHash(server, trustUpToStamp: false, appServes: false, "[DELETE] CRC检查不通过:" + name);
        }
        else if (!server.isStream || AssetPreference.PACK_STREAM_AB_IN_APP)
        {
            AssetLogger.LogWarning(">>>>>>>但是本地文件crc和server不一样:" + name, "Net");
            Choose(server);
        }
        else
        {
            AssetLogger.LogWarning(">>>>>>>改动的bundle:" + name + "但是是stream不能下载!", "Net");
        }
    }

    /// <summary>A bundle only the server manifest lists.</summary>
    private void CheckNew(DownloadedFileCheck check, PackageAsset server)
    {
        var name = Name(server.nameCrc);
        if (check.IsPresent(server.nameCrc))
        {
            check.QueueHash(server, trustUpToStamp: false, appServes: false, "[DELETE]删掉下载目录文件crc计算不一样:" + name + ",本地的lm没有，但是下载目录有这个文件.");
        }
        else if (!server.isStream || AssetPreference.PACK_STREAM_AB_IN_APP)
        {
            AssetLogger.LogWarning(">>>>>>>新增的bundle:" + name, "Net");
            Choose(server);
        }
    }

    /// <summary>A bundle's name hash in decimal, built only where a line or a job needs it: most bundles need none.</summary>
    private static string Name(uint nameCrc) => nameCrc.ToString(CultureInfo.InvariantCulture);

    /// <summary>The package holds the server's version of the bundle, not streamed and not removed.</summary>
    private bool AppServes(PackageAsset server) =>
        appManifest.GetInfo(server.nameCrc) is { } inApp && inApp.fileCrc == server.fileCrc && !inApp.isStream && !appManifest.CheckIsAppRemoveAsset(server.nameCrc);

    /// <summary>
    /// The last-write time of the check-time file; the earliest time (trust nothing) when there
    /// is none or it lies in the future. Creates the download folder when there is no file.
    /// </summary>
    private static DateTime ReadStamp(string folder)
    {
        var path = AssetPath.GetPathInDownLoaded(CheckTimeName);
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(folder);
            return DateTime.MinValue;
        }

        var stamp = File.GetLastWriteTime(path);
        if (stamp > DateTime.Now)
        {
            AssetLogger.LogWarning("在未来时间检查过更新？特喵的改系统时间了吧，全校验一边吧", "Net");
            return DateTime.MinValue;
        }

        return stamp;
    }
}
