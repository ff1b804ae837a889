/*
 * Tests how SDKManager.Init starts the SDK: the dispatcher first, then one attempt, with pauses
 * between retries after failures. NoSdk uses answers that come inside the call, partly through
 * RecordingSdk, while OnAndroid uses scripted answers from the simulated SDK. Attempts are counted
 * by the log line in Attempt, so that text must match what SDKManager writes. Tests that expect
 * nothing more to happen run extra frames before counting.
 */
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Reactive;
using Halcyrion.Update;
using Answer = Halcyrion.Testing.SimulatedPublisherSdk.Answer;

namespace Halcyrion.Tests.sdk;

public sealed class SDKManagerTests
{
    /// <summary>
    /// Compared as a whole line, not as a part of one.
    /// </summary>
    private const string Attempt = "HalcySDK.GetInstance().Init";

    public sealed class NoSdk : SdkTestBase
    {
        [Fact]
        public void Init_StartsTheDispatcherThenTheSdk_OnceOnly_SeeingTheNoSdkSuccessBeforeItReturns()
        {
            var sdk = new RecordingSdk();
            HalcySDK.SetInstance(sdk);
            // Makes sure the test starts without a dispatcher; otherwise "dispatcher running"
            // below would prove nothing.
            Assert.False(MainThreadDispatcher.IsInitialized);

            SDKManager.Init();
            // No frame has run, so the success must have arrived within Init itself.
            Assert.True(sdk.Succeeded);
            SDKManager.Init();
            Player.RunFrames(3);
            // Repeated both right after the first start and some frames later, since either could
            // set off a second one.
            SDKManager.Init();

            // One entry shows that the SDK was started once and that the dispatcher was already up
            // at that moment.
            Assert.Equal(new[] { "init, dispatcher running" }, sdk.Heard);
            Assert.Single(LogTexts, static t => t == Attempt);
            Assert.Single(LogTexts, static t => t == "[HalcySDK-Base] init");
        }

        [Fact]
        public void Success_SetsTheUpdateControllersFlag_WithoutLookingItUp()
        {
            // The flag is static, so this confirms that it was not left set before Init gets to
            // raise it.
            Assert.False(UpdateController.isSDKInit);

            SDKManager.Init();

            Assert.True(UpdateController.isSDKInit);
            Assert.DoesNotContain(LogTexts, static t => t.Contains("isSDKInit not found", StringComparison.Ordinal));
        }

        [Fact]
        public void FailuresAnsweredInsideTheCall_AreRetriedAfterAPause_NotFromWithinIt()
        {
            var sdk = new RecordingSdk { FailuresFirst = 3 };
            HalcySDK.SetInstance(sdk);
            var attempts = new List<double>();
            void OnLog(string text, string stackTrace, LogLevel level)
            {
                if (text == Attempt)
                {
                    // Unscaled time does not follow the game's time scale, so the gaps measured
                    // below are independent of it.
                    attempts.Add(Player.Time.UnscaledTime);
                }
            }

            EngineLog.LogReceived += OnLog;
            try
            {
                SDKManager.Init();
                // The first failure has already been answered by now, yet no second attempt has
                // been made: the retry waits for later frames.
                Assert.Single(attempts);
                Assert.True(Player.RunUntil(() => sdk.Succeeded, FrameCap));
                // Room for an unwanted fifth attempt after the success.
                Player.RunFrames(300);
            }
            finally
            {
                // The event is static and would otherwise keep calling this handler in later
                // tests.
                EngineLog.LogReceived -= OnLog;
            }

            Assert.Equal(4, attempts.Count);
            // Pairs each attempt with the next one, so four attempts give three gaps, and each
            // must last at least RetryPause.
            Assert.All(attempts.Zip(attempts.Skip(1)), static pair => Assert.True(pair.Second - pair.First >= SDKManager.RetryPause.TotalSeconds));
            // A retry made from inside the error callback would enter Init again before it had
            // returned and raise this to 2.
            Assert.Equal(1, sdk.MaxDepth);
        }
    }

    public sealed class OnAndroid : SdkTestBase
    {
        public OnAndroid()
            : base(PlatformKind.Android)
        {
        }

        [Fact]
        public void Init_WhileTheFirstStartIsWaiting_DoesNothing()
        {
            HalcySDKInit.Init();
            // The SDK takes the call but does not answer, which leaves the first start pending for
            // the rest of the test.
            Sdk!.Script("initSDK", Answer.Never);

            SDKManager.Init();
            RunAnsweredFrames(10);
            SDKManager.Init();
            RunAnsweredFrames(10);

            Assert.Single(Sdk.Calls, static c => c.Method == "initSDK");
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void ThreeFailures_ThenSuccess_StartTheSdkFourTimes_ThenStop(bool answerInsideCall)
        {
            HalcySDKInit.Init();
            // Set from the row, so the retry count is checked both for answers that arrive before
            // initSDK returns and for later ones.
            Sdk!.AnswerInsideCall = answerInsideCall;
            Sdk.Script("initSDK", Answer.Failure, Answer.Failure, Answer.Failure, Answer.Success);

            SDKManager.Init();
            RunUntilAnswered(() => LogTexts.Contains("GameInitCallBack -> initSuccess"));
            RunAnsweredFrames(300);

            Assert.Equal(4, LogTexts.Count(static t => t == Attempt));
            // Each of the four attempts makes the pair initSDK, onCreate, which gives eight calls;
            // a failed attempt does not skip onCreate.
            Assert.Equal(new[] { "initSDK", "onCreate", "initSDK", "onCreate", "initSDK", "onCreate", "initSDK", "onCreate" }, Sdk.Calls.Select(static c => c.Method));
        }

        [Fact]
        public void MissingSdk_IsReported_AndTheNoSdkSignInIsNotStarted()
        {
            // The simulated SDK has to be gone before HalcySDKInit runs, because creating the
            // bridge is what fails with ClassNotFoundException.
            Sdk!.Dispose();
            Halcyrion.Engine.Android.JavaBridge.Reset();

            HalcySDKInit.Init();
            SDKManager.Init();
            RunAnsweredFrames(300);

            Assert.IsType<HalcySDKBase>(HalcySDK.GetInstance());
            Assert.Contains(Log, static l => l.Level == LogLevel.Error && l.Text.StartsWith("[HalcySDKInit] HalcySDKAndroid could not be created: java.lang.ClassNotFoundException", StringComparison.Ordinal));
            Assert.Contains(Log, static l => l.Level == LogLevel.Error && l.Text.StartsWith("[SDKManager] the publisher SDK is missing", StringComparison.Ordinal));
            // The holder still has the HalcySDKBase object, but SDKManager must not start it on
            // Android, where it would pass for a working SDK.
            Assert.DoesNotContain("[HalcySDK-Base] init", LogTexts);
            // A missing SDK is reported and not retried: the count is still one after 300 frames.
            Assert.Single(LogTexts, static t => t == Attempt);
        }
    }

    /// <summary>An SDK object that answers inside the call, first with failures, and notes what it saw.</summary>
    private sealed class RecordingSdk : HalcySDKBase
    {
        /// <summary>
        /// Number of Init calls currently running on this object; above 1 means that one was made
        /// from inside another.
        /// </summary>
        private int _depth;

        public int FailuresFirst { get; init; }

        public List<string> Heard { get; } = new();

        public int MaxDepth { get; private set; }

        public bool Succeeded { get; private set; }

        public override void Init(Action onSucess, Action? onError)
        {
            Heard.Add(MainThreadDispatcher.IsInitialized ? "init, dispatcher running" : "init, no dispatcher");
            MaxDepth = Math.Max(MaxDepth, ++_depth);
            try
            {
                // Heard already includes this call, so with FailuresFirst = 3 the calls 1 to 3
                // fail and the fourth succeeds. With the default of 0 the first call succeeds.
                if (Heard.Count <= FailuresFirst)
                {
                    onError!();
                }
                else
                {
                    // The base class supplies the real success and its log line; the wrapper notes
                    // the success before passing it on to the caller.
                    base.Init(() =>
                    {
                        Succeeded = true;
                        onSucess();
                    }, onError);
                }
            }
            finally
            {
                // In a finally block so that a callback that throws does not leave the depth too
                // high for the next call.
                _depth--;
            }
        }
    }
}
