using System.Globalization;

namespace Halcyrion.Update;

public sealed partial class UpdateController
{
    /// <summary>A newer application package: its size when known, a warning off Wi-Fi; the only button starts the package update.</summary>
    private void OfferNewApp()
    {
        var text = tipContent.NEW_APP;
        var size = updater!.GetNewAppSizeMB();
        if (size > 0f)
        {
            text += size.ToString(CultureInfo.InvariantCulture) + "mb";
        }

        if (Updater.netKind != Updater.NetKind.WIFI)
        {
            text += "\n" + tipContent.NOT_WIFI_WARNNING;
        }

        PopUpOneBtnTip(text, tipContent.BTN_CONFIM, StartAppUpdate);
    }

    private void StartAppUpdate() => updater!.DoAppInstallNew(ShowProgress, result =>
    {
        // CRCNotRight is never produced: it leaves the screen as it is.
        switch (result)
        {
            case Updater.InstallAPPResult.URLNotExist:
                PopUpRetry(tipContent.NEW_APP_ERROR_NO_URL);
                break;
            case Updater.InstallAPPResult.DownloadError:
                PopUpRetry(tipContent.DOWNLOAD_ERROR);
                break;
            case Updater.InstallAPPResult.Finished:
                PopUpQuit(tipContent.NEW_APP_OK);
                break;
        }
    });
}
