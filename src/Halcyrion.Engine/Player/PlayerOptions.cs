using Halcyrion.Engine.Platform;

namespace Halcyrion.Engine;

/// <summary>What a new <see cref="Player"/> is set up with. Unset folders get defaults.</summary>
public sealed class PlayerOptions
{
    /// <summary>The platform the framework's branches see.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>Reverse-domain identifier of the application.</summary>
    public string ApplicationIdentifier { get; init; } = "com.halcyrion.demo";

    /// <summary>Product name shown to users and used for the default data folder.</summary>
    public string ProductName { get; init; } = "Halcyrion";

    /// <summary>Application version text.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>
    /// Root under which unset folders are placed. Defaults to the user's data folder plus the
    /// product name; tests point it at a temporary folder.
    /// </summary>
    public string? RootFolder { get; init; }

    /// <summary>The writable persistent-data folder.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The streaming-assets folder of the app package on desktop.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The player's data folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>The zip that stands in for the app package on the simulated Android platform.</summary>
    public string? AndroidPackagePath { get; init; }

    /// <summary>The file of the key-value preferences store.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>Whether this is a development build (debug features on).</summary>
    public bool IsDevelopmentBuild { get; init; }

    /// <summary>
    /// The assemblies the application is made of, searched with everything they reference for
    /// start hooks (<see cref="StartHookAttribute"/>); the entry assembly when none are given.
    /// </summary>
    public IReadOnlyList<System.Reflection.Assembly>? StartHookAssemblies { get; init; }
}
