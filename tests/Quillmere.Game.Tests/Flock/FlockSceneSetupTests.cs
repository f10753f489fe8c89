/*
 * Builds the real map with FlockSceneSetup.Build and checks the BirdArea that comes back: its
 * door, floor, aviary, troughs, roof answers, spawning, fleeing and door buttons. Owned birds live
 * in the inventory save, so the tests that need birds add them before the build and then step the
 * engine until InitialSpawnCompleted, for a bounded number of steps. FlockTestBase supplies the
 * engine, the step length Dt and the captured log. Door, floor and trough lookups go partly
 * through static registries, so the tests share process-wide state and run in one xUnit
 * collection, one after another.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class FlockSceneSetupTests : FlockTestBase
{
    /// <summary>
    /// Passes no player to the build, so tests that need one build the map themselves. The map
    /// object goes out as well because the coop is looked up by name beneath it.
    /// </summary>
    private static BirdArea BuildMap(out GameObject map)
    {
        map = GameMapBuilder.Build();
        GameMapBuilder.CreateCamera();
        return FlockSceneSetup.Build(map);
    }

    [Fact]
    public void The_map_gets_the_flock_the_coop_the_aviary_the_roofs_and_two_troughs()
    {
        var area = BuildMap(out var map);
        // No engine step has run yet, so the initial spawn must still be pending here.
        Assert.True(area.InitialSpawnCompleted == false && area.spawnOnStart);
        Assert.Same(BirdCatalogData.Catalog, area.birdCatalog);

        var door = area.coopDoor!;
        Assert.True(door.KusGecisSistemiHazir);
        Assert.True(door.Hazir);
        Assert.Equal(1, area.RegisteredCoopDoorCount);
        var coop = map.Transform.Find("StarterCoop")!;
        Assert.True(area.IsPointInsideCoop(coop.Position));
        // The argument picks the side of the door: true gives a point outside the coop, false one
        // inside it.
        Assert.False(area.IsPointInsideCoop(door.GetBirdClearPosition(true)));
        Assert.True(area.IsPointInsideCoop(door.GetBirdClearPosition(false)));

        var floor = Assert.Single(BirdCoopFloorArea.ActiveAreas);
        Assert.Same(door, floor.CoopDoor);
        Assert.True(area.IsPointInsideCoop(floor.GetSlotPoint(0)));
        Assert.Equal(MapBuildings.CoopFloorTop + floor.surfaceYOffset, floor.GetSlotPoint(7).y, 3);

        var aviary = area.HomeAviary!;
        Assert.Equal(8, aviary.SlotCount);
        // Slots are indexed from 0 but numbered from 1, so index 0 must give number 1 and index 7
        // number 8.
        Assert.Equal(Enumerable.Range(1, 8), Enumerable.Range(0, 8).Select(aviary.GetSlotNumber));
        Assert.True(BirdArea.IsStandaloneStartupAviary(aviary));

        Assert.True(BirdGatheringArea.ActiveAreaCount >= 5);
        Assert.True(area.HasFoodPoints && area.HasWaterPoints);
        // Food points and containers are counted separately: two points to eat at, but two
        // containers in all, of which one must be the water trough.
        Assert.Equal(2, area.FoodPointCount);
        Assert.Equal(2, BirdResourceSaveRegistry.Containers.Count);
        Assert.Contains(BirdResourceSaveRegistry.Containers, t => t.PersistentId == FlockSceneSetup.WaterTroughId && t.ResourceType == BirdResourceType.Water);
        Assert.All(BirdResourceSaveRegistry.Containers, t => Assert.False(area.IsPointInsideCoop(t.Transform.Position)));
        Assert.DoesNotContain(Messages(LogLevel.Error), m => m.StartsWith("BirdArea", StringComparison.Ordinal));
    }

    [Fact]
    public void The_roof_test_answers_as_the_nearest_hit_ray_over_the_yard_and_sees_a_roof_put_up_later()
    {
        var area = BuildMap(out _);
        // The reference answer: a ray straight up from 0.2 above the point, which meets only
        // BirdGround colliders and ignores triggers, and counts only outside the coop. For the
        // height -0.6 it starts 0.4 below the ground height.
        bool NearestRayAnswer(Vector3 p) =>
            Physics.Raycast(p + Vector3.Up * 0.2f, Vector3.Up, area.MaximumFlightHeight + 8f, 1 << GameLayers.BirdGround, QueryTriggerInteraction.Ignore)
            && !area.IsPointInsideCoop(p);
        // the candidates' own height, and points under and over the ground's
        float[] heights = [0f, -0.6f, 1.3f, 3.1f];
        var open = new List<Vector3>();
        int under = 0;
        // Clears the list and the count first, so each call describes one full pass over the same
        // grid and two passes can be compared.
        void Sweep()
        {
            open.Clear();
            under = 0;
            for (float x = -area.UsableHalfWidth; x <= area.UsableHalfWidth; x += 0.7f)
            for (float z = -area.UsableHalfDepth; z <= area.UsableHalfDepth; z += 0.7f)
            foreach (float dy in heights)
            {
                var p = area.Transform.TransformPoint(new Vector3(x, 0f, z));
                // The height is replaced after the transform, so each sample follows the ground at
                // its own world x and z.
                p.y = area.GetGroundHeight(p) + dy;
                bool expected = NearestRayAnswer(p);
                Assert.True(expected == area.IsUnderRoofOutsideCoops(p), $"{p.x} {p.y} {p.z}: the nearest-hit ray says {expected}");
                if (expected) under++;
                else open.Add(p);
            }
        }
        Sweep();
        // Both answers must occur, or the sweep would have compared only one side of the test.
        Assert.True(under > 0 && open.Count > 0, $"{under} under a roof, {open.Count} open");

        // a roof over open ground after the first answers: the grids it is answered from must see it
        var spot = open[open.Count / 2];
        // The layer matters, as the reference ray sees nothing else. The box is 0.1 thick and
        // centred 2.5 above the spot, so its underside is 2.45 up and the ray, starting at 0.2,
        // meets it after 2.25.
        var roof = new GameObject("LateRoof") { Layer = GameLayers.BirdGround };
        roof.Transform.Position = spot + new Vector3(0f, 2.5f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.1f, 3f);
        Engine.Step(1, Dt);
        Assert.True(area.IsUnderRoofOutsideCoops(spot));
        // Kept aside because the next sweep sets the count back to zero.
        int before = under;
        Sweep();
        Assert.True(under > before);
    }

    [Fact]
    public void The_starter_bird_spawns_in_the_coop_and_a_larger_flock_fills_the_floor_then_the_aviary()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        // With the starter bird this makes 25 owned birds, the number expected to spawn below.
        for (int i = 0; i < 24; i++) BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _);
        var area = BuildMap(out _);
        for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);

        Assert.Equal(25, area.SpawnedBirdCount);
        var floor = BirdCoopFloorArea.ActiveAreas[0];
        Assert.Equal(0, floor.AvailableCount);
        Assert.True(area.IsPointInsideCoop(area.GetSpawnedBird(0)!.Position));
        var aviary = area.HomeAviary!;
        // The floor has no free place left and five birds sit in the aviary, which leaves 20 of
        // the 25 for the floor.
        Assert.Equal(5, Enumerable.Range(0, 8).Count(i => aviary.GetSlotState(i) == BirdAviarySlotState.Occupied));
        // Two more simulated seconds of movement, after which a NaN or infinite position in any
        // bird fails the test.
        Engine.Step(120, Dt);
        for (int i = 0; i < area.SpawnedBirdCount; i++) Assert.True(area.GetSpawnedBird(i)!.Position.IsFinite);
    }

    [Fact]
    public void With_the_flee_test_flag_the_birds_start_ahead_of_the_player_and_walk_off_when_it_comes_up()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _);
        var map = GameMapBuilder.Build();
        var player = new GameObject("Player") { Tag = "Player" }.Transform;
        player.Position = GameMapLayout.PlayerSpawn;
        // A static switch, set before the build and put back in the finally block so that a failed
        // assertion cannot leak it into later tests.
        BirdArea.StartAheadOfPlayer = true;
        try
        {
            var area = FlockSceneSetup.Build(map, player);
            for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);

            Assert.Equal(2, area.SpawnedBirdCount);
            for (int i = 0; i < 2; i++)
            {
                var start = area.GetSpawnedBird(i)!.Position - player.Position;
                // Bird 0 starts 7 ahead along z and bird 1 8.2 ahead, both to two decimals, and
                // both stand 1.2 to 2 to the side.
                Assert.Equal(7f + 1.2f * i, start.z, 2);
                Assert.InRange(start.x, 1.2f, 2f);
                Assert.False(area.IsPointInsideCoop(area.GetSpawnedBird(i)!.Position));
            }
            Engine.Step(120, Dt);
            Assert.Equal(0, area.FleeStartCount); // a standing player alarms no bird

            // The player walks at 2 units per second for at most six seconds, 12 units in all,
            // which is enough to pass both birds. The loop ends at the first flight from the
            // player.
            for (int i = 0; i < 60 * 6 && area.FleeStartCount == 0; i++)
            {
                player.Position += Vector3.Forward * (2f * Dt);
                Engine.Step(1, Dt);
            }
            Assert.True(area.FleeStartCount > 0);
            // Either bird may take fright first. If bird 0 is not fleeing, bird 1 is taken, and
            // the next assertion checks that it really is.
            var bird = area.GetSpawnedBird(0)!.State == BirdAgent.BirdState.GroundFlee ? area.GetSpawnedBird(0)! : area.GetSpawnedBird(1)!;
            Assert.Equal(BirdAgent.BirdState.GroundFlee, bird.State);
            // the player keeps coming; the bird walks on, away from where the player was when it took fright
            Vector3 from = bird.Position, threat = player.Position;
            for (int i = 0; i < 45; i++)
            {
                player.Position += Vector3.Forward * (2f * Dt);
                Engine.Step(1, Dt);
            }
            // Height is dropped from both vectors so that a slope counts for nothing. A positive
            // dot product means the bird's path lies within 90 degrees of straight away from the
            // threat.
            var moved = bird.Position - from;
            moved.y = 0f;
            var away = from - threat;
            away.y = 0f;
            Assert.True(moved.Magnitude > 0.3f && Vector3.Dot(moved, away) > 0f, "the bird did not walk away: moved " + moved + ", away " + away);
        }
        finally
        {
            BirdArea.StartAheadOfPlayer = false;
        }
    }

    [Fact]
    public void The_shared_door_buttons_show_for_whoever_stands_at_the_door()
    {
        var map = GameMapBuilder.Build();
        var player = new GameObject("Player") { Tag = "Player" }.Transform;
        var area = FlockSceneSetup.Build(map, player);
        var door = area.coopDoor!;
        Assert.Same(player, door.oyuncu);
        Assert.True(area.HasPlayer);
        Engine.Step(2, Dt);
        player.Position = door.InteractionCenter;
        Engine.Step(10, Dt);
        Assert.Same(door, KumesKapiKontrolu.ActiveUiOwner);
        // The door is open at this point, which is why the close button is the one expected to
        // show.
        Assert.True(door.KapilarAcik);
        Assert.True(door.kapatButonu!.GameObject.ActiveSelf);
        door.kapatButonu.Press();
        Assert.True(door.HareketEdiyor);
        // The closed state is already stored while the door is still moving. The default of -1
        // tells a missing key from a stored 0.
        Assert.Equal(0, Prefs.GetInt("KumesKapi_v3_starter_coop_Open", -1));
    }

    [Fact]
    public void Built_inside_a_scene_load_the_door_uses_the_look_around_camera_until_a_player_exists()
    {
        // The build runs inside the load callback, which returns nothing, so the area is searched
        // for afterwards.
        SceneManager.RegisterScene("FlockSetupScene", _ =>
        {
            var map = GameMapBuilder.Build();
            GameMapBuilder.CreateCamera();
            FlockSceneSetup.Build(map);
        });
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        SceneManager.LoadScene("FlockSetupScene");
        Engine.Step(30, Dt);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        Assert.True(area.coopDoor!.Hazir);
        // The door falls back on the camera's object, yet the area does not count it as a player,
        // and the starter bird spawns all the same.
        Assert.Equal(GameMapBuilder.MainCameraName, area.coopDoor.oyuncu!.GameObject.Name);
        Assert.False(area.HasPlayer);
        Assert.True(area.InitialSpawnCompleted);
        Assert.Equal(1, area.SpawnedBirdCount);
    }
}
