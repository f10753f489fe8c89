/*
 * Checks how a bird's tuning values are mended when it is created. The tests spoil public fields
 * of BirdAgent in the setup callback of NewBird, which has its say before the mending, and then
 * read what the finished bird holds. They cover single values, ranges, the order of the threat
 * distances, and the one-time change of landing values steered by a version number. The last test
 * spoils nothing and looks through the defaults by reflection.
 */
using System.Reflection;
using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdTuningValidationTests : AgentTestBase
{
    /// <summary>
    /// Finds public fields only, and the cast accepts nothing but a float; a wrong name or type
    /// throws instead of giving a value.
    /// </summary>
    private static float Get(BirdAgent bird, string field) => (float)typeof(BirdAgent).GetField(field)!.GetValue(bird)!;

    /// <summary>
    /// A finite value outside its bounds goes to the nearer one: a travel time of 0.5 rises to 2,
    /// an extra width of 0.9 falls to 0.32. NaN and infinity have no nearer bound to go by and end
    /// at the usable number given in the row.
    /// </summary>
    [Theory]
    [InlineData(nameof(BirdAgent.visibilityCheckInterval), 2f, 0.5f)]
    [InlineData(nameof(BirdAgent.airAcceleration), float.NaN, 6.5f)]
    [InlineData(nameof(BirdAgent.airSteeringResponse), float.PositiveInfinity, 5.5f)]
    [InlineData(nameof(BirdAgent.maximumBankAngle), -4f, 0f)]
    [InlineData(nameof(BirdAgent.landingFlareHeight), 0f, 0.05f)]
    [InlineData(nameof(BirdAgent.aviaryTravelSpeedMultiplier), 3f, 1.2f)]
    [InlineData(nameof(BirdAgent.aviaryFinalApproachDuration), float.NaN, 0.8f)]
    [InlineData(nameof(BirdAgent.maximumAviaryTravelTime), 0.5f, 2f)]
    [InlineData(nameof(BirdAgent.coopEntryFailsafeTime), 1f, 3f)]
    [InlineData(nameof(BirdAgent.coopDoorPassageExtraWidth), 0.9f, 0.32f)]
    [InlineData(nameof(BirdAgent.coopExitGhostAfterStuck), float.NaN, 0.85f)]
    [InlineData(nameof(BirdAgent.drillAlreadyThereRadius), -3f, 0f)]
    [InlineData(nameof(BirdAgent.drillWallReboundDuration), float.NaN, 0.38f)]
    [InlineData(nameof(BirdAgent.constructedIndoorDrillWalkSpeedMultiplier), float.PositiveInfinity, 1.2f)]
    [InlineData(nameof(BirdAgent.handGroundReleaseDuration), 0f, 0.1f)]
    [InlineData(nameof(BirdAgent.shineReleaseTakeoffForwardMultiplier), 9f, 2.5f)]
    [InlineData(nameof(BirdAgent.releasedInsideAviaryChance), -1f, 0f)]
    [InlineData(nameof(BirdAgent.companionOrbitFlightSpeed), float.NaN, 6.8f)]
    public void A_bad_value_is_mended_when_the_bird_is_created(string field, float value, float expected)
    {
        var bird = NewBird(setup: b =>
        {
            // Marks the landing values as up to date. With an older version they would be
            // replaced, and the flare height row would see 0.65 instead of its bound 0.05.
            b.landingGlideTuningVersion = 2;
            typeof(BirdAgent).GetField(field)!.SetValue(b, value);
        });
        Assert.Equal(expected, Get(bird, field), 4);
    }

    /// <summary>
    /// Ends in the wrong order are not swapped: the first stands and the second is raised to it, so
    /// (70, 40) becomes (70, 70). Bounds act on each end, (-1, 3) becoming (0, 1), and a NaN end is
    /// replaced alone, so (NaN, 12) keeps its 12.
    /// </summary>
    [Fact]
    public void Ranges_keep_their_order_and_bounds_and_a_broken_half_takes_the_default()
    {
        var bird = NewBird(setup: b =>
        {
            b.foodVisitLevelPercentRange = new Vector2(70f, 40f);
            b.initialHungerRange = new Vector2(-1f, 3f);
            b.flySpeedRange = new Vector2(float.NaN, 12f);
            b.flipsPerFlightRange = new Vector2Int(4, 1);
            b.companionOrbitAngularSpeedRange = new Vector2(0f, 5f);
            b.companionOrbitLapsRange = new Vector2Int(0, 0);
            b.heldLocalPosition = new Vector3(float.NaN, 0f, 0f);
            b.drillGroundFlightHeightRange = new Vector2(1.4f, 0.6f);
        });
        Assert.Equal(new Vector2(1.4f, 1.4f), bird.drillGroundFlightHeightRange);
        // an orbit slower than 20 degrees a second would hardly ever end
        Assert.Equal(new Vector2(20f, 20f), bird.companionOrbitAngularSpeedRange);
        Assert.Equal(new Vector2Int(1, 1), bird.companionOrbitLapsRange);
        Assert.Equal(Vector3.Zero, bird.heldLocalPosition);
        Assert.Equal(new Vector2(70f, 70f), bird.foodVisitLevelPercentRange);
        Assert.Equal(new Vector2(0f, 1f), bird.initialHungerRange);
        Assert.Equal(new Vector2(9.5f, 12f), bird.flySpeedRange);
        Assert.Equal(new Vector2Int(4, 4), bird.flipsPerFlightRange);
    }

    [Fact]
    public void Threat_distances_are_put_in_their_order()
    {
        var bird = NewBird(setup: b =>
        {
            b.emergencyEscapeDistance = 1f;
            b.shortHopDistance = 0f;
            b.walkAwayDistance = 0f;
            b.calmDistance = 0f;
        });
        // From an emergency distance of 1 the others end 0.3, 0.5 and 0.5 beyond the one before.
        // The tuples are compared without tolerance.
        Assert.Equal((1.3f, 1.8f, 2.3f), (bird.shortHopDistance, bird.walkAwayDistance, bird.calmDistance));
    }

    /// <summary>
    /// Version 1 has its flare of 0.3 replaced by 0.65 and is raised to 2; version 2 keeps its 0.3.
    /// The stored number is what protects a later hand-set value from being replaced again.
    /// </summary>
    [Theory]
    [InlineData(1, 0.65f)]
    [InlineData(2, 0.3f)]
    public void An_older_template_gets_the_landing_values_once(int version, float flare)
    {
        var bird = NewBird(setup: b =>
        {
            b.landingGlideTuningVersion = version;
            b.landingFlareHeight = 0.3f;
        });
        Assert.Equal(flare, bird.landingFlareHeight, 4);
        Assert.Equal(2, bird.landingGlideTuningVersion);
    }

    [Fact]
    public void Every_tuning_field_of_a_fresh_bird_is_finite()
    {
        var bird = NewBird();
        // Walking the fields by reflection means a new public float is checked without being
        // listed here; the field's name is the failure message.
        foreach (var f in typeof(BirdAgent).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.FieldType == typeof(float)) Assert.True(float.IsFinite((float)f.GetValue(bird)!), f.Name);
            if (f.FieldType == typeof(Vector2)) Assert.True(float.IsFinite(((Vector2)f.GetValue(bird)!).x), f.Name);
        }
    }
}
