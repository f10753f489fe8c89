using BenchmarkDotNet.Attributes;
using Quillmere.Engine;

namespace Quillmere.Bench;

/// <summary>
/// 500 birds of 12 bones each, every bone keyed in position and rotation, advanced and sampled once per frame.
/// Results are per model. Blended runs two states per model at half weight, as during a cross-fade.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmark
{
    public const int ModelCount = 500;
    private static readonly string[] BonePaths =
    [
        "body", "body/neck", "body/neck/head", "body/neck/head/beak",
        "body/wingL", "body/wingL/tipL", "body/wingR", "body/wingR/tipR",
        "body/tail", "body/legL", "body/legR", "body/legL/footL",
    ];

    private EngineRuntime engine = null!;
    private readonly List<Animation> models = new();

    [Params(false, true)]
    public bool Blended { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        var walk = MakeClip("walk", 0f);
        var flap = MakeClip("flap", 1f);
        for (int i = 0; i < ModelCount; i++)
        {
            var root = new GameObject("bird");
            foreach (var path in BonePaths)
            {
                int cut = path.LastIndexOf('/');
                var parent = cut < 0 ? root.Transform : root.Transform.Find(path[..cut])!;
                new GameObject(cut < 0 ? path : path[(cut + 1)..], parent);
            }
            var anim = root.AddComponent<Animation>();
            anim.AddClip(walk, "walk", 0, 24, addLoopFrame: true)!.WrapMode = WrapMode.Loop;
            anim.AddClip(flap, "flap", 0, 24, addLoopFrame: true)!.WrapMode = WrapMode.Loop;
            anim.Play("walk");
            if (Blended)
            {
                anim["walk"]!.Weight = 0.5f;
                var f = anim["flap"]!;
                f.Enabled = true;
                f.Weight = 0.5f;
            }
            anim["walk"]!.Time = i * 0.013f; // spread the phases so key lookups differ
            models.Add(anim);
        }
        engine.Step(2);
    }

    private static AnimationClip MakeClip(string name, float phase)
    {
        var clip = new AnimationClip(name);
        foreach (var path in BonePaths)
        {
            var pos = new (float, Vector3)[9];
            var rot = new (float, Quaternion)[9];
            for (int k = 0; k < 9; k++)
            {
                float t = k / 8f;
                float s = MathF.Sin((t + phase) * MathF.Tau);
                pos[k] = (t, new Vector3(0f, 0.1f * s, 0.2f));
                rot[k] = (t, Quaternion.Euler(20f * s, 10f * s, 0f));
            }
            clip.SetPositionKeys(path, pos);
            clip.SetRotationKeys(path, rot);
        }
        return clip;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        models.Clear();
        engine.Dispose();
    }

    /// <summary>A whole frame with only the animation system doing work.</summary>
    [Benchmark(OperationsPerInvoke = ModelCount)]
    public void FramePerModel() => engine.RunFrame(1f / 60f);

    /// <summary>Sampling alone, at the states' current times.</summary>
    [Benchmark(OperationsPerInvoke = ModelCount)]
    public void SamplePerModel()
    {
        var list = models;
        for (int i = 0; i < list.Count; i++) list[i].Sample();
    }
}
