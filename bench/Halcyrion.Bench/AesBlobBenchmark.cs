using System.Security.Cryptography;
using Halcyrion.Core;

namespace Halcyrion.Bench;

/// <summary>
/// Decrypting a 1 MiB blob against the floor of the work it cannot avoid: one raw AES-256-CBC
/// decrypt of the same ciphertext plus one SHA-256 of the plaintext, with the key already set up.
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
        var digest = new byte[32];
        var ratio = Measure.Ratio(
            () => AES.DecryptWithAes(blob, key),
            () =>
            {
                var plain = aes.DecryptCbc(blob.AsSpan(16), iv, PaddingMode.PKCS7);
                SHA256.HashData(plain, digest);
            },
            iterations: 10);
        return ratio;
    }
}
