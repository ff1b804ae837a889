namespace Halcyrion.Content.Tests;

/// <summary>Image files for texture assets.</summary>
internal static class Png
{
    /// <summary>A valid 1x1 RGBA PNG.</summary>
    public static readonly byte[] Pixel = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DwHwAFAAH/iZk9HQAAAABJRU5ErkJggg==");
}
