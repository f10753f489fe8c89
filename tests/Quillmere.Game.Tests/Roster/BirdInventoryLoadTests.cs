/*
 * Checks what the bird inventory makes of the text stored under its key: nothing, an old schema,
 * damaged entries, cut-off JSON or absurd counts. A typical test puts JSON in the store, loads,
 * and reads back with Flushed, so it sees the rewritten save and not just memory. Load measures
 * the writes and flushes of that step, and AssertNextLoadWritesNothing restarts and loads again,
 * which shows that a repair settles in one pass.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdInventoryLoadTests : RegistryTestBase
{
    private const string Key = BirdInventorySaveSystem.Key;

    /// <summary>Loads and returns how many writes and flushes the load made.</summary>
    private (int Writes, int Flushes) Load()
    {
        // Only differences count, because putting a save in place has already written to the
        // store.
        int writes = Store.WriteCount, flushes = Store.FlushCount;
        BirdInventorySaveSystem.EnsureLoaded();
        return (Store.WriteCount - writes, Store.FlushCount - flushes);
    }

    private void AssertNextLoadWritesNothing()
    {
        Restart();
        Assert.Equal((0, 0), Load());
    }

    [Fact]
    public void First_run_is_empty_and_unwritten_until_the_starter_bird_arrives_once()
    {
        var raised = new List<string>();

        Assert.Equal((0, 0), Load());
        BirdInventorySaveSystem.Changed += raised.Add;
        Assert.Equal(0, BirdInventorySaveSystem.GetTotalOwnedCount());
        Assert.False(Store.HasKey(Key));

        // The second call is refused, so Changed is raised once and one bird is active.
        Assert.True(BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird));
        Assert.False(BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird));

        Assert.Equal(["yerli"], raised);
        Assert.Equal(1, BirdInventorySaveSystem.GetTotalActiveCount());
        Assert.True(BirdInventorySaveSystem.TryGetActiveBirdIdentity("yerli", 0, out string id, out int care));
        Assert.Equal(0, care);
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(id, out var identity));
        Assert.Equal(BirdAcquisitionOrigin.Starter, identity.Origin);
        var flushed = Flushed();
        Assert.Equal(6, flushed.schemaVersion);
        Assert.True(flushed.starterBirdGranted);
    }

    [Fact]
    public void A_save_without_the_starter_flag_gets_the_starter_bird_and_a_blank_starter_is_refused()
    {
        // p1 is owned, but starterBirdGranted is missing and reads as false; the flag decides, not
        // whether there are birds.
        Stored(Key, """{"schemaVersion":6,"birds":[{"birdId":"posta","count":1,"activeCount":1,"instances":[{"instanceId":"p1","careSaveIndex":0}]}]}""");

        Assert.False(BirdInventorySaveSystem.EnsureStarterBird(null));
        Assert.False(BirdInventorySaveSystem.EnsureStarterBird(new BirdDefinition { birdId = " " }));
        Assert.Equal(2, Errors.Count(e => e == "BirdInventorySaveSystem: Geçerli bir Starter Bird atanmadı."));

        Assert.True(BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird));
        Assert.Equal(2, BirdInventorySaveSystem.GetTotalActiveCount());
        // p1 holds care index 0 and the starter takes 1, so the upper bound is 2.
        Assert.Equal(2, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());
    }

    [Fact]
    public void A_schema_3_save_becomes_individual_birds_and_is_rewritten_once()
    {
        Stored(Key, """{"schemaVersion":3,"starterBirdGranted":true,"nextCareSaveIndex":7,"birds":[{"birdId":"yerli","count":4,"activeCount":2},{"birdId":"posta","count":1}]}""");

        // One write and one flush cover the whole conversion, not one for each bird.
        Assert.Equal((1, 1), Load());

        var data = Flushed();
        Assert.Equal(6, data.schemaVersion);
        Assert.True(data.starterBirdGranted);
        // The stored counter is 7 and five birds are made, 4 yerli and 1 posta. They take 7 to 11
        // and the counter ends at 12.
        Assert.Equal(12, data.nextCareSaveIndex);
        var yerli = data.birds[0];
        Assert.Equal(("yerli", 4, 2), (yerli.birdId, yerli.count, yerli.activeCount));
        Assert.Equal([7, 8, 9, 10, 11], data.birds.SelectMany(e => e.instances).Select(i => i.careSaveIndex));
        var ids = data.birds.SelectMany(Ids).ToList();
        Assert.All(ids, id => Assert.True(IsGuidText(id), id));
        Assert.Equal(5, ids.Distinct().Count());
        Assert.Equal(ids, data.identityRecords.Select(r => r.instanceId));
        // Counts don't tell where a bird came from, so converted birds get Purchased, even with
        // starterBirdGranted set.
        Assert.All(data.identityRecords, r => Assert.Equal(BirdAcquisitionOrigin.Purchased, r.origin));
        Assert.Equal(["yerli", "yerli", "yerli", "yerli", "posta"], data.identityRecords.Select(r => r.speciesId));

        AssertNextLoadWritesNothing();
        // Ids are fresh GUIDs, so converting a second time would give different ones.
        Assert.Equal(ids, Flushed().birds.SelectMany(Ids));
    }

    [Fact]
    public void A_clean_save_is_not_rewritten_on_load_or_reload()
    {
        StoreRegistry(Registry([Bird("m1", "yerli", BirdSex.Male), Bird("f1", "posta", BirdSex.Female)]));

        Assert.Equal((0, 0), Load());
        int writes = Store.WriteCount;
        BirdInventorySaveSystem.ReloadFromDisk();
        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(2, BirdInventorySaveSystem.GetTotalOwnedCount());
    }

    /// <summary>
    /// Both rows load the same birds. Under schema 2 with none active, bos is passed over for its
    /// count of 0 and posta, the next entry, gets one active bird; under schema 3 a missing
    /// activeCount simply means 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void A_schema_2_save_without_active_birds_activates_its_first_species_with_birds(int schema, int expectedActive)
    {
        Stored(Key, "{\"schemaVersion\":" + schema + ",\"birds\":[{\"birdId\":\"bos\",\"count\":0},{\"birdId\":\"posta\",\"count\":2},{\"birdId\":\"yerli\",\"count\":1}]}");

        BirdInventorySaveSystem.EnsureLoaded();

        Assert.Equal(expectedActive, BirdInventorySaveSystem.GetActiveCount("posta"));
        // The equal total shows that yerli was not activated as well.
        Assert.Equal(expectedActive, BirdInventorySaveSystem.GetTotalActiveCount());
        Assert.Equal(expectedActive, Flushed().birds[1].activeCount);
    }

    /// <summary>
    /// Each row gives a reason, a damaged save and a check that runs on the flushed result, so a
    /// repair made only in memory fails.
    /// </summary>
    public static TheoryData<string, string, Action<BirdInventoryData>> Repairs() => new()
    {
        {
            "two entries of one species merge: actives, actives, stored, stored; favourite if either",
            """
            {"schemaVersion":6,"nextCareSaveIndex":6,"birds":[
              {"birdId":"yerli","count":3,"activeCount":1,"instances":[{"instanceId":"a1","careSaveIndex":0},{"instanceId":"a2","careSaveIndex":1},{"instanceId":"a3","careSaveIndex":2}]},
              {"birdId":"posta","count":1,"activeCount":1,"instances":[{"instanceId":"p1","careSaveIndex":3}]},
              {"birdId":" yerli ","count":2,"activeCount":1,"favorite":true,"instances":[{"instanceId":"b1","careSaveIndex":4},{"instanceId":"b2","careSaveIndex":5}]}]}
            """,
            data =>
            {
                Assert.Equal(["yerli", "posta"], data.birds.Select(e => e.birdId));
                var yerli = data.birds[0];
                // The trimmed " yerli " joins the first entry in place. Actives a1 and b1 must
                // lead, since the first activeCount birds are the active ones; then come a2, a3
                // and b2. The counts add up: 3 + 2 = 5 owned and 1 + 1 = 2 active.
                Assert.Equal(["a1", "b1", "a2", "a3", "b2"], Ids(yerli));
                Assert.Equal((5, 2, true), (yerli.count, yerli.activeCount, yerli.favorite));
            }
        },
        {
            "one instance id under two species: the second gets a fresh id and a purchased record",
            """
            {"schemaVersion":6,"nextCareSaveIndex":2,"identityRecords":[{"instanceId":"x","speciesId":"yerli","sex":1,"origin":3,"birthUtcTicks":638000000000000000,"statsVersion":1}],
             "birds":[{"birdId":"yerli","count":1,"activeCount":1,"instances":[{"instanceId":"x","careSaveIndex":0}]},
                      {"birdId":"posta","count":1,"activeCount":1,"instances":[{"instanceId":" x ","careSaveIndex":1}]}]}
            """,
            data =>
            {
                Assert.Equal(["x"], Ids(data.birds[0]));
                // " x " trims to x, which yerli already holds, so the later bird is the one
                // renamed and the stored record stays with the first.
                string fresh = data.birds[1].instances[0].instanceId;
                Assert.True(IsGuidText(fresh), fresh);
                Assert.Equal([("x", "yerli", BirdAcquisitionOrigin.Starter), (fresh, "posta", BirdAcquisitionOrigin.Purchased)],
                    data.identityRecords.Select(r => (r.instanceId, r.speciesId, r.origin)));
            }
        },
        {
            "a duplicate care index gets the lowest free one at or above the counter",
            """
            {"schemaVersion":6,"nextCareSaveIndex":5,"birds":[{"birdId":"yerli","count":4,"activeCount":4,"instances":[
              {"instanceId":"i1","careSaveIndex":2},{"instanceId":"i2","careSaveIndex":2},{"instanceId":"i3","careSaveIndex":5},{"instanceId":"i4","careSaveIndex":-1}]}]}
            """,
            data =>
            {
                // Birds are handled in list order with the counter at 5. i1 keeps 2; i2 repeats it
                // and gets 5; i3 then finds its own 5 taken and gets 6; i4 has -1 and gets 7. The
                // counter ends at 8.
                Assert.Equal([2, 5, 6, 7], data.birds[0].instances.Select(i => i.careSaveIndex));
                Assert.Equal(8, data.nextCareSaveIndex);
            }
        },
        {
            "missing and blank entries go, missing birds are replaced, ids trimmed, counts follow the list",
            """
            {"schemaVersion":6,"nextCareSaveIndex":-3,"birds":[null,{"birdId":"  "},
              {"birdId":"kelebek","count":1,"activeCount":5,"instances":[null,{"instanceId":" k1 ","careSaveIndex":0}]}]}
            """,
            data =>
            {
                var kelebek = Assert.Single(data.birds);
                Assert.True(IsGuidText(kelebek.instances[0].instanceId));
                Assert.Equal("k1", kelebek.instances[1].instanceId);
                // The null bird comes first and takes 0, the lowest index once the counter of -3
                // is raised to 0; k1 then finds its stored 0 taken and moves to 1.
                Assert.Equal([0, 1], kelebek.instances.Select(i => i.careSaveIndex));
                // The list holds two birds, so count 1 becomes 2, activeCount 5 is cut to 2 and
                // the counter ends one past the highest index.
                Assert.Equal((2, 2, 2), (kelebek.count, kelebek.activeCount, data.nextCareSaveIndex));
            }
        },
        {
            "identity records: the earlier of two stays, sex, birth, traits and a blank species are mended",
            """
            {"schemaVersion":6,"nextCareSaveIndex":1,"identityRecords":[null,{"instanceId":""},
              {"instanceId":" abc ","speciesId":"","sex":0,"birthUtcTicks":0,"statsVersion":0,"showWorldName":false,"customName":"Pamuk"},
              {"instanceId":"abc","speciesId":"posta","customName":"Kopya"}],
             "birds":[{"birdId":"yerli","count":1,"activeCount":1,"instances":[{"instanceId":"abc","careSaveIndex":0}]}]}
            """,
            data =>
            {
                var r = Assert.Single(data.identityRecords);
                // " abc " trims to the same id as the later record, so Pamuk stays and Kopya goes;
                // the blank species comes from the entry that holds the bird.
                Assert.Equal(("abc", "yerli", "Pamuk", BirdSex.Male), (r.instanceId, r.speciesId, r.customName, r.sex));
                // A birth of 0 is replaced from the clock, so only a range can be checked.
                Assert.InRange(r.birthUtcTicks, Now, DateTime.UtcNow.Ticks);
                Assert.Equal((1, true, 83, 29), (r.statsVersion, r.showWorldName, r.strength, r.trust));
            }
        },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Load_repairs_and_rewrites_once(string because, string stored, Action<BirdInventoryData> check)
    {
        Stored(Key, stored);

        Assert.True(Load() == (1, 1), because);

        check(Flushed());
        Assert.Empty(Warnings);
        // Fails if a repair leaves something that the next load would mend again.
        AssertNextLoadWritesNothing();
    }

    [Fact]
    public void An_unreadable_save_starts_empty_and_is_kept_aside_by_the_first_change()
    {
        // Cut off inside a string, so the JSON can't be parsed at all.
        const string garbage = """{"schemaVersion":6,"birds":[{"birdId":""";
        Stored(Key, garbage);

        // Loading must not write here, or the damaged text could be lost before it is set aside.
        Assert.Equal((0, 0), Load());
        Assert.Equal(0, BirdInventorySaveSystem.GetSpeciesEntryCount());
        Assert.Single(Warnings, w => w.StartsWith("BirdInventorySaveSystem: Kayıt okunamadı, boş envanter açılıyor. ", StringComparison.Ordinal));

        Assert.True(BirdInventorySaveSystem.AddBirds("yerli", 1));

        Assert.Equal(1, Flushed().birds[0].count);
        Assert.Equal(garbage, Store.GetString(Key + "_unreadable"));
        Assert.Contains(Warnings, w => w.Contains(Key + "_unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void An_absurd_stored_count_is_capped_per_species_with_an_error()
    {
        // 2000000000 still fits an int, so parsing succeeds and the cap has to stop it.
        Stored(Key, """{"schemaVersion":3,"birds":[{"birdId":"yerli","count":2000000000},{"birdId":"posta","count":5}]}""");

        BirdInventorySaveSystem.EnsureLoaded();

        Assert.Equal(BirdInventorySaveSystem.MaxBirdsCreatedPerOperation, BirdInventorySaveSystem.GetCount("yerli"));
        // The cap counts per species: yerli reaching it does not cost posta its 5.
        Assert.Equal(5, BirdInventorySaveSystem.GetCount("posta"));
        Assert.Single(Errors, e => e.StartsWith("BirdInventorySaveSystem:", StringComparison.Ordinal) && e.Contains("yerli", StringComparison.Ordinal));
        AssertNextLoadWritesNothing();
        Assert.Equal(BirdInventorySaveSystem.MaxBirdsCreatedPerOperation, BirdInventorySaveSystem.GetCount("yerli"));
    }
}
