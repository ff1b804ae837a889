using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halcyrion.Core;

/// <summary>
/// Count-prefixed arrays of the binary record form: a signed 32-bit little-endian count, then
/// the elements. A missing collection is written as count 0 and reads back as an empty array.
/// </summary>
/// <remarks>
/// Counts come from files and downloads, so a reader never trusts one: a negative count fails,
/// and a count that cannot fit in what is left of a seekable stream fails as end of data before
/// anything is allocated. Where the length is unknown the array grows in bounded steps as its
/// elements actually arrive.
/// </remarks>
public static partial class Extension
{
    // Elements allocated ahead of the data on a stream whose remaining length is unknown.
    private const int UnknownLengthChunk = 4096;

    public static void WriteArray(this BinaryWriter bw, ICollection<string>? value)
    {
        ArgumentNullException.ThrowIfNull(bw);
        if (value is null)
        {
            bw.Write(0);
            return;
        }

        bw.Write(value.Count);
        foreach (var item in value)
        {
            // A missing element fails here (BinaryWriter refuses null strings); the foreach
            // disposes the enumerator on the way out.
            bw.Write(item);
        }
    }

    public static void WriteArray(this BinaryWriter bw, ICollection<uint>? value) => WriteNumbers(bw, value, static (w, v) => w.Write(v));

    public static void WriteArray(this BinaryWriter bw, ICollection<int>? value) => WriteNumbers(bw, value, static (w, v) => w.Write(v));

    public static void WriteArray(this BinaryWriter bw, ICollection<long>? value) => WriteNumbers(bw, value, static (w, v) => w.Write(v));

    public static void WriteArray(this BinaryWriter bw, ICollection<float>? value) => WriteNumbers(bw, value, static (w, v) => w.Write(v));

    public static string[] ReadArrayString(this BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);

        // Every string costs at least its one-byte length prefix.
        var count = ReadCount(br, minElementSize: 1);
        var result = new string[InitialLength(br, count)];
        for (var i = 0; i < count; i++)
        {
            if (i == result.Length)
            {
                Array.Resize(ref result, NextLength(result.Length, count));
            }

            result[i] = br.ReadString();
        }

        return result;
    }

    public static uint[] ReadArrayUint(this BinaryReader br) => ReadNumbers<uint>(br);

    public static int[] ReadArrayInt(this BinaryReader br) => ReadNumbers<int>(br);

    public static long[] ReadArrayLong(this BinaryReader br) => ReadNumbers<long>(br);

    private static void WriteNumbers<T>(BinaryWriter bw, ICollection<T>? value, Action<BinaryWriter, T> writeOne)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(bw);
        if (value is null)
        {
            bw.Write(0);
            return;
        }

        bw.Write(value.Count);
        var span = value switch
        {
            T[] array => array.AsSpan(),
            List<T> list => CollectionsMarshal.AsSpan(list),
            _ => default,
        };
        if (BitConverter.IsLittleEndian && (span.Length > 0 || value.Count == 0))
        {
            // Arrays and lists already hold the little-endian bytes: one write, no enumerator.
            bw.Write(MemoryMarshal.AsBytes(span));
            return;
        }

        foreach (var item in value)
        {
            writeOne(bw, item);
        }
    }

    private static T[] ReadNumbers<T>(BinaryReader br)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(br);
        var count = ReadCount(br, Unsafe.SizeOf<T>());
        var result = new T[InitialLength(br, count)];
        var filled = 0;
        while (filled < count)
        {
            if (filled == result.Length)
            {
                Array.Resize(ref result, NextLength(result.Length, count));
            }

            ReadExactly(br, MemoryMarshal.AsBytes(result.AsSpan(filled)));
            filled = result.Length;
        }

        if (!BitConverter.IsLittleEndian)
        {
            ToNativeOrder(result.AsSpan());
        }

        return result;
    }

    private static int ReadCount(BinaryReader br, int minElementSize)
    {
        var count = br.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException("Array count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is negative.");
        }

        var stream = br.BaseStream;
        if (stream.CanSeek && (long)count * minElementSize > stream.Length - stream.Position)
        {
            throw new EndOfStreamException("Array count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " does not fit in the " + (stream.Length - stream.Position).ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes left.");
        }

        return count;
    }

    // A seekable stream has been checked to hold the whole array; otherwise allocate a chunk.
    private static int InitialLength(BinaryReader br, int count) =>
        br.BaseStream.CanSeek ? count : Math.Min(count, UnknownLengthChunk);

    private static int NextLength(int current, int count) => (int)Math.Min(count, (long)current * 2);

    private static void ReadExactly(BinaryReader br, Span<byte> destination)
    {
        while (!destination.IsEmpty)
        {
            var read = br.Read(destination);
            if (read == 0)
            {
                throw new EndOfStreamException("Unable to read beyond the end of the stream.");
            }

            destination = destination[read..];
        }
    }

    private static void ToNativeOrder<T>(Span<T> values)
        where T : unmanaged
    {
        if (Unsafe.SizeOf<T>() == sizeof(uint))
        {
            var words = MemoryMarshal.Cast<T, uint>(values);
            BinaryPrimitives.ReverseEndianness(words, words);
        }
        else
        {
            var words = MemoryMarshal.Cast<T, ulong>(values);
            BinaryPrimitives.ReverseEndianness(words, words);
        }
    }
}
