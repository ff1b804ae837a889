/*
 * Checks which font files FontLocator picks, in what order, and what it warns about. Locator
 * builds one with a fake command runner that returns canned fc-list and fc-match answers, so
 * results don't depend on the machine's fontconfig, though most tests need the real font files
 * named in TestFonts. Collections, broken fonts and the cache live in a temporary folder that
 * Dispose removes.
 */
using Halcyrion.Engine.Gui.Fonts;

namespace Halcyrion.Engine.Tests.Gui.Fonts;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and starts with an
    /// empty cache.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("halcyrion-fonts-").FullName;
    private readonly List<string> _asked = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [FontFact]
    public void Locate_PutsALatinFaceBeforeAChineseFaceThatHasNoLatin()
    {
        // fc-list answers are written one path per line, each ending in a colon; fc-match answers
        // are a bare path.
        var faces = Locator(("fc-list", TestFonts.Chinese + ":\n"), ("fc-match", TestFonts.Latin)).Locate(null);

        Assert.Equal(new[] { TestFonts.Latin, TestFonts.Chinese }, faces.Select(f => f.Path));
        Assert.Contains("fc-list :lang=zh file", _asked);
    }

    [FontFact]
    public void Locate_PrefersTheSetting_AndExtractsACollectionOnceIntoTheCache()
    {
        var collection = Path.Combine(_folder, "wqy.ttc");
        File.WriteAllBytes(collection, TestFonts.Collection(File.ReadAllBytes(TestFonts.Chinese), File.ReadAllBytes(TestFonts.Latin)));
        var locator = Locator(("fc-list", TestFonts.Chinese + ":\n"), ("fc-match", TestFonts.Latin));

        var first = locator.Locate(collection);
        // The last face is the Chinese one extracted from the collection; its write time is kept
        // to show whether the second call rewrites it.
        var written = File.GetLastWriteTimeUtc(first[^1].Path);
        var second = locator.Locate(collection);

        // The collection holds two faces, yet one file is cached: just the Chinese face is
        // extracted, and the Latin one comes from fc-match.
        var extracted = Assert.Single(Directory.GetFiles(Path.Combine(_folder, "cache")));
        Assert.Equal(new[] { TestFonts.Latin, extracted }, first.Select(f => f.Path));
        Assert.Equal(first.Select(f => f.Path), second.Select(f => f.Path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(extracted));
        Assert.True(second[^1].Map.Contains('检'));
    }

    [FontFact]
    public void Locate_FromFontConfig_PrefersStandaloneFaces_AndSkipsFilesThatAreNoFonts()
    {
        var broken = Path.Combine(_folder, "a-broken.ttf");
        File.WriteAllText(broken, "not a font");
        var collection = Path.Combine(_folder, "a-first.ttc");
        File.WriteAllBytes(collection, TestFonts.Collection(File.ReadAllBytes(TestFonts.Chinese)));
        using var log = new LogCapture();

        // The collection and the broken file are listed before the standalone font, so taking the
        // first entry would give the wrong answer.
        var faces = Locator(("fc-list", collection + ":\n" + broken + ":\n" + TestFonts.Chinese + ":\n"), ("fc-match", null)).Locate(null);

        // fc-match answers null here, so no Latin face joins the list.
        Assert.Equal(TestFonts.Chinese, Assert.Single(faces).Path);
        Assert.Contains(log.Warnings, w => w.Contains(broken, StringComparison.Ordinal));
    }

    [Fact]
    public void Locate_WithNoChineseFontAnywhere_AnswersNone_AndWarns()
    {
        using var log = new LogCapture();
        var missing = Path.Combine(_folder, "missing.ttf");

        var faces = Locator(("fc-list", null), ("fc-match", null)).Locate(missing);

        Assert.Empty(faces);
        Assert.Contains(log.Warnings, w => w.Contains(missing, StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("raylib's default font", StringComparison.Ordinal));
    }

    [FontFact]
    public void Locate_SettingWithoutChinese_FallsBackToFontConfig()
    {
        using var log = new LogCapture();

        // The setting names a real font without Chinese, so it loads but cannot serve; the Chinese
        // face must come from fc-list.
        var faces = Locator(("fc-list", TestFonts.Chinese + ":\n"), ("fc-match", TestFonts.Latin)).Locate(TestFonts.Latin);

        Assert.Equal(TestFonts.Chinese, faces[^1].Path);
        Assert.Contains(log.Warnings, w => w.Contains("names no usable font able to draw Chinese", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null answer stands for a tool that gives nothing. A tool missing from the list makes First
    /// throw, so each test must name the tools its path asks.
    /// </summary>
    private FontLocator Locator(params (string Tool, string? Answer)[] answers) =>
        new(command =>
        {
            _asked.Add(string.Join(" ", command));
            return answers.First(a => a.Tool == command[0]).Answer;
        }, Path.Combine(_folder, "cache"));
}
