/*
 * Plays the taking, petting, showing off, throwing and housing of a bird on the real game scene,
 * by pressing the hand's buttons and stepping the engine clock. TakeABird is the usual way in: it
 * starts the scene, stands the player beside a capturable bird and presses the take button,
 * leaving hand, player and area set for the rest of the test. Those three fields are empty until
 * StartGameScene has run. The tests then check the bird's state, the visible buttons and above all
 * the movement lock, which has to be given back however a release or placement ends. Time is
 * counted in steps of Dt, 60 to the second.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Flock;

namespace Quillmere.Game.Tests.Player;

/// <summary>The bird hand on the real game scene, driven through its buttons and the engine clock.</summary>
[Collection("ProcessWide")]
public sealed class BirdHandTests : FlockTestBase
{
    private MobileBirdInteractionController hand = null!;
    private MobilePlayerController player = null!;
    private BirdArea area = null!;

    /// <summary>
    /// The game scene is started by name, so it has to be registered before any test calls
    /// StartGameScene.
    /// </summary>
    public BirdHandTests() => GameBootstrap.Register();

    private void StartGameScene()
    {
        Engine.Start(GameBootstrap.GameSceneName);
        // 1.5 s for the scene to spawn its flock before anything is looked up.
        Engine.Step(90, Dt);
        hand = EngineObject.FindFirstObjectByType<MobileBirdInteractionController>()!;
        player = hand.GetComponent<MobilePlayerController>()!;
        area = EngineObject.FindFirstObjectByType<BirdArea>()!;
    }

    /// <summary>
    /// Leaves height out, so a small rise or drop on the ground does not count as walking.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.z - b.z).Magnitude;

    /// <summary>
    /// A missing button counts as hidden, and so does one whose parent is switched off.
    /// </summary>
    private static bool Shown(Button? b) => b is not null && b.GameObject.ActiveInHierarchy;

    private BirdAgent StandNextToACapturableBird()
    {
        // Takes the first capturable bird in spawn order. Birds move about, so the player is
        // placed relative to where it is now, and the steps afterwards give the hand time to
        // notice it.
        BirdAgent? bird = null;
        for (int i = 0; i < area.SpawnedBirdCount && bird is null; i++)
            if (area.GetSpawnedBird(i) is { CanBeCaptured: true } b) bird = b;
        Assert.NotNull(bird);
        player.Transform.Position = bird!.Position + new Vector3(0.8f, 0f, 0f);
        Engine.Step(10, Dt);
        return bird;
    }

    /// <summary>Stands the player next to a capturable bird and takes it with the take button.</summary>
    private BirdAgent TakeABird()
    {
        StartGameScene();
        var bird = StandNextToACapturableBird();
        Assert.True(Shown(hand.takeButton));
        Assert.Same(bird, hand.NearbyBird);
        hand.takeButton!.Press();
        // No step lies between the press and this check: the bird is in the hand as soon as the
        // button is pressed.
        Assert.Same(bird, hand.HeldBird);
        return bird;
    }

    [Fact]
    public void A_taken_bird_sits_in_both_hands_and_shows_the_carry_buttons()
    {
        var bird = TakeABird();
        Engine.Step(2, Dt);
        Assert.Equal(BirdAgent.BirdState.Held, bird.State);
        Assert.True(player.runBlocked);
        Assert.False(Shown(hand.takeButton));
        Assert.True(Shown(hand.releaseButton) && Shown(hand.groundReleaseButton) && Shown(hand.petButton) && Shown(hand.singleHandButton));
        Assert.False(Shown(hand.shineButton));
        Assert.True(hand.BlocksOtherHandActions);
        Assert.True(Vector3.Distance(bird.Position, hand.carryRig!.ActiveBirdAnchor!.Position) < 0.5f);
    }

    /// <summary>
    /// One second of petting counts and 0.3 s does not, so the limit lies between them. A short pet
    /// must leave the bird in the hand, its bond unchanged and the carry buttons back on screen.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.3f, false)]
    public void A_long_enough_pet_sends_the_bird_round_the_player_and_raises_its_bond(float seconds, bool counts)
    {
        var bird = TakeABird();
        Assert.True(area.TryGetOwnedBirdIdentity(bird, out _, out string id, out _));
        // Read from the saved roster before petting, so the later check compares stored values and
        // not only the agent's state.
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(id, out var before));

        hand.BeginPetButtonHold();
        Assert.True(hand.IsPetting);
        Assert.False(Shown(hand.releaseButton));
        Engine.Step((int)(seconds / Dt), Dt);
        hand.EndPetButtonHold();
        // The pet takes effect after the button is let go, once the hand has had time to come
        // back, so a further second passes before checking.
        Engine.Step(60, Dt);

        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(id, out var after));
        if (counts)
        {
            Assert.Equal((before.Loyalty + 2, before.Trust + 3, before.Wildness - 1), (after.Loyalty, after.Trust, after.Wildness));
            Assert.False(hand.IsHoldingBird);
            Assert.True(bird.IsCompanionActive);
            Assert.False(player.runBlocked);
            Assert.False(Shown(hand.releaseButton) || Shown(hand.petButton));
        }
        else
        {
            Assert.Equal((before.Loyalty, before.Trust, before.Wildness), (after.Loyalty, after.Trust, after.Wildness));
            Assert.True(hand.IsHoldingBird);
            Assert.True(Shown(hand.releaseButton) && Shown(hand.petButton));
        }
    }

    [Fact]
    public void A_petted_bird_perches_on_the_raised_hand_and_leaves_when_the_player_runs()
    {
        var bird = TakeABird();
        // The spawn point is open ground, so nothing hinders the bird's round flight to the raised
        // hand.
        player.Transform.Position = hand.GetComponent<PlayerMapGuard>()!.spawnPosition;
        Engine.Step(20, Dt);
        hand.BeginPetButtonHold();
        Engine.Step(40, Dt);
        hand.EndPetButtonHold();
        // Waits step by step for up to 20 s and stops on the first step the bird sits, so the
        // checks below see it just landed.
        for (int i = 0; i < 20 * 60 && !bird.IsOnPerch; i++) Engine.Step(1, Dt);
        Assert.True(bird.IsOnPerch, bird.State.ToString());
        Assert.True(hand.carryRig!.PerchBlendWeight > 0.99f);
        Assert.True(hand.BlocksOtherHandActions);
        Assert.Same(hand.perchPoint, bird.Transform.Parent);

        // A fully pushed stick makes the player run, and half a second of it must send the bird
        // off and free the hands for other actions.
        player.joystick!.SetValueForTests(new Vector2(0f, 1f));
        Engine.Step(30, Dt);
        Assert.False(bird.IsCompanionActive);
        Assert.True(bird.IsAirborne, bird.State.ToString());
        Assert.False(hand.BlocksOtherHandActions);
    }

    [Fact]
    public void With_the_stick_out_no_take_button_shows_and_putting_it_away_brings_it_back()
    {
        StartGameScene();
        StandNextToACapturableBird();
        Assert.True(Shown(hand.takeButton));

        var stick = hand.GetComponent<BirdStickController>()!;
        stick.TryEquip();
        Engine.Step(10, Dt);
        Assert.True(stick.BlocksOtherHandActions);
        Assert.False(Shown(hand.takeButton));
        // Calls the take directly, past the hidden button, to show that the hand itself refuses
        // while the stick is out.
        hand.TryTakeNearbyBird();
        Assert.False(hand.IsHoldingBird);

        stick.CloseStick();
        // Putting the stick away takes time and the hands stay blocked until it is done; the wait
        // ends after 2 s at the latest.
        for (int i = 0; i < 120 && stick.BlocksOtherHandActions; i++) Engine.Step(1, Dt);
        Assert.False(stick.BlocksOtherHandActions);
        // the bird may have wandered meanwhile: stand by one again
        StandNextToACapturableBird();
        Assert.True(Shown(hand.takeButton));
    }

    [Fact]
    public void A_throw_locks_the_joystick_until_the_hands_are_free_and_the_bird_flies_off()
    {
        var bird = TakeABird();
        // carried to the open yard at the spawn, where nothing stands in the way ahead
        player.Transform.Position = hand.GetComponent<PlayerMapGuard>()!.spawnPosition;
        Engine.Step(30, Dt);
        hand.releaseButton!.Press();
        // The lock belongs to the hand as its owner, and it is set by the press itself, before any
        // step.
        Assert.True(player.IsMovementLockedBy(hand));
        // the stick pushed forward all through the throw
        player.joystick!.SetValueForTests(new Vector2(0f, 1f));
        var standing = player.Transform.Position;
        Assert.False(Shown(hand.releaseButton) || Shown(hand.petButton));
        Engine.Step(40, Dt);   // 0.67 s: let go at 0.554 s
        Assert.False(hand.IsHoldingBird);
        Assert.True(bird.IsAirborne, bird.State.ToString());
        Engine.Step(29, Dt);   // 1.17 s: the hands are still at it
        // The throw ends at 1.2 s. 69 steps are 1.15 s, so the lock must still hold, and after 6
        // more, at 1.25 s, it must be gone.
        Assert.True(player.IsMovementLockedBy(hand));
        Assert.True(Flat(standing, player.Transform.Position) < 0.01f, $"the player walked during the throw: {standing} {player.Transform.Position}");
        Engine.Step(6, Dt);    // 1.27 s: the throw is over
        Assert.False(player.IsMovementLocked);
        Assert.False(player.runBlocked);
        Assert.False(hand.IsReleaseInProgress);
        Engine.Step(30, Dt);
        // The joystick has been pushed all along, so the player must set off without a new touch
        // once the lock is lifted.
        Assert.True(Flat(standing, player.Transform.Position) > 0.5f, $"the player stays put after the throw: {standing} {player.Transform.Position}");

        // its flight of 25 to 45 s ends on the ground of the map
        for (int i = 0; i < 70 * 60 && !BirdAgent.IsGroundState(bird.State); i++) Engine.Step(1, Dt);
        // The wait of up to 70 s leaves room for the longest flight of 45 s and the landing after
        // it.
        Assert.True(BirdAgent.IsGroundState(bird.State), bird.State.ToString());
        Assert.True(Quillmere.Game.Content.Map.GameMapLayout.IsOnMap(bird.Position), bird.Position.ToString());
    }

    /// <summary>
    /// Unlike the two-handed throw, a release from one hand never locks the joystick, and it is
    /// over sooner: let go after 0.05 s and finished after 0.62 s. The 6 steps and then 42 steps in
    /// all stand just past those two moments.
    /// </summary>
    [Fact]
    public void A_bird_shown_off_on_one_hand_is_thrown_boosted_while_the_player_walks_on()
    {
        var bird = TakeABird();
        Engine.Step(30, Dt);
        hand.singleHandButton!.Press();
        Assert.True(hand.IsSingleHandMode);
        Assert.True(Shown(hand.shineButton) && Shown(hand.releaseButton) && Shown(hand.groundReleaseButton));
        Assert.False(Shown(hand.petButton) || Shown(hand.placeInAviaryButton));
        Engine.Step(30, Dt);
        hand.shineButton!.Press();
        Assert.True(hand.IsShineMode);
        Assert.Equal(1, hand.ShineAttractorSessionId);
        Assert.True(BirdAgent.shineAttractorActive);
        Engine.Step(30, Dt);

        hand.releaseButton!.Press();
        Assert.False(player.IsMovementLocked);
        // The attractor is a static flag seen by the whole flock, so it has to fall with the press
        // and not wait for the hand to come down.
        Assert.False(BirdAgent.shineAttractorActive);
        Engine.Step(6, Dt);    // let go 0.05 s after the button
        Assert.False(hand.IsHoldingBird);
        Assert.Equal(1.38f, bird.handReleaseCruiseBoostMultiplier, 3);
        Assert.True(hand.IsReleaseInProgress);
        Engine.Step(36, Dt);   // the hand is down after 0.62 s
        Assert.False(hand.IsReleaseInProgress);
        Assert.False(hand.BlocksOtherHandActions);
    }

    public static TheoryData<string> LostBirdCases => ["destroyed", "taken by something else"];

    /// <summary>
    /// The throw is already running and holds the lock when the bird is lost, the case in which the
    /// release can no longer finish in the normal way. The bird either vanishes altogether or is
    /// set on the ground by other code while the hand still counts it as held.
    /// </summary>
    [Theory]
    [MemberData(nameof(LostBirdCases))]
    public void A_held_bird_that_is_gone_is_let_go_and_frees_the_player(string how)
    {
        var bird = TakeABird();
        hand.releaseButton!.Press();
        Assert.True(player.IsMovementLockedBy(hand));
        if (how == "destroyed") EngineObject.Destroy(bird.GameObject);
        else bird.ReleaseFromHandToGround(bird.Position, Vector3.Forward, Time.ScaledTime);
        Engine.Step(2, Dt);
        Assert.False(hand.IsHoldingBird);
        Assert.False(hand.BlocksOtherHandActions);
        Assert.False(player.IsMovementLocked);
        Assert.False(player.runBlocked);
        Assert.False(Shown(hand.releaseButton) || Shown(hand.groundReleaseButton) || Shown(hand.petButton));
    }

    [Fact]
    public void A_held_bird_goes_onto_the_chosen_perch_and_the_joystick_waits_until_it_sits()
    {
        var bird = TakeABird();
        var aviary = area.HomeAviary!;
        // Frees the perches, so that perch 3 can be chosen whichever birds the scene had put
        // there.
        aviary.ClearRuntimeOccupancy();
        player.Transform.Position = aviary.interactionPoint!.Position;
        Engine.Step(20, Dt);
        Assert.True(Shown(hand.placeInAviaryButton));
        hand.placeInAviaryButton!.Press();
        Assert.True(hand.IsAviaryPanelOpen);
        Assert.True(player.IsMovementLockedBy(hand));
        Assert.False(Shown(hand.releaseButton) || Shown(hand.placeInAviaryButton));

        // A perch has a number shown to the player and a separate array index. The button is found
        // by number, while the aviary is asked by index.
        var perch3 = hand.AviarySlotButtons.Single(b => b.SlotNumber == 3);
        Assert.True(perch3.button!.Interactable);
        perch3.button.Press();
        // Choosing the perch empties the hand at once, but the bird is still on its way, so the
        // lock stays until it sits.
        Assert.False(hand.IsHoldingBird);
        Assert.Same(bird, hand.AviaryPlacementBird);
        Assert.True(player.IsMovementLockedBy(hand));
        Engine.Step(60, Dt);
        Assert.True(bird.IsInAviary);
        Assert.Equal(BirdAviarySlotState.Occupied, aviary.GetSlotState(perch3.slotArrayIndex));
        Assert.False(player.IsMovementLocked);
        string saved = Store.GetString(BirdLocationSaveSystem.Key) ?? "";
        // Checks the stored text itself: an aviary location, a key that is not blank and perch
        // number 3.
        Assert.Matches("\"locationType\":1,\"aviaryKey\":\"[^\"]+\",\"aviarySlotNumber\":3", saved);
        // The id has to be read before the engine is disposed. After the restart the agents are
        // new objects, and only the id tells which one is the same bird.
        Assert.True(area.TryGetOwnedBirdIdentity(bird, out _, out string id, out _));

        // the next start finds it on perch 3
        Engine.Dispose();
        Restart();
        using var next = EngineRuntime.CreateNew();
        GameBootstrap.Register();
        next.Start(GameBootstrap.GameSceneName);
        next.Step(90, Dt);
        var again = EngineObject.FindFirstObjectByType<BirdArea>()!;
        BirdAgent? restored = null;
        for (int i = 0; i < again.SpawnedBirdCount; i++)
            if (again.TryGetSpawnedBirdIdentityAt(i, out string each) && each == id) restored = again.GetSpawnedBird(i);
        Assert.NotNull(restored);
        Assert.True(restored!.IsInAviary, restored.State.ToString());
        Assert.True(restored.TryGetPersistentManualAviaryLocation(out var seatAviary, out int seat));
        // Turns the restored array index back into the perch number, to compare it with the choice
        // made before the restart.
        Assert.Equal(3, seatAviary!.GetSlotNumber(seat));
    }

    [Fact]
    public void A_placement_whose_bird_is_destroyed_on_the_way_frees_the_joystick()
    {
        var bird = TakeABird();
        var aviary = area.HomeAviary!;
        aviary.ClearRuntimeOccupancy();
        player.Transform.Position = aviary.interactionPoint!.Position;
        Engine.Step(20, Dt);
        hand.OpenAviarySlotPanel();
        Assert.True(hand.TryPlaceHeldBirdInAviarySlot(0));
        EngineObject.Destroy(bird.GameObject);
        // Two steps are enough for the destroyed bird to be gone and for the hand to notice it and
        // drop the placement.
        Engine.Step(2, Dt);
        Assert.Null(hand.AviaryPlacementBird);
        Assert.False(player.IsMovementLocked);
    }

    [Fact]
    public void A_placement_that_never_sits_down_gives_the_joystick_back_after_50_s()
    {
        var bird = TakeABird();
        // a settling arc far longer than the hand waits
        bird.aviaryManualPlacementDuration = 120f;
        var aviary = area.HomeAviary!;
        aviary.ClearRuntimeOccupancy();
        player.Transform.Position = aviary.interactionPoint!.Position;
        Engine.Step(20, Dt);
        hand.OpenAviarySlotPanel();
        Assert.True(hand.TryPlaceHeldBirdInAviarySlot(0));
        // 49 s, just inside the hand's patience. The next 90 steps bring it to 50.5 s, when the
        // lock is given back although the bird is still settling.
        Engine.Step(49 * 60, Dt);
        Assert.True(bird.IsReturningToAviary);
        Assert.True(player.IsMovementLockedBy(hand));
        Engine.Step(90, Dt);
        Assert.True(bird.IsReturningToAviary);
        Assert.Null(hand.AviaryPlacementBird);
        Assert.False(player.IsMovementLocked);
    }

    [Theory]
    [InlineData("en", "Pick Up", false)]
    [InlineData("ar", "احمل الطائر", true)]
    [InlineData("tr", "KUŞU AL", false)]
    public void The_hand_buttons_speak_the_chosen_language(string code, string take, bool rightToLeft)
    {
        StartGameScene();
        Localization.SelectedLocale = Localization.GetLocale(code);
        Engine.Step(2, Dt);
        // No bird is near, so the take button may be hidden; the search therefore includes
        // inactive objects.
        var label = hand.takeButton!.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal(take, label.Value);
        Assert.Equal(rightToLeft, label.RightToLeft);
    }

    [Fact]
    public void Disabling_the_hand_throws_a_held_bird_forward()
    {
        var bird = TakeABird();
        // The checks follow without a step, so switching the hand off must itself release the bird
        // and both movement limits.
        hand.Enabled = false;
        Assert.False(bird.IsHeld);
        Assert.True(bird.IsAirborne, bird.State.ToString());
        Assert.False(player.runBlocked);
        Assert.False(player.IsMovementLocked);
    }

    [Fact]
    public void On_quit_the_hand_drops_its_bird_without_a_throw()
    {
        var bird = TakeABird();
        Engine.Quit();
        // The hand forgets its bird, while the bird's own state stays Held because no release was
        // started on it.
        Assert.Null(hand.HeldBird);
        // nothing was started on a scene that is being taken down
        Assert.Equal(BirdAgent.BirdState.Held, bird.State);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
