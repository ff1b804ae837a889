using System.Buffers.Binary;
using System.Numerics;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Demo;

/// <summary>
/// The demo's sample content: a welcome text in the common bundle, and two textures and a
/// sprite cut from one of them in an art bundle that needs it. Packed into the app package's
/// streaming-assets folder when the package has no asset manifest yet.
/// </summary>
internal static class DemoContent
{
    public const string WelcomePath = "Assets/Demo/welcome.txt";
    public const string SkyPath = "Assets/Demo/sky.tga";
    public const string TilesPath = "Assets/Demo/tiles.tga";
    public const string GemPath = "Assets/Demo/gem";

    private const int SkyWidth = 64;
    private const int SkyHeight = 32;
    private const int TileSize = 32;

    public static void EnsurePacked(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (File.Exists(AssetPath.GetPathInAPP("manifest.ab")))
        {
            return;
        }

        new ContentSetBuilder()
            .Bundle("comm.ab", b => b.Type(AssetBuildType.dependence)
                .Text("demo/welcome.txt", "Loaded through the asset manager from comm.ab.", WelcomePath))
            .Bundle("demo_art.ab", b => b.DependsOn("comm.ab")
                .Texture("demo/sky.tga", Tga(SkyWidth, SkyHeight, Sky), SkyPath)
                .Texture("demo/tiles.tga", Tga(TileSize, TileSize, Tiles), TilesPath)
                .Sprite("demo/gem", "demo/tiles.tga", new Rect(8, 8, 16, 16), new Vector2(0.5f, 0.5f), source: GemPath))
            .WriteTo(player.Application.StreamingAssetsPath);
    }

    private static Color32 Sky(int x, int y) => new((byte)(40 + x), (byte)(90 + (2 * y)), 220, 255);

    private static Color32 Tiles(int x, int y) => ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(240, 200, 60, 255) : new Color32(60, 40, 120, 255);

    /// <summary>An uncompressed 32-bit TGA image, rows from the top.</summary>
    private static byte[] Tga(int width, int height, Func<int, int, Color32> pixel)
    {
        const int header = 18;
        var file = new byte[header + (width * height * 4)];
        file[2] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(14), (ushort)height);
        file[16] = 32;
        file[17] = 0x28;
        var at = header;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                file[at++] = c.B;
                file[at++] = c.G;
                file[at++] = c.R;
                file[at++] = c.A;
            }
        }

        return file;
    }
}
