using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// One GL texture: the GPU copy of a 2D or 3D texture, or the colour or depth store of a
/// render texture. Sampler settings follow the engine texture each time it is bound.
/// </summary>
internal sealed class GpuTexture : GpuObject
{
    private FilterMode? _filter;
    private TextureWrapMode? _wrap;

    public GpuTexture(GpuDevice device, object? owner, TextureTarget target, bool mipmaps)
        : base(device, owner)
    {
        Target = target;
        Mipmaps = mipmaps;
        Name = device.Gl.GenTexture();
    }

    public uint Name { get; }

    public TextureTarget Target { get; }

    public bool Mipmaps { get; }

    /// <summary>The engine texture's version last uploaded; -1 before the first upload.</summary>
    public int UploadedVersion { get; set; } = -1;

    /// <summary>Binds to the active unit and applies the filter and wrap when they changed.</summary>
    public void Bind(FilterMode filter, TextureWrapMode wrap)
    {
        var gl = Device.Gl;
        gl.BindTexture(Target, Name);
        if (_filter != filter)
        {
            _filter = filter;
            gl.TexParameter(Target, TextureParameterName.TextureMinFilter, GpuFormats.Filter(filter, Mipmaps, minifying: true));
            gl.TexParameter(Target, TextureParameterName.TextureMagFilter, GpuFormats.Filter(filter, Mipmaps, minifying: false));
        }

        if (_wrap != wrap)
        {
            _wrap = wrap;
            var mode = GpuFormats.Wrap(wrap);
            gl.TexParameter(Target, TextureParameterName.TextureWrapS, mode);
            gl.TexParameter(Target, TextureParameterName.TextureWrapT, mode);
            gl.TexParameter(Target, TextureParameterName.TextureWrapR, mode);
        }
    }

    /// <summary>Uploads a 2D texture's texels (rows from the bottom, as GL keeps them).</summary>
    public unsafe void Upload(Texture2D texture)
    {
        var gl = Device.Gl;
        Bind(texture.FilterMode, texture.WrapMode);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        var (internalFormat, format, type) = GpuFormats.Of(texture.Format);
        var texels = texture.Texels;
        fixed (void* bytes = texels.Bytes)
        fixed (void* floats = texels.Floats)
        {
            gl.TexImage2D(Target, 0, internalFormat, (uint)texture.Width, (uint)texture.Height, 0, format, type, texels.Floats.Length > 0 ? floats : bytes);
        }

        FinishUpload(texture.Version);
    }

    public unsafe void Upload(Texture3D texture)
    {
        var gl = Device.Gl;
        Bind(texture.FilterMode, texture.WrapMode);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        var (internalFormat, format, type) = GpuFormats.Of(texture.Format);
        var texels = texture.Texels;
        fixed (void* bytes = texels.Bytes)
        fixed (void* floats = texels.Floats)
        {
            gl.TexImage3D(Target, 0, internalFormat, (uint)texture.Width, (uint)texture.Height, (uint)texture.Depth, 0, format, type, texels.Floats.Length > 0 ? floats : bytes);
        }

        FinishUpload(texture.Version);
    }

    /// <summary>Storage without texels, for a render texture's colour or depth.</summary>
    public unsafe void Allocate(InternalFormat internalFormat, PixelFormat format, PixelType type, int width, int height)
    {
        Device.Gl.BindTexture(Target, Name);
        Device.Gl.TexImage2D(Target, 0, internalFormat, (uint)width, (uint)height, 0, format, type, null);
        _filter = null;
        _wrap = null;
    }

    public void GenerateMipmaps()
    {
        Device.Gl.BindTexture(Target, Name);
        Device.Gl.GenerateMipmap(Target);
    }

    protected override void Free() => Device.Gl.DeleteTexture(Name);

    private void FinishUpload(int version)
    {
        if (Mipmaps)
        {
            Device.Gl.GenerateMipmap(Target);
        }

        UploadedVersion = version;
    }
}
