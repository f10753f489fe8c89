/*
 * Puts a starter bird and two more into the inventory, starts the game scene and steps it frame by
 * frame until the first spawn is complete. It then checks that all three birds begin inside the
 * coop and watches them until each has been seen outside. The inventory must be filled before the
 * scene starts, because the spawned flock is compared with it.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Flock;

namespace Quillmere.Game.Tests.Content;

/// <summary>The game scene on a fresh save: the birds that start on the coop floor are out in the yard within a minute.</summary>
[Collection("ProcessWide")]
public sealed class GameSceneCoopExitTests : FlockTestBase
{
    public GameSceneCoopExitTests() => GameBootstrap.Register();

    [Fact]
    public void A_fresh_save_with_two_bought_birds_has_them_outside_the_coop_within_a_minute()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        Assert.True(BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _));
        Assert.True(BirdInventorySaveSystem.TryAddBirdAndForceActivate("taklaci", out _, out _));
        Engine.Start(GameBootstrap.GameSceneName);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        // Waits at most 300 frames and stops as soon as the spawn is done; the bird count below
        // fails if it never completes.
        for (int i = 0; i < 300 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        var door = EngineObject.FindFirstObjectByType<KumesKapiKontrolu>()!;
        var birds = Enumerable.Range(0, area.SpawnedBirdCount).Select(area.GetSpawnedBird).OfType<BirdAgent>().ToList();
        Assert.Equal(3, birds.Count);
        Assert.All(birds, b => Assert.True(door.IsPointInsideCoop3D(b.Position, 0.08f), $"{b.GameObject.Name} starts at {b.Position}"));

        // Remembers each bird once it has been out, so they need not all be outside in the same
        // frame. A bird still in the CoopExit state does not count, even if it is already past the
        // doorway.
        var outside = new HashSet<BirdAgent>();
        for (int frame = 0; frame < 60 * 60 && outside.Count < birds.Count; frame++)
        {
            Engine.Step(1, Dt);
            foreach (var b in birds)
                if (!door.IsPointInsideCoop3D(b.Position, 0.08f) && b.State != BirdAgent.BirdState.CoopExit) outside.Add(b);
        }
        Assert.Equal(birds.Count, outside.Count);
        // Checks the bird's own flag as well, which could disagree with the door's geometric test.
        Assert.All(birds, b => Assert.False(b.IsInsideCoop, $"{b.GameObject.Name} counts as inside at {b.Position}"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
