using Quillmere.Engine;

namespace Quillmere.Game.Content;

/// <summary>
/// The game's sounds, synthesised on first use and kept: 44.1 kHz mono, short, peaking well below full scale.
/// One-off sounds start and end in silence; the loops run seamlessly.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        [nameof(PigeonCoo)] = MakePigeonCoo,
        [nameof(WingFlaps)] = MakeWingFlaps,
        [nameof(WingFlapLoop)] = MakeWingFlapLoop,
        [nameof(FlockWhistle)] = MakeFlockWhistle,
        [nameof(LandingWhistle)] = MakeLandingWhistle,
        [nameof(HawkCry)] = MakeHawkCry,
        [nameof(Footstep)] = MakeFootstep,
        [nameof(ButtonClick)] = MakeButtonClick,
        [nameof(Coin)] = MakeCoin,
        [nameof(MotorIdleLoop)] = MakeMotorIdleLoop,
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> Cache = BuildCache();

    private static Dictionary<string, Lazy<AudioClip>> BuildCache()
    {
        var cache = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        foreach (var name in Recipes.Keys) cache[name] = new Lazy<AudioClip>(() => Synthesize(name));
        return cache;
    }

    /// <summary>A soft, throaty two-part coo with a little vibrato (0.8 s).</summary>
    public static AudioClip PigeonCoo => Get(nameof(PigeonCoo));

    /// <summary>A take-off burst of five wing flaps (0.6 s).</summary>
    public static AudioClip WingFlaps => Get(nameof(WingFlaps));

    /// <summary>Steady flapping for a bird in flight; loop it (1 s).</summary>
    public static AudioClip WingFlapLoop => Get(nameof(WingFlapLoop));

    /// <summary>The keeper's warbling two-finger whistle that calls the flock up (1.5 s).</summary>
    public static AudioClip FlockWhistle => Get(nameof(FlockWhistle));

    /// <summary>A falling whistle that calls the flock down (1 s).</summary>
    public static AudioClip LandingWhistle => Get(nameof(LandingWhistle));

    /// <summary>A hawk's high "kee-eee" screech (1 s).</summary>
    public static AudioClip HawkCry => Get(nameof(HawkCry));

    /// <summary>A soft step on dirt (0.12 s).</summary>
    public static AudioClip Footstep => Get(nameof(Footstep));

    /// <summary>A short UI tick (40 ms).</summary>
    public static AudioClip ButtonClick => Get(nameof(ButtonClick));

    /// <summary>Two bright rising notes for money coming in (0.35 s).</summary>
    public static AudioClip Coin => Get(nameof(Coin));

    /// <summary>A van's engine ticking over; loop it (0.96 s).</summary>
    public static AudioClip MotorIdleLoop => Get(nameof(MotorIdleLoop));

    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The cached clip of that name, or null for a name the library does not have.</summary>
    public static AudioClip? Find(string name) => Cache.TryGetValue(name, out var clip) ? clip.Value : null;

    private static AudioClip Get(string name) => Cache[name].Value;

    /// <summary>A freshly made clip, bypassing the cache.</summary>
    internal static AudioClip Synthesize(string name) => AudioClip.Create(name, Recipes[name](), 1, Synth.Rate);

    // ---- recipes ----

    private static float[] MakePigeonCoo()
    {
        const double length = 0.8;
        var s = Synth.Buffer(length);
        var voice = new Phase();
        var purr = new Phase();
        var vibrato = new Phase();
        var breath = new Noise(11);
        var breathTone = new OnePole(700);
        var body = new OnePole(1100);
        var body2 = new OnePole(1400);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Synth.Seconds(i);
            // "hoo" rises a little, "oo" swells and sinks
            float first = Synth.Window(t, 0.02, 0.31, 0.05, 0.07);
            float second = Synth.Window(t, 0.30, 0.78, 0.06, 0.16);
            float level = Math.Max(first, second * 1.1f);
            double glide = t < 0.31
                ? 390 + 40 * Synth.SmoothStep(t, 0.02, 0.3)
                : 455 - 95 * Synth.SmoothStep(t, 0.34, 0.78);
            double hz = glide * (1 + 0.022 * Synth.Sine(vibrato.Next(6.5)) * Synth.SmoothStep(t, 0.35, 0.5));
            double p = voice.Next(hz);
            float tone = Synth.Sine(p) + 0.45f * Synth.Sine(2 * p) + 0.2f * Synth.Sine(3 * p) + 0.08f * Synth.Sine(4 * p);
            // the throat's flutter gives the coo its burr
            float flutter = 1f - 0.22f * (0.5f + 0.5f * Synth.Sine(purr.Next(32)));
            float air = breathTone.LowPass(breath.Next()) * 0.35f;
            s[i] = body2.LowPass(body.LowPass((tone * flutter + air) * level));
        }
        Synth.Normalize(s, 0.7f);
        Synth.FadeEdges(s, 0.005, 0.01);
        return s;
    }

    /// <summary>One wing beat: a breathy whoosh of band-passed noise with a soft low thump under it.</summary>
    private static void AddFlap(float[] s, int start, float gain, uint seed, double decay = 0.028)
    {
        var noise = new Noise(seed);
        var low = new OnePole(1600);
        var low2 = new OnePole(1600);
        var high = new OnePole(250);
        var thump = new Phase();
        int frames = Synth.Frames(decay * 6 + 0.01);
        for (int k = 0; k < frames && start + k < s.Length; k++)
        {
            if (start + k < 0) continue;
            double t = Synth.Seconds(k);
            float env = Synth.Strike(t, 0.006, decay);
            float whoosh = high.HighPass(low2.LowPass(low.LowPass(noise.Next())));
            float beat = Synth.Sine(thump.Next(140 - 300 * t)) * Synth.Strike(t, 0.004, 0.018) * 0.35f;
            s[start + k] += gain * (whoosh * 2.2f * env + beat);
        }
    }

    private static float[] MakeWingFlaps()
    {
        var s = Synth.Buffer(0.6);
        var rng = new Noise(23);
        float[] gains = [1f, 0.92f, 0.85f, 0.74f, 0.6f];
        for (int k = 0; k < gains.Length; k++)
        {
            // beats come a touch faster as the bird gets going
            double at = 0.015 + k * 0.1 - k * k * 0.002 + (rng.NextUnit() - 0.5) * 0.008;
            AddFlap(s, Synth.Frames(at), gains[k] * (0.9f + 0.2f * rng.NextUnit()), 100u + (uint)k);
        }
        Synth.Normalize(s, 0.75f);
        Synth.FadeEdges(s, 0.003, 0.03);
        return s;
    }

    private static float[] MakeWingFlapLoop()
    {
        const int beats = 8;
        int loop = Synth.Frames(1.0);
        int fade = Synth.Frames(0.04);
        var render = new float[loop + fade];
        // the last beat hangs over the loop end: render its copy a loop earlier too, so the head already holds
        // the same tail and the cross-fade joins identical material
        for (int k = -1; k < beats; k++)
        {
            int index = ((k % beats) + beats) % beats;
            var jitter = new Noise(200u + (uint)index);
            double at = 0.05 + index * (1.0 / beats) + (jitter.NextUnit() - 0.5) * 0.006 + (k - index) / (double)beats;
            float gain = 0.85f + 0.3f * new Noise(300u + (uint)index).NextUnit();
            AddFlap(render, Synth.Frames(at), gain, 400u + (uint)index, decay: 0.022);
        }
        var s = Synth.Loop(render, loop, fade);
        Synth.Normalize(s, 0.6f);
        return s;
    }

    private static float[] MakeFlockWhistle()
    {
        const double length = 1.5;
        var s = Synth.Buffer(length);
        var tone = new Phase();
        var warble = new Phase();
        var swell = new Phase();
        var breath = new Noise(41);
        var hiss = new OnePole(3000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Synth.Seconds(i);
            // up from 2.2 kHz, warble around 2.6, a last lift, then fall away
            double hz = 2200 + 420 * Synth.SmoothStep(t, 0.0, 0.22)
                + 80 * Synth.Sine(swell.Next(1.4)) * Synth.SmoothStep(t, 0.25, 0.45)
                + 180 * Synth.SmoothStep(t, 1.0, 1.15)
                - 420 * Synth.SmoothStep(t, 1.2, 1.5);
            hz += 70 * Synth.Sine(warble.Next(11)) * Synth.SmoothStep(t, 0.2, 0.4);
            double p = tone.Next(hz);
            float env = Synth.Adsr(t, 0.04, 0.2, 0.85f, 0.22, length) * (0.9f + 0.1f * Synth.SmoothStep(t, 0.9, 1.1));
            float air = hiss.HighPass(breath.Next()) * 0.05f;
            s[i] = (Synth.Sine(p) + 0.06f * Synth.Sine(2 * p) + air) * env;
        }
        Synth.Normalize(s, 0.7f);
        Synth.FadeEdges(s, 0.003, 0.01);
        return s;
    }

    private static float[] MakeLandingWhistle()
    {
        const double length = 1.0;
        var s = Synth.Buffer(length);
        var tone = new Phase();
        var wobble = new Phase();
        var breath = new Noise(53);
        var hiss = new OnePole(3000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Synth.Seconds(i);
            // holds high for a moment, then sinks on a curve, the way a whistle drops when the lips relax
            double fall = Synth.SmoothStep(t, 0.08, 0.95);
            double hz = 2800 * Math.Pow(1200.0 / 2800.0, fall);
            hz += 25 * Synth.Sine(wobble.Next(6));
            double p = tone.Next(hz);
            float env = Synth.Adsr(t, 0.03, 0.3, 0.8f, 0.25, length);
            float air = hiss.HighPass(breath.Next()) * 0.04f;
            s[i] = (Synth.Sine(p) + 0.05f * Synth.Sine(2 * p) + air) * env;
        }
        Synth.Normalize(s, 0.7f);
        Synth.FadeEdges(s, 0.003, 0.01);
        return s;
    }

    private static float[] MakeHawkCry()
    {
        const double length = 1.0;
        var s = Synth.Buffer(length);
        var tone = new Phase();
        var grit = new Noise(67);
        var gritSmooth = new OnePole(70);
        var rasp = new Noise(71);
        var raspFilter = new OnePole(2500);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Synth.Seconds(i);
            // a short rising "kee", then a long "eee" that slides down
            float kee = Synth.Window(t, 0.0, 0.17, 0.015, 0.05);
            float eee = Synth.Window(t, 0.2, 0.98, 0.03, 0.3);
            double hz = t < 0.185
                ? 2900 + 300 * Synth.SmoothStep(t, 0.0, 0.12)
                : 3250 - 950 * Synth.SmoothStep(t, 0.25, 0.98);
            float roughness = gritSmooth.LowPass(grit.Next());
            hz *= 1 + 0.02 * roughness;
            double p = tone.Next(hz);
            float voice = Synth.Sine(p) + 0.5f * Synth.Sine(2 * p) + 0.3f * Synth.Sine(3 * p) + 0.12f * Synth.Sine(4 * p);
            float scratch = raspFilter.HighPass(rasp.Next()) * 0.25f;
            float level = Math.Max(kee * 0.8f, eee);
            s[i] = (voice * (1f + 1.5f * roughness) + scratch) * level;
        }
        Synth.Normalize(s, 0.75f);
        Synth.FadeEdges(s, 0.003, 0.01);
        return s;
    }

    private static float[] MakeFootstep()
    {
        var s = Synth.Buffer(0.12);
        var thud = new Phase();
        var grit = new Noise(79);
        var soft = new OnePole(900);
        var soft2 = new OnePole(900);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Synth.Seconds(i);
            float body = Synth.Sine(thud.Next(110 - 450 * Math.Min(t, 0.12))) * Synth.Strike(t, 0.003, 0.028);
            float crunch = soft2.LowPass(soft.LowPass(grit.Next())) * Synth.Strike(t, 0.002, 0.02) * 1.6f;
            s[i] = body + crunch;
        }
        Synth.Normalize(s, 0.6f);
        Synth.FadeEdges(s, 0.001, 0.02);
        return s;
    }

    private static float[] MakeButtonClick()
    {
        var s = Synth.Buffer(0.04);
        var tick = new Phase();
        var grit = new Noise(83);
        var bright = new OnePole(4000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Synth.Seconds(i);
            double p = tick.Next(1800);
            float tone = (Synth.Sine(p) + 0.3f * Synth.Sine(2 * p)) * Synth.Strike(t, 0.0006, 0.005);
            float snap = bright.HighPass(grit.Next()) * Synth.Strike(t, 0.0003, 0.0015) * 0.5f;
            s[i] = tone + snap;
        }
        Synth.Normalize(s, 0.55f);
        Synth.FadeEdges(s, 0.0005, 0.005);
        return s;
    }

    private static float[] MakeCoin()
    {
        const double length = 0.35;
        const double second = 0.075;
        var s = Synth.Buffer(length);
        var low = new Phase();
        var high = new Phase();
        double b5 = Synth.Note(83), e6 = Synth.Note(88);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Synth.Seconds(i);
            double pl = low.Next(b5), ph = high.Next(e6);
            // the first note gives way to the second rather than stopping dead
            float a = Synth.Strike(t, 0.002, 0.06) * (1f - 0.8f * Synth.SmoothStep(t, second, second + 0.03));
            float b = Synth.Strike(t - second, 0.002, 0.09);
            s[i] = a * (0.7f * Synth.Sine(pl) + 0.3f * Synth.Triangle(pl))
                + b * (0.7f * Synth.Sine(ph) + 0.3f * Synth.Triangle(ph));
        }
        Synth.Normalize(s, 0.6f);
        Synth.FadeEdges(s, 0.001, 0.04);
        return s;
    }

    private static float[] MakeMotorIdleLoop()
    {
        // four cylinders at 750 rpm fire 25 times a second; 0.96 s holds whole cycles of every harmonic and of
        // the two-revolution lope
        const double firing = 25;
        int loop = Synth.Frames(0.96);
        int fade = Synth.Frames(0.05);
        int preroll = Synth.Frames(0.1);
        var render = new float[preroll + loop + fade];
        var phases = new Noise(97);
        var offsets = new double[12];
        for (int h = 0; h < offsets.Length; h++) offsets[h] = phases.NextUnit();
        var rumble = new Noise(101);
        var rumbleTone = new OnePole(300);
        var body = new OnePole(700);
        for (int i = 0; i < render.Length; i++)
        {
            double t = Synth.Seconds(i - preroll);
            float sum = 0f;
            for (int h = 1; h <= offsets.Length; h++)
                sum += Synth.Sine(firing * h * t + offsets[h - 1]) / MathF.Pow(h, 0.8f);
            // one cylinder a little weaker than the others: the lope of an old engine at idle
            float lope = 1f + 0.15f * Synth.Sine(firing / 4 * t);
            float pulse = 0.5f + 0.5f * Synth.Sine(firing * t);
            float noise = rumbleTone.LowPass(rumble.Next()) * pulse * 2f;
            render[i] = body.LowPass(sum * 0.35f * lope + noise);
        }
        var s = Synth.Loop(render.AsSpan(preroll).ToArray(), loop, fade);
        Synth.Normalize(s, 0.55f);
        return s;
    }
}
