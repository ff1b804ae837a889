using System.Globalization;
using Halcyrion.Bench;

// Every figure is "name: ratio", ours against an anchor measured in the same run (higher is
// better, except the few the README lists, which count allocations or frames). New benchmarks
// are one file implementing IBenchmark plus one line in this table.
IBenchmark[] benchmarks =
[
    new Crc32Benchmark(),
    new NameHashBenchmark(),
    new AesBlobBenchmark(),
    new ConsoleIngestBenchmark(),
    new ManifestFirstLookupBenchmark(),
    new ManifestLookupBenchmark(),
    new SyncLoadBenchmark(),
    new AsyncLoadBenchmark(),
    new AsyncLoadFramesBenchmark(),
    new AsyncLoadAllocBenchmark(),
    new StreamDownloadBenchmark(curl: false),
    new StreamDownloadBenchmark(curl: true),
    new DownloadBatchBenchmark(),
    new DownloadResumeBenchmark(),
    new CacheVerifyBenchmark(),
    new UpdateDiffBenchmark(),
    new GpuPassBenchmark(),
    new ParticlesSimBenchmark(),
    new ParticlesDrawBenchmark(),
    new FrameLoopBenchmark(),
    new FrameAllocBenchmark(),
];

var chosen = args.Length == 0 ? benchmarks : [];
if (args.Length > 0)
{
    var unknown = args.Where(a => !benchmarks.Any(b => b.Name == a)).ToArray();
    if (unknown.Length > 0)
    {
        Console.Error.WriteLine("unknown benchmark: " + string.Join(", ", unknown)
            + "; known: " + string.Join(", ", benchmarks.Select(b => b.Name)));
        return 1;
    }

    chosen = benchmarks.Where(b => args.Contains(b.Name)).ToArray();
}

foreach (var benchmark in chosen)
{
    var ratio = benchmark.Run();
    Console.WriteLine(benchmark.Name + ": " + ratio.ToString("0.000", CultureInfo.InvariantCulture));
}

return 0;
