using Halcyrion.Engine.Platform;

namespace Halcyrion.Engine.Storage;

/// <summary>
/// The application's identity and folders. Folders not given in the options are placed
/// under one root: the user's data folder plus the product name, or the options' root.
/// </summary>
public sealed class ApplicationInfo
{
    internal ApplicationInfo(PlayerOptions options)
    {
        ApplicationIdentifier = options.ApplicationIdentifier;
        ProductName = options.ProductName;
        Version = options.Version;
        var root = options.RootFolder ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            options.ProductName);
        root = Path.GetFullPath(root);
        DataPath = Normalize(options.DataPath ?? Path.Combine(root, "Data"));
        PersistentDataPath = Normalize(options.PersistentDataPath ?? Path.Combine(root, "persistent"));
        AndroidPackagePath = Normalize(options.AndroidPackagePath ?? Path.Combine(root, "base.apk"));
        // On Android the shipped files live inside the package zip, and the engine names the
        // folder with the archive form that file readers and bundle loaders understand.
        StreamingAssetsPath = options.Platform == PlatformKind.Android
            ? AppPackage.ArchivePrefix + AndroidPackagePath + AppPackage.AssetsFolderInArchive
            : Normalize(options.StreamingAssetsPath ?? Path.Combine(DataPath, "StreamingAssets"));
        PreferencesPath = Normalize(options.PreferencesPath ?? Path.Combine(root, "preferences.json"));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string ApplicationIdentifier { get; }

    public string ProductName { get; }

    public string Version { get; }

    /// <summary>The player's data folder (no trailing separator).</summary>
    public string DataPath { get; }

    /// <summary>The writable folder that survives updates (no trailing separator).</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// The folder of files shipped inside the app package (no trailing separator): a real folder
    /// on desktop, "jar:file://{package}!/assets" on Android.
    /// </summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The zip that is the app package on the simulated Android platform.</summary>
    public string AndroidPackagePath { get; }

    public string PreferencesPath { get; }

    // Forward slashes everywhere, as an engine reports its folders, so paths built by
    // string concatenation compare equal however they were made.
    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
