using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class GroundColumnsTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();
    private readonly RaycastHit[] fast = new RaycastHit[24];
    private readonly RaycastHit[] slow = new RaycastHit[24];

    public GroundColumnsTests() => RuntimeHooks.RunResets();

    public void Dispose() => engine.Dispose();

    private static int GroundMask => 1 << LayerMask.NameToLayer("Zemin1");

    /// <summary>Both answers for one ray; a difference names the point.</summary>
    private void Compare(Vector3 origin, float length, int mask)
    {
        int n = GroundColumns.CastDown(origin, length, mask, fast);
        int m = Physics.RaycastAll(origin, Vector3.Down, slow, length, mask, QueryTriggerInteraction.Ignore);
        Assert.True(n == m, $"at {origin} (length {length}): {n} hits against {m} from the ray");
        for (int i = 0; i < n; i++)
        {
            Assert.Same(slow[i].Collider, fast[i].Collider);
            Assert.True(MathF.Abs(fast[i].Point.y - slow[i].Point.y) <= 1e-3f && MathF.Abs(fast[i].Distance - slow[i].Distance) <= 1e-3f,
                $"at {origin}: y {fast[i].Point.y} against {slow[i].Point.y}");
            // on the line between two facets either facet's normal is the ray's answer
            Assert.True((fast[i].Normal - slow[i].Normal).Magnitude <= 1e-3f || OnTerrainFacetEdge(origin.x, origin.z),
                $"at {origin}: normal {fast[i].Normal} against {slow[i].Normal}");
        }
    }

    private static bool OnTerrainFacetEdge(float x, float z)
    {
        float fx = (x + GameMapLayout.HalfSize) / GameMapLayout.TerrainCellSize, fz = (z + GameMapLayout.HalfSize) / GameMapLayout.TerrainCellSize;
        float u = fx - MathF.Floor(fx), v = fz - MathF.Floor(fz);
        const float e = 1e-3f;
        bool even = (((int)fx + (int)fz) & 1) == 0;
        return u < e || v < e || u > 1f - e || v > 1f - e || (even ? MathF.Abs(u - v) < e : MathF.Abs(u + v - 1f) < e);
    }

    private void CompareColumn(float x, float z, int mask)
    {
        float ground = GameMapLayout.SurfaceHeight(x, z);
        Compare(new Vector3(x, ground + 30f, z), 40f, mask);      // from high above, as landings look down
        Compare(new Vector3(x, ground + 0.45f, z), 0.9f, mask);   // a walking bird's short probe
        Compare(new Vector3(x, ground + 0.45f, z), 0.44f, mask);  // one that stops just short of the ground
    }

    [Fact]
    public void DownRaysOverTheRealMapGiveTheSameHitsAsTheCollisionRays()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        long before = GroundColumns.HeightfieldAnswers;

        // a dense grid over the whole terrain, off the cell lines on purpose
        for (float x = -99.83f; x < 100f; x += 0.61f)
        for (float z = -99.71f; z < 100f; z += 0.59f)
            CompareColumn(x, z, mask);

        // round the edges of every building, roof, fence and trunk, just inside and just outside, along the
        // collider's own sides (a turned box's bounds would miss them)
        var colliders = new List<Collider>();
        Physics.World.GetColliders(colliders);
        int edges = 0;
        foreach (var c in colliders)
        {
            if (c.GetComponent<TerrainHeightfield>() is not null || c.GameObject.Layer == LayerMask.Default) continue;
            Func<float, float, Vector3> toWorld;
            Vector3 half;
            if (c is BoxCollider box)
            {
                var centre = box.Center;
                half = box.Size * 0.5f;
                toWorld = (lx, lz) => box.Transform.TransformPoint(centre + new Vector3(lx, 0f, lz));
            }
            else
            {
                var b = c.Bounds;
                half = b.Extents;
                toWorld = (lx, lz) => b.Center + new Vector3(lx, 0f, lz);
            }
            foreach (float off in new[] { -0.3f, -0.02f, 0.02f, 0.06f, 0.3f, 1.05f })
            {
                float hx = half.x + off, hz = half.z + off;
                for (float t = -1f; t <= 1f; t += 0.125f)
                {
                    foreach (var p in new[] { toWorld(hx * t, -hz), toWorld(hx * t, hz), toWorld(-hx, hz * t), toWorld(hx, hz * t) })
                        CompareColumn(p.x, p.z, mask);
                }
            }
            edges++;
        }
        Assert.True(edges > 40, $"only {edges} colliders on the birds' layers");
        // most of the map is open ground, answered from the grid; the rest went to the ray
        long answered = GroundColumns.HeightfieldAnswers - before;
        Assert.True(answered > 200_000, $"only {answered} rays answered from the heightfield");
    }

    [Fact]
    public void AColliderAddedMovedRelayeredOrRemovedIsSeenByTheNextRay()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        var here = new Vector3(20f, 0f, -30f);
        var there = new Vector3(23f, 0f, -30f);
        Assert.True(GroundColumns.IsTerrainOnly(here, mask) && GroundColumns.IsTerrainOnly(there, mask));

        var box = new GameObject("crate") { Layer = LayerMask.NameToLayer("Zemin1") };
        box.Transform.Position = here + new Vector3(0f, 0.5f, 0f);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        float TopAt(Vector3 p) => GroundColumns.TryCastDown(p + new Vector3(0f, 5f, 0f), 10f, mask, out var hit) ? hit.Point.y : float.NaN;

        float groundHere = GameMapLayout.SurfaceHeight(here.x, here.z), groundThere = GameMapLayout.SurfaceHeight(there.x, there.z);
        var steps = new (string what, Action act, float atHere, float atThere)[]
        {
            ("added", () => { }, 1f, groundThere),
            ("moved", () => box.Transform.Position = there + new Vector3(0f, 0.5f, 0f), groundHere, 1f),
            ("on another layer", () => box.Layer = LayerMask.NameToLayer("KusEngel"), groundHere, groundThere),
            ("back on the ground layer", () => box.Layer = LayerMask.NameToLayer("Zemin1"), groundHere, 1f),
            ("disabled", () => box.GetComponent<BoxCollider>()!.Enabled = false, groundHere, groundThere),
        };
        foreach (var (what, act, atHere, atThere) in steps)
        {
            act();
            Assert.True(MathF.Abs(TopAt(here) - atHere) < 1e-3f, $"{what}: {TopAt(here)} at the first place");
            Assert.True(MathF.Abs(TopAt(there) - atThere) < 1e-3f, $"{what}: {TopAt(there)} at the second place");
            CompareColumn(here.x, here.z, mask);
            CompareColumn(there.x, there.z, mask);
        }
    }
}
