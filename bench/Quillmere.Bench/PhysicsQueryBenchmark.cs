/*
 * Times five kinds of physics query against one fixed scene, so their costs can be compared. Setup
 * builds the scene and precomputes every origin and direction, which keeps random number
 * generation out of the timed loops. The benchmarks only read those arrays and reuse two result
 * buffers. Each returns its hit count, which BenchmarkDotNet consumes, so the query work can't be
 * optimized away.
 */
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Content;

namespace Quillmere.Bench;

/// <summary>
/// Queries against a map of 2,000 static boxes on a ground mesh, as birds do every frame. Each benchmark runs
/// <see cref="Queries"/> queries; the reported mean is per query (operations per second = 1e9 / mean in ns) and the
/// allocated column must read 0.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmark
{
    public const int BoxCount = 2_000;
    /// <summary>
    /// Sizes the input arrays, the loops and OperationsPerInvoke alike, so the per-query mean stays
    /// right when it changes.
    /// </summary>
    public const int Queries = 1_000;

    private EngineRuntime engine = null!;
    private readonly Vector3[] origins = new Vector3[Queries];
    private readonly Vector3[] directions = new Vector3[Queries];
    private readonly RaycastHit[] hits = new RaycastHit[16];
    private readonly Collider[] found = new Collider[16];

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        // The fixed seed repeats the same scene each run. Boxes draw from it before the queries
        // do, so changing BoxCount also changes the origins and directions.
        var random = new UniformRandom(20240611);
        const float half = 200f;

        var ground = new GameObject("ground") { Layer = GameLayers.BirdGround };
        ground.AddComponent<MeshCollider>().SetTriangles(
            [new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)],
            [0, 1, 2, 0, 2, 3]);

        for (int i = 0; i < BoxCount; i++)
        {
            var go = new GameObject("box") { Layer = GameLayers.BirdObstacle };
            var size = new Vector3(random.Range(0.5f, 4f), random.Range(0.5f, 6f), random.Range(0.5f, 4f));
            // Half the height puts the base on the ground: a box 6 high is centred at y = 3.
            go.Transform.Position = new Vector3(random.Range(-half, half), size.y * 0.5f, random.Range(-half, half));
            go.Transform.Rotation = Quaternion.Euler(0, random.Range(0f, 360f), 0);
            go.AddComponent<BoxCollider>().Size = size;
        }

        for (int i = 0; i < Queries; i++)
        {
            origins[i] = new Vector3(random.Range(-half, half), random.Range(1f, 10f), random.Range(-half, half));
            var d = new Vector3(random.Range(-1f, 1f), random.Range(-0.5f, 0.1f), random.Range(-1f, 1f));
            // A vector no longer than 0.01 has no dependable direction, so forward replaces it.
            directions[i] = d.SqrMagnitude > 1e-4f ? d.Normalized : Vector3.Forward;
        }

        // let every collider settle into the "still" set, as a loaded map would
        engine.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastDown()
    {
        int n = 0;
        // Origins are at most 10 up, so a 20-unit ray reaches past ground level from each.
        for (int i = 0; i < Queries; i++)
            if (Physics.Raycast(origins[i], Vector3.Down, out _, 20f)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastAcross()
    {
        int n = 0;
        // Direction (1, -0.1, 0) falls about 3 units over 30, so high origins can miss the ground.
        for (int i = 0; i < Queries; i++)
            if (Physics.Raycast(origins[i], directions[i], out _, 30f)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastAll()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++) n += Physics.RaycastAll(origins[i], directions[i], hits, 30f);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int SphereCast()
    {
        int n = 0;
        // Same origins, directions and length as RaycastAcross, so the two means compare directly.
        for (int i = 0; i < Queries; i++)
            if (Physics.SphereCast(origins[i], 0.3f, directions[i], out _, 30f)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphere()
    {
        int n = 0;
        // From y = 5 the sphere spans 3 to 7, touching only taller boxes.
        for (int i = 0; i < Queries; i++) n += Physics.OverlapSphere(origins[i], 2f, found);
        return n;
    }
}
