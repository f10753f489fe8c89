using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Bench;

/// <summary>
/// One placement query on the game scene's map with 50 placed objects restored from the store: the ray from
/// the finger, the sphere assist, the footprint overlap and the build sockets, as every drag frame runs it.
/// The reported mean is per query (goal: under 50 µs) and the allocated column must read 0.
/// </summary>
[MemoryDiagnoser]
public class PlacementQueryBenchmark
{
    public const int PlacedObjects = 50;
    public const int Queries = 200;

    private EngineRuntime engine = null!;
    private WorldPlacementController placement = null!;
    private readonly Vector2[] fingers = new Vector2[Queries];

    [Params(WorldItemCatalogData.FeedTroughId, WorldItemCatalogData.WallPieceId)]
    public string Item { get; set; } = WorldItemCatalogData.FeedTroughId;

    [GlobalSetup]
    public void Setup()
    {
        Prefs.Use(new MemoryPreferenceStore());
        RuntimeHooks.RunResets();
        GameBootstrap.Register();
        engine = EngineRuntime.CreateNew();
        Screen.SetSize(1920, 1080);

        // fifty objects in rows across the open yard: troughs, floors and walls standing on floors
        string[] kinds = [WorldItemCatalogData.FeedTroughId, WorldItemCatalogData.WaterTroughId, WorldItemCatalogData.FloorPieceId,
            WorldItemCatalogData.WallPieceId, WorldItemCatalogData.RoofPieceId];
        for (int i = 0; i < PlacedObjects; i++)
        {
            var at = new Vector3(-12f + 2.5f * (i % 10), 0f, -22f + 2.5f * (i / 10));
            if (!WorldPlacementSaveSystem.TryAddPlacement(kinds[i % kinds.Length], at, Quaternion.Euler(0f, 90f * (i % 4), 0f), out _))
                throw new InvalidOperationException("the store refused a placement");
        }
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(30, 1f / 60f);
        if (WorldPlacedObject.ActiveObjects.Count < PlacedObjects) throw new InvalidOperationException("not every placement came back");

        var item = WorldItemCatalogData.Catalog.FindById(Item)!;
        if (!WorldBagSaveSystem.TryAdd(item, 1)) throw new InvalidOperationException("the bag refused the item");
        placement = EngineObject.FindFirstObjectByType<WorldPlacementController>()!;
        if (!placement.BeginPlacement(item)) throw new InvalidOperationException("placement did not start");

        // fingers over the lower half of the view: open yard, the placed rows, buildings
        var random = new UniformRandom(20261229);
        for (int i = 0; i < Queries; i++) fingers[i] = new Vector2(random.Range(100f, 1820f), random.Range(80f, 600f));
        // the mix must hold both answers, or the benchmark would time one short path
        int valid = Query();
        Console.WriteLine($"placement query mix for {Item}: {valid} of {Queries} spots valid");
        if (valid == 0 || valid == Queries) throw new InvalidOperationException("the fingers do not cover valid and refused spots");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Prefs.Reset();
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Query()
    {
        int valid = 0;
        for (int i = 0; i < Queries; i++)
        {
            placement.SetPointerScreenPosition(fingers[i]);
            if (placement.IsCurrentPlacementValid) valid++;
        }
        return valid;
    }
}
