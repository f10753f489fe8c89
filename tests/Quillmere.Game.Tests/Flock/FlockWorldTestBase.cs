using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

/// <summary>A flock manager on flat ground with a small catalogue, and helpers to build housing by hand.</summary>
public abstract class FlockWorldTestBase : FlockTestBase
{
    protected const string Species = "yerli";
    protected const string OtherSpecies = "kelebek";

    protected static readonly BirdDefinitionCatalog TestCatalog = new()
    {
        birds =
        [
            new BirdDefinition("Def_yerli") { birdId = Species, displayName = "Yerli Güvercin", birdPrefab = BirdTemplate("Bird_yerli") },
            new BirdDefinition("Def_kelebek") { birdId = OtherSpecies, displayName = "Kelebek", birdPrefab = BirdTemplate("Bird_kelebek") },
        ],
    };

    protected static ObjectTemplate BirdTemplate(string name) => new DelegateTemplate(name, root => root.AddComponent<BirdAgent>());

    /// <summary>A manager that spawns nothing by itself unless asked.</summary>
    protected static BirdArea NewArea(bool spawnOnStart = false, Action<BirdArea>? setup = null)
    {
        var go = new GameObject("Flock");
        go.SetActive(false);
        var area = go.AddComponent<BirdArea>();
        area.birdCatalog = TestCatalog;
        area.spawnOnStart = spawnOnStart;
        setup?.Invoke(area);
        go.SetActive(true);
        return area;
    }

    /// <summary>A bare initialised bird (no model) resting at a point.</summary>
    protected static BirdAgent Bird(BirdArea area, Vector3 at = default, int seed = 11)
    {
        var bird = EngineObject.Instantiate(BirdTemplate("Bird"), at, Quaternion.Identity).GetComponent<BirdAgent>()!;
        bird.Initialize(area, seed, false, at, 0f);
        return bird;
    }

    /// <summary>A bird that is created but never initialised.</summary>
    protected static BirdAgent RawBird(Vector3 at = default)
        => EngineObject.Instantiate(BirdTemplate("Bird"), at, Quaternion.Identity).GetComponent<BirdAgent>()!;

    /// <summary>An aviary with perches of the given slot numbers, in hierarchy order.</summary>
    protected static BirdAviary Aviary(string name, Vector3 at, params int[] slotNumbers)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        for (int i = 0; i < slotNumbers.Length; i++)
        {
            var p = new GameObject("Perch_" + i, go.Transform);
            p.Transform.LocalPosition = new Vector3(i * 0.5f, 1f, 0f);
            p.AddComponent<BirdAviarySlotPoint>().slotNumber = slotNumbers[i];
        }
        var aviary = go.AddComponent<BirdAviary>();
        go.SetActive(true);
        return aviary;
    }

    /// <summary>A coop floor: a box collider whose top face lies at the given height.</summary>
    protected static BirdCoopFloorArea Floor(string name, Vector3 at, Vector3 size, int capacity = 20, float edgePadding = 0.35f)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, -size.y * 0.5f, 0f);
        var floor = go.AddComponent<BirdCoopFloorArea>();
        floor.floorSurface = box;
        floor.birdCapacity = capacity;
        floor.edgePadding = edgePadding;
        go.SetActive(true);
        return floor;
    }

    /// <summary>Owned birds of one species, all active; returns their instance ids in roster order.</summary>
    protected static List<string> OwnBirds(string species, int count)
    {
        var ids = new List<string>();
        for (int i = 0; i < count; i++)
            if (BirdInventorySaveSystem.TryAddBirdAndForceActivate(species, out string id, out _)) ids.Add(id);
        return ids;
    }

    /// <summary>Runs frames until the start-up spawn has happened (or the time runs out).</summary>
    protected void StepUntilSpawned(BirdArea area, float maxSeconds = 3f)
    {
        for (float t = 0f; t < maxSeconds && !area.InitialSpawnCompleted; t += Dt) EngineRuntime.Current.Step(1, Dt);
    }
}
