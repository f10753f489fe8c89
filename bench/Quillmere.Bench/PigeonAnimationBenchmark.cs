using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Bench;

/// <summary>
/// 1,000 real pigeon models, each playing one cut of the pigeon's long clip at its own phase, stepped by a
/// frame and sampled by hand as the bird's player does. Results are per model and sample; Refresh reads one
/// world matrix per bone afterwards, as drawing does, so work a write leaves behind is counted too.
/// </summary>
[MemoryDiagnoser]
public class PigeonAnimationBenchmark
{
    public const int ModelCount = 1000;

    private EngineRuntime engine = null!;
    private readonly List<AnimationState> states = new();
    private readonly List<Animation> animations = new();
    private readonly List<Transform> bones = new();

    [Params(PigeonAnim.Stand, PigeonAnim.Walk, PigeonAnim.Fly)]
    public PigeonAnim Anim { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        for (int i = 0; i < ModelCount; i++)
        {
            var model = PigeonModel.Create(PigeonPalettes.Yerli);
            var animation = model.GetComponent<Animation>()!;
            animation.PrepareBindings();
            var state = animation[PigeonClips.StateName(Anim)]!;
            PigeonClips.Pose(animation, Anim, i * 0.0137f % state.Length);
            animations.Add(animation);
            states.Add(state);
            for (int b = 1; b < PigeonRig.BoneCount; b++) bones.Add(PigeonModel.FindBone(model, (PigeonBone)b)!);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        states.Clear();
        animations.Clear();
        bones.Clear();
        engine.Dispose();
    }

    [Benchmark(OperationsPerInvoke = ModelCount)]
    public float SampleAndRefresh()
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            s.Time = (s.Time + 1f / 60f) % s.Length;
            animations[i].Sample();
        }
        float sum = 0f;
        for (int i = 0; i < bones.Count; i++) sum += bones[i].LocalToWorldMatrix.M42;
        return sum;
    }

    /// <summary>The same samples without the matrix reads.</summary>
    [Benchmark(OperationsPerInvoke = ModelCount)]
    public void SampleOnly()
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            s.Time = (s.Time + 1f / 60f) % s.Length;
            animations[i].Sample();
        }
    }
}
