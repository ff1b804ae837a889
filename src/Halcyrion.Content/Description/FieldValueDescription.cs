using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Halcyrion.Content;

/// <summary>
/// Reads one field value of a prefab's component: true or false, a whole number (no fraction or
/// exponent), any other number, a string, null (none), an array of values, or an object. An
/// object is a record by member names unless its one key starts with "$": {"$object": id} and
/// {"$component": id} refer to an object or component of the same prefab by its "id",
/// {"$asset": name} to an asset of the same bundle ({"$asset": name, "$bundle": bundle} of
/// another), and {"$vector": [x, y, ...]} is a vector of 2 to 4 numbers (also a quaternion,
/// colour or rectangle). Member names cannot start with "$", so the two never mix.
/// </summary>
internal static class FieldValueDescription
{
    public static FieldValue Read(JsonElement value, string path, Func<string, (ObjectDescription Owner, ComponentDescription? Component)?> find) =>
        value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Null => FieldValue.None,
            JsonValueKind.String => JsonFields.Text(value, path),
            JsonValueKind.Number => Number(value, path),
            JsonValueKind.Array => FieldValue.Array(value.EnumerateArray().Select((item, i) => Read(item, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", find)).ToArray()),
            _ => Object(new JsonFields(value, path), find),
        };

    private static FieldValue Number(JsonElement value, string path)
    {
        var raw = value.GetRawText();
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
        {
            return value.TryGetInt64(out var integer) ? integer : throw JsonFields.Fail(path, "must be a whole 64-bit number");
        }

        return value.GetDouble();
    }

    private static FieldValue Object(JsonFields fields, Func<string, (ObjectDescription Owner, ComponentDescription? Component)?> find)
    {
        var members = fields.All().ToList();
        if (!members.Exists(m => m.Name.StartsWith('$')))
        {
            return FieldValue.Record(members.Select(m => KeyValuePair.Create(m.Name, Read(m.Value, fields.Child(m.Name), find))).ToList());
        }

        if (members.Count == 1 && members[0].Name is "$object" or "$component")
        {
            var (name, element) = members[0];
            var id = element.ValueKind == JsonValueKind.String ? JsonFields.Text(element, fields.Child(name)) : throw JsonFields.Fail(fields.Child(name), "must be the id of an object or component of the prefab");
            var target = find(id) ?? throw JsonFields.Fail(fields.Child(name), "no object or component of the prefab has the id \"" + id + "\"");
            return (name, target.Component) switch
            {
                ("$object", null) => FieldValue.Reference(target.Owner),
                ("$component", { } component) => FieldValue.Reference(target.Owner, component),
                _ => throw JsonFields.Fail(fields.Child(name), "\"" + id + "\" is the id of " + (target.Component is null ? "an object" : "a component") + "; use " + (target.Component is null ? "$object" : "$component")),
            };
        }

        if (members.Exists(m => m.Name == "$asset") && members.TrueForAll(m => m.Name is "$asset" or "$bundle"))
        {
            var asset = fields.RequiredString("$asset");
            return FieldValue.Asset(fields.String("$bundle") ?? string.Empty, asset);
        }

        if (members.Count == 1 && members[0].Name == "$vector")
        {
            var vector = VectorOf(members[0].Value) ?? throw JsonFields.Fail(fields.Child("$vector"), "must be an array of 2 to 4 numbers");
            return vector.Length switch
            {
                2 => new Vector2(vector[0], vector[1]),
                3 => new Vector3(vector[0], vector[1], vector[2]),
                _ => new Vector4(vector[0], vector[1], vector[2], vector[3]),
            };
        }

        throw JsonFields.Fail(fields.Path, "must be a record, or one of {\"$object\": id}, {\"$component\": id}, {\"$asset\": name} (with \"$bundle\"), {\"$vector\": [numbers]}");
    }

    private static float[]? VectorOf(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() is < 2 or > 4)
        {
            return null;
        }

        var items = element.EnumerateArray().ToList();
        return items.TrueForAll(i => i.ValueKind == JsonValueKind.Number) ? items.Select(i => i.GetSingle()).ToArray() : null;
    }
}
