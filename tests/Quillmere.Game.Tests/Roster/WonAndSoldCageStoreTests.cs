/*
 * Exercises two save systems that keep bird cage state as JSON text: one records which bird sits
 * in which auction cage, the other lists cage ids marked as removed. Tests either build state
 * through the static methods or put raw JSON in place with Stored, then compare what the save
 * system reports with what the Store holds. Restart comes between a change and its check where the
 * result has to come from storage. Store.WriteCount shows whether a call or a load wrote anything.
 * The save systems are static, so both classes sit in one xUnit collection, whose tests run one
 * after another.
 */
using Quillmere.Engine;
using Quillmere.Game.Roster;
using Quillmere.Game.Transport;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdAuctionOwnedCageSaveSystemTests : ReservationStoreTestBase
{
    private const string Key = BirdAuctionOwnedCageSaveSystem.Key;

    /// <summary>
    /// Flattens the records to text so that content and order are compared in one assert. A cage
    /// without a bird reads "id=//-1": empty bird id, empty instance id, care index -1.
    /// </summary>
    private static List<string> Records()
    {
        var list = new List<string>();
        for (int i = 0; i < BirdAuctionOwnedCageSaveSystem.Count; i++)
        {
            BirdAuctionOwnedCageSaveSystem.TryGetAt(i, out var s);
            list.Add($"{s.CageId}={s.BirdId}/{s.BirdInstanceId}/{s.CareSaveIndex}");
        }
        return list;
    }

    /// <summary>
    /// Records are joined in as raw text, so a caller can also pass the word null to get a null
    /// entry in the list.
    /// </summary>
    private static string Json(params string[] records) => "{\"schemaVersion\":1,\"entries\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// Nothing is escaped here, so the values must be free of quotes and backslashes.
    /// </summary>
    private static string Rec(string cage, string bird, string instance, int care) =>
        $"{{\"cageId\":\"{cage}\",\"birdId\":\"{bird}\",\"birdInstanceId\":\"{instance}\",\"careSaveIndex\":{care}}}";

    [Fact]
    public void CreateAndRegister_makes_a_won_cage_id_reserves_the_bird_and_persists()
    {
        // The padding must be gone by the time the record is read back: " w1 " is stored, and
        // reserved, as "w1".
        string id = BirdAuctionOwnedCageSaveSystem.CreateAndRegister(" tavus ", " w1 ", 9);

        Assert.True(BirdCageIds.IsWonCageSceneId(id), id);
        // Without the restart the checks below could be met from memory alone, even if nothing had
        // been saved.
        Restart();
        Assert.Equal([$"{id}=tavus/w1/9"], Records());
        Assert.True(BirdAuctionOwnedCageSaveSystem.ContainsCageId(" " + id));
        Assert.True(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("w1"));
    }

    /// <summary>
    /// One row for each refusal: a negative care index, an empty bird id, a null instance. A
    /// refused call returns the empty string, and the write count of 0 shows that it stopped before
    /// saving.
    /// </summary>
    [Theory]
    [InlineData("tavus", "w1", -1)]
    [InlineData("", "w1", 0)]
    [InlineData("tavus", null, 0)]
    public void CreateAndRegister_refuses_invalid_birds_and_writes_nothing(string? bird, string? instance, int care)
    {
        Assert.Equal("", BirdAuctionOwnedCageSaveSystem.CreateAndRegister(bird, instance, care));
        Assert.Equal(0, BirdAuctionOwnedCageSaveSystem.Count);
        Assert.Equal(0, Store.WriteCount);
    }

    /// <summary>
    /// A bird instance belongs to one cage at a time. The first cage is not deleted; its record
    /// stays in the list, emptied.
    /// </summary>
    [Fact]
    public void Registering_a_bird_again_moves_its_claim_to_the_new_cage()
    {
        string first = BirdAuctionOwnedCageSaveSystem.CreateAndRegister("tavus", "w1", 1);
        string second = BirdAuctionOwnedCageSaveSystem.CreateAndRegister("tavus", "w1", 1);

        Assert.Equal([$"{first}=//-1", $"{second}=tavus/w1/1"], Records());
        // Clearing the second cage has to free the bird completely. If the first record still held
        // w1, the bird would stay reserved after this.
        Assert.True(BirdAuctionOwnedCageSaveSystem.ClearBirdFromCage(second));
        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("w1"));
    }

    /// <summary>
    /// Columns: the stored text, the records expected after loading, and the instance ids that must
    /// still be reserved. The last row has no entries list at all and must load as an empty store.
    /// </summary>
    public static TheoryData<string, string[], string[]> StoredTexts => new()
    {
        // a species without an instance loads as an empty record that reserves nothing
        { Json(Rec("auction_won_a", "tavus", "", 3)), ["auction_won_a=//-1"], [] },
        // two records for one cage: the later stays
        { Json(Rec("auction_won_a", "tavus", "w1", 1), Rec("auction_won_a", "hunkari", "w2", 2)), ["auction_won_a=hunkari/w2/2"], ["w2"] },
        // one bird named by two cages: only the later keeps it
        { Json(Rec("auction_won_a", "tavus", "w1", 1), Rec("auction_won_b", "tavus", "w1", 1)), ["auction_won_a=//-1", "auction_won_b=tavus/w1/1"], ["w1"] },
        // a blank cage id, a null record and a negative care index
        { Json(Rec(" ", "tavus", "w1", 1), "null", Rec(" auction_won_c ", "tavus", "w3", -1)), ["auction_won_c=//-1"], [] },
        { "{}", [], [] },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Loading_repairs_from_the_last_record_and_writes_nothing(string json, string[] expected, string[] reserved)
    {
        Stored(Key, json);
        // Counted after seeding, because putting the text into the store is itself a write.
        int writes = Store.WriteCount;

        Assert.Equal(expected, Records());
        // Asks about all three instances, so a bird that is wrongly reserved fails the test just
        // like one that is missing.
        foreach (string bird in new[] { "w1", "w2", "w3" })
            Assert.Equal(reserved.Contains(bird), BirdAuctionOwnedCageSaveSystem.IsBirdReserved(bird));
        Assert.Equal(writes, Store.WriteCount);
    }

    /// <summary>
    /// Loading repairs the list in memory only; the next change saves the whole list. Here two
    /// records for one cage shrink to one, and the new cage makes two.
    /// </summary>
    [Fact]
    public void The_repaired_form_is_written_with_the_next_change()
    {
        Stored(Key, Json(Rec("auction_won_a", "tavus", "w1", 1), Rec("auction_won_a", "hunkari", "w2", 2)));

        BirdAuctionOwnedCageSaveSystem.CreateAndRegister("yerli", "w9", 0);

        var saved = RecordJson.FromJson<BirdAuctionOwnedCageData>(Store.GetString(Key))!;
        Assert.Equal(2, saved.entries.Count);
        Assert.Equal(("auction_won_a", "w2"), (saved.entries[0].cageId, saved.entries[0].birdInstanceId));
        Assert.Equal("w9", saved.entries[1].birdInstanceId);
    }

    [Fact]
    public void Clearing_the_bird_keeps_the_cage_record()
    {
        string id = BirdAuctionOwnedCageSaveSystem.CreateAndRegister("tavus", "w1", 1);

        Assert.True(BirdAuctionOwnedCageSaveSystem.ClearBirdFromCage(id));

        Assert.True(BirdAuctionOwnedCageSaveSystem.ContainsCageId(id));
        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("w1"));
        Assert.Equal([$"{id}=//-1"], Records());
        // An unknown or empty cage id is answered with false, not with an exception.
        Assert.False(BirdAuctionOwnedCageSaveSystem.ClearBirdFromCage("auction_won_unknown"));
        Assert.False(BirdAuctionOwnedCageSaveSystem.ClearBirdFromCage(""));
    }

    [Fact]
    public void ClearBirdByInstance_empties_every_record_of_the_bird_in_storage_too()
    {
        // The stored text names w1 twice. Loading already empties auction_won_a in memory, but its
        // old claim stays in the text until something is saved.
        Stored(Key, Json(Rec("auction_won_a", "tavus", "w1", 1), Rec("auction_won_b", "tavus", "w1", 1), Rec("auction_won_c", "yerli", "w2", 2)));

        Assert.True(BirdAuctionOwnedCageSaveSystem.ClearBirdByInstance(" w1 "));

        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("w1"));
        // Looks at the raw text, so a claim left behind in either record would show up.
        Assert.DoesNotContain("w1", Store.GetString(Key));
        Restart();
        Assert.Equal(["auction_won_a=//-1", "auction_won_b=//-1", "auction_won_c=yerli/w2/2"], Records());
        // With no record left that names the bird there is nothing to change, hence false; a blank
        // instance id gives the same answer.
        Assert.False(BirdAuctionOwnedCageSaveSystem.ClearBirdByInstance("w1"));
        Assert.False(BirdAuctionOwnedCageSaveSystem.ClearBirdByInstance(" "));
    }

    [Fact]
    public void RemoveByCageId_deletes_the_record_and_frees_its_bird()
    {
        string a = BirdAuctionOwnedCageSaveSystem.CreateAndRegister("tavus", "w1", 1);
        string b = BirdAuctionOwnedCageSaveSystem.CreateAndRegister("yerli", "w2", 2);

        Assert.True(BirdAuctionOwnedCageSaveSystem.RemoveByCageId(a));
        // The second removal finds no record, so the result tells the caller whether anything was
        // deleted.
        Assert.False(BirdAuctionOwnedCageSaveSystem.RemoveByCageId(a));

        Restart();
        Assert.Equal([$"{b}=yerli/w2/2"], Records());
        Assert.False(BirdAuctionOwnedCageSaveSystem.ContainsCageId(a));
        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("w1"));
    }
}

[Collection("ProcessWide")]
public sealed class BirdCagePermanentRemovalSaveSystemTests : ReservationStoreTestBase
{
    private const string Key = BirdCagePermanentRemovalSaveSystem.Key;

    /// <summary>
    /// Parses the saved text instead of asking the save system, so it shows what was written, in
    /// order. The key must already hold a value.
    /// </summary>
    private List<string> StoredIds() => RecordJson.FromJson<BirdCagePermanentRemovalData>(Store.GetString(Key))!.cageIds;

    [Fact]
    public void Marking_an_id_twice_writes_once_and_survives_a_restart()
    {
        BirdCagePermanentRemovalSaveSystem.MarkRemoved(" scene:x ");
        // Taken after the first mark. The trimmed duplicate and the blank id that follow must
        // leave it unchanged.
        int writes = Store.WriteCount;
        BirdCagePermanentRemovalSaveSystem.MarkRemoved("scene:x");
        BirdCagePermanentRemovalSaveSystem.MarkRemoved("  ");

        Assert.Equal(writes, Store.WriteCount);
        Restart();
        Assert.True(BirdCagePermanentRemovalSaveSystem.IsRemoved("scene:x"));
        Assert.False(BirdCagePermanentRemovalSaveSystem.IsRemoved(""));
        Assert.Equal(["scene:x"], StoredIds());
    }

    [Fact]
    public void Loading_keeps_one_copy_of_each_id_in_the_later_place_and_writes_nothing()
    {
        // Traced from the end: null is dropped, the second loose:a is kept, the blank is dropped,
        // scene:b is trimmed and kept, the first loose:a is a repeat. That leaves scene:b,
        // loose:a.
        Stored(Key, """{"schemaVersion":1,"cageIds":["loose:a"," scene:b","","loose:a",null]}""");

        Assert.True(BirdCagePermanentRemovalSaveSystem.IsRemoved("scene:b"));
        // The single write is the seeding; the load added none.
        Assert.Equal(1, Store.WriteCount);

        BirdCagePermanentRemovalSaveSystem.MarkRemoved("scene:c");
        Assert.Equal(["scene:b", "loose:a", "scene:c"], StoredIds());
    }

    [Fact]
    public void ClearRemoved_takes_every_copy_off_the_list()
    {
        // The text carries no schemaVersion and a repeated id, and still has to load.
        Stored(Key, """{"cageIds":["scene:a","scene:b","scene:a"]}""");

        BirdCagePermanentRemovalSaveSystem.ClearRemoved(" scene:a");

        Assert.False(BirdCagePermanentRemovalSaveSystem.IsRemoved("scene:a"));
        Assert.Equal(["scene:b"], StoredIds());
        // The id is already gone, so clearing it once more must not save again.
        int writes = Store.WriteCount;
        BirdCagePermanentRemovalSaveSystem.ClearRemoved("scene:a");
        Assert.Equal(writes, Store.WriteCount);
    }
}
