using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// JSON for plain records: classes and structs whose public instance fields are the data.
/// <para>
/// Writing: fields in declaration order (base class first); properties, [NonSerialized] and unsupported
/// field types (dictionaries, delegates, interfaces, framework structs) are left out. Enums are written as
/// integers, floats in their shortest exact form, non-finite floats as "NaN", "Infinity", "-Infinity".
/// A null string field is written as "", a null record field as a default instance (or null when that type
/// is already open above it, so self-referencing types stay stable), a null list as []; null elements inside
/// lists stay null. Text is UTF-8 friendly: only control characters, quote and
/// backslash are escaped.
/// </para>
/// <para>
/// Reading: missing keys keep the initialiser value, unknown keys are skipped, keys match ordinally and
/// case-sensitively, values of the wrong kind or out of range leave the field alone, readonly fields are
/// never set, nested records are merged into the existing instance, lists and arrays are replaced.
/// Only text that is not JSON at all throws, and always as <see cref="RecordJsonException"/>.
/// </para>
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// Writes <paramref name="record"/> (usually a class or struct; lists, arrays and primitives work too).
    /// Returns an empty string for null, which is not valid JSON to read back.
    /// </summary>
    /// <exception cref="ArgumentException">The type has no JSON form.</exception>
    /// <exception cref="InvalidOperationException">Nesting is too deep, usually a reference cycle.</exception>
    public static string ToJson(object? record, bool pretty = false)
    {
        if (record is null)
        {
            return string.Empty;
        }

        return RecordJsonWriter.Write(record, ShapeOf(record.GetType()), pretty);
    }

    /// <summary>
    /// The compact text of <paramref name="record"/> (the same characters as <see cref="ToJson(object?, bool)"/>)
    /// into <paramref name="chars"/>, which is replaced by a larger array only when too small; answers the
    /// length. A store saving the same record again and again makes no new string. 0 for null.
    /// </summary>
    public static int ToJson(object? record, ref char[] chars)
    {
        ArgumentNullException.ThrowIfNull(chars);
        if (record is null)
        {
            return 0;
        }

        return RecordJsonWriter.Write(record, ShapeOf(record.GetType()), ref chars);
    }

    /// <summary>
    /// Builds now, on this thread, what the first write of a <paramref name="type"/> would build (its shapes
    /// down to list elements, the writer), so that write makes only its text.
    /// </summary>
    public static void Prepare(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ValueShape shape = ShapeOf(type);
        RecordJsonWriter.Prepare(RecordShapes.Prepare(shape));
        if (shape.Kind == RecordValueKind.Record)
        {
            // one write of a fresh record also gets the runtime's own first-use work (casts, interface calls) done
            char[] scratch = new char[256];
            RecordJsonWriter.Write(shape.Record.DefaultInstance, shape, ref scratch);
        }
    }

    /// <summary>Reads a new <typeparamref name="T"/>; the text "null" gives null (default for a struct).</summary>
    /// <exception cref="RecordJsonException">The text is not well-formed JSON.</exception>
    public static T? FromJson<T>(string json)
    {
        object? value = FromJson(json, typeof(T));
        return value is null ? default : (T)value;
    }

    /// <summary>Reads a new instance of <paramref name="type"/>; the text "null" gives null (a zeroed box for a struct).</summary>
    /// <exception cref="RecordJsonException">The text is not well-formed JSON.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return Read(json, ShapeOf(type), target: null);
    }

    /// <summary>
    /// Sets the fields of <paramref name="target"/> that the text names; all others keep their values.
    /// The whole text is checked first, so malformed text leaves the target untouched. "null" changes nothing.
    /// A boxed struct is changed inside its box.
    /// </summary>
    /// <exception cref="RecordJsonException">The text is not well-formed JSON.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        ValueShape shape = ShapeOf(target.GetType());
        if (shape.Kind != RecordValueKind.Record)
        {
            throw new ArgumentException($"{target.GetType()} is not a record with fields to overwrite.", nameof(target));
        }

        Read(json, shape, target);
    }

    private static ValueShape ShapeOf(Type type)
    {
        ValueShape shape = RecordShapes.GetValue(type);
        if (shape.Kind == RecordValueKind.Unsupported)
        {
            throw new ArgumentException($"{type} has no JSON form; records are plain classes or structs with public fields.", nameof(type));
        }

        return shape;
    }

    private static object? Read(string json, ValueShape shape, object? target)
    {
        ReadOnlySpan<char> chars = json.AsSpan();
        if (chars.Length > 0 && chars[0] == '\uFEFF')
        {
            chars = chars[1..];
        }

        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(chars));
        try
        {
            int length = Encoding.UTF8.GetBytes(chars, rented);
            var source = new Source(rented, length);
            if (target is not null)
            {
                Validate(source);
            }

            return Parse(source, shape, target);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static object? Parse(Source source, ValueShape shape, object? target)
    {
        var reader = new Utf8JsonReader(source.Text, RecordJsonReader.Options);
        try
        {
            reader.Read();
            object? result = RecordJsonReader.ReadTop(ref reader, shape, target);
            if (reader.Read())
            {
                throw source.Malformed(reader.TokenStartIndex, "Unexpected content after the top-level value.", null);
            }

            return result;
        }
        catch (JsonException ex)
        {
            throw source.Malformed(ex);
        }
        catch (InvalidOperationException ex)
        {
            // Decoding faults are handled per value; this only keeps the promise of one exception type.
            throw source.Malformed(reader.TokenStartIndex, ex.Message, ex);
        }
    }

    private static void Validate(Source source)
    {
        var reader = new Utf8JsonReader(source.Text, RecordJsonReader.Options);
        try
        {
            while (reader.Read())
            {
            }
        }
        catch (JsonException ex)
        {
            throw source.Malformed(ex);
        }
    }

    /// <summary>The UTF-8 text as given, plus the copy with bare non-finite tokens quoted when there were any.</summary>
    private readonly struct Source
    {
        private readonly byte[] _original;
        private readonly int _length;
        private readonly byte[]? _quoted;
        private readonly List<int>? _insertions;

        public Source(byte[] original, int length)
        {
            _original = original;
            _length = length;
            _quoted = NonFiniteTokens.Quote(original.AsSpan(0, length), out _insertions);
        }

        public ReadOnlySpan<byte> Text => _quoted is null ? _original.AsSpan(0, _length) : _quoted;

        public RecordJsonException Malformed(JsonException ex)
        {
            long offset;
            if (ex.LineNumber is long line && ex.BytePositionInLine is long inLine)
            {
                offset = LineStart(Text, line) + inLine;
            }
            else
            {
                offset = 0;
            }

            string detail = ex.Message;
            int suffix = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (suffix >= 0)
            {
                detail = detail[..suffix];
            }

            return Malformed(offset, detail, ex);
        }

        public RecordJsonException Malformed(long offsetInText, string detail, Exception? inner)
        {
            ReadOnlySpan<byte> original = _original.AsSpan(0, _length);
            long offset = System.Math.Clamp(NonFiniteTokens.ToOriginalOffset(offsetInText, _insertions), 0, original.Length);
            ReadOnlySpan<byte> before = original[..(int)offset];
            long line = before.Count((byte)'\n');
            long inLine = offset - (before.LastIndexOf((byte)'\n') + 1);
            string message = string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"Malformed JSON at byte {offset} (line {line + 1}, column {inLine + 1}): {detail}");
            return new RecordJsonException(message, offset, line, inLine, inner);
        }

        private static long LineStart(ReadOnlySpan<byte> text, long line)
        {
            int start = 0;
            for (long i = 0; i < line; i++)
            {
                int next = text[start..].IndexOf((byte)'\n');
                if (next < 0)
                {
                    return text.Length;
                }

                start += next + 1;
            }

            return start;
        }
    }
}
