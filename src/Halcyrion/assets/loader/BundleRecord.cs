using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// The record files of the content (asset manifest, package manifest and version, the server's
/// copies of them) are engine bundles whose first asset is a text asset holding the record's
/// binary form. This reads those bytes; each caller parses them and decides what a missing or
/// unreadable record means.
/// </summary>
internal static class BundleRecord
{
    /// <summary>
    /// The bytes of the first asset of <paramref name="ab"/> when it is a live text asset; none
    /// when there is no bundle or its first asset is no text. The bundle is unloaded on every
    /// path, its loaded text asset kept: a bundle left loaded would block the next load of its name.
    /// </summary>
    public static byte[]? FirstText(EngineBundle? ab)
    {
        if (ab is null)
        {
            return null;
        }

        try
        {
            return ab.LoadAllAssets().FirstOrDefault() is TextAsset { IsAlive: true } text ? text.Bytes : null;
        }
        finally
        {
            ab.Unload(false);
        }
    }

    /// <summary>
    /// The record read from the first text asset of <paramref name="ab"/>, or none when there is
    /// none; bytes that do not read as the record fail to the caller, the bundle unloaded.
    /// </summary>
    public static T? Read<T>(EngineBundle? ab)
        where T : class, IStreamAsset, new()
    {
        if (FirstText(ab) is not { } bytes)
        {
            return null;
        }

        var record = new T();
        record.FromStreamBytes(bytes);
        return record;
    }
}
