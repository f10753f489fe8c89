/*
 * Tests the stored bag: adding, removing, loading damaged or untidy records, and telling
 * listeners. Tests put raw JSON under the save key or go through TryAdd and TryRemove, then
 * compare the exact text that survives a simulated crash, which shows that a change was flushed
 * and not merely held in memory. A listener records the ids passed to Changed, so a test can also
 * show that nothing was announced. The exact strings pin the record's shape, including field
 * order, which existing saves depend on.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldBagSaveSystemTests : ReservationStoreTestBase
{
    private const string Key = WorldBagSaveSystem.SaveKey;
    private readonly List<string> changes = new();
    private readonly Action<string> record;

    public WorldBagSaveSystemTests()
    {
        record = changes.Add;
        // Changed is static, while the test class is created anew for each test, so Dispose must
        // remove this same delegate or old instances would keep listening.
        WorldBagSaveSystem.Changed += record;
    }

    public override void Dispose()
    {
        WorldBagSaveSystem.Changed -= record;
        base.Dispose();
    }

    /// <summary>
    /// A stack of 0, the default here, means that the item has no limit.
    /// </summary>
    private static WorldItemDefinition Item(string id, int stack = 0) => new("WorldItem_" + id) { itemId = id, maxBagStack = stack };

    private string OnDisk()
    {
        // The crash comes before the read, so that text which was set but not flushed does not
        // count as saved.
        Store.SimulateCrash();
        return Store.GetString(Key);
    }

    [Fact]
    public void A_change_is_flushed_at_once_in_the_plain_record_shape_and_told_with_the_trimmed_id()
    {
        Assert.True(WorldBagSaveSystem.TryAdd(Item(" yemlik "), 1));

        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":1}]}", OnDisk());
        Assert.Equal(["yemlik"], changes);
        // Ids are trimmed on lookup too, tabs included, but case matters: "Yemlik" is another item
        // and counts 0.
        Assert.Equal(1, WorldBagSaveSystem.GetCount(" yemlik\t"));
        Assert.Equal(0, WorldBagSaveSystem.GetCount("Yemlik"));
    }

    [Fact]
    public void Two_entries_for_one_id_load_as_one_and_are_written_back_at_once()
    {
        // The null entry and the blank id are dropped, and the two yemlik entries, one of them
        // padded, are added up: 2 + 3 = 5.
        Stored(Key, "{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":2},null,{\"itemId\":\"  \",\"count\":4},{\"itemId\":\" yemlik \",\"count\":3}]}");

        Assert.Equal(5, WorldBagSaveSystem.GetCount("yemlik"));
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":5}]}", OnDisk());
        // Mending a record while loading is not a change to the bag, so listeners hear nothing.
        Assert.Empty(changes);
    }

    [Fact]
    public void A_padded_id_or_a_negative_count_alone_is_mended_in_memory_and_written_with_the_next_change()
    {
        const string stored = "{\"schemaVersion\":1,\"items\":[{\"itemId\":\" suluk \",\"count\":-4},{\"itemId\":\"yemlik\",\"count\":1}]}";
        Stored(Key, stored);

        Assert.Equal(0, WorldBagSaveSystem.GetCount("suluk"));
        // Reading mends the padded id and turns -4 into 0 in memory, but the stored text stays as
        // it was, unlike the merge of two entries.
        Assert.Equal(stored, OnDisk());

        Assert.True(WorldBagSaveSystem.TryAdd(Item("yemlik"), 1));
        // The next change writes the whole bag, so the mended suluk entry goes out together with
        // yemlik at 1 + 1 = 2.
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"suluk\",\"count\":0},{\"itemId\":\"yemlik\",\"count\":2}]}", OnDisk());
    }

    /// <summary>
    /// An addition is taken whole or refused whole: with a limit of 3 and 2 held, adding 2 would
    /// make 4, so the count stays 2 and is not filled up to 3.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int> Adds => new()
    {
        // id, stack limit, held before, amount, accepted, held after
        { "kumes", 3, 0, 5, false, 0 },
        { "kumes", 3, 0, 3, true, 3 },
        { "kumes", 3, 2, 2, false, 2 },
        { "kumes", 1, 1, 1, false, 1 },
        { "zemin", -3, 7, 100, true, 107 },          // a negative limit is no limit
        { "zemin", 0, int.MaxValue, 1, true, int.MaxValue }, // saturates, still a change
        { "zemin", 0, 0, 0, false, 0 },
        { "zemin", 0, 0, -2, false, 0 },
        { "   ", 0, 0, 1, false, 0 },                 // a blank id is refused
    };

    [Theory]
    [MemberData(nameof(Adds))]
    public void Adding_respects_the_stack_limit_and_saturates(string id, int stack, int before, int amount, bool accepted, int after)
    {
        if (before > 0) Stored(Key, "{\"schemaVersion\":1,\"items\":[{\"itemId\":\"" + id + "\",\"count\":" + before + "}]}");
        // Taken before the attempt, so that a refused addition can be shown to leave the stored
        // text untouched.
        string stored = Store.GetString(Key);
        var item = Item(id, stack);

        // CanAdd is asked first and must give the same answer as TryAdd; if it changed the bag
        // itself, the count and the recorded changes below would be off.
        Assert.Equal(accepted, WorldBagSaveSystem.CanAdd(item, amount));
        Assert.Equal(accepted, WorldBagSaveSystem.TryAdd(item, amount));

        Assert.Equal(after, WorldBagSaveSystem.GetCount(id));
        Assert.Equal(accepted ? [id] : [], changes);
        if (accepted) Assert.Contains("\"count\":" + after + "}", OnDisk(), StringComparison.Ordinal);
        else Assert.Equal(stored, OnDisk());
    }

    [Fact]
    public void Removing_more_than_held_fails_and_removing_all_keeps_an_entry_at_zero()
    {
        WorldBagSaveSystem.TryAdd(Item("yemlik"), 2);
        changes.Clear();

        // The refusals are, in turn, more than held, an amount of zero, an id with no entry and a
        // blank id. None may announce a change or touch the count.
        Assert.False(WorldBagSaveSystem.TryRemove("yemlik", 3));
        Assert.False(WorldBagSaveSystem.TryRemove("yemlik", 0));
        Assert.False(WorldBagSaveSystem.TryRemove("suluk", 1));
        Assert.False(WorldBagSaveSystem.TryRemove(" ", 1));
        Assert.Empty(changes);
        Assert.Equal(2, WorldBagSaveSystem.GetCount("yemlik"));

        Assert.True(WorldBagSaveSystem.TryRemove(" yemlik ", 2));
        Assert.Equal(["yemlik"], changes);
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":0}]}", OnDisk());
        // A null item counts as zero instead of throwing.
        Assert.Equal(0, WorldBagSaveSystem.GetCount((WorldItemDefinition?)null));
    }

    [Theory]
    [InlineData("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",")]
    [InlineData("[{\"itemId\":\"yemlik\",\"count\":1}]")]
    [InlineData("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":NaN}]}")]
    public void An_unreadable_bag_starts_empty_with_one_warning_and_its_text_is_kept_before_the_first_overwrite(string garbage)
    {
        // The samples are a text cut short, an array where an object belongs, and NaN as a count.
        Stored(Key, garbage);

        Assert.Equal(0, WorldBagSaveSystem.GetCount("yemlik"));
        Assert.Single(Warnings, w => w.StartsWith("WorldBagSaveSystem: Çanta kaydı okunamadı. ", StringComparison.Ordinal));
        // Reading must not destroy the damaged text: it stays under its own key until something
        // has to be written there.
        Assert.Equal(garbage, Store.GetString(Key));

        Assert.True(WorldBagSaveSystem.TryAdd(Item("suluk"), 1));
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"suluk\",\"count\":1}]}", OnDisk());
        // The first write moves the old text to a second key with the suffix "_unreadable" before
        // the new bag takes its place.
        Assert.Equal(garbage, Store.GetString(Key + "_unreadable"));
        // Still one warning after the write: the same damage is not reported again.
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_throwing_listener_cannot_undo_or_abort_a_change()
    {
        WorldBagSaveSystem.TryAdd(Item("yemlik"), 1);
        changes.Clear();
        Action<string> throwing = _ => throw new InvalidOperationException("panel broke");
        // Handlers run in the order they were added, so the recorder is taken off and put back
        // behind the throwing one. In a plain event call the exception would then keep it from
        // being reached.
        WorldBagSaveSystem.Changed -= record;
        WorldBagSaveSystem.Changed += throwing;
        WorldBagSaveSystem.Changed += record;
        try
        {
            Assert.True(WorldBagSaveSystem.TryRemove("yemlik", 1));
        }
        finally
        {
            // The static event would otherwise carry the throwing handler into later tests; the
            // recorder is removed by Dispose.
            WorldBagSaveSystem.Changed -= throwing;
        }

        Assert.Equal(["yemlik"], changes);
        Assert.Equal(0, WorldBagSaveSystem.GetCount("yemlik"));
        // The listener's exception is not lost: its message ends up in the log as an error, while
        // TryRemove still returns true.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("panel broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bag_survives_a_restart()
    {
        WorldBagSaveSystem.TryAdd(Item("yemlik"), 1);
        WorldBagSaveSystem.TryAdd(Item("suluk"), 3);
        WorldBagSaveSystem.TryRemove("suluk", 1);

        // After the restart the counts have to come from the store: 1 for yemlik and 3 - 1 = 2 for
        // suluk.
        Restart();

        Assert.Equal(1, WorldBagSaveSystem.GetCount("yemlik"));
        Assert.Equal(2, WorldBagSaveSystem.GetCount("suluk"));
    }
}
