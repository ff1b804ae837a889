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

    /// <summary>The projection from the camera's settings, unless one was set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClipPlane, FarClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * (MathF.PI / 180f), Aspect, NearClipPlane, FarClipPlane));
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

    private static (int Width, int Height) ScreenSize() => CameraRenderer.ScreenSize();
}
