/*
 * Tests the closed-form sweep of a sphere against a triangle in three ways. Random samples are
 * checked first against a separate distance measure, worked in double precision, and then against
 * Jitter's iterative sweep. The last test casts spheres over a bumpy mesh with walls, switching
 * the query's flags between casts to compare the ways of finding shapes and of sweeping triangles.
 * In the sweeps a zero normal marks a contact at the start, and lambda is the distance travelled
 * because directions have unit length. Closing counts make sure that enough samples reached each
 * outcome.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit.Abstractions;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// The closed-form sweep of a sphere against a triangle must meet it exactly (the contact lies at the radius from the
/// triangle, no point of the path before it comes nearer, a path it misses never comes near, a start within the start
/// gap is met there), from either side, agree with the iterative sweep up to that sweep's stopping gap, and give a
/// cast the same hits by every way it finds its shapes.
/// </summary>
[Collection("ProcessWide")]
public sealed class ExactTriangleSweepTests(ITestOutputHelper output)
{
    private struct Sample
    {
        /// <summary>
        /// Everything is in world coordinates, so the triangle needs no position or orientation of
        /// its own.
        /// </summary>
        public JVector Position, Direction, A, B, C;
        public float Radius;
    }

    /// <summary>
    /// Triangles of every shape (slivers too) lying flat, tilted or upright, spheres started touching, just short,
    /// beside an edge or a corner or far off, cast at the triangle from either side, past it, grazing it, along it.
    /// </summary>
    private static IEnumerable<Sample> Samples(int count)
    {
        // The fixed seed gives both sweep tests the same samples on every run, so a failure can be
        // repeated.
        var random = new UniformRandom(20261231);
        for (int i = 0; i < count; i++)
        {
            var centre = new Vector3(random.Range(-60f, 60f), random.Range(-2f, 8f), random.Range(-60f, 60f));
            float size = random.Range(0.2f, 4f);
            // Every third triangle has its height spread cut to a fifth, which leaves it lying
            // nearly flat.
            Vector3 Corner() => centre + new Vector3(random.Range(-1f, 1f), i % 3 == 0 ? random.Range(-0.2f, 0.2f) : random.Range(-1f, 1f), random.Range(-1f, 1f)) * size;
            // Every seventh triangle is a sliver: c sits between 20% and 80% of the way from a to
            // b, moved off that edge by about 0.014.
            Vector3 a = Corner(), b = Corner(), c = i % 7 == 0 ? Vector3.Lerp(a, b, random.Range(0.2f, 0.8f)) + new Vector3(0f, 0.01f, 0.01f) : Corner();
            // The cross product's length is twice the area; with almost none the normal below
            // would be unreliable, so c is lifted.
            if (Vector3.Cross(b - a, c - a).Magnitude < 1e-4f) c += Vector3.Up * 0.1f;
            float radius = random.Range(0.03f, 0.8f);
            // a point of the triangle (inside, on an edge or at a corner), and a way out of it
            float u = random.Range(0f, 1f), v = random.Range(0f, 1f);
            // Folds the far half of the unit square back into the triangle: u 0.8 and v 0.7 become
            // 0.2 and 0.3, whose sum is below 1.
            if (u + v > 1f) (u, v) = (1f - u, 1f - v);
            var on = (i % 4) switch
            {
                0 => a,
                1 => Vector3.Lerp(b, c, u),
                _ => a + (b - a) * u + (c - a) * v,
            };
            var outward = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (outward.SqrMagnitude < 1e-4f) outward = Vector3.Up;
            // Measured from the chosen point, not from the triangle: when the way out leans over
            // the face, the start lies nearer than this. Three of the eight cases crowd around
            // touching, where the outcome is most delicate.
            float away = random.Range(0, 8) switch
            {
                0 => random.Range(0f, 1.2f) * radius,
                1 => radius * (1f + random.Range(-1e-3f, 1e-3f)),
                2 => radius + random.Range(0f, 0.01f),
                _ => radius + random.Range(0f, 4f),
            };
            var start = on + outward.Normalized * away;
            var normal = Vector3.Cross(b - a, c - a).Normalized;
            // A third of the paths go anywhere, a third towards the middle with a scatter that
            // grows with the triangle, and a third skim its plane.
            var dir = (i % 3) switch
            {
                0 => new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)),
                1 => (a + b + c) / 3f - start + new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * size,
                // along the triangle's plane or nearly so
                _ => Vector3.ProjectOnPlane(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)), normal) + normal * random.Range(-1e-3f, 1e-3f),
            };
            if (dir.SqrMagnitude < 1e-6f) dir = Vector3.Up;
            yield return new Sample
            {
                Position = start.ToJitter(),
                Direction = JVector.Normalize(dir.ToJitter()),
                A = a.ToJitter(),
                B = b.ToJitter(),
                C = c.ToJitter(),
                Radius = radius,
            };
        }
    }

    // the distance from the point to the triangle: to its plane over it, else to the nearest of its edges
    private static double Distance(in JVector point, in Sample s)
    {
        // Widened to double so that the measure's own rounding stays well below the slack it is
        // used to judge. It shares no code with the sweep under test.
        double[] p = [point.X, point.Y, point.Z], a = [s.A.X, s.A.Y, s.A.Z], b = [s.B.X, s.B.Y, s.B.Z], c = [s.C.X, s.C.Y, s.C.Z];
        double[] Sub(double[] x, double[] y) => [x[0] - y[0], x[1] - y[1], x[2] - y[2]];
        double Dot(double[] x, double[] y) => x[0] * y[0] + x[1] * y[1] + x[2] * y[2];
        double[] Cross(double[] x, double[] y) => [x[1] * y[2] - x[2] * y[1], x[2] * y[0] - x[0] * y[2], x[0] * y[1] - x[1] * y[0]];
        double Segment(double[] e0, double[] e1)
        {
            var e = Sub(e1, e0);
            // Clamping keeps the nearest point on the edge: from (0,0,0) to (2,0,0) with p at
            // (3,1,0), t is 6/4, cut to 1, and the distance is √2. An edge of no length would give
            // NaN here.
            double t = System.Math.Clamp(Dot(Sub(p, e0), e) / Dot(e, e), 0d, 1d);
            var q = Sub(p, [e0[0] + e[0] * t, e0[1] + e[1] * t, e0[2] + e[2] * t]);
            return System.Math.Sqrt(Dot(q, q));
        }
        var n = Cross(Sub(b, a), Sub(c, a));
        // The point is over the triangle when it lies on the inner side of all three edges, seen
        // along n. The winding does not matter, since n comes from the same corner order.
        bool over = Dot(Cross(Sub(b, a), Sub(p, a)), n) >= 0d && Dot(Cross(Sub(c, b), Sub(p, b)), n) >= 0d && Dot(Cross(Sub(a, c), Sub(p, c)), n) >= 0d;
        // The absolute value makes both sides of the plane count alike.
        if (over) return System.Math.Abs(Dot(Sub(p, a), n)) / System.Math.Sqrt(Dot(n, n));
        return System.Math.Min(Segment(a, b), System.Math.Min(Segment(b, c), Segment(c, a)));
    }

    // the least distance from the path's first metres to the triangle, found by thirds on the convex distance
    private static double NearestAlong(in Sample s, double from, double to)
    {
        // Distance to a convex shape along a line has a single valley, so the third beyond the
        // higher probe can be dropped. After 200 rounds the span has shrunk by (2/3)^200, and
        // float rounding sets the limit instead.
        double lo = from, hi = to;
        for (int i = 0; i < 200; i++)
        {
            double a = lo + (hi - lo) / 3d, b = hi - (hi - lo) / 3d;
            if (Distance(s.Position + s.Direction * (float)a, in s) <= Distance(s.Position + s.Direction * (float)b, in s)) hi = b;
            else lo = a;
        }
        return Distance(s.Position + s.Direction * (float)lo, in s);
    }

    [Fact]
    public void The_closed_form_sweep_meets_the_triangle_exactly_and_misses_only_what_it_never_comes_near()
    {
        // Long enough to take in a whole encounter: a start is at most 4.8 from a point of the
        // triangle, the triangle at most about 14 across and the radius at most 0.8, some 20 in
        // all.
        const float Reach = 40f;
        int inside = 0, hits = 0, misses = 0, fromBehind = 0;
        foreach (var s in Samples(40000))
        {
            bool hit = PhysicsQuery.SweepSphereAgainstTriangle(in s.Position, s.Radius, in s.Direction, in s.A, in s.B, in s.C,
                out var pointA, out var pointB, out var normal, out float lambda);
            // the rounding of a point some tens of metres out
            double slack = 2e-6 * (1d + s.Position.Length() + lambda);
            // Decides which kind of contact is allowed: the two checks against StartContactGap
            // below hold the threshold from both sides.
            double atStart = Distance(in s.Position, in s);
            if (!hit)
            {
                // A miss is right only if the nearest point of the path stays a radius away, less
                // rounding.
                Assert.True(NearestAlong(in s, 0d, Reach) > s.Radius - slack, "missed a triangle it comes to");
                misses++;
                continue;
            }
            // For a contact at the start the sweep must report no travel and give the sphere's
            // centre for both points.
            if (normal.LengthSquared() == 0f)
            {
                Assert.Equal(0f, lambda);
                Assert.Equal(s.Position, pointA);
                Assert.Equal(s.Position, pointB);
                Assert.True(atStart < s.Radius + PhysicsQuery.StartContactGap + slack, "met at the start by a sphere clear of the triangle");
                inside++;
                continue;
            }
            hits++;
            Assert.True(lambda >= 0f);
            Assert.True(atStart > s.Radius + PhysicsQuery.StartContactGap - slack, "a sphere already at the triangle met it on the way");
            var centre = s.Position + s.Direction * lambda;
            Assert.Equal(s.Radius, Distance(in centre, in s), slack);
            // The search stops one slack short of the contact, since at the contact the distance
            // equals the radius. With lambda below the slack there would be no path left to
            // search.
            if (lambda > slack) Assert.True(NearestAlong(in s, 0d, lambda - slack) > s.Radius - slack, "came to the triangle before its contact");
            Assert.Equal(1f, normal.Length(), 1e-5f);
            // the contact on the sphere, moved with it, lies on the triangle, the normal going to it from the centre
            Assert.Equal(0d, Distance(pointA + s.Direction * lambda, in s), slack);
            // Half a radius along the normal must halve the distance: with radius 0.4 the triangle
            // is then 0.2 away, while a reversed normal would make it 0.6.
            Assert.True(Distance(centre + normal * (s.Radius * 0.5f), in s) < s.Radius * 0.5f + slack, "the normal does not go to the triangle");
            Assert.Equal(pointA + s.Direction * lambda, pointB);
            // Behind means the side away from the cross product of the edges AB and AC; counting
            // these shows that both faces get tried.
            if (JVector.Dot(s.Position - s.A, JVector.Cross(s.B - s.A, s.C - s.A)) < 0f) fromBehind++;
        }
        // Guards against samples that leave one of the outcomes almost untested.
        Assert.True(inside > 4000 && hits > 4000 && misses > 4000 && fromBehind > 2000, $"{inside} at the start, {hits} on the way ({fromBehind} from behind), {misses} missed");
    }

    [Fact]
    public void The_closed_form_sweep_agrees_with_the_iterative_one_up_to_its_stopping_gap()
    {
        const float Reach = 10f;
        int both = 0, grazes = 0, fromBehind = 0;
        double worstGap = 0d, worstDistance = 0d, worstAngle = 0d, worstHeadOnDistance = 0d, worstFaceAngle = 0d, worstPoint = 0d, worstNormalGap = 0d;
        foreach (var s in Samples(40000))
        {
            // A mesh of one triangle with its corners already in world coordinates, so the sweep
            // below gets no turn and a zero position for it.
            var mesh = TriangleMesh.Create<JVector>([s.A, s.B, s.C], [0, 1, 2]);
            var triangle = new TriangleShape(mesh, 0);
            var sphere = SupportPrimitives.CreateSphere(s.Radius);
            var unturned = JQuaternion.Identity;
            bool iterative = NarrowPhase.Sweep(in sphere, in triangle, in unturned, in unturned, in s.Position, in JVector.Zero,
                in s.Direction, in JVector.Zero, out var gA, out _, out var gNormal, out float gLambda);
            bool exact = PhysicsQuery.SweepSphereAgainstTriangle(in s.Position, s.Radius, in s.Direction, in s.A, in s.B, in s.C,
                out var eA, out _, out var eNormal, out float eLambda);
            // Contacts beyond the reach count as misses for both sweeps, which keeps the
            // comparison to casts of ordinary length.
            if (iterative && gLambda > Reach) iterative = false;
            if (exact && eLambda > Reach) exact = false;
            bool gAtStart = iterative && gNormal.LengthSquared() == 0f, eAtStart = exact && eNormal.LengthSquared() == 0f;
            if (iterative != exact || gAtStart != eAtStart)
            {
                // only where the sphere comes within the iterative sweep's gap of touching: grazing, or touching at the start
                double near = gAtStart || eAtStart ? Distance(in s.Position, in s) : NearestAlong(in s, 0d, Reach);
                // How far the disputed case is from just touching: a radius of 0.5 and a nearest
                // pass of 0.5004 give 0.0004, which is accepted as a graze.
                double gap = System.Math.Abs(near - s.Radius);
                worstGap = System.Math.Max(worstGap, gap);
                Assert.True(gap < 1e-3, $"{(iterative ? "iterative" : "exact")} alone met the triangle, {gap} from touching; g {gLambda} {gNormal} e {eLambda} {eNormal}");
                grazes++;
                continue;
            }
            // The two agree by now, so this leaves out samples both missed and those both met at
            // the start, where there is no normal to compare.
            if (!exact || eAtStart) continue;
            both++;
            if (JVector.Dot(s.Position - s.A, JVector.Cross(s.B - s.A, s.C - s.A)) < 0f) fromBehind++;
            double distance = System.Math.Abs(eLambda - gLambda);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos would
            // give NaN; the clamp prevents that.
            double angle = System.Math.Acos(System.Math.Clamp(JVector.Dot(JVector.Normalize(gNormal), eNormal), -1f, 1f)) * 180d / System.Math.PI;
            // Turns a difference along the path into one along the normal. A skimming path with
            // square 0.1 and distances 0.004 apart has contacts only 0.0004 apart along the
            // normal, within the limit checked at the end.
            double square = System.Math.Abs(JVector.Dot(s.Direction, eNormal));
            worstDistance = System.Math.Max(worstDistance, distance);
            worstAngle = System.Math.Max(worstAngle, angle);
            worstPoint = System.Math.Max(worstPoint, (eA - gA).Length());
            worstNormalGap = System.Math.Max(worstNormalGap, distance * square);
            var faceNormal = JVector.Normalize(JVector.Cross(s.B - s.A, s.C - s.A));
            // The contact is on the face when its normal is within about a quarter of a degree of
            // the face's, on either side.
            bool onFace = System.Math.Abs(JVector.Dot(faceNormal, eNormal)) > 0.99999f;
            // Above 0.3 the path is within about 72 degrees of the normal; flatter paths magnify
            // small gaps too much for a fair comparison.
            if (square > 0.3)
            {
                worstHeadOnDistance = System.Math.Max(worstHeadOnDistance, distance);
                if (onFace) worstFaceAngle = System.Math.Max(worstFaceAngle, angle);
            }
        }
        output.WriteLine($"both met {both} ({fromBehind} from behind), one alone {grazes} (worst gap {worstGap:E2}); distance: worst {worstDistance:E2}, head on {worstHeadOnDistance:E2}; " +
            $"normal: worst {worstAngle:F3}°, head on a face {worstFaceAngle:F3}°; contact point {worstPoint:E2}; along the normal {worstNormalGap:E2}");
        Assert.True(both > 4000 && fromBehind > 2000, $"only {both} met by both, {fromBehind} from behind");
        // Only the gap along the normal and the face angle have limits; the other worst values are
        // just written to the output.
        Assert.True(worstNormalGap < 5e-4, $"contacts {worstNormalGap} apart along the normal");
        Assert.True(worstFaceAngle < 2d, $"normals {worstFaceAngle}° apart on a face met squarely");
    }

    [Fact]
    public void An_exact_cast_over_a_mesh_gives_the_same_hits_by_every_way_it_finds_its_shapes()
    {
        // The two sweep tests need no scene, so the runtime is made here and disposed when this
        // test ends.
        using var engine = EngineRuntime.CreateNew();
        const int Ground = 8, Obstacle = 9;
        var go = new GameObject("ground") { Layer = Ground };
        const int Cells = 24;
        const int Row = Cells + 1;
        var vertices = new Vector3[Row * Row];
        // The vertices stand 2 apart from -24 to 24. Column 12 falls at x = 0 and is raised by
        // 2.5, which makes a steep ridge across the waves.
        for (int z = 0; z <= Cells; z++)
        for (int x = 0; x <= Cells; x++)
            vertices[z * Row + x] = new Vector3(x * 2f - Cells, 0.8f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.6f) + (x == 12 ? 2.5f : 0f), z * 2f - Cells);
        var triangles = new List<int>();
        for (int z = 0; z < Cells; z++)
        for (int x = 0; x < Cells; x++)
        {
            // The four corners of a cell, split along a to c. Cell 0 gives 0, 25, 26 and 1, so the
            // triangles are (0, 25, 26) and (0, 26, 1), both wound to face up.
            int a = z * Row + x, b = a + Row, c = b + 1, d = a + 1;
            triangles.AddRange([a, b, c, a, c, d]);
        }
        go.AddComponent<MeshCollider>().SetTriangles(vertices, triangles.ToArray());
        var random = new UniformRandom(77);
        for (int i = 0; i < 6; i++)
        {
            var wall = new GameObject("wall" + i) { Layer = Obstacle };
            wall.Transform.Position = new Vector3(random.Range(-18f, 18f), random.Range(0.5f, 2f), random.Range(-18f, 18f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(random.Range(0.5f, 3f), random.Range(0.5f, 2f), random.Range(0.5f, 3f));
        }
        engine.Step(2);

        var query = P.World.Query;
        const int Mask = (1 << Ground) | (1 << Obstacle);
        var viaGrids = new RaycastHit[64];
        var viaWalk = new RaycastHit[64];
        var iterative = new RaycastHit[64];
        // Read before the casts, so that the last check counts only the sweeps made here.
        long before = query.ExactTriangleSweeps;
        int groundHits = 0;
        bool wasExact = query.ExactTriangleSweep;
        try
        {
            for (int i = 0; i < 2000; i++)
            {
                var origin = new Vector3(random.Range(-20f, 20f), random.Range(0.3f, 4f), random.Range(-20f, 20f));
                // The height leans downwards, which sends more of the casts into the ground.
                var dir = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 0.6f), random.Range(-1f, 1f));
                if (dir.SqrMagnitude < 1e-4f) dir = Vector3.Down;
                float radius = random.Range(0.03f, 0.6f), length = random.Range(0.2f, 10f);
                // Both shortcuts are on for this cast and off for the next, with the triangle
                // sweep exact in both, so a difference can come only from how the shapes are
                // found.
                query.FewShapeCasts = query.GridShapeCasts = query.ExactTriangleSweep = true;
                int n0 = P.ExactSphereCastAll(origin, radius, dir, viaGrids, length, Mask, QueryTriggerInteraction.Ignore);
                query.FewShapeCasts = query.GridShapeCasts = false;
                int n1 = P.ExactSphereCastAll(origin, radius, dir, viaWalk, length, Mask, QueryTriggerInteraction.Ignore);
                // Compared without tolerance and index by index: the count, the order and each
                // value must not depend on how the shapes were found.
                Assert.Equal(n1, n0);
                for (int k = 0; k < n0; k++)
                {
                    Assert.Same(viaWalk[k].Collider, viaGrids[k].Collider);
                    Assert.Equal(viaWalk[k].Distance, viaGrids[k].Distance);
                    Assert.Equal(viaWalk[k].Point, viaGrids[k].Point);
                    Assert.Equal(viaWalk[k].Normal, viaGrids[k].Normal);
                }
                // the ground met the iterative way lies within its stopping gap of where the closed form meets it
                query.ExactTriangleSweep = false;
                int n2 = P.ExactSphereCastAll(origin, radius, dir, iterative, length, Mask, QueryTriggerInteraction.Ignore);
                query.ExactTriangleSweep = true;
                int g0 = Array.FindIndex(viaWalk, 0, n1, h => h.Collider is MeshCollider), g2 = Array.FindIndex(iterative, 0, n2, h => h.Collider is MeshCollider);
                // A graze may be met by one sweep alone, so a cast without a ground hit from both
                // is passed over and not counted.
                if (g0 < 0 || g2 < 0) continue;
                groundHits++;
                float square = MathF.Abs(Vector3.Dot(dir.Normalized, viaWalk[g0].Normal));
                // The limit applies along the normal, as in the sweep test. A distance of zero on
                // either side is let through, since near touching one sweep may report a start
                // contact and the other a short travel.
                Assert.True(MathF.Abs(viaWalk[g0].Distance - iterative[g2].Distance) * square < 1e-3f || viaWalk[g0].Distance == 0f || iterative[g2].Distance == 0f,
                    $"{viaWalk[g0].Distance} against {iterative[g2].Distance}");
            }
        }
        finally
        {
            // Runs even when an assertion throws, so the query is not left with its shortcuts off.
            query.FewShapeCasts = query.GridShapeCasts = true;
            query.ExactTriangleSweep = wasExact;
        }
        Assert.True(groundHits > 300, $"only {groundHits} casts met the ground");
        // Shows that the casts really went through the closed form; otherwise the comparisons
        // could pass without testing it.
        Assert.True(query.ExactTriangleSweeps - before > 2000, $"only {query.ExactTriangleSweeps - before} triangles met in closed form");
    }
}
