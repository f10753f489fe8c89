/*
 * Drives the static bird inventory through the calls that change it, and checks what gets stored,
 * what Changed announces and what a refused call leaves alone. Most tests begin with Seed, which
 * puts a known registry in the test store for the inventory to load. Results are read through the
 * inventory's getters or, with Flushed and Snapshot, from the store itself.
 */
using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// The inventory, its Changed event and the store it uses are shared by the process, so these tests
/// must not run beside others that touch them; xUnit runs the tests of one collection one after
/// another.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdInventoryChangeTests : RegistryTestBase
{
    // Two active yerli (a male and a female, mated), one stored yerli, one active posta.
    private void Seed()
    {
        // The order counts: the active birds are the first activeCount instances of an entry, so
        // m1 and f1 come before s1.
        var data = Registry([Bird("m1", "yerli", BirdSex.Male), Bird("f1", "yerli", BirdSex.Female), Bird("s1", "yerli", BirdSex.Male), Bird("p1", "posta", BirdSex.Female)]);
        data.birds[0].activeCount = 2;
        data.identityRecords[0].mateInstanceId = "f1";
        data.identityRecords[1].mateInstanceId = "m1";
        StoreRegistry(data);
    }

    private string Snapshot() => string.Join("|", Store.Keys.Order(StringComparer.Ordinal).Select(k => k + "=" + Store.GetString(k) + "/" + Store.GetInt(k)));

    private static List<string> Yerli()
    {
        var ids = new List<string>();
        for (int i = 0; i < BirdInventorySaveSystem.GetActiveCount("yerli"); i++)
        {
            BirdInventorySaveSystem.TryGetActiveBirdIdentity("yerli", i, out string id, out _);
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// Each row is a change that must succeed on the seeded registry, with the argument Changed
    /// should carry. Padded ids such as " yerli " check that the species arrives trimmed, and calls
    /// that take a bird id must find its species, p1 giving posta. Pairing, unpairing and the world
    /// name switch expect a blank argument.
    /// </summary>
    public static TheoryData<string, Func<bool>, string> Operations() => new()
    {
        { "add", () => BirdInventorySaveSystem.AddBirds(" yerli ", 2), "yerli" },
        { "add active", () => BirdInventorySaveSystem.TryAddBirdAndForceActivate("posta ", out _, out _), "posta" },
        { "activate", () => BirdInventorySaveSystem.EnsureBirdInstanceActiveIgnoringCapacity("yerli", " s1"), "yerli" },
        { "death", () => BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath("yerli", "m1"), "yerli" },
        { "auction sale", () => BirdInventorySaveSystem.TryRemoveBirdInstanceForAuctionSale("posta", "p1"), "posta" },
        { "sell", () => BirdInventorySaveSystem.TryRemoveBirds("yerli", 2), "yerli" },
        { "favourite", () => BirdInventorySaveSystem.ToggleFavorite("\tkelebek"), "kelebek" },
        { "name", () => BirdInventorySaveSystem.TrySetBirdName("p1", "Pamuk"), "posta" },
        { "name tag", () => BirdInventorySaveSystem.TrySetBirdWorldNameVisible("s1", false), "yerli" },
        { "care", () => BirdInventorySaveSystem.TryRegisterBirdCareInteraction("s1"), "yerli" },
        { "unpair", () => BirdInventorySaveSystem.TryUnpairBird("f1"), "" },
        { "pair", () => BirdInventorySaveSystem.TryUnpairBird("m1") && BirdInventorySaveSystem.TryPairBirds("s1", "p1"), "" },
        { "world names", () => { BirdInventorySaveSystem.SetWorldNamesEnabled(false); return true; }, "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Changed_comes_after_the_flush_with_the_trimmed_species_or_blank(string operation, Func<bool> change, string expected)
    {
        Seed();
        // Loaded first, so that anything loading might write is already in the snapshot and can't
        // pass for the change.
        BirdInventorySaveSystem.EnsureLoaded();
        string before = Snapshot();
        var raised = new List<(string Arg, string Durable)>();
        BirdInventorySaveSystem.Changed += arg =>
        {
            // Whatever a crash now would keep must already hold the change.
            Store.SimulateCrash();
            raised.Add((arg, Snapshot()));
        };

        Assert.True(change(), operation);

        // The pair row unpairs first and so raises Changed twice; only the last event covers the
        // whole operation.
        var last = raised[^1];
        Assert.Equal(expected, last.Arg);
        // Equal texts mean nothing was written after the event; the next check shows that the
        // change itself had survived the crash.
        Assert.Equal(Snapshot(), last.Durable);
        Assert.NotEqual(before, last.Durable);
    }

    [Fact]
    public void A_throwing_handler_neither_undoes_the_change_nor_stops_the_others()
    {
        Seed();
        var seen = new List<string>();
        // The throwing handler is added before the recording one, so the list is filled only if
        // the inventory goes on after the exception.
        BirdInventorySaveSystem.Changed += _ => throw new InvalidOperationException("boom");
        BirdInventorySaveSystem.Changed += seen.Add;

        Assert.True(BirdInventorySaveSystem.AddBirds("yerli", 1));

        Assert.Equal(["yerli"], seen);
        Assert.Equal(4, BirdInventorySaveSystem.GetCount("yerli"));
        Assert.Equal(4, Flushed().birds[0].count);
        Assert.Contains(Errors, e => e.StartsWith("BirdInventorySaveSystem:", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_reloading_and_resetting_announce_nothing_and_reset_drops_listeners()
    {
        // Schema 3 holds only counts, so this load has to convert and write, and even then must
        // stay silent.
        Stored(BirdInventorySaveSystem.Key, """{"schemaVersion":3,"birds":[{"birdId":"yerli","count":2}]}""");
        var raised = new List<string>();
        BirdInventorySaveSystem.Changed += raised.Add;

        BirdInventorySaveSystem.EnsureLoaded();
        BirdInventorySaveSystem.ReloadFromDisk();
        Assert.Empty(raised);

        BirdInventorySaveSystem.ResetRuntimeState();
        // AddBirds does raise Changed, so an empty list here means the reset removed the listener.
        BirdInventorySaveSystem.AddBirds("yerli", 1);
        Assert.Empty(raised);
    }

    [Fact]
    public void Adding_appends_stored_birds_and_forcing_inserts_at_the_end_of_the_actives()
    {
        Seed();

        Assert.True(BirdInventorySaveSystem.AddBirds("yerli", 3));
        Assert.Equal((6, 2), (BirdInventorySaveSystem.GetCount("yerli"), BirdInventorySaveSystem.GetActiveCount("yerli")));

        Assert.True(BirdInventorySaveSystem.TryAddBirdAndForceActivate("yerli", out string id, out int care));
        // The new bird goes to index 2, behind m1 and f1 and ahead of the stored birds, so the
        // active prefix stays unbroken.
        Assert.Equal(["m1", "f1", id], Yerli());
        Assert.Equal(4 + 3, care); // after the four seeded and three added birds
        // Care indexes 0 to 7 are now in use, so the upper bound is 8, one past the highest.
        Assert.Equal(care + 1, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());
        Assert.True(BirdInventorySaveSystem.TryGetBirdCareSaveIndex("yerli", id, out int read));
        Assert.Equal(care, read);

        Assert.False(BirdInventorySaveSystem.AddBirds("yerli", 0));
        Assert.False(BirdInventorySaveSystem.AddBirds(" ", 1));
        Assert.False(BirdInventorySaveSystem.TryAddBirdAndForceActivate("", out id, out care));
        Assert.Equal(("", -1), (id, care));
    }

    [Fact]
    public void An_absurd_amount_adds_at_most_the_cap_with_an_error()
    {
        Assert.True(BirdInventorySaveSystem.AddBirds("yerli", int.MaxValue));

        // Cutting the amount to the cap still counts as success; the shortfall is reported through
        // a single error.
        Assert.Equal(BirdInventorySaveSystem.MaxBirdsCreatedPerOperation, BirdInventorySaveSystem.GetCount("yerli"));
        Assert.Single(Errors, e => e.StartsWith("BirdInventorySaveSystem:", StringComparison.Ordinal));
    }

    [Fact]
    public void Activating_a_stored_bird_moves_it_and_an_active_one_writes_nothing()
    {
        Seed();
        BirdInventorySaveSystem.EnsureLoaded();
        int writes = Store.WriteCount;

        Assert.True(BirdInventorySaveSystem.EnsureBirdInstanceActiveIgnoringCapacity("yerli", "f1"));
        Assert.Equal(writes, Store.WriteCount);

        Assert.True(BirdInventorySaveSystem.EnsureBirdInstanceActiveIgnoringCapacity("yerli", "s1"));
        Assert.Equal(["m1", "f1", "s1"], Yerli());
        // s1 exists, but as a yerli: an id under the wrong species is refused.
        Assert.False(BirdInventorySaveSystem.EnsureBirdInstanceActiveIgnoringCapacity("posta", "s1"));
    }

    /// <summary>
    /// Both rows go from 3 birds to 2. m1 stands inside the active prefix, so activeCount must drop
    /// from 2 to 1 or s1 would slide into it; s1 stands behind the prefix, so activeCount stays 2.
    /// </summary>
    [Theory]
    [InlineData("m1", 1, new[] { "f1", "s1" })] // active: one active fewer
    [InlineData("s1", 2, new[] { "m1", "f1" })] // stored: the actives stay
    public void Removing_one_bird_keeps_the_active_prefix_right(string removed, int activeAfter, string[] left)
    {
        Seed();

        Assert.True(BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath("yerli", removed));

        var yerli = Flushed().birds[0];
        Assert.Equal(left, Ids(yerli));
        Assert.Equal((2, activeAfter), (yerli.count, yerli.activeCount));
        Assert.False(BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath("yerli", removed));
    }

    [Fact]
    public void A_removed_bird_is_unpaired_on_both_sides_and_leaves_both_cage_stores_but_keeps_its_record()
    {
        Seed();
        BirdCageBirdSaveSystem.SaveSlot("scene:kafes", 0, "yerli", "m1", 0);
        // s1 sits in the same cage to show that the dead bird's slot is cleared and its
        // neighbour's is not.
        BirdCageBirdSaveSystem.SaveSlot("scene:kafes", 1, "yerli", "s1", 2);
        string wonCage = BirdAuctionOwnedCageSaveSystem.CreateAndRegister("yerli", "m1", 0);

        Assert.True(BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath("yerli", "m1"));
        Restart();

        Assert.False(BirdInventorySaveSystem.ContainsBirdInstance("yerli", "m1"));
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity("m1", out var dead));
        // The record outlives the bird and keeps its species, but its mate is cleared just like
        // the widow's.
        Assert.Equal(("yerli", ""), (dead.SpeciesId, dead.MateInstanceId));
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity("f1", out var widow));
        Assert.Equal("", widow.MateInstanceId);
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved("m1"));
        Assert.True(BirdCageBirdSaveSystem.IsBirdReserved("s1"));
        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("m1"));
        Assert.True(BirdAuctionOwnedCageSaveSystem.ContainsCageId(wonCage));
    }

    [Fact]
    public void Selling_removes_the_last_birds_stored_first_and_unpairs_them()
    {
        Seed();

        // Selling more than the three owned, none, or from a species not owned is refused whole,
        // with no partial sale.
        Assert.False(BirdInventorySaveSystem.TryRemoveBirds("yerli", 4));
        Assert.False(BirdInventorySaveSystem.TryRemoveBirds("yerli", 0));
        Assert.False(BirdInventorySaveSystem.TryRemoveBirds("kelebek", 1));
        Assert.Equal(3, BirdInventorySaveSystem.GetCount("yerli"));

        Assert.True(BirdInventorySaveSystem.TryRemoveBirds("yerli", 2));

        // Two are taken from the end of m1, f1, s1: first the stored s1, then the active f1. With
        // f1 gone, m1 has no mate.
        Assert.Equal(["m1"], Yerli());
        Assert.Equal(1, BirdInventorySaveSystem.GetCount("yerli"));
        BirdInventorySaveSystem.TryGetBirdIdentity("m1", out var kept);
        Assert.Equal("", kept.MateInstanceId);
    }

    [Fact]
    public void Favourites_toggle_also_for_a_species_never_owned()
    {
        // The result is the new state, not success: true once switched on, false once switched
        // off, and also false for a blank id.
        Assert.True(BirdInventorySaveSystem.ToggleFavorite("kelebek"));
        Assert.True(BirdInventorySaveSystem.IsFavorite(" kelebek"));
        Assert.False(BirdInventorySaveSystem.ToggleFavorite("kelebek"));
        Assert.False(BirdInventorySaveSystem.ToggleFavorite(""));
        // The entry made for the favourite stays after it is switched off, with a count of 0; an
        // index past the last entry gives a blank id.
        Assert.Equal(("kelebek", 0), (BirdInventorySaveSystem.GetSpeciesIdAt(0), BirdInventorySaveSystem.GetCount("kelebek")));
        Assert.Equal("", BirdInventorySaveSystem.GetSpeciesIdAt(1));
    }

    [Fact]
    public void Species_ids_differing_in_case_are_different_species()
    {
        BirdInventorySaveSystem.AddBirds("Yerli", 1);

        Assert.Equal(0, BirdInventorySaveSystem.GetCount("yerli"));
        Assert.Equal(1, BirdInventorySaveSystem.GetCount("Yerli"));
    }
}
