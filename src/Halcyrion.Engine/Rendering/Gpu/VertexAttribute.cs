namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// Where each mesh channel reaches a vertex stage. Every vertex stage gets these inputs declared
/// in front of its own code; a channel the mesh lacks reads as the value in the comment.
/// </summary>
internal static class VertexAttribute
{
    public const uint Position = 0;
    public const uint Normal = 1;   // (0, 0, 1)
    public const uint Tangent = 2;  // (1, 0, 0, 1)
    public const uint Uv0 = 3;      // (0, 0)
    public const uint Uv1 = 4;      // (0, 0)
    public const uint Color = 5;    // (1, 1, 1, 1)

    public const string Declarations = """
        layout(location = 0) in vec3 in_Position;
        layout(location = 1) in vec3 in_Normal;
        layout(location = 2) in vec4 in_Tangent;
        layout(location = 3) in vec2 in_Uv0;
        layout(location = 4) in vec2 in_Uv1;
        layout(location = 5) in vec4 in_Color;

        """;
}
