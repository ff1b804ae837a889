/*
 * Runs the remote half of the update check as a coroutine that `Check` starts after it has filled
 * `appPreference` and the local records. It obtains a web configuration, lets `DecideVersions` end
 * the run early or let it go on, publishes the content-server addresses, then fetches the server's
 * version record. Each ending calls the callback once with a state and a numeric code, then stops.
 * Results stay in shared fields such as `webPreference`, `app`, `appSize` and `serverVer`, which
 * later update steps read.
 */
using System.Collections;
using System.Globalization;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.Update;

public sealed partial class Updater
{
    private const string DeleteDownloadsMark = "删掉下载目录";

    /// <summary>The remote part of the check: review, web configuration, version decisions, the server's version record.</summary>
    private IEnumerator IECheck(Action<State, int> callback)
    {
        var preference = appPreference!;
        if (UpdateController.isForceRV)
        {
            // With `webPreference` still null, this branch skips every request: the addresses
            // published below come from `appPreference.cdn`, and the run ends with PASS, 7.
            isRVAPP = true;
            LoaderService.is_rv_no_stream = true;
            Settings.SetString(UpdaterKeys.LoginServer, UpdateController.RVS ?? string.Empty);
            DeleteDownloadFolder();
        }
        else if (!string.IsNullOrEmpty(preference.web) || !string.IsNullOrEmpty(preference.cdn))
        {
            // An open review window supplies the configuration itself, so nothing is downloaded
            // for it.
            webPreference = ReviewWindow();
            if (webPreference is null)
            {
                string? error = null;
                // The attempt number picks the address, so attempts 1 to 3 can reach the
                // alternates. Only the last attempt's error is reported.
                for (var i = 0; i < repeatDownloadTime; i++)
                {
                    webPreference = null;
                    var address = WebConfigurationAddress(i);
                    AssetLogger.Log("web获取信息地址=" + address, "Net");
                    using var fetch = StartFetch(address);
                    while (!fetch.Poll())
                    {
                        yield return null;
                    }

                    // The body is read only when the request had no error. An empty body also
                    // gives a null error, which ends the loop with `webPreference` still null.
                    error = fetch.RequestError ?? ReadWebPreference(fetch.Body!);
                    if (error is null)
                    {
                        break;
                    }
                }

                if (error is not null)
                {
                    AssetLogger.LogException("获取web配置的信息出错:" + error, "Net");
                    callback(State.ERROR, 1);
                    yield break;
                }
            }

            if (webPreference is not null)
            {
                var decision = DecideVersions(preference, webPreference);
                // The size must be known before the callback, because `DoAppInstallNew` checks the
                // downloaded package against `appSize`.
                if (decision.NeedsPackageSize)
                {
                    var sizeStep = new YieldGetDownloadSize(webPreference.app);
                    yield return sizeStep;
                    appSize = sizeStep.size;
                }

                // No code means the check goes on. Code 5 answers NEWAPP_TIP, 6 answers NEWAPP,
                // and any other, say 3, answers ERROR with 3.
                if (decision.Code is { } code)
                {
                    if (code == 6)
                    {
                        app = webPreference.app;
                        AssetLogger.LogWarning("需要更新APP:" + webPreference.ToJson(false) + " appSize=" + appSize.ToString(CultureInfo.InvariantCulture), "NET");
                        CopyAppAssetsToDownload();
                    }

                    callback(code is 5 or 6 ? (code == 5 ? State.NEWAPP_TIP : State.NEWAPP) : State.ERROR, code);
                    yield break;
                }
            }
        }

        // Must come before the PASS exit, since streamed bundles need these addresses even when
        // nothing is updated.
        SaveDownloadCDNUrl();
        if (isRVAPP || isNoUpdate)
        {
            callback(State.PASS, 7);
            yield break;
        }

        // Reached when the preference has neither web nor cdn address, or when the configuration
        // came back empty.
        if (webPreference is null)
        {
            AssetLogger.LogError("web preference下载出错，更新异常!\n" + PreferenceJson(preference), "Net");
            callback(State.ERROR, 8);
            yield break;
        }

        // A missing or rejected server address falls back to the packaged one.
        xiazaidizhi = ServerAddress(webPreference.cdn) ?? preference.cdn ?? string.Empty;
        if (xiazaidizhi.Length == 0)
        {
            AssetLogger.LogException(
                "想要获取serverVer但是cdn路径空了\nwebPreference=" + webPreference.ToJson(false) + "\nappPreference=" + PreferenceJson(preference), "Net");
            callback(State.ERROR, 10);
            yield break;
        }

        xiazaidizhi = WithSlash(xiazaidizhi);
        var second = ServerAddress(webPreference.cdn1);
        if (second is not null)
        {
            xiazaidizhi2 = WithSlash(second);
        }

        // With `webResVer` 12 the name is the checksum followed by "_12.ab", so each resource
        // version has its own file.
        var fileName = Crc32.GetStringCRC32(AssetPath.PACKAGE_VERSION_FILE).ToString(CultureInfo.InvariantCulture) + "_" + webResVer + ".ab";
        var fetched = false;
        for (var i = 0; i < repeatDownloadTime && !fetched; i++)
        {
            serverVer = null;
            var address = WithSlash(VerifiedDownload.Address(i, xiazaidizhi, second)) + fileName;
            AssetLogger.Log("下载cdn package version:" + address, "Net");
            using var fetch = StartFetch(address);
            while (!fetch.Poll())
            {
                yield return null;
            }

            // A body that arrives but cannot be decoded counts as a failed attempt and moves on to
            // the next address.
            fetched = fetch.Succeeded && ReadServerVersion(fetch.Body!);
        }

        if (!fetched || serverVer is null)
        {
            callback(State.ERROR, 9);
            yield break;
        }

        // Only a device without a readable downloaded version record is wiped, and only when the
        // configuration asks for it.
        if (localVer is null && webPreference.extension.Contains(DeleteDownloadsMark, StringComparison.Ordinal))
        {
            DeleteDownloadFolder();
        }

        AssetLogger.Log("get serverVer = " + serverVer.ToJson(false), "Net");
        callback(State.NeedUpdate, 11);
    }

    /// <summary>Parses a received configuration; answers the attempt's error, or none. An empty text is no error but no configuration.</summary>
    private string? ReadWebPreference(byte[] body)
    {
        var text = TextOf(body);
        if (text.Length == 0)
        {
            return null;
        }

        AssetLogger.Log("downloaded the web preference=\n" + text, "Net");
        // Parsing into a fresh object keeps a half-read configuration out of `webPreference` when
        // the text is malformed.
        var received = new WebPreference();
        try
        {
            received.FromJson(text);
        }
        catch (FormatException exception)
        {
            return exception.Message;
        }

        webPreference = received;
        Settings.SetString(UpdaterKeys.WebExtension, received.extension);
        return null;
    }
}
