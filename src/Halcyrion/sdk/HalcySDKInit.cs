using Halcyrion.Engine;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Core;

/// <summary>
/// The start hook of the Android player: called once at start, before the first scene loads,
/// it puts the publisher's bridge into <see cref="HalcySDK"/>. Elsewhere it leaves the no-SDK
/// object in place.
/// </summary>
public static class HalcySDKInit
{
    /// <summary>Why the bridge could not be made on an Android player; none when it was, or was not tried.</summary>
    internal static Exception? Failure { get; set; }

    public static void Init()
    {
        if (Player.Current.Platform != PlatformKind.Android)
        {
            return;
        }

        try
        {
            HalcySDK.SetInstance(new HalcySDKAndroid());
            Failure = null;
            EngineLog.Info("new HalcySDKAndroid");
        }
        catch (Exception exception)
        {
            // The no-SDK object stays in the holder, but an Android player without its SDK must
            // not sign in through the no-SDK panel: the start-up reads this and reports the error.
            Failure = exception;
            EngineLog.Error("[HalcySDKInit] HalcySDKAndroid could not be created: " + exception.Message);
        }
    }
}
