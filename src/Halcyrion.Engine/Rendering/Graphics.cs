using System.Numerics;
using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Full-screen passes and copies on the GPU. Without a window (headless) they do nothing.
/// A pass's source is bound as the material's "_MainTex"; a pass draws a quad whose vertex
/// stage hands the fragment stage "uv" (0 to 1 over the target). Main thread only.
/// </summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (the window for none), scaled to fit.</summary>
    public static void Blit(Texture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        Blit(source, destination, CopyMaterial, 0);
    }

    /// <summary>
    /// Draws pass <paramref name="pass"/> of <paramref name="material"/> over the whole of
    /// <paramref name="destination"/> (the window for none); -1 draws every pass in order.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (source is not null)
        {
            material.SetTexture("_MainTex", source);
        }

        if (GpuDevice.Current is { } device)
        {
            FullScreenPass.Run(device, destination is null ? [] : [destination], material, pass);
        }
    }

    /// <summary>
    /// Draws one pass into several render textures of one size at once: the fragment stage's
    /// output location n lands in <paramref name="destinations"/>[n].
    /// </summary>
    public static void BlitMultiTarget(Texture? source, RenderTexture[] destinations, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(destinations);
        ArgumentNullException.ThrowIfNull(material);
        if (destinations.Length == 0)
        {
            throw new ArgumentException("A pass needs at least one target.", nameof(destinations));
        }

        if (source is not null)
        {
            material.SetTexture("_MainTex", source);
        }

        if (GpuDevice.Current is { } device)
        {
            FullScreenPass.Run(device, destinations, material, pass);
        }
    }

    /// <summary>Copies the GPU texels of one 2D or render texture into another of the same size.</summary>
    public static void CopyTexture(Texture source, Texture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.Width != destination.Width || source.Height != destination.Height)
        {
            throw new ArgumentException("A texture copy needs two textures of one size, not " + source.Width + " x " + source.Height + " and " + destination.Width + " x " + destination.Height + ".", nameof(destination));
        }

        if (GpuDevice.Current is { } device)
        {
            FullScreenPass.Copy(device, source, destination);
        }
    }

    /// <summary>The projection as this GPU takes it; OpenGL takes the engine's as it is, for the window and for textures alike.</summary>
    public static Matrix4x4 GetGpuProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture)
    {
        _ = renderIntoTexture;
        return projection;
    }

    private static Material CopyMaterial => field ??= new Material("Hidden/BlitCopy");
}
