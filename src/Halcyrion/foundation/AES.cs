using System.Security.Cryptography;

namespace Halcyrion.Core;

/// <summary>
/// The content cipher: a self-checking blob for the application preference and encrypted bundles.
/// </summary>
/// <remarks>
/// Blob layout: 16-byte initialisation vector in clear, then AES-256-CBC with PKCS7 padding of
/// the plain record: one version byte (1), the 32-byte SHA-256 of the content, the content.
/// No magic, no length field; the blob's length is the file's. Keys are PBKDF2-HMAC-SHA1 of the
/// password's UTF-8 bytes, 100 iterations, 32 bytes, over <see cref="KeySalt"/>. The salt and
/// passwords are secrets of the build: nothing here logs them.
/// </remarks>
public static class AES
{
    private const int BlockSize = 16;
    private const int DigestSize = 32;
    private const int HeaderSize = 1 + DigestSize;
    private const byte FormatVersion = 1;
    private const int KeyIterations = 100;
    private const int KeySize = 32;

    // Replaced whole on set, never mutated, so readers on other threads see one salt or the other.
    private static byte[] _salt = Convert.FromHexString("5c19e7a03bd2f846");

    /// <summary>
    /// The key-derivation salt shared by the build tools and every reader, 8 bytes; a build
    /// setting that the game sets before the first key is derived. Reads answer a copy.
    /// </summary>
    public static byte[] SaltSetting
    {
        get => (byte[])Volatile.Read(ref _salt).Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 8)
            {
                throw new ArgumentException("The key salt must be 8 bytes long.", nameof(value));
            }

            Volatile.Write(ref _salt, (byte[])value.Clone());
        }
    }

    /// <summary>A fresh copy of the salt on every read, so no caller can change the shared value.</summary>
    public static byte[] KeySalt => SaltSetting;

    public static byte[] GetKeyFromPassword(string password) => GetKeyFromPassword(password, KeySalt);

    public static byte[] GetKeyFromPassword(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, KeyIterations, HashAlgorithmName.SHA1, KeySize);

    public static byte[] EncryptWithAes(byte[] plainContent, byte[] key)
    {
        if (plainContent is null || plainContent.Length == 0)
        {
            throw new ArgumentNullException("plainText");
        }

        if (key is null || key.Length == 0)
        {
            throw new ArgumentNullException(nameof(key));
        }

        var iv = RandomNumberGenerator.GetBytes(BlockSize);
        if (iv is null || iv.Length != BlockSize)
        {
            throw new CryptographicException("Invalid initialization vector");
        }

        var plain = new byte[HeaderSize + plainContent.Length];
        plain[0] = FormatVersion;
        SHA256.HashData(plainContent, plain.AsSpan(1, DigestSize));
        plainContent.CopyTo(plain, HeaderSize);

        using var aes = Aes.Create();
        aes.Key = key;
        var blob = new byte[BlockSize + aes.GetCiphertextLengthCbc(plain.Length)];
        iv.CopyTo(blob, 0);
        aes.EncryptCbc(plain, iv, blob.AsSpan(BlockSize), PaddingMode.PKCS7);
        return blob;
    }

    /// <summary>
    /// The content of a blob; nothing when the blob is of another format version. A wrong key
    /// usually fails the padding check with the cipher library's exception; damaged content
    /// fails with "Corrupted data"; a blob too short to hold its header fails as end of data.
    /// </summary>
    public static byte[]? DecryptWithAes(byte[] cipherText, byte[] key)
    {
        if (cipherText is null || cipherText.Length == 0)
        {
            throw new ArgumentNullException(nameof(cipherText));
        }

        if (key is null || key.Length == 0)
        {
            throw new ArgumentNullException("Key");
        }

        if (cipherText.Length < BlockSize)
        {
            throw new EndOfStreamException("The blob ends inside its initialization vector.");
        }

        using var aes = Aes.Create();
        aes.Key = key;
        return AesBlobReader.Decrypt(aes, cipherText);
    }

    /// <summary>True when both are the same array, or both present with equal length and bytes.</summary>
    public static bool CompareByteArray(byte[]? array1, byte[]? array2)
    {
        if (ReferenceEquals(array1, array2))
        {
            return true;
        }

        if (array1 is null || array2 is null || array1.Length != array2.Length)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(array1, array2);
    }
}
