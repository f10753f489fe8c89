/*
 * Defines the behaviour that preference stores share and runs it against an in-memory store and an
 * SQLite one. The abstract class holds the common tests; each subclass supplies Create and Reopen,
 * and xUnit runs the inherited tests once per subclass. Tests write through Store, call
 * ReopenStore to drop what was not persisted, and read back. The subclasses add tests for what is
 * theirs alone, such as crash copies, counters, allocation and the number of statements in a
 * flush.
 */
namespace Quillmere.Engine.Tests;

/// <summary>Behaviour every preference store shares; each store runs it through its own reopen.</summary>
public abstract class PreferenceStoreContractTests : IDisposable
{
    private protected readonly TempDirectory Temp = new();
    private IPreferenceStore? store;

    /// <summary>
    /// The store is created on first use, after the constructors have finished, so Create may rely
    /// on the fields of the subclass and on Temp. Tests that build their own store never open this
    /// one.
    /// </summary>
    protected IPreferenceStore Store => store ??= Create();

    protected abstract IPreferenceStore Create();

    /// <summary>Flushes and comes back as a new session would see it.</summary>
    protected abstract IPreferenceStore Reopen(IPreferenceStore current);

    /// <summary>
    /// Replaces the current store, so tests must go through Store again afterwards and not keep an
    /// older reference.
    /// </summary>
    protected void ReopenStore() => store = Reopen(Store);

    public void Dispose()
    {
        // The store goes first, because an open database file can keep the temporary folder from
        // being deleted.
        store?.Dispose();
        Temp.Dispose();
    }

    public enum Kind { Int, Float, String }

    [Theory]
    [InlineData(Kind.Int)]
    [InlineData(Kind.Float)]
    [InlineData(Kind.String)]
    public void ValueKeepsItsTypeAcrossAllGetters(Kind written)
    {
        switch (written)
        {
            case Kind.Int: Store.SetInt("k", 42); break;
            case Kind.Float: Store.SetFloat("k", 2.5f); break;
            default: Store.SetString("k", "hello"); break;
        }
        ReopenStore();

        Assert.True(Store.HasKey("k"));
        // A getter of another type must return the caller's default and not convert: a stored 42
        // read as a float gives -1, and read as a string gives "none".
        Assert.Equal(written == Kind.Int ? 42 : -1, Store.GetInt("k", -1));
        Assert.Equal(written == Kind.Float ? 2.5f : -1f, Store.GetFloat("k", -1f));
        Assert.Equal(written == Kind.String ? "hello" : "none", Store.GetString("k", "none"));
    }

    [Fact]
    public void MissingKeyGivesTheDefault()
    {
        Assert.False(Store.HasKey("absent"));
        Assert.Equal(0, Store.GetInt("absent"));
        Assert.Equal(7, Store.GetInt("absent", 7));
        Assert.Equal(0f, Store.GetFloat("absent"));
        Assert.Equal("", Store.GetString("absent"));
    }

    [Fact]
    public void OverwritingChangesTheTypeAndNullStringIsEmpty()
    {
        Store.SetInt("k", 1);
        // A null string is stored as an empty one, so the key still exists and the default is not
        // returned. The earlier int must be gone and not linger beside the string.
        Store.SetString("k", null);
        ReopenStore();
        Assert.Equal("", Store.GetString("k", "default"));
        Assert.Equal(-1, Store.GetInt("k", -1));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(16777217f)]
    public void FloatsRoundTripBitForBit(float value)
    {
        Store.SetFloat("f", value);
        ReopenStore();
        // Comparing bits tells -0 from 0 and lets NaN match itself. The literal 16777217 has no
        // exact float and is already 16777216 when it is stored. The default of 1 is none of the
        // tested values, so a lost key cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Store.GetFloat("f", 1f)));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntExtremesRoundTrip(int value)
    {
        Store.SetInt("i", value);
        ReopenStore();
        Assert.Equal(value, Store.GetInt("i", 5));
    }

    [Theory]
    [InlineData("'; DROP TABLE prefs; --")]
    [InlineData("ğüşİ")]
    [InlineData("")]
    [InlineData("a\"b\\c/../d\n\te")]
    [InlineData("🐦 loft")]
    public void OddKeysRoundTripAndStayDistinct(string key)
    {
        // The value repeats the key, so a key that was cut short or mixed up with another shows up
        // in the text. The second key proves that the table survived the quoted SQL.
        Store.SetString(key, "v:" + key);
        Store.SetInt("other", 1);
        ReopenStore();
        Assert.Equal("v:" + key, Store.GetString(key));
        Assert.Equal(1, Store.GetInt("other"));
        Assert.True(Store.HasKey(key));
    }

    [Fact]
    public void KeysAreCaseAndCultureExact()
    {
        Store.SetInt("i", 1);
        Store.SetInt("I", 2);
        Store.SetInt("İ", 3);
        ReopenStore();
        Assert.Equal(1, Store.GetInt("i"));
        Assert.Equal(2, Store.GetInt("I"));
        Assert.Equal(3, Store.GetInt("İ"));
        // Dotted and dotless i are four different keys. A store that compared them with case
        // folding or the rules of a Turkish culture would merge some of them.
        Assert.False(Store.HasKey("ı"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllSurviveReopen()
    {
        Store.SetInt("a", 1);
        Store.SetInt("b", 2);
        Store.SetInt("c", 3);
        ReopenStore();

        Store.DeleteKey("b");
        // Deleting a key that does not exist is allowed and does nothing.
        Store.DeleteKey("never-there");
        ReopenStore();
        Assert.True(Store.HasKey("a"));
        Assert.False(Store.HasKey("b"));

        Store.DeleteAll();
        // Clearing and then setting within one flush must keep that order: the old rows go and d
        // stays. Applied the other way round, d would be lost as well.
        Store.SetInt("d", 4);
        ReopenStore();
        Assert.False(Store.HasKey("a"));
        Assert.False(Store.HasKey("c"));
        Assert.Equal(4, Store.GetInt("d"));

        Store.DeleteAll();
        ReopenStore();
        Assert.False(Store.HasKey("d"));
    }

    [Fact]
    public void DeleteThenSetAgainBeforeFlushKeepsTheNewValue()
    {
        Store.SetInt("a", 1);
        // The flush puts the key in storage first, so the delete and the new value both wait for
        // the same later flush, and the later of the two must win.
        Store.Flush();
        Store.DeleteKey("a");
        Store.SetFloat("a", 3f);
        ReopenStore();
        Assert.Equal(3f, Store.GetFloat("a"));
    }

    [Fact]
    public void NullKeyIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => Store.SetStringIfChanged(null!, "x"));
    }

    /// <summary>
    /// The texts include embedded and trailing zero characters, half of a surrogate pair, which
    /// plain UTF-8 encoding would replace, and one long enough to outgrow a small buffer.
    /// </summary>
    public static TheoryData<string> CharacterTexts => ["", "{\"n\":1}", "a\0b\0", "lone \uD800 half", "🐦 ğüşİ", new string('x', 5000) + "\0"];

    [Theory]
    [MemberData(nameof(CharacterTexts))]
    public void ATextSetAsCharactersComesBackExactlyWhateverTheCallerDoesWithItsBufferAfterwards(string text)
    {
        // a longer text first, so a shorter one must not come back with its tail
        char[] buffer = new char[text.Length + 64];
        Array.Fill(buffer, 'p');
        Assert.True(Store.SetStringIfChanged("k", buffer));
        Assert.Equal(new string('p', buffer.Length), Store.GetString("k"));

        text.CopyTo(buffer);
        Assert.True(Store.SetStringIfChanged("k", buffer.AsSpan(0, text.Length)));
        // The caller's buffer is overwritten straight after the call, so a store that kept a
        // reference to it would now read back z characters.
        Array.Fill(buffer, 'z');

        Assert.Equal(text, Store.GetString("k"));
        Assert.True(Store.TryGetValue("k", out var value));
        Assert.Equal(PreferenceValue.Of(text), value);
        ReopenStore();
        Assert.Equal(text, Store.GetString("k"));
        Assert.Equal(-1, Store.GetInt("k", -1));
    }

    [Fact]
    public void AnEqualTextSetAsCharactersChangesNothingAndAnyOtherValueIsReplacedByIt()
    {
        Store.SetString("text", "same");
        Store.SetInt("number", 1);
        Store.SetFloat("float", 1f);
        ReopenStore();

        Assert.False(Store.SetStringIfChanged("text", "same"));
        // The type counts as well as the text: the int 1 is not equal to the string "1", so this
        // is a change. A missing key likewise differs from an empty string, which is why the first
        // set of "new" returns true and the second false.
        Assert.True(Store.SetStringIfChanged("number", "1"));
        Assert.True(Store.SetStringIfChanged("float", ""));
        Assert.True(Store.SetStringIfChanged("new", ""));
        Assert.False(Store.SetStringIfChanged("new", ""));
        ReopenStore();

        Assert.Equal("same", Store.GetString("text"));
        Assert.Equal(("1", -1), (Store.GetString("number"), Store.GetInt("number", -1)));
        Assert.Equal(("", -1f), (Store.GetString("float", "none"), Store.GetFloat("float", -1f)));
        Assert.Equal("", Store.GetString("new", "none"));
        Assert.True(Store.HasKey("new"));
    }
}

public sealed class MemoryPreferenceStoreTests : PreferenceStoreContractTests
{
    protected override IPreferenceStore Create() => new MemoryPreferenceStore();

    protected override IPreferenceStore Reopen(IPreferenceStore current)
    {
        // A memory store "reopens" as what a crash after a flush would leave.
        current.Flush();
        ((MemoryPreferenceStore)current).SimulateCrash();
        // The same instance is returned, now rolled back to its last flush, so a value that was
        // never flushed is lost here just as it would be in a new session.
        return current;
    }

    [Fact]
    public void CrashKeepsFlushedValuesAndDropsTheRest()
    {
        var memory = new MemoryPreferenceStore();
        memory.SetInt("kept", 1);
        memory.SetInt("changed", 1);
        memory.Flush();
        memory.SetInt("changed", 2);
        memory.SetInt("lost", 3);
        memory.DeleteKey("kept");

        // Each kind of unflushed change is pending at this point: an overwrite, a new key and a
        // delete. The crash must undo all three.
        memory.SimulateCrash();

        Assert.Equal(1, memory.GetInt("kept"));
        Assert.Equal(1, memory.GetInt("changed"));
        Assert.False(memory.HasKey("lost"));
        Assert.Equal(["changed", "kept"], memory.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AFlushAmongThousandsOfKeysCarriesOnlyTheChangesAndAllocatesNothing()
    {
        var memory = new MemoryPreferenceStore();
        for (int i = 0; i < 5000; i++) memory.SetFloat("bird" + i, i);
        memory.SetString("record", "{}");
        memory.Flush();
        memory.SetString("record", "{\"n\":1}");
        memory.DeleteKey("bird7");
        memory.Flush();

        memory.SetString("record", "{\"n\":2}");
        memory.SetFloat("bird9", -1f);
        // The counter covers the current thread only, and nothing but the flush stands between the
        // two readings. Two flushes have already run, so one-off costs fall outside the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        memory.Flush();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        memory.SetString("record", "lost");
        memory.DeleteKey("bird3");
        memory.SimulateCrash();

        Assert.Equal(0, allocated);
        Assert.Equal("{\"n\":2}", memory.GetString("record"));
        Assert.Equal(-1f, memory.GetFloat("bird9"));
        Assert.Equal(3f, memory.GetFloat("bird3"));
        Assert.False(memory.HasKey("bird7"));
        // There were 5000 birds plus the record, and only the delete of bird7 was flushed, which
        // leaves 5000. The later delete of bird3 was undone by the crash.
        Assert.Equal(5000, memory.Count);
    }

    [Fact]
    public void AFlushAfterDeleteAllKeepsOnlyWhatWasSetSince()
    {
        var memory = new MemoryPreferenceStore();
        memory.SetInt("old", 1);
        memory.Flush();
        memory.DeleteAll();
        // Set after the clear but before the flush, so the flushed state must drop "old" and still
        // contain this key.
        memory.SetInt("new", 2);
        memory.Flush();

        memory.SimulateCrash();

        Assert.Equal(["new"], memory.Keys);
    }

    [Fact]
    public void ACrashKeepsTheFlushedTextOfAKeyWhoseCharactersWereSetAgainSince()
    {
        var memory = new MemoryPreferenceStore();
        memory.SetStringIfChanged("record", "first");
        memory.Flush();
        Assert.Equal("first", memory.GetString("record")); // read once: kept as a string until the next change
        memory.SetStringIfChanged("record", "second, longer");
        memory.SetStringIfChanged("other", "never flushed");
        // The copy shows what a crash at this moment would leave, which is "first", while the live
        // store goes on with its unflushed text.
        var crashedNow = memory.CrashCopy();
        Assert.Equal("second, longer", memory.GetString("record"));

        memory.SimulateCrash();

        Assert.Equal("first", memory.GetString("record"));
        Assert.False(memory.HasKey("other"));
        Assert.Equal("first", crashedNow.GetString("record"));

        // the snapshot keeps its own copy: texts set and flushed later do not leak into an earlier crash copy
        memory.SetStringIfChanged("record", "third");
        memory.Flush();
        memory.SetStringIfChanged("record", "fourth");
        memory.SimulateCrash();
        Assert.Equal(("third", "first"), (memory.GetString("record"), crashedNow.GetString("record")));
    }

    [Fact]
    public void SettingAndFlushingChangedCharactersAgainAmongThousandsOfKeysAllocatesNothing()
    {
        var memory = new MemoryPreferenceStore();
        for (int i = 0; i < 5000; i++) memory.SetFloat("bird" + i, i);
        char[] text = "{\"n\":10}".ToCharArray();
        // Two rounds write and flush 10 and then 20, so storage for the record is already in place
        // before measuring. The text holds 30 when the loop ends.
        for (int i = 0; i < 2; i++)
        {
            memory.SetStringIfChanged("record", text);
            memory.Flush();
            text[5]++;
        }
        int writes = memory.WriteCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            text[6]++;
            memory.SetStringIfChanged("record", text);
            // Repeats the same characters, which must neither count as a write nor allocate.
            memory.SetStringIfChanged("record", text);
            memory.Flush();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        memory.SimulateCrash();

        Assert.Equal(0, allocated);
        Assert.Equal(writes + 5, memory.WriteCount); // an unchanged text is no write
        // The last digit went up five times from 30, so the final flushed text holds 35.
        Assert.Equal("{\"n\":35}", memory.GetString("record"));
    }

    [Fact]
    public void CountersCountWritesAndFlushes()
    {
        var memory = new MemoryPreferenceStore();
        memory.SetInt("a", 1);
        memory.SetFloat("b", 1f);
        memory.SetString("c", "x");
        memory.DeleteKey("a");
        memory.DeleteAll();
        memory.Flush();
        memory.Flush();
        // The three sets, the single delete and the clear each count as one write. The second
        // flush has nothing to save but is still counted.
        Assert.Equal(5, memory.WriteCount);
        Assert.Equal(2, memory.FlushCount);
    }
}

public sealed class SqlitePreferenceStoreContractTests : PreferenceStoreContractTests
{
    private string DbPath => Temp.File("prefs.db");

    protected override IPreferenceStore Create() => SqlitePreferenceStore.Open(DbPath);

    protected override IPreferenceStore Reopen(IPreferenceStore current)
    {
        // Only Dispose is called, so the shared tests depend on it writing pending changes before
        // the file is opened again.
        current.Dispose();
        return SqlitePreferenceStore.Open(DbPath);
    }

    [Fact]
    public void AnEqualTextSetAsCharactersLeavesNothingToFlushAndAChangedOneIsOneRow()
    {
        // A separate file keeps this store's statement counts apart from prefs.db, which the
        // inherited Store property would open.
        using var sqlite = SqlitePreferenceStore.Open(Temp.File("rows.db"));
        sqlite.SetString("record", "{\"n\":1}");
        sqlite.SetInt("other", 1);
        Assert.True(sqlite.Flush());
        Assert.Equal(2, sqlite.LastFlushStatements);

        Assert.False(sqlite.SetStringIfChanged("record", "{\"n\":1}"));
        Assert.True(sqlite.SetStringIfChanged("record", "{\"n\":2}"));
        Assert.True(sqlite.Flush());

        // The first flush wrote two rows. This one may write only the changed record, since
        // "other" was not touched and the equal text queued nothing.
        Assert.Equal(1, sqlite.LastFlushStatements);
    }
}
