using System.Collections;
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Keeps the resting pose of a carryable item that has no loose-item record (one the level designer put in
/// the scene), so it is found where it was put down. It saves on a repeating timer of game time while the
/// item is not held, and on pause, quit and disable; a one-use item that was poured is saved as used up and
/// does not come back. A bought item is saved by its loose record instead. Non-finite poses are never
/// written and never applied.
/// </summary>
public sealed class BirdCarryItemPoseSave : Behaviour
{
    public const string KeyPrefix = "BirdCarryItemPose_v1_";

    public string manualSaveId = "";
    public bool loadSavedPoseOnStart = true;
    public float autoSaveInterval = 0.75f;

    private BirdRefillItem? refillItem;
    private WorldLooseShopItem? looseItem;
    private Rigidbody? cachedRigidbody;
    private string resolvedSaveId = "";
    private string saveKey = "";
    private RecordStore<BirdCarryItemPoseData>? store;
    private bool loadAttempted;
    private bool initialized;
    private bool usedUp;
    private RoutineHandle? autoSave;

    /// <summary>The preference key, empty while the id is unresolved.</summary>
    public string SaveKey => saveKey;

    private float Interval => float.IsNaN(autoSaveInterval) ? 0.75f : Math.Clamp(autoSaveInterval, 0.25f, 5f);

    private WorldLooseShopItem? Loose => looseItem ??= GetComponent<WorldLooseShopItem>();

    protected override void Awake()
    {
        refillItem = GetComponent<BirdRefillItem>();
        looseItem = GetComponent<WorldLooseShopItem>();
        cachedRigidbody = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        if (Application.IsPlaying) StartAutoSave();
    }

    protected override void Start()
    {
        initialized = true;
        looseItem = GetComponent<WorldLooseShopItem>();
        if (looseItem is null) TryResolveIdAndLoad();
    }

    protected override void OnDisable()
    {
        if (Application.IsPlaying) SaveBeforeLeavingScene();
        else StopAutoSave();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveBeforeLeavingScene();
        // the repeating save stopped for the pause starts again with the game
        else if (IsActiveAndEnabled) StartAutoSave();
    }

    protected override void OnApplicationQuit() => SaveBeforeLeavingScene();

    public void SaveNow()
    {
        if (Exists(Loose))
        {
            Loose.SaveCurrentWorldState();
            return;
        }
        if (ResolveSaveId() && !IsHeld) SavePose(flushToDisk: true);
    }

    public void ClearSavedPose()
    {
        if (!ResolveSaveId()) return;
        if (SaveKey.Length > 0) Store()!.DeleteStored();
        loadAttempted = false;
    }

    /// <summary>A one-use item was poured: the record says so, so the next run does not bring it back full.</summary>
    public void MarkUsedUp()
    {
        if (Exists(Loose) || !ResolveSaveId()) return;
        usedUp = true;
        var record = Store()!.Record;
        record.usedUp = true;
        Store()!.Save();
    }

    private bool IsHeld => refillItem is not null && refillItem.IsHeld;

    private bool TryResolveIdAndLoad()
    {
        if (!ResolveSaveId()) return false;
        if (!loadAttempted)
        {
            loadAttempted = true;
            if (loadSavedPoseOnStart) LoadPose();
        }
        return true;
    }

    private bool ResolveSaveId()
    {
        if (resolvedSaveId.Length > 0) return true;
        resolvedSaveId = WorkOutSaveId();
        // made once: the repeating save reads it every tick
        saveKey = resolvedSaveId.Length == 0 ? "" : KeyPrefix + resolvedSaveId;
        return resolvedSaveId.Length > 0;
    }

    private string WorkOutSaveId()
    {
        string manual = manualSaveId?.Trim() ?? "";
        if (manual.Length > 0) return "manual:" + manual;
        if (Loose is { } loose)
            return !loose.IsInitialized || string.IsNullOrWhiteSpace(loose.InstanceId) ? "" : "loose:" + loose.InstanceId.Trim();
        return "scene:" + SceneName() + ":" + HierarchyPath(Transform);
    }

    private string SceneName()
    {
        var scene = GameObject.Scene;
        return scene.IsValid && scene.Name.Length > 0 ? scene.Name : "Scene";
    }

    /// <summary>Root down to the item, each as name[sibling index], joined by "/".</summary>
    public static string HierarchyPath(Transform t)
    {
        var parts = new List<string>();
        for (var at = t; at is not null; at = at.Parent)
            parts.Add(at.Name + "[" + at.GetSiblingIndex().ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>One store a key for the whole run, so a scene loaded again does not leave stores behind.</summary>
    private static readonly Dictionary<string, RecordStore<BirdCarryItemPoseData>> Stores = new(StringComparer.Ordinal);

    private RecordStore<BirdCarryItemPoseData>? Store()
    {
        if (SaveKey.Length == 0) return null;
        if (store is not null) return store;
        if (!Stores.TryGetValue(SaveKey, out store))
        {
            store = new RecordStore<BirdCarryItemPoseData>(SaveKey, nameof(BirdCarryItemPoseSave), "BirdCarryItemPoseSave: Kayit okunamadi. ");
            Stores[SaveKey] = store;
        }
        return store;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStores()
    {
        foreach (var s in Stores.Values) s.ReloadFromStore();
    }

    private void LoadPose()
    {
        var s = Store();
        if (s is null || !Prefs.HasKey(SaveKey)) return;
        var record = s.Record;
        if (record.usedUp)
        {
            usedUp = true;
            Destroy(GameObject);
            return;
        }
        if (!record.hasPose) return;
        var position = new Vector3(record.px, record.py, record.pz);
        var raw = new Quaternion(record.rx, record.ry, record.rz, record.rw);
        if (!position.IsFinite || !raw.IsFinite) return;
        var rotation = Quaternion.Normalize(raw);
        if (Exists(cachedRigidbody))
        {
            cachedRigidbody.ZeroVelocities();
            cachedRigidbody.MovePosition(position);
            cachedRigidbody.MoveRotation(rotation);
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void SavePose(bool flushToDisk)
    {
        var s = Store();
        if (s is null) return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (!position.IsFinite || !rotation.IsFinite) return;
        rotation = Quaternion.Normalize(rotation);
        var r = s.Record;
        // a resting item writes nothing new: the repeating save stays quiet (and free of allocations) while it lies still
        if (r.hasPose && r.usedUp == usedUp && Near(r.px, position.x) && Near(r.py, position.y) && Near(r.pz, position.z)
            && Near(r.rx, rotation.x) && Near(r.ry, rotation.y) && Near(r.rz, rotation.z) && Near(r.rw, rotation.w))
        {
            if (flushToDisk) Prefs.Flush();
            return;
        }
        r.schemaVersion = 1;
        r.hasPose = true;
        (r.px, r.py, r.pz) = (position.x, position.y, position.z);
        (r.rx, r.ry, r.rz, r.rw) = (rotation.x, rotation.y, rotation.z, rotation.w);
        r.usedUp = usedUp;
        if (flushToDisk) s.Save();
        else s.Write();
    }

    private static bool Near(float a, float b) => Math.Abs(a - b) < 1e-4f;

    private void StartAutoSave()
    {
        StopAutoSave();
        autoSave = StartRoutine(AutoSaveLoop());
    }

    private void StopAutoSave()
    {
        if (autoSave is not null) StopRoutine(autoSave);
        autoSave = null;
    }

    private IEnumerator AutoSaveLoop()
    {
        var wait = new WaitSeconds(Interval); // one wait for the whole loop
        while (true)
        {
            yield return wait;
            AutoSaveTick();
        }
    }

    private void AutoSaveTick()
    {
        if (Exists(Loose)) return;
        if (!TryResolveIdAndLoad() || IsHeld || usedUp) return;
        SavePose(flushToDisk: false);
    }

    private void SaveBeforeLeavingScene()
    {
        if (!initialized) return;
        StopAutoSave();
        if (Exists(Loose))
        {
            Loose.SaveCurrentWorldState();
            WorldLooseShopSaveSystem.Flush();
            return;
        }
        if (ResolveSaveId() && !IsHeld && !usedUp)
        {
            SavePose(flushToDisk: false);
            Prefs.Flush();
        }
    }
}
