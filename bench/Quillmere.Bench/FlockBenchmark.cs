using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Bench;

/// <summary>
/// One flock step at 1/60 s over N owned birds placed at rest on the game map: on the coop floor while
/// its places last (20 to 27 birds, whatever N), the rest on the yard's ground; none sits on the aviary's
/// perches. So the coop-floor share falls from 40 % at 50 birds to 2.5 % at 1,000, and the per-bird
/// ratio between bird counts compares different mixes. The step is called directly, outside the engine
/// frame: the engine's frame counter does not advance (per-frame probe budgets are spent once for the
/// whole run) and the 30 s need autosave does not run (its interval is also set to 0). The spatial grid
/// is used from 48 birds up. Reported per step: mean and p99, microseconds per bird and bytes allocated
/// (the goal is 0 after warm-up); the cleanup prints the frames counted, the preference writes and where
/// the birds were at the end.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FlockColumns))]
public class FlockBenchmark
{
    internal const float Dt = 1f / 60f;

    private EngineRuntime engine = null!;
    private BirdArea area = null!;
    private FlockRunReport report = null!;
    private float now;
    private int ticks;

    [Params(50, 200, 1000)]
    public int BirdCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (engine, area, report) = StartRestingFlock(BirdCount, needAutosaveInterval: 0f, seed: 20240601, idPrefix: "bench");

        // warm-up: every lazily sized buffer reaches its size
        for (int i = 0; i < 600; i++) Tick();
        report.Begin();
    }

    /// <summary>
    /// A fresh memory store, the game map and its flock manager, and <paramref name="count"/> owned birds resting
    /// on it, fed and watered: the set-up the resting benchmarks share.
    /// </summary>
    internal static (EngineRuntime engine, BirdArea area, FlockRunReport report) StartRestingFlock(int count, float needAutosaveInterval, int seed, string idPrefix)
    {
        var flock = StartMapFlock(count, allVisible: null, needAutosaveInterval, seed, idPrefix, tune: null, PlaceResting);
        return (flock.Engine, flock.Area, flock.Report);
    }

    /// <summary>Puts a bird that was just initialised somewhere on the map.</summary>
    internal delegate void PlaceBird(BirdArea area, BirdAgent bird, ref BirdFastRandom random);

    /// <summary>What <see cref="StartMapFlock"/> made.</summary>
    internal sealed record MapFlock(EngineRuntime Engine, BirdArea Area, FlockRunReport Report, List<BirdAgent> Birds, GameObject Camera)
    {
        public BirdFastRandom Random;
    }

    /// <summary>
    /// A fresh memory store, the game map, its camera and flock manager, and <paramref name="count"/> owned birds of
    /// every species in turn, tuned (before they are initialised), placed, fed and watered. With
    /// <paramref name="allVisible"/> set the camera hangs high over the yard looking down (every bird in view) or up
    /// (none); left null, the map's own camera stays where it is.
    /// </summary>
    internal static MapFlock StartMapFlock(int count, bool? allVisible, float needAutosaveInterval, int seed, string idPrefix,
        Action<BirdAgent>? tune, PlaceBird place, float cameraHeight = 80f)
    {
        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        var report = new FlockRunReport(store);
        RuntimeHooks.RunResets();
        Logger.MinimumLevel = LogLevel.Error;
        var engine = EngineRuntime.CreateNew();
        var map = GameMapBuilder.Build();
        var cameraObject = GameMapBuilder.CreateCamera();
        var area = FlockSceneSetup.Build(map);
        area.spawnOnStart = false;
        area.needAutosaveInterval = needAutosaveInterval;
        if (allVisible is { } visible) AimCamera(cameraObject, area.Transform.Position, visible, cameraHeight);
        engine.Step(1, Dt);
        var flock = new MapFlock(engine, area, report, AddOwnedBirds(area, count, seed, idPrefix, tune, place, out var random), cameraObject);
        flock.Random = random;
        return flock;
    }

    /// <summary>The camera still, high over a point, looking down at it or up at the sky, still listening.</summary>
    internal static void AimCamera(GameObject cameraObject, Vector3 centre, bool lookDown, float height)
    {
        // its controllers stop; its ears stay, so the birds' sounds are mixed as in the game
        foreach (var behaviour in cameraObject.GetComponents<Behaviour>())
            if (behaviour is not (Camera or AudioListener)) behaviour.Enabled = false;
        cameraObject.Transform.SetPositionAndRotation(centre + new Vector3(0f, height, 0f),
            Quaternion.LookRotation(lookDown ? Vector3.Down : Vector3.Up, Vector3.Forward));
    }

    /// <summary><paramref name="count"/> owned birds of every species in turn, registered with the manager.</summary>
    internal static List<BirdAgent> AddOwnedBirds(BirdArea area, int count, int seed, string idPrefix, Action<BirdAgent>? tune, PlaceBird place, out BirdFastRandom random)
    {
        var catalog = BirdCatalogData.Catalog;
        random = new BirdFastRandom(seed);
        var birds = new List<BirdAgent>(count);
        var centre = area.Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var definition = catalog.GetAt(i % catalog.Count)!;
            var go = EngineObject.Instantiate(definition.BirdPrefab!, centre, Quaternion.Identity, area.RuntimeBirdParent);
            var bird = go.GetComponent<BirdAgent>()!;
            tune?.Invoke(bird);
            bird.Initialize(area, (int)random.NextUInt(), false, centre, 0f);
            place(area, bird, ref random);
            bird.SetNeedLevelsPercent(100f, 100f);
            area.TryRegisterExternalOwnedBird(bird, definition.BirdId, idPrefix + i, i);
            birds.Add(bird);
        }
        return birds;
    }

    /// <summary>On a random point of the yard's ground, facing anywhere.</summary>
    internal static void PlaceOnGround(BirdArea area, BirdAgent bird, ref BirdFastRandom random) =>
        bird.PlaceOnGroundImmediately(area.GetRandomGroundPoint(ref random), Quaternion.Euler(0f, random.Range(0f, 360f), 0f), Time.ScaledTime);

    /// <summary>Keeps every living bird fed, watered and healthy, so none leaves to eat, drink or die.</summary>
    internal static void TopUp(BirdArea area)
    {
        for (int i = 0; i < area.SpawnedBirdCount; i++)
        {
            if (area.GetSpawnedBird(i) is not { IsDead: false } bird) continue;
            bird.SetNeedLevelsPercent(100f, 100f);
            bird.SetHealthPercent(100f);
        }
    }

    /// <summary>On the coop floor while its places last, else on a random point of the yard's ground.</summary>
    internal static void PlaceResting(BirdArea area, BirdAgent bird, ref BirdFastRandom random)
    {
        float t = Time.ScaledTime;
        if (BirdCoopFloorArea.TryReserveAny(bird, out var floor, out int slot, out var point) && bird.EnterCoopFloorImmediately(floor, slot, point, t)) return;
        floor?.Release(bird, slot);
        PlaceOnGround(area, bird, ref random);
    }

    private void Tick()
    {
        now += Dt;
        area.StepFlock(Dt, Dt, now);
        report.CountTick();
        // the benchmark runs hours of game time; keep the flock fed so no bird leaves to eat, drink or die
        if (++ticks % TopUpEveryTicks == 0) TopUp(area);
    }

    internal const int TopUpEveryTicks = 1800;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(report.Describe("FlockBenchmark N=" + BirdCount, area));
        engine.Dispose();
        Prefs.Reset();
    }

    /// <summary>One flock step as the manager runs it each frame (player flag, grid rebuild, every bird's step), called directly.</summary>
    [Benchmark]
    public void FlockTick() => Tick();

    /// <summary>The grid rebuild alone, to tell the manager's share from the birds' own steps.</summary>
    [Benchmark]
    public void GridRebuild() => area.RebuildSpatialQueryCache();

    /// <summary>One separation query per bird through the grid (what every bird may ask once a frame).</summary>
    [Benchmark]
    public Vector3 SeparationPerBird()
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < area.SpawnedBirdCount; i++)
        {
            var bird = area.GetSpawnedBird(i);
            if (bird is not null) sum += area.GetSeparationVector(bird, 1.2f, false);
        }
        return sum;
    }

    /// <summary>p99 of the frame and the mean cost per bird.</summary>
    private sealed class FlockColumns : ManualConfig
    {
        public FlockColumns()
        {
            AddColumn(StatisticColumn.P95);
            AddColumn(new PercentileColumn(99));
            AddColumn(new PerBirdColumn());
        }
    }

    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;
        public string ColumnName => "P" + percentile;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => percentile + "th percentile of one flock tick";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            return stats is null ? "NA" : (stats.Percentiles.Percentile(percentile) / 1000.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " μs";
        }
    }

    private sealed class PerBirdColumn : IColumn
    {
        public string Id => "PerBird";
        public string ColumnName => "μs/bird";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean flock tick divided by the number of birds (the mix of places changes with N: see the cleanup line)";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null || benchmarkCase.Parameters["BirdCount"] is not int n || n <= 0) return "NA";
            return (stats.Mean / 1000.0 / n).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
