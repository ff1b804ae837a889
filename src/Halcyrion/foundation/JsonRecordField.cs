using System.Reflection;
using System.Text.Json;

namespace Halcyrion.Core;

/// <summary>One public field of a JSON record: its key (the field name, exact case) and its type.</summary>
internal sealed class JsonRecordField
{
    public JsonRecordField(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        EncodedName = JsonEncodedText.Encode(field.Name);
    }

    public FieldInfo Field { get; }

    public string Name { get; }

    public JsonEncodedText EncodedName { get; }

    public Type Type => Field.FieldType;
}
