using Jitter2.Collision;
using Jitter2.LinearMath;
using Xunit.Abstractions;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// The closed-form sweep of a sphere against a box must meet the box exactly (its contact lies on the rounded box, no
/// point of the path before it comes nearer, a path it misses never comes near; a start within the start gap is met
/// there), and agree with the iterative sweep up to that sweep's own stopping gap.
/// </summary>
public sealed class ExactSweepTests(ITestOutputHelper output)
{
    private struct Sample
    {
        public JVector Position, Direction, BoxPosition, Half;
        public JQuaternion Orientation;
        public float Radius;
    }

    /// <summary>
    /// Boxes turned and tilted, spheres started deep inside, touching, just short, by edges and corners, cast at the
    /// box, past it, grazing it and along its faces.
    /// </summary>
    private static IEnumerable<Sample> Samples(int count)
    {
        var random = new UniformRandom(20261230);
        for (int i = 0; i < count; i++)
        {
            var half = new Vector3(random.Range(0.02f, 3f), random.Range(0.02f, 2f), random.Range(0.02f, 3f));
            var rotation = i % 4 == 0 ? Quaternion.Euler(0f, random.Range(0f, 360f), 0f)
                : Quaternion.Euler(random.Range(-40f, 40f), random.Range(0f, 360f), random.Range(-40f, 40f));
            float radius = random.Range(0.03f, 0.8f);
            Vector3 local = default;
            for (int a = 0; a < 3; a++)
            {
                float h = half[a];
                float at = random.Range(0, 4) switch
                {
                    0 => random.Range(-h, h),
                    1 => h + random.Range(-1.2f, 1.2f) * radius,
                    2 => h + radius * (1f + random.Range(-1e-3f, 1e-3f)),
                    _ => h + radius + random.Range(0f, 4f),
                };
                local[a] = random.Chance(0.5f) ? at : -at;
            }
            var toward = -local + new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * random.Range(0f, 2f);
            var dir = (i % 3) switch
            {
                0 => new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)),
                _ => toward,
            };
            // along a face or nearly so
            if (i % 5 == 0) dir[random.Range(0, 3)] = random.Chance(0.5f) ? 0f : random.Range(-1e-3f, 1e-3f);
            if (dir.SqrMagnitude < 1e-6f) dir = Vector3.Up;
            var boxPosition = new Vector3(random.Range(-60f, 60f), random.Range(0f, 8f), random.Range(-60f, 60f));
            var o = rotation.ToJitter();
            yield return new Sample
            {
                Position = boxPosition.ToJitter() + JVector.Transform(local.ToJitter(), o),
                Direction = JVector.Normalize(JVector.Transform(dir.Normalized.ToJitter(), o)),
                BoxPosition = boxPosition.ToJitter(),
                Half = half.ToJitter(),
                Orientation = o,
                Radius = radius,
            };
        }
    }

    private static double Outside(in JVector local, in JVector half)
    {
        double x = System.Math.Max(System.Math.Abs(local.X) - half.X, 0d), y = System.Math.Max(System.Math.Abs(local.Y) - half.Y, 0d), z = System.Math.Max(System.Math.Abs(local.Z) - half.Z, 0d);
        return System.Math.Sqrt(x * x + y * y + z * z);
    }

    private static JVector Local(in Sample s, in JVector world) => JVector.ConjugatedTransform(world - s.BoxPosition, s.Orientation);

    [Fact]
    public void The_closed_form_sweep_meets_the_box_exactly_and_misses_only_what_it_never_comes_near()
    {
        const float Reach = 40f;
        int inside = 0, hits = 0, misses = 0;
        foreach (var s in Samples(40000))
        {
            bool hit = PhysicsQuery.SweepSphereAgainstBox(in s.Position, s.Radius, in s.Direction, in s.Orientation, in s.BoxPosition, in s.Half,
                out var pointA, out var pointB, out var normal, out float lambda);
            var start = Local(in s, in s.Position);
            var along = JVector.ConjugatedTransform(s.Direction, s.Orientation);
            // the rounding of a point some tens of metres out
            float slack = 1e-6f * (1f + s.BoxPosition.Length() + lambda);
            if (!hit)
            {
                Assert.True(PhysicsQuery.PathKeepsFromBox(in start, start + along * Reach, in s.Half, s.Radius - slack, 0.5f), "missed a box it comes to");
                misses++;
                continue;
            }
            if (normal.LengthSquared() == 0f)
            {
                Assert.Equal(0f, lambda);
                Assert.Equal(s.Position, pointA);
                Assert.Equal(s.Position, pointB);
                Assert.True(Outside(in start, in s.Half) < s.Radius + PhysicsQuery.StartContactGap + slack, "met at the start by a sphere clear of the box");
                inside++;
                continue;
            }
            hits++;
            Assert.True(lambda >= 0f);
            Assert.True(Outside(in start, in s.Half) > s.Radius + PhysicsQuery.StartContactGap - slack, "a sphere already at the box met it on the way");
            var centre = start + along * lambda;
            Assert.Equal(s.Radius, Outside(in centre, in s.Half), slack);
            if (lambda > slack) Assert.True(PhysicsQuery.PathKeepsFromBox(in start, start + along * (lambda - slack), in s.Half, s.Radius - slack, 1f), "came to the box before its contact");
            Assert.Equal(1f, normal.Length(), 1e-5f);
            // the contact on the sphere, moved with it, lies on the box's surface, the normal going into it
            var touch = Local(in s, pointA + s.Direction * lambda);
            Assert.Equal(0d, Outside(in touch, in s.Half), slack);
            Assert.True(Outside(Local(in s, pointA + s.Direction * lambda - normal * 0.01f), in s.Half) > 0.009, "the normal does not go into the box");
            Assert.Equal(pointA + s.Direction * lambda, pointB);
        }
        Assert.True(inside > 4000 && hits > 8000 && misses > 4000, $"{inside} at the start, {hits} on the way, {misses} missed");
    }

    [Fact]
    public void The_closed_form_sweep_agrees_with_the_iterative_one_up_to_its_stopping_gap()
    {
        const float Reach = 10f;
        int both = 0, grazes = 0;
        double worstGap = 0d, worstDistance = 0d, worstAngle = 0d, worstHeadOnDistance = 0d, worstHeadOnAngle = 0d, worstPoint = 0d, worstNormalGap = 0d, worstFaceAngle = 0d;
        foreach (var s in Samples(40000))
        {
            var sphere = SupportPrimitives.CreateSphere(s.Radius);
            var box = SupportPrimitives.CreateBox(s.Half);
            var unturned = JQuaternion.Identity;
            bool iterative = NarrowPhase.Sweep(in sphere, in box, in unturned, in s.Orientation, in s.Position, in s.BoxPosition,
                in s.Direction, in JVector.Zero, out var gA, out _, out var gNormal, out float gLambda);
            bool exact = PhysicsQuery.SweepSphereAgainstBox(in s.Position, s.Radius, in s.Direction, in s.Orientation, in s.BoxPosition, in s.Half,
                out var eA, out _, out var eNormal, out float eLambda);
            var start = Local(in s, in s.Position);
            var along = JVector.ConjugatedTransform(s.Direction, s.Orientation);
            // as a cast of some metres keeps them (far out the iterative sweep may also stop on a contact that is not one)
            if (iterative && gLambda > Reach) iterative = false;
            if (exact && eLambda > Reach) exact = false;
            bool gAtStart = iterative && gNormal.LengthSquared() == 0f, eAtStart = exact && eNormal.LengthSquared() == 0f;
            if (iterative != exact || gAtStart != eAtStart)
            {
                // only where the sphere comes within the iterative sweep's gap of touching: grazing the box, or touching it at the start
                double near = gAtStart || eAtStart ? Outside(in start, in s.Half) : NearestAlong(in start, in along, in s.Half, Reach);
                double gap = System.Math.Abs(near - s.Radius);
                worstGap = System.Math.Max(worstGap, gap);
                Assert.True(gap < 1e-3, $"{(iterative ? "iterative" : "exact")} alone met the box, {gap} from touching; g {iterative} {gLambda} {gNormal} e {exact} {eLambda} {eNormal} start {start} along {along} half {s.Half} r {s.Radius}");
                grazes++;
                continue;
            }
            if (!exact || eAtStart) continue;
            both++;
            double distance = System.Math.Abs(eLambda - gLambda);
            float cos = System.Math.Clamp(JVector.Dot(JVector.Normalize(gNormal), eNormal), -1f, 1f);
            double angle = System.Math.Acos(cos) * 180d / System.Math.PI;
            // the iterative sweep stops short by a small gap along the normal; along the path that is the gap over how
            // squarely the path meets the box
            double square = System.Math.Abs(JVector.Dot(s.Direction, eNormal));
            worstDistance = System.Math.Max(worstDistance, distance);
            worstAngle = System.Math.Max(worstAngle, angle);
            worstPoint = System.Math.Max(worstPoint, (eA - gA).Length());
            var faceNormal = JVector.ConjugatedTransform(eNormal, s.Orientation);
            bool onFace = System.Math.Max(System.Math.Max(System.Math.Abs(faceNormal.X), System.Math.Abs(faceNormal.Y)), System.Math.Abs(faceNormal.Z)) > 0.99999f;
            if (onFace && square > 0.3) worstFaceAngle = System.Math.Max(worstFaceAngle, angle);
            if (square > 0.3)
            {
                worstHeadOnDistance = System.Math.Max(worstHeadOnDistance, distance);
                worstHeadOnAngle = System.Math.Max(worstHeadOnAngle, angle);
            }
            worstNormalGap = System.Math.Max(worstNormalGap, distance * square);
        }
        output.WriteLine($"both met {both}, one alone {grazes} (worst gap {worstGap:E2}); distance: worst {worstDistance:E2}, head on {worstHeadOnDistance:E2}; " +
            $"normal: worst {worstAngle:F3}°, head on {worstHeadOnAngle:F3}°, head on a face {worstFaceAngle:F3}°; contact point {worstPoint:E2}; along the normal {worstNormalGap:E2}");
        Assert.True(both > 8000, $"only {both} met by both");
        Assert.True(worstNormalGap < 5e-4, $"contacts {worstNormalGap} apart along the normal");
        // by an edge or a corner of a thin box the iterative sweep's own normal strays several degrees (it closes in on
        // a round support slowly); on a face it is near the true one
        Assert.True(worstFaceAngle < 2d, $"normals {worstFaceAngle}° apart on a face met squarely");
    }

    // the least distance from the ray to the box over its first metres, found by halving on the convex distance
    private static double NearestAlong(in JVector start, in JVector along, in JVector half, float reach)
    {
        double lo = 0d, hi = reach;
        for (int i = 0; i < 200; i++)
        {
            double a = lo + (hi - lo) / 3d, b = hi - (hi - lo) / 3d;
            if (Outside(start + along * (float)a, in half) <= Outside(start + along * (float)b, in half)) hi = b;
            else lo = a;
        }
        return Outside(start + along * (float)lo, in half);
    }
}
