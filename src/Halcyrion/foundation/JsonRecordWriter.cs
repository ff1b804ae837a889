/*
 * Turns a record into UTF-8 JSON by recursion over its fields. Both Write overloads open a
 * Utf8JsonWriter and hand over to WriteRecord, which emits one object and passes each field's
 * boxed value to WriteValue. That method picks the JSON token by runtime type, going back to
 * WriteRecord for nested records and to itself for list elements.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halcyrion.Core;

/// <summary>
/// Writes a JSON record field by field in <see cref="JsonRecordLayout"/> order. Text is kept as
/// it is (Chinese update texts stay readable in the file); numbers are invariant, floats in their
/// shortest round-trip form; a missing string, array or record is written as null.
/// </summary>
internal static class JsonRecordWriter
{
    /// <summary>
    /// The encoder governs string values only: keys arrive already escaped from
    /// JsonRecordField.EncodedName.
    /// </summary>
    private static readonly JsonWriterOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The fixed line ending keeps the file identical on all platforms; the default follows the
    /// operating system.
    /// </summary>
    private static readonly JsonWriterOptions Indented = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
        IndentSize = 4,
        NewLine = "\n",
    };

    public static void Write(IBufferWriter<byte> output, HalcyJsonObject record, bool indented)
    {
        using var writer = new Utf8JsonWriter(output, indented ? Indented : Compact);
        WriteRecord(writer, record);
    }

    public static void Write(Stream output, HalcyJsonObject record, bool indented)
    {
        // Disposal flushes the buffered JSON and leaves the stream open for its owner. It flushes
        // after an exception too, so a partial record can reach the output.
        using var writer = new Utf8JsonWriter(output, indented ? Indented : Compact);
        WriteRecord(writer, record);
    }

    private static void WriteRecord(Utf8JsonWriter writer, object record)
    {
        writer.WriteStartObject();
        // The runtime type decides the keys, so a subclass instance in a base-typed field writes
        // its own fields as well.
        foreach (var field in JsonRecordLayout.Of(record.GetType()).Fields)
        {
            writer.WritePropertyName(field.EncodedName);
            WriteValue(writer, field.Field.GetValue(record));
        }

        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case uint number:
                writer.WriteNumberValue(number);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            // Kept apart from double because widening would lengthen the text: 0.1f is written as
            // 0.1, not 0.10000000149011612.
            case float number when float.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            // Reached only by non-finite values, as the guards above take the rest;
            // JsonRecordReader accepts a string for a number only in this form.
            case float or double:
                // JSON has no NaN or infinity; they travel as their invariant names.
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case HalcyJsonObject record:
                WriteRecord(writer, record);
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(writer, item);
                }

                writer.WriteEndArray();
                break;
            // A type newly allowed by JsonRecordLayout.IsSupported needs its own case above, or
            // writing it ends here.
            default:
                throw new NotSupportedException("A JSON record cannot hold a " + value.GetType().Name + ".");
        }
    }
}
