/*
 * Runs an update check that answers NEWAPP, then inspects what has appeared in the download
 * folder. PackApp builds a bundle set in the storage form a test asks for and writes it under the
 * simulated player's data path. CheckAnswersNewApp announces a newer application, runs the check
 * and waits for the background copies, so assertions on files only hold after it returns. The
 * storage settings are static: a test sets them before the check, and Dispose puts them back for
 * the tests that follow.
 */
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

/// <summary>The copies of in-package bundles that a check answering NEWAPP starts on the thread pool.</summary>
public sealed class UpdaterAppCopyTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose()
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = false;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = false;
        AssetPreference.ENCRYPT_AB_AES = false;
        AssetPreference.ENCRYPT_AB_AES_KEY = string.Empty;
        _f.Dispose();
    }

    /// <summary>
    /// Two bundles are candidates for copying; the streamed one and the one removed from the
    /// application must be passed over. The callback runs before Build, because the storage form
    /// has to be chosen before the bytes are produced.
    /// </summary>
    private PackedContent PackApp(Action<ContentSetBuilder> storage)
    {
        var set = new ContentSetBuilder()
            .Bundle("plain.ab", b => b.Text("p/1.txt", "plain", "Assets/p/1.txt"))
            .Bundle("other.ab", b => b.Text("o/1.txt", "other", "Assets/o/1.txt"))
            .Bundle("streamed.ab", b => b.Streamed().Text("s/1.txt", "streamed", "Assets/s/1.txt"))
            .Bundle("removed.ab", b => b.RemovedFromApp().Text("r/1.txt", "removed", "Assets/r/1.txt"))
            .Version(7, "3456");
        storage(set);
        var packed = set.Build();
        packed.WriteStreamingAssets(_f.Player.Application.DataPath);
        return packed;
    }

    private void CheckAnswersNewApp()
    {
        var web = UpdateFixture.Web("1.0.5.9");
        web.app = _f.Server.Url("apps") + "new.apk";
        _f.Configure(web);
        Assert.Equal((Updater.State.NEWAPP, 6), _f.Check());
        // The answer arrives while copies may still be running on the thread pool, so the files
        // are not complete until the pending count is back to zero.
        _f.Settle(() => InPackageCopyJob.Pending == 0);
    }

    /// <summary>
    /// The row with only junkInApp set is the telling one: the package form then differs from the
    /// download form, and a plain byte-for-byte copy would fail the comparison with DownloadFile.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void EachPlainInPackageBundle_IsCopiedInItsDownloadForm_SoItsCrcIsTheManifestsAndItLoads(bool junk, bool junkInApp, bool encrypted)
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = junk;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = junkInApp;
        var packed = PackApp(set =>
        {
            if (junk)
            {
                set.JunkPrefix();
            }

            if (junkInApp)
            {
                set.JunkPrefixInApp();
            }

            if (encrypted)
            {
                set.EncryptBundles(UpdateFixture.BundlePassword);
            }
        });
        AssetPreference.ENCRYPT_AB_AES = encrypted;
        AssetPreference.ENCRYPT_AB_AES_KEY = encrypted ? UpdateFixture.BundlePassword : string.Empty;

        CheckAnswersNewApp();

        foreach (var name in new[] { "plain.ab", "other.ab" })
        {
            var bundle = packed.Bundle(name);
            var copy = AssetPath.GetPathInDownLoaded(name);
            Assert.Equal(bundle.DownloadFile, File.ReadAllBytes(copy));
            Assert.Equal(bundle.FileCrc, Crc32.GetFileCRC32(copy));
            Assert.Contains(UpdateFixture.NetLines, l => l == "包内资源文件复制出来:" + bundle.NameCrc);
            if (!encrypted)
            {
                // The offset comes from the static settings above, so this also proves that the
                // copy's prefix agrees with what a loader would skip.
                var loaded = EngineBundle.LoadFromFile(copy, 0, AssetPreference.GetAssetBundleOffset());
                Assert.NotNull(loaded);
                loaded.Unload(true);
            }
        }

        Assert.False(File.Exists(AssetPath.GetPathInDownLoaded("streamed.ab")));
        Assert.False(File.Exists(AssetPath.GetPathInDownLoaded("removed.ab")));
        // No file with the .copy ending may remain once the pending count is zero.
        Assert.Empty(Directory.GetFiles(AssetPath.DownloadAssetBundlesPath, "*.copy"));
    }

    [Fact]
    public void ADownloadedCopy_IsLeftAlone_AndAMissingPackageFile_IsLoggedWithoutStoppingTheOthers()
    {
        var packed = PackApp(static _ => { });
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);
        // The text is no valid bundle, so finding it unchanged shows that an existing file is kept
        // without regard to its content.
        File.WriteAllText(AssetPath.GetPathInDownLoaded("plain.ab"), "downloaded before");
        // Package files are stored under their hashed name in the res folder, so the deletion must
        // use that name and come after PackApp has written them.
        File.Delete(Path.Combine(_f.Player.Application.DataPath, "res", packed.Bundle("other.ab").HashedFileName));

        CheckAnswersNewApp();

        Assert.Equal("downloaded before", File.ReadAllText(AssetPath.GetPathInDownLoaded("plain.ab")));
        Assert.False(File.Exists(AssetPath.GetPathInDownLoaded("other.ab")));
        Assert.DoesNotContain(UpdateFixture.NetLines, l => l == "包内资源文件复制出来:" + packed.Bundle("plain.ab").NameCrc);
        Assert.DoesNotContain(UpdateFixture.NetLines, l => l == "包内资源文件复制出来:" + packed.Bundle("other.ab").NameCrc);
        Assert.Contains(UpdateFixture.NetLines, l => l == "包内资源文件不存在，无法复制:" + packed.Bundle("other.ab").NameCrc);
    }
}
