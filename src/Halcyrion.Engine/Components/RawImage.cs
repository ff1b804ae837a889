using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>A user-interface image showing a part of a texture, given in texture coordinates.</summary>
public sealed class RawImage : Component
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of <see cref="Texture"/> shown, 0 to 1; the whole texture for a new image.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
