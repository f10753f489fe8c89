/*
 * Drives the two hand tools through their controllers, with no input simulated, and watches how
 * the birds' states and positions answer. Both tests begin with StartScene, which returns three
 * settled birds and the tools. Each then equips, uses and releases a tool with engine frames
 * stepped in between, because equipping, signals and bird reactions take time. The landing check
 * is shared and steps the engine itself, so the lamp must still be operated when it is called.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Flock;

namespace Quillmere.Game.Tests.Content;

/// <summary>The stick and the lamp in the game scene, with three birds resting on open ground ahead of the player.</summary>
[Collection("ProcessWide")]
public sealed class GameSceneHandToolTests : FlockTestBase
{
    public GameSceneHandToolTests()
    {
        GameBootstrap.Register();
        // A static switch, so it has to be set before StartScene loads the scene and cleared again
        // in Dispose, or later tests would start their birds ahead of the player too.
        BirdArea.StartAheadOfPlayer = true;
    }

    public override void Dispose()
    {
        BirdArea.StartAheadOfPlayer = false;
        base.Dispose();
    }

    /// <summary>
    /// Fills the inventory, loads the scene, waits for the spawn and lets the birds settle before
    /// handing them out with the two tools.
    /// </summary>
    private (List<BirdAgent> Birds, BirdStickController Stick, BirdDrillController Lamp) StartScene()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        Assert.True(BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _));
        Assert.True(BirdInventorySaveSystem.TryAddBirdAndForceActivate("taklaci", out _, out _));
        Engine.Start(GameBootstrap.GameSceneName);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        for (int i = 0; i < 300 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        var birds = Enumerable.Range(0, area.SpawnedBirdCount).Select(area.GetSpawnedBird).OfType<BirdAgent>().ToList();
        Assert.Equal(3, birds.Count);
        Engine.Step(120, Dt);
        // Compares by enum order: the states up to and including GroundFlee count as being on the
        // ground, so reordering BirdState changes what this accepts.
        Assert.All(birds, b => Assert.True(b.State <= BirdAgent.BirdState.GroundFlee, $"{b.GameObject.Name} is {b.State}"));
        var stick = EngineObject.FindFirstObjectByType<BirdStickController>()!;
        var lamp = EngineObject.FindFirstObjectByType<BirdDrillController>()!;
        return (birds, stick, lamp);
    }

    /// <summary>
    /// Covers the whole flight from take-off to the last part of the landing; IsDown relaxes it for
    /// birds about to touch the ground.
    /// </summary>
    private static bool Airborne(BirdAgent b) => b.State is BirdAgent.BirdState.TakingOff or BirdAgent.BirdState.Flight
        or BirdAgent.BirdState.LandingApproach or BirdAgent.BirdState.LandingFinal;

    [Fact]
    public void A_stick_swing_near_resting_birds_sends_them_into_the_air_and_the_lamp_meanwhile_only_warns()
    {
        var (birds, stick, lamp) = StartScene();
        // the birds rest 7 to 10 m ahead; a longer stick reach stands in for walking up to them
        stick.scareRadius = 14f;
        stick.TryEquip();
        // Equipping is not instant; the frames let it finish before the stick is checked and the
        // lamp is tried.
        Engine.Step(60, Dt);
        Assert.True(stick.IsEquipped);
        lamp.TryEquip();
        Engine.Step(1, Dt);
        // The refused lamp must not claim the hands, otherwise the swing below could be blocked.
        Assert.False(lamp.BlocksOtherHandActions);
        // The warning is found by its exact Turkish text, and only on an object that is active in
        // the hierarchy.
        Assert.Contains(EngineObject.FindObjectsByType<Text>(), t => t.GameObject.ActiveInHierarchy && t.Value == "Önce elindekini bırak.");

        stick.BeginSwing();
        // Holds the swing for six frames before releasing it, then gives the birds thirty frames
        // to take off.
        Engine.Step(6, Dt);
        stick.EndSwing();
        Engine.Step(30, Dt);
        Assert.All(birds, b => Assert.True(Airborne(b), $"{b.GameObject.Name} is {b.State}"));

        // the escaping birds turn round at the lamp's first signal
        stick.CloseStick();
        // The stick has to be put away completely first, since the lamp is refused while the hand
        // is full.
        Engine.Step(60, Dt);
        lamp.TryEquip();
        Engine.Step(60, Dt);
        lamp.BeginOperate();
        // Slightly more than the one second of hold that the first signal needs at 60 frames a
        // second.
        Engine.Step(70, Dt);
        Assert.All(birds, b => Assert.True(b.IsAnsweringDrill, $"{b.GameObject.Name} is {b.State} for {b.CurrentFlightPurpose} at {b.Position}"));
        AssertAllComeDownNear(birds, lamp, seconds: 30f);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Birds_follow_the_operated_lamp_and_come_down_near_it()
    {
        var (birds, _, lamp) = StartScene();
        lamp.TryEquip();
        Engine.Step(60, Dt);
        Assert.True(lamp.IsEquipped);
        lamp.BeginOperate();
        Engine.Step(90, Dt);                        // the first signal after one second of hold
        Assert.True(lamp.SignalsSent >= 1);
        Assert.All(birds, b => Assert.True(b.IsAnsweringDrill, $"{b.GameObject.Name} is {b.State} at {b.Position}"));

        AssertAllComeDownNear(birds, lamp, seconds: 20f);
        lamp.EndOperate();
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A bird still in a landing state already counts as down when it is less than 0.3 m above the
    /// terrain: at y = 1.2 over ground at 1.0 it is down, at 1.4 it is not.
    /// </summary>
    private static bool IsDown(BirdAgent b) => !Airborne(b) || b.Position.y - GameMapLayout.SurfaceHeight(b.Position.x, b.Position.z) < 0.3f;

    /// <summary>Every bird is down (or touching down) within 4.5 m of the lamp at some moment; later it may go on to a trough.</summary>
    private void AssertAllComeDownNear(List<BirdAgent> birds, BirdDrillController lamp, float seconds)
    {
        // Birds stay in the set once they have qualified, so they may land at different times and
        // leave again.
        var near = new HashSet<BirdAgent>();
        for (int frame = 0; frame < seconds * 60 && near.Count < birds.Count; frame++)
        {
            Engine.Step(1, Dt);
            // Read again each frame, so the distance follows the lamp if it moves. Only x and z
            // are compared, because the lamp is held above the ground.
            var signal = lamp.signalSource!.Position;
            foreach (var b in birds)
                if (new Vector2(b.Position.x - signal.x, b.Position.z - signal.z).Magnitude <= 4.5f && IsDown(b)) near.Add(b);
        }
        Assert.All(birds, b => Assert.True(near.Contains(b), $"{b.GameObject.Name} is {b.State} for {b.CurrentFlightPurpose} at {b.Position}"));
    }
}
