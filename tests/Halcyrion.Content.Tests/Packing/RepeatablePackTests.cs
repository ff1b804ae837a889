using System.IO.Compression;
using Halcyrion.Content.Cli;
using Halcyrion.Content.Tests.Description;
using Halcyrion.Core;

namespace Halcyrion.Content.Tests.Packing;

/// <summary>An update is small: what did not change packs to the same bytes, and the server's records agree.</summary>
public sealed class RepeatablePackTests : IDisposable
{
    // Every place and every encrypted form: bundles, records, the big file and its index in the
    // folder, single files in the Android package, "version.txt", the server's files.
    private const string Release = """
        {
          "sourceFolder": "src",
          "bundles": [
            { "name": "comm.ab", "buildType": "dependence", "assets": [ { "kind": "text", "path": "comm/hello.txt", "file": "hello.txt" } ] },
            { "name": "ui.ab", "dependencies": ["comm.ab"], "assets": [ { "kind": "texture", "path": "ui/logo", "file": "logo.png" } ] },
            { "name": "raw.ab", "assets": [ { "kind": "bytes", "path": "raw.bin", "file": "binary.bin" } ] }
          ],
          "version": { "version": 5, "svnVer": "50" },
          "bundleStorage": { "encrypted": true, "junkPrefix": true },
          "bundlePassword": "bundle-password",
          "preference": { "version": "1.0.0.5", "channel": "demo", "cdn": "http://127.0.0.1/cdn/" },
          "preferencePassword": "preference-password",
          "updateTips": { "PASS": "最新" },
          "webConfiguration": { "version": "1.0.0.5", "cdn": "http://127.0.0.1/cdn/" },
          "outputs": { "streamingAssets": "out/StreamingAssets", "bigFile": true, "androidPackage": "out/base.apk", "server": "out/cdn" }
        }
        """;

    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(1000)]
    public void RepeatableBlob_ReadsBackWithThePlayersCipher_AndEqualsAnotherOnlyForEqualContentAndKey(int length)
    {
        var key = AES.GetKeyFromPassword("one");
        var content = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var changed = (byte[])content.Clone();
        changed[^1] ^= 1;

        var blob = RepeatableBlob.Encrypt(content, key);

        Assert.Equal(content, AES.DecryptWithAes(blob, key));
        Assert.Equal(16 + (16 * (((33 + length) / 16) + 1)), blob.Length);
        Assert.Equal(blob, RepeatableBlob.Encrypt(content, key));
        Assert.NotEqual(blob[..16], RepeatableBlob.Encrypt(changed, key)[..16]);
        Assert.NotEqual(blob[..16], RepeatableBlob.Encrypt(content, AES.GetKeyFromPassword("two"))[..16]);
    }

    [Fact]
    public void Pack_OfTheSameDescriptionTwice_WritesByteIdenticalFiles()
    {
        var first = Pack("first", Release);
        var second = Pack("second", Release);

        var files = Files(first);
        Assert.Contains("base.apk", files.Keys);
        Assert.Contains("cdn/android.demo.config", files.Keys);
        Assert.Contains("StreamingAssets/version.txt", files.Keys);
        Assert.Empty(Differences(first, second));

        // Two packs within one zip time step (2 s) would agree even on clock times: a pack made
        // later must too, so no entry carries the time of packing.
        using var package = ZipFile.OpenRead(Path.Combine(first, "out", "base.apk"));
        Assert.All(package.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
    }

    [Fact]
    public void Pack_AfterOneSourceFileChanged_ChangesOnlyTheFilesThatDependOnIt()
    {
        var before = Pack("before", Release);
        var after = Pack("after", Release, root => File.AppendAllText(Path.Combine(root, "src", "hello.txt"), new string('!', 64)));
        var packedBefore = Packed(before);
        var packedAfter = Packed(after);

        // The text's bundle under its new name; the records that list its CRC and length; the
        // containers that hold it. The other bundles, "package.version", "version.txt" and
        // the web configuration keep their bytes, so players download only the changed three.
        string[] changed =
        [
            "StreamingAssets/res/" + AssetPath.GetHashedFileName(AssetPath.BIG_FILE),
            "StreamingAssets/res/" + AssetPath.GetHashedFileName(AssetPath.BIG_FILE_MANIFEST),
            "base.apk",
            "cdn/" + packedBefore.Bundle("comm.ab").ServerFileName,
            "cdn/" + packedAfter.Bundle("comm.ab").ServerFileName,
            "cdn/" + packedBefore.Bundle("manifest.ab").ServerFileName,
            "cdn/" + packedAfter.Bundle("manifest.ab").ServerFileName,
            "cdn/" + packedBefore.Bundle("package").ServerFileName,
        ];
        Assert.Equal(changed.Order(StringComparer.Ordinal), Differences(before, after));
        Assert.Equal(packedBefore.Bundle("ui.ab").DownloadFile, packedAfter.Bundle("ui.ab").DownloadFile);
    }

    [Theory]
    [InlineData("\"version\": \"1.0.0.6\"", "The web configuration's version \"1.0.0.6\" names the resource version \"6\", but the server version record's version is 5: players would ask for a version record the server does not have. Make the two agree.")]
    [InlineData("\"version\": \"1.0.0.05\"", "The web configuration's version \"1.0.0.05\" names the resource version \"05\", but the server version record's version is 5:")]
    [InlineData("\"version\": \"1.0.5\"", "The web configuration's version \"1.0.5\" must have four parts n.n.n.n:")]
    [InlineData("\"version\": \"1.0.x.5\"", "The third part of the web configuration's version \"1.0.x.5\" must be a whole number:")]
    [InlineData("\"version\": \"1.0.0.5\", \"channel\": \"../up\"", "The web configuration's channel \"../up\" must be a plain name:")]
    [InlineData("\"version\": \"1.0.0.5\", \"platforms\": [\"windows\"]", "webConfiguration.platforms: \"windows\" is not a platform word; they are android, ios.")]
    public void Pack_OfAWebConfigurationThatDisagrees_IsRefusedNamingBothValues_AndWritesNothing(string fields, string message)
    {
        var folder = new DescriptionFolder(Path.Combine(_fixture.Test.Root, "refused"));
        var path = folder.Describe(Release.Replace("\"version\": \"1.0.0.5\", \"cdn\"", fields + ", \"cdn\"", StringComparison.Ordinal));
        var error = new StringWriter();

        var exit = Program.Run([path], new StringWriter(), error);

        Assert.Throws<ContentPackException>(() => ContentDescription.Load(path).Content.Build());
        Assert.Equal(1, exit);
        Assert.StartsWith("pack: " + path + ": " + message, error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(folder.Root, "out")));
    }

    /// <summary>Packs the description in a folder of its own through the pack command; answers the folder.</summary>
    private string Pack(string name, string json, Action<string>? change = null)
    {
        var folder = new DescriptionFolder(Path.Combine(_fixture.Test.Root, name));
        change?.Invoke(folder.Root);
        var path = folder.Describe(json);
        var error = new StringWriter();
        Assert.Equal((0, string.Empty), (Program.Run([path], new StringWriter(), error), error.ToString()));
        return folder.Root;
    }

    private static PackedContent Packed(string root) => ContentDescription.Load(Path.Combine(root, "content.json")).Content.Build();

    /// <summary>Every file the pack wrote, by its path under "out" ("/"-separated).</summary>
    private static Dictionary<string, byte[]> Files(string root)
    {
        var output = Path.Combine(root, "out");
        return Directory.GetFiles(output, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(output, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
    }

    /// <summary>The files only one pack wrote or that differ by a byte, in order.</summary>
    private static IEnumerable<string> Differences(string first, string second)
    {
        var a = Files(first);
        var b = Files(second);
        return a.Keys.Union(b.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || !x.AsSpan().SequenceEqual(y))
            .Order(StringComparer.Ordinal).ToList();
    }
}
