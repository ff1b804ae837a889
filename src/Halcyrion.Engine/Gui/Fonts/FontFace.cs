using System.Globalization;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// One standalone face ready for raylib: its file, its bytes and its character map. A
/// collection (.ttc) is replaced by its first face, extracted once into the cache folder under
/// a name that carries the collection's size and time stamp, so a changed collection is
/// extracted again instead of reusing a stale face.
/// </summary>
internal sealed class FontFace
{
    private FontFace(string path, byte[] data)
    {
        Path = path;
        Data = data;
        Map = CharacterMap.Read(data);
    }

    /// <summary>The standalone face file (the cached extract for a collection).</summary>
    public string Path { get; }

    public byte[] Data { get; }

    public CharacterMap Map { get; }

    /// <summary>Loads <paramref name="path"/>; fails with <see cref="InvalidDataException"/> or an I/O error when it cannot be used.</summary>
    public static FontFace Load(string path, string cacheFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        var data = File.ReadAllBytes(path);
        if (!TrueTypeCollection.IsCollection(data))
        {
            return new FontFace(path, data);
        }

        var info = new FileInfo(path);
        var cached = System.IO.Path.Combine(
            cacheFolder,
            System.IO.Path.GetFileNameWithoutExtension(path) + ".face0."
                + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-"
                + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + ".ttf");
        if (File.Exists(cached))
        {
            return new FontFace(cached, File.ReadAllBytes(cached));
        }

        var face = TrueTypeCollection.ExtractFace(data, 0);
        Directory.CreateDirectory(cacheFolder);
        AtomicFile.WriteAllBytes(cached, face);
        return new FontFace(cached, face);
    }
}
