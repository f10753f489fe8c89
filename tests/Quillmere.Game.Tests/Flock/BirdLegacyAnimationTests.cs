/*
 * Checks how BirdLegacyAnimation cuts one long clip into a state per animation type and plays them
 * on a manual clock. Play picks a state, poses the bird at once and returns the seconds of one
 * pass; TickManual then moves time on, sampling less often when the bird is far from the camera.
 * Most tests use a synthetic clip in which a bone's height equals the clip time, so a pose shows
 * which moment was sampled. Settings have to be in place before the player initializes, which is
 * why the fixtures make their changes inside an engine batch.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// Shares its xunit collection with other tests so that they do not run side by side; the fixtures
/// batch on the one current engine, which parallel tests would disturb.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdLegacyAnimationTests : FlockTestBase
{
    /// <summary>
    /// The length of one clip frame in seconds. Since the synthetic bone's height equals the clip
    /// time, n * Frame is also its height at frame n.
    /// </summary>
    private const float Frame = 1f / 30f;

    // ---- fixtures ----

    private static BirdLegacyAnimation Pigeon(Action<BirdLegacyAnimation>? configure = null)
    {
        var model = PigeonModel.Create(PigeonPalettes.Yerli);
        if (configure is null) return BirdLegacyAnimation.AddToPigeon(model);
        var engine = EngineRuntime.Current;
        engine.BeginBatch();
        var player = model.AddComponent<BirdLegacyAnimation>();
        // The pigeon settings go in first, so the caller's changes override them and not the other
        // way round.
        BirdLegacyAnimation.ConfigureForPigeon(player);
        configure(player);
        engine.EndBatch();
        return player;
    }

    /// <summary>A clip whose one bone's height equals the clip time, so the sampled pose tells the time read.</summary>
    private static AnimationClip TimeClip(float seconds, bool legacy = true, string name = "Full")
    {
        var clip = new AnimationClip(name) { FrameRate = 30f };
        clip.AddKey("bone", 0f, localPosition: Vector3.Zero);
        // Two keys, at height 0 and at height equal to the clip's length, give a straight line: at
        // 0.5 s the bone stands at 0.5.
        clip.AddKey("bone", seconds, localPosition: new Vector3(0f, seconds, 0f));
        clip.IsLegacy = legacy;
        return clip;
    }

    /// <summary>A bird with an Animation and a player over a 2 s clip (60 frames); ranges default to the component's.</summary>
    private static BirdLegacyAnimation Synthetic(Action<BirdLegacyAnimation>? configure = null, float seconds = 2f, bool withAnimation = true)
    {
        var engine = EngineRuntime.Current;
        engine.BeginBatch();
        var go = new GameObject("Bird");
        // The name has to match the path used in the clip's keys, or sampling would move nothing
        // and each height would read 0.
        new GameObject("bone", go.Transform);
        if (withAnimation) go.AddComponent<Animation>();
        var player = go.AddComponent<BirdLegacyAnimation>();
        player.fullAnimationClip = TimeClip(seconds);
        configure?.Invoke(player);
        engine.EndBatch();
        return player;
    }

    /// <summary>
    /// States are looked up by name, with the enum value as index into StateNames, so the two must
    /// stay in the same order. A type without a state has nothing to return here; use HasAnimation
    /// for those.
    /// </summary>
    private static AnimationState StateOf(BirdLegacyAnimation player, BirdAnimationType type)
        => player.legacyAnimation![BirdLegacyAnimation.StateNames[(int)type]]!;

    private static float BoneHeight(BirdLegacyAnimation player) => player.Transform.Find("bone")!.LocalPosition.y;

    private static Camera CameraAt(Vector3 position)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        return cam;
    }

    // ---- the pigeon ----

    [Fact]
    public void A_pigeon_player_cuts_every_type_from_the_pigeon_table()
    {
        var player = Pigeon();

        Assert.True(player.IsInitialized);
        Assert.False(player.UsingGpuBoneAnimation);
        // Nothing runs by itself after set-up: the Animation component and its states stay off
        // until Play switches a state on.
        Assert.False(player.legacyAnimation!.Enabled);
        foreach (var r in PigeonClips.Ranges)
        {
            // The table and the player have separate enums, matched by name. Parse throws if a
            // table entry has no counterpart, so a type added to only one side fails here.
            var type = Enum.Parse<BirdAnimationType>(r.Anim.ToString());
            Assert.True(player.HasAnimation(type), type.ToString());
            var state = StateOf(player, type);
            Assert.False(state.Enabled);
            switch (type)
            {
                case BirdAnimationType.Flip:
                    Assert.Same(PigeonClips.TaklaClip, state.Clip);
                    Assert.Equal(WrapMode.Once, state.WrapMode);
                    break;
                case BirdAnimationType.Donek:
                    // A held pose still needs a range with some length, so the single frame is
                    // widened by one, and a speed of 0 keeps the time on the first.
                    Assert.Equal((PigeonClips.DonekHoldFrame, PigeonClips.DonekHoldFrame + 1), (state.FirstFrame, state.LastFrame));
                    Assert.Equal(0f, state.Speed);
                    Assert.Equal(WrapMode.ClampForever, state.WrapMode);
                    break;
                default:
                    Assert.Equal((r.StartFrame, r.EndFrame, r.AddLoopFrame), (state.FirstFrame, state.LastFrame, state.HasLoopFrame));
                    Assert.Equal(r.WrapMode, state.WrapMode);
                    break;
            }
        }
        // Count is not a type and 200 lies outside the name table; both must answer false instead
        // of indexing past its end.
        Assert.False(player.HasAnimation(BirdAnimationType.Count));
        Assert.False(player.HasAnimation((BirdAnimationType)200));
    }

    /// <summary>
    /// Walk covers 16 frames at 30 per second, and doubling the speed halves that. Land lasts 1 s:
    /// a multiplier of 0 is raised to 0.01, which gives 100 s, and NaN counts as 1. The held Donek
    /// pose reports 9999 whatever the multiplier.
    /// </summary>
    public static TheoryData<BirdAnimationType, float, float> Durations => new()
    {
        { BirdAnimationType.Walk, 1f, 16f / 30f },
        { BirdAnimationType.Walk, 2f, 8f / 30f },
        { BirdAnimationType.Idle1, 1f, 3f },
        { BirdAnimationType.Flip, 1f, 0.6f },
        { BirdAnimationType.Flip, 0.5f, 1.2f },
        { BirdAnimationType.Land, 0f, 100f },
        { BirdAnimationType.Land, float.NaN, 1f },
        { BirdAnimationType.Donek, 1f, 9999f },
        { BirdAnimationType.Donek, 3f, 9999f },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Play_and_GetDuration_report_one_pass_at_the_effective_speed(BirdAnimationType type, float multiplier, float seconds)
    {
        var player = Pigeon();

        Assert.Equal(seconds, player.GetDuration(type, multiplier), 3);
        Assert.Equal(seconds, player.Play(type, -1f, false, multiplier), 3);
        // The second call is a replay, which for a loop keeps the running time instead of starting
        // over; it must still report the same length.
        Assert.Equal(seconds, player.Play(type, -1f, false, multiplier), 3);
        Assert.Equal(type, player.CurrentAnimation);
    }

    [Fact]
    public void A_type_without_a_state_plays_for_0_seconds()
    {
        var player = Pigeon(p => p.land.enabled = false);

        Assert.True(player.IsInitialized);
        Assert.False(player.HasAnimation(BirdAnimationType.Land));
        Assert.Equal(0f, player.Play(BirdAnimationType.Land));
        Assert.Equal(0f, player.GetDuration(BirdAnimationType.Land));
        // A refused Play must not record the type as current, or a caller would wait for an
        // animation that never runs.
        Assert.False(player.HasCurrentAnimation);
    }

    [Fact]
    public void The_roll_dive_pose_is_held_and_never_finishes()
    {
        var player = Pigeon();
        // Starting from Fly gives the switch something to turn off, which the last assertion looks
        // for.
        player.Play(BirdAnimationType.Fly);

        Assert.Equal(9999f, player.Play(BirdAnimationType.Donek));
        for (int i = 0; i < 120; i++) player.TickManual(Dt);

        Assert.False(player.IsCurrentAnimationFinished);
        Assert.Equal(0f, player.CurrentAnimationTime);
        Assert.True(StateOf(player, BirdAnimationType.Donek).Enabled);
        Assert.False(StateOf(player, BirdAnimationType.Fly).Enabled);
    }

    // ---- cutting ranges ----

    [Theory]
    [InlineData(10, 10, 10, 11)]
    [InlineData(60, 60, 59, 60)]
    [InlineData(70, 90, 59, 60)]
    [InlineData(-5, 0, 0, 1)]
    [InlineData(20, 5, 5, 20)]
    public void Ranges_are_clamped_to_the_clip_and_a_single_frame_is_widened(int start, int end, int first, int last)
    {
        // The 2 s clip has frames 0 to 60. A single frame is widened forwards, 10 to 10-11, except
        // at the end, where 60 becomes 59-60. 70-90 is first clamped to 60-60 and then widened the
        // same way, and 20-5 is stored in ascending order.
        var player = Synthetic(p => p.land = new BirdFrameRange { startFrame = start, endFrame = end, endMode = BirdAnimationEndMode.Once, addLoopFrame = false });

        var state = StateOf(player, BirdAnimationType.Land);
        Assert.Equal((first, last), (state.FirstFrame, state.LastFrame));
    }

    [Fact]
    public void A_backwards_range_starts_on_its_last_pose_and_finishes_on_its_first()
    {
        var player = Synthetic(p => p.land = new BirdFrameRange { startFrame = 20, endFrame = 5, endMode = BirdAnimationEndMode.Once, addLoopFrame = false });

        float seconds = player.Play(BirdAnimationType.Land);

        Assert.Equal(0.5f, seconds, 4);
        // No tick has passed yet, so Play itself must have sampled the pose. Backwards playback
        // starts at the high end, frame 20, and runs 15 frames in 0.5 s at negative speed.
        Assert.Equal(20f * Frame, BoneHeight(player), 3);
        Assert.True(StateOf(player, BirdAnimationType.Land).Speed < 0f);
        for (int i = 0; i < 40 && !player.IsCurrentAnimationFinished; i++) player.TickManual(Dt);
        Assert.True(player.IsCurrentAnimationFinished);
        Assert.Equal(5f * Frame, BoneHeight(player), 3);
    }

    [Fact]
    public void An_idle_plays_once_without_a_loop_frame_even_when_its_range_says_loop()
    {
        var player = Synthetic(p => p.idle1 = new BirdFrameRange { startFrame = 0, endFrame = 30, endMode = BirdAnimationEndMode.Loop, addLoopFrame = true });

        var state = StateOf(player, BirdAnimationType.Idle1);
        Assert.False(state.HasLoopFrame);
        // The start fraction applies to loops only; an idle counts as a one-shot, so 0.5 is
        // ignored and the time begins at 0.
        Assert.Equal(1f, player.Play(BirdAnimationType.Idle1, randomLoopStart: 0.5f), 4);
        Assert.Equal(0f, player.CurrentAnimationTime);
        Assert.Equal(WrapMode.Once, state.WrapMode);

        for (int i = 0; i < 66; i++) player.TickManual(Dt);
        Assert.True(player.IsCurrentAnimationFinished);
        Assert.Equal(1f, BoneHeight(player), 3);
    }

    // ---- the manual clock ----

    [Fact]
    public void A_loop_wraps_and_never_finishes_while_a_once_stops_at_its_end()
    {
        var player = Synthetic(p =>
        {
            // With distance sampling off, each tick samples, so the times below do not depend on a
            // camera.
            p.useDistanceBasedSampling = false;
            p.walk = new BirdFrameRange { startFrame = 0, endFrame = 30 };
            p.land = new BirdFrameRange { startFrame = 0, endFrame = 30, endMode = BirdAnimationEndMode.Once, addLoopFrame = false };
        });

        float loopLength = player.Play(BirdAnimationType.Walk);
        // The range has 30 frames, and the added loop frame, which carries the last pose back to
        // the first, makes it 31: about 1.033 s.
        Assert.Equal(31f * Frame, loopLength, 4);
        for (int i = 0; i < 6; i++) player.TickManual(0.25f);
        Assert.False(player.IsCurrentAnimationFinished);
        // Six ticks of 0.25 s make 1.5 s, one pass of 1.033 s and about 0.467 s into the next.
        Assert.Equal(1.5f - loopLength, player.CurrentAnimationTime, 4);
        Assert.Equal(StateOf(player, BirdAnimationType.Walk).Time, player.CurrentAnimationTime);

        player.Play(BirdAnimationType.Land);
        for (int i = 0; i < 6; i++) player.TickManual(0.25f);
        Assert.True(player.IsCurrentAnimationFinished);
        Assert.Equal(1f, player.CurrentAnimationTime, 4);
        Assert.Equal(1f, BoneHeight(player), 3);

        // a finished animation takes no more ticks; the whole elapsed time may come in one step
        player.TickManual(10f);
        Assert.Equal(1f, player.CurrentAnimationTime, 4);
    }

    [Fact]
    public void Replaying_a_loop_keeps_its_time_and_retunes_its_speed_while_a_once_restarts()
    {
        var player = Synthetic(p =>
        {
            p.walk = new BirdFrameRange { startFrame = 0, endFrame = 30 };
            p.land = new BirdFrameRange { startFrame = 30, endFrame = 60, endMode = BirdAnimationEndMode.Once, addLoopFrame = false };
        });

        player.Play(BirdAnimationType.Walk);
        player.TickManual(0.2f);
        // The start of 0.9 is ignored because this loop is already running; only the speed
        // changes. The returned length is halved, while the time stays at 0.2.
        Assert.Equal(31f * Frame / 2f, player.Play(BirdAnimationType.Walk, 0.9f, false, 2f), 4);
        Assert.Equal(0.2f, player.CurrentAnimationTime, 4);
        Assert.Equal(2f, StateOf(player, BirdAnimationType.Walk).Speed);

        player.Play(BirdAnimationType.Walk, 0.5f, forceRestart: true);
        // A forced restart does use the start fraction: half of 1.033 s.
        Assert.Equal(0.5f * 31f * Frame, player.CurrentAnimationTime, 4);

        player.Play(BirdAnimationType.Land);
        player.TickManual(0.2f);
        player.Play(BirdAnimationType.Land);
        Assert.Equal(0f, player.CurrentAnimationTime);
        // Land begins at frame 30, which is height 1. The pose must be back there straight after
        // Play, without waiting for a tick.
        Assert.Equal(1f, BoneHeight(player), 3);
    }

    [Fact]
    public void Stop_forgets_the_animation_and_leaves_the_last_pose()
    {
        // Frame 15 is 0.5 s, the height checked at the end. A start fraction of 0 fixes the loop
        // at its first frame, so the pose is known.
        var player = Synthetic(p => p.walk = new BirdFrameRange { startFrame = 15, endFrame = 45 });
        player.Play(BirdAnimationType.Walk, randomLoopStart: 0f);
        float pose = BoneHeight(player);

        player.Stop();
        player.TickManual(0.3f);

        Assert.False(player.HasCurrentAnimation);
        Assert.All(player.legacyAnimation!.States, s => Assert.False(s.Enabled));
        Assert.False(player.legacyAnimation.Enabled);
        Assert.Equal(pose, BoneHeight(player));
        Assert.Equal(0.5f, pose, 3);
    }

    // ---- sampling rate ----

    [Theory]
    [InlineData(5f, 1f / 60f)]
    [InlineData(8f, 1f / 60f)]
    [InlineData(12f, 1f / 30f)]
    [InlineData(20f, 1f / 30f)]
    [InlineData(25f, 1f / 15f)]
    public void Looping_animations_are_sampled_less_often_farther_from_the_camera(float distance, float interval)
    {
        // The camera is made before the player so that the player's first search finds it. The
        // rows at 8 and 20 show that each limit still belongs to the nearer, faster band.
        CameraAt(new Vector3(0f, 0f, distance));
        var player = Pigeon();

        player.Play(BirdAnimationType.Fly);

        Assert.Equal(interval, player.CurrentSamplingInterval, 5);
    }

    [Fact]
    public void Without_a_reference_or_outside_a_loop_every_tick_samples()
    {
        var player = Pigeon();
        player.Play(BirdAnimationType.Fly);
        // An interval of 0 means no thinning: each tick samples.
        Assert.Equal(0f, player.CurrentSamplingInterval);

        // a camera that appears is found by the next search, at most every 2 s of real time
        CameraAt(new Vector3(0f, 0f, 30f));
        Assert.Equal(0f, player.CurrentSamplingInterval);
        // Enough steps to carry real time past the 2 s wait between searches. The assertion before
        // this one shows that the camera is not noticed any sooner.
        Engine.Step(125, Dt);
        Assert.Equal(1f / 15f, player.CurrentSamplingInterval, 5);

        player.Play(BirdAnimationType.Land);
        Assert.Equal(0f, player.CurrentSamplingInterval);

        player.useDistanceBasedSampling = false;
        player.Play(BirdAnimationType.Fly);
        Assert.Equal(0f, player.CurrentSamplingInterval);

        var near = new GameObject("Near").Transform;
        near.Position = new Vector3(0f, 0f, 1f);
        player.useDistanceBasedSampling = true;
        player.samplingReference = near;
        player.nearSampleFps = 500f;
        // The requested 500 samples per second are capped at 120.
        Assert.Equal(1f / 120f, player.CurrentSamplingInterval, 5);
    }

    [Theory]
    [InlineData(5f, 60, 60)]
    [InlineData(25f, 12, 16)]
    public void Samples_per_second_follow_the_rate_of_the_distance(float distance, int atLeast, int atMost)
    {
        CameraAt(new Vector3(0f, 0f, distance));
        var player = Pigeon();
        player.Play(BirdAnimationType.Fly);
        var state = StateOf(player, BirdAnimationType.Fly);

        int samples = 0;
        for (int i = 0; i < 60; i++)
        {
            // State time moves only when a sample is taken; skipped ticks just gather elapsed
            // time. A changed time therefore counts as one sample.
            float before = state.Time;
            player.TickManual(Dt);
            if (state.Time != before) samples++;
        }

        // Far away the rate is 15 per second. The phase delay and the rounding to whole ticks can
        // cost a few samples, so a range is accepted.
        Assert.InRange(samples, atLeast, atMost);
    }

    [Fact]
    public void The_sample_phase_comes_from_the_instance_id_and_delays_the_first_sample()
    {
        CameraAt(new Vector3(0f, 0f, 30f));
        var players = new[] { Pigeon(), Pigeon() };
        Assert.NotEqual(players[0].SamplePhase01, players[1].SamplePhase01);

        foreach (var player in players)
        {
            // The low ten bits of the id, divided by 1023, give a phase from 0 to 1. Birds with
            // different low bits therefore sample at different moments instead of all in the same
            // tick.
            Assert.Equal((player.InstanceId & 1023) / 1023f, player.SamplePhase01);
            player.Play(BirdAnimationType.Fly);
            var state = StateOf(player, BirdAnimationType.Fly);
            float sampledAt = state.Time;
            const float step = 0.0005f;
            float elapsed = 0f;
            while (state.Time == sampledAt && elapsed < 1f)
            {
                player.TickManual(step);
                elapsed += step;
            }
            // The first sample is due after the phase times the interval of 1/15 s, so a phase of
            // 0.5 waits about 0.033 s. Two steps of slack cover the step size and float error; the
            // limit of 1 s above ends the loop if no sample comes.
            Assert.InRange(elapsed, player.SamplePhase01 / 15f, player.SamplePhase01 / 15f + 2f * step);
        }
    }

    // ---- failures ----

    public static TheoryData<string, Func<BirdLegacyAnimation>, string> Failures => new()
    {
        { "no animation component", () => Synthetic(withAnimation: false), "BirdLegacyAnimation requires an Animation component on the same object." },
        { "no clip", () => Synthetic(p => p.fullAnimationClip = null), "Assign the large Legacy clip to Full Animation Clip." },
        { "not a legacy clip", () => Synthetic(p => p.fullAnimationClip = TimeClip(2f, legacy: false, name: "Body")), "Body is not Legacy. Set FBX > Rig > Animation Type to Legacy." },
        {
            "GPU mode without fallback",
            () => Synthetic(p => { p.useGpuBoneAnimation = true; p.fallbackToLegacyIfGpuFails = false; p.GameObject.AddComponent<BirdGpuAnimationPlayer>(); }),
            "BirdLegacyAnimation GPU mode is enabled but BirdGpuAnimationPlayer could not initialize."
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_player_that_cannot_set_up_logs_once_and_has_no_animations(string why, Func<BirdLegacyAnimation> make, string error)
    {
        // The table holds functions rather than birds, so each bird is built here, with the test's
        // engine running, and not while the table is being read.
        var player = make();

        Assert.False(player.IsInitialized, why);
        // Asking again must fail quietly: the error list checked last still holds a single message
        // after this second attempt.
        Assert.False(player.Initialize());
        Assert.False(player.HasAnimation(BirdAnimationType.Stand));
        Assert.Equal(0f, player.Play(BirdAnimationType.Stand));
        Assert.Equal([error], Messages(LogLevel.Error));
    }

    [Fact]
    public void GPU_mode_falls_back_to_legacy_in_this_build()
    {
        var player = Pigeon(p => p.useGpuBoneAnimation = true);

        Assert.True(player.IsInitialized);
        Assert.False(player.UsingGpuBoneAnimation);
        Assert.True(player.HasAnimation(BirdAnimationType.Fly));
        // Falling back is an accepted outcome, so it must not be logged as an error, unlike the
        // case where the fallback is switched off.
        Assert.Empty(Messages(LogLevel.Error));
    }

    [Fact]
    public void A_separate_flip_clip_that_is_not_legacy_leaves_the_flip_to_its_range()
    {
        var player = Synthetic(p =>
        {
            p.standaloneFlipClip = TimeClip(0.5f, legacy: false, name: "Takla");
            p.flip = new BirdFrameRange { startFrame = 40, endFrame = 50, endMode = BirdAnimationEndMode.Once, addLoopFrame = false };
        });

        var state = StateOf(player, BirdAnimationType.Flip);
        // The rejected clip is not used in part: the flip takes both its clip and its frames, 40
        // to 50, from the main range.
        Assert.Same(player.fullAnimationClip, state.Clip);
        Assert.Equal((40, 50), (state.FirstFrame, state.LastFrame));
        Assert.Equal(["BirdLegacyAnimation: 'Takla' takla klibi Legacy değil. Takla için ana klipteki eski frame aralığı kullanılacak."], Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Takla", "Takla", true)]
    [InlineData("BigTAKLAmove", "x", true)]
    [InlineData("Other", "takla", true)]
    [InlineData("Other", "x", false)]
    public void The_flip_clip_is_found_by_state_or_clip_name_ignoring_case(string clipName, string stateName, bool found)
    {
        var flipClip = TimeClip(0.4f, name: clipName);
        var player = Synthetic(p =>
        {
            p.GetComponent<Animation>()!.AddClip(flipClip, stateName);
            // A name made of spaces counts as unset, so the clip must be found by the word takla
            // anywhere in its own name or its state's name, in any case.
            p.standaloneFlipClipName = "  ";
        });

        var state = StateOf(player, BirdAnimationType.Flip);
        Assert.Equal(found, ReferenceEquals(flipClip, state.Clip));
        // A clip found this way is also written back to the field, so later code sees it as if it
        // had been assigned by hand.
        Assert.Equal(found, ReferenceEquals(flipClip, player.standaloneFlipClip));
    }

    [Fact]
    public void Validation_brings_settings_into_the_ranges_playback_uses()
    {
        var player = Synthetic();
        player.standaloneFlipClipName = " ";
        player.standaloneFlipPlaybackSpeed = 9f;
        player.nearSamplingDistance = 0.2f;
        player.mediumSamplingDistance = 0f;
        player.distantSampleFps = 1f;
        player.donekHoldFrame = 500;
        player.idle2 = new BirdFrameRange { startFrame = -3, playbackSpeed = 0f };
        player.death = new BirdFrameRange { endMode = BirdAnimationEndMode.HoldLastFrame, addLoopFrame = true };

        // The settings were spoiled after set-up and are corrected only by this call.
        player.ValidateSettings();

        Assert.Equal("Takla", player.standaloneFlipClipName);
        Assert.Equal(5f, player.standaloneFlipPlaybackSpeed);
        // The near distance is raised to 1 and the medium one to 1.5, which keeps it beyond the
        // near one, so the distance bands stay in order.
        Assert.Equal((1f, 1.5f), (player.nearSamplingDistance, player.mediumSamplingDistance));
        Assert.Equal(5f, player.distantSampleFps);
        // 59 is the highest frame that can be held, because the hold range needs one more frame
        // after it and the clip ends at 60.
        Assert.Equal(59, player.donekHoldFrame);
        // A speed of 0 would never finish a pass, so it becomes 0.01. Idles are also turned into
        // one-shots without a loop frame, the same rule that the cutting of states applies.
        Assert.Equal((0, 0.01f, BirdAnimationEndMode.Once, false), (player.idle2.startFrame, player.idle2.playbackSpeed, player.idle2.endMode, player.idle2.addLoopFrame));
        Assert.False(player.death.addLoopFrame);
    }
}
