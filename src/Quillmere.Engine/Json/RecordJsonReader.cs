/*
 * Walks a Utf8JsonReader forward once, turning tokens into boxed values that reflection stores in
 * fields. RecordJson moves the reader to the first token and calls ReadTop; from there Populate
 * handles objects, ReadList handles arrays, and both go through TryReadValue, which calls them
 * again for nested data. They share one rule of position: a method starts on the first token of a
 * value and ends on its last, so the caller's next Read lands on what follows. Malformed text
 * makes the reader throw midway, when a target may already be partly filled; that is why
 * RecordJson validates the whole text before an overwrite.
 */
using System.Collections;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Reads values onto record fields. A value of the wrong kind is skipped and the field keeps what it had,
/// so one odd entry in a save never costs the rest of the file.
/// </summary>
internal static class RecordJsonReader
{
    // Looser than the writer's limit so anything we wrote reads back.
    public static readonly JsonReaderOptions Options = new() { MaxDepth = 2 * RecordJsonWriter.MaxDepth };

    /// <summary>
    /// Results travel as object, so these two boxes are reused instead of allocating one for each
    /// bool read.
    /// </summary>
    private static readonly object s_true = true;
    private static readonly object s_false = false;

    /// <summary>Top-level read. With a target, the record is filled in place and returned.</summary>
    public static object? ReadTop(ref Utf8JsonReader reader, ValueShape shape, object? target)
    {
        // A null text leaves a given target as it is; without a target the shape's default is the
        // answer.
        if (reader.TokenType == JsonTokenType.Null)
        {
            return target ?? shape.DefaultValue;
        }

        if (target is not null)
        {
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                Populate(ref reader, target, shape.Record);
            }
            else
            {
                // Skipping moves past the whole array, if it is one, so that the caller's check
                // for trailing content sees only what comes after it.
                reader.Skip();
            }

            return target;
        }

        // Text such as 5 or [] for a record type gives a newly created record, unlike the text
        // null, which gives the shape's default above.
        if (shape.Kind == RecordValueKind.Record && reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return shape.Record.Create();
        }

        return TryReadValue(ref reader, shape, null, out object? value) ? value : shape.DefaultValue;
    }

    /// <summary>Reader sits on a StartObject; leaves it on the matching EndObject.</summary>
    public static void Populate(ref Utf8JsonReader reader, object target, RecordShape shape)
    {
        FieldShape[] fields = shape.Fields;
        int hint = 0; // keys usually come in declaration order
        while (true)
        {
            // The result of Read needs no check: the reader is built over the complete text, so an
            // object that is cut off throws here instead of looping.
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return;
            }

            // The key must be looked up before the next Read, which moves the reader from the name
            // to its value.
            int index = shape.FindField(ref reader, hint);
            reader.Read();
            // Null counts as no value for any type of field, so {"name": null} leaves name as it
            // was. Skip passes over a whole object or array and does nothing on a simple value.
            if (index < 0 || fields[index].ReadOnly || reader.TokenType == JsonTokenType.Null)
            {
                reader.Skip();
                continue;
            }

            // Unknown, read-only and null entries leave the hint alone. After the last field it
            // equals fields.Length, which FindField has to accept.
            hint = index + 1;
            FieldShape field = fields[index];

            // Nested records are merged into what is already there so their unlisted fields survive.
            object? current = field.Value.Kind == RecordValueKind.Record ? field.Field.GetValue(target) : null;
            if (TryReadValue(ref reader, field.Value, current, out object? value))
            {
                // For a struct record, current is a boxed copy, so the merged fields are lost
                // unless it is stored back; for a class this stores the same reference again. When
                // a key occurs twice, the later readable value wins: 1 then 2 gives 2, but 1 then
                // "x" stays 1.
                field.Field.SetValue(target, value);
            }
        }
    }

    /// <summary>Reader sits on the value. On a mismatch the value is skipped and false returned.</summary>
    private static bool TryReadValue(ref Utf8JsonReader reader, ValueShape shape, object? current, out object? result)
    {
        JsonTokenType token = reader.TokenType;
        // The TryGet number methods throw on tokens that are not numbers, so each call is guarded
        // by this flag. They return false when the number does not fit, as with 300 for a byte or
        // 1.5 for an int, and the case then breaks to the skip at the end.
        bool isNumber = token == JsonTokenType.Number;
        switch (shape.Kind)
        {
            case RecordValueKind.Bool:
                if (token == JsonTokenType.True || token == JsonTokenType.False)
                {
                    result = token == JsonTokenType.True ? s_true : s_false;
                    return true;
                }

                // The numbers 0 and 1 also pass as bools; any other number is a mismatch.
                if (isNumber && reader.TryGetInt32(out int flag) && (flag == 0 || flag == 1))
                {
                    result = flag == 1 ? s_true : s_false;
                    return true;
                }

                break;
            case RecordValueKind.Byte:
                if (isNumber && reader.TryGetByte(out byte u8)) { result = u8; return true; }
                break;
            case RecordValueKind.SByte:
                if (isNumber && reader.TryGetSByte(out sbyte i8)) { result = i8; return true; }
                break;
            case RecordValueKind.Int16:
                if (isNumber && reader.TryGetInt16(out short i16)) { result = i16; return true; }
                break;
            case RecordValueKind.UInt16:
                if (isNumber && reader.TryGetUInt16(out ushort u16)) { result = u16; return true; }
                break;
            case RecordValueKind.Int32:
                if (isNumber && reader.TryGetInt32(out int i32)) { result = i32; return true; }
                break;
            case RecordValueKind.UInt32:
                if (isNumber && reader.TryGetUInt32(out uint u32)) { result = u32; return true; }
                break;
            case RecordValueKind.Int64:
                if (isNumber && reader.TryGetInt64(out long i64)) { result = i64; return true; }
                break;
            case RecordValueKind.UInt64:
                if (isNumber && reader.TryGetUInt64(out ulong u64)) { result = u64; return true; }
                break;
            case RecordValueKind.Single:
                if (TryReadDouble(ref reader, single: true, out double f)) { result = (float)f; return true; }
                break;
            case RecordValueKind.Double:
                if (TryReadDouble(ref reader, single: false, out double d)) { result = d; return true; }
                break;
            case RecordValueKind.String:
                if (TryGetString(ref reader, out string? text)) { result = text; return true; }
                break;
            case RecordValueKind.Enum:
                if (TryReadEnum(ref reader, shape, out result)) { return true; }
                break;
            case RecordValueKind.Record:
                if (token == JsonTokenType.StartObject)
                {
                    RecordShape record = shape.Record;
                    // List elements and fields holding null arrive without a current instance and
                    // get a created one. A struct is filled inside its box, which is why the
                    // target is typed as object.
                    object target = current ?? record.Create();
                    Populate(ref reader, target, record);
                    result = target;
                    return true;
                }

                break;
            case RecordValueKind.List:
            case RecordValueKind.Array:
                if (token == JsonTokenType.StartArray)
                {
                    result = ReadList(ref reader, shape);
                    return true;
                }

                break;
        }

        // Reached by every mismatch, with the reader still on the value's first token. Without the
        // skip, the contents of a rejected object or array would be read as entries of the
        // enclosing one.
        reader.Skip();
        result = null;
        return false;
    }

    // An escaped lone surrogate ("\uD800") is valid JSON grammar but no .NET string; treat it as a wrong value.
    private static bool TryGetString(ref Utf8JsonReader reader, out string? text)
    {
        text = null;
        if (reader.TokenType != JsonTokenType.String)
        {
            return false;
        }

        // RecordJson encodes the text with Encoding.UTF8, so an unescaped string always decodes;
        // only an escape can spell half a surrogate pair.
        if (!reader.ValueIsEscaped)
        {
            text = reader.GetString();
            return true;
        }

        try
        {
            text = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryReadDouble(ref Utf8JsonReader reader, bool single, out double value)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Parse straight to the field's width: going through double first could round twice.
            if (single)
            {
                // A number too large for the type may parse as infinity, so finiteness is tested
                // too: 1e39 is refused for a float but fits a double. Infinity gets in only
                // through the strings below.
                bool ok = reader.TryGetSingle(out float f) && float.IsFinite(f);
                value = f;
                return ok;
            }

            return reader.TryGetDouble(out value) && double.IsFinite(value);
        }

        // Bare tokens also arrive here as strings, because NonFiniteTokens has quoted them
        // beforehand. The match is exact and case-sensitive, and a quoted number such as "1.5" is
        // refused.
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8)) { value = double.NaN; return true; }
            if (reader.ValueTextEquals("Infinity"u8)) { value = double.PositiveInfinity; return true; }
            if (reader.ValueTextEquals("-Infinity"u8)) { value = double.NegativeInfinity; return true; }
        }

        value = 0;
        return false;
    }

    private static bool TryReadEnum(ref Utf8JsonReader reader, ValueShape shape, out object? result)
    {
        Type type = shape.Type;
        if (reader.TokenType == JsonTokenType.String)
        {
            // Member names and numeric strings; values that name no member are still kept.
            result = null;
            return TryGetString(ref reader, out string? name) && Enum.TryParse(type, name, ignoreCase: false, out result);
        }

        result = null;
        if (reader.TokenType != JsonTokenType.Number)
        {
            return false;
        }

        // Reading at the width of the underlying type makes an out-of-range number a mismatch
        // instead of letting it wrap: 300 for a byte enum is refused, not turned into 44.
        switch (shape.EnumBase)
        {
            case RecordValueKind.Byte:
                if (reader.TryGetByte(out byte u8)) { result = Enum.ToObject(type, u8); }
                break;
            case RecordValueKind.SByte:
                if (reader.TryGetSByte(out sbyte i8)) { result = Enum.ToObject(type, i8); }
                break;
            case RecordValueKind.Int16:
                if (reader.TryGetInt16(out short i16)) { result = Enum.ToObject(type, i16); }
                break;
            case RecordValueKind.UInt16:
                if (reader.TryGetUInt16(out ushort u16)) { result = Enum.ToObject(type, u16); }
                break;
            case RecordValueKind.Int32:
                if (reader.TryGetInt32(out int i32)) { result = Enum.ToObject(type, i32); }
                break;
            case RecordValueKind.UInt32:
                if (reader.TryGetUInt32(out uint u32)) { result = Enum.ToObject(type, u32); }
                break;
            case RecordValueKind.Int64:
                if (reader.TryGetInt64(out long i64)) { result = Enum.ToObject(type, i64); }
                break;
            default:
                if (reader.TryGetUInt64(out ulong u64)) { result = Enum.ToObject(type, u64); }
                break;
        }

        // Result stays null unless one of the cases above succeeded, so it doubles as the success
        // flag.
        return result is not null;
    }

    /// <summary>Lists and arrays are always rebuilt; null or unreadable elements become the element default.</summary>
    private static object ReadList(ref Utf8JsonReader reader, ValueShape shape)
    {
        ValueShape element = shape.Element!;
        var list = (IList)Activator.CreateInstance(shape.ListType!)!;
        while (true)
        {
            reader.Read();
            JsonTokenType token = reader.TokenType;
            if (token == JsonTokenType.EndArray)
            {
                break;
            }

            if (token == JsonTokenType.Null)
            {
                // Adding a default instead of dropping the element keeps later ones at their
                // index: in [1, "x", 3] read as ints, 3 stays at index 2.
                list.Add(element.DefaultValue);
            }
            else
            {
                // Passing no current instance means that record elements start fresh and never
                // merge with those of the list being replaced.
                list.Add(TryReadValue(ref reader, element, null, out object? value) ? value : element.DefaultValue);
            }
        }

        if (shape.Kind == RecordValueKind.List)
        {
            return list;
        }

        // The element count is known only once the closing bracket is reached, so arrays are
        // gathered in a list first and copied at their exact length.
        var array = Array.CreateInstance(element.Type, list.Count);
        list.CopyTo(array, 0);
        return array;
    }
}
