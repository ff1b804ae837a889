using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Update;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

public sealed partial class Updater
{
    /// <summary>
    /// Decides what this run must do and answers <paramref name="callback"/> once with a state
    /// and a result code: reads the records shipped in the package and the download folder, then
    /// runs the remote part on <see cref="UpdaterMono.Instance"/>. An in-package version record
    /// that cannot be read fails here, before anything is answered.
    /// </summary>
    public void Check(Action<State, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ResetForCheck();
        var loader = Service.Get<LoaderService>()!;
        appVer = loader.GetPackageVersionInApp();
        appPreference = AppPreference.runtime;
        appPackageManifest = loader.GetPackageManifestInApp();
        AssetManager.packageManifest = appPackageManifest;
        AssetManager.appPackageManifest = appPackageManifest;
        if (appVer is null || appPreference is null || appPackageManifest is null)
        {
            AssetLogger.LogError(
                "app default setting not ok,please check the app. appVersion=" + Found(appVer) + ",appPreference=" + Found(appPreference)
                + ",appPackageManifest=" + Found(appPackageManifest),
                "Net");
            callback(State.ERROR, 0);
            return;
        }

        if (!string.IsNullOrEmpty(appPreference.server))
        {
            Settings.SetString(UpdaterKeys.LoginServer, appPreference.server);
            AssetLogger.Log("获取到APP里面默认设置的服务器 " + appPreference.server, "Net");
        }

        AssetLogger.Log("get app version =" + appVer.ToJson(false), "Net");
        localVer = ReadDownloadedVersion(loader);
        if (localVer is not null)
        {
            AssetLogger.Log("YES man you get download version =" + localVer.ToJson(false), "Net");
        }
        else
        {
            AssetLogger.LogWarning("NO local package version founded.本地没有下载过任何资源包信息", "Net");
        }

        localPackageManifest = loader.GetPackageManifestInDownload();
        if (localPackageManifest is not null)
        {
            AssetManager.packageManifest = localPackageManifest;
            AssetLogger.LogWarning("YES man your still have something in download package manifest. AssetManager use the local PackageManifest!", "Net");
        }

        RefreshFullVersion();
        UpdaterMono.Instance.StartRoutine(IECheck(callback));
    }

    /// <summary>
    /// "APP_FULL_VERSION": the preference's version without its last part, then the revision of
    /// the downloaded version record, else of the in-package one, else "0".
    /// </summary>
    internal void RefreshFullVersion()
    {
        var version = appPreference?.version ?? string.Empty;
        var last = version.LastIndexOf('.');
        var head = last >= 0 ? version[..last] : version;
        Settings.SetString(UpdaterKeys.AppFullVersion, head + "." + (localVer?.svnVer ?? appVer?.svnVer ?? "0"));
    }

    private static Engine.Storage.Preferences Settings => Player.Current.Preferences;

    private static string Found(object? record) => record is null ? "False" : "True";

    private void ResetForCheck()
    {
        serverVer = null;
        appPackageManifest = null;
        appPreference = null;
        webPreference = null;
        appVer = null;
        localVer = null;
        localPackageManifest = null;
        serverPackageManifest = null;
        xiazaidizhi = string.Empty;
        app = string.Empty;
        appSize = 0;
        isRVAPP = false;
        Settings.SetString(UpdaterKeys.LoginServer, string.Empty);
        if (!Service.IsSet<LoaderService>())
        {
            Service.Set(new LoaderService());
        }
    }

    /// <summary>
    /// The downloaded version record; one that cannot be read counts as absent, so a record left
    /// broken on disk makes the next check fetch everything again rather than fail at every launch.
    /// </summary>
    private static PackageVersion? ReadDownloadedVersion(LoaderService loader)
    {
        try
        {
            return loader.GetPackageVersionInDownload();
        }
        catch (Exception exception) when (exception is EndOfStreamException or IOException or InvalidDataException or FormatException or ArgumentException)
        {
            AssetLogger.LogWarning("the downloaded package version cannot be read and counts as absent: " + exception.Message, "Net");
            return null;
        }
    }
}
