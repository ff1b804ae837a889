using System.Globalization;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Update;

public sealed partial class Updater
{
    /// <summary>
    /// Compares the configuration's version with the application's and handles the review
    /// build. Answers the code to end the check with (2 to 6), whether the package's size must be
    /// asked first, or no code when the check goes on.
    /// </summary>
    private VersionDecision DecideVersions(AppPreference preference, WebPreference web)
    {
        var parts = web.version.Split('.');

        // The fourth part names a file on the server: only a number may go into that address.
        if (parts.Length != 4 || !IsNumber(parts[3]))
        {
            AssetLogger.LogError("web preference 的版本号version配置不齐全 n.n.n.n", "Net");
            return new VersionDecision(2, false);
        }

        webResVer = parts[3];
        if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var codeWebVer))
        {
            AssetLogger.LogError("版本号 codeWebVer 获取校验出错,有非法字符 = " + web.version, "NET");
            return new VersionDecision(3, false);
        }

        var appVersion = preference.version ?? string.Empty;
        var last = appVersion.LastIndexOf('.');
        var appCode = last >= 0 ? appVersion[..last] : appVersion;
        var appParts = appCode.Split('.');
        if (appParts.Length < 3 || !int.TryParse(appParts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var codeAppVer))
        {
            AssetLogger.LogError("版本号 codeAppVer 获取校验出错,有非法字符 = " + appCode, "NET");
            return new VersionDecision(4, false);
        }

        AssetLogger.Log(
            "web app ver=" + codeWebVer.ToString(CultureInfo.InvariantCulture) + "  app ver=" + codeAppVer.ToString(CultureInfo.InvariantCulture), "Net");
        Settings.SetString(UpdaterKeys.WebFullVersion, web.version);
        if (web.server.Length > 0)
        {
            Settings.SetString(UpdaterKeys.LoginServer, web.server);
            AssetLogger.Log("获取到运营配置的服务器 " + web.server, "Net");
        }

        if (web.reviewVersion.Length > 0 || UpdateController.isForceRV)
        {
            if (web.reviewVersion == preference.version || UpdateController.isForceRV)
            {
                AssetLogger.LogWarning("检测到这个是调戏版本！", "NET");
                isRVAPP = true;
                if (web.reviewServer.Length > 0)
                {
                    Settings.SetString(UpdaterKeys.LoginServer, web.reviewServer);
                }
                else
                {
                    AssetLogger.LogError("这个是调戏版本，但是没有调戏服务器设置", "Net");
                }

                DeleteDownloadFolder();
            }
            else
            {
                isRVAPP = false;
            }
        }

        if (!isRVAPP && codeAppVer < codeWebVer)
        {
            var noUpdateChannel = NO_UPDATE_APP_CHANNEL.Any(c => string.Equals(c, preference.channel, StringComparison.OrdinalIgnoreCase));
            if (noUpdateChannel || ServerAddress(web.app) is null)
            {
                AssetLogger.LogWarning(PreferenceJson(preference) + "需要更新,但是不自动更新:" + web.ToJson(false), "NET");
                return new VersionDecision(5, false);
            }

            return new VersionDecision(6, web.app.EndsWith(".apk", StringComparison.OrdinalIgnoreCase));
        }

        AssetLogger.LogWarning(
            "AppVersion PASS，检查运营配置的codeVer一样\n" + PreferenceJson(preference) + "\n--------------------------------------------\n" + web.ToJson(false),
            "NET");
        return new VersionDecision(null, false);
    }

    private static bool IsNumber(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);

    /// <summary>The check's answer when it ends at the version decisions, and whether the package size is asked first.</summary>
    private readonly record struct VersionDecision(int? Code, bool NeedsPackageSize);
}
