using System.Numerics;
using Raylib_cs;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// The glyphs of one pixel size, rasterized by raylib (stb_truetype, CPU only) as codepoints
/// first appear, and their atlas texture, rebuilt in the draw phase when glyphs were added.
/// The atlas is packed with raylib's skyline packer (method 1): its default packer garbles
/// glyphs at some sizes. Glyph images stay owned by the arrays raylib returned (freed with
/// UnloadFontData); the atlas' rectangles are raylib's allocation (freed with MemFree).
/// Codepoints no face covers draw as "?" when a face has it, else as blank half-em space.
/// </summary>
internal sealed unsafe class GlyphSet : IDisposable
{
    private const int Padding = 2;
    private const int Missing = -1;

    private readonly int _size;
    private readonly Dictionary<int, int> _index = new();
    private readonly List<GlyphInfo> _glyphs = new();
    private readonly List<(IntPtr Glyphs, int Count)> _batches = new();
    private readonly List<int> _wanted = new();
    private Texture2D _atlas;
    private Rectangle* _rects;
    private int _packed;

    public GlyphSet(int size) => _size = size;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Rasterizes the codepoints of <paramref name="codepoints"/> not yet present, each from the first face that covers it.</summary>
    public void Add(List<int> codepoints, IReadOnlyList<FontFace> faces)
    {
        foreach (var face in faces)
        {
            _wanted.Clear();
            foreach (var codepoint in codepoints)
            {
                if (!_index.ContainsKey(codepoint) && face.Map.Contains(codepoint) && !_wanted.Contains(codepoint))
                {
                    _wanted.Add(codepoint);
                }
            }

            Rasterize(face);
        }

        foreach (var codepoint in codepoints)
        {
            if (!_index.ContainsKey(codepoint))
            {
                _index[codepoint] = codepoint == '?' ? Missing : _index.GetValueOrDefault('?', Missing);
            }
        }
    }

    public float Advance(int codepoint) =>
        _index.TryGetValue(codepoint, out var i) && i != Missing ? AdvanceOf(i) : _size * 0.5f;

    /// <summary>Repacks the atlas when glyphs were added since the last pack. Needs the GL context.</summary>
    public void Upload()
    {
        if (_packed == _glyphs.Count)
        {
            return;
        }

        ReleaseAtlas();
        var glyphs = _glyphs.ToArray();
        Rectangle* rects = null;
        Image image;
        fixed (GlyphInfo* first = glyphs)
        {
            image = Raylib.GenImageFontAtlas(first, &rects, glyphs.Length, _size, Padding, 1);
        }

        _atlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _rects = rects;
        _packed = glyphs.Length;
    }

    public float Draw(int codepoint, Vector2 position, Raylib_cs.Color color)
    {
        if (!_index.TryGetValue(codepoint, out var i) || i == Missing)
        {
            return _size * 0.5f;
        }

        if (i < _packed)
        {
            var glyph = _glyphs[i];
            var source = _rects[i];
            // Whole pixels: the atlas holds glyphs at exactly this size, so nothing is filtered.
            var target = new Rectangle(MathF.Round(position.X) + glyph.OffsetX, MathF.Round(position.Y) + glyph.OffsetY, source.Width, source.Height);
            Raylib.DrawTexturePro(_atlas, source, target, Vector2.Zero, 0f, color);
        }

        return AdvanceOf(i);
    }

    public void Dispose()
    {
        ReleaseAtlas();
        foreach (var (glyphs, count) in _batches)
        {
            Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
        }

        _batches.Clear();
        _glyphs.Clear();
        _index.Clear();
    }

    private float AdvanceOf(int i) => _glyphs[i].AdvanceX != 0 ? _glyphs[i].AdvanceX : _glyphs[i].Image.Width;

    private void Rasterize(FontFace face)
    {
        if (_wanted.Count == 0)
        {
            return;
        }

        var codepoints = _wanted.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, face.Data.Length, _size, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            EngineLog.Warning("[Gui] font \"" + face.Path + "\" gave no glyphs at " + _size + " px");
            return;
        }

        _batches.Add(((IntPtr)glyphs, codepoints.Length));
        for (var i = 0; i < codepoints.Length; i++)
        {
            _index[codepoints[i]] = _glyphs.Count;
            _glyphs.Add(glyphs[i]);
        }
    }

    private void ReleaseAtlas()
    {
        if (_rects is not null)
        {
            Raylib.MemFree(_rects);
            _rects = null;
        }

        if (_atlas.Id != 0)
        {
            Raylib.UnloadTexture(_atlas);
            _atlas = default;
        }

        _packed = 0;
    }
}
