using Halcyrion.Core;

namespace Halcyrion.AssetManager.Loader;

/// <summary>The whole file of a name in the download folder; nothing when there is none.</summary>
internal sealed class DownloadIO : SingletonLoader<DownloadIO, byte[]>
{
    public override byte[]? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = AssetPath.GetPathInDownLoaded(fileName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
