using System.Collections;
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Network;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Update;

public sealed partial class Updater
{
    private const float BytesPerMiB = 1048576f;
    private const float QuitDelay = 0.25f;
    private const float InstallRetryPause = 0.5f;
    private const float InstallRetryPauseLimit = 4f;
    private const string PackageSuffix = ".apk";

    /// <summary>
    /// Times the installer is asked to start before the update gives up with
    /// <see cref="InstallAPPResult.DownloadError"/>, whose popup offers a new run; at least 1.
    /// The pause after a refusal starts at half a second and doubles up to four.
    /// </summary>
    public static int installAttempts = 10;

    /// <summary>The new package's size in MiB, two decimals; 0 when the server did not report it.</summary>
    public float GetNewAppSizeMB()
    {
        if (appSize <= 0)
        {
            return 0f;
        }

        return float.TryParse((appSize / BytesPerMiB).ToString("F2", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
            ? size
            : 0f;
    }

    /// <summary>
    /// Updates the application: downloads the package at <see cref="app"/> with resume and starts
    /// the installer, or opens an address that is not a package file in the browser; the
    /// application quits after <see cref="InstallAPPResult.Finished"/>. <paramref name="onComplete"/>
    /// is called at most once, and never on platforms other than Android.
    /// </summary>
    public void DoAppInstallNew(Action<float, string>? onUpdateProcess, Action<InstallAPPResult>? onComplete) =>
        UpdaterMono.Instance.StartRoutine(IEDoUpdateAPP(onUpdateProcess, onComplete));

    /// <summary>
    /// The downloaded package's file name: product name + "_" + the configuration's version with
    /// its dots as underscores + ".apk". Both come from outside the code (the version from the
    /// server), so every character a file system would read as a separator or refuse becomes "_".
    /// </summary>
    internal string AppFileName()
    {
        var version = webPreference?.version.Replace(".", "_", StringComparison.Ordinal) ?? string.Empty;
        return SafeFileName(Player.Current.Application.ProductName + "_" + version) + PackageSuffix;
    }

    private static string SafeFileName(string name) =>
        string.Create(name.Length, name, static (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                var c = source[i];
                span[i] = char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : c;
            }
        });

    // A refused package must not be resumed by the next run: its bytes and its validator go.
    private static void DeletePackage(string path)
    {
        try
        {
            File.Delete(path);
            RangeValidator.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            AssetLogger.LogError("cannot delete the refused package " + path + ": " + exception.Message, "Net");
        }
    }

    private IEnumerator IEDoUpdateAPP(Action<float, string>? onUpdateProcess, Action<InstallAPPResult>? onComplete)
    {
        var answered = false;
        void Complete(InstallAPPResult result)
        {
            if (!answered)
            {
                answered = true;
                onComplete?.Invoke(result);
            }
        }

        if (string.IsNullOrEmpty(app))
        {
            Complete(InstallAPPResult.URLNotExist);
            yield break;
        }

        if (Player.Current.Platform != PlatformKind.Android)
        {
            yield break;
        }

        // The address comes from the server: only a web address may be fetched or handed to the
        // browser, never a local file or another scheme's handler.
        if (!NetworkAccess.IsWebAddress(app, out _))
        {
            AssetLogger.LogError("app address is not an http or https address: " + app, "Net");
            Complete(InstallAPPResult.URLNotExist);
            yield break;
        }

        if (!app.EndsWith(PackageSuffix, StringComparison.OrdinalIgnoreCase))
        {
            Player.Current.Network.OpenURL(app);
            Complete(InstallAPPResult.Finished);
            yield return new WaitSeconds(QuitDelay);
            Player.Current.Quit();
            yield break;
        }

        var step = new YieldDownloadApp(app, AppFileName(), appSize) { actUpdate = onUpdateProcess };
        step.StartDownload();
        yield return step;
        if (step.error.Length != 0)
        {
            Complete(InstallAPPResult.DownloadError);
            yield break;
        }

        var check = new PackageCheck(step.localPath, appSize, webPreference?.appSha256);
        yield return check;
        if (check.Fault is { } fault)
        {
            AssetLogger.LogError("下载的apk不对，已删除: " + fault, "Net");
            DeletePackage(step.localPath);
            Complete(InstallAPPResult.DownloadError);
            yield break;
        }

        AssetLogger.Log(LogColor.Green, "下载完apk，需要安装", "Net");
        Android.Init();
        var android = Service.Get<Android>()!;
        var pause = InstallRetryPause;
        for (var attempt = 1; ; attempt++)
        {
            if (android.InitAPK(step.localPath))
            {
                Complete(InstallAPPResult.Finished);
                yield return new WaitSeconds(QuitDelay);
                Player.Current.Quit();
                yield break;
            }

            if (attempt >= Math.Max(1, installAttempts))
            {
                AssetLogger.LogError("安装apk失败，尝试次数=" + attempt.ToString(CultureInfo.InvariantCulture) + " path=" + step.localPath, "Net");
                Complete(InstallAPPResult.DownloadError);
                yield break;
            }

            yield return new WaitSeconds(pause);
            pause = Math.Min(pause * 2f, InstallRetryPauseLimit);
        }
    }
}
