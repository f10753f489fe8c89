/*
 * Tests flight on the real map: a bird shut in its coop must stay there, scared birds must come
 * down on the flock's ground and outside the aviary, and flying must not allocate memory. The coop
 * tests use the starter bird and check refusals both by direct calls and by letting frames pass.
 * The long runs scare resting birds every two seconds to keep take-offs and landings going, and
 * also assert that enough of them happened. The allocation test spawns and registers its own
 * birds, so it controls what runs in a measured frame.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class FlockFlightMapTests : FlockTestBase
{
    [Fact]
    public void A_bird_in_the_coop_never_takes_off_through_its_walls()
    {
        // the door is shut, so the bird cannot simply walk out of it
        Prefs.SetInt(KumesKapiKontrolu.KeyPrefix + KumesKapiKontrolu.DefaultDoorId + "_Open", 0);
        // The door's stored state is written before the map is built, so that the door comes up
        // shut.
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        var map = GameMapBuilder.Build();
        GameMapBuilder.CreateCamera();
        var area = FlockSceneSetup.Build(map);
        for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        var bird = area.GetSpawnedBird(0)!;
        Assert.True(area.IsPointInsideCoop(bird.Position));
        Engine.Step(30, Dt);

        // The threat is close enough to call for an escape, yet the call must refuse. The forced
        // escape after it returns nothing, so its outcome is judged after 60 frames instead.
        Assert.False(bird.BeginShortEscape(bird.Position + Vector3.Right * 0.3f, Time.ScaledTime));
        bird.ForceFlyAway(bird.Position + Vector3.Right, Time.ScaledTime);
        Engine.Step(60, Dt);

        Assert.False(bird.IsAirborne);
        Assert.True(area.IsPointInsideCoop(bird.Position));
    }

    [Fact]
    public void A_hungry_bird_shut_in_its_coop_books_no_trough_outside_and_waits()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        var map = GameMapBuilder.Build();
        GameMapBuilder.CreateCamera();
        var area = FlockSceneSetup.Build(map);
        for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        var bird = area.GetSpawnedBird(0)!;
        Assert.True(area.IsPointInsideCoop(bird.Position));
        // Troughs do exist, so the refusal below comes from the shut door and not from a lack of
        // targets.
        Assert.True(area.HasFoodPoints);
        var door = area.GetCoopDoorContainingPoint(bird.Position)!;
        door.CloseForFlockCommand();
        // The door gets 120 frames to close; the next line makes sure that birds can no longer
        // pass.
        Engine.Step(120, Dt);
        Assert.False(door.KapilarKusGecisineAcik);
        bird.SetNeedLevelsPercent(0f, 0f);
        // Just past the time of the next permitted search, so the call is not turned down merely
        // for coming too early.
        float now = bird.nextNeedSearchTime + 0.01f;

        Assert.False(bird.TryBeginNeedTrip(now, false, false, false));

        // An index of -1 means no trough is booked. A booking made for a trip that cannot start
        // would keep the place from other birds. The search time must also move past now, or the
        // bird would search again at once.
        Assert.Equal(-1, bird.reservedNeedPointIndex);
        Assert.True(bird.nextNeedSearchTime > now);

        // left to itself on the floor it keeps waiting inside and books nothing
        for (int i = 0; i < 60 * 20; i++)
        {
            Engine.Step(1, Dt);
            Assert.Equal(-1, bird.reservedNeedPointIndex);
        }
        Assert.True(area.IsPointInsideCoop(bird.Position));
        // After 20 seconds the search time may lag the clock by less than 6, so it must have been
        // renewed along the way and not set just once.
        Assert.True(bird.nextNeedSearchTime > Time.ScaledTime - 6f, "the search waits the retry delay again and again");
    }

    [Fact]
    public void Two_hundred_birds_scared_again_and_again_for_seven_minutes_on_the_real_map_always_land_on_the_flock_ground()
    {
        var area = TwoHundredBirdsOnTheRealMap();
        int n = area.SpawnedBirdCount;

        var birds = Enumerable.Range(0, n).Select(i => area.GetSpawnedBird(i)!).ToArray();
        foreach (var b in birds) b.fullEscapeFlightTimeRange = new Vector2(4f, 6f);
        var previous = birds.Select(b => b.State).ToArray();
        // the start-up perch birds hop down inside the aviary; every other bird must stay out of it
        var startedInAviary = birds.Select(b => InsideTheAviary(b.Position)).ToArray();
        var random = new BirdFastRandom(2024);
        // Counted so that the end of the test can tell a busy run from one where nothing flew.
        int touchdowns = 0, scares = 0;

        // seven minutes at 30 frames a second (ten take over a minute of wall time); the resting birds outside
        // the coop are scared again every 2 s
        const float step = 1f / 30f;
        for (int frame = 1; frame <= 30 * 420; frame++)
        {
            if (frame % 60 == 0)
            {
                foreach (var b in birds)
                {
                    // Only birds resting or walking outside are scared. Those in the coop are left
                    // alone, and those in the air finish their flight and landing first.
                    if (b.IsInsideCoop || b.State is not (BirdState.GroundRest or BirdState.GroundWalk)) continue;
                    var threat = b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f));
                    b.ForceFlyAway(threat, Time.ScaledTime);
                    scares++;
                }
            }
            Engine.Step(1, step);
            for (int i = 0; i < n; i++)
            {
                var b = birds[i];
                Assert.True(EngineObject.Exists(b));
                Assert.True(b.Position.IsFinite, $"bird {i} at {b.Position}");
                // Passing from the final landing to ground rest is the moment of touchdown. The
                // place is judged just then, before the bird can walk elsewhere.
                if (previous[i] is BirdState.LandingFinal && b.State == BirdState.GroundRest)
                {
                    touchdowns++;
                    Assert.True(area.IsInsideHorizontal(b.Position, -0.01f), $"bird {i} touched down at {b.Position}");
                    // Birds that began inside the aviary are exempt, as they may hop down from
                    // their perches there.
                    Assert.False(!startedInAviary[i] && InsideTheAviary(b.Position), $"bird {i} touched down in the shut aviary at {b.Position}");
                }
                previous[i] = b.State;
            }
        }

        Assert.True(scares > 3000, $"{scares} scares");
        Assert.True(touchdowns > 3000, $"{touchdowns} touchdowns");
        foreach (var b in birds)
        {
            AssertCarePointHeldOnlyOnATrip(b);
            // A bird still tied to an aviary must be sitting there or on its approach; any other
            // state would mean that the escape left a perch claimed.
            if (EngineObject.Exists(b.reservedAviary)) Assert.True(b.State is BirdState.AviarySit or BirdState.AviaryApproach, b.State.ToString());
        }
    }

    /// <summary>Within the aviary's walls, which only the perch approach passes.</summary>
    private static bool InsideTheAviary(Vector3 p)
    {
        // Taking away the aviary's centre and undoing its yaw puts the point in the building's own
        // axes, where the walls lie at half the width and half the depth from zero. Comparing map
        // axes directly would be wrong for a turned building. Height has only an upper limit, so
        // points at ground level count as inside.
        var local = Quaternion.Inverse(Quaternion.Euler(0f, GameMapLayout.AviaryYaw, 0f)) * (p - GameMapLayout.Aviary);
        return MathF.Abs(local.x) < MapBuildings.AviaryWidth / 2f && MathF.Abs(local.z) < MapBuildings.AviaryDepth / 2f && local.y < MapBuildings.AviaryHeight;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Birds_taking_off_flying_flipping_and_landing_on_the_real_map_allocate_nothing_after_warm_up(bool inView)
    {
        var map = GameMapBuilder.Build();
        var cameraObject = GameMapBuilder.CreateCamera();
        // The look component is turned off so that it cannot move the camera from the pose set
        // below.
        if (cameraObject.GetComponent<FreeLookCamera>() is { } look) look.Enabled = false;
        var area = FlockSceneSetup.Build(map);
        // Set before the first step, when the area would start its own spawning; the test adds its
        // birds itself.
        area.spawnOnStart = false;
        // the need autosave writes its save text on purpose; it is not part of a flying frame
        area.needAutosaveInterval = 0f;
        var centre = area.Transform.Position;
        // From 90 units above, looking down puts the flock in view and looking up puts it behind
        // the camera, so both cases are measured. Forward serves as the up hint because the view
        // direction is vertical and cannot be its own up.
        cameraObject.Transform.SetPositionAndRotation(centre + new Vector3(0f, 90f, 0f),
            Quaternion.LookRotation(inView ? Vector3.Down : Vector3.Up, Vector3.Forward));
        Engine.Step(1, Dt);

        var catalog = BirdCatalogData.Catalog;
        var random = new BirdFastRandom(77);
        var birds = new List<BirdAgent>();
        for (int i = 0; i < 150; i++)
        {
            var definition = catalog.GetAt(i % catalog.Count)!;
            var bird = EngineObject.Instantiate(definition.BirdPrefab!, centre, Quaternion.Identity, area.RuntimeBirdParent).GetComponent<BirdAgent>()!;
            bird.fullEscapeFlightTimeRange = new Vector2(4f, 6f);
            bird.groundActions = new BirdGroundActionWeights(0f, 0f, 4f, 0f);
            // The bird gets its area before it is placed and registered. Full needs keep it from
            // leaving for a trough during the measurement, and the cycling index mixes the
            // catalogue's kinds among the 150 birds.
            bird.Initialize(area, (int)random.NextUInt(), false, centre, 0f);
            bird.PlaceOnGroundImmediately(area.GetRandomGroundPoint(ref random), Quaternion.Identity, Time.ScaledTime);
            bird.SetNeedLevelsPercent(100f, 100f);
            Assert.True(area.TryRegisterExternalOwnedBird(bird, definition.BirdId, "flyer" + i, i));
            birds.Add(bird);
        }
        int airborneFrames = 0;
        // This loop is itself part of the measurement. A foreach over a List uses a struct
        // enumerator and allocates nothing, whereas a LINQ filter here would show up in the total.
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // the resting birds are scared again every 2 s, so take-offs and landings never stop
                if (Time.FrameCount % 120 == 0)
                    foreach (var b in birds)
                        if (b.State is BirdState.GroundRest or BirdState.GroundWalk)
                            b.ForceFlyAway(b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f)), Time.ScaledTime);
                Engine.RunFrame(Dt);
                foreach (var b in birds) if (b.IsAirborne) airborneFrames++;
            }
        }
        // The 600 warm-up frames let one-time costs, such as first calls and growing buffers, fall
        // before the measurement. The airborne count is then reset, as it should cover the
        // measured frames only.
        Frames(600);
        airborneFrames = 0;
        // The allocation counter is read last, directly before the frames, and covers the current
        // thread only. It is read again before the assertions, whose message strings allocate.
        long sweeps = ObstacleSweepCount, landings = LandingSearchCount, before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1800);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // 150 birds over 1800 frames make 270,000 bird frames, and more than a third, 90,000, must
        // be airborne. With the floors for sweeps and landing searches this shows that the costly
        // flight code ran, so zero bytes means something.
        Assert.True(airborneFrames > 150 * 1800 / 3, $"{airborneFrames} bird frames in the air");
        Assert.True(ObstacleSweepCount - sweeps > 10_000 && LandingSearchCount - landings > 200,
            $"{ObstacleSweepCount - sweeps} sweeps, {LandingSearchCount - landings} landing searches");
    }
}
