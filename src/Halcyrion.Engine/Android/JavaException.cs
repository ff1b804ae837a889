namespace Halcyrion.Engine.Android;

/// <summary>
/// A Java exception surfacing through the bridge: a class or member that does not exist, a
/// null where an object was needed, or anything a simulated Java method throws to its caller.
/// <see cref="JavaExceptionClass"/> names the Java exception, so callers can tell a missing
/// SDK ("java.lang.ClassNotFoundException") from a failing one.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaExceptionClass, string message)
        : base(javaExceptionClass + ": " + message)
    {
        JavaExceptionClass = javaExceptionClass ?? throw new ArgumentNullException(nameof(javaExceptionClass));
    }

    /// <summary>The Java class of the exception, for example "java.lang.NoSuchMethodError".</summary>
    public string JavaExceptionClass { get; }

    internal static JavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException", className);

    internal static JavaException NoSuchMethod(string className, string method, bool isStatic) =>
        new("java.lang.NoSuchMethodError", "no " + (isStatic ? "static " : string.Empty) + "method \"" + method + "\" in class " + className);

    internal static JavaException NoConstructor(string className) =>
        new("java.lang.NoSuchMethodError", "no constructor in class " + className);

    internal static JavaException NoSuchField(string className, string field) =>
        new("java.lang.NoSuchFieldError", "no static field \"" + field + "\" in class " + className);
}
