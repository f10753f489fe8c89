/*
 * Checks what one step of a bird does around its behaviour: ignoring empty time, hiding birds
 * outside the camera view, doing less work for hidden birds, grounding juveniles, and driving idle
 * animations and sounds. Visibility comes first in this chain, because it decides whether
 * renderers are on, whether animation time is saved up, and whether needs advance in batches. Most
 * tests step the bird by hand with their own clock; the test of repeated calls goes through engine
 * frames, since its audio source has to play and end by itself.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdAgentStepTests : AgentTestBase
{
    /// <summary>Steps one bird from the engine's frame, as its owner would.</summary>
    private sealed class Owner : Behaviour
    {
        public BirdAgent? bird;
        /// <summary>
        /// The step is capped at 0.05 s, so one long frame cannot move a bird by a large amount of
        /// time at once. No player is passed in.
        /// </summary>
        protected override void Update() => bird!.Tick(MathF.Min(Time.DeltaTime, 0.05f), Time.ScaledTime, false, Vector3.Zero);
    }

    private static void OwnedByFrame(BirdAgent bird) => new GameObject("Owner").AddComponent<Owner>().bird = bird;

    /// <summary>The main camera at the origin looking along +Z.</summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Inverts the perspective projection for a camera at the origin looking along +Z. Viewport 0.5
    /// lies on the axis, and 0 and 1 lie on the edges. With a 90 degree field of view the focal
    /// factor is 1, so vy = 1.3 at depth 10 gives y = 1.6 * 10 = 16.
    /// </summary>
    private static Vector3 AtViewport(Camera cam, float vx, float vy, float depth)
    {
        float focal = 1f / MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3((2f * vx - 1f) * depth * cam.Aspect / focal, (2f * vy - 1f) * depth / focal, depth);
    }

    [Fact]
    public void A_step_without_time_or_before_Initialize_does_nothing()
    {
        var fresh = NewBird();
        // The step must return before touching anything, as a bird without an area has nothing to
        // act on.
        fresh.Tick(Dt, Dt, false, Vector3.Zero);
        Assert.False(fresh.IsInitialized);

        var bird = RestingBird(NewArea());
        float hunger = bird.hunger01;
        float nextCheck = bird.nextVisibilityCheckTime;
        // The clock argument is 5 although no time passes. An unchanged visibility check time
        // shows that the step stops at the zero or negative delta and does not act on the clock
        // alone.
        bird.Tick(0f, 5f, false, Vector3.Zero);
        bird.Tick(-1f, 5f, false, Vector3.Zero);
        Assert.Equal(hunger, bird.hunger01);
        Assert.Equal(nextCheck, bird.nextVisibilityCheckTime);
    }

    // visible, player present, horizontal distance to the player, state → may reduce its work
    [Theory]
    [InlineData(true, true, 30f, BirdState.GroundRest, false)]
    [InlineData(false, true, 10f, BirdState.GroundRest, false)]
    [InlineData(false, true, 30f, BirdState.AviarySit, true)]
    [InlineData(false, false, 0f, BirdState.Flight, true)]
    [InlineData(false, false, 0f, BirdState.WhistleFlock, false)]
    [InlineData(false, false, 0f, BirdState.Held, false)]
    [InlineData(false, false, 0f, BirdState.CoopEnter, false)]
    public void Hidden_birds_far_from_the_player_reduce_their_work(bool visible, bool hasPlayer, float distance, BirdState state, bool reduced)
    {
        // Both inputs are set directly, so no camera is needed.
        var bird = RestingBird(NewArea());
        bird.birdVisibleToGameCamera = visible;
        bird.state = state;
        // The player stands 50 higher to prove that height is ignored: in the row with distance 10
        // the full distance would be about 51 and would wrongly allow the reduction. Following a
        // whistle, being held and entering a coop keep full work even when the bird is hidden and
        // no player exists.
        Assert.Equal(reduced, bird.ShouldReduceOffscreenWork(hasPlayer, new Vector3(0f, 50f, distance)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 0.1f, 0f, true)]
    [InlineData(0.5f, 0.5f, -10f, 0.1f, 0f, false)]
    [InlineData(0.5f, 0.5f, 0.005f, 0.1f, 0f, false)]
    [InlineData(-0.05f, 0.5f, 10f, 0.1f, 0f, true)]
    [InlineData(-0.4f, 0.5f, 10f, 0.5f, 0f, false)]
    [InlineData(0.5f, 1.3f, 10f, 0.35f, 0f, true)]
    [InlineData(0.5f, 0.5f, 0.9f, 0.1f, 0.5f, true)]
    [InlineData(0.5f, 0.5f, 2f, 0.1f, 0.5f, false)]
    public void The_culling_hides_birds_outside_the_view(float vx, float vy, float depth, float margin, float maxDistance, bool visible)
    {
        // The near plane is set to 0.01 so that the row with depth 0.005 falls in front of it. The
        // margin widens the view on each side but is itself capped: -0.4 stays hidden with a
        // margin of 0.5. A maximum distance of 0 means no limit, and a setting of 0.5 is raised,
        // since 0.9 is still visible and 2 is not.
        var cam = MainCamera();
        cam.NearClip = 0.01f;
        var bird = RestingBird(NewArea(new Vector3(0f, -50f, 0f)), setup: b =>
        {
            b.visibilityViewportMargin = margin;
            b.maximumVisualDistance = maxDistance;
        });
        // The sideways offset is computed from the absolute depth and the sign is put back through
        // z, so a negative depth places the bird straight behind the camera.
        bird.Transform.Position = AtViewport(cam, vx, vy, MathF.Abs(depth)) with { z = depth };

        bird.UpdateVisibilityCulling(0f, force: true);

        Assert.Equal(visible, bird.IsVisibleToGameCamera);
        Assert.All(bird.cachedVisualRenderers, r => Assert.Equal(visible, r.Enabled));
    }

    [Fact]
    public void A_renderer_the_template_switched_off_stays_off_when_the_bird_is_shown_again()
    {
        MainCamera();
        // The setup adds both renderers before Initialize, which is when the bird must learn that
        // the ring was already off.
        var bird = NewBird(withModel: false, setup: b =>
        {
            new GameObject("Body", b.Transform).AddComponent<MeshRenderer>();
            new GameObject("Ring", b.Transform).AddComponent<MeshRenderer>().Enabled = false;
        });
        // Starting behind the camera makes the first change a hide, so the later move has to
        // restore the renderers rather than merely leave them alone. Restoring means returning to
        // the template's setting, not switching everything on.
        bird.Initialize(NewArea(), 1, false, new Vector3(0f, 0f, -10f), 0f);
        var body = bird.cachedVisualRenderers.Single(r => r.Name == "Body");
        var ring = bird.cachedVisualRenderers.Single(r => r.Name == "Ring");
        Assert.False(bird.IsVisibleToGameCamera);
        Assert.False(body.Enabled);

        bird.Transform.Position = new Vector3(0f, 0f, 10f);
        bird.UpdateVisibilityCulling(1f, force: true);
        Assert.True(bird.IsVisibleToGameCamera);
        Assert.True(body.Enabled);
        Assert.False(ring.Enabled);
    }

    [Fact]
    public void A_hidden_bird_catches_up_at_most_30_seconds_of_animation()
    {
        MainCamera();
        var bird = RestingBird(NewArea(), at: new Vector3(0f, 0f, -10f));
        // 45 s hidden would save up 45 s of animation, but the total stops at 30, which bounds the
        // work when the bird reappears. Once it is visible the saved time is used up and back at
        // 0.
        Run(bird, 45f);
        Assert.False(bird.IsVisibleToGameCamera);
        Assert.Equal(30f, bird.hiddenAnimationElapsed);

        bird.Transform.Position = new Vector3(0f, 0f, 10f);
        Run(bird, 0.2f);
        Assert.True(bird.IsVisibleToGameCamera);
        Assert.Equal(0f, bird.hiddenAnimationElapsed);
    }

    private static (BirdAviary aviary, BirdAviarySlotPoint perch) Aviary(Vector3 at)
    {
        var go = new GameObject("Aviary");
        go.Transform.Position = at;
        var perchObject = new GameObject("Perch_1", go.Transform);
        perchObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var perch = perchObject.AddComponent<BirdAviarySlotPoint>();
        return (go.AddComponent<BirdAviary>(), perch);
    }

    /// <summary>
    /// The perched birds share seed 21, so two of them draw the same random values and differ only
    /// in where they sit. The seat follows the order reserve, enter, commit.
    /// </summary>
    private BirdAgent Seated(BirdArea area, Vector3 aviaryAt)
    {
        var (aviary, perch) = Aviary(aviaryAt);
        var bird = RestingBird(area, seed: 21);
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, 0, perch, Now));
        Assert.True(aviary.CommitReservation(bird, 0));
        return bird;
    }

    [Fact]
    public void A_hidden_perched_bird_far_from_the_player_steps_in_batches_and_keeps_pace()
    {
        MainCamera();
        var area = NewArea();
        var hidden = Seated(area, new Vector3(0f, 0f, -30f));
        var shown = Seated(area, new Vector3(0f, 0f, 30f));
        var player = new Vector3(0f, 0f, 0f);

        // The first step does a full update and starts a batch. The next 20 steps, a third of a
        // second, must leave hunger exactly as it was, which shows that the time is being
        // collected.
        Run(hidden, Dt, hasPlayer: true, player);
        float afterFirstBatch = hidden.hunger01;
        for (int i = 0; i < 20; i++)
        {
            Run(hidden, Dt, hasPlayer: true, player);
            Assert.Equal(afterFirstBatch, hidden.hunger01);
        }

        // The birds are run one after the other on one shared clock, so it is set back before each
        // run. The hidden bird has already had 1 + 20 steps and continues from 21 * Dt, so both
        // end at 10 s.
        Now = 0f;
        Run(shown, 10f, hasPlayer: true, player);
        Now = 21 * Dt;
        Run(hidden, 10f - 21 * Dt, hasPlayer: true, player);
        Assert.False(hidden.IsVisibleToGameCamera);
        Assert.True(shown.IsVisibleToGameCamera);
        // The hidden bird may still hold an unfinished batch at the end, so a small difference is
        // allowed; lost batches would add up to more than that.
        Assert.True(MathF.Abs(shown.hunger01 - hidden.hunger01) < 3e-4f);
    }

    [Theory]
    [InlineData(BirdState.Flight, FlightPurpose.ToAviary)]
    [InlineData(BirdState.TakingOff, FlightPurpose.ToNeed)]
    [InlineData(BirdState.AviaryApproach, FlightPurpose.ToAviary)]
    public void A_juvenile_grounded_out_of_a_flight_gives_back_its_care_point_and_perch(BirdState flying, FlightPurpose purpose)
    {
        var area = NewArea();
        var trough = new GameObject("FoodPoint");
        area.foodPoints = [trough.Transform];
        var (aviary, _) = Aviary(new Vector3(0f, 0f, 6f));
        var bird = RestingBird(area);
        Assert.True(aviary.TryReserveSlot(bird, 0, out var perch));
        // Both reservations are made with their owners and then written into the bird's fields, as
        // a real flight would have left them. The bird holds a perch and a food point at once, so
        // the row's flight purpose must not decide which of them is released.
        bird.reservedAviary = aviary;
        bird.reservedAviarySlot = perch;
        bird.reservedAviarySlotIndex = 0;
        Assert.True(area.TryReserveFoodPoint(ref bird.random, bird, out int pointIndex, out var point));
        bird.activeNeed = BirdNeedType.Food;
        bird.reservedNeedPoint = point;
        bird.reservedNeedPointIndex = pointIndex;
        bird.Transform.Position = new Vector3(0f, 4f, 0f);
        bird.state = flying;
        bird.flightPurpose = purpose;

        // The lock takes effect in the next step: the bird goes from height 4 to the ground, and
        // its state, purpose, need and reservations are cleared together. A reservation left
        // behind would block the point for other birds.
        bird.SetJuvenileFlightLocked(true);
        Run(bird, Dt);

        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.Equal(FlightPurpose.Normal, bird.CurrentFlightPurpose);
        Assert.Equal(0f, bird.Position.y);
        Assert.False(area.IsFoodPointReservedBy(bird, pointIndex));
        Assert.Equal(BirdNeedType.None, bird.activeNeed);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.Null(bird.reservedAviary);
    }

    [Fact]
    public void Stepping_resting_and_perched_birds_allocates_nothing()
    {
        MainCamera();
        var area = NewArea();
        var birds = new List<BirdAgent>();
        // Birds alternate between the front and the back of the camera, so both the visible and
        // the hidden paths are measured.
        for (int i = 0; i < 20; i++) birds.Add(RestingBird(area, seed: i + 1, at: new Vector3(i - 10f, 0f, i % 2 == 0 ? 8f : -8f)));
        for (int i = 0; i < 4; i++) birds.Add(Seated(area, new Vector3(i * 3f, 0f, i % 2 == 0 ? 20f : -20f)));

        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                Now += Dt;
                foreach (var b in birds) b.Tick(Dt, Now, true, Vector3.Zero);
            }
        }
        // 600 frames of warm-up let one-time allocations such as first uses and growing buffers
        // happen before the measurement. The measured part covers 20 s, long enough to include
        // periodic work as well.
        Frames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1200);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_standing_bird_plays_its_idle_animations()
    {
        // walks are weighted out so the bird does nothing but rest
        var bird = RestingBird(NewArea(), setup: b => b.groundActions = new BirdAgent.BirdGroundActionWeights(0f, 2.4f, 4f, 0.35f));
        var seen = new HashSet<BirdAnimationType>();
        // 180 s is long enough for the rarer idles to come up. The comparison is for equality, so
        // an animation outside these four fails the test as well as a missing one.
        for (int i = 0; i < 60 * 180; i++)
        {
            Run(bird, Dt);
            seen.Add(bird.birdAnimation!.CurrentAnimation);
        }
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.True(seen.SetEquals([BirdAnimationType.Stand, BirdAnimationType.Idle1, BirdAnimationType.Idle2, BirdAnimationType.Idle3]),
            string.Join(", ", seen));
    }

    [Fact]
    public void A_grounded_bird_calls_two_seconds_after_it_settles_and_pauses_between_calls()
    {
        // 4410 samples at 44100 per second make a clip of 0.1 s.
        var clip = AudioClip.Create("coo", new float[4410], 1, 44100);
        var bird = NewBird(setup: b =>
        {
            b.birdAudioSource = b.GameObject.AddComponent<AudioSource>();
            b.idleLoopClip = clip;
        });
        bird.Initialize(NewArea(), 2, false, Vector3.Zero, 0f);
        OwnedByFrame(bird);
        var source = bird.birdAudioSource!;

        var starts = new List<float>();
        bool wasPlaying = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            Engine.Step(1, Dt);
            // A start is recorded only when playing begins after a frame of silence, so a clip
            // spanning several frames counts once.
            if (source.IsPlaying && !wasPlaying) starts.Add(Time.ScaledTime);
            wasPlaying = source.IsPlaying;
        }

        Assert.InRange(starts[0], 2f, 2.1f);
        // The pause is drawn between 2 s and 5 s and runs from the end of a call, so starts lie
        // 2.1 s to 5.2 s apart, including a little slack for frame steps. Even the longest pauses
        // put the third call at about 12.5 s, well within the 20 s run.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], clip.Length + 2f, clip.Length + 5.1f);
        Assert.True(starts.Count >= 3);
    }

    [Fact]
    public void A_taking_off_bird_plays_its_takeoff_clip_then_the_wing_loop_and_falls_silent_when_grounded()
    {
        var takeoff = AudioClip.Create("takeoff", new float[4410], 1, 44100);
        var wing = AudioClip.Create("wing", new float[44100], 1, 44100);
        var bird = NewBird(setup: b =>
        {
            b.birdAudioSource = b.GameObject.AddComponent<AudioSource>();
            b.takeoffClip = takeoff;
            b.wingLoopClip = wing;
        });
        bird.Initialize(NewArea(), 2, false, Vector3.Zero, 0f);
        var source = bird.birdAudioSource!;
        bird.state = BirdState.Flight;

        bird.UpdateBirdAudio(0f);
        Assert.Same(takeoff, source.Clip);
        Assert.Equal(BirdAudioMode.Takeoff, bird.activeAudioMode);
        // No engine frames run here, so stopping the source stands for the takeoff clip reaching
        // its end. The next update sees silence in flight and moves on to the wing loop.
        source.Stop();
        bird.UpdateBirdAudio(0.2f);
        Assert.Same(wing, source.Clip);
        Assert.True(source.Loop);

        bird.state = BirdState.GroundRest;
        bird.UpdateBirdAudio(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(IdleAudioContext.Ground, bird.previousIdleAudioContext);
        // Settling at 0.3 s delays the first ground call by 2 s, to 2.3 s.
        Assert.Equal(2.3f, bird.nextIdleAudioAllowedTime, 4);
    }
}
