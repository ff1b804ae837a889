namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// Finds the faces the GUI draws with: one able to draw Chinese and, when that face has no
/// Latin letters (Debian's DroidSansFallbackFull has none), a Latin face placed before it.
/// The setting comes first, then fontconfig: "fc-list :lang=zh file" (fc-match with
/// ":lang=zh-cn" is no test, it answers its best match, DejaVu Sans here, whether or not it
/// covers Chinese), preferring .ttf and .otf files over collections. Every candidate is
/// checked against its own character map. No usable face gives an empty list and a warning,
/// and the GUI then draws with raylib's default font.
/// </summary>
internal sealed class FontLocator
{
    private const int ChineseProbe = 0x4E2D; // "中"
    private const int LatinProbe = 'A';

    private readonly Func<IReadOnlyList<string>, string?> _fontConfig;
    private readonly string _cacheFolder;

    /// <param name="fontConfig">Runs a fontconfig command line and answers its output, or none.</param>
    /// <param name="cacheFolder">Where faces extracted from collections are kept.</param>
    public FontLocator(Func<IReadOnlyList<string>, string?> fontConfig, string cacheFolder)
    {
        ArgumentNullException.ThrowIfNull(fontConfig);
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        _fontConfig = fontConfig;
        _cacheFolder = cacheFolder;
    }

    /// <summary>The faces in the order a codepoint looks for its glyph; empty when none can draw Chinese.</summary>
    public IReadOnlyList<FontFace> Locate(string? settingPath)
    {
        var chinese = FromSetting(settingPath) ?? FromFontConfig();
        if (chinese is null)
        {
            EngineLog.Warning("[Gui] no font able to draw Chinese was found (no font setting, and fontconfig's \"fc-list :lang=zh\" named none): "
                + "text is drawn with raylib's default font, Chinese as \"?\"; install fonts-droid-fallback or set a font path");
            return Array.Empty<FontFace>();
        }

        if (chinese.Map.Contains(LatinProbe))
        {
            return new[] { chinese };
        }

        var latin = Candidate(FirstLine(_fontConfig(new[] { "fc-match", "-f", "%{file}", "sans-serif:lang=en" })), LatinProbe);
        return latin is null ? new[] { chinese } : new[] { latin, chinese };
    }

    private FontFace? FromSetting(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var face = Candidate(path, ChineseProbe);
        if (face is null)
        {
            EngineLog.Warning("[Gui] the font setting \"" + path + "\" names no usable font able to draw Chinese; asking fontconfig instead");
        }

        return face;
    }

    private FontFace? FromFontConfig()
    {
        var listing = _fontConfig(new[] { "fc-list", ":lang=zh", "file" });
        if (listing is null)
        {
            return null;
        }

        var files = new List<string>();
        foreach (var line in listing.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Each line is "path:" (the file property followed by its separator).
            files.Add(line.TrimEnd(':').Trim());
        }

        // Standalone faces load without extraction; the order is fixed so every run picks the same font.
        files.Sort(static (a, b) => IsCollection(a) != IsCollection(b) ? (IsCollection(a) ? 1 : -1) : string.CompareOrdinal(a, b));
        foreach (var file in files)
        {
            var face = Candidate(file, ChineseProbe);
            if (face is not null)
            {
                return face;
            }
        }

        return null;
    }

    private FontFace? Candidate(string? path, int probe)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var face = FontFace.Load(path, _cacheFolder);
            return face.Map.Contains(probe) ? face : null;
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            EngineLog.Warning("[Gui] font \"" + path + "\" cannot be used: " + exception.Message);
            return null;
        }
    }

    private static bool IsCollection(string path) =>
        path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    private static string? FirstLine(string? text) => text?.Split('\n', 2)[0].Trim();
}
