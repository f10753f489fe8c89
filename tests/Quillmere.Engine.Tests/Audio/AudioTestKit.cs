using Quillmere.Engine;
using AudioSystem = Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

internal static class AudioTestKit
{
    public const int Rate = 44100;
    public const float Frame = 1f / 60f;

    /// <summary>A fresh engine with no audio state left over; the reset also tells the mixer to drop every earlier voice.</summary>
    public static EngineRuntime FreshEngine()
    {
        var engine = EngineRuntime.CreateNew();
        RuntimeHooks.RunResets();
        return engine;
    }

    public static AudioClip Silence(double seconds) => AudioClip.Create("silence", new float[(int)System.Math.Round(seconds * Rate)], 1, Rate);

    public static AudioClip Constant(float value, double seconds)
    {
        var s = new float[(int)System.Math.Round(seconds * Rate)];
        Array.Fill(s, value);
        return AudioClip.Create("dc", s, 1, Rate);
    }

    public const double SinePhase = 1.0; // radians: the first sample is not zero, so a wrap that reads 0 shows

    /// <summary>A whole number of cycles, so as a loop it is one endless sine.</summary>
    public static AudioClip Sine(float hz, int frames)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (float)System.Math.Sin(2 * System.Math.PI * hz * i / Rate + SinePhase);
        return AudioClip.Create("sine", s, 1, Rate);
    }

    public static AudioSource Source(AudioClip clip, bool loop = false, string name = "source")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>Mixes in blocks of varying size, as a device callback would, and returns the interleaved output.</summary>
    public static float[] Mix(int frames, int outputRate = Rate)
    {
        var output = new float[frames * 2];
        int[] blocks = [512, 333, 1024, 97, 700];
        int done = 0, b = 0;
        while (done < frames)
        {
            int n = System.Math.Min(blocks[b++ % blocks.Length], frames - done);
            AudioSystem.Mixer.Mix(output.AsSpan(done * 2, n * 2), n, outputRate);
            done += n;
        }
        return output;
    }

    public static float MaxStep(float[] interleaved, int channel)
    {
        float max = 0f;
        for (int i = channel + 2; i < interleaved.Length; i += 2)
            max = System.Math.Max(max, System.Math.Abs(interleaved[i] - interleaved[i - 2]));
        return max;
    }
}
