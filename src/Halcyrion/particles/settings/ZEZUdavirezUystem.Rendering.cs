using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Rendering settings. Written directly they take effect at the next initialisation, unless the
// matching setter is called.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>The particle material; created from the light mode's shader when none is set.</summary>
    public Material? particleMaterial;

    /// <summary>Shader variants compiled when the system is enabled; taken from the built-in resources when none.</summary>
    public ShaderVariantCollection? shaderVariantCollection;

    public ZEZUdavirezBlendMode blendMode = ZEZUdavirezBlendMode.Additive;

    /// <summary>Depth writes.</summary>
    public bool useZbuffer;

    /// <summary>Unlit, standard lighting or refraction.</summary>
    public LightMode lightMode = LightMode.Off;

    public Texture2D? mainTexture;

    /// <summary>Sprite-sheet animation.</summary>
    public TextureSheetMode textureSheetMode = TextureSheetMode.Off;

    public int rows = 6;

    public int columns = 6;

    /// <summary>Start at a random sprite of the sheet.</summary>
    public bool textureSheetRandomIndex;

    public Texture2D? motionVectors;

    public float motionVectorStrength = 0.05f;

    /// <summary>Stretch by velocity.</summary>
    public float stretchMultiplier = 0.1f;

    public Vector2 minMaxStretch = new(0.1f, 1f);

    public float aspectRatio = 1f;

    /// <summary>Position offset of the drawn particles.</summary>
    public Vector3 offset;

    public Vector3 forwardVector = new(1f, 0f, 0f);

    public float metallic = 1f;

    public float smoothness;

    public Texture? metallicSmoothness;

    public Texture? normalMap;

    public Texture? emissionMap;

    public Texture? refractionNormals;

    public float indexOfRefraction = 1f;

    /// <summary>Shadow casting of the holder meshes.</summary>
    public ShadowCastingMode castShadows = ShadowCastingMode.Off;

    public bool receiveShadows;
}
