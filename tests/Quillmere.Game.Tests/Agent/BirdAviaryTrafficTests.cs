/*
 * Exercises a bird's trip to an aviary perch, from the order to the seat, and the ways such a trip
 * ends early. BirdSentToAviary registers a one-perch aviary and orders the flight; the tests then
 * step the bird with Run or RunUntil to the state they need, interfere, and read the result. Three
 * things are followed together: the bird's state and flight purpose, the slot state of the perch,
 * and the colliders, which are off during the settling arc and on again after it. A trip that is
 * broken off must leave no reservation behind, neither on the bird nor on the aviary.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>
/// xUnit runs test classes that share a collection name one after another, so this class does not
/// run in parallel with the others marked ProcessWide.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdAviaryTrafficTests : AgentTestBase
{
    /// <summary>An open aviary (no wire) with one perch 1.5 m up; the approach point where asked, else the perch's own.</summary>
    private static (BirdAviary aviary, BirdAviarySlotPoint perch) Aviary(Vector3 at, Vector3? approachAt = null)
    {
        var go = new GameObject("Aviary");
        go.Transform.Position = at;
        var perchObject = new GameObject("Perch_1", go.Transform);
        perchObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var perch = perchObject.AddComponent<BirdAviarySlotPoint>();
        if (approachAt is { } a)
        {
            // The approach object has no parent, so its position is a world position and a test
            // can move it without moving the aviary or the perch.
            var approach = new GameObject("Approach");
            approach.Transform.Position = a;
            perch.approachPoint = approach.Transform;
        }
        return (go.AddComponent<BirdAviary>(), perch);
    }

    /// <summary>
    /// Gives the bird a collider to watch. CollidersOn uses All, which is true for an empty set, so
    /// without this the checks for colliders being on would prove nothing.
    /// </summary>
    private static void WithCollider(BirdAgent b) => b.GameObject.AddComponent<SphereCollider>().Radius = 0.2f;

    private static bool CollidersOn(BirdAgent b) => b.GetComponentsInChildren<Collider>().All(c => c.Enabled);

    /// <summary>Steps until the bird is in the state (or the time runs out); true when it got there.</summary>
    private bool RunUntil(BirdAgent bird, Func<BirdAgent, bool> done, float seconds)
    {
        // The condition is read before each step, so a state that already holds costs no time, and
        // once more after the last step. The division is cut down to whole steps.
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done(bird)) return true;
            Run(bird, Dt);
        }
        return done(bird);
    }

    /// <summary>
    /// The aviary has to be registered before the flight is ordered. From (-12, 0, -12) to (10, 0,
    /// 10) is about 31 m, far enough for the take-off, the travel and the approach to be seen as
    /// separate states.
    /// </summary>
    private (BirdArea area, BirdAviary aviary, BirdAviarySlotPoint perch, BirdAgent bird) BirdSentToAviary(Vector3? approachAt = null)
    {
        var area = NewArea();
        var (aviary, perch) = Aviary(new Vector3(10f, 0f, 10f), approachAt);
        Assert.True(area.RegisterAviary(aviary));
        var bird = RestingBird(area, at: new Vector3(-12f, 0f, -12f), setup: WithCollider);
        Assert.True(bird.TryBeginFlightToAviary(aviary, Now));
        return (area, aviary, perch, bird);
    }

    [Fact]
    public void A_bird_sent_to_an_aviary_flies_to_its_perch_settles_along_an_arc_with_its_colliders_off_and_sits_there()
    {
        var (area, aviary, perch, bird) = BirdSentToAviary();
        Assert.Equal(BirdState.TakingOff, bird.State);
        Assert.Equal(FlightPurpose.ToAviary, bird.CurrentFlightPurpose);
        Assert.True(bird.IsReturningToAviary);
        // The slot is taken when the flight is ordered, before the bird has moved; it becomes
        // Occupied when the bird sits.
        Assert.Equal(BirdAviarySlotState.Reserved, aviary.GetSlotState(0));

        Assert.True(RunUntil(bird, b => b.State == BirdState.AviaryApproach, 30f), bird.State.ToString());
        // The arc may begin up to 4 m from the approach point, so the bird need not hit it
        // exactly. The held-travel test tries both sides of this distance with 3.9 and 5 m.
        Assert.True(Vector3.Distance(bird.Position, perch.ApproachPosition) <= 4f);
        Assert.False(CollidersOn(bird));
        Assert.Equal(BirdAviarySlotState.Reserved, aviary.GetSlotState(0));

        // the arc: half way in time it is half way along, 0.09 m above the middle of its ends
        var start = bird.Position;
        // 24 steps are half of the arc, so the whole takes 48: after 24 + 22 = 46 the bird is
        // still on it, and after 49 it sits.
        Run(bird, 24 * Dt);
        var middle = (start + perch.SitPosition) * 0.5f + new Vector3(0f, 0.09f, 0f);
        Assert.True(Vector3.Distance(middle, bird.Position) < 1e-3f, $"{bird.Position} against {middle}");
        Assert.Equal(BirdState.AviaryApproach, bird.State);
        Run(bird, 22 * Dt);
        Assert.Equal(BirdState.AviaryApproach, bird.State);
        Run(bird, 3 * Dt);

        Assert.Equal(BirdState.AviarySit, bird.State);
        Assert.Equal(FlightPurpose.Normal, bird.CurrentFlightPurpose);
        Assert.Equal(BirdAviarySlotState.Occupied, aviary.GetSlotState(0));
        // Sitting makes the bird a child of the sit transform, which is why a trip that ends has
        // to hand it back to the area's RuntimeBirdParent.
        Assert.Same(perch.SitTransform, bird.Transform.Parent);
        Assert.True(Vector3.Distance(perch.SitPosition, bird.Position) < 1e-4f);
        Assert.True(CollidersOn(bird));
        Assert.Equal(BirdAnimationType.NestSit, bird.birdAnimation!.CurrentAnimation);
        // a seat the bird flew to by itself is not the player's, so it is not saved
        Assert.False(bird.TryGetPersistentManualAviaryLocation(out _, out _));

        Run(bird, 5f);
        Assert.Equal(BirdState.AviarySit, bird.State);
        Assert.Same(aviary, area.HomeAviary);
    }

    /// <summary>
    /// The stages differ in what has to be undone: a reservation during the travel, switched-off
    /// colliders as well during the approach, and an occupied slot and a changed parent once
    /// seated.
    /// </summary>
    public enum Stage { Travel, Approach, Seated }

    [Theory]
    [InlineData(Stage.Travel)]
    [InlineData(Stage.Approach)]
    [InlineData(Stage.Seated)]
    public void An_aviary_unregistered_under_a_bird_ends_its_trip_with_the_perch_free_and_the_colliders_on(Stage stage)
    {
        var (area, aviary, _, bird) = BirdSentToAviary();
        Func<BirdAgent, bool> reached = stage switch
        {
            Stage.Travel => b => b.State == BirdState.Flight,
            Stage.Approach => b => b.State == BirdState.AviaryApproach,
            _ => b => b.State == BirdState.AviarySit,
        };
        Assert.True(RunUntil(bird, reached, 30f));

        Assert.True(area.UnregisterAviary(aviary));

        Assert.Null(bird.reservedAviary);
        Assert.Equal(-1, bird.reservedAviarySlotIndex);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.NotEqual(FlightPurpose.ToAviary, bird.CurrentFlightPurpose);
        Assert.True(CollidersOn(bird));
        Assert.Same(area.RuntimeBirdParent, bird.Transform.Parent);
        // No step lies between the unregistering and this check, so the next return is put off by
        // 180 to 300 s from the loss itself. The 60 s run below ends well inside that time.
        Assert.InRange(bird.nextAviaryReturnAllowedTime, Now + 180f, Now + 300f);
        // A seated bird is put straight to rest on the ground, while one in the air has to fly on
        // or begin a landing.
        if (stage == Stage.Seated) Assert.Equal(BirdState.GroundRest, bird.State);
        else Assert.True(bird.State is BirdState.LandingApproach or BirdState.LandingFinal or BirdState.Flight, bird.State.ToString());

        // and it comes down without ever going back to the perch
        Assert.True(RunUntil(bird, b => b.State == BirdState.GroundRest, 60f), bird.State.ToString());
        Assert.True(CollidersOn(bird));
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(3.9f, true)]
    public void A_travel_held_short_of_its_approach_point_settles_from_near_and_gives_up_from_far(float gap, bool settles)
    {
        var (_, aviary, perch, bird) = BirdSentToAviary(approachAt: new Vector3(10f, 7f, 10f));
        var approach = perch.approachPoint!;
        Assert.True(RunUntil(bird, b => b.State == BirdState.Flight, 10f));

        // the point keeps its distance ahead of the bird, as if a wire stood between them
        float held = 0f;
        // The loop ends when the bird leaves the travel, for the arc or for a normal flight. The
        // 10 s cap stops an endless chase, and the range check after the loop then fails.
        while (bird.State == BirdState.Flight && bird.CurrentFlightPurpose == FlightPurpose.ToAviary && held < 10f)
        {
            // Before each step the point is put back at the bird's own height, gap metres away and
            // 30 degrees off its heading, so the bird can turn and fly but cannot close the
            // distance.
            approach.Position = bird.Position + Quaternion.AngleAxis(30f, Vector3.Up) * bird.VisualForwardHorizontal * gap;
            Run(bird, Dt);
            held += Dt;
        }
        // Both cases end the travel after 2.5 to 4 s without progress; the gap decides how it
        // ends, with 3.9 m leading to the arc and 5 m to giving up.
        Assert.InRange(held, 2.5f, 4f);

        if (settles)
        {
            Assert.Equal(BirdState.AviaryApproach, bird.State);
            Assert.True(RunUntil(bird, b => b.State == BirdState.AviarySit, 1f));
            Assert.Equal(BirdAviarySlotState.Occupied, aviary.GetSlotState(0));
            return;
        }
        Assert.Equal(BirdState.Flight, bird.State);
        Assert.Equal(FlightPurpose.Normal, bird.CurrentFlightPurpose);
        // The new flight lasts 12 to 24 s. The lower bound is one Dt less because the step that
        // ended the travel may already have used up some of it.
        Assert.InRange(bird.flightRemaining, 12f - Dt, 24f);
        Assert.True(bird.currentHorizontalSpeed >= bird.flySpeed * 0.55f - 1e-3f);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.Null(bird.reservedAviary);
        Assert.InRange(bird.nextAviaryReturnAllowedTime, Now + 180f, Now + 300f);
        Assert.True(CollidersOn(bird));
    }

    public enum WayOut { Hawk, JuvenileLock, Death, PutOnTheGround }

    [Theory]
    [InlineData(WayOut.Hawk)]
    [InlineData(WayOut.JuvenileLock)]
    [InlineData(WayOut.Death)]
    [InlineData(WayOut.PutOnTheGround)]
    public void Every_way_out_of_the_settling_arc_turns_the_colliders_back_on_and_frees_the_perch(WayOut way)
    {
        var (area, aviary, _, bird) = BirdSentToAviary();
        Assert.True(RunUntil(bird, b => b.State == BirdState.AviaryApproach, 30f));
        Assert.False(CollidersOn(bird));

        switch (way)
        {
            case WayOut.Hawk: bird.ForceFlyAway(bird.Position + new Vector3(2f, 0f, 0f), Now); break;
            case WayOut.JuvenileLock: bird.SetJuvenileFlightLocked(true); break;
            case WayOut.Death: bird.Kill(); break;
            case WayOut.PutOnTheGround: bird.PlaceOnGroundImmediately(new Vector3(3f, 0f, 3f), Quaternion.Identity, Now); break;
        }
        // The results are read after one step, so a way out may finish its clean-up in the bird's
        // next update.
        Run(bird, Dt);

        Assert.NotEqual(BirdState.AviaryApproach, bird.State);
        Assert.True(CollidersOn(bird));
        Assert.False(bird.AviaryTraffic.ghostPassage);
        Assert.Null(bird.reservedAviary);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.Same(area.RuntimeBirdParent, bird.Transform.Parent);
        // The escape is the case checked for a put-off return, again 180 to 300 s ahead.
        if (way == WayOut.Hawk)
        {
            Assert.Equal(FlightPurpose.FullEscape, bird.CurrentFlightPurpose);
            Assert.InRange(bird.nextAviaryReturnAllowedTime, Now + 180f, Now + 300f);
        }
    }

    [Theory]
    [InlineData(BirdState.Flight)]
    [InlineData(BirdState.AviarySit)]
    public void A_hawk_scares_a_bird_off_its_perch_or_its_way_there_without_a_seat_left_behind(BirdState stage)
    {
        var (_, aviary, _, bird) = BirdSentToAviary();
        Assert.True(RunUntil(bird, b => b.State == stage, 30f));

        bird.ForceFlyAway(bird.Position + new Vector3(0f, 0f, -3f), Now);

        Assert.Equal(FlightPurpose.FullEscape, bird.CurrentFlightPurpose);
        Assert.True(bird.State is BirdState.TakingOff or BirdState.Flight, bird.State.ToString());
        Assert.Null(bird.reservedAviary);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.InRange(bird.nextAviaryReturnAllowedTime, Now + 180f, Now + 300f);
        // Three more seconds of flight show that the escape does not turn back to the perch it
        // gave up.
        Run(bird, 3f);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.NotEqual(BirdState.AviarySit, bird.State);
    }

    [Fact]
    public void A_juvenile_or_a_bird_with_a_seat_is_not_sent_to_an_aviary_and_nothing_is_reserved()
    {
        var area = NewArea();
        var (aviary, _) = Aviary(new Vector3(10f, 0f, 10f));
        var (other, otherPerch) = Aviary(new Vector3(-10f, 0f, 10f));
        area.RegisterAviary(aviary);
        area.RegisterAviary(other);
        var juvenile = RestingBird(area, seed: 3);
        juvenile.SetJuvenileFlightLocked(true);
        var seated = RestingBird(area, seed: 4);
        // Seating a bird directly takes three calls in this order: reserve the slot, put the bird
        // on it, then commit the reservation.
        Assert.True(other.TryReserveSlot(seated, 0, out _));
        Assert.True(seated.EnterAviaryImmediately(other, 0, otherPerch, Now));
        Assert.True(other.CommitReservation(seated, 0));

        // The state is noted before the order, so that a refusal can be shown to have changed
        // nothing.
        var before = juvenile.State;
        Assert.False(juvenile.TryBeginFlightToAviary(aviary, Now));
        Assert.False(seated.TryBeginFlightToAviary(aviary, Now));

        Assert.Equal(before, juvenile.State);
        Assert.Null(juvenile.reservedAviary);
        Assert.Equal(BirdState.AviarySit, seated.State);
        Assert.Same(other, seated.reservedAviary);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
    }
}
