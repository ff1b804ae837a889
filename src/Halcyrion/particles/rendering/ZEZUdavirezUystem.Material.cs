using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// The particle material: its shader by light mode, blend factors, depth writes and render queue.
// A material that content assigns is used and changed in place.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Gives the material the light mode's shader, creating the material when there is none.</summary>
    public void SetLightMode()
    {
        var shaderName = LightModeShader(lightMode);
        if (particleMaterial is null)
        {
            if (shaderName is null)
            {
                return;
            }

            particleMaterial = new Material(ParticleShaders.Find(shaderName)) { Name = "ZEZUdavirezu Particles" };
        }
        else if (shaderName is not null)
        {
            particleMaterial.Shader = ParticleShaders.Find(shaderName);
        }

        SetMaterialKeyword("TRAILS", particleType == ParticleType.Trails);
    }

    public void SetRenderQueue()
    {
        if (particleMaterial is not null)
        {
            particleMaterial.RenderQueue = renderQueue;
        }
    }

    /// <summary>Blend factors from <see cref="blendMode"/>; every mode but cut-off and opaque puts the unlit shader on.</summary>
    public void SetBlendMode()
    {
        if (particleMaterial is null)
        {
            return;
        }

        if (ParticleBlendFactors.Unlit(blendMode) is { } factors)
        {
            particleMaterial.Shader = ParticleShaders.Find(ParticleShaders.Unlit);
            particleMaterial.SetInt("_Src", factors.Src);
            particleMaterial.SetInt("_Dst", factors.Dst);
        }
        else if (blendMode == ZEZUdavirezBlendMode.Opaque)
        {
            particleMaterial.SetInt("_Src", ParticleBlendFactors.Opaque.Src);
            particleMaterial.SetInt("_Dst", ParticleBlendFactors.Opaque.Dst);
        }
    }

    /// <summary>Stores the mode; only the modes from alpha to multiply reach the material before the next initialisation.</summary>
    public void SetBlendMode(ZEZUdavirezBlendMode blendMode)
    {
        this.blendMode = blendMode;
        if (ParticleBlendFactors.Unlit(blendMode) is not null)
        {
            SetBlendMode();
        }
    }

    public void SetZBuffer() => particleMaterial?.SetInt("_ZWrite", useZbuffer ? 1 : 0);

    /// <summary>Depth writes until the next initialisation; <see cref="useZbuffer"/> stays.</summary>
    public void SetZBuffer(bool active) => particleMaterial?.SetInt("_ZWrite", active ? 1 : 0);

    private static string? LightModeShader(LightMode mode) => mode switch
    {
        LightMode.Off => ParticleShaders.Unlit,
        LightMode.Standard => ParticleShaders.Standard,
        LightMode.Refraction => ParticleShaders.Refraction,
        _ => null,
    };

    private void SetMaterialKeyword(string keyword, bool on)
    {
        if (on)
        {
            particleMaterial?.EnableKeyword(keyword);
        }
        else
        {
            particleMaterial?.DisableKeyword(keyword);
        }
    }
}
