using System.Globalization;

namespace Halcyrion.Engine.Android;

/// <summary>
/// What may cross the bridge: Java's primitives (a .NET byte stands for Java's byte; no other
/// unsigned type), strings, Java objects, proxies, and one-dimensional arrays of those.
/// Anything else fails at the call, as a real bridge refuses to marshal it, instead of
/// reaching a simulated method in a form no device would deliver.
/// </summary>
internal static class JavaValue
{
    public static object?[] CheckArguments(object?[]? args, string className, string member)
    {
        // A null argument list is a call without arguments.
        if (args is null || args.Length == 0)
        {
            return Array.Empty<object?>();
        }

        foreach (var arg in args)
        {
            if (!IsPassable(arg, allowArray: true))
            {
                throw new ArgumentException(
                    "A " + arg!.GetType().FullName + " cannot be passed to Java (" + className + "." + member + ").", nameof(args));
            }
        }

        return (object?[])args.Clone();
    }

    /// <summary>The answer of a Java member as the type the caller asked for.</summary>
    public static T? Convert<T>(object? value, string className, string member)
    {
        if (value is T typed)
        {
            return typed;
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is null)
        {
            if (!typeof(T).IsValueType || target != typeof(T))
            {
                return default;
            }

            throw new JavaException("java.lang.NullPointerException", className + "." + member + " answered null, not a " + typeof(T).Name);
        }

        // Java widens primitives freely (an int field read as a long); the simulation may
        // answer with any .NET number.
        if (IsPrimitive(value.GetType()) && IsPrimitive(target) && target != typeof(bool) && value is not bool)
        {
            try
            {
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception exception) when (exception is OverflowException or InvalidCastException)
            {
            }
        }

        throw new JavaException(
            "java.lang.ClassCastException",
            className + "." + member + " answered a " + value.GetType().Name + ", not a " + typeof(T).Name);
    }

    private static bool IsPassable(object? value, bool allowArray) => value switch
    {
        null or string or JavaObject or JavaProxy => true,
        Array array => allowArray && array.Rank == 1 && array.Cast<object?>().All(static e => IsPassable(e, allowArray: false)),
        _ => IsPrimitive(value.GetType()),
    };

    private static bool IsPrimitive(Type type) =>
        type == typeof(bool) || type == typeof(sbyte) || type == typeof(byte) || type == typeof(char) || type == typeof(short)
        || type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double);
}
