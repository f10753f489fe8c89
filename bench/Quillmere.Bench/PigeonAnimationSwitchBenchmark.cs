using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Flock;

namespace Quillmere.Bench;

/// <summary>
/// 1,000 real pigeon models switching between clips, one frame per invocation; results are per model and frame.
/// <list type="bullet">
/// <item>BirdSteadyWalk: the bird's player keeps walking (no switch), sampled every frame.</item>
/// <item>BirdRestWalk: the bird's player walks 30 frames, then rests 4 frames (standing or an idle) and walks on,
/// as resting birds of the walking flock do: a new clip every few frames.</item>
/// <item>BirdSwitchEveryFrame: the bird's player switches between walking and standing every frame (each Play
/// samples the new pose), without ticking: a switch against BirdSteadyWalk's plain sample.</item>
/// <item>EnginePlay: Animation.Play between the walk and stand states every 4 frames, advanced by the engine.</item>
/// <item>EngineCrossFade: Animation.CrossFade between walk and stand (0.1 s) every 8 frames, so most frames mix two states.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class PigeonAnimationSwitchBenchmark
{
    public const int ModelCount = 1000;
    private const float Dt = 1f / 60f;

    public enum SwitchCase { BirdSteadyWalk, BirdRestWalk, BirdSwitchEveryFrame, EnginePlay, EngineCrossFade }

    private static readonly BirdAnimationType[] RestPoses =
        [BirdAnimationType.Stand, BirdAnimationType.Idle1, BirdAnimationType.Stand, BirdAnimationType.Idle3];

    private EngineRuntime engine = null!;
    private readonly List<BirdLegacyAnimation> players = new();
    private readonly List<Animation> animations = new();
    private int frame;

    [ParamsSource(nameof(Cases))]
    public SwitchCase Case { get; set; }

    /// <summary>Every case, or those named in PIGEON_SWITCH_CASES (comma-separated).</summary>
    public static IEnumerable<SwitchCase> Cases()
    {
        var only = Environment.GetEnvironmentVariable("PIGEON_SWITCH_CASES");
        if (string.IsNullOrWhiteSpace(only)) return Enum.GetValues<SwitchCase>();
        return only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<SwitchCase>);
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        bool bird = Case is SwitchCase.BirdSteadyWalk or SwitchCase.BirdRestWalk or SwitchCase.BirdSwitchEveryFrame;
        for (int i = 0; i < ModelCount; i++)
        {
            var model = PigeonModel.Create(PigeonPalettes.Yerli);
            var animation = model.GetComponent<Animation>()!;
            if (bird)
            {
                var player = BirdLegacyAnimation.AddToPigeon(model);
                player.Play(BirdAnimationType.Walk, (i * 0.137f) % 1f);
                players.Add(player);
            }
            else
            {
                animation.PlayAutomatically = true;
                animation.Play(PigeonClips.StateName(PigeonAnim.Walk));
                animation[PigeonClips.StateName(PigeonAnim.Walk)]!.Time = i * 0.0137f;
            }
            animations.Add(animation);
        }
        engine.Step(2, Dt);
        // warm every switch the run makes
        for (int f = 0; f < 200; f++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        players.Clear();
        animations.Clear();
        engine.Dispose();
    }

    [Benchmark(OperationsPerInvoke = ModelCount)]
    public void Frame()
    {
        int f = ++frame;
        switch (Case)
        {
            case SwitchCase.BirdSteadyWalk:
                for (int i = 0; i < players.Count; i++) players[i].TickManual(Dt);
                break;
            case SwitchCase.BirdRestWalk:
                for (int i = 0; i < players.Count; i++)
                {
                    var p = players[i];
                    // each bird on its own phase of a 34-frame walk-and-rest cycle
                    int at = (f + i) % 34;
                    if (at == 30) p.Play(RestPoses[(f / 34 + i) & 3], 0.37f, forceRestart: true);
                    else if (at == 0) p.Play(BirdAnimationType.Walk, (i * 0.137f + f * 0.01f) % 1f, forceRestart: true);
                    p.TickManual(Dt);
                }
                break;
            case SwitchCase.BirdSwitchEveryFrame:
            {
                var type = (f & 1) == 0 ? BirdAnimationType.Walk : BirdAnimationType.Stand;
                for (int i = 0; i < players.Count; i++) players[i].Play(type, (i * 0.137f + f * 0.01f) % 1f, forceRestart: true);
                break;
            }
            case SwitchCase.EnginePlay:
            case SwitchCase.EngineCrossFade:
            {
                bool fade = Case == SwitchCase.EngineCrossFade;
                int period = fade ? 8 : 4;
                for (int i = 0; i < animations.Count; i++)
                {
                    int at = (f + i) % (2 * period);
                    if (at != 0 && at != period) continue;
                    var name = PigeonClips.StateName(at == 0 ? PigeonAnim.Walk : PigeonAnim.Stand);
                    if (fade) animations[i].CrossFade(name, 0.1f);
                    else animations[i].Play(name);
                }
                engine.Step(1, Dt);
                break;
            }
        }
    }
}
