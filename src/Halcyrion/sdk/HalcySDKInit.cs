using Halcyrion.Engine;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Core;

/// <summary>
/// The start hook of the Android player: the player runs it before its first scene loads, and
/// it acts once per process, putting the publisher's bridge into <see cref="HalcySDK"/>.
/// Elsewhere it leaves the no-SDK object in place.
/// </summary>
public static class HalcySDKInit
{
    /// <summary>Why the bridge could not be made on an Android player; none when it was, or was not tried.</summary>
    internal static Exception? Failure { get; set; }

    private static bool _ran;

    [StartHook]
    public static void Init()
    {
        // A second bridge would replace the one the game already signed in through.
        if (_ran)
        {
            return;
        }

        _ran = true;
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

    /// <summary>Lets the next <see cref="Init"/> act again, as in a new process.</summary>
    internal static void ResetForTests() => _ran = false;
}
