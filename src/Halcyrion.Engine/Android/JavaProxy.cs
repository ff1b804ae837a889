using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Halcyrion.Engine.Android;

/// <summary>
/// A .NET object that stands for an implementation of a Java interface: the Java side calls it
/// by method name, always on the "Java" thread (see <see cref="JavaBridge.InvokeProxy"/>), never
/// on the main thread, so a proxy must hand anything that touches the player over with
/// <see cref="Player.Post"/>. By default a call reaches the public instance method of the
/// derived class with the same name and number of parameters.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    /// <summary>The fully qualified name of the Java interface this proxy implements.</summary>
    public string JavaInterface { get; }

    public override string ToString() => "proxy " + JavaInterface;

    /// <summary>Answers one call of the Java side. Runs on the Java thread.</summary>
    protected internal virtual object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(args);
        var method = FindMethod(methodName, args)
            ?? throw new JavaException("java.lang.AbstractMethodError", JavaInterface + "." + methodName + " with " + args.Length + " argument(s) is not implemented by " + GetType().Name);
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
            throw;
        }
    }

    private MethodInfo? FindMethod(string methodName, object?[] args)
    {
        foreach (var method in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != methodName || method.DeclaringType == typeof(JavaProxy) || method.DeclaringType == typeof(object))
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length == args.Length && parameters.Select((p, i) => Accepts(p.ParameterType, args[i])).All(static ok => ok))
            {
                return method;
            }
        }

        return null;
    }

    private static bool Accepts(Type parameter, object? arg) =>
        arg is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(arg);
}
