/*
 * Times the sampling of one animated pigeon model, first as a whole and then by its inner steps.
 * TmpOneModel calls Sample with the time moving or standing still, while TmpParts times the
 * clip-time lookup, the segment lookup and the reading of two counts. Both setups create the
 * engine before the model, then prepare the bindings and pose the model before timing starts.
 * TmpParts also prints the curve and key layout to the console, outside the timed code.
 */
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Bench;

public class TmpOneModel
{
    private EngineRuntime engine = null!;
    private Animation anim = null!;
    private AnimationState state = null!;

    [Params(PigeonAnim.Stand, PigeonAnim.Walk)]
    public PigeonAnim Anim { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        var model = PigeonModel.Create(PigeonPalettes.Yerli);
        anim = model.GetComponent<Animation>()!;
        anim.PrepareBindings();
        state = anim[PigeonClips.StateName(Anim)]!;
        PigeonClips.Pose(anim, Anim, 0.1f);
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void Sample()
    {
        var s = state;
        for (int i = 0; i < 100; i++)
        {
            // Moves one 60 Hz frame on and wraps at the clip's end: in a 1 s clip, 0.99 becomes
            // about 0.007. The time carries over between invocations.
            s.Time = (s.Time + 1f / 60f) % s.Length;
            anim.Sample();
        }
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void SampleSameTime()
    {
        // The time is left alone, so this shows what a repeated sample of the same moment costs.
        for (int i = 0; i < 100; i++) anim.Sample();
    }
}

public class TmpParts
{
    private EngineRuntime engine = null!;
    private Animation anim = null!;
    private AnimationState state = null!;
    private ClipPlan plan = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        var model = PigeonModel.Create(PigeonPalettes.Yerli);
        anim = model.GetComponent<Animation>()!;
        anim.PrepareBindings();
        state = anim[PigeonClips.StateName(PigeonAnim.Stand)]!;
        PigeonClips.Pose(anim, PigeonAnim.Stand, 0.1f);
        // Fetched once here, so the SegmentNow benchmark does not time the plan lookup.
        plan = state.Clip.Plan;
        var seg = state.SegmentNow(plan);
        Console.WriteLine($"curves {state.Clip.Curves.Count} groups {plan.Groups.Length} keys {plan.Groups[0].Times.Length} still {string.Join(",", seg.StillKey)}");
        foreach (var st in new[] { PigeonAnim.Walk, PigeonAnim.Idle1, PigeonAnim.Fly })
            Console.WriteLine($"{st}: still {string.Join(",", anim[PigeonClips.StateName(st)]!.SegmentNow(plan).StillKey)}");
        for (int k = 0; k < state.Clip.Curves.Count; k++) Console.WriteLine($"{state.Clip.Curves[k].Path} p{state.Clip.Curves[k].Position is not null} r{state.Clip.Curves[k].Rotation is not null} s{state.Clip.Curves[k].Scale is not null}");
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public float ClipTimeNow()
    {
        float sum = 0f;
        // Summing and returning the times keeps the calls from being optimized away.
        for (int i = 0; i < 100; i++) sum += state.ClipTimeNow().Time;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public int SegmentNow()
    {
        int sum = 0;
        for (int i = 0; i < 100; i++) sum += state.SegmentNow(plan).StillKey.Length;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public int Groups()
    {
        int sum = plan.Groups.Length;
        // Packs both counts into one result: 3 groups and 20 curves give 20003.
        return sum + state.Clip.Curves.Count * 1000;
    }
}
