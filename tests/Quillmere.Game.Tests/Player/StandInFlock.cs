using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

/// <summary>A flock manager stand-in: a registry of birds, each with a camera point, a selection centre and a species.</summary>
internal sealed class StandInFlock : IBirdCameraFlock
{
    private readonly List<BirdAgent?> birds = new();
    private readonly HashSet<BirdAgent> dead = new();
    private readonly Dictionary<BirdAgent, string> species = new();

    /// <summary>Height of the selection centre above a bird's root.</summary>
    public float SelectionHeight { get; set; } = 0.15f;

    /// <summary>Adds a bird at a place, facing a yaw, with its camera point at <paramref name="cameraPoint"/> in the bird's space.</summary>
    public BirdAgent Add(string name, Vector3 position, float yaw = 0f, Vector3? cameraPoint = null, string? speciesId = null)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        var bird = go.AddComponent<BirdAgent>();
        var point = new GameObject("CameraPoint", go.Transform);
        point.Transform.LocalPosition = cameraPoint ?? new Vector3(0f, 0.4f, -1.5f);
        birds.Add(bird);
        if (speciesId is not null) species[bird] = speciesId;
        return bird;
    }

    public void AddEmptySlot() => birds.Add(null);

    public void Kill(BirdAgent bird) => dead.Add(bird);

    public int SpawnedBirdCount => birds.Count;

    public BirdAgent? GetSpawnedBird(int index) => index >= 0 && index < birds.Count ? birds[index] : null;

    public bool IsBirdAlive(BirdAgent bird) => !dead.Contains(bird);

    public Vector3 GetSelectionPosition(BirdAgent bird) => bird.Transform.Position + Vector3.Up * SelectionHeight;

    public Transform? FindCameraPoint(BirdAgent bird) => bird.Transform.Find("CameraPoint");

    public bool TryGetOwnedBirdIdentity(BirdAgent bird, out string speciesId, out string instanceId, out int careSaveIndex)
    {
        bool known = species.TryGetValue(bird, out var id);
        speciesId = known ? id! : "";
        instanceId = known ? "0123456789abcdef0123456789abcdef" : "";
        careSaveIndex = known ? 0 : -1;
        return known;
    }
}
