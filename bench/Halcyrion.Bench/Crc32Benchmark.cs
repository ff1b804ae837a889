/*
 * Checks on seeded random data that both CRC-32 implementations agree, then has Measure.Ratio time
 * them on that same buffer, once per size.
 */
using Halcyrion.Core;

namespace Halcyrion.Bench;

/// <summary>Our CRC-32 throughput against System.IO.Hashing's; the lower of the 64 KiB and 1 MiB ratios.</summary>
internal sealed class Crc32Benchmark : IBenchmark
{
    public string Name => "crc32";

    public double Run()
    {
        // The iteration counts equalise the volume: 400 × 64 KiB and 25 × 1 MiB are both 25 MiB.
        return Math.Min(RunSize(64 * 1024, 400), RunSize(1024 * 1024, 25));
    }

    private static double RunSize(int size, int iterations)
    {
        var data = new byte[size];
        new Random(1234).NextBytes(data);
        if (Crc32.GetBytesCRC32(data) != System.IO.Hashing.Crc32.HashToUInt32(data))
        {
            throw new InvalidOperationException("CRC-32 disagrees with the anchor; the figure would be meaningless.");
        }

        // Captured by both delegates and kept alive after timing, so the hash results stay used.
        uint sink = 0;
        var ratio = Measure.Ratio(
            () => sink ^= Crc32.GetBytesCRC32(data),
            () => sink ^= System.IO.Hashing.Crc32.HashToUInt32(data),
            iterations);
        GC.KeepAlive(sink);
        return ratio;
    }
}
