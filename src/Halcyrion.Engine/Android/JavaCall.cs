using System.Globalization;

namespace Halcyrion.Engine.Android;

/// <summary>
/// One journal entry: which class, which object (none for static accesses and constructors),
/// which member, with which arguments (for a static field write, the value written).
/// </summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, JavaObject? Target, string Member, IReadOnlyList<object?> Arguments)
{
    public bool IsStatic => Kind is JavaCallKind.Static or JavaCallKind.GetStatic or JavaCallKind.SetStatic;

    /// <summary>
    /// A readable form for assertions and failure messages, for example
    /// <c>android.content.Intent#addFlags(268435456)</c>, <c>android.net.Uri.fromFile(java.io.File)</c>,
    /// <c>new java.io.File("/a.apk")</c>, <c>get android.os.Build$VERSION.SDK_INT</c>.
    /// </summary>
    public override string ToString() => Kind switch
    {
        JavaCallKind.Construct => "new " + ClassName + "(" + FormatArguments() + ")",
        JavaCallKind.Static => ClassName + "." + Member + "(" + FormatArguments() + ")",
        JavaCallKind.Instance => ClassName + "#" + Member + "(" + FormatArguments() + ")",
        JavaCallKind.GetStatic => "get " + ClassName + "." + Member,
        _ => "set " + ClassName + "." + Member + " = " + FormatArguments(),
    };

    internal static string Format(object? value) => value switch
    {
        null => "null",
        string text => "\"" + text + "\"",
        char c => "'" + c + "'",
        bool b => b ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        Array array => "[" + string.Join(", ", array.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? string.Empty,
    };

    private string FormatArguments() => string.Join(", ", Arguments.Select(Format));
}
