namespace Halcyrion.AssetManager.Loader;

/// <summary>The bytes of a name from the first source that has them: the download folder, then the package.</summary>
internal sealed class ByteSyncLoader : SingletonLoader<ByteSyncLoader, byte[]>
{
    private readonly ILoader<byte[]>[] loaders = [DownloadIO.Instance, AndroidIO.Instance];

    public override byte[]? Load(string? fileName)
    {
        foreach (var loader in loaders)
        {
            var bytes = loader.Load(fileName);
            if (bytes is not null)
            {
                return bytes;
            }
        }

        return null;
    }
}
