/*
 * Checks how textures store texels in different formats, on the processor side and without
 * drawing. Colours go in through SetPixels or as raw bytes and are read back through GetPixels,
 * GetPixel or the 8-bit Pixels array. The last tests cover volume textures and the create and
 * release cycle of render textures.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Theory]
    [InlineData(TextureFormat.RGBAFloat)]
    [InlineData(TextureFormat.RGBAHalf)]
    public void FloatTexture_KeepsValuesOutsideZeroToOne(TextureFormat format)
    {
        var texture = new Texture2D(2, 1, format, mipChain: false);
        // These numbers are exactly representable in half precision too, so both formats can be
        // compared without a tolerance.
        Color[] colors = [new(-3f, 0.25f, 100f, 1f), new(0f, 0f, 0f, 0.5f)];

        texture.SetPixels(colors);

        Assert.Equal(colors, texture.GetPixels());
        // Float formats leave the 8-bit array empty; their texels are reached through GetPixels.
        Assert.Empty(texture.Pixels);
        // Four channels take 8 bytes as halves or 16 as floats, so two texels make 16 or 32 bytes.
        Assert.Equal(2L * (format == TextureFormat.RGBAHalf ? 8 : 16), texture.MemorySize);
    }

    [Theory]
    [InlineData(TextureFormat.RFloat, 0.123f)]
    [InlineData(TextureFormat.R8, 1f)]
    public void OneChannelTexture_KeepsRedAndReadsBackOpaque(TextureFormat format, float red)
    {
        var texture = new Texture2D(1, 1, format, mipChain: false);

        texture.SetPixels([new Color(red, 0.7f, 0.7f, 0f)]);

        // Green and blue read as 0 and alpha as 1, although 0.7 and 0 were written.
        Assert.Equal(new Color(red, 0f, 0f, 1f), texture.GetPixel(0, 0));
    }

    [Fact]
    public void EightBitTexture_ClampsAndRoundsColours()
    {
        var texture = new Texture2D(1, 1);

        texture.SetPixels([new Color(2f, -1f, 0.5f, 1f)]);

        // 2 clamps to 255 and -1 to 0, while 0.5 * 255 = 127.5 rounds up to 128.
        Assert.Equal(new Color32(255, 0, 128, 255), texture.Pixels[0]);
    }

    [Fact]
    public void RawData_IsReadInTheFormatsByteOrder()
    {
        var argb = new Texture2D(2, 1, TextureFormat.ARGB32, mipChain: false);
        // Alpha leads each group of four: 255, 10, 20, 30 becomes the colour (10, 20, 30) with
        // alpha 255.
        argb.LoadRawTextureData([255, 10, 20, 30, 128, 1, 2, 3]);
        var floats = new Texture2D(1, 1, TextureFormat.RFloat, mipChain: false);
        floats.LoadRawTextureData(BitConverter.GetBytes(1.5f));

        Assert.Equal([new Color32(10, 20, 30, 255), new Color32(1, 2, 3, 128)], argb.Pixels);
        Assert.Equal(1.5f, floats.GetPixel(0, 0).R);
    }

    [Fact]
    public void RawData_OfTheWrongSize_IsRefused_AndTheTexelsStay()
    {
        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, mipChain: false);
        texture.Pixels[0] = new Color32(1, 2, 3, 4);

        // Four texels of 4 bytes need 16; with 15 the call must throw before it changes any texel.
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[15]));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.Pixels[0]);
    }

    [Fact]
    public void Texture3D_HoldsEveryTexelOfItsVolume()
    {
        var texture = new Texture3D(2, 2, 2, TextureFormat.RGBAHalf, mipChain: false);
        var colors = Enumerable.Range(0, 8).Select(i => new Color(i, 0f, 0f, 1f)).ToArray();

        texture.SetPixels(colors);

        Assert.Equal(colors, texture.GetPixels());
        // The volume holds 2 * 2 * 2 = 8 texels, so seven colours are refused.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[7]));
    }

    [Fact]
    public void RenderTexture_TakesOnlyRealDepthBuffers()
    {
        var texture = new RenderTexture(4, 4, 24, RenderTextureFormat.ARGBFloat) { FilterMode = FilterMode.Point };

        Assert.True(texture.Create());
        Assert.True(texture.IsCreated());
        // An unsupported depth of 8 bits already fails in the constructor, not later in Create.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(4, 4, 8));
        texture.Release();
        Assert.False(texture.IsCreated());
    }
}
