/*
 * Runs the pack command in-process through Program.Run, with string writers in place of the
 * console, and checks exit code, printed text and files written. Exit code 0 means packed, 1 a
 * description that is refused or missing, and 2 a wrong command line. Each test writes its
 * description into a folder under the fixture's root and looks for the outputs there.
 */
using Halcyrion.Content.Cli;
using Halcyrion.Content.Tests.Description;
using Halcyrion.Core;

namespace Halcyrion.Content.Tests.Cli;

public sealed class PackCommandTests : IDisposable
{
    private readonly PackFixture _fixture = new();
    private readonly DescriptionFolder _folder;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public PackCommandTests()
    {
        // Placed below the fixture's root, so Dispose has only the fixture to release. xUnit
        // builds a new instance for each case, so the writers start empty.
        _folder = new DescriptionFolder(Path.Combine(_fixture.Test.Root, "content"));
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Pack_WritesEveryNamedOutput_PrintingProgressAndNoPassword()
    {
        var path = _folder.Describe("""
            {
              "sourceFolder": "src",
              "bundles": [ { "name": "ui.ab", "assets": [ { "kind": "texture", "path": "ui/logo", "file": "logo.png" } ] } ],
              "version": { "version": 3 },
              "bundleStorage": { "encrypted": true },
              "bundlePassword": "bundle-s3cret",
              "preference": { "channel": "none" },
              "preferencePassword": "preference-s3cret",
              "outputs": { "streamingAssets": "out/StreamingAssets", "androidPackage": "out/base.apk", "server": "out/cdn" }
            }
            """);

        var exit = Program.Run([path], _output, _error);

        // Compared as a pair, so a failing run shows the error text beside the exit code.
        Assert.Equal((0, string.Empty), (exit, _error.ToString()));
        var lines = _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The description names one bundle, yet the progress total is four; lines after the fourth
        // are not checked here.
        Assert.Equal(["1/4 bundles", "2/4 bundles", "3/4 bundles", "4/4 bundles"], lines[..4]);
        // Both passwords in the description contain "s3cret", so one search covers the two.
        Assert.DoesNotContain("s3cret", _output.ToString(), StringComparison.Ordinal);
        var output = Path.Combine(_folder.Root, "out");
        Assert.True(File.Exists(Path.Combine(output, "StreamingAssets", "res", AssetPath.GetHashedFileName("ui.ab"))));
        Assert.True(File.Exists(Path.Combine(output, "StreamingAssets", "version.txt")));
        Assert.True(File.Exists(Path.Combine(output, "base.apk")));
        Assert.True(File.Exists(Path.Combine(output, "cdn", "1354573633_3.ab")));
    }

    /// <summary>
    /// Both descriptions are well-formed JSON and fail on content: a bundle that depends on itself,
    /// and an asset whose file does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a.ab", "dependencies": ["a.ab"] } ], "outputs": { "streamingAssets": "out" } }""", "Bundle dependencies form a cycle: a.ab -> a.ab.")]
    [InlineData("""{ "bundles": [ { "name": "a.ab", "assets": [ { "kind": "text", "path": "a", "file": "none.txt" } ] } ], "outputs": { "server": "out" } }""", "bundles[0].assets[0].file: no such file")]
    public void Pack_OfARefusedDescription_ExitsWithOne_AndWritesNothing(string json, string message)
    {
        var path = _folder.Describe(json);

        var exit = Program.Run([path], _output, _error);

        Assert.Equal(1, exit);
        Assert.StartsWith("pack: " + path + ": " + message, _error.ToString(), StringComparison.Ordinal);
        // Neither case may leave even the output folder behind, so the refusal has to come before
        // the first write.
        Assert.False(Directory.Exists(Path.Combine(_folder.Root, "out")));
    }

    /// <summary>
    /// The first case holds the JSON escape for NUL, spelled out as six characters; the second
    /// holds the raw character U+00FF, which becomes the byte 0xFF, never valid in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("{ \"outputs\": { \"server\": \"\\u0000\" } }", "outputs.server: must be a path without NUL characters.")]
    [InlineData("{ \"outputs\": { \"server\": \"out\u00FF\" } }", "outputs.server: is not valid UTF-8 text.")]
    public void Pack_OfAMalformedDescription_ExitsWithOne_AndOneLineNamingTheField(string latin1, string message)
    {
        // Each character of the text stands for one byte of the file.
        var path = _folder.Describe(string.Empty);
        // Overwrites the empty description with raw bytes; writing it as UTF-8 text would turn
        // U+00FF into two valid bytes and lose the malformed input.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(latin1));

        var exit = Program.Run([path], _output, _error);

        Assert.Equal(1, exit);
        Assert.Equal("pack: " + path + ": " + message + Environment.NewLine, _error.ToString());
    }

    [Fact]
    public void Pack_OfAMissingDescription_ExitsWithOne()
    {
        Assert.Equal(1, Program.Run([Path.Combine(_folder.Root, "none.json")], _output, _error));
        Assert.StartsWith("pack: ", _error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers no argument, two arguments, and an option where the description's path belongs.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("a.json", "b.json")]
    [InlineData("--verbose")]
    public void Pack_WithAWrongCommandLine_PrintsUsageAndExitsWithTwo(params string[] args)
    {
        Assert.Equal(2, Program.Run(args, _output, _error));
        Assert.Equal("usage: pack DESCRIPTION.json", _error.ToString().TrimEnd());
    }
}
