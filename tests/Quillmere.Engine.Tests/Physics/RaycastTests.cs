/*
 * Checks ray queries against colliders whose distances can be worked out by hand, and checks two
 * shortcut queries for downward rays against the full RaycastAll. The shortcut tests draw seeded
 * random rays over a wavy mesh and demand identical results down to the bits of the floats. Other
 * tests move, rescale, reparent or relayer colliders and query again, with or without an engine
 * step in between, to pin down when a change becomes visible. The rest cover sorting, full
 * buffers, rays that start inside a box and the one-sidedness of meshes. The tests share the
 * static physics class, which works on the runtime each test instance creates.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the physics
/// calls are static and act on process-wide state.
/// </summary>
[Collection("ProcessWide")]
public sealed class RaycastTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void NearestHitWinsAndDistanceLimitsTheRay()
    {
        Box("far", new Vector3(0, 0, 10), 1f);
        var near = Box("near", new Vector3(0, 0, 5), 1f);
        Assert.True(P.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit)); // direction need not be unit length
        Assert.Same(near, hit.Collider);
        Near(4.5f, hit.Distance);
        // The near face is at 4.5, so a limit of 4.4 ends just short of it. The two calls after it
        // cover a direction with no length and a negative limit, both of which report a miss
        // rather than throw.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Forward, 4.4f));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Forward, out _, -1f));
    }

    /// <summary>
    /// The full RaycastAll serves as the reference: the shortcut is told which triangle lies below
    /// and must return the same count, collider, point, normal and distance. The mesh is moved off
    /// the origin so that its baked world-space triangles differ from its local ones.
    /// </summary>
    [Fact]
    public void A_down_ray_on_the_one_triangle_it_can_meet_gives_the_whole_rays_hits_bit_for_bit()
    {
        // a wavy mesh moved off the origin, and high over it a box on another layer, out of the rays' reach
        var go = new GameObject("hills") { Layer = 3 };
        go.Transform.Position = new Vector3(1.3f, -0.4f, 2.1f);
        const int cells = 8;
        var mesh = GridMesh.Add(go, cells, (x, z) => new Vector3(x * 1.7f, 1.2f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f), z * 1.7f));
        // The crate spans y = 7 to 9, while the rays start below y = 3 and go down. Rays masked to
        // its layer therefore have a collider to consider but nothing to hit.
        Box("crate", new Vector3(6f, 8f, 6f), 2f, layer: 4);
        engine.Step(1);
        // Each grid cell is cut into two triangles: 2 x 8 x 8 = 128. The random index below relies
        // on the triangles having been baked.
        Assert.Equal(2 * cells * cells, mesh.BakedTriangleCount);

        var whole = new RaycastHit[4];
        var one = new RaycastHit[4];
        // The fixed seed makes the rays repeat from run to run, so the ray number in a failure
        // message identifies the same ray again.
        var random = new UniformRandom(11);
        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            int t = random.Range(0, mesh.BakedTriangleCount);
            Assert.True(mesh.TryGetBakedTriangle(t, out var a, out var b, out var c));
            // a point well inside the triangle, rays from above it that reach it, stop short of it or start under it
            float u = random.Range(0.02f, 0.96f), v = random.Range(0.02f, 0.98f - u);
            // u and v add up to at most 0.98, so the three corner weights are each at least about
            // 0.02. That keeps the point off the edges, where a neighbouring triangle could answer
            // the full ray instead of the one passed in.
            var at = a + (b - a) * u + (c - a) * v;
            var origin = new Vector3(at.x, at.y + random.Range(-0.3f, 2f), at.z);
            float length = random.Range(0.1f, 3f);
            // One ray in seven asks for the crate's layer only and must find nothing; the others
            // ask for layers 3 and 5, which include the mesh.
            int mask = i % 7 == 0 ? 1 << 4 : 1 << 3 | 1 << 5;
            int n = P.RaycastAll(origin, Vector3.Down, whole, length, mask, QueryTriggerInteraction.Ignore);
            int m = P.RaycastAllDownOnTriangle(mesh, t, origin, one, length, mask, QueryTriggerInteraction.Ignore);
            Assert.True(n == m, $"ray {i} at {origin}: {m} hits against {n}");
            for (int k = 0; k < n; k++)
            {
                Assert.Same(whole[k].Collider, one[k].Collider);
                // Distances are compared as raw bits because a tolerance, or even float equality,
                // would let small differences such as 0 against -0 through.
                Assert.True(whole[k].Point.Equals(one[k].Point) && whole[k].Normal.Equals(one[k].Normal)
                    && BitConverter.SingleToInt32Bits(whole[k].Distance) == BitConverter.SingleToInt32Bits(one[k].Distance), $"ray {i} at {origin}");
                hits++;
            }
        }
        // Guards the test itself: with too few hits the comparisons above would prove little, and
        // with too many the misses would hardly be tried.
        Assert.InRange(hits, 1000, 3000);
        // An index equal to the count is one past the last triangle. This shortcut then answers 0,
        // although the ray passes over the mesh and the mask admits every layer.
        Assert.Equal(0, P.RaycastAllDownOnTriangle(mesh, mesh.BakedTriangleCount, new Vector3(3f, 5f, 3f), one, 10f, ~0, QueryTriggerInteraction.Ignore));
    }

    /// <summary>
    /// Here the caller also names the other colliders the ray may meet. The shortcut must match the
    /// full query whether it answers from those few shapes itself or hands the ray on, and a
    /// counter in the query world tells how often it did the former.
    /// </summary>
    [Fact]
    public void A_down_ray_on_its_triangle_and_a_few_colliders_gives_the_whole_rays_hits_bit_for_bit()
    {
        // a wavy mesh, and over it boxes (two with the same top, one turned), a ball, a log, a trigger, a box on
        // another layer and a small mesh of two triangles, all reachable by the rays
        var go = new GameObject("hills") { Layer = 3 };
        go.Transform.Position = new Vector3(1.3f, -0.4f, 2.1f);
        const int cells = 8;
        var mesh = GridMesh.Add(go, cells, (x, z) => new Vector3(x * 1.7f, 1.2f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f), z * 1.7f));
        var turned = Box("turned", new Vector3(10f, 4f, 10f), new Vector3(4f, 0.3f, 2f), layer: 3);
        turned.Transform.Rotation = Quaternion.Euler(20f, 35f, 10f);
        var log = new GameObject("log") { Layer = 3 }.AddComponent<CapsuleCollider>();
        log.Transform.Position = new Vector3(12f, 2.5f, 5f);
        log.Radius = 0.6f;
        log.Height = 3f;
        log.Direction = 0;
        var roof = Floor(1.5f, 8f, layer: 5);
        // The height of 1.5 sits in the mesh's vertices, so moving the object in x and z only
        // keeps the roof at that height.
        roof.Transform.Position = new Vector3(7f, 0f, 9f);
        // Both slabs have their top at 3 + 0.2 = 3.2 and overlap for x and z from 4.5 to 6.5, so a
        // ray there meets two colliders at equal distance. The ghost must not show up in either
        // result, since the rays ignore triggers.
        Collider[] others =
        [
            Box("slab", new Vector3(5f, 3f, 5f), new Vector3(3f, 0.4f, 3f), layer: 3),
            Box("level slab", new Vector3(6f, 3f, 6f), new Vector3(3f, 0.4f, 3f), layer: 3),
            turned, Sphere("ball", new Vector3(4f, 6f, 12f), 1.5f, layer: 3), log,
            Box("ghost", new Vector3(8f, 5f, 8f), new Vector3(3f, 3f, 3f), layer: 3, trigger: true),
            Box("crate", new Vector3(8f, 7f, 4f), 2f, layer: 4), roof,
        ];
        engine.Step(1);

        var random = new UniformRandom(23);
        // The counter keeps growing over the life of the world, so the test notes its value here
        // and later takes the difference.
        long answered0 = P.World.Query.FewColliderRayAnswers;
        int rays = 0, stacked = 0;
        for (int i = 0; i < 6000; i++)
        {
            // Every fifth ray gets room for two hits only, so that rays meeting more colliders
            // than fit are compared too.
            var whole = new RaycastHit[i % 5 == 0 ? 2 : 8];
            var few = new RaycastHit[whole.Length];
            int t = random.Range(0, mesh.BakedTriangleCount);
            Assert.True(mesh.TryGetBakedTriangle(t, out var a, out var b, out var c));
            float u = random.Range(0.02f, 0.96f), v = random.Range(0.02f, 0.98f - u);
            var at = a + (b - a) * u + (c - a) * v;
            // Starting up to 10 above the surface puts some origins over the stack of shapes, some
            // between or inside them, and some just under the mesh.
            var origin = new Vector3(at.x, at.y + random.Range(-0.3f, 10f), at.z);
            float length = random.Range(0.1f, 14f);
            // The test for 7 comes first, so ray 21 asks for the crate's layer although 21 also
            // divides by 3. Otherwise each third ray asks for all layers and the rest for layers 3
            // and 5.
            int mask = i % 7 == 0 ? 1 << 4 : i % 3 == 0 ? ~0 : 1 << 3 | 1 << 5;
            int n = P.RaycastAll(origin, Vector3.Down, whole, length, mask, QueryTriggerInteraction.Ignore);
            int m = P.RaycastAllDownOnTriangleAnd(mesh, t, others, origin, few, length, mask, QueryTriggerInteraction.Ignore);
            Assert.True(n == m, $"ray {i} at {origin}: {m} hits against {n}");
            for (int k = 0; k < n; k++)
            {
                Assert.Same(whole[k].Collider, few[k].Collider);
                Assert.True(whole[k].Point.Equals(few[k].Point) && whole[k].Normal.Equals(few[k].Normal)
                    && BitConverter.SingleToInt32Bits(whole[k].Distance) == BitConverter.SingleToInt32Bits(few[k].Distance), $"ray {i} at {origin}");
            }
            rays++;
            if (n >= 2) stacked++;
        }
        // Of 6000 rays, more than 4500 but not all must be answered by the shortcut, so both its
        // own answer and its handing on are exercised.
        long answered = P.World.Query.FewColliderRayAnswers - answered0;
        // most on their own; ties on the level slabs and full buffers go to the whole ray
        Assert.True(answered > rays * 3 / 4 && answered < rays, $"{answered} of {rays} answered by the few shapes");
        // Without enough rays through several colliders, the order of hits would go nearly
        // untested.
        Assert.True(stacked > 200, $"only {stacked} rays met more than one collider");
        // a triangle the mesh does not hold leaves the ray to the whole query
        var hits = new RaycastHit[4];
        // Both calls write into the same buffer, which is fine because only their counts are
        // compared. Unlike the single-triangle shortcut, which answers 0 for such an index, this
        // one must give the full count.
        Assert.Equal(P.RaycastAll(new Vector3(6f, 5f, 6f), Vector3.Down, hits, 10f, 1 << 3, QueryTriggerInteraction.Ignore),
            P.RaycastAllDownOnTriangleAnd(mesh, mesh.BakedTriangleCount, others, new Vector3(6f, 5f, 6f), hits, 10f, 1 << 3, QueryTriggerInteraction.Ignore));
    }

    /// <summary>
    /// From inside there is no entry face to report, so the hit has distance 0, the origin as its
    /// point and the reversed ray direction as its normal. The values are compared exactly, without
    /// a tolerance.
    /// </summary>
    [Fact]
    public void RayStartingInsideABoxHitsItAtTheOrigin()
    {
        var box = Box("room", Vector3.Zero, 4f);
        var origin = new Vector3(0.5f, 0.25f, 0f);
        var dir = new Vector3(1, 0, 0);

        Assert.True(P.Raycast(origin, dir, out var hit, 10f));

        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
        Assert.Equal(-dir, hit.Normal);
    }

    [Fact]
    public void ScaleRotationAndCentreShapeTheCollider()
    {
        // a unit box stretched along local X, then turned so local X runs along world Z
        var box = Box("beam", new Vector3(0, 0, 10), 1f);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, out var hit));
        // The stretched half length is 2 and now points along the ray: 10 - 2 = 8. The bounds show
        // the same swap, with the long extent on Z.
        Near(8f, hit.Distance);
        Near(new Vector3(0.5f, 0.5f, 2f), box.Bounds.Extents);

        // spheres take the largest scale axis
        var ball = Sphere("ball", new Vector3(5, 0, 0), 0.5f);
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Right, out hit));
        // The largest scale, 3, applies to the radius although it is on Y: 0.5 x 3 = 1.5, and 5 -
        // 1.5 = 3.5.
        Near(3.5f, hit.Distance);

        // a capsule lying along Z, moved by its centre
        var go = new GameObject("log");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 4f;
        cap.Direction = 2;
        cap.Center = new Vector3(0, 0, 1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Back, out hit));
        // The centre lands at -10 + 1 = -9 and half the height is 2, caps included, so the near
        // end is at z = -7.
        Near(7f, hit.Distance);
        Near(new Vector3(0, 0, -9), cap.Bounds.Center);
        Near(new Vector3(0.5f, 0.5f, 2f), cap.Bounds.Extents);
    }

    [Fact]
    public void MovedCollidersAreSeenByTheNextQuery()
    {
        var box = Box("mover", new Vector3(0, 0, 5), 1f);
        engine.Step(2);
        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, out var hit));
        // No step or sync lies between the move and this query; the new near face is at 8 - 0.5.
        Near(7.5f, hit.Distance);

        // one that has been still for long: an explicit sync, or the next frame, picks the move up
        engine.Step(30);
        box.Transform.Position = new Vector3(0, 0, 3);
        P.SyncTransforms();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        Near(2.5f, hit.Distance);
        engine.Step(30);
        box.Transform.Position = new Vector3(0, 0, 6);
        engine.Step(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        Near(5.5f, hit.Distance);

        // moving the parent moves the child's collider; rescaling rebuilds it
        var parent = new GameObject("parent");
        // The parent is still at the origin, so the box stays at z = 6. Moving the parent to 1
        // then puts it at 7, with its face at 6.5.
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 0, 1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        Near(6.5f, hit.Distance);
        parent.Transform.LocalScale = new Vector3(1, 1, 3);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        // The scale stretches the child's offset as well as its size: the centre is at 1 + 6 x 3 =
        // 19 and the half depth is 1.5, giving 17.5.
        Near(1f + 18f - 1.5f, hit.Distance);
    }

    [Fact]
    public void CollidersMadeAndMovedDuringUpdateAreSeenInTheSameUpdate()
    {
        var probe = new GameObject("probe").AddComponent<SameFrameProbe>();
        engine.Step(1);
        // In order: found where it was made, found at its new place by a long ray, and no longer
        // found by a short one.
        Assert.Equal([true, true, false], probe.Results);
    }

    [Fact]
    public void ColliderStillForLongThenMovedByCodeIsSeenByTheNextQuery()
    {
        var box = Box("settled", new Vector3(0, 0, 5), 1f);
        engine.Step(200); // long enough to be taken off the recently-moved list
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, 10f));
        // Neither SyncTransforms nor a step follows, so the query itself must notice the move. The
        // face is now at 14.5, beyond the ray's 10.
        box.Transform.Position = new Vector3(0, 0, 15);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Forward, 10f));
        var parent = new GameObject("parent");
        box.Transform.SetParent(parent.Transform);
        engine.Step(200);
        parent.Transform.Position = new Vector3(0, 0, -10); // a parent's move reaches the child collider
        // The parent's move brings the box from 15 to 5, back within reach.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.Forward, 10f));
    }

    // what moves before the query (a box on layer 3, one on layer 5, a kinematic body whose child box is on layer 7,
    // or the layer-3 box put on layer 5 after its move), the query's mask, and the distance each ray down the
    // columns x = 0, 2, 4 reports (NaN: no hit)
    public static TheoryData<string, int, float[]> MovesTakenUpByLayer => new()
    {
        { "box3", 1 << 3, [7.5f, float.NaN, float.NaN] },
        { "box3", 1 << 5, [float.NaN, 9.5f, float.NaN] },
        { "box5", 1 << 5, [float.NaN, 7.5f, float.NaN] },
        { "box5", 1 << 3, [9.5f, float.NaN, float.NaN] },
        { "body", 1 << 3, [9.5f, float.NaN, float.NaN] },
        { "body", 1 << 7, [float.NaN, float.NaN, 7.5f] },
        { "relayer", 1 << 5, [7.5f, 9.5f, float.NaN] },
        { "relayer", 1 << 3, [float.NaN, float.NaN, float.NaN] },
        { "all", ~0, [7.5f, 7.5f, 7.5f] },
    };

    /// <summary>
    /// A ray starts at y = 10 and an unmoved box has its top at 0.5, so 9.5 means not moved and 7.5
    /// means moved up by 2. Rows that ask for a layer other than the moved one check that a pending
    /// move elsewhere leaves their answer alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(MovesTakenUpByLayer))]
    public void AQueryTakesUpTheMovesOfTheLayersItAsksFor(string move, int mask, float[] expected)
    {
        var box3 = Box("box3", new Vector3(0, 0, 0), 1f, layer: 3);
        var box5 = Box("box5", new Vector3(2, 0, 0), 1f, layer: 5);
        var cart = new GameObject("cart");
        // Kinematic, so gravity does not carry the cart and its wheel away during the 200 steps
        // below.
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        var wheel = Box("wheel", new Vector3(4, 0, 0), 1f, layer: 7);
        wheel.Transform.SetParent(cart.Transform);
        engine.Step(200); // everything settled and off the moved lists

        var up = new Vector3(0, 2, 0);
        if (move is "box3" or "relayer" or "all") box3.Transform.Position += up;
        if (move is "box5" or "all") box5.Transform.Position += up;
        if (move is "body" or "all") cart.Transform.Position += up;
        // The layer changes after the move, while that move is still pending. The box must then be
        // found on layer 5 at its new height and be gone from layer 3.
        if (move == "relayer") box3.GameObject.Layer = 5;
        for (int i = 0; i < 3; i++)
        {
            bool hit = P.Raycast(new Vector3(2 * i, 10, 0), Vector3.Down, out var h, 20f, mask);
            // NaN equals nothing, itself included, so the expected miss has to be recognised with
            // IsNaN.
            if (float.IsNaN(expected[i])) Assert.False(hit, $"column {i}: hit {h.Collider?.Name}");
            else { Assert.True(hit, $"column {i}"); Near(expected[i], h.Distance); }
        }
    }

    /// <summary>
    /// Runs its queries inside Update, so that making, moving and querying happen within one frame,
    /// and leaves the answers for the test to read.
    /// </summary>
    private sealed class SameFrameProbe : Behaviour
    {
        public List<bool> Results { get; } = new();

        protected internal override void Update()
        {
            // Results fill on the first Update only; further frames would add more boxes and spoil
            // the expected list of three.
            if (Results.Count > 0) return;
            var box = Box("made in update", new Vector3(0, 0, 5), 1f);
            Results.Add(P.Raycast(Vector3.Zero, Vector3.Forward, 10f));
            box.Transform.Position = new Vector3(0, 0, 15);
            Results.Add(P.Raycast(Vector3.Zero, Vector3.Forward, 20f));
            Results.Add(P.Raycast(Vector3.Zero, Vector3.Forward, 10f));
        }
    }

    [Fact]
    public void RaycastAllSortsByDistanceAndKeepsTheNearestWhenTheBufferIsFull()
    {
        // Made out of order on purpose, so that creation order cannot pass for distance order.
        foreach (int z in new[] { 10, 4, 8, 2, 6 }) Box("b" + z, new Vector3(0, 0, z), 1f);
        // The floor is level with the forward rays' direction and below them, so it takes no part
        // until the downward ray at the end.
        var floor = Floor(y: -0.25f);
        var big = new RaycastHit[10];
        int n = P.RaycastAll(Vector3.Zero, Vector3.Forward, big);
        Assert.Equal(5, n);
        Assert.Equal(["b2", "b4", "b6", "b8", "b10"], big.Take(n).Select(h => h.Collider.Name));
        Assert.All(big.Take(n), h => Near(Vector3.Back, h.Normal));

        var small = new RaycastHit[3];
        n = P.RaycastAll(Vector3.Zero, Vector3.Forward, small);
        Assert.Equal(3, n);
        // A full buffer must hold the nearest three, not the first three the search happens to
        // come across.
        Assert.Equal(["b2", "b4", "b6"], small.Select(h => h.Collider.Name));

        // The faces lie at 1.5, 3.5 and 5.5, so a limit of 5 admits two boxes. An empty buffer
        // holds nothing and the count is 0.
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.Forward, big, 5f));
        Assert.Equal(0, P.RaycastAll(Vector3.Zero, Vector3.Forward, []));

        // a ray down through the shared edge of the floor's two triangles reports the floor once
        n = P.RaycastAll(new Vector3(3, 5, 3), Vector3.Down, big);
        Assert.Equal(1, n);
        Assert.Same(floor, big[0].Collider);
        Near(5.25f, big[0].Distance);
    }

    [Fact]
    public void MeshColliderIsHitFromItsFrontOnly()
    {
        var floor = Floor(y: 1f);
        Assert.True(P.Raycast(new Vector3(2, 10, -3), Vector3.Down, out var hit));
        Assert.Same(floor, hit.Collider);
        Near(9f, hit.Distance);
        Near(Vector3.Up, hit.Normal);
        // The same spot approached from below is a miss, since the triangles face up.
        Assert.False(P.Raycast(new Vector3(2, -10, -3), Vector3.Up, out _));
        Near(new Vector3(0, 1, 0), floor.Bounds.Center);

        // moving the object re-bakes the triangles
        floor.Transform.Position = new Vector3(0, 2, 0);
        Assert.True(P.Raycast(new Vector3(2, 10, -3), Vector3.Down, out hit));
        // The vertices sit at height 1 and the object adds 2, so the surface is at 3 and the ray
        // travels 10 - 3 = 7.
        Near(7f, hit.Distance);
    }
}
