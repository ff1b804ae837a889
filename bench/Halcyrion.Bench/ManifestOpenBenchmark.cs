namespace Halcyrion.Bench;

/// <summary>
/// Opening a manifest of 100,000 assets and 20,000 bundles against a reader that parses it
/// all up front: ours reads the 24-byte header and keeps the bytes, the rest waits for first use.
/// </summary>
internal sealed class ManifestOpenBenchmark : IBenchmark
{
    public string Name => "manifest-open";

    public double Run()
    {
        var sample = ManifestSample.Shared;
        var path = sample.Paths[ManifestSample.AssetCount / 2];
        if (sample.Open().FindAsset(path)?.buildPaths[0] != NaiveManifest.Open(sample.Bytes).FindAsset(path)?.buildPaths[0])
        {
            throw new InvalidOperationException("The two readers disagree; the figure would be meaningless.");
        }

        object? sink = null;
        var ratio = Measure.Ratio(
            () => sink = sample.Open(),
            () => sink = NaiveManifest.Open(sample.Bytes),
            iterations: 3,
            rounds: 15);
        GC.KeepAlive(sink);
        return ratio;
    }
}
