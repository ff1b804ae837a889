namespace Halcyrion.Engine.Rendering;

/// <summary>What a shader file declares: name, default queue, variant keywords, passes and shared GLSL.</summary>
internal sealed record ShaderDefinition(string Name, int Queue, string[] Keywords, ShaderPass[] Passes, string Common);
