using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// A sphere cast that meets boxes in closed form gives the plain cast's hits on every other shape field for field, and
/// on the boxes the same ones near where the plain cast puts them, by every way a cast finds its shapes (with mesh
/// triangles left to the iterative sweep; their closed form has its own tests).
/// </summary>
[Collection("ProcessWide")]
public sealed class ExactCastTests : IDisposable
{
    private const int Ground = 8, Obstacle = 9;
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    private static MeshCollider Bumps(int cells, float cell)
    {
        var go = new GameObject("ground") { Layer = Ground };
        float half = cells * cell * 0.5f;
        return GridMesh.Add(go, cells, (x, z) => new Vector3(x * cell - half, 0.6f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z * cell - half));
    }

    // (the layers: the obstacles alone are a few shapes, with the ground's mesh they come from the grids; or the tree's walk)
    [Theory]
    [InlineData(1 << Obstacle, true)]
    [InlineData((1 << Ground) | (1 << Obstacle), true)]
    [InlineData((1 << Ground) | (1 << Obstacle), false)]
    public void An_exact_cast_meets_what_the_plain_cast_meets(int mask, bool shortcuts)
    {
        Bumps(20, 2f);
        var random = new UniformRandom(31);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 16; i++)
        {
            var go = new GameObject("wall" + i) { Layer = Obstacle };
            go.Transform.Position = new Vector3(random.Range(-14f, 14f), random.Range(0.3f, 2.5f), random.Range(-14f, 14f));
            go.Transform.Rotation = Quaternion.Euler(random.Range(-30f, 30f), random.Range(0f, 360f), random.Range(-30f, 30f));
            var b = go.AddComponent<BoxCollider>();
            b.Size = new Vector3(random.Range(0.1f, 4f), random.Range(0.1f, 3f), random.Range(0.1f, 4f));
            boxes.Add(b);
        }
        for (int i = 0; i < 4; i++) Sphere("ball" + i, new Vector3(random.Range(-12f, 12f), random.Range(0.5f, 2f), random.Range(-12f, 12f)), random.Range(0.3f, 1.5f), Obstacle);
        // a box on a moving body, read live
        var cart = new GameObject("cart") { Layer = Obstacle };
        cart.Transform.Position = new Vector3(2, 1, -3);
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        var cartBox = cart.AddComponent<BoxCollider>();
        cartBox.Size = new Vector3(2f, 1f, 3f);
        boxes.Add(cartBox);
        engine.Step(2);

        var query = P.World.Query;
        query.FewShapeCasts = query.GridShapeCasts = shortcuts;
        query.ExactTriangleSweep = false;
        var plain = new RaycastHit[32];
        var exact = new RaycastHit[32];
        long exactSweeps = query.ExactBoxSweeps;
        int boxHits = 0, otherHits = 0, grazes = 0;
        for (int i = 0; i < 3000; i++)
        {
            // from near a box (often by a face, an edge or a corner) or anywhere, towards a box or anywhere
            var near = boxes[random.Range(0, boxes.Count)].Transform;
            var origin = i % 2 == 0
                ? near.Position + new Vector3(random.Range(-3f, 3f), random.Range(-1.5f, 2f), random.Range(-3f, 3f))
                : new Vector3(random.Range(-15f, 15f), random.Range(0.2f, 3f), random.Range(-15f, 15f));
            var dir = i % 3 == 0 ? boxes[random.Range(0, boxes.Count)].Transform.Position - origin
                : new Vector3(random.Range(-1f, 1f), random.Range(-0.5f, 0.5f), random.Range(-1f, 1f));
            if (dir.SqrMagnitude < 1e-4f) dir = Vector3.Right;
            float radius = random.Range(0.03f, 0.5f), length = random.Range(0.2f, 12f);

            long before = query.ExactBoxSweeps;
            int n0 = P.SphereCastAll(origin, radius, dir, plain, length, mask, QueryTriggerInteraction.Ignore);
            Assert.Equal(before, query.ExactBoxSweeps);
            int n1 = P.ExactSphereCastAll(origin, radius, dir, exact, length, mask, QueryTriggerInteraction.Ignore);
            var unit = dir.Normalized;
            for (int k = 0; k < n0; k++)
            {
                int at = Array.FindIndex(exact, 0, n1, h => ReferenceEquals(h.Collider, plain[k].Collider));
                if (plain[k].Collider is not BoxCollider box)
                {
                    Assert.True(at >= 0, "lost a hit on another shape");
                    Assert.Equal(plain[k].Distance, exact[at].Distance);
                    Assert.Equal(plain[k].Point, exact[at].Point);
                    Assert.Equal(plain[k].Normal, exact[at].Normal);
                    otherHits++;
                    continue;
                }
                if (at < 0)
                {
                    Assert.True(Grazes(box, origin, unit, radius, length), "lost a box it comes into");
                    grazes++;
                    continue;
                }
                boxHits++;
                // the plain cast stops a little short of the box along its normal
                float square = MathF.Abs(Vector3.Dot(unit, exact[at].Normal));
                Assert.True(MathF.Abs(plain[k].Distance - exact[at].Distance) * square < 5e-4f, $"{exact[at].Distance} against {plain[k].Distance}");
            }
            for (int k = 0; k < n1; k++)
                if (Array.FindIndex(plain, 0, n0, h => ReferenceEquals(h.Collider, exact[k].Collider)) < 0)
                {
                    Assert.True(exact[k].Collider is BoxCollider found && Grazes(found, origin, unit, radius, length), "met a box the plain cast does not come near");
                    grazes++;
                }
            for (int k = 1; k < n1; k++) Assert.True(exact[k - 1].Distance <= exact[k].Distance);
        }
        Assert.True(boxHits > 500 && otherHits > 100, $"{boxHits} box hits, {otherHits} others");
        Assert.True(grazes < boxHits / 20, $"{grazes} grazing hits of {boxHits}");
        Assert.True(query.ExactBoxSweeps - exactSweeps > 1000, $"only {query.ExactBoxSweeps - exactSweeps} boxes met in closed form");
    }

    // whether the path comes within a millimetre of touching the box, but not clearly into it
    private static bool Grazes(BoxCollider box, Vector3 origin, Vector3 unit, float radius, float length)
    {
        var rotation = box.Transform.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        var from = (inverse * (origin - box.Transform.Position)).ToJitter();
        var to = (inverse * (origin + unit * length - box.Transform.Position)).ToJitter();
        var half = (box.Size * 0.5f).ToJitter();
        return PhysicsQuery.PathKeepsFromBox(in from, in to, in half, radius - 1e-3f, 0.5f) && !PhysicsQuery.PathKeepsFromBox(in from, in to, in half, radius + 1e-3f, 0.5f);
    }
}
