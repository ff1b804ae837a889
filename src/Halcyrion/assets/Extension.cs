namespace Halcyrion.AssetManager.Assets;

/// <summary>Helpers over lists of bundles.</summary>
public static class Extension
{
    /// <summary>Grants the grace of one unload pass to every bundle of the list, loaded or not.</summary>
    public static void ResetFirstTimeLoaded(List<Bundle>? bundles)
    {
        if (bundles is null)
        {
            return;
        }

        foreach (var bundle in bundles)
        {
            bundle?.ResetFirstTimeLoaded();
        }
    }
}
