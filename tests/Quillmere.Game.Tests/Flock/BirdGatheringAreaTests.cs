/*
 * Checks how a BirdGatheringArea turns a box collider into a surface for birds: which face is on
 * top, where points land on it, and which area holds a given position. Many tests ask a question,
 * change the transform, collider or settings, and ask again, so that an answer remembered from
 * before the change is caught. The bulk tests compare quick promises (far from a height, clear of
 * all surfaces, same surface nearby) with the plain query at many sampled points. Surfaces
 * register with static lookups when enabled, so the order in which a test creates them decides
 * ties, and a SurfaceStamp is to be read after the surfaces are set up.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// Classes in one xunit collection do not run in parallel. The lookups and SurfaceStamp are static,
/// so surfaces made by another test at the same moment would change the answers here.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdGatheringAreaTests : FlockWorldTestBase
{
    private static BirdGatheringArea Surface(string name, Vector3 at, Quaternion rotation, Vector3 size, string colliderObject = "")
    {
        var go = new GameObject(name);
        // The object stays inactive until the box and the area are both attached, so the area is
        // first enabled with its collider already in place.
        go.SetActive(false);
        go.Transform.SetPositionAndRotation(at, rotation);
        // With a collider name given, the box sits on a child, which lets a test move or switch
        // off the collider without touching the area's own object.
        var host = colliderObject.Length == 0 ? go : new GameObject(colliderObject, go.Transform);
        host.AddComponent<BoxCollider>().Size = size;
        var area = go.AddComponent<BirdGatheringArea>();
        go.SetActive(true);
        return area;
    }

    [Theory]
    [InlineData(0f, 0f, 1, 1f)]    // upright: +Y face
    [InlineData(180f, 0f, 1, -1f)] // upside down: the -Y face is on top now
    [InlineData(90f, 0f, 2, -1f)]  // on its side, local Z looking down... its -Z face looks up
    [InlineData(0f, 45f, 0, 1f)]   // tilted exactly between X and Y: X wins
    public void The_face_used_is_the_one_that_looks_up(float pitch, float roll, int axis, float sign)
    {
        var s = Surface("Roof", Vector3.Zero, Quaternion.Euler(pitch, 0f, roll), new Vector3(2f, 2f, 2f));
        var g = s.Geometry();
        Assert.Equal(axis, g.n);
        Assert.Equal(sign, g.sign);
        // At a 45 degree tilt the chosen normal has an upward part of cos 45, about 0.707, the
        // lowest any row reaches, hence the bound of 0.7.
        Assert.True(Vector3.Dot(g.worldNormal, Vector3.Up) > 0.7f);
        var p = s.GetClosestSurfacePoint(new Vector3(0.1f, 5f, 0.1f));
        Assert.True(p.y > 0.9f, $"y = {p.y}");
    }

    [Theory]
    [InlineData("turned on its side", 2, 1.02f)]
    [InlineData("resized", 1, 0.47f)]
    [InlineData("recentred", 1, 1.52f)]
    public void A_surface_changed_after_a_question_answers_from_its_new_shape(string change, int axis, float topY)
    {
        // The height of 1.8 differs from the depth of 2, so turning the box changes the answer.
        // The expected top is the centre plus half the upward side plus 0.02: 0.9 + 0.02 = 0.92
        // upright, 1 + 0.02 = 1.02 on its side, 0.45 + 0.02 = 0.47 resized, 0.6 + 0.9 + 0.02 =
        // 1.52 recentred.
        var s = Surface("Roof", Vector3.Zero, Quaternion.Identity, new Vector3(2f, 1.8f, 2f));
        // These two questions must come before the change; without them nothing could have been
        // remembered, and a stale answer would go unnoticed.
        Assert.Equal(1, s.Geometry().n);
        Assert.Equal(0.92f, s.GetSurfaceY(Vector3.Zero), 4);
        var box = s.GetComponent<BoxCollider>()!;
        if (change == "turned on its side") s.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        if (change == "resized") box.Size = new Vector3(2f, 0.9f, 2f);
        if (change == "recentred") box.Center = new Vector3(0f, 0.6f, 0f);
        Assert.Equal(axis, s.Geometry().n);
        Assert.Equal(topY, s.GetSurfaceY(Vector3.Zero), 4);
    }

    // what a fresh look at the surface says: the point in the box's own frame, inside its two plane extents
    private static bool FreshContains(BirdGatheringArea s, Vector3 p, float margin)
    {
        if (!s.IsUsable) return false;
        var g = s.Geometry();
        // Going through the collider's transform, not the area's, covers a box on a child object.
        // The third local axis is left out of the test below, so the distance above or below the
        // surface plays no part.
        var local = s.SurfaceCollider!.Transform.InverseTransformPoint(p);
        float ha = g.s[g.a] * 0.5f + margin, hb = g.s[g.b] * 0.5f + margin;
        return local[g.a] >= g.c[g.a] - ha && local[g.a] <= g.c[g.a] + ha && local[g.b] >= g.c[g.b] - hb && local[g.b] <= g.c[g.b] + hb;
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("resized")]
    [InlineData("recentred")]
    [InlineData("collider off")]
    [InlineData("area off")]
    [InlineData("parent deactivated")]
    [InlineData("other surface")]
    [InlineData("layer changed")]
    public void Containment_answers_follow_every_change_made_after_a_question(string change)
    {
        var parent = new GameObject("Yard");
        var s = Surface("Roof", new Vector3(1f, 3f, 0f), Quaternion.Euler(0f, 30f, 0f), new Vector3(3f, 0.2f, 2f), "Bird Surface");
        s.Transform.Parent = parent.Transform;
        // The second surface stands about 19 units away, so the two never overlap by position. It
        // also lends its collider in the case where the first area is pointed at another box.
        var other = Surface("Shed", new Vector3(20f, 1f, 0f), Quaternion.Identity, new Vector3(2f, 0.2f, 2f));
        var box = s.SurfaceCollider!;
        var points = new List<Vector3>();
        for (float x = -2f; x <= 24f; x += 0.37f)
        for (float z = -3f; z <= 3f; z += 0.41f)
            points.Add(new Vector3(x, 2f, z));
        // ask first, so whatever the surface remembers is from before the change
        int before = points.Count(p => s.ContainsHorizontal(p, 0.1f));
        // At least one point must lie inside beforehand, otherwise a surface that always answers
        // no would pass the cases that switch it off.
        Assert.True(before > 0);
        Assert.True(BirdGatheringArea.TryGetContaining(new Vector3(1f, 0f, 0f), out var found, 0.1f) && found == s);

        switch (change)
        {
            case "moved": s.Transform.Position = new Vector3(8f, 3f, 1f); break;
            case "turned": s.Transform.Rotation = Quaternion.Euler(0f, 75f, 0f); break;
            case "resized": box.Size = new Vector3(1f, 0.2f, 5f); break;
            case "recentred": box.Center = new Vector3(1.5f, 0f, 0f); break;
            case "collider off": box.Enabled = false; break;
            case "area off": s.Enabled = false; break;
            case "parent deactivated": parent.SetActive(false); break;
            case "other surface": s.surfaceCollider = other.SurfaceCollider; break;
            // Besides the layer, this case shifts the collider's own object by 2 along its
            // parent's Z, a move that does not show in the area's own transform.
            case "layer changed": box.GameObject.Layer = 9; box.Transform.LocalPosition = new Vector3(0f, 0f, 2f); break;
        }

        foreach (var p in points)
        foreach (float margin in new[] { 0f, 0.1f, 0.16f })
            Assert.True(FreshContains(s, p, margin) == s.ContainsHorizontal(p, margin), $"{change}: {p} margin {margin}");
        foreach (var p in points)
        {
            bool any = BirdGatheringArea.TryGetContaining(p, out var area, 0.1f);
            // The array follows creation order, which is the order the static lookup has to
            // respect. After the collider swap both areas share the Shed's box and hold the same
            // points, and the first one must win. Areas that are switched off are left out here
            // because the lookup skips them too.
            var expected = new[] { s, other }.FirstOrDefault(a => a.IsActiveAndEnabled && FreshContains(a, p, 0.1f));
            // The pattern test binds tighter than ==, so this reads as any == (expected is not
            // null). Which area came back is compared only when one was found.
            Assert.True(any == expected is not null && (!any || area == expected), $"{change}: {p}");
        }
    }

    [Theory]
    [InlineData("moved up")]
    [InlineData("turned")]
    [InlineData("tilted")]
    [InlineData("resized")]
    [InlineData("recentred")]
    [InlineData("padding")]
    [InlineData("lift")]
    [InlineData("collider off")]
    [InlineData("area off")]
    [InlineData("parent deactivated")]
    [InlineData("collider object deactivated")]
    [InlineData("other surface")]
    public void A_height_told_far_from_a_surface_is_far_from_its_every_point_after_each_change(string change)
    {
        var parent = new GameObject("Yard");
        // The 20 degree pitch makes the surface height differ from point to point, so a height
        // counts as far only if it is far from the lowest and the highest part alike.
        var s = Surface("Roof", new Vector3(1f, 3f, 0f), Quaternion.Euler(20f, 30f, 0f), new Vector3(3f, 0.2f, 2f), "Bird Surface");
        s.Transform.Parent = parent.Transform;
        var other = Surface("Shed", new Vector3(20f, 1f, 0f), Quaternion.Identity, new Vector3(2f, 0.2f, 2f));
        var box = s.SurfaceCollider!;
        // For an unusable surface GetSurfaceY returns the point's own y, so the distance is just
        // the offset: 0.05, under the reach of 0.26.
        const float offset = 0.05f, reach = 0.26f;
        void Check(string when)
        {
            int told = 0;
            for (float y = -1f; y <= 8f; y += 0.02f)
            {
                // Only a true answer is a promise. False may mean near or merely undecided, so
                // those heights are passed over. The stamp is read afresh for each call, which is
                // how a change made between the two checks becomes known.
                if (!s.IsSurelyFarFromSurface(y, offset, reach, BirdGatheringArea.SurfaceStamp)) continue;
                told++;
                // the walker's own question at every point under and around the surface
                for (float x = -3f; x <= 24f; x += 0.53f)
                for (float z = -4f; z <= 4f; z += 0.61f)
                    Assert.True(MathF.Abs(s.GetSurfaceY(new Vector3(x, y, z)) + offset - y) > reach, $"{when}: ({x}, {z}) at {y}");
            }
            // an unusable surface answers every height with the point's own, which is never far
            Assert.True(s.IsUsable ? told > 20 : told == 0, $"{when}: {told} told");
        }

        // Running the whole check once first fills in whatever the surface remembers, so the
        // second run starts from outdated knowledge.
        Check("before");
        switch (change)
        {
            case "moved up": s.Transform.Position = new Vector3(1f, 5.5f, 0f); break;
            case "turned": s.Transform.Rotation = Quaternion.Euler(8f, 75f, 0f); break;
            case "tilted": s.Transform.Rotation = Quaternion.Euler(35f, 30f, 10f); break;
            case "resized": box.Size = new Vector3(6f, 0.2f, 5f); break;
            case "recentred": box.Center = new Vector3(1.5f, 1.2f, 0f); break;
            case "padding": s.edgePadding = 0f; break;
            case "lift": s.surfaceYOffset = 1.5f; break;
            case "collider off": box.Enabled = false; break;
            case "area off": s.Enabled = false; break;
            case "parent deactivated": parent.SetActive(false); break;
            case "collider object deactivated": box.GameObject.SetActive(false); break;
            case "other surface": s.surfaceCollider = other.SurfaceCollider; break;
        }
        Check(change);
    }

    [Fact]
    public void Closest_points_keep_the_padding_but_never_more_than_45_percent_of_the_half_extent()
    {
        // Half of 1 is 0.5, and 45 percent of that is 0.225, less than the padding asked for, so
        // the point stops at 0.5 - 0.225 = 0.275. The height is half of 0.2 plus 0.02.
        var wide = Surface("Wide", Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.2f, 1f));
        var p = wide.GetClosestSurfacePoint(new Vector3(5f, 0f, -5f));
        Assert.Equal(0.275f, p.x, 4);
        Assert.Equal(-0.275f, p.z, 4);
        Assert.Equal(0.12f, p.y, 4);
        var thin = Surface("Thin", Vector3.Zero, Quaternion.Identity, new Vector3(0.01f, 0.2f, 1f));
        // The box is only 0.005 wide on either side of its centre, yet the expected x is 0.01. For
        // so thin a surface a small lower bound takes over from the padding rule, and the point
        // may lie past the real edge.
        Assert.Equal(0.01f, thin.GetClosestSurfacePoint(new Vector3(5f, 0f, 0f)).x, 4);
    }

    [Fact]
    public void Containment_ignores_height_and_takes_no_negative_margin()
    {
        // The surface spans x from 2 to 4, so 4.05 is 0.05 past the edge: outside with no margin,
        // inside with 0.1.
        var s = Surface("Roof", new Vector3(3f, 4f, 0f), Quaternion.Identity, new Vector3(2f, 0.1f, 2f));
        Assert.True(s.ContainsHorizontal(new Vector3(3.9f, 100f, 0f), 0f));
        Assert.False(s.ContainsHorizontal(new Vector3(4.05f, 4f, 0f), 0f));
        Assert.True(s.ContainsHorizontal(new Vector3(4.05f, 4f, 0f), 0.1f));
        // Taken literally, a margin of -5 would shrink the half extent of 1 below zero and hold no
        // point; it counts as 0 instead.
        Assert.True(s.ContainsHorizontal(new Vector3(3.99f, 4f, 0f), -5f));
        Assert.Equal(4.07f, s.GetSurfaceY(new Vector3(3f, -20f, 0f)), 4);
    }

    [Fact]
    public void Random_points_advance_twice_and_landing_points_are_per_bird_and_once()
    {
        var s = Surface("Roof", Vector3.Zero, Quaternion.Identity, new Vector3(4f, 0.1f, 4f));
        var r = new BirdFastRandom(3);
        var copy = r;
        s.GetRandomSurfacePoint(ref r, 0f);
        // Two raw draws bring the copy level with the generator, so one random point costs exactly
        // two steps. Any other number would shift every later choice made from the same generator.
        copy.NextUInt();
        copy.NextUInt();
        Assert.Equal(copy.state, r.state);

        // Both generators start from the same seed, so the bird id is the only thing that can set
        // the two landing points apart. The third run below repeats id 100 and must match in point
        // and in state.
        var g1 = new BirdFastRandom(8);
        var g2 = new BirdFastRandom(8);
        var a = s.GetLandingPointForBird(100, ref g1, 0f);
        var b = s.GetLandingPointForBird(200, ref g2, 0f);
        Assert.NotEqual(a, b);
        var g3 = new BirdFastRandom(8);
        Assert.Equal(a, s.GetLandingPointForBird(100, ref g3, 0f));
        Assert.Equal(g1.state, g3.state);
        // Half of 4 is 2, so the bound of 1.6 demands that a landing point keeps at least 0.4 from
        // each edge, even though the call passes 0.
        Assert.InRange(a.x, -1.6f, 1.6f);
        Assert.InRange(a.z, -1.6f, 1.6f);
    }

    /// <summary>
    /// The divisor is 0xFFFFFF, so unlike Next01 this can return exactly 1. 0x1000000 has only bit
    /// 24 set, which the mask drops, leaving 0.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFu, 1f)]
    [InlineData(0x1000000u, 0f)]
    [InlineData(0u, 0f)]
    public void Hash01_divides_the_low_24_bits_by_two_to_the_24_minus_one(uint x, float expected)
        => Assert.Equal(expected, BirdGatheringArea.Hash01(x));

    [Fact]
    public void The_named_surface_box_is_preferred_and_the_nearest_surface_wins_with_ties_to_the_first_enabled()
    {
        var go = new GameObject("House");
        go.SetActive(false);
        // The box on the object itself is added first and would be the obvious find; the child
        // with the known name must still be chosen over it.
        go.AddComponent<BoxCollider>();
        var named = new GameObject(BirdGatheringArea.SurfaceObjectName, go.Transform).AddComponent<BoxCollider>();
        var house = go.AddComponent<BirdGatheringArea>();
        go.SetActive(true);
        Assert.Same(named, house.SurfaceCollider);

        var left = Surface("Left", new Vector3(-5f, 0f, 0f), Quaternion.Identity, new Vector3(2f, 0.1f, 2f));
        var right = Surface("Right", new Vector3(5f, 0f, 0f), Quaternion.Identity, new Vector3(2f, 0.1f, 2f));
        Assert.True(BirdGatheringArea.TryGetNearest(new Vector3(0f, 0f, 0.5f), out var nearest));
        Assert.Same(house, nearest);
        // Disabling the house takes it out of the search and leaves two surfaces exactly 5 away on
        // either side. Left was enabled first, so it wins the tie.
        house.Enabled = false;
        Assert.True(BirdGatheringArea.TryGetNearest(new Vector3(0f, 0f, 0f), out var tie));
        Assert.Same(left, tie);
        Assert.True(BirdGatheringArea.TryGetContaining(new Vector3(5.5f, 9f, 0f), out var containing));
        Assert.Same(right, containing);
        right.SurfaceCollider!.Enabled = false;
        Assert.False(BirdGatheringArea.TryGetContaining(new Vector3(5.5f, 9f, 0f), out _));
        // With its collider off the surface cannot give a point on its top, and the answer falls
        // back to the object's own position, without the added height.
        Assert.Equal(new Vector3(5f, 0f, 0f), right.GetClosestSurfacePoint(Vector3.Zero));
    }

    [Fact]
    public void Every_point_within_the_clearance_of_a_point_is_outside_every_surface()
    {
        // flat, turned, a gable-like slope, a scaled one and one on its side
        Surface("Flat", new Vector3(0f, 3f, 0f), Quaternion.Identity, new Vector3(4f, 0.2f, 3f));
        Surface("Turned", new Vector3(12f, 2f, -3f), Quaternion.Euler(0f, 37f, 0f), new Vector3(5f, 0.3f, 2f));
        Surface("Slope", new Vector3(-10f, 4f, 6f), Quaternion.Euler(28f, 15f, 0f), new Vector3(6f, 0.1f, 3f));
        var scaled = Surface("Scaled", new Vector3(4f, 1f, 12f), Quaternion.Euler(0f, -20f, 5f), new Vector3(1f, 0.1f, 1f));
        // Uneven scale makes the box 3 by 0.5 in the world while its own size stays 1 by 1, so a
        // clearance worked out in local units would be wrong along at least one axis.
        scaled.Transform.LocalScale = new Vector3(3f, 1f, 0.5f);
        Surface("Side", new Vector3(-6f, 2f, -9f), Quaternion.Euler(90f, 0f, 0f), new Vector3(2f, 2f, 0.2f));

        var random = new Random(7);
        // One stamp serves the whole loop because no surface changes after this point.
        long stamp = BirdGatheringArea.SurfaceStamp;
        int clear = 0, inside = 0, tried = 0;
        for (float x = -20f; x <= 22f; x += 0.83f)
        for (float z = -18f; z <= 20f; z += 0.79f)
        foreach (float y in new[] { 0.2f, 3.1f, 9f })
        {
            var p = new Vector3(x, y, z);
            float c = BirdGatheringArea.ClearanceOutsideAll(p, 0.1f, stamp);
            bool contained = BirdGatheringArea.TryGetContaining(p, out _, 0.1f);
            if (contained)
            {
                inside++;
                // Contained points must give exactly 0, since a positive clearance would let a
                // caller skip a lookup that would have found a surface.
                Assert.True(c == 0f, $"{p} lies on a surface but has clearance {c}");
                continue;
            }
            // Zero means no promise, not contact: a point outside all surfaces may still get it.
            // Written as a negated comparison, the test also skips NaN.
            if (!(c > 0f)) continue;
            clear++;
            for (int k = 0; k < 12; k++)
            {
                var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
                // Near-zero vectors have no dependable direction, so they are dropped before
                // normalizing.
                if (d.SqrMagnitude < 1e-4f) continue;
                // The first try goes almost to the full clearance, where too generous a value
                // shows first; 0.9999 keeps rounding from carrying the point over the limit. The
                // others fall anywhere between.
                var q = p + d.Normalized * (c * (k == 0 ? 0.9999f : (float)random.NextDouble()));
                tried++;
                Assert.False(BirdGatheringArea.TryGetContaining(q, out var a, 0.1f), $"{q} is {(q - p).Magnitude} from {p} (clearance {c}) yet on {a?.GameObject.Name}");
            }
        }
        // Minimum counts keep the test from passing on nothing, as it would if the clearance were
        // always 0.
        Assert.True(inside > 20 && clear > 1000 && tried > 10_000, $"{inside} inside, {clear} clear, {tried} tried");

        // near an edge the clearance is about the distance to it; just outside it is none
        var flatEdge = new Vector3(2f + 0.1f + 0.5f, 0f, 0f);
        // The edge lies at 2, widened by the margin to 2.1, and the point is at 2.6, so the true
        // distance is 0.5. The answer may fall a little short of that but must not exceed it.
        Assert.InRange(BirdGatheringArea.ClearanceOutsideAll(flatEdge, 0.1f, stamp), 0.45f, 0.5f);
        // At 0.0001 past the widened edge the distance is too small to vouch for, and the answer
        // is cut to 0.
        Assert.Equal(0f, BirdGatheringArea.ClearanceOutsideAll(new Vector3(2.1001f, 0f, 0f), 0.1f, stamp));
    }

    [Fact]
    public void Every_point_within_the_same_answer_reach_of_a_point_finds_the_same_surface()
    {
        // overlapping surfaces (the first one listed wins where both hold a point), a turned, a sloped and a scaled one
        Surface("Flat", new Vector3(0f, 3f, 0f), Quaternion.Identity, new Vector3(4f, 0.2f, 3f));
        Surface("Over", new Vector3(1.5f, 5f, 1f), Quaternion.Euler(0f, 20f, 0f), new Vector3(3f, 0.2f, 3f));
        Surface("Turned", new Vector3(12f, 2f, -3f), Quaternion.Euler(0f, 37f, 0f), new Vector3(5f, 0.3f, 2f));
        Surface("Slope", new Vector3(-10f, 4f, 6f), Quaternion.Euler(28f, 15f, 0f), new Vector3(6f, 0.1f, 3f));
        var scaled = Surface("Scaled", new Vector3(4f, 1f, 12f), Quaternion.Euler(0f, -20f, 5f), new Vector3(1f, 0.1f, 1f));
        scaled.Transform.LocalScale = new Vector3(3f, 1f, 0.5f);

        var random = new Random(11);
        long stamp = BirdGatheringArea.SurfaceStamp;
        int inside = 0, clear = 0, tried = 0;
        var held = new HashSet<string>();
        for (float x = -16f; x <= 18f; x += 0.37f)
        for (float z = -8f; z <= 16f; z += 0.41f)
        foreach (float y in new[] { 0.2f, 4.1f })
        {
            var p = new Vector3(x, y, z);
            // Unlike the clearance, this reach can also be positive inside a surface: it says how
            // far a point may move before the containing surface, or the lack of one, could
            // change.
            float reach = BirdGatheringArea.SameContainingReach(p, 0.1f, stamp, out var at);
            bool found = BirdGatheringArea.TryGetContaining(p, out var fresh, 0.1f);
            // With a reach of 0 the reported surface need not match. Otherwise it must be the very
            // object the plain lookup finds, or null where that finds none.
            Assert.True(reach == 0f || ReferenceEquals(at, found ? fresh : null), $"{p}: {at?.GameObject.Name} for {fresh?.GameObject.Name}");
            if (!(reach > 0f)) continue;
            if (at is null) clear++;
            else
            {
                inside++;
                held.Add(at.GameObject.Name);
            }
            for (int k = 0; k < 10; k++)
            {
                var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
                if (d.SqrMagnitude < 1e-4f) continue;
                var q = p + d.Normalized * (reach * (k == 0 ? 0.9999f : (float)random.NextDouble()));
                tried++;
                BirdGatheringArea.TryGetContaining(q, out var there, 0.1f);
                Assert.True(ReferenceEquals(at, there), $"{q} is {(q - p).Magnitude} from {p} (reach {reach}): {there?.GameObject.Name} for {at?.GameObject.Name}");
            }
        }
        Assert.True(inside > 200 && clear > 1000 && tried > 10_000, $"{inside} inside, {clear} clear, {tried} tried");
        // All five surfaces must have been the answer somewhere with a positive reach, so none of
        // the shapes is quietly left without promises.
        Assert.Equal(5, held.Count);

        // where two overlap the first one listed is the answer; on an edge there is no promise
        var overlap = new Vector3(0.5f, 0f, 0.5f);
        Assert.True(BirdGatheringArea.SameContainingReach(overlap, 0.1f, stamp, out var first) > 0f);
        Assert.Equal("Flat", first!.GameObject.Name);
        // 2.1 is the half extent of 2 plus the margin of 0.1, exactly on the border, where the
        // smallest move can change the answer.
        Assert.Equal(0f, BirdGatheringArea.SameContainingReach(new Vector3(2.1f, 0f, 0f), 0.1f, stamp, out _));
    }

    [Fact]
    public void A_surface_that_cannot_be_judged_gives_no_clearance()
    {
        var s = Surface("Roof", new Vector3(0f, 3f, 0f), Quaternion.Identity, new Vector3(2f, 0.2f, 2f), "Bird Surface");
        var far = new Vector3(30f, 0f, 0f);
        // The widened edge is at 1.1, so the real distance is 28.9; the bound of 25 leaves the
        // estimate room to be cautious.
        Assert.True(BirdGatheringArea.ClearanceOutsideAll(far, 0.1f, BirdGatheringArea.SurfaceStamp) > 25f);
        // switched off only at its collider's object: usable again later, so no promise now
        s.SurfaceCollider!.GameObject.SetActive(false);
        Assert.Equal(0f, BirdGatheringArea.ClearanceOutsideAll(far, 0.1f, BirdGatheringArea.SurfaceStamp));
        Assert.Equal(0f, BirdGatheringArea.ClearanceOutsideAll(new Vector3(float.NaN, 0f, 0f), 0.1f, BirdGatheringArea.SurfaceStamp));
    }
}
