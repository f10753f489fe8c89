/*
 * Exercises BirdArea through a flock's life: registering and removing birds, deaths, saved needs,
 * hatched chicks, frame stepping and clearing. A test builds its own area with NewArea, adds birds
 * with Bird or through the roster, then calls the area directly or runs engine frames with
 * Engine.Step. Results are read back both from the area and from the static save systems, where a
 * bird's needs are filed under the area's RuntimeNeedsSaveId plus its care number. Several tests
 * plant a marker record or note a flush count first, so that a later difference can only come from
 * the step under test.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which the static save
/// systems, the Time settings and the engine-wide object searches used here depend on.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdAreaTests : FlockWorldTestBase
{
    /// <summary>Counts the steps and time a bird is given.</summary>
    private sealed class TickProbe : Behaviour
    {
        public float LastDt = -1f;
    }

    /// <summary>
    /// The bird's identity is the trimmed id: the padded and the plain call name the same bird, so
    /// the second succeeds without adding an entry.
    /// </summary>
    [Fact]
    public void Registering_the_same_bird_twice_adds_one_entry_and_another_bird_with_its_id_is_refused()
    {
        var area = NewArea();
        var a = Bird(area);
        Assert.True(area.TryRegisterExternalOwnedBird(a, " yerli ", " id-a ", 3));
        Assert.True(area.TryRegisterExternalOwnedBird(a, Species, "id-a", 3));
        // A second bird under a held id is refused even though its care number, 4, is free.
        Assert.False(area.TryRegisterExternalOwnedBird(Bird(area), Species, "id-a", 4));
        // Id and care number are both unused here, so the refusal comes from the raw bird itself.
        // In the next call it comes from the negative care number.
        Assert.False(area.TryRegisterExternalOwnedBird(RawBird(), Species, "id-b", 4));
        Assert.False(area.TryRegisterExternalOwnedBird(Bird(area), Species, "id-c", -1));
        Assert.Equal(1, area.SpawnedBirdCount);
        // Registering a bird from outside is enough to mark the initial spawn as completed;
        // SpawnBirds was not called.
        Assert.True(area.InitialSpawnCompleted);
        Assert.True(area.TryGetOwnedBirdIdentity(a, out string species, out string id, out int care));
        Assert.Equal((Species, "id-a", 3), (species, id, care));
        // Nothing here saves needs by hand, so registration itself must have written the record
        // under care number 3.
        Assert.True(BirdNeedSaveSystem.TryLoadBird(area.RuntimeNeedsSaveId, 3, out _, out _));
    }

    /// <summary>
    /// Entries stay dense and in order. With b0 to b4 registered, removing index 2 moves b3 from 3
    /// to 2 and b4 from 4 to 3, so an index kept across a removal may point at another bird.
    /// </summary>
    [Fact]
    public void Removing_an_entry_shifts_the_later_ones_down_and_drops_its_place()
    {
        var area = NewArea();
        var birds = Enumerable.Range(0, 5).Select(i => { var b = Bird(area); area.TryRegisterExternalOwnedBird(b, Species, "b" + i, i); return b; }).ToArray();
        // Gives b2 a stored place, so that its absence afterwards shows that unregistering dropped
        // it.
        BirdLocationSaveSystem.SetConstructedIndoor("b2", Vector3.One, Quaternion.Identity);
        Assert.True(area.TryUnregisterOwnedBirdRuntime(birds[2]));
        Assert.Equal(4, area.SpawnedBirdCount);
        Assert.Same(birds[3], area.GetSpawnedBird(2));
        Assert.False(BirdLocationSaveSystem.TryGet("b2", out _));
        Assert.False(area.TryUnregisterOwnedBirdRuntime(birds[2]));
        Assert.True(area.TryGetOwnedBirdByInstanceId(" b4 ", out var found));
        Assert.Same(birds[4], found);
        // With four birds left the valid indices are 0 to 3. One below and one past the end both
        // give null instead of throwing.
        Assert.Null(area.GetSpawnedBird(-1));
        Assert.Null(area.GetSpawnedBird(4));
    }

    /// <summary>
    /// A dead bird leaves the roster and both cage stores, but its flock entry remains, so
    /// SpawnedBirdCount counts dead birds too and the identity stays readable.
    /// </summary>
    [Fact]
    public void A_death_is_written_removed_from_the_roster_and_both_cage_stores_and_flushed_and_the_entry_stays()
    {
        var ids = OwnBirds(Species, 2);
        var area = NewArea();
        area.SpawnBirds();
        var bird = area.GetSpawnedBird(0)!;
        area.TryGetOwnedBirdIdentity(bird, out _, out string id, out int care);
        // Both cage stores are filled first; without these two calls the later checks for absence
        // would pass even if the death cleared nothing.
        BirdAuctionOwnedCageSaveSystem.CreateAndRegister(Species, id, care);
        BirdLocationSaveSystem.SetConstructedIndoor(id, Vector3.One, Quaternion.Identity);
        // Taken after the set-up, so flushes caused by the cage calls are not mistaken for the one
        // the death must make.
        int flushes = Store.FlushCount;

        area.NotifyBirdDied(bird);

        Assert.True(BirdNeedSaveSystem.TryLoadBird(area.RuntimeNeedsSaveId, care, out _, out _, out bool dead));
        Assert.True(dead);
        Assert.False(BirdInventorySaveSystem.ContainsBirdInstance(Species, id));
        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved(id));
        Assert.False(BirdLocationSaveSystem.TryGet(id, out _));
        Assert.True(Store.FlushCount > flushes);
        Assert.Equal(2, area.SpawnedBirdCount);
        Assert.True(area.TryGetOwnedBirdIdentity(bird, out _, out string still, out _));
        Assert.Equal(id, still);
        Assert.Contains(ids[1], Enumerable.Range(0, 2).Select(i => { area.TryGetSpawnedBirdIdentityAt(i, out string s); return s; }));

        // a bird of someone else is ignored
        area.NotifyBirdDied(Bird(area));
        Assert.True(BirdInventorySaveSystem.ContainsBirdInstance(Species, ids[1]));
    }

    /// <summary>
    /// Restoring has three outcomes: with no saved record it succeeds and leaves the levels alone,
    /// with a live record it applies food, water and health, and with a record marked dead it
    /// returns false.
    /// </summary>
    [Fact]
    public void Restoring_needs_of_a_bird_made_elsewhere()
    {
        var area = NewArea();
        var bird = Bird(area);
        float food = bird.FoodLevelPercent;
        Assert.True(area.TryRestoreExternalOwnedBirdNeeds(bird, 9));
        Assert.Equal(food, bird.FoodLevelPercent);
        BirdNeedSaveSystem.SaveBird(area.RuntimeNeedsSaveId, 9, 40f, 30f, 55f, false);
        Assert.True(area.TryRestoreExternalOwnedBirdNeeds(bird, 9));
        Assert.Equal(40f, bird.FoodLevelPercent, 3);
        Assert.Equal(30f, bird.WaterLevelPercent, 3);
        Assert.Equal(55f, bird.HealthLevelPercent, 3);
        BirdNeedSaveSystem.SaveBird(area.RuntimeNeedsSaveId, 9, 40f, 30f, 55f, true);
        Assert.False(area.TryRestoreExternalOwnedBirdNeeds(bird, 9));
        Assert.False(area.TryRestoreExternalOwnedBirdNeeds(RawBird(), 1));
    }

    /// <summary>
    /// A blank id gives the fallback name and a known id its display name. An unknown id comes back
    /// exactly as passed, spaces included.
    /// </summary>
    [Theory]
    [InlineData("  ", "Bilinmiyor")]
    [InlineData("yerli", "Yerli Güvercin")]
    [InlineData(" unknown ", " unknown ")]
    public void Species_display_names(string id, string expected)
        => Assert.Equal(expected, NewArea().GetBirdSpeciesDisplayName(id));

    /// <summary>
    /// Reach is measured to the edge of the selection radius. The bird stands 3.4 away and the
    /// reach is 3: a radius of 0.5 leaves 2.9, which is inside, while 0.3 leaves 3.1, which is not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.3f, false)]
    public void The_nearest_capturable_bird_counts_its_selection_radius(float selectionRadius, bool found)
    {
        var area = NewArea();
        var bird = Bird(area, new Vector3(3.4f, 0f, 0f));
        bird.selectionRadius = selectionRadius;
        area.TryRegisterExternalOwnedBird(bird, Species, "x", 0);
        Assert.Equal(found, area.TryGetNearestCapturableBird(Vector3.Zero, 3f, out var result));
        Assert.Equal(found ? bird : null, result);
        Assert.False(area.TryGetNearestCapturableBird(Vector3.Zero, 0f, out _));
    }

    [Fact]
    public void A_chick_already_live_is_returned_and_one_that_cannot_sit_on_its_nest_is_not_left_behind()
    {
        var area = NewArea();
        BirdInventorySaveSystem.TryAddBirdAndForceActivate(Species, out string id, out int care);
        var nest = new GameObject("NestPoint").Transform;
        var live = Bird(area);
        // Registered under the id the roster just gave out, so the hatch call finds this bird live
        // and returns it instead of making a second one.
        area.TryRegisterExternalOwnedBird(live, Species, id, care);
        Assert.True(area.TrySpawnHatchedBirdForNest(id, nest, out var chick));
        Assert.Same(live, chick);
        Assert.False(area.TrySpawnHatchedBirdForNest("missing", nest, out _));
        // The null nest is refused although the bird with this id is already live.
        Assert.False(area.TrySpawnHatchedBirdForNest(id, null, out _));

        // Either outcome is accepted for a new chick, as long as the scene agrees with it: one
        // more agent on success, the same count on failure. The frame is run before counting, so a
        // chick that was made and then discarded must be gone by then.
        BirdInventorySaveSystem.TryAddBirdAndForceActivate(Species, out string fresh, out _);
        int before = EngineObject.FindObjectsByType<BirdAgent>().Count;
        bool made = area.TrySpawnHatchedBirdForNest(fresh, nest, out var newChick);
        Engine.Step(1, Dt);
        int after = EngineObject.FindObjectsByType<BirdAgent>().Count;
        Assert.Equal(made ? before + 1 : before, after);
        if (made) Assert.StartsWith("Yerli Güvercin_Yavru_", newChick!.GameObject.Name);
    }

    /// <summary>
    /// A frame of 0.2 s reaches the birds as 0.05 s, while 0.01 s is below the cap and passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.05f)]
    [InlineData(0.01f, 0.01f)]
    public void Birds_are_stepped_with_the_frame_time_capped(float frame, float given)
    {
        var area = NewArea();
        var bird = Bird(area);
        area.TryRegisterExternalOwnedBird(bird, Species, "x", 0);
        // Raises the engine's own limit on frame time, so that the 0.2 s frame is shortened by the
        // area and not before it.
        Time.MaximumDeltaTime = 1f;
        float before = bird.WaterLevelPercent;
        Engine.Step(1, frame);
        // thirst grows in proportion to the time given; compare with a bird stepped by hand
        var twin = Bird(area);
        // The twin starts from the water level the flock bird had before its frame, so the two
        // drops can be compared directly.
        twin.SetNeedLevelsPercent(bird.FoodLevelPercent, before);
        float twinBefore = twin.WaterLevelPercent;
        twin.Tick(given, Time.ScaledTime, false, Vector3.Zero);
        Assert.Equal(twinBefore - twin.WaterLevelPercent, before - bird.WaterLevelPercent, 4);
    }

    /// <summary>
    /// Speed is the distance moved over the frame time: 0.01 in 0.1 s is 0.1 a second and counts as
    /// still, 0.02 is 0.2 a second and counts as moving, so the threshold lies between them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, false)]
    [InlineData(0.01f, 0.1f, false)]
    [InlineData(0.02f, 0.1f, true)]
    public void The_player_moves_when_it_goes_faster_than_the_threat_speed(float step, float frame, bool moving)
    {
        var area = NewArea();
        var player = new GameObject("Player").Transform;
        area.SetPlayer(player);
        // The first step has no earlier position to compare with, so it reports no movement and
        // gives the next step its starting point.
        area.StepFlock(0.05f, frame, 0f);
        Assert.False(area.PlayerIsMoving);
        player.Position += new Vector3(step, 0f, 0f);
        area.StepFlock(0.05f, frame, 0f);
        Assert.Equal(moving, area.PlayerIsMoving);
        area.SetPlayer(null);
        area.StepFlock(0.05f, frame, 0f);
        Assert.False(area.PlayerIsMoving);
    }

    [Fact]
    public void The_autosave_writes_every_interval_without_flushing_and_0_turns_it_off()
    {
        var area = NewArea(setup: a => a.needAutosaveInterval = 1f);
        var bird = Bird(area);
        area.TryRegisterExternalOwnedBird(bird, Species, "x", 5);
        // Overwrites the record with levels of 1 as a marker; an autosave replaces them with the
        // bird's real levels.
        BirdNeedSaveSystem.SaveBird(area.RuntimeNeedsSaveId, 5, 1f, 1f);
        int flushes = Store.FlushCount;
        Engine.Step(70, Dt);
        Assert.True(BirdNeedSaveSystem.TryLoadBird(area.RuntimeNeedsSaveId, 5, out float food, out _));
        Assert.NotEqual(1f, food);
        // The pass writes to the store but leaves flushing to other moments, such as a death or
        // the area being disabled.
        Assert.Equal(flushes, Store.FlushCount);

        var off = NewArea(setup: a => a.needAutosaveInterval = 0f);
        var other = Bird(off);
        off.TryRegisterExternalOwnedBird(other, Species, "y", 6);
        // Care number 6 keeps this marker apart from the first bird's record under 5, even if both
        // areas use the same store id. It must survive 200 frames, well past the interval used
        // above.
        BirdNeedSaveSystem.SaveBird(off.RuntimeNeedsSaveId, 6, 1f, 1f);
        Engine.Step(200, Dt);
        BirdNeedSaveSystem.TryLoadBird(off.RuntimeNeedsSaveId, 6, out food, out _);
        Assert.Equal(1f, food);
    }

    /// <summary>
    /// With five birds and two written a frame, the running totals are 2, 4 and 5, the last slice
    /// holding one bird.
    /// </summary>
    [Fact]
    public void The_autosave_writes_a_slice_of_the_flock_a_frame_until_every_bird_is_written()
    {
        var area = NewArea(setup: a =>
        {
            a.needAutosaveInterval = 1f;
            a.needAutosaveBirdsPerFrame = 2;
        });
        for (int i = 0; i < 5; i++)
        {
            area.TryRegisterExternalOwnedBird(Bird(area), Species, "slice" + i, 10 + i);
            BirdNeedSaveSystem.SaveBird(area.RuntimeNeedsSaveId, 10 + i, 1f, 1f);
        }
        // Counts the records whose food level is no longer the marker value of 1.
        int Written()
        {
            int n = 0;
            for (int i = 0; i < 5; i++)
                if (BirdNeedSaveSystem.TryLoadBird(area.RuntimeNeedsSaveId, 10 + i, out float food, out _) && food != 1f) n++;
            return n;
        }
        var seen = new List<int>();
        // Stops once all five are written; the limit of 90 frames keeps a broken autosave from
        // looping forever.
        for (int frame = 0; frame < 90 && Written() < 5; frame++)
        {
            Engine.Step(1, Dt);
            if (Written() > 0) seen.Add(Written());
        }
        Assert.Equal([2, 4, 5], seen);
    }

    [Fact]
    public void The_first_autosave_pass_allocates_nothing_as_the_place_store_was_read_when_the_flock_started()
    {
        var area = NewArea(setup: a =>
        {
            a.needAutosaveInterval = 1f;
            a.needAutosaveBirdsPerFrame = 2;
        });
        for (int i = 0; i < 5; i++)
        {
            var bird = Bird(area, new Vector3(i, 0f, 0f), seed: 30 + i);
            bird.groundActions = new BirdAgent.BirdGroundActionWeights(0f, 0f, 4f, 0f);
            area.TryRegisterExternalOwnedBird(bird, Species, "quiet" + i, 20 + i);
        }
        // These frames absorb one-time allocations before measuring starts, yet end short of the 1
        // s interval, so the first pass falls inside the measured 40 frames.
        Engine.Step(30, Dt);
        int writes = Store.WriteCount;

        // This counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Step(40, Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: zero allocations would prove nothing had no pass run.
        // At least five writes for each of five birds are expected, 25 in all.
        Assert.True(Store.WriteCount >= writes + 5 * 5, "the pass wrote every bird's needs");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Disabling must flush exactly once. Destroying the disabled area and running a frame must
    /// leave the count there, so the two shutdown steps do not save twice.
    /// </summary>
    [Fact]
    public void Disabling_saves_and_flushes_once_and_the_destroy_that_follows_does_not_save_again()
    {
        var area = NewArea();
        var bird = Bird(area);
        area.TryRegisterExternalOwnedBird(bird, Species, "x", 5);
        int flushes = Store.FlushCount;
        area.Enabled = false;
        Assert.Equal(flushes + 1, Store.FlushCount);
        EngineObject.Destroy(area.GameObject);
        Engine.Step(1, Dt);
        Assert.Equal(flushes + 1, Store.FlushCount);
    }

    /// <summary>
    /// The setting is trimmed before the suffix is added, and a blank one falls back to a default
    /// name. Changing this rule would leave existing need records under an id that is no longer
    /// looked up.
    /// </summary>
    [Theory]
    [InlineData("", "MainBirdFlock_InventoryV1")]
    [InlineData("   ", "MainBirdFlock_InventoryV1")]
    [InlineData(" Yard ", "Yard_InventoryV1")]
    public void The_need_store_id_is_the_setting_with_its_suffix(string setting, string expected)
        => Assert.Equal(expected, NewArea(setup: a => a.needsSaveId = setting).RuntimeNeedsSaveId);

    [Fact]
    public void Clearing_the_spawned_birds_destroys_them_and_empties_perches_and_points()
    {
        var aviary = Aviary("A", Vector3.Zero, 1);
        var area = NewArea(setup: a => { a.startingAviaries = [aviary]; a.foodPoints = [new GameObject("p").Transform]; });
        var bird = Bird(area);
        area.TryRegisterExternalOwnedBird(bird, Species, "x", 0);
        // The bird takes a perch and a food point first, so that clearing has both kinds of hold
        // to release.
        aviary.TryReserveSlot(bird, 0, out _);
        var random = new BirdFastRandom(1);
        area.TryReserveFoodPoint(ref random, bird, out int point, out _);
        area.ClearSpawnedBirds();
        Assert.True(bird.IsDestroyed);
        Assert.Equal(0, area.SpawnedBirdCount);
        // Clearing also resets the completed flag that registering the bird had set.
        Assert.False(area.InitialSpawnCompleted);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.False(area.IsFoodPointReservedBy(bird, point));
    }
}
