/*
 * Pins the AES blob format, its failure modes, and the helpers for keys, salt and array
 * comparison. A blob is a 16-byte vector followed by a CBC-encrypted record: version byte 1, the
 * SHA-256 digest of the content, then the content. Many tests build a record with PlainRecord,
 * damage it, and encrypt it with HandMadeBlob, so that exactly one check in DecryptWithAes meets
 * the fault. The outcomes are kept apart: null for another version, "Corrupted data" for a digest
 * mismatch, EndOfStreamException for missing bytes, and the cipher's own exception for bad padding
 * or length.
 */
using System.Security.Cryptography;
using System.Text;
using Halcyrion.Core;

namespace Halcyrion.Tests.foundation;

public class AESTests
{
    private static readonly byte[] Key = AES.GetKeyFromPassword("test-password");
    /// <summary>
    /// A fixed vector makes hand-made blobs identical on each run, so tests that rely on how
    /// damaged data decrypts give the same outcome each time.
    /// </summary>
    private static readonly byte[] Iv = Convert.FromHexString("000102030405060708090A0B0C0D0E0F");

    /// <summary>
    /// The record is 33 bytes longer than the content and is padded up to the next full block, with
    /// a whole extra block when it already fits. For 14 bytes: 47 pads to 48, plus the vector is
    /// 64. For 15 bytes: 48 pads to 64, giving 80.
    /// </summary>
    [Theory]
    [InlineData(1, 64)]
    [InlineData(14, 64)]
    [InlineData(15, 80)]
    [InlineData(30, 80)]
    [InlineData(31, 96)]
    [InlineData(1000, 1056)]
    public void EncryptWithAes_BlobLength_Is16Plus16PerBlockOfThePaddedRecord(int contentLength, int blobLength)
    {
        Assert.Equal(blobLength, AES.EncryptWithAes(new byte[contentLength], Key).Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(47)]
    [InlineData(48)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(1000)]
    [InlineData(70_001)]
    [InlineData(262_144 + 48)] // the smallest middle read in chunks beside the digest
    [InlineData(1_000_003)]
    public void ABlob_DecryptsToItsContent_AndIsFreshEachTime(int length)
    {
        var content = new byte[length];
        // Seeding with the length gives the same content on each run, so a failure can be
        // repeated.
        new Random(length).NextBytes(content);

        var first = AES.EncryptWithAes(content, Key);
        var second = AES.EncryptWithAes(content, Key);

        // Equal content and key still give different blobs, because each encryption draws a new
        // vector.
        Assert.NotEqual(first, second);
        Assert.Equal(content, AES.DecryptWithAes(first, Key));
        Assert.Equal(content, AES.DecryptWithAes(second, Key));
    }

    // A large blob is read in chunks: its middle (after the three head blocks, before the last
    // block) starts a new chunk at 16, 48, 112, 240, 368, ... KiB. These put the middle's end on,
    // just before and just after such an edge, with a last block of padding only or holding up
    // to 15 content bytes.
    [Theory]
    [InlineData(256 * 1024, 0)]
    [InlineData(256 * 1024, 15)]
    [InlineData((368 * 1024) - 16, 1)]
    [InlineData(368 * 1024, 0)]
    [InlineData((368 * 1024) + 16, 15)]
    [InlineData((1024 * 1024) + 16, 8)]
    public void ALargeBlob_WhoseMiddleEndsAtAChunkEdge_DecryptsToItsContent(int middleLength, int lastBlockContent)
    {
        // The first 15 content bytes follow the 33-byte header and fill the three head blocks, 48
        // bytes in all. The middle then starts exactly on a block boundary.
        var content = new byte[15 + middleLength + lastBlockContent];
        new Random(middleLength + lastBlockContent).NextBytes(content);

        var blob = AES.EncryptWithAes(content, Key);

        // Vector, head blocks, middle and one last block. The last block is 16 bytes whether it
        // holds 0 or 15 content bytes, as padding fills the rest.
        Assert.Equal(16 + 48 + middleLength + 16, blob.Length);
        Assert.Equal(content, AES.DecryptWithAes(blob, Key));
    }

    [Fact]
    public void LargeBlobs_DecryptedOnSeveralThreadsAtOnce_EachAnswerTheirOwnContentOrFailure()
    {
        var contents = Enumerable.Range(0, 6).Select(i =>
        {
            var content = new byte[300_000 + (i * 70_001)];
            new Random(i).NextBytes(content);
            return content;
        }).ToArray();
        var blobs = contents.Select(content => AES.EncryptWithAes(content, Key)).ToList();
        var damaged = PlainRecord(contents[0]);
        // Offset 200,000 lies in the content, far behind the header, so only the digest check can
        // notice it.
        damaged[200_000] ^= 1;
        blobs.Add(HandMadeBlob(damaged, Key));

        var results = new object?[blobs.Count * 4];
        // Seven blobs are decrypted four times each, 28 runs in all. The modulo mixes the damaged
        // blob in with the good ones, and each run writes only its own slot, so no lock is needed.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            try
            {
                results[i] = AES.DecryptWithAes(blobs[i % blobs.Count], Key);
            }
            catch (CryptographicException error)
            {
                // The message is kept as the result, because an exception leaving the body would
                // end the parallel loop before the other blobs are compared.
                results[i] = error.Message;
            }
        });

        for (var i = 0; i < results.Length; i++)
        {
            var which = i % blobs.Count;
            Assert.Equal(which < contents.Length ? contents[which] : "Corrupted data", results[i]);
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(2000)]
    public void TheBlobLayout_IsTheVectorThenTheEncryptedVersionDigestAndContent(int length)
    {
        // The character takes three bytes in UTF-8, so the contents are 15 and 6000 bytes long.
        var content = Encoding.UTF8.GetBytes(new string('版', length));

        // Decrypting a blob built from the primitives pins the reader to the layout...
        Assert.Equal(content, AES.DecryptWithAes(HandMadeBlob(PlainRecord(content), Key), Key));

        // ...and taking the writer's blob apart with them pins the writer.
        var blob = AES.EncryptWithAes(content, Key);
        using var aes = Aes.Create();
        aes.Key = Key;
        var plain = aes.DecryptCbc(blob.AsSpan(16), blob.AsSpan(0, 16), PaddingMode.PKCS7);
        Assert.Equal(PlainRecord(content), plain);
    }

    /// <summary>
    /// The offsets count within the plain record: 0 is the version, 1 to 32 the digest, and content
    /// starts at 33. An offset past the end is moved to the last byte, so length 5 with offset 40
    /// damages byte 37 of a 38-byte record.
    /// </summary>
    [Theory]
    [InlineData(5, 40)]
    [InlineData(20, 33)]
    [InlineData(3000, 2999)]
    [InlineData(600_000, 300_000)]
    [InlineData(600_000, 599_990)]
    [InlineData(600_000, 47)] // last content byte of the head blocks
    [InlineData(600_000, 48 + (16 * 1024) - 1)] // either side of a chunk edge
    [InlineData(600_000, 48 + (16 * 1024))]
    [InlineData(600_000, 48 + (368 * 1024))]
    [InlineData(600_000, 600_032)] // the content byte in the padding block
    public void ABlobWithDamagedContent_FailsAsCorruptedData(int length, int damagedAt)
    {
        var plain = PlainRecord(new byte[length]);
        // The damage is done before encryption, so the padding stays valid and only the digest
        // comparison can fail.
        plain[Math.Min(damagedAt, plain.Length - 1)] ^= 0x40;

        var error = Assert.Throws<CryptographicException>(() => AES.DecryptWithAes(HandMadeBlob(plain, Key), Key));
        Assert.Equal("Corrupted data", error.Message);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(3000)]
    [InlineData(600_000)]
    public void ABlobOfAnotherVersion_AnswersNothing(int length)
    {
        var plain = PlainRecord(new byte[length]);
        // The digest still matches the content, so the version byte alone decides the answer, and
        // it gives null rather than an exception.
        plain[0] = 2;

        Assert.Null(AES.DecryptWithAes(HandMadeBlob(plain, Key), Key));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(3000)]
    [InlineData(600_000)]
    public void ABlobUnderAnotherKey_FailsInThePaddingCheck(int length)
    {
        // Under a wrong key the last block decrypts to noise, which by chance could still look
        // like valid padding. With a fixed vector, key and content the blob is the same each time,
        // so that chance does not make the test flicker.
        var blob = HandMadeBlob(PlainRecord(new byte[length]), Key);

        var error = Assert.ThrowsAny<CryptographicException>(() => AES.DecryptWithAes(blob, AES.GetKeyFromPassword("other")));
        // A different message shows that the failure came before the digest comparison.
        Assert.NotEqual("Corrupted data", error.Message);
    }

    [Fact]
    public void ARecordWithAnEmptyPlainPart_AnswersNothing()
    {
        // A whole block of padding: the version byte read finds nothing, which is not 1.
        Assert.Null(AES.DecryptWithAes(HandMadeBlob([], Key), Key));
    }

    [Theory]
    [InlineData(1)] // version only
    [InlineData(11)] // digest cut short
    [InlineData(32)]
    public void ARecordShorterThanItsHeader_FailsAsEndOfData_NotAsCorruptedData(int plainLength)
    {
        var plain = new byte[plainLength];
        if (plainLength > 0)
        {
            // Version 1 gets past the version check, so the read of the digest is what runs out of
            // data. The header takes 1 + 32 = 33 bytes, which leaves the 32-byte record one byte
            // short.
            plain[0] = 1;
        }

        Assert.Throws<EndOfStreamException>(() => AES.DecryptWithAes(HandMadeBlob(plain, Key), Key));
    }

    /// <summary>
    /// The blob here is 1056 bytes: offsets 0 to 15 are the vector, 16 to 63 the head blocks, and
    /// 1055 the last byte. Cutting 1040 leaves the vector alone. In CBC a flipped vector byte
    /// alters the same byte of the first plain block, so offset 0 hits the version and offset 15
    /// the digest.
    /// </summary>
    [Theory]
    [InlineData("flip", 0)]
    [InlineData("flip", 15)]
    [InlineData("flip", 16)]
    [InlineData("flip", 40)]
    [InlineData("flip", 63)]
    [InlineData("flip", 100)]
    [InlineData("flip", 1055)]
    [InlineData("cut", 1)]
    [InlineData("cut", 16)]
    [InlineData("cut", 17)]
    [InlineData("cut", 1040)]
    [InlineData("grow", 1)]
    [InlineData("grow", 16)]
    [InlineData("grow", 4096)]
    public void AMutatedBlob_AnswersNothingOrFailsOnlyAsCipherOrEndOfData(string mutation, int at)
    {
        var blob = AES.EncryptWithAes(Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray(), Key);
        var hostile = mutation switch
        {
            "flip" => FlipAt(blob, at),
            "cut" => blob[..^at],
            _ => [.. blob, .. new byte[at]],
        };

        try
        {
            // If content came back, the failed assert would itself be caught below, where its type
            // is not one of the two allowed, so the test still fails.
            Assert.Null(AES.DecryptWithAes(hostile, Key));
        }
        catch (Exception e)
        {
            Assert.True(e is CryptographicException or EndOfStreamException, e.GetType().Name + ": " + e.Message);
        }
    }

    private static byte[] FlipAt(byte[] blob, int at)
    {
        var copy = (byte[])blob.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void ABlobCutInsideItsVector_FailsAsEndOfData_AndARaggedBodyFailsInTheCipher()
    {
        Assert.Throws<EndOfStreamException>(() => AES.DecryptWithAes(new byte[10], Key));
        // A complete vector with no body behind it also counts as missing data, not as a cipher
        // error.
        Assert.Throws<EndOfStreamException>(() => AES.DecryptWithAes(new byte[16], Key));
        var blob = AES.EncryptWithAes(new byte[100], Key);
        // The blob is 160 bytes, so cutting 3 leaves a body of 141, which is not a whole number of
        // 16-byte blocks.
        Assert.ThrowsAny<CryptographicException>(() => AES.DecryptWithAes(blob[..^3], Key));
    }

    [Fact]
    public void MissingArguments_NameTheirParameters()
    {
        // An empty array is refused just like null. The other argument is kept valid in each call,
        // so the reported name can only come from the one being tested. The names are compared
        // exactly, including the capital in "Key" for decryption.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => AES.EncryptWithAes([], Key)).ParamName);
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => AES.EncryptWithAes(null!, Key)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => AES.EncryptWithAes([1], [])).ParamName);
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => AES.DecryptWithAes([], Key)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => AES.DecryptWithAes([1], null!)).ParamName);
    }

    [Fact]
    public void GetKeyFromPassword_IsPbkdf2HmacSha1_100Iterations_OverTheDefaultSalt()
    {
        // The reference is checked against RFC 6070's first vector before it judges the key.
        Assert.Equal("0C8F3569888F28555F1932429C21D7EF468CC74C", Convert.ToHexString(Pbkdf2Sha1("password"u8, "salt"u8, 1, 20)));

        // A 32-byte key needs two 20-byte SHA-1 blocks, so this also covers the block counter and
        // the cut at the end. The non-ASCII password pins UTF-8 as its encoding.
        var expected = Pbkdf2Sha1(Encoding.UTF8.GetBytes("口令-pass"), Convert.FromHexString("5c19e7a03bd2f846"), 100, 32);
        Assert.Equal(expected, AES.GetKeyFromPassword("口令-pass"));
        Assert.Equal(expected, AES.GetKeyFromPassword("口令-pass", AES.KeySalt));
    }

    [Fact]
    public void KeySalt_IsAFreshCopy_OfTheSaltSetting()
    {
        var salt = AES.KeySalt;
        Assert.Equal("5CA29863DE20C348", Convert.ToHexString(salt));
        // Changing the returned array must not reach the setting, or a caller could alter keys
        // derived later.
        salt[0] ^= 0xFF;
        Assert.Equal("5CA29863DE20C348", Convert.ToHexString(AES.KeySalt));
        Assert.NotSame(AES.KeySalt, AES.KeySalt);
    }

    [Fact]
    public void SaltSetting_ChangesTheDerivedKeys_AndRefusesAnotherLength()
    {
        // The setting is static, so it is saved here and put back in the finally block; otherwise
        // keys derived by later tests would differ.
        var original = AES.SaltSetting;
        var before = AES.GetKeyFromPassword("p");
        try
        {
            var custom = Convert.FromHexString("0102030405060708");
            AES.SaltSetting = custom;
            // Changing the array after it was assigned shows that the setter took a copy: the salt
            // read below still starts with 01.
            custom[0] = 0xFF;

            Assert.Equal("0102030405060708", Convert.ToHexString(AES.KeySalt));
            Assert.NotEqual(before, AES.GetKeyFromPassword("p"));
            Assert.Throws<ArgumentException>(() => AES.SaltSetting = new byte[7]);
        }
        finally
        {
            AES.SaltSetting = original;
        }

        Assert.Equal(before, AES.GetKeyFromPassword("p"));
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, "", false)]
    [InlineData("", "", true)]
    [InlineData("0102", "0102", true)]
    [InlineData("0102", "010203", false)]
    [InlineData("0102", "0103", false)]
    public void CompareByteArray_MatchesOnPresenceLengthAndBytes(string? first, string? second, bool equal)
    {
        // Null is passed on as null instead of being converted, so a missing array stays distinct
        // from one that is present.
        var a = first is null ? null : Convert.FromHexString(first);
        var b = second is null ? null : Convert.FromHexString(second);
        Assert.Equal(equal, AES.CompareByteArray(a, b));
        // Swapping the arguments checks that the answer does not depend on which side is missing
        // or shorter.
        Assert.Equal(equal, AES.CompareByteArray(b, a));
    }

    [Fact]
    public void CompareByteArray_OfOneArrayWithItself_IsTrue()
    {
        var array = new byte[] { 9 };
        Assert.True(AES.CompareByteArray(array, array));
    }

    /// <summary>
    /// Builds the record as it stands before encryption. Content starts at offset 33, which the
    /// damage offsets in the tests above rely on.
    /// </summary>
    private static byte[] PlainRecord(byte[] content) => [1, .. SHA256.HashData(content), .. content];

    /// <summary>
    /// Encrypts the given bytes as they are, without checking that they form a valid record, and
    /// puts the vector in front as DecryptWithAes expects.
    /// </summary>
    private static byte[] HandMadeBlob(byte[] plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return [.. Iv, .. aes.EncryptCbc(plain, Iv, PaddingMode.PKCS7)];
    }

    /// <summary>
    /// An independent PBKDF2 with HMAC-SHA1, written out so that the derived key is not judged by
    /// the code under test. Each block is the XOR of a chain of hashes, and blocks are appended
    /// until there are enough bytes.
    /// </summary>
    private static byte[] Pbkdf2Sha1(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password.ToArray());
        var output = new List<byte>();
        for (var block = 1; output.Count < length; block++)
        {
            // The block number starts at 1 and is appended to the salt as four bytes, highest
            // first. Counting from 0 would give a different key.
            var u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            var t = (byte[])u.Clone();
            // Starts at 1 because the hash above is already the first iteration; with an iteration
            // count of 1 the loop does not run.
            for (var i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (var j = 0; j < t.Length; j++)
                {
                    t[j] ^= u[j];
                }
            }

            output.AddRange(t);
        }

        // Whole blocks may overshoot: for 32 bytes two blocks give 40, and the last 8 are dropped.
        return output.Take(length).ToArray();
    }
}
