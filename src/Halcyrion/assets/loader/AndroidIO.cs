using Halcyrion.Core;

namespace Halcyrion.AssetManager.Loader;

/// <summary>The bytes of a name's file inside the installed package, read through the registered Android helper.</summary>
internal sealed class AndroidIO : SingletonLoader<AndroidIO, byte[]>
{
    public override byte[]? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var android = Service.Get<Android>()
            ?? throw new InvalidOperationException("Package files are read through the Android service, and none is registered.");
        return android.LoadInAndroid(fileName);
    }
}
