using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

// The answers a flying bird remembers must be the answers it would get by asking again.
[Collection("ProcessWide")]
public sealed class BirdFlightCacheTests : AgentTestBase
{
    private static readonly int Ground = LayerMask.NameToLayer("Zemin1");
    private static readonly int Obstacle = LayerMask.NameToLayer("KusEngel");
    private static readonly Vector3 Sky = new(0f, 5f, 0f);

    private static GameObject Wall(string name, Vector3 at, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A resting bird on a slab at the origin, with open sky above it.</summary>
    private BirdAgent BirdUnderOpenSky()
    {
        Wall("slab", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), Ground);
        var bird = RestingBird(NewArea(new Vector3(0f, -10f, 0f)));
        Run(bird, Dt);
        return bird;
    }

    // after a first clear sweep along +x high in the air: what changes, then the sweep asked (start x, length,
    // direction z) and whether it meets anything
    [Theory]
    [InlineData("nothing", 0.5f, 1.5f, 0.6f, false)]
    [InlineData("wall made in the path", 0.5f, 1.5f, 0f, true)]
    [InlineData("far wall moved into the path", 0.5f, 1.5f, 0f, true)]
    [InlineData("side wall grown into the path", 0.5f, 1.5f, 0f, true)]
    [InlineData("roof piece put on the bird ground layer", 0.5f, 1.5f, 0f, true)]
    [InlineData("flown on past the remembered box", 4f, 3f, 0f, true)]
    [InlineData("near wall (only a tight box is clear)", 0.5f, 1f, 0f, false)]
    [InlineData("near wall (only a tight box is clear) moved into the path", 0.5f, 1f, 0f, true)]
    public void A_sweep_in_open_sky_answers_as_a_fresh_sweep(string change, float startX, float length, float dirZ, bool meets)
    {
        var bird = BirdUnderOpenSky();
        var far = Wall("far wall", new Vector3(0f, 5f, 40f), new Vector3(0.2f, 2f, 2f), Obstacle);
        var side = Wall("side wall", new Vector3(1.5f, 5f, 4f), new Vector3(1f, 2f, 0.2f), Obstacle);
        var beyond = Wall("wall beyond", new Vector3(6.5f, 5f, 0f), new Vector3(0.2f, 2f, 2f), Obstacle);
        var near = change.StartsWith("near wall") ? Wall("near wall", new Vector3(1f, 5f, 1f), new Vector3(2f, 2f, 0.1f), Obstacle) : null;
        Assert.False(bird.TryCastBirdObstacle(Sky, Vector3.Right, 1f, 0.18f, airborne: true, out _));

        switch (change)
        {
            case "wall made in the path":
                Wall("wall", new Vector3(1.6f, 5f, 0f), new Vector3(0.2f, 2f, 2f), Obstacle);
                break;
            case "far wall moved into the path":
                far.Transform.Position = new Vector3(1.6f, 5f, 0f);
                break;
            case "side wall grown into the path":
                side.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 2f, 8f);
                break;
            case "near wall (only a tight box is clear) moved into the path":
                near!.Transform.Position = new Vector3(1f, 5f, 0f);
                break;
            case "roof piece put on the bird ground layer":
                var roof = Wall("roof piece", new Vector3(1.6f, 5f, 0f), new Vector3(0.2f, 2f, 2f), 0);
                Assert.False(bird.TryCastBirdObstacle(Sky, Vector3.Right, 1f, 0.18f, airborne: true, out _));
                roof.Layer = Ground;
                break;
        }

        var start = Sky + Vector3.Right * startX;
        var dir = new Vector3(1f, 0f, dirZ).Normalized;
        long reused = BirdAgent.obstacleSweepReuseCount;
        bool hit = bird.TryCastBirdObstacle(start, dir, length, 0.18f, airborne: true, out _);
        int fresh = Physics.SphereCastAll(start, 0.18f, dir, new RaycastHit[8], length, (1 << Obstacle) | (1 << Ground), QueryTriggerInteraction.Ignore);
        Assert.Equal(meets, hit);
        Assert.Equal(meets, fresh > 0);
        // a sweep inside the remembered box in an untouched scene needs no cast
        if (!meets) Assert.Equal(reused + 1, BirdAgent.obstacleSweepReuseCount);
        GC.KeepAlive(beyond);
    }
}
