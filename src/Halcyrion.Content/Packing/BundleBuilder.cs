using Halcyrion.AssetManager.Assets;

namespace Halcyrion.Content;

/// <summary>
/// Describes one content bundle: its manifest settings here, its assets in the other part of
/// the class. Every asset added is written into the engine bundle at once (so a bad asset fails
/// at the call that adds it) and recorded for the asset manifest.
/// </summary>
public sealed partial class BundleBuilder
{
    private readonly List<AssetEntry> _assets = new();
    private readonly List<string> _dependencies = new();

    internal BundleBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Writer = new EngineBundleWriter(name);
    }

    /// <summary>The bundle's name, for example "comm.ab"; its files are named by its name hash.</summary>
    public string Name { get; }

    internal EngineBundleWriter Writer { get; }

    internal IReadOnlyList<AssetEntry> Assets => _assets;

    /// <summary>Direct dependencies as described; the manifest gets them with theirs, in load order.</summary>
    internal IReadOnlyList<string> Dependencies => _dependencies;

    internal AssetBuildType BuildType { get; private set; } = AssetBuildType.single;

    internal AssetLoadType LoadType { get; private set; } = AssetLoadType.Unknown;

    internal bool IsStreamed { get; private set; }

    internal bool IsRemovedFromApp { get; private set; }

    /// <summary>How the bundle is built; <see cref="AssetBuildType.single"/> unless set.</summary>
    public BundleBuilder Type(AssetBuildType buildType)
    {
        if (!Enum.IsDefined(buildType))
        {
            throw new ArgumentOutOfRangeException(nameof(buildType), buildType, "Not a build type the manifest knows.");
        }

        BuildType = buildType;
        return this;
    }

    /// <summary>The engine type the bundle's assets are loaded as; <see cref="AssetLoadType.Unknown"/> (any) unless set.</summary>
    public BundleBuilder LoadAs(AssetLoadType loadType)
    {
        if (!Enum.IsDefined(loadType))
        {
            throw new ArgumentOutOfRangeException(nameof(loadType), loadType, "Not a load type the manifest knows.");
        }

        LoadType = loadType;
        return this;
    }

    /// <summary>Bundles that must be loaded before this one; theirs come along too.</summary>
    public BundleBuilder DependsOn(params string[] bundleNames)
    {
        ArgumentNullException.ThrowIfNull(bundleNames);
        foreach (var name in bundleNames)
        {
            ArgumentException.ThrowIfNullOrEmpty(name, nameof(bundleNames));
            _dependencies.Add(name);
        }

        return this;
    }

    /// <summary>
    /// The bundle is fetched from the content server on first use: it stays out of the app
    /// package unless the preference packs streamed bundles in the app ("streamingAssets" "no").
    /// </summary>
    public BundleBuilder Streamed()
    {
        IsStreamed = true;
        return this;
    }

    /// <summary>The bundle belongs to the release but not to the app package: it is listed as removed and only the content server has it.</summary>
    public BundleBuilder RemovedFromApp()
    {
        IsRemovedFromApp = true;
        return this;
    }

    private BundleBuilder Add(string buildPath, string? source, IReadOnlyList<string>? links)
    {
        if (source is not null)
        {
            ArgumentException.ThrowIfNullOrEmpty(source);
        }

        var linked = links?.ToArray() ?? [];
        if (Array.Exists(linked, string.IsNullOrEmpty))
        {
            throw new ArgumentException("A linked asset needs a source path.", nameof(links));
        }

        _assets.Add(new AssetEntry(buildPath, source ?? buildPath, linked));
        return this;
    }
}
