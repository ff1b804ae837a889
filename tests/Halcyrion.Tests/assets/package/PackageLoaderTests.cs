/*
 * Checks the four loaders that read the package manifest and the package version, each from the
 * copy inside the app or the one in the download folder. The tests build a record by hand, wrap it
 * in a bundle with the Record helper, write it to one of the two places through the fixture and
 * call a loader's Instance. Apart from the results, they check that no engine bundle stays loaded,
 * whether the read succeeds, throws or finds no text.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets.package;

public sealed class PackageLoaderTests : IDisposable
{
    private readonly LoaderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void TheManifestLoaders_ReadTheirOwnCopies_AndCacheNothing()
    {
        // A manifest is an asset count, then name hash, file CRC, length and stream byte for each
        // asset, then the count of removed assets. This one has a single streamed asset with hash
        // 5 and nothing removed.
        _fixture.WritePackaged("package", Record("package", new LittleEndianBytes().I32(1).U32(5).U32(6).I32(7).U8(1).I32(0).ToArray()));
        // No assets and one removed entry with hash 9. The two copies share no hash, so each check
        // below passes only on the right copy.
        _fixture.WriteDownloaded("package", Record("package", new LittleEndianBytes().I32(0).I32(1).U32(9).Str("gone.ab").ToArray()));

        var inApp = PackageManifestInAppLoader.Instance.Load(null);
        var downloaded = PackageManifestInDownloadLoader.Instance.Load(null);

        Assert.True(inApp!.GetInfo(5)!.isStream);
        Assert.True(downloaded!.CheckIsAppRemoveAsset(9));
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        // The collector service has no entry either, so these loads stay out of the shared bundle
        // cache.
        Assert.Null(Service.Get<AssetBundleCollectorService>()!.Get("package"));
    }

    [Fact]
    public void TheVersionLoaders_ReadTheirOwnCopies()
    {
        // A version is a 64-bit time, a 32-bit version number and the revision text. The two
        // copies differ in all three, so reading the wrong one shows.
        _fixture.WritePackaged("package.version", Record("package.version", new LittleEndianBytes().I64(1).U32(100).Str("app").ToArray()));
        _fixture.WriteDownloaded("package.version", Record("package.version", new LittleEndianBytes().I64(2).U32(200).Str("dl").ToArray()));

        Assert.Equal(100u, PackageVersionInAppLoader.Instance.Load(null)!.version);
        Assert.Equal("dl", PackageVersionInDownloadLoader.Instance.Load(null)!.svnVer);
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void MissingRecords_LogAnErrorInTheApp_AndAWarningInTheDownloadFolder()
    {
        Assert.Null(PackageManifestInAppLoader.Instance.Load(null));
        Assert.Null(PackageManifestInDownloadLoader.Instance.Load(null));
        Assert.Null(PackageVersionInAppLoader.Instance.Load(null));
        Assert.Null(PackageVersionInDownloadLoader.Instance.Load(null));

        // The whole list is compared in order, so it must follow the order of the four calls. The
        // filter drops lines that begin with colour markup. A missing download copy is only a
        // warning, since nothing may have been updated yet.
        Assert.Equal(
            [
                (MessageType.ERROR, "cant load packagemanifest inside app!"),
                (MessageType.WARNING, "cant load packagemanifest in download,maybe havnt update anything before!"),
                (MessageType.ERROR, "cant load package version inside app!"),
                (MessageType.WARNING, "cant load package version in download,maybe havnt update anything before!"),
            ],
            AssetLogLines.Of().Where(l => !l.Text.StartsWith("<color=", StringComparison.Ordinal)));
    }

    [Fact]
    public void AManifestThatFailsToRead_GivesNone_WithTheEngineLogLine()
    {
        // The count of -1 is refused and the loader turns that failure into null, so two messages
        // appear: the reason in the engine log and the general one in the asset log.
        _fixture.WritePackaged("package", Record("package", new LittleEndianBytes().I32(-1).ToArray()));

        Assert.Null(PackageManifestInAppLoader.Instance.Load(null));

        Assert.Contains(_fixture.EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("加载manifest出错：Record count -1 is negative.\n", StringComparison.Ordinal));
        Assert.Contains((MessageType.ERROR, "cant load packagemanifest inside app!"), AssetLogLines.Of());
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void AVersionThatFailsToRead_FailsToTheCaller_AndStillReleasesItsBundle()
    {
        // Only the 8-byte time is present, so reading the version number runs past the end. Unlike
        // the manifest loader, this one lets the exception through, so a caller has to expect both
        // null and a throw.
        _fixture.WriteDownloaded("package.version", Record("package.version", new LittleEndianBytes().I64(1).ToArray()));

        Assert.Throws<EndOfStreamException>(() => PackageVersionInDownloadLoader.Instance.Load(null));
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        // Were the bundle left loaded, the engine would refuse this second load of its name.
        Assert.Throws<EndOfStreamException>(() => PackageVersionInDownloadLoader.Instance.Load(null));
    }

    [Fact]
    public void ARecordBundleWhoseFirstAssetIsNoText_GivesNone()
    {
        var writer = new Halcyrion.Content.EngineBundleWriter("package.version");
        // The bundle itself loads, but its only asset is a texture; the loader treats that like a
        // missing record and returns null with the same warning.
        writer.AddTexture("v", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DwHwAFAAH/iZk9HQAAAABJRU5ErkJggg=="));
        _fixture.WriteDownloaded("package.version", writer.ToArray());

        Assert.Null(PackageVersionInDownloadLoader.Instance.Load(null));

        Assert.Contains((MessageType.WARNING, "cant load package version in download,maybe havnt update anything before!"), AssetLogLines.Of());
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    /// <summary>
    /// The bytes become the only asset of the bundle, and so also its first.
    /// </summary>
    private static byte[] Record(string bundleName, byte[] record) => LoaderFixture.Bundle(bundleName, ("record", record));
}
