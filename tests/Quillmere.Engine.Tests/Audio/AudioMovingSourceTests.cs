using Quillmere.Engine;
using static Quillmere.Engine.Tests.Audio.AudioTestKit;
using AudioSystem = Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

// The first busy source on a transform hears where it is from a copy the transform keeps; a second source on the
// same object reads the transform itself, so the two must publish the same gains, bit for bit, after every move.
[Collection("ProcessWide")]
public sealed class AudioMovingSourceTests : IDisposable
{
    private readonly EngineRuntime engine = FreshEngine();

    public void Dispose() => engine.Dispose();

    private static (int left, int right) GainsOf(AudioSource source)
    {
        long id = AudioSystem.States[source.slot].VoiceId;
        var snapshot = AudioSystem.Mixer.LastPublished;
        foreach (var v in snapshot.Voices.AsSpan(0, snapshot.Count))
            if (v.Id == id) return (BitConverter.SingleToInt32Bits(v.GainLeft), BitConverter.SingleToInt32Bits(v.GainRight));
        throw new InvalidOperationException(source.Name + " is not in the snapshot");
    }

    private static AudioSource WorldLoop(GameObject host)
    {
        var source = host.AddComponent<AudioSource>();
        source.Clip = Silence(1);
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MaxDistance = 100f;
        source.Play();
        return source;
    }

    public static TheoryData<string> Moves => new() { "position", "local", "pose", "local pose", "translate", "parent", "reparent", "read then moved again", "ground shifts" };

    private static void Move(string how, Transform t, Transform parent, Transform other, int step)
    {
        var to = new Vector3(step % 2 == 0 ? 3f + step : -2f - step, 0.5f * step, 1f + step);
        switch (how)
        {
            case "position": t.Position = to; break;
            case "local": t.LocalPosition = to; break;
            case "pose": t.SetPositionAndRotation(to, Quaternion.Euler(0, 30 * step, 0)); break;
            case "local pose": t.SetLocalPositionAndRotation(to, Quaternion.Euler(0, 30 * step, 0)); break;
            case "translate": t.Translate(to, Space.Self); break;
            case "parent": parent.Position = to; break;
            case "reparent": t.SetParent(step % 2 == 0 ? other : parent, worldPositionStays: false); break;
            case "read then moved again":
                t.Position = to;
                _ = t.Position;
                t.Position = -to;
                break;
            case "ground shifts":
                parent.Position = to;
                _ = t.Position;
                parent.Position = to + Vector3.Right;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void TheCopyFollowsEveryWayATransformMoves(string how)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var parent = new GameObject("parent").Transform;
        var other = new GameObject("other").Transform;
        other.Position = new Vector3(-4, 0, 2);
        var bird = new GameObject("bird");
        bird.Transform.SetParent(parent, worldPositionStays: false);
        bird.Transform.LocalPosition = new Vector3(1, 0, 1);
        var heard = WorldLoop(bird);
        var reads = WorldLoop(bird);
        Assert.NotEqual(0, bird.Transform.heardSlotAndOne);
        engine.Step(1, Frame);
        var before = GainsOf(reads);
        int changed = 0;
        for (int step = 1; step <= 6; step++)
        {
            Move(how, bird.Transform, parent, other, step);
            engine.Step(1, Frame);
            var now = GainsOf(reads);
            Assert.Equal(now, GainsOf(heard));
            if (now != before) changed++;
            before = now;
            // a frame with no move: the copy stays current
            engine.Step(1, Frame);
            Assert.Equal(GainsOf(reads), GainsOf(heard));
        }
        Assert.True(changed >= 5, $"the gains changed only {changed} times");
    }

    // A source whose first voice begins anew moves to the end of the packed states, and the array drops its empty
    // slots when it fills: through restarts, seeks and stops of many birds each copy stays with its source, every
    // busy source's slot holds its own state, and the slots keep the order of their first voices, which is the order
    // the snapshot is written in.
    [Fact]
    public void CopiesAndVoiceOrderSurviveRestartsStopsAndDrops()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var random = new Random(11);
        var birds = new List<(Transform at, AudioSource heard, AudioSource reads)>();
        for (int i = 0; i < 60; i++)
        {
            var bird = new GameObject("bird" + i);
            bird.Transform.Position = new Vector3(i % 8 - 4, 0, i / 8 - 4);
            birds.Add((bird.Transform, WorldLoop(bird), WorldLoop(bird)));
        }
        int compared = 0, byCopy = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var (at, heard, reads) in birds)
            {
                at.Position += new Vector3((float)random.NextDouble() - 0.5f, 0.1f, 0.3f);
                var source = random.Next(2) == 0 ? heard : reads;
                switch (random.Next(12))
                {
                    case 0: case 1: source.Play(); break;
                    case 2: source.Stop(); break;
                    case 3: if (source.IsPlaying) source.Time = 0.25f; break;
                }
            }
            engine.Step(1, Frame);

            long last = 0;
            foreach (ref readonly var state in AudioSystem.States.AsSpan())
            {
                if (state.Source is null || !AudioSource.TryGetFirstVoiceId(state, out long id)) continue;
                Assert.True(id > last, $"frame {frame}: the slots are out of their voices' order");
                last = id;
            }
            foreach (var (at, heard, reads) in birds)
            {
                foreach (var source in new[] { heard, reads })
                    if (source.busy) Assert.Same(source, AudioSystem.States[source.slot].Source);
                if (!heard.IsPlaying || !reads.IsPlaying) continue;
                Assert.Equal(GainsOf(reads), GainsOf(heard));
                compared++;
                if (at.heardSlotAndOne != 0) byCopy++;
            }
        }
        Assert.True(compared > 60 * 150 / 4 && byCopy > compared / 2, $"{compared} pairs compared, {byCopy} by a copy");
    }

    // A source that falls quiet gives its slot back and its transform stops writing there, so the next source to
    // take the slot hears its own transform, not the old one, however the old one moves.
    [Fact]
    public void ASlotHandedOnHearsOnlyItsNewTransform()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var first = new GameObject("first");
        var old = WorldLoop(first);
        engine.Step(2, Frame);
        int slot = old.slot;
        old.Stop();
        engine.Step(1, Frame);
        Assert.Equal(0, first.Transform.heardSlotAndOne);

        var second = new GameObject("second");
        second.Transform.Position = new Vector3(2, 0, 3);
        var heard = WorldLoop(second);
        var reads = WorldLoop(second);
        Assert.Equal(slot, heard.slot);
        for (int step = 0; step < 4; step++)
        {
            first.Transform.Position = new Vector3(-5 - step, 0, 0);
            engine.Step(1, Frame);
            Assert.Equal(GainsOf(reads), GainsOf(heard));
        }

        // destroyed while it holds the copy: the next source on the object takes it up
        EngineObject.Destroy(heard);
        engine.Step(1, Frame);
        Assert.Equal(0, second.Transform.heardSlotAndOne);
        var next = WorldLoop(second);
        Assert.NotEqual(0, second.Transform.heardSlotAndOne);
        for (int step = 0; step < 3; step++)
        {
            second.Transform.Position = new Vector3(-3 + step, 0, 1);
            engine.Step(1, Frame);
            Assert.Equal(GainsOf(reads), GainsOf(next));
        }
    }
}
