using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.World;

namespace Quillmere.Bench;

/// <summary>
/// One whole engine frame at 1/60 s (so the frame counter advances and per-frame probe budgets renew)
/// over N birds that do nothing but walk on the game map, among its roofs, fences and coops, once with
/// every bird in view and once with the camera looking away (the off-screen budget). The 30 s need
/// autosave is off (interval 0). Reported: time per frame (divide by N for microseconds per bird),
/// bytes allocated per frame (the goal is 0), and, printed at the end, obstacle sweeps, ground rays and
/// probe scans per frame, the frames counted, the preference writes and where the birds were.
/// Goals: the cost per bird at 1,000 at most 1.5 times that at 50; off screen measurably cheaper.
/// </summary>
[MemoryDiagnoser]
public class GroundWalkBenchmark
{
    private const float Dt = 1f / 60f;

    private EngineRuntime engine = null!;
    private BirdArea area = null!;
    private FlockRunReport report = null!;
    private long frames;
    private long sweeps0, rays0, scans0, heightfield0;

    [Params(50, 200, 1000)]
    public int BirdCount { get; set; }

    [Params(true, false)]
    public bool AllVisible { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var flock = FlockBenchmark.StartMapFlock(BirdCount, AllVisible, needAutosaveInterval: 0f, seed: 20240611, idPrefix: "walker",
            Walker, FlockBenchmark.PlaceOnGround);
        (engine, area, report) = (flock.Engine, flock.Area, flock.Report);
        for (int i = 0; i < 600; i++) Tick();
        frames = 0;
        report.Begin();
        sweeps0 = BirdAgent.ObstacleSweepCount;
        rays0 = BirdAgent.GroundRayCount;
        scans0 = BirdAgent.SmartGroundScanCount;
        heightfield0 = GroundColumns.HeightfieldAnswers;
    }

    /// <summary>Every rest is short and ends in a walk.</summary>
    internal static void Walker(BirdAgent bird)
    {
        bird.groundActions = new BirdAgent.BirdGroundActionWeights(4f, 0f, 0f, 0f);
        bird.standTimeRange = new Vector2(0.05f, 0.1f);
        bird.idleTimeRange = new Vector2(0.05f, 0.1f);
    }

    private void Tick()
    {
        // a whole engine frame, so the shared probe budget sees a new frame each time; the flock
        // manager steps its birds from its own frame update
        engine.Step(1, Dt);
        report.CountTick();
        if (++frames % FlockBenchmark.TopUpEveryTicks == 0) FlockBenchmark.TopUp(area);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double f = Math.Max(frames, 1);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"GroundWalkBenchmark N={BirdCount} visible={AllVisible}: per frame {(BirdAgent.ObstacleSweepCount - sweeps0) / f:F1} obstacle sweeps, {(BirdAgent.GroundRayCount - rays0) / f:F1} ground rays ({(GroundColumns.HeightfieldAnswers - heightfield0) / f:F1} of them from the heightfield), {(BirdAgent.SmartGroundScanCount - scans0) / f:F2} probe scans"));
        Console.WriteLine(report.Describe(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"GroundWalkBenchmark N={BirdCount} visible={AllVisible}"), area));
        engine.Dispose();
        Prefs.Reset();
    }

    /// <summary>One frame of the flock with every bird walking.</summary>
    [Benchmark]
    public void WalkTick() => Tick();
}
