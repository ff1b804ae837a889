/*
 * Switches the keywords of the particle material and passes a few settings on to the simulation.
 * Setters that take a mode map it to one name of a fixed set and go through SetOneOf, which clears
 * that set before it enables the new name; plain on/off setters go through SetMaterialKeyword.
 * With no material or no particleData the keyword calls do nothing and nothing is queued, so they
 * have to run again once those exist.
 */
namespace Halcyrion.Particles;

// Keywords of the particle material, and the setters that only forward to the simulation.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>
    /// Spellings here, H_BILLBORD included, must equal those in the switch below, or SetOneOf would
    /// leave the previous type's keyword enabled. No type maps to ANIMATED_MESH; as part of the set
    /// it is switched off on every call.
    /// </summary>
    private static readonly string[] ParticleTypeKeywords = ["POINT", "TRIANGLE", "BILLBOARD", "H_BILLBORD", "V_BILLBOARD", "TS_BILLBOARD", "S_BILLBOARD", "MESH", "ANIMATED_MESH"];
    private static readonly string[] SheetKeywords = ["TEXTURESHEET", "TEXTURESHEET_BLENDED", "TEXTURESHEET_MOTIONVECTORS"];
    /// <summary>
    /// CurveKeyword picks by position, so the order must stay linear, smooth, curve, random between
    /// two curves, here and in the rotation set.
    /// </summary>
    private static readonly string[] SizeKeywords = ["LINEAR_SIZE", "SMOOTH_SIZE", "CURVE_SIZE", "RANDOM2CURVES_SIZE"];
    private static readonly string[] RotationKeywords = ["LINEAR_ROTATION", "SMOOTH_ROTATION", "CURVE_ROTATION", "RANDOM2CURVES_ROTATION"];

    /// <summary>Exactly the type's keyword; none for trails, which draw by "TRAILS".</summary>
    public void SetParticleTypeKeyword(ParticleType type) => SetOneOf(ParticleTypeKeywords, type switch
    {
        ParticleType.Point => "POINT",
        ParticleType.Triangle => "TRIANGLE",
        ParticleType.Billboard => "BILLBOARD",
        ParticleType.HorizontalBillboard => "H_BILLBORD",
        ParticleType.VerticalBillboard => "V_BILLBOARD",
        ParticleType.StretchedTail => "TS_BILLBOARD",
        ParticleType.StretchedBillboard => "S_BILLBOARD",
        ParticleType.Mesh => "MESH",
        _ => null,
    });

    /// <summary>
    /// Any other mode maps to null, which leaves all three sheet keywords off.
    /// </summary>
    public void SetTextureSheetKeyword(TextureSheetMode mode) => SetOneOf(SheetKeywords, mode switch
    {
        TextureSheetMode.TextureSheet => "TEXTURESHEET",
        TextureSheetMode.TextureSheetBlended => "TEXTURESHEET_BLENDED",
        TextureSheetMode.TextureSheetMotionVectors => "TEXTURESHEET_MOTIONVECTORS",
        _ => null,
    });

    public void SetSizeOverLifetimeKeyword(CurveMode mode) => SetOneOf(SizeKeywords, CurveKeyword(SizeKeywords, mode));

    public void SetRotationOverLifetimeKeyword(CurveMode mode) => SetOneOf(RotationKeywords, CurveKeyword(RotationKeywords, mode));

    public void SetRandomIndexKeyword(bool active) => SetMaterialKeyword("RANDOMINDEX", active);

    /// <summary>
    /// ROTATION is not part of RotationKeywords, so changing the curve mode leaves it as it was.
    /// </summary>
    public void SetRotationKeyword() => SetMaterialKeyword("ROTATION", useRotation);

    /// <summary>Rotation on or off until the next initialisation; <see cref="useRotation"/> stays.</summary>
    public void SetRotationOverLifetimeKeyword(bool active) => SetMaterialKeyword("ROTATION", active);

    public void SetMainTextureKeyword(bool active) => SetMaterialKeyword("MAINTEX", active);

    public void SetMetallicSmoothnessKeyword(bool active) => SetMaterialKeyword("METALLIC_SMOOTHNESS", active);

    public void SetNormalKeyword(bool active) => SetMaterialKeyword("NORMAL_MAP", active);

    public void SetEmissionKeyword(bool active) => SetMaterialKeyword("EMISSION_MAP", active);

    /// <summary>"TEXTUREEMITTER" on the particle material (which then sets the start size from the grid), and the simulation's shape keyword.</summary>
    public void SetEmitterShapeKeyword()
    {
        var texture = emitterShape == EmitterShape.Texture;
        SetMaterialKeyword("TEXTUREEMITTER", texture);
        if (texture)
        {
            // Replaces both startSize values, so a start size set earlier is lost while the shape
            // is Texture.
            UpdateStartSize();
        }

        particleData?.EmitterShape(emitterShape);
    }

    /// <summary>Start size of the texture emitter: one grid cell of a plane 2 × <see cref="param1"/> wide; overwrites the stored values.</summary>
    public void UpdateStartSize()
    {
        // With param1 8 and bufferWidth 4, 8 / 4 × 2 = 4: a plane 16 wide split into 4 cells.
        startSize.value1 = param1 / bufferWidth * 2f;
        startSize.value2 = param1 / bufferHeight * 2f;
    }

    public void SetEmitFromShell(bool active) => particleData?.EmitFromShell(active);

    public void SetEmitFromBase(bool active) => particleData?.EmitFromBase(active);

    /// <summary>
    /// Reads the count only when called, so call it again after the first attractor is added or the
    /// last one removed.
    /// </summary>
    public void SetAttractorKeyword() => particleData?.Attractors(attractors.Count > 0);

    public void SetMeshTargetKeyword() => particleData?.MeshTarget(useMeshTarget);

    private static string? CurveKeyword(string[] set, CurveMode mode) => mode switch
    {
        CurveMode.Linear => set[0],
        CurveMode.Smooth => set[1],
        CurveMode.Curve => set[2],
        CurveMode.RandomTwoCurves => set[3],
        _ => null,
    };

    private void SetOneOf(string[] set, string? on)
    {
        // Clearing the whole set first means no caller needs to know the previous mode, and at
        // most one of its keywords is on afterwards.
        foreach (var keyword in set)
        {
            particleMaterial?.DisableKeyword(keyword);
        }

        if (on is not null)
        {
            particleMaterial?.EnableKeyword(on);
        }
    }
}
