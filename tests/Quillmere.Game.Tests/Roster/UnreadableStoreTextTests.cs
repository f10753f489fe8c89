/*
 * Checks what four save systems do with stored text they cannot parse. Stores crosses the four
 * StoreRows with the two Garbage texts into eight cases. A case first only reads, then runs the
 * row's change, then simulates a crash so that just the flushed text is left to compare.
 */
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>A stored text no store can read must survive the first change that replaces it.</summary>
[Collection("ProcessWide")]
public sealed class UnreadableStoreTextTests : ReservationStoreTestBase
{
    // Cut off mid-record, and well-formed JSON that is not a record at all.
    private static readonly string[] Garbage = ["{\"entries\":[{\"cagePersistentId\":\"scene:x\",", "[{\"cagePersistentId\":\"scene:x\"}]"];

    public static TheoryData<string, string, Action, string> Stores()
    {
        var data = new TheoryData<string, string, Action, string>();
        foreach (var (key, warning, change) in StoreRows)
            foreach (string garbage in Garbage)
                data.Add(key, warning, change, garbage);
        return data;
    }

    /// <summary>
    /// The warning is matched as a prefix, so a row need not spell out whatever follows it in the
    /// log.
    /// </summary>
    private static readonly (string Key, string Warning, Action Change)[] StoreRows =
    [
        (BirdCageBirdSaveSystem.Key, "BirdCageBirdSaveSystem: Kafes-kus kaydi okunamadi. Yeni kayit aciliyor. ",
            () => BirdCageBirdSaveSystem.SaveSlot("scene:x", 0, "yerli", "b1", 0)),
        (BirdAuctionOwnedCageSaveSystem.Key, "BirdAuctionOwnedCageSaveSystem: Kayit okunamadi. ",
            () => BirdAuctionOwnedCageSaveSystem.CreateAndRegister("tavus", "w1", 0)),
        (BirdCagePermanentRemovalSaveSystem.Key, "BirdCagePermanentRemovalSaveSystem: Kayit okunamadi. ",
            () => BirdCagePermanentRemovalSaveSystem.MarkRemoved("scene:x")),
        (BirdBreedingNestSaveSystem.Key, "Folluk kaydi okunamadi: ",
            () => BirdBreedingNestSaveSystem.GetOrCreate("n")),
    ];

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_unreadable_text_is_kept_aside_in_the_same_flush_as_the_first_new_record(string key, string warning, Action change, string garbage)
    {
        Stored(key, garbage);

        // Reading alone starts empty and leaves the text where it is.
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved("b1"));
        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("w1"));
        Assert.False(BirdCagePermanentRemovalSaveSystem.IsRemoved("scene:x"));
        Assert.False(BirdBreedingNestSaveSystem.IsBirdResident("m"));
        // Exactly one match means the failed read was noticed and was not logged again.
        Assert.Single(Warnings, w => w.StartsWith(warning, StringComparison.Ordinal));
        Assert.Equal(garbage, Store.GetString(key));
        Assert.False(Store.HasKey(key + "_unreadable"));

        change();

        Assert.Contains(Warnings, w => w.Contains(key + "_unreadable", StringComparison.Ordinal));
        // Both the copy and the new record must outlive this, so neither may wait for a later
        // flush.
        Store.SimulateCrash(); // only what was flushed counts
        Assert.Equal(garbage, Store.GetString(key + "_unreadable"));
        Assert.StartsWith("{", Store.GetString(key));
        // The first garbage text also starts with a brace, so the check above cannot tell it from
        // a new record; this one can.
        Assert.NotEqual(garbage, Store.GetString(key));
    }
}
