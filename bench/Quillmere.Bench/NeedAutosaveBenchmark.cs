using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;

namespace Quillmere.Bench;

/// <summary>
/// Whole engine frames at 1/60 s over 1,000 owned birds resting on the game map (the coop floor while its
/// places last, the rest on the yard), with the need and place autosave at its game interval of 30 s.
/// The benchmark figure is the mean frame (a save pass is a few frames in 1,800); the cleanup then runs
/// 3,700 more frames, two saves among them, timing each and counting its bytes, and prints the median frame,
/// each frame that wrote a slice of the flock and its bytes, and the worst other frame. Goal: no save frame
/// above 1.5 times the median.
/// </summary>
[MemoryDiagnoser]
public class NeedAutosaveBenchmark
{
    private const float Dt = 1f / 60f;

    private EngineRuntime engine = null!;
    private BirdArea area = null!;
    private MemoryPreferenceStore store = null!;
    private FlockRunReport report = null!;
    private long frames;

    [Params(1000)]
    public int BirdCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (engine, area, report) = FlockBenchmark.StartRestingFlock(BirdCount, needAutosaveInterval: 30f, seed: 20240607, idPrefix: "autosave");
        store = (MemoryPreferenceStore)Prefs.Store;
        // warm-up past the first save, so every key and buffer exists
        for (int i = 0; i < 2000; i++) Tick();
        report.Begin();
    }

    private void Tick()
    {
        engine.Step(1, Dt);
        report.CountTick();
        if (++frames % 1800 == 900)
        {
            // keep the flock fed between saves, so no bird leaves to eat or drink
            for (int i = 0; i < area.SpawnedBirdCount; i++)
                if (area.GetSpawnedBird(i) is { IsDead: false } bird)
                {
                    bird.SetNeedLevelsPercent(100f, 100f);
                    bird.SetHealthPercent(100f);
                }
        }
    }

    [Benchmark]
    public void Frame() => Tick();

    [GlobalCleanup]
    public void Cleanup()
    {
        const int survey = 3700;
        var times = new double[survey];
        var saves = new List<(int frame, double ms, long bytes)>();
        double worstOther = 0;
        long worstOtherBytes = 0;
        for (int i = 0; i < survey; i++)
        {
            int writes = store.WriteCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Tick();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            times[i] = ms;
            // a save frame writes a record for each bird of its slice
            if (store.WriteCount - writes >= 5 * Math.Min(BirdCount, area.needAutosaveBirdsPerFrame)) saves.Add((i, ms, bytes));
            else if (ms > worstOther) (worstOther, worstOtherBytes) = (ms, bytes);
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double median = sorted[survey / 2];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"NeedAutosaveBenchmark N={BirdCount}: median frame {median:F3} ms over {survey} frames; worst other frame {worstOther:F3} ms ({worstOtherBytes} B)"));
        foreach (var (frame, ms, bytes) in saves)
            Console.WriteLine(string.Create(inv, $"NeedAutosaveBenchmark N={BirdCount}: save frame {frame}: {ms:F3} ms = {ms / median:F2} x median (goal <= 1.5), {bytes} B allocated"));
        if (saves.Count == 0) Console.WriteLine("NeedAutosaveBenchmark: no save frame in the survey");
        Console.WriteLine(report.Describe("NeedAutosaveBenchmark N=" + BirdCount, area));
        engine.Dispose();
        Prefs.Reset();
    }
}
