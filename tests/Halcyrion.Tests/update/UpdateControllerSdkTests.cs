/*
 * Checks the phase in which the update run waits for the publisher's SDK before it starts the
 * update check. The desktop tests install an SDK that answers only when told to, so they can place
 * its success just before or at the time limit, retry after it, or skip it. One test uses the real
 * base SDK, and the editor class covers the case where the start-up cannot be found. Both the SDK
 * holder and the flag that ends the wait are static, so the order matters: the SDK is installed
 * before the screen opens.
 */
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

public sealed class UpdateControllerSdkTests
{
    private const string CheckLine = "开始检查更新...";
    private const string SdkError = "SDK初始化不成功,请重启尝试(*^__^*)";

    // The run goes on past the SDK to its end: this test build's check fails and the game starts all the same.
    private const string EnterScene = "进入场景，加载中不费流量哦(*^__^*)";

    public sealed class OnDesktop : UpdateTestBase
    {
        private readonly LateSdk _sdk = new();
        private int _sdkInitCalls;

        public OnDesktop()
        {
            HalcySDK.SetInstance(_sdk);
            UpdateController.callSdkInit = () => _sdkInitCalls++;
            Player.Preferences.SetInt("APP_IS_RV", 0);
        }

        /// <summary>
        /// The limit excludes its last second: an answer in the frame that reaches 59 is in time,
        /// one at 60 is too late.
        /// </summary>
        [Theory]
        [InlineData(59, true)]
        [InlineData(60, false)]
        public void AnSdkReadyWithinSixtySeconds_LetsTheRunGoOn_OtherwiseItEndsWithTheSdkError(int seconds, bool goesOn)
        {
            PackApp(static p =>
            {
                Plain(p);
                p.channel = "demo";
            });
            var logic = MakeScreen();
            // The callback is handed over when the SDK is initialised, so its presence shows that
            // the run has begun to wait.
            RunUntil(() => _sdk.Success is not null);
            Assert.Equal("SDK初始化...", logic.lb_tip!.Text);
            Assert.True(Logged("Net", "等待SDK=demo初始化......"));

            // Frames of one second: the SDK answers in the frame that ends its given second.
            var started = Player.Time.Time;
            // The flag in the condition keeps the handler from answering again in later frames,
            // since the success call sets it.
            Player.Updating += () =>
            {
                if (Player.Time.Time - started >= seconds && !UpdateController.isSDKInit)
                {
                    _sdk.Success!();
                }
            };
            // Five frames more than the answer needs, so the run can show its end, either the
            // game's scene or the error popup.
            Player.RunFrames(seconds + 5, 1f);

            // True in both cases: an answer after the limit still sets the flag, though the run
            // has already ended with the error.
            Assert.True(UpdateController.isSDKInit);
            Assert.Equal(goesOn, Logged("Net", CheckLine));
            Assert.Equal(goesOn ? 1 : 0, _sdkInitCalls);
            Assert.Equal(!goesOn, Lines("Net").Any(static l => l.Type == MessageType.ERROR && l.Text == "timeout sdk init"));
            Assert.Equal(goesOn ? [] : new[] { SdkError }, Popups.Select(static p => Text(p, "lb_tip")));
            Assert.Equal(goesOn ? EnterScene : "SDK初始化...", logic.lb_tip.Text);
            Assert.Equal(1, _sdk.Inits);
        }

        [Fact]
        public void ARetryAfterASuccess_PassesTheSdkPhaseAtOnce_AndCallsTheHookAgain()
        {
            PackApp(static p =>
            {
                Plain(p);
                p.channel = "demo";
            });
            var controller = MakeScreen().SceneObject.GetComponent<UpdateController>()!;
            RunUntil(() => _sdk.Success is not null);
            _sdk.Success!();
            Player.RunFrames(2);
            Assert.Equal(1, _sdkInitCalls);

            // The flag is still set from the first run, so the second passes the wait without
            // initialising the SDK again: two hook calls, one initialisation.
            controller.DoUpdate();
            Player.RunFrames(2);

            Assert.Equal((2, 1), (_sdkInitCalls, _sdk.Inits));
        }

        [Fact]
        public void ChannelNone_SkipsTheSdk_ButStillCallsTheHook()
        {
            PackApp(Plain);
            var logic = MakeScreen();

            RunUntil(static () => Logged("Net", CheckLine));

            Assert.Equal((0, 1), (_sdk.Inits, _sdkInitCalls));
            Assert.Contains(Lines("Net"), static l => l.Type == MessageType.WARNING && l.Text == "没有SDK的需要初始化.");
            Assert.DoesNotContain(Lines("Net"), static l => l.Text.StartsWith("等待SDK=", StringComparison.Ordinal));
            // The flag stays false, so the run moved on because of its channel and not because
            // something reported success.
            Assert.False(UpdateController.isSDKInit);
            Assert.Equal(EnterScene, logic.lb_tip!.Text);
        }

        [Fact]
        public void TheRealSdkStartUp_InNoSdkMode_SetsTheFlagInItsFirstCall()
        {
            // Replaces the delayed SDK from the constructor, so nothing in the test gives the
            // answer; the start-up has to set the flag itself.
            HalcySDK.SetInstance(new HalcySDKBase());
            PackApp(static p =>
            {
                Plain(p);
                p.channel = "demo";
            });
            MakeScreen();

            RunUntil(static () => Logged("Net", CheckLine));

            Assert.True(UpdateController.isSDKInit);
            Assert.True(EngineLogged("HalcySDK.GetInstance().Init"));
            Assert.DoesNotContain(Log, static l => l.Text.Contains("isSDKInit not found", StringComparison.Ordinal));
        }

        /// <summary>
        /// A bare class name and a full name with its namespace find the same type, and platform
        /// types are found too. An unknown name gives null and an error line, not an exception.
        /// </summary>
        [Theory]
        [InlineData("SDKManager", typeof(SDKManager))]
        [InlineData("Halcyrion.Core.SDKManager", typeof(SDKManager))]
        [InlineData("System.Version", typeof(Version))]
        [InlineData("NoSuchManager", null)]
        public void FindType_LooksANameUpInEveryModule_AndSaysSoWhenNoneHasIt(string name, Type? expected)
        {
            var controller = MakeScreen().SceneObject.GetComponent<UpdateController>()!;

            Assert.Equal(expected, controller.FindType(name));
            Assert.Equal(expected is null, Lines("Net").Any(l => l.Type == MessageType.ERROR && l.Text == "Cant found right type in dlls,Type = " + name));
        }
    }

    public sealed class InTheEditor : UpdateTestBase
    {
        public InTheEditor()
            : base(PlatformKind.Editor)
        {
        }

        [Fact]
        public void TheSdkStartUpIsNeverFound_SoTheRunEndsWithTheSdkError_WithoutStartingAnSdk()
        {
            PackApp(static p =>
            {
                Plain(p);
                p.channel = "demo";
            });
            MakeScreen();

            RunUntil(() => Popups.Count > 0);
            // More frames after the popup give a second popup, a late SDK start or an update check
            // the chance to appear before they are ruled out.
            Player.RunFrames(10);

            var popup = Assert.Single(Popups);
            Assert.Equal((SdkError, "确定"), (Text(popup, "lb_tip"), Text(popup, "btn_confim/Text")));
            Assert.False(EngineLogged("HalcySDK.GetInstance().Init"));
            Assert.False(Logged("Net", CheckLine));
            ButtonOf(popup, "btn_confim").Click();
            Assert.True(Player.IsQuitting);
        }
    }

    /// <summary>An SDK that keeps its success answer for the test to give when it likes.</summary>
    private sealed class LateSdk : HalcySDKBase
    {
        /// <summary>
        /// Null until the run initialises the SDK, which the tests use as their signal; calling it
        /// earlier would fail.
        /// </summary>
        public Action? Success { get; private set; }

        public int Inits { get; private set; }

        /// <summary>
        /// The error callback is dropped and the base is not called, so this SDK can only succeed
        /// or stay silent, and silence is what lets the time limit run out.
        /// </summary>
        public override void Init(Action onSucess, Action? onError)
        {
            Inits++;
            Success = onSucess;
        }
    }
}
