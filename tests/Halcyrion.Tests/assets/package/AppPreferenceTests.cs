/*
 * Checks how a preference record is read from bytes: the parsed fields, the SDK and CHANNEL
 * settings it stores, the flag for packing streamed bundles in the app, and what reaches the log
 * when reading fails. The tests call AppPreference.CreateFromBytes and then look at the returned
 * object, the test player's preferences, the flag or the captured log. The flag, the runtime
 * preference and the password setting are static, so Dispose resets them to keep one test's values
 * out of the next.
 */
using System.Text;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine.Platform;
using Halcyrion.Tests.foundation;

namespace Halcyrion.Tests.assets.package;

public sealed class AppPreferenceTests : IDisposable
{
    /// <summary>
    /// The last test searches the log for a part of this text, so the two must be changed together.
    /// </summary>
    private const string Password = "PW-bundle-Secret77";

    private readonly TestPlayer _test = new(PlatformKind.Desktop);
    private readonly EngineLogCapture _engineLog = new();

    public void Dispose()
    {
        AssetPreference.PACK_STREAM_AB_IN_APP = false;
        AppPreference.runtime = null;
        AppPreference.PasswordSetting = string.Empty;
        _engineLog.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void APreferenceBlob_DecryptsWithThePasswordSetting_AndParsesEveryField()
    {
        // The order matters, because the result of ToJson is compared with this text character by
        // character. Each value carries its own key, as in sdk and sdk-value, so a value read into
        // the wrong field shows.
        var fields = new[] { "version", "sdk", "channel", "log", "cdn", "web", "demo", "noUpdate", "server", "aes", "encryptappab", "web1", "web2", "web3", "streamingAssets", "updatebundleid" };
        var json = "{" + string.Join(",", fields.Select(f => $"\"{f}\":\"{f}-value\"")) + "}";
        AppPreference.PasswordSetting = "fourteen-chars";
        var blob = AES.EncryptWithAes(Encoding.UTF8.GetBytes(json), AES.GetKeyFromPassword("fourteen-chars"));

        var preference = AppPreference.CreateFromBytes(AES.DecryptWithAes(blob, AES.GetKeyFromPassword(AppPreference.PasswordSetting)));

        Assert.NotNull(preference);
        Assert.Equal(json, preference.ToJson(false));
        Assert.Equal("sdk-value", _test.Player.Preferences.GetString("SDK"));
        Assert.Equal("channel-value", _test.Player.Preferences.GetString("CHANNEL"));
        // The record's streamingAssets value is "streamingAssets-value", which is not "no", so the
        // flag stays off.
        Assert.False(AssetPreference.PACK_STREAM_AB_IN_APP);
        Assert.Null(AppPreference.runtime);
    }

    [Theory]
    [InlineData("no", true)]
    [InlineData("No", true)]
    [InlineData("NO", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData("no ", false)]
    public void StreamingAssets_No_InAnyCase_PacksStreamedBundlesInTheApp(string value, bool packed)
    {
        // Starts the flag at the opposite of the expected value, so the test passes only if the
        // call writes it. For "yes" it starts true and has to become false.
        AssetPreference.PACK_STREAM_AB_IN_APP = !packed;

        var preference = AppPreference.CreateFromBytes(Encoding.UTF8.GetBytes("{\"streamingAssets\":\"" + value + "\"}"));

        Assert.NotNull(preference);
        Assert.Equal(packed, AssetPreference.PACK_STREAM_AB_IN_APP);
        // Missing keys leave their fields none; the settings then hold the empty text.
        Assert.Null(preference.sdk);
        // The default "unset" tells a stored empty text from a key that was never stored.
        Assert.Equal(string.Empty, _test.Player.Preferences.GetString("SDK", "unset"));
        Assert.Equal(string.Empty, _test.Player.Preferences.GetString("CHANNEL", "unset"));
    }

    [Theory]
    [InlineData("{\"sdk\":\"qvd\",\"channel\":\"cn\"}")]
    [InlineData("{\"sdk\":\"qvd\",\"channel\":\"cn\",\"streamingAssets\":null}")]
    public void ARecordWithoutStreamingAssets_GivesNone_AfterStoringTheSettings(string json)
    {
        // Starts true and must stay true: the read fails after SDK and CHANNEL are stored but
        // without changing the flag, so a null result does not mean that nothing was written.
        AssetPreference.PACK_STREAM_AB_IN_APP = true;

        Assert.Null(AppPreference.CreateFromBytes(Encoding.UTF8.GetBytes(json)));

        Assert.Equal("qvd", _test.Player.Preferences.GetString("SDK"));
        Assert.Equal("cn", _test.Player.Preferences.GetString("CHANNEL"));
        Assert.True(AssetPreference.PACK_STREAM_AB_IN_APP);
        Assert.Contains(_engineLog.Lines, l => l.Text.Contains("streamingAssets", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are text that is no JSON, an array in place of an object, and a number where sdk
    /// needs text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"sdk\":5,\"streamingAssets\":\"no\"}")]
    public void TextThatIsNotTheRecord_GivesNone_AndIsLogged(string text)
    {
        Assert.Null(AppPreference.CreateFromBytes(Encoding.UTF8.GetBytes(text)));
        Assert.NotEmpty(_engineLog.Lines);
        // Comes after the log check, so the lines counted there can only stem from the text above.
        Assert.Null(AppPreference.CreateFromBytes(null));
    }

    /// <summary>
    /// Reading fails in three ways once the password is in the text: an invalid escape right behind
    /// it, no streamingAssets key, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("{\"aes\":\"" + Password + "\\Zmore\",\"streamingAssets\":\"no\"}")]
    [InlineData("{\"aes\":\"" + Password + "\"}")]
    [InlineData("{\"aes\":\"" + Password + "\",\"streamingAssets\":\"no\"")]
    public void TheBundlePassword_NeverReachesTheLog(string json)
    {
        Assert.Null(AppPreference.CreateFromBytes(Encoding.UTF8.GetBytes(json)));

        Assert.NotEmpty(_engineLog.Lines);
        // A parser's message may quote the character it stopped at, here the Z after the
        // backslash, so that is searched for as well as the password.
        Assert.DoesNotContain(_engineLog.Lines, l => l.Text.Contains("Secret", StringComparison.Ordinal) || l.Text.Contains("'Z'", StringComparison.Ordinal));
    }
}
