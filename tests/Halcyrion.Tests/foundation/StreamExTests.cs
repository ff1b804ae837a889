/*
 * Checks that StreamEx.Read copies a source from its current position to its end and returns the
 * number of bytes copied. The sources hand out fewer bytes per read than asked for, so a copy that
 * stopped at the first short read would fail. The second test runs eight copies in parallel to
 * show that they do not mix their data.
 */
using Halcyrion.Core;

namespace Halcyrion.Tests.foundation;

public class StreamExTests
{
    [Fact]
    public void Read_CopiesEverythingThatRemains_ThroughShortReads()
    {
        var bytes = new byte[200_000];
        new Random(5).NextBytes(bytes);
        // Starting at 1,000 leaves 199,000 bytes, which is the count expected below.
        var source = new MemoryStream(bytes) { Position = 1000 };
        var output = new MemoryStream();

        var copied = StreamEx.Read(new TrickleStream(source, maxRead: 777), output);

        Assert.Equal(bytes.Length - 1000, copied);
        Assert.Equal(bytes[1000..], output.ToArray());
    }

    [Fact]
    public void Read_OnSeveralThreadsAtOnce_KeepsEachCopyIntact()
    {
        var sources = Enumerable.Range(0, 8).Select(i =>
        {
            // Lengths and seeds differ per source, so bytes from another thread's copy would show
            // up in the comparison.
            var bytes = new byte[300_000 + i];
            new Random(i).NextBytes(bytes);
            return bytes;
        }).ToArray();

        var copies = new byte[sources.Length][];
        Parallel.For(0, sources.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var output = new MemoryStream();
            StreamEx.Read(new TrickleStream(new MemoryStream(sources[i]), maxRead: 1000 + i), output);
            copies[i] = output.ToArray();
        });

        for (var i = 0; i < sources.Length; i++)
        {
            Assert.Equal(sources[i], copies[i]);
        }
    }
}
