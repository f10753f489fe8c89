/*
 * Checks how a BirdArea turns saved records into live birds: when the first spawn is tried, where
 * birds are seated, and what becomes of dead, caged and returning ones. A test writes ownership,
 * needs or cage records through static save systems, then either steps the engine until the
 * start-up spawn has run or calls SpawnBirds directly. Those records must exist before the spawn
 * that is to use them. The save systems and the cage lookup are static, so tests share them across
 * the process; the collection attribute keeps tests of the same collection from running in
 * parallel.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdAreaSpawnTests : FlockWorldTestBase
{
    private static float Seconds(EngineRuntime engine) => (float)Time.RealtimeSinceStartup;

    [Fact]
    public void Spawn_runs_at_the_first_attempt_0_12_s_after_start_and_fills_floor_then_perches_then_ground()
    {
        // Two floor places and two perches for five birds make each stage of the filling order
        // visible: birds 0 and 1 take the floor, two more take the perches, and bird 4 is left to
        // rest on the ground.
        var floor = Floor("Floor", new Vector3(-5f, 0.2f, 0f), new Vector3(4f, 0.1f, 3f), capacity: 2);
        var aviary = Aviary("Aviary", new Vector3(5f, 0f, 0f), 1, 2);
        var area = NewArea(spawnOnStart: true, a => a.startingAviaries = [aviary]);
        OwnBirds(Species, 5);

        Engine.Step(1, Dt); // start
        float start = Seconds(Engine);
        while (!area.InitialSpawnCompleted) Engine.Step(1, Dt);

        // Completion is only noticed between engine steps, so the measured delay may miss 0.12 s
        // by one step either way.
        Assert.InRange(Seconds(Engine) - start, 0.12f - Dt, 0.12f + Dt);
        Assert.Equal(1, area.InitialSpawnAttemptCount);
        Assert.Contains("BirdArea: Baslangic spawn denemesi. Aktif kus=5 | Deneme=1", Messages(LogLevel.Info));
        Assert.Equal(5, area.SpawnedBirdCount);
        Assert.Equal(0, floor.AvailableCount);
        var birds = Enumerable.Range(0, 5).Select(area.GetSpawnedBird).ToArray();
        Assert.True(floor.IsReservedBy(birds[0], 0) && floor.IsReservedBy(birds[1], 1));
        Assert.Equal(2, Enumerable.Range(0, 2).Count(i => aviary.GetSlotState(i) == BirdAviarySlotState.Occupied));
        Assert.Equal(BirdAgent.BirdState.GroundRest, birds[4]!.State);
        Assert.All(birds, b => Assert.StartsWith("Yerli Güvercin_", b!.GameObject.Name));
    }

    [Fact]
    public void Empty_registry_is_retried_every_0_15_s_until_1_5_s_then_the_spawn_completes_with_nothing()
    {
        var area = NewArea(spawnOnStart: true);
        Engine.Step(1, Dt);
        float start = Seconds(Engine);
        var attemptTimes = new List<float>();
        int seen = 0;
        // The 3 s limit ends the loop if the spawn never completes, so the assertion below fails
        // instead of the test hanging.
        while (!area.InitialSpawnCompleted && Seconds(Engine) - start < 3f)
        {
            Engine.Step(1, Dt);
            // An attempt is seen as a change of the counter after a step, so its recorded time is
            // the end of that step and can be slightly late. The upper bounds below allow for this
            // with extra multiples of Dt.
            if (area.InitialSpawnAttemptCount != seen) { seen = area.InitialSpawnAttemptCount; attemptTimes.Add(Seconds(Engine) - start); }
        }
        Assert.True(area.InitialSpawnCompleted);
        Assert.Equal(0, area.SpawnedBirdCount);
        Assert.InRange(attemptTimes[0], 0.1f, 0.14f);
        Assert.InRange(attemptTimes[1] - attemptTimes[0], 0.15f - 1e-4f, 0.15f + 2 * Dt);
        // The last attempt is the first one at or past 1.5 s. Ignoring step rounding, tries at
        // 0.12 + n × 0.15 s reach 1.47 s for n = 9, which is too early, and 1.62 s for n = 10,
        // which ends the retries.
        Assert.InRange(attemptTimes[^1], 1.5f, 1.5f + 0.15f + 2 * Dt);
    }

    [Fact]
    public void Without_a_catalogue_the_spawn_gives_up_with_its_error()
    {
        var area = NewArea(spawnOnStart: true, a => a.birdCatalog = null);
        OwnBirds(Species, 1);
        StepUntilSpawned(area, 1f);
        // A missing catalogue leaves the spawn uncompleted, whereas an empty registry ends as
        // completed with zero birds. Callers that wait on this flag need to tell the two apart.
        Assert.False(area.InitialSpawnCompleted);
        Assert.Contains("BirdArea: BirdDefinitionCatalog atanmalı. Kuş prefabları menüdeki Aktif Kuş kayıtlarından belirleniyor.", Messages(LogLevel.Error));
        Assert.Equal(0, area.SpawnedBirdCount);
    }

    [Fact]
    public void Dead_birds_leave_the_roster_and_caged_birds_are_not_spawned_free()
    {
        var ids = OwnBirds(Species, 3);
        // Needs are stored under a care index, not the instance id, so the index has to be looked
        // up before a bird can be saved as dead. The save id is composed from the area's default
        // and suffix so that the area created later finds the record.
        BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, ids[0], out int deadCare);
        BirdNeedSaveSystem.SaveBird(BirdArea.DefaultNeedsSaveId + BirdArea.NeedsSaveIdSuffix, deadCare, 0f, 0f, 0f, true);
        BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, ids[2], out int cagedCare);
        BirdCageBirdSaveSystem.SaveSlot("scene:cage_a", 0, Species, ids[2], cagedCare);

        var area = NewArea(spawnOnStart: true);
        StepUntilSpawned(area);

        // Of the three birds, the dead one is erased from the inventory, the caged one stays owned
        // but gets no free body, and only the middle one is spawned.
        Assert.False(BirdInventorySaveSystem.ContainsBirdInstance(Species, ids[0]));
        Assert.Equal(1, area.SpawnedBirdCount);
        Assert.True(area.TryGetSpawnedBirdIdentityAt(0, out string live));
        Assert.Equal(ids[1], live);
        Assert.True(BirdInventorySaveSystem.ContainsBirdInstance(Species, ids[2]));
    }

    [Fact]
    public void A_dead_bird_the_registry_refuses_to_remove_is_stepped_past_instead_of_asked_for_ever()
    {
        var ids = OwnBirds(Species, 2);
        BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, ids[0], out int deadCare);
        BirdNeedSaveSystem.SaveBird(BirdArea.DefaultNeedsSaveId + BirdArea.NeedsSaveIdSuffix, deadCare, 0f, 0f, 0f, true);
        var area = NewArea();
        int asked = 0;
        // Refusing the removal leaves the dead bird in the roster. The spawn loop must still move
        // on to the next entry; if it looked at the same entry again it would never finish, so
        // exactly one request is expected.
        area.removeDeadBirdFromRoster = (_, _) => { asked++; return false; };

        area.SpawnBirds();

        Assert.Equal(1, asked);
        Assert.Equal(1, area.SpawnedBirdCount);
        Assert.True(area.TryGetSpawnedBirdIdentityAt(0, out string live));
        Assert.Equal(ids[1], live);
    }

    [Fact]
    public void Restart_brings_every_bird_back_to_its_perch_or_floor_place_with_its_needs_less_the_offline_drop()
    {
        BuildHousing(out var floor, out var aviary);
        var area = NewArea(spawnOnStart: true, a => a.startingAviaries = [aviary]);
        var ids = OwnBirds(Species, 3);
        StepUntilSpawned(area);

        // the third bird is put on perch number 3 by hand, a persistent seat
        area.TryGetOwnedBirdByInstanceId(ids[2], out var handPlaced);
        float now = Time.ScaledTime;
        // The floor holds only two birds, so the third already has a perch from the spawn. That
        // assignment is cancelled first, then the new slot is reserved, entered and committed.
        // Slots count from 0 here, so index 2 is perch number 3, the number the location save is
        // expected to hold.
        handPlaced!.CancelAviaryAssignment(now);
        Assert.True(aviary.TryReserveSlot(handPlaced, 2, out var perch));
        Assert.True(handPlaced.EnterSavedManualAviaryImmediately(aviary, 2, perch, now));
        Assert.True(aviary.CommitReservation(handPlaced, 2));

        var floorSlots = new Dictionary<string, int>();
        for (int k = 0; k < 2; k++)
        {
            area.TryGetOwnedBirdByInstanceId(ids[k], out var b);
            // Single throws if a bird holds no floor place or more than one, so a wrong starting
            // layout stops the test before the restart.
            floorSlots[ids[k]] = Enumerable.Range(0, floor.Capacity).Single(i => floor.IsReservedBy(b, i));
        }
        var floorPoints = floorSlots.ToDictionary(kv => kv.Key, kv => floor.GetSlotPoint(kv.Value));
        for (int k = 0; k < 3; k++)
        {
            area.TryGetOwnedBirdByInstanceId(ids[k], out var b);
            // Each bird gets its own levels, 80/70, 70/60 and 60/50. The steps of 10 are wider
            // than the largest offline drop allowed below, so needs restored to the wrong bird
            // would show.
            b!.SetNeedLevelsPercent(80f - 10f * k, 70f - 10f * k);
        }
        Engine.Quit();
        // The baseline is what the save holds after quitting, not the levels set above.
        // ToDictionary reads it at once, before the second run can write new values.
        var saved = ids.ToDictionary(id => id, id =>
        {
            BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, id, out int care);
            BirdNeedSaveSystem.TryLoadBird(area.RuntimeNeedsSaveId, care, out float f, out float w);
            return (f, w);
        });

        Restart();
        using var second = EngineRuntime.CreateNew();
        BuildHousing(out var floor2, out var aviary2);
        var area2 = NewArea(spawnOnStart: true, a => a.startingAviaries = [aviary2]);
        StepUntilSpawned(area2);

        Assert.Equal(3, area2.SpawnedBirdCount);
        area2.TryGetOwnedBirdByInstanceId(ids[2], out var back);
        Assert.True(aviary2.IsOccupiedBy(back, 2));
        Assert.True(BirdLocationSaveSystem.TryGet(ids[2], out var entry));
        Assert.Equal(3, entry.aviarySlotNumber);
        foreach (var (id, slot) in floorSlots)
        {
            area2.TryGetOwnedBirdByInstanceId(id, out var b);
            Assert.True(floor2.IsReservedBy(b, slot));
            Assert.True((floor2.GetSlotPoint(slot) - floorPoints[id]).Magnitude < 1e-4f);
        }
        foreach (var id in ids)
        {
            area2.TryGetOwnedBirdByInstanceId(id, out var b);
            // The lower bound proves that a drop took place and the upper one that it was limited:
            // a food level saved as 80 must come back between 75.8375 and 78.335, give or take the
            // small tolerance.
            Assert.InRange(saved[id].f - b!.FoodLevelPercent, 1.665f - 1e-3f, 4.1625f + 1e-3f);
            Assert.InRange(saved[id].w - b.WaterLevelPercent, 1.665f - 1e-3f, 4.1625f + 1e-3f);
        }
    }

    /// <summary>
    /// Both runs build their housing here, so slot numbers and world points can be compared across
    /// the restart. Two floor places and three perches leave none of the three birds on the ground.
    /// </summary>
    private static void BuildHousing(out BirdCoopFloorArea floor, out BirdAviary aviary)
    {
        floor = Floor("CoopFloor", new Vector3(-6f, 0.15f, 2f), new Vector3(3.9f, 0.08f, 2.9f), capacity: 2);
        aviary = Aviary("Aviary", new Vector3(6f, 0f, 8f), 1, 2, 3);
    }

    [Fact]
    public void Entering_the_scene_again_in_the_same_run_gives_no_second_drop()
    {
        var ids = OwnBirds(Species, 1);
        BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, ids[0], out int care);
        string saveId = BirdArea.DefaultNeedsSaveId + BirdArea.NeedsSaveIdSuffix;
        BirdNeedSaveSystem.SaveBird(saveId, care, 60f, 60f, 100f, false);
        var first = NewArea();
        first.SpawnBirds();
        float afterFirst = first.GetSpawnedBird(0)!.FoodLevelPercent;
        Assert.True(afterFirst < 60f);
        // The lowered level is saved before the first area is destroyed, so the second one starts
        // from it. A repeated drop would then give a value below afterFirst.
        first.SaveCurrentNeedState(true);
        EngineObject.Destroy(first.GameObject);
        Engine.Step(1, Dt);

        var again = NewArea();
        again.SpawnBirds();
        Assert.Equal(afterFirst, again.GetSpawnedBird(0)!.FoodLevelPercent, 3);
    }

    /// <summary>
    /// Stands in for a cage that either takes or refuses every bird. Offers is raised before the
    /// decision, so refused tries are counted too.
    /// </summary>
    private sealed class FakeCage(int slots, Vector3 at, bool accepts) : IBirdCageRestoreTarget
    {
        public readonly BirdAgent?[] Seats = new BirdAgent?[slots];
        public int Offers;
        public int BirdSlotCount => Seats.Length;
        /// <summary>
        /// A seat whose bird no longer exists reads as empty, even though the array still holds the
        /// reference.
        /// </summary>
        public BirdAgent? GetCagedBirdAt(int slotIndex) => EngineObject.Exists(Seats[slotIndex]) ? Seats[slotIndex] : null;
        public Vector3 PickupPosition => at;
        public Quaternion PickupRotation => Quaternion.Identity;

        public bool TryRestoreSavedBird(BirdAgent? bird, int slotIndex)
        {
            Offers++;
            if (!accepts || bird is null) return false;
            Seats[slotIndex] = bird;
            return true;
        }
    }

    [Fact]
    public void Caged_birds_wait_for_their_cage_and_are_made_inside_it_when_it_appears()
    {
        var ids = OwnBirds(Species, 2);
        BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, ids[1], out int care);
        BirdCageBirdSaveSystem.SaveSlot("scene:cage_a", 0, Species, ids[1], care);
        FakeCage? cage = null;
        // The lambda captures the variable, not its present value. It returns null for now and
        // starts to return the cage as soon as the variable is assigned below, with no new
        // registration.
        BirdCageRestoreLookup.FindKnownCageByPersistentId = id => id == "scene:cage_a" ? cage : null;
        var area = NewArea(spawnOnStart: true);
        StepUntilSpawned(area);
        Engine.Step(60, Dt);

        Assert.Equal(1, area.SpawnedBirdCount);
        // After 60 further steps without a cage the entry is still pending: an absent cage does
        // not use up the tries that a refusing one does.
        Assert.False(area.CageBirdRestoreComplete);

        cage = new FakeCage(2, new Vector3(3f, 0f, 3f), accepts: true);
        Engine.Step(30, Dt);

        Assert.True(area.CageBirdRestoreComplete);
        Assert.Equal(2, area.SpawnedBirdCount);
        Assert.True(area.TryGetOwnedBirdByInstanceId(ids[1], out var caged));
        Assert.Same(caged, cage.Seats[0]);
        Assert.Equal("Yerli Güvercin_Cage_" + ids[1][..6], caged!.GameObject.Name);
    }

    [Fact]
    public void A_cage_that_keeps_refusing_is_given_up_after_a_few_tries_and_sold_cages_are_dropped()
    {
        var ids = OwnBirds(Species, 3);
        BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, ids[1], out int care1);
        BirdInventorySaveSystem.TryGetBirdCareSaveIndex(Species, ids[2], out int care2);
        BirdCageBirdSaveSystem.SaveSlot("scene:refusing", 0, Species, ids[1], care1);
        BirdCageBirdSaveSystem.SaveSlot("scene:sold", 0, Species, ids[2], care2);
        BirdCagePermanentRemovalSaveSystem.MarkRemoved("scene:sold");
        var refusing = new FakeCage(1, Vector3.Zero, accepts: false);
        BirdCageRestoreLookup.FindKnownCageByPersistentId = id => id == "scene:refusing" ? refusing : null;
        var area = NewArea(spawnOnStart: true);
        StepUntilSpawned(area);

        // Six hundred steps leave room for tries beyond the limit, so the exact count of offers
        // shows that the area really stopped asking.
        Engine.Step(60 * 10, Dt);

        Assert.Equal(BirdArea.MaximumCageRestoreAttemptsPerEntry, refusing.Offers);
        Assert.True(area.CageBirdRestoreComplete);
        Assert.False(BirdCageBirdSaveSystem.IsBirdReserved(ids[2]));
        // Giving up on a refusing cage keeps the bird's reservation, while a permanently removed
        // cage loses it. Neither bird is spawned free in this run, so the count stays at 1 for
        // ids[0].
        Assert.True(BirdCageBirdSaveSystem.IsBirdReserved(ids[1]));
        Assert.Equal(1, area.SpawnedBirdCount);
    }
}
