/*
 * Checks how a BirdAgent takes off, flees, cruises, flips, gets unstuck in mid-air and lands. A
 * scenario builds an area, obtains a bird that is either resting on the ground or already
 * airborne, starts one manoeuvre by calling the agent directly, then steps time and inspects
 * states, positions and internal timers. The clock Now is shared by the whole fixture, so a
 * manoeuvre must be started with its current value before stepping continues from there. Where the
 * agent draws random values, the scenarios narrow the range, accept a band of results or repeat
 * over several seeds.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>
/// xUnit does not run test classes of one collection in parallel with each other, so these tests
/// never overlap with others in "ProcessWide".
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdFlightTests : AgentTestBase
{
    /// <summary>
    /// Colliders on this layer are the ones the bird-ground landing search can pick; a slab on
    /// another layer would not serve these tests.
    /// </summary>
    private static readonly int Ground = LayerMask.NameToLayer("Zemin1");

    /// <summary>A bird-ground slab with its top at <paramref name="top"/>, centred at (x, z).</summary>
    private static BoxCollider Slab(float x, float z, float size, float top)
    {
        var go = new GameObject("slab") { Layer = Ground };
        // The box is 1 unit thick and centred on its object, so the centre sits half a unit below
        // the wanted surface: top 0 gives a centre at -0.5 and a box from -1 to 0.
        go.Transform.Position = new Vector3(x, top - 0.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>
    /// Runs one step and confirms the rest state before handing the bird over, so a later failure
    /// points at the manoeuvre and not at the starting pose. Tuning that must be in place before
    /// the bird settles goes through setup.
    /// </summary>
    private BirdAgent Resting(BirdArea area, int seed = 7, Vector3 at = default, Action<BirdAgent>? setup = null)
    {
        var bird = RestingBird(area, seed, at, setup);
        Run(bird, Dt);
        Assert.Equal(BirdState.GroundRest, bird.State);
        return bird;
    }

    /// <summary>Steps until the bird stands on the ground again; the states it went through.</summary>
    private HashSet<BirdState> RunUntilLanded(BirdAgent bird, float seconds, bool hasPlayer = false, Vector3 player = default)
    {
        var seen = new HashSet<BirdState>();
        int steps = (int)(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            // The clock moves before the tick, so the bird sees the time at the end of the step,
            // and Now stays right for whatever the caller does next.
            Now += Dt;
            bird.Tick(Dt, Now, hasPlayer, player);
            seen.Add(bird.State);
            Assert.True(bird.Position.IsFinite);
            // Being at rest is not enough to stop, since a bird may still be on the ground when
            // stepping begins; it must have passed through LandingFinal first. Running out of time
            // ends the loop without failing, so callers check the final state themselves.
            if (seen.Contains(BirdState.LandingFinal) && bird.State == BirdState.GroundRest) break;
        }
        return seen;
    }

    /// <summary>
    /// A roll of 8 is under the limit and kept, 9.5 is cut to 9, and a full escape turns 9 into
    /// 9.72, which is 8 percent more. The escape gain can therefore exceed the limit that holds for
    /// other takeoffs.
    /// </summary>
    [Theory]
    [InlineData(8f, false, 8f)]
    [InlineData(9.5f, false, 9f)]
    [InlineData(9f, true, 9.72f)]
    public void Takeoff_rise_speed_is_limited_and_an_urgent_escape_rises_faster(float rolled, bool fullEscape, float expected)
    {
        // Equal ends of the range leave the random roll only one possible value.
        var bird = Resting(NewArea(), setup: b => b.takeoffRiseSpeedRange = new Vector2(rolled, rolled));

        if (fullEscape) bird.ForceFlyAway(new Vector3(3f, 0f, 0f), Now);
        else Assert.True(bird.BeginTakeoffCore(Now, Vector3.Forward, urgent: true, 0f));

        Assert.Equal(BirdState.TakingOff, bird.State);
        Assert.Equal(expected, bird.flight.desiredTakeoffRiseSpeed, 4);
        // a standing bird lifts off at the initial speeds
        Assert.Equal(2.2f, bird.currentHorizontalSpeed, 4);
        Assert.Equal(1.1f, bird.currentVerticalSpeed, 4);
    }

    [Fact]
    public void A_forced_height_sets_the_takeoff_top_and_the_takeoff_ends_in_cruise()
    {
        var bird = Resting(NewArea());

        Assert.True(bird.BeginTakeoffCore(Now, Vector3.Forward, urgent: false, 1.2f));
        Assert.Equal(1.2f, bird.flight.takeoffTargetY, 4);

        var seen = new HashSet<BirdState>();
        // The step limit turns a takeoff that never ends into a failed state check instead of an
        // endless loop.
        for (int i = 0; i < 240 && bird.State == BirdState.TakingOff; i++)
        {
            Run(bird, Dt);
            seen.Add(bird.State);
        }
        Assert.Equal(BirdState.Flight, bird.State);
        Assert.True(bird.Position.y >= 1.2f - 0.15f);
    }

    [Fact]
    public void A_juvenile_never_takes_off_it_flees_on_foot()
    {
        var bird = Resting(NewArea());
        bird.SetJuvenileFlightLocked(true);

        Assert.False(bird.BeginShortEscape(new Vector3(0.3f, 0f, 0f), Now));
        Assert.False(bird.BeginTakeoffCore(Now, Vector3.Forward, true, 0f));
        // ForceFlyAway reports no result, so its refusal shows only in the bird still being at
        // rest.
        bird.ForceFlyAway(new Vector3(0.3f, 0f, 0f), Now);
        Assert.Equal(BirdState.GroundRest, bird.State);

        Assert.False(bird.BeginPlayerThreatShortEscape(new Vector3(0.3f, 0f, 0f), Now));
        // A refusal could still leave a takeoff pending; running on for a while shows that none
        // follows.
        Run(bird, 1f);
        Assert.False(bird.IsAirborne);
    }

    [Fact]
    public void A_cornered_bird_hops_away_and_lands_clear_of_the_player_inside_the_ground()
    {
        var area = NewArea();
        var bird = Resting(area);
        var player = new Vector3(0.3f, 0f, 0.2f);

        Assert.True(bird.BeginShortEscape(player, Now));
        Assert.Equal(FlightPurpose.ShortEscape, bird.CurrentFlightPurpose);
        var seen = RunUntilLanded(bird, 20f, hasPlayer: true, player: player);

        Assert.Contains(BirdState.TakingOff, seen);
        Assert.Equal(BirdState.GroundRest, bird.State);
        float dx = bird.Position.x - player.x, dz = bird.Position.z - player.z;
        // Clearance is measured in the ground plane, with 0.2 of slack. For a walkAwayDistance of
        // 2, the bird would have to land at least 2.2 - 0.2 = 2 units away.
        Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= bird.walkAwayDistance * 1.1f - 0.2f);
        Assert.True(area.IsInsideHorizontal(bird.Position, 0f));
        Assert.Equal(0f, bird.Position.y, 3);
    }

    [Fact]
    public void A_player_standing_on_the_escape_landing_makes_the_bird_land_elsewhere_clear_of_them()
    {
        var area = NewArea();
        var bird = Resting(area);
        Assert.True(bird.BeginShortEscape(new Vector3(0.3f, 0f, 0.2f), Now));
        // the player walks onto the chosen landing point
        var player = bird.LandingPoint;

        // The player now stands on the first landing choice for the whole flight, and the
        // clearance below is measured from that point, so the bird passes only by changing its
        // destination.
        RunUntilLanded(bird, 20f, hasPlayer: true, player: player);

        Assert.Equal(BirdState.GroundRest, bird.State);
        float dx = bird.Position.x - player.x, dz = bird.Position.z - player.z;
        Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= bird.walkAwayDistance * 1.1f - 0.2f);
    }

    [Fact]
    public void A_full_escape_flies_away_from_the_threat_and_lands_again()
    {
        var area = NewArea();
        // The ground is enlarged to leave room for an escape of 4 to 6 seconds.
        area.groundSize = new Vector2(80f, 80f);
        var bird = Resting(area, setup: b => b.fullEscapeFlightTimeRange = new Vector2(4f, 6f));
        var threat = new Vector3(0f, 0f, -2f);

        bird.ForceFlyAway(threat, Now);
        Assert.Equal(FlightPurpose.FullEscape, bird.CurrentFlightPurpose);
        var seen = RunUntilLanded(bird, 40f);

        Assert.Contains(BirdState.Flight, seen);
        Assert.Contains(BirdState.LandingApproach, seen);
        Assert.Equal(BirdState.GroundRest, bird.State);
        // The escape purpose must not outlive the flight; once landed, the bird is back to Normal.
        Assert.Equal(FlightPurpose.Normal, bird.CurrentFlightPurpose);
        Assert.True(area.IsInsideHorizontal(bird.Position, 0f));
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(5f, false)]
    public void A_bird_stuck_in_the_air_lands_on_the_spot_when_low_and_turns_away_when_high(float height, bool lands)
    {
        var bird = NewBird();
        bird.Initialize(NewArea(), 4, true, Vector3.Zero, 0f);
        var at = new Vector3(0f, height, 0f);
        // The bird was initialised at ground level, so it is lifted to the test height only now,
        // and the cage is then built around that point.
        bird.Transform.Position = at;
        // a closed box of walls around the bird: it cannot move
        int layer = LayerMask.NameToLayer("KusEngel");
        foreach (var (offset, size) in new[]
        {
            (Vector3.Right, new Vector3(0.2f, 1.4f, 1.4f)), (Vector3.Left, new Vector3(0.2f, 1.4f, 1.4f)),
            (Vector3.Forward, new Vector3(1.4f, 1.4f, 0.2f)), (Vector3.Back, new Vector3(1.4f, 1.4f, 0.2f)),
            (Vector3.Up, new Vector3(1.4f, 0.2f, 1.4f)), (Vector3.Down, new Vector3(1.4f, 0.2f, 1.4f)),
        })
        {
            var go = new GameObject("cage") { Layer = layer };
            // Walls 0.2 thick at 0.6 from the centre have their inner faces at 0.5 and outer faces
            // at 0.7. Being 1.4 wide, they reach the outer faces of their neighbours, so the
            // corners are closed.
            go.Transform.Position = at + offset * 0.6f;
            go.AddComponent<BoxCollider>().Size = size;
        }
        bool rescued = false;
        for (int i = 0; i < 60 * 3 && !rescued; i++)
        {
            Run(bird, Dt);
            // The two rescues leave different traces: a low bird switches to its landing approach,
            // while a high one keeps flying and only raises its recovery count.
            rescued = lands ? bird.State == BirdState.LandingApproach : bird.flight.airborneHoverRecoveryCount > 0;
        }

        Assert.True(rescued);
        if (lands)
        {
            // With the bird at height 2 the cage floor has its top at 1.5, so a landing height of
            // 0 shows that the real ground was chosen, not the cage.
            Assert.Equal(0f, bird.LandingPoint.y, 3);
            Assert.True(MathF.Abs(bird.LandingPoint.x - at.x) < 0.5f && MathF.Abs(bird.LandingPoint.z - at.z) < 0.5f);
        }
        else
        {
            Assert.Equal(BirdState.Flight, bird.State);
            Assert.True(bird.currentHorizontalSpeed >= bird.flySpeed * 0.62f - 0.2f);
        }
    }

    [Fact]
    public void A_bird_back_on_the_ground_after_a_hover_rescue_starts_its_next_watch_afresh()
    {
        var bird = NewBird();
        bird.Initialize(NewArea(), 4, true, Vector3.Zero, 0f);
        var at = new Vector3(0f, 5f, 0f);
        bird.Transform.Position = at;
        int layer = LayerMask.NameToLayer("KusEngel");
        foreach (var axis in new[] { Vector3.Right, Vector3.Left, Vector3.Forward, Vector3.Back, Vector3.Up, Vector3.Down })
        {
            var go = new GameObject("cage") { Layer = layer };
            go.Transform.Position = at + axis * 0.6f;
            // Takes 1.2 off the side along the axis, so Right and Left both give (0.2, 1.4, 1.4).
            // Without the absolute values, the negative axes would grow thicker instead.
            var size = new Vector3(1.4f, 1.4f, 1.4f) - new Vector3(MathF.Abs(axis.x), MathF.Abs(axis.y), MathF.Abs(axis.z)) * 1.2f;
            go.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < 60 * 3 && bird.flight.airborneHoverRecoveryCount == 0; i++) Run(bird, Dt);
        // Makes sure there is a count to clear; otherwise the zero checked below would prove
        // nothing.
        Assert.True(bird.flight.airborneHoverRecoveryCount > 0);

        // on the ground without going through the flight's own way out
        bird.state = BirdState.GroundRest;
        Run(bird, Dt);

        Assert.Equal(0, bird.flight.airborneHoverRecoveryCount);
        Assert.Equal(0f, bird.flight.airborneNoMotionTime);
        // The next motion sample is due one full interval after this step, so nothing remains of
        // the schedule from the flight.
        Assert.Equal(Now + bird.airborneMotionSampleInterval, bird.airborneNextMotionSampleTime);
    }

    [Fact]
    public void A_flying_bird_whose_perch_is_cancelled_lands_instead_of_dropping_to_the_ground()
    {
        var area = NewArea();
        var go = new GameObject("aviary");
        // The object stays inactive until its perch exists, so whatever the aviary does on
        // activation already finds the slot.
        go.SetActive(false);
        new GameObject("Perch_0", go.Transform).AddComponent<BirdAviarySlotPoint>().slotNumber = 1;
        var aviary = go.AddComponent<BirdAviary>();
        go.SetActive(true);
        var bird = NewBird();
        bird.Initialize(area, 6, true, new Vector3(0f, 8f, 0f), 0f);
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        // no flight to a perch exists yet, so the perch is handed to the flying bird directly
        bird.reservedAviary = aviary;
        bird.reservedAviarySlotIndex = 0;
        float height = bird.Position.y;

        bird.CancelAviaryAssignment(Now);

        Assert.True(bird.IsAirborne, bird.State.ToString());
        // No step runs between the two readings, so any change in height would come from the
        // cancellation itself.
        Assert.Equal(height, bird.Position.y, 3);
        Assert.False(aviary.IsReservedBy(bird, 0));
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 2)]
    public void Flips_happen_only_for_flipping_species_and_at_most_the_rolled_number(bool canFlip, int least, int most)
    {
        var area = NewArea();
        area.groundSize = new Vector2(120f, 120f);
        // The roll is fixed at two flips and each opportunity is taken, which leaves
        // canPerformFlip as the deciding difference between the cases. The long escape keeps the
        // bird in the air while flips are counted.
        var bird = NewBird(setup: b =>
        {
            b.canPerformFlip = canFlip;
            b.flipsPerFlightRange = new Vector2Int(2, 2);
            b.flipOpportunityChance = 1f;
            b.flipCooldownRange = new Vector2(1f, 1f);
            b.fullEscapeFlightTimeRange = new Vector2(40f, 40f);
        });
        bird.Initialize(area, 8, false, Vector3.Zero, 0f);
        Run(bird, Dt);
        bird.ForceFlyAway(new Vector3(0f, 0f, -1f), Now);
        // The animation is present in both cases, so a bird without flips is held back by its
        // species setting and not by a missing clip.
        Assert.True(bird.HasAnimation(BirdAnimationType.Flip));
        int flips = 0;
        var before = bird.flightPhase;
        for (int i = 0; i < 60 * 30; i++)
        {
            Run(bird, Dt);
            // Counts entries into the phase, not steps spent in it: Flip, Flip, another phase,
            // Flip makes two.
            if (bird.flightPhase == FlightPhase.Flip && before != FlightPhase.Flip)
            {
                flips++;
                Assert.True(bird.Position.y - bird.GetGroundY(bird.Position) >= bird.minimumFlipHeight - 0.3f);
            }
            before = bird.flightPhase;
        }

        Assert.InRange(flips, least, most);
        if (!canFlip) Assert.True(float.IsPositiveInfinity(bird.nextFlipAllowedTime));
    }

    /// <summary>
    /// Close to the ground the result is exactly 0.55, even though the bird is only 0.5 up; from 10
    /// it may fall anywhere between 0.85 and 1.35.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.55f, 0.55f)]
    [InlineData(10f, 0.85f, 1.35f)]
    public void The_glide_hands_over_at_0_55_m_or_more(float heightAbove, float least, float most)
    {
        var bird = Resting(NewArea());
        Assert.InRange(bird.landing.TransitionHeight(heightAbove), least, most);
    }

    /// <summary>
    /// Zero is the edge case. RunUntilLanded checks at each step that the position is finite, so a
    /// bad calculation with that height would show there.
    /// </summary>
    [Theory]
    [InlineData(0.65f)]
    [InlineData(0f)]
    public void A_landing_touches_down_even_with_no_flare_height(float flareHeight)
    {
        var bird = Resting(NewArea());
        Assert.True(bird.BeginTakeoffCore(Now, Vector3.Forward, false, 3f));
        Run(bird, 1.5f);
        bird.landingFlareHeight = flareHeight;

        // The target is taken at the bird's current altitude, so the landing has to find the
        // ground height itself to finish at 0.
        bird.BeginLanding(bird.Position + new Vector3(0f, 0f, 6f), Quaternion.Identity, Now, false, false, false, false);
        RunUntilLanded(bird, 20f);

        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.Equal(0f, bird.Position.y, 3);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(40f, false)]
    public void Bird_ground_landing_points_must_lie_on_the_flock_ground(float slabX, bool found)
    {
        var area = NewArea(new Vector3(0f, -3f, 0f));
        Slab(slabX, 10f, 10f, 0f);
        var bird = NewBird();
        // The bird starts halfway between x = 0 and the slab centre: straight above the slab in
        // the first case, at x = 20 with the slab spanning 35 to 45 in the second.
        bird.Initialize(area, 9, true, new Vector3(slabX * 0.5f, 5f, 10f), 0f);
        // The search is called without a tick before it, so the bird's frame time has to be set by
        // hand.
        bird.frameNow = Now;

        bool ok = bird.landing.TryFindPreferredBirdGroundLandingPoint(Vector3.Forward, 1.2f, 65f, 0f, out var point);

        Assert.Equal(found, ok);
        if (ok) Assert.True(area.IsInsideHorizontal(point, 0f));
    }

    [Fact]
    public void A_landing_on_bird_ground_keeps_its_destination()
    {
        var area = NewArea(new Vector3(0f, -3f, 0f));
        Slab(0f, 0f, 30f, 0f);
        // Ten seeds show that the kept destination does not hang on one lucky roll, although
        // retargeting is allowed in the call.
        for (int seed = 1; seed <= 10; seed++)
        {
            var bird = NewBird();
            bird.Initialize(area, seed, true, new Vector3(0f, 4f, -8f), 0f);
            var destination = new Vector3(2f, 0f, 3f);

            bird.BeginLanding(destination, Quaternion.Identity, Now, false, false, allowZemin1Retarget: true, false);

            Assert.Equal(destination.x, bird.LandingPoint.x, 3);
            Assert.Equal(destination.z, bird.LandingPoint.z, 3);
        }
    }

    [Fact]
    public void A_bird_that_took_off_from_a_roof_does_not_land_on_it_again_at_once()
    {
        var area = NewArea(new Vector3(0f, -6f, 0f));
        var roof = Slab(0f, 0f, 12f, 0f);
        var bird = Resting(area);
        // The area lies lower, so a height of 0 confirms that the bird rests on the roof and that
        // the takeoff will start from its collider.
        Assert.Equal(0f, bird.Position.y, 3);

        Assert.True(bird.BeginTakeoffCore(Now, Vector3.Forward, false, 2f));

        Assert.True(bird.IsRecentZemin1TakeoffColliderBlocked(roof));
        // The roof is the only bird ground built here, so blocking it leaves the search with no
        // result.
        Assert.False(bird.landing.TryFindPreferredBirdGroundLandingPoint(Vector3.Forward, 1.2f, 65f, 0f, out _));
        Now += 6f;
        // The block is judged against the bird's frame time, and no tick runs here to carry the
        // new clock over. After 6 more seconds it must have expired.
        bird.frameNow = Now;
        Assert.False(bird.IsRecentZemin1TakeoffColliderBlocked(roof));
    }
}
