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
/// again every 2 s, and flights that take off towards the farmhouse or the auction hall and are sent to land on its far side every 2 s (detours). Reported: time per frame, bytes allocated per frame (goal 0 after warm-up),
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

    internal static IEnumerable<T> Pick<T>(string variable, T[] all, Func<string, T> parse) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text
            ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(parse).ToArray()
            : all;

    [GlobalSetup]
    public void Setup()
    {
        var kind = Kind;
        var flock = FlockBenchmark.StartMapFlock(BirdCount, AllVisible, needAutosaveInterval: 30f, seed: 20261228, idPrefix: "flyer",
            bird => Flyer(bird, kind == Scenario.Escapes), FlockBenchmark.PlaceOnGround, cameraHeight: 90f);
        (engine, area, random) = (flock.Engine, flock.Area, flock.Random);
        birds.AddRange(flock.Birds);
        for (int i = 0; i < birds.Count; i++)
        {
            var bird = birds[i];
            if (Kind == Scenario.Cruise) bird.ForceFlyAway(bird.Position + Vector3.Right, Time.ScaledTime);
            if (Kind == Scenario.Detours) AimAtBuilding(bird, i);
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

    /// <summary>Flies when scared; a cruise is an escape that never ends.</summary>
    internal static void Flyer(BirdAgent bird, bool shortEscapes)
    {
        bird.fullEscapeFlightTimeRange = shortEscapes ? new Vector2(4f, 6f) : new Vector2(1e6f, 1e6f);
        bird.groundActions = new BirdAgent.BirdGroundActionWeights(0f, 0f, 4f, 0f);
    }

    /// <summary>Scared from the far side, so the escape heads for the farmhouse or the auction hall and its waypoints keep doing so.</summary>
    internal static void AimAtBuilding(BirdAgent bird, int index)
    {
        var building = index % 2 == 0 ? GameMapLayout.Farmhouse : GameMapLayout.AuctionHall;
        var away = bird.Position - building;
        away.y = 0f;
        bird.ForceFlyAway(bird.Position + away.Normalized * 2f, Time.ScaledTime);
    }

    /// <summary>A landing on the far side of the bird's building, so the straight way in runs through it.</summary>
    internal static void LandBehindBuilding(BirdArea area, BirdAgent bird, int index, float now)
    {
        var building = index % 2 == 0 ? GameMapLayout.Farmhouse : GameMapLayout.AuctionHall;
        var across = building - bird.Position;
        across.y = 0f;
        var target = building + across.Normalized * 12f;
        target.y = area.GetGroundHeight(target);
        bird.BeginLanding(target, Quaternion.Identity, now, atNeedPoint: false, preserveDestinationY: false, allowZemin1Retarget: false, forceDirectLanding: false);
    }

    private void Frame()
    {
        if (Kind == Scenario.Detours && frames % 120 == 0)
        {
            float now = Time.ScaledTime;
            for (int i = 0; i < birds.Count; i++)
            {
                var b = birds[i];
                if (b.State == BirdAgent.BirdState.Flight) LandBehindBuilding(area, b, i, now);
                else if (b.State is BirdAgent.BirdState.GroundRest or BirdAgent.BirdState.GroundWalk) AimAtBuilding(b, i);
            }
        }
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
        if (++frames % FlockBenchmark.TopUpEveryTicks == 0) FlockBenchmark.TopUp(area);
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
