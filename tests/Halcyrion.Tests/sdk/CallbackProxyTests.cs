/*
 * Drives the Java callback proxies directly through JavaBridge.InvokeProxy, with no SDK object in
 * between. The theory builds a proxy with no handler registered and expects one exact log line per
 * call. The fact registers handlers and records the name of the thread that runs them. Both await
 * the invocation before asserting, because the proxy method runs on the thread named "Java" and
 * not on the test's own.
 */
using Halcyrion.Core;
using Halcyrion.Engine.Android;

namespace Halcyrion.Tests.sdk;

public sealed class CallbackProxyTests : SdkTestBase
{
    /// <summary>
    /// Upper limit on waiting for the Java thread; WaitAsync throws a TimeoutException past it, so
    /// a lost answer fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("init", "initSuccess", null, "GameInitCallBack -> initSuccess")]
    [InlineData("init", "initFail", null, "GameInitCallBack -> initFail")]
    [InlineData("login", "loginSuccess", "result", "GameLoginCallBack -> loginSuccess")]
    [InlineData("login", "loginFail", null, "GameLoginCallBack -> loginFail")]
    [InlineData("pay", "paySuccess", null, "GameNewPayCallBack -> paySuccess")]
    [InlineData("pay", "payFail", null, "GameNewPayCallBack -> payFail")]
    [InlineData("pay", "payCancel", null, "GameNewPayCallBack -> payCancel")]
    [InlineData("pay", "payTransactionId", "", "GameNewPayCallBack -> payTransactionId ")]
    [InlineData("pay", "payTransactionId", "GPA.3312-0042", "GameNewPayCallBack -> payTransactionId GPA.3312-0042")]
    [InlineData("setData", "setDataSuccess", null, "GameSetDataBack -> setDataSuccess")]
    [InlineData("setData", "setDataFail", null, "GameSetDataBack -> setDataFail")]
    [InlineData("switch", "doSwitch", null, "SDKSwitchCallBack -> doSwitch")]
    [InlineData("exit", "cancelExit", null, "GameExitCallBack -> cancelExit")]
    public async Task ProxyMethod_WithoutItsCallbackSet_OnlyLogs(string proxyKind, string method, string? argument, string line)
    {
        // The discard arm serves the "exit" row, so a misspelled kind in a new row would silently
        // build a GameExitCallBack.
        JavaProxy proxy = proxyKind switch
        {
            "init" => new GameInitCallBack(),
            "login" => new GameLoginCallBack(),
            "pay" => new GameNewPayCallBack(),
            "setData" => new GameSetDataBack(),
            "switch" => new SDKSwitchCallBack(),
            _ => new GameExitCallBack(),
        };
        // Null means the Java method takes no argument, "result" stands for a LoginResult object,
        // and other text is passed on as the single argument. "GPA.3312-0042" therefore ends up at
        // the end of its log line.
        var args = argument switch
        {
            null => Array.Empty<object?>(),
            "result" => new object?[] { new SimulatedJavaClass("com.qvd.integrate.bean.LoginResult").NewObject() },
            _ => new object?[] { argument },
        };

        await JavaBridge.InvokeProxy(proxy, method, args).WaitAsync(AnswerWait);

        // Comparing the whole list also fails on an extra line, such as an error logged for the
        // missing handler.
        Assert.Equal(new[] { line }, LogTexts);
    }

    [Fact]
    public async Task Proxies_HandTheirAnswersOnOnTheSdksThread()
    {
        // A plain List is enough here because the two invocations are awaited one after the other,
        // so the additions cannot overlap.
        var threads = new List<string?>();
        var init = new GameInitCallBack()
            .OnInitSuccess(() => threads.Add(Thread.CurrentThread.Name))
            .OnInitFail(() => threads.Add("replaced"))
            .OnInitFail(() => threads.Add(Thread.CurrentThread.Name));

        await JavaBridge.InvokeProxy(init, "initSuccess").WaitAsync(AnswerWait);
        await JavaBridge.InvokeProxy(init, "initFail").WaitAsync(AnswerWait);

        // Two entries show that the second OnInitFail replaced the first; had both stayed
        // registered, "replaced" would be in the list as well.
        Assert.Equal(new[] { "Java", "Java" }, threads);
    }
}
