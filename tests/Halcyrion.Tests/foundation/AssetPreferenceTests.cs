/*
 * Checks how the static switches of AssetPreference decide the number of leading bytes to skip and
 * the way bundle content is converted. With the switches off, content passes through untouched;
 * simple mode cuts a fixed prefix and wins over AES; AES mode decrypts with a key derived from the
 * password. The switches outlive a test, so Dispose puts them back.
 */
using System.Text;
using Halcyrion.Core;

namespace Halcyrion.Tests.foundation;

public sealed class AssetPreferenceTests : IDisposable
{
    public void Dispose()
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = false;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = false;
        AssetPreference.ENCRYPT_AB_AES = false;
        AssetPreference.ENCRYPT_AB_AES_KEY = string.Empty;
    }

    [Fact]
    public void Defaults_SkipNothing_AndPassContentThrough()
    {
        var content = new byte[] { 1, 2, 3 };
        Assert.Equal(0UL, AssetPreference.GetAssetBundleOffset());
        Assert.Equal(0UL, AssetPreference.GetAssetBundleOffsetInAPPOnly());
        // The very same array comes back, so a caller that changes the result changes its input
        // too.
        Assert.Same(content, AssetPreference.ConvertAssetBundleContent(content));
        Assert.Equal(30, AssetPreference.MAX_ASYNC_LOADING_COUNT);
        Assert.Equal(120, AssetPreference.GetLoaderTimeout());
    }

    [Fact]
    public void SimpleMode_StripsTenBytes_EvenWhenAesIsOn()
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = true;
        AssetPreference.ENCRYPT_AB_AES = true;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = true;
        // The bytes are 0 to 13; cutting ten leaves 10, 11, 12 and 13. Trying to decrypt them as
        // well would not give this result.
        var content = Enumerable.Range(0, 14).Select(i => (byte)i).ToArray();

        Assert.Equal(new byte[] { 10, 11, 12, 13 }, AssetPreference.ConvertAssetBundleContent(content));
        Assert.Equal(10UL, AssetPreference.GetAssetBundleOffset());
        Assert.Equal(10UL, AssetPreference.GetAssetBundleOffsetInAPPOnly());
        // Nine bytes are fewer than the prefix, so the cut fails. ThrowsAny also accepts types
        // derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => AssetPreference.ConvertAssetBundleContent(new byte[9]));
    }

    [Fact]
    public void AesMode_DecryptsWithTheKeyFromThePassword()
    {
        AssetPreference.ENCRYPT_AB_AES = true;
        AssetPreference.ENCRYPT_AB_AES_KEY = "bundle password";
        var plain = Encoding.UTF8.GetBytes("bundle bytes");
        // The test derives the key itself, while AssetPreference gets only the password text, so
        // both must derive the same key.
        var blob = AES.EncryptWithAes(plain, AES.GetKeyFromPassword("bundle password"));

        Assert.Equal(plain, AssetPreference.ConvertAssetBundleContent(blob));
        // Another key almost always fails the padding check; when the padding happens to pass,
        // the version byte or the digest still refuses the content.
        AssetPreference.ENCRYPT_AB_AES_KEY = "another password";
        byte[]? withWrongKey = null;
        try
        {
            withWrongKey = AssetPreference.ConvertAssetBundleContent(blob);
        }
        catch (Exception)
        {
        }

        // If the conversion threw, the value is still null and differs from the plain bytes; if it
        // returned, the bytes must differ.
        Assert.NotEqual(plain, withWrongKey);
    }
}
