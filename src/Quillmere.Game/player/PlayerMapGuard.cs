using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// Puts the player back at the spawn point whenever they are somewhere no walker can be (under the ground, off
/// the map), however they got there: a fall through a gap, a bad teleport, a save from an older build.
/// </summary>
public sealed class PlayerMapGuard : Behaviour
{
    /// <summary>Where a walker may be; without it the guard does nothing.</summary>
    public Func<Vector3, bool>? isOnMap;
    public Vector3 spawnPosition;
    public float spawnYaw;

    private CharacterController? characterController;
    private MobilePlayerController? playerController;

    /// <summary>How many times the player has been brought back.</summary>
    public int ReturnCount { get; private set; }

    protected override void Awake()
    {
        characterController = GetComponent<CharacterController>();
        playerController = GetComponent<MobilePlayerController>();
    }

    protected override void Update() => Check();

    /// <summary>Brings the player back now if they are off the map; true when they were.</summary>
    public bool Check()
    {
        if (isOnMap is null || isOnMap(Transform.Position)) return false;
        Logger.LogWarning("PlayerMapGuard: Oyuncu haritanin disina cikti, baslangic noktasina alindi.");
        Transform.Position = spawnPosition;
        characterController?.Teleport(spawnPosition);
        Physics.SyncTransforms();
        playerController?.StopFalling();
        playerController?.FaceWorldYaw(spawnYaw);
        ReturnCount++;
        return true;
    }
}
