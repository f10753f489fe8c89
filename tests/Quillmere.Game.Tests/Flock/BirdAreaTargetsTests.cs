/*
 * Checks the geometric questions a BirdArea answers for its birds: clamping to the usable ground,
 * steering away from the edge, clearance from other birds, and the choice of ground, escape and
 * air targets. Ground builds the area and registers birds at given points, and the tests then
 * query it directly without stepping the engine. Random generators are passed by reference with
 * fixed seeds, so results repeat from run to run. Setting targetAttempts to 0 switches off
 * sampling and exposes the fallback result.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdAreaTargetsTests : FlockWorldTestBase
{
    /// <summary>A 20 × 20 m ground (usable ±8.5 m), the given birds registered as owned and resting.</summary>
    private BirdArea Ground(out List<BirdAgent> birds, params Vector3[] at)
    {
        var area = NewArea(setup: a => a.groundSize = new Vector2(20f, 20f));
        birds = new List<BirdAgent>();
        for (int i = 0; i < at.Length; i++)
        {
            var b = Bird(area, at[i], seed: 100 + i);
            Assert.True(area.TryRegisterExternalOwnedBird(b, Species, "inst" + i, i));
            birds.Add(b);
        }
        return area;
    }

    [Fact]
    public void Clamp_keeps_height_and_turns_with_the_manager()
    {
        var area = Ground(out _);
        // After a quarter turn about the vertical axis, world x lies along the area's local z. The
        // overshoot of 30 on x is therefore checked on local z, and as an absolute value because
        // the sign depends on the turning direction.
        area.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var p = area.ClampHorizontal(new Vector3(30f, 7f, 1f));
        Assert.Equal(7f, p.y);
        Assert.Equal(8.5f, MathF.Abs(area.Transform.InverseTransformPoint(p).z), 3);
        // The second argument shrinks the limit: 8 lies within 8.5, but not within 8.5 - 1 = 7.5.
        Assert.True(area.IsInsideHorizontal(new Vector3(0f, 0f, 8f), 0f));
        Assert.False(area.IsInsideHorizontal(new Vector3(0f, 0f, 8f), 1f));
    }

    /// <summary>
    /// Comparing bits tells 0 from -0 and lets a NaN match an identical NaN, neither of which
    /// ordinary float equality does.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    [Fact]
    public void Clamp_and_inside_test_are_the_matrix_products_bit_for_bit_as_the_manager_moves()
    {
        var area = Ground(out _);
        var r = new Random(3);
        float Next(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        // shifted (twice: a kept shift must follow the move), level with a zero shift on one axis, turned, scaled
        var poses = new (Vector3 position, Quaternion rotation, Vector3 scale)[]
        {
            (new Vector3(37.3f, 0.25f, -112.9f), Quaternion.Identity, Vector3.One),
            (new Vector3(-0.1f, 3f, 61.7f), Quaternion.Identity, Vector3.One),
            (new Vector3(0f, 0f, 5.5f), Quaternion.Identity, Vector3.One),
            (new Vector3(4f, 0f, 9f), Quaternion.Euler(0f, 30f, 0f), Vector3.One),
            (new Vector3(4f, 0f, 9f), Quaternion.Identity, new Vector3(2f, 1f, 1f)),
        };
        foreach (var (position, rotation, scale) in poses)
        {
            area.Transform.Position = position;
            area.Transform.Rotation = rotation;
            area.Transform.LocalScale = scale;
            for (int i = 0; i < 2000; i++)
            {
                // Offsets up to 14 m reach past the usable 8.5 m, so the unscaled poses get points
                // both inside and outside the limits.
                var p = position + new Vector3(Next(-14f, 14f), Next(-5f, 20f), Next(-14f, 14f));
                if (i % 9 == 0) p.x = -position.x;   // sums that come to zero
                if (i % 11 == 0) p.z = 0f;
                // A NaN height must come back unchanged, and its effect on x and z must be the
                // same as in the transform calls used for the expected value.
                if (i % 13 == 0) p.y = float.NaN;
                float inset = i % 2 == 0 ? 0f : Next(0f, 2f);

                // The expected result is worked out the long way: into local space, clamp x and z,
                // and back to world. The height is taken from the input, not from the round trip,
                // which could alter its last bits.
                var local = area.Transform.InverseTransformPoint(p);
                var clampedLocal = new Vector3(Math.Clamp(local.x, -area.UsableHalfWidth, area.UsableHalfWidth), local.y,
                    Math.Clamp(local.z, -area.UsableHalfDepth, area.UsableHalfDepth));
                var world = area.Transform.TransformPoint(clampedLocal);
                var expected = new Vector3(world.x, p.y, world.z);
                bool inside = MathF.Abs(local.x) <= MathF.Max(area.UsableHalfWidth - inset, 0.1f)
                    && MathF.Abs(local.z) <= MathF.Max(area.UsableHalfDepth - inset, 0.1f);

                var got = area.ClampHorizontal(p);
                Assert.True(SameBits(expected, got), $"{position} {p}: {got} against {expected}");
                Assert.Equal(inside, area.IsInsideHorizontal(p, inset));
            }
        }
    }

    /// <summary>
    /// With a margin of 2 the steering zone begins at 8.5 - 2 = 6.5. The result has full length
    /// anywhere in these cases: x = -8 already gives 1, and a corner gives 0.7071 on each axis, not
    /// 1 on both.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(8.5f, 0f, -1f, 0f)]
    [InlineData(-8f, 0f, 1f, 0f)]
    [InlineData(8.5f, 8.5f, -0.7071f, -0.7071f)]
    public void Boundary_steering_points_back_inward_within_the_margin(float x, float z, float ex, float ez)
    {
        var area = Ground(out _);
        var s = area.GetBoundarySteering(new Vector3(x, 3f, z), 2f);
        Assert.Equal(ex, s.x, 3);
        Assert.Equal(0f, s.y);
        Assert.Equal(ez, s.z, 3);
    }

    [Fact]
    public void No_attempts_give_the_clamped_origin_on_the_ground_and_false()
    {
        var area = Ground(out _);
        // With no attempts nothing is sampled, so the caller gets the fallback: x is clamped from
        // 40 to 8.5 and the height drops from 5 to the ground at 0. The false tells it that no
        // target was found.
        area.targetAttempts = 0;
        var random = new BirdFastRandom(1);
        Assert.False(area.TryFindGroundTarget(ref random, null, new Vector3(40f, 5f, 0f), 1f, 3f, Vector3.Zero, 0f, out var result));
        Assert.Equal(new Vector3(8.5f, 0f, 0f), result);
    }

    [Fact]
    public void Zero_distances_sample_at_exactly_twenty_centimetres()
    {
        var area = Ground(out _);
        var random = new BirdFastRandom(6);
        // Both distances are zero and the preferred direction has no horizontal part, yet the
        // result must not collapse onto the origin: a minimum distance of 0.2 applies.
        Assert.True(area.TryFindGroundTarget(ref random, null, Vector3.Zero, 0f, 0f, Vector3.Up, 0f, out var result));
        Assert.Equal(0.2f, result.Magnitude, 4);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(1.999f, false)]
    public void A_point_exactly_the_spacing_away_is_clear(float distance, bool clear)
    {
        var area = Ground(out _, new Vector3(0f, 0f, 0f));
        Assert.Equal(clear, area.IsPointClear(new Vector3(distance, 0f, 0f), null, 2f, false, false));
        // Clearance is measured on the ground plane. A point 5 m up and 2 m across gives 2, where
        // a distance in space would give about 5.39.
        Assert.Equal(distance, area.GetPointClearance(new Vector3(distance, 5f, 0f), null, false), 4);
    }

    [Fact]
    public void A_bird_heading_for_the_candidate_makes_it_not_clear_from_far_away()
    {
        var area = Ground(out var birds, new Vector3(-8f, 0f, -8f));
        var target = new Vector3(5f, 0f, 5f);
        Assert.True(birds[0].IsSpacingObstacle);
        // The bird stands about 18 m from the candidate, far beyond the spacing of 2, so only its
        // destination can block the point. The last argument turns that check on, and passing the
        // bird itself leaves its own destination out.
        birds[0].navigationTarget = target;
        birds[0].hasNavigationTarget = true;
        Assert.True(area.IsPointClear(target, null, 2f, false, false));
        Assert.False(area.IsPointClear(target, null, 2f, false, true));
        Assert.True(area.IsPointClear(target, birds[0], 2f, false, true));
    }

    [Fact]
    public void An_escape_landing_keeps_its_distance_from_the_threat_that_caused_it_not_from_the_player()
    {
        var area = Ground(out _);
        var player = new GameObject("Player").Transform;
        // The player stands over 11 m from the hawk, so a search that kept clear of the player by
        // mistake could land within 3 m of the hawk and fail below.
        player.Position = new Vector3(-8f, 0f, -8f);
        area.SetPlayer(player);
        var hawk = new Vector3(0f, 0f, 0f);
        int found = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var random = new BirdFastRandom(seed);
            bool ok = area.TryFindShortEscapeLanding(ref random, null, new Vector3(0.5f, 0f, 0f), hawk, 1f, 4f, 3f, out var landing);
            // A seed may find no landing, which is allowed, so it is skipped. The count at the end
            // keeps the test from passing when every seed was skipped.
            if (!ok) continue;
            found++;
            float dx = landing.x - hawk.x, dz = landing.z - hawk.z;
            Assert.True(dx * dx + dz * dz >= 9f - 1e-3f, $"seed {seed}: {landing}");
        }
        Assert.True(found > 0, "no seed found an escape landing");
    }

    [Fact]
    public void An_escape_from_a_threat_on_the_birds_own_spot_flees_along_its_facing()
    {
        var area = Ground(out var birds, new Vector3(0f, 0f, 0f));
        var bird = birds[0];
        // With the threat on the bird's own position there is no direction away from it, so the
        // facing is used. The turn makes that facing differ from the default forward, and a dot
        // product above 0.5 means within 60 degrees of it.
        bird.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var random = new BirdFastRandom(3);
        area.TryFindShortEscapeLanding(ref random, bird, bird.Position, bird.Position, 2f, 2f, 0f, out var landing);
        Assert.True(Vector3.Dot((landing - bird.Position).Normalized, bird.VisualForwardHorizontal) > 0.5f);
    }

    [Fact]
    public void Air_targets_stay_in_the_flight_band_and_fall_back_to_the_origin_when_every_path_is_refused()
    {
        var area = Ground(out _);
        var random = new BirdFastRandom(8);
        var p = area.FindAirTarget(ref random, null, new Vector3(0f, 3f, 0f), Vector3.Forward, 4f, 8f, 30f, 10f);
        Assert.InRange(p.y, 6f, 16f);
        area.targetAttempts = 0;
        // The fallback is the origin untouched: its height of 2 is returned even though it lies
        // below the band of 6 to 16 checked above.
        Assert.Equal(new Vector3(1f, 2f, 3f), area.FindAirTarget(ref random, null, new Vector3(1f, 2f, 3f), Vector3.Forward, 4f, 8f, 30f, 10f));
    }

    [Fact]
    public void With_the_ray_off_the_ground_is_the_managers_height()
    {
        var area = Ground(out _);
        area.Transform.Position = new Vector3(0f, 2.5f, 0f);
        // The height of 40 in the query has no influence; the answer is the manager's own 2.5, and
        // random ground points take the same height.
        Assert.Equal(2.5f, area.GetGroundHeight(new Vector3(3f, 40f, 3f)));
        var random = new BirdFastRandom(4);
        Assert.Equal(2.5f, area.GetRandomGroundPoint(ref random).y);
    }
}
