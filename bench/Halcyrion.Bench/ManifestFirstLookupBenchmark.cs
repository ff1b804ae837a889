namespace Halcyrion.Bench;

/// <summary>
/// What a game feels of the manifest of 100,000 assets and 20,000 bundles before its first
/// load: opening it and looking up one asset and that asset's bundle; against a reader that
/// parses it all up front and then looks the same up in its dictionaries.
/// </summary>
internal sealed class ManifestFirstLookupBenchmark : IBenchmark
{
    public string Name => "manifest-first-lookup";

    public double Run()
    {
        var sample = ManifestSample.Shared;
        var path = sample.Paths[ManifestSample.AssetCount / 2];
        var naive = NaiveManifest.Open(sample.Bytes);
        var ours = sample.Open();
        if (ours.FindBundle(ours.FindAsset(path), out var buildPath)?.bundleName != naive.FindBundle(naive.FindAsset(path)!)?.bundleName
            || buildPath != naive.FindAsset(path)?.buildPaths[0])
        {
            throw new InvalidOperationException("The two readers disagree; the figure would be meaningless.");
        }

        object? sink = null;
        var ratio = Measure.Ratio(
            () =>
            {
                var manifest = sample.Open();
                sink = manifest.FindBundle(manifest.FindAsset(path), out _);
            },
            () =>
            {
                var manifest = NaiveManifest.Open(sample.Bytes);
                sink = manifest.FindBundle(manifest.FindAsset(path)!);
            },
            iterations: 3,
            rounds: 15);
        GC.KeepAlive(sink);
        return ratio;
    }
}
