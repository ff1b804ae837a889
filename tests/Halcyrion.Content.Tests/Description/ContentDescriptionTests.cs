using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Content.Tests.Description;

public sealed class ContentDescriptionTests : IDisposable
{
    private const string Complete = """
        {
          // Comments are allowed.
          "sourceFolder": "src",
          "bundles": [
            { "name": "comm.ab", "buildType": "dependence", "loadType": "Text",
              "assets": [ { "kind": "text", "path": "comm/hello.txt", "file": "hello.txt" } ] },
            { "name": "ui.ab", "dependencies": ["comm.ab"], "loadType": "Sprite",
              "assets": [
                { "kind": "texture", "path": "ui/logo", "file": "logo.png", "source": "ui/logo.png" },
                { "kind": "sprite", "path": "ui/logo", "texture": "ui/logo", "rect": [0, 0, 1, 1], "pivot": [0, 1], "links": ["comm/hello.txt"] },
                { "kind": "bytes", "path": "ui/raw.bin", "file": "binary.bin" } ] },
            { "name": "far.ab", "streamed": true, "removedFromApp": true, "assets": [] }
          ],
          "version": { "version": 12, "svnVer": "3456", "time": 99 },
          "bundleStorage": { "junkPrefix": true, "junkPrefixInApp": true, "keySalt": "0102030405060708" },
          "preference": { "version": "1.0.0.12", "channel": "none" },
          "updateTips": { "BTN_RESTART": "再来一次" },
          "outputs": { "streamingAssets": "out/StreamingAssets", "bigFile": true, "server": "out/cdn" }
        }
        """;

    private readonly PackFixture _fixture = new();
    private readonly DescriptionFolder _folder;

    public ContentDescriptionTests()
    {
        _folder = new DescriptionFolder(Path.Combine(_fixture.Test.Root, "content"));
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Load_ReadsEverySectionOfTheDescription()
    {
        var description = ContentDescription.Load(_folder.Describe(Complete), Environment);
        var packed = description.Content.Build();

        Assert.Equal(
            (Path.Combine(_folder.Root, "out", "StreamingAssets"), true, Path.Combine(_folder.Root, "out", "cdn"), (string?)null),
            (description.Outputs.StreamingAssets, description.Outputs.BigFile, description.Outputs.Server, description.Outputs.AndroidPackage));
        Assert.Equal("hello 你好", PackFixture.FirstText(packed.Bundle("comm.ab").EngineBundle));
        var manifest = new AssetManifest();
        manifest.FromStreamBytes(packed.AssetManifest);
        manifest.InitContent(packed.AssetManifest);
        var sprite = manifest.FindAsset("ui/logo")!;
        Assert.Equal(["comm/hello.txt"], sprite.linkSingleAssets);
        Assert.Equal((AssetBuildType.dependence, AssetLoadType.Text), (manifest.FindBundle("comm.ab")!.bundleType, manifest.FindBundle("comm.ab")!.assetType));
        Assert.Equal(["comm.ab"], manifest.FindBundle("ui.ab")!.dependencies);
        Assert.Equal(["ui/logo", "ui/logo", "ui/raw.bin"], manifest.FindBundle("ui.ab")!.assets);
        Assert.True(manifest.CheckBundleIsStream(Crc32.GetStringCRC32("far.ab")));
        Assert.Equal((12u, "3456", 99L), (packed.PackageVersion.version, packed.PackageVersion.svnVer, packed.PackageVersion.time));
        Assert.True(packed.PackageManifest.CheckIsAppRemoveAsset(Crc32.GetStringCRC32("far.ab")));
        Assert.NotNull(packed.UpdateTipFile);

        // The preference password came from the environment, the salt from the description.
        AES.SaltSetting = [1, 2, 3, 4, 5, 6, 7, 8];
        var preference = AppPreference.CreateFromBytes(AES.DecryptWithAes(packed.VersionFile!, AES.GetKeyFromPassword("from-environment")));
        Assert.Equal(("none", "yes"), (preference!.channel, preference.encryptappab));
    }

    public static TheoryData<string, string> BadDescriptions => new()
    {
        { Bundle("""{ "kind": "text", "path": "a", "file": "missing.txt" }"""), "bundles[0].assets[0].file: no such file " },
        { Bundle("""{ "kind": "txt", "path": "a", "file": "hello.txt" }"""), "bundles[0].assets[0].kind: \"txt\" is not a kind of asset; the kinds are text, bytes, texture, sprite." },
        { Bundle("""{ "kind": "text", "path": "a", "file": "binary.bin" }"""), "bundles[0].assets[0].file: is not UTF-8 text" },
        { Bundle("""{ "kind": "text", "path": "a", "file": "hello.txt", "texture": "t" }"""), "bundles[0].assets[0].texture: is not a field known here." },
        { Bundle("""{ "kind": "sprite", "path": "s", "texture": "t" }"""), "bundles[0].assets[0].rect: is required" },
        { Bundle("""{ "kind": "text", "path": "a", "file": "hello.txt" }, { "kind": "bytes", "path": "a", "file": "hello.txt", "source": "b" }"""), "bundles[0].assets[1]: The bundle already has a Text asset named \"a\"." },
        { """{ "bundles": [ { "name": "a.ab", "dependancies": [] } ], "outputs": { "server": "s" } }""", "bundles[0].dependancies: is not a field known here." },
        { """{ "bundles": [ { "name": "a.ab", "streamed": "yes" } ], "outputs": { "server": "s" } }""", "bundles[0].streamed: must be true or false." },
        { """{ "bundles": [ { "name": "a.ab", "buildType": "Single" } ], "outputs": { "server": "s" } }""", "bundles[0].buildType: \"Single\" is not one of single, dependence, streamab." },
        { """{ "bundles": [ { "name": "" } ], "outputs": { "server": "s" } }""", "bundles[0].name: is required." },
        { """{ "version": { "version": -1 }, "outputs": { "server": "s" } }""", "version.version: must be a whole number from 0 to 4294967295." },
        { """{ "preference": { "channel": "none" }, "outputs": { "server": "s" } }""", "preferencePassword: is needed to encrypt \"version.txt\" (or set HALCYRION_PREFERENCE_PASSWORD)." },
        { """{ "preference": { "chanel": "none" }, "preferencePassword": "p", "outputs": { "server": "s" } }""", "preference.chanel: is not a field of the application preference." },
        { """{ "bundleStorage": { "encrypted": true }, "outputs": { "server": "s" } }""", "bundlePassword: is needed for encrypted bundles (or set HALCYRION_BUNDLE_PASSWORD)." },
        { """{ "bundleStorage": { "keySalt": "0102" }, "outputs": { "server": "s" } }""", "bundleStorage.keySalt: must be 16 hexadecimal digits." },
        { """{ "updateTips": { "PASS": 1 }, "outputs": { "server": "s" } }""", "updateTips.PASS: must be an update text's key with a string." },
        { """{ "bundles": [] }""", "outputs: is required: say where to write." },
        { """{ "outputs": {} }""", "outputs: names no place to write (streamingAssets, androidPackage, server)." },
        { """{ "outputs": { "server": "s" }, "extra": 1 }""", "extra: is not a field known here." },
        { """{ "outputs": { "server": "\u0000" } }""", "outputs.server: must be a path without NUL characters." },
        { """{ "sourceFolder": "a\u0000b", "outputs": { "server": "s" } }""", "sourceFolder: must be a path without NUL characters." },
        { Bundle("""{ "kind": "text", "path": "a", "file": "hello.txt\u0000" }"""), "bundles[0].assets[0].file: must be a path without NUL characters." },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Load_RefusesABadDescription_NamingTheFileAndTheField(string json, string message)
    {
        var path = _folder.Describe(json);

        var refusal = Assert.Throws<ContentPackException>(() => ContentDescription.Load(path, _ => null));

        Assert.StartsWith(path + ": " + message, refusal.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"outputs\": { \"server\": \"s\u00FF\" } }", "outputs.server: is not valid UTF-8 text.")]
    [InlineData("{ \"outputs\": { \"ser\u00FFver\": \"s\" } }", "outputs: has a field whose name is not valid UTF-8 text.")]
    [InlineData("{ \"bundles\": [ { \"name\": \"a\u00C0\u00AF.ab\" } ], \"outputs\": { \"server\": \"s\" } }", "bundles[0].name: is not valid UTF-8 text.")]
    [InlineData("{ \"bundles\": [ { \"name\": \"a.ab\", \"dependencies\": [\"\u00ED\u00A0\u0080\"] } ], \"outputs\": { \"server\": \"s\" } }", "bundles[0].dependencies[0]: is not valid UTF-8 text.")]
    [InlineData("{ \"updateTips\": { \"BTN\": \"\u0080\" }, \"outputs\": { \"server\": \"s\" } }", "updateTips.BTN: is not valid UTF-8 text.")]
    [InlineData("{ \"preference\": { \"channel\": \"\u00FF\" }, \"preferencePassword\": \"p\", \"outputs\": { \"server\": \"s\" } }", "preference.channel: is not valid UTF-8 text.")]
    public void Load_OfInvalidUtf8InAStringOrAKey_RefusesNamingTheField(string latin1, string message)
    {
        // Each character of the text stands for one byte of the file.
        var path = Path.Combine(_folder.Root, "content.json");
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(latin1));

        var refusal = Assert.Throws<ContentPackException>(() => ContentDescription.Load(path, _ => null));

        Assert.Equal(path + ": " + message, refusal.Message);
    }

    [Fact]
    public void Load_OfMutatedDescriptions_SucceedsOrRefusesOnlyAsContentPackException()
    {
        var valid = System.Text.Encoding.UTF8.GetBytes(Complete);
        var path = Path.Combine(_folder.Root, "content.json");
        foreach (var value in new byte[] { 0x00, 0xFF, 0x22, 0x5C })
        {
            for (var at = 0; at < valid.Length; at += 3)
            {
                var hostile = (byte[])valid.Clone();
                hostile[at] = value;
                File.WriteAllBytes(path, hostile);
                try
                {
                    ContentDescription.Load(path, Environment);
                }
                catch (ContentPackException)
                {
                }
            }
        }
    }

    [Fact]
    public void Load_OfTextThatIsNotJson_SaysWhereItBroke_WithoutQuotingIt()
    {
        var path = _folder.Describe("{\n  \"preferencePassword\": \"s3cret\n}");

        var refusal = Assert.Throws<ContentPackException>(() => ContentDescription.Load(path, _ => null));

        Assert.StartsWith(path + " is not valid JSON (line 2,", refusal.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", refusal.Message, StringComparison.Ordinal);
    }

    private static string? Environment(string name) => name == ContentDescription.PreferencePasswordVariable ? "from-environment" : null;

    private static string Bundle(string assets) =>
        """{ "sourceFolder": "src", "bundles": [ { "name": "a.ab", "assets": [ """ + assets + """ ] } ], "outputs": { "server": "s" } }""";
}
