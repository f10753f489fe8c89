/*
 * Puts a bird on open ground, sends it a lamp signal, a stick scare or a shine, and checks how it
 * moves through simulated time. The broadcast calls name no bird, so a test first settles its
 * birds with Resting, then broadcasts, then steps them with Run (or Step2 for two birds) while
 * watching state, flight purpose and position. Some tests add surroundings first: a wall or
 * ceiling box, an aviary perch or an enclosure. What a broadcast sets is not tied to one bird,
 * which is why the class joins the ProcessWide collection and the shine test switches its
 * attractor off again.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>A bird's answers to the lamp signal, the stick scare and the shine attractor, on flat open ground.</summary>
[Collection("ProcessWide")]
public sealed class BirdHandSignalTests : AgentTestBase
{
    private static BirdArea OpenGround()
    {
        var area = NewArea();
        // The tests put lamps as far as 35 out along +Z, so check those distances before making
        // this ground smaller.
        area.groundSize = new Vector2(80f, 80f);
        return area;
    }

    /// <summary>
    /// The setup action goes to RestingBird, so its settings are in place before the first step.
    /// That one step gives the bird a tick before any signal, and the assert stops the test here if
    /// the step moved it out of GroundRest.
    /// </summary>
    private BirdAgent Resting(BirdArea area, Vector3 at = default, Action<BirdAgent>? setup = null)
    {
        var bird = RestingBird(area, 7, at, setup);
        Run(bird, Dt);
        Assert.Equal(BirdState.GroundRest, bird.State);
        return bird;
    }

    /// <summary>
    /// The bird rests at the origin, so the z of the lamp is its distance. The first case shows the
    /// floor on the radius: 0.9 lies outside the configured 0.5 but inside 1, and the bird must
    /// stay put.
    /// </summary>
    [Theory]
    [InlineData(0.9f, "rest")]    // within the radius, used at least 1 m although set to 0.5
    [InlineData(5f, "walk")]
    [InlineData(10f, "low")]
    [InlineData(20f, "high")]
    public void A_grounded_bird_answers_the_lamp_by_its_distance(float distance, string answer)
    {
        var area = OpenGround();
        var bird = Resting(area, setup: b => b.drillAlreadyThereRadius = 0.5f);
        BroadcastDrillSignal(1, new Vector3(0f, 1f, distance), Now);
        float peak = 0f;
        // Starts with the state right after the broadcast, so a change made inside the call itself
        // is recorded as well as those made by the 120 steps.
        var seen = new HashSet<BirdState> { bird.State };
        for (int i = 0; i < 120; i++)
        {
            Run(bird, Dt);
            seen.Add(bird.State);
            peak = Mathf.Max(peak, bird.Position.y);
        }
        switch (answer)
        {
            case "rest":
                // The set must hold GroundRest and nothing else, so a single step in another state
                // fails the case.
                Assert.Equal([BirdState.GroundRest], seen);
                Assert.False(bird.IsAnsweringDrill);
                break;
            case "walk":
                Assert.Contains(BirdState.GroundWalk, seen);
                // Compared to two decimals: a walk may not lift the bird off the ground.
                Assert.Equal(0f, peak, 2);
                break;
            case "low":
                Assert.Contains(BirdState.TakingOff, seen);
                // The low band ends at 1.6, while the high case below needs at least 2.2 - 0.3 =
                // 1.9, so no peak can pass as both.
                Assert.InRange(peak, 0.5f, 1.6f);
                break;
            default:
                Assert.Contains(BirdState.TakingOff, seen);
                Assert.True(peak >= Mathf.Max(area.MinimumFlightHeight, 2.2f) - 0.3f, $"peak {peak}");
                break;
        }
    }

    /// <summary>
    /// The first argument of the broadcast is the session number. Repeating 5 moves the target of a
    /// running answer but cannot start another once it has ended; only the change to 6 does.
    /// </summary>
    [Fact]
    public void One_session_starts_one_answer_whose_target_follows_the_lamp_and_a_walk_ends_near_it()
    {
        var area = OpenGround();
        var bird = Resting(area);
        BroadcastDrillSignal(5, new Vector3(0f, 1f, 5f), Now);
        Run(bird, 0.5f);
        Assert.True(bird.IsAnsweringDrill);
        BroadcastDrillSignal(5, new Vector3(1f, 1f, 5.5f), Now);   // the lamp moved: the same walk goes on towards it
        Assert.Equal(new Vector3(1f, 1f, 5.5f), bird.DrillSignalPosition);
        Run(bird, 8.5f);
        Assert.False(bird.IsAnsweringDrill);
        var p = bird.Position;
        // The moved lamp is about 5.6 from the origin on the ground, so a bird that never walked
        // would miss the 3.5 limit. Height is left out because the lamp hangs 1 above the ground.
        Assert.True(new Vector2(p.x - 1f, p.z - 5.5f).Magnitude <= 3.5f, $"ended at {p}");

        // At 30 away a fresh signal would send the bird flying, so staying idle here can only come
        // from the repeated session number.
        BroadcastDrillSignal(5, new Vector3(0f, 1f, 30f), Now);    // the same session again: no second answer
        Run(bird, 0.5f);
        Assert.False(bird.IsAnsweringDrill);
        BroadcastDrillSignal(6, new Vector3(0f, 1f, 30f), Now);    // a new session: it flies
        Run(bird, 0.5f);
        Assert.True(bird.IsAnsweringDrill);
        Assert.Equal(FlightPurpose.ToDrill, bird.CurrentFlightPurpose);
    }

    [Fact]
    public void A_lamp_flight_lands_near_the_lamp()
    {
        var area = OpenGround();
        var bird = Resting(area);
        var lamp = new Vector3(0f, 1.2f, 18f);
        BroadcastDrillSignal(2, lamp, Now);
        var seen = new HashSet<BirdState>();
        // The bird begins in GroundRest, so that state alone would not prove a landing; the loop
        // also waits until LandingFinal has been seen. The step limit ends a flight that never
        // lands, and the asserts below then fail.
        for (int i = 0; i < 60 * 30 && !(seen.Contains(BirdState.LandingFinal) && bird.State == BirdState.GroundRest); i++)
        {
            Run(bird, Dt);
            seen.Add(bird.State);
        }
        Assert.Equal(BirdState.GroundRest, bird.State);
        var p = bird.Position;
        Assert.True(new Vector2(p.x - lamp.x, p.z - lamp.z).Magnitude <= 3.5f, $"landed at {p}");
    }

    /// <summary>
    /// In the third case the stick is 10 below the bird, about 11.1 away in a straight line, yet
    /// 4.9 along the ground is inside the radius of 5 and the bird is scared.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.45f, 0f, true)]    // a radius under 0.5 acts as 0.5
    [InlineData(0.2f, 0.6f, 0f, false)]
    [InlineData(5f, 4.9f, -10f, true)]     // height is ignored
    [InlineData(5f, 5.2f, 0f, false)]
    public void The_stick_reaches_birds_within_its_horizontal_radius(float radius, float distance, float scareHeight, bool scared)
    {
        var area = OpenGround();
        var bird = Resting(area);
        BroadcastStickScare(new Vector3(distance, scareHeight, 0f), Now, radius, forceTakeoff: true);
        // The purpose is set within the broadcast, before any step; the take-off state is checked
        // after 0.3 s of stepping. Both must also stay false for a bird out of reach.
        Assert.Equal(scared, bird.CurrentFlightPurpose == FlightPurpose.FullEscape);
        Run(bird, 0.3f);
        Assert.Equal(scared, bird.State == BirdState.TakingOff);
    }

    [Theory]
    [InlineData(true, FlightPurpose.FullEscape)]
    [InlineData(false, FlightPurpose.ShortEscape)]
    public void Without_forced_takeoff_a_scared_bird_tries_a_short_escape_first(bool forceTakeoff, FlightPurpose purpose)
    {
        var area = OpenGround();
        var bird = Resting(area);
        // The stick is 1 away with a reach of 5 in both cases, so only the forceTakeoff flag can
        // account for the different purpose.
        BroadcastStickScare(new Vector3(1f, 0f, 0f), Now, 5f, forceTakeoff);
        Assert.Equal(purpose, bird.CurrentFlightPurpose);
    }

    [Fact]
    public void A_seated_aviary_bird_ignores_the_lamp_but_the_stick_takes_it_off_its_perch_into_the_air()
    {
        var area = OpenGround();
        var go = new GameObject("Aviary");
        var perchObject = new GameObject("Perch_1", go.Transform);
        perchObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var perch = perchObject.AddComponent<BirdAviarySlotPoint>();
        var aviary = go.AddComponent<BirdAviary>();
        var bird = RestingBird(area);
        // Seating takes three calls in this order: reserve slot 0, enter it on the perch, commit
        // the reservation. Each result is asserted, so a refused step shows up here and not later
        // as a strange answer to a signal.
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, 0, perch, Now));
        Assert.True(aviary.CommitReservation(bird, 0));
        Assert.Equal(BirdState.AviarySit, bird.State);

        BroadcastDrillSignal(1, new Vector3(0f, 1f, 20f), Now);
        Run(bird, 0.5f);
        Assert.Equal(BirdState.AviarySit, bird.State);
        Assert.False(bird.IsAnsweringDrill);

        BroadcastStickScare(new Vector3(1f, 0f, 0f), Now, 5f, forceTakeoff: true);
        // The slot is given up inside the broadcast, before the bird is stepped, so it no longer
        // counts as reserved while the bird is still leaving.
        Assert.False(aviary.IsReservedBy(bird, 0));
        Assert.Equal(FlightPurpose.FullEscape, bird.CurrentFlightPurpose);
        Run(bird, 1f);
        Assert.True(bird.State is BirdState.TakingOff or BirdState.Flight, $"{bird.State}");
        Assert.True(bird.GetComponentsInChildren<Collider>().All(c => c.Enabled));
    }

    [Fact]
    public void Pulses_with_a_position_that_is_not_a_number_change_nothing()
    {
        var area = OpenGround();
        var bird = Resting(area);
        var before = bird.Position;
        BroadcastDrillSignal(1, new Vector3(float.NaN, 0f, 3f), Now);
        BroadcastStickScare(new Vector3(0f, float.PositiveInfinity, 0f), Now, 5f, forceTakeoff: true);
        // The position is valid this time and 3 away, so the bird stays only because the radius
        // shrinks to 0.5 and does not reach it.
        BroadcastStickScare(new Vector3(3f, 0f, 0f), Now, float.NaN, forceTakeoff: true);   // a bad radius acts as the smallest, 0.5 m
        Run(bird, 1f);
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.False(bird.IsAnsweringDrill);
        Assert.Equal(before, bird.Position);
    }

    /// <summary>
    /// Box puts its obstacles on this layer, and the movement checks below rely on the bird meeting
    /// them there.
    /// </summary>
    private static readonly int Obstacle = LayerMask.NameToLayer("KusEngel");

    private static void Box(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("obstacle") { Layer = Obstacle };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A bird flying to a lamp far off along +Z.</summary>
    private BirdAgent LampFlyer(BirdArea area)
    {
        var bird = Resting(area);
        // The bird has to be in Flight before the lamp is lit, so it is first driven up by a
        // threat 2 behind it. The lamp signal then turns that escape into a ToDrill flight, which
        // the assert confirms.
        bird.ForceFlyAway(new Vector3(0f, 0f, -2f), Now);
        for (int i = 0; i < 600 && bird.State != BirdState.Flight; i++) Run(bird, Dt);
        BroadcastDrillSignal(9, new Vector3(0f, 1f, 35f), Now);
        Assert.Equal(FlightPurpose.ToDrill, bird.CurrentFlightPurpose);
        return bird;
    }

    [Fact]
    public void A_lamp_flight_that_hits_a_steep_wall_is_pushed_back_at_least_1_05_m_and_not_again_at_once()
    {
        var area = OpenGround();
        var bird = LampFlyer(area);
        var p = bird.Position;
        // The box is 0.2 thick and centred 0.6 ahead, so its near face is 0.5 away, exactly the
        // length of the move tried next.
        Box(p + new Vector3(0f, 0f, 0.6f), new Vector3(6f, 6f, 0.2f));   // a wall just ahead, across the way
        var step = bird.ResolveBirdObstacleMovement(p, new Vector3(0f, 0f, 0.5f), airborne: true);
        Assert.InRange(step.z - p.z, -0.141f, -0.039f);                   // a small step straight back
        float pushed = 0f;
        for (int i = 0; i < 27; i++)
        {
            Run(bird, Dt);
            // Keeps the greatest distance back, not the last one, because the bird may head for
            // the lamp again before the 27 steps are over.
            pushed = Mathf.Max(pushed, p.z - bird.Position.z);
        }
        Assert.InRange(pushed, 0.94f, 1.1f);                              // 1.05 m back, ending within 0.1 m of it
        // The rebound interrupts the flight without cancelling it: the lamp is still the goal.
        Assert.Equal(FlightPurpose.ToDrill, bird.CurrentFlightPurpose);

        var q = bird.Position;                                            // within the cooldown: an ordinary slide
        var again = bird.ResolveBirdObstacleMovement(q, new Vector3(0f, 0f, 1.2f), airborne: true);
        // The move may be cut short by the wall but must not go backwards, apart from 0.001 for
        // rounding. A second rebound would give a clearly smaller z, as the first one did.
        Assert.True(again.z >= q.z - 0.001f, $"{again} from {q}");
    }

    [Fact]
    public void A_lamp_flight_meeting_a_floor_or_ceiling_starts_no_rebound()
    {
        var area = OpenGround();
        var bird = LampFlyer(area);
        var p = bird.Position;
        // The underside of the box is 0.5 above the bird, so the upward part of the move meets a
        // level face while the forward part stays free. Any loss in z would mean a rebound had
        // started, which is meant for steep faces.
        Box(p + new Vector3(0f, 0.6f, 0f), new Vector3(6f, 0.2f, 6f));   // a ceiling just above
        var step = bird.ResolveBirdObstacleMovement(p, new Vector3(0f, 0.5f, 0.1f), airborne: true);
        Assert.True(step.z >= p.z, $"{step} from {p}");
        Run(bird, 0.1f);
        Assert.True(bird.Position.z > p.z, "still heading for the lamp");
    }

    [Theory]
    [InlineData("lamp")]
    [InlineData("stick")]
    public void A_bird_in_a_player_built_enclosure_walks_to_the_lamp_inside_it_and_hops_from_the_stick(string signal)
    {
        Enclosure(Vector3.Zero, true, 2.5f, 0, 1, 2, 3, 4, 5, 6, 7);
        // With the four indoor chances at zero the bird does not set off on its own, so any walk
        // or hop seen later comes from the signal.
        var bird = Resting(OpenGround(), setup: b =>
        {
            b.constructedIndoorOpeningFlightChance = 0f;
            b.constructedIndoorWalkChance = 0f;
            b.constructedIndoorHopChance = 0f;
            b.constructedIndoorFlipChance = 0f;
        });
        // Protection comes only as the bird is stepped, so the test waits for it, for at most 120
        // steps. A signal sent earlier could be answered as on open ground.
        for (int i = 0; i < 120 && !bird.IsConstructedIndoorProtected; i++) Run(bird, Dt);
        Assert.True(bird.IsConstructedIndoorProtected);

        if (signal == "stick")
        {
            BroadcastStickScare(new Vector3(0.5f, 0f, 0f), Now, 5f, forceTakeoff: true);
            // The same forced scare gives a FullEscape on open ground; inside the enclosure it
            // becomes a hop at once.
            Assert.Equal(BirdState.IndoorHop, bird.State);
            return;
        }
        // The lamp is 30 away, far enough for a flight in the open, but here the answer must be a
        // walk. The state is checked after each step, so even a brief take-off fails.
        BroadcastDrillSignal(4, new Vector3(0f, 1f, 30f), Now);
        Assert.Equal(BirdState.GroundWalk, bird.State);
        Assert.True(bird.IsAnsweringDrill);
        float furthest = 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            Run(bird, Dt);
            Assert.True(bird.State is BirdState.GroundWalk or BirdState.GroundRest, $"{bird.State}");
            furthest = Mathf.Max(furthest, bird.Position.z);
        }
        Assert.InRange(furthest, 0.3f, 2.5f);                 // towards the lamp, and still inside
    }

    [Fact]
    public void A_stick_scare_ends_a_lamp_walk()
    {
        var area = OpenGround();
        var bird = Resting(area);
        BroadcastDrillSignal(3, new Vector3(0f, 1f, 5f), Now);
        Run(bird, 0.3f);
        Assert.True(bird.IsAnsweringDrill);
        // The lamp walk is dropped inside the broadcast, with no step in between, so the bird
        // never holds both answers at once.
        BroadcastStickScare(new Vector3(0f, 0f, -1f), Now, 5f, forceTakeoff: true);
        Assert.False(bird.IsAnsweringDrill);
        Assert.Equal(FlightPurpose.FullEscape, bird.CurrentFlightPurpose);
    }

    [Fact]
    public void A_shine_brings_a_flying_bird_down_around_its_centre_after_its_delay_and_a_grounded_bird_ignores_it()
    {
        var area = OpenGround();
        var flyer = Resting(area, new Vector3(-10f, 0f, 0f));
        var sitter = Resting(area, new Vector3(10f, 0f, 0f));
        flyer.ForceFlyAway(new Vector3(-10f, 0f, -2f), Now);
        // Both birds have to share one clock from here on, so Step2 replaces Run, which takes a
        // single bird.
        for (int i = 0; i < 600 && flyer.State != BirdState.Flight; i++) Step2(flyer, sitter);
        Assert.Equal(BirdState.Flight, flyer.State);

        var centre = new Vector3(0f, 0f, 0f);
        SetShineAttractor(true, 42, centre, 2f, 5f);
        float start = Now;
        float landingStarted = -1f;
        for (int i = 0; i < 60 * 30 && flyer.State != BirdState.GroundRest; i++)
        {
            Step2(flyer, sitter);
            // Only the first landing state is timed. If none comes, the value stays at -1 and the
            // range check below fails.
            if (landingStarted < 0f && flyer.State is BirdState.LandingApproach or BirdState.LandingFinal) landingStarted = Now;
        }
        // The landing must begin between the 2 s and 5 s given to the attractor, with one step of
        // slack at either end because states change only on steps.
        Assert.InRange(landingStarted - start, 2f - Dt, 5f + Dt);
        Assert.Equal(BirdState.GroundRest, flyer.State);
        var p = flyer.Position;
        // The flyer set out from 10 away, so ending within 5 shows that it was drawn in, and the
        // lower limit of 1 shows that it settles around the centre and not on it.
        Assert.InRange(new Vector2(p.x, p.z).Magnitude, 1.0f, 5f);
        Assert.Equal(BirdState.GroundRest, sitter.State);
        SetShineAttractor(false, 42, centre, 0f, 0f);
    }

    /// <summary>
    /// Advances the clock once and then ticks both birds with the same time.
    /// </summary>
    private void Step2(BirdAgent a, BirdAgent b)
    {
        Now += Dt;
        a.Tick(Dt, Now, false, default);
        b.Tick(Dt, Now, false, default);
    }
}
