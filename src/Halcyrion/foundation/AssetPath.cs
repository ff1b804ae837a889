using System.Globalization;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Core;

/// <summary>
/// Every folder and file name of the framework. Bundles and records are named on the device
/// and on the content server by the decimal name hash of their name followed by ".ab".
/// Values read from the player are cached per player, so a new player (a test, a restart)
/// never sees another player's folders.
/// </summary>
public static class AssetPath
{
    public const string ASSETBUNDLE_SUFFIX = ".ab";
    public const string ASSETBUNDLE_DEVICE_FOLDER = "res";
    public const string UPDATE_TIP_FILENAME = "update_tip.json";
    public const string VERSION_INAPP_FILENAME = "version.txt";
    public const string MANIFEST_FILE = "manifest";
    public const string PACKAGE_MANIFEST_FILE = "package";
    public const string PACKAGE_VERSION_FILE = "package.version";
    public const string BIG_FILE = "halcyrion.big";
    public const string BIG_FILE_MANIFEST = "halcyrion.big.manifest";

    private const string EditorOnlyMessage = "这个接口只有在Editor下有效果!";

    private static Player? _cachedFor;
    private static string? mDirectorySeparatorChar;
    private static string? mPersistentDataPath;
    private static string? m_sdExternalPath;
    private static string? mRelativeWWW;
    private static string? mDownLoadFolder;

    /// <summary>Editor-side provider of editor paths; never set in a player.</summary>
    public static AssetPathEditorAPI? editorApi;

    /// <summary>The player's data folder.</summary>
    public static string AssetDir => Player.Current.Application.DataPath;

    /// <summary>The full path of the player's data folder.</summary>
    public static string ApplicationDataFullPath => Path.GetFullPath(AssetDir).Replace('\\', '/');

    public static string DirectorySeparatorChar
    {
        get
        {
            SyncCache();
            if (string.IsNullOrEmpty(mDirectorySeparatorChar))
            {
                // The desktop player stands for the Windows and macOS players, which use "/".
                var platform = Player.Current.Platform;
                mDirectorySeparatorChar = platform is PlatformKind.Editor or PlatformKind.Desktop
                    ? "/"
                    : Path.DirectorySeparatorChar.ToString();
            }

            return mDirectorySeparatorChar;
        }
    }

    public static string persistentDataPath
    {
        get
        {
            SyncCache();
            if (string.IsNullOrEmpty(mPersistentDataPath))
            {
                var player = Player.Current;
                mPersistentDataPath = player.Platform == PlatformKind.Desktop && OperatingSystem.IsWindows()
                    ? Path.GetDirectoryName(player.Application.DataPath)!.Replace('\\', '/') + "/rawData"
                    : player.Application.PersistentDataPath;
            }

            return mPersistentDataPath;
        }
    }

    /// <summary>The download folder, ending with a separator.</summary>
    public static string DownloadAssetBundlesPath
    {
        get
        {
            SyncCache();
            if (string.IsNullOrEmpty(mDownLoadFolder))
            {
                mDownLoadFolder = persistentDataPath + DirectorySeparatorChar + ASSETBUNDLE_DEVICE_FOLDER + DirectorySeparatorChar;
            }

            return mDownLoadFolder;
        }
    }

    /// <summary>The folder of a downloaded application package, created when missing.</summary>
    public static string SDExternalPath
    {
        get
        {
            SyncCache();
            if (string.IsNullOrEmpty(m_sdExternalPath))
            {
                m_sdExternalPath = Player.Current.Application.PersistentDataPath + DirectorySeparatorChar + "kvq" + DirectorySeparatorChar;
            }

            Directory.CreateDirectory(m_sdExternalPath);
            return m_sdExternalPath;
        }
    }

    /// <summary>The data folder's path up to and including its last "/".</summary>
    public static string ProjectRoot
    {
        get
        {
            var data = ApplicationDataFullPath;
            return data[..(data.LastIndexOf('/') + 1)];
        }
    }

    /// <summary>
    /// The path of the installed application package, as the current activity's application
    /// context reports it (its package resource path). Android only: elsewhere there is no activity to ask.
    /// </summary>
    public static string AndroidInstallFolder => Android.PackageResourcePath();

    /// <summary>The address from which the start-up reads the in-package application preference.</summary>
    public static string VersionInAppWWWPath => Player.Current.Platform == PlatformKind.Android
        ? "file://" + AndroidInstallFolder + "!assets/" + VERSION_INAPP_FILENAME
        : "file://" + Player.Current.Application.StreamingAssetsPath + "/" + VERSION_INAPP_FILENAME;

    public static string WWWRelativePath
    {
        get
        {
            SyncCache();
            if (string.IsNullOrEmpty(mRelativeWWW))
            {
                mRelativeWWW = Player.Current.IsEditor
                    ? Directory.GetCurrentDirectory().Replace("\\", "/")
                    : Player.Current.Application.StreamingAssetsPath;
            }

            return mRelativeWWW;
        }
    }

    public static string CachedAssetsPath => RequireEditorApi().CachedAssetsPath;

    public static string AssetbundlePath => RequireEditorApi().AssetbundlePath;

    public static string AssetBundleEditorDevicePath
    {
        get
        {
            var path = RequireEditorApi().AssetBundleEditorDevicePath;
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return path;
        }
    }

    /// <summary>The decimal name hash of a name followed by ".ab": how a bundle's file is named.</summary>
    public static string GetHashedFileName(string fileName) => HashText(Crc32.GetStringCRC32(fileName)) + ASSETBUNDLE_SUFFIX;

    public static string GetPathInDownLoaded(string fileName) => DownloadAssetBundlesPath + GetHashedFileName(fileName);

    public static string GetPathInDownLoaded(uint fileNameHash) => DownloadAssetBundlesPath + HashText(fileNameHash) + ASSETBUNDLE_SUFFIX;

    public static bool CheckFileInDownloaded(string fileName) => File.Exists(GetPathInDownLoaded(fileName));

    /// <summary>The in-package path of a bundle.</summary>
    public static string GetPathInAPP(string fileName) => InAppPath(GetHashedFileName(fileName));

    /// <summary>The in-package path of the bundle whose name hashes to <paramref name="fileNameHash"/>.</summary>
    public static string GetPathInAPP(uint fileNameHash) => InAppPath(HashText(fileNameHash) + ASSETBUNDLE_SUFFIX);

    private static string InAppPath(string name)
    {
        var player = Player.Current;
        var separator = DirectorySeparatorChar;
        switch (player.Platform)
        {
            case PlatformKind.Android:
                return player.Application.StreamingAssetsPath + separator + ASSETBUNDLE_DEVICE_FOLDER + separator + name;
            case PlatformKind.IOS:
                return player.Application.DataPath + separator + ASSETBUNDLE_DEVICE_FOLDER + separator + name;
            case PlatformKind.Desktop:
                // The desktop player ships its bundles like the others, in the streaming-assets
                // folder: answering a text that is no path would only fail later as a missing file.
                return player.Application.StreamingAssetsPath + separator + ASSETBUNDLE_DEVICE_FOLDER + separator + name;
            default:
                if (editorApi is not null)
                {
                    return AssetBundleEditorDevicePath + name;
                }

                return "没有找到相关平台" + player.Platform.ToString() + "的路径:" + name;
        }
    }

    /// <summary>The path of a bundle relative to the streaming-assets folder.</summary>
    public static string GetPathInAndroidAssetManager(string fileName) =>
        ASSETBUNDLE_DEVICE_FOLDER + DirectorySeparatorChar + GetHashedFileName(fileName);

    public static string GetBuildTargetPlatform()
    {
        if (editorApi is not null)
        {
            return editorApi.Platform;
        }

        return Player.Current.Platform switch
        {
            PlatformKind.Desktop or PlatformKind.Editor => AssetPreference.PLATFORM_STANDARD,
            PlatformKind.IOS => AssetPreference.PLATFORM_IOS,
            PlatformKind.Android => AssetPreference.PLATFORM_ANDROID,
            _ => string.Empty,
        };
    }

    private static string HashText(uint hash) => hash.ToString(CultureInfo.InvariantCulture);

    private static AssetPathEditorAPI RequireEditorApi() =>
        editorApi ?? throw new InvalidOperationException(EditorOnlyMessage);

    private static void SyncCache()
    {
        var player = Player.Current;
        if (ReferenceEquals(player, _cachedFor))
        {
            return;
        }

        _cachedFor = player;
        mDirectorySeparatorChar = null;
        mPersistentDataPath = null;
        m_sdExternalPath = null;
        mRelativeWWW = null;
        mDownLoadFolder = null;
    }
}
