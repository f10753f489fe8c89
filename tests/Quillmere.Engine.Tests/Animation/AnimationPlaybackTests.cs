/*
 * Tests the Animation component and its states: cuts from a clip, wrap modes, speed, fades, mixing
 * and lost bones. Poses are driven in one of two ways. engine.Step runs whole frames that advance
 * the playing states and write the bones; with PlayAutomatically off, a test sets Enabled, Time
 * and Weight on a state and calls Sample itself. Ramp clips raise x by one unit per second, so a
 * bone's x reads back as clip time, while Hold clips keep x constant.
 */
using Quillmere.Engine;
using Quillmere.Engine.Tests.Math;

namespace Quillmere.Engine.Tests.Anim;

/// <summary>
/// Shares its collection with AnimationClipTests, so xunit does not run the tests of the two
/// classes at the same time. That matters for static state such as AnimationSystem.EnabledCount,
/// which one test compares before and after.
/// </summary>
[Collection("ProcessWide")]
public sealed class AnimationPlaybackTests : IDisposable
{
    private const float Dt = 0.1f;
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so no case inherits objects or
    /// log entries from another.
    /// </summary>
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();
    private readonly CapturingLogSink log = new();

    public AnimationPlaybackTests() => Logger.AddSink(log);

    public void Dispose()
    {
        // The engine goes first, while the sink is still attached. The sink must then be removed
        // because Logger is static and outlives the test.
        engine.Dispose();
        Logger.RemoveSink(log);
    }

    private static (GameObject bird, Animation anim) Model()
    {
        var bird = Rig.Bird();
        return (bird, bird.AddComponent<Animation>());
    }

    /// <summary>
    /// Warnings count as well as errors, since the comparison starts at LogLevel.Warning.
    /// </summary>
    private void NoErrorsLogged() => Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

    // ---- cuts ----

    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 15)]
    [InlineData(10, 20)]
    [InlineData(30, 20)] // past the end of a play-once cut its last frame holds
    public void CutStateSamplesItsFrameRange(int stateFrame, int expectedClipFrame)
    {
        var (bird, anim) = Model();
        anim.PlayAutomatically = false;
        var clip = Rig.Ramp(2f); // 60 frames at 30 fps
        var peck = anim.AddClip(clip, "peck", 10, 20)!;

        Assert.Equal(60, clip.FrameCount);
        MathAssert.Near(10f / 30f, peck.Length);
        peck.Enabled = true;
        // State time counts from the start of the cut, not of the clip: state frame 5 of the cut
        // 10 to 20 samples clip frame 15, and anything past state frame 10 stays on clip frame 20.
        peck.Time = stateFrame / 30f;
        anim.Sample();

        MathAssert.Near(expectedClipFrame / 30f, Rig.X(bird));
    }

    [Theory]
    [InlineData(10f, 10f / 30f)]
    [InlineData(10.5f, 5f / 30f)] // halfway through the closing frame: halfway from the last pose back to the first
    [InlineData(11f, 0f)] // the end of the cut is the first pose again
    public void ClosingLoopFrameLeadsBackToTheFirstPose(float stateFrame, float expectedX)
    {
        var (bird, anim) = Model();
        anim.PlayAutomatically = false;
        // The cut spans 10 frame steps and the closing frame adds one, so the length is 11 / 30 s.
        // During that extra step x falls from 10 / 30 back to 0, passing 5 / 30 at state frame
        // 10.5.
        var walk = anim.AddClip(Rig.Ramp(2f), "walk", 0, 10, addLoopFrame: true)!;

        Assert.True(walk.HasLoopFrame);
        MathAssert.Near(11f / 30f, walk.Length);
        walk.Enabled = true;
        walk.Time = stateFrame / 30f;
        anim.Sample();

        MathAssert.Near(expectedX, Rig.X(bird));
    }

    [Theory]
    [InlineData(-1, 5, false)]
    [InlineData(6, 5, false)]
    [InlineData(0, 61, false)]
    [InlineData(0, 60, true)]
    [InlineData(7, 7, true)] // a single pose
    public void RangesOutsideTheClipAreRefused(int first, int last, bool accepted)
    {
        var (_, anim) = Model();
        // Both ends are inclusive and must lie within 0 to FrameCount, here 60, with first not
        // above last. A refused range returns null and registers no state under the name.
        var state = anim.AddClip(Rig.Ramp(2f), "cut", first, last);
        Assert.Equal(accepted, state is not null);
        Assert.Equal(accepted, anim["cut"] is not null);
    }

    [Fact]
    public void WholeClipStatesAndNonLegacyClips()
    {
        var (_, anim) = Model();
        var clip = Rig.Ramp(2f);
        var all = anim.AddClip(clip, "all")!;
        Assert.Equal(2f, all.Length);
        Assert.Equal(0, all.FirstFrame);
        // The last frame equals FrameCount, so a whole-clip state covers the same range as a cut
        // from 0 to 60.
        Assert.Equal(60, all.LastFrame);
        Assert.Same(clip, anim.GetClip("all"));

        // Adding under a name already in use replaces the old state, so the component still holds
        // a single one.
        var replaced = anim.AddClip(clip, "all", 0, 30)!;
        Assert.Same(replaced, anim["all"]);
        Assert.Single(anim.States);

        var modern = Rig.Ramp(1f);
        // Clearing IsLegacy makes both overloads return null, with a frame range or without.
        modern.IsLegacy = false;
        Assert.Null(anim.AddClip(modern, "modern"));
        Assert.Null(anim.AddClip(modern, "modern", 0, 10));
    }

    // ---- wrap modes and speed ----

    [Theory]
    [InlineData(WrapMode.Loop, 0.3f, true)]
    [InlineData(WrapMode.PingPong, 0.7f, true)]
    [InlineData(WrapMode.ClampForever, 1f, true)]
    [InlineData(WrapMode.Once, 1f, false)]
    [InlineData(WrapMode.Default, 1f, false)] // the clip says Default too: plays once
    public void WrapModesAfterRunningPastTheEnd(WrapMode mode, float expectedX, bool stillPlaying)
    {
        var (bird, anim) = Model();
        var state = anim.AddClip(Rig.Ramp(1f), "s")!;
        state.WrapMode = mode;
        Assert.True(anim.Play("s"));

        // 13 frames of 0.1 s run 0.3 s past the end of the 1 s clip. Loop shows 0.3, PingPong
        // comes back to 0.7, and the others show 1. Of those, only ClampForever still counts as
        // playing.
        engine.Step(13, Dt);

        MathAssert.Near(expectedX, Rig.X(bird));
        Assert.Equal(stillPlaying, anim.IsPlaying("s"));
        Assert.Equal(stillPlaying, anim.IsPlayingAny);
        if (mode is WrapMode.Once or WrapMode.Default) MathAssert.Near(1f, state.Time); // stopped at the end, not rewound
    }

    [Theory]
    [InlineData(WrapMode.Once, 3, 0.7f, true)]
    [InlineData(WrapMode.Once, 13, 0f, false)]
    [InlineData(WrapMode.Loop, 13, 0.7f, true)]
    public void NegativeSpeedPlaysBackwardsFromTheEnd(WrapMode mode, int frames, float expectedX, bool stillPlaying)
    {
        var (bird, anim) = Model();
        var state = anim.AddClip(Rig.Ramp(1f), "s")!;
        state.WrapMode = mode;
        state.Speed = -1f;
        anim.Play("s");
        // Play starts a state with negative speed at its end, as starting at 0 would leave it
        // nothing to play.
        Assert.Equal(1f, state.Time);

        // Three frames back from 1 give 0.7. Thirteen frames reach -0.3, where Once stops at 0 and
        // Loop wraps round to 0.7.
        engine.Step(frames, Dt);

        MathAssert.Near(expectedX, Rig.X(bird));
        Assert.Equal(stillPlaying, state.Enabled);
    }

    [Fact]
    public void SpeedScalesTimeAndZeroHolds()
    {
        var (_, anim) = Model();
        var state = anim.AddClip(Rig.Ramp(2f), "s")!;
        state.Speed = 2.5f;
        anim.Play("s");
        // Four frames of 0.1 s at speed 2.5 make 1 s of state time, half of the 2 s clip.
        engine.Step(4, Dt);
        MathAssert.Near(1f, state.Time);
        MathAssert.Near(0.5f, state.NormalizedTime);

        state.Speed = 0f;
        engine.Step(4, Dt);
        MathAssert.Near(1f, state.Time);
        // Speed 0 holds the pose but does not stop the state, so it stays enabled and could carry
        // on once the speed changes.
        Assert.True(state.Enabled);
    }

    // ---- play, cross-fade, stop ----

    [Fact]
    public void PlayStopsTheStatesOfItsLayerOnly()
    {
        var (_, anim) = Model();
        var clip = Rig.Ramp(1f);
        anim.AddClip(clip, "walk");
        anim.AddClip(clip, "run");
        anim.AddClip(clip, "blink")!.Layer = 1;

        anim.Play("walk");
        anim.Play("blink");
        // Without a play mode only the states of the same layer are stopped: "run" ends "walk" in
        // layer 0 and leaves "blink" in layer 1 alone. StopAll below clears both layers.
        anim.Play("run");
        Assert.False(anim.IsPlaying("walk"));
        Assert.True(anim.IsPlaying("run"));
        Assert.True(anim.IsPlaying("blink"));

        anim.Play("walk", PlayMode.StopAll);
        Assert.True(anim.IsPlaying("walk"));
        Assert.False(anim.IsPlaying("run"));
        Assert.False(anim.IsPlaying("blink"));

        // An unknown name is answered with false and does not throw.
        Assert.False(anim.Play("nope"));
        Assert.False(anim.CrossFade("nope"));
        Assert.False(anim.IsPlaying("nope"));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 0.3f)] // already playing and looping: keeps going
    [InlineData(WrapMode.Once, 0f)]
    public void PlayAgainRewindsUnlessLooping(WrapMode mode, float expectedTime)
    {
        var (_, anim) = Model();
        var state = anim.AddClip(Rig.Ramp(1f), "s")!;
        state.WrapMode = mode;
        anim.Play("s");
        engine.Step(3, Dt);

        // The state already stands at 0.3 here. A looping state ignores the second call and keeps
        // its time, while Once goes back to 0.
        anim.Play("s");

        MathAssert.Near(expectedTime, state.Time);
        Assert.Equal(1f, state.Weight);
    }

    [Fact]
    public void CrossFadeMovesWeightsOverTheFadeThenStopsTheOthers()
    {
        var (bird, anim) = Model();
        var idle = anim.AddClip(Rig.Hold(0f), "idle")!;
        var flap = anim.AddClip(Rig.Hold(3f), "flap")!;
        idle.WrapMode = flap.WrapMode = WrapMode.Loop;
        anim.Play("idle");
        engine.Step(1, Dt);

        Assert.True(anim.CrossFade("flap", 0.3f));
        // The fade starts from weight 0 and each frame moves the weights by 0.1 / 0.3, a third.
        // After one frame x is 0 * 2/3 + 3 * 1/3 = 1.
        Assert.Equal(0f, flap.Weight);
        engine.Step(1, Dt);

        MathAssert.Near(2f / 3f, idle.Weight);
        MathAssert.Near(1f / 3f, flap.Weight);
        MathAssert.Near(1f, Rig.X(bird)); // the layer's weights sum to 1: a weighted average
        Assert.True(anim.IsPlaying("idle"));

        // The fade ends on this step. The weights must land exactly on 1 and 0, hence Equal and
        // not Near, and the state faded out is stopped with them.
        engine.Step(2, Dt);

        Assert.Equal(1f, flap.Weight);
        Assert.Equal(0f, idle.Weight);
        Assert.False(anim.IsPlaying("idle"));
        Assert.False(flap.IsFading);
        MathAssert.Near(3f, Rig.X(bird));
    }

    [Fact]
    public void StopDisablesAndRewinds()
    {
        var (bird, anim) = Model();
        var clip = Rig.Ramp(1f);
        var a = anim.AddClip(clip, "a")!;
        var b = anim.AddClip(clip, "b")!;
        b.Layer = 1;
        anim.Play("a");
        anim.Play("b");
        engine.Step(3, Dt);

        // Stopping by name touches that state alone, even though the other one plays the same
        // clip. The call without a name below stops all layers.
        anim.Stop("a");
        Assert.False(a.Enabled);
        Assert.Equal(0f, a.Time);
        Assert.True(b.Enabled);

        anim.Stop();
        Assert.False(anim.IsPlayingAny);
        Assert.Equal(0f, b.Time);
        engine.Step(2, Dt);
        MathAssert.Near(0.3f, Rig.X(bird)); // the bones keep what they had
    }

    // ---- mixing ----

    public static TheoryData<(float x, int layer, float weight)[], float> Mixes => new()
    {
        { [(0f, 0, 0.5f)], 5f },                   // half way from the pose the bone had
        { [(0f, 0, 0.25f), (4f, 0, 0.25f)], 6f },  // average 2, applied by the layer's total weight 0.5
        { [(0f, 0, 1f), (4f, 0, 1f)], 2f },        // weights above 1 in total are normalised
        { [(0f, 0, 1f), (4f, 1, 0.5f)], 2f },      // a higher layer over a lower one by its weight
        { [(4f, 1, 1f), (0f, 0, 1f)], 4f },        // a full higher layer overrides, whatever the order added
        { [(4f, 0, 0f)], 10f },                    // weight 0 leaves the bone alone
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void StatesMixByLayerAndWeight((float x, int layer, float weight)[] contributions, float expectedX)
    {
        var (bird, anim) = Model();
        anim.PlayAutomatically = false;
        // The starting x of 10 shows how much of the old pose remains. Layers are applied from the
        // lowest up, each by its total weight capped at 1: in the fourth row layer 0 takes x from
        // 10 to 0, then layer 1 at 0.5 moves it halfway to 4, giving 2.
        Rig.Bone(bird, "body").LocalPosition = new Vector3(10f, 0f, 0f);
        for (int i = 0; i < contributions.Length; i++)
        {
            var (x, layer, weight) = contributions[i];
            var s = anim.AddClip(Rig.Hold(x), "s" + i)!;
            s.Layer = layer;
            s.Enabled = true;
            s.Weight = weight;
        }

        anim.Sample();

        MathAssert.Near(expectedX, Rig.X(bird));
    }

    [Fact]
    public void MixedRotationsAverageAlongTheShortArc()
    {
        var (bird, anim) = Model();
        anim.PlayAutomatically = false;
        var left = new AnimationClip();
        // A single key is enough for a constant pose, whatever time the state is at.
        left.SetRotationKeys("body", (0f, Quaternion.Euler(0f, 170f, 0f)));
        var right = new AnimationClip();
        // the two keys lie on opposite hemispheres: summed as they are they would cancel into a 0 degree turn
        right.SetRotationKeys("body", (0f, Quaternion.Euler(0f, -170f, 0f)));
        // Neither state is given a weight or a layer, so both count equally in the same layer and
        // the average lies midway between them.
        anim.AddClip(left, "left")!.Enabled = true;
        anim.AddClip(right, "right")!.Enabled = true;

        anim.Sample();

        MathAssert.SameRotation(Quaternion.Euler(0f, 180f, 0f), Rig.Bone(bird, "body").LocalRotation, 0.05f);
    }

    // ---- the frame ----

    private sealed class PlayOnFirstUpdate : Behaviour
    {
        public Animation? Target;
        private bool done;

        protected internal override void Update()
        {
            // Only the first Update calls Play, so the poses seen in later frames come from time
            // advancing and not from a new start.
            if (done) return;
            done = true;
            Target!.Play("ramp");
        }
    }

    /// <summary>Reads the body in LateUpdate like a look-at rig would, then overwrites it.</summary>
    private sealed class LateRig : Behaviour
    {
        public readonly List<float> Seen = new();

        protected internal override void LateUpdate()
        {
            var body = Transform.Find("body")!;
            Seen.Add(body.LocalPosition.x);
            // If a later frame failed to write the body, the next value recorded would be 999.
            body.LocalPosition = new Vector3(999f, 0f, 0f);
        }
    }

    [Fact]
    public void PosesAreWrittenAfterUpdateAndBeforeLateUpdateEveryFrame()
    {
        var (bird, anim) = Model();
        var state = anim.AddClip(Rig.Ramp(1f), "ramp")!;
        state.WrapMode = WrapMode.Loop;
        bird.AddComponent<PlayOnFirstUpdate>().Target = anim;
        var rig = bird.AddComponent<LateRig>();

        // Play is called from inside Update here, and frame 1 still shows time 0, so the readings
        // are 0, 0.1, 0.2 and 0.3. When Play is called between frames, as in the other tests, the
        // first step already advances the state by Dt.
        engine.Step(4, Dt);

        // frame 1 plays from Update and shows the first pose; the rig's 999 never survives into the next frame
        Assert.Equal(4, rig.Seen.Count);
        for (int i = 0; i < 4; i++) MathAssert.Near(i * Dt, rig.Seen[i]);
    }

    [Fact]
    public void WithoutPlayAutomaticallyNothingMovesUntilSample()
    {
        var (bird, anim) = Model();
        anim.PlayAutomatically = false;
        Rig.Bone(bird, "body").LocalPosition = new Vector3(7f, 0f, 0f);
        var state = anim.AddClip(Rig.Ramp(1f), "s")!;
        anim.Play("s");

        // With PlayAutomatically off a state can be marked as playing by Play, yet frames neither
        // advance its time nor write its bones.
        engine.Step(5, Dt);
        Assert.Equal(7f, Rig.X(bird));
        Assert.Equal(0f, state.Time);

        state.Time = 0.5f;
        anim.Sample();
        MathAssert.Near(0.5f, Rig.X(bird));

        anim.PlayAutomatically = true;
        // The state is still enabled from the earlier Play, so the frame carries on from the time
        // set by hand: 0.5 + 0.1 = 0.6.
        engine.Step(1, Dt);
        MathAssert.Near(0.6f, Rig.X(bird));
    }

    [Fact]
    public void MissingBonesAreSkippedUntilRebind()
    {
        var (bird, anim) = Model();
        var clip = Rig.Ramp(1f);
        // Neither this bone nor the path below exists in the bird. Their tracks have to be passed
        // over silently while the body track in the same clip keeps playing.
        clip.SetPositionKeys("body/tail", (0f, new Vector3(0f, 5f, 0f)));
        clip.SetRotationKeys("nowhere/at/all", (0f, Quaternion.Euler(0f, 90f, 0f)));
        anim.AddClip(clip, "s");
        anim.Play("s");

        engine.Step(2, Dt);
        MathAssert.Near(0.2f, Rig.X(bird));
        NoErrorsLogged();

        var tail = new GameObject("tail", Rig.Bone(bird, "body"));
        // Bindings remember a missing bone, so the new tail is animated only after Rebind.
        // Playback itself is not restarted: x goes on from 0.2 to 0.3.
        anim.Rebind();
        engine.Step(1, Dt);
        MathAssert.Near(new Vector3(0f, 5f, 0f), tail.Transform.LocalPosition);
        MathAssert.Near(0.3f, Rig.X(bird));
    }

    [Fact]
    public void OneHookPerRuntimeAndOnlyEnabledComponentsAreDriven()
    {
        // EnabledCount is static and may not start at 0, so the checks compare against the value
        // read before the component exists.
        int before = AnimationSystem.EnabledCount;
        var (bird, anim) = Model();
        AnimationSystem.Install(engine);
        AnimationSystem.Install(engine);
        var state = anim.AddClip(Rig.Ramp(1f), "s")!;
        anim.Play("s");
        Assert.Equal(before + 1, AnimationSystem.EnabledCount);

        engine.Step(1, Dt);
        MathAssert.Near(Dt, state.Time); // advanced once, not once per Install

        // Disabling takes the component out of the count at once and freezes its states, so two
        // more frames leave the time at Dt.
        anim.Enabled = false;
        Assert.Equal(before, AnimationSystem.EnabledCount);
        engine.Step(2, Dt);
        MathAssert.Near(Dt, state.Time);

        anim.Enabled = true;
        // The component is enabled again first, so that its removal from the count is due to the
        // destruction and not to the earlier disabling. The count is read after a further step.
        EngineObject.Destroy(bird);
        engine.Step(1, Dt);
        Assert.Equal(before, AnimationSystem.EnabledCount);
    }
    // ---- destroyed bones ----

    public static TheoryData<string> LostBones => new() { "its own object", "an object above it", "a bone another model bound first" };

    [Theory]
    [MemberData(nameof(LostBones))]
    public void ABoneDestroyedBetweenSamplesIsNotWrittenAgain(string how)
    {
        var (bird, anim) = Model();
        anim.PlayAutomatically = false;
        var neck = Rig.Bone(bird, "body/neck");
        var head = Rig.Bone(bird, "body/neck/head");
        var wing = Rig.Bone(bird, "body/wing");
        if (how == "a bone another model bound first")
        {
            // A second Animation on the neck reaches the same head by the shorter path "head", and
            // PrepareBindings makes it bind the bone before the bird's own component does.
            var first = neck.GameObject.AddComponent<Animation>();
            first.PlayAutomatically = false;
            first.AddClip(Rig.Ramp(2f, "head"), "n");
            first.PrepareBindings();
        }
        var clip = Rig.Ramp(2f, "body/neck/head");
        // The wing track is the control: it has to keep moving after the head is gone, which shows
        // that only the lost bone is skipped and not the whole sample.
        clip.SetPositionKeys("body/wing", (0f, Vector3.Zero), (2f, new Vector3(2f, 0f, 0f)));
        var state = anim.AddClip(clip, "s")!;
        state.Enabled = true;
        state.Time = 0.5f;
        anim.Sample();
        anim.Sample(); // the bones now hold the last sample: the lean path

        // Destroying the neck takes its child, the head, with it. No Step runs before the next
        // Sample, so the loss has to be noticed within the same frame.
        EngineObject.Destroy(how == "an object above it" ? neck.GameObject : head.GameObject);
        state.Time = 1f;
        anim.Sample();

        // The head keeps the 0.5 written at 0.5 s although the state has moved on to 1 s, while
        // the wing shows the new time.
        Assert.Equal(0.5f, head.LocalPosition.x);
        Assert.Equal(1f, wing.LocalPosition.x);
    }
}
