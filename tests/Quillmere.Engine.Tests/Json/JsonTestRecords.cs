/*
 * Plain data types that the JSON tests write to text and read back. BirdRecord adds supported
 * fields and left-out members to what it inherits from BirdBase, while smaller holders carry
 * numbers, enums, lists or engine math structs. Initial values matter, because a field that is
 * skipped in a freshly constructed record keeps them. Renaming, reordering or re-initialising a
 * field can therefore change the texts the tests expect.
 */
namespace Quillmere.Engine.Tests.Json;

public enum Plumage
{
    Blue,
    BlueBar,
    Checker,
    Red,
}

/// <summary>
/// The byte width sets which JSON numbers are accepted: 200 fits and is kept though it has no name,
/// while 300 and -1 are refused.
/// </summary>
public enum LegBand : byte
{
    None,
    Club,
    Race,
}

public enum WideId : long
{
    Lowest = long.MinValue,
    Far = long.MaxValue,
}

[Flags]
public enum TopBit : ulong
{
    None = 0,
    /// <summary>
    /// Equals 9223372036854775808, one above long.MaxValue, so it survives only if handled as
    /// unsigned.
    /// </summary>
    High = 1UL << 63,
}

public enum Tilt : sbyte
{
    Down = -3,
}

public sealed class LoftRef
{
    public string name = "Home";
    public int capacity = 12;
}

public class BirdBase
{
    public int id;
    public string? name = "";
}

public sealed class BirdRecord : BirdBase
{
    public const int Version = 2;
    public static int s_created;

    public Plumage plumage = Plumage.BlueBar;
    public LegBand band;
    public LoftRef? loft = new();
    public List<string?>? notes = new();
    public List<LoftRef?>? visits = new();
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public long hatchedUtcTicks;
    public ulong seed;
    public float speed;
    public double weight;
    public bool tagged;
    public int[]? eggs = [];

    [NonSerialized]
    public int cachedHash;

    public Dictionary<string, int> counters = new();
    public Action? onLanded;
    public IComparable? anything;
    /// <summary>
    /// A readonly field is written, but a value for it in the text is ignored on reading.
    /// </summary>
    public readonly int schema = 1;

    public int Score { get; set; }
}

/// <summary>Every field has a non-default initialiser so that "left unchanged" is visible.</summary>
public sealed class Probe
{
    public int count = 7;
    public byte small = 5;
    public float ratio = 0.5f;
    public double precise = 2.5;
    public bool flag = true;
    public string label = "init";
    public Plumage plumage = Plumage.Checker;
    public LegBand band = LegBand.Club;
    public LoftRef loft = new();
    public List<int> numbers = new() { 1, 2 };
    public ulong big = 9;
    public readonly int version = 3;
}

public sealed class TextHolder
{
    public string text = "";
}

public sealed class Numbers
{
    public float f;
    public double d;
}

public sealed class Ticks
{
    public long ticks;
    public ulong stamp;
}

public sealed class EnumWidths
{
    public WideId wide;
    public TopBit top;
    public Tilt tilt;
}

public sealed class Containers
{
    public List<int> ints = new();
    public Plumage[] colours = [];
    public List<List<int>?> nested = new();
    public Vector3[] points = [];
    public string?[] names = [];
}

public sealed class MathHolder
{
    public Vector2 v2;
    public Vector4 v4;
    public Color tint;
    public Color32 band;
}

public sealed class Node
{
    public int value;
    public Node? next;
}

public sealed class NeedsArgument
{
    public int a = 5;
    public int b;

    /// <summary>
    /// As the sole constructor, it leaves the reader no way to run the initialiser of a, which
    /// reads back as 0 instead of 5.
    /// </summary>
    public NeedsArgument(int b)
    {
        this.b = b;
    }
}

public sealed class HiddenConstructor
{
    public int a = 5;

    private HiddenConstructor()
    {
    }
}

public struct StructWithInitialiser
{
    public int a = 4;
    public float b;

    public StructWithInitialiser()
    {
    }
}
