namespace Halcyrion.Core;

/// <summary>
/// Process-wide switches and limits of the asset framework. They are written on the main
/// thread during start-up and only read afterwards, from any thread.
/// </summary>
public static class AssetPreference
{
    public const string PLATFORM_IOS = "ios";
    public const string PLATFORM_ANDROID = "android";
    public const string PLATFORM_STANDARD = "standard";

    /// <summary>Bytes of junk in front of a bundle file in the simple mode.</summary>
    private const int SimpleOffset = 10;

    /// <summary>Seconds after which a bundle load gives up.</summary>
    private const int LoaderTimeoutSeconds = 120;

    /// <summary>Editor simulation; not read in the player.</summary>
    public static bool simulate;

    /// <summary>Streamed bundles allowed; not read in the player.</summary>
    public static bool ENABLE_STREAM_ASSET = true;

    /// <summary>A load starts while at most this many asynchronous bundle loads are in flight.</summary>
    public static int MAX_ASYNC_LOADING_COUNT = 30;

    /// <summary>Editor lighting switch; not read in the player.</summary>
    public static bool LIGHTING_DATA_AUTO_SAVE = true;

    /// <summary>Device rating may lower the resolution.</summary>
    public static bool AUTO_FIX_RESOLUTION;

    /// <summary>Every bundle file starts with 10 junk bytes.</summary>
    public static bool ENCRYPT_AB_SIMPLE;

    /// <summary>Bundle files are whole encrypted blobs.</summary>
    public static bool ENCRYPT_AB_AES;

    /// <summary>Password from which the bundle key is derived. Never log it.</summary>
    public static string ENCRYPT_AB_AES_KEY = string.Empty;

    /// <summary>Packing switch of the build tools; not read in the player.</summary>
    public static bool PACK_BIG_FILE;

    /// <summary>Bundles inside the app package carry 10 further junk bytes.</summary>
    public static bool ENCRYPT_AB_SIMPLE_ONLYAPP;

    /// <summary>Build-tool switch; not read in the player.</summary>
    public static bool PACK_WRITE_RES_INFO;

    /// <summary>Build-tool hook; not used in the player.</summary>
    public static Action<string>? PACK_DEEP_TOOL_RUN;

    /// <summary>Streamed bundles are packed inside the app package.</summary>
    public static bool PACK_STREAM_AB_IN_APP;

    /// <summary>False in the player: there is no editor simulation here.</summary>
    public static bool isEditorAndNotSimulate => false;

    /// <summary>Bytes to skip at the start of every bundle file.</summary>
    public static ulong GetAssetBundleOffset() => ENCRYPT_AB_SIMPLE ? SimpleOffset : 0UL;

    /// <summary>Further bytes to skip for bundles inside the app package.</summary>
    public static ulong GetAssetBundleOffsetInAPPOnly() => ENCRYPT_AB_SIMPLE_ONLYAPP ? SimpleOffset : 0UL;

    public static int GetLoaderTimeout() => LoaderTimeoutSeconds;

    /// <summary>The bytes of a bundle or record file as the engine should see them.</summary>
    public static byte[]? ConvertAssetBundleContent(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (ENCRYPT_AB_SIMPLE)
        {
            var offset = (int)GetAssetBundleOffset();
            if (content.Length < offset)
            {
                throw new ArgumentException(
                    "Bundle content of " + content.Length + " bytes is shorter than its " + offset + "-byte offset.", nameof(content));
            }

            return content.AsSpan(offset).ToArray();
        }

        return ENCRYPT_AB_AES ? ConvertAssetBundleAESFromEncrypt(content) : content;
    }

    /// <summary>With encrypted bundles on, the blob decrypted; otherwise the content unchanged.</summary>
    public static byte[]? ConvertAssetBundleAESFromEncrypt(byte[] content)
    {
        if (!ENCRYPT_AB_AES)
        {
            return content;
        }

        var key = AES.GetKeyFromPassword(ENCRYPT_AB_AES_KEY, AES.KeySalt);
        return AES.DecryptWithAes(content, key);
    }
}
