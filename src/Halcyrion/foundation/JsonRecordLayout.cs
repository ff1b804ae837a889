using System.Collections.Concurrent;
using System.Reflection;

namespace Halcyrion.Core;

/// <summary>
/// The fields a JSON record writes and reads, in key order, built once per record type.
/// </summary>
/// <remarks>
/// Key order is base class first, then each subclass's own fields, each class in source order.
/// That is the order of declaration reading the hierarchy from the root down, it is how the
/// engine's serializer writes a record, and it keeps a base record's keys at the same place in
/// every subclass's file. (System.Text.Json writes a derived class's fields first.) Source order
/// within a class is the metadata order, which reflection does not promise on its own, so the
/// fields are sorted by metadata token.
/// Written: public instance fields that are neither read-only nor marked [NonSerialized].
/// </remarks>
internal sealed class JsonRecordLayout
{
    private static readonly ConcurrentDictionary<Type, JsonRecordLayout> Layouts = new();

    private readonly Dictionary<string, JsonRecordField> _byName;

    private JsonRecordLayout(JsonRecordField[] fields)
    {
        Fields = fields;
        _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public JsonRecordField[] Fields { get; }

    public static JsonRecordLayout Of(Type type) => Layouts.GetOrAdd(type, static t => Build(t));

    public bool TryGetField(string name, out JsonRecordField field) => _byName.TryGetValue(name, out field!);

    /// <summary>True for the value types a record field may hold (records, arrays and lists of them included).</summary>
    public static bool IsSupported(Type type)
    {
        if (IsScalar(type) || IsRecord(type))
        {
            return true;
        }

        var element = ElementType(type);
        return element is not null && (IsScalar(element) || IsRecord(element));
    }

    public static bool IsRecord(Type type) => typeof(HalcyJsonObject).IsAssignableFrom(type);

    /// <summary>The element type of an array or <see cref="List{T}"/>, or null for anything else.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    private static bool IsScalar(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(uint)
        || type == typeof(long) || type == typeof(float) || type == typeof(double);

    private static JsonRecordLayout Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<JsonRecordField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var declaring in chain)
        {
            var declared = declaring.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                if (!IsSupported(field.FieldType))
                {
                    throw new NotSupportedException(
                        $"{type.Name}.{field.Name} is a {field.FieldType.Name}, which a JSON record field cannot be.");
                }

                if (!names.Add(field.Name))
                {
                    throw new NotSupportedException($"{type.Name} has two fields named \"{field.Name}\"; a JSON key must be unique.");
                }

                fields.Add(new JsonRecordField(field));
            }
        }

        return new JsonRecordLayout(fields.ToArray());
    }
}
