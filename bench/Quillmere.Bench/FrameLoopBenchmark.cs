using BenchmarkDotNet.Attributes;
using Quillmere.Engine;

namespace Quillmere.Bench;

/// <summary>Ticks 10,000 objects with one component each. Divide the mean by ObjectCount for ns per component per frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    public const int ObjectCount = 10_000;
    private EngineRuntime engine = null!;

    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected internal override void Update() => angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        for (int i = 0; i < ObjectCount; i++) new GameObject("o").AddComponent<Spinner>();
        engine.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(OperationsPerInvoke = ObjectCount)]
    public void FramePerComponent() => engine.RunFrame(1f / 60f);
}
