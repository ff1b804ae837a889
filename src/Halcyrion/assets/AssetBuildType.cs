namespace Halcyrion.AssetManager.Assets;

/// <summary>How a bundle (or an asset's own bundle) is built; stored as a signed 32-bit value.</summary>
public enum AssetBuildType
{
    /// <summary>An ordinary bundle.</summary>
    single = 2,

    /// <summary>A bundle that others depend on; it stays loaded while a bundle loaded with it is alive.</summary>
    dependence = 4,

    /// <summary>The engine bundle itself is the bundle's asset.</summary>
    streamab = 8,
}
