/*
 * Checks the binary record format: little-endian numbers, length-prefixed strings, and arrays
 * stored as an Int32 count followed by their elements. SampleBytes, Sample() and SampleRecord
 * describe the same record as bytes, as values and as read and write steps, so a change to one
 * needs the same change in the others. Whole records travel through SaveStreamAssetToFile and
 * FromStreamBytes, while the array tests call WriteArray and the typed readers through the small
 * Write and ReadArray helpers. The remaining tests cover truncated data, false counts, enumerator
 * disposal and what a failed save leaves on disk.
 */
using System.Collections;
using System.Text;
using Halcyrion.Core;

namespace Halcyrion.Tests.foundation;

public class ExtensionTests
{
    // Every element kind of the binary form once, laid out by hand from the format's rules.
    private static readonly byte[] SampleBytes =
    [
        .. Convert.FromHexString("FEFFFFFF" + "EFBEADDE" + "0807060504030201" + "0000C03F" + "01"),
        .. Convert.FromHexString("C801"), .. Enumerable.Repeat((byte)'a', 200),
        .. Convert.FromHexString("02000000" + "0161" + "02C3A9"),
        .. Convert.FromHexString("02000000" + "01000000" + "FFFFFFFF"),
        .. Convert.FromHexString("01000000" + "FFFFFFFF"),
        .. Convert.FromHexString("00000000"),
        .. Convert.FromHexString("01000000" + "0000003F"),
    ];

    [Fact]
    public void ARecord_WritesExactlyTheHandMadeLayout_AndReadsItBack()
    {
        using var folder = new TempFolder();
        var path = folder.File("sample.bin");

        Sample().SaveStreamAssetToFile(path);

        Assert.Equal(Convert.ToHexString(SampleBytes), Convert.ToHexString(File.ReadAllBytes(path)));
        var read = new SampleRecord();
        // Reading starts from the hand-made bytes, not from the saved file, so a mistake shared by
        // writer and reader can't cancel itself out.
        read.FromStreamBytes(SampleBytes);
        Assert.Equal(-2, read.I);
        Assert.Equal(0xDEADBEEF, read.U);
        Assert.Equal(0x0102030405060708, read.L);
        Assert.Equal(1.5f, read.F);
        Assert.True(read.B);
        // The 200 letters need a two-byte length prefix, C8 01: the low seven bits give 72 and the
        // second byte adds 1 * 128, together 200.
        Assert.Equal(new string('a', 200), read.S);
        // The prefix counts UTF-8 bytes, not characters: "é" is stored as 02 C3 A9.
        Assert.Equal(["a", "é"], read.Names!);
        Assert.Equal([1u, uint.MaxValue], read.Ids!);
        Assert.Equal([-1], read.Ints!);
        // Sample() sets Longs to null, which is written as count 0, so null and empty can't be
        // told apart after reading.
        Assert.Empty(read.Longs!);
        Assert.Equal([0.5f], read.Floats!);
    }

    [Theory]
    [InlineData("string")]
    [InlineData("uint")]
    [InlineData("int")]
    [InlineData("long")]
    [InlineData("float")]
    public void WriteArray_OfAMissingCollection_WritesCountZero_AndReadsBackEmpty(string kind)
    {
        var stream = new MemoryStream();
        // leaveOpen keeps the stream usable once the writer is disposed; without it, setting
        // Position below would throw.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            switch (kind)
            {
                // The casts choose the overload, since a bare null would fit several of them.
                case "string": writer.WriteArray((ICollection<string>?)null); break;
                case "uint": writer.WriteArray((ICollection<uint>?)null); break;
                case "int": writer.WriteArray((ICollection<int>?)null); break;
                case "long": writer.WriteArray((ICollection<long>?)null); break;
                default: writer.WriteArray((ICollection<float>?)null); break;
            }
        }

        Assert.Equal(new byte[4], stream.ToArray());
        stream.Position = 0;
        var reader = new BinaryReader(stream);
        // The ReadArray helper has no arm for "float" and would fall through to the long reader,
        // so for floats the written bytes alone are checked.
        if (kind != "float")
        {
            Assert.Empty(ReadArray(reader, kind));
        }
    }

    [Theory]
    [InlineData("string", true)]
    [InlineData("uint", true)]
    [InlineData("int", true)]
    [InlineData("long", true)]
    [InlineData("string", false)]
    [InlineData("uint", false)]
    [InlineData("long", false)]
    public void ReadArray_WithACountBeyondTheData_FailsAsEndOfData_WithoutAllocatingIt(string kind, bool seekable)
    {
        // The count reads as 0x7FFFFFFF, but only eight bytes follow: four one-letter strings, two
        // 32-bit numbers or one long. Reading can therefore start well and must then run out of
        // data.
        var data = Convert.FromHexString("FFFFFF7F" + "0161016201630164");
        Stream stream = new MemoryStream(data);
        if (!seekable)
        {
            // With its default maxRead the wrapper limits nothing and only hides the length, so
            // the reader can't compare the count with the bytes left.
            stream = new TrickleStream(stream);
        }

        var reader = new BinaryReader(stream);
        // This counter covers the current thread alone, so tests running in parallel don't disturb
        // the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<EndOfStreamException>(() => ReadArray(reader, kind));

        // A trusted count of 0x7FFFFFFF would have asked for gigabytes at once.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
    }

    [Theory]
    [InlineData("string")]
    [InlineData("uint")]
    [InlineData("int")]
    [InlineData("long")]
    public void ReadArray_WithANegativeCount_Fails(string kind)
    {
        // The count is -1. Four more bytes follow it, so the failure must come from the sign of
        // the count and not from the end of the data.
        var reader = new BinaryReader(new MemoryStream(Convert.FromHexString("FFFFFFFF00000000")));
        Assert.Throws<InvalidDataException>(() => ReadArray(reader, kind));
    }

    [Fact]
    public void ReadArray_FromAStreamOfUnknownLength_ReadsArraysLargerThanOneChunk()
    {
        // The multiplication wraps in uint, for example 2 * 2654435761 gives 1013904226, which
        // spreads the values over all four bytes so that a shifted or repeated chunk would show.
        var numbers = Enumerable.Range(0, 10_000).Select(i => (uint)i * 2654435761u).ToArray();
        var names = Enumerable.Range(0, 5_000).Select(i => "n" + i).ToArray();
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.WriteArray(numbers);
            writer.WriteArray(names);
        }

        stream.Position = 0;
        // The uints take 40,000 bytes and each read yields at most 1000, so the reader has to
        // carry on after short reads. Both arrays share one stream and must be read in the order
        // they were written.
        var reader = new BinaryReader(new TrickleStream(stream, maxRead: 1000));

        Assert.Equal(numbers, reader.ReadArrayUint());
        Assert.Equal(names, reader.ReadArrayString());
    }

    [Fact]
    public void WriteArray_OfAnyCollection_WritesTheSameBytesAsAnArray_AndReleasesItsEnumerator()
    {
        var values = new[] { 1L, -2L, long.MaxValue };
        var collection = new TrackingCollection<long>(values);

        // TrackingCollection throws from CopyTo, so equal bytes can only come from walking its
        // enumerator.
        Assert.Equal(Write(w => w.WriteArray(values)), Write(w => w.WriteArray(collection)));
        Assert.Equal(Write(w => w.WriteArray(values)), Write(w => w.WriteArray(values.ToList())));
        Assert.True(collection.EnumeratorDisposed);
    }

    [Fact]
    public void WriteArray_WithAMissingString_Fails_AndStillReleasesTheEnumerator()
    {
        // The null at index 1 makes the write fail between two good items, while the enumerator is
        // still open.
        var collection = new TrackingCollection<string>(["a", null!, "c"]);

        Assert.Throws<ArgumentNullException>(() => Write(w => w.WriteArray(collection)));
        // The flag is set in the iterator's finally block, which here runs only if the writer
        // disposes the enumerator while the exception passes through.
        Assert.True(collection.EnumeratorDisposed);
    }

    [Fact]
    public void FromStreamBytes_OfTruncatedData_PassesEndOfDataOn_AndLeavesTheRecordPartlyFilled()
    {
        var record = new SampleRecord();

        // The five fixed-size fields take 4 + 4 + 8 + 4 + 1 = 21 bytes and the string prefix two
        // more, so the cut at 30 leaves 7 of the 200 letters. ReadString throws before S is
        // assigned, and the earlier fields keep what was read.
        Assert.Throws<EndOfStreamException>(() => record.FromStreamBytes(SampleBytes[..30]));
        Assert.Equal(-2, record.I);
        Assert.True(record.B);
        Assert.Null(record.S);
    }

    [Fact]
    public void GetBytes_AnswersTheWholeStreamFromItsPosition()
    {
        var writer = new BinaryWriter(new MemoryStream());
        writer.Write(0x04030201);

        // After the write the position is 4, at the end: the array still gets the stream's full
        // length, but nothing is left to fill it. Rewinding to 0 below yields the real bytes.
        Assert.Equal(new byte[4], writer.GetBytes());
        writer.BaseStream.Position = 0;
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, writer.GetBytes());
    }

    [Fact]
    public void SaveStreamAssetToFile_WhenTheRecordFailsMidway_LeavesThePreviousFileAndNoTemporaryFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("record.ab");
        // A good save comes first so that there is an earlier file the failing save could damage.
        Sample().SaveStreamAssetToFile(path);

        Assert.Throws<InvalidOperationException>(() => new FailingRecord().SaveStreamAssetToFile(path));

        Assert.Equal(SampleBytes, File.ReadAllBytes(path));
        // The folder must hold just the target, which shows that nothing temporary was left beside
        // it.
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void SaveStreamAssetToFile_IntoAMissingFolder_PassesTheFailureOn()
    {
        using var folder = new TempFolder();
        // The parent folders are not created on the way; the caller has to provide them.
        Assert.Throws<DirectoryNotFoundException>(() => Sample().SaveStreamAssetToFile(folder.File("no/such/record.ab")));
    }

    /// <summary>
    /// Returns the common base type Array so that one theory can cover several element types. Any
    /// kind not named here, "float" included, goes to the long reader.
    /// </summary>
    private static Array ReadArray(BinaryReader reader, string kind) => kind switch
    {
        "string" => reader.ReadArrayString(),
        "uint" => reader.ReadArrayUint(),
        "int" => reader.ReadArrayInt(),
        _ => reader.ReadArrayLong(),
    };

    /// <summary>
    /// Runs one write action on a fresh stream and returns its bytes. BinaryWriter passes its
    /// output straight on to a MemoryStream, so ToArray sees everything before the writer is
    /// disposed; an exception from the action reaches the caller.
    /// </summary>
    private static byte[] Write(Action<BinaryWriter> write)
    {
        var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        write(writer);
        return stream.ToArray();
    }

    private static SampleRecord Sample() => new()
    {
        I = -2,
        U = 0xDEADBEEF,
        L = 0x0102030405060708,
        F = 1.5f,
        B = true,
        S = new string('a', 200),
        Names = ["a", "é"],
        Ids = [1u, uint.MaxValue],
        Ints = [-1],
        Longs = null,
        Floats = [0.5f],
    };

    private sealed class SampleRecord : IStreamAsset
    {
        public int I;
        public uint U;
        public long L;
        public float F;
        public bool B;
        public string? S;
        public string[]? Names;
        public uint[]? Ids;
        public int[]? Ints;
        public long[]? Longs;
        public float[]? Floats;

        /// <summary>
        /// The order of the writes is the format, as no names or tags are stored; FromStream must
        /// read in the same order with the same widths.
        /// </summary>
        public void ToStream(BinaryWriter bw)
        {
            bw.Write(I);
            bw.Write(U);
            bw.Write(L);
            bw.Write(F);
            bw.Write(B);
            bw.Write(S!);
            bw.WriteArray(Names);
            bw.WriteArray(Ids);
            bw.WriteArray(Ints);
            bw.WriteArray(Longs);
            bw.WriteArray(Floats);
        }

        public void FromStream(BinaryReader br)
        {
            I = br.ReadInt32();
            U = br.ReadUInt32();
            L = br.ReadInt64();
            F = br.ReadSingle();
            B = br.ReadBoolean();
            S = br.ReadString();
            Names = br.ReadArrayString();
            Ids = br.ReadArrayUint();
            Ints = br.ReadArrayInt();
            Longs = br.ReadArrayLong();
            // Floats are read by hand as an Int32 count and then that many singles, mirroring
            // WriteArray: 01000000 0000003F gives one element, 0.5.
            Floats = new float[br.ReadInt32()];
            for (var i = 0; i < Floats.Length; i++)
            {
                Floats[i] = br.ReadSingle();
            }
        }
    }

    private sealed class FailingRecord : IStreamAsset
    {
        public void ToStream(BinaryWriter bw)
        {
            // A good amount of output goes out before the throw, so a save writing directly to the
            // target would already have spoilt the old file.
            bw.Write(new byte[10_000]);
            throw new InvalidOperationException("fails halfway");
        }

        public void FromStream(BinaryReader br)
        {
        }
    }

    /// <summary>
    /// A read-only collection that records whether its enumerator was released. Members that would
    /// change it or copy it in bulk throw, which forces the code under test to enumerate.
    /// </summary>
    private sealed class TrackingCollection<T>(IReadOnlyList<T> items) : ICollection<T>
    {
        public bool EnumeratorDisposed { get; private set; }

        public int Count => items.Count;

        public bool IsReadOnly => true;

        public IEnumerator<T> GetEnumerator()
        {
            try
            {
                foreach (var item in items)
                {
                    yield return item;
                }
            }
            finally
            {
                // Runs when the loop ends or when a started enumerator is disposed early; an
                // enumerator that was never advanced leaves the flag false.
                EnumeratorDisposed = true;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(T item) => throw new NotSupportedException();

        public void Clear() => throw new NotSupportedException();

        public bool Contains(T item) => items.Contains(item);

        public void CopyTo(T[] array, int arrayIndex) => throw new NotSupportedException();

        public bool Remove(T item) => throw new NotSupportedException();
    }
}
