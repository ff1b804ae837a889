using Halcyrion.AssetManager.Assets;

namespace Halcyrion.Content;

/// <summary>What the asset manifest says of one bundle and of the assets it holds.</summary>
internal sealed record ManifestBundle(
    string Name,
    AssetBuildType BuildType,
    AssetLoadType LoadType,
    IReadOnlyList<AssetEntry> Assets,
    IReadOnlyList<string> Dependencies,
    bool IsStreamed,
    uint FileCrc);
