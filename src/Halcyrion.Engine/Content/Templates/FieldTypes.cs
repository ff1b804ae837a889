using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Content;

/// <summary>
/// The member types that content can fill and copies carry over: numbers, bools, strings,
/// enums, vectors and colours, references to assets, scene objects and components, records
/// (types marked [Serializable] with a parameterless constructor, outside the base library), and
/// arrays or lists of any of these. Other members are left alone, as an engine leaves members
/// it does not serialise.
/// </summary>
internal static class FieldTypes
{
    private static readonly HashSet<Type> Vectors =
        [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Rect)];

    public static bool IsSupported(Type type) => ElementType(type) is { } element ? IsSingle(element) : IsSingle(type);

    /// <summary>The item type of an array or list; null for every other type.</summary>
    public static Type? ElementType(Type type) =>
        type.IsSZArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    public static bool IsNumber(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Double && !type.IsEnum;

    public static bool IsVector(Type type) => Vectors.Contains(type);

    public static bool IsObjectReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    public static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && type.Assembly != typeof(object).Assembly
        && !type.IsAbstract && !type.IsGenericTypeDefinition && !type.IsEnum
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(EngineAsset).IsAssignableFrom(type) && !IsObjectReference(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static bool IsSingle(Type type) =>
        type == typeof(bool) || type == typeof(string) || type.IsEnum || IsNumber(type) || IsVector(type)
        || typeof(EngineAsset).IsAssignableFrom(type) || IsObjectReference(type) || IsRecord(type);
}
