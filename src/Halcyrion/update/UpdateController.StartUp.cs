using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

public sealed partial class UpdateController
{
    private const string LoginServerKey = "LOGIN_SERVER";
    private const string CodeVersionFile = "/code.dat";
    private const string OpenLogMarkerFile = "/kvq_open_log";

    /// <summary>The app package's streaming-assets folder as a request address: on Android as it stands, elsewhere as a "file://" address.</summary>
    public string GetStreamingAssetsPath()
    {
        var folder = Player.Application.StreamingAssetsPath;
        return Player.Platform == PlatformKind.Android ? folder : "file://" + folder;
    }

    /// <summary>Stores the preference's default log-in server as "LOGIN_SERVER"; the update check sets it again.</summary>
    public void RefreshAppServer()
    {
        if (appPreference?.server is { Length: > 0 } server)
        {
            Player.Preferences.SetString(LoginServerKey, server);
            AssetLogger.Log("[UpdateController]获取到APP里面默认设置的服务器 " + server, "Net");
        }
    }

    /// <summary>
    /// Leaves logging on when the preference asks for it, in the editor, or when the marker file
    /// "kvq_open_log" is in the persistent-data folder (so a release build on a tester's device
    /// can be made to log); otherwise switches the framework's and the engine's log off.
    /// </summary>
    public void InitDebuger()
    {
        if (string.Equals(appPreference?.log, "enable", StringComparison.OrdinalIgnoreCase)
            || Player.IsEditor
            || File.Exists(Player.Application.PersistentDataPath + OpenLogMarkerFile))
        {
            PLDebuger.Log("激活运行时log");
            return;
        }

        EngineLog.Info("运行时设置了屏蔽log输出");
        PLDebuger.EnableLog = false;
        EngineLog.Enabled = false;
    }

    /// <summary>
    /// Deletes the download folder with everything in it, writes <paramref name="content"/> as the
    /// whole text of <paramref name="newCodeVerPath"/> and calls the game's callback.
    /// </summary>
    public void DeleteAllDownloadFilesRefreshCode(string newCodeVerPath, string content)
    {
        ArgumentNullException.ThrowIfNull(newCodeVerPath);
        ArgumentNullException.ThrowIfNull(content);
        var folder = Path.Combine(Player.Application.PersistentDataPath, AssetPath.ASSETBUNDLE_DEVICE_FOLDER);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
            EngineLog.Info("删除res:" + folder);
        }
        else
        {
            EngineLog.Info("不存在res:" + folder);
        }

        AtomicFile.WriteAllBytes(newCodeVerPath, System.Text.Encoding.UTF8.GetBytes(content));
        try
        {
            deleteDownloadFilesWhenCodeChangeCallback?.Invoke();
        }
        catch
        {
            // The game's clean-up is its own business; the start-up goes on without a word.
        }
    }

    /// <summary>
    /// The code version of a dotted application version: its third part once the last part is
    /// cut off (1.2.37.5120 gives 37); none when that part is missing or not a whole number.
    /// </summary>
    internal static int? CodeVersionOf(string? version)
    {
        var last = version?.LastIndexOf('.') ?? -1;
        if (last < 0)
        {
            return null;
        }

        var parts = version![..last].Split('.');
        return parts.Length > 2 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? code : null;
    }

    private IEnumerator StartUp()
    {
        var tipPath = GetStreamingAssetsPath() + "/" + AssetPath.UPDATE_TIP_FILENAME;
        using (var request = WebRequest.Get(tipPath))
        {
            yield return request.Send();
            if (request.Error is not null)
            {
                EngineLog.Warning("加载不到tipJson文件:" + tipPath);
            }
            else
            {
                tipContent.Load(request.DownloadHandler?.Text);
            }
        }

        RequireLogic().InitCurrentTip(tipContent);

        var preferencePath = GetStreamingAssetsPath() + "/" + AssetPath.VERSION_INAPP_FILENAME;
        byte[]? blob;
        using (var request = WebRequest.Get(preferencePath))
        {
            yield return request.Send();
            if (request.Error is { } error)
            {
                EngineLog.Error(error);
                EngineLog.Error("加载不到appPreference文件:" + preferencePath);
                PopUpQuit(tipContent.APP_ERROR + "[no_ap_file]");
                yield break;
            }

            blob = request.DownloadHandler?.Data;
        }

        appPreference = ReadPreference(blob);
        if (appPreference is null)
        {
            PopUpQuit(tipContent.APP_ERROR);
            yield break;
        }

        AppPreference.runtime = appPreference;
        if (isDeleteDownloadFilesWhenCodeChange)
        {
            CheckCodeVersion();
        }

        InitDebuger();
        Halcyrion.Core.Android.Init();
        yield return null;

        ApplyEncryptionSwitches(appPreference);
        AssetLogger.Log("初始更新界面,优化Device显示性能,可能缩放分辨率", "Net");
        DeviceOptimizer.InitDeviceOptimized(DeviceOptimizer.Mode.Android);
        RefreshAppServer();
        yield return null;
        yield return null;
        yield return null;
        DoUpdate();
    }

    /// <summary>
    /// Decrypts and parses "version.txt"; none when it cannot be. The plain text holds the bundle
    /// password, so neither it nor the preference password is ever logged: a failure is reported
    /// by its kind only.
    /// </summary>
    private static AppPreference? ReadPreference(byte[]? blob)
    {
        if (blob is not { Length: > 0 })
        {
            EngineLog.Error("[UpdateController] the application preference is empty.");
            return null;
        }

        byte[]? plain;
        try
        {
            plain = AES.DecryptWithAes(blob, AES.GetKeyFromPassword(AppPreference.PasswordSetting));
        }
        catch (Exception exception) when (exception is CryptographicException or InvalidDataException or EndOfStreamException)
        {
            EngineLog.Error("[UpdateController] the application preference could not be decrypted (" + exception.GetType().Name + ").");
            return null;
        }

        return AppPreference.CreateFromBytes(plain);
    }

    private static void ApplyEncryptionSwitches(AppPreference preference)
    {
        if (!string.IsNullOrEmpty(preference.aes))
        {
            AssetLogger.Log("[加密]启动aes加密ab.", "asset");
            AssetPreference.ENCRYPT_AB_AES = true;
            AssetPreference.ENCRYPT_AB_AES_KEY = preference.aes;
        }

        if (!string.IsNullOrEmpty(preference.encryptappab))
        {
            AssetLogger.Log("[加密]启动app里面简单加密ab的功能.", "asset");
            AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = true;
        }

        if (AssetPreference.ENCRYPT_AB_SIMPLE)
        {
            AssetLogger.Log("[加密]使用ENCRYPT_AB_SIMPLE.", "asset");
        }
    }

    /// <summary>
    /// Compares the application's code version with "code.dat" of the persistent-data folder: a
    /// missing file is written, a different or unreadable one deletes the download folder, whose
    /// bundles were built for other code.
    /// </summary>
    private void CheckCodeVersion()
    {
        var path = Player.Application.PersistentDataPath + CodeVersionFile;
        var code = CodeVersionOf(appPreference!.version);
        var codeText = (code ?? 0).ToString(CultureInfo.InvariantCulture);
        if (!File.Exists(path))
        {
            if (code is not null)
            {
                AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(codeText));
            }

            return;
        }

        string? stored;
        try
        {
            stored = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            stored = null;
        }

        if (code is not null && int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var storedCode) && storedCode == code)
        {
            return;
        }

        DeleteAllDownloadFilesRefreshCode(path, codeText);
    }
}
