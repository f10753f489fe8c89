/*
 * Checks shape casts, overlap queries and closest-point lookups against distances worked out by
 * hand. The queries are static and take no engine argument, so each test relies on the runtime
 * that xUnit's new class instance creates before any collider is built and disposes afterwards.
 * The shared collection keeps these tests from running in parallel with others in it.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

[Collection("ProcessWide")]
public sealed class CastTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>A slab 4 x 1 x 4 whose top face is at y = 0.5.</summary>
    private static BoxCollider Slab() => Box("slab", Vector3.Zero, new Vector3(4, 1, 4));

    /// <summary>
    /// In the edge case the centre is 0.3 past x = 2, so a radius of 0.5 touches when it is
    /// sqrt(0.25 - 0.09) = 0.4 above the top: travel 5 - 0.5 - 0.4 = 4.1, normal (0.3, 0.4) / 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 0f, 1f)]         // onto the face: travel 5 - 0.5 (top) - 0.5 (radius)
    [InlineData(2.3f, 4.1f, 0.6f, 0.8f)] // onto the edge at x = 2: the normal leans outwards
    public void SphereCastOntoTheSlabTopGivesDistanceAndNormal(float x, float distance, float nx, float ny)
    {
        var slab = Slab();
        Assert.True(P.SphereCast(new Vector3(x, 5, 0), 0.5f, Vector3.Down, out var hit));
        Assert.Same(slab, hit.Collider);
        Near(distance, hit.Distance, 2e-3f);
        Near(new Vector3(nx, ny, 0), hit.Normal, 2e-3f);
        Near(new Vector3(MathF.Min(x, 2f), 0.5f, 0), hit.Point, 5e-3f);
        // A range 0.05 short of the contact must miss, which shows that the limit counts the
        // sphere's travel.
        Assert.False(P.SphereCast(new Vector3(x, 5, 0), 0.5f, Vector3.Down, out _, distance - 0.05f));
    }

    [Fact]
    public void CapsuleAndBoxCastsUseCapCentresAndHalfExtents()
    {
        var slab = Slab();
        // lying capsule falling onto the slab
        Assert.True(P.CapsuleCast(new Vector3(-1, 3, 0), new Vector3(1, 3, 0), 0.5f, Vector3.Down, out var hit));
        Assert.Same(slab, hit.Collider);
        // The axis starts at y = 3 and stops one radius above the top face: 3 - 0.5 - 0.5.
        Near(2f, hit.Distance, 2e-3f);
        Near(Vector3.Up, hit.Normal, 2e-3f);

        // standing capsule walking into a wall whose face is at z = -0.5 + 10
        var wall = Box("wall", new Vector3(0, 2, 10), 1f);
        Assert.True(P.CapsuleCast(new Vector3(0, 1.5f, 0), new Vector3(0, 2.5f, 0), 0.5f, Vector3.Forward, out hit));
        Assert.Same(wall, hit.Collider);
        Near(9f, hit.Distance, 2e-3f);
        Near(Vector3.Back, hit.Normal, 2e-3f);

        // a cube cast face on, then turned 45 degrees so an edge leads
        Assert.True(P.BoxCast(new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), Vector3.Forward, out hit));
        // The wall's face at 9.5 less the half extent of 0.5; reading the argument as a full size
        // would give 9.25.
        Near(9f, hit.Distance, 2e-3f);
        Assert.True(P.BoxCast(new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), Vector3.Forward, out hit, Quaternion.Euler(0, 45, 0)));
        // Turned, the cube leads with half its diagonal, sqrt(0.5) = 0.707, so it travels about
        // 8.793.
        Near(9.5f - MathF.Sqrt(0.5f), hit.Distance, 2e-3f);
    }

    public static TheoryData<string> InsideCasts() => new("sphere", "capsule", "box", "ray");

    [Theory]
    [MemberData(nameof(InsideCasts))]
    public void CastsStartingInsideABoxHitAtDistanceZero(string kind)
    {
        var box = Box("room", Vector3.Zero, 4f);
        var origin = new Vector3(0.5f, 0.25f, -0.5f);
        // The direction has length 2 on purpose: the expected normal is still a unit vector, the
        // reverse of the cast.
        var dir = new Vector3(0, 0, 2);
        RaycastHit hit;
        bool found = kind switch
        {
            "sphere" => P.SphereCast(origin, 0.5f, dir, out hit, 10f),
            "capsule" => P.CapsuleCast(origin, origin, 0.5f, dir, out hit, 10f),
            "box" => P.BoxCast(origin, new Vector3(0.3f, 0.3f, 0.3f), dir, out hit, Quaternion.Identity, 10f),
            _ => P.Raycast(origin, dir, out hit, 10f),
        };
        Assert.True(found);
        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
        Assert.Equal(Vector3.Back, hit.Normal);
    }

    [Fact]
    public void SphereCastAllSortsAndOverflows()
    {
        // Built out of order, so creation order cannot pass for sorting. The x offset of 0.4 stays
        // within the half width of 0.5, so the sphere still meets flat faces.
        foreach (int z in new[] { 9, 3, 6 }) Box("b" + z, new Vector3(0.4f, 0, z), 1f);
        var all = new RaycastHit[8];
        int n = P.SphereCastAll(Vector3.Zero, 0.5f, Vector3.Forward, all);
        Assert.Equal(3, n);
        Assert.Equal(["b3", "b6", "b9"], all.Take(n).Select(h => h.Collider.Name));
        Near(2f, all[0].Distance, 2e-3f);
        var two = new RaycastHit[2];
        // A full buffer must hold the nearest two hits, not just any two.
        Assert.Equal(2, P.SphereCastAll(Vector3.Zero, 0.5f, Vector3.Forward, two));
        Assert.Equal(["b3", "b6"], two.Select(h => h.Collider.Name));
    }

    [Fact]
    public void OverlapBoxIsOrientedNotJustItsBounds()
    {
        // a long thin box turned 45 degrees: its long axis runs along (1, 0, -1)
        var onAxis = Box("on axis", new Vector3(2, 0, -2), 0.2f);
        var offAxis = Box("off axis", new Vector3(2, 0, 2), 0.2f);
        var found = new Collider[8];
        var half = new Vector3(3.5f, 0.5f, 0.1f);

        int n = P.OverlapBox(Vector3.Zero, half, found, Quaternion.Euler(0, 45, 0));
        // The box at (2, 0, -2) is 2.83 along the long axis, within 3.5; the other is 2.83 across
        // it, far beyond the half thickness of 0.1.
        Assert.Equal(1, n);
        Assert.Same(onAxis, found[0]);
        Assert.True(P.CheckBox(Vector3.Zero, half, Quaternion.Euler(0, 45, 0)));
        // Unturned, the query reaches only z = 0.1 either way, while both boxes begin at 1.9 from
        // the axis.
        Assert.False(P.CheckBox(Vector3.Zero, half, Quaternion.Identity));
        n = P.OverlapBox(Vector3.Zero, half, found, Quaternion.Euler(0, 135, 0));
        Assert.Equal(1, n);
        Assert.Same(offAxis, found[0]);

        n = P.OverlapBox(Vector3.Zero, new Vector3(3, 0.5f, 3), found);
        Assert.Equal(2, n);
        Assert.Contains(offAxis, found.Take(n));
    }

    [Fact]
    public void OverlapSphereListsEachColliderOnceAndStopsWhenFull()
    {
        var floor = Floor(layer: 8);
        var a = Box("a", new Vector3(0.5f, 0.5f, 0), 0.5f);
        var b = Box("b", new Vector3(-0.5f, 0.5f, 0), 0.5f);
        Box("far", new Vector3(10, 0.5f, 0), 0.5f);
        var found = new Collider[8];

        int n = P.OverlapSphere(Vector3.Zero, 1f, found);
        Assert.Equal(3, n);
        // Compared as a set because the order of overlaps is not part of what is checked.
        Assert.Equal(new HashSet<Collider> { floor, a, b }, found.Take(n).ToHashSet());

        var two = new Collider[2];
        Assert.Equal(2, P.OverlapSphere(Vector3.Zero, 1f, two));
        Assert.Equal(2, P.OverlapSphere(Vector3.Zero, 1f, found, ~LayerMask.Of(8)));
        Assert.Equal(1, P.OverlapSphere(Vector3.Zero, 1f, found, LayerMask.Of(8)));
        Assert.Same(floor, found[0]);
        // 1 << 3 is the mask of layer 3, which holds none of these colliders.
        Assert.Equal(0, P.OverlapSphere(Vector3.Zero, 1f, found, 1 << 3));
        // The first sphere dips to y = -0.05 and touches the floor; the second ends 0.05 above it.
        Assert.True(P.CheckSphere(new Vector3(0, 0.05f, 4), 0.1f));
        Assert.False(P.CheckSphere(new Vector3(0, 0.15f, 4), 0.1f));
    }

    [Fact]
    public void ClosestPointLiesOnTheSurfaceOrIsThePointInside()
    {
        var box = Box("box", Vector3.Zero, 2f);
        Near(new Vector3(1, 0.5f, 0), box.ClosestPoint(new Vector3(5, 0.5f, 0)), 2e-3f);
        Near(new Vector3(1, 1, 1), P.ClosestPoint(new Vector3(3, 3, 3), box), 2e-3f);
        var inside = new Vector3(0.2f, -0.3f, 0.1f);
        // Exact equality: a point inside comes back unchanged rather than moved to the nearest
        // face.
        Assert.Equal(inside, box.ClosestPoint(inside));

        var ball = Sphere("ball", new Vector3(10, 0, 0), 1f);
        Near(new Vector3(10, 1, 0), ball.ClosestPoint(new Vector3(10, 5, 0)), 2e-3f);

        var floor = Floor(y: -3f);
        Near(new Vector3(4, -3, 7), floor.ClosestPoint(new Vector3(4, 2, 7)), 2e-3f);

        // A disabled collider hands the query point back, where an enabled one would give (1, 0,
        // 0).
        box.Enabled = false;
        Assert.Equal(new Vector3(5, 0, 0), box.ClosestPoint(new Vector3(5, 0, 0)));
    }
}
