using System.Collections.Concurrent;
using System.Reflection;

namespace Halcyrion.Engine.Content;

/// <summary>
/// The members of one type that content fills: public instance fields that are not read-only
/// and public properties with a public getter and setter, of the types <see cref="FieldTypes"/>
/// allows, declared below the engine's own base (<see cref="Component"/>, <see cref="DataAsset"/>)
/// so that the engine's members are never filled from content. Built once per type.
/// </summary>
internal sealed class FieldMap
{
    private static readonly ConcurrentDictionary<Type, FieldMap> Maps = new();

    private readonly Dictionary<string, FieldSlot> _byName = new(StringComparer.Ordinal);
    private readonly List<FieldSlot> _slots = new();

    private FieldMap(Type type)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && !IsBoundary(t); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (!field.IsInitOnly && FieldTypes.IsSupported(field.FieldType))
                {
                    Add(new FieldSlot(field.Name, field.FieldType, field.GetValue, field.SetValue));
                }
            }

            foreach (var property in t.GetProperties(Declared))
            {
                if (property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true
                    && property.GetIndexParameters().Length == 0 && FieldTypes.IsSupported(property.PropertyType))
                {
                    Add(new FieldSlot(property.Name, property.PropertyType, property.GetValue, property.SetValue));
                }
            }
        }
    }

    public IReadOnlyList<FieldSlot> Slots => _slots;

    public static FieldMap For(Type type) => Maps.GetOrAdd(type, static t => new FieldMap(t));

    public bool TryGet(string name, out FieldSlot slot) => _byName.TryGetValue(name, out slot!);

    private static bool IsBoundary(Type type) =>
        type == typeof(Component) || type == typeof(DataAsset) || type == typeof(EngineAsset)
        || type == typeof(object) || type == typeof(ValueType);

    private void Add(FieldSlot slot)
    {
        // Walking from the most derived type up, a member hidden with "new" loses to the one hiding it.
        if (_byName.TryAdd(slot.Name, slot))
        {
            _slots.Add(slot);
        }
    }
}
