/*
 * Boots the full game scene and checks that its bird housing agrees with itself: the aviary
 * registrar, the total capacity kept in the store, and the perch panel of the bird hand. The
 * constructor registers the game content, which has to happen before StartGameScene can start the
 * scene by name. StartGameScene then runs 90 frames, so the objects have had time to start and
 * register before a test looks them up. One test repeats the whole start on the same save; the
 * other drives the aviary's slots directly and reads the panel after a frame.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

/// <summary>The game scene's own housing: the standalone aviary's registrar and the bird hand's perch panel.</summary>
[Collection("ProcessWide")]
public sealed class HousingSceneTests : FlockTestBase
{
    /// <summary>
    /// Not readonly, because the three-run test puts a new runtime here for each later run. Dispose
    /// therefore releases whichever runtime is current.
    /// </summary>
    private EngineRuntime engine;

    public HousingSceneTests()
    {
        engine = Engine;
        GameBootstrap.Register();
    }

    public override void Dispose()
    {
        engine.Dispose();
        base.Dispose();
    }

    private void StartGameScene()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(90, Dt);
    }

    [Fact]
    public void Three_runs_on_one_save_keep_the_capacity_at_its_start()
    {
        for (int run = 0; run < 3; run++)
        {
            // Run 0 uses the runtime from the constructor. Later runs drop the old runtime before
            // Restart and register the content again for the new one, so growth from counting the
            // same housing twice would show up in run 1 or 2.
            if (run > 0)
            {
                engine.Dispose();
                Restart();
                engine = EngineRuntime.CreateNew();
                GameBootstrap.Register();
            }
            StartGameScene();

            var registrar = EngineObject.FindFirstObjectByType<BirdAviaryRuntimeRegistrar>()!;
            var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
            Assert.True(registrar.IsRegistered);
            Assert.Same(registrar.aviary, area.HomeAviary);
            Assert.Single(area.RegisteredAviaries);
            Assert.False(registrar.CapacityGrantedThisRuntime);
            // exactly the room of the map's own coop floor and aviary perches
            int mapRoom = EngineObject.FindObjectsByType<BirdCoopFloorArea>().Sum(f => f.Capacity)
                + EngineObject.FindObjectsByType<BirdAviary>().Sum(a => a.SlotCount);
            // Checked both in the live manager and in the store, since a wrong stored total would
            // only reach the manager on a later run.
            Assert.Equal(mapRoom, EngineObject.FindFirstObjectByType<BirdHousingCapacityManager>()!.CurrentCapacity);
            Assert.Equal(mapRoom, Store.GetInt(BirdHousingCapacityManager.TotalCapacityKey));
        }
    }

    [Fact]
    public void The_perch_panel_has_a_button_per_perch_that_follows_the_perch_state()
    {
        StartGameScene();
        var hand = EngineObject.FindFirstObjectByType<MobileBirdInteractionController>()!;
        var aviary = EngineObject.FindFirstObjectByType<BirdArea>()!.HomeAviary!;
        Assert.False(hand.IsAviaryPanelOpen);
        Assert.False(GameObject.Find(FlockSceneSetup.AviarySlotPanelName) is { } shown && shown.ActiveInHierarchy);

        var buttons = hand.AviarySlotButtons;
        Assert.Equal(8, buttons.Count);
        // Labels count from 1 while slot indices count from 0, so buttons[2] below is the perch
        // labelled "3".
        Assert.Equal(Enumerable.Range(1, 8).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), buttons.Select(b => b.slotNumberText!.Value));
        var bird = EngineObject.FindObjectsByType<Quillmere.Game.Agent.BirdAgent>(includeInactive: true).FirstOrDefault()
                   ?? throw new InvalidOperationException("the game scene has no bird");
        // The bird may already hold a perch from the scene's start, so it is released first to
        // give the panel a known, empty beginning.
        aviary.ReleaseBird(bird, -1);
        engine.Step(1, Dt);
        Assert.All(buttons, b => Assert.Equal(BirdAviarySlotButton.EmptyText, b.statusText!.Value));

        // A slot goes from empty to reserved to occupied. A frame is stepped after each change,
        // before the button text is read.
        Assert.True(aviary.TryReserveSlot(bird, 2, out _));
        engine.Step(1, Dt);
        Assert.Equal(BirdAviarySlotButton.ReservedText, buttons[2].statusText!.Value);
        Assert.True(aviary.CommitReservation(bird, 2));
        engine.Step(1, Dt);
        Assert.Equal(BirdAviarySlotButton.OccupiedText, buttons[2].statusText!.Value);

        // no bird is held, so no perch can be chosen
        Assert.All(buttons, b => Assert.False(b.button!.Interactable));
        // Pressing a button that is not interactable must leave the aviary alone, so slot 0 is
        // still empty.
        buttons[0].button!.Press();
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
    }
}
