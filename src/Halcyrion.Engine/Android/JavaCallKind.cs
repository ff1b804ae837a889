namespace Halcyrion.Engine.Android;

/// <summary>What kind of access to the Java side a journal entry records.</summary>
public enum JavaCallKind
{
    /// <summary>A constructor call: <c>new JavaObject(className, args)</c>.</summary>
    Construct,

    /// <summary>A static method call on a class.</summary>
    Static,

    /// <summary>A method call on an object.</summary>
    Instance,

    /// <summary>A read of a static field.</summary>
    GetStatic,

    /// <summary>A write of a static field.</summary>
    SetStatic,
}
