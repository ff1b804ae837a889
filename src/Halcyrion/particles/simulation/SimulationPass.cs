using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>The full-screen passes and copies of the simulation; a material whose shader was missing is skipped.</summary>
internal static class SimulationPass
{
    public static void Draw(Material? material, int pass, Texture? source, RenderTexture target)
    {
        if (material?.Shader is not null)
        {
            Graphics.Blit(source, target, material, pass);
        }
    }

    public static void DrawEveryPass(Material? material, Texture? source, RenderTexture target) => Draw(material, -1, source, target);

    /// <summary>A plain full-screen copy, without a material of ours.</summary>
    public static void Blit(RenderTexture source, RenderTexture target) => Graphics.Blit(source, target);

    /// <summary>A texture copy, texel for texel.</summary>
    public static void Copy(RenderTexture source, RenderTexture target) => Graphics.CopyTexture(source, target);
}
