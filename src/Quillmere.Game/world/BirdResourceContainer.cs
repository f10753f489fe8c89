using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// A feed or water trough. Keeps its level (0 to 100 %) and its world pose in the preference store
/// under keys built from its save id, shows the fill visual for its level, and serves birds one bite
/// at a time through <see cref="ConsumeCare"/>.
/// </summary>
public sealed class BirdResourceContainer : Behaviour
{
    public const string SavePrefix = "BirdResource_v47_";
    public const string TransformSavePrefix = "BirdResourceTransform_v99_";
    public const string DefaultFoodName = "YEMLİK";
    public const string DefaultWaterName = "SULUK";
    public const float MinimumInteractionDistance = 0.25f;
    /// <summary>A saved position farther than this from the origin on any axis (m) is damage, not a place.</summary>
    public const float MaxSavedPoseCoordinate = 10_000f;

    public BirdResourceType resourceType = BirdResourceType.Food;
    public string displayName = "";
    public float startingAmountPercent = 100f;
    /// <summary>Full servings a full trough holds; below 1 counts as 1.</summary>
    public int fullBirdServings = 20;
    public string persistentId = "";
    public bool usePreferenceStore = true;
    /// <summary>Smallest level change, in points, that the throttled write stores.</summary>
    public float preferenceWriteStepPercent = 0.25f;
    public bool persistWorldTransform = true;
    public bool persistWorldScale = true;
    public Transform? resourceInteractionPoint;
    public float resourceInteractionDistance = 2.5f;
    /// <summary>Fill visuals from empty (first) to full (last); entries may be empty.</summary>
    public GameObject?[] fillStateObjects = new GameObject?[10];

    private float currentAmountPercent;
    private float lastWrittenPercent = float.NaN;
    private int activeFillObjectIndex = -1;
    private int version;
    private string? cachedSaveKey;
    private string? cachedTransformSaveKey;
    private bool suppressSaveOnDisable;
    private RecordStore<WorldTransformSaveData>? poseStore;
    // the pose as it stood when the stored text was last read or written, so an unmoved trough writes nothing
    private bool poseMatchesStore;
    private Vector3 storedPosition;
    private Quaternion storedRotation;
    private Vector3 storedScale;

    public BirdResourceType ResourceType => resourceType;

    public string DisplayName => string.IsNullOrEmpty(displayName)
        ? (resourceType == BirdResourceType.Water ? DefaultWaterName : DefaultFoodName)
        : displayName;

    public float CurrentPercent => Math.Clamp(currentAmountPercent, 0f, 100f);

    public bool HasResource => currentAmountPercent > 0.0001f;

    public bool IsFull => currentAmountPercent >= 99.999f;

    public int Version => version;

    public int ActiveFillObjectIndex => activeFillObjectIndex;

    public Vector3 InteractionPosition => Exists(resourceInteractionPoint) ? resourceInteractionPoint.Position : Transform.Position;

    public float InteractionDistance => resourceInteractionDistance;

    public float PercentPerFullBird => 100f / Math.Max(1, fullBirdServings);

    public bool IsSaveSuppressed => suppressSaveOnDisable;

    /// <summary>The trimmed <see cref="persistentId"/>, else scene name + "_" + object name + "_" + type name.</summary>
    public string PersistentId
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(persistentId)) return persistentId.Trim();
            var scene = GameObject.Scene;
            string sceneName = scene.IsValid && !string.IsNullOrEmpty(scene.Name) ? scene.Name : "Scene";
            return sceneName + "_" + GameObject.Name + "_" + TypeName(resourceType);
        }
    }

    public string AmountSaveKey => cachedSaveKey ??= SavePrefix + PersistentId + "_AmountPercent";

    public string TransformSaveKey => cachedTransformSaveKey ??= TransformSavePrefix + PersistentId;

    public static string TypeName(BirdResourceType type) => type == BirdResourceType.Water ? "Water" : "Food";

    protected override void Awake()
    {
        LoadOrInitializeFromPersistentStorage(false);
        RestoreSavedWorldTransformIfAvailable();
    }

    protected override void OnEnable() => BirdResourceSaveRegistry.Register(this);

    protected override void OnDisable()
    {
        if (Application.IsPlaying && !suppressSaveOnDisable)
        {
            WriteCurrentAmount();
            WriteCurrentWorldTransform();
            BirdResourceSaveRegistry.SaveAllAndFlushOncePerFrame();
            if (usePreferenceStore) Prefs.Flush();
        }
        BirdResourceSaveRegistry.Unregister(this);
    }

    protected override void OnDestroy()
    {
        if (Application.IsPlaying && !suppressSaveOnDisable)
        {
            WriteCurrentAmount();
            WriteCurrentWorldTransform();
            if (usePreferenceStore) Prefs.Flush();
        }
        BirdResourceSaveRegistry.Unregister(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        WriteCurrentWorldTransform();
        BirdResourceSaveRegistry.SaveAllAndFlushOncePerFrame();
    }

    protected override void OnApplicationQuit()
    {
        WriteCurrentWorldTransform();
        BirdResourceSaveRegistry.SaveAllAndFlushOncePerFrame();
    }

    // ---- the player and the birds ----

    public bool IsPlayerInInteractionRange(Vector3 playerPosition)
    {
        float r = MathF.Max(resourceInteractionDistance, MinimumInteractionDistance);
        return (playerPosition - InteractionPosition).SqrMagnitude <= r * r;
    }

    /// <summary>
    /// One bite: the request (part of a full serving, clamped to 0..1) takes that share of a full
    /// serving's percentage, at most what is left; returns the part of a serving actually given.
    /// </summary>
    public float ConsumeCare(float requestedCare01)
    {
        float r = float.IsNaN(requestedCare01) ? 0f : Math.Clamp(requestedCare01, 0f, 1f);
        if (r <= 0f || currentAmountPercent <= 0f) return 0f;
        float p = PercentPerFullBird;
        float taken = MathF.Min(currentAmountPercent, r * p);
        if (taken <= 0f) return 0f;
        version++;
        currentAmountPercent = MathF.Max(0f, currentAmountPercent - taken);
        ApplyFillObject(false);
        TryWriteAmountThrottled();
        return p > 0.0001f ? taken / p : 0f;
    }

    public float TryRefill(BirdResourceType refillType, float amountPercent)
    {
        if (!(amountPercent > 0f) || refillType != resourceType) return 0f;
        if (currentAmountPercent >= 99.999f) return 0f;
        float old = currentAmountPercent;
        SetAmountPercentInternal(old + amountPercent, true);
        return MathF.Max(0f, currentAmountPercent - old);
    }

    public void SetAmountPercent(float percent) => SetAmountPercentInternal(percent, false);

    public float AddAmountPercent(float amount)
    {
        if (!(amount > 0f)) return 0f;
        float old = currentAmountPercent;
        SetAmountPercentInternal(old + amount, false);
        return MathF.Max(0f, currentAmountPercent - old);
    }

    public void RefillFull() => SetAmountPercentInternal(100f, true);

    public void Empty() => SetAmountPercentInternal(0f, true);

    // ---- save id ----

    /// <summary>Binds a new save id (a placed trough's); reloads the level when asked and restores the pose saved under it.</summary>
    public bool SetRuntimePersistentId(string? runtimePersistentId, bool reloadSavedAmount)
    {
        if (string.IsNullOrWhiteSpace(runtimePersistentId)) return false;
        string id = runtimePersistentId.Trim();
        bool changed = !string.Equals(id, persistentId, StringComparison.Ordinal);
        persistentId = id;
        cachedSaveKey = null;
        cachedTransformSaveKey = null;
        suppressSaveOnDisable = false;
        lastWrittenPercent = float.NaN;
        if (reloadSavedAmount) LoadOrInitializeFromPersistentStorage(true);
        RestoreSavedWorldTransformIfAvailable();
        return changed;
    }

    /// <summary>Deletes both keys and writes nothing more until a new id is bound.</summary>
    public void DeletePersistentSavePermanently()
    {
        suppressSaveOnDisable = true;
        poseMatchesStore = false;
        if (!usePreferenceStore) return;
        Prefs.DeleteKey(AmountSaveKey);
        Prefs.DeleteKey(TransformSaveKey);
        Prefs.Flush();
        lastWrittenPercent = float.NaN;
    }

    public void ClearSavedAmount()
    {
        string key = AmountSaveKey;
        Prefs.DeleteKey(key);
        Prefs.Flush();
        lastWrittenPercent = float.NaN;
        if (Application.IsPlaying)
        {
            currentAmountPercent = StartingLevel();
            version++;
            ApplyFillObject(true);
            WriteCurrentAmount();
        }
        Logger.Log("Yemlik/suluk kaydı silindi: " + key);
    }

    public void SaveCurrentAmount(bool flushToDisk)
    {
        WriteCurrentAmount();
        if (flushToDisk && usePreferenceStore) Prefs.Flush();
    }

    public void SaveCurrentState(bool flushToDisk)
    {
        WriteCurrentAmount();
        WriteCurrentWorldTransform();
        if (flushToDisk && usePreferenceStore) Prefs.Flush();
    }

    // ---- storage ----

    /// <summary>A stored level that is not a number counts as missing, like no key at all.</summary>
    public void LoadOrInitializeFromPersistentStorage(bool incrementVersion)
    {
        string key = AmountSaveKey;
        float stored = usePreferenceStore && Prefs.HasKey(key) ? Prefs.GetFloat(key, startingAmountPercent) : float.NaN;
        if (float.IsFinite(stored))
        {
            currentAmountPercent = Math.Clamp(stored, 0f, 100f);
            lastWrittenPercent = currentAmountPercent;
        }
        else
        {
            currentAmountPercent = StartingLevel();
            WriteCurrentAmount();
        }
        if (incrementVersion) version++;
        ApplyFillObject(true);
    }

    /// <summary>
    /// A pose record that cannot be read, or holds non-finite values, leaves the trough where it is and is kept
    /// aside by the next pose write; one far outside any map counts as no record.
    /// </summary>
    public void RestoreSavedWorldTransformIfAvailable()
    {
        if (!usePreferenceStore || !persistWorldTransform) return;
        var store = PoseStore();
        store.ReloadFromStore();
        poseMatchesStore = false;
        var data = store.Record;
        if (store.LoadResult != RecordLoadResult.Read || !IsWithinReach(data.position)) return;
        Transform.SetPositionAndRotation(data.position, Quaternion.Normalize(data.rotation));
        if (persistWorldScale && data.worldScale.IsFinite) ApplyDesiredWorldScale(data.worldScale);
        RememberStoredPose();
    }

    private static bool IsWithinReach(Vector3 p) =>
        MathF.Abs(p.x) <= MaxSavedPoseCoordinate && MathF.Abs(p.y) <= MaxSavedPoseCoordinate && MathF.Abs(p.z) <= MaxSavedPoseCoordinate;

    private RecordStore<WorldTransformSaveData> PoseStore()
    {
        string key = TransformSaveKey;
        if (poseStore is null || !string.Equals(poseStore.Key, key, StringComparison.Ordinal))
        {
            poseStore = new RecordStore<WorldTransformSaveData>(key, nameof(BirdResourceContainer), "BirdResourceContainer: Son konum kaydi okunamadi: ", check: CheckPose);
            poseMatchesStore = false;
        }
        return poseStore;
    }

    private static string? CheckPose(WorldTransformSaveData data) =>
        data.position.IsFinite && data.rotation.IsFinite ? null : "BirdResourceContainer: Son konum kaydi okunamadi: the saved pose is not finite.";

    private void RememberStoredPose()
    {
        var t = Transform;
        storedPosition = t.Position;
        storedRotation = t.Rotation;
        storedScale = t.LossyScale;
        poseMatchesStore = true;
    }

    private void ApplyDesiredWorldScale(Vector3 worldScale)
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            Transform.LocalScale = worldScale;
            return;
        }
        var ps = parent.LossyScale;
        Transform.LocalScale = new Vector3(worldScale.x / Axis(ps.x), worldScale.y / Axis(ps.y), worldScale.z / Axis(ps.z));

        static float Axis(float v) => MathF.Abs(v) <= 0.00001f ? 1f : v;
    }

    private void SetAmountPercentInternal(float percent, bool flushToDisk)
    {
        percent = float.IsNaN(percent) ? currentAmountPercent : Math.Clamp(percent, 0f, 100f);
        if (MathF.Abs(percent - currentAmountPercent) <= 0.0001f)
        {
            if (!flushToDisk) return;
            WriteCurrentAmount();
            if (usePreferenceStore) Prefs.Flush();
            return;
        }
        currentAmountPercent = percent;
        version++;
        ApplyFillObject(false);
        if (flushToDisk)
        {
            WriteCurrentAmount();
            if (usePreferenceStore) Prefs.Flush();
        }
        else
        {
            TryWriteAmountThrottled();
        }
    }

    private void TryWriteAmountThrottled()
    {
        if (!usePreferenceStore) return;
        float level = currentAmountPercent;
        bool write = float.IsNaN(lastWrittenPercent) || level <= 0.0001f || level >= 99.999f
                     || MathF.Abs(level - lastWrittenPercent) >= MathF.Max(0.05f, preferenceWriteStepPercent);
        if (write) WriteCurrentAmount();
    }

    public void WriteCurrentAmount()
    {
        if (!usePreferenceStore || suppressSaveOnDisable) return;
        float level = Math.Clamp(currentAmountPercent, 0f, 100f);
        Prefs.SetFloat(AmountSaveKey, level);
        lastWrittenPercent = level;
    }

    public void WriteCurrentWorldTransform()
    {
        if (!usePreferenceStore || !persistWorldTransform || suppressSaveOnDisable) return;
        var t = Transform;
        // a broken pose would be refused on the next load and lose the good one stored now
        if (!t.Position.IsFinite || !t.Rotation.IsFinite) return;
        var store = PoseStore();
        // Equals, not ==: the rotation operator forgives a tiny angle, a skipped write must not
        if (poseMatchesStore && t.Position == storedPosition && t.Rotation.Equals(storedRotation) && t.LossyScale == storedScale) return;
        var data = store.Record;
        data.position = t.Position;
        data.rotation = t.Rotation;
        data.worldScale = t.LossyScale;
        store.Write();
        RememberStoredPose();
    }

    private float StartingLevel() => float.IsFinite(startingAmountPercent) ? Math.Clamp(startingAmountPercent, 0f, 100f) : 100f;

    /// <summary>The first visual is empty, the last full, those between split the partial range evenly.</summary>
    public int GetFillObjectIndex(int count)
    {
        if (count <= 1) return 0;
        float level = currentAmountPercent;
        if (level <= 0.0001f) return 0;
        if (level >= 99.999f) return count - 1;
        if (count == 2) return 1;
        int i = 1 + (int)MathF.Floor(Mathf.Clamp01(level / 100f) * (count - 2));
        return Math.Clamp(i, 1, count - 2);
    }

    private void ApplyFillObject(bool force)
    {
        var objs = fillStateObjects;
        if (objs is null || objs.Length == 0) return;
        int index = GetFillObjectIndex(objs.Length);
        if (!force && index == activeFillObjectIndex) return;
        for (int i = 0; i < objs.Length; i++)
        {
            var o = objs[i];
            if (!Exists(o)) continue;
            bool on = i == index;
            if (o.ActiveSelf != on) o.SetActive(on);
        }
        activeFillObjectIndex = index;
    }
}
