using Halcyrion.Engine.Window;

namespace Halcyrion.Engine.Rendering;

/// <summary>Draws cameras; without a GPU device (headless) a camera draws nothing.</summary>
internal static class CameraRenderer
{
    public static void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
    }

    public static (int Width, int Height) ScreenSize() =>
        ScreenInfo.Current is { } screen ? (Math.Max(1, screen.Width), Math.Max(1, screen.Height)) : (1, 1);
}
