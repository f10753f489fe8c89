/*
 * Runs 200 birds on the real map for 20 simulated seconds while BirdArea compares its separation
 * slots with the birds themselves. The comparison happens inside the engine steps; the test only
 * switches it on, stirs up flights and deaths, and reads the static counters at the end.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class FlockSeparationKindsMapTests : FlockTestBase
{
    // Separation takes each neighbour's part from its slot instead of the bird: after every bird's step, through
    // take-offs, landings and deaths in the birds' own steps, every slot must still say what its bird would.
    [Fact]
    public void Every_slot_says_what_its_bird_would_after_each_step_through_flights_and_deaths()
    {
        var area = TwoHundredBirdsOnTheRealMap();
        var birds = Enumerable.Range(0, area.SpawnedBirdCount).Select(i => area.GetSpawnedBird(i)!).ToArray();
        foreach (var b in birds) b.fullEscapeFlightTimeRange = new Vector2(2f, 4f);
        // Birds 0, 15 and so on up to 165 start with both needs at zero and a short death delay,
        // so deaths fall within the run.
        for (int i = 0; i < 12; i++)
        {
            birds[i * 15].zeroNeedDeathDelay = 1f;
            birds[i * 15].SetNeedLevelsPercent(0f, 0f);
        }
        var random = new BirdFastRandom(9);
        var airborne = birds.Select(b => b.IsAirborne).ToArray();
        int flips = 0;
        BirdArea.separationKindsChecked = BirdArea.separationKindsStale = 0;
        BirdArea.checkSeparationKinds = true;
        try
        {
            for (int frame = 1; frame <= 60 * 20; frame++)
            {
                // Every two simulated seconds, about half of the resting or walking birds outside
                // the coop are scared by a point within 2 units on each axis.
                if (frame % 120 == 0)
                {
                    float now = Time.ScaledTime;
                    foreach (var b in birds)
                        if (EngineObject.Exists(b) && !b.IsInsideCoop && b.State is BirdState.GroundRest or BirdState.GroundWalk && random.Chance(0.5f))
                            b.ForceFlyAway(b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f)), now);
                }
                Engine.Step(1, Dt);
                for (int i = 0; i < birds.Length; i++)
                {
                    // Dead birds may be gone from the engine, so existence is checked first. A
                    // take-off and a landing count as one flip each.
                    if (!EngineObject.Exists(birds[i]) || birds[i].IsAirborne == airborne[i]) continue;
                    airborne[i] = !airborne[i];
                    flips++;
                }
            }
        }
        finally
        {
            BirdArea.checkSeparationKinds = false;
        }
        Assert.Equal(0, BirdArea.separationKindsStale);
        // Guards against a check that hardly ran: ten million over 1,200 steps is about 8,333
        // comparisons a step.
        Assert.True(BirdArea.separationKindsChecked > 10_000_000, BirdArea.separationKindsChecked.ToString());
        Assert.True(flips > 200, flips.ToString());
        Assert.True(birds.Count(b => b.IsDead) >= 6);
    }
}
