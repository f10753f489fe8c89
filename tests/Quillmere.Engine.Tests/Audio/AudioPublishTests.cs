using Quillmere.Engine;
using static Quillmere.Engine.Tests.Audio.AudioTestKit;
using AudioSystem = Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>Starts, stops, seeks, one-shots, disables and destroys sources in the middle of frames.</summary>
internal sealed class AudioChurn : Behaviour
{
    public readonly List<AudioSource> Sources = new();
    public readonly Dictionary<AudioSource, AudioClip> OneShotClip = new(), AtPointClip = new();
    public Random Random = new(17);

    protected internal override void Update()
    {
        for (int n = Random.Next(0, 6); n > 0; n--)
        {
            var source = Sources[Random.Next(Sources.Count)];
            if (source.IsDestroyed) continue;
            switch (Random.Next(12))
            {
                case 0: case 1: case 9: case 10: source.Play(); break;
                case 2: source.Stop(); break;
                case 3: case 11: source.PlayOneShot(OneShotClip[source]); break;
                case 4: if (source.IsPlaying) source.Time = (float)Random.NextDouble() * 0.05f; break;
                case 5: source.Enabled = !source.Enabled || Random.Next(2) == 0; break;
                case 6: source.GameObject.SetActive(!source.GameObject.ActiveSelf || Random.Next(2) == 0); break;
                case 7: if (Random.Next(8) == 0) EngineObject.Destroy(source.GameObject); break;
                default: AudioSource.PlayClipAtPoint(AtPointClip[source], Vector3.Zero); break;
            }
        }
    }
}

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
            for (int k = 1; k < voices.Length; k++) Assert.True(voices[k].Id > voices[k - 1].Id, $"frame {frame}: voice {k} out of order");
            var sounding = voices.Where(v => !v.Finished).ToList();
            seen += sounding.Count;
            foreach (var source in churn.Sources)
            {
                if (source.IsDestroyed) continue;
                bool heard = source.IsActiveAndEnabled;
                Assert.Equal(heard && source.IsPlaying ? 1 : 0, sounding.Count(v => owner.TryGetValue(v.Clip, out var o) && o.source == source && o.main));
                Assert.Equal(heard ? source.OneShotCount : 0, sounding.Count(v => owner.TryGetValue(v.Clip, out var o) && o.source == source && !o.main));
            }
            int atPoint = EngineObject.FindObjectsByType<AudioSource>().Count(s => !s.IsDestroyed && s.IsPlaying && atPointClips.Contains(s.Clip!));
            Assert.Equal(atPoint, sounding.Count(v => atPointClips.Contains(v.Clip)));
        }
        Assert.True(seen > 400 * 10, $"only {seen} voices in 400 frames");
    }
}
