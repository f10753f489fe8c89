/*
 * Checks the breeding nest records: how they are created, bound to a nest id, saved, removed and
 * asked whether a bird lives in one. A test either puts hand-written JSON into the store or lets
 * GetOrCreate make a record, then calls the static save system and looks at its answer or at the
 * stored text. The object GetOrCreate returns is the live record, so edits to it count at once for
 * IsBirdResident but reach the store only through Save. The loaded records are static state, and
 * ResetStatic drops them so that the next call reads the store again.
 */
using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdBreedingNestSaveSystemTests : ReservationStoreTestBase
{
    private const string Key = BirdBreedingNestSaveSystem.Key;

    /// <summary>
    /// Written by hand so that tests can store what GetOrCreate would not produce, such as
    /// duplicate or blank nest ids. The stage is the enum's number: 0 is empty, 3 is breeding and 4
    /// is a later stage still in session.
    /// </summary>
    private static string Nest(string id, int stage, string male = "", string female = "", string baby = "") =>
        $"{{\"nestId\":\"{id}\",\"stage\":{stage},\"maleInstanceId\":\"{male}\",\"femaleInstanceId\":\"{female}\",\"babyInstanceId\":\"{baby}\"}}";

    private static string Container(params string[] nests) => "{\"version\":1,\"nests\":[" + string.Join(",", nests) + "]}";

    [Fact]
    public void A_first_nest_creates_its_record_with_defaults_and_writes_at_once()
    {
        var record = BirdBreedingNestSaveSystem.GetOrCreate("  placed:7:Nest  ");

        Assert.NotNull(record);
        // Nest ids are trimmed, so the padded and the plain form share one record.
        Assert.Equal("placed:7:Nest", record.nestId);
        Assert.Equal(BirdBreedingNestStage.Empty, record.stage);
        Assert.Equal(100f, record.femaleHealth);
        Assert.Equal(1, Store.FlushCount);
        // The second lookup returns the same object without another flush; only the creation
        // writes.
        Assert.Same(record, BirdBreedingNestSaveSystem.GetOrCreate("placed:7:Nest"));
        Assert.Equal(1, Store.FlushCount);
        Assert.Null(BirdBreedingNestSaveSystem.GetOrCreate(" "));
        Assert.Null(BirdBreedingNestSaveSystem.GetOrCreate(null));
    }

    [Fact]
    public void The_saved_keys_follow_the_field_order_with_the_stage_as_a_number()
    {
        var record = BirdBreedingNestSaveSystem.GetOrCreate("n")!;
        record.stage = BirdBreedingNestStage.Breeding;
        record.finishUtcTicks = 638_000_000_000_000_000L;
        BirdBreedingNestSaveSystem.Save();

        string json = Store.GetString(Key);
        string[] keys =
        [
            "nestId", "stage", "sessionId", "maleInstanceId", "femaleInstanceId", "babyInstanceId", "babySpeciesId",
            "startedUtcTicks", "finishUtcTicks", "maleFood", "maleWater", "maleHealth", "femaleFood", "femaleWater",
            "femaleHealth", "babyFood", "babyWater", "babyHealth", "instantFinishPurchased",
        ];
        // Each search starts at the previous hit, so a key that is missing (-1) or comes too early
        // fails the check. Starting at "nests" skips the container's own keys.
        int at = json.IndexOf("\"nests\"", StringComparison.Ordinal);
        foreach (string key in keys)
        {
            int next = json.IndexOf("\"" + key + "\"", at, StringComparison.Ordinal);
            Assert.True(next > at, key + " out of order in " + json);
            at = next;
        }
        Assert.Contains("\"stage\":3", json);
        Assert.Contains("\"finishUtcTicks\":638000000000000000", json);
    }

    [Fact]
    public void Of_two_records_for_one_nest_the_first_is_bound_and_both_are_saved_back()
    {
        // Only the first "n" is ever handed out. The duplicate and the record with a blank id are
        // still written back in their old order, so a save loses no stored data.
        Stored(Key, Container(Nest("n", 3, male: "m1"), Nest("n", 3, male: "stale"), Nest("", 3, male: "x")));

        var record = BirdBreedingNestSaveSystem.GetOrCreate("n")!;
        Assert.Equal("m1", record.maleInstanceId);

        BirdBreedingNestSaveSystem.Save();
        var saved = RecordJson.FromJson<BirdBreedingNestSaveContainer>(Store.GetString(Key))!;
        Assert.Equal(["m1", "stale", "x"], saved.nests.Select(n => n.maleInstanceId));
    }

    [Fact]
    public void A_stale_duplicate_does_not_keep_its_birds_resident()
    {
        // The bound record is empty, so the birds named by the second one are free even though its
        // stage says breeding.
        Stored(Key, Container(Nest("n", 0), Nest("n", 3, male: "m1", female: "f1")));

        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident("m1"));
        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident("f1"));
    }

    [Theory]
    [InlineData(BirdBreedingNestStage.Empty, false)]
    [InlineData(BirdBreedingNestStage.FlyingToNest, true)]
    [InlineData(BirdBreedingNestStage.WaitingForVerifiedTime, true)]
    [InlineData(BirdBreedingNestStage.Breeding, true)]
    [InlineData(BirdBreedingNestStage.Completed, true)]
    public void Residents_are_the_birds_a_nest_in_session_names(BirdBreedingNestStage stage, bool resident)
    {
        var record = BirdBreedingNestSaveSystem.GetOrCreate("n")!;
        // No Save follows: residency is answered from the live record.
        record.stage = stage;
        (record.maleInstanceId, record.femaleInstanceId, record.babyInstanceId) = ("m", "f", "b");

        foreach (string bird in new[] { "m", "f", "b" })
            Assert.Equal(resident, BirdBreedingNestSaveSystem.IsBirdResident(bird));
        // Bird ids are compared exactly, with case and spaces, unlike nest ids, which are trimmed.
        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident("M"));
        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident(" m "));
        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident(""));
    }

    [Fact]
    public void A_blank_id_is_answered_before_the_store_is_read()
    {
        // Unreadable JSON works as a tripwire: the first read of the store logs a warning, so no
        // warning means no read. A read that fails leaves no residents, and the answer is false.
        Stored(Key, "{broken");

        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident("   "));
        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident(null));
        Assert.Empty(Warnings);

        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident("m"));
        Assert.Single(Warnings, w => w.StartsWith("Folluk kaydi okunamadi: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first flag is the expected answer, the second whether the store is written. An unknown
    /// nest answers true without a write, since there is nothing left to remove.
    /// </summary>
    public static TheoryData<string, bool, bool> RemovalCases => new()
    {
        { Container(), true, false },                               // unknown nest: nothing to delete
        { Container(Nest("n", 0)), true, true },                     // empty and naming nobody
        { Container(Nest("n", 0, baby: "b")), false, false },        // empty but still names a bird
        { Container(Nest("n", 4)), false, false },                   // in session
    };

    [Theory]
    [MemberData(nameof(RemovalCases))]
    public void TryRemoveEmptyNest_deletes_only_an_unused_record(string json, bool expected, bool written)
    {
        Stored(Key, json);
        // Counted after the JSON is stored, so only writes by the removal itself show up.
        int writes = Store.WriteCount;

        Assert.Equal(expected, BirdBreedingNestSaveSystem.TryRemoveEmptyNest(" n "));

        Assert.Equal(written, Store.WriteCount > writes);
        Assert.False(BirdBreedingNestSaveSystem.TryRemoveEmptyNest(" "));
        if (written)
        {
            // Restarting before the read shows that the removal reached the store.
            Restart();
            Assert.DoesNotContain("\"n\"", Store.GetString(Key));
        }
    }

    [Fact]
    public void ResetStatic_reads_the_store_again_and_drops_unsaved_changes()
    {
        // Creation stores an empty record at once, but the stage and the bird set below are never
        // saved. After the reset that empty record is read back and "m" is free.
        var record = BirdBreedingNestSaveSystem.GetOrCreate("n")!;
        record.stage = BirdBreedingNestStage.Breeding;
        record.maleInstanceId = "m";
        Assert.True(BirdBreedingNestSaveSystem.IsBirdResident("m"));

        BirdBreedingNestSaveSystem.ResetStatic();

        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident("m"));
        // A reference kept across a reset no longer belongs to the store, so callers must fetch
        // the record again.
        Assert.NotSame(record, BirdBreedingNestSaveSystem.GetOrCreate("n"));
    }
}
