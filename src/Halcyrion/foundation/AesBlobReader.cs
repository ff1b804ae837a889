using System.Security.Cryptography;

namespace Halcyrion.Core;

/// <summary>
/// Decrypts a content blob straight into the array handed back: no decrypted copy of the
/// whole record and no stream chain, so a large bundle costs one AES pass, one SHA-256 pass
/// and the result array.
/// </summary>
/// <remarks>
/// CBC lets any run of blocks be decrypted alone given the ciphertext block before it as its
/// vector. So the last block is decrypted first (its padding fixes the content length and
/// catches most wrong keys, as a whole-blob decrypt would), then the three head blocks (version,
/// digest, first 15 content bytes), then the middle blocks directly into the result at offset 15
/// (in a large blob, chunk by chunk beside the digest: <see cref="AesBlobPipeline"/>).
/// Order of verdicts: padding (the library's exception), version (nothing), digest ("Corrupted data").
/// </remarks>
internal static class AesBlobReader
{
    private const int Block = 16;
    private const int HeaderSize = 33;
    private const int HeadBlocks = 3;

    public static byte[]? Decrypt(Aes aes, byte[] blob)
    {
        var iv = blob.AsSpan(0, Block);
        var body = blob.AsSpan(Block);
        var blocks = body.Length / Block;
        if (body.Length % Block != 0 || blocks <= HeadBlocks)
        {
            return DecryptSmall(aes, iv, body);
        }

        Span<byte> tail = stackalloc byte[Block];
        var tailLength = aes.DecryptCbc(body[^Block..], body.Slice(body.Length - (2 * Block), Block), tail, PaddingMode.PKCS7);

        Span<byte> head = stackalloc byte[HeadBlocks * Block];
        aes.DecryptCbc(body[..head.Length], iv, head, PaddingMode.None);
        if (head[0] != 1)
        {
            return null;
        }

        var middleLength = (blocks - HeadBlocks - 1) * Block;
        if (middleLength >= AesBlobPipeline.MinLength)
        {
            Span<byte> actual = stackalloc byte[HeaderSize - 1];
            var decrypted = AesBlobPipeline.Decrypt(aes, blob, Block + head.Length, head[HeaderSize..], middleLength, tail[..tailLength], actual);
            CompareDigest(head.Slice(1, HeaderSize - 1), actual);
            return decrypted;
        }

        var content = GC.AllocateUninitializedArray<byte>(head.Length - HeaderSize + middleLength + tailLength);
        head[HeaderSize..].CopyTo(content);
        var at = head.Length - HeaderSize;
        tail[..tailLength].CopyTo(content.AsSpan(at + middleLength));
        if (middleLength > 0)
        {
            aes.DecryptCbc(
                body.Slice(head.Length, middleLength),
                body.Slice(head.Length - Block, Block),
                content.AsSpan(at, middleLength),
                PaddingMode.None);
        }

        CheckDigest(head.Slice(1, HeaderSize - 1), content);
        return content;
    }

    // Blobs of at most 64 bytes, and bodies that are no whole number of blocks (which the
    // library rejects with its own exception).
    private static byte[]? DecryptSmall(Aes aes, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
        {
            throw new EndOfStreamException("The blob holds no encrypted record.");
        }

        if (body.Length % Block != 0)
        {
            return FromPlain(aes.DecryptCbc(body, iv, PaddingMode.PKCS7));
        }

        Span<byte> plain = stackalloc byte[HeadBlocks * Block];
        var length = aes.DecryptCbc(body, iv, plain, PaddingMode.PKCS7);
        return FromPlain(plain[..length]);
    }

    private static byte[]? FromPlain(ReadOnlySpan<byte> plain)
    {
        // No version byte reads as a version other than 1.
        if (plain.IsEmpty || plain[0] != 1)
        {
            return null;
        }

        if (plain.Length < HeaderSize)
        {
            throw new EndOfStreamException("The decrypted record ends inside its digest.");
        }

        var content = plain[HeaderSize..].ToArray();
        CheckDigest(plain.Slice(1, HeaderSize - 1), content);
        return content;
    }

    private static void CheckDigest(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> content)
    {
        Span<byte> actual = stackalloc byte[HeaderSize - 1];
        SHA256.HashData(content, actual);
        CompareDigest(stored, actual);
    }

    private static void CompareDigest(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> actual)
    {
        if (!CryptographicOperations.FixedTimeEquals(actual, stored))
        {
            throw new CryptographicException("Corrupted data");
        }
    }
}
