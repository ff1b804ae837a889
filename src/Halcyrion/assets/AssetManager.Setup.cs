/*
 * Sets up a new manager and reads its manifests. Init runs once per manager, inside the lock of
 * Instance, and an exception from it makes Instance destroy the scene object and rethrow. It
 * registers the services first, because reading the manifest and loading the common bundle both go
 * through LoaderService. The manifest is then published as a service, which is where the unload
 * passes look for the bundle records.
 */
using System.Diagnostics;
using System.Globalization;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    private const string CommonBundleName = "comm.ab";

    /// <summary>The asset manifest in force, read on first use; while it cannot be read, every read tries again.</summary>
    public AssetManifest? manifest
    {
        get
        {
            if (_manifest is null)
            {
                _manifest = ReadManifest(Loader().GetAssetManifestLoader(), "load manifest cost ");
            }

            return _manifest;
        }
    }

    // The framework itself never reads the package's own manifest: the streamed-in-app question
    // reaches a manager only when the game registers one as a service.
    private AssetManifest? localManifest
    {
        get
        {
            if (_manifest_app is null)
            {
                _manifest_app = ReadManifest(Loader().GetAssetManifestLoaderInApp(), "load manifest inside app cost ");
            }

            return _manifest_app;
        }
    }

    /// <summary>
    /// The cast gives null both when the loader returns nothing and when it returns another type;
    /// the cost is logged either way.
    /// </summary>
    private static AssetManifest? ReadManifest(ILoader loader, string costText)
    {
        var watch = Stopwatch.StartNew();
        var read = loader.Load(string.Empty) as AssetManifest;
        AssetLogger.Log(LogColor.Grey, costText + Seconds(watch) + "s", "asset");
        return read;
    }

    /// <summary>
    /// Three decimals with a dot in every locale: 1.2344 seconds gives "1.234".
    /// </summary>
    private static string Seconds(Stopwatch watch) => watch.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture);

    private static LoaderService Loader() =>
        Service.Get<LoaderService>() ?? throw new InvalidOperationException("The asset manager loads through the LoaderService service, and none is registered.");

    private void Init()
    {
        LogAssetManager();
        if (!Service.IsSet<LoaderService>())
        {
            Service.Set(new LoaderService());
        }

        if (!Service.IsSet<AssetBundleCollectorService>())
        {
            Service.Set(new AssetBundleCollectorService());
        }

        // A manifest service that is already registered is kept, and the test then stops before
        // reading one here. If the read gives null nothing is registered, and the unload passes
        // find no records to walk.
        if (!Service.IsSet<AssetManifest>() && manifest is { } read)
        {
            Service.Set(read);
        }

        Android.Init();
        StartCollectionTimer();
        LoadCommAb();
        InitMemoryLevel();
        PLDebuger.RegisterCommand("mmm", _ => MemoryAnswer(), "检查设备可用内存");
    }

    private static void LogAssetManager() =>
        AssetLogger.Log(LogColor.Grey, "[AssetManager Setting] isEditorAndNotSimulate : " + AssetPreference.isEditorAndNotSimulate, "asset");

    private void LoadCommAb()
    {
        var read = manifest;
        if (read is null)
        {
            return;
        }

        var comm = read.FindBundle(CommonBundleName);
        // Null means the name is not in the key table, or that the table or record could not be
        // read.
        if (comm is null)
        {
            AssetLogger.LogWarning("this app dont exist comm.ab ,it's ok if you dont need this.", "asset");
            return;
        }

        var watch = Stopwatch.StartNew();
        LoadBundle(read, comm);
        AssetLogger.Log(LogColor.Grey, "load comm.ab cost " + Seconds(watch) + "s", "asset");
    }

    /// <summary>Loads a bundle that is not loaded with its dependencies at once, granting all of them the grace.</summary>
    private static void LoadBundle(AssetManifest read, Bundle bundle)
    {
        // Returning here also keeps a loaded bundle and its dependencies from being granted the
        // grace again.
        if (bundle.isLoaded)
        {
            return;
        }

        // Dependencies come first and the bundle last, the order the synchronous load receives.
        var list = read.FindDependenceBundles(bundle);
        Extension.ResetFirstTimeLoaded(list);
        Loader().LoadBundlesSync(list);
    }
}
