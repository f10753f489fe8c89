/*
 * Puts birds straight onto coop floors, perches, open ground or into a built enclosure, and checks
 * who may take a place, what is saved and what is given back. A perch is taken in three steps: the
 * aviary reserves the slot, the bird enters it, and the aviary commits the reservation. A coop
 * floor place is reserved first and then entered. The aviary or floor and the bird both keep a
 * record of the seat, so the tests look at both sides after a departure, a refusal or a
 * destruction.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;
using Quillmere.Game.Content;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdAgentPlacementTests : AgentTestBase
{
    /// <summary>
    /// A floor needs its surface collider as well as its capacity, because the surface gives
    /// resident birds their ground height. A capacity of 1 lets a test fill the whole coop with a
    /// single other bird.
    /// </summary>
    private static BirdCoopFloorArea Floor(Vector3 at, int capacity = 4)
    {
        var go = new GameObject("Floor");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 0.2f, 4f);
        var floor = go.AddComponent<BirdCoopFloorArea>();
        floor.floorSurface = box;
        floor.birdCapacity = capacity;
        return floor;
    }

    /// <summary>
    /// The perch is created under the aviary object before BirdAviary is added, so it is already in
    /// the hierarchy at that moment, and the tests address it as slot 0. The quarter turn gives it
    /// a facing that differs from the default, so a bird that ignored the perch's rotation would be
    /// noticed.
    /// </summary>
    private static (BirdAviary aviary, BirdAviarySlotPoint perch) Aviary(Vector3 at)
    {
        var go = new GameObject("Aviary");
        go.Transform.Position = at;
        var perchObject = new GameObject("Perch_1", go.Transform);
        perchObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        perchObject.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        var perch = perchObject.AddComponent<BirdAviarySlotPoint>();
        return (go.AddComponent<BirdAviary>(), perch);
    }

    [Fact]
    public void A_bird_put_on_its_reserved_coop_floor_place_rests_there_and_sits_down_after_the_delay()
    {
        var area = NewArea();
        var floor = Floor(new Vector3(5f, 0.4f, 5f));
        var bird = RestingBird(area);
        var other = RestingBird(area, seed: 9);
        Assert.True(BirdCoopFloorArea.TryReserveAny(bird, out var reserved, out int slot, out var point));

        // The wrong bird tries first. The reserving bird's success on the next line then shows
        // both that the reservation is checked and that a refused attempt does not use it up.
        Assert.False(other.EnterCoopFloorImmediately(floor, slot, point, Now));
        Assert.True(bird.EnterCoopFloorImmediately(reserved, slot, point, Now));

        Assert.True(bird.IsInsideCoop);
        Assert.True(bird.coopFloorResident);
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.InRange(bird.stateTimer, 12f, 24f);
        Assert.Same(area.RuntimeBirdParent, bird.Transform.Parent);
        Assert.True(Vector3.Distance(point, bird.Position) < 1e-4f);
        // the floor's surface is the ground of a resident
        Assert.Equal(floor.GetSurfaceY(bird.Position), bird.GetGroundY(bird.Position), 4);

        // The sitting pose starts 5 s after arrival: the bird still stands at 4.9 s and sits at
        // 5.1 s. The state stays GroundRest, with a rest of at least 12 s, so the pose change is
        // not caused by a new state.
        Run(bird, 4.9f);
        Assert.Equal(BirdAnimationType.Stand, bird.birdAnimation!.CurrentAnimation);
        Run(bird, 0.2f);
        Assert.Equal(BirdAnimationType.NestSit, bird.birdAnimation.CurrentAnimation);
    }

    [Fact]
    public void A_start_up_perch_is_left_for_the_ground_a_few_seconds_after_the_spawn()
    {
        var area = NewArea();
        var (aviary, perch) = Aviary(new Vector3(-4f, 0f, 2f));
        var bird = RestingBird(area);
        // The slot must be reserved for the bird before it enters and committed afterwards.
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.True(bird.EnterTemporaryInitialAviaryImmediately(aviary, 0, perch, Now));
        Assert.True(aviary.CommitReservation(bird, 0));

        Assert.Equal(BirdState.AviarySit, bird.State);
        Assert.Same(perch.SitTransform, bird.Transform.Parent);
        Assert.True(Vector3.Distance(perch.SitPosition, bird.Position) < 1e-5f);
        Assert.Equal(BirdAnimationType.NestSit, bird.birdAnimation!.CurrentAnimation);
        Assert.InRange(bird.aviaryTemporaryInitialDepartureTime, 2.5f, 6f);
        // The call returns false because a start-up seat must not be saved, yet it still fills in
        // the aviary and the index. Callers have to go by the return value, not by whether an
        // aviary came back.
        Assert.False(bird.TryGetPersistentManualAviaryLocation(out var reported, out int index));
        Assert.Same(aviary, reported);
        Assert.Equal(0, index);

        // Departure is drawn between 2.5 s and 6 s. At 2.4 s even the earliest draw has not come
        // up, and at 6.1 s even the latest has passed, so the test holds for any draw.
        Run(bird, 2.4f);
        Assert.Equal(BirdState.AviarySit, bird.State);
        Run(bird, 3.7f);
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.Equal(0f, bird.Position.y, 4);
        Assert.Same(area.RuntimeBirdParent, bird.Transform.Parent);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
    }

    [Fact]
    public void The_coop_command_on_full_coops_fails_and_leaves_a_saved_seat_and_the_bird_as_they_were()
    {
        var area = NewArea();
        var floor = Floor(new Vector3(5f, 0.4f, 5f), capacity: 1);
        var (aviary, perch) = Aviary(Vector3.Zero);
        var bird = RestingBird(area);
        var other = RestingBird(area, seed: 9);
        // The only place goes to another bird, so the command below finds nothing free.
        Assert.True(floor.TryReserve(other, 0));
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, 0, perch, Now));
        Assert.True(aviary.CommitReservation(bird, 0));
        // away from the perch on foot, the seat kept for its return (care trips from the perch are another behaviour)
        Assert.True(aviary.BeginTemporaryDeparture(bird, 0));
        // The state is set by hand because BeginTemporaryDeparture is called on the aviary alone
        // here; the seat stays reserved while the bird is on the ground.
        bird.state = BirdState.GroundRest;
        var before = (bird.State, bird.Position);

        // A failed command must leave no trace. Had it released the seat before finding a coop
        // place, the bird would lose its saved perch for nothing; had it started the command hold,
        // the bird would be held for a move that does not happen.
        Assert.False(bird.TryCommandEnterNearestCoopFloor(Now));

        Assert.True(aviary.IsReservedBy(bird, 0), "the saved seat is still the bird's");
        Assert.True(bird.TryGetPersistentManualAviaryLocation(out var kept, out int index));
        Assert.Same(aviary, kept);
        Assert.Equal(0, index);
        Assert.Equal(before, (bird.State, bird.Position));
        Assert.False(bird.IsFlockCoopCommandHoldActive(Now));
        Assert.True(floor.IsReservedBy(other, 0));
    }

    [Fact]
    public void A_restored_hand_placed_seat_stays_and_is_reported_for_saving()
    {
        var area = NewArea();
        var (aviary, perch) = Aviary(Vector3.Zero);
        var bird = RestingBird(area);
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, 0, perch, Now));
        Assert.True(aviary.CommitReservation(bird, 0));

        // 10 s is longer than the latest departure of a start-up seat (6 s), so a restored seat
        // wrongly treated as temporary would be empty by now.
        Run(bird, 10f);

        Assert.Equal(BirdState.AviarySit, bird.State);
        Assert.True(bird.TryGetPersistentManualAviaryLocation(out var reported, out int index));
        Assert.Same(aviary, reported);
        Assert.Equal(0, index);
        // the model keeps the perch's facing
        var facing = perch.SitRotation * Vector3.Forward;
        Assert.Equal(facing.x, bird.VisualForwardHorizontal.x, 3);
        Assert.Equal(facing.z, bird.VisualForwardHorizontal.z, 3);
    }

    [Fact]
    public void A_seated_bird_whose_perch_is_taken_rests_below_with_the_return_cool_down()
    {
        var area = NewArea();
        var (aviary, perch) = Aviary(Vector3.Zero);
        var bird = RestingBird(area);
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, 0, perch, Now));
        Assert.True(aviary.CommitReservation(bird, 0));

        // The seat is released on the aviary's side only. The bird finds out in its next step,
        // drops its own reference and lands in GroundRest, and may not return to an aviary for 180
        // s to 300 s.
        aviary.ReleaseBird(bird, 0);
        Run(bird, Dt);

        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.Null(bird.reservedAviary);
        Assert.InRange(bird.nextAviaryReturnAllowedTime, Now + 180f, Now + 300f);
        Assert.False(bird.TryGetPersistentManualAviaryLocation(out _, out _));
    }

    /// <summary>
    /// One row leaves the bird without Initialize, the other initialises and then kills it. All
    /// three entry methods must return false and leave the bird without a reserved aviary.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_immediate_seats_refuse_a_dead_or_uninitialised_bird(bool initialise)
    {
        var (aviary, perch) = Aviary(Vector3.Zero);
        var bird = NewBird();
        if (initialise)
        {
            bird.Initialize(NewArea(), 1, false, Vector3.Zero, 0f);
            bird.Kill();
        }
        Assert.False(bird.EnterTemporaryInitialAviaryImmediately(aviary, 0, perch, 0f));
        Assert.False(bird.EnterSavedManualAviaryImmediately(aviary, 0, perch, 0f));
        Assert.False(bird.EnterAviaryImmediately(aviary, 0, null, 0f));
        Assert.Null(bird.reservedAviary);
    }

    [Fact]
    public void Placing_on_the_ground_drops_every_reservation_and_rests_a_few_seconds()
    {
        var area = NewArea();
        var floor = Floor(new Vector3(5f, 0.4f, 5f));
        var bird = RestingBird(area);
        Assert.True(BirdCoopFloorArea.TryReserveAny(bird, out _, out int slot, out var point));
        Assert.True(bird.EnterCoopFloorImmediately(floor, slot, point, Now));

        // The requested height of 3 is ignored and the bird ends on the ground at 0, with x and z
        // kept. Its coop place is released as well, otherwise the slot would stay blocked by a
        // bird that lives elsewhere.
        bird.PlaceOnGroundImmediately(new Vector3(-8f, 3f, 2f), Quaternion.Euler(0f, 45f, 0f), Now);

        Assert.False(floor.IsReservedBy(bird, slot));
        Assert.False(bird.coopFloorResident);
        Assert.False(bird.IsInsideCoop);
        Assert.True(Vector3.Distance(new Vector3(-8f, 0f, 2f), bird.Position) < 1e-4f);
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.InRange(bird.stateTimer, 3f, 8f);
        Assert.Equal(BirdAnimationType.Stand, bird.birdAnimation!.CurrentAnimation);
    }

    /// <summary>
    /// A roof is required, and the walls must be spread around the point: four walls at every other
    /// index are enough, while four neighbouring ones or only three are not. Eight walls without a
    /// roof also fail.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 2, 4, 6 }, true)]
    [InlineData(true, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, true)]
    [InlineData(true, new[] { 0, 2, 4 }, false)]
    [InlineData(true, new[] { 0, 1, 2, 3 }, false)]
    [InlineData(false, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, false)]
    public void A_saved_enclosure_pose_is_restored_only_while_it_is_still_enclosed(bool roof, int[] walls, bool restored)
    {
        var area = NewArea();
        var centre = new Vector3(10f, 0f, 10f);
        Enclosure(centre, roof, walls);
        var bird = RestingBird(area, at: new Vector3(-3f, 0f, -3f));
        var before = bird.Position;
        // The saved height of 0.6 lies above the floor on purpose. A restored bird keeps the saved
        // x and z but stands at height 0.
        var saved = centre + new Vector3(0.2f, 0.6f, -0.1f);

        Assert.Equal(restored, bird.TryRestoreConstructedIndoorLocation(saved, Quaternion.Identity, Now));

        if (restored)
        {
            Assert.True(Vector3.Distance(new Vector3(saved.x, 0f, saved.z), bird.Position) < 1e-4f);
            Assert.True(bird.IsConstructedIndoorProtected);
            Assert.True(bird.ShouldPersistConstructedIndoorLocation);
            Assert.InRange(bird.stateTimer, 3f, 8f);
            // The enclosure is probed again 0.05 s after the restore.
            Assert.Equal(Now + 0.05f, bird.constructedIndoorNextProbeTime, 4);
        }
        else
        {
            // A refusal must come before any change, so the bird keeps its exact position and
            // gains no indoor protection.
            Assert.Equal(before, bird.Position);
            Assert.False(bird.IsConstructedIndoorProtected);
            Assert.False(bird.ShouldPersistConstructedIndoorLocation);
        }
    }

    [Fact]
    public void A_destroyed_bird_gives_back_its_perch()
    {
        var (aviary, perch) = Aviary(Vector3.Zero);
        var bird = RestingBird(NewArea());
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, 0, perch, Now));
        Assert.True(aviary.CommitReservation(bird, 0));
        // Read before the destruction, so the later comparison shows that giving back the perch
        // counts as a change of the aviary. One engine frame is stepped before the result is
        // checked.
        int version = aviary.Version;

        EngineObject.Destroy(bird.GameObject);
        Engine.Step(1, Dt);

        Assert.True(aviary.Version > version);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
    }
}
