// sdk/: the bridge to the publisher's SDK: the SDK object, its Android bridge, the no-SDK sign-in panel, start-up.
// May use: the engine, foundation/ and assets/; of update/ only UpdateController.isSDKInit.

namespace Halcyrion.Core;

/// <summary>
/// Holds the one SDK object that the game, the SDK start-up and the update check all reach.
/// It is the no-SDK object until the Android start hook puts the publisher's bridge in its place.
/// </summary>
public static class HalcySDK
{
    private static HalcySDKBase sdk = new();

    public static HalcySDKBase GetInstance() => sdk;

    public static void SetInstance(HalcySDKBase sdk)
    {
        HalcySDK.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }
}
