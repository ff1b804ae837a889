/*
 * Checks the CRC-32 code against published values, against the engine's own checksum and against
 * itself. Text, byte ranges, streams and files must agree on the same bytes, and a checksum built
 * up through Update in parts must equal one taken in a single pass. The rest covers empty, missing
 * and out-of-range input. File hashing also raises the static counter crc32Cnt, which the tests
 * compare with its value from just before the call.
 */
using System.Text;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Hashing;

namespace Halcyrion.Tests.foundation;

public class Crc32Tests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("abc", 0x352441C2u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void GetStringCRC32_GivesTheStandardValues(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.GetStringCRC32(text));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 63)]
    [InlineData(7, 300)]
    [InlineData(1, 65_549)]
    public void GetBytesCRC32_OverARange_IsTheCoreChecksumOfThatRange(int offset, int length)
    {
        // Random bytes also fill the space before the range and five places after it, so a wrong
        // start or end changes the checksum. The seed is fixed by the length, so a failure
        // repeats.
        var buffer = new byte[offset + length + 5];
        new Random(length).NextBytes(buffer);
        Assert.Equal(Crc32Checksum.Append(0, buffer.AsSpan(offset, length)), Crc32.GetBytesCRC32(buffer, offset, length));
    }

    [Fact]
    public void TheTable_IsTheStandardReflectedTable()
    {
        Assert.Equal(256, Crc32.CrcTable.Length);
        Assert.Equal(0u, Crc32.CrcTable[0]);
        // The entry for byte 1 tells the reflected table from the unreflected one, whose second
        // entry is the polynomial itself.
        Assert.Equal(0x77073096u, Crc32.CrcTable[1]);
        Assert.Equal(0x2D02EF8Du, Crc32.CrcTable[255]);
    }

    [Fact]
    public void GetStringCRC32_HashesTheUtf8Bytes()
    {
        // "é" takes two bytes in UTF-8, C3 A9, and ".ab" follows as 2E 61 62.
        Assert.Equal(Crc32.GetBytesCRC32([0xC3, 0xA9, 0x2E, 0x61, 0x62]), Crc32.GetStringCRC32("é.ab"));
        // Each repeat is two three-byte characters and a slash, so the text has 600 chars but 1400
        // bytes.
        var longName = string.Concat(Enumerable.Repeat("资源/", 200));
        Assert.Equal(Crc32.GetBytesCRC32(Encoding.UTF8.GetBytes(longName)), Crc32.GetStringCRC32(longName));

        // Text that turns from ASCII to other chars part-way, a surrogate pair and a lone surrogate.
        foreach (var name in new[] { "Assets/Res/ui/资源/图标.png", "Assets/a\U0001F600b.ab", "Assets/ab\uD800" })
        {
            // Encoding.UTF8 replaces the lone surrogate with the bytes of U+FFFD, and the string
            // version must do the same.
            Assert.Equal(Crc32.GetBytesCRC32(Encoding.UTF8.GetBytes(name)), Crc32.GetStringCRC32(name));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 100)]
    [InlineData(63, 1)]
    [InlineData(64, 64)]
    [InlineData(100, 3000)]
    [InlineData(4095, 4097)]
    public void UpdatesOverTwoParts_EqualOneUpdateOverTheWhole(int first, int second)
    {
        var bytes = new byte[first + second];
        new Random(first * 31 + second).NextBytes(bytes);
        // The running value starts at zero and is a finished checksum after each Update, so it can
        // be passed straight on without a closing step.
        uint crc = 0;

        Crc32.Update(ref crc, bytes, 0, first);
        Crc32.Update(ref crc, bytes, first, second);

        Assert.Equal(Crc32.GetBytesCRC32(bytes), crc);
        uint byteByByte = 0;
        // The single-byte overload is a third route to the same value; with no bytes at all it
        // stays zero.
        foreach (var b in bytes)
        {
            Crc32.Update(ref byteByByte, b);
        }

        Assert.Equal(crc, byteByByte);
    }

    [Fact]
    public void Update_OfOneByte_UsesOnlyTheLowEightBits()
    {
        uint low = 0;
        uint high = 0;
        Crc32.Update(ref low, 0x41);
        // Only 0x41 of 0xFFFFFF41 counts, so a sign-extended byte hashes like the plain one.
        Crc32.Update(ref high, unchecked((int)0xFFFFFF41));

        Assert.Equal(Crc32.GetStringCRC32("A"), low);
        Assert.Equal(low, high);
    }

    [Fact]
    public void EmptyInputs_GiveZero_ButAnEmptyTextFails()
    {
        Assert.Equal(0u, Crc32.GetBytesCRC32([]));
        // Offset 3 in a three-byte array is the end, an empty range and still valid.
        Assert.Equal(0u, Crc32.GetBytesCRC32([1, 2, 3], 3));
        Assert.Equal(0u, Crc32.GetBytesCRC32([1, 2, 3], 1, 0));
        // The start value is not zero, so this shows that an empty update keeps the value instead
        // of resetting it.
        uint crc = 0x12345678;
        Crc32.Update(ref crc, []);
        Assert.Equal(0x12345678u, crc);

        // Empty text is refused like null, although an empty byte array gives zero. The whole
        // message is compared, so no parameter name may be appended to it.
        Assert.Equal("GetStringCRC32 content is Null", Assert.Throws<ArgumentNullException>(() => Crc32.GetStringCRC32(string.Empty)).Message);
        Assert.Equal("GetStringCRC32 content is Null", Assert.Throws<ArgumentNullException>(() => Crc32.GetStringCRC32(null!)).Message);
    }

    /// <summary>
    /// The buffer has three bytes. 2 + 2 runs past the end, offset 4 lies outside even with length
    /// zero, and 1 + int.MaxValue overflows, so a plain check of the sum would see a negative
    /// number and let it through.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    [InlineData(2, 2)]
    [InlineData(4, 0)]
    [InlineData(1, int.MaxValue)]
    public void Update_OutsideTheBuffer_FailsOutOfRange(int off, int len)
    {
        uint crc = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => Crc32.Update(ref crc, new byte[3], off, len));
    }

    [Fact]
    public void MissingArguments_FailWithTheirTexts()
    {
        uint crc = 0;
        Assert.Equal("buf", Assert.Throws<ArgumentNullException>(() => Crc32.Update(ref crc, null!, 0, 0)).ParamName);
        Assert.Equal("GetBytesCRC32 content is Null", Assert.Throws<ArgumentNullException>(() => Crc32.GetBytesCRC32(null!, 0)).Message);
        Assert.Equal("stream", Assert.Throws<ArgumentNullException>(() => Crc32.GetStreamCRC32(null!)).ParamName);
        // Offset 4 is beyond the end, unlike offset 3, which gives an empty range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Crc32.GetBytesCRC32([1, 2, 3], 4));
    }

    [Fact]
    public void GetStreamCRC32_HashesFromTheStart_AndLeavesThePositionAtZero()
    {
        var bytes = new byte[200_000];
        new Random(7).NextBytes(bytes);
        // The stream starts in the middle to show that hashing rewinds it first. Afterwards it
        // stands at zero, not at 12345, so a caller who needs the old position must save it.
        var stream = new MemoryStream(bytes) { Position = 12345 };

        Assert.Equal(Crc32.GetBytesCRC32(bytes), Crc32.GetStreamCRC32(stream));
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void GetStreamCRC32_OfAnUnreadableStream_Fails()
    {
        using var folder = new TempFolder();
        // A file opened for writing only answers false to CanRead, which makes it an unreadable
        // stream.
        using var writeOnly = new FileStream(folder.File("w"), FileMode.Create, FileAccess.Write);

        var error = Assert.Throws<ArgumentException>(() => Crc32.GetStreamCRC32(writeOnly));
        Assert.Equal("stream is not readable.", error.Message);
    }

    [Fact]
    public void GetFileCRC32_HashesTheWholeFile_AndCountsTheCall()
    {
        using var folder = new TempFolder();
        var bytes = new byte[150_001];
        new Random(3).NextBytes(bytes);
        var path = folder.File("bundle.ab");
        File.WriteAllBytes(path, bytes);
        // The counter is static and other tests raise it too, so only the difference is checked.
        var before = Crc32.crc32Cnt;

        Assert.Equal(Crc32.GetBytesCRC32(bytes), Crc32.GetFileCRC32(path));
        Assert.Equal(before + 1, Crc32.crc32Cnt);
    }

    [Fact]
    public void GetFileCRC32_OfAMissingFile_LogsOneEngineErrorAndAnswersZero()
    {
        using var folder = new TempFolder();
        using var log = new EngineLogCapture();
        var path = folder.File("gone.ab");
        var before = Crc32.crc32Cnt;

        // A missing file does not throw: the caller sees zero, the same value that empty content
        // gives, and the log line tells them apart.
        Assert.Equal(0u, Crc32.GetFileCRC32(path));

        Assert.Equal([(LogLevel.Error, "GetFileCRC32 file not exist: " + path)], log.Lines);
        Assert.Equal(before + 1, Crc32.crc32Cnt);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void GetFileCRC32_OfNoPath_Fails_AfterCountingTheCall(string? path)
    {
        var before = Crc32.crc32Cnt;

        // The call is counted before the path is checked, so the counter rises even though the
        // method throws.
        var error = Assert.Throws<ArgumentNullException>(() => Crc32.GetFileCRC32(path!));

        Assert.Equal("GetFileCRC32 path:", error.Message);
        Assert.Equal(before + 1, Crc32.crc32Cnt);
    }

    [Fact]
    public void GetFileCRC32_FromManyThreads_CountsEveryCall()
    {
        using var folder = new TempFolder();
        var path = folder.File("shared.ab");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("123456789"));
        var before = Crc32.crc32Cnt;

        var results = new uint[400];
        // Each index writes its own slot, so the results need no lock. The counter is shared by
        // the threads, and a plain increment could lose some of the 400 calls.
        Parallel.For(0, results.Length, i => results[i] = Crc32.GetFileCRC32(path));

        Assert.All(results, r => Assert.Equal(0xCBF43926u, r));
        Assert.Equal(before + 400, Crc32.crc32Cnt);
    }

}
