/*
 * Plays the flock in the scene built from the game's own map and checks where the birds end up and
 * which places are stored for them. Each test first makes the player own a number of birds, then
 * loads the scene through StartScene, which steps the engine until the flock has spawned, and then
 * lets many frames pass. The stored places are read straight from the preferences after a save.
 * The long test also restarts and loads the scene again to see that perches are shared out
 * properly.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

/// <summary>The flock on the real map: long sessions, restarts and what the place store keeps.</summary>
[Collection("ProcessWide")]
public sealed class FlockOnTheMapTests : FlockTestBase
{
    private const string Scene = "FlockOnTheMapScene";

    // the stored places as a reader outside the store sees them
    private sealed class StoredPlaces
    {
        public List<StoredPlace> birds = new();
    }

    private sealed class StoredPlace
    {
        public string birdInstanceId = "";
        public int locationType = -1;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the scene is registered before a test loads it.
    /// The callback builds the map first, because the flock setup needs it.
    /// </summary>
    public FlockOnTheMapTests() =>
        SceneManager.RegisterScene(Scene, _ =>
        {
            var map = GameMapBuilder.Build();
            GameMapBuilder.CreateCamera();
            FlockSceneSetup.Build(map);
        });

    private static void OwnFlock(int count)
    {
        // The starter bird is the first of the count, so 28 means one starter and 27 added. A
        // failed addition is not noticed here but by the count in StartScene.
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        for (int i = 1; i < count; i++) BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _);
    }

    private BirdArea StartScene(int expectedBirds)
    {
        SceneManager.LoadScene(Scene);
        Engine.Step(1, Dt);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        // Waits up to 120 frames for the spawn. If it takes longer, the loop just ends and the
        // count below reports the missing birds.
        for (int i = 0; i < 120 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        Assert.Equal(expectedBirds, area.SpawnedBirdCount);
        return area;
    }

    private static List<BirdAgent> Flock(BirdArea area) =>
        Enumerable.Range(0, area.SpawnedBirdCount).Select(area.GetSpawnedBird).OfType<BirdAgent>().Where(EngineObject.Exists).ToList();

    private static List<BirdAgent> Seated(BirdArea area) => Flock(area).Where(b => b.State == BirdAgent.BirdState.AviarySit).ToList();

    private static List<StoredPlace> StoredEnclosurePlaces()
    {
        // Without a stored value this reads an empty object and so gives an empty list.
        var stored = RecordJson.FromJson<StoredPlaces>(Prefs.GetString("BirdLocation_v1_Data", "{}")) ?? new StoredPlaces();
        return stored.birds.Where(e => e.locationType == (int)BirdSavedLocationType.ConstructedIndoor).ToList();
    }

    [Fact]
    public void Birds_leaving_the_start_up_perches_are_not_in_an_enclosure_and_keep_no_saved_place()
    {
        // twenty fill the coop floor, eight the aviary
        OwnFlock(28);
        var area = StartScene(28);
        // Kept before time passes, since these same birds are examined after they have left their
        // perches.
        var fromPerches = Seated(area);
        Assert.Equal(8, fromPerches.Count);

        Engine.Step(60 * 8, Dt);
        // The store is read right below, so the places have to be written out first.
        area.SaveCurrentNeedState(flushToDisk: true);

        Assert.All(fromPerches, b => Assert.NotEqual(BirdAgent.BirdState.AviarySit, b.State));
        Assert.All(fromPerches, b => Assert.False(b.IsConstructedIndoorProtected, $"{b.GameObject.Name} counts as enclosed at {b.Position}"));
        Assert.Empty(StoredEnclosurePlaces());
    }

    /// <summary>The roof a bird stands on, if any.</summary>
    private static string? RoofUnder(BirdAgent bird)
    {
        var p = bird.Position;
        for (int i = 0; i < BirdGatheringArea.ActiveAreaCount; i++)
        {
            var roof = BirdGatheringArea.GetActiveArea(i)!;
            // The surface offset is taken off before comparing heights: a surface at 5.3 with
            // offset 0.3 matches a bird between 4.9 and 5.1.
            if (roof.ContainsHorizontal(p, 0f) && MathF.Abs(roof.GetSurfaceY(p) - roof.surfaceYOffset - p.y) < 0.1f) return roof.GameObject.Name;
        }
        return null;
    }

    [Fact]
    public void A_long_session_and_a_restart_keep_birds_off_the_roofs_one_to_a_perch_and_out_of_enclosures()
    {
        const int birds = 41;
        OwnFlock(birds);
        var area = StartScene(birds);

        // a bird that never flew cannot be up on a roof, nor higher than the top perch (flying ones leave the coop and may land there)
        float topPerch = Enumerable.Range(0, area.HomeAviary!.SlotCount).Max(i => area.HomeAviary.GetSlot(i)!.SitPosition.y);
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        var flown = new HashSet<BirdAgent>();
        for (int frame = 1; frame <= 4000; frame++)
        {
            Engine.Step(1, Dt);
            // Looked at in every frame although faults are sought in every tenth, so that a flight
            // shorter than ten frames still excuses the bird.
            foreach (var bird in Flock(area))
                if (BirdAgent.IsAirOrSpecialState(bird.State)) flown.Add(bird);
            if (frame % 10 != 0) continue;
            foreach (var bird in Flock(area))
            {
                if (flown.Contains(bird)) continue;
                string? where = RoofUnder(bird) ?? (bird.Position.y > topPerch + 0.1f ? "high" : null);
                if (where is not null) faults.Add($"{bird.GameObject.Name} on {where} at {bird.Position} ({bird.State})");
            }
        }
        Assert.Empty(faults);

        area.SaveCurrentNeedState(flushToDisk: true);
        Assert.Empty(StoredEnclosurePlaces());

        Restart();
        // The area must be fetched anew, as the one from before the restart no longer stands for
        // the running scene.
        area = StartScene(birds);
        Engine.Step(30, Dt);
        var aviary = area.HomeAviary!;
        var everyone = Flock(area);
        for (int s = 0; s < aviary.SlotCount; s++)
        {
            var perch = aviary.GetSlot(s)!;
            // Goes by where the birds really are and then asks the perch, so both two birds on one
            // perch and a bird sitting on a perch it does not hold are caught.
            var on = everyone.Where(b => Vector3.Distance(b.Position, perch.SitPosition) < 0.1f).ToList();
            Assert.True(on.Count <= 1, $"perch {perch.SlotNumber} holds {on.Count} birds");
            Assert.All(on, b => Assert.True(perch.IsOccupiedBy(b), $"{b.GameObject.Name} sits on perch {perch.SlotNumber} without holding it"));
        }
    }
}
