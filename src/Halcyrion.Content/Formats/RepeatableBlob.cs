using System.Security.Cryptography;
using System.Text;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// Encrypts content into the players' blob (16-byte initialisation vector in clear, then
/// AES-256-CBC with PKCS7 padding of: version byte 1, SHA-256 of the content, the content),
/// with one difference from <see cref="AES.EncryptWithAes"/>: the vector is not drawn at random
/// but is the first 16 bytes of HMAC-SHA256 of the content under a vector key, itself
/// HMAC-SHA256 of a fixed label under the blob's key. Equal content under an equal key gives
/// an equal blob, so a bundle that did not change keeps its file CRC and players do not
/// download it again.
/// </summary>
/// <remarks>
/// Why this stays safe: CBC needs vectors an attacker cannot predict before seeing them; an
/// HMAC under a secret key is a pseudo-random function, so without the key the vector of any
/// content is as unpredictable as a random one and reveals nothing about the content. The only
/// thing the scheme shows is what it is for: two blobs under one key are equal exactly when
/// their contents are. Distinct contents meet on one vector only by a 2^-128 chance, and even
/// then their first blocks differ, because the first block holds the content's digest. The
/// vector key is separated from the AES key by its label, so the AES key never keys the HMAC
/// over content.
/// </remarks>
internal static class RepeatableBlob
{
    private const int Block = 16;
    private const int DigestSize = 32;
    private const int HeaderSize = 1 + DigestSize;
    private const byte FormatVersion = 1;

    private static readonly byte[] VectorKeyLabel = Encoding.ASCII.GetBytes("Halcyrion blob initialisation vector key");

    /// <summary>The blob of <paramref name="content"/> under <paramref name="key"/> (a 32-byte key from <see cref="AES.GetKeyFromPassword(string, byte[])"/>).</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> content, byte[] key)
    {
        if (content.IsEmpty)
        {
            // The players' reader cannot tell an empty content from a damaged blob, as the cipher itself refuses it.
            throw new ArgumentException("Empty content cannot be encrypted.", nameof(content));
        }

        ArgumentNullException.ThrowIfNull(key);
        Span<byte> vectorKey = stackalloc byte[DigestSize];
        HMACSHA256.HashData(key, VectorKeyLabel, vectorKey);
        Span<byte> mac = stackalloc byte[DigestSize];
        HMACSHA256.HashData(vectorKey, content, mac);
        var iv = mac[..Block];

        var plain = new byte[HeaderSize + content.Length];
        plain[0] = FormatVersion;
        SHA256.HashData(content, plain.AsSpan(1, DigestSize));
        content.CopyTo(plain.AsSpan(HeaderSize));

        using var aes = Aes.Create();
        aes.Key = key;
        var blob = new byte[Block + aes.GetCiphertextLengthCbc(plain.Length)];
        iv.CopyTo(blob);
        aes.EncryptCbc(plain, iv, blob.AsSpan(Block), PaddingMode.PKCS7);
        CryptographicOperations.ZeroMemory(vectorKey);
        return blob;
    }
}
