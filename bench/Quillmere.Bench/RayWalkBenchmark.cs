/*
 * Casts a fixed set of random rays at a physics scene and times the two kinds of query. The setup
 * builds a wavy terrain mesh and 300 turned boxes, draws the rays ahead of time so that the timed
 * methods do nothing but cast, steps the engine, and then selects the tree walk. Both benchmarks
 * share the ray origins and return a hit count, so the work has a visible result and the two walks
 * can be checked against each other.
 */
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Content;

namespace Quillmere.Bench;

/// <summary>
/// Ground rays as the walking birds cast them near buildings: short straight-down <see cref="Physics.RaycastAll(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>
/// over a bumpy 1 m terrain mesh among boxes, and slanted nearest-hit rays, through the query engine's own tree walk
/// or through Jitter's (<see cref="OwnWalk"/>). The mean is per ray; the allocated column must read 0.
/// </summary>
[MemoryDiagnoser]
public class RayWalkBenchmark
{
    public const int Queries = 1_000;
    private const int Cells = 120;

    [Params(false, true)]
    public bool OwnWalk { get; set; }

    private EngineRuntime engine = null!;
    private readonly Vector3[] origins = new Vector3[Queries];
    private readonly Vector3[] directions = new Vector3[Queries];
    /// <summary>
    /// Shared by the RaycastAll calls, so a ray overwrites the hits of the one before and just the
    /// count is kept.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[8];
    private const int Mask = (1 << GameLayers.BirdGround) | (1 << GameLayers.BirdObstacle);

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        // The fixed seed gives both OwnWalk settings the same boxes and rays; adding or moving a
        // draw changes the values drawn after it.
        var random = new UniformRandom(20261229);
        float half = Cells * 0.5f;
        var ground = new GameObject("terrain") { Layer = GameLayers.BirdGround };
        // 120 cells need 121 vertices along a side, so the mesh has 14,641 vertices and 86,400
        // indices.
        int row = Cells + 1;
        var vertices = new Vector3[row * row];
        for (int z = 0; z <= Cells; z++)
        for (int x = 0; x <= Cells; x++)
            vertices[z * row + x] = new Vector3(x - half, 0.8f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f), z - half);
        var triangles = new int[Cells * Cells * 6];
        int t = 0;
        for (int z = 0; z < Cells; z++)
        for (int x = 0; x < Cells; x++)
        {
            // For the first cell a=0, b=121, c=122 and d=1; both triangles are wound so that their
            // normals point up.
            int a = z * row + x, b = a + row, c = b + 1, d = a + 1;
            triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
            triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
        }
        ground.AddComponent<MeshCollider>().SetTriangles(vertices, triangles);

        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("building") { Layer = i % 2 == 0 ? GameLayers.BirdGround : GameLayers.BirdObstacle };
            var size = new Vector3(random.Range(1f, 6f), random.Range(0.5f, 5f), random.Range(1f, 6f));
            go.Transform.Position = new Vector3(random.Range(-half, half), size.y * 0.5f, random.Range(-half, half));
            go.Transform.Rotation = Quaternion.Euler(0, random.Range(0f, 360f), 0);
            go.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < Queries; i++)
        {
            origins[i] = new Vector3(random.Range(-half, half), random.Range(1f, 6f), random.Range(-half, half));
            // Y stays below zero, so the ray slants downwards and the vector has a length to
            // normalize.
            directions[i] = new Vector3(random.Range(-1f, 1f), random.Range(-0.6f, -0.1f), random.Range(-1f, 1f)).Normalized;
        }
        engine.Step(30);
        Physics.World.Query.OwnRayWalk = OwnWalk;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int GroundRaysAll()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++) n += Physics.RaycastAll(origins[i], Vector3.Down, hits, 8f, Mask, QueryTriggerInteraction.Ignore);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int SlantedNearest()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++)
            if (Physics.Raycast(origins[i], directions[i], out _, 20f, Mask, QueryTriggerInteraction.Ignore)) n++;
        return n;
    }
}
