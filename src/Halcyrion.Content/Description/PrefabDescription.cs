using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Halcyrion.Content;

/// <summary>
/// Reads the object tree of a prefab asset. An object has a "name", and optionally "active",
/// "position" and "scale" (three numbers), "rotation" (a quaternion x, y, z, w), "components"
/// and "children"; a component has the "type" name the game registers, optionally "enabled"
/// and "fields". Objects and components may carry an "id" that field values refer to: the tree
/// is read whole before any field, so a field may name an object that comes after it.
/// </summary>
internal sealed class PrefabDescription
{
    private readonly Dictionary<string, (ObjectDescription Owner, ComponentDescription? Component)> _ids = new(StringComparer.Ordinal);
    private readonly List<(ComponentDescription Component, JsonFields Fields)> _fields = new();

    private PrefabDescription()
    {
    }

    public static ObjectDescription Read(JsonFields root)
    {
        var reader = new PrefabDescription();
        var tree = reader.ReadObject(root);
        foreach (var (component, fields) in reader._fields)
        {
            foreach (var (name, value) in fields.All())
            {
                component.Fields[name] = FieldValueDescription.Read(value, fields.Child(name), reader.Find);
            }
        }

        return tree;
    }

    private ObjectDescription ReadObject(JsonFields fields)
    {
        var obj = new ObjectDescription(fields.RequiredString("name"))
        {
            Active = fields.OptionalBool("active") ?? true,
            LocalPosition = Vector3Of(fields, "position") ?? Vector3.Zero,
            LocalScale = Vector3Of(fields, "scale") ?? Vector3.One,
        };
        if (fields.Floats("rotation", 4) is { } rotation)
        {
            obj.LocalRotation = new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]);
        }

        Register(fields, obj, null);
        var components = fields.Array("components");
        for (var i = 0; i < components.Count; i++)
        {
            var component = new JsonFields(components[i], Indexed(fields.Child("components"), i));
            var description = obj.AddComponent(component.RequiredString("type"));
            description.Enabled = component.OptionalBool("enabled") ?? true;
            Register(component, obj, description);
            if (component.Object("fields") is { } values)
            {
                _fields.Add((description, values));
            }

            component.RefuseUnknown();
        }

        var children = fields.Array("children");
        for (var i = 0; i < children.Count; i++)
        {
            obj.Children.Add(ReadObject(new JsonFields(children[i], Indexed(fields.Child("children"), i))));
        }

        fields.RefuseUnknown();
        return obj;
    }

    private void Register(JsonFields fields, ObjectDescription owner, ComponentDescription? component)
    {
        if (fields.String("id") is not { } id)
        {
            return;
        }

        if (id.Length == 0 || !_ids.TryAdd(id, (owner, component)))
        {
            throw JsonFields.Fail(fields.Child("id"), id.Length == 0 ? "must not be empty" : "\"" + id + "\" is used twice in the prefab");
        }
    }

    private (ObjectDescription Owner, ComponentDescription? Component)? Find(string id) =>
        _ids.TryGetValue(id, out var found) ? found : null;

    private static Vector3? Vector3Of(JsonFields fields, string name) =>
        fields.Floats(name, 3) is { } v ? new Vector3(v[0], v[1], v[2]) : null;

    private static string Indexed(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}
