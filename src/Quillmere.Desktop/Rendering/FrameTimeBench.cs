using System.Diagnostics;
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Content.Models;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// The frame-time bench behind <c>--bench-birds N</c> (with <c>--bench-skip K</c>, default 100): once the game
/// scene is up it puts N animated pigeons on the map around the coop (walking, standing, or flying overhead in
/// every palette), runs uncapped, and at quit prints
/// <c>frame-time median_ms=X p95_ms=Y birds=N frames=F gather_ms=G</c> over the frames after the first K
/// (G: the median time the renderer spent choosing what to draw, a CPU figure that software GL does not blur).
/// </summary>
internal sealed class FrameTimeBench
{
    public const string BirdsFlag = "--bench-birds";
    public const string SkipFlag = "--bench-skip";

    private readonly List<double> frameMs = new(4096);
    private readonly List<double> gatherMs = new(4096);
    private long lastTimestamp;
    private int frames;
    private bool spawned;
    private bool reported;

    private FrameTimeBench(int birds, int skip)
    {
        Birds = birds;
        Skip = skip;
    }

    /// <summary>Set by <see cref="ParseFlags"/> when the bench was asked for.</summary>
    public static FrameTimeBench? Active { get; private set; }

    public int Birds { get; }
    public int Skip { get; }

    /// <summary>Takes the bench flags out of <paramref name="args"/>; the rest goes on to the host's own options.</summary>
    public static string[] ParseFlags(string[] args, out string? error)
    {
        error = null;
        var rest = new List<string>(args.Length);
        int birds = -1, skip = 100;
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
            if (!string.Equals(name, BirdsFlag, StringComparison.Ordinal) && !string.Equals(name, SkipFlag, StringComparison.Ordinal))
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
            else skip = n;
        }
        if (birds >= 0) Active = new FrameTimeBench(birds, skip);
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
        lastTimestamp = now;
        frames++;

        // the figure is the cost of a frame, not the pacing of one
        Application.TargetFrameRate = -1;
        Application.VSyncCount = 0;

        if (!spawned && string.Equals(SceneManager.ActiveScene.Name, GameBootstrap.GameSceneName, StringComparison.Ordinal))
        {
            spawned = true;
            Spawn();
        }
    }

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

    /// <summary>How long the renderer spent choosing what to draw this frame (culling and sorting into batches).</summary>
    public void NoteGather(long startTimestamp)
    {
        if (frames > Skip) gatherMs.Add(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);
    }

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
            + " frames=" + sorted.Length.ToString(CultureInfo.InvariantCulture)
            + " gather_ms=" + Median(gatherMs).ToString("F3", CultureInfo.InvariantCulture));
    }
}
