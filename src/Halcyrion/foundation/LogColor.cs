using Halcyrion.Engine.Rendering;

namespace Halcyrion.Core;

/// <summary>The colours of the asset framework's coloured log lines, as the engine names them.</summary>
internal static class LogColor
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);
}
