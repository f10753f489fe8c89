using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Bench;

/// <summary>
/// Whole engine frames at 1/60 s (frame counter, per-frame budgets and the 30 s need autosave as in the game) on the
/// real map with N owned birds, in view (camera high over the yard looking down; in the game scene, the game's own
/// camera) and off screen (looking at the sky), in four scenarios: resting on the ground, the coop floor and the
/// aviary's perches; walking; flying (a third cruising, the rest on escapes of 4 to 6 s that end in landings, the
/// resting ones scared again every 2 s); and the real game scene after 10 simulated minutes of play.
/// The set-up runs 999 start-up frames, then, but for the game scene, whose 10 minutes of play warm it and whose mix
/// moves on with game time, frames until the JIT has settled (hot code is tiered up in the background for several
/// thousand frames after the start, and until then a frame costs up to twice its steady cost), and prints,
/// per case, the mix of states over the steady window of the next 1,000 frames, the whole frame and the flock tick
/// (mean and p99), the bytes allocated per frame in that window, the start-up's bytes on their own, and the queries per
/// frame. The measured frames follow, on settled code. Goals: per bird at 1,000 at most 1.5 times per bird at 50; walking
/// in view at most 2 times resting, flying at most 3 times; 0 bytes per frame in the window at 1,000 birds.
/// FRAME_BENCH_BIRDS=50,1000 FRAME_BENCH_VISIBLE=true FRAME_BENCH_KINDS=Walking,Resting narrow a run, and
/// FRAME_BENCH_PLAY_MINUTES shortens the game scene's play before it is measured, and FRAME_BENCH_SETTLE_SECONDS sets
/// how long the JIT must stay quiet (default 2; 0 skips the wait, leaving a fixed number of frames before the window).
/// </summary>
[MemoryDiagnoser]
public class FlockFrameBenchmark
{
    private const float Dt = FlockBenchmark.Dt;
    private const int StartUpFrames = 999, WindowFrames = 1001; // frames 1,000 to 2,000 when nothing waits for the JIT: a fixed frame count keeps runs comparable
    private const double MaxSettleSeconds = 90;

    public enum Scenario { Resting, Walking, Flying, GameScene }

    private EngineRuntime engine = null!;
    private BirdArea area = null!;
    private FlockRunReport? report;
    private List<BirdAgent> birds = [];
    private BirdFastRandom random;
    private long frames;

    [ParamsSource(nameof(BirdCounts))]
    public int BirdCount { get; set; }

    [ParamsSource(nameof(Visibilities))]
    public bool AllVisible { get; set; }

    [ParamsSource(nameof(Kinds))]
    public Scenario Kind { get; set; }

    public static IEnumerable<int> BirdCounts => FlightBenchmark.Pick("FRAME_BENCH_BIRDS", [50, 200, 1000], int.Parse);
    public static IEnumerable<bool> Visibilities => FlightBenchmark.Pick("FRAME_BENCH_VISIBLE", [true, false], bool.Parse);
    public static IEnumerable<Scenario> Kinds => FlightBenchmark.Pick("FRAME_BENCH_KINDS", [Scenario.Resting, Scenario.Walking, Scenario.Flying, Scenario.GameScene], Enum.Parse<Scenario>);

    private static double SettleSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("FRAME_BENCH_SETTLE_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 2.0;

    private static float PlayMinutes =>
        float.TryParse(Environment.GetEnvironmentVariable("FRAME_BENCH_PLAY_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out float m) ? m : 10f;

    [GlobalSetup]
    public void Setup()
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        if (Kind == Scenario.GameScene) StartGameScene();
        else StartOnMap();
        long setupBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double setupSeconds = clock.Elapsed.TotalSeconds;

        long playFrames = 0;
        if (Kind == Scenario.GameScene)
        {
            playFrames = (long)MathF.Round(PlayMinutes * 60f / Dt);
            for (long i = 0; i < playFrames; i++) Frame();
        }
        long startBytes = GC.GetAllocatedBytesForCurrentThread();
        frames = 0;
        for (int i = 0; i < StartUpFrames; i++) Frame();
        var settle = Kind == Scenario.GameScene ? new Settle(0, 0, true) : SettleJit();
        long startupBytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        long windowStart = frames + 1;

        var window = MeasureWindow();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"FlockFrameBenchmark N={BirdCount} visible={AllVisible} {Kind}: mix {window.Mix}; frame mean {window.FrameMean:F3} ms p99 {window.FrameP99:F3} ms ({window.FrameMean * 1000.0 / BirdCount:F2} us/bird); flock tick mean {window.TickMean:F3} ms p99 {window.TickP99:F3} ms ({window.TickMean * 1000.0 / BirdCount:F2} us/bird)"));
        Console.WriteLine(string.Create(inv,
            $"FlockFrameBenchmark N={BirdCount} visible={AllVisible} {Kind}: allocated frames {windowStart}-{windowStart + WindowFrames - 1} {window.BytesPerFrame:F1} B/frame (largest frame {window.LargestFrameBytes} B); set-up {setupBytes / 1024.0:F0} KB in {setupSeconds:F1} s{(playFrames > 0 ? string.Create(inv, $" then {PlayMinutes:0.#} min of play") : "")}; start-up frames 1-{windowStart - 1} {startupBytes / 1024.0:F1} KB; {(Kind == Scenario.GameScene ? "warmed by the play" : string.Create(inv, $"JIT quiet after {settle.Frames} frames past {StartUpFrames} ({settle.Seconds:F1} s{(settle.Quiet ? "" : ", gave up waiting")})"))}"));
        Console.WriteLine(string.Create(inv, $"FlockFrameBenchmark N={BirdCount} visible={AllVisible} {Kind}: per frame {window.Counts}"));
    }

    private void StartOnMap()
    {
        var place = Kind == Scenario.Resting ? (FlockBenchmark.PlaceBird)PlaceRestingOrPerched : FlockBenchmark.PlaceOnGround;
        Action<BirdAgent>? tune = Kind switch
        {
            Scenario.Walking => GroundWalkBenchmark.Walker,
            Scenario.Flying => bird => FlightBenchmark.Flyer(bird, shortEscapes: true),
            _ => Rester,
        };
        var flock = FlockBenchmark.StartMapFlock(BirdCount, AllVisible, needAutosaveInterval: 30f, seed: 20261229, idPrefix: "frame", tune, place, cameraHeight: 90f);
        (engine, area, report, birds, random) = (flock.Engine, flock.Area, flock.Report, flock.Birds, flock.Random);
        // perched birds are seated as if restored from the save, so their places are in it, as in the game
        area.SaveCurrentLocationState(false);
        if (Kind != Scenario.Flying) return;
        for (int i = 0; i < birds.Count; i++)
        {
            var bird = birds[i];
            // every third bird cruises for good; the others land after their escape and are scared again
            if (i % 3 == 0) FlightBenchmark.Flyer(bird, shortEscapes: false);
            bird.ForceFlyAway(bird.Position + Vector3.Right, Time.ScaledTime);
        }
    }

    /// <summary>A bird on the ground only idles: it neither walks, nor eats, nor flies off by itself.</summary>
    private static void Rester(BirdAgent bird) => bird.groundActions = new BirdAgent.BirdGroundActionWeights(0f, 0f, 4f, 0f);

    /// <summary>On a free aviary perch while there is one, else on the coop floor or the yard's ground.</summary>
    private static void PlaceRestingOrPerched(BirdArea area, BirdAgent bird, ref BirdFastRandom random)
    {
        float now = Time.ScaledTime;
        foreach (var aviary in area.RegisteredAviaries)
        {
            if (!aviary.TryReserveRandomSlot(bird, ref random, out int index, out var perch)) continue;
            if (bird.EnterSavedManualAviaryImmediately(aviary, index, perch, now) && aviary.CommitReservation(bird, index)) return;
            aviary.ReleaseBird(bird, index);
        }
        FlockBenchmark.PlaceResting(area, bird, ref random);
    }

    /// <summary>
    /// The shipped game scene on a fresh save, its own flock made up to N owned birds. A fresh batch of tasks is
    /// drawn at random, so the save holds one with an open play-time task: its save every 5 counted seconds is
    /// part of every run's figures.
    /// </summary>
    private void StartGameScene()
    {
        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        store.SetString(BirdTaskSystem.SaveKey, RecordJson.ToJson(BatchWithPlayTime()));
        RuntimeHooks.RunResets();
        Logger.MinimumLevel = LogLevel.Error;
        engine = EngineRuntime.CreateNew();
        Screen.SetSize(1920, 1080);
        UiSystem.Install(engine);
        EventSystem.Install(engine);
        GameBootstrap.Register();
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(2, Dt);
        area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        report = new FlockRunReport(store);
        int missing = Math.Max(BirdCount - area.SpawnedBirdCount, 0);
        FlockBenchmark.AddOwnedBirds(area, missing, 20261229, "scene", null, FlockBenchmark.PlaceResting, out random);
        if (!AllVisible && Camera.Main is { } camera) FlockBenchmark.AimCamera(camera.GameObject, area.Transform.Position, lookDown: false, 90f);
    }

    private static BirdTaskSaveData BatchWithPlayTime()
    {
        static BirdTaskEntry Task(BirdTaskType type, int target, int reward) => new()
        {
            instanceId = Guid.NewGuid().ToString("N"),
            type = type,
            target = target,
            rewardCoins = reward,
            signature = BirdTaskSystem.SignatureOf(type, null, target),
        };
        // half an hour of play outlasts the run; the deadline an hour ahead of the device clock, too
        List<BirdTaskEntry> tasks =
        [
            Task(BirdTaskType.PlayTime, 30 * 60, 900),
            Task(BirdTaskType.RewardedAd, 2, 3000),
            Task(BirdTaskType.AnyBirdPurchase, 10, 1500),
            Task(BirdTaskType.SpendCoins, 5000, 800),
            Task(BirdTaskType.WheelSpin, 3, 600),
        ];
        return new BirdTaskSaveData
        {
            batchSequence = 1,
            batchId = Guid.NewGuid().ToString("N"),
            refreshDeadlineUtcTicks = DateTime.UtcNow.AddMinutes(60).Ticks,
            tasks = tasks,
            recentSignatures = tasks.Select(t => t.signature).ToList(),
        };
    }

    private void Frame()
    {
        if (Kind == Scenario.Flying && frames % 120 == 0)
        {
            float now = Time.ScaledTime;
            foreach (var b in birds)
                if (b.State is BirdAgent.BirdState.GroundRest or BirdAgent.BirdState.GroundWalk)
                    b.ForceFlyAway(b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f)), now);
        }
        engine.RunFrame(Dt);
        if (++frames % FlockBenchmark.TopUpEveryTicks == 0 && Kind != Scenario.GameScene) FlockBenchmark.TopUp(area);
    }

    private readonly record struct Settle(long Frames, double Seconds, bool Quiet);

    /// <summary>
    /// Frames until no method has been compiled for <see cref="SettleSeconds"/>: the runtime recompiles hot methods
    /// in the background, and a frame measured before it is done reads the half-compiled code, not the game's.
    /// </summary>
    private Settle SettleJit()
    {
        double quietFor = SettleSeconds;
        if (!(quietFor > 0)) return new Settle(0, 0, true);
        var clock = Stopwatch.StartNew();
        long start = frames, compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        while (clock.Elapsed.TotalSeconds < MaxSettleSeconds)
        {
            for (int i = 0; i < 50; i++) Frame();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            double t = clock.Elapsed.TotalSeconds;
            if (now != compiled) (compiled, quietSince) = (now, t);
            else if (t - quietSince >= quietFor) return new Settle(frames - start, t, true);
        }
        return new Settle(frames - start, clock.Elapsed.TotalSeconds, false);
    }

    private readonly record struct Window(string Mix, double FrameMean, double FrameP99, double TickMean, double TickP99,
        double BytesPerFrame, long LargestFrameBytes, string Counts);

    private Window MeasureWindow()
    {
        int n = WindowFrames;
        var frameMs = new double[n];
        var tickMs = new double[n];
        var mix = new MixSample();
        long largest = 0, total = 0;
        var counts = QueryCounts.Take();
        for (int i = 0; i < n; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            tickMs[i] = area.LastFlockStepTicks * 1000.0 / Stopwatch.Frequency;
            total += bytes;
            largest = Math.Max(largest, bytes);
            if (i % 50 == 0) mix.Add(area);
        }
        return new Window(mix.Describe(), frameMs.Average(), P99(frameMs), tickMs.Average(), P99(tickMs),
            (double)total / n, largest, QueryCounts.Take().Minus(counts).PerFrame(n));
    }

    private static double P99(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>How many birds rest, walk, fly, sit on perches (or the coop floor), on average over the samples.</summary>
    private sealed class MixSample
    {
        private int samples;
        private long rest, walk, fly, perch, coop, other, inView;

        public void Add(BirdArea area)
        {
            samples++;
            for (int i = 0; i < area.SpawnedBirdCount; i++)
            {
                if (area.GetSpawnedBird(i) is not { } bird) continue;
                if (bird.IsVisibleToGameCamera) inView++;
                if (bird.IsInAviary) perch++;
                else if (bird.IsAirborne) fly++;
                else if (bird.IsInsideCoop) coop++;
                else if (bird.State is BirdAgent.BirdState.GroundRest or BirdAgent.BirdState.GroundEat or BirdAgent.BirdState.GroundDrink) rest++;
                else if (bird.State is BirdAgent.BirdState.GroundWalk or BirdAgent.BirdState.GroundNeedTravel or BirdAgent.BirdState.GroundFlee) walk++;
                else other++;
            }
        }

        public string Describe()
        {
            double k = Math.Max(samples, 1);
            return string.Create(CultureInfo.InvariantCulture,
                $"rest {rest / k:F0}, walk {walk / k:F0}, fly {fly / k:F0}, perch {perch / k:F0}, coop floor {coop / k:F0}, other {other / k:F0} (in view {inView / k:F0})");
        }
    }

    /// <summary>The running query totals of the engine and the birds.</summary>
    private readonly record struct QueryCounts(long Rays, long Casts, long Overlaps, long Sweeps, long SweepReuses, long GroundRays,
        long GroundReuses, long Heightfield, long Detours, long Waypoints, long Landings, long LookAheads, long SweepRepeats)
    {
        public static QueryCounts Take() => new(Physics.RayQueryCount, Physics.CastQueryCount, Physics.OverlapQueryCount,
            BirdAgent.ObstacleSweepCount, BirdAgent.ObstacleSweepReuseCount, BirdAgent.GroundRayCount, BirdAgent.GroundAnswerReuseCount,
            GroundColumns.HeightfieldAnswers, BirdAgent.AirDetourBuildCount, BirdAgent.AirWaypointSearchCount, BirdAgent.LandingSearchCount,
            BirdAgent.LookAheadReuseCount, BirdAgent.SweepRepeatCount);

        public QueryCounts Minus(QueryCounts o) => new(Rays - o.Rays, Casts - o.Casts, Overlaps - o.Overlaps, Sweeps - o.Sweeps,
            SweepReuses - o.SweepReuses, GroundRays - o.GroundRays, GroundReuses - o.GroundReuses, Heightfield - o.Heightfield,
            Detours - o.Detours, Waypoints - o.Waypoints, Landings - o.Landings, LookAheads - o.LookAheads, SweepRepeats - o.SweepRepeats);

        public string PerFrame(int n)
        {
            double f = n;
            return string.Create(CultureInfo.InvariantCulture,
                $"physics {Rays / f:F1} rays, {Casts / f:F1} casts, {Overlaps / f:F1} overlaps; birds {Sweeps / f:F1} obstacle sweeps (+{SweepReuses / f:F1} answered from a clear one, +{SweepRepeats / f:F1} repeats answered from memory), {GroundRays / f:F1} ground rays ({Heightfield / f:F1} heightfield answers in all, +{GroundReuses / f:F1} repeats answered from memory), {LookAheads / f:F1} ground look-aheads answered from memory, {Detours / f:F3} detour builds, {Waypoints / f:F2} waypoint searches, {Landings / f:F3} landing searches");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (report is not null) Console.WriteLine(report.Describe(string.Create(CultureInfo.InvariantCulture, $"FlockFrameBenchmark N={BirdCount} visible={AllVisible} {Kind}"), area));
        engine.Dispose();
        Prefs.Reset();
    }

    /// <summary>One whole engine frame of the scenario.</summary>
    [Benchmark]
    public void WholeFrame() => Frame();
}
