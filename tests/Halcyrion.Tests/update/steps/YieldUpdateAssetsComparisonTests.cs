/*
 * Checks which bundles a resource update chooses to download and which downloaded copies it
 * deletes. The tests build the app, local and server manifests from short version codes, put files
 * in the download folder and call Compare, which runs YieldUpdateAssets until it is initialised.
 * The outcome is read from the step's lists, the disk and the net log. Files and manifest entries
 * both get their bytes from Content, so a copy is good when its version is the entry's. Two static
 * settings, the ignore list and PACK_STREAM_AB_IN_APP, steer the comparison and are put back after
 * each test.
 */
using System.Net.Sockets;
using System.Text;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Update;

namespace Halcyrion.Tests.update.steps;

/// <summary>The resource comparison over real files in the download folder, with hand-made manifests.</summary>
public sealed class YieldUpdateAssetsComparisonTests : IDisposable
{
    private const uint Bundle = 1001;
    private readonly UpdateFixture _f = new();

    public void Dispose()
    {
        // Both settings are static and outlive this instance. xUnit disposes it after each case,
        // so a value left here would change what later tests choose.
        UpdateController.ignoreUpdateBundleNameCrc = null;
        AssetPreference.PACK_STREAM_AB_IN_APP = false;
        _f.Dispose();
    }

    /// <summary>
    /// Versions of one digit give texts of equal length, 25 bytes, so the CRC has to tell version 1
    /// from version 2; the length can't.
    /// </summary>
    private static byte[] Content(string version) => Encoding.UTF8.GetBytes("bundle content, version " + version);

    /// <summary>"" none; "2" the entry for version 2; "2s" the same, streamed.</summary>
    private static PackageAsset? Entry(string text, uint nameCrc = Bundle) => text.Length == 0 ? null : new PackageAsset
    {
        nameCrc = nameCrc,
        fileCrc = Crc32.GetBytesCRC32(Content(text.TrimEnd('s'))),
        fileLength = Content(text.TrimEnd('s')).Length,
        isStream = text.EndsWith('s'),
    };

    /// <summary>
    /// OfType drops nulls, so Manifest(Entry("")) is an empty manifest. Entries keep the order
    /// given, and a name may come twice, which the tests on order and duplicates rely on.
    /// </summary>
    private static PackageManifest Manifest(params PackageAsset?[] entries)
    {
        var manifest = new PackageManifest();
        foreach (var entry in entries.OfType<PackageAsset>())
        {
            manifest.AddAsset(entry);
        }

        return manifest;
    }

    private static string Downloaded(uint nameCrc = Bundle) => AssetPath.GetPathInDownLoaded(nameCrc);

    /// <summary>
    /// What matters about this file is its last write time; the tests leave it empty.
    /// </summary>
    private static string CheckTimeFile => AssetPath.GetPathInDownLoaded("checkTime");

    /// <summary>
    /// Starts the step and waits for isInit, before which the lists may be incomplete. A null local
    /// stands for a player that has downloaded nothing. The server manifest is the caller's own
    /// object, so a test can look for changes the step makes in it.
    /// </summary>
    private YieldUpdateAssets Compare(PackageManifest app, PackageManifest? local, PackageManifest server)
    {
        var step = new YieldUpdateAssets(null, app, local, server, _f.Server.Url("cdn"), string.Empty);
        step.StartInit();
        _f.Settle(() => step.isInit);
        return step;
    }

    /// <summary>
    /// app, local, server: the bundle's entry in each manifest ("=" for local: nothing was
    /// downloaded, the app manifest stands in); file: the downloaded copy ("x" damaged);
    /// stamp: the check-time file, written after the copy ("after"), before it ("before"), in
    /// the future, or none.
    /// </summary>
    [Theory]
    [InlineData("", "1", "", "1", "none", false, false, "deleted on the server")]
    [InlineData("", "2", "2", "x", "after", false, true, "same CRC, not written since the last update: trusted unread")]
    [InlineData("", "2", "2", "x", "before", true, false, "same CRC, written since: hashed")]
    [InlineData("", "2", "2", "x", "future", true, false, "same CRC, a stamp in the future trusts nothing")]
    [InlineData("", "2", "2", "2", "none", false, true, "same CRC, good copy")]
    [InlineData("", "2", "2", "", "none", true, false, "same CRC, not streamed any more and never downloaded")]
    [InlineData("", "2", "2s", "", "none", false, false, "same CRC, streamed and not downloaded")]
    [InlineData("2", "2", "2", "x", "before", false, false, "same CRC, damaged copy of what the package holds")]
    [InlineData("", "1", "2", "", "none", true, false, "changed")]
    [InlineData("", "1", "2", "1", "none", true, false, "changed, old copy")]
    [InlineData("", "1", "2", "2", "none", false, true, "changed, the server's copy already downloaded")]
    [InlineData("", "1", "2s", "", "none", false, false, "changed and streamed")]
    [InlineData("", "1", "2s", "1", "none", true, false, "changed and streamed, old copy")]
    [InlineData("2", "1", "2", "1", "none", false, false, "changed back to the in-package copy")]
    [InlineData("1", "=", "1s", "1", "none", false, false, "in the package, streamed on the server")]
    [InlineData("1", "=", "2", "", "none", true, false, "in the package, changed")]
    [InlineData("", "", "2", "2", "none", false, true, "new, already downloaded")]
    [InlineData("", "", "2", "1", "none", true, false, "new, a wrong copy downloaded")]
    [InlineData("", "", "2", "", "none", true, false, "new")]
    [InlineData("", "", "2s", "", "none", false, false, "new and streamed")]
    public void Comparison_ChoosesAndDeletes(string app, string local, string server, string file, string stamp, bool chosen, bool kept, string because)
    {
        var appManifest = Manifest(Entry(app));
        var localManifest = local == "=" ? null : Manifest(Entry(local));
        var serverManifest = Manifest(Entry(server));
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);
        if (file.Length > 0)
        {
            // "x" writes three bytes where an entry expects 25, so the copy can't pass for any
            // version.
            File.WriteAllBytes(Downloaded(), file == "x" ? [1, 2, 3] : Content(file));
            // Dated an hour back so that the stamps below fall on either side: now is after the
            // copy, two hours ago is before it.
            File.SetLastWriteTime(Downloaded(), DateTime.Now.AddHours(-1));
        }

        if (stamp != "none")
        {
            File.WriteAllBytes(CheckTimeFile, []);
            File.SetLastWriteTime(CheckTimeFile, stamp switch
            {
                "after" => DateTime.Now,
                "before" => DateTime.Now.AddHours(-2),
                _ => DateTime.Now.AddDays(1),
            });
        }

        var step = Compare(appManifest, localManifest, serverManifest);

        Assert.True(chosen == (step.updateAssets.Count == 1), because);
        // kept is also false in the rows that put no copy there, where it shows that the
        // comparison created none.
        Assert.True(kept == File.Exists(Downloaded()), because);
        if (chosen)
        {
            var info = Assert.Single(step.urlInfos);
            var entry = serverManifest.assets[0];
            // The address holds the name hash and the content CRC, while the local path depends on
            // the name hash alone, so a new version takes the place of the old one.
            Assert.Equal(_f.Server.Url("cdn") + Bundle + "_" + entry.fileCrc + ".ab", info.url);
            Assert.Equal(Downloaded(), info.localPath);
            Assert.Equal(entry.fileLength, step.updateSize);
        }
        else
        {
            Assert.Equal(0, step.updateSize);
        }

        // Checked in both directions: the warning has to appear for a future stamp and to be
        // absent in the other rows.
        Assert.Equal(stamp == "future", UpdateFixture.NetLines.Contains("在未来时间检查过更新？特喵的改系统时间了吧，全校验一边吧"));
    }

    [Fact]
    public void AnInPackageBundle_StreamedOnTheServer_LosesItsStreamedFlag_InTheManifestInForce()
    {
        var server = Manifest(Entry("1s"));

        Compare(Manifest(Entry("1")), null, server);

        // The server's content equals the package's, so the step clears the flag in the very
        // manifest passed in; left set, it would mark as streamed a bundle the app already holds.
        Assert.False(server.assets[0].isStream);
        Assert.Contains("[DELETE]删掉下载目录的文件:" + Bundle + ",apm=lm，然后app里面存在并且server是流资源.", UpdateFixture.NetLines);
    }

    [Fact]
    public void PackingStreamedBundlesInTheApp_DownloadsChangedStreamedBundles()
    {
        // With the setting off, a changed streamed bundle without a copy is skipped, as a row of
        // the table above shows. With it on, both the changed bundle and the new one, 1002, have
        // to be chosen.
        AssetPreference.PACK_STREAM_AB_IN_APP = true;

        var step = Compare(Manifest(), Manifest(Entry("1")), Manifest(Entry("2s"), Entry("3s", 1002)));

        Assert.Equal([Bundle, 1002u], step.updateAssets.Select(a => a.nameCrc));
    }

    [Fact]
    public void IgnoredBundles_LoseTheirCopies_AndAreNeverChosen()
    {
        UpdateController.ignoreUpdateBundleNameCrc = [Bundle, 1002];
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);
        File.WriteAllBytes(Downloaded(), Content("1"));
        File.WriteAllBytes(Downloaded(1003), Content("1"));

        // 1001 is changed and 1002 is new, and both are ignored. 1003 changes in the same way as
        // 1001 but isn't on the list, so it proves that the list and nothing else held the others
        // back.
        var step = Compare(Manifest(), Manifest(Entry("1"), Entry("1", 1003)), Manifest(Entry("2"), Entry("2", 1002), Entry("2", 1003)));

        Assert.Equal([1003u], step.updateAssets.Select(a => a.nameCrc));
        Assert.False(File.Exists(Downloaded()));
        Assert.Contains("文件1002是这次UpdateController.ignoreUpdateBundleNameCrc忽略的文件！", UpdateFixture.NetLines);
    }

    [Fact]
    public void TwoLocalRecordsOfOneBundle_ChooseItOnce()
    {
        // Both records differ from the server's, so judging them one by one without remembering
        // the name would queue the bundle twice.
        var local = Manifest(Entry("1"), Entry("1"));

        var step = Compare(Manifest(), local, Manifest(Entry("2")));

        Assert.Single(step.updateAssets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AServerManifestInAnotherOrder_IsJudgedByNameNotByPlace(bool oneNameListedTwice)
    {
        // Of a name listed twice the later record is the server's; the earlier one sits where
        // the local order would look first.
        List<PackageAsset?> server = [Entry("1"), Entry("2", 1003), Entry("2", 1005), Entry("2", 1002)];
        if (oneNameListedTwice)
        {
            // The server order becomes 1001, 1002 (version 3), 1003, 1005, 1002 (version 2).
            server.Insert(1, Entry("3", 1002));
        }

        // 1002 and 1003 differ from the server, 1005 is known only there, and 1001 is unchanged
        // but has no copy. 1004 is missing on the server, so it must not be chosen.
        var step = Compare(Manifest(), Manifest(Entry("1"), Entry("1", 1002), Entry("1", 1003), Entry("1", 1004)), Manifest([.. server]));

        // Changed in local order, then new in server order, then the unchanged one never downloaded.
        Assert.Equal([1002u, 1003u, 1005u, Bundle], step.updateAssets.Select(a => a.nameCrc));
        // Both records of 1002 have the same name hash, so only the reference shows that the later
        // one, version 2, was taken.
        Assert.Same(server[^1], step.updateAssets[0]);
    }

    [Fact]
    public void ADownloadedFileThatCannotBeRead_FailsOnlyItsJob_AndIsFetchedAgain()
    {
        // Opening a socket as a file fails even for root: the hash job meets a real I/O error.
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(Downloaded()));

        // The local manifest is empty, so the bundle is new, and the file at its path has to be
        // hashed to decide whether it can be kept.
        var step = Compare(Manifest(), Manifest(), Manifest(Entry("2")));

        Assert.Equal([Bundle], step.updateAssets.Select(a => a.nameCrc));
        // The unreadable entry has to go, because the new download is written to this same path.
        Assert.False(File.Exists(Downloaded()));
        Assert.Contains(UpdateFixture.NetLines, l => l.StartsWith("crc check of " + Downloaded() + " failed: ", StringComparison.Ordinal));
    }
}
