namespace Halcyrion.Engine.Android;

/// <summary>
/// A Java class as the simulated Android system defines it: a constructor, static and instance
/// methods by name, and static fields. Tests and the demo build these and register them with
/// <see cref="JavaBridge.Register"/>; the framework never does. Methods are looked up by name
/// only, so a handler that stands for overloads tells them apart by its arguments.
/// Handlers run on the calling thread (the main thread, or the Java thread inside a proxy
/// callback) and may throw a <see cref="JavaException"/> to act out a Java failure.
/// </summary>
public sealed class SimulatedJavaClass
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<JavaObject, object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private Func<object?[], object?>? _constructor;

    public SimulatedJavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The fully qualified Java name, for example "android.content.Intent".</summary>
    public string Name { get; }

    /// <summary>Defines the constructor; it answers the new object's <see cref="JavaObject.Peer"/>.</summary>
    public SimulatedJavaClass OnConstruct(Func<object?[], object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _constructor = handler;
        }

        return this;
    }

    /// <summary>Defines a static method; the handler answers its result (null for void).</summary>
    public SimulatedJavaClass OnStatic(string method, Func<object?[], object?> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _statics[method] = handler;
        }

        return this;
    }

    /// <summary>Defines an instance method; the handler gets the object and the arguments.</summary>
    public SimulatedJavaClass OnCall(string method, Func<JavaObject, object?[], object?> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _methods[method] = handler;
        }

        return this;
    }

    /// <summary>Declares a static field or sets its value, without a journal entry.</summary>
    public SimulatedJavaClass SetField(string field, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        lock (_gate)
        {
            _fields[field] = value;
        }

        return this;
    }

    /// <summary>The value of a declared static field, without a journal entry.</summary>
    public object? GetField(string field)
    {
        lock (_gate)
        {
            return _fields.TryGetValue(field, out var value) ? value : throw JavaException.NoSuchField(Name, field);
        }
    }

    /// <summary>An object of this class made on the Java side, as a method's answer: no constructor runs, nothing is journaled.</summary>
    public JavaObject NewObject(object? peer = null) => new(this, peer);

    internal object? Construct(object?[] args)
    {
        Func<object?[], object?>? constructor;
        lock (_gate)
        {
            constructor = _constructor;
        }

        return (constructor ?? throw JavaException.NoConstructor(Name))(args);
    }

    internal object? InvokeStatic(string method, object?[] args) => FindStatic(method)(args);

    internal object? Invoke(JavaObject target, string method, object?[] args) => FindMethod(method)(target, args);

    internal void WriteField(string field, object? value)
    {
        lock (_gate)
        {
            if (!_fields.ContainsKey(field))
            {
                throw JavaException.NoSuchField(Name, field);
            }

            _fields[field] = value;
        }
    }

    private Func<object?[], object?> FindStatic(string method)
    {
        lock (_gate)
        {
            return _statics.TryGetValue(method, out var handler) ? handler : throw JavaException.NoSuchMethod(Name, method, isStatic: true);
        }
    }

    private Func<JavaObject, object?[], object?> FindMethod(string method)
    {
        lock (_gate)
        {
            return _methods.TryGetValue(method, out var handler) ? handler : throw JavaException.NoSuchMethod(Name, method, isStatic: false);
        }
    }
}
