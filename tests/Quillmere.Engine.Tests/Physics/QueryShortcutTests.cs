/*
 * Asks the physics world the same question with a switch of the query engine off and then on, and
 * requires the same answer, down to the order of the colliders and the exact floats. Tests that
 * need a crowded scene call BuildScene, which fills the shared list, the mover and the body;
 * others lay out their own walls, doors or sheets. Random inputs come from fixed seeds, so a
 * failing sample comes back on the next run. Counters on the query object and tallies of hits and
 * misses are held to limits, so that agreement cannot come from a shortcut left unused.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// The query engine's own walks must answer as Jitter's tree walks do: a wide overlap over a big triangle mesh (which
/// skips the mesh's triangles) gives the same colliders in the same order, cut at the same buffer length; a check
/// stops at its first overlap with the same answer; a sphere cast and a ray give the same hits, field for field.
/// </summary>
[Collection("ProcessWide")]
public sealed class QueryShortcutTests : IDisposable
{
    /// <summary>
    /// Layer numbers, not masks: a query wants 1 &lt;&lt; Ground, which is 256, and (1 &lt;&lt;
    /// Ground) | (1 &lt;&lt; Obstacle) is 768.
    /// </summary>
    private const int Ground = 8, Obstacle = 9, Other = 10;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets an engine of
    /// its own and the switches and counters a test touches do not have to be put back.
    /// </summary>
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();
    /// <summary>
    /// The tests reach into this list by position, so the order in which BuildScene adds things
    /// matters. Index 0 is the ground, 1 the hills, 2 to 41 the boxes, 42 to 51 the balls, 52 the
    /// roof, 53 and 54 the cart's parts and 55 the mover; a test appends its own colliders after
    /// these. A test that does not call BuildScene finds only what it added itself.
    /// </summary>
    private readonly List<Collider> all = [];
    /// <summary>
    /// The mover and the body are set by BuildScene alone; a test that lays out its own scene must
    /// not use them.
    /// </summary>
    private BoxCollider mover = null!;
    private Rigidbody body = null!;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Buffer is the length of the result array, and 0 marks a check, which has no array and
    /// answers yes or no. MinSize is the lower end of the random sizes, whose upper end is 60.
    /// </summary>
    public sealed record Case(string Name, string Shape, int Mask, QueryTriggerInteraction Triggers, int Buffer, float MinSize = 11f)
    {
        /// <summary>
        /// A record would otherwise print all its properties, and this text is what a test runner
        /// shows to tell the rows apart.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The Shape strings must match the arms of Run, where an unknown one falls through to the
    /// sphere check. Rows with a buffer of 0 must name a check, since an overlap would be handed a
    /// null array.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new("sphere, ground layer", "sphere", 1 << Ground, QueryTriggerInteraction.Ignore, 64),
        new("sphere, ground and obstacles", "sphere", (1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Ignore, 64),
        new("sphere, every layer with triggers", "sphere", P.AllLayers, QueryTriggerInteraction.Collide, 64),
        new("sphere, short buffer cuts the list", "sphere", P.AllLayers, QueryTriggerInteraction.Collide, 3),
        new("sphere, two big meshes", "sphere", (1 << Ground) | (1 << Other), QueryTriggerInteraction.Ignore, 64),
        new("turned box", "box", P.AllLayers, QueryTriggerInteraction.Ignore, 64),
        new("capsule", "capsule", (1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Collide, 64),
        new("check sphere", "check", P.AllLayers, QueryTriggerInteraction.Collide, 0),
        new("check sphere, small ones too (the walk stops at the first overlap)", "check", (1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Ignore, 0, 0.2f),
        new("check box, small ones too", "checkbox", P.AllLayers, QueryTriggerInteraction.Collide, 0, 0.2f),
    ];

    /// <summary>Bumpy ground of 7,200 triangles, boxes, spheres, triggers, a compound body, a small mesh and a second big mesh.</summary>
    private void BuildScene()
    {
        // The whole layout hangs on this seed and on the order of the draws below. One draw more
        // or less shifts everything after it, and the tallies the tests demand may then no longer
        // be reached.
        var random = new UniformRandom(20261229);
        // 60 cells of 2 units make a square from -60 to 60 with 60 × 60 × 2 = 7,200 triangles. The
        // hills are 24 cells of 3, from -36 to 36 with 1,152 triangles, and lie 1.5 higher on a
        // layer of their own, so a mask can take in one big mesh or both.
        all.Add(Heightfield("ground", 60, 2f, Ground, 0f));
        all.Add(Heightfield("hills", 24, 3f, Other, 1.5f));
        for (int i = 0; i < 40; i++)
        {
            var size = new Vector3(random.Range(0.3f, 5f), random.Range(0.1f, 3f), random.Range(0.3f, 5f));
            // Layers go by threes and triggers by sevens, so the two mix: box0 and box21 are
            // triggers on Obstacle, box7 is a trigger on Ground. Box i sits at index i + 2 of the
            // list.
            var b = Box("box" + i, new Vector3(random.Range(-55f, 55f), random.Range(0f, 6f), random.Range(-55f, 55f)), size,
                i % 3 == 0 ? Obstacle : Ground, trigger: i % 7 == 0);
            b.Transform.Rotation = Quaternion.Euler(0, random.Range(0f, 360f), 0);
            all.Add(b);
        }
        for (int i = 0; i < 10; i++) all.Add(Sphere("ball" + i, new Vector3(random.Range(-50f, 50f), random.Range(0f, 4f), random.Range(-50f, 50f)), random.Range(0.2f, 2f), Ground));
        var roof = new GameObject("roof") { Layer = Ground };
        roof.Transform.Position = new Vector3(8, 4, -6);
        var roofMesh = roof.AddComponent<MeshCollider>();
        // Two triangles sloping from height 0 to 1. The mesh is small on purpose: the tests that
        // count hits on a big mesh ask for more than 100 triangles and so leave this one out.
        roofMesh.SetTriangles([new(-3, 0, -3), new(-3, 1, 3), new(3, 1, 3), new(3, 0, -3)], [0, 1, 2, 0, 2, 3]);
        all.Add(roofMesh);

        var cart = new GameObject("cart") { Layer = Ground };
        cart.Transform.Position = new Vector3(-12, 1, 14);
        body = cart.AddComponent<Rigidbody>();
        // A kinematic body goes where the code puts it and is not pushed or pulled, so a test can
        // move it and still know where its parts are.
        body.IsKinematic = true;
        for (int i = 0; i < 2; i++)
        {
            // The parts are children of the object with the body, so moving the body carries both.
            // They are on different layers, so a mask of one layer sees half of the cart.
            var part = new GameObject("cart part" + i, cart.Transform) { Layer = i == 0 ? Ground : Obstacle };
            part.Transform.LocalPosition = new Vector3(i * 1.5f, 0, 0);
            var box = part.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.2f, 0.6f, 2f);
            all.Add(box);
        }
        mover = Box("mover", new Vector3(0, 1, 0), new Vector3(2, 2, 2), Ground);
        all.Add(mover);
        // The scene is stepped before it is handed over, so the queries start from a world that
        // has already run.
        engine.Step(3);
    }

    private static MeshCollider Heightfield(string name, int cells, float cell, int layer, float lift)
    {
        // The object itself stays where it was made; the vertices carry the whole placement,
        // centred by half. For the ground half is 60, so grid point 0 lies at -60 and grid point
        // 60 at 60. The sine times the cosine stays within -1 and 1, which keeps the heights
        // within 1.5 of lift; several tests rely on the ground never rising over 1.5.
        var go = new GameObject(name) { Layer = layer };
        float half = cells * cell * 0.5f;
        return GridMesh.Add(go, cells, (x, z) => new Vector3(x * cell - half, lift + 1.5f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f), z * cell - half));
    }

    /// <summary>
    /// Turns a case into one query, with a check answered as 1 or 0 so that both kinds can be
    /// compared as counts. All sizes and turns come from size: at 10 the box has half extents (10,
    /// 4, 7) and a yaw of 70 degrees, and the capsule has a radius of 5. Because nothing here is
    /// random, calling it twice with the same arguments asks the same question twice.
    /// </summary>
    private static int Run(Case c, Vector3 p, float size, Collider[] buffer) => c.Shape switch
    {
        "sphere" => P.OverlapSphere(p, size, buffer, c.Mask, c.Triggers),
        "box" => P.OverlapBox(p, new Vector3(size, size * 0.4f, size * 0.7f), buffer, Quaternion.Euler(10, size * 7f, 0), c.Mask, c.Triggers),
        "capsule" => P.OverlapCapsule(p, p + new Vector3(size, 2f, -size * 0.5f), size * 0.5f, buffer, c.Mask, c.Triggers),
        "checkbox" => P.CheckBox(p, new Vector3(size, size * 0.4f, size * 0.7f), Quaternion.Euler(10, size * 7f, 0), c.Mask, c.Triggers) ? 1 : 0,
        _ => P.CheckSphere(p, size, c.Mask, c.Triggers) ? 1 : 0,
    };

    /// <summary>
    /// For each of 6 rounds the scene is changed and stepped, then 120 random queries run with
    /// WideOverlaps off and on. Count, colliders and order have to agree, and the tallies at the
    /// end show that the queries were neither all empty nor all full.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wide_overlap_gives_the_plain_walks_colliders_in_its_order(Case c)
    {
        BuildScene();
        var query = P.World.Query;
        var random = new UniformRandom(7);
        // A check has a buffer length of 0, but the arrays are still given one entry so that they
        // can be made and named the same way; in that case they are not passed on.
        var plain = new Collider[System.Math.Max(c.Buffer, 1)];
        var wide = new Collider[System.Math.Max(c.Buffer, 1)];
        int queries = 0, meshInside = 0, misses = 0;
        for (int round = 0; round < 6; round++)
        {
            // things move, leave and come back between rounds, as in a game
            mover.Transform.Position = new Vector3(random.Range(-40f, 40f), random.Range(0f, 5f), random.Range(-40f, 40f));
            body.Transform.Position = new Vector3(random.Range(-40f, 40f), 1f, random.Range(-40f, 40f));
            // The index moves on with the round, so a different collider is touched each time:
            // rounds 1, 3 and 5 switch off all[6], all[8] and all[10].
            all[5 + round].Enabled = round % 2 == 0;
            // all[12] is box10, which starts on Ground, so this moves it to Obstacle: a collider
            // leaves one layer's set and enters another's without changing place.
            if (round == 3) all[12].GameObject.Layer = all[12].GameObject.Layer == Ground ? Obstacle : Ground;
            // The destroyed collider stays in the list, so nothing after this round may use index
            // 20.
            if (round == 4) EngineObject.Destroy(all[20]);
            engine.Step(1);
            for (int i = 0; i < 120; i++)
            {
                // The range goes past the ground, which ends at 60, and high above it, so that
                // some queries reach nothing.
                var p = new Vector3(random.Range(-70f, 70f), random.Range(-2f, 40f), random.Range(-70f, 70f));
                float size = random.Range(c.MinSize, 60f);
                // The switch is set before each of the two calls, since it stays as the last query
                // left it.
                query.WideOverlaps = false;
                int n0 = c.Buffer == 0 ? Run(c, p, size, null!) : Run(c, p, size, plain);
                query.WideOverlaps = true;
                int n1 = c.Buffer == 0 ? Run(c, p, size, null!) : Run(c, p, size, wide);
                Assert.Equal(n0, n1);
                for (int k = 0; k < (c.Buffer == 0 ? 0 : n0); k++)
                    Assert.True(ReferenceEquals(plain[k], wide[k]), $"query {queries} at {p} size {size}: entry {k} is {wide[k].Name}, the walk gave {plain[k].Name}");
                // Counts big meshes that are neither first nor last in the list; with five results
                // only entries 1 to 3 qualify. Those are the ones that prove the order: a mesh
                // wrongly put at the front or the back would show there.
                for (int k = 1; k + 1 < (c.Buffer == 0 ? 0 : n0); k++)
                    if (plain[k] is MeshCollider { TriangleCount: > 100 }) meshInside++;
                if (n0 == 0) misses++;
                queries++;
            }
        }
        // some queries meet nothing at all (the walk then goes through the whole mesh under the box), others meet something
        Assert.InRange(misses, 20, queries - 20);
        // A buffer of 3 has just one middle entry and a check has none, so only the long buffers
        // are held to this.
        if (c.Buffer > 3) Assert.True(meshInside > 20, $"a big mesh stood between other colliders only {meshInside} times");
    }

    /// <summary>
    /// Compares overlap and check for wide spheres with the shortcut off and on, at heights where
    /// the sphere's bounding box reaches colliders that the sphere does not. The two counters must
    /// grow, which shows that shapes were both passed by and held whole.
    /// </summary>
    [Fact]
    public void A_wide_sphere_passes_by_what_lies_beyond_its_reach_and_gives_the_plain_walks_colliders_in_its_order()
    {
        BuildScene();
        var query = P.World.Query;
        var random = new UniformRandom(41);
        var plain = new Collider[64];
        var wide = new Collider[64];
        int meshMet = 0, meshMissed = 0;
        // The counters may already have moved before the loop, so their starting values are kept
        // and only the growth is judged.
        long passed = query.WideSphereMisses, held = query.WideSphereHolds;
        for (int i = 0; i < 400; i++)
        {
            // low over the bumpy ground: the box's corners hold triangles (and boxes) the sphere never reaches, its
            // middle holds some it does, or none
            float size = random.Range(11f, 40f);
            // The centre's height goes with the size: for a radius of 20 it lies between -4 and
            // 26, so the sphere's bottom is anywhere from 24 below zero to 6 above it, deep in the
            // ground or clear of it.
            var p = new Vector3(random.Range(-40f, 40f), random.Range(-0.2f, 1.3f) * size, random.Range(-40f, 40f));
            int mask = i % 2 == 0 ? 1 << Ground : (1 << Ground) | (1 << Other) | (1 << Obstacle);
            query.WideOverlaps = false;
            int n0 = P.OverlapSphere(p, size, plain, mask, QueryTriggerInteraction.Collide);
            bool any0 = P.CheckSphere(p, size, mask, QueryTriggerInteraction.Collide);
            query.WideOverlaps = true;
            int n1 = P.OverlapSphere(p, size, wide, mask, QueryTriggerInteraction.Collide);
            // The check has to agree with the plain check, not merely with the overlap, since it
            // may stop at its first find and take another path.
            Assert.Equal(any0, P.CheckSphere(p, size, mask, QueryTriggerInteraction.Collide));
            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Assert.True(ReferenceEquals(plain[k], wide[k]), $"query {i} at {p} size {size}: entry {k} is {wide[k].Name}, the walk gave {plain[k].Name}");
            // Only the first n0 entries belong to this query; what lies behind them is left over
            // from earlier ones, so the search stops there. A miss counts only if the sphere's
            // bottom is below 1.5, the highest the ground can be, because a miss from higher up
            // would be no test at all.
            if (Array.IndexOf(plain, all[0], 0, n0) >= 0) meshMet++;
            else if (p.y - size < 1.5f) meshMissed++;
        }
        Assert.True(query.WideSphereMisses - passed > 1000, $"only {query.WideSphereMisses - passed} shapes and nodes passed by");
        Assert.True(query.WideSphereHolds - held > 200, $"only {query.WideSphereHolds - held} shapes held whole");
        Assert.True(meshMet > 50 && meshMissed > 10, $"the ground was met {meshMet} times and passed by {meshMissed} times from within its heights");
    }

    /// <summary>
    /// Tests the triangle shortcut by itself, without a scene query: 20,000 spheres are set about
    /// their own radius away from a random point of a random ground triangle, and wherever the
    /// shortcut gives an answer it must be the exact test's. Where it gives none there is nothing
    /// to compare.
    /// </summary>
    [Fact]
    public void A_wide_sphere_settles_a_triangle_from_its_closest_point_only_where_the_exact_test_gives_that_answer()
    {
        BuildScene();
        var ground = (MeshCollider)all[0];
        var random = new UniformRandom(53);
        int met = 0, missed = 0, left = 0;
        for (int i = 0; i < 20000; i++)
        {
            int index = random.Range(0, ground.BakedTriangleCount);
            Assert.True(ground.TryGetBakedShape(index, out var shape));
            Assert.True(ground.TryGetBakedTriangle(index, out var a, out var b, out var c));
            // Drawing v from what u leaves keeps u + v at 1 or less, so the point lies on the
            // triangle: with u = 0.6, v is at most 0.4. The points need not be spread evenly for
            // this.
            float u = random.Range(0f, 1f), v = random.Range(0f, 1f - u);
            var on = (a + (b - a) * u + (c - a) * v).ToJitter();
            // most centres lie within a few decimetres of the sphere's reach from the triangle, where the answer is closest
            float radius = random.Range(11f, 60f);
            // mostly off the face, so the triangle's closest point is the one picked; some off its edges and corners
            var up = Vector3.Cross(b - a, c - a).Normalized;
            // The cross product's direction depends on the winding; turning it upward puts the
            // spheres above the ground.
            if (up.y < 0f) up = -up;
            // Every fourth sample leans far over, so that the closest point moves from the face to
            // an edge or a corner.
            float tilt = i % 4 == 0 ? 2f : 0.3f;
            var dir = JVector.Normalize((up + new Vector3(random.Range(-tilt, tilt), random.Range(-tilt, tilt), random.Range(-tilt, tilt))).ToJitter());
            // The distance from the chosen point is the radius give or take 0.6. A radius of 20
            // puts the centre between 19.4 and 20.6 away, to either side of just touching.
            var centre = on + dir * (radius + random.Range(-0.6f, 0.6f));
            // The sign is the answer: above zero the two meet, below zero they are apart, and zero
            // leaves the question to the exact test.
            int settled = PhysicsQuery.SettleSphereTriangle(radius, in centre, shape);
            var sphere = SupportPrimitives.CreateSphere(radius);
            bool exact = PhysicsQuery.Overlaps(ref sphere, JQuaternion.Identity, in centre, shape);
            // A settled answer has to match in both directions: above zero exact must be true,
            // below zero it must be false.
            if (settled != 0) Assert.True(exact == settled > 0, $"sample {i}: radius {radius} at {centre} settled {settled}, the exact test says {exact}");
            if (settled > 0) met++;
            else if (settled < 0) missed++;
            else left++;
        }
        // All three outcomes must occur often. Too few left open would mean the samples were too
        // easy, and too few settled that the shortcut hardly did anything.
        Assert.True(met > 2000 && missed > 2000 && left > 200, $"{met} met, {missed} missed, {left} left to the exact test");
    }

    /// <summary>
    /// Works in two stages. First the box and triangle test is compared by itself with the exact
    /// test on 60,000 samples that nearly touch; then whole box checks over the scene are compared
    /// with the switch off and on, and the counter shows that triangles were settled on the way.
    /// </summary>
    [Fact]
    public void An_unturned_box_passes_a_triangle_by_only_where_the_exact_test_finds_them_apart_and_checks_keep_the_walks_answers()
    {
        BuildScene();
        var ground = (MeshCollider)all[0];
        var random = new UniformRandom(59);
        int missed = 0, left = 0;
        for (int i = 0; i < 60000; i++)
        {
            int index = random.Range(0, ground.BakedTriangleCount);
            Assert.True(ground.TryGetBakedShape(index, out var shape));
            Assert.True(ground.TryGetBakedTriangle(index, out var a, out var b, out var c));
            float u = random.Range(0f, 1f), v = random.Range(0f, 1f - u);
            var on = a + (b - a) * u + (c - a) * v;
            var half = new Vector3(random.Range(0.05f, 4f), random.Range(0.05f, 2f), random.Range(0.05f, 4f));
            var up = Vector3.Cross(b - a, c - a).Normalized;
            if (up.y < 0f) up = -up;
            // most boxes lie within a few centimetres (a third within a few millimetres) of touching the triangle's plane,
            // above or below it; some off
            // its edges and corners, where the box's own axes or an edge crossed with one part them
            float reach = half.x * MathF.Abs(up.x) + half.y * MathF.Abs(up.y) + half.z * MathF.Abs(up.z);
            // The line above projects the half extents onto the normal, which gives how far the
            // box stretches towards the plane: half extents (1, 0.5, 2) over a level triangle give
            // 0.5. With off added, a negative value lets the box cut the plane and a positive one
            // leaves a gap of that size.
            float off = i % 3 == 0 ? random.Range(-0.005f, 0.005f) : random.Range(-0.08f, 0.08f);
            // Even samples lie above the plane and odd ones below it, so both sides of the test
            // are tried.
            var centre = on + up * ((i % 2 == 0 ? 1f : -1f) * (reach + off));
            if (i % 5 == 0) centre += new Vector3(random.Range(-3f, 3f), random.Range(-1f, 1f), random.Range(-3f, 3f));
            var jc = centre.ToJitter();
            var jh = half.ToJitter();
            // Unlike the sphere's test this one only ever rules out: below zero means apart, zero
            // means undecided, and a value above zero fails the assertion that follows.
            int settled = PhysicsQuery.SettleBoxTriangle(in jh, in jc, shape);
            var box = SupportPrimitives.CreateBox(jh);
            bool exact = PhysicsQuery.Overlaps(ref box, JQuaternion.Identity, in jc, shape);
            Assert.True(settled <= 0, $"sample {i}: a triangle settled as met");
            // Only this direction is checked. An undecided triangle may be met or not, but one
            // passed by wrongly would make a check miss a real contact.
            if (settled < 0) Assert.False(exact, $"sample {i}: half {half} at {centre} passed by, the exact test meets it");
            if (settled < 0) missed++;
            else left++;
        }
        Assert.True(missed > 4000 && left > 2000, $"{missed} passed by, {left} left to the exact test");

        // whole checks over the ground and the second mesh: the plain walk and the grids agree, and the grids settle triangles
        var query = P.World.Query;
        // Read only now, after the stage above, so that just the triangles settled by the whole
        // checks are counted.
        long answered = query.TriangleCheckAnswers;
        int met = 0;
        for (int i = 0; i < 3000; i++)
        {
            var at = new Vector3(random.Range(-55f, 55f), random.Range(-1f, 4f), random.Range(-55f, 55f));
            var half = new Vector3(random.Range(0.1f, 4f), random.Range(0.1f, 1.5f), random.Range(0.1f, 4f));
            int mask = i % 2 == 0 ? 1 << Ground : (1 << Ground) | (1 << Other) | (1 << Obstacle);
            query.WideOverlaps = false;
            // The identity rotation matters: the shortcut under test is the one for a box that is
            // not turned.
            bool plain = P.CheckBox(at, half, Quaternion.Identity, mask, QueryTriggerInteraction.Ignore);
            query.WideOverlaps = true;
            bool grids = P.CheckBox(at, half, Quaternion.Identity, mask, QueryTriggerInteraction.Ignore);
            Assert.True(plain == grids, $"box {i}: half {half} at {at} on {mask}: the walk says {plain}, the grids {grids}");
            if (plain) met++;
        }
        // Of 3,000 checks at least a tenth must meet something and at least a tenth nothing, so
        // that neither answer could be given blindly.
        Assert.InRange(met, 300, 2700);
        Assert.True(query.TriangleCheckAnswers - answered > 300, $"only {query.TriangleCheckAnswers - answered} triangles settled");
    }

    /// <summary>
    /// Sets casts, checks and vertical rays around long walls and wide roofs against their plain
    /// versions. Three switches are flipped in turn, GridShapeCasts, WideOverlaps and OwnRayWalk,
    /// each just before the calls it concerns.
    /// </summary>
    [Fact]
    public void Walls_roofs_and_fences_wider_than_a_cell_give_casts_checks_and_rays_from_the_grids_the_walks_answers()
    {
        BuildScene();
        // long thin walls and fences, turned and not, and wide roofs, each over many cells; one too wide to be listed
        var random = new UniformRandom(61);
        // Three kinds in turn: long in x, long in z, and wide and flat. A turned one covers a
        // slanting strip, so its bounding box takes in much ground that the wall itself does not
        // touch.
        for (int i = 0; i < 24; i++)
        {
            var size = i % 3 == 0 ? new Vector3(random.Range(6f, 30f), random.Range(0.5f, 3f), 0.2f)
                : i % 3 == 1 ? new Vector3(0.3f, random.Range(0.5f, 3f), random.Range(6f, 40f))
                : new Vector3(random.Range(5f, 12f), 0.3f, random.Range(5f, 12f));
            var b = Box("wall" + i, new Vector3(random.Range(-45f, 45f), random.Range(0f, 5f), random.Range(-45f, 45f)), size, i % 2 == 0 ? Ground : Obstacle);
            if (i % 4 == 0) b.Transform.Rotation = Quaternion.Euler(0, random.Range(0f, 360f), 0);
            all.Add(b);
        }
        // Its top is at -0.4, so it runs through the bumpy ground. It has to be added last,
        // because the loop below counts on it to be the final entry of the list.
        all.Add(Box("yard floor", new Vector3(0, -0.5f, 0), new Vector3(110f, 0.2f, 110f), Ground));
        engine.Step(1);
        var query = P.World.Query;
        const int mask = (1 << Ground) | (1 << Obstacle);
        var plain = new RaycastHit[16];
        var own = new RaycastHit[16];
        int hits = 0, met = 0, rayHits = 0;
        long gridded = query.GridShapeSweeps;
        for (int i = 0; i < 3000; i++)
        {
            // around a wall: along it, across it, from its far end, from inside it
            var wall = all[^(1 + random.Range(1, 25))];
            // The draw above counts from the end of the list: ^1 is the yard floor, and 1 plus a
            // number from 1 to 24 gives ^2 to ^25, which are the 24 walls. Adding anything else
            // after the walls would shift this.
            var b = wall.Bounds;
            var origin = b.Center + new Vector3(random.Range(-b.Extents.x - 2f, b.Extents.x + 2f), random.Range(-1f, 2.5f), random.Range(-b.Extents.z - 2f, b.Extents.z + 2f));
            var dir = new Vector3(random.Range(-1f, 1f), random.Range(-0.4f, 0.4f), random.Range(-1f, 1f));
            // A direction close to zero cannot be followed, so a fixed one stands in for it; the
            // other casting tests do the same.
            if (dir.SqrMagnitude < 1e-4f) dir = Vector3.Forward;
            float radius = random.Range(0.03f, 0.8f), length = random.Range(0.2f, 25f);
            // The exact cast is used here rather than SphereCastAll, so both ways of finding the
            // shapes feed the same kind of sweep.
            query.GridShapeCasts = false;
            int n0 = P.ExactSphereCastAll(origin, radius, dir, plain, length, mask, QueryTriggerInteraction.Ignore);
            query.GridShapeCasts = true;
            int n1 = P.ExactSphereCastAll(origin, radius, dir, own, length, mask, QueryTriggerInteraction.Ignore);
            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
            if (n0 > 0) hits++;

            var half = new Vector3(random.Range(0.2f, 6f), random.Range(0.2f, 2f), random.Range(0.2f, 6f));
            query.WideOverlaps = false;
            // The sphere check reuses the cast's radius four times over, up to 3.2, so that it
            // reaches the walls from most starting points.
            bool box0 = P.CheckBox(origin, half, Quaternion.Identity, mask, QueryTriggerInteraction.Ignore), ball0 = P.CheckSphere(origin, radius * 4f, mask, QueryTriggerInteraction.Ignore);
            query.WideOverlaps = true;
            bool box1 = P.CheckBox(origin, half, Quaternion.Identity, mask, QueryTriggerInteraction.Ignore), ball1 = P.CheckSphere(origin, radius * 4f, mask, QueryTriggerInteraction.Ignore);
            Assert.Equal(box0, box1);
            Assert.Equal(ball0, ball1);
            if (box0) met++;

            // The ray starts 8 above the cast's origin and goes 20 down, so it passes the wall's
            // height and the ground below.
            var down = origin + Vector3.Up * 8f;
            query.OwnRayWalk = false;
            int r0 = P.RaycastAll(down, Vector3.Down, plain, 20f, mask, QueryTriggerInteraction.Ignore);
            query.OwnRayWalk = true;
            int r1 = P.RaycastAll(down, Vector3.Down, own, 20f, mask, QueryTriggerInteraction.Ignore);
            Assert.Equal(r0, r1);
            for (int k = 0; k < r0; k++) Same(plain[k], own[k]);
            // One collider under the ray could be just the ground or the yard floor; two or more
            // show that the order of hits was tested as well.
            if (r0 > 1) rayHits++;
        }
        // An exact number: each cast with the switch on is counted once and none with it off. A
        // single cast sent another way would fail here even if its hits were right.
        Assert.Equal(3000, query.GridShapeSweeps - gridded);
        Assert.InRange(hits, 500, 2900);
        Assert.InRange(met, 500, 2900);
        Assert.True(rayHits > 300, $"only {rayHits} rays met more than the ground");
    }

    /// <summary>
    /// Places each sphere so that its bottom almost touches the ground, where a triangle's closest
    /// point lies near the radius and a small error in the shortcut would turn the answer round.
    /// </summary>
    [Fact]
    public void A_wide_sphere_grazing_the_ground_gives_the_plain_walks_colliders_in_its_order()
    {
        BuildScene();
        var query = P.World.Query;
        var random = new UniformRandom(59);
        var plain = new Collider[64];
        var wide = new Collider[64];
        int meshMet = 0, meshMissed = 0;
        long settled = query.WideSphereTriangleAnswers;
        for (int i = 0; i < 600; i++)
        {
            // the sphere's bottom within a little of the ground under it: the triangles it meets first lie close to its reach
            float size = random.Range(11f, 60f);
            float x = random.Range(-45f, 45f), z = random.Range(-45f, 45f);
            // A ray finds the height under (x, z) first, as the bumps and the boxes on the Ground
            // layer make it different everywhere. It has to hit: x and z stay within 45 and the
            // ground reaches to 60.
            Assert.True(P.Raycast(new Vector3(x, 50f, z), Vector3.Down, out var hit, 100f, 1 << Ground, QueryTriggerInteraction.Ignore));
            // The bottom of the sphere ends up between 0.4 below and 0.4 above the point found.
            var p = new Vector3(x, hit.Point.y + size + random.Range(-0.4f, 0.4f), z);
            int mask = i % 2 == 0 ? 1 << Ground : (1 << Ground) | (1 << Other) | (1 << Obstacle);
            query.WideOverlaps = false;
            int n0 = P.OverlapSphere(p, size, plain, mask, QueryTriggerInteraction.Collide);
            query.WideOverlaps = true;
            int n1 = P.OverlapSphere(p, size, wide, mask, QueryTriggerInteraction.Collide);
            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Assert.True(ReferenceEquals(plain[k], wide[k]), $"query {i} at {p} size {size}: entry {k} is {wide[k].Name}, the walk gave {plain[k].Name}");
            // The ground mesh has to turn up both in and out of the results; otherwise the spheres
            // were not really grazing it.
            if (Array.IndexOf(plain, all[0], 0, n0) >= 0) meshMet++;
            else meshMissed++;
        }
        Assert.True(query.WideSphereTriangleAnswers - settled > 2000, $"only {query.WideSphereTriangleAnswers - settled} triangles settled from their closest point");
        Assert.True(meshMet > 100 && meshMissed > 50, $"the ground was met {meshMet} times and missed {meshMissed} times");
    }

    // a leaf's walk is taken from the leaf's own box alone: what it holds must hold the whole way up
    [Fact]
    public void Every_tree_node_holds_the_boxes_below_it_while_things_move_come_and_go()
    {
        BuildScene();
        var random = new UniformRandom(3);
        int held = 0;
        // Each round moves the mover and the body, switches a collider and steps. Every fourth
        // round adds a box and round 9 destroys one, so the tree has leaves inserted, moved and
        // removed before it is examined.
        for (int round = 0; round < 24; round++)
        {
            mover.Transform.Position = new Vector3(random.Range(-40f, 40f), random.Range(0f, 5f), random.Range(-40f, 40f));
            body.Transform.Position = new Vector3(random.Range(-40f, 40f), 1f, random.Range(-40f, 40f));
            all[5 + round % 12].Enabled = round % 3 != 0;
            if (round == 9) EngineObject.Destroy(all[20]);
            if (round % 4 == 1) all.Add(Box("late" + round, new Vector3(random.Range(-40f, 40f), 2f, random.Range(-40f, 40f)), Vector3.One, Ground));
            engine.Step(1);
            // a query takes up what moved
            P.CheckSphere(Vector3.Zero, 0.5f, P.AllLayers, QueryTriggerInteraction.Collide);
            // The tree is read directly here, from its root down, with a stack of node indices in
            // place of recursion.
            var tree = P.World.Jitter.DynamicTree;
            var nodes = tree.Nodes;
            var stack = new Stack<int>();
            stack.Push(tree.Root);
            while (stack.Count > 0)
            {
                ref readonly var node = ref nodes[stack.Pop()];
                // A node with a proxy is a leaf and has no children to look at; its own box was
                // already compared when its parent was taken off the stack.
                if (node.Proxy is not null) continue;
                foreach (int child in new[] { node.Left, node.Right })
                {
                    ref readonly var box = ref nodes[child].ExpandedBox;
                    // Comparing a node with its parent is enough: if each box lies inside the one
                    // above it, it lies inside all those further up too. Equal sides are allowed,
                    // since a parent often shares a face with a child.
                    Assert.True(node.ExpandedBox.Min.X <= box.Min.X && node.ExpandedBox.Min.Y <= box.Min.Y && node.ExpandedBox.Min.Z <= box.Min.Z
                        && node.ExpandedBox.Max.X >= box.Max.X && node.ExpandedBox.Max.Y >= box.Max.Y && node.ExpandedBox.Max.Z >= box.Max.Z,
                        $"round {round}: node {child} reaches out of its parent's box");
                    held++;
                    stack.Push(child);
                }
            }
        }
        // At least 7,000 boxes a round on average. A walk that ended early, or a tree without the
        // ground's triangles, would stay below that and pass the containment test for nothing.
        Assert.True(held > 24 * 7000, $"only {held} boxes were held");
    }

    [Fact]
    public void A_wide_overlap_allocates_nothing_once_warm()
    {
        BuildScene();
        var buffer = new Collider[32];
        int total = 0;
        void Run(int rounds)
        {
            // The centre wanders over x from 0 to 29 while the radius stays at 40, so that every
            // query is a wide one over both big meshes.
            for (int i = 0; i < rounds; i++) total += P.OverlapSphere(new Vector3(i % 30, 3, 5), 40f, buffer, (1 << Ground) | (1 << Other), QueryTriggerInteraction.Ignore);
        }
        Run(50);
        // The 50 rounds before this are the warm-up; caches and buffers made then are not charged
        // to the measured call.
        Assert.Equal(0, ThreadAllocation.Measure(() => Run(500)));
        Assert.True(total > 500);
    }

    /// <summary>24 walls of random sizes in a 6 by 4 grid, turned by <paramref name="turn"/> each and tilted in threes, then stepped once; the casts go on drawing from the same random.</summary>
    private List<BoxCollider> TurnedWalls(UniformRandom random, float turn, float tilt)
    {
        // Only the walls just made are returned, and they are not put into the shared list; the
        // callers pick their targets from the result.
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 24; i++)
        {
            var size = new Vector3(random.Range(0.2f, 5f), random.Range(0.3f, 3f), random.Range(0.2f, 5f));
            // placed before the collider is made, so its body stays static
            var go = new GameObject("wall" + i) { Layer = Obstacle };
            // Columns lie 6.5 apart from -16 to 16.5 and rows 9 apart from -15 to 12, with up to 2
            // of shift. Wall 13, for instance, is in column 1 and row 2, at x = -9.5 and z near 3.
            go.Transform.Position = new Vector3(-16 + (i % 6) * 6.5f, random.Range(0.5f, 2.5f), -15 + (i / 6) * 9 + random.Range(-2f, 2f));
            go.Transform.Rotation = Quaternion.Euler(tilt * (i % 3), turn * i, 0);
            var b = go.AddComponent<BoxCollider>();
            b.Size = size;
            boxes.Add(b);
        }
        engine.Step(1);
        return boxes;
    }

    // (the layers, as above; how the boxes are turned)
    [Theory]
    [InlineData(1 << Obstacle, 35f, 0f)]
    [InlineData((1 << Ground) | (1 << Obstacle), 50f, 20f)]
    public void A_sphere_cast_that_grazes_a_box_or_stops_just_short_of_it_gives_the_hits_of_jitters_walk(int mask, float turn, float tilt)
    {
        // A ground of only 40 by 40 units. The mask decides whether it takes part: with the
        // obstacles alone it is in the world but not asked about.
        all.Add(Heightfield("ground", 20, 2f, Ground, 0f));
        var random = new UniformRandom(31);
        var boxes = TurnedWalls(random, turn, tilt);
        var query = P.World.Query;
        var plain = new RaycastHit[8];
        var own = new RaycastHit[8];
        long measured = query.BoxPathRejects;
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var box = boxes[i % boxes.Count];
            var half = box.Size * 0.5f;
            float radius = random.Range(0.03f, 0.5f);
            // the box's point nearest the path: on a face, an edge or a corner, with an outward normal there
            Vector3 near = default, normal = default;
            // The number of axes on which the nearest point sits at the box's surface: 1 gives a
            // face, 2 an edge and 3 a corner. The axes are taken in order, so a face is one in x
            // and an edge runs along z.
            int kind = random.Range(1, 4);
            for (int a = 0; a < 3; a++)
            {
                float h = a == 0 ? half.x : a == 1 ? half.y : half.z;
                bool onFace = a < kind;
                float sign = random.Chance(0.5f) ? 1f : -1f;
                // On the chosen axes the point lies on the surface and the normal leans outward;
                // on the rest the point is anywhere and the normal has no share. That is what
                // makes this point the closest one of the box to anything along the normal.
                near[a] = onFace ? sign * h : random.Range(-h, h);
                normal[a] = onFace ? sign * random.Range(0.2f, 1f) : 0f;
            }
            normal = normal.Normalized;
            // the path's least distance from the box: the radius less a millimetre up to the radius and 5 mm, and
            // often within the sweep's own tolerance of the radius
            float slack = random.Range(0, 3) switch
            {
                0 => random.Range(-1e-3f, 5e-3f),
                1 => random.Range(-2e-4f, 2e-4f),
                _ => random.Range(0.8e-3f, 1.6e-3f),
            };
            // Where the sphere's centre comes nearest to the box, at a distance of radius plus
            // slack. With a radius of 0.2 and a slack of -0.001 it is 0.199, so the sphere just
            // touches; with 0.001 it just misses.
            var closest = near + normal * (radius + slack);
            Vector3 from, dirLocal;
            float length;
            if (i % 2 == 0)
            {
                // passing by, square to the normal, so the path is nearest the box at that point
                var side = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
                // Taking away the part along the normal leaves a direction square to it. The
                // distance to the box then has its minimum at the chosen point and grows to both
                // sides.
                side = (side - normal * Vector3.Dot(side, normal)).Normalized;
                // If the random direction was almost the normal itself nothing usable is left, and
                // the sample is dropped before any query runs.
                if (side.SqrMagnitude < 0.5f) continue;
                float before = random.Range(0.05f, 3f);
                // The cast starts before the closest point and ends at it or up to 3 beyond it, so
                // the nearest moment lies within the path.
                from = closest - side * before;
                dirLocal = side;
                length = before + random.Range(0f, 3f);
            }
            else
            {
                // heading straight in and stopping at that point
                length = random.Range(0.05f, 3f);
                // Starting out along the normal and returning by the same length ends the cast
                // exactly at the closest point, so slack alone decides between a hit and stopping
                // short.
                from = closest + normal * length;
                dirLocal = -normal;
            }
            var rotation = box.Transform.Rotation;
            // The sample was laid out in the box's own frame. The start takes the turn and the
            // place, the direction only the turn; the walls are not scaled, so lengths stay as
            // they are.
            var origin = box.Transform.Position + rotation * from;
            var dir = rotation * dirLocal;

            // Off asks Jitter's walk, on the engine's own. The arrays are separate because the
            // second call would otherwise overwrite what it is compared with.
            query.OwnSweepWalk = false;
            int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask, QueryTriggerInteraction.Ignore);
            query.OwnSweepWalk = true;
            int n1 = P.SphereCastAll(origin, radius, dir, own, length, mask, QueryTriggerInteraction.Ignore);

            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
            if (n0 > 0) hits++;
        }
        Assert.True(hits > 600, $"only {hits} casts met something");
        // Shows that boxes were really dismissed by their distance from the path; without it the
        // test would also pass with every box swept in full.
        Assert.True(query.BoxPathRejects - measured > 600, $"only {query.BoxPathRejects - measured} boxes skipped by the path's distance");
    }

    // (the layers: the obstacles alone are a few shapes, with the ground's mesh they come from the grids; the buffer)
    [Theory]
    [InlineData(1 << Obstacle, 8)]
    [InlineData((1 << Ground) | (1 << Obstacle), 8)]
    [InlineData((1 << Ground) | (1 << Obstacle), 2)]
    public void A_sphere_cast_through_a_row_of_boxes_gives_the_hits_of_jitters_walk_whatever_order_it_finds_them_in(int mask, int buffer)
    {
        all.Add(Heightfield("ground", 20, 2f, Ground, 0f));
        var random = new UniformRandom(37);
        for (int i = 0; i < 14; i++)
        {
            // pairs of boxes overlap, so a cast from inside both meets both at its start
            var go = new GameObject("post" + i) { Layer = Obstacle };
            // The integer division pairs the posts: 0 and 1 stand at x = -14 and -13.6, 2 and 3 at
            // -10 and -9.6, and the last two at 10 and 10.4.
            go.Transform.Position = new Vector3(-14 + (i / 2) * 4f + (i % 2) * 0.4f, 1f, random.Range(-0.5f, 0.5f));
            go.Transform.Rotation = Quaternion.Euler(0, random.Range(0f, 90f), 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(random.Range(0.5f, 1.5f), random.Range(0.8f, 2f), random.Range(0.5f, 1.5f));
        }
        engine.Step(1);
        var query = P.World.Query;
        // With room for 2 only, the row also tests which hits are kept when there are more than
        // the buffer holds.
        var plain = new RaycastHit[buffer];
        var own = new RaycastHit[buffer];
        long unordered = query.UnorderedHandOns;
        int ties = 0, many = 0;
        for (int i = 0; i < 1500; i++)
        {
            // Every fourth cast starts between the two posts of a random pair, 0.2 from each in x,
            // so that the sphere touches both before it has moved.
            var origin = i % 4 == 0
                ? new Vector3(-14 + random.Range(0, 7) * 4f + 0.2f, random.Range(0.5f, 1.5f), random.Range(-0.2f, 0.2f))
                : new Vector3(random.Range(-18f, 14f), random.Range(0.2f, 2f), random.Range(-3f, 3f));
            // Mostly along x, forwards or backwards, which is the line the posts stand in; so a
            // long cast meets several of them, in either order.
            var dir = new Vector3(random.Chance(0.5f) ? 1f : -1f, random.Range(-0.3f, 0.2f), random.Range(-0.3f, 0.3f));
            float radius = random.Range(0.05f, 0.6f);
            float length = random.Range(2f, 20f);

            query.OwnSweepWalk = false;
            int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask, QueryTriggerInteraction.Ignore);
            query.OwnSweepWalk = true;
            int n1 = P.SphereCastAll(origin, radius, dir, own, length, mask, QueryTriggerInteraction.Ignore);

            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
            if (n0 > 1) many++;
            // Neighbours in the list with exactly equal distances are ties, as when a sphere
            // starts inside two posts. There the distance does not give an order, and the engine's
            // own walk has to reproduce Jitter's.
            for (int k = 1; k < n0; k++)
                if (plain[k].Distance == plain[k - 1].Distance) ties++;
        }
        Assert.True(many > 300, $"only {many} casts met more than one collider");
        Assert.True(ties > 30, $"only {ties} ties between hits");
        // Counts the casts whose shapes were passed on without being put in order first, the case
        // in which a wrong order would be most likely to show.
        Assert.True(query.UnorderedHandOns - unordered > 80, $"only {query.UnorderedHandOns - unordered} casts handed on in any order");
    }

    // (layers, triggers, buffer length, how far the casts go)
    [Theory]
    [InlineData((1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Ignore, 16, 6f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, 16, 40f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, 2, 40f)]
    [InlineData((1 << Ground) | (1 << Other), QueryTriggerInteraction.Ignore, 16, float.PositiveInfinity)]
    public void A_sphere_cast_gives_the_hits_of_jitters_walk(int mask, QueryTriggerInteraction triggers, int buffer, float reach)
    {
        // The general comparison over the full scene, for the whole list of hits and for the
        // single nearest one, while the mover and the body change place from round to round.
        BuildScene();
        var query = P.World.Query;
        var random = new UniformRandom(11);
        var plain = new RaycastHit[buffer];
        var own = new RaycastHit[buffer];
        int hits = 0, several = 0;
        for (int round = 0; round < 4; round++)
        {
            mover.Transform.Position = new Vector3(random.Range(-20f, 20f), random.Range(0f, 5f), random.Range(-20f, 20f));
            body.Transform.Position = new Vector3(random.Range(-20f, 20f), 1f, random.Range(-20f, 20f));
            engine.Step(1);
            for (int i = 0; i < 250; i++)
            {
                var origin = new Vector3(random.Range(-50f, 50f), random.Range(-1f, 8f), random.Range(-50f, 50f));
                var dir = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 0.6f), random.Range(-1f, 1f));
                if (dir.SqrMagnitude < 1e-4f) dir = Vector3.Down;
                float radius = random.Range(0.03f, 1.5f);
                // An infinite reach is passed on as it is, since a random length cannot be drawn
                // up to infinity.
                float length = float.IsPositiveInfinity(reach) ? reach : random.Range(0.1f, reach);

                query.OwnSweepWalk = false;
                int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask, triggers);
                // The single cast is asked under the same switch as the list, as it can end its
                // search earlier and might go wrong by itself.
                bool one0 = P.SphereCast(origin, radius, dir, out var first0, length, mask, triggers);
                query.OwnSweepWalk = true;
                int n1 = P.SphereCastAll(origin, radius, dir, own, length, mask, triggers);
                bool one1 = P.SphereCast(origin, radius, dir, out var first1, length, mask, triggers);

                Assert.Equal(n0, n1);
                for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
                Assert.Equal(one0, one1);
                // Compared even when both casts missed, so what a miss leaves in the out parameter
                // must be the same as well.
                Same(first0, first1);
                if (n0 > 0) hits++;
                if (n0 > 1) several++;
            }
        }
        // Out of 4 × 250 = 1,000 casts.
        Assert.InRange(hits, 30, 900);
        Assert.True(several >= 5, $"only {several} casts met more than one collider");
    }

    // (layers, triggers, buffer length, how far the casts go, whether the layers hold few enough shapes for the list)
    [Theory]
    [InlineData(1 << Obstacle, QueryTriggerInteraction.Ignore, 16, 6f, true)]
    [InlineData(1 << Obstacle, QueryTriggerInteraction.Collide, 2, 40f, true)]
    [InlineData((1 << Obstacle) | (1 << Other), QueryTriggerInteraction.Ignore, 16, 40f, false)]
    public void A_sphere_cast_over_a_few_shapes_gives_the_hits_of_jitters_walk(int mask, QueryTriggerInteraction triggers, int buffer, float reach, bool few)
    {
        // Covers layers that hold few shapes, which are answered from a list instead of the tree.
        // The last argument of a row says whether that is expected, and the counter at the end
        // must agree with it. Colliders move, switch and vanish between and during the rounds, so
        // a list that had gone stale would give itself away.
        BuildScene();
        // twins: boxes in the same place are met at the same distance, so only the walk's order tells them apart
        var twins = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-30 + i * 11, 1f + i * 0.5f, 25 - i * 9);
            for (int k = 0; k < 2; k++)
            {
                // In the last pair one box is a trigger and the other is not, so ignoring triggers
                // leaves a single one and colliding with them leaves a tie.
                var t = Box($"twin{i}{k}", at, new Vector3(2, 1.5f, 3), Obstacle, trigger: i == 5 && k == 0);
                t.Transform.Rotation = Quaternion.Euler(0, i * 25f, 0);
                twins.Add(t);
                all.Add(t);
            }
        }
        engine.Step(1);
        var query = P.World.Query;
        var random = new UniformRandom(17);
        var plain = new RaycastHit[buffer];
        var own = new RaycastHit[buffer];
        int hits = 0, ties = 0;
        long listed = query.FewShapeSweeps;
        for (int round = 0; round < 6; round++)
        {
            // things move (on a kinematic body and by hand), switch off, change layer and go between rounds
            body.Transform.Position = new Vector3(random.Range(-20f, 20f), 1f, random.Range(-20f, 20f));
            all[5 + round].Enabled = round % 2 == 0;
            // Numbers 2 and 3 are a pair already in one place, so this assigns a position without
            // parting them: the tie remains, but the collider has been touched.
            if (round == 2) twins[2].Transform.Position = twins[3].Transform.Position;
            if (round == 3) all[12].GameObject.Layer = all[12].GameObject.Layer == Ground ? Obstacle : Ground;
            if (round == 4) EngineObject.Destroy(all[20]);
            if (round == 5) twins[0].Enabled = false;
            engine.Step(1);
            for (int i = 0; i < 300; i++)
            {
                // a static box and the body moved by code are asked about before the next step, and after it
                if (i == 100) twins[4].Transform.Position += new Vector3(0.7f, 0f, -0.4f);
                if (i == 150) body.Transform.Position += new Vector3(1.5f, 0f, 2f);
                if (i == 200) engine.Step(1);
                // half the casts start near a pair of twins or the body and go through them
                var target = i % 6 == 0 ? body.Transform.Position : twins[random.Range(0, twins.Count)].Transform.Position;
                // Even casts start near the target and aim at it with a little scatter, odd ones
                // go anywhere. The target is the body for every sixth cast, which is an even one,
                // and otherwise a random twin.
                var origin = i % 2 == 0
                    ? target + new Vector3(random.Range(-6f, 6f), random.Range(-1f, 2f), random.Range(-6f, 6f))
                    : new Vector3(random.Range(-50f, 50f), random.Range(-1f, 8f), random.Range(-50f, 50f));
                var dir = i % 2 == 0 ? target - origin + new Vector3(random.Range(-0.5f, 0.5f), 0f, random.Range(-0.5f, 0.5f))
                    : new Vector3(random.Range(-1f, 1f), random.Range(-1f, 0.6f), random.Range(-1f, 1f));
                if (dir.SqrMagnitude < 1e-4f) dir = Vector3.Down;
                float radius = random.Range(0.03f, 1.2f);
                float length = random.Range(0.1f, reach);

                query.OwnSweepWalk = false;
                int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask, triggers);
                query.OwnSweepWalk = true;
                int n1 = P.SphereCastAll(origin, radius, dir, own, length, mask, triggers);

                Assert.Equal(n0, n1);
                for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
                if (n0 > 0) hits++;
                for (int k = 1; k < n0; k++)
                    if (plain[k].Distance == plain[k - 1].Distance) ties++;
            }
        }
        // The growth over the whole run, counting only casts with the switch on.
        long used = query.FewShapeSweeps - listed;
        if (few)
        {
            // Every one of the 1,800 casts must have used the list. When the hills' layer is in
            // the mask not one may, because the mesh brings far more than a few shapes.
            Assert.Equal(6 * 300, used);
            Assert.True(ties >= 20, $"only {ties} ties between hits");
        }
        else Assert.Equal(0, used);
        Assert.InRange(hits, 150, 1700);
    }

    // (how the boxes are turned, the largest gap between a cast's path and the box face it runs along or towards, how
    // many boxes: enough of them are looked up through a grid of cells, a few are all looked at)
    [Theory]
    [InlineData(35f, 0f, 0.05f, 8)]
    [InlineData(60f, 10f, 0.1f, 40)]
    [InlineData(20f, 25f, 0.3f, 40)]
    public void A_sphere_cast_that_skips_a_box_it_clearly_misses_gives_the_hits_of_jitters_walk(float turn, float tilt, float spread, int walls)
    {
        // Aims at boxes from just beside them, so that many a cast ends or passes close to a face
        // without touching it, and demands the same hits whether such a box is swept or skipped.
        all.Add(Heightfield("ground", 20, 2f, Ground, 0f));
        var random = new UniformRandom(23);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < walls; i++)
        {
            var size = new Vector3(random.Range(0.2f, 4f), random.Range(0.3f, 2.5f), random.Range(0.2f, 4f));
            // placed before the collider is made, so its body stays static (a moved one is read live and never skipped)
            var go = new GameObject("wall" + i) { Layer = Obstacle };
            // Ten columns 4 apart from x = -18 to 18 and a new row every 8 in z, so 40 walls make
            // four rows and 8 walls not even one.
            go.Transform.Position = new Vector3(-18 + (i % 10) * 4, 1.5f, -16 + (i / 10) * 8 + random.Range(-3f, 3f));
            go.Transform.Rotation = Quaternion.Euler(tilt, turn * i, 0);
            var b = go.AddComponent<BoxCollider>();
            b.Size = size;
            boxes.Add(b);
            all.Add(b);
        }
        // a long fence spreads over more cells than a grid keeps a box in
        var fence = new GameObject("fence") { Layer = Obstacle };
        fence.Transform.Position = new Vector3(0f, 1f, 20f);
        var rail = fence.AddComponent<BoxCollider>();
        rail.Size = new Vector3(36f, 1f, 0.3f);
        // The fence is aimed at like the walls: with 8 walls every ninth cast goes by it.
        boxes.Add(rail);
        engine.Step(1);
        var query = P.World.Query;
        var plain = new RaycastHit[8];
        var own = new RaycastHit[8];
        long rejects = query.FewShapeBoxRejects;
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            // start beside one face, just off it, then run along it, into it or stop just short of it
            var box = boxes[i % boxes.Count];
            var half = box.Size * 0.5f;
            float radius = random.Range(0.03f, 0.4f);
            // Picks one of the six faces: an axis and a side. The gap is small and may have either
            // sign, but only its size is used for the start and the length.
            int axis = random.Range(0, 3);
            float sign = random.Chance(0.5f) ? 1f : -1f;
            float gap = random.Range(-spread, spread);
            // Scaled by 1.3, so some starts lie past the edges of the face and the cast goes by
            // the box altogether.
            var local = new Vector3(random.Range(-half.x, half.x), random.Range(-half.y, half.y), random.Range(-half.z, half.z)) * 1.3f;
            var normal = axis == 0 ? Vector3.Right : axis == 1 ? Vector3.Up : Vector3.Forward;
            float reachOut = (axis == 0 ? half.x : axis == 1 ? half.y : half.z) + radius;
            // Replaces the part along the normal by a fixed distance: half extent, radius, size of
            // the gap and another 0.5. The sphere thus starts clear of the face, and heading
            // straight in it touches after 0.5 plus the gap, so with a gap of 0.04 after 0.54.
            local = local - normal * Vector3.Dot(local, normal) + normal * (sign * (reachOut + MathF.Abs(gap) + 0.5f));
            var inward = -normal * sign;
            var along = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            // Only the part within the face's plane is kept, so adding some of it to the inward
            // direction slants the cast.
            along -= normal * Vector3.Dot(along, normal);
            // One cast in three runs along the face and drifts inward by 0.02 at most; the others
            // head in at a slight slant.
            var dirLocal = i % 3 == 0 ? along + inward * random.Range(0f, 0.02f) : inward + along * random.Range(0f, 0.15f);
            if (dirLocal.SqrMagnitude < 1e-4f) dirLocal = inward;
            var rotation = box.Transform.Rotation;
            var origin = box.Transform.Position + rotation * local;
            var dir = rotation * dirLocal;
            // towards the face the cast ends about where it would touch it
            float length = i % 3 == 0 ? random.Range(0.5f, 6f) : MathF.Max(0.05f, 0.5f + MathF.Abs(gap) + random.Range(-spread, spread));

            query.OwnSweepWalk = false;
            int n0 = P.SphereCastAll(origin, radius, dir, plain, length, 1 << Obstacle, QueryTriggerInteraction.Ignore);
            query.OwnSweepWalk = true;
            int n1 = P.SphereCastAll(origin, radius, dir, own, length, 1 << Obstacle, QueryTriggerInteraction.Ignore);

            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
            if (n0 > 0) hits++;
        }
        // The hits have to lie between a tenth and nine tenths of the 2,000 casts, so that near
        // misses and touches both count for something.
        Assert.InRange(hits, 200, 1800);
        Assert.True(query.FewShapeBoxRejects - rejects > 200, $"only {query.FewShapeBoxRejects - rejects} boxes skipped");
    }

    // (the layers: the obstacles alone are a few shapes, with the ground's mesh they come from the grids; how the
    // boxes are turned)
    [Theory]
    [InlineData(1 << Obstacle, 35f, 0f)]
    [InlineData((1 << Ground) | (1 << Obstacle), 50f, 20f)]
    public void A_sphere_cast_from_in_or_by_a_box_or_past_its_corners_gives_the_hits_of_jitters_walk(int mask, float turn, float tilt)
    {
        // Starts spheres in a wall, at its surface or just off it, and sends them across or past
        // its corners. Two shortcuts are watched: a hit at the start found without a sweep, and a
        // box skipped because the path clearly misses it.
        all.Add(Heightfield("ground", 20, 2f, Ground, 0f));
        var random = new UniformRandom(29);
        var boxes = TurnedWalls(random, turn, tilt);
        var query = P.World.Query;
        var plain = new RaycastHit[8];
        var own = new RaycastHit[8];
        long rejects = query.FewShapeBoxRejects, inside = query.BoxStartInsideAnswers;
        int atStart = 0, later = 0;
        for (int i = 0; i < 3000; i++)
        {
            var box = boxes[i % boxes.Count];
            var half = box.Size * 0.5f;
            float radius = random.Range(0.03f, 0.6f);
            // each axis at the box's middle, at a face, or a little past it: the sphere starts deep in the box, just
            // reaching into it, just short of it, or by an edge or a corner; the cast goes on past edges and corners
            Vector3 local = default;
            for (int a = 0; a < 3; a++)
            {
                float h = a == 0 ? half.x : a == 1 ? half.y : half.z;
                float at = random.Range(0, 3) switch
                {
                    0 => random.Range(-h, h) * 0.5f,
                    1 => h + random.Range(-1.3f, 1.3f) * radius,
                    _ => h + radius + random.Range(0f, 0.05f),
                };
                // The value was chosen for the positive side; half the time it is mirrored, so all
                // eight corners of the box come up.
                at *= random.Chance(0.5f) ? 1f : -1f;
                if (a == 0) local.x = at;
                else if (a == 1) local.y = at;
                else local.z = at;
            }
            // Odd casts head back towards the box's middle with a little scatter, even ones go
            // anywhere, including straight away from the box.
            var dirLocal = i % 2 == 0
                ? new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f))
                : -local + new Vector3(random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f));
            if (dirLocal.SqrMagnitude < 1e-4f) dirLocal = Vector3.Up;
            // along a face, grazing its edge
            if (i % 5 == 0) dirLocal[random.Range(0, 3)] = 0f;
            // Tested a second time, because clearing an axis just before can take away the only
            // part the direction had.
            if (dirLocal.SqrMagnitude < 1e-4f) dirLocal = Vector3.Right;
            var rotation = box.Transform.Rotation;
            var origin = box.Transform.Position + rotation * local;
            var dir = rotation * dirLocal;
            float length = random.Range(0.05f, 8f);

            query.OwnSweepWalk = false;
            int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask, QueryTriggerInteraction.Ignore);
            query.OwnSweepWalk = true;
            int n1 = P.SphereCastAll(origin, radius, dir, own, length, mask, QueryTriggerInteraction.Ignore);

            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++)
            {
                Same(plain[k], own[k]);
                // A distance of exactly zero marks a sphere that touched the collider before it
                // moved. Such hits and those on the way take different paths, so both are counted.
                if (plain[k].Distance == 0f) atStart++;
                else later++;
            }
        }
        Assert.True(atStart > 300, $"only {atStart} hits at the start");
        Assert.True(later > 300, $"only {later} hits on the way");
        Assert.True(query.BoxStartInsideAnswers - inside > 200, $"only {query.BoxStartInsideAnswers - inside} hits at the start without the sweep");
        Assert.True(query.FewShapeBoxRejects - rejects > 400, $"only {query.FewShapeBoxRejects - rejects} boxes skipped");
    }

    // (layers, triggers, buffer length, how far the casts go)
    [Theory]
    [InlineData((1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Ignore, 16, 6f)]
    [InlineData((1 << Ground) | (1 << Other), QueryTriggerInteraction.Collide, 2, 30f)]
    public void A_sphere_cast_and_a_check_over_a_big_mesh_from_the_grids_give_the_answers_of_jitters_walk(int mask, QueryTriggerInteraction triggers, int buffer, float reach)
    {
        // Holds three ways of answering against one another over a big mesh: Jitter's walk, the
        // engine's own walk of the tree, and the grids. Casts and checks run in the same loop,
        // while colliders and even one of the big meshes are changed under them.
        BuildScene();
        // twins on the mesh's layer: met at the same distance, so only the walk's order tells them apart; a wide roof
        // and the ground's own shared edges give ties too
        var twins = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-30 + i * 11, 1f + i * 0.5f, 25 - i * 9);
            for (int k = 0; k < 2; k++)
            {
                // The second pair is a wide flat roof of 9 by 7, the rest are boxes. Even pairs
                // are on Ground and odd ones on Obstacle, so a mask without obstacles still keeps
                // three pairs.
                var t = Box($"twin{i}{k}", at, i == 1 ? new Vector3(9, 0.4f, 7) : new Vector3(2, 1.5f, 3), i % 2 == 0 ? Ground : Obstacle, trigger: i == 5 && k == 0);
                t.Transform.Rotation = Quaternion.Euler(0, i * 25f, 0);
                twins.Add(t);
                all.Add(t);
            }
        }
        var hills = (MeshCollider)all[1];
        engine.Step(1);
        var query = P.World.Query;
        var random = new UniformRandom(19);
        var plain = new RaycastHit[buffer];
        var walked = new RaycastHit[buffer];
        var own = new RaycastHit[buffer];
        int hits = 0, ties = 0, onMesh = 0, checksMet = 0;
        long gridded = query.GridShapeSweeps, checked0 = query.GridShapeCheckCount;
        for (int round = 0; round < 6; round++)
        {
            // things move (on a kinematic body and by hand), switch off, change layer and go; a big mesh is moved
            // (its triangles are made again) and switched off and on
            body.Transform.Position = new Vector3(random.Range(-20f, 20f), 1f, random.Range(-20f, 20f));
            all[5 + round].Enabled = round % 2 == 0;
            // The move stays for the rest of the test, so whatever was built for the hills in
            // their old place must not be used from here on.
            if (round == 1) hills.Transform.Position += new Vector3(3f, 0.5f, -2f);
            if (round == 2) twins[2].Transform.Position = twins[3].Transform.Position;
            if (round == 3) all[12].GameObject.Layer = all[12].GameObject.Layer == Ground ? Obstacle : Ground;
            if (round == 4) EngineObject.Destroy(all[20]);
            // Set in every round, but only the last one switches the hills off; the casts after
            // that must no longer meet them.
            hills.Enabled = round != 5;
            engine.Step(1);
            for (int i = 0; i < 300; i++)
            {
                if (i == 100) twins[4].Transform.Position += new Vector3(0.7f, 0f, -0.4f);
                if (i == 150) body.Transform.Position += new Vector3(1.5f, 0f, 2f);
                if (i == 200) engine.Step(1);
                // half the casts go through twins or the body, the rest skim the ground
                var target = i % 6 == 0 ? body.Transform.Position : twins[random.Range(0, twins.Count)].Transform.Position;
                var origin = i % 2 == 0
                    ? target + new Vector3(random.Range(-6f, 6f), random.Range(-1f, 2f), random.Range(-6f, 6f))
                    : new Vector3(random.Range(-50f, 50f), random.Range(0f, 5f), random.Range(-50f, 50f));
                var dir = i % 2 == 0 ? target - origin + new Vector3(random.Range(-0.5f, 0.5f), 0f, random.Range(-0.5f, 0.5f))
                    : new Vector3(random.Range(-1f, 1f), random.Range(-1f, 0.3f), random.Range(-1f, 1f));
                if (dir.SqrMagnitude < 1e-4f) dir = Vector3.Down;
                float radius = random.Range(0.03f, 1.2f);
                float length = random.Range(0.1f, reach);

                // Three settings one after the other: own walk off, own walk on without the grids,
                // and both on. The grids only come into play while OwnSweepWalk is on, so it stays
                // on for the third.
                query.OwnSweepWalk = false;
                int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask, triggers);
                query.OwnSweepWalk = true;
                query.GridShapeCasts = false;
                int n1 = P.SphereCastAll(origin, radius, dir, walked, length, mask, triggers);
                query.GridShapeCasts = true;
                int n2 = P.SphereCastAll(origin, radius, dir, own, length, mask, triggers);

                Assert.Equal(n0, n1);
                Assert.Equal(n0, n2);
                for (int k = 0; k < n0; k++)
                {
                    Same(plain[k], walked[k]);
                    Same(plain[k], own[k]);
                }
                // a check around the cast's start, box and sphere: the plain walk, the tree walk that stops at the first, the grids
                float size = radius * 3f;
                // The check's shape comes from the cast's radius and needs no further draw: a
                // radius of 0.5 gives a sphere of 1.5 and a box of half extents (1.5, 0.75, 1.2)
                // with a yaw of 60 degrees.
                var rotation = Quaternion.Euler(10f, size * 40f, 0f);
                var half = new Vector3(size, size * 0.5f, size * 0.8f);
                query.WideOverlaps = false;
                bool box0 = P.CheckBox(origin, half, rotation, mask, triggers), ball0 = P.CheckSphere(origin, size, mask, triggers);
                query.WideOverlaps = true;
                // With WideOverlaps back on, GridShapeChecks alone tells the tree walk that stops
                // early from the grids.
                query.GridShapeChecks = false;
                bool box1 = P.CheckBox(origin, half, rotation, mask, triggers), ball1 = P.CheckSphere(origin, size, mask, triggers);
                query.GridShapeChecks = true;
                bool box2 = P.CheckBox(origin, half, rotation, mask, triggers), ball2 = P.CheckSphere(origin, size, mask, triggers);
                Assert.Equal(box0, box1);
                Assert.Equal(box0, box2);
                Assert.Equal(ball0, ball1);
                Assert.Equal(ball0, ball2);
                if (box0) checksMet++;

                if (n0 > 0) hits++;
                for (int k = 0; k < n0; k++)
                {
                    // Equal distances have to occur, since only they show whether the grids, which
                    // find shapes in another order than the tree, put them back in the walk's
                    // order.
                    if (k > 0 && plain[k].Distance == plain[k - 1].Distance) ties++;
                    if (plain[k].Collider is MeshCollider { TriangleCount: > 100 }) onMesh++;
                }
            }
        }
        // every cast went through the grids (the ground mesh is on both sets of layers)
        Assert.Equal(6 * 300, query.GridShapeSweeps - gridded);
        // Two checks, box and sphere, go through the grids for each of the 1,800 casts; the two
        // other settings must add nothing.
        Assert.Equal(6 * 300 * 2, query.GridShapeCheckCount - checked0);
        Assert.InRange(checksMet, 300, 6 * 300 - 300);
        Assert.True(ties >= 10, $"only {ties} ties between hits");
        Assert.True(onMesh >= 100, $"only {onMesh} hits on a big mesh");
        Assert.InRange(hits, 300, 1750);
    }

    /// <summary>
    /// Puts small boxes and spheres in, at and just off the walls and compares the check with the
    /// grids off and on. One row has everything unturned, the other turns both the walls and the
    /// query, as the two may be settled by different tests.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(35f, 20f, 15f)]
    public void A_check_by_or_across_a_box_gives_the_answer_of_jitters_test(float turn, float tilt, float queryTilt)
    {
        all.Add(Heightfield("ground", 20, 2f, Ground, 0f));
        var random = new UniformRandom(31);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 24; i++)
        {
            var go = new GameObject("wall" + i) { Layer = Obstacle };
            // The centres stand 3 to 5 high while the ground peaks at 1.5, so near a wall it is
            // mostly the wall that decides the answer.
            go.Transform.Position = new Vector3(-16 + (i % 6) * 6.5f, random.Range(3f, 5f), -15 + (i / 6) * 9 + random.Range(-2f, 2f));
            go.Transform.Rotation = Quaternion.Euler(tilt * (i % 3), turn * i, 0);
            var b = go.AddComponent<BoxCollider>();
            b.Size = new Vector3(random.Range(0.2f, 5f), random.Range(0.3f, 3f), random.Range(0.2f, 5f));
            boxes.Add(b);
        }
        engine.Step(1);
        var query = P.World.Query;
        int mask = (1 << Ground) | (1 << Obstacle);
        long settled = query.BoxCheckAnswers;
        int met = 0, missed = 0;
        for (int i = 0; i < 4000; i++)
        {
            var box = boxes[i % boxes.Count];
            var half = box.Size * 0.5f;
            bool sphere = i % 3 == 0;
            var size = new Vector3(random.Range(0.02f, 2f), random.Range(0.02f, 2f), random.Range(0.02f, 2f));
            // How far the query can reach from its centre: the radius for a sphere, half the
            // diagonal for a box. Half extents of (0.3, 0.4, 1.2) reach 1.3.
            float reach = sphere ? size.x : size.Magnitude;
            // each axis at the box's middle, by a face within the query's reach, or just past it: deep in, across,
            // grazing a face, an edge or a corner, or just apart
            Vector3 local = default;
            for (int a = 0; a < 3; a++)
            {
                float h = a == 0 ? half.x : a == 1 ? half.y : half.z;
                float at = random.Range(0, 3) switch
                {
                    0 => random.Range(-h, h) * 0.5f,
                    1 => h + random.Range(-1.2f, 1.2f) * reach,
                    _ => h + reach + random.Range(-0.01f, 0.01f),
                };
                at *= random.Chance(0.5f) ? 1f : -1f;
                if (a == 0) local.x = at;
                else if (a == 1) local.y = at;
                else local.z = at;
            }
            var at0 = box.Transform.Position + box.Transform.Rotation * local;
            // Even samples leave the query box unturned. A sphere has no use for the rotation, but
            // it is drawn all the same.
            var rotation = i % 2 == 0 ? Quaternion.Identity : Quaternion.Euler(queryTilt, random.Range(0f, 360f), 0f);
            query.GridShapeChecks = false;
            bool plain = sphere ? P.CheckSphere(at0, size.x, mask, QueryTriggerInteraction.Ignore) : P.CheckBox(at0, size, rotation, mask, QueryTriggerInteraction.Ignore);
            query.GridShapeChecks = true;
            bool own = sphere ? P.CheckSphere(at0, size.x, mask, QueryTriggerInteraction.Ignore) : P.CheckBox(at0, size, rotation, mask, QueryTriggerInteraction.Ignore);
            Assert.Equal(plain, own);
            if (plain) met++;
            else missed++;
        }
        Assert.True(met > 800 && missed > 800, $"{met} met, {missed} missed");
        // At least a quarter of the 4,000 checks have to be decided by the box test itself,
        // without going on to the exact one.
        Assert.True(query.BoxCheckAnswers - settled > 1000, $"only {query.BoxCheckAnswers - settled} checks settled by the box alone");
    }

    /// <summary>
    /// The grids are not meant for layers on which many shapes move. With 80 walkers on Obstacle
    /// both counters must stand still, while the hits still have to agree with Jitter's walk.
    /// </summary>
    [Fact]
    public void A_crowd_of_moving_shapes_on_the_layers_sends_casts_and_checks_back_to_the_tree()
    {
        BuildScene();
        var random = new UniformRandom(23);
        for (int i = 0; i < 80; i++)
        {
            var go = new GameObject("walker" + i) { Layer = Obstacle };
            go.Transform.Position = new Vector3(random.Range(-40f, 40f), 1f, random.Range(-40f, 40f));
            // The body makes each walker a moving shape; without it these spheres would be static
            // like the walls.
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        engine.Step(1);
        var query = P.World.Query;
        long casts = query.GridShapeSweeps, checks = query.GridShapeCheckCount;
        var plain = new RaycastHit[16];
        var own = new RaycastHit[16];
        int mask = (1 << Ground) | (1 << Obstacle), hits = 0;
        for (int i = 0; i < 200; i++)
        {
            var origin = new Vector3(random.Range(-40f, 40f), random.Range(0.5f, 3f), random.Range(-40f, 40f));
            var dir = new Vector3(random.Range(-1f, 1f), random.Range(-0.5f, 0.2f), random.Range(-1f, 1f));
            query.OwnSweepWalk = false;
            int n0 = P.SphereCastAll(origin, 0.4f, dir, plain, 12f, mask, QueryTriggerInteraction.Ignore);
            query.OwnSweepWalk = true;
            int n1 = P.SphereCastAll(origin, 0.4f, dir, own, 12f, mask, QueryTriggerInteraction.Ignore);
            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
            if (n0 > 0) hits++;
            // The answer is not looked at; the check runs only so that the counter could move if
            // the grids took it.
            P.CheckSphere(origin, 1f, mask, QueryTriggerInteraction.Ignore);
        }
        // Compared for equality with the values read before the loop: not one cast, and on the
        // next line not one check, may have used the grids.
        Assert.Equal(casts, query.GridShapeSweeps);
        Assert.Equal(checks, query.GridShapeCheckCount);
        Assert.True(hits > 20, $"only {hits} casts met something");
    }

    /// <summary>
    /// Goes further than a plain repeat: a collider on the queried layers is moved inside the
    /// measured part too, so making the small shapes' grid again must also do without new memory.
    /// </summary>
    [Fact]
    public void A_sphere_cast_over_a_big_mesh_allocates_nothing_once_warm()
    {
        BuildScene();
        var buffer = new RaycastHit[8];
        int total = 0;
        void Run(int rounds)
        {
            for (int i = 0; i < rounds; i++)
                total += P.SphereCastAll(new Vector3(i % 40 - 20, 2.5f, i % 13), 0.4f, new Vector3(1, -0.4f, 0.3f), buffer, 8f, (1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Ignore);
        }
        // a collider on the layers moves there and back: the small shapes' grid is made again in the buffers it has
        void MoveThereAndBack()
        {
            // A step follows each move, and the runs after it make the queries take notice of the
            // new place. Moving back leaves the scene as it was for the next round.
            mover.Transform.Position += new Vector3(1f, 0f, 0f);
            engine.Step(1);
            Run(100);
            mover.Transform.Position -= new Vector3(1f, 0f, 0f);
            engine.Step(1);
            Run(100);
        }
        Run(50);
        // The move is part of the warm-up and done several times, so that the buffers have reached
        // the size they need before anything is measured.
        for (int i = 0; i < 4; i++) MoveThereAndBack();
        // The counter belongs to the thread, so work on other threads does not disturb it. It is
        // read again as an argument of Assert.Equal, before the assertion itself runs.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(500);
        MoveThereAndBack();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(total > 500);
    }

    // (layers, triggers, buffer length, how far the rays go)
    [Theory]
    [InlineData((1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Ignore, 16, 6f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, 16, 40f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, 1, 40f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, 2, float.PositiveInfinity)]
    [InlineData((1 << Ground) | (1 << Other), QueryTriggerInteraction.Ignore, 16, float.PositiveInfinity)]
    [InlineData((1 << Obstacle) | (1 << Other), QueryTriggerInteraction.Collide, 3, 40f)]
    public void A_ray_gives_the_hits_of_jitters_walk(int mask, QueryTriggerInteraction triggers, int buffer, float reach)
    {
        // Fires rays of six kinds in turn at the changing scene, from random ones to rays that
        // cannot hit at all, and compares both the full list and the single nearest hit with
        // Jitter's walk.
        BuildScene();
        // twins: colliders in the same place are hit at the same distance, so only the walk's order tells them apart
        var twins = new List<BoxCollider>();
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(-30 + i * 17, 1.5f + i, 25 - i * 13);
            for (int k = 0; k < 2; k++)
            {
                // The pairs differ on purpose. The second is wholly on Obstacle, the third is
                // split between the two layers, and the last has one trigger, so depending on mask
                // and trigger setting a query sees both, one or none of a pair.
                var t = Box($"twin{i}{k}", at, new Vector3(2, 1, 3), i == 1 || (i == 2 && k == 1) ? Obstacle : Ground, trigger: i == 3 && k == 0);
                twins.Add(t);
                all.Add(t);
            }
        }
        engine.Step(1);
        var query = P.World.Query;
        var random = new UniformRandom(13);
        var plain = new RaycastHit[buffer];
        var own = new RaycastHit[buffer];
        int hits = 0, several = 0, ties = 0, firstOfTwins = 0;
        var axes = new[] { Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back };
        for (int round = 0; round < 6; round++)
        {
            // things move, switch off, change layer and go between rounds, as in a game
            mover.Transform.Position = new Vector3(random.Range(-20f, 20f), random.Range(0f, 5f), random.Range(-20f, 20f));
            body.Transform.Position = new Vector3(random.Range(-20f, 20f), 1f, random.Range(-20f, 20f));
            all[5 + round].Enabled = round % 2 == 0;
            if (round == 2) twins[2].Transform.Position = twins[3].Transform.Position; // still twins, moved
            if (round == 3) all[12].GameObject.Layer = all[12].GameObject.Layer == Ground ? Obstacle : Ground;
            if (round == 4) EngineObject.Destroy(all[20]);
            if (round == 5) twins[0].Enabled = false;
            engine.Step(1);
            for (int i = 0; i < 300; i++)
            {
                Vector3 origin, dir;
                float length = float.IsPositiveInfinity(reach) ? reach : random.Range(0.1f, reach);
                switch (i % 6)
                {
                    case 0: // anywhere, any way
                        origin = new Vector3(random.Range(-50f, 50f), random.Range(-1f, 8f), random.Range(-50f, 50f));
                        dir = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 0.6f), random.Range(-1f, 1f));
                        break;
                    case 1: // ground rays, some straight through the mesh's grid lines and corners
                        origin = new Vector3(random.Range(-50f, 50f), random.Range(2f, 12f), random.Range(-50f, 50f));
                        // The ground's grid lines lie at even coordinates, so halving, rounding
                        // and doubling puts the ray on one: 12.7 becomes 12. With z rounded too it
                        // goes through a corner shared by several triangles, where one collider
                        // could be hit more than once.
                        if (i % 4 == 1) origin = new Vector3(MathF.Round(origin.x * 0.5f) * 2f, origin.y, i % 8 == 1 ? MathF.Round(origin.z * 0.5f) * 2f : origin.z);
                        dir = Vector3.Down;
                        // At least 6 long, so that a ray with a short reach still has a chance to
                        // get to the ground.
                        length = float.IsPositiveInfinity(reach) ? reach : MathF.Max(length, 6f);
                        break;
                    case 2: // down onto the twins
                    {
                        var t = twins[random.Range(0, twins.Count)].Transform.Position;
                        origin = t + new Vector3(random.Range(-1.2f, 1.2f), random.Range(1f, 4f), random.Range(-1.7f, 1.7f));
                        dir = i % 4 == 2 ? Vector3.Down : new Vector3(random.Range(-0.3f, 0.3f), -1f, random.Range(-0.3f, 0.3f));
                        break;
                    }
                    case 3: // along a twin's faces and edges, parallel to the axes
                    {
                        var t = twins[random.Range(0, twins.Count)].Transform.Position;
                        // Half of the twins' size of (2, 1, 3); the two must be changed together,
                        // or the rays no longer run along the faces.
                        var half = new Vector3(1f, 0.5f, 1.5f);
                        // Each part is -1, 0 or 1, which picks a corner, the middle of an edge or
                        // a face, or the centre. The ray starts a little way back from there and
                        // runs along an axis, so it may lie exactly in a face.
                        var corner = new Vector3(random.Range(0, 3) - 1, random.Range(0, 3) - 1, random.Range(0, 3) - 1);
                        var a = axes[random.Range(0, axes.Length)];
                        origin = t + Vector3.Scale(corner, half) - a * random.Range(0.5f, 3f);
                        dir = a;
                        break;
                    }
                    case 4: // from inside things
                        origin = i % 4 == 0 ? mover.Transform.Position : twins[random.Range(0, twins.Count)].Transform.Position;
                        dir = axes[random.Range(0, axes.Length)] + new Vector3(random.Range(-0.2f, 0.2f), 0, random.Range(-0.2f, 0.2f));
                        break;
                    default: // rays that ask nothing: no direction, no reach, not a number
                        origin = new Vector3(random.Range(-20f, 20f), 3f, random.Range(-20f, 20f));
                        // Four cases in turn: no direction, one of only 1e-8, a length of zero and
                        // a length of NaN. The first two keep the random length and the last two
                        // point down, so just one thing is odd at a time.
                        dir = (i / 6 % 4) switch { 0 => Vector3.Zero, 1 => new Vector3(1e-8f, 0, 0), _ => Vector3.Down };
                        length = (i / 6 % 4) switch { 2 => 0f, 3 => float.NaN, _ => length };
                        break;
                }

                // List and single ray are both asked before the switch is turned, so each pair of
                // answers comes from the same way of walking.
                query.OwnRayWalk = false;
                int n0 = P.RaycastAll(origin, dir, plain, length, mask, triggers);
                bool one0 = P.Raycast(origin, dir, out var first0, length, mask, triggers);
                query.OwnRayWalk = true;
                int n1 = P.RaycastAll(origin, dir, own, length, mask, triggers);
                bool one1 = P.Raycast(origin, dir, out var first1, length, mask, triggers);

                Assert.Equal(n0, n1);
                for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
                Assert.Equal(one0, one1);
                Same(first0, first1);
                if (n0 > 0) hits++;
                if (n0 > 1) several++;
                for (int k = 1; k < n0; k++)
                    if (plain[k].Distance == plain[k - 1].Distance) ties++;
                if (one0 && first0.Collider is BoxCollider b && twins.Contains(b)) firstOfTwins++;
            }
        }
        Assert.InRange(hits, 100, 1500);
        // A buffer of 1 cannot hold several hits, so those two tallies are waived for it.
        Assert.True(several >= (buffer > 1 ? 20 : 0), $"only {several} rays met more than one collider");
        Assert.True(buffer == 1 || ties >= 10, $"only {ties} rays met two colliders at the same distance");
        // Twins in front are what make the single ray choose between equal distances.
        Assert.True(firstOfTwins >= 50, $"the nearest hit was a twin only {firstOfTwins} times");
    }

    // (layers, triggers, buffer length, how far the rays go)
    [Theory]
    [InlineData(1 << Ground, QueryTriggerInteraction.Ignore, 24, 2f)]
    [InlineData((1 << Ground) | (1 << Obstacle), QueryTriggerInteraction.Ignore, 16, 40f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, 2, float.PositiveInfinity)]
    public void A_straight_up_or_down_ray_from_the_grids_gives_the_hits_of_the_walk(int mask, QueryTriggerInteraction triggers, int buffer, float reach)
    {
        // Concerns vertical rays only, which the grids can answer by themselves. The two counters
        // separate the rays answered there from those handed back to the walk, and both must be
        // used.
        BuildScene();
        // twins (met at the same distance), shelves over one spot (more colliders than a short buffer holds) and a
        // floor over a good part of the grid
        var twins = new List<BoxCollider>();
        for (int i = 0; i < 3; i++)
            for (int k = 0; k < 2; k++)
            {
                var t = Box($"twin{i}{k}", new Vector3(-20 + i * 19, 1.5f + i, 20 - i * 15), new Vector3(2, 1, 3), i == 1 ? Obstacle : Ground);
                twins.Add(t);
                all.Add(t);
            }
        // Five thin shelves, 0.8 apart from height 1 to 4.2, alternate between the two layers. A
        // ray down through all of them fills a buffer of 2 and forces a choice.
        for (int i = 0; i < 5; i++) all.Add(Box("shelf" + i, new Vector3(30, 1f + i * 0.8f, -30), new Vector3(3, 0.1f, 3), i % 2 == 0 ? Ground : Obstacle));
        // Covers x and z from -55 to 5, nearly half of the ground each way, so it lies in a great
        // many cells at once.
        all.Add(Box("floor", new Vector3(-25, 3.3f, -25), new Vector3(60, 0.2f, 60), Ground));
        engine.Step(1);
        var query = P.World.Query;
        var random = new UniformRandom(19);
        var plain = new RaycastHit[buffer];
        var own = new RaycastHit[buffer];
        int hits = 0, several = 0;
        long answered = query.GridRayAnswers, walked = query.GridRayWalks;
        for (int round = 0; round < 5; round++)
        {
            // things move, switch off, change layer and go between rounds
            mover.Transform.Position = new Vector3(random.Range(-20f, 20f), random.Range(0f, 5f), random.Range(-20f, 20f));
            body.Transform.Position = new Vector3(random.Range(-20f, 20f), 1f, random.Range(-20f, 20f));
            all[5 + round].Enabled = round % 2 == 0;
            if (round == 2) all[12].GameObject.Layer = all[12].GameObject.Layer == Ground ? Obstacle : Ground;
            if (round == 3) EngineObject.Destroy(all[20]);
            engine.Step(1);
            for (int i = 0; i < 400; i++)
            {
                // a static box and the body moved by code are asked about before the next step
                if (i == 150) twins[4].Transform.Position += new Vector3(0.7f, 0f, -0.4f);
                if (i == 200) body.Transform.Position += new Vector3(1.5f, 0f, 2f);
                Vector3 origin = (i % 5) switch
                {
                    0 => twins[random.Range(0, twins.Count)].Transform.Position + new Vector3(random.Range(-1.2f, 1.2f), random.Range(-0.3f, 3f), random.Range(-1.7f, 1.7f)),
                    1 => new Vector3(30 + random.Range(-1.6f, 1.6f), random.Range(0f, 6f), -30 + random.Range(-1.6f, 1.6f)),
                    // straight through the mesh's grid lines and corners
                    2 => new Vector3(MathF.Round(random.Range(-50f, 50f) * 0.5f) * 2f, random.Range(-1f, 8f), i % 10 == 2 ? MathF.Round(random.Range(-50f, 50f) * 0.5f) * 2f : random.Range(-50f, 50f)),
                    3 => body.Transform.Position + new Vector3(random.Range(-2f, 2f), random.Range(-1f, 3f), random.Range(-2f, 2f)),
                    _ => new Vector3(random.Range(-70f, 70f), random.Range(-2f, 10f), random.Range(-70f, 70f)),
                };
                // One ray in three goes up. Some of the others have a direction of length 3, since
                // distances must come out the same whether or not the direction is a unit vector.
                var dir = i % 3 == 0 ? Vector3.Up : Vector3.Down * (i % 7 == 0 ? 3f : 1f);
                float length = float.IsPositiveInfinity(reach) ? reach : random.Range(0.1f, reach);

                query.GridShapeRays = false;
                int n0 = P.RaycastAll(origin, dir, plain, length, mask, triggers);
                query.GridShapeRays = true;
                int n1 = P.RaycastAll(origin, dir, own, length, mask, triggers);

                Assert.Equal(n0, n1);
                for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
                if (n0 > 0) hits++;
                if (n0 > 1) several++;
            }
        }
        // From here the two variables hold the growth and no longer the starting value.
        answered = query.GridRayAnswers - answered;
        walked = query.GridRayWalks - walked;
        Assert.InRange(hits, 300, 1900);
        Assert.True(several >= 60, $"only {several} rays met more than one collider");
        // the grid answers most rays; ties and full buffers go back to the walk
        Assert.True(answered >= 1000, $"the grid answered {answered} of 2,000 rays");
        Assert.True(walked >= 20, $"only {walked} rays went back to the walk");
    }

    /// <summary>
    /// A ray going up can skip a mesh whose triangles all face up, as it would only meet their
    /// backs. A second big mesh with the opposite winding makes sure that skipping goes by the
    /// facing and not by the ray alone.
    /// </summary>
    [Fact]
    public void A_ray_straight_up_passes_a_mesh_facing_up_by_and_still_meets_one_facing_down()
    {
        BuildScene();
        // a big ceiling facing down over part of the ground: its triangles wound the other way round
        var ceiling = new GameObject("ceiling") { Layer = Ground }.AddComponent<MeshCollider>();
        // 30 cells need 31 points a side. The ceiling spans -30 to 30 at heights from 3.5 to 4.5,
        // clear of the ground, which ends at 1.5.
        var vertices = new Vector3[31 * 31];
        var triangles = new List<int>();
        for (int z = 0; z <= 30; z++)
        for (int x = 0; x <= 30; x++)
            vertices[z * 31 + x] = new Vector3(x * 2f - 30f, 4f + 0.5f * MathF.Sin(x * 0.5f), z * 2f - 30f);
        for (int z = 0; z < 30; z++)
        for (int x = 0; x < 30; x++)
        {
            int a = z * 31 + x, b = a + 31, c = b + 1, d = a + 1;
            // The same corners as in GridMesh, but with the last two of each triangle exchanged,
            // which turns the face downward.
            triangles.AddRange([a, c, b, a, d, c]);
        }
        // The object is made and its triangles set directly, so the ceiling is not in the shared
        // list and is recognised by its own variable.
        ceiling.SetTriangles(vertices, triangles.ToArray());
        engine.Step(1);
        var query = P.World.Query;
        var random = new UniformRandom(23);
        var plain = new RaycastHit[8];
        var own = new RaycastHit[8];
        long passed = query.GridRayMeshesPassed;
        int ceilingHits = 0;
        for (int i = 0; i < 3000; i++)
        {
            // from under the ground, over it and under the ceiling, and over the ceiling
            var origin = new Vector3(random.Range(-58f, 58f), random.Range(-3f, 8f), random.Range(-58f, 58f));
            float length = i % 4 == 0 ? float.PositiveInfinity : random.Range(0.5f, 10f);
            int mask = i % 2 == 0 ? 1 << Ground : P.AllLayers;
            query.GridShapeRays = false;
            int n0 = P.RaycastAll(origin, Vector3.Up, plain, length, mask, QueryTriggerInteraction.Ignore);
            query.GridShapeRays = true;
            int n1 = P.RaycastAll(origin, Vector3.Up, own, length, mask, QueryTriggerInteraction.Ignore);
            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++)
            {
                Same(plain[k], own[k]);
                // The ceiling has to be met, and often; a ray that skipped every mesh on its way
                // up would otherwise pass the counter above.
                if (ReferenceEquals(plain[k].Collider, ceiling)) ceilingHits++;
            }
        }
        Assert.True(query.GridRayMeshesPassed - passed > 1000, $"the ground was passed by {query.GridRayMeshesPassed - passed} times");
        Assert.True(ceilingHits > 200, $"only {ceilingHits} rays met the ceiling");
    }

    /// <summary>
    /// Holds the engine to an identity: normalising an unturned rotation and taking the extents of
    /// a box turned by it must give back the very same bits, so that leaving both steps out changes
    /// nothing.
    /// </summary>
    [Fact]
    public void An_unturned_box_is_its_own_rotation_and_extents_bit_for_bit()
    {
        // the box check takes these as they are for a rotation of zero parts of either sign
        var random = new UniformRandom(23);
        // Values at which arithmetic tends to lose bits: zero, the smallest positive float, very
        // small numbers and one near the top of the float range.
        float[] odd = [0f, float.Epsilon, 1e-30f, 1e-6f, 1f, 3.4e37f];
        // The three low bits choose the signs of x, y and z, so all eight mixtures of 0 and -0 are
        // tried: 5 gives (-0, 0, -0, 1).
        for (int signs = 0; signs < 8; signs++)
        {
            var q = new Quaternion((signs & 1) != 0 ? -0f : 0f, (signs & 2) != 0 ? -0f : 0f, (signs & 4) != 0 ? -0f : 0f, 1f);
            var unit = Quaternion.Normalize(q);
            // Compared as bits because 0 and -0 count as equal when compared as floats, and the
            // difference is the very thing looked for.
            Assert.Equal(Bits(q.x, q.y, q.z, q.w), Bits(unit.x, unit.y, unit.z, unit.w));
            for (int i = 0; i < 500; i++)
            {
                var half = new Vector3(Half(random, odd), Half(random, odd), Half(random, odd));
                var ext = Collider.RotatedExtents(unit, half);
                Assert.Equal(Bits(half.x, half.y, half.z, 0f), Bits(ext.x, ext.y, ext.z, 0f));
            }
        }
    }

    /// <summary>
    /// Three in ten values come from the odd list, so a box often mixes an extreme side with
    /// ordinary ones.
    /// </summary>
    private static float Half(UniformRandom random, float[] odd) =>
        random.Chance(0.3f) ? odd[random.Range(0, odd.Length)] : random.Range(0f, 50f);

    /// <summary>
    /// Gathers four floats into a tuple of their raw bits, which Assert.Equal then compares as
    /// integers; three values are filled up with a zero.
    /// </summary>
    private static (int, int, int, int) Bits(float a, float b, float c, float d) =>
        (BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b), BitConverter.SingleToInt32Bits(c), BitConverter.SingleToInt32Bits(d));

    /// <summary>
    /// Compares the short test for vertical rays with the tree's general one on 20,000 random
    /// boxes: the same yes or no, and for a yes the same entry distance to the last bit.
    /// </summary>
    [Fact]
    public void The_vertical_box_test_is_the_trees_box_test_bit_for_bit()
    {
        var random = new UniformRandom(17);
        int yes = 0, inside = 0, onFace = 0;
        for (int i = 0; i < 20000; i++)
        {
            var min = new JVector(random.Range(-50f, 50f), random.Range(-5f, 10f), random.Range(-50f, 50f));
            // Sides are never negative, so max is not below min. Every fiftieth box has no height
            // at all, as the box round a level triangle would have.
            var max = min + new JVector(random.Range(0f, 8f), i % 50 == 0 ? 0f : random.Range(0f, 6f), random.Range(0f, 8f));
            var box = new TreeBox(in min, in max);
            // near or on the box: its faces, edges and corners taken exactly, now and then
            var o = new JVector(Pick(random, min.X, max.X), Pick(random, min.Y, max.Y), Pick(random, min.Z, max.Z));
            float dy = i % 2 == 0 ? -1f : 1f;
            var d = new JVector(0f, dy, 0f);
            bool tree = box.RayIntersect(in o, in d, out float treeEnter);
            bool own = PhysicsQuery.EntersVertical(in box, in o, dy, out float ownEnter);
            Assert.Equal(tree, own);
            // A miss gives no distance worth comparing, so only the two answers have to agree.
            if (!tree) continue;
            Assert.Equal(BitConverter.SingleToInt32Bits(treeEnter), BitConverter.SingleToInt32Bits(ownEnter));
            yes++;
            // An entry distance of zero means the ray started in the box or on its surface.
            if (treeEnter == 0f) inside++;
            // Exact comparison of floats is right here, because Pick hands back min or max
            // unchanged when it chooses a face.
            if (o.X == min.X || o.X == max.X || o.Z == min.Z || o.Z == max.Z || o.Y == min.Y || o.Y == max.Y) onFace++;
        }
        Assert.InRange(yes, 2000, 18000);
        Assert.True(inside > 200 && onFace > 200, $"inside {inside}, on a face {onFace}");
    }

    /// <summary>
    /// Two draws in six give a face exactly, two a place outside and two one inside. An axis is
    /// therefore within the box four times in six, and x and z both are in about four of nine
    /// samples, which keeps hits and misses both common.
    /// </summary>
    private static float Pick(UniformRandom random, float min, float max) => random.Range(0, 6) switch
    {
        0 => min,
        1 => max,
        2 => min - random.Range(0f, 3f),
        3 => max + random.Range(0f, 3f),
        _ => random.Range(min, max),
    };

    [Fact]
    public void A_ray_allocates_nothing_once_warm()
    {
        BuildScene();
        var buffer = new RaycastHit[8];
        int total = 0;
        void Run(int rounds)
        {
            // Each round asks for a full list straight down and for a single slanting hit, so that
            // both kinds of ray are measured.
            for (int i = 0; i < rounds; i++)
            {
                var origin = new Vector3(i % 40 - 20, 8, i % 13);
                total += P.RaycastAll(origin, Vector3.Down, buffer, 20f, (1 << Ground) | (1 << Other), QueryTriggerInteraction.Ignore);
                if (P.Raycast(origin, new Vector3(1, -0.3f, 0.5f), out _, 30f)) total++;
            }
        }
        Run(50);
        Assert.Equal(0, ThreadAllocation.Measure(() => Run(500)));
        Assert.True(total > 500);
    }

    /// <summary>
    /// Doors hang on a parent, so turning the hinge moves a collider whose own object is not
    /// touched. Casts, checks and downward rays round the doors are each compared with their grid
    /// switch off and on, both after steps and between them.
    /// </summary>
    [Fact]
    public void Doors_swung_between_steps_and_by_hand_are_met_by_the_grids_casts_checks_and_rays_as_by_the_walk()
    {
        all.Add(Heightfield("ground", 30, 2f, Ground, 0f));
        // two doors on hinges and a wall; a door once moved rides on a moving body, read from the tree
        var hinges = new List<Transform>();
        var doors = new List<BoxCollider>();
        for (int i = 0; i < 2; i++)
        {
            var hinge = new GameObject("hinge" + i) { Layer = Obstacle };
            hinge.Transform.Position = new Vector3(-6f + i * 12f, 3f, 4f);
            var leaf = new GameObject("door" + i, hinge.Transform) { Layer = Obstacle };
            // Half of the door's width of 1.6, so one edge lies on the hinge and the door swings
            // about it rather than about its middle.
            leaf.Transform.LocalPosition = new Vector3(0.8f, 0f, 0f);
            var door = leaf.AddComponent<BoxCollider>();
            door.Size = new Vector3(1.6f, 2f, 0.1f);
            hinges.Add(hinge.Transform);
            doors.Add(door);
        }
        Box("wall", new Vector3(0f, 3f, 4.5f), new Vector3(3f, 2f, 0.3f), Obstacle);
        engine.Step(1);
        const int mask = (1 << Ground) | (1 << Obstacle);
        var query = P.World.Query;
        var random = new UniformRandom(41);
        var plain = new RaycastHit[16];
        var own = new RaycastHit[16];
        int doorHits = 0, doorChecks = 0, doorRays = 0;
        long sweeps = query.GridShapeSweeps, checks = query.GridShapeCheckCount, rays = query.GridRayAnswers;
        for (int frame = 0; frame < 60; frame++)
        {
            // the doors swing now and then and rest for some steps between
            if (frame % 7 < 3)
                for (int d = 0; d < 2; d++) hinges[d].Rotation = Quaternion.Euler(0f, (d == 0 ? 1f : -1f) * (frame * 13 % 120), 0f);
            engine.Step(1);
            for (int i = 0; i < 40; i++)
            {
                // one swung by hand between the queries of a frame
                if (i == 20 && frame % 5 == 0) hinges[1].Rotation = Quaternion.Euler(0f, random.Range(-90f, 90f), 0f);
                var door = doors[i % 2];
                var target = door.Transform.Position + new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-0.3f, 0.3f));
                var origin = target + new Vector3(random.Range(-4f, 4f), random.Range(-1f, 2f), random.Range(-4f, 4f));
                // Three casts in four aim at a point near the door; the fourth goes level in a
                // random direction.
                var dir = i % 4 == 3 ? new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f)) : target - origin;
                if (dir.SqrMagnitude < 1e-4f) dir = Vector3.Forward;
                float radius = random.Range(0.05f, 0.6f), length = random.Range(0.5f, 8f);

                query.GridShapeCasts = false;
                int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask);
                query.GridShapeCasts = true;
                int n1 = P.SphereCastAll(origin, radius, dir, own, length, mask);
                Assert.Equal(n0, n1);
                for (int k = 0; k < n0; k++)
                {
                    Same(plain[k], own[k]);
                    if (plain[k].Collider == doors[0] || plain[k].Collider == doors[1]) doorHits++;
                }

                float size = random.Range(0.1f, 1f);
                query.GridShapeChecks = false;
                // The sphere sits at the door and the box at the cast's start, so the two checks
                // give answers independent of each other.
                bool ball0 = P.CheckSphere(target, size, mask), box0 = P.CheckBox(origin, new Vector3(size, size, size * 0.5f), Quaternion.Identity, mask);
                query.GridShapeChecks = true;
                bool ball1 = P.CheckSphere(target, size, mask), box1 = P.CheckBox(origin, new Vector3(size, size, size * 0.5f), Quaternion.Identity, mask);
                Assert.Equal(ball0, ball1);
                Assert.Equal(box0, box1);
                if (ball0) doorChecks++;

                // Straight above the target and higher than anything in this scene, so the ray
                // comes down on the door's upper edge when it is there.
                var above = new Vector3(target.x, 8f, target.z);
                query.GridShapeRays = false;
                int r0 = P.RaycastAll(above, Vector3.Down, plain, 20f, mask);
                query.GridShapeRays = true;
                int r1 = P.RaycastAll(above, Vector3.Down, own, 20f, mask);
                Assert.Equal(r0, r1);
                for (int k = 0; k < r0; k++)
                {
                    Same(plain[k], own[k]);
                    if (plain[k].Collider == doors[0] || plain[k].Collider == doors[1]) doorRays++;
                }
            }
        }
        Assert.True(doorHits > 300 && doorChecks > 300 && doorRays > 100, $"doors met by {doorHits} casts, {doorChecks} checks, {doorRays} rays");
        // Of 2,400 rounds, each with one cast, two checks and one ray. The moving doors must not
        // drive the queries away from the grids.
        Assert.True(query.GridShapeSweeps - sweeps > 2000 && query.GridShapeCheckCount - checks > 2000 && query.GridRayAnswers - rays > 1000);
    }

    /// <summary>
    /// Goes round four sets of layers that together need more big meshes than are held at once, so
    /// something kept for one set has to make way for another. The answers must stay those of the
    /// walk, and most must still come from the grids.
    /// </summary>
    [Fact]
    public void Layer_sets_that_share_out_more_big_meshes_than_the_grids_hold_give_the_walks_rays_and_casts()
    {
        // nine big meshes stacked on nine layers; four sets of layers, kept at once, need nine grids between them
        for (int i = 0; i < 9; i++)
        {
            var go = new GameObject("sheet" + i) { Layer = 12 + i };
            float lift = i * 1.5f;
            // Each sheet is 24 units wide with 288 triangles and lies 1.5 above the one before.
            // The waves are at most 0.3 high, so the sheets do not touch.
            GridMesh.Add(go, 12, (x, z) => new Vector3(x * 2f - 12f, lift + 0.3f * MathF.Sin(x + i), z * 2f - 12f));
        }
        engine.Step(1);
        // Layers 12 and 13, 14 and 15, 16 and 17, and 18 to 20: no layer is in two sets, so none
        // of the sets can use a mesh of another.
        int[] masks = [0b11 << 12, 0b11 << 14, 0b11 << 16, 0b111 << 18];
        var query = P.World.Query;
        var random = new UniformRandom(43);
        var plain = new RaycastHit[16];
        var own = new RaycastHit[16];
        int met = 0;
        long rays = query.GridRayAnswers, sweeps = query.GridShapeSweeps;
        for (int i = 0; i < 400; i++)
        {
            // The set changes with every sample, which is the hardest order for anything kept
            // between queries.
            int mask = masks[i % masks.Length];
            // Well inside the sheets, which reach to 12, so a downward ray meets every sheet of
            // its set.
            var origin = new Vector3(random.Range(-7f, 7f), 20f, random.Range(-7f, 7f));
            query.GridShapeRays = false;
            int r0 = P.RaycastAll(origin, Vector3.Down, plain, 40f, mask);
            query.GridShapeRays = true;
            int r1 = P.RaycastAll(origin, Vector3.Down, own, 40f, mask);
            Assert.Equal(r0, r1);
            for (int k = 0; k < r0; k++) Same(plain[k], own[k]);
            met += r0;

            var dir = new Vector3(random.Range(-1f, 1f), -1f, random.Range(-1f, 1f));
            query.GridShapeCasts = false;
            int n0 = P.SphereCastAll(origin, 0.4f, dir, plain, 30f, mask);
            query.GridShapeCasts = true;
            int n1 = P.SphereCastAll(origin, 0.4f, dir, own, 30f, mask);
            Assert.Equal(n0, n1);
            for (int k = 0; k < n0; k++) Same(plain[k], own[k]);
        }
        // Two sheets for three of the sets and three for the last would give about 900 hits in 400
        // rays; the floor leaves some room below that.
        Assert.True(met > 700, $"{met} hits");
        Assert.True(query.GridRayAnswers - rays > 300 && query.GridShapeSweeps - sweeps > 300, $"{query.GridRayAnswers - rays} rays, {query.GridShapeSweeps - sweeps} casts from the grids");
    }

    /// <summary>
    /// Two hits are the same only if all four fields are, with no tolerance: the collider by
    /// reference, the numbers by exact value. Two misses compare as equal too, as long as both left
    /// the same content behind.
    /// </summary>
    private static void Same(RaycastHit expected, RaycastHit actual)
    {
        Assert.Same(expected.Collider, actual.Collider);
        Assert.Equal(expected.Distance, actual.Distance);
        Assert.Equal(expected.Point, actual.Point);
        Assert.Equal(expected.Normal, actual.Normal);
    }
}
