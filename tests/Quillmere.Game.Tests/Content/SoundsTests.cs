using Quillmere.Engine;
using Quillmere.Game.Content;

namespace Quillmere.Game.Tests.Content;

public sealed class SoundsTests
{
    public static TheoryData<string, double, bool> Sounds => new()
    {
        // name, expected seconds, loops
        { "PigeonCoo", 0.8, false },
        { "WingFlaps", 0.6, false },
        { "WingFlapLoop", 1.0, true },
        { "FlockWhistle", 1.5, false },
        { "LandingWhistle", 1.0, false },
        { "HawkCry", 1.0, false },
        { "Footstep", 0.12, false },
        { "ButtonClick", 0.04, false },
        { "Coin", 0.35, false },
        { "MotorIdleLoop", 0.96, true },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EachClipIsAShortCleanMonoSoundOfTheRightLength(string name, double seconds, bool loops)
    {
        var clip = SoundLibrary.Find(name);
        Assert.NotNull(clip);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.InRange(clip.Length, seconds * 0.9, seconds * 1.1);

        var s = clip.Samples;
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f); // audible, with headroom so a few together do not clip
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.True(Rms(s, 0, s.Length) > 0.02, "mostly silent");

        if (loops)
        {
            // the wrap from the last sample to the first is no bigger a step than any inside the clip
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= MaxStep(s), $"seam {seam} > largest step {MaxStep(s)}");
        }
        else
        {
            // out of silence and back into it without a jump; the tail has died away
            Assert.InRange(s[0], -0.01f, 0.01f);
            Assert.InRange(s[^1], -0.01f, 0.01f);
            Assert.True(Rms(s, s.Length - 44, s.Length) < 0.05, "the last millisecond is not quiet");
        }
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void ClipsAreCachedAndSynthesisIsDeterministic(string name, double seconds, bool loops)
    {
        _ = (seconds, loops);
        Assert.Same(SoundLibrary.Find(name), SoundLibrary.Find(name));
        Assert.Equal(SoundLibrary.Synthesize(name).Samples, SoundLibrary.Synthesize(name).Samples);
    }

    [Fact]
    public void TheNamedPropertiesAndTheLookupAgree()
    {
        Assert.Same(SoundLibrary.PigeonCoo, SoundLibrary.Find("PigeonCoo"));
        Assert.Same(SoundLibrary.MotorIdleLoop, SoundLibrary.Find("MotorIdleLoop"));
        Assert.Equal(Sounds.Count, SoundLibrary.Names.Count);
        Assert.Null(SoundLibrary.Find("pigeoncoo"));
    }

    [Theory]
    // name, window start, window end (s), lowest and highest pitch expected there (Hz)
    [InlineData("FlockWhistle", 0.3, 1.0, 2200, 2800)]
    [InlineData("LandingWhistle", 0.0, 0.1, 2600, 2900)]
    [InlineData("LandingWhistle", 0.85, 0.97, 1100, 1400)]
    [InlineData("HawkCry", 0.3, 0.5, 2700, 3300)]
    [InlineData("PigeonCoo", 0.1, 0.25, 350, 480)]
    public void TonalSoundsSitAtTheirPitch(string name, double from, double to, double low, double high)
    {
        var clip = SoundLibrary.Find(name)!;
        double hz = ZeroCrossingPitch(clip.Samples, (int)(from * 44100), (int)(to * 44100));
        Assert.InRange(hz, low, high);
    }

    // for a sound dominated by one tone, upward zero crossings per second is its pitch
    private static double ZeroCrossingPitch(float[] s, int start, int end)
    {
        int crossings = 0;
        for (int i = Math.Max(1, start); i < end; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) crossings++;
        return crossings * 44100.0 / (end - start);
    }

    private static float MaxStep(float[] s)
    {
        float max = 0f;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    private static double Rms(float[] s, int start, int end)
    {
        double sum = 0;
        for (int i = start; i < end; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / Math.Max(1, end - start));
    }
}
