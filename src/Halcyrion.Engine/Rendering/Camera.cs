using System.Numerics;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Draws the renderers of the layers in its culling mask, as seen from its object, into its
/// target texture or the window. An enabled camera draws every frame, in the draw phase, in
/// order of <see cref="Depth"/>; any camera draws once more on <see cref="Render"/>. It looks
/// along its object's +Z axis; its view space looks down -Z, as OpenGL's does. Matrices are in
/// System.Numerics order (row vectors), so P × V × M of column-vector writing is M × V × P here.
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? _projection;
    private RenderTexture? _depthTexture;
    private RenderTexture? _depthNormalsTexture;

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit n selects layer n; all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The texture drawn into; none for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Cameras draw in rising order of depth.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height of the target, or of the window (1 without one).</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    public int PixelWidth => TargetTexture?.Width ?? ScreenSize().Width;

    public int PixelHeight => TargetTexture?.Height ?? ScreenSize().Height;

    /// <summary>
    /// The projection from the camera's settings, unless one was set: OpenGL's, mapping the
    /// view from the near to the far plane onto clip depth -1 to 1 (System.Numerics' own
    /// projections map onto 0 to 1 and would lose the near half of the depth range here).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic ? Ortho() : Perspective());
        set => _projection = value;
    }

    /// <summary>World space to view space (which looks down -Z).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.Invert(CameraToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>View space to world space: the object's placement without its scale, Z flipped.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateScale(1f, 1f, -1f) * Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Goes back to the projection from the camera's settings.</summary>
    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>Draws now, whether or not the camera is enabled.</summary>
    public void Render() => CameraRenderer.Render(this);

    /// <summary>The camera's own target of the prepass of <paramref name="mode"/>, made again when the camera's size changed.</summary>
    internal RenderTexture PrepassTarget(DepthTextureMode mode)
    {
        ref var texture = ref mode == DepthTextureMode.Depth ? ref _depthTexture : ref _depthNormalsTexture;
        if (texture is null || !texture.IsAlive || texture.Width != PixelWidth || texture.Height != PixelHeight)
        {
            texture?.Release();
            var (format, name) = mode == DepthTextureMode.Depth ? (RenderTextureFormat.RFloat, "Camera Depth") : (RenderTextureFormat.ARGB32, "Camera Depth Normals");
            texture = new RenderTexture(PixelWidth, PixelHeight, 24, format) { Name = name, FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        }

        return texture;
    }

    protected internal override void OnDestroy()
    {
        _depthTexture?.Release();
        _depthNormalsTexture?.Release();
    }

    private Matrix4x4 Perspective()
    {
        var f = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var (near, far) = (NearClipPlane, FarClipPlane);
        return new Matrix4x4(
            f / Aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private Matrix4x4 Ortho()
    {
        var (near, far) = (NearClipPlane, FarClipPlane);
        return new Matrix4x4(
            1f / (OrthographicSize * Aspect), 0f, 0f, 0f,
            0f, 1f / OrthographicSize, 0f, 0f,
            0f, 0f, -2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
    }

    private static (int Width, int Height) ScreenSize() => CameraRenderer.ScreenSize();
}
