using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;

namespace Quillmere.Bench;

/// <summary>
/// Whole engine frames at 1/60 s over N flying birds on the game map, in view and off screen, in three
/// scenarios: steady cruise, escapes of 4 to 6 s that end in landings with the resting birds scared
/// again every 2 s, and flights aimed at the farmhouse and the auction hall (detours). Reported: time per frame, bytes allocated per frame (goal 0 after warm-up),
/// and, printed at the end, the p99 frame, sphere casts, ground rays, detour builds, waypoint and
/// landing searches per frame. Goals: cost per bird at 1,000 at most 1.5 times that at 50; off screen
/// cheaper than in view.
/// </summary>
[MemoryDiagnoser]
public class FlightBenchmark
{
    private const float Dt = 1f / 60f;

    public enum Scenario { Cruise, Escapes, Detours }

    private EngineRuntime engine = null!;
    private BirdArea area = null!;
    private readonly List<BirdAgent> birds = [];
    private BirdFastRandom random;
    private long frames;
    private long sweeps0, rays0, detours0, waypoints0, landings0;
    private readonly double[] frameMs = new double[1 << 18];
    private int recorded;

    [ParamsSource(nameof(BirdCounts))]
    public int BirdCount { get; set; }

    [ParamsSource(nameof(Visibilities))]
    public bool AllVisible { get; set; }

    [ParamsSource(nameof(Kinds))]
    public Scenario Kind { get; set; }

    // FLIGHT_BENCH_BIRDS=50,1000 FLIGHT_BENCH_VISIBLE=true FLIGHT_BENCH_KINDS=Escapes narrow a run; unset, all run
    public static IEnumerable<int> BirdCounts => Pick("FLIGHT_BENCH_BIRDS", [50, 200, 1000], int.Parse);
    public static IEnumerable<bool> Visibilities => Pick("FLIGHT_BENCH_VISIBLE", [true, false], bool.Parse);
    public static IEnumerable<Scenario> Kinds => Pick("FLIGHT_BENCH_KINDS", [Scenario.Cruise, Scenario.Escapes, Scenario.Detours], Enum.Parse<Scenario>);

    private static IEnumerable<T> Pick<T>(string variable, T[] all, Func<string, T> parse) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text
            ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(parse).ToArray()
            : all;

    [GlobalSetup]
    public void Setup()
    {
        Prefs.Use(new MemoryPreferenceStore());
        RuntimeHooks.RunResets();
        Logger.MinimumLevel = LogLevel.Error;
        engine = EngineRuntime.CreateNew();
        var map = GameMapBuilder.Build();
        var cameraObject = GameMapBuilder.CreateCamera();
        if (cameraObject.GetComponent<FreeLookCamera>() is { } look) look.Enabled = false;
        area = FlockSceneSetup.Build(map);
        area.spawnOnStart = false;
        var centre = area.Transform.Position;
        cameraObject.Transform.SetPositionAndRotation(centre + new Vector3(0f, 90f, 0f),
            Quaternion.LookRotation(AllVisible ? Vector3.Down : Vector3.Up, Vector3.Forward));
        engine.Step(1, Dt);

        var catalog = BirdCatalogData.Catalog;
        random = new BirdFastRandom(20261228);
        for (int i = 0; i < BirdCount; i++)
        {
            var definition = catalog.GetAt(i % catalog.Count)!;
            var go = EngineObject.Instantiate(definition.BirdPrefab!, centre, Quaternion.Identity, area.RuntimeBirdParent);
            var bird = go.GetComponent<BirdAgent>()!;
            // a cruise is an escape that never ends
            bird.fullEscapeFlightTimeRange = Kind == Scenario.Escapes ? new Vector2(4f, 6f) : new Vector2(1e6f, 1e6f);
            bird.groundActions = new BirdAgent.BirdGroundActionWeights(0f, 0f, 4f, 0f);
            bird.Initialize(area, (int)random.NextUInt(), false, centre, 0f);
            bird.PlaceOnGroundImmediately(area.GetRandomGroundPoint(ref random), Quaternion.Euler(0f, random.Range(0f, 360f), 0f), Time.ScaledTime);
            bird.SetNeedLevelsPercent(100f, 100f);
            area.TryRegisterExternalOwnedBird(bird, definition.BirdId, "flyer" + i, i);
            birds.Add(bird);
            if (Kind == Scenario.Cruise) bird.ForceFlyAway(bird.Position + Vector3.Right, Time.ScaledTime);
            if (Kind == Scenario.Detours)
            {
                // scared from the far side, so the escape heads for the farmhouse or the auction hall and its waypoints keep doing so
                var building = i % 2 == 0 ? GameMapLayout.Farmhouse : GameMapLayout.AuctionHall;
                var away = bird.Position - building;
                away.y = 0f;
                bird.ForceFlyAway(bird.Position + away.Normalized * 2f, Time.ScaledTime);
            }
        }
        for (int i = 0; i < 600; i++) Frame();
        frames = 0;
        recorded = 0;
        sweeps0 = BirdAgent.ObstacleSweepCount;
        rays0 = BirdAgent.GroundRayCount;
        detours0 = BirdAgent.AirDetourBuildCount;
        waypoints0 = BirdAgent.AirWaypointSearchCount;
        landings0 = BirdAgent.LandingSearchCount;
    }

    private void Frame()
    {
        if (Kind == Scenario.Escapes && frames % 120 == 0)
        {
            float now = Time.ScaledTime;
            foreach (var b in birds)
            {
                if (b.State is not (BirdAgent.BirdState.GroundRest or BirdAgent.BirdState.GroundWalk)) continue;
                b.ForceFlyAway(b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f)), now);
            }
        }
        long t0 = Stopwatch.GetTimestamp();
        engine.RunFrame(Dt);
        frameMs[recorded++ & (frameMs.Length - 1)] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (++frames % 1800 == 0)
        {
            foreach (var b in birds)
            {
                if (b.IsDead) continue;
                b.SetNeedLevelsPercent(100f, 100f);
                b.SetHealthPercent(100f);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double f = Math.Max(frames, 1);
        var sorted = frameMs.Take(Math.Min(recorded, frameMs.Length)).OrderBy(x => x).ToArray();
        double p99 = sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)];
        double mean = sorted.Length == 0 ? 0 : sorted.Average();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"FlightBenchmark N={BirdCount} visible={AllVisible} {Kind}: frame mean {mean:F3} ms p99 {p99:F3} ms; per frame {(BirdAgent.ObstacleSweepCount - sweeps0) / f:F1} sphere casts, {(BirdAgent.GroundRayCount - rays0) / f:F1} ground rays, {(BirdAgent.AirDetourBuildCount - detours0) / f:F3} detour builds, {(BirdAgent.AirWaypointSearchCount - waypoints0) / f:F2} waypoint searches, {(BirdAgent.LandingSearchCount - landings0) / f:F3} landing searches"));
        engine.Dispose();
        Prefs.Reset();
    }

    /// <summary>One whole engine frame with the flock flying.</summary>
    [Benchmark]
    public void FlightFrame() => Frame();
}
