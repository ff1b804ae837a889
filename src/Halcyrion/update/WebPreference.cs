using System.Text.Json;
using Halcyrion.Core;

namespace Halcyrion.Update;

/// <summary>
/// The remote web configuration: one JSON object of string values under the field names; keys
/// beyond them are ignored. Fetched by the update check; the game also makes and reads these.
/// </summary>
public sealed class WebPreference : HalcyJsonObject
{
    /// <summary>Four dot-separated parts: the third is the code version, the fourth the resource version.</summary>
    public string version = string.Empty;

    /// <summary>Address of the new application package.</summary>
    public string app = string.Empty;

    /// <summary>Content-server base address.</summary>
    public string cdn = string.Empty;

    /// <summary>Log-in server.</summary>
    public string server = string.Empty;

    /// <summary>The application version that counts as a review build.</summary>
    public string reviewVersion = string.Empty;

    /// <summary>Log-in server of that review build.</summary>
    public string reviewServer = string.Empty;

    /// <summary>Free text for the game, stored as "WEB_EXTENSION".</summary>
    public string extension = string.Empty;

    /// <summary>Second content-server base address.</summary>
    public string cdn1 = string.Empty;

    /// <summary>SHA-256 of the package at <see cref="app"/> in hexadecimal; when given, a downloaded package is installed only if it matches.</summary>
    public string appSha256 = string.Empty;

    /// <summary>
    /// Overwrites the fields present in <paramref name="json"/>. Text that is not JSON of this
    /// record fails with a <see cref="FormatException"/> that quotes it.
    /// </summary>
    public new void FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            base.FromJson(json);
        }
        catch (JsonException exception)
        {
            throw new FormatException("这个不是json的格式:" + json + "\nexception=" + exception.Message, exception);
        }

        // A key given as null reads as missing, so no field is ever none.
        version ??= string.Empty;
        app ??= string.Empty;
        cdn ??= string.Empty;
        server ??= string.Empty;
        reviewVersion ??= string.Empty;
        reviewServer ??= string.Empty;
        extension ??= string.Empty;
        cdn1 ??= string.Empty;
        appSha256 ??= string.Empty;
    }
}
