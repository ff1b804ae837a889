namespace Halcyrion.Content;

/// <summary>Where a pack writes; each place left none is not written.</summary>
public sealed class PackOutputs
{
    /// <summary>The app package's streaming-assets folder: "res" with the bundles, "version.txt", "update_tip.json".</summary>
    public string? StreamingAssets { get; init; }

    /// <summary>In <see cref="StreamingAssets"/>, the in-package bundles packed into the big file and its index instead of single files.</summary>
    public bool BigFile { get; init; }

    /// <summary>A simulated Android app package: a zip holding the streaming-assets files under "assets/", always as single files.</summary>
    public string? AndroidPackage { get; init; }

    /// <summary>The content server's folder: bundles, package manifest and package version under their server names.</summary>
    public string? Server { get; init; }
}
