using System.Numerics;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads the payload of a prefab or a scene: a tree of objects.
///
///   u32 object count, then the objects in pre-order (every parent before its children):
///     string name
///     i32 parent index: -1 for a root, else the index of an earlier object
///     u8 active
///     3 f32 local position, 4 f32 local rotation (x, y, z, w), 3 f32 local scale
///     u32 component count, then per component:
///       string type name (a name registered with <see cref="ComponentTypeRegistry"/>)
///       u8 enabled
///       u32 field count, then per field: string name, value (<see cref="ContentValueDecoder"/>)
///
/// A prefab has exactly one root, object 0; a scene has any number of roots.
/// </summary>
internal static class TemplateDecoder
{
    private const int MinObjectLength = 4 + 4 + 1 + (10 * 4) + 4;
    private const int MinComponentLength = 4 + 1 + 4;

    public static TemplateObject[] Decode(ReadOnlySpan<byte> payload, bool singleRoot)
    {
        var reader = new PayloadReader(payload);
        var objects = new TemplateObject[reader.ReadCount(MinObjectLength)];
        if (singleRoot && objects.Length == 0)
        {
            throw new CorruptBundleException("the prefab has no objects");
        }

        for (var i = 0; i < objects.Length; i++)
        {
            var name = reader.ReadString();
            var parent = reader.ReadInt32();
            if (parent < -1 || parent >= i || (singleRoot && (parent == -1) != (i == 0)))
            {
                throw new CorruptBundleException("object " + i + " names the parent " + parent);
            }

            objects[i] = new TemplateObject
            {
                Name = name,
                ParentIndex = parent,
                Active = reader.ReadBool(),
                LocalPosition = reader.ReadVector3(),
                LocalRotation = ReadQuaternion(ref reader),
                LocalScale = reader.ReadVector3(),
                Components = ReadComponents(ref reader),
            };
        }

        reader.ExpectEnd();
        return objects;
    }

    private static Quaternion ReadQuaternion(ref PayloadReader reader)
    {
        var v = reader.ReadVector4();
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    private static TemplateComponent[] ReadComponents(ref PayloadReader reader)
    {
        var components = new TemplateComponent[reader.ReadCount(MinComponentLength)];
        for (var i = 0; i < components.Length; i++)
        {
            components[i] = new TemplateComponent
            {
                TypeName = reader.ReadString(),
                Enabled = reader.ReadBool(),
                Fields = ContentValueDecoder.ReadFields(ref reader),
            };
        }

        return components;
    }
}
