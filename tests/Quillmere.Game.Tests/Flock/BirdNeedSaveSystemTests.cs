/*
 * Exercises how a bird's food, water, health and dead flag are kept under five Store keys per bird
 * index, beside one bird count per store id. Saves change the Store at once but survive Restart
 * only after a flush. PreparePersistentBirdState combines such a record with the spawn settings
 * and a random generator to give a spawned bird its starting needs. The save system is static and
 * remembers built keys and begun sessions, so these tests share the ProcessWide collection and do
 * not run in parallel with it.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdNeedSaveSystemTests : FlockTestBase
{
    private const string Id = "MainBirdFlock_InventoryV1";
    /// <summary>
    /// Written out in full instead of being built from Id, so that a change to the stored key
    /// format fails here. It has to be kept in step with Id by hand.
    /// </summary>
    private const string Prefix = "BirdCareNeeds_v4_1_MainBirdFlock_InventoryV1_Bird_";

    /// <summary>
    /// Tests below hard-code what these defaults lead to: starting needs between 50 and 100, and a
    /// drop of 10 to 25 times 0.1665.
    /// </summary>
    private static readonly BirdNeedSpawnSettings Defaults = new();

    [Fact]
    public void Saving_the_flock_again_reuses_its_keys_and_allocates_nothing()
    {
        // Writes a flock of 200. Only the food value differs between the two passes, which lets
        // the final check tell that the second pass really wrote.
        void SaveAll(float food)
        {
            BirdNeedSaveSystem.SaveBirdCount(Id, 200);
            for (int i = 0; i < 200; i++) BirdNeedSaveSystem.SaveBird(Id, i, food, 50f, 75f, i == 3);
        }
        SaveAll(10f);
        var keys = BirdNeedSaveSystem.KeysFor(Id, 9);
        Assert.Equal(Prefix + "9_Food", keys.Food);

        // The first pass has already built the keys, so the measured pass should find them all
        // ready. The counter covers the current thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveAll(20f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The same instance must come back, and the padded id has to be trimmed to reach it.
        Assert.Same(keys, BirdNeedSaveSystem.KeysFor(" " + Id + " ", 9));
        Assert.Equal(20f, Store.GetFloat(Prefix + "199_Food"));
        Assert.Equal(1, Store.GetInt(Prefix + "3_Dead"));
    }

    [Fact]
    public void A_record_is_written_under_its_five_keys_and_reaches_the_disk_only_on_flush()
    {
        int flushes = Store.FlushCount;

        BirdNeedSaveSystem.SaveBird(Id, 7, 40.5f, 60f, 80f, true);
        BirdNeedSaveSystem.SaveBirdCount(Id, 12);

        Assert.Equal(1, Store.GetInt(Prefix + "7_Exists"));
        Assert.Equal(40.5f, Store.GetFloat(Prefix + "7_Food"));
        Assert.Equal(60f, Store.GetFloat(Prefix + "7_Water"));
        Assert.Equal(80f, Store.GetFloat(Prefix + "7_Health"));
        Assert.Equal(1, Store.GetInt(Prefix + "7_Dead"));
        Assert.Equal(12, Store.GetInt("BirdCareNeeds_v4_1_MainBirdFlock_InventoryV1_Count"));
        // Five keys for the bird and one for the count; a further key would mean the record format
        // has grown.
        Assert.Equal(6, Store.Count);
        Assert.Equal(flushes, Store.FlushCount);

        // Neither save was flushed, so the restart loses the record and it is saved again before
        // Flush is tried.
        Restart();
        Assert.False(BirdNeedSaveSystem.TryLoadBird(Id, 7, out _, out _));

        BirdNeedSaveSystem.SaveBird(Id, 7, 40.5f, 60f, 80f, true);
        BirdNeedSaveSystem.Flush();
        Restart();
        Assert.True(BirdNeedSaveSystem.TryLoadBird(Id, 7, out float food, out float water, out float health, out bool dead));
        Assert.Equal((40.5f, 60f, 80f, true), (food, water, health, dead));
    }

    [Fact]
    public void The_short_forms_write_full_health_and_alive()
    {
        BirdNeedSaveSystem.SaveBird(Id, 1, 10f, 20f);
        BirdNeedSaveSystem.SaveBird(Id, 2, 30f, 40f, isDead: true);

        Assert.True(BirdNeedSaveSystem.TryLoadBird(Id, 1, out _, out _, out float health1, out bool dead1));
        Assert.True(BirdNeedSaveSystem.TryLoadBird(Id, 2, out float food2, out float water2, out bool dead2));
        Assert.Equal((100f, false), (health1, dead1));
        Assert.Equal((30f, 40f, true), (food2, water2, dead2));
        // The dead flag does not lower health: a bird saved as dead through the short form still
        // stores 100.
        Assert.Equal(100f, Store.GetFloat(Prefix + "2_Health"));
    }

    [Fact]
    public void Without_a_record_the_outputs_are_empty_needs_and_full_health()
    {
        // Food and water come out as 0 here, whereas a missing food key inside an existing record
        // reads as 100. A caller therefore has to look at the return value before using the
        // outputs.
        Assert.False(BirdNeedSaveSystem.TryLoadBird(Id, 3, out float food, out float water, out float health, out bool dead));
        Assert.Equal((0f, 0f, 100f, false), (food, water, health, dead));
    }

    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(float.NegativeInfinity, 100f)]
    public void Stored_levels_are_clamped_and_non_finite_ones_read_as_missing(float stored, float expected)
    {
        // Creates a complete record first, because loading needs one. The bad values then go
        // straight into the Store, since SaveBird would clamp them on the way in.
        BirdNeedSaveSystem.SaveBird(Id, 0, 50f, 50f, 50f, false);
        Store.SetFloat(Prefix + "0_Food", stored);
        Store.SetFloat(Prefix + "0_Health", stored);

        BirdNeedSaveSystem.TryLoadBird(Id, 0, out float food, out float water, out float health, out _);

        // Finite values go to the nearer bound, 150 to 100 and -5 to 0. Non-finite ones take the
        // full level, so negative infinity gives 100 and not 0.
        Assert.Equal(expected, food);
        Assert.Equal(expected, health);
        Assert.Equal(50f, water);
    }

    [Fact]
    public void Written_levels_are_clamped_and_a_missing_food_key_reads_full()
    {
        // Covers three outcomes in one call: 130 is cut to 100, -2 is raised to 0, and NaN is
        // stored as 100.
        BirdNeedSaveSystem.SaveBird(Id, 4, 130f, -2f, float.NaN, false);
        Assert.Equal(100f, Store.GetFloat(Prefix + "4_Food"));
        Assert.Equal(0f, Store.GetFloat(Prefix + "4_Water"));
        Assert.Equal(100f, Store.GetFloat(Prefix + "4_Health"));

        BirdNeedSaveSystem.SaveBird(Id, 4, 20f, 30f);
        // The record still exists without this key, so loading fills in 100 for food and reads
        // water as stored.
        Store.DeleteKey(Prefix + "4_Food");
        BirdNeedSaveSystem.TryLoadBird(Id, 4, out float food, out float water);
        Assert.Equal((100f, 30f), (food, water));
    }

    [Theory]
    [InlineData(null, "MainBirdFlock")]
    [InlineData("", "MainBirdFlock")]
    [InlineData("   ", "MainBirdFlock")]
    [InlineData(" Other ", "Other")]
    public void Store_ids_are_trimmed_and_a_blank_one_falls_back_to_the_default(string? id, string used)
    {
        BirdNeedSaveSystem.SaveBird(id, 2, 1f, 2f);
        BirdNeedSaveSystem.SaveBirdCount(id, 3);

        // The key is spelled out with the id that should have been used, so trimming and the
        // fallback are checked in the Store itself and not through the same code that wrote it.
        Assert.Equal(1, Store.GetInt("BirdCareNeeds_v4_1_" + used + "_Bird_2_Exists"));
        Assert.Equal(3, Store.GetInt("BirdCareNeeds_v4_1_" + used + "_Count"));
        Assert.True(BirdNeedSaveSystem.TryLoadBird(used, 2, out _, out _));
    }

    [Fact]
    public void The_count_is_only_ever_raised()
    {
        // Clear deletes records up to the stored count, so letting 5 replace 8 would leave birds 5
        // to 7 behind.
        BirdNeedSaveSystem.SaveBirdCount(Id, 8);
        BirdNeedSaveSystem.SaveBirdCount(Id, 5);
        BirdNeedSaveSystem.SaveBirdCount(Id, 0);
        Assert.Equal(8, Store.GetInt("BirdCareNeeds_v4_1_" + Id + "_Count"));
    }

    [Fact]
    public void A_session_begins_once_per_id_and_run_and_clear_or_a_new_run_reopens_it()
    {
        Assert.True(BirdNeedSaveSystem.BeginApplicationSession(Id));
        Assert.False(BirdNeedSaveSystem.BeginApplicationSession(" " + Id + " "));
        Assert.True(BirdNeedSaveSystem.BeginApplicationSession("Other"));

        BirdNeedSaveSystem.Clear(Id);
        // Clear made the session available again, and this call begins it anew, so the true result
        // after RunResets can only come from the reset.
        Assert.True(BirdNeedSaveSystem.BeginApplicationSession(Id));

        RuntimeHooks.RunResets();
        Assert.True(BirdNeedSaveSystem.BeginApplicationSession(Id));
        Assert.True(BirdNeedSaveSystem.BeginApplicationSession("Other"));
    }

    [Fact]
    public void Clear_deletes_every_counted_record_and_the_count_and_flushes()
    {
        // The count is 3 while four birds are saved, which leaves index 3 outside it; saving a
        // bird does not raise the count.
        BirdNeedSaveSystem.SaveBirdCount(Id, 3);
        for (int i = 0; i < 4; i++) BirdNeedSaveSystem.SaveBird(Id, i, 10f, 20f, 30f, i == 1);
        BirdNeedSaveSystem.SaveBird("Other", 0, 1f, 1f);
        int flushes = Store.FlushCount;

        BirdNeedSaveSystem.Clear(Id);

        // One flush covers the whole deletion, not one for each record.
        Assert.Equal(flushes + 1, Store.FlushCount);
        Assert.False(Store.HasKey("BirdCareNeeds_v4_1_" + Id + "_Count"));
        for (int i = 0; i < 3; i++)
            foreach (var suffix in new[] { "_Exists", "_Food", "_Water", "_Health", "_Dead" })
                Assert.False(Store.HasKey(Prefix + i + suffix));
        // beyond the stored count nothing is touched
        Assert.True(BirdNeedSaveSystem.TryLoadBird(Id, 3, out _, out _));
        // Records under another store id must survive, although they have the same bird index.
        Assert.True(BirdNeedSaveSystem.TryLoadBird("Other", 0, out _, out _));
    }

    // ---- starting needs of a spawned bird ----

    [Fact]
    public void A_bird_without_a_record_draws_food_then_water_from_the_initial_range()
    {
        var random = new BirdFastRandom(42);
        // Assignment copies the generator, so drawing from the copy predicts the values without
        // advancing the one passed by reference.
        var expected = random;
        float food0 = expected.Range(50f, 100f);
        float water0 = expected.Range(50f, 100f);

        Assert.True(BirdNeedSaveSystem.PreparePersistentBirdState(Id, "b1", 5, true, Defaults, ref random, out float food, out float water, out float health));

        Assert.Equal((food0, water0, 100f), (food, water, health));
        Assert.NotEqual(food, water);
        // Equal states show that the two draws were the only ones, and that the advanced generator
        // is handed back to the caller.
        Assert.Equal(expected.state, random.state);
    }

    [Fact]
    public void A_record_with_the_dead_flag_gives_false()
    {
        // Food, water and health are all well above zero, so the flag alone causes the refusal.
        BirdNeedSaveSystem.SaveBird(Id, 5, 70f, 70f, 100f, isDead: true);
        var random = new BirdFastRandom(1);
        Assert.False(BirdNeedSaveSystem.PreparePersistentBirdState(Id, "b1", 5, true, Defaults, ref random, out _, out _, out _));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(60f, 40f)]
    [InlineData(3f, 100f)]
    public void The_first_spawn_of_a_run_lowers_food_and_water_by_one_decrease_each(float storedFood, float storedWater)
    {
        BirdNeedSaveSystem.SaveBird(Id, 2, storedFood, storedWater, 90f, false);
        var random = new BirdFastRandom(7);
        var expected = random;
        // The factor is the multiplier 0.333 halved. Food is drawn before water, so swapping the
        // draws in the save system would exchange the two drops and fail the test.
        float foodDrop = expected.Range(10f, 25f) * 0.1665f;
        float waterDrop = 0.1665f * expected.Range(10f, 25f);

        Assert.True(BirdNeedSaveSystem.PreparePersistentBirdState(Id, "b1", 2, true, Defaults, ref random, out float food, out float water, out float health));

        Assert.InRange(foodDrop, 1.665f, 4.1625f);
        Assert.InRange(waterDrop, 1.665f, 4.1625f);
        // A stored 1 is below the smallest drop of 10 * 0.1665 = 1.665 and stops at 0. A stored 60
        // ends between 55.8375 and 58.335.
        Assert.Equal(Math.Max(0f, storedFood - foodDrop), food, 4);
        Assert.Equal(Math.Max(0f, storedWater - waterDrop), water, 4);
        Assert.Equal(90f, health);
        Assert.True(food >= 0f && water >= 0f);
    }

    /// <summary>
    /// The columns are the reason, the first-open flag, the decrease setting and nest residency.
    /// Each row blocks the decrease in one way while the other conditions would allow it.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Untouched => new()
    {
        { "a later spawn of the same run", false, true, false },
        { "the decrease switched off", true, false, false },
        { "a breeding-nest resident", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Untouched))]
    public void Stored_values_come_back_unchanged_outside_the_first_spawn_or_for_nest_residents(string why, bool firstOpen, bool apply, bool resident)
    {
        if (resident)
        {
            // The bird becomes a resident by being entered under its instance id in a nest at the
            // Breeding stage, which has to be in place before the needs are prepared.
            var nest = BirdBreedingNestSaveSystem.GetOrCreate("nest-1")!;
            nest.stage = BirdBreedingNestStage.Breeding;
            nest.femaleInstanceId = "b1";
            BirdBreedingNestSaveSystem.Save();
        }
        BirdNeedSaveSystem.SaveBird(Id, 2, 33f, 44f, 55f, false);
        var settings = new BirdNeedSpawnSettings { applyOfflineNeedDecrease = apply };
        var random = new BirdFastRandom(7);
        uint before = random.state;

        Assert.True(BirdNeedSaveSystem.PreparePersistentBirdState(Id, "b1", 2, firstOpen, settings, ref random, out float food, out float water, out float health), why);

        Assert.Equal((33f, 44f, 55f), (food, water, health));
        // An unchanged state shows that no random number is drawn when no decrease applies, so
        // later draws are not shifted.
        Assert.Equal(before, random.state);
    }

    /// <summary>
    /// The result runs from 0.05 to 0.5: 0 is raised to 0.1 and 2 is cut to 1 before halving. NaN
    /// ends at the lower bound, giving the smallest decrease.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(0.333f, 0.1665f)]
    [InlineData(2f, 0.5f)]
    [InlineData(float.NaN, 0.05f)]
    public void The_multiplier_is_clamped_to_a_tenth_to_one_and_halved(float multiplier, float effective)
    {
        Assert.Equal(effective, BirdNeedSaveSystem.OfflineDecreaseScale(multiplier), 5);
    }

    [Fact]
    public void Initial_health_is_clamped()
    {
        // Bird 9 has no record, so its health comes from this setting, and 180 must be cut to 100.
        var settings = new BirdNeedSpawnSettings { initialHealthPercent = 180f };
        var random = new BirdFastRandom(3);
        BirdNeedSaveSystem.PreparePersistentBirdState(Id, "b9", 9, false, settings, ref random, out _, out _, out float health);
        Assert.Equal(100f, health);
    }
}
