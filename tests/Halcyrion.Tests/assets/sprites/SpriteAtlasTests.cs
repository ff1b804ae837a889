/*
 * Tests sprite atlases in two forms: SpriteJsonObject, read from a JSON record that carries its
 * own pixels, and SpriteLazyHolder, whose texture is set by the caller. Most JSON tests write a
 * small 4 x 2 atlas with SpriteAtlasWriter, read it back, and sometimes alter the text first to
 * see how the read fails. Sprites are then cut on demand by name, ignoring case, and kept for the
 * next ask. The lookup behind this is built once, so names, rectangles and texture have to be in
 * place before the first successful ask.
 */
using System.Numerics;
using System.Text.Json;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Tests.assets.sprites;

public sealed class SpriteAtlasTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>A 4 x 2 atlas: pixel i has alpha 255 and red, green, blue i, 2i, 3i.</summary>
    private static byte[] Pixels()
    {
        var argb = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++)
        {
            argb[i * 4] = 255;
            // The largest value is 3 * 7 = 21, so no cast here overflows, and each pixel and
            // channel order can be told apart from its numbers.
            argb[(i * 4) + 1] = (byte)i;
            argb[(i * 4) + 2] = (byte)(2 * i);
            argb[(i * 4) + 3] = (byte)(3 * i);
        }

        return argb;
    }

    /// <summary>
    /// "Icon" and "ICON" are the same name once case is ignored, but have different rectangles,
    /// which lets the tests see which of the two wins. The order matters, as tests index into the
    /// names and pivots.
    /// </summary>
    private static readonly (string, Rect, Vector2)[] Sprites =
    [
        ("Icon", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)),
        ("frame", new Rect(2, 0, 1, 1), new Vector2(1f, 1f)),
        ("ICON", new Rect(3, 1, 1, 1), new Vector2(0.5f, 0f)),
    ];

    private static SpriteJsonObject Read()
    {
        var atlas = new SpriteJsonObject();
        atlas.FromJson(SpriteAtlasWriter.Write(4, 2, Pixels(), Sprites));
        return atlas;
    }

    [Fact]
    public void Reading_BuildsTheTextureFromARGBBytes_AndDropsThem()
    {
        var atlas = Read();

        // The raw bytes are only needed to build the texture and are released after it.
        Assert.Null(atlas.textureRawData);
        Assert.Equal((4, 2), (atlas.mainTexture!.Width, atlas.mainTexture.Height));
        // Pixel 5 is stored as 255, 5, 10, 15 with alpha first, while Color32 takes alpha last.
        Assert.Equal(new Color32(5, 10, 15, 255), atlas.mainTexture.Pixels[5]);
        Assert.Equal(["Icon", "frame", "ICON"], atlas.names!);
        Assert.Equal(new Vector2(1f, 1f), atlas.pivots![1]);
    }

    [Fact]
    public void FromBytes_ReadsTheUtf8Form()
    {
        var atlas = new SpriteJsonObject();
        atlas.FromBytes(System.Text.Encoding.UTF8.GetBytes(SpriteAtlasWriter.Write(4, 2, Pixels(), Sprites)));

        Assert.NotNull(atlas.GetBySpriteName("FRAME"));
    }

    [Fact]
    public void RawDataOfTheWrongLength_FailsTheRead()
    {
        // Width 3 asks for 3 * 2 * 4 = 24 bytes, but the record still holds 32.
        var json = SpriteAtlasWriter.Write(4, 2, Pixels(), Sprites).Replace("\"textureWidth\":4", "\"textureWidth\":3", StringComparison.Ordinal);

        Assert.Throws<ArgumentException>(() => new SpriteJsonObject().FromJson(json));
    }

    [Fact]
    public void ARecordClaimingAHugeTexture_FailsOnItsRawData_BeforeAnyTextureIsMade()
    {
        var atlas = new SpriteJsonObject();
        var before = GC.GetAllocatedBytesForCurrentThread();

        // At four bytes a pixel this size would need 1 GiB, and the record holds no raw data at
        // all. The length check has to run before the texture is created, or a few bytes of text
        // could claim that memory.
        Assert.Throws<ArgumentException>(() => atlas.FromJson("{\"textureWidth\":16384,\"textureHeight\":16384}"));

        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // limit is 1 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the failed read allocated the texture");
        Assert.Equal((0, 0), (atlas.textureWidth, atlas.textureHeight));
    }

    /// <summary>
    /// Wrong JSON types must fail as JsonException, and well-formed but impossible sizes as
    /// ArgumentException. With width 2147483647 the byte count no longer fits in 32 bits, and it
    /// must still be refused as a size.
    /// </summary>
    [Theory]
    [InlineData("\"textureWidth\":4", "\"textureWidth\":\"4\"", typeof(JsonException))]
    [InlineData("\"textureWidth\":4", "\"textureWidth\":4.5", typeof(JsonException))]
    [InlineData("\"textureWidth\":4", "\"textureWidth\":-4", typeof(ArgumentException))]
    [InlineData("\"textureWidth\":4", "\"textureWidth\":2147483647", typeof(ArgumentException))]
    [InlineData("\"textureRawData\":[255", "\"textureRawData\":[256", typeof(JsonException))]
    [InlineData("\"textureRawData\":[255", "\"textureRawData\":[\"x\"", typeof(JsonException))]
    [InlineData("\"names\":[", "\"names\":[1,", typeof(JsonException))]
    [InlineData("\"rects\":[", "\"rects\":[7,", typeof(JsonException))]
    [InlineData("\"x\":", "\"x\":\"\",\"z\":", typeof(JsonException))]
    [InlineData("\"names\":", "\"names\":{},\"n\":", typeof(JsonException))]
    [InlineData("}", "", typeof(JsonException))]
    public void AMutatedRecord_FailsOnlyAsJsonOrOnItsSize_AndLeavesTheRecordAsItWas(string from, string to, Type expected)
    {
        var json = SpriteAtlasWriter.Write(4, 2, Pixels(), Sprites);
        // Only the first match is replaced, and the assert catches a row whose text no longer
        // occurs in the writer's output, which would otherwise test an unaltered record.
        var index = json.IndexOf(from, StringComparison.Ordinal);
        Assert.True(index >= 0, from);
        var hostile = json[..index] + to + json[(index + from.Length)..];
        // The altered text is read into an atlas that is already filled, so the checks below can
        // tell whether a failed read overwrote part of it.
        var atlas = Read();
        var texture = atlas.mainTexture;

        var error = Record.Exception(() => atlas.FromJson(hostile));

        Assert.IsAssignableFrom(expected, error);
        Assert.Same(texture, atlas.mainTexture);
        Assert.Equal((4, 2), (atlas.textureWidth, atlas.textureHeight));
        Assert.Equal(["Icon", "frame", "ICON"], atlas.names!);
    }

    [Fact]
    public void FromBytes_OfInvalidUtf8OrARawNul_FailsAsJson()
    {
        var atlas = new SpriteJsonObject();

        // JSON does not allow an unescaped control character inside a string, and the zero byte is
        // the only thing wrong with this text.
        Assert.ThrowsAny<JsonException>(() => atlas.FromBytes([.. "{\"names\":[\""u8, 0x00, .. "\"]}"u8]));
        Assert.Null(atlas.names);
    }

    [Fact]
    public void Names_FoldCase_AndTheSecondAskAnswersTheSameSprite()
    {
        var atlas = Read();

        var frame = atlas.GetBySpriteName("Frame");

        Assert.Same(frame, atlas.GetBySpriteName("fRAME"));
        Assert.Equal(new Rect(2, 0, 1, 1), frame!.Rect);
        Assert.Same(atlas.mainTexture, frame.Texture);
        // The record lists pivot (1, 1) for this sprite, but the lookup cuts it with a zero pivot.
        Assert.Equal(Vector2.Zero, frame.Pivot);
        Assert.Null(atlas.GetBySpriteName("missing"));
    }

    [Fact]
    public void NamesThatDifferOnlyInCase_BothFindTheLaterRectangle()
    {
        var atlas = Read();

        var all = atlas.LoadAll();

        Assert.Equal(new Rect(3, 1, 1, 1), atlas.GetBySpriteName("Icon")!.Rect);
        // LoadAll answers one entry per listed name, and entries 0 and 2 share the sprite cut from
        // the later rectangle.
        Assert.Same(all[0], all[2]);
        Assert.Equal(3, all.Count);
    }

    [Theory]
    [InlineData("Ärger", "äRGER")]
    [InlineData("ICON_I", "icon_i")]
    public void Folding_CoversLettersBeyondAscii_TheSameOnEveryDevice(string listed, string asked)
    {
        var holder = new SpriteLazyHolder { mainTexture = new Texture2D(1, 1), names = [listed], rects = [new Rect(0, 0, 1, 1)] };

        Assert.NotNull(holder.GetBySpriteName(asked));
    }

    [Fact]
    public void ALazyHolderFromABundle_CutsSpritesFromTheTextureTheGameSets()
    {
        var data = new DataAssetDescription(nameof(SpriteLazyHolder));
        data.Fields["names"] = FieldValue.Array("Bar", "dot");
        data.Fields["rects"] = FieldValue.Array(new Rect(0, 0, 3, 1), new Rect(3, 0, 1, 1));
        data.Fields["pivots"] = FieldValue.Array(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // The type is registered under the name the data asset carries, and before the load, so
        // that the bundle can create it.
        DataAssetTypeRegistry.Register<SpriteLazyHolder>(nameof(SpriteLazyHolder));
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("atlas.ab").AddDataAsset("hud", data).ToArray())!;
        try
        {
            var holder = bundle.LoadAsset<SpriteLazyHolder>("hud")!;
            var texture = new Texture2D(4, 1);
            // The bundle holds names, rectangles and pivots but no texture, so it has to be set
            // before the first sprite is cut.
            holder.mainTexture = texture;

            var bar = holder.GetBySpriteName("BAR")!;

            Assert.Same(texture, bar.Texture);
            Assert.Equal(new Rect(0, 0, 3, 1), bar.Rect);
            Assert.Equal(Vector2.Zero, bar.Pivot);
            Assert.Equal([bar, holder.GetBySpriteName("dot")], holder.LoadAll());
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void TheLookup_IsBuiltOnceNamesArePresent_AndNotRebuilt()
    {
        var holder = new SpriteLazyHolder { mainTexture = new Texture2D(2, 1) };
        // Asking while names is still null answers null and must not fix an empty lookup in place,
        // or the next ask would fail too.
        Assert.Null(holder.GetBySpriteName("a"));

        holder.names = ["a"];
        holder.rects = [new Rect(0, 0, 1, 1)];
        Assert.NotNull(holder.GetBySpriteName("A"));

        holder.names.Add("b");
        holder.rects.Add(new Rect(1, 0, 1, 1));
        // Once built, the lookup does not notice entries added to the lists, so "b" stays unknown.
        Assert.Null(holder.GetBySpriteName("b"));
    }
}
