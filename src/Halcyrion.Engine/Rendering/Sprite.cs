using System.Numerics;
using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Rendering;

/// <summary>A drawable part of a texture: a rectangle in its pixels and a pivot in that rectangle (0 to 1).</summary>
public sealed class Sprite : EngineAsset
{
    /// <summary>Pixels per world unit, the engine's default for new sprites.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "The sprite's rectangle must lie inside its texture.");
        }

        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }
}
