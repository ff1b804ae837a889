namespace Halcyrion.Engine.Rendering;

/// <summary>
/// One pass of a shader: its light mode, render state and the GLSL of its two stages (without
/// the version line and keyword defines, which each variant puts in front).
/// </summary>
internal sealed record ShaderPass
{
    /// <summary>The light mode of passes that do not name one; cameras draw these.</summary>
    public const string DefaultLightMode = "Always";

    public string Name { get; init; } = string.Empty;

    public string LightMode { get; init; } = DefaultLightMode;

    /// <summary>False for "Blend Off": the pass overwrites its target.</summary>
    public bool Blend { get; init; }

    public RenderStateValue SrcBlend { get; init; } = new((int)BlendMode.One, null);

    public RenderStateValue DstBlend { get; init; } = new((int)BlendMode.Zero, null);

    /// <summary>Non-zero writes depth.</summary>
    public RenderStateValue ZWrite { get; init; } = new(1, null);

    public RenderStateValue ZTest { get; init; } = new((int)CompareFunction.LessEqual, null);

    public RenderStateValue Cull { get; init; } = new((int)CullMode.Back, null);

    /// <summary>The vertex stage, or null for the engine's standard one.</summary>
    public string? VertexSource { get; init; }

    /// <summary>The fragment stage; null only while the file is being read.</summary>
    public string? FragmentSource { get; init; }

    /// <summary>Line of the source file where the pass began, for compile errors.</summary>
    public int Line { get; init; }
}
