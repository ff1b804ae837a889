/*
 * Checks that TrueTypeCollection takes single faces out of a collection as working font files.
 * TestFonts.Collection packs real fonts together, ExtractFace takes one out, and the result is
 * compared table by table, summed as a whole file, or rasterized through raylib. The remaining
 * tests feed it text, a bare tag, a truncated collection and an index out of range.
 */
using System.Buffers.Binary;
using Halcyrion.Engine.Gui.Fonts;
using Raylib_cs;

namespace Halcyrion.Engine.Tests.Gui.Fonts;

public class TrueTypeCollectionTests
{
    [FontFact]
    public void ExtractFace_OfACollection_GivesThatFaceWithItsTablesUnchanged()
    {
        var chinese = File.ReadAllBytes(TestFonts.Chinese);
        var latin = File.ReadAllBytes(TestFonts.Latin);
        var collection = TestFonts.Collection(chinese, latin);

        var first = TrueTypeCollection.ExtractFace(collection, 0);
        var second = TrueTypeCollection.ExtractFace(collection, 1);

        Assert.Equal(2, TrueTypeCollection.FaceCount(collection));
        AssertSameTables(chinese, first);
        AssertSameTables(latin, second);
        // The two fonts cover opposite characters, so these four checks also show that each index
        // gives its own face.
        Assert.True(CharacterMap.Read(first).Contains('正'));
        Assert.False(CharacterMap.Read(first).Contains('A'));
        Assert.True(CharacterMap.Read(second).Contains('A'));
        Assert.False(CharacterMap.Read(second).Contains('正'));
    }

    [FontFact]
    public void ExtractFace_WritesAFileWhoseWholeChecksumIsTheFontMagic()
    {
        var face = TrueTypeCollection.ExtractFace(TestFonts.Collection(File.ReadAllBytes(TestFonts.Latin)), 0);

        // TrueType sets an adjustment in the head table so that the file's big-endian 32-bit
        // words, added with wraparound, give 0xB1B0AFBA. A wrong offset or a stale adjustment
        // changes the sum.
        uint sum = 0;
        for (var i = 0; i < face.Length; i += 4)
        {
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(i)));
        }

        Assert.Equal(0, face.Length % 4);
        Assert.Equal(0xB1B0AFBAu, sum);
    }

    [FontFact]
    public unsafe void ExtractedFace_IsReadByRaylib_WithTheGlyphsItNames()
    {
        var face = TrueTypeCollection.ExtractFace(TestFonts.Collection(File.ReadAllBytes(TestFonts.Chinese)), 0);
        var codepoints = new[] { (int)'正', (int)'新' };

        // Rasterizing is stb_truetype on the CPU: no window is needed.
        GlyphInfo* glyphs;
        // Both arrays stay pinned during the call, because native code reads them through raw
        // pointers.
        fixed (byte* data = face)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, face.Length, 32, wanted, codepoints.Length, FontType.Default);
        }

        try
        {
            Assert.True(glyphs is not null);
            for (var i = 0; i < codepoints.Length; i++)
            {
                Assert.Equal(codepoints[i], glyphs[i].Value);
                // At size 32 a Chinese glyph fills most of its square, so a width or advance of 10
                // or less means an empty or wrong glyph.
                Assert.True(glyphs[i].Image.Width > 10 && glyphs[i].AdvanceX > 10, "glyph " + (char)codepoints[i] + " was rasterized");
            }
        }
        finally
        {
            // The glyphs are native memory that the garbage collector does not free, so they are
            // released even when an assertion fails.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>
    /// The first text has the wrong tag; the second has the right one but ends before the version
    /// and face count.
    /// </summary>
    [Theory]
    [InlineData("not a font at all")]
    [InlineData("ttcf")]
    public void FaceCount_OfAFileThatIsNoCollection_FailsAsInvalidData(string content)
    {
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.FaceCount(System.Text.Encoding.ASCII.GetBytes(content)));
    }

    [FontFact]
    public void ExtractFace_WhoseTablesRunPastTheEnd_FailsAsInvalidData()
    {
        var collection = TestFonts.Collection(File.ReadAllBytes(TestFonts.Latin));

        // Half the file keeps the header and table directory, but some tables now lie beyond the
        // end.
        var truncated = collection.AsSpan(0, collection.Length / 2).ToArray();

        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(truncated, 0));
        // The collection is whole but has one face, so index 1 is the caller's error and not bad
        // data.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(collection, 1));
    }

    private static void AssertSameTables(byte[] expected, byte[] actual)
    {
        var want = TestFonts.Tables(expected);
        var got = TestFonts.Tables(actual);
        // Keys are sorted because the order of tables may differ; a missing or extra table still
        // fails.
        Assert.Equal(want.Keys.Order(), got.Keys.Order());
        foreach (var (tag, bytes) in want)
        {
            if (tag != "head")
            {
                Assert.True(bytes.AsSpan().SequenceEqual(got[tag]), "table " + tag + " is unchanged");
            }
        }

        // Only the whole-file checksum adjustment (bytes 8 to 11) may differ in head.
        Assert.True(want["head"].AsSpan(12).SequenceEqual(got["head"].AsSpan(12)));
    }
}
