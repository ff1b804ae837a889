namespace Halcyrion.Update;

public sealed partial class UpdateController
{
    /// <summary>A failed check in a release build: the retry popup says whether the device is offline or the server at fault.</summary>
    private void OfferRetryAfterFailedCheck(string code) =>
        updater!.CheckNetworkIsReady(online => PopUpRetry((online ? tipContent.DOWNLOAD_SERVER_VERSION_ERROR : tipContent.NETWORK_NOT_OK) + ":" + code));

    private void OfferRetryAfterFailedUpdate() =>
        updater!.CheckNetworkIsReady(online => PopUpRetry(online ? tipContent.DOWNLOAD_ERROR : tipContent.NETWORK_NOT_OK));
}
