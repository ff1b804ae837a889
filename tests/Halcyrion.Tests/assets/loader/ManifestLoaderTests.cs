/*
 * Tests how the two manifest loaders find, read and release the bundle that holds the asset
 * manifest. AssetManifestLoader takes the downloaded copy before the packaged one, while
 * AssetManifestLocalLoader reads the packaged one. Each test writes "manifest.ab" through the
 * fixture, loads it and then checks that no engine bundle stays loaded, or that a broken download
 * gives way to the package.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Tests.assets.loader;

public sealed class ManifestLoaderTests : IDisposable
{
    private readonly LoaderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void TheManifestLoader_PrefersTheDownloadedManifest_AndReleasesItsBundle()
    {
        // The two copies list different assets, so a lookup tells which file a manifest came from.
        _fixture.WritePackaged("manifest.ab", ManifestBundle("Assets/packaged.png"));
        _fixture.WriteDownloaded("manifest.ab", ManifestBundle("Assets/downloaded.png"));

        var manifest = AssetManifestLoader.Instance.Load(string.Empty);
        var local = AssetManifestLocalLoader.Instance.Load(string.Empty);

        Assert.NotNull(manifest!.FindAsset("Assets/downloaded.png"));
        Assert.Null(manifest.FindAsset("Assets/packaged.png"));
        Assert.NotNull(local!.FindAsset("Assets/packaged.png"));
        // The bundles are gone, the text assets whose bytes the manifests read from are not;
        // the cache's entry for the released bundle reads as absent.
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        Assert.Null(Service.Get<AssetBundleCollectorService>()!.Get("manifest.ab"));
        // Loading again works after the bundle's release, and null serves as well as an empty
        // name.
        Assert.NotNull(AssetManifestLoader.Instance.Load(null));
    }

    [Fact]
    public void AManifestBundleWhoseFirstAssetIsNoText_GivesNone_AndIsReleased()
    {
        var writer = new EngineBundleWriter("manifest");
        writer.AddTexture("manifest", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DwHwAFAAH/iZk9HQAAAABJRU5ErkJggg=="));
        // A readable text asset follows the texture, so a null result shows that only the first
        // asset is considered.
        writer.AddBytes("later", new byte[24]);
        _fixture.WritePackaged("manifest.ab", writer.ToArray());

        Assert.Null(AssetManifestLocalLoader.Instance.Load(null));

        Assert.Equal((MessageType.ERROR, "cant load manifest,ab is ok,but cant load asset."), AssetLogLines.Of()[^1]);
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void AManifestShorterThanItsHeader_FailsToTheCaller_ButItsBundleIsReleased()
    {
        // Ten bytes end inside the header, so reading runs off the end of the data.
        _fixture.WritePackaged("manifest.ab", LoaderFixture.Bundle("manifest", ("manifest", new byte[10])));

        Assert.Throws<EndOfStreamException>(() => AssetManifestLocalLoader.Instance.Load(null));
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        // The second load fails in the same way, so the first left nothing behind that changes the
        // outcome.
        Assert.Throws<EndOfStreamException>(() => AssetManifestLocalLoader.Instance.Load(null));
    }

    [Fact]
    public void ACorruptDownloadedManifest_IsDeletedOnUse_SoTheNextLoadReadsThePackagedOne()
    {
        var broken = AssetManifestTests.Sample();
        // The positions no longer fit the sample's data. Loading still succeeds; the damage shows
        // only when an asset is looked up.
        broken.AssetPositions = [0, 6];
        _fixture.WriteDownloaded("manifest.ab", LoaderFixture.Bundle("manifest", ("manifest", broken.Build())));
        _fixture.WritePackaged("manifest.ab", ManifestBundle("Assets/packaged.png"));

        Assert.Null(AssetManifestLoader.Instance.Load(null)!.FindAsset("Assets/ui/icon.png"));

        // The failed lookup, not the load, asks the player to quit and deletes the downloaded
        // file, which uncovers the packaged copy.
        Assert.True(_fixture.Player.IsQuitting);
        Assert.False(File.Exists(AssetPath.GetPathInDownLoaded("manifest.ab")));
        Assert.NotNull(AssetManifestLoader.Instance.Load(null)!.FindAsset("Assets/packaged.png"));
    }

    /// <summary>
    /// Builds a manifest with one bundle, "a.ab", and one asset at the given path, stored as the
    /// first text asset of an engine bundle.
    /// </summary>
    private static byte[] ManifestBundle(string assetPath) =>
        LoaderFixture.Bundle("manifest", ("manifest", new ManifestBuilder()
            .Bundle("a.ab", AssetBuildType.single, AssetLoadType.Unknown, ["a"])
            .Asset(assetPath, "a", "a.ab")
            .Build()));
}
