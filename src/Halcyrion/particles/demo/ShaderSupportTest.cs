using Halcyrion.Engine;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>Lists each of <see cref="shaders"/> with whether the graphics device runs it, one label per line.</summary>
public sealed class ShaderSupportTest : Component
{
    public Shader[] shaders = [];

    /// <summary>"name True" or "name False".</summary>
    internal static string SupportLine(Shader shader) => shader.Name + " " + (shader.IsSupported ? "True" : "False");

    protected override void Update()
    {
        // The GUI stacks controls from the top: the labels come out as a vertical list.
        foreach (var shader in shaders)
        {
            Gui.Label(SupportLine(shader));
        }
    }
}
