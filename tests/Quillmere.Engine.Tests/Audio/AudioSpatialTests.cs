/*
 * Checks what the mixer lets through for a playing source: distance gain, the blend between 2D and
 * world sound, the active listener, volume and mute. The mixing tests loop a constant clip, call
 * Play, step the engine one frame and only then mix, so an output sample is the clip's level times
 * the gains under test. The output is interleaved stereo: index 200 is the left sample of frame
 * 100 and index 201 its right one.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Audio.AudioTestKit;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>
/// The listener, mixer and master volume are reached through statics, so these tests share a
/// collection, whose classes xUnit runs one after another.
/// </summary>
[Collection("ProcessWide")]
public sealed class AudioSpatialTests : IDisposable
{
    private readonly EngineRuntime engine = FreshEngine();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The expected gain is min / distance for logarithmic and (max - distance) / (max - min) for
    /// linear, with the distance held between min and max. So 2 / 8 gives 0.25, (11 - 6) / 10 gives
    /// 0.5, and distance 40 with a maximum of 10 still gives 1 / 10.
    /// </summary>
    [Theory]
    // rolloff, min, max, distance, gain
    [InlineData(AudioRolloff.Logarithmic, 1f, 50f, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 50f, 2f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 50f, 4f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 50f, 8f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 10f, 40f, 0.1f)] // no quieter past the maximum distance
    [InlineData(AudioRolloff.Linear, 1f, 11f, 1f, 1f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 11f, 0f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 30f, 0f)]
    public void DistanceGainFollowsTheRolloff(AudioRolloff rolloff, float min, float max, float distance, float gain)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Rolloff = rolloff;
        source.MinDistance = min;
        source.MaxDistance = max;
        Assert.Equal(gain, source.GetDistanceGain(distance), 4);
    }

    public static TheoryData<Vector3, float, float, float> Placements => new()
    {
        // position (listener at the origin facing +Z), spatial blend, left, right
        { new Vector3(0, 0, 2), 1f, 0.25f, 0.25f },       // twice the min distance: half of 0.5
        { new Vector3(0, 0, 2), 0.5f, 0.375f, 0.375f },   // half world, half 2D
        { new Vector3(0, 0, 2), 0f, 0.5f, 0.5f },         // 2D ignores distance
        { new Vector3(1, 0, 0), 1f, 0.125f, 0.5f },       // on the right: the left ear hears a quarter
        { new Vector3(-1, 0, 0), 1f, 0.5f, 0.125f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheMixerHearsWorldSoundsFromTheListener(Vector3 position, float blend, float left, float right)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var source = Source(Constant(0.5f, 1), loop: true);
        source.Transform.Position = position;
        source.SpatialBlend = blend;
        source.Play();
        engine.Step(1, Frame);
        var output = Mix(256);
        Assert.Equal(left, output[200], 4);
        Assert.Equal(right, output[201], 4);
    }

    [Fact]
    public void TheListenerTurnsWithItsObject()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.Transform.Rotation = Quaternion.Euler(0, 180, 0); // facing -Z: +X is now on its left
        var source = Source(Constant(0.5f, 1), loop: true);
        source.Transform.Position = new Vector3(1, 0, 0);
        source.SpatialBlend = 1f;
        source.Play();
        engine.Step(1, Frame);
        var output = Mix(256);
        // An unturned listener would hear +X louder on the right, so the reversed order shows that
        // the rotation is used.
        Assert.True(output[200] > output[201]);
    }

    [Fact]
    public void WithoutAListenerWorldSoundsAreSilentAndUiSoundsPlay()
    {
        var world = Source(Constant(0.25f, 1), loop: true);
        world.SpatialBlend = 1f;
        world.Play();
        var ui = Source(Constant(0.125f, 1), loop: true);
        ui.Play();
        engine.Step(1, Frame);
        var output = Mix(256);
        // If the world source leaked through, its 0.25 would add to this sample.
        Assert.Equal(0.125f, output[200], 4);
    }

    [Fact]
    public void TheLastEnabledListenerIsHeard()
    {
        var a = new GameObject("a").AddComponent<AudioListener>();
        var b = new GameObject("b").AddComponent<AudioListener>();
        Assert.Same(b, AudioListener.Active);
        a.Enabled = false;
        // Enabling again puts a last in line, ahead of b, although it was created first.
        a.Enabled = true;
        Assert.Same(a, AudioListener.Active);
        a.GameObject.SetActive(false);
        Assert.Same(b, AudioListener.Active);
    }

    [Fact]
    public void VolumeMuteAndMasterVolumeScaleTheOutput()
    {
        var source = Source(Constant(0.5f, 1), loop: true);
        source.Volume = 0.5f;
        // The full name is needed because plain Audio would bind to this test namespace.
        Quillmere.Engine.Audio.MasterVolume = 0.5f;
        source.Play();
        engine.Step(1, Frame);
        // Clip level, source volume and master volume multiply: 0.5 * 0.5 * 0.5 = 0.125.
        Assert.Equal(0.125f, Mix(256)[200], 4);

        source.Mute = true;
        engine.Step(1, Frame);
        // Index 1000 is frame 500 of 512, so silence is required late in the block and nothing is
        // claimed about its first frames.
        Assert.Equal(0f, Mix(512)[1000], 4);
        Assert.True(source.IsPlaying);
    }
}
