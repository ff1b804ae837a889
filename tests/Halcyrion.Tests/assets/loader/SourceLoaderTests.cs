/*
 * Tests the loaders that read bytes and bundles straight from the download folder or the app
 * package, in their synchronous and asynchronous forms. Each test stores files in the form that
 * the encryption switches call for (plain, behind junk bytes, or as one AES blob) and checks that
 * the text inside comes back. Tests for another platform call SwitchTo first, since it replaces
 * the fixture along with its files and switches.
 */
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Tests.assets.loader;

public sealed class SourceLoaderTests : IDisposable
{
    /// <summary>
    /// Not readonly, because SwitchTo puts a new fixture in its place.
    /// </summary>
    private LoaderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void ByteSyncLoader_PrefersTheDownloadFolder_ThenThePackage()
    {
        _fixture.WritePackaged("tips.json", "packaged"u8.ToArray());

        Assert.Equal("packaged"u8.ToArray(), ByteSyncLoader.Instance.Load("tips.json"));
        // Written after the first load of the same name: the next load must look in the download
        // folder again, not repeat its earlier answer.
        _fixture.WriteDownloaded("tips.json", "downloaded"u8.ToArray());
        Assert.Equal("downloaded"u8.ToArray(), ByteSyncLoader.Instance.Load("tips.json"));
        Assert.Null(ByteSyncLoader.Instance.Load("missing.json"));
    }

    [Fact]
    public void MissingFiles_GiveNothing_WithoutALogLine()
    {
        Assert.Null(DownloadIO.Instance.Load("missing.ab"));
        Assert.Null(AppIO.Instance.Load("missing.ab"));
        Assert.Null(DownloadAssetBundleSync.Instance.Load("missing.ab"));
        // The asynchronous loader gives no request at all for a missing file, rather than one that
        // ends without a bundle.
        Assert.Null(DownloadAssetBundleAsync.Instance.Load("missing.ab"));

        Assert.Empty(_fixture.EngineLog.Lines);
        Assert.Empty(AssetLogLines.WithoutChannel());
        // Shows that AppIO does find a file that exists, so the null above comes from its absence.
        _fixture.WritePackaged("app.ab", [1, 2]);
        Assert.Equal([1, 2], AppIO.Instance.Load("app.ab"));
    }

    /// <summary>
    /// The last two numbers are the junk bytes in front of each file, equal to the offset its
    /// loader must skip. The simple switch adds 10 to both places and the app-only switch 10 more
    /// to the package, so with both on a download skips 10 and a packaged bundle 20.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, false, 10, 10)]
    [InlineData(false, true, 0, 10)]
    [InlineData(true, true, 10, 20)]
    public void PlainBundles_SkipTheBundleOffset_AndPackagedOnesTheInAppOffsetToo(bool simple, bool onlyApp, int downloadJunk, int packageJunk)
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = simple;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = onlyApp;
        _fixture.WriteDownloaded("d.ab", LoaderFixture.Stored(LoaderFixture.Bundle("d.ab", ("t", "from download"u8.ToArray())), downloadJunk));
        _fixture.WritePackaged("p.ab", LoaderFixture.Stored(LoaderFixture.Bundle("p.ab", ("t", "from package"u8.ToArray())), packageJunk));

        Assert.Equal("from download", LoaderFixture.TextOf(DownloadAssetBundleSync.Instance.Load("d.ab")));
        Assert.Equal("from package", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("p.ab")));
        // Unloads what the synchronous half loaded, so that the asynchronous loaders start with no
        // bundle in memory.
        EngineBundle.UnloadAllAssetBundles(true);
        Assert.Equal("from download", LoaderFixture.TextOf(Await(DownloadAssetBundleAsync.Instance.Load("d.ab"))));
        Assert.Equal("from package", LoaderFixture.TextOf(Await(AppAssetBundleAsync.Instance.Load("p.ab"))));
    }

    [Fact]
    public void EncryptedBundles_AreWholeBlobs_WithNoOffsetOnAnyPath()
    {
        LoaderFixture.EncryptBundles();
        // Both offset switches are on as well, but the files carry no junk: an offset applied here
        // would cut into the encrypted blob and the text would not come back.
        AssetPreference.ENCRYPT_AB_SIMPLE = true;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = true;
        _fixture.WriteDownloaded("d.ab", LoaderFixture.Stored(LoaderFixture.Bundle("d.ab", ("t", "secret download"u8.ToArray())), encrypt: true));
        _fixture.WritePackaged("p.ab", LoaderFixture.Stored(LoaderFixture.Bundle("p.ab", ("t", "secret package"u8.ToArray())), encrypt: true));

        Assert.Equal("secret download", LoaderFixture.TextOf(DownloadAssetBundleSync.Instance.Load("d.ab")));
        Assert.Equal("secret package", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("p.ab")));
        EngineBundle.UnloadAllAssetBundles(true);
        Assert.Equal("secret download", LoaderFixture.TextOf(Await(DownloadAssetBundleAsync.Instance.Load("d.ab"))));
        Assert.Equal("secret package", LoaderFixture.TextOf(Await(AppAssetBundleAsync.Instance.Load("p.ab"))));
    }

    [Fact]
    public void OnAndroid_EncryptedPackageBundles_AreReadThroughTheAndroidHelper_AndPlainOnesByTheEngine()
    {
        // Must come before the files are written, because the platform decides whether they go
        // into a folder or into the package zip.
        SwitchTo(PlatformKind.Android);
        _fixture.WritePackaged("plain.ab", LoaderFixture.Stored(LoaderFixture.Bundle("plain.ab", ("t", "plain"u8.ToArray()))));
        _fixture.WritePackaged("enc.ab", LoaderFixture.Stored(LoaderFixture.Bundle("enc.ab", ("t", "encrypted"u8.ToArray())), encrypt: true));

        Assert.Equal("plain", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("plain.ab")));
        // Turned on only after the plain bundle is read, since the switch applies to every bundle
        // loaded from then on.
        LoaderFixture.EncryptBundles();
        Assert.Equal("encrypted", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("enc.ab")));
        EngineBundle.UnloadAllAssetBundles(true);
        Assert.Equal("encrypted", LoaderFixture.TextOf(Await(AppAssetBundleAsync.Instance.Load("enc.ab"))));
    }

    [Fact]
    public void OnAndroid_AnEncryptedBundleThePackageLacks_LogsWithoutAChannel()
    {
        SwitchTo(PlatformKind.Android);
        LoaderFixture.EncryptBundles();

        Assert.Null(AppAssetBundleSync.Instance.Load("gone.ab"));
        Assert.Null(AppAssetBundleAsync.Instance.Load("gone.ab"));

        // One line from each of the two loads; the synchronous one logs the same text as the
        // asynchronous one.
        Assert.Equal(
            [(MessageType.ERROR, "app android 异步加载 读取不到里面的文件字节:gone.ab"), (MessageType.ERROR, "app android 异步加载 读取不到里面的文件字节:gone.ab")],
            AssetLogLines.WithoutChannel());
    }

    [Fact]
    public void InTheEditor_TheDownloadLoaderNamesThePathAndItsForm()
    {
        SwitchTo(PlatformKind.Editor);
        AssetPreference.ENCRYPT_AB_SIMPLE = true;
        // Ten junk bytes match the offset of the simple switch, and the log line must name that
        // same number.
        var path = _fixture.WriteDownloaded("d.ab", LoaderFixture.Stored(LoaderFixture.Bundle("d.ab", ("t", [1])), 10));

        Assert.NotNull(DownloadAssetBundleSync.Instance.Load("d.ab"));
        EngineBundle.UnloadAllAssetBundles(true);
        // The simple switch stays on, yet the second line must report AES instead of an offset.
        // The file is rewritten at the same path, so both lines share it.
        LoaderFixture.EncryptBundles();
        _fixture.WriteDownloaded("d.ab", LoaderFixture.Stored(LoaderFixture.Bundle("d.ab", ("t", [1])), encrypt: true));
        Assert.NotNull(DownloadAssetBundleSync.Instance.Load("d.ab"));

        var lines = _fixture.EngineLog.Lines.Select(l => l.Text).ToArray();
        Assert.Contains("[编辑器加载] path exist in download path = " + path + "   头偏移量=10", lines);
        Assert.Contains("[编辑器加载] path exist in download path = " + path + "   AES加密了这个AB", lines);
    }

    private void SwitchTo(PlatformKind platform)
    {
        // Disposing comes first: it resets process-wide services and switches, and would wipe what
        // a new fixture had already registered.
        _fixture.Dispose();
        _fixture = new LoaderFixture(platform);
    }

    private EngineBundle? Await(BundleLoadRequest? request) => _fixture.Await(request);
}
