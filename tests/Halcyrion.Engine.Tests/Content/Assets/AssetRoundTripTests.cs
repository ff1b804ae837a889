/*
 * Writes assets into a bundle with EngineBundleWriter, loads them back with EngineBundle and
 * compares the results with the source. Most tests go through memory; the text test also uses a
 * file, to tell apart whose buffer the loaded asset refers to. Beyond equal values, the tests
 * check that assets naming one another resolve to shared instances. Content that can't be loaded
 * must give null and one error line, which the base class collects in Errors.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Halcyrion.Content;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

public sealed class AssetRoundTripTests : ContentTestBase
{
    [Fact]
    public void TextAndBytes_KeepTheirExactBytes_WithoutCopies()
    {
        // Starts with the UTF-8 byte order mark and goes on with bytes that aren't valid UTF-8, so
        // a detour through text would change it.
        byte[] record = [0xEF, 0xBB, 0xBF, 0x00, 0xFF, 0x80];
        var bytes = new EngineBundleWriter("texts").AddText("note", "héllo ☃").AddBytes("record", record).AddBytes("bom", "\uFEFFtext"u8).ToArray();
        var path = Path.Combine(Test.Root, "texts.ab");
        File.WriteAllBytes(path, bytes);

        var fromMemory = EngineBundle.LoadFromMemory(bytes)!;
        var inMemory = fromMemory.LoadAsset<TextAsset>("record")!;
        Assert.Equal("héllo ☃", fromMemory.LoadAsset<TextAsset>("note")!.Text);
        Assert.Equal(record, inMemory.Bytes);
        // Sharing the array saves a copy, but ties the asset to the buffer: a caller that
        // overwrites the bytes afterwards changes the asset too.
        Assert.True(MemoryMarshal.TryGetArray(inMemory.Data, out var segment) && segment.Array == bytes, "A memory bundle's text should view the caller's buffer.");
        // Text drops a leading byte order mark, while Bytes keeps it, as the record above shows.
        Assert.Equal("text", fromMemory.LoadAsset<TextAsset>("bom")!.Text);
        fromMemory.Unload(true);

        var fromFile = EngineBundle.LoadFromFile(path)!.LoadAsset<TextAsset>("record")!;
        Assert.Equal(record, fromFile.Bytes);
        // Repeated reads give the same array and not a fresh copy, so a change made through it
        // would be seen by other readers.
        Assert.Same(fromFile.Bytes, fromFile.Bytes);
        Assert.True(MemoryMarshal.TryGetArray(fromFile.Data, out var read) && read.Array == fromFile.Bytes, "A file bundle's text should hand out the array it read.");
    }

    [Fact]
    public void Texture_DecodesPngWithoutAWindow_RowsFromTheBottom()
    {
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("art").AddTexture("img", TestContent.Image).ToArray())!;

        var texture = bundle.LoadAsset<Texture2D>("img")!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Pixels run left to right from the bottom row: blue and white are the lower row, red and
        // green the upper one.
        Assert.Equal([TestContent.Blue, TestContent.White, TestContent.Red, TestContent.Green], texture.Pixels);
        Assert.Equal("img", texture.Name);
    }

    [Fact]
    public void Sprite_SharesItsTextureWithTheBundle()
    {
        // The sprite is added before the texture it names, so the reference has to be resolved
        // when loading and can't depend on the order of writing.
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("art")
            .AddSprite("icon", "img", new Rect(1, 0, 1, 2), new Vector2(0.5f, 0.25f), 32f)
            .AddTexture("img", TestContent.Image)
            .ToArray())!;

        var sprite = bundle.LoadAsset<Sprite>("icon")!;

        // The same instance must come back; a second decode would give an equal texture but double
        // the memory.
        Assert.Same(bundle.LoadAsset<Texture2D>("img"), sprite.Texture);
        Assert.Equal(new Rect(1, 0, 1, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.25f), sprite.Pivot);
        Assert.Equal(32f, sprite.PixelsPerUnit);
        Assert.Equal("icon", sprite.Name);
    }

    [Theory]
    [InlineData(MeshIndexFormat.UInt16)]
    [InlineData(MeshIndexFormat.UInt32)]
    public void Mesh_KeepsEveryChannelAndSubmesh(MeshIndexFormat format)
    {
        // Four vertices, so each channel below also has four entries, with differing values to
        // reveal a swapped or shifted channel.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Tangents = [Vector4.One, Vector4.UnitX, Vector4.UnitY, Vector4.UnitW];
        mesh.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Uv2 = [new(5, 6), new(7, 8), new(9, 10), new(11, 12)];
        mesh.Colors = [TestContent.Red, TestContent.Green, TestContent.Blue, TestContent.White];
        mesh.IndexFormat = format;
        // The second submesh must exist before SetIndices can fill index 1.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 2, 1, 3]);
        // A different topology and index count from submesh 0 show that both are stored per
        // submesh and not once for the mesh.
        mesh.SetIndices([3, 0], MeshTopology.Points, 1);

        var read = EngineBundle.LoadFromMemory(new EngineBundleWriter("geo").AddMesh("quad", mesh).ToArray())!.LoadAsset<Mesh>("quad")!;

        Assert.Equal(mesh.Vertices, read.Vertices);
        Assert.Equal(mesh.Normals, read.Normals);
        Assert.Equal(mesh.Tangents, read.Tangents);
        Assert.Equal(mesh.Uv, read.Uv);
        Assert.Equal(mesh.Uv2, read.Uv2);
        Assert.Equal(mesh.Colors, read.Colors);
        Assert.Equal(format, read.IndexFormat);
        Assert.Equal(2, read.SubMeshCount);
        Assert.Equal([0, 1, 2, 2, 1, 3], read.GetIndices(0));
        Assert.Equal(MeshTopology.Points, read.GetTopology(1));
        Assert.Equal([3, 0], read.GetIndices(1));
    }

    [Fact]
    public void Mesh_WithoutOptionalChannels_ReadsThemEmpty()
    {
        // Nothing but positions is set; the absent channels and the unset triangles must read as
        // empty arrays, not as null.
        var mesh = new Mesh { Vertices = [Vector3.One] };

        var read = EngineBundle.LoadFromMemory(new EngineBundleWriter("geo").AddMesh("dot", mesh).ToArray())!.LoadAsset<Mesh>("dot")!;

        Assert.Equal([Vector3.One], read.Vertices);
        Assert.Empty(read.Normals);
        Assert.Empty(read.Colors);
        Assert.Empty(read.GetIndices());
    }

    [Fact]
    public void AudioClips_KeepSamplesOrEncodedBytes()
    {
        // Four samples over two channels make two sample frames.
        var pcm = new AudioClip(2, 22050, [0.5f, -0.5f, 1f, -1f]);
        // These five bytes aren't real audio, so the test passes only if loading leaves them
        // undecoded. The frame count is passed in for that reason: 88200 frames at 44100 Hz give
        // the length of 2 seconds.
        var encoded = new AudioClip(1, 44100, 88200, [1, 2, 3, 4, 5]);
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("sound").AddAudioClip("beep", pcm).AddAudioClip("song", encoded).ToArray())!;

        var beep = bundle.LoadAsset<AudioClip>("beep")!;
        var song = bundle.LoadAsset<AudioClip>("song")!;

        Assert.Equal((2, 22050, 2, false), (beep.Channels, beep.Frequency, beep.SampleFrames, beep.IsEncoded));
        Assert.Equal(pcm.Samples, beep.Samples);
        Assert.Equal((1, 44100, 88200, true, 2f), (song.Channels, song.Frequency, song.SampleFrames, song.IsEncoded, song.Length));
        Assert.Equal(encoded.EncodedData, song.EncodedData);
    }

    [Fact]
    public void Material_KeepsItsShaderKeywordsAndProperties()
    {
        var description = new MaterialDescription("Particles/Standard") { Keywords = { "SOFT", "MESH" } };
        description.Floats["_Cutoff"] = 0.25f;
        description.Ints["_Src"] = 5;
        description.Colors["_Tint"] = new Color(1, 0.5f, 0, 1);
        description.Vectors["_Wind"] = new Vector4(1, 2, 3, 4);
        // Textures are given by asset name and looked up in the bundle when the material is
        // loaded.
        description.Textures["_MainTex"] = "img";
        description.Textures["_Mask"] = string.Empty;
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("fx")
            .AddTexture("img", TestContent.Image).AddMaterial("glow", description).ToArray())!;

        var material = bundle.LoadAsset<Material>("glow")!;

        Assert.Equal("Particles/Standard", material.ShaderName);
        Assert.Equal(["SOFT", "MESH"], material.ShaderKeywords);
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));
        Assert.Equal(5, material.GetInt("_Src"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wind"));
        Assert.Same(bundle.LoadAsset<Texture2D>("img"), material.GetTexture("_MainTex"));
        // A property listed without a texture differs from a missing one: it exists, but its
        // texture is null.
        Assert.True(material.HasProperty("_Mask"));
        Assert.Null(material.GetTexture("_Mask"));
    }

    [Fact]
    public void DataAsset_FillsItsRegisteredTypeAndResolvesAssets()
    {
        var first = new DataAssetDescription(TestContent.ConfigType) { Fields = { ["level"] = 4, ["names"] = FieldValue.Array("a", "b") } };
        first.Fields["lightmap"] = FieldValue.Asset("img");
        // The two assets refer to each other. Loading must make an instance known before filling
        // its fields, or following the references would never end.
        first.Fields["next"] = FieldValue.Asset("second");
        var second = new DataAssetDescription(TestContent.ConfigType) { Fields = { ["next"] = FieldValue.Asset("first") } };
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("data")
            .AddTexture("img", TestContent.Image).AddDataAsset("first", first).AddDataAsset("second", second).ToArray())!;

        var config = bundle.LoadAsset<Config>("first")!;

        Assert.Equal(4, config.level);
        Assert.Equal(["a", "b"], config.names);
        Assert.Same(bundle.LoadAsset<Texture2D>("img"), config.lightmap);
        // Going round the circle leads back to the very same object, not to a second copy of
        // "first".
        Assert.Same(config, config.next!.next);
        Assert.Equal("second", config.next.Name);
    }

    [Fact]
    public void DataAsset_OfAnUnregisteredType_FailsWithAnErrorLine()
    {
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("data")
            .AddDataAsset("odd", new DataAssetDescription("test.unknown")).ToArray())!;

        // An unknown type fails when its asset is loaded, with null and an error line instead of
        // an exception; the bundle itself has opened normally.
        Assert.Null(bundle.LoadAsset("odd"));
        Assert.Contains("[test.unknown] is not registered", Assert.Single(Errors));
    }

    [Theory]
    [InlineData("not an image at all", "not an image")]
    [InlineData("wide", "claims 20000 x 1000 pixels")]
    public void CorruptImage_FailsThatAssetWithAnErrorLine(string payload, string reason)
    {
        // "wide" isn't used as image data but picks a real PNG whose header claims 20,000 x 1,000,
        // or 20 million pixels. Other payloads are used as the raw bytes.
        var image = payload == "wide" ? ClaimSize(TestContent.Image, 20_000, 1_000) : Encoding.UTF8.GetBytes(payload);
        var bundle = EngineBundle.LoadFromMemory(new EngineBundleWriter("art").AddTexture("img", image).ToArray())!;

        Assert.Null(bundle.LoadAsset<Texture2D>("img"));
        // Single also makes sure that the failure is reported once and not again by each layer it
        // passes through.
        var error = Assert.Single(Errors);
        Assert.StartsWith("Content: the asset [img] of bundle [art] can't be loaded: ", error);
        // The full error is passed as the message, so a failing run shows what was logged instead.
        Assert.True(error.Contains(reason), error);
    }

    private static byte[] ClaimSize(byte[] png, int width, int height)
    {
        // The IHDR chunk's width and height sit at bytes 16 and 20. The decoder itself would
        // accept this size; the texture reader must refuse it before anything is allocated.
        var copy = (byte[])png.Clone();
        // PNG stores its integers with the highest byte first. The writes go to a clone because
        // other tests share the source image.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
