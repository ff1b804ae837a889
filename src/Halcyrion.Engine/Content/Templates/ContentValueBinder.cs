/*
 * Copies stored field values into an object's members by name. Bind looks each field up in the
 * FieldMap of the target's runtime type, TryConvert turns the value into an object of the slot's
 * type, and the slot sets it. Arrays recurse through TryConvertItems and records through ToRecord,
 * which calls Bind again for the nested object, so the resolver, the log subject and a growing
 * depth are passed all the way down. Fields are set in stored order, and neither a mismatch nor a
 * throwing setter stops the next one.
 */
using System.Collections;
using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Sets members from stored values. The member's type decides how a value is read. A stored
/// field the type no longer has is skipped without a word, as content outlives renamed fields;
/// a value the member can't take is skipped with a warning and the member keeps its value.
/// </summary>
internal static class ContentValueBinder
{
    public static void Bind(object target, ContentField[] fields, IReferenceResolver resolver, string subject, int depth = 0)
    {
        var map = FieldMap.For(target.GetType());
        foreach (var field in fields)
        {
            if (!map.TryGet(field.Name, out var slot))
            {
                continue;
            }

            if (!TryConvert(field.Value, slot.Type, resolver, subject, depth, out var value))
            {
                EngineLog.Warning("Content: the field [" + field.Name + "] of " + subject + " can't take a " + field.Value.Kind + " value; it keeps its own.");
                continue;
            }

            try
            {
                slot.Set(target, value);
            }
            catch (Exception exception)
            {
                // A property setter is game code; its failure must not stop the other fields.
                EngineLog.Exception(exception.InnerException ?? exception);
            }
        }
    }

    /// <summary>
    /// False means a mismatch, and the member is left alone; true with a null result means the
    /// member is set to null. So a stored None clears a string but is refused for an int.
    /// </summary>
    private static bool TryConvert(ContentValue value, Type type, IReferenceResolver resolver, string subject, int depth, out object? result)
    {
        result = null;
        if (value.Kind == ContentValueKind.None)
        {
            return !type.IsValueType;
        }

        if (FieldTypes.ElementType(type) is { } element)
        {
            return value.Kind == ContentValueKind.Array && TryConvertItems(value.Items, type, element, resolver, subject, depth, out result);
        }

        // A reference that names nothing live is no mismatch: the member is simply none.
        if (value.Kind == ContentValueKind.Asset && typeof(EngineAsset).IsAssignableFrom(type))
        {
            result = resolver.ResolveAsset(value.BundleName, value.Text, type);
            return true;
        }

        if (value.Kind == ContentValueKind.Object && FieldTypes.IsObjectReference(type))
        {
            result = resolver.ResolveObject(value.ObjectIndex, value.ComponentIndex, type);
            return true;
        }

        result = value.Kind switch
        {
            ContentValueKind.Bool when type == typeof(bool) => value.Integer != 0,
            ContentValueKind.Integer when type.IsEnum => ToEnum(value.Integer, type),
            ContentValueKind.Integer or ContentValueKind.Float when FieldTypes.IsNumber(type) => ToNumber(value, type),
            ContentValueKind.String when type == typeof(string) => value.Text,
            ContentValueKind.Vector when FieldTypes.IsVector(type) => ToVector(value.Vector, type),
            ContentValueKind.Record when FieldTypes.IsRecord(type) => ToRecord(value.Fields, type, resolver, subject, depth),
            _ => null,
        };
        // A kind that matches while its type guard fails drops to the null arm, so null here
        // stands for a mismatch.
        return result is not null;
    }

    private static bool TryConvertItems(ContentValue[] items, Type type, Type element, IReferenceResolver resolver, string subject, int depth, out object? result)
    {
        var array = Array.CreateInstance(element, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            // One bad item rejects the whole array: 1 and 300 stored for a byte[] leave the member
            // as it was, not half filled.
            if (!TryConvert(items[i], element, resolver, subject, depth + 1, out var item))
            {
                result = null;
                return false;
            }

            array.SetValue(item, i);
        }

        if (type.IsArray)
        {
            result = array;
            return true;
        }

        // The count goes to a one-argument constructor, which for List<T> is the capacity, so the
        // list starts empty and is filled by Add.
        var list = (IList)Activator.CreateInstance(type, items.Length)!;
        foreach (var item in array)
        {
            list.Add(item);
        }

        result = list;
        return true;
    }

    private static object? ToNumber(ContentValue value, Type type)
    {
        if (value.Kind == ContentValueKind.Float)
        {
            // A stored float fills only float or double: 2.0 is refused for an int, while the
            // integer 2 does convert to a float.
            return type == typeof(double) ? value.Float : type == typeof(float) ? (float)value.Float : null;
        }

        try
        {
            // Checked: a stored number that does not fit the member is a mismatch, not a wrap-around.
            return Convert.ChangeType(value.Integer, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    private static object? ToEnum(long integer, Type type)
    {
        // Going through the underlying type applies its range: 300 for a byte-backed enum gives
        // null, hence a mismatch.
        var underlying = ToNumber(new ContentValue(ContentValueKind.Integer) { Integer = integer }, Enum.GetUnderlyingType(type));
        return underlying is null ? null : Enum.ToObject(type, underlying);
    }

    private static object? ToVector(float[] v, Type type) => v.Length switch
    {
        2 when type == typeof(Vector2) => new Vector2(v[0], v[1]),
        3 when type == typeof(Vector3) => new Vector3(v[0], v[1], v[2]),
        4 when type == typeof(Vector4) => new Vector4(v[0], v[1], v[2], v[3]),
        4 when type == typeof(Quaternion) => new Quaternion(v[0], v[1], v[2], v[3]),
        4 when type == typeof(Color) => new Color(v[0], v[1], v[2], v[3]),
        4 when type == typeof(Rect) => new Rect(v[0], v[1], v[2], v[3]),
        _ => null,
    };

    private static object? ToRecord(ContentField[] fields, Type type, IReferenceResolver resolver, string subject, int depth)
    {
        // Array items and record fields each add one level: for a top-level array of records, the
        // array is at depth 0, its records at 1 and their fields at 2. Stopping here bounds the
        // recursion.
        if (depth >= BundleFormat.MaxValueDepth)
        {
            return null;
        }

        // A struct is boxed here and must stay typed as object: the setters change this box,
        // whereas unboxing would hand Bind a copy. Members without a stored field keep what
        // construction gave them.
        var record = Activator.CreateInstance(type)!;
        Bind(record, fields, resolver, subject, depth + 1);
        return record;
    }
}
