using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Agent;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Flock;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// The frame-time bench behind <c>--bench-birds N</c> (with <c>--bench-skip K</c>, default 100): once the game
/// scene is up it puts N animated pigeons on the map around the coop (walking, standing, or flying overhead in
/// every palette); <c>--bench-flock N</c> instead makes the game's own flock up to N living owned birds, and
/// <c>--bench-play-minutes M</c> then plays M minutes of game time at 1/60 s before the first measured frame.
/// It runs uncapped, and at quit prints
/// <c>frame-time median_ms=X p95_ms=Y birds=N flock=L frames=F gather_ms=G ...</c> over the frames after the first K
/// (G: the median time the renderer spent choosing what to draw, a CPU figure that software GL does not blur;
/// cpu_ms: the median processor time the whole process used per frame, software GL's threads included, and
/// main_ms: the same for the main thread alone, figures that a machine busy with other work blurs far less than
/// the wall-clock frame time),
/// followed by what those frames held: the flock's mix of states and how many models were shown, in view and drawn,
/// so two runs are only compared knowing what each one drew.
/// </summary>
internal sealed partial class FrameTimeBench
{
    public const string BirdsFlag = "--bench-birds";
    public const string SkipFlag = "--bench-skip";
    public const string FlockFlag = "--bench-flock";
    public const string PlayFlag = "--bench-play-minutes";
    private static readonly string[] Flags = [BirdsFlag, SkipFlag, FlockFlag, PlayFlag];

    private readonly List<double> frameMs = new(4096);
    private readonly List<double> gatherMs = new(4096);
    private readonly List<double> cpuMs = new(4096);
    private readonly List<double> mainMs = new(4096);
    private long lastCpuNs = -1, lastMainNs = -1;
    private readonly List<double> shownModels = new(4096);
    private readonly List<double> inViewModels = new(4096);
    private readonly List<double> drawnModels = new(4096);
    private readonly FlockMix startMix = new();
    private readonly FlockMix measuredMix = new();
    private BirdArea? area;
    private long lastTimestamp;
    private int frames;
    private bool spawned;
    private bool reported;

    private FrameTimeBench(int birds, int skip, int flock, int playMinutes)
    {
        Birds = birds;
        Skip = skip;
        Flock = flock;
        PlayMinutes = playMinutes;
    }

    /// <summary>Set by <see cref="ParseFlags"/> when the bench was asked for.</summary>
    public static FrameTimeBench? Active { get; private set; }

    public int Birds { get; }
    public int Skip { get; }
    public int Flock { get; }
    public int PlayMinutes { get; }

    /// <summary>Takes the bench flags out of <paramref name="args"/>; the rest goes on to the host's own options.</summary>
    public static string[] ParseFlags(string[] args, out string? error)
    {
        error = null;
        var rest = new List<string>(args.Length);
        int birds = -1, skip = 100, flock = -1, play = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string name = a;
            string? value = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (eq > 2 && a.StartsWith("--", StringComparison.Ordinal))
            {
                name = a[..eq];
                value = a[(eq + 1)..];
            }
            if (Array.IndexOf(Flags, name) < 0)
            {
                rest.Add(a);
                continue;
            }
            if (value is null && i + 1 < args.Length) value = args[++i];
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 100_000)
            {
                error = name + " needs a whole number from 0, got \"" + value + "\"";
                return args;
            }
            if (string.Equals(name, BirdsFlag, StringComparison.Ordinal)) birds = n;
            else if (string.Equals(name, FlockFlag, StringComparison.Ordinal)) flock = n;
            else if (string.Equals(name, PlayFlag, StringComparison.Ordinal)) play = n;
            else skip = n;
        }
        if (birds >= 0 || flock >= 0 || play > 0) Active = new FrameTimeBench(Math.Max(birds, 0), skip, flock, play);
        return rest.ToArray();
    }

    /// <summary>Called at the start of every world frame.</summary>
    public void OnFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (frames > 0)
        {
            double ms = (now - lastTimestamp) * 1000.0 / Stopwatch.Frequency;
            if (frames > Skip) frameMs.Add(ms);
        }
        long cpuNow = CpuNanoseconds(ProcessCpuClock), mainNow = CpuNanoseconds(ThreadCpuClock);
        if (frames > Skip && cpuNow >= 0 && lastCpuNs >= 0) cpuMs.Add((cpuNow - lastCpuNs) / 1e6);
        if (frames > Skip && mainNow >= 0 && lastMainNs >= 0) mainMs.Add((mainNow - lastMainNs) / 1e6);
        lastCpuNs = cpuNow;
        lastMainNs = mainNow;
        if (frames > Skip && (frames - Skip) % 50 == 1) measuredMix.Add(EngineObject.Exists(area) ? area : null);
        lastTimestamp = now;
        frames++;

        // the figure is the cost of a frame, not the pacing of one
        Application.TargetFrameRate = -1;
        Application.VSyncCount = 0;

        if (!spawned && string.Equals(SceneManager.ActiveScene.Name, GameBootstrap.GameSceneName, StringComparison.Ordinal))
        {
            spawned = true;
            Spawn();
            if (Flock >= 0) FillFlock();
            Play();
            // found once: a search over every object would land in a measured frame
            area = FindArea();
            startMix.Add(area);
            livingBirds = startMix.Alive;
        }
    }

    private static BirdArea? FindArea() => EngineObject.FindFirstObjectByType<BirdArea>();

    private void Spawn()
    {
        var center = GameMapLayout.StarterCoop;
        var rng = new UniformRandom(1234);
        var palettes = PigeonPalettes.All;
        var flock = new GameObject("BenchFlock");
        for (int i = 0; i < Birds; i++)
        {
            var bird = PigeonModel.Create(palettes[i % palettes.Count], flock.Transform);
            float angle = rng.Range(0f, 360f);
            // clear of the coop itself, out to the yard around it
            float radius = 3.5f + 10f * MathF.Sqrt(rng.Value);
            (float s, float c) = MathF.SinCos(angle * Mathf.Deg2Rad);
            var anim = (i % 3) switch { 0 => PigeonAnim.Fly, 1 => PigeonAnim.Walk, _ => PigeonAnim.Stand };
            float x = center.x + s * radius, z = center.z + c * radius;
            float y = GameMapLayout.SurfaceHeight(x, z) + (anim == PigeonAnim.Fly ? rng.Range(1.5f, 6f) : 0f);
            bird.Transform.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Euler(0f, rng.Range(0f, 360f), 0f));
            var animation = bird.GetComponent<Quillmere.Engine.Animation>();
            if (animation is null) continue;
            string state = PigeonClips.StateName(anim);
            animation.Play(state);
            var playing = animation[state];
            if (playing is not null) playing.Time = rng.Range(0f, playing.Length);
        }

        // a bare scene still gets a view of the flock and a sun
        if (Camera.Main is null)
        {
            var cam = new GameObject("BenchCamera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.Transform.Position = center + new Vector3(0f, 7f, -16f);
            cam.Transform.LookAt(center + new Vector3(0f, 1f, 0f));
        }
        if (Light.AllEnabled.Count == 0)
        {
            var sun = new GameObject("BenchSun");
            sun.AddComponent<Light>();
            sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        }
        Logger.Log("FrameTimeBench: " + Birds.ToString(CultureInfo.InvariantCulture) + " pigeons around " + center);
    }

    /// <summary>Makes the game's flock up to <see cref="Flock"/> living owned birds of every species, resting on the yard.</summary>
    private void FillFlock()
    {
        var area = FindArea();
        if (area is null) return;
        var catalog = BirdCatalogData.Catalog;
        var random = new BirdFastRandom(4321);
        int start = area.SpawnedBirdCount;
        for (int i = start; i < Flock; i++)
        {
            var definition = catalog.GetAt(i % catalog.Count)!;
            var go = EngineObject.Instantiate(definition.BirdPrefab!, area.Transform.Position, Quaternion.Identity, area.RuntimeBirdParent);
            if (go.GetComponent<BirdAgent>() is not { } bird) continue;
            bird.Initialize(area, (int)random.NextUInt(), false, area.Transform.Position, 0f);
            bird.PlaceOnGroundImmediately(area.GetRandomGroundPoint(ref random), Quaternion.Euler(0f, random.Range(0f, 360f), 0f), Time.ScaledTime);
            bird.SetNeedLevelsPercent(100f, 100f);
            area.TryRegisterExternalOwnedBird(bird, definition.BirdId, "bench" + i.ToString(CultureInfo.InvariantCulture), i);
        }
        Logger.Log("FrameTimeBench: flock of " + area.SpawnedBirdCount.ToString(CultureInfo.InvariantCulture) + " living birds (" + start.ToString(CultureInfo.InvariantCulture) + " the game's own)");
    }

    /// <summary>Plays the asked minutes of game time before anything is measured (nothing is drawn meanwhile).</summary>
    private void Play()
    {
        if (PlayMinutes <= 0) return;
        var runtime = EngineRuntime.Current;
        int frames = PlayMinutes * 3600;
        for (int i = 0; i < frames; i++) runtime.RunFrame(1f / 60f);
        lastTimestamp = Stopwatch.GetTimestamp();
        lastCpuNs = CpuNanoseconds(ProcessCpuClock);
        lastMainNs = CpuNanoseconds(ThreadCpuClock);
        Logger.Log("FrameTimeBench: played " + PlayMinutes.ToString(CultureInfo.InvariantCulture) + " minutes of game time");
    }

    /// <summary>How long the renderer spent choosing what to draw this frame (culling and sorting into batches).</summary>
    public void NoteGather(long startTimestamp)
    {
        if (frames > Skip) gatherMs.Add(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);
    }

    /// <summary>What the renderer drew this frame: models shown, in view and drawn.</summary>
    public void NoteStats(in WorldRenderStats stats)
    {
        if (frames <= Skip) return;
        shownModels.Add(stats.Groups);
        inViewModels.Add(stats.GroupsInView);
        drawnModels.Add(stats.GroupsDrawn);
    }

    // the living flock as it was when the bench began to measure (the scene is gone by the report)
    private int livingBirds;

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0) return 0;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5;
    }

    /// <summary>Prints the summary line once (at quit), and logs what the last frame drew.</summary>
    public void Report(WorldRenderStats last)
    {
        if (reported) return;
        reported = true;
        Logger.Log("FrameTimeBench: last frame " + last.Renderers.ToString(CultureInfo.InvariantCulture) + " renderers, "
            + last.Culled.ToString(CultureInfo.InvariantCulture) + " culled, " + last.Batched.ToString(CultureInfo.InvariantCulture) + " batched into "
            + last.BatchVertices.ToString(CultureInfo.InvariantCulture) + " vertices, " + last.DrawCalls.ToString(CultureInfo.InvariantCulture) + " draw calls");
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double median = 0, p95 = 0;
        if (sorted.Length > 0)
        {
            median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5;
            p95 = sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.95) - 1, 0, sorted.Length - 1)];
        }
        Console.WriteLine("frame-time median_ms=" + median.ToString("F3", CultureInfo.InvariantCulture)
            + " p95_ms=" + p95.ToString("F3", CultureInfo.InvariantCulture)
            + " birds=" + Birds.ToString(CultureInfo.InvariantCulture)
            + " flock=" + livingBirds.ToString(CultureInfo.InvariantCulture)
            + " frames=" + sorted.Length.ToString(CultureInfo.InvariantCulture)
            + " gather_ms=" + Median(gatherMs).ToString("F3", CultureInfo.InvariantCulture)
            + " cpu_ms=" + (cpuMs.Count > 0 ? Median(cpuMs).ToString("F3", CultureInfo.InvariantCulture) : "?")
            + " main_ms=" + (mainMs.Count > 0 ? Median(mainMs).ToString("F3", CultureInfo.InvariantCulture) : "?")
            + " start_mix=" + startMix.Describe()
            + " measured_mix=" + measuredMix.Describe()
            + " models_shown=" + Median(shownModels).ToString("F0", CultureInfo.InvariantCulture)
            + " models_in_view=" + Median(inViewModels).ToString("F0", CultureInfo.InvariantCulture)
            + " models_drawn=" + Median(drawnModels).ToString("F0", CultureInfo.InvariantCulture));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ProcessCpuClock = 2, ThreadCpuClock = 3; // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time used so far by the whole process or by the calling thread; -1 where it cannot be read.</summary>
    private static long CpuNanoseconds(int clock)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : -1;
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>How many birds of the flock are in each kind of state, on average over the samples taken.</summary>
    private sealed class FlockMix
    {
        private int samples;
        private long rest, walk, fly, perch, coop, held, dead, other, culled;

        public int Alive => samples == 0 ? 0 : (int)((rest + walk + fly + perch + coop + held + other) / samples);

        public void Add(BirdArea? area)
        {
            samples++;
            if (area is null) return;
            for (int i = 0; i < area.SpawnedBirdCount; i++)
            {
                if (area.GetSpawnedBird(i) is not { } bird || !EngineObject.Exists(bird)) continue;
                if (!bird.IsVisibleToGameCamera) culled++;
                if (bird.IsDead) dead++;
                else if (bird.IsInAviary || bird.IsInCage || bird.IsOnPerch) perch++;
                else if (bird.IsHeld) held++;
                else if (bird.IsAirborne) fly++;
                else if (bird.IsInsideCoop) coop++;
                else if (bird.State is BirdAgent.BirdState.GroundRest or BirdAgent.BirdState.GroundEat or BirdAgent.BirdState.GroundDrink or BirdAgent.BirdState.StartDelay) rest++;
                else if (bird.State is BirdAgent.BirdState.GroundWalk or BirdAgent.BirdState.GroundNeedTravel or BirdAgent.BirdState.GroundFlee) walk++;
                else other++;
            }
        }

        /// <summary>One token with no spaces: rest/walk/fly/perch/coop/held/other/dead, then the birds the flock's own culling hid.</summary>
        public string Describe()
        {
            double k = Math.Max(samples, 1);
            return string.Create(CultureInfo.InvariantCulture,
                $"rest:{rest / k:0.#},walk:{walk / k:0.#},fly:{fly / k:0.#},perch:{perch / k:0.#},coop:{coop / k:0.#},held:{held / k:0.#},other:{other / k:0.#},dead:{dead / k:0.#},offscreen:{culled / k:0.#}");
        }
    }
}
