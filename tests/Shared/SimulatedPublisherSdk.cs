using Halcyrion.Engine.Android;

namespace Halcyrion.Testing;

/// <summary>
/// A scripted stand-in for the publisher's Java SDK behind the simulated bridge: the entry
/// class com.qvd.integrate.QVDSDK, its two parameter beans and a sign-in result. It records
/// every call with its arguments and every bean setter, checks that each callback is a proxy of
/// the interface the SDK expects, and answers through that proxy on the Java thread as its
/// script says: at once, late (held until <see cref="ReleaseLate"/>), or never. With
/// <see cref="AnswerInsideCall"/> an answer is given before the SDK's call returns, as some SDKs
/// do. Registers its classes on creation (an Android device with an activity comes first, see
/// <c>SimulatedAndroid</c>); dispose waits for answers in flight, so none reaches a later test.
/// </summary>
internal sealed class SimulatedPublisherSdk : IDisposable
{
    public const string EntryClass = "com.qvd.integrate.QVDSDK";
    public const string PayParamsClass = "com.qvd.integrate.bean.PayParams";
    public const string SubmitExtraDataParamsClass = "com.qvd.integrate.bean.SubmitExtraDataParams";
    public const string LoginResultClass = "com.qvd.integrate.bean.LoginResult";
    public const string CallbackPackage = "com.qvd.integrate.callback.";

    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(60);

    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<Answer>> _scripts = new(StringComparer.Ordinal);
    private readonly List<Call> _calls = new();
    private readonly List<Task> _inFlight = new();
    private readonly List<Action> _late = new();
    private readonly SimulatedJavaClass _loginResult;
    private JavaProxy? _switchListener;
    private int _signIns;

    public SimulatedPublisherSdk()
    {
        _loginResult = new SimulatedJavaClass(LoginResultClass)
            .OnCall("getUserId", static (self, _) => ((Account)self.Peer!).UserId)
            .OnCall("getToken", static (self, _) => ((Account)self.Peer!).Token);
        JavaBridge.Register(_loginResult);
        JavaBridge.Register(Beans(PayParamsClass,
            "setOrderId", "setMoney", "setProductId", "setProductName", "setProductDesc", "setServerId", "setServerName",
            "setRoleId", "setRoleLevel", "setRoleName", "setRoleVIPLevel", "setRoleParty", "setExchangeRate", "setRoleBalance", "setrExInfo"));
        JavaBridge.Register(Beans(SubmitExtraDataParamsClass,
            "setRoleLevel", "setRoleId", "setRoleName", "setRoleVIPLevel", "setSubmitType", "setServerName", "setServerId",
            "setSociety", "setRoleBalance", "setrExInfo"));
        JavaBridge.Register(new SimulatedJavaClass(EntryClass)
            .OnStatic("initSDK", args => Answered("initSDK", args, Proxy(args, 1, "GameInitCallBack"), "initSuccess", "initFail"))
            .OnStatic("onCreate", args => Record("onCreate", args))
            .OnStatic("switchListener", args => Record("switchListener", args, () => _switchListener = Proxy(args, 1, "SDKSwitchCallBack")))
            .OnStatic("login", args => SignIn("login", args, Proxy(args, 2, "GameLoginCallBack")))
            .OnStatic("switchAccount", args => SignIn("switchAccount", args, Proxy(args, 1, "GameLoginCallBack")))
            .OnStatic("startPay", args => Answered("startPay", args, Proxy(args, 2, "GameNewPayCallBack"), "paySuccess", "payFail"))
            .OnStatic("setData", args => Answered("setData", args, Proxy(args, 2, "GameSetDataBack"), "setDataSuccess", "setDataFail"))
            .OnStatic("exit", args => Answered("exit", args, Proxy(args, 1, "GameExitCallBack"), "didExit", "cancelExit")));
    }

    /// <summary>How the SDK answers one call.</summary>
    public enum Answer
    {
        /// <summary>The success answer, at once.</summary>
        Success,

        /// <summary>The failure answer (for exit: the user cancelled), at once.</summary>
        Failure,

        /// <summary>The success answer, held until <see cref="ReleaseLate"/>.</summary>
        Late,

        /// <summary>No answer at all.</summary>
        Never,
    }

    /// <summary>Answer before the SDK's call returns: the Java thread has answered when the framework's call comes back.</summary>
    public bool AnswerInsideCall { get; set; }

    /// <summary>The calls on the entry class so far, in order.</summary>
    public IReadOnlyList<Call> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>The account the n-th sign-in or account switch answers with (from 1).</summary>
    public static (string UserId, string Token) AccountFor(int n) => ("user-" + n, "token-" + n);

    /// <summary>
    /// How the next calls of <paramref name="method"/> ("initSDK", "login", "switchAccount",
    /// "startPay", "setData", "exit") are answered, one answer per call; after the script, success.
    /// </summary>
    public void Script(string method, params Answer[] answers)
    {
        lock (_gate)
        {
            if (!_scripts.TryGetValue(method, out var queue))
            {
                _scripts[method] = queue = new Queue<Answer>();
            }

            foreach (var answer in answers)
            {
                queue.Enqueue(answer);
            }
        }
    }

    /// <summary>Gives the held late answers now.</summary>
    public void ReleaseLate()
    {
        Action[] late;
        lock (_gate)
        {
            late = _late.ToArray();
            _late.Clear();
        }

        foreach (var answer in late)
        {
            answer();
        }
    }

    /// <summary>The user switches account from the SDK's own screens: the switch listener hears it on the Java thread.</summary>
    public void SwitchFromSdk() =>
        Deliver(_switchListener ?? throw new InvalidOperationException("No switch listener was set."), "doSwitch");

    /// <summary>Waits, boundedly, until the Java thread has given every answer sent so far; a proxy's failure is thrown here.</summary>
    public void WaitForAnswers()
    {
        Task[] tasks;
        lock (_gate)
        {
            tasks = _inFlight.ToArray();
        }

        if (!Task.WhenAll(tasks).Wait(AnswerWait))
        {
            throw new TimeoutException("The Java thread did not answer within " + AnswerWait + ".");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _late.Clear();
        }

        try
        {
            WaitForAnswers();
        }
        catch (AggregateException)
        {
            // The test that caused it has seen it already, or did not care.
        }
    }

    private static SimulatedJavaClass Beans(string className, params string[] setters)
    {
        var definition = new SimulatedJavaClass(className).OnConstruct(static _ => new Bean());
        foreach (var setter in setters)
        {
            definition.OnCall(setter, (self, args) =>
            {
                ((Bean)self.Peer!).Record(setter, args.Single());
                return null;
            });
        }

        return definition;
    }

    private static JavaProxy Proxy(object?[] args, int index, string expectedInterface)
    {
        var proxy = args.ElementAtOrDefault(index) as JavaProxy;
        if (proxy?.JavaInterface != CallbackPackage + expectedInterface)
        {
            throw new JavaException("java.lang.ClassCastException", "argument " + index + " is not a " + CallbackPackage + expectedInterface);
        }

        return proxy;
    }

    private object? Record(string method, object?[] args, Action? keep = null)
    {
        lock (_gate)
        {
            _calls.Add(new Call(method, args));
            keep?.Invoke();
        }

        return null;
    }

    private object? SignIn(string method, object?[] args, JavaProxy proxy)
    {
        var account = AccountFor(Interlocked.Increment(ref _signIns));
        var result = _loginResult.NewObject(new Account(account.UserId, account.Token));
        return Answered(method, args, proxy, "loginSuccess", "loginFail", result);
    }

    private object? Answered(string method, object?[] args, JavaProxy proxy, string success, string failure, object? successArg = null)
    {
        Answer answer;
        int number;
        lock (_gate)
        {
            _calls.Add(new Call(method, args));
            number = _calls.Count;
            answer = _scripts.TryGetValue(method, out var queue) && queue.Count > 0 ? queue.Dequeue() : Answer.Success;
        }

        var successArgs = successArg is null ? Array.Empty<object?>() : new[] { successArg };
        switch (answer)
        {
            case Answer.Success:
                Deliver(proxy, success, successArgs);
                if (method == "startPay")
                {
                    Deliver(proxy, "payTransactionId", "tx-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                break;
            case Answer.Failure:
                Deliver(proxy, failure);
                break;
            case Answer.Late:
                lock (_gate)
                {
                    _late.Add(() => Deliver(proxy, success, successArgs));
                }

                break;
        }

        return null;
    }

    private void Deliver(JavaProxy proxy, string method, params object?[] args)
    {
        var answered = JavaBridge.InvokeProxy(proxy, method, args);
        lock (_gate)
        {
            _inFlight.Add(answered);
        }

        if (AnswerInsideCall && !answered.Wait(AnswerWait))
        {
            throw new TimeoutException("The Java thread did not answer within " + AnswerWait + ".");
        }
    }

    /// <summary>One call on the entry class.</summary>
    public sealed record Call(string Method, IReadOnlyList<object?> Arguments);

    /// <summary>A bean's state: the setters called on it, in order, with their values.</summary>
    public sealed class Bean
    {
        private readonly List<(string Setter, object? Value)> _setters = new();

        public IReadOnlyList<(string Setter, object? Value)> Setters
        {
            get
            {
                lock (_setters)
                {
                    return _setters.ToArray();
                }
            }
        }

        public void Record(string setter, object? value)
        {
            lock (_setters)
            {
                _setters.Add((setter, value));
            }
        }
    }

    private sealed record Account(string UserId, string Token);
}
