namespace Halcyrion.Engine.Content;

/// <summary>A public field or settable property that content fills and copies carry over.</summary>
internal sealed class FieldSlot
{
    public FieldSlot(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
    }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }
}
