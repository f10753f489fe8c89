namespace Quillmere.Engine;

/// <summary>
/// A sound held in memory: interleaved float PCM in −1..1. The sample array is shared with the mixer's audio
/// thread, so treat it as read-only once the clip is made.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleCount = samples.Length / channels;
        LengthSeconds = SampleCount / (double)Frequency;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Frames per second, e.g. 44100.</summary>
    public int Frequency { get; }

    /// <summary>Interleaved samples; <see cref="SampleCount"/> × <see cref="Channels"/> long.</summary>
    public float[] Samples { get; }

    /// <summary>Frames (one sample per channel each).</summary>
    public int SampleCount { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)Frequency;

    // made once: every playing voice compares its time with it each frame, and a division is slow to wait for
    internal double LengthSeconds { get; }

    /// <summary>Wraps the array without copying: the clip takes ownership of it.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "AudioClip: channels must be 1 or 2.");
        if (frequency is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "AudioClip: frequency must be 1000 to 384000 Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException("AudioClip: the sample count is not a whole number of frames.", nameof(samples));
        return new AudioClip(name ?? "", samples, channels, frequency);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {SampleCount} frames)";
}
