/*
 * Pins down what a BirdAgent is like once built and initialised: the values drawn from its seed,
 * its start position and state, its visual forward, its entry in the static list of active birds
 * and the flags that follow from its state. Birds come from NewBird, which leaves Initialize to
 * the test, or from RestingBird, which also calls it for a ground start without delay. A test then
 * reads the bird at once, ticks it by hand through Run or lets time pass with Engine.Step. Some
 * tests write the bird's fields directly to reach a case without playing up to it.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using static Quillmere.Game.Agent.BirdAgent;
using Quillmere.Game.Content;

namespace Quillmere.Game.Tests.Agent;

/// <summary>
/// ActiveDrillBirds is static, so a bird from a test running in parallel would upset the checks
/// that the list is empty. Tests in one xUnit collection run one after another.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdAgentModelTests : AgentTestBase
{
    // Worked out apart from the game with the generator and the draw order of Initialize, for seed 12345
    // and the template defaults; a change in the order of the draws changes these.
    [Fact]
    public void Initialize_draws_the_personality_in_its_fixed_order()
    {
        // No setup is passed, because a range changed before Initialize would change the numbers
        // below.
        var bird = NewBird();
        bird.Initialize(NewArea(), 12345, false, Vector3.Zero, 0f);

        (string name, float actual, float expected)[] golden =
        [
            ("walkSpeed", bird.walkSpeed, 1.2429696f),
            ("flySpeed", bird.flySpeed, 10.156841f),
            ("waypointDistance", bird.personalWaypointDistanceMultiplier, 1.1357889f),
            ("waypointYaw", bird.personalWaypointYawMultiplier, 1.024505f),
            ("heightVariation", bird.personalHeightVariationMultiplier, 1.2154877f),
            ("glideChance", bird.personalGlideChanceMultiplier, 1.1533214f),
            ("phaseDuration", bird.personalPhaseDurationMultiplier, 0.98084855f),
            ("turn", bird.turnMultiplier, 0.98783857f),
            ("threatDistance", bird.threatDistanceMultiplier, 1.0758426f),
            ("aviaryReturn", bird.aviaryReturnMultiplier, 0.9883989f),
            ("hunger", bird.hunger01, 0.3365955f),
            ("thirst", bird.thirst01, 0.18291022f),
            ("hungerFillTime", bird.hungerFillTime, 157.25323f),
            ("thirstFillTime", bird.thirstFillTime, 127.42865f),
            ("foodThreshold", bird.foodSeekHungerThreshold, 0.7032546f),
            ("waterThreshold", bird.waterSeekThirstThreshold, 0.39106297f),
            ("nextNeedSearch", bird.nextNeedSearchTime, 1.641562f),
            ("nextTakeoff", bird.nextTakeoffAllowedTime, 6.424079f),
            ("nextAviaryReturn", bird.nextAviaryReturnAllowedTime, 296.98111f),
            ("nextGatheringFlip", bird.nextGatheringFlipTime, 92.75437f),
            ("nextDonekShow", bird.nextDonekShowTime, 13.773794f),
            ("rollDirection", bird.donekRollDirection, -1f),
            ("nextThreatFlip", bird.nextPlayerThreatFlipTime, 2.2063842f),
            ("separationTimer", bird.separationTimer, 0.08754573f),
            ("threatTimer", bird.threatTimer, 0.018429104f),
            ("indoorProbe", bird.constructedIndoorNextProbeTime, 0.45709658f),
            ("groundSafety", bird.nextGroundSafetyProbeTime, 0.021537226f),
            ("motionSample", bird.airborneNextMotionSampleTime, 0.3541809f),
            ("smartSample", bird.smartGroundNextSampleTime, 0.14502516f),
            ("smartScan", bird.smartGroundNextScanAllowedTime, 0.18345606f),
            ("visibilityCheck", bird.nextVisibilityCheckTime, 0.020990143f),
        ];
        // The first mismatch ends the loop and names its value. An extra draw in Initialize also
        // shifts the draws after it, so one small change there can alter many of these numbers.
        foreach (var (name, actual, expected) in golden)
            Assert.True(MathF.Abs(actual - expected) < 1e-4f, $"{name}: {actual} instead of {expected}");

        // The drawn heading is checked as a direction, with yaw 0 along +Z and growing towards +X.
        // About 203.9 degrees gives roughly (-0.405, -0.914), and comparing sine and cosine avoids
        // trouble with angles that differ by a full turn.
        float yaw = 203.9085f * Mathf.Deg2Rad;
        var forward = bird.VisualForwardHorizontal;
        Assert.Equal(MathF.Sin(yaw), forward.x, 4);
        Assert.Equal(MathF.Cos(yaw), forward.z, 4);
        Assert.Equal(100f, bird.HealthLevelPercent);
    }

    [Fact]
    public void The_same_seed_gives_the_same_bird_and_another_seed_another()
    {
        var area = NewArea();
        var a = RestingBird(area, seed: 99);
        var b = RestingBird(area, seed: 99);
        var c = RestingBird(area, seed: 100);

        // Rotation.y is one component of the quaternion, not an angle in degrees; it serves here
        // to compare headings.
        static float[] Personality(BirdAgent x) =>
        [
            x.walkSpeed, x.flySpeed, x.turnMultiplier, x.threatDistanceMultiplier, x.hunger01, x.thirst01,
            x.hungerFillTime, x.thirstFillTime, x.foodSeekHungerThreshold, x.separationTimer, x.Transform.Rotation.y,
        ];
        Assert.Equal(Personality(a), Personality(b));
        // The arrays are compared value by value, so a single difference is enough to pass.
        Assert.NotEqual(Personality(a), Personality(c));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cruise_speed_is_clamped_only_under_the_professional_limits(bool enforce)
    {
        // The setup runs while the template is built, before Initialize draws the cruise speed;
        // setting the range afterwards would come too late.
        var bird = NewBird(setup: b =>
        {
            b.flySpeedRange = new Vector2(20f, 30f);
            b.enforceProfessionalFlightLimits = enforce;
        });
        bird.Initialize(NewArea(), 3, false, Vector3.Zero, 0f);

        // The whole range of 20 to 30 lies above the limit, so with the limits on the result is
        // exactly 14.5 whatever the seed draws.
        if (enforce) Assert.Equal(14.5f, bird.flySpeed);
        else Assert.InRange(bird.flySpeed, 20f, 30f);
    }

    /// <summary>
    /// The lower edge of the band is at 6 for this area: a spawn at 2 is raised to it, while a
    /// spawn at 10 is already high enough and keeps its height.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f)]
    [InlineData(10f, 10f)]
    public void An_air_start_is_lifted_into_the_flight_band(float spawnHeight, float expectedHeight)
    {
        var bird = NewBird();
        bird.Initialize(NewArea(), 5, true, new Vector3(3f, spawnHeight, 4f), 0f);

        Assert.Equal(BirdState.Flight, bird.State);
        Assert.Equal(expectedHeight, bird.Position.y, 4);
        Assert.True(bird.previousAudioWasFlying);
    }

    /// <summary>
    /// A negative delay ends on the first tick. For a delay of 1.5 seconds, 60 steps are too few
    /// and 91 are enough.
    /// </summary>
    [Theory]
    [InlineData(-3f, 1, BirdState.GroundRest)]
    [InlineData(1.5f, 60, BirdState.StartDelay)]
    [InlineData(1.5f, 91, BirdState.GroundRest)]
    public void The_start_delay_holds_the_bird_before_its_first_rest(float startDelay, int steps, BirdState expected)
    {
        var bird = NewBird();
        bird.Initialize(NewArea(), 5, false, new Vector3(0f, 3f, 0f), startDelay);
        // A ground start ignores the given height of 3 and puts the bird on the ground, which is
        // at 0 as the test builds no ground collider. The state is StartDelay until the first
        // tick, even when the delay is negative.
        Assert.Equal(0f, bird.Position.y);
        Assert.Equal(BirdState.StartDelay, bird.State);

        // Run rounds seconds / Dt to a whole number, so this product turns back into the same
        // count of steps despite float error.
        Run(bird, steps * Dt);

        Assert.Equal(expected, bird.State);
    }

    [Fact]
    public void The_forward_point_sets_the_visual_forward_unless_it_sits_straight_above()
    {
        // The point is attached during setup and the bird is never initialised here, so the
        // forward rotation must not depend on Initialize.
        static BirdAgent WithForwardPoint(Vector3 local) => NewBird(setup: b =>
        {
            var point = new GameObject("Forward", b.Transform);
            point.Transform.LocalPosition = local;
            b.forwardPoint = point.Transform;
        });

        // The horizontal offset is only about 0.007, too short to give a direction, so the
        // rotation falls back to identity.
        var above = WithForwardPoint(new Vector3(0.005f, 0.3f, 0.005f));
        Assert.Equal(Quaternion.Identity, above.localVisualForwardRotation);

        // The height of 0.1 is left out and the point lies towards +X, so the visual forward is a
        // quarter turn from the root's own +Z.
        var sideways = WithForwardPoint(new Vector3(0.4f, 0.1f, 0f));
        var visual = sideways.localVisualForwardRotation * Vector3.Forward;
        Assert.Equal(1f, visual.x, 4);
        // a heading asked of the model turns the root the other way
        var root = sideways.VisualRotationToRootRotation(Quaternion.Identity);
        // For the model to face +Z, the root has to undo that quarter turn, which leaves the
        // root's own forward along -X.
        Assert.Equal(-1f, (root * Vector3.Forward).x, 4);
    }

    [Fact]
    public void Initialize_without_a_flock_manager_logs_and_leaves_the_bird_inert()
    {
        var bird = NewBird();
        bird.Initialize(null, 1, false, Vector3.Zero, 0f);

        Assert.False(bird.IsInitialized);
        Assert.Equal(["BirdAgent requires a BirdArea."], Messages(LogLevel.Error));
        // Ticking a bird that was not initialised must do nothing. With a delay of 0 a working
        // bird would leave StartDelay on this tick.
        bird.Tick(Dt, Dt, false, Vector3.Zero);
        Assert.Equal(BirdState.StartDelay, bird.State);

        var area = NewArea();
        // The failed call does not use up the bird's one initialisation, so a later call with an
        // area succeeds.
        bird.Initialize(area, 1, false, Vector3.Zero, 0f);
        float walk = bird.walkSpeed;
        // A second successful Initialize is ignored as a whole: neither the new seed nor the air
        // start at (5, 5, 5) may show in the bird.
        bird.Initialize(area, 2, true, new Vector3(5f, 5f, 5f), 0f);
        Assert.True(bird.IsInitialized);
        Assert.Equal(walk, bird.walkSpeed);
        Assert.Equal(Vector3.Zero, bird.Position);
    }

    [Fact]
    public void Enabled_birds_are_listed_once_and_leave_the_list_when_disabled_or_destroyed()
    {
        // The bird is listed although Initialize was never called; being enabled is what counts.
        var bird = NewBird();
        // Assert.Single with a value counts matches for this bird and would allow other entries;
        // the Assert.Empty checks are what show that no others are there.
        Assert.Single(ActiveDrillBirds, bird);
        bird.Enabled = false;
        Assert.Empty(ActiveDrillBirds);
        bird.Enabled = true;
        bird.GameObject.SetActive(false);
        bird.GameObject.SetActive(true);
        Assert.Single(ActiveDrillBirds, bird);
        EngineObject.Destroy(bird.GameObject);
        // The step lets the destruction take effect before the list is read.
        Engine.Step(1, Dt);
        Assert.Empty(ActiveDrillBirds);
    }

    // the 30 states: airborne, spacing obstacle, capturable, may join the whistle flock (alive, no cool-down)
    [Theory]
    [InlineData(BirdState.StartDelay, false, true, true, true)]
    [InlineData(BirdState.GroundRest, false, true, true, true)]
    [InlineData(BirdState.GroundWalk, false, true, true, true)]
    [InlineData(BirdState.GroundNeedTravel, false, true, true, true)]
    [InlineData(BirdState.GroundEat, false, true, true, true)]
    [InlineData(BirdState.GroundDrink, false, true, true, true)]
    [InlineData(BirdState.GroundFlee, false, true, true, true)]
    [InlineData(BirdState.CoopExit, true, true, true, true)]
    [InlineData(BirdState.CoopEnter, true, true, true, true)]
    [InlineData(BirdState.IndoorHop, true, false, true, true)]
    [InlineData(BirdState.IndoorFlipShow, true, false, true, true)]
    [InlineData(BirdState.IndoorExitFlight, true, false, true, true)]
    [InlineData(BirdState.IndoorSettle, true, false, true, true)]
    [InlineData(BirdState.GatheringFlipShow, true, false, false, true)]
    [InlineData(BirdState.DonekSpecial, true, false, false, true)]
    [InlineData(BirdState.WhistleFlock, true, true, false, true)]
    [InlineData(BirdState.TakingOff, true, true, true, true)]
    [InlineData(BirdState.Flight, true, true, true, true)]
    [InlineData(BirdState.LandingApproach, true, true, true, true)]
    [InlineData(BirdState.LandingFinal, true, true, true, true)]
    [InlineData(BirdState.AviaryApproach, true, false, false, true)]
    [InlineData(BirdState.AviarySit, false, false, true, true)]
    [InlineData(BirdState.CageSit, false, false, false, false)]
    [InlineData(BirdState.Held, false, false, false, false)]
    [InlineData(BirdState.GroundRelease, true, false, false, true)]
    [InlineData(BirdState.CompanionOrbit, true, false, false, false)]
    [InlineData(BirdState.CompanionPerchApproach, true, false, false, false)]
    [InlineData(BirdState.CompanionPerched, false, false, false, false)]
    [InlineData(BirdState.DeadFalling, true, false, true, false)]
    [InlineData(BirdState.DeadGround, false, false, true, false)]
    public void State_flags_follow_the_state_table(BirdState state, bool airborne, bool spacing, bool capturable, bool canJoin)
    {
        var bird = RestingBird(NewArea());
        // The state is written directly, so none of the work of a real transition runs and the
        // flags are tested as functions of the state alone. That is why DeadFalling and DeadGround
        // still read as capturable in the table: the dead flag is not set yet.
        bird.state = state;

        Assert.Equal(airborne, bird.IsAirborne);
        Assert.Equal(spacing, bird.IsSpacingObstacle);
        Assert.Equal(capturable, bird.CanBeCaptured);
        Assert.Equal(canJoin, bird.CanJoinWhistleFlock);
        // a juvenile's flight lock is the whistle's own concern, not the state table's
        bird.SetJuvenileFlightLocked(true);
        Assert.Equal(canJoin, bird.CanJoinWhistleFlock);
        bird.SetJuvenileFlightLocked(false);

        // a dead bird keeps only its airborne flag, a capture cool-down blocks the capture
        bird.captureCooldownUntil = 100f;
        // The bird has not been ticked, so its clock is well short of 100 and the cool-down blocks
        // capture in each of the states.
        Assert.False(bird.CanBeCaptured);
        bird.dead = true;
        // Being airborne still follows from the state after death, while the other three flags
        // turn false whatever the state is.
        Assert.Equal(airborne, bird.IsAirborne);
        Assert.False(bird.IsSpacingObstacle || bird.CanBeCaptured || bird.CanJoinWhistleFlock);
    }

    [Fact]
    public void A_ground_bird_keeps_its_last_bird_ground_height_across_a_short_gap()
    {
        var area = NewArea();
        // The box is centred at 0.75 and 0.5 high, so its top is at exactly 1. It has to exist
        // before the bird, because Initialize looks for the ground when it places the bird.
        var ground = new GameObject("Deck") { Layer = GameLayers.BirdGround };
        ground.Transform.Position = new Vector3(0f, 0.75f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 0.5f, 10f);
        // The start height of 1.2 is above the deck, and the bird is set down onto its top.
        var bird = RestingBird(area, at: new Vector3(1f, 1.2f, 1f));
        Assert.Equal(1f, bird.Position.y, 3);

        // Disabling the collider opens the gap: from here on a ground probe no longer finds the
        // deck.
        box.Enabled = false;
        // The remembered height outlasts 30 steps but not 36, so the time limit lies between the
        // two. A change to that limit or to Dt needs new counts here.
        Engine.Step(30, Dt);
        Assert.Equal(1f, bird.GetGroundY(bird.Position), 3);
        Engine.Step(6, Dt);
        // With the memory expired, the height falls back to 0, as for a bird with no ground
        // collider below it.
        Assert.Equal(0f, bird.GetGroundY(bird.Position), 3);
    }
}
