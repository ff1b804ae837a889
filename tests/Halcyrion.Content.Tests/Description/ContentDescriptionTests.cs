/*
 * Checks ContentDescription.Load, which turns a JSON description into content to build and places
 * to write it. Each test writes a content.json into a DescriptionFolder under its fixture's root
 * and loads it with a lookup function that answers for environment variables. Accepted
 * descriptions are built, and the packed bytes are read back or compared with what
 * ContentSetBuilder makes from the same objects. Refused ones must throw ContentPackException with
 * a message that starts with the description's path. The helpers at the end wrap JSON fragments
 * into whole descriptions and make a small image.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Package;
using System.Numerics;
using Halcyrion.Core;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content.Tests.Description;

public sealed class ContentDescriptionTests : IDisposable
{
    /// <summary>
    /// Two tests use this text: one reads its sections back, the other damages it byte by byte. It
    /// has a preference section but no preferencePassword, so it loads only with a lookup that
    /// supplies one, such as Environment. In ui.ab a texture and a sprite share the path ui/logo,
    /// which is accepted because they are different kinds of asset.
    /// </summary>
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
            { "name": "far.ab", "streamed": true, "removedFromApp": true, "assets": [] },
            { "name": "prefab.ab", "assets": [
                { "kind": "prefab", "path": "p", "root": { "name": "r", "id": "r", "children": [ { "name": "c1" } ],
                  "components": [ { "id": "c", "type": "T", "fields": { "a": [1, 2.5, "s", null, { "$object": "r" }, { "$component": "c" }, { "$asset": "p" }, { "$vector": [1, 2, 3] }, { "k": true }] } } ] } },
                { "kind": "atlas", "path": "atlas", "file": "logo.png", "sprites": [ { "name": "s", "rect": [0, 0, 1, 1] } ] } ] }
          ],
          "version": { "version": 12, "svnVer": "3456", "time": 99 },
          "bundleStorage": { "junkPrefix": true, "junkPrefixInApp": true, "keySalt": "0102030405060708" },
          "preference": { "version": "1.0.0.12", "channel": "none" },
          "updateTips": { "BTN_RESTART": "再来一次" },
          "webConfiguration": { "platforms": ["android"], "version": "1.0.0.12", "cdn": "http://127.0.0.1/cdn/", "extension": "删掉下载目录" },
          "outputs": { "streamingAssets": "out/StreamingAssets", "bigFile": true, "server": "out/cdn" }
        }
        """;

    /// <summary>
    /// Field initialisers run before the constructor's body, so the fixture's root is there for the
    /// constructor to build on. xUnit makes a new instance of the class for each test case, so each
    /// case gets its own fixture.
    /// </summary>
    private readonly PackFixture _fixture = new();
    private readonly DescriptionFolder _folder;

    public ContentDescriptionTests()
    {
        // Relative paths in a description, such as out/cdn, are resolved against this folder,
        // because content.json is written directly into it.
        _folder = new DescriptionFolder(Path.Combine(_fixture.Test.Root, "content"));
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Load_ReadsEverySectionOfTheDescription()
    {
        var description = ContentDescription.Load(_folder.Describe(Complete), Environment);
        var packed = description.Content.Build();

        // Outputs come back as paths combined with the description's folder, and androidPackage,
        // which the description leaves out, stays null.
        Assert.Equal(
            (Path.Combine(_folder.Root, "out", "StreamingAssets"), true, Path.Combine(_folder.Root, "out", "cdn"), (string?)null),
            (description.Outputs.StreamingAssets, description.Outputs.BigFile, description.Outputs.Server, description.Outputs.AndroidPackage));
        // DescriptionFolder writes hello.txt with a byte order mark in front, and the text
        // expected here has none, so the mark must not survive packing.
        Assert.Equal("hello 你好", PackFixture.FirstText(packed.Bundle("comm.ab").EngineBundle));
        var manifest = new AssetManifest();
        manifest.FromStreamBytes(packed.AssetManifest);
        manifest.InitContent(packed.AssetManifest);
        // The texture gives ui/logo.png as its source and the sprite gives none, so ui/logo finds
        // the sprite. Its links prove it, since the texture declares none.
        var sprite = manifest.FindAsset("ui/logo")!;
        Assert.Equal(["comm/hello.txt"], sprite.linkSingleAssets);
        Assert.Equal((AssetBuildType.dependence, AssetLoadType.Text), (manifest.FindBundle("comm.ab")!.bundleType, manifest.FindBundle("comm.ab")!.assetType));
        Assert.Equal(["comm.ab"], manifest.FindBundle("ui.ab")!.dependencies);
        // The list holds one entry per asset in the description's order, so ui/logo stands twice,
        // once for the texture and once for the sprite.
        Assert.Equal(["ui/logo", "ui/logo", "ui/raw.bin"], manifest.FindBundle("ui.ab")!.assets);
        Assert.True(manifest.CheckBundleIsStream(Crc32.GetStringCRC32("far.ab")));
        Assert.Equal((12u, "3456", 99L), (packed.PackageVersion.version, packed.PackageVersion.svnVer, packed.PackageVersion.time));
        // removedFromApp ends up in the package manifest, while streamed ends up in the asset
        // manifest checked above. far.ab sets both and has an empty asset list, so a bundle
        // without assets must still be recorded.
        Assert.True(packed.PackageManifest.CheckIsAppRemoveAsset(Crc32.GetStringCRC32("far.ab")));
        Assert.NotNull(packed.UpdateTipFile);

        // The configuration file takes the preference's channel, and every key in the players' order.
        var configuration = Assert.Single(packed.WebConfigurationFiles);
        // The key joins platform, channel and "config" with dots, and the single platform listed
        // gives the single file.
        Assert.Equal("android.none.config", configuration.Key);
        using (var json = System.Text.Json.JsonDocument.Parse(configuration.Value))
        {
            // The sequences must match in order as well as content. Keys the description leaves
            // out, such as app and server, are written as empty strings, whereas appSha256 is not
            // written at all when there is no app file.
            Assert.Equal(
                [("version", "1.0.0.12"), ("app", ""), ("cdn", "http://127.0.0.1/cdn/"), ("server", ""), ("reviewVersion", ""), ("reviewServer", ""), ("extension", "删掉下载目录"), ("cdn1", "")],
                json.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
        }

        // The preference password came from the environment, the salt from the description.
        AES.SaltSetting = [1, 2, 3, 4, 5, 6, 7, 8];
        // The salt bytes 1 to 8 are the description's keySalt, 0102030405060708, read two
        // hexadecimal digits at a time. They are set before the key is derived, so that the key
        // matches the one used for packing.
        var preference = AppPreference.CreateFromBytes(AES.DecryptWithAes(packed.VersionFile!, AES.GetKeyFromPassword("from-environment")));
        Assert.Equal(("none", "yes"), (preference!.channel, preference.encryptappab));
    }

    /// <summary>
    /// The description does not give the hash: the loader works it out from the file that appFile
    /// names. The test hashes the same bytes itself and compares the two after WebPreference has
    /// read the configuration back.
    /// </summary>
    [Fact]
    public void Load_OfAnAppFile_WritesItsSha256Last_AsThePlayersConfigurationReadsIt()
    {
        // The fixed seed gives the same 100,000 bytes on each run, so a failure can be repeated.
        var package = new byte[100_000];
        new System.Random(7).NextBytes(package);
        // The description says build/game.apk, so the package has to lie in a build folder beside
        // content.json, not in src.
        Directory.CreateDirectory(Path.Combine(_folder.Root, "build"));
        File.WriteAllBytes(Path.Combine(_folder.Root, "build", "game.apk"), package);
        // A lookup that answers null is enough here: with no preference and no encrypted bundles,
        // no password is asked for.
        var description = ContentDescription.Load(_folder.Describe("""
            {
              "version": { "version": 3 },
              "webConfiguration": { "channel": "c", "platforms": ["android"], "version": "1.0.2.3", "app": "http://127.0.0.1/game.apk", "appFile": "build/game.apk" },
              "outputs": { "server": "s" }
            }
            """), _ => null);

        var file = Assert.Single(description.Content.Build().WebConfigurationFiles).Value;

        using (var json = System.Text.Json.JsonDocument.Parse(file))
        {
            // appSha256 must come after the eight other keys; the comparison is ordered, so moving
            // a key fails the test.
            Assert.Equal(["version", "app", "cdn", "server", "reviewVersion", "reviewServer", "extension", "cdn1", "appSha256"], json.RootElement.EnumerateObject().Select(p => p.Name));
        }

        var read = new Halcyrion.Update.WebPreference();
        read.FromJson(System.Text.Encoding.UTF8.GetString(file));
        Assert.Equal(("1.0.2.3", "http://127.0.0.1/game.apk", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(package))), (read.version, read.app, read.appSha256));
    }

    /// <summary>
    /// The same bundle is made twice, once from JSON and once through the builder, and the packed
    /// bytes must be equal. A field or property added to one side needs its counterpart on the
    /// other.
    /// </summary>
    [Fact]
    public void Load_OfAPrefabAndAnAtlas_PacksWhatTheBuilderPacksFromTheSameObjects()
    {
        // No two pixels are alike: red grows by 10 with x and green by 50 with y, so Pixel(3, 1)
        // is (30, 50, 7, 255). Rows in the wrong order or swapped channels would therefore change
        // the packed bytes.
        static Color32 Pixel(int x, int y) => new((byte)(10 * x), (byte)(50 * y), 7, 255);
        File.WriteAllBytes(Path.Combine(_folder.Root, "src", "atlas.tga"), Tga(4, 2, Pixel));
        // The target field refers to the id "child" before the children array declares it, so the
        // loader has to know the ids of the whole prefab before it resolves a reference. The mover
        // likewise refers to itself from within its own fields.
        var description = ContentDescription.Load(_folder.Describe("""
            {
              "sourceFolder": "src",
              "bundles": [ { "name": "p.ab", "assets": [
                { "kind": "texture", "path": "ui/logo", "file": "logo.png" },
                { "kind": "atlas", "path": "ui/atlas.json", "file": "atlas.tga", "sprites": [ { "name": "Left", "rect": [0, 0, 2, 2] }, { "name": "Right", "rect": [2, 1, 2, 1], "pivot": [0, 1] } ] },
                { "kind": "prefab", "path": "ui/thing", "source": "Assets/thing.prefab", "root": {
                  "name": "root", "position": [1, 2, 3],
                  "components": [ { "id": "mover", "type": "Mover", "enabled": false, "fields": {
                    "speed": 2.5, "count": 3, "label": "名字", "none": null, "target": { "$object": "child" }, "self": { "$component": "mover" },
                    "icon": { "$asset": "ui/logo" }, "far": { "$asset": "x", "$bundle": "other.ab" }, "offset": { "$vector": [1, 2] },
                    "list": [1, 2.0], "record": { "on": true } } } ],
                  "children": [ { "id": "child", "name": "child", "active": false, "scale": [2, 2, 2], "rotation": [0, 0, 1, 0] } ] } }
              ] } ],
              "outputs": { "server": "s" }
            }
            """), _ => null);

        var root = new ObjectDescription("root") { LocalPosition = new Vector3(1, 2, 3) };
        // In code the child must exist before the target field can refer to it, so it is added
        // ahead of the component, although the JSON lists components first.
        var child = root.AddChild("child");
        child.Active = false;
        child.LocalScale = new Vector3(2, 2, 2);
        child.LocalRotation = new Quaternion(0, 0, 1, 0);
        var mover = root.AddComponent("Mover");
        mover.Enabled = false;
        // The C# types follow the JSON spelling: 2.5 is a double and the 3 below is an int.
        mover.Fields["speed"] = 2.5;
        mover.Fields["count"] = 3;
        mover.Fields["label"] = "名字";
        mover.Fields["none"] = FieldValue.None;
        mover.Fields["target"] = FieldValue.Reference(child);
        mover.Fields["self"] = FieldValue.Reference(root, mover);
        mover.Fields["icon"] = FieldValue.Asset("ui/logo");
        // The builder takes the bundle first and the asset second; the JSON names the same pair as
        // $asset "x" and $bundle "other.ab".
        mover.Fields["far"] = FieldValue.Asset("other.ab", "x");
        // Two numbers in $vector correspond to a Vector2; the loader accepts two to four.
        mover.Fields["offset"] = new Vector2(1, 2);
        // 2.0 is a whole number but is written with a decimal point, so its counterpart here is a
        // double beside the int 1.
        mover.Fields["list"] = FieldValue.Array(1, 2.0);
        mover.Fields["record"] = FieldValue.Record([new("on", true)]);

        // The atlas's pixels are ARGB rows from the bottom.
        var argb = Enumerable.Range(0, 2).Reverse().SelectMany(y => Enumerable.Range(0, 4).SelectMany(x => { var c = Pixel(x, y); return new[] { c.A, c.R, c.G, c.B }; })).ToArray();
        // The atlas is packed as a text asset made by SpriteAtlasWriter. The array above begins
        // with the bottom row, so its first four bytes are Pixel(0, 1) as 255, 0, 50, 7. Left
        // gives no pivot in the JSON and must get the centre, (0.5, 0.5).
        var expected = new ContentSetBuilder().Bundle("p.ab", b => b
            .Texture("ui/logo", Png.Pixel)
            .Text("ui/atlas.json", SpriteAtlasWriter.Write(4, 2, argb, [("Left", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)), ("Right", new Rect(2, 1, 2, 1), new Vector2(0, 1))]))
            .Prefab("ui/thing", root, "Assets/thing.prefab")).Build();
        // Whole bundles can be compared only because equal content packs to equal bytes, so
        // nothing that varies from run to run may enter a bundle.
        Assert.Equal(expected.Bundle("p.ab").EngineBundle, description.Content.Build().Bundle("p.ab").EngineBundle);
    }

    public static TheoryData<string, string> BadDescriptions => new()
    {
        { Bundle("""{ "kind": "text", "path": "a", "file": "missing.txt" }"""), "bundles[0].assets[0].file: no such file " },
        { Bundle("""{ "kind": "txt", "path": "a", "file": "hello.txt" }"""), "bundles[0].assets[0].kind: \"txt\" is not a kind of asset; the kinds are text, bytes, texture, sprite, atlas, prefab." },
        { Bundle("""{ "kind": "text", "path": "a", "file": "binary.bin" }"""), "bundles[0].assets[0].file: is not UTF-8 text" },
        { Bundle("""{ "kind": "text", "path": "a", "file": "hello.txt", "texture": "t" }"""), "bundles[0].assets[0].texture: is not a field known here." },
        { Bundle("""{ "kind": "sprite", "path": "s", "texture": "t" }"""), "bundles[0].assets[0].rect: is required" },
        { Bundle("""{ "kind": "atlas", "path": "a", "file": "binary.bin" }"""), "bundles[0].assets[0].file: is not an image the packer can read: " },
        { Bundle("""{ "kind": "atlas", "path": "a", "file": "logo.png", "sprites": [ { "name": "n", "rect": [0, 0, 2, 1] } ] }"""), "bundles[0].assets[0].sprites[0].rect: must lie inside the 1 x 1 image." },
        { Bundle("""{ "kind": "prefab", "path": "p" }"""), "bundles[0].assets[0].root: is required: the prefab's root object." },
        { Prefab("""{ "name": "r", "components": [ { "type": "T", "fields": { "f": { "$object": "nobody" } } } ] }"""), "bundles[0].assets[0].root.components[0].fields.f.$object: no object or component of the prefab has the id \"nobody\"." },
        { Prefab("""{ "name": "r", "components": [ { "id": "c", "type": "T", "fields": { "f": { "$object": "c" } } } ] }"""), "bundles[0].assets[0].root.components[0].fields.f.$object: \"c\" is the id of a component; use $component." },
        { Prefab("""{ "name": "r", "id": "x", "children": [ { "name": "c", "id": "x" } ] }"""), "bundles[0].assets[0].root.children[0].id: \"x\" is used twice in the prefab." },
        { Prefab("""{ "name": "r", "components": [ { "type": "T", "fields": { "f": { "$vector": [1] } } } ] }"""), "bundles[0].assets[0].root.components[0].fields.f.$vector: must be an array of 2 to 4 numbers." },
        { Prefab("""{ "name": "r", "components": [ { "type": "T", "fields": { "f": { "$objct": "r" } } } ] }"""), "bundles[0].assets[0].root.components[0].fields.f: must be a record, or one of " },
        { Prefab("""{ "name": "r", "components": [ { "type": "T", "colour": 1 } ] }"""), "bundles[0].assets[0].root.components[0].colour: is not a field known here." },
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
        { """{ "webConfiguration": { "version": "1.0.0.0" }, "outputs": { "server": "s" } }""", "webConfiguration.channel: is required when no preference gives the channel." },
        { """{ "webConfiguration": { "channel": "c", "cnd": "x" }, "outputs": { "server": "s" } }""", "webConfiguration.cnd: is not a field known here." },
        { """{ "webConfiguration": { "channel": "c", "appFile": "missing.apk" }, "outputs": { "server": "s" } }""", "webConfiguration.appFile: no such file " },
        { """{ "webConfiguration": { "channel": "c", "appFile": "src" }, "outputs": { "server": "s" } }""", "webConfiguration.appFile: cannot be read (" },
        { """{ "webConfiguration": { "channel": "c", "appFile": "" }, "outputs": { "server": "s" } }""", "webConfiguration.appFile: must name a file." },
        { """{ "webConfiguration": { "channel": "c", "appFile": "a\u0000b" }, "outputs": { "server": "s" } }""", "webConfiguration.appFile: must be a path without NUL characters." },
        { """{ "bundles": [] }""", "outputs: is required: say where to write." },
        { """{ "outputs": {} }""", "outputs: names no place to write (streamingAssets, androidPackage, server)." },
        { """{ "outputs": { "server": "s" }, "extra": 1 }""", "extra: is not a field known here." },
        { """{ "outputs": { "server": "\u0000" } }""", "outputs.server: must be a path without NUL characters." },
        { """{ "sourceFolder": "a\u0000b", "outputs": { "server": "s" } }""", "sourceFolder: must be a path without NUL characters." },
        { Bundle("""{ "kind": "text", "path": "a", "file": "hello.txt\u0000" }"""), "bundles[0].assets[0].file: must be a path without NUL characters." },
    };

    /// <summary>
    /// The lookup answers null, so the rows about passwords find neither a field nor a variable.
    /// The row whose appFile is "src" names the folder DescriptionFolder creates: the path exists
    /// but cannot be read as a file, a different refusal from that for missing.apk.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void Load_RefusesABadDescription_NamingTheFileAndTheField(string json, string message)
    {
        var path = _folder.Describe(json);

        var refusal = Assert.Throws<ContentPackException>(() => ContentDescription.Load(path, _ => null));

        // Only the start is compared, because some rows end where the message goes on with details
        // they do not spell out, as after "no such file".
        Assert.StartsWith(path + ": " + message, refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover different ways to break UTF-8: FF occurs in no valid text, C0 AF is an
    /// overlong form of a slash, ED A0 80 encodes a surrogate, and 80 is a continuation byte with
    /// no lead. A bad field name cannot be quoted, so that refusal names the enclosing object,
    /// outputs.
    /// </summary>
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
        // Describe would not do here: it writes UTF-8, so the character U+00FF would become the
        // valid pair C3 BF instead of the single byte FF.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(latin1));

        var refusal = Assert.Throws<ContentPackException>(() => ContentDescription.Load(path, _ => null));

        // The message is compared whole, so it may not go on to show the invalid text.
        Assert.Equal(path + ": " + message, refusal.Message);
    }

    /// <summary>
    /// Guards the rule that a caller of Load has one exception type to handle for bad input. Both a
    /// successful load and a ContentPackException pass; another exception, such as one from the
    /// JSON parser, escapes the loop and fails the test.
    /// </summary>
    [Fact]
    public void Load_OfMutatedDescriptions_SucceedsOrRefusesOnlyAsContentPackException()
    {
        var valid = System.Text.Encoding.UTF8.GetBytes(Complete);
        var path = Path.Combine(_folder.Root, "content.json");
        // These are NUL, a byte that is never valid in UTF-8, the quotation mark and the
        // backslash; the last two shift where JSON strings end.
        foreach (var value in new byte[] { 0x00, 0xFF, 0x22, 0x5C })
        {
            // Every third byte is replaced in turn, so some hits land in structure, some in names
            // and some inside multi-byte characters.
            for (var at = 0; at < valid.Length; at += 3)
            {
                // Working on a fresh copy keeps the damage to one byte at a time.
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

    /// <summary>
    /// The password's string opens on the second line and is cut off by the line break before its
    /// closing quote. The message has to give the position without repeating the text there, since
    /// that text may be a password.
    /// </summary>
    [Fact]
    public void Load_OfTextThatIsNotJson_SaysWhereItBroke_WithoutQuotingIt()
    {
        var path = _folder.Describe("{\n  \"preferencePassword\": \"s3cret\n}");

        var refusal = Assert.Throws<ContentPackException>(() => ContentDescription.Load(path, _ => null));

        Assert.StartsWith(path + " is not valid JSON (line 2,", refusal.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Answers only for the preference password; other names, the bundle password's included, count
    /// as unset.
    /// </summary>
    private static string? Environment(string name) => name == ContentDescription.PreferencePasswordVariable ? "from-environment" : null;

    /// <summary>
    /// Wraps a root object as the only asset of the bundle, so error paths inside it begin with
    /// bundles[0].assets[0].root.
    /// </summary>
    private static string Prefab(string root) => Bundle("""{ "kind": "prefab", "path": "p", "root": """ + root + " }");

    /// <summary>An uncompressed 32-bit TGA image, rows from the top.</summary>
    private static byte[] Tga(int width, int height, Func<int, int, Color32> pixel)
    {
        // A TGA header takes 18 bytes and each pixel four, so the 4 x 2 atlas needs 18 + 32 = 50
        // bytes. Header bytes not set below stay zero.
        var file = new byte[18 + (width * height * 4)];
        // Type 2 is uncompressed true colour.
        file[2] = 2;
        // Width and height are 16-bit little-endian fields of which only the low byte is written,
        // so each must be at most 255.
        file[12] = (byte)width;
        file[14] = (byte)height;
        file[16] = 32;
        // 0x20 puts the first row at the top and 0x08 declares eight alpha bits. Without the top
        // flag the rows would be read upside down.
        file[17] = 0x28;
        var at = 18;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // TGA stores a pixel as blue, green, red, alpha, which is why the channels are not
                // written in Color32's order.
                var c = pixel(x, y);
                (file[at], file[at + 1], file[at + 2], file[at + 3]) = (c.B, c.G, c.R, c.A);
                at += 4;
            }
        }

        return file;
    }

    /// <summary>
    /// Puts one or more comma-separated assets into a description that is otherwise complete, with
    /// a source folder and an output, so that a refusal can come only from the assets.
    /// </summary>
    private static string Bundle(string assets) =>
        """{ "sourceFolder": "src", "bundles": [ { "name": "a.ab", "assets": [ """ + assets + """ ] } ], "outputs": { "server": "s" } }""";
}
