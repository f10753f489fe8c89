/*
 * Turns an object graph into JSON text by walking it alongside a ValueShape that says how each
 * type is written. Both Write overloads go through Begin, which takes the thread's cached context,
 * rewinds its buffer and walks the value, and then through End, which puts the context back.
 * WriteValue picks a case by kind and recurses through WriteRecord for fields and WriteList for
 * elements. The buffer, the current writer, the open record types and the spare boxes belong to
 * the context, so one context serves one write at a time.
 */
using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>Writes records field by field; one instance per thread is reused between calls.</summary>
internal sealed class RecordJsonWriter
{
    /// <summary>Deeper nesting than this is taken to be a reference cycle.</summary>
    public const int MaxDepth = 64;

    // Buffers that grew past this for one huge save are not kept around.
    private const int MaxRetainedBytes = 1 << 20;

    /// <summary>
    /// JSON has no number form for these values and WriteNumberValue throws on them, so they go out
    /// as strings.
    /// </summary>
    private static readonly JsonEncodedText s_nan = JsonEncodedText.Encode("NaN");
    private static readonly JsonEncodedText s_positiveInfinity = JsonEncodedText.Encode("Infinity");
    private static readonly JsonEncodedText s_negativeInfinity = JsonEncodedText.Encode("-Infinity");

    /// <summary>
    /// Begin takes the context out and End puts it back, so a write that throws leaves its
    /// half-used context behind and the next write builds a new one.
    /// </summary>
    [ThreadStatic]
    private static RecordJsonWriter? t_cached;

    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _compact;
    private readonly Utf8JsonWriter _pretty;

    // Record types currently open. A null field of one of these is written as null rather than a default
    // instance, or Node { Node next; } would grow by one node on every save and load.
    private readonly List<Type> _open = new(16);

    /// <summary>
    /// Holds only boxes not in use at the moment. RentBox removes one and ReturnBox adds it back,
    /// so two nesting levels never share a box.
    /// </summary>
    private readonly Dictionary<Type, List<object>> _freeBoxes = new();

    private Utf8JsonWriter _writer;

    private RecordJsonWriter()
    {
        _compact = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = LiteralJsonEncoder.Instance });
        _pretty = new Utf8JsonWriter(_buffer, new JsonWriterOptions
        {
            Encoder = LiteralJsonEncoder.Instance,
            Indented = true,
            NewLine = "\n", // same bytes on every platform
        });
        _writer = _compact;
    }

    public static string Write(object value, ValueShape shape, bool pretty)
    {
        RecordJsonWriter context = Begin(value, shape, pretty);
        // The text is copied out before End, because the next Begin on this thread rewinds the
        // same buffer.
        string text = Encoding.UTF8.GetString(context._buffer.WrittenSpan);
        context.End();
        return text;
    }

    /// <summary>The compact text into <paramref name="chars"/>, grown only when too small; answers its length.</summary>
    public static int Write(object value, ValueShape shape, ref char[] chars)
    {
        RecordJsonWriter context = Begin(value, shape, pretty: false);
        ReadOnlySpan<byte> written = context._buffer.WrittenSpan;
        // a UTF-8 text never has more UTF-16 units than bytes; room to spare, so a record growing by a digit keeps its buffer
        if (chars.Length < written.Length)
        {
            // With a 100-char array, 120 bytes give max(180, 200) = 200 chars, and 300 bytes give
            // max(450, 200) = 450. Old contents are not carried over, as the whole text is decoded
            // afresh.
            chars = new char[Math.Max(written.Length + written.Length / 2, chars.Length * 2)];
        }

        // Only the first length chars belong to this text; what follows may be left from an
        // earlier call.
        int length = Encoding.UTF8.GetChars(written, chars);
        context.End();
        return length;
    }

    private static RecordJsonWriter Begin(object value, ValueShape shape, bool pretty)
    {
        RecordJsonWriter context = t_cached ?? new RecordJsonWriter();
        t_cached = null; // a constructor that saves another record while we write gets its own context

        context._buffer.ResetWrittenCount();
        context._open.Clear();
        context._writer = pretty ? context._pretty : context._compact;
        // Clears the depth and the finished state of the last write; without it a second root
        // value would be refused.
        context._writer.Reset(context._buffer);

        context.WriteValue(value, shape, isElement: false);
        // The writer reports its bytes to the buffer only on a flush, so WrittenSpan would miss
        // the end of the text without this.
        context._writer.Flush();
        return context;
    }

    private void End()
    {
        // A context that is dropped here takes its spare boxes with it, so a later write on this
        // thread creates them again.
        if (_buffer.Capacity <= MaxRetainedBytes)
        {
            t_cached = this;
        }
    }

    /// <summary>Makes this thread's writer now, with a box for each struct record type, so a first save in play does not.</summary>
    public static void Prepare(List<Type> structTypes)
    {
        RecordJsonWriter context = t_cached ??= new RecordJsonWriter();
        foreach (Type type in structTypes)
        {
            // Adds a box only when none is free, so repeated calls do not pile them up.
            if (!context._freeBoxes.TryGetValue(type, out List<object>? free) || free.Count == 0)
            {
                context.ReturnBox(type, RuntimeHelpers.GetUninitializedObject(type));
            }
        }
    }

    /// <summary>
    /// isElement matters only for null. A null field becomes an empty string, an empty array or a
    /// default record, while a null element stays null so the list keeps its length and positions.
    /// </summary>
    private void WriteValue(object? value, ValueShape shape, bool isElement)
    {
        Utf8JsonWriter w = _writer;
        switch (shape.Kind)
        {
            case RecordValueKind.Bool: w.WriteBooleanValue((bool)value!); break;
            // Unboxing needs the exact type, so the inner cast unboxes and the outer one widens. A
            // boxed byte 7 cast straight to uint would throw.
            case RecordValueKind.Byte: w.WriteNumberValue((uint)(byte)value!); break;
            case RecordValueKind.SByte: w.WriteNumberValue((int)(sbyte)value!); break;
            case RecordValueKind.Int16: w.WriteNumberValue((int)(short)value!); break;
            case RecordValueKind.UInt16: w.WriteNumberValue((uint)(ushort)value!); break;
            case RecordValueKind.Int32: w.WriteNumberValue((int)value!); break;
            case RecordValueKind.UInt32: w.WriteNumberValue((uint)value!); break;
            case RecordValueKind.Int64: w.WriteNumberValue((long)value!); break;
            case RecordValueKind.UInt64: w.WriteNumberValue((ulong)value!); break;
            case RecordValueKind.Single: WriteSingle(w, (float)value!); break;
            case RecordValueKind.Double: WriteDouble(w, (double)value!); break;
            case RecordValueKind.String:
                if (value is null && isElement)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStringValue((string?)value ?? string.Empty);
                }

                break;
            case RecordValueKind.Enum: WriteEnum(value!, shape.EnumBase); break;
            case RecordValueKind.Record: WriteRecordValue(value, shape, isElement); break;
            case RecordValueKind.List:
            case RecordValueKind.Array: WriteList((IList?)value, shape, isElement); break;
            // Unsupported fields and lists of unsupported elements are filtered out when shapes
            // are built, so only a top-level shape gets here.
            default: throw new InvalidOperationException($"Type {shape.Type} cannot be written as JSON.");
        }
    }

    /// <summary>
    /// FieldShape looks this method up by reflection as a non-public static and emits calls to it.
    /// If it were public the lookup would find nothing, and float fields would fall back to the
    /// boxed path.
    /// </summary>
    internal static void WriteSingle(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            // The writer already emits the shortest text that parses back to the same bits.
            writer.WriteNumberValue(value);
        }
        else
        {
            // NaN is tested first because NaN > 0 is false and would otherwise come out as
            // -Infinity.
            writer.WriteStringValue(float.IsNaN(value) ? s_nan : value > 0 ? s_positiveInfinity : s_negativeInfinity);
        }
    }

    /// <summary>
    /// Kept apart from the float version because 0.1f widened to double would be written as
    /// 0.10000000149011612 instead of 0.1.
    /// </summary>
    internal static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(double.IsNaN(value) ? s_nan : value > 0 ? s_positiveInfinity : s_negativeInfinity);
        }
    }

    /// <summary>
    /// Writes the number, not the member name, so renumbering an enum changes what saved text
    /// means. Enum fields normally use PrimitiveWriter; this serves list elements and a top-level
    /// enum.
    /// </summary>
    private void WriteEnum(object value, RecordValueKind enumBase)
    {
        // A boxed enum unboxes straight to its underlying integer type.
        Utf8JsonWriter w = _writer;
        switch (enumBase)
        {
            case RecordValueKind.Byte: w.WriteNumberValue((uint)(byte)value); break;
            case RecordValueKind.SByte: w.WriteNumberValue((int)(sbyte)value); break;
            case RecordValueKind.Int16: w.WriteNumberValue((int)(short)value); break;
            case RecordValueKind.UInt16: w.WriteNumberValue((uint)(ushort)value); break;
            case RecordValueKind.Int32: w.WriteNumberValue((int)value); break;
            case RecordValueKind.UInt32: w.WriteNumberValue((uint)value); break;
            case RecordValueKind.Int64: w.WriteNumberValue((long)value); break;
            default: w.WriteNumberValue((ulong)value); break;
        }
    }

    private void WriteRecordValue(object? value, ValueShape shape, bool isElement)
    {
        if (value is not null)
        {
            // The declared shape decides the fields, so those added by a subclass of the declared
            // type are not written.
            WriteRecord(value, shape.Record);
            return;
        }

        // Each default instance written below adds its type to _open, so a chain of null fields
        // ends as soon as a type repeats.
        if (isElement || _open.Contains(shape.Type))
        {
            _writer.WriteNullValue();
            return;
        }

        RecordShape record = shape.Record;
        WriteRecord(record.DefaultInstance, record);
    }

    private void WriteRecord(object record, RecordShape shape)
    {
        Utf8JsonWriter w = _writer;
        CheckDepth(shape.Type);
        _open.Add(shape.Type);
        w.WriteStartObject();
        FieldShape[] fields = shape.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            FieldShape field = fields[i];
            w.WritePropertyName(field.EncodedName);
            if (field.PrimitiveWriter is { } write)
            {
                write(w, record);
            }
            else if (field.StructCopier is { } copy)
            {
                // The box is held until its fields are written. If struct S holds a list of class
                // C and C has a field of type S, the inner S needs a second box or it would
                // overwrite the outer one halfway through.
                object box = RentBox(field.Value.Type);
                copy(record, box);
                WriteRecord(box, field.Value.Record);
                ReturnBox(field.Value.Type, box);
            }
            else
            {
                WriteValue(field.Field.GetValue(record), field.Value, isElement: false);
            }
        }

        w.WriteEndObject();
        _open.RemoveAt(_open.Count - 1);
    }

    // One box per struct type and nesting level, reused by every save on this thread.
    private object RentBox(Type type)
    {
        if (_freeBoxes.TryGetValue(type, out List<object>? free) && free.Count > 0)
        {
            object box = free[^1];
            free.RemoveAt(free.Count - 1);
            return box;
        }

        // Skipping the constructor is enough, since the copier overwrites the whole struct before
        // anything reads it.
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    private void ReturnBox(Type type, object box)
    {
        if (!_freeBoxes.TryGetValue(type, out List<object>? free))
        {
            _freeBoxes[type] = free = new List<object>(1);
        }

        free.Add(box);
    }

    private void WriteList(IList? list, ValueShape shape, bool isElement)
    {
        Utf8JsonWriter w = _writer;
        if (list is null)
        {
            // A null list field and an empty one give the same text, so the difference is lost on
            // reading back.
            if (isElement)
            {
                w.WriteNullValue();
            }
            else
            {
                w.WriteStartArray();
                w.WriteEndArray();
            }

            return;
        }

        CheckDepth(shape.Type);
        ValueShape element = shape.Element!;
        w.WriteStartArray();
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            WriteValue(list[i], element, isElement: true);
        }

        w.WriteEndArray();
    }

    private void CheckDepth(Type type)
    {
        // Objects and arrays both count. Checked before opening, so 64 may be open and the 65th
        // throws; a node that holds a list of nodes uses two levels each time.
        if (_writer.CurrentDepth >= MaxDepth)
        {
            throw new InvalidOperationException(
                $"Records nest deeper than {MaxDepth} levels at {type.Name}; the object graph probably has a reference cycle.");
        }
    }
}
