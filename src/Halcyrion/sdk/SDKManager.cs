using System.Reactive.Concurrency;
using Halcyrion.Engine;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Core;

/// <summary>
/// Starts the publisher's SDK once for the hot update. The update controller knows this class
/// only by the names "SDKManager" and "Init" and calls <see cref="Init"/> every frame until the
/// SDK is ready; a success answer sets <see cref="Halcyrion.Update.UpdateController.isSDKInit"/>, a failure answer
/// starts the SDK again after a pause. Main thread only.
/// </summary>
public static class SDKManager
{
    // Long enough that a failing SDK is not hammered, short against the update screen's 60-second
    // wait; on unscaled time, so a paused game still retries.
    internal static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(2);

    private static readonly Action Success = SetSDKInit;
    private static readonly Action Retry = RetryAfterPause;
    public static bool inited;

    public static void Init()
    {
        if (inited)
        {
            return;
        }

        inited = true;

        // The Android bridge posts every SDK answer through the dispatcher; it must exist, made on
        // the main thread, before the SDK can answer.
        MainThreadDispatcher.Initialize();
        Start();
    }

    /// <summary>Lets the next <see cref="Init"/> act again, as in a new process.</summary>
    internal static void ResetForTests() => inited = false;

    private static void Start()
    {
        EngineLog.Info("HalcySDK.GetInstance().Init");
        if (HalcySDKInit.Failure is { } failure)
        {
            // The holder still has the no-SDK object, whose start-up would succeed and whose panel
            // would sign in without the publisher. Nothing a retry does can make the bridge, so
            // the SDK stays not ready and the update screen ends its wait with the SDK error.
            EngineLog.Error("[SDKManager] the publisher SDK is missing: " + failure.Message);
            return;
        }

        HalcySDK.GetInstance().Init(Success, Retry);
    }

    // Always deferred: an SDK that answers its failure inside the call would otherwise start
    // itself again from within that call, without end.
    private static void RetryAfterPause() => PlayerScheduler.MainThreadIgnoreTimeScale.Schedule(RetryPause, Start);

    // The one arrow from this module up to the update module: the update controller reaches this
    // class only by name, and this sets the flag that ends its SDK wait.
    private static void SetSDKInit() => Halcyrion.Update.UpdateController.isSDKInit = true;
}
