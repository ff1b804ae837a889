using System.Globalization;
using System.Text;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Update;

using BundleRecord = Halcyrion.AssetManager.Loader.BundleRecord;
using LoaderService = Halcyrion.AssetManager.Loader.LoaderService;

public sealed partial class Updater
{
    private const int FetchTimeoutSeconds = 30;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>One attempt of a remote fetch of the check: the body into memory, 30 seconds at most.</summary>
    private static VerifiedDownload StartFetch(string address)
    {
        var fetch = VerifiedDownload.ToMemory(address);
        fetch.Timeout = FetchTimeoutSeconds;
        fetch.Send();
        return fetch;
    }

    /// <summary>
    /// The address of the web configuration for attempt <paramref name="attempt"/>: a file of the
    /// content server named by platform and channel when the preference has no web address,
    /// otherwise the web address (or <c>web1</c>-<c>web3</c> on attempts 1-3) with the query.
    /// </summary>
    internal string WebConfigurationAddress(int attempt)
    {
        var preference = appPreference!;
        var random = Random.Shared.Next(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(preference.web))
        {
            return WithSlash(preference.cdn ?? string.Empty) + Platform() + "." + preference.channel + ".config?&" + random;
        }

        var alternate = attempt switch
        {
            1 => preference.web1,
            2 => preference.web2,
            3 => preference.web3,
            _ => null,
        };
        var webBase = string.IsNullOrEmpty(alternate) ? preference.web : alternate;
        var bundleId = string.IsNullOrEmpty(preference.updatebundleid) ? Player.Current.Application.ApplicationIdentifier : preference.updatebundleid;
        var extension = Settings.HasKey(UpdaterKeys.RequestExtension)
            ? "&extension=" + Uri.EscapeDataString(Settings.GetString(UpdaterKeys.RequestExtension))
            : string.Empty;
        return webBase + (webBase.Contains('?', StringComparison.Ordinal) ? "&platform=" : "?platform=") + Platform()
            + "&channel=" + preference.channel + "&bundleid=" + bundleId + "&sdk=" + preference.sdk + "&ver=" + preference.version
            + extension + "&" + random;
    }

    private static string Platform() => Player.Current.Platform switch
    {
        PlatformKind.Android => "android",
        PlatformKind.IOS => "ios",
        _ => throw new PlatformNotSupportedException("GetWebRequestPlatform with dont support runtime platform"),
    };

    /// <summary>
    /// The review window of the SDK: "expiry|version|cdn|server", open while the current time
    /// (seconds since 1970, UTC) is below the expiry. A text without its four fields or without a
    /// numeric expiry opens no window.
    /// </summary>
    private static WebPreference? ReviewWindow()
    {
        var setting = HalcySDK.GetInstance().ReviewSetting();
        if (string.IsNullOrEmpty(setting))
        {
            return null;
        }

        var fields = setting.Split('|');
        if (fields.Length < 4 || !long.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var expiry))
        {
            AssetLogger.LogWarning("review setting ignored, it is not expiry|version|cdn|server: " + setting, "Net");
            return null;
        }

        var now = (DateTime.UtcNow.Ticks - 621355968000000000L) / 10_000_000L;
        return now < expiry ? new WebPreference { version = fields[1], cdn = fields[2], server = fields[3] } : null;
    }

    /// <summary>Decodes a received server version record; false (logged) when it is none.</summary>
    private bool ReadServerVersion(byte[] received)
    {
        try
        {
            var content = AssetPreference.ConvertAssetBundleContent(received)!;
            var bundle = EngineBundle.LoadFromMemory(content) ?? throw new InvalidDataException("the bytes are not a bundle");
            serverVer = BundleRecord.Read<PackageVersion>(bundle) ?? throw new InvalidDataException("the bundle's first asset is not a text asset");
            serverVersionContent = received;
            return true;
        }
        catch (Exception exception)
        {
            // Whatever the server sent, a record that cannot be read is one failed attempt.
            AssetLogger.LogException("构造serverVer出错:" + exception.Message, "Net");
            return false;
        }
    }

    /// <summary>Publishes the content-server base addresses for the streamed-bundle downloads.</summary>
    private void SaveDownloadCDNUrl()
    {
        var first = ServerAddress(webPreference?.cdn) ?? appPreference?.cdn ?? string.Empty;
        var second = ServerAddress(webPreference?.cdn1) ?? string.Empty;
        LoaderService.STREAM_DOWNLOAD_CDN = first.Length > 0 ? WithSlash(first) : string.Empty;
        LoaderService.STREAM_DOWNLOAD_CDN1 = second.Length > 0 ? WithSlash(second) : string.Empty;
        Settings.SetString(UpdaterKeys.Cdn, LoaderService.STREAM_DOWNLOAD_CDN);
        Settings.SetString(UpdaterKeys.Cdn1, LoaderService.STREAM_DOWNLOAD_CDN1);
    }

    /// <summary>
    /// A server-given address when it is an absolute http or https one; none when empty or not
    /// (logged), so a configuration cannot point the downloads at a local file or another scheme.
    /// </summary>
    private static string? ServerAddress(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return address;
        }

        AssetLogger.LogWarning("ignored a server address that is not http or https: " + address, "Net");
        return null;
    }

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";

    private static string TextOf(byte[] body)
    {
        var span = body.AsSpan();
        return Utf8.GetString(span.StartsWith(Utf8.Preamble) ? span[Utf8.Preamble.Length..] : span);
    }

    /// <summary>The preference's JSON for log lines, with the bundle password blanked.</summary>
    internal static string PreferenceJson(AppPreference preference)
    {
        var copy = new AppPreference();
        copy.FromJson(preference.ToJson(false));
        if (!string.IsNullOrEmpty(copy.aes))
        {
            copy.aes = string.Empty;
        }

        return copy.ToJson(false);
    }

    /// <summary>Deletes the download folder with everything in it; a failure is ignored.</summary>
    private static void DeleteDownloadFolder()
    {
        try
        {
            var folder = AssetPath.DownloadAssetBundlesPath;
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }
    }
}
