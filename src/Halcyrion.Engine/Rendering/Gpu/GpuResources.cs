using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// The GPU copies of engine textures, render textures and meshes: made on first use, brought up
/// to date when their owner changed, and kept on the owner, which frees them on release.
/// </summary>
internal static class GpuResources
{
    /// <summary>The render texture's GPU side, allocated now if it has none; none for a released texture.</summary>
    public static GpuRenderTarget? Target(GpuDevice device, RenderTexture texture)
    {
        if (!texture.IsAlive)
        {
            return null;
        }

        if (texture.GpuCopy is GpuRenderTarget { IsDisposed: false } target && target.Device == device)
        {
            return target;
        }

        texture.CreateRequested = true;
        target = new GpuRenderTarget(device, texture);
        texture.GpuCopy = target;
        return target;
    }

    /// <summary>The GL texture to sample for <paramref name="texture"/>; none for a released one.</summary>
    public static GpuTexture? Sampled(GpuDevice device, Texture texture)
    {
        if (!texture.IsAlive)
        {
            return null;
        }

        switch (texture)
        {
            case RenderTexture render:
                return Target(device, render)?.Color;
            case Texture2D flat:
                var copy = Copy(device, flat, TextureTarget.Texture2D, flat.MipChain);
                if (copy.UploadedVersion != flat.Version)
                {
                    copy.Upload(flat);
                }

                return copy;
            case Texture3D volume:
                var copy3 = Copy(device, volume, TextureTarget.Texture3D, volume.MipChain);
                if (copy3.UploadedVersion != volume.Version)
                {
                    copy3.Upload(volume);
                }

                return copy3;
            default:
                return null;
        }
    }

    /// <summary>Binds <paramref name="texture"/> to the active unit, or the fallback of the sampler's kind.</summary>
    public static void Bind(GpuDevice device, Texture? texture, bool volume)
    {
        var sampled = texture is null ? null : Sampled(device, texture);
        if (sampled is null || (sampled.Target == TextureTarget.Texture3D) != volume)
        {
            texture = volume ? device.Black3D : device.White;
            sampled = Sampled(device, texture)!;
        }

        sampled.Bind(texture!.FilterMode, texture.WrapMode);
    }

    public static GpuMesh Mesh(GpuDevice device, Mesh mesh)
    {
        if (mesh.GpuCopy is not { IsDisposed: false } copy || copy.Device != device)
        {
            copy = new GpuMesh(device, mesh);
            mesh.GpuCopy = copy;
        }

        if (copy.UploadedVersion != mesh.Version)
        {
            copy.Upload(mesh);
        }
        else if (copy.UploadedPoseVersion != mesh.PoseVersion)
        {
            copy.UploadPose(mesh);
        }

        return copy;
    }

    private static GpuTexture Copy(GpuDevice device, Texture texture, TextureTarget target, bool mipmaps)
    {
        if (texture.GpuCopy is GpuTexture { IsDisposed: false } copy && copy.Device == device)
        {
            return copy;
        }

        copy = new GpuTexture(device, texture, target, mipmaps);
        texture.GpuCopy = copy;
        return copy;
    }
}
