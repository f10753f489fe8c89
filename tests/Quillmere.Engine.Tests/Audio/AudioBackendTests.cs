/*
 * Checks how the engine drives an audio back end: started when it is set, updated on each engine
 * step, stopped when another replaces it, and swapped for the null one when its start throws.
 * PullingBackend logs those calls and mixes one block per update. The back end is process-wide
 * state, so Dispose puts the null one back before the engine goes.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Audio.AudioTestKit;
using AudioSystem = Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>Stands in for a device: pulls one block per frame, as a push-style host would.</summary>
internal sealed class PullingBackend(bool failToStart = false) : IAudioBackend
{
    public readonly List<string> Calls = new();
    public float LastSample;
    private AudioMixer? mixer;
    private readonly float[] buffer = new float[512];

    public string Name => "test device";
    public bool IsAudible => true;
    public int OutputFrequency => Rate;

    public void Start(AudioMixer m)
    {
        Calls.Add("start");
        // The call is logged before the throw, so a failed start still shows in Calls.
        if (failToStart) throw new InvalidOperationException("no device");
        mixer = m;
    }

    public void Update()
    {
        Calls.Add("update");
        mixer!.Mix(buffer, 256, Rate);
        LastSample = buffer[200];
    }

    public void Stop() => Calls.Add("stop");
}

[Collection("ProcessWide")]
public sealed class AudioBackendTests : IDisposable
{
    private readonly EngineRuntime engine = FreshEngine();

    public void Dispose()
    {
        AudioSystem.UseBackend(NullAudioBackend.Instance);
        engine.Dispose();
    }

    [Fact]
    public void ABackEndGetsEachFramesVoicesAndIsStoppedWhenReplaced()
    {
        var device = new PullingBackend();
        AudioSystem.UseBackend(device);
        Assert.Same(device, AudioSystem.Backend);
        var source = Source(Constant(0.5f, 1), loop: true);
        source.Play();
        engine.Step(2, Frame);
        Assert.Equal(["start", "update", "update"], device.Calls);
        Assert.Equal(0.5f, device.LastSample);

        AudioSystem.UseBackend(NullAudioBackend.Instance);
        engine.Step(1, Frame);
        Assert.Equal(["start", "update", "update", "stop"], device.Calls);
    }

    [Fact]
    public void ABackEndThatCannotStartLeavesTheGameSilentButRunning()
    {
        var broken = new PullingBackend(failToStart: true);
        AudioSystem.UseBackend(broken);
        Assert.Same(NullAudioBackend.Instance, AudioSystem.Backend);

        var source = Source(Silence(0.5));
        source.Play();
        // The clip lasts 30 frames of 1/60 s, so the 31st step is past its end: playback has to
        // advance with no device pulling.
        engine.Step(31, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(["start"], broken.Calls);
    }

    [Fact]
    public void InstallingTwiceOnOneRuntimeAdvancesTimeOnce()
    {
        AudioSystem.Install(engine);
        AudioSystem.Install(engine);
        var source = Source(Silence(2));
        source.Play();
        // Thirty frames of 1/60 s make 0.5 s; a clock advanced once per install would read 1.0.
        engine.Step(30, Frame);
        Assert.Equal(0.5, source.Time, 3);
    }
}
