using static Halcyrion.Particles.ZEZUdavirezUystemTextureHelper;

namespace Halcyrion.Particles;

// The colour over lifetime, baked into the texture the particle material samples.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Bakes <see cref="colorOverLifetime"/> in place of the current colour texture (released) and binds it as "_ColorOverLifetime".</summary>
    public void UpdateColorOverLifeTime()
    {
        if (colorTexture is null)
        {
            SetUpDataTextures();
        }

        var template = colorTexture!;
        var colors = colorOverLifetime;
        var baked = colors.mode switch
        {
            ColorMode.Color => BakeColor(colors.color1, template),
            ColorMode.RandomTwoColors => BakeColor(colors.color1, colors.color2, template),
            ColorMode.Gradient => BakeColor(colors.gradient1, template),
            ColorMode.RandomTwoGradients => BakeColor(colors.gradient1, colors.gradient2, template),
            _ => null,
        };
        if (baked is not null)
        {
            ReleaseColorTexture();
            colorTexture = baked;
        }

        particleMaterial?.SetTexture("_ColorOverLifetime", colorTexture);
    }
}
