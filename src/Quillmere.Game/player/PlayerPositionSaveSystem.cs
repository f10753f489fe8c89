using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// Keeps the player's position and facing between runs, as one JSON record under "PlayerPosition_v1_GameScene".
/// It sits on the player's root beside the character controller: when the scene starts it puts the player back
/// where the last save left them, and it saves on pause, focus loss, quit, when disabled and, through
/// <see cref="SaveActivePlayerNow"/>, before the menu loads. The facing saved is the one the player sees, the
/// model pivot's, and it is restored through the player controller (the controller never turns the root).
/// Nothing is saved before the scene start has restored the player, so a fresh spawn never overwrites the
/// saved place; a save that would store the same place again writes nothing.
/// </summary>
public sealed class PlayerPositionSaveSystem : Behaviour
{
    public const string DefaultSaveKey = "PlayerPosition_v1_GameScene";

    public string saveKey = DefaultSaveKey;
    public bool loadOnStart = true;
    public bool saveYawRotation = true;
    public bool saveOnDisable = true;
    public bool saveOnApplicationPause = true;
    public bool saveOnFocusLost = true;
    public bool saveOnApplicationQuit = true;
    /// <summary>Where the player may be; a place it refuses is neither written nor restored. Null accepts any.</summary>
    public Func<Vector3, bool>? placeValidator;

    private CharacterController? characterController;
    private MobilePlayerController? playerController;
    private bool started;
    private Vector3 lastSavedPosition;
    private float lastSavedYaw;
    private bool hasLastSavedSnapshot;
    private RecordStore<PlayerPositionData>? store;
    private readonly Action saveOnRequest;

    private static PlayerPositionSaveSystem? activePlayer;
    private static Action? activeSaver;

    public PlayerPositionSaveSystem() => saveOnRequest = SaveOnRequest;

    /// <summary>The live saver of the scene, or null.</summary>
    public static PlayerPositionSaveSystem? ActivePlayer => Exists(activePlayer) ? activePlayer : null;

    /// <summary>Whether anything answers <see cref="SaveActivePlayerNow"/>.</summary>
    public static bool HasActiveSaver => activeSaver is not null;

    /// <summary>Store key: the setting trimmed, or the default when blank.</summary>
    public string SaveKey => string.IsNullOrWhiteSpace(saveKey) ? DefaultSaveKey : saveKey.Trim();

    /// <summary>Set once the scene start has run (and restored the player if asked).</summary>
    public bool HasStarted => started;

    /// <summary>
    /// Saves the active player's position now (the go-to-menu action calls it before the menu loads). Nothing
    /// without an active player, and nothing before that player's scene start has run.
    /// </summary>
    public static void SaveActivePlayerNow()
    {
        var saver = activeSaver;
        if (saver is null) return;
        try { saver(); }
        catch (Exception e) { Logger.LogException(e, nameof(PlayerPositionSaveSystem)); }
    }

    /// <summary>Puts another saver in the active player's place (a stand-in where no player exists).</summary>
    public static void SetActiveSaver(Action? saver)
    {
        activePlayer = null;
        activeSaver = saver;
    }

    /// <summary>Unregisters only when the given saver is the active one.</summary>
    public static void ClearActiveSaver(Action saver)
    {
        if (activeSaver != saver) return;
        activeSaver = null;
        activePlayer = null;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        activePlayer = null;
        activeSaver = null;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        characterController = GetComponent<CharacterController>();
        playerController = GetComponent<MobilePlayerController>();
        // the latest player wins
        activePlayer = this;
        activeSaver = saveOnRequest;
    }

    protected override void Start()
    {
        if (loadOnStart) LoadSavedPosition();
        started = true;
    }

    protected override void OnDisable()
    {
        if (started && saveOnDisable && Application.IsPlaying) SaveNow();
    }

    protected override void OnDestroy()
    {
        if (activePlayer != this) return;
        activePlayer = null;
        if (activeSaver == saveOnRequest) activeSaver = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && started && saveOnApplicationPause) SaveNow();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && started && saveOnFocusLost) SaveNow();
    }

    protected override void OnApplicationQuit()
    {
        if (started && saveOnApplicationQuit) SaveNow();
    }

    private void SaveOnRequest()
    {
        if (started) SaveNow();
    }

    // ---- load ----

    /// <summary>Moves the player to the saved place; true when the player was moved.</summary>
    public bool LoadSavedPosition()
    {
        var records = Store();
        records.ReloadFromStore();
        var data = records.Record;
        if (records.LoadResult != RecordLoadResult.Read) return false;

        var position = new Vector3(data.x, data.y, data.z);
        if (placeValidator is not null && !placeValidator(position))
        {
            Logger.LogWarning("PlayerPositionSaveSystem: Kayittaki oyuncu konumu haritanin disinda, baslangic noktasinda kaliniyor.");
            return false;
        }
        // a damaged heading is dropped; the place still counts
        bool restoreYaw = saveYawRotation && float.IsFinite(data.yaw);
        float yaw = restoreYaw ? MobilePlayerController.WrapYaw(data.yaw) : 0f;

        var rotation = Transform.Rotation;
        if (restoreYaw && playerController is null) rotation = Quaternion.Euler(0f, yaw, 0f);
        TeleportSafely(position, rotation);
        if (restoreYaw && playerController is not null) playerController.FaceWorldYaw(yaw);

        lastSavedPosition = position;
        lastSavedYaw = saveYawRotation ? (restoreYaw ? yaw : CurrentYaw()) : 0f;
        hasLastSavedSnapshot = true;
        return true;
    }

    /// <summary>The store under the current key; a changed key gets a store of its own.</summary>
    private RecordStore<PlayerPositionData> Store()
    {
        string key = SaveKey;
        if (store is null || !string.Equals(store.Key, key, StringComparison.Ordinal))
            store = new RecordStore<PlayerPositionData>(key, nameof(PlayerPositionSaveSystem), "PlayerPositionSaveSystem: Konum kaydi okunamadi. ", check: CheckRecord);
        return store;
    }

    /// <summary>A record that was read but must not move the player: the whole warning, or null.</summary>
    private static string? CheckRecord(PlayerPositionData data)
    {
        if (!float.IsFinite(data.x) || !float.IsFinite(data.y) || !float.IsFinite(data.z))
            return "PlayerPositionSaveSystem: Kayittaki oyuncu konumu gecersiz.";
        return null;
    }

    private void TeleportSafely(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        // the controller forgets where it stood, so the first move starts from here
        characterController?.Teleport(position);
        Physics.SyncTransforms();
    }

    // ---- save ----

    /// <summary>Writes the player's place now unless it is the one saved last.</summary>
    public void SaveNow()
    {
        var p = Transform.Position;
        if (!p.IsFinite)
        {
            Logger.LogWarning("PlayerPositionSaveSystem: Oyuncu konumu gecersiz oldugu icin kayit yapilmadi.");
            return;
        }
        if (placeValidator is not null && !placeValidator(p))
        {
            Logger.LogWarning("PlayerPositionSaveSystem: Oyuncu haritanin disinda oldugu icin kayit yapilmadi.");
            return;
        }
        float yaw = saveYawRotation ? CurrentYaw() : 0f;
        if (!float.IsFinite(yaw)) yaw = 0f;

        if (hasLastSavedSnapshot && (p - lastSavedPosition).SqrMagnitude <= 0.000001f)
        {
            float delta = MobilePlayerController.WrapYaw(lastSavedYaw - yaw);
            if (delta > 180f) delta -= 360f;
            if (MathF.Abs(delta) <= 0.001f) return;
        }

        var records = Store();
        var record = records.Record;
        record.schemaVersion = PlayerPositionData.CurrentSchemaVersion;
        (record.x, record.y, record.z, record.yaw) = (p.x, p.y, p.z, yaw);
        records.Save();
        lastSavedPosition = p;
        lastSavedYaw = yaw;
        hasLastSavedSnapshot = true;
    }

    private float CurrentYaw() => playerController is not null
        ? playerController.FacingYaw
        : MobilePlayerController.WrapYaw(Transform.EulerAngles.y);
}
