/*
 * Runs HalcySDKAndroid against a simulated publisher SDK that answers on a Java thread, and checks
 * that the game hears those answers on the main thread. A typical test scripts the answer, makes
 * the call, steps the player until the callback has run, and then compares the journal, the log
 * and what was heard. Stepping matters because callbacks are posted and need a frame to run. The
 * constructor creates the bridge first and then clears the journal, so the tests see their own
 * calls alone.
 */
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Android;
using Halcyrion.Engine.Platform;
using Answer = Halcyrion.Testing.SimulatedPublisherSdk.Answer;

namespace Halcyrion.Tests.sdk;

public sealed class HalcySDKAndroidTests : SdkTestBase
{
    private const string Entry = "com.qvd.integrate.QVDSDK.";

    private readonly HalcySDKAndroid _sdk;
    /// <summary>
    /// Callback results in order of arrival; Hear adds the thread to each entry.
    /// </summary>
    private readonly List<string> _heard = new();

    public HalcySDKAndroidTests()
        : base(PlatformKind.Android)
    {
        _sdk = new HalcySDKAndroid();
        JavaBridge.Journal.Clear();
    }

    [Fact]
    public void Constructor_ReadsTheCurrentActivity_AndEveryCallPassesIt()
    {
        // Cleared again so that index 0 below belongs to the constructor under test, not to the
        // bridge made for the fixture.
        JavaBridge.Journal.Clear();
        var sdk = new HalcySDKAndroid();
        sdk.Login((_, _) => { }, null);

        Assert.Equal("get com.halcyrion.player.HalcyrionPlayer.currentActivity", JavaBridge.Journal.Lines[0]);
        // Single also proves that reading the activity does not count as a call to the SDK. Same
        // compares references, so an equal but different activity object would fail.
        Assert.Same(Activity, Sdk!.Calls.Single().Arguments[0]);
    }

    [Fact]
    public void Answers_OfTheBridge()
    {
        Assert.Equal(1, _sdk.GetPlatformId());
        Assert.Equal(string.Empty, _sdk.ReviewSetting());
        // Null until a sign-in succeeds, whereas HalcySDKBase gives an empty string at this point.
        Assert.Null(_sdk.GetUsrID());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Login_CallsTheSdk_AndItsAnswerRunsOnTheMainThread_WithTheResultsIdAndToken(bool switchAccount)
    {
        var answers = new List<(string? UserId, string? Token, bool OnMain)>();
        // The thread is checked while the callback runs; asking after the wait would describe the
        // test's thread instead.
        void OnSuccess(string? id, string? token) => answers.Add((id, token, Player.IsMainThread));

        if (switchAccount)
        {
            _sdk.SwitchAccount(OnSuccess, null);
        }
        else
        {
            _sdk.Login(OnSuccess, null);
        }

        RunUntilAnswered(() => answers.Count == 1);

        // The two entry points differ in shape: login takes a string between the activity and the
        // proxy, switchAccount does not. Both answer through the same proxy type.
        var call = switchAccount
            ? Entry + "switchAccount(android.app.Activity, proxy com.qvd.integrate.callback.GameLoginCallBack)"
            : Entry + "login(android.app.Activity, \"\", proxy com.qvd.integrate.callback.GameLoginCallBack)";
        // The id and the token are read from the Java result once each, id first, and nothing else
        // is called.
        Assert.Equal(
            new[] { call, "com.qvd.integrate.bean.LoginResult#getUserId()", "com.qvd.integrate.bean.LoginResult#getToken()" },
            JavaBridge.Journal.Lines);
        Assert.Equal(new (string?, string?, bool)[] { ("user-1", "token-1", true) }, answers);
        Assert.Equal("user-1", _sdk.GetUsrID());
        Assert.Equal(new[] { "GameLoginCallBack -> loginSuccess" }, LogTexts);
    }

    [Fact]
    public void Answer_FromTheJavaThread_NeverRunsInsideTheCall()
    {
        // Makes the SDK answer before its method returns, which is the case where a callback could
        // run inside Login if it were not posted.
        Sdk!.AnswerInsideCall = true;
        var answered = false;

        _sdk.Login((_, _) => answered = true, null);

        // The SDK has answered on its thread before "login" returned; the game hears it a frame later.
        Assert.Contains("GameLoginCallBack -> loginSuccess", LogTexts);
        // No frame has run yet, so the answer is still waiting; the single step below is enough to
        // deliver it.
        Assert.False(answered);
        Player.Step(Player.DefaultFrameTime);
        Assert.True(answered);
    }

    [Fact]
    public void TwoSignIns_AnsweredCloseTogether_EachPairTheirOwnIdAndToken()
    {
        // Late answers are held until ReleaseLate, which puts both sign-ins in flight at once.
        Sdk!.Script("login", Answer.Late, Answer.Late);
        var answers = new List<string>();
        _sdk.Login((id, token) => answers.Add("first " + id + " " + token), null);
        _sdk.Login((id, token) => answers.Add("second " + id + " " + token), null);

        // Both answers are read on the SDK's thread before the main thread runs either.
        Sdk.ReleaseLate();
        RunUntilAnswered(() => answers.Count == 2);

        // Each callback must carry the values read for its own answer. If the bridge kept them in
        // shared fields until the frame ran, both lines would show user-2.
        Assert.Equal(new[] { "first user-1 token-1", "second user-2 token-2" }, answers);
        Assert.Equal("user-2", _sdk.GetUsrID());
    }

    [Fact]
    public void FailedSignIn_RunsOnErrorOnTheMainThread_AndKeepsTheLastUserId()
    {
        // Script entries are used up in call order, so the first login succeeds and sets user-1
        // and the second fails.
        Sdk!.Script("login", Answer.Success, Answer.Failure);
        _sdk.Login((_, _) => _heard.Add("success"), () => _heard.Add(Player.IsMainThread ? "error on main" : "error elsewhere"));
        _sdk.Login((_, _) => _heard.Add("success"), () => _heard.Add(Player.IsMainThread ? "error on main" : "error elsewhere"));

        RunUntilAnswered(() => _heard.Count == 2);

        Assert.Equal(new[] { "success", "error on main" }, _heard);
        // The failure neither clears nor replaces the id left by the earlier success.
        Assert.Equal("user-1", _sdk.GetUsrID());
    }

    [Theory]
    [InlineData(false, "success on main")]
    [InlineData(true, "error on main")]
    public void Init_CallsInitSdkThenOnCreate_AndPostsTheAnswer(bool fails, string heard)
    {
        Sdk!.Script("initSDK", fails ? Answer.Failure : Answer.Success);

        _sdk.Init(() => Hear("success"), () => Hear("error"));
        RunUntilAnswered(() => _heard.Count == 1);

        // The order initSDK, onCreate is the same for both rows, so onCreate does not depend on
        // initialisation having succeeded.
        Assert.Equal(
            new[] { Entry + "initSDK(android.app.Activity, proxy com.qvd.integrate.callback.GameInitCallBack)", Entry + "onCreate()" },
            JavaBridge.Journal.Lines);
        Assert.Equal(new[] { heard }, _heard);
    }

    [Fact]
    public void Init_WithoutCallbacks_RunsNothing()
    {
        // One failure and one success, so that both missing callbacks are reached.
        Sdk!.Script("initSDK", Answer.Failure, Answer.Success);

        _sdk.Init(null!, null);
        _sdk.Init(null!, null);
        // Gives anything posted by the two answers frames to run in before the log is examined.
        RunAnsweredFrames(3);

        Assert.DoesNotContain(Log, static l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void SwitchListener_HearsEverySwitchFromTheSdk_OnTheMainThread()
    {
        _sdk.SetSwitchListener(() => Hear("switch"));

        Sdk!.SwitchFromSdk();
        Sdk.SwitchFromSdk();
        RunUntilAnswered(() => _heard.Count == 2);

        // One registration serves both switches; the listener is not used up by the first.
        Assert.Equal(new[] { Entry + "switchListener(android.app.Activity, proxy com.qvd.integrate.callback.SDKSwitchCallBack)" }, JavaBridge.Journal.Lines);
        Assert.Equal(new[] { "switch on main", "switch on main" }, _heard);
    }

    [Fact]
    public void Exit_AnsweredWithDidExit_QuitsOnTheMainThread()
    {
        _sdk.Exit();
        // Waits for the Java side alone. The player must still be running afterwards, since
        // quitting is left to the main thread and happens in a later frame.
        Sdk!.WaitForAnswers();

        Assert.False(Player.IsQuitting);
        RunUntilAnswered(() => Player.IsQuitting);
        Assert.Equal(new[] { Entry + "exit(android.app.Activity, proxy com.qvd.integrate.callback.GameExitCallBack)" }, JavaBridge.Journal.Lines);
        Assert.Equal(new[] { "GameExitCallBack -> didExit" }, LogTexts);
    }

    [Fact]
    public void Exit_AnsweredWithCancelExit_LeavesTheApplicationRunning()
    {
        // For exit, a scripted failure comes back as cancelExit, as the log line below confirms.
        Sdk!.Script("exit", Answer.Failure);

        _sdk.Exit();
        // A wrongly posted quit would need a frame to take effect, so checking straight after the
        // call would prove nothing.
        RunAnsweredFrames(3);

        Assert.False(Player.IsQuitting);
        Assert.Equal(new[] { "GameExitCallBack -> cancelExit" }, LogTexts);
    }

    /// <summary>
    /// Has to be called from inside the callback, because it reads the current thread at that
    /// moment.
    /// </summary>
    private void Hear(string what) => _heard.Add(what + (Player.IsMainThread ? " on main" : " elsewhere"));
}
