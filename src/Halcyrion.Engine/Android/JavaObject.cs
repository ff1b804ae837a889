namespace Halcyrion.Engine.Android;

/// <summary>
/// A Java object: made with one of its class's constructors, or handed over by the Java side
/// as a method's answer or a field's value. Every call is written to
/// <see cref="JavaBridge.Journal"/> before it runs. <see cref="Peer"/> is the simulated Java
/// side's own state of the object; the framework never looks at it. The Java side may hand out
/// one object many times (an activity in a static field), so a reference has no release of its own.
/// </summary>
public sealed class JavaObject
{
    private readonly SimulatedJavaClass _definition;

    /// <summary>Calls the constructor of <paramref name="className"/> with <paramref name="args"/>.</summary>
    public JavaObject(string className, params object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _definition = JavaBridge.Find(className);
        var checkedArgs = JavaValue.CheckArguments(args, className, "<init>");
        JavaBridge.Journal.Add(new JavaCall(JavaCallKind.Construct, className, null, "<init>", checkedArgs));
        Peer = _definition.Construct(checkedArgs);
    }

    internal JavaObject(SimulatedJavaClass definition, object? peer)
    {
        _definition = definition;
        Peer = peer;
    }

    public string ClassName => _definition.Name;

    /// <summary>The simulated Java side's state of this object.</summary>
    public object? Peer { get; }

    /// <summary>Calls a method and drops its result.</summary>
    public void Call(string method, params object?[]? args) => Invoke(method, args);

    /// <summary>Calls a method; its result as <typeparamref name="T"/> (a Java null as null).</summary>
    public T? Call<T>(string method, params object?[]? args) => JavaValue.Convert<T>(Invoke(method, args), ClassName, method);

    public override string ToString() => ClassName;

    private object? Invoke(string method, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var checkedArgs = JavaValue.CheckArguments(args, ClassName, method);
        JavaBridge.Journal.Add(new JavaCall(JavaCallKind.Instance, ClassName, this, method, checkedArgs));
        return _definition.Invoke(this, method, checkedArgs);
    }
}
