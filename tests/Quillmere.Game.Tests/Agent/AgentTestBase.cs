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

    /// <summary>Hunger and thirst as fill levels, the way the flock manager sets them.</summary>
    protected static void SetLevels(BirdAgent bird, float food, float water) => bird.SetNeedLevelsPercent(food, water);
}
