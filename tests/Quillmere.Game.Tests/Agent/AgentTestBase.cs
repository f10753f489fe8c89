using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Flock;
using Quillmere.Game.Tests.Flock;

namespace Quillmere.Game.Tests.Agent;

/// <summary>Birds built like a species template (agent on the root, the pigeon with its player below) and a flock manager that spawns nothing.</summary>
public abstract class AgentTestBase : FlockTestBase
{
    /// <summary>The bird's clock when a test steps it by hand.</summary>
    protected float Now;

    protected static BirdArea NewArea(Vector3 position = default)
    {
        var go = new GameObject("Flock");
        go.Transform.Position = position;
        var area = go.AddComponent<BirdArea>();
        area.spawnOnStart = false;
        return area;
    }

    /// <summary>A flock whose one food point (no trough behind it) stands at the given place.</summary>
    protected static BirdArea AreaWithFood(Vector3 at)
    {
        var spot = new GameObject("food").Transform;
        spot.Position = at;
        var go = new GameObject("Flock");
        go.SetActive(false);
        var area = go.AddComponent<BirdArea>();
        area.spawnOnStart = false;
        area.foodPoints = [spot];
        go.SetActive(true);
        return area;
    }

    protected static BirdAgent NewBird(string name = "Yerli Güvercin_a1b2c3", bool withModel = true, Action<BirdAgent>? setup = null)
    {
        var template = new DelegateTemplate(name, root =>
        {
            var agent = root.AddComponent<BirdAgent>();
            setup?.Invoke(agent);
            if (!withModel) return;
            var model = PigeonModel.Create(PigeonPalettes.Yerli, root.Transform);
            BirdLegacyAnimation.AddToPigeon(model);
        });
        return EngineObject.Instantiate(template).GetComponent<BirdAgent>()!;
    }

    /// <summary>An initialised bird resting on the ground of a fresh area (start delay 0).</summary>
    protected static BirdAgent RestingBird(BirdArea area, int seed = 7, Vector3 at = default, Action<BirdAgent>? setup = null)
    {
        var bird = NewBird(setup: setup);
        bird.Initialize(area, seed, false, at, 0f);
        return bird;
    }

    /// <summary>Steps the bird by hand at the fixed step for the given scaled seconds.</summary>
    protected void Run(BirdAgent bird, float seconds, bool hasPlayer = false, Vector3 player = default)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            Now += Dt;
            bird.Tick(Dt, Now, hasPlayer, player);
        }
    }

    /// <summary>
    /// Walls on the bird obstacle layer in the given directions (i × 45° from +Z towards +X), 2 m round a point, and
    /// maybe a roof the player placed over them (only the player's own roofs make an enclosure).
    /// </summary>
    protected static void Enclosure(Vector3 centre, bool roof, params int[] directions) => Enclosure(centre, roof, 2f, directions);

    protected static void Enclosure(Vector3 centre, bool roof, float wallDistance, params int[] directions)
    {
        foreach (int i in directions)
        {
            float a = i * 45f * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var wall = new GameObject("Wall_" + i) { Layer = Quillmere.Game.Content.GameLayers.BirdObstacle };
            wall.Transform.SetPositionAndRotation(centre + dir * wallDistance + new Vector3(0f, 1f, 0f), Quaternion.LookRotation(dir, Vector3.Up));
            wall.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 2f, 0.2f);
        }
        if (roof) PlayerRoof(centre + new Vector3(0f, 2.2f, 0f), new Vector3(2f * wallDistance - 1f, 0.2f, 2f * wallDistance - 1f));
    }

    /// <summary>A roof piece the player placed: a placed object on the bird obstacle layer.</summary>
    protected static GameObject PlayerRoof(Vector3 at, Vector3 size)
    {
        var top = new GameObject("Roof") { Layer = Quillmere.Game.Content.GameLayers.BirdObstacle };
        top.Transform.Position = at;
        top.AddComponent<BoxCollider>().Size = size;
        top.AddComponent<Quillmere.Game.World.WorldPlacedObject>();
        return top;
    }

    /// <summary>Hunger and thirst as fill levels, the way the flock manager sets them.</summary>
    protected static void SetLevels(BirdAgent bird, float food, float water) => bird.SetNeedLevelsPercent(food, water);
}
