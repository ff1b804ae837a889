/*
 * Checks how the bundle cache treats a second bundle under a known key and what a removal does to
 * the bundle and its objects. Load writes a real bundle through the fixture and opens it with the
 * engine, so liveness is read from engine objects.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

public sealed class AssetBundleCollectorServiceTests : IDisposable
{
    private readonly LoaderFixture _fixture = new();
    private readonly AssetBundleCollectorService _cache = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Cach_ReportsOnlyADifferentLiveBundle_AndNeverUnloadsTheOldOne()
    {
        var first = Load("a.ab", "first");
        _cache.Cach("a.ab", first);
        _cache.Cach("a.ab", first);
        Assert.Empty(_fixture.EngineLog.Lines);

        var second = Load("b.ab", "second");
        // The comparison is between bundle objects: the key is a.ab as before, but the stored
        // bundle is another live one, so one error is logged and the newer bundle wins.
        _cache.Cach("a.ab", second);

        Assert.Equal((LogLevel.Error, "[am]为毛加载ab：a.ab但是老的存了一个不一样的ab！"), Assert.Single(_fixture.EngineLog.Lines));
        Assert.True(first.IsAlive);
        Assert.Same(second, _cache.Get("a.ab"));

        // An unloaded bundle no longer counts as stored, so Get answers null and caching another
        // one adds no second error.
        second.Unload(false);
        Assert.Null(_cache.Get("a.ab"));
        _cache.Cach("a.ab", first);
        Assert.Single(_fixture.EngineLog.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Remove_DropsTheEntry_AndUnloadsItsBundle_WithItsObjectsWhenAsked(bool unload)
    {
        var bundle = Load("a.ab", "text");
        var text = bundle.LoadAsset("t")!;
        _cache.Cach("a.ab", bundle);

        Assert.True(_cache.Remove("a.ab", unload));
        Assert.False(_cache.Remove("a.ab", unload));

        Assert.False(bundle.IsAlive);
        // Unloading with true destroys the loaded text too; with false the text outlives its
        // bundle.
        Assert.Equal(!unload, text.IsAlive);
        Assert.Null(_cache.Get("a.ab"));
    }

    private EngineBundle Load(string name, string text)
    {
        var path = _fixture.WritePackaged(name, LoaderFixture.Bundle(name, ("t", System.Text.Encoding.UTF8.GetBytes(text))));
        return EngineBundle.LoadFromFile(path)!;
    }
}
