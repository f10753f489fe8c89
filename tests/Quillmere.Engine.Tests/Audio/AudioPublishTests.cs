/*
 * Drives dozens of audio sources through seeded random scripts and checks the voice list the mixer
 * last published after each engine step. The behaviours AudioChurn and AudioStage act from Update,
 * so their changes land in the middle of a frame. One test counts the sounding voices against what
 * the sources report of themselves. The other two play one script twice, with PublishBySorting off
 * and then on, and compare the frames bit for bit. That works only while both runs create objects
 * and draw random numbers in the same order.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Audio.AudioTestKit;
using AudioSystem = Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>Starts, stops, seeks, one-shots, disables and destroys sources in the middle of frames.</summary>
internal sealed class AudioChurn : Behaviour
{
    public readonly List<AudioSource> Sources = new();
    /// <summary>
    /// Each source in Sources needs an entry in both maps before the first frame, as Update indexes
    /// them without checking.
    /// </summary>
    public readonly Dictionary<AudioSource, AudioClip> OneShotClip = new(), AtPointClip = new();
    public Random Random = new(17);

    protected internal override void Update()
    {
        // The upper bound is exclusive, so a frame makes zero to five attempts; one that lands on
        // a destroyed source is spent without effect.
        for (int n = Random.Next(0, 6); n > 0; n--)
        {
            var source = Sources[Random.Next(Sources.Count)];
            if (source.IsDestroyed) continue;
            // Of the twelve values four play and two fire a one-shot, while 8 falls to the default
            // and plays at a point. Case 7 destroys only one time in eight, about 1 in 96
            // attempts, so that enough sources last through the run.
            switch (Random.Next(12))
            {
                case 0: case 1: case 9: case 10: source.Play(); break;
                case 2: source.Stop(); break;
                case 3: case 11: source.PlayOneShot(OneShotClip[source]); break;
                case 4: if (source.IsPlaying) source.Time = (float)Random.NextDouble() * 0.05f; break;
                // A disabled source is always enabled and an enabled one is switched off half the
                // time. The second draw is made only when the source is enabled, so the random
                // sequence depends on the sources' state.
                case 5: source.Enabled = !source.Enabled || Random.Next(2) == 0; break;
                case 6: source.GameObject.SetActive(!source.GameObject.ActiveSelf || Random.Next(2) == 0); break;
                case 7: if (Random.Next(8) == 0) EngineObject.Destroy(source.GameObject); break;
                default: AudioSource.PlayClipAtPoint(AtPointClip[source], Vector3.Zero); break;
            }
        }
    }
}

/// <summary>Moves sources and the listener, and changes what the gains and commands are made of, as a scene would.</summary>
internal sealed class AudioStage : Behaviour
{
    public readonly List<AudioSource> Sources = new();
    /// <summary>
    /// The frame is this behaviour's own count, which is 1 in its first Update.
    /// </summary>
    public readonly List<(AudioSource source, int frame)> LateStarts = new();
    public Transform? Ears;
    // when set, the listener is switched off and on again every few frames
    public AudioListener? Blinking;
    public Random Random = new(5);
    private int frame;

    protected internal override void Update()
    {
        frame++;
        // The frame is matched by equality, so a start that falls while its source is inactive is
        // dropped, not put off.
        foreach (var (source, at) in LateStarts)
            if (at == frame && !source.IsDestroyed && source.IsActiveAndEnabled) source.Play();
        if (Blinking is not null && frame % 7 == 0) Blinking.Enabled = !Blinking.Enabled;
        if (Ears is not null) Ears.Position = new Vector3(MathF.Sin(frame * 0.05f) * 6f, 1f, MathF.Cos(frame * 0.03f) * 4f);
        for (int i = 0; i < Sources.Count; i++)
        {
            var source = Sources[i];
            if (source.IsDestroyed) continue;
            float a = frame * 0.02f + i;
            // Each source circles on an ellipse of its own, one radian ahead of the one before it,
            // with radii of 2 to 10 along x and 3 to 7 along z.
            source.Transform.Position = new Vector3(MathF.Cos(a) * (2 + i % 9), 0.5f * (i % 3), MathF.Sin(a) * (3 + i % 5));
            // Six of the forty values act, so a source is changed in about 15% of frames.
            switch (Random.Next(40))
            {
                case 0: source.Pause(); break;
                case 1: source.UnPause(); break;
                case 2: source.Mute = !source.Mute; break;
                case 3: source.Pitch = 0.5f + (float)Random.NextDouble() * 1.5f; break;
                case 4: source.Volume = (float)Random.NextDouble(); break;
                case 5: source.SpatialBlend = Random.Next(3) * 0.5f; break;
            }
        }
    }
}

/// <summary>
/// The audio state and the sorting switch are static, so these tests share a collection with others
/// of their kind, which keeps xUnit from running them in parallel.
/// </summary>
[Collection("ProcessWide")]
public sealed class AudioPublishTests : IDisposable
{
    private readonly EngineRuntime engine = FreshEngine();

    public void Dispose() => engine.Dispose();

    // Each frame's snapshot holds every sounding voice once, in strictly rising id order, however sources came and went.
    [Fact]
    public void EveryFrameTheSnapshotHoldsEachSoundingVoiceOnceInIdOrder()
    {
        var churn = new GameObject("churn").AddComponent<AudioChurn>();
        // Main tells a source's own clip from its one-shot clip; clips played at a point are left
        // out, so looking them up here finds nothing.
        var owner = new Dictionary<AudioClip, (AudioSource source, bool main)>();
        for (int i = 0; i < 40; i++)
        {
            // clips of their own, so a voice in the snapshot tells whose it is
            var source = Source(Silence(0.2 + 0.05 * (i % 7)), loop: i % 3 == 0, name: "s" + i);
            churn.Sources.Add(source);
            churn.OneShotClip[source] = Silence(0.3 + 0.002 * i);
            churn.AtPointClip[source] = Silence(0.1);
            owner[source.Clip!] = (source, true);
            owner[churn.OneShotClip[source]] = (source, false);
            if (i % 2 == 0) source.Play();
        }
        var atPointClips = churn.AtPointClip.Values.ToHashSet();
        long seen = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            engine.Step(1, Frame);
            var snapshot = AudioSystem.Mixer.LastPublished;
            var voices = snapshot.Voices.AsSpan(0, snapshot.Count).ToArray();
            // Strictly rising ids also rule out a voice that is listed twice.
            for (int k = 1; k < voices.Length; k++) Assert.True(voices[k].Id > voices[k - 1].Id, $"frame {frame}: voice {k} out of order");
            // A snapshot can still carry voices that have finished; they must keep the order but
            // do not count as sounding.
            var sounding = voices.Where(v => !v.Finished).ToList();
            seen += sounding.Count;
            foreach (var source in churn.Sources)
            {
                if (source.IsDestroyed) continue;
                bool heard = source.IsActiveAndEnabled;
                Assert.Equal(heard && source.IsPlaying ? 1 : 0, sounding.Count(v => owner.TryGetValue(v.Clip, out var o) && o.source == source && o.main));
                // A disabled source still reports the one-shots it holds, yet none of them may
                // sound, hence zero here.
                Assert.Equal(heard ? source.OneShotCount : 0, sounding.Count(v => owner.TryGetValue(v.Clip, out var o) && o.source == source && !o.main));
            }
            // Playing at a point makes sources that are not in churn.Sources, so they are looked
            // up in the scene by their clips.
            int atPoint = EngineObject.FindObjectsByType<AudioSource>().Count(s => !s.IsDestroyed && s.IsPlaying && atPointClips.Contains(s.Clip!));
            Assert.Equal(atPoint, sounding.Count(v => atPointClips.Contains(v.Clip)));
        }
        // Guards against passing on near silence: the frames must average more than ten voices.
        Assert.True(seen > 400 * 10, $"only {seen} voices in 400 frames");
    }

    /// <summary>
    /// Floating-point values are kept as raw bits, so record equality is exact to the last bit. Id
    /// and Clip are relative to the run, since voice ids and clip objects differ between two runs.
    /// </summary>
    private readonly record struct Heard(long Id, int Clip, long Time, long Origin, int Pitch, int Left, int Right, bool Loop, bool Paused, bool Finished);

    // Many looping sources that began in another order than they were made in (the turns then differ from
    // registration order), with churn, pauses, seeks, one-shots, tails and moving ears: the snapshot published
    // turn by turn matches, bit for bit and in order, the one published source by source and sorted.
    [Fact]
    public void PublishingTurnByTurnGivesTheSnapshotThePlainWayGives()
    {
        var byTurns = PlayScripted(sorting: false);
        var bySorting = PlayScripted(sorting: true);
        Assert.Equal(bySorting.Count, byTurns.Count);
        Assert.True(byTurns.Sum(f => f.Length) > 300 * 40, "too few voices to tell");
        for (int f = 0; f < byTurns.Count; f++) Assert.True(bySorting[f].SequenceEqual(byTurns[f]), $"frame {f} differs");
    }

    // The same with the listener gone for a few frames at a time: with no ears the gains are worked out as the
    // turns publish, and they match the plain way's separate pass (volumes, mutes and blends change meanwhile).
    [Fact]
    public void WithoutEarsTheTurnsWorkOutTheGainsThePlainWayGives()
    {
        var byTurns = PlayScripted(sorting: false, blinkingEars: true);
        var bySorting = PlayScripted(sorting: true, blinkingEars: true);
        Assert.Equal(bySorting.Count, byTurns.Count);
        Assert.True(byTurns.Sum(f => f.Count(v => v.Left != 0 && !v.Finished)) > 300 * 10, "too few voices heard to tell");
        for (int f = 0; f < byTurns.Count; f++) Assert.True(bySorting[f].SequenceEqual(byTurns[f]), $"frame {f} differs");
    }

    /// <summary>
    /// Plays 300 frames of the script on a fresh engine and returns what each frame published. All
    /// seeds are fixed, so two calls differ only by the arguments.
    /// </summary>
    private static List<Heard[]> PlayScripted(bool sorting, bool blinkingEars = false)
    {
        using var run = FreshEngine();
        AudioSystem.PublishBySorting = sorting;
        long firstId = AudioSystem.NextVoiceId();
        var clips = new List<AudioClip>();
        // Clips are listed in the order they are made, so a clip's index means the same clip in
        // both runs.
        AudioClip Clip(double seconds)
        {
            var clip = Silence(seconds);
            clips.Add(clip);
            return clip;
        }
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var host = new GameObject("stage");
        var stage = host.AddComponent<AudioStage>();
        var churn = host.AddComponent<AudioChurn>();
        stage.Ears = ears.Transform;
        if (blinkingEars) stage.Blinking = ears;
        for (int i = 0; i < 40; i++)
        {
            var source = Source(Clip(0.2 + 0.05 * (i % 7)), loop: i % 3 == 0, name: "c" + i);
            source.SpatialBlend = i % 2;
            churn.Sources.Add(source);
            churn.OneShotClip[source] = Clip(0.3 + 0.002 * i);
            churn.AtPointClip[source] = Clip(0.1);
            stage.Sources.Add(source);
            if (i % 2 == 0) source.Play();
        }
        // A generator apart from those of the behaviours spreads the late starts over frames 1 to
        // 60, out of step with the order of creation.
        var order = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            var wing = Source(Clip(0.4 + 0.01 * (i % 5)), loop: true, name: "w" + i);
            wing.SpatialBlend = 1f;
            wing.MaxDistance = 8f;
            stage.Sources.Add(wing);
            stage.LateStarts.Add((wing, 1 + order.Next(60)));
        }
        var frames = new List<Heard[]>();
        for (int frame = 0; frame < 300; frame++)
        {
            run.Step(1, Frame);
            var snapshot = AudioSystem.Mixer.LastPublished;
            frames.Add(snapshot.Voices.AsSpan(0, snapshot.Count).ToArray().Select(v => new Heard(
                v.Id - firstId, clips.IndexOf(v.Clip),
                BitConverter.DoubleToInt64Bits(v.Time), BitConverter.DoubleToInt64Bits(v.Origin),
                BitConverter.SingleToInt32Bits(v.Pitch), BitConverter.SingleToInt32Bits(v.GainLeft), BitConverter.SingleToInt32Bits(v.GainRight),
                v.Loop, v.Paused, v.Finished)).ToArray());
        }
        // The switch is static and outlives the engine, so it is turned off again for whatever
        // runs next.
        AudioSystem.PublishBySorting = false;
        return frames;
    }
}
