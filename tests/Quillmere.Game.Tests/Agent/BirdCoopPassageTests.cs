/*
 * Drives birds through the door of the starter coop on the full game map and checks their state,
 * place and colliders on the way. The constructor registers the scene; Start then stores the door
 * state and the birds, loads the scene and steps the engine until the birds have spawned. From
 * there the tests open or shut the door, give commands or scares, and watch the birds through
 * StepUntil. A resident holds a floor slot, which an exit carried through gives back and a
 * cancelled one keeps. A second class checks the arc of the short hop by plain calculation.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>Leaving and entering the starter coop on the real map: the open-door exit, the coop command and its hold, shut doors.</summary>
[Collection("ProcessWide")]
public sealed class BirdCoopPassageTests : FlockTestBase
{
    private const string Scene = "CoopPassageScene";
    /// <summary>
    /// Start writes 0 under this key for a shut door and writes nothing for an open one, so the key
    /// must be put together as the door does it.
    /// </summary>
    private const string DoorKey = KumesKapiKontrolu.KeyPrefix + KumesKapiKontrolu.DefaultDoorId + "_Open";

    /// <summary>
    /// Registering stores the builder; the map is built when Start loads the scene. xUnit makes a
    /// new instance for each test case, so the scene is registered anew each time.
    /// </summary>
    public BirdCoopPassageTests() =>
        SceneManager.RegisterScene(Scene, _ =>
        {
            var map = GameMapBuilder.Build();
            GameMapBuilder.CreateCamera();
            FlockSceneSetup.Build(map);
        });

    private (BirdArea area, KumesKapiKontrolu door, BirdCoopFloorArea floor, List<BirdAgent> birds) Start(int count, bool doorOpen = true)
    {
        // The door state and the birds are stored before the scene is loaded, because the door and
        // the first spawn take their start from them.
        if (!doorOpen) Prefs.SetInt(DoorKey, 0);
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        for (int i = 1; i < count; i++) BirdInventorySaveSystem.TryAddBirdAndForceActivate(i % 2 == 0 ? "taklaci" : "kelebek", out _, out _);
        SceneManager.LoadScene(Scene);
        Engine.Step(1, Dt);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        // Spawning is spread over steps, so the birds are collected after it completes. If it
        // takes more than 120 steps, the count check below fails.
        for (int i = 0; i < 120 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        var birds = Enumerable.Range(0, area.SpawnedBirdCount).Select(area.GetSpawnedBird).OfType<BirdAgent>().ToList();
        Assert.Equal(count, birds.Count);
        // fed and watered: a hungry bird would rightly go to a trough instead of the passage under test
        foreach (var b in birds) b.SetNeedLevelsPercent(100f, 100f);
        return (area, EngineObject.FindFirstObjectByType<KumesKapiKontrolu>()!, EngineObject.FindFirstObjectByType<BirdCoopFloorArea>()!, birds);
    }

    /// <summary>
    /// The tests share this one margin of 0.08, so that inside and outside mean the same wherever
    /// they are checked.
    /// </summary>
    private static bool Inside(KumesKapiKontrolu door, BirdAgent b) => door.IsPointInsideCoop3D(b.Position, 0.08f);

    /// <summary>
    /// Reads the agent's cached array, not the components on the object. All is true for an empty
    /// array, so the ghost tests first put a collider into it.
    /// </summary>
    private static bool CollidersOn(BirdAgent b) => b.cachedColliders.All(c => c.Enabled);

    /// <summary>Steps until the condition holds; the seconds it took, or fails after the limit.</summary>
    private float StepUntil(Func<bool> condition, float limit, string what, Func<string>? state = null)
    {
        // The condition is read once before each step, so a result of 0 means that it held
        // already. Several tests use it as a sampler too and record states inside it, as it sees
        // the birds after every step.
        for (float t = 0f; t <= limit; t += Dt)
        {
            if (condition()) return t;
            Engine.Step(1, Dt);
        }
        Assert.Fail($"not within {limit} s: {what} {state?.Invoke()}");
        // Assert.Fail throws, so this is not reached; the language wants a value returned on this
        // path.
        return limit;
    }

    private static string Describe(BirdAgent b) =>
        $"{b.State} {b.Position} entry phase {b.coopEntry.phase} ghost {b.coopEntry.ghostActive} {b.flightPurpose} resident {b.coopFloorResident}";

    /// <summary>
    /// Position alone is not enough: a bird may already be outside the coop and still be in the
    /// exit state.
    /// </summary>
    private void AllOutside(KumesKapiKontrolu door, List<BirdAgent> birds) =>
        StepUntil(() => birds.All(b => !Inside(door, b) && b.State is not (BirdState.CoopExit or BirdState.CoopEnter)), 20f, "every bird out of the coop");

    /// <summary>Out of the coop and standing in the yard 3 m in front of the door, so a command starts from a known place.</summary>
    private void OnTheGroundOutside(KumesKapiKontrolu door, BirdAgent bird)
    {
        // The bird is set down facing the door, and one step is run so that it has been updated at
        // its new place before a command comes.
        var spot = door.GetBirdClearPosition(exiting: true) + BirdAgent.DoorOutward(door) * 3f;
        bird.PlaceOnGroundImmediately(spot, Quaternion.LookRotation(-BirdAgent.DoorOutward(door), Vector3.Up), Time.ScaledTime);
        Engine.Step(1, Dt);
    }

    /// <summary>
    /// Commands the bird in from 3 m in front of the door until it is seen in the opening itself (an
    /// approach that stalls on the way takes the ghost passage instead, and then the bird is sent again).
    /// </summary>
    private void CommandIntoTheOpening(KumesKapiKontrolu door, BirdAgent bird)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            OnTheGroundOutside(door, bird);
            Assert.True(bird.TryCommandEnterNearestCoopFloor(Time.ScaledTime));
            Assert.Equal(0, bird.coopEntry.phase);
            for (float t = 0f; t < 20f && bird.State == BirdState.CoopEnter; t += Dt)
            {
                // Phase 0 is the first leg towards the door; phases 1 and 2 without the ghost mean
                // the opening. The method returns in mid-flight, so a caller has to act before it
                // steps the engine on.
                if (bird.coopEntry.phase is 1 or 2 && !bird.coopEntry.ghostActive) return;
                Engine.Step(1, Dt);
            }
            // Putting the bird on the ground ends the failed entry, so the next attempt begins
            // from rest.
            bird.PlaceOnGroundImmediately(bird.Position, bird.Transform.Rotation, Time.ScaledTime);
        }
        Assert.Fail("the bird never flew into the opening: " + Describe(bird));
    }

    [Fact]
    public void Residents_of_an_open_coop_leave_at_once_and_give_their_places_back()
    {
        var (_, door, floor, birds) = Start(3);
        Assert.All(birds, b => Assert.True(Inside(door, b) && b.coopFloorResident));

        var exited = new HashSet<BirdAgent>();
        // Birds are collected as they are seen in the exit state, since the first may be through
        // before the last begins. The limit of 1 s gives up the search; the tighter 0.45 s is what
        // the exits must keep.
        float firstAll = StepUntil(() =>
        {
            foreach (var b in birds) if (b.State == BirdState.CoopExit) exited.Add(b);
            return exited.Count == birds.Count;
        }, 1f, "every resident starting its exit");
        Assert.True(firstAll <= 0.45f, $"exits began only after {firstAll} s");

        AllOutside(door, birds);
        Engine.Step(60 * 10, Dt);
        // With all slots available again, the residents have given their places back and taken no
        // new ones in the 600 steps since.
        Assert.Equal(floor.Capacity, floor.AvailableCount);
        Assert.All(birds, b =>
        {
            Assert.False(b.coopFloorResident, $"{b.GameObject.Name} lives on the floor again");
            Assert.True(CollidersOn(b));
            Assert.True(b.Position.IsFinite);
        });
    }

    [Fact]
    public void A_shut_door_keeps_residents_in_and_opening_it_lets_them_out()
    {
        var (_, door, _, birds) = Start(3, doorOpen: false);
        Engine.Step(60 * 5, Dt);
        Assert.All(birds, b =>
        {
            Assert.True(Inside(door, b), $"{b.GameObject.Name} left a shut coop");
            // A scheduled time of -1 means that no exit is planned, so the shut door holds back
            // the planning as well as the flight.
            Assert.Equal(-1f, b.coopExitScheduledTime);
        });

        Assert.True(door.OpenForFlockCommand());
        AllOutside(door, birds);
    }

    [Fact]
    public void The_coop_command_brings_every_bird_to_its_own_place_and_holds_it_there_from_arrival()
    {
        var (_, door, floor, birds) = Start(3);
        AllOutside(door, birds);
        Engine.Step(60 * 3, Dt);
        // sated birds, so that no trough trip starts when the hold runs out
        foreach (var b in birds) b.SetNeedLevelsPercent(100f, 100f);

        float now = Time.ScaledTime;
        Assert.All(birds, b => Assert.True(b.TryCommandEnterNearestCoopFloor(now)));
        // Three different slot numbers show that birds commanded at the same moment do not get the
        // same place. The places are taken at the command, before the birds arrive.
        Assert.Equal(birds.Count, birds.Select(b => b.reservedCoopFloorSlotIndex).Distinct().Count());
        Assert.Equal(floor.Capacity - birds.Count, floor.AvailableCount);
        Assert.All(birds, b => Assert.True(b.IsFlockCoopCommandHoldActive(now), "the hold counts before arrival"));

        // the door stays open, yet each bird stays from its own arrival until its hold runs out
        var arrived = new Dictionary<BirdAgent, float>();
        var left = new Dictionary<BirdAgent, float>();
        StepUntil(() =>
        {
            foreach (var b in birds)
            {
                // Arrival is the first step in which the bird rests inside. The time is kept once
                // per bird, because its hold is measured from there.
                if (!arrived.ContainsKey(b) && b.State == BirdState.GroundRest && Inside(door, b))
                {
                    arrived[b] = Time.ScaledTime;
                    Assert.True(b.coopFloorResident && floor.IsReservedBy(b, b.reservedCoopFloorSlotIndex) && CollidersOn(b));
                }
                if (arrived.ContainsKey(b) && !left.ContainsKey(b) && b.State == BirdState.CoopExit) left[b] = Time.ScaledTime;
            }
            return left.Count == birds.Count;
        }, 90f, "every bird arriving and leaving again");
        float hold = birds[0].flockCoopEntryHoldDuration;
        // The hold runs from each bird's own arrival and not from the shared command time. Up to 1
        // s more is allowed for the exit to begin.
        Assert.All(birds, b => Assert.InRange(left[b] - arrived[b], hold, hold + 1f));
    }

    [Fact]
    public void An_entering_bird_whose_door_shuts_waits_at_the_opening_then_flies_on_keeping_its_place()
    {
        var (_, door, floor, birds) = Start(1);
        var bird = birds[0];
        CommandIntoTheOpening(door, bird);
        int slot = bird.reservedCoopFloorSlotIndex;
        Assert.True(door.CloseForFlockCommand());
        // The first 20 steps let the bird come to a stop; the place is noted after them and must
        // not change by 5 cm in the next 60.
        Engine.Step(20, Dt);
        var waiting = bird.Position;
        Engine.Step(60, Dt);
        Assert.Equal(BirdState.CoopEnter, bird.State);
        Assert.True(Vector3.Distance(waiting, bird.Position) < 0.05f, "a bird at a shut door waits where it is");

        // The entry must be given up by the failsafe time, with 1 s to spare. The check for more
        // than 1 s further down shows that the bird did wait and did not turn away at once.
        float left = StepUntil(() => bird.State != BirdState.CoopEnter, bird.coopEntryFailsafeTime + 1f, "the bird giving the entry up");
        Assert.Equal(BirdState.Flight, bird.State);
        Assert.True(floor.IsReservedBy(bird, slot), "the place stays the bird's");
        Assert.True(bird.coopFloorResident);
        Assert.True(CollidersOn(bird));
        Assert.True(left > 1f);
    }

    [Fact]
    public void The_door_passage_counts_only_for_a_bird_passing_an_open_door()
    {
        var (_, door, _, birds) = Start(1, doorOpen: false);
        var bird = birds[0];
        var centre = door.GetBirdDoorCenterPosition();
        Engine.Step(30, Dt);
        Assert.False(bird.IsInsideActiveCoopDoorPassage(centre), "resting");
        // An exit asked for directly is refused as well, so the shut door is checked when an exit
        // begins and not just when one is planned.
        Assert.False(bird.BeginCoopExit(door, Time.ScaledTime, false), "a shut door lets nobody out");

        Assert.True(door.OpenForFlockCommand());
        StepUntil(() => bird.State == BirdState.CoopExit, 3f, "the exit through the opened door");
        Assert.True(bird.IsInsideActiveCoopDoorPassage(centre), "exit through an open door");
        // The bird is still in its exit here, so the answer changes because of the point, 2 m to
        // the side of the door centre.
        Assert.False(bird.IsInsideActiveCoopDoorPassage(centre + door.Transform.Right * 2f), "beside the opening");

        OnTheGroundOutside(door, bird);
        Assert.True(bird.TryCommandEnterNearestCoopFloor(Time.ScaledTime));
        Assert.Equal(0, bird.coopEntry.phase);
        Assert.False(bird.IsInsideActiveCoopDoorPassage(centre), "the first leg of an entry");
        CommandIntoTheOpening(door, bird);
        Assert.True(bird.IsInsideActiveCoopDoorPassage(centre), "entry through an open door");
        Assert.True(door.CloseForFlockCommand());
        // No step is run after the closing command, so the passage stops counting at once and not
        // when the door has swung shut.
        Assert.False(bird.IsInsideActiveCoopDoorPassage(centre), "a door that is closing");
    }

    [Fact]
    public void A_hop_inside_a_shut_coop_comes_down_on_its_floor_and_stays_in()
    {
        var (_, door, floor, birds) = Start(1, doorOpen: false);
        var bird = birds[0];
        Engine.Step(10, Dt);
        Assert.True(bird.BeginTemporaryRealCoopHop(door, Time.ScaledTime, door.Transform.Right));
        Assert.Equal(BirdState.IndoorHop, bird.State);
        float top = bird.Position.y;
        // The highest point is recorded while waiting, since the height cannot be read once the
        // bird has landed.
        StepUntil(() =>
        {
            top = MathF.Max(top, bird.Position.y);
            return bird.State != BirdState.IndoorHop;
        }, 2f, "the hop ending");
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.True(Inside(door, bird), $"landed at {bird.Position}");
        Assert.Equal(floor.GetSurfaceY(bird.Position), bird.Position.y, 2);
        Assert.True(top > bird.Position.y + 0.4f, "a hop rises on the way");
    }

    [Fact]
    public void Birds_leaving_the_start_up_perches_hop_down_to_the_ground()
    {
        // twenty fill the coop floor, eight the aviary
        var (area, _, _, birds) = Start(28);
        // The list is fixed before stepping, because these birds leave AviarySit as soon as they
        // begin to hop.
        var perched = birds.Where(b => b.State == BirdState.AviarySit).ToList();
        Assert.Equal(8, perched.Count);
        var landedAt = new Dictionary<BirdAgent, Vector3>();
        var hopped = new HashSet<BirdAgent>();
        StepUntil(() =>
        {
            foreach (var b in perched)
            {
                // The landing place is noted in the first step after a bird's hop, before it can
                // walk or fly elsewhere.
                if (b.State == BirdState.IndoorHop) hopped.Add(b);
                else if (hopped.Contains(b) && !landedAt.ContainsKey(b)) landedAt[b] = b.Position;
            }
            return landedAt.Count == perched.Count;
        }, 8f, "every perched bird hopping down");
        Assert.All(landedAt, e => Assert.True(e.Value.y - area.GetGroundHeight(e.Value) < 0.3f, $"{e.Key.GameObject.Name} came down at {e.Value}"));
    }

    [Fact]
    public void A_door_closing_cancels_the_exit_under_way_which_keeps_its_place_and_drops_the_scheduled_ones()
    {
        var (_, door, floor, birds) = Start(3);
        StepUntil(() => birds.Any(b => b.State == BirdState.CoopExit), 1f, "a first exit");
        // The leaving birds are listed before the door shuts, as their state no longer tells them
        // apart afterwards.
        var leaving = birds.Where(b => b.State == BirdState.CoopExit).ToList();
        Assert.True(door.CloseForFlockCommand());
        Engine.Step(1, Dt);

        Assert.All(leaving, b =>
        {
            Assert.Equal(BirdState.GroundRest, b.State);
            Assert.True(b.coopFloorResident && floor.IsReservedBy(b, b.reservedCoopFloorSlotIndex), "a cancelled exit keeps the place");
        });
        Assert.All(birds, b => Assert.Equal(-1f, b.coopExitScheduledTime));
        // The state is read after each of 180 steps, so an exit begun and cancelled again in
        // between would be noticed too.
        for (int i = 0; i < 60 * 3; i++)
        {
            Engine.Step(1, Dt);
            Assert.All(birds, b => Assert.NotEqual(BirdState.CoopExit, b.State));
        }
        Assert.All(birds, b => Assert.True(Inside(door, b)));
    }

    [Fact]
    public void The_coop_command_on_a_resident_renews_only_its_hold_from_the_command_and_drops_its_pending_exit()
    {
        var (_, door, _, birds) = Start(1);
        var bird = birds[0];
        Engine.Step(1, Dt);
        Assert.True(bird.coopExitScheduledTime > 0f, "an open door schedules the exit");
        // No step lies between the command and StepUntil, so the time it returns counts from the
        // command. A resident has no arrival to wait for, and its hold therefore starts at once.
        float commanded = Time.ScaledTime;
        int slot = bird.reservedCoopFloorSlotIndex;
        Assert.True(bird.TryCommandEnterNearestCoopFloor(commanded));
        Assert.Equal(-1f, bird.coopExitScheduledTime);
        Assert.Equal(slot, bird.reservedCoopFloorSlotIndex);
        Assert.Equal(BirdState.GroundRest, bird.State);

        float left = StepUntil(() => bird.State == BirdState.CoopExit, bird.flockCoopEntryHoldDuration + 1f, "the exit once the hold ran out");
        Assert.InRange(left, bird.flockCoopEntryHoldDuration, bird.flockCoopEntryHoldDuration + 0.5f);
    }

    [Fact]
    public void The_ghost_passage_takes_an_entering_bird_through_a_shut_door_onto_its_place()
    {
        var (_, door, floor, birds) = Start(1);
        var bird = birds[0];
        OnTheGroundOutside(door, bird);
        // The door shuts before the command, so the bird cannot get in by the ordinary way; the
        // ghost passage is started by hand and not left to a stalled approach.
        Assert.True(door.CloseForFlockCommand());
        Assert.True(bird.TryCommandEnterNearestCoopFloor(Time.ScaledTime));
        bird.coopEntry.BeginGhost(Time.ScaledTime, finishInside: false);

        StepUntil(() => bird.State == BirdState.GroundRest, 6.5f, "the arrival");
        Assert.True(Inside(door, bird));
        // The passage ends exactly on the slot point, with no tolerance, so the bird is placed
        // there and not merely brought near.
        Assert.Equal(floor.GetSlotPoint(bird.reservedCoopFloorSlotIndex), bird.Position);
        Assert.False(door.KapilarKusGecisineAcik);
    }

    [Fact]
    public void A_bird_hopping_inside_a_coop_whose_door_opens_leaves_at_once_with_the_clear_flight()
    {
        var (_, door, _, birds) = Start(1, doorOpen: false);
        var bird = birds[0];
        // The shortest swing lets the door open while the bird is still in the air; with a slow
        // door the hop could end first and the case would be missed.
        door.sagKapiGecisSuresi = door.solKapiGecisSuresi = KumesKapiKontrolu.MinimumSwingTime;
        Engine.Step(10, Dt);
        Assert.True(bird.BeginTemporaryRealCoopHop(door, Time.ScaledTime, door.Transform.Right));
        Assert.True(door.OpenForFlockCommand());

        StepUntil(() => bird.State != BirdState.IndoorHop, 0.5f, "the hop giving way");
        Assert.Equal(BirdState.CoopExit, bird.State);
        // The exit must be the long form, which passes over into Flight and hands on its clear
        // target as the navigation target.
        Assert.False(bird.coopExit.landAfterShortFlight);
        StepUntil(() => bird.State != BirdState.CoopExit, 5f, "the end of the exit");
        Assert.Equal(BirdState.Flight, bird.State);
        Assert.Equal(bird.coopExitClearTarget, bird.navigationTarget);
        Assert.False(Inside(door, bird));
    }

    [Fact]
    public void A_juvenile_resident_stays_in_an_open_coop_without_starting_exits()
    {
        var (_, door, _, birds) = Start(1);
        var bird = birds[0];
        bird.SetJuvenileFlightLocked(true);
        // the exit stays scheduled: one begun would clear the schedule, and the flight lock would end it in the same step
        Engine.Step(1, Dt);
        float scheduled = bird.coopExitScheduledTime;
        Assert.True(scheduled > 0f);
        for (int i = 0; i < 60 * 3; i++)
        {
            Engine.Step(1, Dt);
            Assert.Equal(scheduled, bird.coopExitScheduledTime);
            Assert.NotEqual(BirdState.CoopExit, bird.State);
        }
        Assert.True(Inside(door, bird));
        Assert.True(bird.coopFloorResident);
    }

    /// <summary>
    /// These words are matched by the switch statements in two tests. A new word needs a case in
    /// both, since one without a case would do nothing to the bird.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "escape", "juvenile lock", "death" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_an_exit_any_way_ends_the_ghost_passage_and_turns_the_colliders_on(string way)
    {
        var (_, door, _, birds) = Start(1);
        var bird = birds[0];
        // the pigeon model carries no collider of its own; give it one to watch
        bird.cachedColliders = [bird.GameObject.AddComponent<SphereCollider>()];
        StepUntil(() => bird.State == BirdState.CoopExit, 1f, "the exit");
        // The ghost is started by hand so that the colliders are off when the way out is taken;
        // the check before the switch makes sure of it.
        bird.coopExit.BeginGhost();
        Assert.False(CollidersOn(bird));

        float now = Time.ScaledTime;
        switch (way)
        {
            case "escape": bird.ForceFlyAway(bird.Position + door.Transform.Forward * 3f, now); break;
            case "juvenile lock": bird.SetJuvenileFlightLocked(true); break;
            case "death": bird.Kill(); break;
        }
        Engine.Step(1, Dt);
        // an escape inside an open coop starts a new exit at once, without the ghost
        Assert.False(bird.coopExit.ghostActive);
        Assert.True(CollidersOn(bird));
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_an_entry_any_way_gives_its_door_back_and_turns_the_colliders_on(string way)
    {
        var (_, door, _, birds) = Start(1);
        var bird = birds[0];
        bird.cachedColliders = [bird.GameObject.AddComponent<SphereCollider>()];
        // The entry has to have reached the opening first, where it holds the door; the ghost then
        // turns the colliders off.
        CommandIntoTheOpening(door, bird);
        bird.coopEntry.BeginGhost(Time.ScaledTime, finishInside: false);
        Assert.False(CollidersOn(bird));

        float now = Time.ScaledTime;
        switch (way)
        {
            case "escape": bird.ForceFlyAway(bird.Position + BirdAgent.DoorOutward(door) * 3f, now); break;
            case "juvenile lock": bird.SetJuvenileFlightLocked(true); break;
            case "death": bird.Kill(); break;
        }
        Engine.Step(1, Dt);
        Assert.NotEqual(BirdState.CoopEnter, bird.State);
        Assert.False(bird.coopEntry.IsHolding, Describe(bird));
        Assert.True(CollidersOn(bird));
        // and it stays so once the bird is left to itself
        Engine.Step(30, Dt);
        // Left to itself, the bird may begin a new entry within the 30 steps. Holding a door is
        // right in that case, and wrong in any other state.
        Assert.True(bird.State == BirdState.CoopEnter || !bird.coopEntry.IsHolding, Describe(bird));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Residents_answer_the_lamp_only_through_an_open_door_and_then_fly_to_it(bool doorOpen)
    {
        var (_, door, _, birds) = Start(2, doorOpen);
        var lamp = GameMapLayout.PlayerSpawn + new Vector3(0f, 1.3f, 0f);
        BirdAgent.BroadcastDrillSignal(3, lamp, Time.ScaledTime);
        Engine.Step(1, Dt);
        if (!doorOpen)
        {
            // The first signal gets 300 steps to have an effect, and the second is checked
            // straight after it is sent.
            Engine.Step(60 * 5, Dt);
            BirdAgent.BroadcastDrillSignal(3, lamp, Time.ScaledTime);
            Assert.All(birds, b =>
            {
                Assert.True(Inside(door, b), $"{b.GameObject.Name} left a shut coop");
                Assert.False(b.IsAnsweringDrill);
            });
            return;
        }
        // The signal is not lost during the exit: it is kept as pending, and the flight to the
        // lamp begins once the bird is out.
        Assert.All(birds, b => Assert.True(b.State == BirdState.CoopExit && b.drillAfterCoopExitPending, Describe(b)));
        StepUntil(() => birds.All(b => b.CurrentFlightPurpose == FlightPurpose.ToDrill && !Inside(door, b)), 20f,
            "both on the lamp flight outside", () => string.Join("; ", birds.Select(Describe)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stick_at_a_coop_sends_residents_out_through_an_open_door_and_makes_them_hop_inside_a_shut_one(bool doorOpen)
    {
        var (_, door, _, birds) = Start(1, doorOpen);
        var bird = birds[0];
        Engine.Step(10, Dt);
        BirdAgent.BroadcastStickScare(bird.Position + new Vector3(0.5f, 0f, 0f), Time.ScaledTime, 3f, forceTakeoff: true);
        // No step is run after the scare, so the bird must have changed its state within the
        // broadcast itself.
        Assert.Equal(doorOpen ? BirdState.CoopExit : BirdState.IndoorHop, bird.State);
    }
}

/// <summary>The arc of a short hop: it rises to the first way point, crosses to the second and eases onto the target.</summary>
public sealed class BirdShortHopArcTests
{
    /// <summary>
    /// At share 0.42 the hop is 48% across and at the target's height plus 0.5, so 1 + 0.5 = 1.5.
    /// At 0.7 it is 80% across with 0.41 left above the target. Share 0.85 is the middle of the
    /// last leg in time and place: x is (8 + 10) / 2 = 9 and y is (1.41 + 1) / 2 = 1.205.
    /// </summary>
    public static TheoryData<float, float, float, float> Points => new()
    {
        // share of the hop, expected x, y, z for a hop from (0, 0, 0) to (10, 1, 0) with height 0.5
        { 0f, 0f, 0f, 0f },
        { 0.42f, 4.8f, 1.5f, 0f },
        { 0.7f, 8f, 1.41f, 0f },
        { 0.85f, 9f, 1.205f, 0f },
        { 1f, 10f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_arc_passes_its_way_points(float share, float x, float y, float z)
    {
        var p = BirdShortHopBehaviour.ArcPoint(Vector3.Zero, new Vector3(10f, 1f, 0f), 0.5f, share);
        Assert.Equal(x, p.x, 3);
        Assert.Equal(y, p.y, 3);
        Assert.Equal(z, p.z, 3);
    }

    [Fact]
    public void A_low_hop_still_rises_the_smallest_height()
    {
        // The asked height of 0.1 is raised to 0.42. The last argument is also 0.42, but that is
        // the share of the hop at which the first way point is reached.
        var p = BirdShortHopBehaviour.ArcPoint(Vector3.Zero, new Vector3(4f, 0f, 0f), 0.1f, 0.42f);
        Assert.Equal(0.42f, p.y, 3);
    }
}
