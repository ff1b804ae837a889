namespace Halcyrion.Engine.Android;

/// <summary>
/// A handle to a Java class, found by its fully qualified name ("android.os.Build$VERSION" for
/// a nested class). Making one for a class the device lacks fails with
/// "java.lang.ClassNotFoundException", which is how a missing SDK shows. Every static call and
/// field access is written to <see cref="JavaBridge.Journal"/> before it runs.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly SimulatedJavaClass _definition;
    private bool _disposed;

    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _definition = JavaBridge.Find(className);
    }

    public string Name => _definition.Name;

    /// <summary>Calls a static method and drops its result.</summary>
    public void CallStatic(string method, params object?[]? args) => Invoke(method, args);

    /// <summary>Calls a static method; its result as <typeparamref name="T"/> (a Java null as null).</summary>
    public T? CallStatic<T>(string method, params object?[]? args) => JavaValue.Convert<T>(Invoke(method, args), Name, method);

    /// <summary>Reads a static field.</summary>
    public T? GetStatic<T>(string field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ObjectDisposedException.ThrowIf(_disposed, this);
        JavaBridge.Journal.Add(new JavaCall(JavaCallKind.GetStatic, Name, null, field, Array.Empty<object?>()));
        return JavaValue.Convert<T>(_definition.GetField(field), Name, field);
    }

    /// <summary>Writes a static field that the class declares.</summary>
    public void SetStatic<T>(string field, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var checkedValue = JavaValue.CheckArguments([value], Name, field);
        JavaBridge.Journal.Add(new JavaCall(JavaCallKind.SetStatic, Name, null, field, checkedValue));
        _definition.WriteField(field, checkedValue[0]);
    }

    /// <summary>Releases the handle; it cannot be used afterwards.</summary>
    public void Dispose() => _disposed = true;

    public override string ToString() => Name;

    private object? Invoke(string method, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var checkedArgs = JavaValue.CheckArguments(args, Name, method);
        JavaBridge.Journal.Add(new JavaCall(JavaCallKind.Static, Name, null, method, checkedArgs));
        return _definition.InvokeStatic(method, checkedArgs);
    }
}
