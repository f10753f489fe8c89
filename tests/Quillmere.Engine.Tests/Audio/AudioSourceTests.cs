/*
 * Pins down how an audio source behaves over time: playing, pausing, seeking, looping, one-shots,
 * silencing and cleaning up after itself. Each test builds sources on a fresh engine, steps a
 * fixed number of frames of 1/60 second and reads the source's state back. Checks near a clip's
 * end step to just before and just after it, so rounding of the summed frame times cannot decide
 * the result. Further tests watch the count of busy sources and the state kept while slots are
 * reused, and a last class measures allocation per frame.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Audio.AudioTestKit;
using AudioSystem = Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>
/// Calls Play from inside a frame, which a test that only acts between steps cannot do. Target must
/// be set before the chosen frame comes.
/// </summary>
internal sealed class PlaysInUpdate : Behaviour
{
    public AudioSource? Target;
    public int OnFrame = -1;

    protected internal override void Update()
    {
        if (Time.FrameCount == OnFrame) Target!.Play();
    }
}

/// <summary>
/// The engine's audio, time and object state is static, so the shared collection keeps these tests
/// from running in parallel with others in it.
/// </summary>
[Collection("ProcessWide")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineRuntime engine = FreshEngine();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The expected time is frames / 60 * pitch: 30 frames at pitch 2 give 1.0 s. The time scale
    /// has no part in it, as the last case shows.
    /// </summary>
    [Theory]
    // pitch, time scale, frames, expected seconds into the clip
    [InlineData(1f, 1f, 30, 0.5)]
    [InlineData(2f, 1f, 30, 1.0)]
    [InlineData(0.5f, 1f, 60, 0.5)]
    [InlineData(1f, 0f, 30, 0.5)] // audio runs on real time: a paused game still sounds
    public void TimeAdvancesByRealFrameTimeTimesPitch(float pitch, float timeScale, int frames, double expected)
    {
        // Three seconds is longer than any case plays, so no case reaches the end of the clip.
        var source = Source(Silence(3));
        source.Pitch = pitch;
        Time.TimeScale = timeScale;
        source.Play();
        engine.Step(frames, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time, 3);
    }

    /// <summary>
    /// The first 30 frames add 0.5 s and the next 30 at half rate add 0.25 s. Applying the new
    /// pitch to the whole time since Play would give 0.5 instead of 0.75.
    /// </summary>
    [Fact]
    public void PitchChangedMidPlayChangesTheRateFromThen()
    {
        var source = Source(Silence(3));
        source.Play();
        engine.Step(30, Frame);
        source.Pitch = 0.5f;
        engine.Step(30, Frame);
        Assert.Equal(0.75, source.Time, 3);
    }

    /// <summary>
    /// The clip lasts 30 frames: after 29 it still plays, after 31 it is over and its time reads
    /// zero again.
    /// </summary>
    [Fact]
    public void ANonLoopingClipStopsAtItsEnd()
    {
        var source = Source(Silence(0.5));
        source.Play();
        engine.Step(29, Frame);
        Assert.True(source.IsPlaying);
        engine.Step(2, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// 100 frames are 1.667 s, which is three whole rounds of 0.5 s and 0.167 s into the fourth.
    /// </summary>
    [Fact]
    public void ALoopKeepsPlayingAndWraps()
    {
        var source = Source(Silence(0.5), loop: true);
        source.Play();
        engine.Step(100, Frame); // 1.667 s
        Assert.True(source.IsPlaying);
        Assert.Equal(1.0 / 6.0, source.Time, 3);
    }

    /// <summary>
    /// Play is called in the second frame, and that frame's duration must not be added to the
    /// clip's time.
    /// </summary>
    [Fact]
    public void APlayDuringAFrameStartsCountingTheNextFrame()
    {
        var source = Source(Silence(1));
        var player = new GameObject("player").AddComponent<PlaysInUpdate>();
        player.Target = source;
        player.OnFrame = 2;
        engine.Step(2, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        engine.Step(1, Frame);
        Assert.Equal(Frame, source.Time, 5);
    }

    /// <summary>
    /// Each shot lasts 15 frames. The main clip counts all the steps after Play, 5 + 5 + 12 + 5 =
    /// 27 frames, whatever the shots do.
    /// </summary>
    [Fact]
    public void OneShotsOverlapEachOtherAndLeaveTheMainClipPlaying()
    {
        var source = Source(Silence(2), loop: true);
        source.Play();
        engine.Step(5, Frame);
        var shot = Silence(0.25);
        source.PlayOneShot(shot);
        engine.Step(5, Frame);
        source.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        Assert.True(source.IsPlaying);

        engine.Step(12, Frame); // the first has run 17 frames (0.283 s), the second 12
        Assert.Equal(1, source.OneShotCount);
        engine.Step(5, Frame);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(27 * Frame, source.Time, 3);
    }

    public static TheoryData<string> WaysToSilence => new() { "disable source", "deactivate object", "deactivate parent" };

    /// <summary>
    /// All three ways must act alike: the main clip is lost, while a one-shot keeps its position
    /// until the source is active again.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToSilence))]
    public void SilencingStopsTheClipAndHoldsTheOneShotsUntilEnabledAgain(string how)
    {
        var parent = new GameObject("parent");
        var source = Source(Silence(2), loop: true);
        source.Transform.SetParent(parent.Transform);
        source.Play();
        source.PlayOneShot(Silence(0.5));
        engine.Step(15, Frame); // one-shot at 0.25 s

        // The switch picks what the test turns off and on; the last arm takes the remaining case,
        // the parent.
        Action<bool> set = how switch
        {
            "disable source" => on => source.Enabled = on,
            "deactivate object" => on => source.GameObject.SetActive(on),
            _ => on => parent.SetActive(on),
        };
        set(false);
        Assert.False(source.IsPlaying);
        // One second is longer than the one-shot's remaining 0.25 s, so it would have ended here
        // if its time still ran.
        engine.Step(60, Frame);
        Assert.Equal(1, source.OneShotCount);

        set(true);
        Assert.False(source.IsPlaying); // the main clip was stopped, not paused
        // From 0.25 s, 14 frames bring the one-shot to 0.483 s, just short of its 0.5 s; the two
        // after that carry it past the end.
        engine.Step(14, Frame);
        Assert.Equal(1, source.OneShotCount);
        engine.Step(2, Frame);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void PlayOnADisabledSourceIsIgnoredAndPlayOnAwakeStartsOnEnable()
    {
        var source = Source(Silence(1));
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);

        // The flag is set while the source is disabled, so it is the enabling that starts the
        // clip.
        source.PlayOnAwake = true;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Time counts only the 15 frames before the pause and the 15 after it, which also use up the
    /// 0.5 s one-shot. During the pause IsPlaying is false, yet the position and the one-shot are
    /// kept.
    /// </summary>
    [Fact]
    public void PauseHoldsTimeAndUnPauseResumes()
    {
        var source = Source(Silence(2));
        source.Play();
        source.PlayOneShot(Silence(0.5));
        engine.Step(15, Frame);
        source.Pause();
        Assert.False(source.IsPlaying);
        engine.Step(60, Frame);
        Assert.Equal(0.25, source.Time, 3);
        Assert.Equal(1, source.OneShotCount);
        source.UnPause();
        engine.Step(15, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5, source.Time, 3);
        Assert.Equal(0, source.OneShotCount);
    }

    /// <summary>
    /// A time set while stopped is where the next Play begins: 1.5 + 0.25 = 1.75. One set while
    /// playing moves the clip at once: 0.25 + 0.25 = 0.5.
    /// </summary>
    [Fact]
    public void TimeSeeksWhilePlayingAndSetsTheStartWhileStopped()
    {
        var source = Source(Silence(2));
        source.Time = 1.5f;
        source.Play();
        engine.Step(15, Frame);
        Assert.Equal(1.75, source.Time, 3);

        source.Time = 0.25f;
        engine.Step(15, Frame);
        Assert.Equal(0.5, source.Time, 3);

        source.Stop();
        // Stop also drops the position, so a Play after it would begin at the start unless a new
        // time is set.
        Assert.Equal(0f, source.Time);
        source.Time = 99f; // clamped inside the clip
        Assert.InRange(source.Time, 1.99f, 2f);
    }

    /// <summary>
    /// No frame is stepped between Stop and the checks, so both must take effect within the call.
    /// </summary>
    [Fact]
    public void StopEndsTheOneShotsToo()
    {
        var source = Source(Silence(2));
        source.Play();
        source.PlayOneShot(Silence(1));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
    }

    /// <summary>
    /// The clip lasts 30 frames, so its object must exist after 29 and be gone after 31. The source
    /// count of zero shows that the source was unregistered along with its object.
    /// </summary>
    [Fact]
    public void PlayClipAtPointRemovesItsObjectWhenTheClipEnds()
    {
        var source = AudioSource.PlayClipAtPoint(Silence(0.5), new Vector3(3, 0, 4), 0.8f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Equal(new Vector3(3, 0, 4), source.Transform.Position);
        engine.Step(29, Frame);
        Assert.True(EngineObject.Exists(source.GameObject));
        engine.Step(2, Frame);
        Assert.False(EngineObject.Exists(source.GameObject));
        Assert.Equal(0, Quillmere.Engine.Audio.SourceCount);
    }

    [Fact]
    public void PlayClipAtPointDuringABuildStartsWhenTheBuildEnds()
    {
        // Play happens inside the template's callback, so the source is handed out through this
        // captured variable.
        AudioSource? source = null;
        EngineObject.Instantiate(new DelegateTemplate("burst", _ => source = AudioSource.PlayClipAtPoint(Silence(0.5), Vector3.Zero)));
        Assert.True(source!.IsPlaying);
        engine.Step(31, Frame);
        Assert.False(EngineObject.Exists(source.GameObject));
    }

    public static TheoryData<string> WaysToSoundAgain => new() { "play", "one-shot", "enable with a held one-shot", "play on awake" };

    // Only sources with something to do are visited each frame: a quiet one drops out and must come back
    // with its time counted as if it had always been visited.
    [Theory]
    [MemberData(nameof(WaysToSoundAgain))]
    public void AQuietSourceLeavesTheFrameWorkAndComesBackWhenItSoundsAgain(string how)
    {
        // Never played and registered first; it must not be counted as busy at any point.
        var quiet = Source(Silence(1), name: "quiet");
        var source = Source(Silence(1));
        var later = Source(Silence(1), name: "later");
        // This case needs its one-shot fired and held before the quiet frames; the other cases
        // start from an untouched source.
        if (how == "enable with a held one-shot")
        {
            source.PlayOneShot(Silence(0.5));
            source.Enabled = false;
        }
        engine.Step(3, Frame);
        // A one-shot held by a disabled source does not keep it busy either.
        Assert.Equal(0, AudioSystem.BusySourceCount);

        later.Play(); // a busy source registered after it: the list keeps registration order
        switch (how)
        {
            case "play": source.Play(); break;
            case "one-shot": source.PlayOneShot(Silence(0.5)); break;
            case "enable with a held one-shot": source.Enabled = true; break;
            default:
                source.Enabled = false;
                source.PlayOnAwake = true;
                source.Enabled = true;
                break;
        }
        // Checked before the next step: a source becomes busy in the call that makes it sound, not
        // in the frame after.
        Assert.Equal(2, AudioSystem.BusySourceCount);
        engine.Step(20, Frame);
        if (how is "play" or "play on awake")
        {
            Assert.True(source.IsPlaying);
            Assert.Equal(20 * Frame, source.Time, 3);
        }
        else Assert.Equal(1, source.OneShotCount);

        // With the 20 frames before, 61 have run, one more than the 60 of a one-second clip.
        engine.Step(41, Frame); // past the end of both clips
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        Assert.False(later.IsPlaying);
        Assert.Equal(0, AudioSystem.BusySourceCount);
        Assert.False(quiet.IsPlaying);

        source.Play(); // and once more after dropping out
        engine.Step(6, Frame);
        Assert.Equal(6 * Frame, source.Time, 3);
        Assert.Equal(1, AudioSystem.BusySourceCount);
    }

    // While busy, a source keeps its state in a packed array shared by all sources and takes it back when it falls
    // quiet, so slots are reused all the time: whatever was set, busy or quiet, stays the source's own.
    [Fact]
    public void EverySourceKeepsWhatWasSetOnItWhileBusySlotsAreReused()
    {
        var random = new Random(11);
        var sources = new List<(AudioSource source, AudioClip clip)>();
        for (int i = 0; i < 30; i++)
        {
            // Clips of 0.04 to 0.09 s last only a few frames, so sources fall quiet and give up
            // their slots often.
            var clip = Silence(0.04 + 0.01 * (i % 6));
            sources.Add((Source(clip, loop: i % 4 == 0, name: "s" + i), clip));
        }
        // What each source was last given, kept outside the engine to compare with what its
        // properties return.
        var set = new Dictionary<AudioSource, (float volume, float pitch, float blend, float min, float max, AudioRolloff rolloff, bool mute, bool loop)>();
        void Change(AudioSource source)
        {
            // One tuple goes both to the source and to the expected values, so they cannot drift
            // apart. The minimum distance, 1 to 5, always stays below the maximum, 10 to 49.
            var v = ((float)random.NextDouble(), 0.5f + (float)random.NextDouble(), random.Next(3) * 0.5f, 1f + random.Next(5),
                10f + random.Next(40), random.Next(2) == 0 ? AudioRolloff.Linear : AudioRolloff.Logarithmic, random.Next(4) == 0, random.Next(3) == 0);
            (source.Volume, source.Pitch, source.SpatialBlend, source.MinDistance, source.MaxDistance, source.Rolloff, source.Mute, source.Loop) = v;
            set[source] = v;
        }
        // Gives each source an entry before the first frame, as the check below looks all of them
        // up.
        foreach (var (source, _) in sources) Change(source);
        int busyFrames = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            for (int n = random.Next(6); n > 0; n--)
            {
                var (source, clip) = sources[random.Next(sources.Count)];
                // Values 3 and 4 both change settings, so that happens in two of five turns,
                // whether the source is busy or quiet then.
                switch (random.Next(5))
                {
                    case 0: source.Play(); break;
                    case 1: source.PlayOneShot(clip, 0.5f); break;
                    case 2: source.Stop(); break;
                    default: Change(source); break;
                }
            }
            engine.Step(1, Frame);
            if (AudioSystem.BusySourceCount > 0) busyFrames++;
            foreach (var (source, clip) in sources)
            {
                Assert.Same(clip, source.Clip);
                // Compared exactly, with no tolerance: a value must survive the moves into and out
                // of the shared array unchanged.
                Assert.Equal(set[source], (source.Volume, source.Pitch, source.SpatialBlend, source.MinDistance, source.MaxDistance, source.Rolloff, source.Mute, source.Loop));
                Assert.InRange(source.Time, 0f, (float)clip.LengthSeconds);
            }
        }
        // The checks prove little if slots are seldom in use, so more than 200 of the 240 frames
        // must have a busy source.
        Assert.True(busyFrames > 200, $"sources were busy in only {busyFrames} frames");
    }

    /// <summary>
    /// With no samples the clip never starts playing, so the removal of the object cannot depend on
    /// a voice reaching its end.
    /// </summary>
    [Fact]
    public void PlayClipAtPointOfAnEmptyClipStillRemovesItsObject()
    {
        var source = AudioSource.PlayClipAtPoint(AudioClip.Create("empty", [], 1, Rate), Vector3.Zero);
        Assert.False(source.IsPlaying);
        engine.Step(2, Frame);
        Assert.False(EngineObject.Exists(source.GameObject));
        Assert.Equal(0, AudioSystem.BusySourceCount);
    }
}

/// <summary>
/// Measures managed memory, so it shares the collection that keeps other engine tests from running
/// alongside.
/// </summary>
[Collection("ProcessWide")]
public sealed class AudioAllocationTests : IDisposable
{
    private readonly EngineRuntime engine = AudioTestKit.FreshEngine();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void PlayingSourcesCostNoAllocationPerFrame()
    {
        var clip = AudioTestKit.Sine(440f, 4410);
        for (int i = 0; i < 12; i++) AudioTestKit.Source(clip, loop: true, name: "voice" + i).Play();
        // Thirty frames run first, so that memory taken once at the start is not charged to the
        // measured frames.
        engine.Step(30);
        // This counter covers the calling thread only, so the test speaks for the work done on the
        // thread that steps the engine.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(100);
        // Exactly zero is required over 100 frames, so even a single small object made in one of
        // them fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
