/*
 * Checks the samples the mixer produces and the snapshot that carries voices to it. The mixer
 * tests start a source, step the engine so the frame's voices are published, then pull a block
 * with Mix; the output is interleaved stereo, so frame i is at 2 * i and 2 * i + 1. The snapshot
 * tests fill a MixSnapshot directly, call SortById and sometimes DropStale, and read Voices up to
 * Count. The mixer is reached through static state, so the class runs in the ProcessWide
 * collection, and each test has its own engine.
 */
using System.Collections.Concurrent;
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Audio.AudioTestKit;
using AudioSystem = Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

[Collection("ProcessWide")]
public sealed class AudioMixerTests : IDisposable
{
    private readonly EngineRuntime engine = FreshEngine();

    public void Dispose() => engine.Dispose();

    [Theory]
    // output rate, pitch
    [InlineData(44100, 1f)]
    [InlineData(48000, 1.25f)]
    [InlineData(22050, 0.5f)]
    [InlineData(44100, 2.9f)]
    public void ALoopedClipPlaysAsOneContinuousWaveAcrossItsLoopPoint(int outputRate, float pitch)
    {
        // ten cycles of 441 Hz: looped, this is an endless sine, so any slip at the wrap shows as an error
        var source = Source(Sine(441f, 1000), loop: true);
        source.Pitch = pitch;
        source.Play();
        engine.Step(1, Frame);
        var output = Mix(6000, outputRate);

        double worst = 0;
        for (int i = 0; i < 6000; i++)
        {
            // Pitch scales the frequency, and the output rate turns the frame index into seconds.
            // At 44100 and pitch 2.9 the 6000 frames read about 17400 clip frames, so the
            // 1000-frame clip wraps 17 times.
            double expected = System.Math.Sin(2 * System.Math.PI * 441 * pitch * i / outputRate + SinePhase);
            worst = System.Math.Max(worst, System.Math.Abs(output[2 * i] - expected));
            Assert.Equal(output[2 * i], output[2 * i + 1]);
        }
        // A slip of one clip frame shifts the sine by up to about 0.063 near a zero crossing, far
        // over this limit.
        Assert.True(worst < 0.003, $"worst error {worst}");
        Assert.Null(AudioSystem.Mixer.LastFault);
    }

    [Fact]
    public void OneShotsAddToTheMainClipAndTheSumIsClamped()
    {
        var source = Source(Constant(0.25f, 1), loop: true);
        source.Play();
        source.PlayOneShot(Constant(0.25f, 0.5f));
        source.PlayOneShot(Constant(0.25f, 0.5f));
        engine.Step(1, Frame);
        var output = Mix(256);
        // Three voices of 0.25 are sounding: the loop and two one-shots.
        Assert.Equal(0.75f, output[100], 4);

        // The first two one-shots last half a second and are still sounding, so these bring the
        // sum to 5 * 0.25 = 1.25, which must come out as exactly 1.
        source.PlayOneShot(Constant(0.25f, 0.5f));
        source.PlayOneShot(Constant(0.25f, 0.5f));
        engine.Step(1, Frame);
        output = Mix(256);
        Assert.Equal(1f, output[100]);
        Assert.All(output, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void StoppingFadesOutInsteadOfClicking()
    {
        var source = Source(Sine(441f, 1000), loop: true);
        source.Play();
        engine.Step(1, Frame);
        var before = Mix(1025); // stopped near a crest, where cutting would jump the most
        source.Stop();
        engine.Step(1, Frame);
        var after = Mix(1000);

        // The blocks are joined so that the seam between them is measured too. The limit is about
        // 0.063 per frame plus five percent, while a bare cut near the crest would drop by almost
        // 1.
        var joined = before.Concat(after).ToArray();
        float sineStep = 2f * MathF.PI * 441f / Rate; // the steepest a full-scale 441 Hz sine ever moves
        Assert.True(MaxStep(joined, 0) <= sineStep * 1.05f, $"step {MaxStep(joined, 0)}");
        // The fade has to be over within 300 frames, just under 7 ms, and the voice released after
        // it.
        Assert.All(after.Skip(2 * 300), v => Assert.Equal(0f, v));
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void AClipThatEndsIsSilentAfterItsLastFrame()
    {
        var source = Source(Constant(0.5f, 0.01), loop: false); // 441 frames
        source.Play();
        engine.Step(1, Frame);
        var output = Mix(1000);
        // Frame 440 is the last of the 441, so it must still be at full level, with no fade before
        // the end.
        Assert.Equal(0.5f, output[2 * 440]);
        Assert.All(output.Skip(2 * 441), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void AClipTheMainThreadEndsFirstStillPlaysOutItsTail()
    {
        // the mixer starts a fresh voice from its first frame, so it trails the main clock by up to a frame
        var source = Source(Constant(0.5f, 0.1), loop: false); // 4410 frames
        source.Play();
        engine.Step(1, Frame);
        var head = Mix(1000);
        // Seven steps in all make about 0.117 s, past the 0.1 s clip, while the mixer has pulled
        // only 1000 of its 4410 frames.
        engine.Step(6, Frame);
        Assert.False(source.IsPlaying);
        var tail = Mix(4000);
        Assert.Equal(0.5f, head[0]);
        // The tail holds 4410 - 1000 = 3410 more frames, so index 3409 is the clip's last one and
        // 3411 is past the end.
        Assert.Equal(0.5f, tail[2 * 3409]);
        Assert.Equal(0f, tail[2 * 3411]);
    }

    [Fact]
    public void TheMixerFollowsTheMainClockWhenItFallsFarBehind()
    {
        // a ramp clip: each sample tells where in the clip it is
        var samples = new float[2 * Rate];
        // The clip lasts two seconds and rises by 1/88200 per sample, so a value times 88200 gives
        // the clip position.
        for (int i = 0; i < samples.Length; i++) samples[i] = i / (float)samples.Length;
        var source = Source(AudioClip.Create("ramp", samples, 1, Rate), loop: false);
        source.Play();
        engine.Step(60, Frame); // one second with no device pulling
        var output = Mix(400);
        // joined at 1 s and faded in over a few milliseconds
        Assert.Equal((Rate + 300) / (float)samples.Length, output[2 * 300], 3);

        engine.Step(30, Frame); // another half second, still no pull: the mixer is 0.5 s behind
        output = Mix(400);
        // Expected is (66150 + 100) / 88200, about 0.751. A mixer that simply went on from its
        // last block would give about 0.506.
        Assert.Equal((1.5 * Rate + 100) / samples.Length, output[2 * 100], 3);
    }

    [Fact]
    public void StereoClipsKeepTheirChannels()
    {
        var samples = new float[2 * 1000];
        for (int i = 0; i < 1000; i++) { samples[2 * i] = 0.5f; samples[2 * i + 1] = -0.25f; }
        var source = Source(AudioClip.Create("stereo", samples, 2, Rate), loop: true);
        source.Play();
        engine.Step(1, Frame);
        var output = Mix(2500);
        // Frame 2200 lies in the third pass of the 1000-frame loop. The two levels differ in size
        // and sign, so swapped or averaged channels would show.
        Assert.Equal(0.5f, output[2 * 2200], 4);
        Assert.Equal(-0.25f, output[2 * 2200 + 1], 4);
    }

    [Fact]
    public void MixingOnAnotherThreadWhileTheMainThreadPublishesIsSafe()
    {
        // An exception that escaped the thread would end the process, so it is queued here and
        // checked on the test thread.
        var failures = new ConcurrentQueue<Exception>();
        int done = 0;
        var mixer = AudioSystem.Mixer;
        var thread = new Thread(() =>
        {
            var buffer = new float[512];
            try
            {
                // The count is a backstop: if the main loop throws before setting done, the thread
                // still ends.
                for (int n = 0; n < 5_000_000 && Volatile.Read(ref done) == 0; n++)
                {
                    mixer.Mix(buffer, 256, Rate);
                    // The test is written as a negated range so that NaN fails it as well.
                    foreach (var v in buffer)
                        if (!(v >= -1f && v <= 1f)) throw new InvalidOperationException($"sample {v}");
                }
            }
            catch (Exception e) { failures.Enqueue(e); }
        });
        thread.Start();

        var rng = new UniformRandom(7);
        var clips = new[] { Sine(441f, 1000), Constant(0.3f, 0.05), Constant(-0.2f, 0.2) };
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var live = new List<AudioSource>();
        for (int frame = 0; frame < 400; frame++)
        {
            // Adding whenever fewer than 40 are live also keeps the list from being empty when one
            // is picked below.
            if (live.Count < 40 || rng.Chance(0.3f))
            {
                var s = Source(clips[rng.Range(0, clips.Length)], loop: rng.Chance(0.5f));
                s.SpatialBlend = rng.Value;
                s.Pitch = rng.Range(0.5f, 2f);
                s.Transform.Position = rng.InsideUnitSphere * 20f;
                s.Play();
                live.Add(s);
            }
            var pick = live[rng.Range(0, live.Count)];
            switch (rng.Range(0, 5))
            {
                case 0: pick.Stop(); break;
                case 1: pick.PlayOneShot(clips[1], 0.5f); break;
                case 2: pick.Enabled = !pick.Enabled; break;
                // A destroyed source leaves the list so that no later frame picks it.
                case 3: EngineObject.Destroy(pick.GameObject); live.Remove(pick); break;
                // Times up to 0.04 s fit the two constant clips but can pass the end of the
                // 1000-frame sine, about 0.023 s long.
                default: pick.Time = rng.Value * 0.04f; break;
            }
            ears.Transform.Position = rng.InsideUnitSphere * 5f;
            engine.Step(1, Frame);
        }
        Volatile.Write(ref done, 1);

        // Waiting for the thread first means no failure can be queued after the checks below.
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)));
        Assert.Empty(failures);
        Assert.Null(mixer.LastFault);
    }

    [Theory]
    [InlineData("in order", 40, 3L)]
    [InlineData("reversed", 40, 3L)]
    [InlineData("shuffled", 200, 3L)]          // ids within one digit of the radix sort
    [InlineData("shuffled", 300, 601L)]        // two digits
    [InlineData("shuffled", 1500, 3_000_001L)] // three digits, and the arrays grow twice
    [InlineData("shuffled", 100, 90_000_000_001L)] // too far apart for the digits: the plain sort
    [InlineData("reversed", 64, 1L)]
    [InlineData("one out of place", 70, 3L)]
    [InlineData("single", 1, 3L)]
    public void ASnapshotSortsItsVoicesByIdKeepingEachVoiceWhole(string order, int count, long step)
    {
        var clip = AudioTestKit.Silence(0.1);
        var random = new Random(5);
        // The random offset stays below step - 1, so the ids remain distinct and ascending until
        // they are reordered below. With step 601, id i falls between 10 + 601 * i and 599 above
        // that.
        var ids = Enumerable.Range(0, count).Select(i => 10L + i * step + (step > 3 ? random.Next(0, (int)System.Math.Min(step - 1, int.MaxValue)) : 0)).ToArray();
        if (order == "reversed") Array.Reverse(ids);
        if (order == "shuffled") random.Shuffle(ids);
        if (order == "one out of place") (ids[10], ids[50]) = (ids[50], ids[10]);
        // the library's sorter makes its helper on first use: once per process, not per frame
        var warm = new MixSnapshot();
        // Ids go in as 2 then 1 because a snapshot already in order may not reach the sorter.
        warm.Add(new VoiceCommand { Id = 2, Clip = clip });
        warm.Add(new VoiceCommand { Id = 1, Clip = clip });
        warm.SortById();
        var snapshot = new MixSnapshot();
        // a first frame already in order grows the arrays without sorting; the next one sorts in them without allocating
        for (int round = 0; round < 2; round++)
        {
            snapshot.Count = 0;
            // The ordered copy is made before the allocation count is read, so it is not charged
            // to the snapshot.
            var frame = round == 0 ? ids.Order().ToArray() : ids;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Each field is derived from the id, so a voice that got another's data shows after
            // the sort: id 13 must still have Time 6.5, GainLeft 13 and Loop false.
            foreach (long id in frame) snapshot.Add(new VoiceCommand { Id = id, Clip = clip, Time = id * 0.5, GainLeft = id, Loop = id % 2 == 0 });
            snapshot.SortById();
            if (round == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            var expected = ids.Order().ToArray();
            Assert.Equal(count, snapshot.Count);
            for (int i = 0; i < count; i++)
            {
                var v = snapshot.Voices[i];
                Assert.Equal(expected[i], v.Id);
                Assert.Equal((v.Id * 0.5, (float)v.Id, v.Id % 2 == 0), (v.Time, v.GainLeft, v.Loop));
                Assert.Same(clip, v.Clip);
            }
        }
    }

    [Fact]
    public void FrameAfterFrameTheSnapshotSortsWhateverOrderItIsGiven()
    {
        var clip = AudioTestKit.Silence(0.1);
        var random = new Random(9);
        var first = Enumerable.Range(0, 300).Select(i => 5L + 3 * i).ToArray();
        random.Shuffle(first);
        var swapped = (long[])first.Clone();
        (swapped[7], swapped[200]) = (swapped[200], swapped[7]);
        var restarted = (long[])first.Clone();
        // The highest other id is 5 + 3 * 299 = 902, so this voice moves to the end of the sorted
        // order.
        restarted[42] = 10_000; // one voice started again under a new id, the count unchanged
        var oneGone = first[1..];
        // The sequence repeats an order, changes it with the same ids, changes an id with the same
        // count, and changes the count. A sort that wrongly relied on the frame before would fail
        // at one of these steps.
        var frames = new[] { first, first, swapped, swapped, first, restarted, first, oneGone, oneGone, first };
        // One snapshot serves all the frames, so whatever it keeps from one is present in the
        // next.
        var snapshot = new MixSnapshot();
        foreach (var frame in frames)
        {
            snapshot.Count = 0;
            foreach (long id in frame) snapshot.Add(new VoiceCommand { Id = id, Clip = clip, Time = id * 0.25 });
            snapshot.SortById();
            Assert.Equal(frame.Order(), snapshot.Voices.Take(snapshot.Count).Select(v => v.Id));
            Assert.All(snapshot.Voices.Take(snapshot.Count), v => Assert.Equal(v.Id * 0.25, v.Time));
        }
    }

    // Nothing is cleared up front; after each publish only this frame's voices may remain in the snapshot's arrays.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASnapshotKeepsNoClipOfAnEarlierFrame(bool nextFrameSorts)
    {
        var snapshot = new MixSnapshot();
        var gone = PublishShuffledVoicesOfAClipNobodyKeeps(snapshot);
        var clip = AudioTestKit.Silence(0.1);
        snapshot.Count = 0;
        // Three voices follow a hundred, leaving old entries behind them; both orders are tried
        // because a frame that needs no sort may take another path.
        long[] ids = nextFrameSorts ? [9, 3, 5] : [3, 5, 9];
        foreach (long id in ids) snapshot.Add(new VoiceCommand { Id = id, Clip = clip });
        snapshot.SortById();
        snapshot.DropStale();
        Assert.Equal([3L, 5L, 9L], snapshot.Voices.Take(3).Select(v => v.Id));
        Assert.All(snapshot.Voices.Skip(3), v => Assert.Null(v.Clip));
        // The check above sees only Voices; the weak reference also shows a clip still held
        // anywhere else in the snapshot.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    // a hint only, wherever the next voices would go: the snapshot stays as it was
    [Theory]
    [InlineData(0, 32)]
    [InlineData(40, 32)] // runs past the array's end
    [InlineData(64, 32)] // full: the next voice grows it
    [InlineData(10, 0)]
    [InlineData(10, -5)]
    public void AskingForTheNextVoiceSlotsChangesNothing(int count, int asked)
    {
        var clip = AudioTestKit.Silence(0.1);
        var snapshot = new MixSnapshot();
        for (int i = 0; i < count; i++) snapshot.Add(new VoiceCommand { Id = i + 1, Clip = clip, Time = i });
        var voices = snapshot.Voices;
        // A copy is needed because Voices is the live array, and comparing it with itself would
        // prove nothing.
        var before = voices.ToArray();
        snapshot.PrefetchNext(asked);
        Assert.Same(voices, snapshot.Voices);
        Assert.Equal(count, snapshot.Count);
        Assert.Equal(before, snapshot.Voices);
    }

    /// <summary>
    /// Kept out of line so that the local clip dies with this call; inlined, it could stay
    /// reachable in the caller and keep the weak reference alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PublishShuffledVoicesOfAClipNobodyKeeps(MixSnapshot snapshot)
    {
        var clip = AudioTestKit.Silence(0.1);
        var ids = Enumerable.Range(0, 100).Select(i => 100L + 7 * i).ToArray();
        new Random(3).Shuffle(ids);
        foreach (long id in ids) snapshot.Add(new VoiceCommand { Id = id, Clip = clip });
        snapshot.SortById();
        snapshot.DropStale();
        return new WeakReference(clip);
    }
}
