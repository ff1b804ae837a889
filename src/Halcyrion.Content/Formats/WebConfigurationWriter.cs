using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Halcyrion.AssetManager.Package;

namespace Halcyrion.Content;

/// <summary>
/// Writes the web configuration file of a content server: one JSON object with the keys
/// "version", "app", "cdn", "server", "reviewVersion", "reviewServer", "extension", "cdn1", in
/// that order, then "appSha256" when a package hash is given, every one a string; the file is named by the platform word, ".", the channel and
/// ".config", as players without a web address ask their content server for it.
/// </summary>
internal static class WebConfigurationWriter
{
    public static readonly string[] Platforms = ["android", "ios"];

    private static readonly JsonWriterOptions Options = new()
    {
        // Extension texts may be Chinese and are read by people running the server: keep them readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
        NewLine = "\n",
    };

    public static string FileName(string platform, string channel) => platform + "." + channel + ".config";

    /// <summary>
    /// Refuses a configuration that would send players to a version record this pack does not
    /// write: the server names the record by the configuration's fourth version part, and the
    /// record names the server manifest by its own <c>version</c>, so the two must be one number.
    /// </summary>
    public static void Check(WebConfigurationDescription configuration, PackageVersion record)
    {
        var version = configuration.Version;
        var parts = version.Split('.');
        if (parts.Length != 4)
        {
            throw new ContentPackException("The web configuration's version \"" + version
                + "\" must have four parts n.n.n.n: players refuse any other, and take the fourth as the resource version.");
        }

        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            throw new ContentPackException("The third part of the web configuration's version \"" + version
                + "\" must be a whole number: players compare it with their application's code version.");
        }

        var sha256 = configuration.AppSha256;
        if (sha256.Length != 0 && (sha256.Length != 64 || !sha256.All(Uri.IsHexDigit)))
        {
            throw new ContentPackException("The web configuration's appSha256 \"" + sha256
                + "\" must be the application package's SHA-256 as 64 hexadecimal digits: players refuse a package whose hash differs.");
        }

        var recordVersion = record.version.ToString(CultureInfo.InvariantCulture);
        if (!string.Equals(parts[3], recordVersion, StringComparison.Ordinal))
        {
            throw new ContentPackException("The web configuration's version \"" + version + "\" names the resource version \"" + parts[3]
                + "\", but the server version record's version is " + recordVersion
                + ": players would ask for a version record the server does not have. Make the two agree.");
        }
    }

    /// <summary>Refuses a channel that cannot stand in a file name of the server's folder.</summary>
    public static void CheckChannel(string channel)
    {
        if (channel.Length == 0 || channel.StartsWith('.') || channel.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
        {
            throw new ContentPackException("The web configuration's channel \"" + channel
                + "\" must be a plain name: it names the configuration file in the content server's folder.");
        }
    }

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static byte[] Write(WebConfigurationDescription configuration)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteString("version", configuration.Version);
            writer.WriteString("app", configuration.App);
            writer.WriteString("cdn", configuration.Cdn);
            writer.WriteString("server", configuration.Server);
            writer.WriteString("reviewVersion", configuration.ReviewVersion);
            writer.WriteString("reviewServer", configuration.ReviewServer);
            writer.WriteString("extension", configuration.Extension);
            writer.WriteString("cdn1", configuration.Cdn1);
            if (configuration.AppSha256.Length != 0)
            {
                writer.WriteString("appSha256", configuration.AppSha256.ToLowerInvariant());
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
