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

    public FlockOnTheMapTests() =>
        SceneManager.RegisterScene(Scene, _ =>
        {
            var map = GameMapBuilder.Build();
            GameMapBuilder.CreateCamera();
            FlockSceneSetup.Build(map);
        });

    private static void OwnFlock(int count)
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        for (int i = 1; i < count; i++) BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _);
    }

    private BirdArea StartScene(int expectedBirds)
    {
        SceneManager.LoadScene(Scene);
        Engine.Step(1, Dt);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        for (int i = 0; i < 120 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        Assert.Equal(expectedBirds, area.SpawnedBirdCount);
        return area;
    }

    private static List<BirdAgent> Flock(BirdArea area) =>
        Enumerable.Range(0, area.SpawnedBirdCount).Select(area.GetSpawnedBird).OfType<BirdAgent>().Where(EngineObject.Exists).ToList();

    private static List<BirdAgent> Seated(BirdArea area) => Flock(area).Where(b => b.State == BirdAgent.BirdState.AviarySit).ToList();

    private static List<StoredPlace> StoredEnclosurePlaces()
    {
        var stored = RecordJson.FromJson<StoredPlaces>(Prefs.GetString("BirdLocation_v1_Data", "{}")) ?? new StoredPlaces();
        return stored.birds.Where(e => e.locationType == (int)BirdSavedLocationType.ConstructedIndoor).ToList();
    }

    [Fact]
    public void Birds_leaving_the_start_up_perches_are_not_in_an_enclosure_and_keep_no_saved_place()
    {
        // twenty fill the coop floor, eight the aviary
        OwnFlock(28);
        var area = StartScene(28);
        var fromPerches = Seated(area);
        Assert.Equal(8, fromPerches.Count);

        Engine.Step(60 * 8, Dt);
        area.SaveCurrentNeedState(flushToDisk: true);

        Assert.All(fromPerches, b => Assert.NotEqual(BirdAgent.BirdState.AviarySit, b.State));
        Assert.All(fromPerches, b => Assert.False(b.IsConstructedIndoorProtected, $"{b.GameObject.Name} counts as enclosed at {b.Position}"));
        Assert.Empty(StoredEnclosurePlaces());
    }
}
