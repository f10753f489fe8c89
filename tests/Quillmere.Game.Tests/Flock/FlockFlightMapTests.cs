using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class FlockFlightMapTests : FlockTestBase
{
    [Fact]
    public void Two_hundred_birds_scared_again_and_again_on_the_real_map_always_land_on_the_flock_ground()
    {
        var area = TwoHundredBirdsOnTheRealMap();
        int n = area.SpawnedBirdCount;

        var birds = Enumerable.Range(0, n).Select(i => area.GetSpawnedBird(i)!).ToArray();
        foreach (var b in birds) b.fullEscapeFlightTimeRange = new Vector2(4f, 6f);
        var previous = birds.Select(b => b.State).ToArray();
        var random = new BirdFastRandom(2024);
        int touchdowns = 0, scares = 0;

        // a minute and a half; the resting birds outside the coop are scared again every 2 s
        for (int frame = 1; frame <= 60 * 90; frame++)
        {
            if (frame % 120 == 0)
            {
                foreach (var b in birds)
                {
                    if (b.IsInsideCoop || b.State is not (BirdState.GroundRest or BirdState.GroundWalk)) continue;
                    var threat = b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f));
                    b.ForceFlyAway(threat, Time.ScaledTime);
                    scares++;
                }
            }
            Engine.Step(1, Dt);
            for (int i = 0; i < n; i++)
            {
                var b = birds[i];
                Assert.True(EngineObject.Exists(b));
                Assert.True(b.Position.IsFinite, $"bird {i} at {b.Position}");
                if (previous[i] is BirdState.LandingFinal && b.State == BirdState.GroundRest)
                {
                    touchdowns++;
                    Assert.True(area.IsInsideHorizontal(b.Position, -0.01f), $"bird {i} touched down at {b.Position}");
                }
                previous[i] = b.State;
            }
        }

        Assert.True(scares > 800, $"{scares} scares");
        Assert.True(touchdowns > 800, $"{touchdowns} touchdowns");
        foreach (var b in birds)
        {
            Assert.Equal(-1, b.reservedNeedPointIndex);
            if (EngineObject.Exists(b.reservedAviary)) Assert.True(b.State is BirdState.AviarySit or BirdState.AviaryApproach, b.State.ToString());
        }
    }
}
