using System.Globalization;
using System.Text.Json;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.AssetManager.Package;

/// <summary>
/// The settings a build carries, shipped in the package as the encrypted "version.txt". Its
/// JSON form is one object of string values, keyed by the field names in declaration order.
/// Every field is none until read.
/// </summary>
public sealed class AppPreference : HalcyJsonObject
{
    private const string StreamingAssetsPackedValue = "no";

    private static string _password = string.Empty;

    /// <summary>The preference in force; none until the start-up publishes it.</summary>
    public static AppPreference? runtime;

    /// <summary>Application version, dotted.</summary>
    public string? version;

    /// <summary>SDK name; also stored as the setting "SDK".</summary>
    public string? sdk;

    /// <summary>Distribution channel; also stored as the setting "CHANNEL".</summary>
    public string? channel;

    public string? log;

    /// <summary>Content-server base address.</summary>
    public string? cdn;

    /// <summary>Web-configuration address.</summary>
    public string? web;

    public string? demo;

    public string? noUpdate;

    /// <summary>Default log-in server.</summary>
    public string? server;

    /// <summary>When not empty, the password of the encrypted bundles. A secret: never log it.</summary>
    public string? aes;

    public string? encryptappab;

    public string? web1;

    public string? web2;

    public string? web3;

    /// <summary>"no" in any case: streamed bundles are packed in the app.</summary>
    public string? streamingAssets;

    public string? updatebundleid;

    /// <summary>
    /// The preference password, a build setting from which the key of "version.txt" is derived
    /// (with <see cref="AES.GetKeyFromPassword(string)"/>). Set by the game before start-up;
    /// never logged.
    /// </summary>
    public static string PasswordSetting
    {
        get => Volatile.Read(ref _password);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref _password, value);
        }
    }

    /// <summary>
    /// Parses the decrypted preference (UTF-8 JSON), stores "SDK" and "CHANNEL" in the
    /// preferences store and sets <see cref="AssetPreference.PACK_STREAM_AB_IN_APP"/>. Text
    /// that is not the record, or a record without <see cref="streamingAssets"/>, is logged and
    /// answers none; settings stored before the failure stay stored.
    /// </summary>
    public static AppPreference? CreateFromBytes(byte[]? bs)
    {
        if (bs is null)
        {
            return null;
        }

        var preference = new AppPreference();
        try
        {
            preference.FromBytes(bs);
            var settings = Player.Current.Preferences;

            // The store holds no missing text: a record without an SDK or channel stores the empty text.
            settings.SetString("SDK", preference.sdk ?? string.Empty);
            settings.SetString("CHANNEL", preference.channel ?? string.Empty);

            // Tested on its own: a missing value compared ignoring case would just answer false
            // and pass a record that must fail.
            if (preference.streamingAssets is null)
            {
                throw new InvalidDataException("The application preference has no \"streamingAssets\".");
            }

            AssetPreference.PACK_STREAM_AB_IN_APP =
                string.Equals(preference.streamingAssets, StreamingAssetsPackedValue, StringComparison.OrdinalIgnoreCase);
            return preference;
        }
        catch (JsonException exception) when (exception.LineNumber is not null)
        {
            // The parser quotes the character it stopped at, which may be part of the bundle
            // password: log where the text broke, not what it held.
            EngineLog.Exception(new JsonException(
                "The application preference is not JSON of its record (line "
                + (exception.LineNumber ?? 0).ToString(CultureInfo.InvariantCulture) + ", byte "
                + (exception.BytePositionInLine ?? 0).ToString(CultureInfo.InvariantCulture) + ")."));
            return null;
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
            return null;
        }
    }
}
