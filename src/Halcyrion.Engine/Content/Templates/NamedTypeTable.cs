namespace Halcyrion.Engine.Content;

/// <summary>
/// Names that content may use for code types. Only what the game registered can be created
/// from a bundle: content never names an arbitrary type of any loaded module.
/// </summary>
internal sealed class NamedTypeTable
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly string _what;

    public NamedTypeTable(string what)
    {
        _what = what;
    }

    public void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_types)
        {
            if (_types.TryGetValue(name, out var existing) && existing != type)
            {
                throw new InvalidOperationException("The " + _what + " name \"" + name + "\" is already registered for " + existing.FullName + ".");
            }

            _types[name] = type;
        }
    }

    public Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_types)
        {
            return _types.GetValueOrDefault(name);
        }
    }
}
