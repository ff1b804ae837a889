/*
 * Translates the engine's texture formats, filters, wraps, blend factors, depth tests and mesh
 * topologies into OpenGL enums through switch lookups that keep no state. GpuDraw passes in
 * render-state numbers already resolved against the material, GpuMesh a submesh's topology, and
 * GpuRenderTarget its colour format. A value without an arm of its own does not throw but takes
 * the last arm: RGBA8, a linear filter, Repeat, One, Lequal or Triangles. An enum member added
 * later therefore needs its own arm unless that default suits it.
 */
using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>The engine's formats, filters, wraps and render-state numbers as OpenGL names them.</summary>
internal static class GpuFormats
{
    /// <summary>Internal format, and the layout the CPU texels are uploaded in.</summary>
    public static (InternalFormat Internal, PixelFormat Format, PixelType Type) Of(TextureFormat format) => format switch
    {
        // The 8-bit texels are four bytes each whatever the format: GL keeps red alone for R8.
        TextureFormat.R8 => (InternalFormat.R8, PixelFormat.Rgba, PixelType.UnsignedByte),
        TextureFormat.RFloat => (InternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        TextureFormat.RGBAHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.Float),
        TextureFormat.RGBAFloat => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
    };

    /// <summary>
    /// GpuRenderTarget hands all three parts to Allocate for its colour texture. R8 is paired with
    /// a one-channel layout here, unlike the overload for TextureFormat, whose texels have four
    /// bytes. For ARGBHalf, Float describes the transfer layout only; the storage keeps 16 bits per
    /// channel.
    /// </summary>
    public static (InternalFormat Internal, PixelFormat Format, PixelType Type) Of(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        RenderTextureFormat.RFloat => (InternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        RenderTextureFormat.ARGBHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.Float),
        RenderTextureFormat.ARGBFloat => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
    };

    /// <summary>
    /// OpenGL accepts mipmap filters only for minification, so they need both flags. Trilinear
    /// without mipmaps, or when magnifying, fails its guard and ends in the last arm as Linear.
    /// With both flags set, a mode other than Point and Trilinear filters inside the nearest level
    /// without blending between levels.
    /// </summary>
    public static int Filter(FilterMode filter, bool mipmaps, bool minifying) => filter switch
    {
        FilterMode.Point => (int)(mipmaps && minifying ? GLEnum.NearestMipmapNearest : GLEnum.Nearest),
        FilterMode.Trilinear when mipmaps && minifying => (int)GLEnum.LinearMipmapLinear,
        _ => (int)(mipmaps && minifying ? GLEnum.LinearMipmapNearest : GLEnum.Linear),
    };

    /// <summary>
    /// Clamp becomes ClampToEdge, so coordinates outside 0 to 1 repeat the edge texel and no border
    /// colour is mixed in.
    /// </summary>
    public static int Wrap(TextureWrapMode wrap) => wrap switch
    {
        TextureWrapMode.Clamp => (int)GLEnum.ClampToEdge,
        TextureWrapMode.Mirror => (int)GLEnum.MirroredRepeat,
        _ => (int)GLEnum.Repeat,
    };

    /// <summary>A blend factor in the engine's numbering; an unknown number blends as One.</summary>
    public static BlendingFactor Blend(int factor) => (BlendMode)factor switch
    {
        BlendMode.Zero => BlendingFactor.Zero,
        BlendMode.DstColor => BlendingFactor.DstColor,
        BlendMode.SrcColor => BlendingFactor.SrcColor,
        BlendMode.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendMode.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendMode.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendMode.DstAlpha => BlendingFactor.DstAlpha,
        BlendMode.OneMinusDstAlpha => BlendingFactor.OneMinusDstAlpha,
        BlendMode.SrcAlphaSaturate => BlendingFactor.SrcAlphaSaturate,
        BlendMode.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        _ => BlendingFactor.One,
    };

    /// <summary>A depth test in the engine's numbering; none for Disabled.</summary>
    public static DepthFunction? Depth(int test) => (CompareFunction)test switch
    {
        CompareFunction.Disabled => null,
        CompareFunction.Never => DepthFunction.Never,
        CompareFunction.Less => DepthFunction.Less,
        CompareFunction.Equal => DepthFunction.Equal,
        CompareFunction.Greater => DepthFunction.Greater,
        CompareFunction.NotEqual => DepthFunction.Notequal,
        CompareFunction.GreaterEqual => DepthFunction.Gequal,
        CompareFunction.Always => DepthFunction.Always,
        _ => DepthFunction.Lequal,
    };

    /// <summary>
    /// Decides how GpuMesh.Draw groups indices: six of them make six points, three separate lines
    /// or two separate triangles.
    /// </summary>
    public static PrimitiveType Primitive(MeshTopology topology) => topology switch
    {
        MeshTopology.Points => PrimitiveType.Points,
        MeshTopology.Lines => PrimitiveType.Lines,
        _ => PrimitiveType.Triangles,
    };
}
