using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halcyrion.Content;

/// <summary>
/// Writes "update_tip.json": one JSON object with a string per key of the update screen's
/// texts. Players keep their built-in text for every key the file lacks and ignore keys they
/// do not know, so a misspelt key would silently change nothing: only the 23 keys are taken.
/// </summary>
internal static class UpdateTipWriter
{
    public static readonly string[] Keys =
    [
        "TITLE", "BTN_ENTER_IMMEDIATE", "BTN_RESTART", "BTN_CANCLE", "BTN_CONFIM", "APP_ERROR", "SDK_INIT",
        "SDK_INIT_ERROR", "CHECK_RESOURCES", "DOWNLOADING", "DOWNLOAD_ERROR", "DOWNLOAD_OK", "ENTER_SCENE_LOADING",
        "PASS", "NEW_APP", "NEW_RESOURCES", "NOT_WIFI_WARNNING", "SIMULATE_MODE", "NETWORK_NOT_OK",
        "DOWNLOAD_SERVER_VERSION_ERROR", "NEW_APP_ERROR_NO_URL", "NEW_APP_OK", "NEW_APP_ONLY_TIP",
    ];

    private static readonly JsonWriterOptions Options = new()
    {
        // The texts are Chinese and shown to players: keep them readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
        NewLine = "\n",
    };

    /// <summary>UTF-8 without a byte-order mark, keys in the order given.</summary>
    public static byte[] Write(IReadOnlyList<KeyValuePair<string, string>> texts)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in texts)
        {
            if (Array.IndexOf(Keys, key) < 0)
            {
                throw new ContentPackException("\"" + key + "\" is not an update text; the keys are " + string.Join(", ", Keys) + ".");
            }

            if (!seen.Add(key))
            {
                throw new ContentPackException("The update text \"" + key + "\" is given twice.");
            }
        }

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            foreach (var (key, text) in texts)
            {
                writer.WriteString(key, text);
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
