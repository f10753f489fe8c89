namespace Quillmere.Game.Content;

/// <summary>
/// The few building blocks the game's sounds are made from: phase-accumulating oscillators (so glides stay
/// smooth), smooth envelopes, seeded noise and one-pole filters. Everything is deterministic.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const double TwoPi = 2 * Math.PI;

    public static float[] Buffer(double seconds) => new float[Frames(seconds)];

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Seconds(int frame) => frame / (double)Rate;

    /// <summary>Phase in cycles.</summary>
    public static float Sine(double phase) => (float)Math.Sin(TwoPi * phase);

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <summary>A raised-cosine step from 0 at <paramref name="from"/> to 1 at <paramref name="to"/>.</summary>
    public static float SmoothStep(double t, double from, double to)
    {
        if (t <= from) return 0f;
        if (t >= to) return 1f;
        return (float)(0.5 - 0.5 * Math.Cos(Math.PI * (t - from) / (to - from)));
    }

    /// <summary>Silent outside start..end, smooth rises and falls inside.</summary>
    public static float Window(double t, double start, double end, double attack, double release)
        => SmoothStep(t, start, start + attack) * (1f - SmoothStep(t, end - release, end));

    /// <summary>Attack, decay to sustain, hold, release to silence at <paramref name="length"/>, all smooth.</summary>
    public static float Adsr(double t, double attack, double decay, float sustain, double release, double length)
    {
        if (t < 0 || t >= length) return 0f;
        float level = t < attack
            ? SmoothStep(t, 0, attack)
            : 1f - (1f - sustain) * SmoothStep(t, attack, attack + decay);
        return level * (1f - SmoothStep(t, length - release, length));
    }

    /// <summary>A struck envelope: a short smooth attack, then an exponential fall.</summary>
    public static float Strike(double t, double attack, double decayTime)
    {
        if (t < 0) return 0f;
        if (t < attack) return SmoothStep(t, 0, attack);
        return (float)Math.Exp(-(t - attack) / decayTime);
    }

    /// <summary>Equal-tempered frequency of a MIDI note.</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Scales so the loudest sample is at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Smooth fades at both ends so a clip starts and stops without a click.</summary>
    public static void FadeEdges(float[] samples, double fadeIn, double fadeOut)
    {
        int n = samples.Length;
        int a = Math.Min(n, Frames(fadeIn)), b = Math.Min(n, Frames(fadeOut));
        for (int i = 0; i < a; i++) samples[i] *= SmoothStep(i, 0, a);
        for (int i = 0; i < b; i++) samples[n - 1 - i] *= SmoothStep(i, 0, b);
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopFrames"/> from a longer render: the material just past the
    /// loop end is faded into the head, so the last frame runs straight on into the first.
    /// </summary>
    public static float[] Loop(float[] render, int loopFrames, int fadeFrames)
    {
        if (render.Length < loopFrames + fadeFrames) throw new ArgumentException("Synth: the render is too short for the loop.");
        var loop = new float[loopFrames];
        Array.Copy(render, loop, loopFrames);
        for (int i = 0; i < fadeFrames; i++)
        {
            float w = i / (float)fadeFrames;
            loop[i] = render[i] * w + render[loopFrames + i] * (1f - w);
        }
        return loop;
    }
}

/// <summary>A running phase in cycles; feed it the frequency each frame so glides and vibrato stay continuous.</summary>
internal struct Phase
{
    private double value;

    public double Next(double hz)
    {
        double p = value;
        value += hz / Synth.Rate;
        if (value >= 1e6) value -= Math.Floor(value);
        return p;
    }
}

/// <summary>Seeded white noise in −1..1 (xorshift32): the same seed gives the same sound on every machine.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777215f) - 1f;
    }

    /// <summary>0..1.</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;
}

/// <summary>A one-pole low-pass; <see cref="HighPass"/> is the input minus the low part.</summary>
internal struct OnePole
{
    private float a;
    private float z;

    public OnePole(double cutoffHz) => SetCutoff(cutoffHz);

    public void SetCutoff(double cutoffHz) => a = (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / Synth.Rate));

    public float LowPass(float x) => z += a * (x - z);

    public float HighPass(float x) => x - LowPass(x);
}
