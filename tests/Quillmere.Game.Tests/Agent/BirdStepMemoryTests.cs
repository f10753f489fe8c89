/*
 * Holds a bird's step shortcuts to the results of the plain way. The root write is compared bit
 * for bit with the position setter, and hints that are empty, fresh or stale go through the
 * prefetch stages while place and state must not change. A second group measures coverage: a fetch
 * routine reports addresses to a sink, which turns them into cache line numbers, and those must
 * contain the lines of the fields under test while their count stays under a limit. These address
 * readings only agree while the bird stays at one place in memory. Further tests compare object
 * sizes with the fetch's byte constants and follow the own-collider answer through parent changes.
 */
using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>The step's shortcuts that must not change what it does: the skipped root write and the memory hints.</summary>
[Collection("ProcessWide")]
public sealed class BirdStepMemoryTests : AgentTestBase
{
    /// <summary>
    /// Compares bit patterns because == takes -0 and +0 as equal and a NaN as unequal to itself, so
    /// it could not tell whether the very same value was stored.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    public static TheoryData<bool, string> Writes => new()
    {
        // the same place (the write left out), a new height, and +0 written over -0, which == would take as the same
        { false, "same" }, { false, "new height" }, { false, "signed zero" },
        // under a turned, scaled, moved parent, where even the bird's own world place may round to another local one
        { true, "same" }, { true, "new height" }, { true, "signed zero" },
    };

    /// <summary>
    /// Bird and twin start from the same local position under the same parent. The bird is then
    /// moved by the step's own write and the twin by the plain setter, so the twin supplies the
    /// expected bits, including whatever rounding the parent's conversion brings.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void A_root_write_stores_exactly_what_the_position_setter_stores(bool parented, string write)
    {
        var bird = NewBird(withModel: false);
        var twin = new GameObject("twin").Transform;
        if (parented)
        {
            var parent = new GameObject("parent").Transform;
            parent.SetPositionAndRotation(new Vector3(3.1f, -0.7f, 12.9f), Quaternion.Euler(7f, 131f, -3f));
            parent.LocalScale = new Vector3(1.3f, 0.9f, 1.1f);
            bird.Transform.SetParent(parent, worldPositionStays: false);
            twin.SetParent(parent, worldPositionStays: false);
        }
        // the start is set as a local position, so the signed zero survives even under the parent
        var start = write == "signed zero" ? new Vector3(-0f, 0.5f, -0f) : new Vector3(1.25f, 0.5f, -3f);
        bird.Transform.LocalPosition = start;
        twin.LocalPosition = start;
        // In the signed zero case under the parent, the target is the world place of local (0,
        // 0.5, 0). The start differs from that only in the signs of its zeros, so a write skipped
        // on a loose comparison would leave the old -0 behind.
        var target = write switch
        {
            "same" => bird.Transform.Position,
            "new height" => bird.Transform.Position + new Vector3(0f, 0.25f, 0f),
            _ => parented ? bird.Transform.Parent!.TransformPoint(new Vector3(0f, 0.5f, 0f)) : new Vector3(0f, 0.5f, 0f),
        };

        bird.SetRootPositionUnlessSame(target);
        twin.Position = target;
        Assert.True(SameBits(twin.LocalPosition, bird.Transform.LocalPosition),
            $"setter {Bits(twin.LocalPosition)} but the step stored {Bits(bird.Transform.LocalPosition)}");
        Assert.True(SameBits(twin.Position, bird.Transform.Position));
    }

    /// <summary>
    /// Shows the raw bits in hex, since a decimal print may hide the difference: +0 is 00000000 and
    /// -0 is 80000000.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.x):X8} {BitConverter.SingleToInt32Bits(v.y):X8} {BitConverter.SingleToInt32Bits(v.z):X8}";

    public static TheoryData<string> Birds => new() { "no animation", "animation destroyed", "not initialised", "walking", "flying" };

    [Theory]
    [MemberData(nameof(Birds))]
    public void Every_memory_hint_stage_takes_any_bird_without_touching_it(string kind)
    {
        var area = NewArea();
        // The destroyed, walking and flying kinds start as a resting bird and are changed further
        // down, once the stale hints have been taken.
        var bird = kind switch
        {
            "no animation" => NewBird(withModel: false),
            "not initialised" => NewBird(),
            _ => RestingBird(area),
        };
        // taken before the change below, as the flock loop holds them from the bird's last step
        var stale = default(StepHints);
        bird.CaptureStepHints(ref stale);
        if (kind == "animation destroyed")
        {
            EngineObject.Destroy(bird.birdAnimation);
            Engine.Step(1, Dt);
        }
        if (kind == "walking")
        {
            bird.groundActions = new BirdGroundActionWeights(4f, 0f, 0f, 0f);
            bird.BeginGroundWalk(Now);
            Assert.Equal(BirdState.GroundWalk, bird.State);
        }
        if (kind == "flying")
        {
            bird.ForceFlyAway(bird.Transform.Position + Vector3.Right, Now);
            // The range pattern compares the enum's numbers, so it depends on the flight states
            // being declared in one run from TakingOff to LandingFinal.
            Assert.True(bird.State is >= BirdState.TakingOff and <= BirdState.LandingFinal, bird.State.ToString());
        }
        var position = bird.Transform.Position;
        var state = bird.State;

        // Both stages run on three hints: one with nothing captured, one taken from the bird as it
        // is now, and the one from before the change, which may still name a destroyed animation.
        var hints = default(StepHints);
        PrefetchObjectForStep(in hints);
        PrefetchPartsForStep(in hints);
        bird.CaptureStepHints(ref hints);
        PrefetchObjectForStep(in hints);
        PrefetchPartsForStep(in hints);
        PrefetchObjectForStep(in stale);
        PrefetchPartsForStep(in stale);

        Assert.True(SameBits(position, bird.Transform.Position));
        Assert.Equal(state, bird.State);
    }

    [Fact]
    public void A_flight_step_fetches_all_of_the_flight_and_landing_objects()
    {
        var bird = NewBird(withModel: false);
        // an object's size is what making it allocates; its header lies before the type pointer the fetch counts from
        long start = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread alone, so tests allocating on other threads do not enter.
        // Anything the constructor itself allocated would be counted too and make the measured
        // size larger.
        var flight = new BirdFlightBehaviour(bird);
        long flightBytes = GC.GetAllocatedBytesForCurrentThread() - start;
        start = GC.GetAllocatedBytesForCurrentThread();
        var landing = new BirdLandingBehaviour(bird);
        long landingBytes = GC.GetAllocatedBytesForCurrentThread() - start;
        // Using both objects after the measuring keeps their allocations from being optimised
        // away.
        GC.KeepAlive(flight);
        GC.KeepAlive(landing);
        // Taking off one pointer removes the header. With 8-byte pointers an allocation of 120
        // bytes leaves 112 that the constant must reach. If the class gains fields and outgrows
        // it, this fails until the constant is raised.
        Assert.InRange(flightBytes - IntPtr.Size, 1, FlightObjectBytes);
        Assert.InRange(landingBytes - IntPtr.Size, 1, LandingObjectBytes);
    }

    /// <summary>
    /// The 4 is the byte offset at which the runtime's type table keeps an instance's base size, so
    /// this test leans on that layout and not only on the player's fields.
    /// </summary>
    [Fact]
    public void A_step_hint_fetches_all_of_the_animation_player()
    {
        // the runtime's own size of an instance (header, type pointer and fields), which its field initialisers' own
        // objects do not enter; the fetch counts from the type pointer
        int baseSize = System.Runtime.InteropServices.Marshal.ReadInt32(typeof(BirdLegacyAnimation).TypeHandle.Value, 4);
        Assert.InRange(baseSize - IntPtr.Size, 1, AnimationPlayerBytes);
    }

    /// <summary>
    /// One hint slot is reused for all three captures: before Initialize, after it, and after its
    /// model entry was cleared by hand. A capture must therefore refresh a slot that is already
    /// partly filled, not only an empty one.
    /// </summary>
    [Fact]
    public void A_step_hint_names_the_model_animation_even_when_first_taken_before_the_player_found_it()
    {
        var bird = NewBird();
        var hints = default(StepHints);
        bird.CaptureStepHints(ref hints);
        bird.Initialize(NewArea(), 3, false, Vector3.Zero, 0f);
        var player = bird.birdAnimation!;
        var model = player.AnimationForPrefetch;
        Assert.NotNull(model);
        bird.CaptureStepHints(ref hints);
        Assert.Same(model, hints.modelAnimation);
        // a slot taken while the player still had no model: the next capture fills it in
        hints.modelAnimation = null;
        // The player in the slot is already the right one, so the refill below may not depend on
        // the player having changed.
        Assert.Same(player, hints.animation);
        bird.CaptureStepHints(ref hints);
        Assert.Same(model, hints.modelAnimation);
    }

    [Fact]
    public void A_fliers_sound_hint_names_its_playing_loop_and_a_stale_one_changes_nothing()
    {
        // 44100 samples at 44100 a second on one channel make a loop of one second of silence.
        var wing = AudioClip.Create("wing", new float[44100], 1, 44100);
        var bird = NewBird(withModel: false, setup: b =>
        {
            b.birdAudioSource = b.GameObject.AddComponent<AudioSource>();
            b.wingLoopClip = wing;
        });
        bird.Initialize(NewArea(), 2, false, Vector3.Zero, 0f);
        var source = bird.birdAudioSource!;
        // The state is set directly, without a take-off, so that a single audio update of zero
        // time is enough to start the wing loop.
        bird.state = BirdState.Flight;
        bird.UpdateBirdAudio(0f);
        Assert.True(source.IsPlaying);

        var hints = default(StepHints);
        bird.CaptureStepHints(ref hints);
        // Proves that the hint really names something while the loop plays; with an empty one the
        // stale fetch below would test nothing.
        Assert.NotEqual(default, hints.audioState);
        // quiet, its packed state handed back and the source gone: the hint left behind is only stale
        source.Stop();
        Engine.Step(1, Dt);
        var quiet = default(StepHints);
        bird.CaptureStepHints(ref quiet);
        // A quiet source must leave a fresh slot's audio entry empty, while the older hint still
        // holds the value from when it played.
        Assert.Equal(default, quiet.audioState);
        EngineObject.Destroy(source);
        Engine.Step(1, Dt);
        var position = bird.Transform.Position;
        var state = bird.State;

        PrefetchObjectForStep(in hints);
        PrefetchPartsForStep(in hints);

        Assert.True(SameBits(position, bird.Transform.Position));
        Assert.Equal(state, bird.State);
        Assert.False(source.IsPlaying);
    }

    // collects the lines a step kind's fetch names; sized up front, so nothing allocates (and nothing moves) meanwhile
    private readonly unsafe struct LineSet(HashSet<long> lines) : ILineSink
    {
        public void Line(byte* address) => lines.Add((long)address >> 6);
    }

    private static unsafe (long first, long last) LinesOf<T>(ref T field)
    {
        long at = (long)Unsafe.AsPointer(ref field);
        return (at >> 6, (at + Unsafe.SizeOf<T>() - 1) >> 6);
    }

    // a collection started by another test's allocations may move the bird between the fetch and the fields' reading:
    // both are taken again until one pass saw the bird stay where it was
    private static unsafe (HashSet<long> lines, (long first, long last)[] fields) Measure(BirdAgent bird, Action<LineSet> fetch, Func<(long first, long last)[]> fields)
    {
        for (int attempt = 0; ; attempt++)
        {
            // One field's address stands for the whole bird, as the fields of an object move
            // together.
            long before = (long)Unsafe.AsPointer(ref bird.state);
            var lines = new HashSet<long>(256);
            // The sink is a struct, but its copies share this one set, so the lines named inside
            // the fetch arrive here.
            fetch(new LineSet(lines));
            var read = fields();
            // The tenth pass is returned even if the bird moved again, so the loop ends; the
            // caller's asserts then judge that last reading.
            if ((long)Unsafe.AsPointer(ref bird.state) == before || attempt == 9) return (lines, read);
        }
    }

    [Fact]
    public void A_walking_step_about_to_probe_afresh_fetches_all_of_the_kept_probe_column()
    {
        var bird = NewBird(withModel: false);
        var (lines, fields) = Measure(bird, sink => ProbeColumnRun(bird, sink), () => new[] { LinesOf(ref bird.probeColumnHit), LinesOf(ref bird.probeColumnStamp), LinesOf(ref bird.probeColumnFacet), LinesOf(ref bird.probeColumnJudgement) });
        // one run from the hit to the judgement: it holds the stamp and facet only while the four stay declared in that order
        foreach (var (first, last) in fields)
        {
            Assert.Contains(first, lines);
            Assert.Contains(last, lines);
        }
        // The limit guards the other side: the run may not grow past three lines, which is 192
        // bytes.
        Assert.InRange(lines.Count, 1, 3);
    }

    /// <summary>
    /// The three fields are checked separately because the sample is fetched in more than one run.
    /// Moving one of them elsewhere in the class can take it out of its run, and then its line is
    /// missing here.
    /// </summary>
    [Fact]
    public void A_walking_step_due_a_progress_sample_fetches_what_the_sample_reads()
    {
        var bird = NewBird(withModel: false);
        var (lines, fields) = Measure(bird, sink => ProgressSampleRuns(bird, sink), () => new[] { LinesOf(ref bird.smartGroundSampleDistance), LinesOf(ref bird.smartGroundRecoveryAttempts), LinesOf(ref bird.smartGroundSamplePosition) });
        foreach (var (first, last) in fields)
        {
            Assert.Contains(first, lines);
            Assert.Contains(last, lines);
        }
        Assert.InRange(lines.Count, 1, 4);
    }

    [Fact]
    public void A_bird_coming_down_fetches_the_landing_tuning_its_glide_end_and_flare_read()
    {
        var bird = NewBird(withModel: false);
        // Twelve tuning fields have to fit in at most four lines, or 256 bytes, so they must stay
        // declared close together.
        var (lines, fields) = Measure(bird, sink => LandingTuningRuns(bird, sink), () => new[] { LinesOf(ref bird.landingApproachDescentSpeed), LinesOf(ref bird.landingFinalEntrySpeed),
            LinesOf(ref bird.landingTouchdownSpeed), LinesOf(ref bird.landingHorizontalDeceleration), LinesOf(ref bird.landingHorizontalAcceleration),
            LinesOf(ref bird.landingFinalDescentSpeed), LinesOf(ref bird.landingFlareSinkSpeed), LinesOf(ref bird.landingFlareHeight),
            LinesOf(ref bird.landingNoseUpAngle), LinesOf(ref bird.landAnimationStartHeight), LinesOf(ref bird.landingHorizontalTolerance),
            LinesOf(ref bird.landingSnapDistance) });
        foreach (var (first, last) in fields)
        {
            Assert.Contains(first, lines);
            Assert.Contains(last, lines);
        }
        Assert.InRange(lines.Count, 1, 4);
    }

    public static TheoryData<BirdState> ColliderAskers => new() { BirdState.Flight, BirdState.LandingFinal, BirdState.GroundWalk };

    /// <summary>
    /// The state is set by hand to each asker in turn, as the answer must be the same whichever
    /// kind of step asks.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColliderAskers))]
    public void The_own_collider_answer_follows_every_parent_change_after_the_collider_was_asked(BirdState asker)
    {
        var bird = NewBird(withModel: false);
        bird.state = asker;
        var self = bird.GameObject.AddComponent<BoxCollider>();
        var wing = new GameObject("wing", bird.Transform).AddComponent<BoxCollider>();
        var post = new GameObject("post");
        // The wall hangs from the post, so moving the post changes whose collider the wall is
        // while the wall's own parent stays the same.
        var wall = new GameObject("wall", post.Transform).AddComponent<BoxCollider>();
        var fence = new GameObject("fence").AddComponent<BoxCollider>();
        // each change comes after the wall and then the fence were found foreign, and the wall is asked first after it
        (string change, Action act, bool wallOwn)[] steps =
        [
            ("none", () => { }, false),
            ("its holder put under the bird", () => post.Transform.SetParent(bird.Transform), true),
            ("its holder taken out", () => post.Transform.SetParent(null), false),
            ("put under the bird's wing", () => wall.Transform.SetParent(wing.Transform), true),
            ("taken out again", () => wall.Transform.SetParent(null), false),
        ];
        foreach (var (change, act, wallOwn) in steps)
        {
            act();
            // The wall is asked twice in each step: straight after the change, when an answer kept
            // from before would be out of date, and again after the others, so that an answer kept
            // for another collider cannot pass for the wall's.
            Assert.True(wallOwn == bird.IsOwnCollider(wall), change);
            Assert.False(bird.IsOwnCollider(fence), change);
            Assert.True(bird.IsOwnCollider(self) && bird.IsOwnCollider(wing), change);
            Assert.True(wallOwn == bird.IsOwnCollider(wall), change);
            Assert.False(bird.IsOwnCollider(fence), change);
        }
        Assert.False(bird.IsOwnCollider(null));
    }

    /// <summary>
    /// The number is the most lines a kind may fetch: 17 for a walking step is 17 * 64 = 1088
    /// bytes. A fetch that grows past it fails even if it covers its fields.
    /// </summary>
    public static TheoryData<byte, int> StepKinds => new() { { WalkingStep, 17 }, { FlyingStep, 22 }, { OtherStep, 14 } };

    [Theory]
    [MemberData(nameof(StepKinds))]
    public void A_step_kind_fetches_the_lines_of_the_fields_it_reads_and_few_others(byte kind, int mostLines)
    {
        var bird = NewBird(withModel: false);
        // The lists are kept by hand beside StepFieldRuns. A field that a step newly reads is
        // checked only once it is named here under its kind.
        var (lines, fields) = Measure(bird, sink => StepFieldRuns(bird, kind, sink), () => kind switch
        {
            WalkingStep => new[] { LinesOf(ref bird.state), LinesOf(ref bird.frameNow), LinesOf(ref bird.walkSpeed), LinesOf(ref bird.smartGroundWatchTarget),
                LinesOf(ref bird.obstacleAvoidanceSide), LinesOf(ref bird.navigationTarget), LinesOf(ref bird.area), LinesOf(ref bird.birdAnimation),
                LinesOf(ref bird.smartGroundWatchInitialized), LinesOf(ref bird.terrainColumnValid) },
            FlyingStep => [LinesOf(ref bird.state), LinesOf(ref bird.frameNow), LinesOf(ref bird.flySpeed), LinesOf(ref bird.phaseTimer),
                LinesOf(ref bird.flightGroundCachePosition), LinesOf(ref bird.smoothedAirSteering), LinesOf(ref bird.navigationTarget), LinesOf(ref bird.birdAnimation),
                LinesOf(ref bird.flightGroundCacheValid), LinesOf(ref bird.terrainColumnValid)],
            _ => [LinesOf(ref bird.state), LinesOf(ref bird.frameNow), LinesOf(ref bird.hunger01), LinesOf(ref bird.stateTimer),
                LinesOf(ref bird.cachedPlayerPosition), LinesOf(ref bird.area), LinesOf(ref bird.birdAnimation)],
        });
        for (int i = 0; i < fields.Length; i++)
        {
            Assert.Contains(fields[i].first, lines);
            Assert.Contains(fields[i].last, lines);
        }
        Assert.InRange(lines.Count, 1, mostLines);
    }
}
