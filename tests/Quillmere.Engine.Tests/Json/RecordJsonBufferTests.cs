/*
 * Checks the overload of RecordJson.ToJson that writes into a caller's character array, passed by
 * ref, and returns the number of characters written. An array that is too small is replaced by a
 * larger one, and only the first length characters count, since older text may remain behind them.
 * Two tests compare the text with the string form and with a literal. The allocation tests measure
 * bytes on the current thread, after earlier writes or Prepare have done the one-time setup.
 */
namespace Quillmere.Engine.Tests.Json;

/// <summary>The compact text written into a caller's reused character buffer.</summary>
public sealed class RecordJsonBufferTests
{
    public struct Pose
    {
        public Vector3 at;
        public Carrier? carrier;
    }

    /// <summary>
    /// Closes the type loop from Pose to Carrier and back. The data ends at a null carrier, which
    /// is written as null.
    /// </summary>
    public sealed class Carrier
    {
        public string tag = "";
        public Pose inner;
    }

    public sealed class Posed
    {
        public int n;
        public Pose pose;
        public Quaternion turn = Quaternion.Identity;
    }

    // a struct whose class field holds the same struct type again: two boxes of one type are open at once
    private static Posed Nested() => new()
    {
        n = 7,
        pose = new Pose
        {
            at = new Vector3 { x = 1f, y = 2f, z = 3f },
            carrier = new Carrier { tag = "iç", inner = new Pose { at = new Vector3 { x = -4f, y = 5f, z = -6f } } },
        },
        turn = new Quaternion { x = 0.5f, y = -0.5f, z = 0.5f, w = 0.5f },
    };

    public static TheoryData<string, object> Records => new()
    {
        { "full bird", new BirdRecord { id = 42, name = "Gökçe 🕊", position = new Vector3 { x = 1.5f }, notes = ["a", null], visits = [new LoftRef(), null] } },
        { "nested struct", Nested() },
        { "lone surrogate", new TextHolder { text = "a\uD800b\n\"q\"" } },
        { "maths", new MathHolder { v2 = new Vector2 { x = 1f }, tint = new Color { r = 0.5f, a = 1f } } },
        { "struct top", new Vector3 { x = 1f, y = float.NaN, z = float.NegativeInfinity } },
        { "struct list", new Containers { points = [new Vector3 { x = 1f }, new Vector3 { y = 2f }], ints = [1, 2] } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_characters_equal_the_string_form_exactly_whatever_the_buffer_held_before(string name, object record)
    {
        // Two characters cannot hold this text's 3011, which are 3000 x's plus 11 for {"text":""},
        // so the writer must replace the array and old text stays behind the shorter record.
        char[] chars = new char[2];
        int longLength = RecordJson.ToJson(new TextHolder { text = new string('x', 3000) }, ref chars);
        char[] grown = chars;

        int length = RecordJson.ToJson(record, ref chars);

        Assert.True(longLength > length, name);
        Assert.Same(grown, chars); // large enough already: not replaced
        Assert.Equal(RecordJson.ToJson(record), new string(chars, 0, length));
    }

    [Fact]
    public void The_nested_struct_record_is_written_field_by_field_with_each_level_its_own()
    {
        char[] chars = [];
        int length = RecordJson.ToJson(Nested(), ref chars);

        Assert.Equal(
            "{\"n\":7,\"pose\":{\"at\":{\"x\":1,\"y\":2,\"z\":3},\"carrier\":{\"tag\":\"iç\",\"inner\":{\"at\":{\"x\":-4,\"y\":5,\"z\":-6},\"carrier\":null}}},\"turn\":{\"x\":0.5,\"y\":-0.5,\"z\":0.5,\"w\":0.5}}",
            new string(chars, 0, length));
    }

    [Fact]
    public void Writing_a_changed_record_with_struct_fields_again_allocates_nothing()
    {
        var record = Nested();
        char[] chars = new char[512];
        // These writes let one-time setup happen before counting starts, and 512 characters leave
        // enough room that the array is not replaced.
        RecordJson.ToJson(record, ref chars);
        RecordJson.ToJson(record, ref chars);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            record.n = i;
            record.pose.at.x = i * 0.25f;
            record.pose.carrier!.inner.at.z = -i;
            RecordJson.ToJson(record, ref chars);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    // one closed type per try, so each try is a real first write of its type
    public sealed class FirstWritten<TTry>
    {
        public int n;
        public Vector4 tint;
        public List<FirstWrittenEntry<TTry>> entries = new();
    }

    public sealed class FirstWrittenEntry<TTry>
    {
        public Quaternion turn;
        public bool on;
    }

    public struct FirstTry;
    public struct SecondTry;
    public struct ThirdTry;

    /// <summary>
    /// The next try runs just when the last one was disturbed, so allocated holds the figure of the
    /// last try made. The third try's figure counts whatever happened.
    /// </summary>
    [Fact]
    public void After_prepare_the_first_write_of_a_type_builds_nothing_even_for_elements_first_seen_then()
    {
        // a collection that starts meanwhile (from any thread) makes the runtime allocate its cast cache on this
        // thread, which says nothing about the writer: such a try is made again with a type never written before
        if (FirstWriteAllocates<FirstTry>(out long allocated) && FirstWriteAllocates<SecondTry>(out allocated))
            FirstWriteAllocates<ThirdTry>(out allocated);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// True means the figure is unusable: bytes were allocated and a collection began or finished
    /// around the write. Zero bytes is accepted even then.
    /// </summary>
    private static bool FirstWriteAllocates<TTry>(out long allocated)
    {
        var record = new FirstWritten<TTry> { n = 3, entries = [new FirstWrittenEntry<TTry> { on = true }] };
        char[] chars = new char[256];
        // Prepare receives the outer type alone, so it must also reach FirstWrittenEntry through
        // the list's element type.
        RecordJson.Prepare(typeof(FirstWritten<TTry>));

        // Both collection readings come before the byte counter and are repeated after it, so
        // their own cost is not charged to the write.
        long finished = GC.GetGCMemoryInfo(GCKind.Any).Index;
        int started = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = RecordJson.ToJson(record, ref chars);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        bool cut = GC.CollectionCount(0) != started || GC.GetGCMemoryInfo(GCKind.Any).Index != finished;

        Assert.Equal(RecordJson.ToJson(record), new string(chars, 0, length));
        return allocated != 0 && cut;
    }

    /// <summary>
    /// Null gives a length of zero, in line with the empty string form, rather than the four
    /// characters of the word null.
    /// </summary>
    [Fact]
    public void Null_writes_nothing()
    {
        char[] chars = [];
        Assert.Equal(0, RecordJson.ToJson(null, ref chars));
    }
}
