namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads field values. A value is a tag byte (<see cref="ContentValueKind"/>) and then:
///
///   0 none      nothing
///   1 bool      u8, 0 or 1
///   2 integer   i64
///   3 float     f64
///   4 string    string
///   5 vector    u8 n (2, 3 or 4), then n f32
///   6 asset     string bundle name ("" for the bundle holding the reference), string asset name
///   7 object    i32 object index in the template, i32 component index (-1 for the object itself)
///   8 array     u32 count, then count values
///   9 record    u32 count, then count times: string field name, value
///
/// Arrays and records nest at most <see cref="BundleFormat.MaxValueDepth"/> deep, so crafted
/// nesting cannot exhaust the stack.
/// </summary>
internal static class ContentValueDecoder
{
    public static ContentField[] ReadFields(ref PayloadReader reader, int depth = 0)
    {
        // A field is at least an empty name and a tag.
        var fields = new ContentField[reader.ReadCount(5)];
        for (var i = 0; i < fields.Length; i++)
        {
            var name = reader.ReadString();
            fields[i] = new ContentField(name, Read(ref reader, depth));
        }

        return fields;
    }

    public static ContentValue Read(ref PayloadReader reader, int depth)
    {
        var kind = (ContentValueKind)reader.ReadByte();
        switch (kind)
        {
            case ContentValueKind.None:
                return ContentValue.None;
            case ContentValueKind.Bool:
                return new ContentValue(kind) { Integer = reader.ReadBool() ? 1 : 0 };
            case ContentValueKind.Integer:
                return new ContentValue(kind) { Integer = reader.ReadInt64() };
            case ContentValueKind.Float:
                return new ContentValue(kind) { Float = reader.ReadDouble() };
            case ContentValueKind.String:
                return new ContentValue(kind) { Text = reader.ReadString() };
            case ContentValueKind.Vector:
                return new ContentValue(kind) { Vector = ReadVector(ref reader) };
            case ContentValueKind.Asset:
                var bundle = reader.ReadString();
                return new ContentValue(kind) { BundleName = bundle, Text = reader.ReadString() };
            case ContentValueKind.Object:
                var obj = reader.ReadInt32();
                return new ContentValue(kind) { ObjectIndex = obj, ComponentIndex = reader.ReadInt32() };
            case ContentValueKind.Array:
                CheckDepth(depth);
                var items = new ContentValue[reader.ReadCount(1)];
                for (var i = 0; i < items.Length; i++)
                {
                    items[i] = Read(ref reader, depth + 1);
                }

                return new ContentValue(kind) { Items = items };
            case ContentValueKind.Record:
                CheckDepth(depth);
                return new ContentValue(kind) { Fields = ReadFields(ref reader, depth + 1) };
            default:
                throw new CorruptBundleException("a field value has the unknown tag " + (byte)kind);
        }
    }

    private static float[] ReadVector(ref PayloadReader reader)
    {
        var count = reader.ReadByte();
        if (count is < 2 or > 4)
        {
            throw new CorruptBundleException("a vector has " + count + " components");
        }

        var vector = new float[count];
        for (var i = 0; i < count; i++)
        {
            vector[i] = reader.ReadSingle();
        }

        return vector;
    }

    private static void CheckDepth(int depth)
    {
        if (depth >= BundleFormat.MaxValueDepth)
        {
            throw new CorruptBundleException("field values nest deeper than " + BundleFormat.MaxValueDepth);
        }
    }
}
