namespace Halcyrion.Bench;

/// <summary>
/// 1,000,000 random <c>FindAsset</c> calls by source path on the 100,000-asset manifest against
/// the same calls on the up-front reader's dictionary. Both hash the path; after the warm-up
/// every record ours touches has been read once and is kept.
/// </summary>
internal sealed class ManifestLookupBenchmark : IBenchmark
{
    private const int Calls = 1_000_000;

    public string Name => "manifest-lookup";

    public double Run()
    {
        var sample = ManifestSample.Shared;
        var ours = sample.Open();
        var naive = NaiveManifest.Open(sample.Bytes);
        var random = new Random(1234);
        var paths = new string[Calls];
        for (var i = 0; i < Calls; i++)
        {
            paths[i] = sample.Paths[random.Next(sample.Paths.Length)];
        }

        foreach (var path in sample.Paths)
        {
            if (ours.FindAsset(path)?.buildPaths[0] != naive.FindAsset(path)?.buildPaths[0])
            {
                throw new InvalidOperationException("The two readers disagree on " + path + "; the figure would be meaningless.");
            }
        }

        var found = 0;
        var ratio = Measure.Ratio(
            () =>
            {
                foreach (var path in paths)
                {
                    found += ours.FindAsset(path) is null ? 0 : 1;
                }
            },
            () =>
            {
                foreach (var path in paths)
                {
                    found += naive.FindAsset(path) is null ? 0 : 1;
                }
            },
            iterations: 1,
            rounds: 15);
        GC.KeepAlive(found);
        return ratio;
    }
}
