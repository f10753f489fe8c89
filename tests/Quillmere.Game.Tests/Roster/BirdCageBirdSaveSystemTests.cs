/*
 * Tests the saved reservations of birds in cage slots, then the id strings that name cages. The
 * first class writes through static calls on BirdCageBirdSaveSystem, reads the result back with
 * Entries, and uses Restart to check what a fresh load sees. Counters on the shared Store tell a
 * real save from a call that changed nothing. Because the save system is static, its tests run in
 * the "ProcessWide" collection, which xUnit never runs in parallel with itself. The id tests at
 * the end are pure string checks and touch no store.
 */
using Quillmere.Game.Roster;
using Quillmere.Game.Transport;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdCageBirdSaveSystemTests : ReservationStoreTestBase
{
    private const string Key = BirdCageBirdSaveSystem.Key;

    /// <summary>
    /// Flattens the whole table into one text per entry, in index order, as
    /// cage#slot=species/bird/care. Comparing the full list also catches leftover or duplicate
    /// entries, which a lookup of a single slot would miss.
    /// </summary>
    private static List<string> Entries()
    {
        var list = new List<string>();
        for (int i = 0; i < BirdCageBirdSaveSystem.Count; i++)
        {
            BirdCageBirdSaveSystem.TryGetAt(i, out var s);
            list.Add($"{s.CagePersistentId}#{s.SlotIndex}={s.BirdId}/{s.BirdInstanceId}/{s.CareSaveIndex}");
        }
        return list;
    }

    [Fact]
    public void Moving_a_bird_to_another_cage_leaves_only_the_new_slot_and_survives_a_restart()
    {
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 0, "yerli", "b1", 3);
        // Cage ids are trimmed before they are stored, so the padded " scene:y " reads back as
        // "scene:y". Bird b1 may hold one slot at a time, so this save has to drop scene:x#0 as
        // well.
        BirdCageBirdSaveSystem.SaveSlot(" scene:y ", 1, "yerli", "b1", 3);

        Assert.Equal(["scene:y#1=yerli/b1/3"], Entries());
        // The list is compared once before and once after the restart, so the move must be correct
        // in memory and in the stored text.
        Restart();
        Assert.Equal(["scene:y#1=yerli/b1/3"], Entries());
        Assert.True(BirdCageBirdSaveSystem.IsBirdReserved(" b1 "));
    }

    /// <summary>
    /// Slot and bird instance both match the old entry here, so species and care index are
    /// overwritten: yerli/3 becomes taklaci/7 and the count stays at one.
    /// </summary>
    [Fact]
    public void Saving_the_same_bird_into_the_same_slot_updates_the_entry_in_place()
    {
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 2, "yerli", "b1", 3);
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 2, "taklaci", "b1", 7);

        Assert.Equal(["scene:x#2=taklaci/b1/7"], Entries());
    }

    /// <summary>
    /// The slot is the key in this case: bird b evicts bird a, and a must lose its reservation too,
    /// or it would stay blocked without being in a cage.
    /// </summary>
    [Fact]
    public void A_bird_put_into_an_occupied_slot_replaces_the_former_bird()
    {
        BirdCageBirdSaveSystem.SaveSlot("loose:c", 0, "yerli", "a", 1);
        BirdCageBirdSaveSystem.SaveSlot("loose:c", 0, "donek", "b", 2);

        Assert.Equal(["loose:c#0=donek/b/2"], Entries());
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved("a"));
        Assert.True(BirdCageBirdSaveSystem.IsBirdReserved("b"));
    }

    /// <summary>
    /// Each row spoils one argument and leaves the others valid. A care index of 0 is accepted
    /// elsewhere in these tests, so -1 is the first refused value, whereas a bad slot number is
    /// raised to zero instead of refused.
    /// </summary>
    [Theory]
    [InlineData(null, "yerli", "b1", 0)]
    [InlineData("  ", "yerli", "b1", 0)]
    [InlineData("scene:x", "", "b1", 0)]
    [InlineData("scene:x", "yerli", " ", 0)]
    [InlineData("scene:x", "yerli", "b1", -1)]
    public void Invalid_arguments_to_SaveSlot_write_nothing(string? cage, string? bird, string? instance, int care)
    {
        BirdCageBirdSaveSystem.SaveSlot(cage, 0, bird, instance, care);

        Assert.Equal(0, BirdCageBirdSaveSystem.Count);
        // An empty table alone would not show that the store was left untouched, so the write
        // counter is checked as well.
        Assert.Equal(0, Store.WriteCount);
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved(instance));
    }

    /// <summary>
    /// Saving with -5 and clearing with -3 must meet at slot 0. If only one of the two raised the
    /// number, the entry could not be cleared this way.
    /// </summary>
    [Fact]
    public void A_negative_slot_means_slot_zero_for_saving_and_clearing()
    {
        BirdCageBirdSaveSystem.SaveSlot("scene:x", -5, "yerli", "b1", 0);
        Assert.Equal(["scene:x#0=yerli/b1/0"], Entries());

        Assert.True(BirdCageBirdSaveSystem.ClearSlot("scene:x", -3));
        Assert.Equal(0, BirdCageBirdSaveSystem.Count);
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved("b1"));
    }

    [Fact]
    public void Clearing_answers_false_when_nothing_matches_and_writes_nothing()
    {
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 0, "yerli", "b1", 0);
        // Taken after the setup save, so any later difference comes from the clearing calls. They
        // cover a free slot, an unknown cage, an unknown bird, and blank or null ids.
        int writes = Store.WriteCount;

        Assert.False(BirdCageBirdSaveSystem.ClearSlot("scene:x", 1));
        Assert.False(BirdCageBirdSaveSystem.ClearSlot(" ", 0));
        Assert.False(BirdCageBirdSaveSystem.RemoveCage("scene:other"));
        Assert.False(BirdCageBirdSaveSystem.RemoveCage(null));
        Assert.False(BirdCageBirdSaveSystem.ClearBirdByInstance("nobody"));
        Assert.False(BirdCageBirdSaveSystem.ClearBirdByInstance(""));
        Assert.Equal(writes, Store.WriteCount);
    }

    [Fact]
    public void RemoveCage_clears_every_slot_of_that_cage_with_one_save()
    {
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 0, "yerli", "a", 0);
        BirdCageBirdSaveSystem.SaveSlot("scene:y", 0, "yerli", "b", 1);
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 1, "yerli", "c", 2);
        // Cage scene:x holds two birds at this point. One flush for both shows that the entries
        // are removed together and saved once, not slot by slot.
        int flushes = Store.FlushCount;

        Assert.True(BirdCageBirdSaveSystem.RemoveCage(" scene:x"));

        Assert.Equal(flushes + 1, Store.FlushCount);
        Assert.Equal(["scene:y#0=yerli/b/1"], Entries());
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved("a"));
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved("c"));
    }

    [Fact]
    public void ClearBirdByInstance_takes_the_bird_out_of_its_cage_for_good()
    {
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 0, "yerli", "a", 0);
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 1, "yerli", "b", 1);

        Assert.True(BirdCageBirdSaveSystem.ClearBirdByInstance(" a "));

        // Reading only after a restart proves the removal was stored. Bird b keeps slot 1, so
        // slots are not renumbered when a neighbour leaves.
        Restart();
        Assert.Equal(["scene:x#1=yerli/b/1"], Entries());
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved("a"));
    }

    [Fact]
    public void TryGetAt_out_of_range_gives_an_empty_snapshot()
    {
        BirdCageBirdSaveSystem.SaveSlot("scene:x", 0, "yerli", "a", 4);

        Assert.True(BirdCageBirdSaveSystem.TryGetAt(0, out _));
        // With one entry saved, the tested indexes are 1 and -1, just past either end. The
        // snapshot must then hold empty strings instead of null, so a caller can read it without
        // null checks.
        foreach (int index in new[] { BirdCageBirdSaveSystem.Count, -1 })
        {
            Assert.False(BirdCageBirdSaveSystem.TryGetAt(index, out var s));
            Assert.Equal(("", 0, "", "", 0), (s.CagePersistentId, s.SlotIndex, s.BirdId, s.BirdInstanceId, s.CareSaveIndex));
        }
    }

    /// <summary>
    /// Each row gives the stored JSON, the entries expected after loading, and whether loading must
    /// write the repaired table back.
    /// </summary>
    public static TheoryData<string, string[], bool> StoredTexts => new()
    {
        // two entries for one slot: the later stays, and the repair is written
        {
            """{"schemaVersion":1,"entries":[{"cagePersistentId":"scene:x","slotIndex":0,"birdId":"yerli","birdInstanceId":"a","careSaveIndex":0},{"cagePersistentId":"scene:x","slotIndex":0,"birdId":"yerli","birdInstanceId":"b","careSaveIndex":1}]}""",
            ["scene:x#0=yerli/b/1"], true
        },
        // one bird in two slots: the later slot keeps it
        {
            """{"entries":[{"cagePersistentId":"scene:x","slotIndex":0,"birdId":"yerli","birdInstanceId":"a","careSaveIndex":0},{"cagePersistentId":"scene:y","slotIndex":3,"birdId":"yerli","birdInstanceId":"a","careSaveIndex":0}]}""",
            ["scene:y#3=yerli/a/0"], true
        },
        // a care index of -1, a blank id and a null entry are dropped
        {
            """{"entries":[{"cagePersistentId":"scene:x","slotIndex":0,"birdId":"yerli","birdInstanceId":"a","careSaveIndex":-1},null,{"cagePersistentId":" ","slotIndex":1,"birdId":"yerli","birdInstanceId":"c","careSaveIndex":2},{"cagePersistentId":"scene:x","slotIndex":1,"birdId":"yerli","birdInstanceId":"b","careSaveIndex":2}]}""",
            ["scene:x#1=yerli/b/2"], true
        },
        // trimming ids and raising a negative slot alone are not written back
        {
            """{"entries":[{"cagePersistentId":" scene:x ","slotIndex":-2,"birdId":" yerli","birdInstanceId":"a ","careSaveIndex":5}]}""",
            ["scene:x#0=yerli/a/5"], false
        },
        // a record without an entry list
        { """{"schemaVersion":1}""", [], false },
    };

    /// <summary>
    /// Later entries win over earlier ones for the same slot or the same bird. Dropping an entry
    /// causes a write, while tidying the values of a kept entry does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Loading_repairs_from_the_last_entry_and_saves_only_when_something_was_dropped(string json, string[] expected, bool rewritten)
    {
        Stored(Key, json);
        // Must be read after the text is stored and before Entries first touches the table, since
        // the repair save happens during that first read.
        int writes = Store.WriteCount;

        Assert.Equal(expected, Entries());
        Assert.Equal(rewritten, Store.WriteCount > writes);
        if (rewritten)
        {
            Restart();
            Assert.Equal(expected, Entries());
            // Still one write after the second load: the repaired text is itself valid, so loading
            // it again finds nothing to drop.
            Assert.Equal(writes + 1, Store.WriteCount);
        }
    }
}

public sealed class BirdCageIdsTests
{
    /// <summary>
    /// A scene id wins whenever it is not blank, even if a loose id is given too. The chosen id is
    /// trimmed before its "scene:" or "loose:" prefix is added, and two blank ids give an empty
    /// string without any prefix.
    /// </summary>
    [Theory]
    [InlineData(" yard-3 ", "ignored", "scene:yard-3")]
    [InlineData("", " shop-7 ", "loose:shop-7")]
    [InlineData(null, "shop-7", "loose:shop-7")]
    [InlineData("  ", null, "")]
    [InlineData(null, "   ", "")]
    public void PersistentId_prefers_the_scene_id_then_the_loose_item(string? sceneId, string? looseId, string expected)
    {
        Assert.Equal(expected, BirdCageIds.PersistentId(sceneId, looseId));
    }

    /// <summary>
    /// The refused rows each break one rule: upper-case digits, 31 digits instead of 32, a GUID
    /// with hyphens, and a leading "scene:". The check therefore takes the bare scene id, not the
    /// result of PersistentId.
    /// </summary>
    [Theory]
    [InlineData("auction_won_0123456789abcdef0123456789abcdef", true)]
    [InlineData("auction_won_0123456789ABCDEF0123456789abcdef", false)]
    [InlineData("auction_won_0123456789abcdef0123456789abcde", false)]
    [InlineData("auction_won_01234567-89ab-cdef-0123-456789abcdef", false)]
    [InlineData("scene:auction_won_0123456789abcdef0123456789abcdef", false)]
    [InlineData(null, false)]
    public void Won_cage_ids_are_the_prefix_and_32_lower_case_hex_digits(string? id, bool expected)
    {
        Assert.Equal(expected, BirdCageIds.IsWonCageSceneId(id));
    }

    [Fact]
    public void New_won_cage_ids_have_that_form_and_differ()
    {
        string a = BirdCageIds.NewWonCageSceneId(), b = BirdCageIds.NewWonCageSceneId();
        // The id is passed as the failure message too, so a generated value that breaks the form
        // is shown in the test output.
        Assert.True(BirdCageIds.IsWonCageSceneId(a), a);
        Assert.NotEqual(a, b);
    }
}
