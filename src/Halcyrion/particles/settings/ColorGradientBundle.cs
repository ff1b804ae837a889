using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>The colour over a particle's lifetime: one or two colours, or one or two gradients, baked into a texture.</summary>
public sealed class ColorGradientBundle
{
    public ZEZUdavirezUystem.ColorMode mode = ZEZUdavirezUystem.ColorMode.Gradient;

    public float intensity = 1f;

    public Color color1 = Color.White;

    public Color color2 = Color.White;

    public Gradient gradient1 = new();

    public Gradient gradient2 = new();

    public float seed;
}
