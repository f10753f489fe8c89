/*
 * Covers RecordStore, which keeps one object in memory and saves it as JSON text under a
 * preference key. A typical test puts text in a MemoryPreferenceStore, reads Record to trigger the
 * lazy load, changes the object, calls Save and compares the stored text. SimulateCrash drops
 * unflushed values, so whatever is read after it had been flushed. Record stores reach the
 * preferences through the static Prefs, so the constructor installs the memory store there and
 * Dispose resets it. Some tests also demand zero allocated bytes, which holds only after warm-up
 * saves or Prepare.
 */
namespace Quillmere.Engine.Tests;

[Collection("ProcessWide")]
public sealed class RecordStoreTests : IDisposable
{
    private const string Key = "Sample_v1";
    private readonly MemoryPreferenceStore prefs = new();
    private readonly CapturingLogSink log = new();

    /// <summary>
    /// The JSON lists the fields in declaration order, as in {"n":0,"f":0,"name":""}, so reordering
    /// or adding fields breaks the texts expected below.
    /// </summary>
    public sealed class Sample
    {
        public int n;
        public float f;
        public string name = "";
    }

    public RecordStoreTests()
    {
        Prefs.Use(prefs);
        Logger.AddSink(log);
    }

    public void Dispose()
    {
        Logger.RemoveSink(log);
        Prefs.Reset();
    }

    /// <summary>
    /// The third argument starts the warning logged for unreadable text, unless check returns a
    /// reason of its own, which then takes its place.
    /// </summary>
    private static RecordStore<Sample> NewStore(Func<Sample, RecordRepair>? repair = null, Func<Sample, string?>? check = null) =>
        new(Key, "SampleStore", "SampleStore: unreadable. ", repair, check);

    /// <summary>
    /// Flushes as well, so the text belongs to the durable state and survives SimulateCrash.
    /// </summary>
    private void Stored(string text)
    {
        prefs.SetString(Key, text);
        prefs.Flush();
    }

    /// <summary>
    /// A lazy query: each use runs over the log again and sees entries added since the last one.
    /// </summary>
    private IEnumerable<string> Warnings => log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    [Fact]
    public void Loads_once_and_reads_the_store_again_only_after_a_reload()
    {
        Stored("""{"n":1}""");
        int repairs = 0;
        var store = NewStore(_ => { repairs++; return RecordRepair.Unchanged; });
        Assert.False(store.IsLoaded);

        Assert.Equal(1, store.Record.n);
        // Changes the text behind the loaded record, which must keep answering 1 without another
        // load or repair.
        prefs.SetString(Key, """{"n":2}""");
        Assert.Equal(1, store.Record.n);
        Assert.Equal(1, repairs);

        store.ReloadFromStore();
        // The reload only drops the record; the next read of Record loads the new text and runs
        // the repair a second time.
        Assert.False(store.IsLoaded);
        Assert.Equal(2, store.Record.n);
        Assert.Equal((2, RecordLoadResult.Read), (repairs, store.LoadResult));
    }

    [Fact]
    public void A_failed_operation_puts_its_record_back_and_leaves_other_records_in_memory_alone()
    {
        Stored("""{"n":1}""");
        var traded = NewStore();
        var other = new RecordStore<Sample>("Other_v1", "OtherStore", "OtherStore: unreadable. ");
        Assert.Equal(1, traded.Record.n);
        other.Record.n = 5; // changed in memory, not written yet

        prefs.FailFlushes = true;
        using (var op = Prefs.BeginOperation("trade"))
        {
            traded.Record.n = 2;
            traded.Save();
            Assert.False(op.Commit());
        }
        prefs.FailFlushes = false;

        // The traded record returns to the stored 1, while the other one wrote nothing in the
        // operation and must keep its unsaved 5.
        Assert.Equal((1, 5), (traded.Record.n, other.Record.n));
    }

    /// <summary>
    /// With Unchanged the record in memory is repaired but the stored text keeps -5. Write stores
    /// the repaired text without a flush, so the crash drops it, and Save flushes it too.
    /// </summary>
    [Theory]
    [InlineData(RecordRepair.Unchanged, false, false)]
    [InlineData(RecordRepair.Write, true, false)]
    [InlineData(RecordRepair.Save, true, true)]
    public void A_repair_at_load_writes_and_flushes_as_it_asks(RecordRepair outcome, bool written, bool flushed)
    {
        Stored("""{"n":-5}""");
        var store = NewStore(r => { r.n = 0; return outcome; });

        // Has to come before the checks on the text, because reading Record is what loads it and
        // runs the repair.
        Assert.Equal(0, store.Record.n);
        Assert.Equal(written, prefs.GetString(Key) == """{"n":0,"f":0,"name":""}""");
        prefs.SimulateCrash();
        Assert.Equal(flushed, prefs.GetString(Key) == """{"n":0,"f":0,"name":""}""");
    }

    [Fact]
    public void Changed_comes_after_the_flush_and_a_throwing_listener_stops_no_other()
    {
        var store = NewStore();
        var seen = new List<string>();
        // Subscribed first, so the second listener only runs if this exception is caught; it then
        // turns up as an error in the log.
        store.Changed += () => throw new InvalidOperationException("boom");
        store.Changed += () =>
        {
            prefs.SimulateCrash(); // only flushed values survive this
            seen.Add(prefs.GetString(Key));
        };

        store.Record.name = "Pamuk";
        store.Save();

        Assert.Equal(["""{"n":0,"f":0,"name":"Pamuk"}"""], seen);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unchanged_text_is_not_written_again()
    {
        var store = NewStore();
        store.Record.n = 3;
        store.Save();
        // Taken after the first save, so neither the second Save nor the Write may add to it.
        int writes = prefs.WriteCount;

        store.Save();
        store.Write();

        Assert.Equal(writes, prefs.WriteCount);
    }

    [Fact]
    public void Saving_an_unchanged_record_makes_no_new_text_and_a_changed_one_is_written_whole()
    {
        var store = NewStore();
        store.Record.name = "Pamuk";
        store.Save();
        // A second save gets one-time work out of the way before the measurement.
        store.Save();

        // Counts this thread's allocations only, so work on other threads cannot disturb an
        // expected result of exactly 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.Save();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        store.Record.n = 12;
        store.Save();

        Assert.Equal(0, allocated);
        Assert.Equal("""{"n":12,"f":0,"name":"Pamuk"}""", prefs.GetString(Key));
    }

    public sealed class Placed
    {
        public int n;
        public Vector3 at;
        public List<PlacedEntry> entries = new();
    }

    public sealed class PlacedEntry
    {
        public string id = "";
        public Quaternion turn = Quaternion.Identity;
    }

    /// <summary>
    /// The second id mixes Turkish letters with an emoji outside the basic plane, so characters of
    /// two and four UTF-8 bytes go through saving and loading.
    /// </summary>
    private static Placed Sample3() => new()
    {
        n = 1,
        at = new Vector3 { x = 1.5f, y = -2f, z = 0.25f },
        entries = [new PlacedEntry { id = "a" }, new PlacedEntry { id = "ğüş 🐦", turn = new Quaternion { y = 1f } }],
    };

    [Fact]
    public void Saving_a_changed_record_again_and_again_makes_no_new_string_and_each_save_survives_a_crash_exactly()
    {
        var store = new RecordStore<Placed>(Key, "PlacedStore", "PlacedStore: unreadable. ");
        var record = store.Record;
        record.entries = Sample3().entries;
        // Starts at three digits because the loop writes 101 to 105; x runs from 1 to 5 and w from
        // 0 to 4, one digit each, so the text keeps its length.
        record.n = 100;
        store.Save();
        store.Save();

        // texts of one length: a text that grows past its buffers gets larger ones once
        long allocated = 0;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            record.n = 101 + i;
            record.at.x = i + 1;
            record.entries[1].turn.w = i;
            store.Save();
            // Adds up before the comparison below, whose ToJson and CrashCopy allocate and must
            // stay out of the sum.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(RecordJson.ToJson(record), prefs.CrashCopy().GetString(Key));
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_text_stored_as_a_string_before_loads_and_is_replaced_only_by_a_changed_text_in_the_same_form()
    {
        string old = RecordJson.ToJson(Sample3());
        Stored(old);
        var store = new RecordStore<Placed>(Key, "PlacedStore", "PlacedStore: unreadable. ");
        Assert.Equal(("ğüş 🐦", 1.5f), (store.Record.entries[1].id, store.Record.at.x));
        int writes = prefs.WriteCount;

        store.Save();
        // Asks for the same instance, not just equal text: even a rewrite with identical
        // characters would count as a write.
        Assert.Same(old, prefs.GetString(Key));
        Assert.Equal(writes, prefs.WriteCount);

        store.Record.n = 2;
        store.Save();
        Assert.Equal(writes + 1, prefs.WriteCount);
        // Only n may differ from the old text, so the other values have to be written in exactly
        // the form they were stored in.
        Assert.Equal(old.Replace("{\"n\":1,", "{\"n\":2,", StringComparison.Ordinal), prefs.GetString(Key));
    }

    [Fact]
    public void Saves_inside_an_operation_are_one_flush_and_a_failed_one_puts_the_old_text_back_exactly()
    {
        Stored("""{"n":1,"f":0,"name":"eski"}""");
        var first = NewStore();
        var second = new RecordStore<Placed>("Placed_v1", "PlacedStore", "PlacedStore: unreadable. ");
        _ = first.Record;
        int flushes = prefs.FlushCount;

        using (var op = Prefs.BeginOperation("both"))
        {
            first.Record.n = 2;
            first.Save();
            second.Record.n = 3;
            second.Save();
            // Both saves leave their flush to the operation, so the count has not moved yet.
            Assert.Equal(flushes, prefs.FlushCount);
            Assert.True(op.Commit());
        }
        Assert.Equal(flushes + 1, prefs.FlushCount);
        prefs.SimulateCrash();
        Assert.Equal("""{"n":2,"f":0,"name":"eski"}""", prefs.GetString(Key));
        Assert.Equal(3, RecordJson.FromJson<Placed>(prefs.GetString("Placed_v1"))!.n);

        prefs.FailFlushes = true;
        using (var op = Prefs.BeginOperation("failing"))
        {
            first.Record.n = 9;
            first.Save();
            Assert.False(op.Commit());
        }
        prefs.FailFlushes = false;
        Assert.Equal("""{"n":2,"f":0,"name":"eski"}""", prefs.GetString(Key));
        // The record in memory goes back along with the text; otherwise a later save would bring
        // the undone 9 back.
        Assert.Equal(2, first.Record.n);
    }

    /// <summary>
    /// Within this class only the Prepare test uses this type and its entry type, so no other test
    /// here can have done their one-time work already.
    /// </summary>
    public sealed class PreparedOnly
    {
        public int n;
        public Vector4 tint;
        public List<PreparedEntry> entries = new();
    }

    public sealed class PreparedEntry
    {
        public Quaternion turn;
        public bool on;
    }

    [Fact]
    public void After_prepare_the_first_changed_save_of_a_record_builds_nothing()
    {
        const string text = """{"n":1,"tint":{"x":0,"y":0,"z":0,"w":0},"entries":[{"turn":{"x":0,"y":0,"z":0,"w":1},"on":true}]}""";
        // Stores the text with 64 extra spaces before the plain one, so buffers kept for this key
        // have already held something longer than the measured save writes.
        prefs.SetStringIfChanged(Key, text + new string(' ', 64));
        prefs.Flush();
        prefs.SetStringIfChanged(Key, text);
        var store = new RecordStore<PreparedOnly>(Key, "PreparedStore", "PreparedStore: unreadable. ");

        // Loads the record and does the one-time work up front, which leaves the first changed
        // save with nothing to allocate.
        store.Prepare();
        Assert.True(store.IsLoaded);
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.Record.n = 2;
        store.Record.entries[0].turn.w = 0f;
        store.Save();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The second replacement hits only the entry's turn, as the w of tint is 0.
        Assert.Equal(text.Replace("\"n\":1", "\"n\":2", StringComparison.Ordinal).Replace("\"w\":1}", "\"w\":0}", StringComparison.Ordinal), prefs.GetString(Key));
    }

    /// <summary>
    /// Covers text cut short, roots that are not objects, numbers that are not finite, raw control
    /// characters and valid JSON that the check refuses. The x case names no field of Sample, so a
    /// bad number counts even where its value would be ignored.
    /// </summary>
    public static TheoryData<string> UnreadableTexts =>
    [
        """{"n":1,"name":"Pa""",
        "[]",
        "42",
        "\"hello\"",
        """{"n":NaN}""",
        """{"f":-Infinity}""",
        """{"x":1e999}""",
        "\u0001\u0002{}",
        "{\"name\":\"a\u0001b\"}",
        """{"n":13}""", // refused by the check
    ];

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void An_unreadable_text_warns_once_and_is_kept_exactly_in_the_flush_of_the_first_save(string text)
    {
        Stored(text);
        var store = NewStore(check: r => r.n == 13 ? "SampleStore: thirteen is refused." : null);

        Assert.Equal(0, store.Record.n);
        Assert.Equal(RecordLoadResult.Unreadable, store.LoadResult);
        string warning = Assert.Single(Warnings);
        Assert.StartsWith(text == """{"n":13}""" ? "SampleStore: thirteen is refused." : "SampleStore: unreadable. ", warning, StringComparison.Ordinal);
        Assert.Contains("\"Sample_v1_unreadable\"", warning, StringComparison.Ordinal);
        Assert.Equal(text, prefs.GetString(Key)); // reading alone changes nothing

        store.Record.n = 4;
        store.Save();
        // The second save must not replace the kept copy with the new record's text, nor warn
        // again.
        store.Save();
        prefs.SimulateCrash();

        Assert.Equal(text, prefs.GetString(Key + "_unreadable"));
        Assert.Equal("""{"n":4,"f":0,"name":""}""", prefs.GetString(Key));
        Assert.Single(Warnings);
    }

    /// <summary>
    /// Empty text, white space and a literal null hold no data worth keeping, so they count as
    /// Missing: no copy is set aside and no warning is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \r\n\t")]
    [InlineData("null")]
    public void No_text_blank_text_and_null_start_a_fresh_record_quietly(string text)
    {
        Stored(text);
        var store = NewStore();

        Assert.Equal(0, store.Record.n);
        Assert.Equal(RecordLoadResult.Missing, store.LoadResult);
        store.Save();
        Assert.False(prefs.HasKey(Key + "_unreadable"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
