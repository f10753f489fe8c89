/*
 * Flies a bird through BirdAgent.MoveAirTowards one fixed step at a time and checks the speed,
 * heading, bank, position and height that come out. FlyingBird supplies a bird whose rotation and
 * smoothed steering agree, and Fly repeats the step until arrival or the end of the time, calling
 * back after each one. The clock Now is shared with the base class and has to be copied into
 * frameNow before a step. Tests that vary the arguments from step to step, or look at every return
 * value, run that loop themselves.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdAirMovementTests : AgentTestBase
{
    /// <summary>A bird cruising above a flat 40 x 40 ground (usable half size 18.5), heading +Z; no obstacles, so no routing.</summary>
    private BirdAgent FlyingBird(Vector3 at, BirdArea? area = null)
    {
        area ??= NewArea();
        var bird = NewBird(setup: b => b.useBirdLayerNavigation = false);
        bird.Initialize(area, 3, true, at, 0f);
        // Set after Initialize so that they replace the heading it left. Rotation and smoothed
        // steering must point the same way, or the first steps would already be a turn; tests that
        // start along +X set both again.
        bird.Transform.Rotation = Quaternion.Identity;
        bird.smoothedAirSteering = Vector3.Forward;
        Assert.Equal(BirdAgent.BirdState.Flight, bird.State);
        return bird;
    }

    /// <summary>Air steps at the fixed step; stops early when the target is reached. Returns whether it was.</summary>
    private bool Fly(BirdAgent bird, Vector3 target, float speed, float seconds, float vertical = 0f, float turn = 180f,
        bool bank = false, Action? each = null)
    {
        // Rounded, because a float quotient just under a whole number would lose a step if
        // truncated.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            Now += Dt;
            bird.frameNow = Now;
            bool reached = bird.MoveAirTowards(target, speed, vertical, turn, 0f, Dt, 0.6f, bank, useAvoidance: true);
            // Runs before the early return, so the arriving step is observed too.
            each?.Invoke();
            if (reached) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(150f, 10f, 7.6f)]   // a sharp turn keeps the retention share
    [InlineData(8f, 10f, 10f)]      // a gentle one keeps nearly all
    [InlineData(150f, 0.1f, 0.25f)] // never below the floor
    public void Speed_in_a_turn_follows_the_retention(float yaw, float desired, float expected)
    {
        // Starting at z = -17 leaves room: at 10 m/s the 2.5 s of both flights end no farther than
        // z = 8, short of the edge band that begins at 18.5 - 5 = 13.5.
        var bird = FlyingBird(new Vector3(0f, 10f, -17f));
        Fly(bird, new Vector3(0f, 10f, 400f), desired, 1f);
        var target = bird.Position + Quaternion.AngleAxis(yaw, Vector3.Up) * Vector3.Forward * 300f;

        // The low turn value leaves the bird far from a 150 degree target after 1.5 s, so the
        // speed read below is one held in the turn, not one regained after it.
        Fly(bird, target, desired, 1.5f, turn: 20f);

        Assert.Equal(expected, bird.currentHorizontalSpeed, 1);
    }

    [Fact]
    public void A_target_straight_above_keeps_the_heading_and_only_climbs()
    {
        var bird = FlyingBird(new Vector3(0f, 5f, 0f));
        var heading = bird.VisualForwardHorizontal;

        // With no horizontal offset there is no direction to turn to. The climb covers at most 3
        // of the 6 m, so the flight lasts the whole second.
        Fly(bird, bird.Position + Vector3.Up * 6f, 0f, 1f, vertical: 3f);

        Assert.True(Vector3.Dot(heading, bird.VisualForwardHorizontal) > 0.9999f);
        Assert.True(bird.Position.y > 6f);
        Assert.True(MathF.Abs(bird.Position.x) < 0.01f);
    }

    [Theory]
    [InlineData(true, 5f, 22.05f)]
    [InlineData(false, 0f, 0.05f)]
    public void Banking_is_bounded_and_only_when_asked(bool allowBank, float least, float most)
    {
        var bird = FlyingBird(new Vector3(0f, 10f, 0f));
        float largest = 0f;
        Fly(bird, new Vector3(300f, 10f, 0f), 10f, 2f, turn: 60f, bank: allowBank, each: () =>
        {
            var up = bird.Transform.Rotation * Vector3.Up;
            // Measures any tilt from upright, pitch as well as roll, so the case without banking
            // also shows that the bird stays level.
            largest = MathF.Max(largest, Vector3.Angle(up, Vector3.Up));
        });

        Assert.InRange(largest, least, most);
    }

    [Fact]
    public void A_target_inside_the_edge_band_is_reached()
    {
        // x = 18 lies 0.5 m from the usable edge, deep in the 5 m steering band
        var bird = FlyingBird(new Vector3(8f, 10f, 0f));
        bird.Transform.Rotation = Quaternion.AngleAxis(90f, Vector3.Up);
        bird.smoothedAirSteering = Vector3.Right;
        var target = new Vector3(18f, 10f, 3f);

        // The way is about 10.4 m, under 3 s at 4 m/s; a bird circling the target or pushed off by
        // the edge would use up the 20 s and return false.
        Assert.True(Fly(bird, target, 4f, 20f));
    }

    [Fact]
    public void A_target_outside_turns_the_bird_back_and_it_never_leaves_the_ground()
    {
        var area = NewArea();
        var bird = FlyingBird(new Vector3(14f, 10f, 0f), area);
        bird.Transform.Rotation = Quaternion.AngleAxis(90f, Vector3.Up);
        bird.smoothedAirSteering = Vector3.Right;
        float widest = 0f;

        Fly(bird, new Vector3(60f, 10f, 0f), 10f, 6f, each: () => widest = MathF.Max(widest, MathF.Abs(bird.Position.x)));

        Assert.True(widest <= area.UsableHalfWidth + 1e-3f);
        // An x part below 0.5 means the heading has swung at least 60 degrees away from +X.
        Assert.True(bird.VisualForwardHorizontal.x < 0.5f);
    }

    [Theory]
    [InlineData(-20f, 0.08f)]
    [InlineData(60f, 16.5f)]
    public void Height_stays_in_the_flight_band(float targetY, float bound)
    {
        var bird = FlyingBird(new Vector3(0f, 8f, 0f));
        float extreme = 8f;

        // At 5 m/s, 8 s allow 40 m of height change, more than either limit needs, so the extreme
        // must land on the bound and not merely stay inside it.
        Fly(bird, new Vector3(0f, targetY, 300f), 8f, 8f, vertical: targetY > 8f ? 5f : -5f,
            each: () => extreme = targetY > 8f ? MathF.Max(extreme, bird.Position.y) : MathF.Min(extreme, bird.Position.y));

        Assert.Equal(bound, extreme, 3);
    }

    [Fact]
    public void Each_air_step_leaves_the_heading_of_the_rotation_it_set()
    {
        var bird = FlyingBird(new Vector3(0f, 10f, -10f));
        var rng = new Random(20261230);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // Works the heading out afresh from the rotation and the model's own turn, as the
        // reference for VisualForwardHorizontal.
        Vector3 Direct() => BirdAgent.FlattenOr(bird.Transform.Rotation * bird.localVisualForwardRotation * Vector3.Forward, Vector3.Forward);
        var target = bird.Position;
        int turned = 0;
        for (int i = 0; i < 600; i++)
        {
            if (i % 40 == 0) target = new Vector3(Next(-15f, 15f), Next(6f, 14f), Next(-15f, 15f));
            // now and then something else turns the bird, or its model inside it, between two steps
            if (i % 37 == 5) bird.Transform.Rotation = Quaternion.Euler(Next(-10f, 10f), Next(-180f, 180f), Next(-20f, 20f));
            // Alternates every 101 steps: 50 turns the model by 90 degrees, 151 sets it back, 252
            // turns it again.
            if (i % 101 == 50) bird.localVisualForwardRotation = i % 202 == 50 ? Quaternion.Euler(0f, 90f, 0f) : Quaternion.Identity;
            // Taken after the outside turns, so only rotation changes made by the step itself are
            // counted.
            var before = bird.Transform.Rotation;
            Now += Dt;
            bird.frameNow = Now;
            bird.MoveAirTowards(target, 6f, Next(-2f, 2f), 160f, Next(-8f, 4f), Dt, 0.6f, true, true);
            if (!SameBits(before, bird.Transform.Rotation)) turned++;
            Assert.True(SameBits(Direct(), bird.VisualForwardHorizontal), $"step {i}: {bird.VisualForwardHorizontal} against {Direct()}");
        }
        // Guards against an empty pass: a bird that hardly turned would match its heading
        // trivially.
        Assert.True(turned > 500, $"only {turned} steps turned");
    }

    /// <summary>
    /// Compares bit patterns, so even a last-digit difference or 0 against -0 fails.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z) && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    [Theory]
    [InlineData(float.NaN, 10f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 10f, float.NaN)]
    public void A_non_finite_request_holds_the_bird(float targetX, float speed, float vertical)
    {
        var bird = FlyingBird(new Vector3(0f, 10f, 0f));
        var before = bird.Position;

        for (int i = 0; i < 30; i++)
        {
            Now += Dt;
            bird.frameNow = Now;
            // One argument is bad in each case; the step must report no arrival and, as checked
            // below, leave the position unchanged.
            Assert.False(bird.MoveAirTowards(new Vector3(targetX, 10f, 20f), speed, vertical, 180f, 0f, Dt, 0.6f, true, true));
        }

        Assert.Equal(before, bird.Position);
        Assert.True(bird.Transform.Rotation.IsFinite);
    }

    [Theory]
    [InlineData(0.1f, 1f, false)]
    [InlineData(0.1f, 3f, true)]
    [InlineData(0.2f, 1f, true)]
    public void The_flight_ground_height_is_cached_by_time_and_distance(float later, float moved, bool renewed)
    {
        var area = NewArea();
        var bird = FlyingBird(new Vector3(0f, 10f, 0f), area);
        bird.frameNow = 1f;
        Assert.Equal(0f, bird.GetCachedFlightGroundY(Vector3.Zero), 4);
        // Raising the ground after the first query tells the answers apart: 0 is the remembered
        // height, 2 a fresh one. Either 0.2 s or 3 m alone renews it, while 0.1 s with 1 m does
        // not.
        area.Transform.Position = new Vector3(0f, 2f, 0f);

        bird.frameNow = 1f + later;
        float y = bird.GetCachedFlightGroundY(new Vector3(moved, 0f, 0f));

        Assert.Equal(renewed ? 2f : 0f, y, 4);
    }
}
