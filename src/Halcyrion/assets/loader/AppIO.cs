using Halcyrion.Core;

namespace Halcyrion.AssetManager.Loader;

/// <summary>The whole in-package file of a name when it is a plain file; nothing otherwise (a file inside the Android package is not).</summary>
internal sealed class AppIO : SingletonLoader<AppIO, byte[]>
{
    public override byte[]? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = AssetPath.GetPathInAPP(fileName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
