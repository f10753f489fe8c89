using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Quillmere.Engine;

internal enum RecordValueKind
{
    Unsupported,
    Bool,
    Byte,
    SByte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Enum,
    Record,
    List,
    Array,
}

/// <summary>How one .NET type maps to JSON. Built once per type and cached.</summary>
internal sealed class ValueShape
{
    private RecordShape? _record;

    public ValueShape(Type type, RecordValueKind kind, RecordValueKind enumBase = RecordValueKind.Unsupported, ValueShape? element = null)
    {
        Type = type;
        Kind = kind;
        EnumBase = enumBase;
        Element = element;
        // Boxed default used for null or unreadable list elements of value types.
        DefaultValue = kind != RecordValueKind.Unsupported && type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : null;
        if (kind == RecordValueKind.Array && element is not null)
        {
            ListType = typeof(List<>).MakeGenericType(element.Type);
        }
        else if (kind == RecordValueKind.List)
        {
            ListType = type;
        }
    }

    public Type Type { get; }

    public RecordValueKind Kind { get; }

    /// <summary>Underlying integer kind when <see cref="Kind"/> is Enum.</summary>
    public RecordValueKind EnumBase { get; }

    /// <summary>Element shape for List and Array.</summary>
    public ValueShape? Element { get; }

    public object? DefaultValue { get; }

    /// <summary>The List&lt;T&gt; that collects elements while reading a List or Array.</summary>
    public Type? ListType { get; }

    // Resolved lazily so that self-referencing record types do not recurse while classifying.
    public RecordShape Record => _record ??= RecordShapes.GetRecord(Type);
}

internal sealed class FieldShape
{
    public FieldShape(FieldInfo field, ValueShape value)
    {
        Field = field;
        Value = value;
        Name = field.Name;
        Utf8Name = Encoding.UTF8.GetBytes(field.Name);
        EncodedName = JsonEncodedText.Encode(field.Name, LiteralJsonEncoder.Instance);
        ReadOnly = field.IsInitOnly;
    }

    public FieldInfo Field { get; }

    public ValueShape Value { get; }

    public string Name { get; }

    public byte[] Utf8Name { get; }

    public JsonEncodedText EncodedName { get; }

    /// <summary>Readonly fields are written but never set while reading.</summary>
    public bool ReadOnly { get; }

    private static readonly Action<Utf8JsonWriter, object> s_notPrimitive = static (_, _) => { };

    private Action<Utf8JsonWriter, object>? _primitiveWriter;

    /// <summary>
    /// Writes a number, bool or enum field straight from its record, without boxing the value as
    /// <see cref="FieldInfo.GetValue"/> would; null for other fields. Built on first use.
    /// </summary>
    public Action<Utf8JsonWriter, object>? PrimitiveWriter
    {
        get => BuiltOnce(ref _primitiveWriter, s_notPrimitive, this, static f => BuildPrimitiveWriter(f.Field, f.Value));
    }

    private static readonly Action<object, object> s_notStruct = static (_, _) => { };

    private Action<object, object>? _structCopier;

    /// <summary>
    /// For a field holding a struct record: copies the field of its record (first argument) into a box of the
    /// struct's type (second), so a save reuses one box instead of boxing the value as
    /// <see cref="FieldInfo.GetValue"/> would; null for other fields. Built on first use.
    /// </summary>
    public Action<object, object>? StructCopier
    {
        get => BuiltOnce(ref _structCopier, s_notStruct, this, static f => BuildStructCopier(f.Field, f.Value));
    }

    // shapes are shared between threads: two may build the same delegate, either one will do; "none" marks a
    // field the delegate does not apply to, so null can mean "not built yet"
    private static T? BuiltOnce<T>(ref T? slot, T none, FieldShape field, Func<FieldShape, T?> build) where T : class
    {
        T? built = Volatile.Read(ref slot);
        if (built is null)
        {
            built = build(field) ?? none;
            Volatile.Write(ref slot, built);
        }

        return ReferenceEquals(built, none) ? null : built;
    }

    private static Action<object, object>? BuildStructCopier(FieldInfo field, ValueShape shape)
    {
        Type type = field.FieldType;
        if (shape.Kind != RecordValueKind.Record || !type.IsValueType)
        {
            return null;
        }

        // *(T*)unbox(box) = ((Owner)record).field
        Type owner = field.DeclaringType!;
        var method = new DynamicMethod("Copy_" + field.Name, typeof(void), [typeof(object), typeof(object)], typeof(FieldShape).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Unbox, type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Stobj, type);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    private static Action<Utf8JsonWriter, object>? BuildPrimitiveWriter(FieldInfo field, ValueShape shape)
    {
        RecordValueKind kind = shape.Kind == RecordValueKind.Enum ? shape.EnumBase : shape.Kind;
        // the same overloads as the boxed path: small unsigned types as uint, small signed ones as int
        MethodInfo? write = kind switch
        {
            RecordValueKind.Bool => typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteBooleanValue), [typeof(bool)]),
            RecordValueKind.Byte or RecordValueKind.UInt16 or RecordValueKind.UInt32 => NumberWriter(typeof(uint)),
            RecordValueKind.SByte or RecordValueKind.Int16 or RecordValueKind.Int32 => NumberWriter(typeof(int)),
            RecordValueKind.Int64 => NumberWriter(typeof(long)),
            RecordValueKind.UInt64 => NumberWriter(typeof(ulong)),
            RecordValueKind.Single => typeof(RecordJsonWriter).GetMethod(nameof(RecordJsonWriter.WriteSingle), BindingFlags.Static | BindingFlags.NonPublic),
            RecordValueKind.Double => typeof(RecordJsonWriter).GetMethod(nameof(RecordJsonWriter.WriteDouble), BindingFlags.Static | BindingFlags.NonPublic),
            _ => null,
        };
        if (write is null) return null;

        // writer.Write((Owner)record.field): a few instructions, much cheaper to build than an expression tree
        Type owner = field.DeclaringType!;
        var method = new DynamicMethod("Write_" + field.Name, typeof(void), [typeof(Utf8JsonWriter), typeof(object)], typeof(FieldShape).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Call, write);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Utf8JsonWriter, object>>();

        static MethodInfo? NumberWriter(Type number) =>
            typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteNumberValue), [number]);
    }
}

internal sealed class RecordShape
{
    private readonly Func<object> _create;
    private object? _defaultInstance;

    public RecordShape(Type type, FieldShape[] fields, Func<object> create)
    {
        Type = type;
        Fields = fields;
        _create = create;
    }

    public Type Type { get; }

    public FieldShape[] Fields { get; }

    /// <summary>A fresh instance with its field initialisers applied where a constructor allows it.</summary>
    public object Create() => _create();

    /// <summary>Shared instance written in place of a null field; only ever read.</summary>
    public object DefaultInstance => _defaultInstance ??= _create();

    /// <summary>Finds the field whose name equals the reader's current property name, trying the hint first.</summary>
    public int FindField(ref Utf8JsonReader reader, int hint)
    {
        FieldShape[] fields = Fields;
        if ((uint)hint < (uint)fields.Length && reader.ValueTextEquals(fields[hint].Utf8Name))
        {
            return hint;
        }

        for (int i = 0; i < fields.Length; i++)
        {
            if (i != hint && reader.ValueTextEquals(fields[i].Utf8Name))
            {
                return i;
            }
        }

        return -1;
    }
}

internal static class RecordShapes
{
    private static readonly ConcurrentDictionary<Type, ValueShape> s_values = new();
    private static readonly ConcurrentDictionary<Type, RecordShape> s_records = new();
    private static readonly Func<Type, ValueShape> s_classify = Classify;
    private static readonly Func<Type, RecordShape> s_buildRecord = BuildRecord;

    public static ValueShape GetValue(Type type) => s_values.GetOrAdd(type, s_classify);

    public static RecordShape GetRecord(Type type) => s_records.GetOrAdd(type, s_buildRecord);

    /// <summary>
    /// Builds now everything a write of <paramref name="top"/> would build on first use, down to its list
    /// elements; answers the struct records met (their fields are written through a box).
    /// </summary>
    public static List<Type> Prepare(ValueShape top)
    {
        var structs = new List<Type>();
        var seen = new HashSet<Type>();
        var pending = new Stack<ValueShape>();
        pending.Push(top);
        while (pending.Count > 0)
        {
            ValueShape shape = pending.Pop();
            if (!seen.Add(shape.Type))
            {
                continue;
            }

            if (shape.Element is { } element)
            {
                pending.Push(element);
            }

            if (shape.Kind != RecordValueKind.Record)
            {
                continue;
            }

            if (shape.Type.IsValueType)
            {
                structs.Add(shape.Type);
            }

            RecordShape record = shape.Record;
            _ = record.DefaultInstance;
            foreach (FieldShape field in record.Fields)
            {
                _ = field.PrimitiveWriter;
                _ = field.StructCopier;
                pending.Push(field.Value);
            }
        }

        return structs;
    }

    private static ValueShape Classify(Type type)
    {
        if (type.IsEnum)
        {
            RecordValueKind baseKind = PrimitiveKind(Enum.GetUnderlyingType(type));
            return IsInteger(baseKind)
                ? new ValueShape(type, RecordValueKind.Enum, baseKind)
                : new ValueShape(type, RecordValueKind.Unsupported);
        }

        RecordValueKind primitive = PrimitiveKind(type);
        if (primitive != RecordValueKind.Unsupported)
        {
            return new ValueShape(type, primitive);
        }

        if (type.IsSZArray)
        {
            ValueShape element = GetValue(type.GetElementType()!);
            return element.Kind == RecordValueKind.Unsupported
                ? new ValueShape(type, RecordValueKind.Unsupported)
                : new ValueShape(type, RecordValueKind.Array, element: element);
        }

        if (type.IsGenericType && !type.ContainsGenericParameters && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            ValueShape element = GetValue(type.GetGenericArguments()[0]);
            return element.Kind == RecordValueKind.Unsupported
                ? new ValueShape(type, RecordValueKind.Unsupported)
                : new ValueShape(type, RecordValueKind.List, element: element);
        }

        return new ValueShape(type, CanBeRecord(type) ? RecordValueKind.Record : RecordValueKind.Unsupported);
    }

    private static RecordValueKind PrimitiveKind(Type type)
    {
        if (type == typeof(bool)) return RecordValueKind.Bool;
        if (type == typeof(byte)) return RecordValueKind.Byte;
        if (type == typeof(sbyte)) return RecordValueKind.SByte;
        if (type == typeof(short)) return RecordValueKind.Int16;
        if (type == typeof(ushort)) return RecordValueKind.UInt16;
        if (type == typeof(int)) return RecordValueKind.Int32;
        if (type == typeof(uint)) return RecordValueKind.UInt32;
        if (type == typeof(long)) return RecordValueKind.Int64;
        if (type == typeof(ulong)) return RecordValueKind.UInt64;
        if (type == typeof(float)) return RecordValueKind.Single;
        if (type == typeof(double)) return RecordValueKind.Double;
        if (type == typeof(string)) return RecordValueKind.String;
        return RecordValueKind.Unsupported;
    }

    private static bool IsInteger(RecordValueKind kind) => kind is >= RecordValueKind.Byte and <= RecordValueKind.UInt64;

    // Plain game-side classes and structs only. Framework types (DateTime, Guid, Nullable, Type, ...) and
    // anything collection-like, abstract or delegate-shaped would round-trip badly, so they are skipped.
    private static bool CanBeRecord(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsArray
            || type.IsInterface || type.IsAbstract || type.ContainsGenericParameters)
        {
            return false;
        }

        if (!type.IsValueType && !type.IsClass)
        {
            return false;
        }

        string? ns = type.Namespace;
        if (ns is not null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return false;
        }

        return !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type);
    }

    private static RecordShape BuildRecord(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();

        var fields = new List<FieldShape>();
        foreach (Type t in chain)
        {
            // Reflection does not promise declaration order; metadata tokens follow it within one type.
            FieldInfo[] declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo field in declared)
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }

                ValueShape value = GetValue(field.FieldType);
                if (value.Kind == RecordValueKind.Unsupported)
                {
                    continue;
                }

                // A derived field hiding a base one with `new` wins; two equal keys would not read back.
                fields.RemoveAll(f => string.Equals(f.Name, field.Name, StringComparison.Ordinal));
                fields.Add(new FieldShape(field, value));
            }
        }

        return new RecordShape(type, fields.ToArray(), MakeFactory(type));
    }

    private static Func<object> MakeFactory(Type type)
    {
        if (type.IsValueType)
        {
            // Runs an explicit parameterless struct constructor when there is one, else zero-fills.
            return () => Activator.CreateInstance(type)!;
        }

        ConstructorInfo? ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        if (ctor is not null)
        {
            return () => ctor.Invoke(null);
        }

        return () => RuntimeHelpers.GetUninitializedObject(type);
    }
}
