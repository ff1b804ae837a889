/*
 * Checks how the colour-over-lifetime settings become a lookup texture. The first tests call the
 * BakeColor overloads directly and read pixels: X runs along a gradient, and Y blends from the
 * first colour or gradient to the second. The later ones go through UpdateColorOverLifeTime on a
 * real system, checking which texture is bound, its size per mode and what happens to the texture
 * it replaces. Both axes are sampled at index / 256, so the last column or row stops just short of
 * the end.
 */
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using static Halcyrion.Particles.ZEZUdavirezUystemTextureHelper;

namespace Halcyrion.Tests.Particles;

public sealed class ColorBakingTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 0.5f);
    private readonly TestPlayer _test = new();
    private readonly Texture2D _template = new(256, 256, TextureFormat.RGBAHalf, mipChain: false);

    public void Dispose()
    {
        _template.Release();
        _test.Dispose();
    }

    [Fact]
    public void OneColour_IsARowAsWideAsTheTemplate_ClampedAndWithoutMipmaps()
    {
        // The channels 2 and -1 lie outside the range on purpose: they clamp to 255 and 0, while
        // 0.5 * 255 = 127.5 rounds to 128.
        var texture = BakeColor(new Color(2f, 0.5f, -1f, 1f), _template);

        Assert.Equal((256, 1, TextureFormat.RGBA32, false, TextureWrapMode.Clamp), (texture.Width, texture.Height, texture.Format, texture.MipChain, texture.WrapMode));
        Assert.All(texture.Pixels, p => Assert.Equal(new Color32(255, 128, 0, 255), p));
    }

    [Fact]
    public void TwoColours_BlendRowByRow_TheLastRowOneStepShortOfTheSecond()
    {
        // The template is only 4 high, yet the result must be 256 high: the template's height does
        // not set the number of blend rows.
        var texture = BakeColor(new Color(0f, 0f, 0f, 1f), new Color(1f, 1f, 1f, 1f), new Texture2D(256, 4));

        Assert.Equal((256, 256), (texture.Width, texture.Height));
        for (var y = 0; y < 256; y++)
        {
            var row = texture.Pixels.AsSpan(y * 256, 256).ToArray();
            Assert.All(row, p => Assert.Equal(row[0], p));
        }

        Assert.Equal(new Color32(0, 0, 0, 255), texture.Pixels[0]);
        // Row 255 has the weight 255 / 256, about 0.996. The tolerance is one step of an 8-bit
        // channel.
        Assert.Equal(255f / 256f, texture.GetPixel(17, 255).R, 1f / 255f);
    }

    [Fact]
    public void OneGradient_RunsAlongTheRows_TheSameInEveryColumn()
    {
        var gradient = RedToBlue();

        var texture = BakeColor(gradient, _template);

        for (var x = 0; x < 256; x += 51)
        {
            var want = gradient.Evaluate(x / 256f);
            Assert.Equal(want.B, texture.GetPixel(x, 0).B, 1f / 255f);
            Assert.Equal(texture.GetPixel(x, 0), texture.GetPixel(x, 200));
        }

        // Sampling at x / 255 instead would reach full blue here, so this pins the divisor at 256.
        Assert.True(texture.GetPixel(255, 0).B < 1f, "the last column stops short of the gradient's end");
    }

    [Fact]
    public void TwoGradients_RunAlongXAndBlendUpY()
    {
        var white = new Gradient();
        var texture = BakeColor(RedToBlue(), white, _template);

        // Row 0 is the first gradient; up the rows the second (white) takes over.
        Assert.Equal(Red.R, texture.GetPixel(0, 0).R, 1f / 255f);
        Assert.Equal(0f, texture.GetPixel(0, 0).G, 1f / 255f);
        Assert.Equal(128f / 256f, texture.GetPixel(0, 128).G, 1f / 255f);
        // At the last column the first gradient's alpha is about 0.5 and white's is 1; row 128
        // mixes them half and half, giving 0.75.
        Assert.Equal(0.5f + (0.5f * 128f / 256f), texture.GetPixel(255, 128).A, 1f / 255f);
    }

    [Theory]
    [InlineData(ColorMode.Color, 1)]
    [InlineData(ColorMode.RandomTwoColors, 256)]
    [InlineData(ColorMode.Gradient, 256)]
    [InlineData(ColorMode.RandomTwoGradients, 256)]
    public void Initialisation_BakesTheModeAndBindsIt_ReleasingTheTextureItReplaces(ColorMode mode, int height)
    {
        var system = _test.AddSystem(s =>
        {
            s.colorOverLifetime.mode = mode;
            s.colorOverLifetime.color1 = Red;
            s.colorOverLifetime.gradient1 = RedToBlue();
        });
        // AddSystem has already baked a texture from these settings, so the explicit update below
        // is a second bake with something to replace.
        var first = system.colorTexture!;

        system.UpdateColorOverLifeTime();

        Assert.False(first.IsAlive);
        var baked = system.colorTexture!;
        Assert.Same(baked, system.particleMaterial!.GetTexture("_ColorOverLifetime"));
        Assert.Equal((256, height), (baked.Width, baked.Height));
        // Red comes out first in all four modes, because pixel 0 is always the start of the first
        // colour or gradient.
        Assert.Equal(new Color32(255, 0, 0, 255), baked.Pixels[0]);
    }

    [Fact]
    public void ModeOutsideTheFour_KeepsTheCurrentTexture()
    {
        var system = _test.AddSystem();
        var current = system.colorTexture!;
        // 9 is no defined mode, so the update must neither bake nor release anything.
        system.colorOverLifetime.mode = (ColorMode)9;

        system.UpdateColorOverLifeTime();

        Assert.Same(current, system.colorTexture);
        Assert.True(current.IsAlive);
    }

    private static Gradient RedToBlue()
    {
        var gradient = new Gradient();
        // Alpha has keys of its own, falling from 1 to 0.5 alongside the change from red to blue.
        gradient.SetKeys([new GradientColorKey(Red, 0f), new GradientColorKey(Blue, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 1f)]);
        return gradient;
    }
}
