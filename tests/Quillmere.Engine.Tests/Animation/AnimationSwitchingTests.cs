/*
 * Checks that an Animation's poses stay right while its states are switched, faded, stopped or set
 * by hand, while bones are written from outside, and while clips are edited. Setup gives a bird
 * skeleton a fixed set of states cut from two clips that Clip builds; the tables Patterns and
 * ClipEdits hold the actions, and engine.Step moves playback on by Dt. Two yardsticks judge the
 * result: Reference works the pose out anew on a twin skeleton without an Animation, and other
 * birds given the same actions must agree bit for bit. Actions come before a step and comparisons
 * after it. The twin keeps its pose from frame to frame, because a blend below full weight starts
 * from what the bones already hold.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Anim.PlainSampling;

namespace Quillmere.Engine.Tests.Anim;

/// <summary>
/// Switching visits only the states that are on (or weighted, fading or timed), and a sample at full weight
/// leaves out the tracks that hold still while the bones still hold them. Every frame of every switch pattern
/// here, the pose must be the one the plain formula gives from the states' public playback values, and a state
/// left off the short lists must be one that every switch, stop and tick would leave as it is.
/// </summary>
[Collection("ProcessWide")]
public sealed class AnimationSwitchingTests : IDisposable
{
    private const float Fps = 30f;
    /// <summary>
    /// One step is half a clip frame at 30 fps, so samples fall between keys as well as on them. A
    /// 0.3 s fade lasts 18 steps.
    /// </summary>
    private const float Dt = 1f / 60f;
    private static readonly string[] Paths = ["body", "body/neck", "body/neck/head", "body/wing"];
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// runtime and Dispose ends it.
    /// </summary>
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Two seconds at 30 fps. body moves in position and rotation except over frames 20..35; neck turns
    /// everywhere; head is scaled, still from frame 40; wing never moves.
    /// </summary>
    private static AnimationClip Clip(string name, float phase)
    {
        // The phase changes values only, never key times or the still stretches. Two clips with
        // different phases therefore hold still over the same frames but in different poses, which
        // makes a cross-fade between them visible.
        var clip = new AnimationClip(name) { FrameRate = Fps };
        var pos = new (float, Vector3)[61];
        var rot = new (float, Quaternion)[61];
        var neck = new (float, Quaternion)[61];
        var scale = new (float, Vector3)[61];
        var wing = new (float, Vector3)[61];
        for (int f = 0; f <= 60; f++)
        {
            // Frames 20 to 35 reuse the values of frame 20, giving sixteen equal keys; frame 36
            // then jumps to its own value. A cut inside the stretch sees the body still, while one
            // crossing either edge sees it move.
            int g = f is >= 20 and <= 35 ? 20 : f;
            float t = f / Fps;
            pos[f] = (t, new Vector3(MathF.Sin(g * 0.3f + phase), 0.02f * g, -0.5f + MathF.Cos(g * 0.7f)));
            rot[f] = (t, Quaternion.Euler(40f * MathF.Sin(g * 0.2f + phase), 6f * g, 0f));
            // Uses f, not g, so the neck keeps turning while the body holds. A cut over the still
            // stretch thus mixes tracks that move with tracks that don't.
            neck[f] = (t, Quaternion.Euler(0f, 30f * MathF.Sin(f * 0.15f + phase), 10f));
            // From frame 40 on h stays 40 and the scale holds at (1.4, 1, 0.8).
            int h = System.Math.Min(f, 40);
            scale[f] = (t, new Vector3(1f + 0.01f * h, 1f, 1f - 0.005f * h));
            wing[f] = (t, new Vector3(0.3f, 0.1f, 0f));
        }
        clip.SetPositionKeys("body", pos);
        clip.SetRotationKeys("body", rot);
        clip.SetRotationKeys("body/neck", neck);
        clip.SetScaleKeys("body/neck/head", scale);
        clip.SetPositionKeys("body/wing", wing);
        // Two keys are enough for a still track; these share no times with the wing's position
        // keys except the first and the last.
        clip.SetRotationKeys("body/wing", (0f, Quaternion.Euler(0f, 30f, 0f)), (2f, Quaternion.Euler(0f, 30f, 0f)));
        return clip;
    }

    // with room, the lists are made that large after the first six states (which are live), as a caller adding many would
    private static Animation Setup(GameObject bird, int room = 0)
    {
        // The order of the AddClip calls fixes the order of States, which the room test compares
        // by index, so birds set up with different room must run the same calls.
        var anim = bird.AddComponent<Animation>();
        var a = Clip("a", 0f);
        var b = Clip("b", 1.3f);
        // unused states around the played ones, as a model's many cuts are
        for (int i = 0; i < 6; i++) anim.AddClip(a, "spare" + i, 2 * i, 2 * i + 10);
        // Ten more states follow. With room at 0 the call is left out and the lists grow as states
        // are added.
        if (room > 0) anim.EnsureStateCapacity(room);
        anim.AddClip(a, "walk", 0, 15, addLoopFrame: true)!.WrapMode = WrapMode.Loop;
        anim.AddClip(a, "stand", 21, 34, addLoopFrame: true)!.WrapMode = WrapMode.Loop; // body still throughout
        anim.AddClip(b, "ping", 5, 30)!.WrapMode = WrapMode.PingPong;
        // Ten clip frames last 20 steps at normal speed. In the wrap mode pattern the next action
        // comes at frame 30, so the state has ended by itself some steps before.
        anim.AddClip(b, "once", 40, 50)!.WrapMode = WrapMode.Once;
        // Eight clip frames, or 16 steps. The wrap mode pattern plays it at frame 90 and leaves it
        // until 130, so it is sampled well past its end.
        anim.AddClip(a, "hold", 36, 44)!.WrapMode = WrapMode.ClampForever;
        anim.AddClip(b, "whole")!.WrapMode = WrapMode.Loop;
        for (int i = 6; i < 10; i++) anim.AddClip(b, "spare" + i, 2 * i, 2 * i + 10);
        anim.PrepareBindings();
        return anim;
    }

    /// <summary>
    /// Each entry lists actions with the engine step they come before; actions for one frame run in
    /// the order written. They take the Animation as an argument and keep nothing of their own, so
    /// one pattern can drive several birds in lockstep. The frame numbers count steps of Dt, not
    /// clip frames: frame 10 is clip frame 5 of a state started at frame 0.
    /// </summary>
    private static readonly Dictionary<string, (int frame, Action<Animation> act)[]> Patterns = new()
    {
        ["quick cross-fades, each before the last one ends"] =
        [
            (0, a => a.Play("walk")), (10, a => a.CrossFade("stand", 0.3f)), (14, a => a.CrossFade("ping", 0.3f)),
            (17, a => a.CrossFade("whole", 0.2f)), (19, a => a.CrossFade("stand", 0.5f)), (60, a => a.CrossFade("walk", 0.1f)),
        ],
        ["back to the clip that is fading out"] =
        [
            (0, a => a.Play("walk")), (8, a => a.CrossFade("stand", 0.4f)), (14, a => a.CrossFade("walk", 0.4f)),
            (18, a => a.CrossFade("stand", 0.2f)), (20, a => a.CrossFade("walk", 0.3f)),
        ],
        ["the same clip played and faded in again"] =
        [
            (0, a => a.Play("walk")), (5, a => a.Play("walk")), (9, a => a.Play("once")), (13, a => a.Play("once")),
            (16, a => a.CrossFade("once", 0.2f)), (20, a => a.CrossFade("walk", 0.2f)), (22, a => a.CrossFade("walk", 0.2f)),
        ],
        ["play, switch quickly and stop"] =
        [
            (0, a => a.Play("walk")), (3, a => a.Play("stand")), (5, a => a.Play("walk")), (6, a => a.Play("stand")),
            (9, a => a.Stop()), (12, a => a.Play("ping")), (15, a => a.Stop("ping")), (16, a => a.CrossFade("stand", 0.3f)),
            (20, a => a.Stop()), (24, a => a.Play("hold")), (27, a => a.Stop("hold")), (28, a => a.Play("walk")),
        ],
        ["every wrap mode, to its end and past it"] =
        [
            (0, a => a.Play("once")), (30, a => a.CrossFade("ping", 0.2f)), (90, a => a.Play("hold")),
            (130, a => a.CrossFade("once", 0.3f)), (150, a => a.CrossFade("whole", 0.2f)),
        ],
        ["states switched off and on by hand, the bird player's way"] =
        [
            (0, a => a.Play("walk")), (4, a => SwitchTo(a, "stand", 0.3f)), (8, a => SwitchTo(a, "walk", 0.05f)),
            (9, a => SwitchTo(a, "once", 0f)), (12, a => SwitchTo(a, "stand", 0.9f)),
            (14, a => { foreach (var s in a.States) { s.Enabled = false; s.Weight = 0f; } a["walk"]!.Enabled = true; a["walk"]!.Weight = 1f; }),
            (18, a => a.CrossFade("stand", 0.3f)), (21, a => SwitchTo(a, "ping", 0.2f)),
            (24, a => a["whole"]!.Enabled = true), (30, a => a["whole"]!.Weight = 0.5f), // on at weight 0: its time runs
            (34, a => a.DisableAllStates()), (36, a => a["walk"]!.Enabled = true), (38, a => a["walk"]!.Weight = 1f),
        ],
        ["a half-weight state, and a second layer fading over the first"] =
        [
            (0, a => a.Play("walk")), (3, a => { a["stand"]!.Layer = 1; a.CrossFade("stand", 0.3f); }),
            (12, a => a["walk"]!.Weight = 0.5f), (16, a => a.CrossFade("ping", 0.2f)), (22, a => a["stand"]!.Layer = 0),
            (24, a => a.Play("stand")), (26, a => a["stand"]!.Weight = 0.4f), (30, a => a.Play("stand")),
        ],
        ["something else moves the bones between samples"] =
        [
            (0, a => a.Play("stand")), (4, a => Nudge(a, "body/wing")), (7, a => Nudge(a, "body")), (8, a => Nudge(a, "body/neck/head")),
            (12, a => a.Play("walk")), (13, a => Nudge(a, "body/wing")), (15, a => a.Play("stand")), (16, a => Nudge(a, "body")),
        ],
    };

    /// <summary>
    /// Only the names go to xUnit, which can't serialise the delegates; the tests look the actions
    /// up again by name.
    /// </summary>
    public static TheoryData<string> PatternNames => new(Patterns.Keys);

    // as the bird's player switches: everything off at weight 0, the new state on at full weight at a time
    private static void SwitchTo(Animation anim, string name, float normalizedTime)
    {
        // This goes through the property setters instead of Play, so nothing is rewound: the
        // states switched off keep their times, and only the named one gets a new time, given as a
        // fraction of its length.
        anim.DisableAllStates();
        var s = anim[name]!;
        s.Enabled = true;
        s.Weight = 1f;
        s.NormalizedTime = normalizedTime;
    }

    /// <summary>
    /// Writes position, rotation and scale, whether or not a track drives them. The wing has no
    /// scale keys, for instance, so its scale of 2 stays after the next sample, and the twin has to
    /// be given it too.
    /// </summary>
    private static void Nudge(Animation anim, string path)
    {
        var bone = anim.Transform.Find(path)!;
        bone.LocalPosition += new Vector3(0.25f, 0f, 0f);
        bone.LocalRotation = Quaternion.Euler(10f, 20f, 30f) * bone.LocalRotation;
        bone.LocalScale = new Vector3(2f, 2f, 2f);
    }

    /// <summary>
    /// Runs a pattern on a bird and has Reference pose a twin from the same playback values after
    /// each step. The bird may use its shortcuts; the twin is blended from all the contributing
    /// tracks.
    /// </summary>
    [Theory]
    [MemberData(nameof(PatternNames))]
    public void PosesMatchThePlainFormulaThroughEverySwitch(string pattern)
    {
        var steps = Patterns[pattern];
        var bird = Rig.Bird();
        var twin = Rig.Bird();
        var anim = Setup(bird);
        // Sixty more steps are one second, longer than the longest fade in the patterns (0.5 s, 30
        // steps), so the last switch is also followed to its end.
        int frames = steps.Max(s => s.frame) + 60;
        int compared = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            foreach (var (at, act) in steps)
            {
                if (at != frame) continue;
                act(anim);
                // the twin sees what the bones saw from outside
                foreach (var path in Paths)
                {
                    // Runs after the action and before the step. A Nudge reaches only the bird,
                    // and a layer below weight 1 blends from the pose the bones hold, so the twin
                    // must start the step from the same one.
                    var from = Rig.Bone(bird, path);
                    var to = Rig.Bone(twin, path);
                    if (from.LocalPosition != to.LocalPosition || from.LocalRotation != to.LocalRotation || from.LocalScale != to.LocalScale)
                    {
                        to.LocalPosition = from.LocalPosition;
                        to.LocalRotation = from.LocalRotation;
                        to.LocalScale = from.LocalScale;
                    }
                }
            }
            // Checked on both sides of the step, because states can leave the lists through an
            // action, such as a stop, and through the step itself, as when a fade ends.
            AssertRestingStatesAreUntouchable(anim, $"{pattern}, frame {frame} before the step");
            // Must be taken before the step, and ToHashSet runs the query at once. A lazy query
            // would read Enabled after the step and miss the states that ended during it.
            var wasOn = anim.States.Where(s => s.Enabled).ToHashSet();
            engine.Step(1, Dt);
            AssertRestingStatesAreUntouchable(anim, $"{pattern}, frame {frame}");

            // a play-once state that reached its end this frame gave its end pose, then stopped (time kept)
            Reference(anim, twin, s => s.Enabled || (wasOn.Contains(s) && s.Time != 0f));
            foreach (var path in Paths)
            {
                var got = Rig.Bone(bird, path);
                var want = Rig.Bone(twin, path);
                string where = $"{pattern}: {path} at frame {frame}";
                Assert.True(Near(want.LocalPosition, got.LocalPosition), $"{where}: position {got.LocalPosition:F6}, expected {want.LocalPosition:F6}");
                Assert.True(Near(want.LocalRotation, got.LocalRotation), $"{where}: rotation {got.LocalRotation:F6}, expected {want.LocalRotation:F6}");
                Assert.True(Near(want.LocalScale, got.LocalScale), $"{where}: scale {got.LocalScale:F6}, expected {want.LocalScale:F6}");
                compared++;
            }
        }
        // Makes sure the loops did compare something. The quick cross-fades pattern has its last
        // action at frame 60, so it runs 120 frames and compares 480 bones.
        Assert.Equal(frames * Paths.Length, compared);
    }

    /// <summary>
    /// Plays one pattern on two birds in the same runtime, so a single step advances both. Bits are
    /// compared, since a track left out must leave just what writing it would have given, with no
    /// rounding between.
    /// </summary>
    [Theory]
    [MemberData(nameof(PatternNames))]
    public void Leaving_out_still_tracks_gives_the_pose_writing_them_gives_bit_for_bit(string pattern)
    {
        // the second bird's body is written (with its own value) before every step, so it never leaves tracks out
        var steps = Patterns[pattern];
        var lean = Rig.Bird();
        var full = Rig.Bird();
        var a = Setup(lean);
        var b = Setup(full);
        int frames = steps.Max(s => s.frame) + 60;
        for (int frame = 0; frame < frames; frame++)
        {
            foreach (var (at, act) in steps)
                if (at == frame) { act(a); act(b); }
            var body = Rig.Bone(full, "body");
            // Looks like it does nothing, but the setter call counts as a write from outside.
            // Without it both birds would leave out the same tracks and the comparison would show
            // nothing.
            body.LocalPosition = body.LocalPosition;
            engine.Step(1, Dt);
            foreach (var path in Paths)
            {
                var x = Rig.Bone(lean, path);
                var y = Rig.Bone(full, path);
                Assert.True(Same(x.LocalPosition, y.LocalPosition) && Same(x.LocalRotation, y.LocalRotation) && Same(x.LocalScale, y.LocalScale),
                    $"{pattern}: {path} at frame {frame}: {x.LocalPosition:R} {x.LocalRotation:R} {x.LocalScale:R} against {y.LocalPosition:R} {y.LocalRotation:R} {y.LocalScale:R}");
            }
        }
    }

    /// <summary>
    /// Three birds play the same pattern: one whose lists grow by themselves, one with a little
    /// room made and one with plenty. Making room moves no state and changes no playback value, so
    /// poses must agree to the bit.
    /// </summary>
    [Theory]
    [MemberData(nameof(PatternNames))]
    public void Room_made_for_states_while_some_are_live_changes_no_pose_bit_for_bit(string pattern)
    {
        var steps = Patterns[pattern];
        var grown = Rig.Bird();
        var roomy = Rig.Bird();
        var roomier = Rig.Bird();
        var a = Setup(grown);
        // room for fewer states than follow, and for more
        var b = Setup(roomy, room: 9);
        var c = Setup(roomier, room: 40);
        // The state comparison below pairs states by index, which only means something if the
        // names come in the same order.
        Assert.Equal(a.States.Select(s => s.Name), b.States.Select(s => s.Name));
        Assert.Equal(a.States.Select(s => s.Name), c.States.Select(s => s.Name));
        int frames = steps.Max(s => s.frame) + 60;
        for (int frame = 0; frame < frames; frame++)
        {
            foreach (var (at, act) in steps)
                if (at == frame) { act(a); act(b); act(c); }
            engine.Step(1, Dt);
            foreach (var path in Paths)
            {
                var x = Rig.Bone(grown, path);
                foreach (var other in new[] { roomy, roomier })
                {
                    var y = Rig.Bone(other, path);
                    Assert.True(Same(x.LocalPosition, y.LocalPosition) && Same(x.LocalRotation, y.LocalRotation) && Same(x.LocalScale, y.LocalScale),
                        $"{pattern}: {path} at frame {frame}: {x.LocalPosition:R} {x.LocalRotation:R} {x.LocalScale:R} against {y.LocalPosition:R} {y.LocalRotation:R} {y.LocalScale:R}");
                }
            }
            // Equal poses could hide a difference in a state that adds nothing to them, so on/off,
            // time and weight are compared as well.
            for (int i = 0; i < a.States.Count; i++)
                Assert.True(a.States[i].Enabled == c.States[i].Enabled && Bits(a.States[i].Time) == Bits(c.States[i].Time) && Bits(a.States[i].Weight) == Bits(c.States[i].Weight),
                    $"{pattern}: state {a.States[i].Name} at frame {frame}");
        }
    }

    /// <summary>
    /// Stricter than comparing floats: 0 and -0 differ here though == calls them equal, and a NaN
    /// equals another with the same bits.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => Bits(a.x) == Bits(b.x) && Bits(a.y) == Bits(b.y) && Bits(a.z) == Bits(b.z);

    private static bool Same(Quaternion a, Quaternion b) => Bits(a.x) == Bits(b.x) && Bits(a.y) == Bits(b.y) && Bits(a.z) == Bits(b.z) && Bits(a.w) == Bits(b.w);

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    /// <summary>
    /// The first four names match a case of the switch in the test; "reparented" is handled by its
    /// default branch, where a name added here without a case would also end up.
    /// </summary>
    public static TheoryData<string> HandWrites => new(["position", "rotation", "scale", "position and rotation", "reparented"]);

    /// <summary>
    /// Under a cut whose wing and head tracks hold still, a sample may have nothing new to write.
    /// Each case changes one of those bones by hand and expects a single step to bring the sampled
    /// pose back.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandWrites))]
    public void A_bone_moved_by_hand_under_a_still_cut_gets_its_pose_back_at_the_next_sample(string write)
    {
        var bird = Rig.Bird();
        var anim = Setup(bird);
        // the wing and the head's scale hold still from frame 40; the body moves
        anim.AddClip(anim["stand"]!.Clip, "late", 40, 55)!.WrapMode = WrapMode.Loop;
        anim.Play("late");
        // Lets a few samples go by first, so the hand write meets an Animation that has already
        // posed these bones. The cut lasts 30 steps and the test runs five, so it never wraps.
        engine.Step(3, Dt);
        var wing = Rig.Bone(bird, "body/wing");
        var head = Rig.Bone(bird, "body/neck/head");
        var pose = (wing.LocalPosition, wing.LocalRotation, head.LocalScale);

        // The second round writes over a pose that was itself just restored, so noticing a write
        // once is not enough.
        for (int round = 0; round < 2; round++)
        {
            switch (write)
            {
                case "position": wing.LocalPosition = new Vector3(9f, 9f, 9f); break;
                case "rotation": wing.LocalRotation = Quaternion.Euler(0f, 0f, 90f); break;
                // Scale is tried on the head because the wing has no scale track to bring it back.
                case "scale": head.LocalScale = new Vector3(3f, 3f, 3f); break;
                case "position and rotation": wing.SetLocalPositionAndRotation(new Vector3(-1f, 2f, 3f), Quaternion.Euler(5f, 0f, 0f)); break;
                default:
                    // off the skeleton and back, keeping its place in the world: the local pose is worked out anew
                    var holder = new GameObject("holder").Transform;
                    // The offset and scale make sure the wing's local values change when it moves
                    // here with its world pose kept. The second SetParent passes false to keep
                    // those new local values; keeping the world pose again would bring the old
                    // ones back.
                    holder.LocalPosition = new Vector3(1f, 2f, 0f);
                    holder.LocalScale = new Vector3(2f, 2f, 2f);
                    wing.SetParent(holder, true);
                    wing.SetParent(Rig.Bone(bird, "body"), false);
                    break;
            }
            // Proves that the write changed the pose, or the equality after the step would hold
            // without any work done.
            Assert.NotEqual(pose, (wing.LocalPosition, wing.LocalRotation, head.LocalScale));
            engine.Step(1, Dt);
            Assert.Equal(pose, (wing.LocalPosition, wing.LocalRotation, head.LocalScale));
        }
    }

    /// <summary>
    /// SwitchTo leaves states off at weight 0 but at a time past 0. A later Play or Stop must still
    /// find and rewind them, though they are no longer playing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void States_switched_off_by_hand_keep_their_time_until_a_play_or_stop_rewinds_them(bool stopAll)
    {
        var bird = Rig.Bird();
        var anim = Setup(bird);
        anim.Play("walk");
        engine.Step(5, Dt);
        // The fade takes 30 steps and only five run before SwitchTo, so walk and ping are both
        // still on when they are switched off.
        anim.CrossFade("ping", 0.5f);
        engine.Step(5, Dt);
        SwitchTo(anim, "once", 0.5f);
        engine.Step(2, Dt);
        var walk = anim["walk"]!;
        var ping = anim["ping"]!;
        var once = anim["once"]!;
        Assert.True(walk.Time > 0f && ping.Time > 0f && once.Time > 0f);
        Assert.False(walk.Enabled || ping.Enabled);

        if (stopAll) anim.Stop();
        else anim.Play("stand");

        // With Stop no state is exempt; with Play only the one just started is.
        foreach (var s in anim.States)
            if (s.Name != "stand" || stopAll) Assert.True(s.Time == 0f && !s.Enabled, $"{s.Name}: time {s.Time}, enabled {s.Enabled}");
        Assert.Equal(!stopAll, anim.IsPlaying("stand"));
        Assert.Equal(!stopAll, anim.IsPlayingAny);

        // a state played this frame has not moved from time 0 yet
        anim.Play("walk");
        // No step runs between these calls, so walk and once are on while their times are still 0.
        // A stop that looked only for states with a time would miss them.
        anim.CrossFade("once", 0.2f);
        if (stopAll) anim.Stop();
        else anim.Play("whole", PlayMode.StopAll);
        Assert.Equal(!stopAll, anim.IsPlayingAny);
        Assert.False(anim.IsPlaying("walk") || anim.IsPlaying("once"));
    }

    // Edits to a clip while a cut of it plays alone at full weight, the case a sample answers from what the last
    // one left; the new bone is made before the edit on both skeletons.
    private static readonly Dictionary<string, (bool newBone, Action<Animation> edit)> ClipEdits = new()
    {
        ["a moving track's keys replaced"] = (false, a => a["walk"]!.Clip.SetRotationKeys("body/neck",
            (0f, Quaternion.Euler(0f, 0f, 0f)), (0.3f, Quaternion.Euler(0f, 80f, 0f)), (0.6f, Quaternion.Euler(30f, 0f, 0f)))),
        ["a key added on the moving tracks' key times"] = (false, a => a["walk"]!.Clip.AddKey("body", 10 / Fps, localPosition: new Vector3(2f, 2f, 2f))),
        ["a track for a new bone"] = (true, a => a["walk"]!.Clip.SetPositionKeys("body/tail", (0f, Vector3.Zero), (0.5f, Vector3.One))),
        ["a new bone found by rebinding"] = (true, a => a.Rebind()),
        ["the frame rate"] = (false, a => a["walk"]!.Clip.FrameRate = 24f),
    };

    public static TheoryData<string> ClipEditNames => new(ClipEdits.Keys);

    /// <summary>
    /// Walk plays alone at full weight, is edited at step 12 (about clip frame 6) and goes on to
    /// step 60. The key added at clip frame 10 thus lies ahead of playback and is met soon after
    /// the edit.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClipEditNames))]
    public void A_clip_edited_under_a_cut_playing_alone_is_sampled_as_it_is_now(string name)
    {
        // the second bird's body is written before every step, so it never answers from the last sample
        var (newBone, edit) = ClipEdits[name];
        var lean = Rig.Bird();
        var full = Rig.Bird();
        var twin = Rig.Bird();
        var a = Setup(lean);
        var b = Setup(full);
        // "tail" is already keyed for a rebind to find
        if (name == "a new bone found by rebinding")
            foreach (var anim in new[] { a, b }) anim["walk"]!.Clip.SetPositionKeys("body/tail", (0f, Vector3.One), (0.5f, Vector3.Zero));
        a.Play("walk");
        b.Play("walk");
        // The tail is compared in all the cases but exists only in those that make it, and only
        // from step 12; until then the lookup gives null and the path is skipped.
        var paths = Paths.Append("body/tail").ToArray();
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame == 12)
            {
                // the lean bird answers from its last sample: only that search moves its own cursor
                Assert.True(a["walk"]!.keyCursor > 0 && b["walk"]!.keyCursor == 0, $"{name}: cursors {a["walk"]!.keyCursor} and {b["walk"]!.keyCursor}");
                // The bone is made before the edit runs, as Rebind can only find what is there.
                // The twin gets one too, because Reference looks its bones up by path.
                if (newBone)
                    foreach (var bird in new[] { lean, full, twin }) new GameObject("tail", Rig.Bone(bird, "body"));
                // Setup builds separate clips for each bird, so the edit must be made twice.
                // Reference reads the first bird's clips only.
                edit(a);
                edit(b);
            }
            var body = Rig.Bone(full, "body");
            body.LocalPosition = body.LocalPosition;
            engine.Step(1, Dt);
            // The twin needs no copying of poses here: one state at weight 1 replaces the bone's
            // pose outright instead of blending from it. Comparing with the twin also catches a
            // mistake that both birds share.
            Reference(a, twin, s => s.Enabled);
            foreach (var path in paths)
            {
                var x = lean.Transform.Find(path);
                if (x is null) continue;
                var y = full.Transform.Find(path)!;
                var want = twin.Transform.Find(path)!;
                string where = $"{name}: {path} at frame {frame}";
                Assert.True(Same(x.LocalPosition, y.LocalPosition) && Same(x.LocalRotation, y.LocalRotation) && Same(x.LocalScale, y.LocalScale),
                    $"{where}: {x.LocalPosition:R} {x.LocalRotation:R} {x.LocalScale:R} against {y.LocalPosition:R} {y.LocalRotation:R} {y.LocalScale:R}");
                Assert.True(Near(want.LocalPosition, x.LocalPosition) && Near(want.LocalRotation, x.LocalRotation) && Near(want.LocalScale, x.LocalScale),
                    $"{where}: {x.LocalPosition:F6} {x.LocalRotation:F6} {x.LocalScale:F6}, expected {want.LocalPosition:F6} {want.LocalRotation:F6} {want.LocalScale:F6}");
            }
        }
        if (newBone) Assert.Equal(Rig.Bone(twin, "body/tail").LocalPosition, Rig.Bone(lean, "body/tail").LocalPosition);
    }

    [Fact]
    public void A_second_model_on_the_same_bones_is_not_mistaken_for_no_change()
    {
        // two Animations drive one skeleton in turn; each must rewrite the still bones the other moved
        var bird = Rig.Bird();
        var anim = Setup(bird);
        var body = Rig.Bone(bird, "body");
        // This Animation sits on the body, so its path "wing" is the same bone as "body/wing" for
        // the first one.
        var other = body.GameObject.AddComponent<Animation>();
        var clip = new AnimationClip("other");
        clip.SetPositionKeys("wing", (0f, new Vector3(5f, 5f, 5f)), (1f, new Vector3(5f, 5f, 5f)));
        other.AddClip(clip, "o");
        other.PlayAutomatically = false;
        anim.PlayAutomatically = false;
        anim["stand"]!.Enabled = true;
        other["o"]!.Enabled = true;
        var wing = Rig.Bone(bird, "body/wing");

        // Both tracks are still, so from the second round on each Animation would find its own
        // values unchanged, yet the other has overwritten the bone in between.
        for (int i = 0; i < 3; i++)
        {
            anim.Sample();
            Assert.Equal(new Vector3(0.3f, 0.1f, 0f), wing.LocalPosition);
            other.Sample();
            Assert.Equal(new Vector3(5f, 5f, 5f), wing.LocalPosition);
        }
    }

    // A state off the lists is visited by nothing, so it must be one that nothing would change.
    private static void AssertRestingStatesAreUntouchable(Animation anim, string where)
    {
        // The rule runs one way: a state on a list may be at rest, but one off it must be. The two
        // lists are separate, so a state switched off by hand may leave the live list while its
        // time keeps it on the timed one.
        foreach (var s in anim.States)
        {
            if (!s.live) Assert.True(!s.Enabled && BitConverter.SingleToInt32Bits(s.Weight) == 0 && !s.IsFading && !s.reachedEnd, $"{where}: {s.Name} is off the live list but on, weighted or fading");
            if (!s.timed) Assert.True(BitConverter.SingleToInt32Bits(s.Time) == 0 && !s.stopWhenFaded, $"{where}: {s.Name} is off the timed list at time {s.Time}");
        }
    }

    // Every track searched from scratch and blended with the public math, layers mixed as the component documents.
    private static void Reference(Animation anim, GameObject twin, Func<AnimationState, bool> contributes)
    {
        // Layers go from low to high, each blending over what the one below has just written to
        // the bones. The contributes filter lets a caller include a state that ended during the
        // step but still gave its last pose.
        var byLayer = anim.States.Where(s => contributes(s) && s.Weight > 0f).GroupBy(s => s.Layer).OrderBy(g => g.Key);
        foreach (var layer in byLayer)
        {
            var sums = new Dictionary<Transform, (Vector3 p, float pw, Quaternion r, float rw, Vector3 s, float sw)>();
            var order = new List<Transform>();
            var states = layer.ToList();
            foreach (var state in states)
            {
                var at = state.ClipTimeNow();
                // A lone state is capped at weight 1; several keep their raw weights and are
                // averaged below. Weights 0.7 and 0.5 add up to 1.2 and replace the pose, while
                // 0.3 and 0.2 give their average, blended halfway from the current pose.
                float w = states.Count == 1 ? MathF.Min(state.Weight, 1f) : state.Weight;
                foreach (var curve in state.Clip.Curves)
                {
                    var bone = AnimationClip.Resolve(twin.Transform, curve.Path);
                    if (bone is null) continue;
                    // On a bone's first visit m holds zeros, which is where the sums start. The
                    // list keeps first-seen order, as a Dictionary promises none. Since m is a
                    // copy, it has to be stored back after the channels are added.
                    if (!sums.TryGetValue(bone, out var m)) order.Add(bone);
                    if (curve.Position is { } p) { m.p += Plain(p, at) * w; m.pw += w; }
                    if (curve.Rotation is { } r)
                    {
                        var q = Plain(r, at);
                        // q and -q are the same rotation, but adding opposite signs would cancel
                        // them out, so q is turned to the side of the sum so far.
                        if (m.rw > 0f && Quaternion.Dot(m.r, q) < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
                        m.r = new Quaternion(m.r.x + q.x * w, m.r.y + q.y * w, m.r.z + q.z * w, m.r.w + q.w * w);
                        m.rw += w;
                    }
                    if (curve.Scale is { } sc) { m.s += Plain(sc, at) * w; m.sw += w; }
                    sums[bone] = m;
                }
            }
            foreach (var bone in order)
            {
                var m = sums[bone];
                // Dividing by the weight sum gives the average. A lone state at 0.4 sums to 0.4
                // times its position; the division restores the position, and the blend then goes
                // 0.4 of the way there.
                if (m.pw > 0f) bone.LocalPosition = m.pw >= 1f ? m.p / m.pw : Vector3.LerpUnclamped(bone.LocalPosition, m.p / m.pw, m.pw);
                if (m.rw > 0f)
                {
                    // Normalising removes the length the weights gave the sum, so no division is
                    // needed; rw only decides how far to blend.
                    var q = Quaternion.Normalize(m.r);
                    bone.LocalRotation = m.rw >= 1f ? q : Quaternion.SlerpUnclamped(bone.LocalRotation, q, m.rw);
                }
                if (m.sw > 0f) bone.LocalScale = m.sw >= 1f ? m.s / m.sw : Vector3.LerpUnclamped(bone.LocalScale, m.s / m.sw, m.sw);
            }
        }
    }
}
