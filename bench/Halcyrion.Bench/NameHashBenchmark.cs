using System.Runtime.CompilerServices;
using System.Text;
using Halcyrion.Core;

namespace Halcyrion.Bench;

/// <summary>
/// The name hash of asset paths of 20, 40, 60 and 80 bytes, as every lookup hashes one, against
/// System.IO.Hashing's CRC-32 of the same text encoded with Encoding.UTF8 into a stack buffer
/// that is not zeroed; the worst of the four lengths.
/// </summary>
internal sealed class NameHashBenchmark : IBenchmark
{
    private const int PathsPerLength = 64;

    public string Name => "name-hash";

    public double Run() => new[] { 20, 40, 60, 80 }.Min(RunLength);

    private static double RunLength(int length)
    {
        var paths = Enumerable.Range(0, PathsPerLength).Select(i => PathOf(length, i)).ToArray();
        foreach (var path in paths)
        {
            if (Crc32.GetStringCRC32(path) != Anchor(path))
            {
                throw new InvalidOperationException("The name hash disagrees with the anchor; the figure would be meaningless.");
            }
        }

        uint sink = 0;
        var ratio = Measure.Ratio(
            () =>
            {
                foreach (var path in paths)
                {
                    sink ^= Crc32.GetStringCRC32(path);
                }
            },
            () =>
            {
                foreach (var path in paths)
                {
                    sink ^= Anchor(path);
                }
            },
            iterations: 2000);
        GC.KeepAlive(sink);
        return ratio;
    }

    // What a careful caller writes: a stack buffer of the text's largest UTF-8 length, not zeroed.
    [SkipLocalsInit]
    private static uint Anchor(string path)
    {
        Span<byte> bytes = stackalloc byte[Encoding.UTF8.GetMaxByteCount(path.Length)];
        var written = Encoding.UTF8.GetBytes(path, bytes);
        return System.IO.Hashing.Crc32.HashToUInt32(bytes[..written]);
    }

    private static string PathOf(int length, int index)
    {
        var path = "Res/" + index + "/";
        return path + new string('a', length - path.Length - ".png".Length) + ".png";
    }
}
