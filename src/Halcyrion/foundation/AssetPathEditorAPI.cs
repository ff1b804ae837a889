namespace Halcyrion.Core;

/// <summary>Editor-side provider of the editor's own paths; never set in a player.</summary>
public interface AssetPathEditorAPI
{
    string Platform { get; }

    string AssetbundlePath { get; }

    string CachedAssetsPath { get; }

    string AssetBundleEditorDevicePath { get; }
}
