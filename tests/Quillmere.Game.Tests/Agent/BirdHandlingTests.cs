/*
 * Follows a bird through being caught, carried, thrown, put down and flown as a companion, and
 * checks that commands given in the wrong state are refused. HeldBird supplies the usual start, a
 * bird captured on an anchor; a test then gives a release or orbit command and steps the bird with
 * Run or RunUntil. The outcome is read from its state, parent transform, position, colliders and
 * timers. Time moves only through the stepping, so values read straight after a command show what
 * the command itself did.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdHandlingTests : AgentTestBase
{
    private static Transform Point(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// CollidersOn is true for a bird with no colliders at all, so the held birds get one here;
    /// without it the checks that colliders come back on would prove nothing.
    /// </summary>
    private static void WithCollider(BirdAgent b) => b.GameObject.AddComponent<SphereCollider>().Radius = 0.2f;

    private static bool CollidersOn(BirdAgent b) => b.GetComponentsInChildren<Collider>().All(c => c.Enabled);

    /// <summary>
    /// The extra setup runs while the bird is being made, before the capture, so settings such as
    /// the lap range are in place before any command reads them.
    /// </summary>
    private (BirdAgent bird, Transform anchor) HeldBird(Action<BirdAgent>? setup = null)
    {
        var area = NewArea();
        var bird = RestingBird(area, setup: b =>
        {
            WithCollider(b);
            setup?.Invoke(b);
        });
        var anchor = Point("Anchor", new Vector3(0f, 1.2f, 0f));
        Assert.True(bird.TryCapture(anchor));
        return (bird, anchor);
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so a change on the final
    /// step still counts. Returns false when the time runs out, which the callers assert against.
    /// </summary>
    private bool RunUntil(BirdAgent bird, Func<BirdAgent, bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done(bird)) return true;
            Run(bird, Dt);
        }
        return done(bird);
    }

    [Fact]
    public void A_captured_bird_hangs_from_the_anchor_with_its_colliders_off_and_refuses_a_second_capture()
    {
        var (bird, anchor) = HeldBird();
        Assert.Equal(BirdState.Held, bird.State);
        Assert.Same(anchor, bird.Transform.Parent);
        Assert.Equal(anchor.Position, bird.Position);
        Assert.False(CollidersOn(bird));
        Assert.False(bird.CanBeCaptured);
        Assert.False(bird.TryCapture(Point("Other", Vector3.Zero)));

        // The anchor is moved after the capture, and SyncHeldPose must bring the bird to it
        // without a step.
        anchor.Position = new Vector3(2f, 1f, 0f);
        bird.SyncHeldPose(anchor);
        Assert.Equal(anchor.Position, bird.Position);

        // held birds are not stepped: the hand owns them
        Run(bird, 2f);
        Assert.Equal(BirdState.Held, bird.State);
    }

    [Fact]
    public void Capture_needs_an_anchor_and_a_capturable_bird()
    {
        var area = NewArea();
        var bird = RestingBird(area);
        var before = bird.State;
        Assert.False(bird.TryCapture(null));
        Assert.Equal(before, bird.State);
        // The shine animation belongs to a held bird, and this one was never captured, so the call
        // is refused.
        Assert.False(bird.SetHeldShineAnimation(true));
    }

    /// <summary>
    /// None of the three can be normalised: the first has no length and the others hold NaN or
    /// infinity. The release must fall back to a heading of its own and let none of this into the
    /// rotation or position.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, float.NaN, 0f)]
    public void A_throw_with_no_usable_direction_sends_the_bird_forward_and_up(float x, float y, float z)
    {
        var (bird, anchor) = HeldBird();
        bird.ReleaseFromHand(Vector3.Zero, new Vector3(x, y, z), Now);
        Assert.Equal(BirdState.TakingOff, bird.State);
        Assert.Equal(FlightPurpose.Released, bird.CurrentFlightPurpose);
        Assert.NotSame(anchor, bird.Transform.Parent);
        Assert.True(CollidersOn(bird));
        Assert.True(bird.Transform.Rotation.IsFinite);
        var heading = bird.VisualForwardHorizontal;
        // A dot product above 0.99 keeps the heading within about 8 degrees of forward.
        Assert.True(Vector3.Dot(heading, Vector3.Forward) > 0.99f, heading.ToString());
        // A throw blocks a new capture for 5 s, unlike a put-down, after which the bird can be
        // taken again at once.
        Assert.Equal(Now + 5f, bird.captureCooldownUntil, 4);

        Assert.True(RunUntil(bird, b => b.IsAirborne && b.Position.y > 2f, 5f));
        Assert.True(bird.Position.IsFinite);
    }

    [Fact]
    public void A_boosted_throw_speeds_the_cruise_for_a_while_and_a_plain_one_leaves_no_boost()
    {
        var (boosted, _) = HeldBird();
        boosted.ReleaseFromHandBoosted(Vector3.Zero, Vector3.Forward + Vector3.Up, Now);
        Assert.Equal(BirdState.TakingOff, boosted.State);
        // The cruise runs 1.38 times as fast for 2.6 s after the throw. The request flag must be
        // down again by now, or a later plain throw could pick up the boost.
        Assert.Equal(1.38f, boosted.handReleaseCruiseBoostMultiplier, 4);
        Assert.Equal(Now + 2.6f, boosted.handReleaseCruiseBoostUntil, 4);
        Assert.False(boosted.boostedHandReleaseRequested);

        var (plain, _) = HeldBird();
        plain.ReleaseFromHand(Vector3.Zero, Vector3.Forward, Now);
        // A multiplier of 1 with an end time of 0 is the state without a boost.
        Assert.Equal(1f, plain.handReleaseCruiseBoostMultiplier);
        Assert.Equal(0f, plain.handReleaseCruiseBoostUntil);
    }

    [Fact]
    public void A_put_down_arcs_to_the_ground_ahead_then_rests_calmly_and_can_be_taken_again_at_once()
    {
        var (bird, anchor) = HeldBird();
        var start = bird.Position;
        bird.ReleaseFromHandToGround(Vector3.Zero, new Vector3(1f, -0.85f, 0f), Now);
        Assert.Equal(BirdState.GroundRelease, bird.State);
        Assert.False(CollidersOn(bird));

        // The arc is still running at 0.5 s and over by 0.8 s; the colliders stay off until it
        // ends.
        Run(bird, 0.5f);
        Assert.Equal(BirdState.GroundRelease, bird.State);
        Run(bird, 0.3f);
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.True(CollidersOn(bird));
        // The bird lands 0.6 further along x, the way it was pointed, with z unchanged; the
        // downward part of the direction does not shift the landing point sideways.
        Assert.Equal(start.x + 0.6f, bird.Position.x, 3);
        Assert.Equal(start.z, bird.Position.z, 3);
        Assert.True(bird.Position.y < 0.1f, bird.Position.ToString());
        Assert.True(bird.captureCooldownUntil <= Now, "a put-down bird can be taken again at once");
        float calmUntil = bird.handGroundFreedomUnlockTime - Now;
        Assert.InRange(calmUntil, 14.9f, 20f);

        // the calm: a player standing next to it neither scares it off nor starts a flight
        Run(bird, 14f, hasPlayer: true, player: bird.Position + new Vector3(0.8f, 0f, 0f));
        Assert.True(IsGroundState(bird.State), bird.State.ToString());
        _ = anchor;
    }

    [Fact]
    public void A_juvenile_locked_bird_is_put_down_even_when_thrown()
    {
        var (bird, _) = HeldBird();
        bird.SetJuvenileFlightLocked(true);
        // The same call makes an unlocked bird take off; the juvenile lock turns it into a
        // put-down.
        bird.ReleaseFromHand(Vector3.Zero, Vector3.Forward, Now);
        Assert.Equal(BirdState.GroundRelease, bird.State);
        Assert.False(bird.BeginCompanionOrbit(Point("c", Vector3.Zero), null, false, Now));
    }

    [Theory]
    [InlineData(2, 720f)]
    [InlineData(3, 1080f)]
    public void A_companion_orbit_flies_its_laps_then_perches_on_the_hand(int laps, float degrees)
    {
        // With both ends of the range equal the lap count is fixed, and the target follows from
        // it: 2 laps are 2 x 360 = 720 degrees, 3 are 1080.
        var (bird, _) = HeldBird(b => b.companionOrbitLapsRange = new Vector2Int(laps, laps));
        var center = Point("Center", Vector3.Zero);
        var perch = Point("Perch", new Vector3(0.4f, 1.4f, 0.3f));
        Assert.True(bird.BeginCompanionOrbit(center, perch, allowPerch: true, Now));
        Assert.Equal(BirdState.CompanionOrbit, bird.State);
        Assert.Equal(degrees, bird.companionTargetDegrees);

        Assert.True(RunUntil(bird, b => b.State != BirdState.CompanionOrbit, 20f));
        // The orbit may end only once the full angle is flown; the last step may carry it a little
        // past the target.
        Assert.True(bird.companionAccumulatedDegrees >= degrees);
        Assert.Equal(BirdState.CompanionPerchApproach, bird.State);
        Assert.True(bird.WantsPerchHandReady);
        Assert.True(RunUntil(bird, b => b.IsOnPerch, 2.2f));
        Assert.Same(perch, bird.Transform.Parent);
        Assert.Equal(perch.Position, bird.Position);

        // A perched bird is still stepped and follows its perch within one step, while a held bird
        // waits for SyncHeldPose.
        perch.Position += new Vector3(1f, 0f, 0f);
        Run(bird, Dt);
        Assert.Equal(perch.Position, bird.Position);

        bird.LeavePerch(Vector3.Zero, Now);
        Assert.False(bird.IsCompanionActive);
        Assert.True(bird.IsAirborne);
        Assert.Equal(FlightPurpose.Released, bird.CurrentFlightPurpose);
        Assert.NotSame(perch, bird.Transform.Parent);
    }

    [Fact]
    public void Without_perching_or_once_its_centre_is_gone_a_companion_flies_off()
    {
        var (bird, _) = HeldBird(b => b.companionOrbitLapsRange = new Vector2Int(2, 2));
        // Perching is allowed here but no perch is given, so the bird never asks for the hand and
        // flies off once its laps are done.
        Assert.True(bird.BeginCompanionOrbit(Point("Center", Vector3.Zero), null, allowPerch: true, Now));
        Assert.False(bird.WantsPerchHandReady);
        Assert.True(RunUntil(bird, b => b.State != BirdState.CompanionOrbit, 20f));
        Assert.Equal(BirdState.Flight, bird.State);
        Assert.Equal(FlightPurpose.Released, bird.CurrentFlightPurpose);

        var (second, _) = HeldBird();
        var center = Point("Center2", Vector3.Zero);
        Assert.True(second.BeginCompanionOrbit(center, null, false, Now));
        Run(second, 0.5f);
        // The centre disappears in the middle of an orbit. The next step must notice this, drop to
        // ordinary flight and turn the colliders back on.
        EngineObject.Destroy(center.GameObject);
        Run(second, Dt);
        Assert.Equal(BirdState.Flight, second.State);
        Assert.True(CollidersOn(second));
    }

    [Fact]
    public void Commands_in_the_wrong_state_change_nothing()
    {
        var area = NewArea();
        var bird = RestingBird(area);
        var before = bird.State;
        // The bird rests on the ground, so it is neither held, perched nor caged. The void
        // commands must do nothing and the others return false, and the state is compared only
        // after all of them.
        bird.ReleaseFromHand(Vector3.Zero, Vector3.Forward, Now);
        bird.ReleaseFromHandToGround(Vector3.Zero, Vector3.Forward, Now);
        bird.LeavePerch(Vector3.Forward, Now);
        Assert.False(bird.BeginCompanionOrbit(Point("c", Vector3.Zero), null, false, Now));
        Assert.False(bird.TransferCageSlot(Point("slot", Vector3.Zero)));
        Assert.Equal(before, bird.State);

        var (held, _) = HeldBird();
        held.BeginCaptureOpportunity(Now, 1f);
        // A bird already in the hand gets no capture grace, so the timer keeps its zero.
        Assert.Equal(0f, held.captureGraceUntil);
    }
}
