using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Textures and values bound to the particle material at initialisation. A texture setting that is
// none never clears a binding; where there is a keyword it is switched off instead.
public sealed partial class ZEZUdavirezUystem
{
    public void SetMainTexture() => BindWithKeyword("_MainTex", mainTexture, SetMainTextureKeyword);

    public void SetMetallicSmoothnessMapTexture() => BindWithKeyword("_MetallicSmoothness", metallicSmoothness, SetMetallicSmoothnessKeyword);

    public void SetNormalMapTexture() => BindWithKeyword("_BumpMap", normalMap, SetNormalKeyword);

    public void SetEmissionMapTexture() => BindWithKeyword("_Emission", emissionMap, SetEmissionKeyword);

    public void SetRefractionMapTexture()
    {
        if (refractionNormals is not null)
        {
            particleMaterial?.SetTexture("_RefractionNormals", refractionNormals);
        }
    }

    /// <summary>Binds and stores a new main texture; with none, binds the stored one, if any.</summary>
    public void UpdateParticleMainTex(Texture2D? mainTexture)
    {
        if (mainTexture is not null)
        {
            this.mainTexture = mainTexture;
        }

        SetMainTexture();
    }

    /// <summary>Binds and stores new motion vectors; with none, binds the stored ones, if any.</summary>
    public void UpdateMotionVectorTexture(Texture2D? motionVectors)
    {
        if (motionVectors is not null)
        {
            this.motionVectors = motionVectors;
        }

        if (this.motionVectors is not null)
        {
            particleMaterial?.SetTexture("_MotionVectors", this.motionVectors);
        }
    }

    public void SetMetallicSmoothnessValue()
    {
        particleMaterial?.SetFloat("_Metallic", metallic);
        particleMaterial?.SetFloat("_Smoothness", smoothness);
    }

    public void SetMetaTexture() => particleMaterial?.SetTexture("_Meta", particleData?.metaBuffer_1);

    public void SetVelocityTexture() => particleMaterial?.SetTexture("_Velocity", particleData?.velocityBuffer_1);

    public void SetPositionTexture() => particleMaterial?.SetTexture("_Position", particleData?.positionBuffer_1);

    /// <summary>A blank colour texture, the template the colour bake replaces; the one before is released.</summary>
    public void SetUpDataTextures()
    {
        var texture = new Texture2D(particleColorPrecision, particleColorPrecision, TextureFormat.RGBAHalf, mipChain: false) { Name = "Color Over Lifetime" };
        texture.Apply();
        ReleaseColorTexture();
        colorTexture = texture;
    }

    public void SetParticleStretch() => particleMaterial?.SetFloat("_VelocityScale", stretchMultiplier);

    public void UpdateStretchMultiplier()
    {
        particleMaterial?.SetFloat("_VelocityScale", stretchMultiplier);
        particleMaterial?.SetVector("_MinMaxStretch", new Vector4(minMaxStretch.X, minMaxStretch.Y, 0f, 0f));
    }

    public void UpdateIndexOfRefraction() => particleMaterial?.SetFloat("_IndexOfRefraction", indexOfRefraction);

    private void BindWithKeyword(string property, Texture? texture, Action<bool> keyword)
    {
        if (texture is not null)
        {
            particleMaterial?.SetTexture(property, texture);
        }

        keyword(texture is not null);
    }

    private void ReleaseColorTexture()
    {
        if (colorTexture is null)
        {
            return;
        }

        if (ReferenceEquals(particleMaterial?.GetTexture("_ColorOverLifetime"), colorTexture))
        {
            particleMaterial!.SetTexture("_ColorOverLifetime", null);
        }

        colorTexture.Release();
        colorTexture = null;
    }
}
