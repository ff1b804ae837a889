using System.Security.Cryptography;
using Halcyrion.Core;

namespace Halcyrion.Bench;

/// <summary>
/// Decrypting a 1 MiB blob against what a careful caller would write: one raw AES-256-CBC
/// decrypt of the same ciphertext into a buffer allocated once, then one SHA-256 of the content
/// checked against the stored digest, with the key already set up.
/// </summary>
internal sealed class AesBlobBenchmark : IBenchmark
{
    public string Name => "aes-blob";

    public double Run()
    {
        var content = new byte[1024 * 1024];
        new Random(1234).NextBytes(content);
        var key = AES.GetKeyFromPassword("bench-password");
        var blob = AES.EncryptWithAes(content, key);
        if (!AES.CompareByteArray(AES.DecryptWithAes(blob, key), content))
        {
            throw new InvalidOperationException("The blob does not round-trip; the figure would be meaningless.");
        }

        using var aes = Aes.Create();
        aes.Key = key;
        var iv = blob.AsSpan(0, 16).ToArray();
        var plain = new byte[blob.Length - 16];
        var digest = new byte[32];
        var ratio = Measure.Ratio(
            () => AES.DecryptWithAes(blob, key),
            () =>
            {
                var length = aes.DecryptCbc(blob.AsSpan(16), iv, plain, PaddingMode.PKCS7);
                SHA256.HashData(plain.AsSpan(33, length - 33), digest);
                if (!digest.AsSpan().SequenceEqual(plain.AsSpan(1, 32)))
                {
                    throw new InvalidOperationException("The anchor read a corrupted blob.");
                }
            },
            iterations: 10);
        return ratio;
    }
}
