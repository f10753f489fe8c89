/*
 * Checks the carry rig's timing, its refusals, and the anchors and directions it hands out, on a
 * bare player object instead of the game scene. Rig builds that object with its hand markers; a
 * test then begins a carry, starts an action on it and advances the rig by hand in very small
 * ticks. RunRelease polls the two one-shot signals of a release and turns tick counts into
 * seconds, which the timing tests compare with the expected moments. Each test instance owns one
 * engine runtime and disposes it at the end.
 */
using Quillmere.Engine;
using Quillmere.Game.Player;
using static Quillmere.Game.Player.BirdCarryIKRig;

namespace Quillmere.Game.Tests.Player;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters because game objects
/// here are created without naming a runtime, so two tests running at once could not keep theirs
/// apart.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdCarryIKRigTests : IDisposable
{
    /// <summary>
    /// 5000 ticks make one second, so a signal's moment is found far more finely than the two
    /// decimals the tests compare.
    /// </summary>
    private const float Tick = 0.0002f;
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    private static Transform Marker(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        return go.Transform;
    }

    private static BirdCarryIKRig Rig(Action<BirdCarryIKRig>? setup = null)
    {
        var go = new GameObject("Player");
        // The object stays inactive while its fields are filled, so that activating it at the end
        // finds the markers and the caller's changes already in place.
        go.SetActive(false);
        var rig = go.AddComponent<BirdCarryIKRig>();
        rig.birdHoldAnchor = Marker("Hold", new Vector3(0f, 1.1f, 0.4f), go.Transform);
        rig.singleHandBirdPoint = Marker("SingleBird", new Vector3(0.3f, 1.6f, 0.3f), go.Transform);
        rig.singleHandRightHandTarget = Marker("SingleHand", new Vector3(0.3f, 1.5f, 0.3f), go.Transform);
        rig.shineRightHandTargetA = Marker("ShineA", new Vector3(0.1f, 1.6f, 0.3f), go.Transform);
        rig.shineRightHandTargetB = Marker("ShineB", new Vector3(0.7f, 1.6f, 0.3f), go.Transform);
        // Runs after the default markers are set, so a test can clear or replace any of them.
        setup?.Invoke(rig);
        go.SetActive(true);
        return rig;
    }

    /// <summary>Ticks until the complete signal; the scaled times of the release and the complete signal, and how often each came.</summary>
    private static (float release, float complete, int releases) RunRelease(BirdCarryIKRig rig)
    {
        float t = 0f, release = -1f;
        int releases = 0;
        // The cap is 20 s of rig time. A release that never completes gives -1 as its complete
        // time and fails the comparison instead of looping forever.
        for (int i = 0; i < 100_000; i++)
        {
            rig.Tick(Tick);
            t += Tick;
            // Read before the complete signal, so a release in the very last tick still counts.
            // Only the first time is kept, while repeats raise the count.
            if (rig.ConsumeReleaseSignal())
            {
                releases++;
                if (release < 0f) release = t;
            }
            if (rig.ConsumeThrowCompleteSignal()) return (release, t, releases);
        }
        return (release, -1f, releases);
    }

    /// <summary>
    /// Seconds from the start of the release, not from the start of the carry.
    /// </summary>
    public static TheoryData<string, float, float> Timelines => new()
    {
        { "throw", 0.554f, 1.2f },
        { "put-down", 0.6404f, 1.32f },
        { "single hand", 0.05f, 0.62f },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void A_release_lets_go_once_at_its_moment_and_frees_the_hands_at_its_end(string kind, float releaseAt, float completeAt)
    {
        var rig = Rig();
        rig.BeginCarry();
        // 0.6 s, enough for the blend into the carry to end in Holding.
        for (int i = 0; i < 3000; i++) rig.Tick(Tick);
        Assert.Equal(RigMode.Holding, rig.Mode);
        bool started = kind switch
        {
            "throw" => rig.BeginThrow(),
            "put-down" => rig.BeginGroundRelease(),
            _ => rig.BeginSingleHand() && rig.BeginPresentationRelease(toGround: false, boosted: false),
        };
        Assert.True(started);
        var (release, complete, releases) = RunRelease(rig);
        Assert.Equal(releaseAt, release, 2);
        Assert.Equal(completeAt, complete, 2);
        Assert.Equal(1, releases);
        Assert.Equal(RigMode.Inactive, rig.Mode);
        Assert.Equal(0f, rig.IkWeight);
        // RunRelease stops at the complete signal, so this looks once more for a release signal
        // left over after it.
        Assert.False(rig.ConsumeReleaseSignal());
    }

    /// <summary>
    /// The outer rows show the phase's ends, 0.38 s and 0.68 s. A fraction of 1.5 lands on the end
    /// and -2 on the start, while NaN gives the same 0.554 s as the untouched rig, which is 58% of
    /// the way through: 0.38 + 0.58 * 0.3.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.68f)]
    [InlineData(-2f, 0.38f)]
    [InlineData(float.NaN, 0.554f)]
    public void A_release_fraction_outside_the_phase_is_kept_inside_it(float fraction, float releaseAt)
    {
        var rig = Rig(r => r.releaseNormalizedTime = fraction);
        rig.BeginCarry();
        Assert.True(rig.BeginThrow());
        var (release, complete, releases) = RunRelease(rig);
        Assert.Equal(releaseAt, release, 2);
        Assert.Equal(1.2f, complete, 2);
        Assert.Equal(1, releases);
    }

    [Fact]
    public void Releases_refuse_outside_a_carry_and_petting_only_runs_while_holding()
    {
        var rig = Rig(r =>
        {
            r.petTargetA = Marker("PetA", Vector3.Zero);
            r.petTargetB = Marker("PetB", Vector3.One);
        });
        Assert.False(rig.BeginThrow());
        Assert.False(rig.BeginGroundRelease());
        Assert.False(rig.BeginPetting());
        rig.BeginCarry();
        Assert.True(rig.BeginPetting());
        Assert.True(rig.BeginThrow());
        Assert.False(rig.BeginPetting());
        Assert.False(rig.BeginThrow());
        // The throw was accepted in the middle of petting, and it has to end the petting as well.
        Assert.True(rig.IsPetReturned);

        rig.CancelImmediately();
        rig.BeginCarry();
        Assert.True(rig.BeginSingleHand());
        Assert.Equal(RigMode.CarryBlendOut, rig.Mode);
        Assert.False(rig.BeginPetting());
        // A presentation release is accepted while the carry is still blending out; it need not
        // wait for the single hand to be fully raised.
        Assert.True(rig.BeginPresentationRelease(false, false));
        Assert.False(rig.BeginThrow());
        Assert.False(rig.BeginPresentationRelease(false, false));
    }

    [Fact]
    public void The_single_hand_raises_the_bird_and_the_shine_sways_it_one_leg_per_side_move()
    {
        var rig = Rig();
        rig.BeginCarry();
        Assert.Equal(rig.BirdHoldAnchor!.Position, rig.ActiveBirdAnchor!.Position);
        Assert.True(rig.BeginSingleHand());
        for (int i = 0; i < 2000; i++) rig.Tick(Tick);
        Assert.True(Vector3.Distance(rig.singleHandBirdPoint!.Position, rig.ActiveBirdAnchor.Position) < 1e-4f);

        Assert.True(rig.SetShineMode(true));
        for (int i = 0; i < 2100; i++) rig.Tick(Tick);   // 0.42 s: blended in, the sway begins
        Assert.True(rig.ShineWeight >= 0.999f);
        var start = rig.ActiveBirdAnchor.Position;
        for (int i = 0; i < 5750; i++) rig.Tick(Tick);   // one leg: 1.15 s
        // The 0.6 is the distance between the two shine markers, from x 0.1 to x 0.7, so after one
        // leg the bird has moved by the full gap.
        Assert.Equal(0.6f, rig.ActiveBirdAnchor.Position.x - start.x, 2);
        Assert.True(rig.SetShineMode(false));
        for (int i = 0; i < 2100; i++) rig.Tick(Tick);   // 0.42 s back to the single-hand point
        Assert.True(Vector3.Distance(rig.singleHandBirdPoint.Position, rig.ActiveBirdAnchor.Position) < 1e-3f);
    }

    [Theory]
    [InlineData("throw", 0f, 0.5f, 1f)]
    [InlineData("ground", 0f, -0.85f, 1f)]
    [InlineData("boosted", 0f, 0.72f, 1f)]
    [InlineData("plain", 0f, 0.48f, 1f)]
    public void Without_markers_the_release_directions_come_from_the_rig(string kind, float x, float y, float z)
    {
        // Removing one of the two shine markers and the single-hand point is enough to make the
        // rig fall back on its own directions.
        var rig = Rig(r =>
        {
            r.singleHandBirdPoint = null;
            r.shineRightHandTargetA = null;
        });
        var d = kind switch
        {
            "throw" => rig.GetThrowDirection(),
            "ground" => rig.GetGroundReleaseDirection(),
            "boosted" => rig.GetPresentationReleaseDirection(false, true),
            _ => rig.GetPresentationReleaseDirection(false, false),
        };
        // The rows give unnormalized slopes. The boosted one, (0, 0.72, 1), becomes about (0,
        // 0.58, 0.81), steeper than the plain one, and the ground release points downwards.
        var expected = new Vector3(x, y, z).Normalized;
        if (kind == "throw") expected = Vector3.Forward;   // no marker but the rig itself, whose forward is usable
        Assert.True(Vector3.Distance(expected, d) < 1e-4f, d.ToString());
    }
}
