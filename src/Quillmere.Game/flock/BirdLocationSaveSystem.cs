using System.Globalization;
using System.Text;
using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Flock;

/// <summary>
/// The places birds keep between runs: a hand-placed aviary perch, or a loose pose inside a player-built
/// enclosure. One JSON text, held in memory once loaded and written on <see cref="Commit"/>. Ids and keys
/// compare ordinally after trimming.
/// </summary>
public static class BirdLocationSaveSystem
{
    public const string Key = "BirdLocation_v1_Data";
    private const string Owner = nameof(BirdLocationSaveSystem);

    private static readonly Dictionary<string, BirdLocationSaveEntry> index = new(StringComparer.Ordinal);
    private static readonly RecordStore<BirdLocationSaveData> store =
        new(Key, Owner, "BirdLocationSaveSystem: Kayıt okunamadı, yeni kayıt başlatılıyor. ", Repair);
    private static bool dirty;

    private static BirdLocationSaveData data => store.Record;

    /// <summary>Entries held now.</summary>
    public static int Count
    {
        get
        {
            EnsureLoaded();
            return data.birds.Count;
        }
    }

    public static bool IsDirty => dirty;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        store.ReloadFromStore();
        index.Clear();
        dirty = false;
    }

    /// <summary>Blank becomes "", anything else is trimmed.</summary>
    public static string NormalizeId(string? value) => string.IsNullOrWhiteSpace(value) ? "" : value.Trim();

    /// <summary>The rotation at unit length; a near-zero or non-finite one becomes the identity.</summary>
    public static Quaternion NormalizeRotation(Quaternion rotation)
    {
        if (!rotation.IsFinite) return Quaternion.Identity;
        float length = MathF.Sqrt(rotation.x * rotation.x + rotation.y * rotation.y + rotation.z * rotation.z + rotation.w * rotation.w);
        if (!(length > 0.00001f) || !float.IsFinite(length)) return Quaternion.Identity;
        return new Quaternion(rotation.x / length, rotation.y / length, rotation.z / length, rotation.w / length);
    }

    /// <summary>Slot numbers below 2 are written and looked up as 1.</summary>
    public static int SlotNumberForSave(int slotNumber) => slotNumber < 2 ? 1 : slotNumber;

    public static bool TryGet(string? birdInstanceId, out BirdLocationSaveEntry entry)
    {
        EnsureLoaded();
        string id = NormalizeId(birdInstanceId);
        if (id.Length > 0 && index.TryGetValue(id, out var found))
        {
            entry = found;
            return true;
        }
        entry = null!;
        return false;
    }

    /// <summary>The bird sits on a hand-placed perch. Ignored for a blank id or key, a slot number of 0 or less, or a non-finite position.</summary>
    public static void SetManualAviary(string? birdInstanceId, string? aviaryKey, int slotNumber, Vector3 worldPosition, Quaternion worldRotation)
    {
        EnsureLoaded();
        string id = NormalizeId(birdInstanceId);
        string key = NormalizeId(aviaryKey);
        if (id.Length == 0 || key.Length == 0 || slotNumber <= 0 || !worldPosition.IsFinite) return;
        Put(GetOrCreate(id), BirdSavedLocationType.ManualAviary, key, slotNumber, worldPosition, NormalizeRotation(worldRotation));
    }

    /// <summary>Writes an entry's place; the store is marked changed only when something in it changed.</summary>
    private static void Put(BirdLocationSaveEntry e, BirdSavedLocationType type, string key, int slotNumber, Vector3 position, Quaternion rotation)
    {
        if (e.locationType == type && string.Equals(e.aviaryKey, key, StringComparison.Ordinal) && e.aviarySlotNumber == slotNumber
            && e.worldPosition.Equals(position) && e.worldRotation.Equals(rotation)) return;
        e.locationType = type;
        e.aviaryKey = key;
        e.aviarySlotNumber = slotNumber;
        e.worldPosition = position;
        e.worldRotation = rotation;
        dirty = true;
    }

    /// <summary>The bird stands loose in a player-built enclosure. Ignored for a blank id or a non-finite position.</summary>
    public static void SetConstructedIndoor(string? birdInstanceId, Vector3 worldPosition, Quaternion worldRotation)
    {
        EnsureLoaded();
        string id = NormalizeId(birdInstanceId);
        if (id.Length == 0 || !worldPosition.IsFinite) return;
        Put(GetOrCreate(id), BirdSavedLocationType.ConstructedIndoor, "", -1, worldPosition, NormalizeRotation(worldRotation));
    }

    public static bool Remove(string? birdInstanceId)
    {
        EnsureLoaded();
        string id = NormalizeId(birdInstanceId);
        if (id.Length == 0 || !index.Remove(id, out var e)) return false;
        data.birds.Remove(e);
        dirty = true;
        return true;
    }

    /// <summary>
    /// One live bird's place as the flock saves it: a perch when the bird holds a hand-placed seat whose
    /// perch and aviary key were found (pass the key blank otherwise), else its enclosure pose when it
    /// should keep one, else no entry. Not committed.
    /// </summary>
    public static void SaveLivePlace(string? birdInstanceId, string? manualAviaryKey, int manualSlotNumber, bool persistConstructedIndoor, Vector3 worldPosition, Quaternion worldRotation)
    {
        string id = NormalizeId(birdInstanceId);
        if (id.Length == 0) return;
        if (NormalizeId(manualAviaryKey).Length > 0)
        {
            SetManualAviary(id, manualAviaryKey, SlotNumberForSave(manualSlotNumber), worldPosition, worldRotation);
            return;
        }
        if (persistConstructedIndoor)
        {
            SetConstructedIndoor(id, worldPosition, worldRotation);
            return;
        }
        Remove(id);
    }

    /// <summary>Writes the JSON when something changed; flushes the preference store when asked, changed or not.</summary>
    public static void Commit(bool flushToDisk)
    {
        EnsureLoaded();
        if (!dirty)
        {
            if (flushToDisk) Prefs.Flush();
            return;
        }
        dirty = false;
        if (flushToDisk) store.Save();
        else store.Write();
    }

    /// <summary>Loads the places and builds what writing them needs, so the flock's first autosave builds nothing.</summary>
    public static void PrepareForSaves() => store.Prepare();

    /// <summary>Forgets every place, deletes the key and flushes.</summary>
    public static void ClearAll()
    {
        index.Clear();
        dirty = false;
        store.DeleteStored();
    }

    /// <summary>The entry of the id, else a new empty one added to the store. A blank id gets a detached entry.</summary>
    public static BirdLocationSaveEntry GetOrCreate(string? birdInstanceId)
    {
        EnsureLoaded();
        string id = NormalizeId(birdInstanceId);
        if (id.Length == 0) return new BirdLocationSaveEntry();
        if (index.TryGetValue(id, out var e)) return e;
        e = new BirdLocationSaveEntry { birdInstanceId = id };
        data.birds.Add(e);
        index.Add(id, e);
        return e;
    }

    // ---- aviary keys ----

    /// <summary>
    /// "Name[sibling index]" for each object from <paramref name="target"/> up to, not including,
    /// <paramref name="stopParent"/> (or the scene root), joined with "/" from the top down.
    /// </summary>
    public static string BuildTransformPath(Transform? target, Transform? stopParent)
    {
        if (target is null) return "";
        int depth = 0;
        for (var t = target; t is not null && t != stopParent; t = t.Parent) depth++;
        if (depth == 0) return "";
        var segments = new Transform[depth];
        int i = depth;
        for (var t = target; t is not null && t != stopParent; t = t.Parent) segments[--i] = t;
        var sb = new StringBuilder();
        for (int k = 0; k < segments.Length; k++)
        {
            if (k > 0) sb.Append('/');
            sb.Append(segments[k].GameObject.Name).Append('[')
              .Append(segments[k].GetSiblingIndex().ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The key an aviary is found by across runs: "placed:" + placement id + ":" + path below the placed
    /// object when it lies under one with a placement id, else "scene:" + scene name + ":" + path from the
    /// scene root. "" for no aviary.
    /// </summary>
    public static string GetAviaryPersistentKey(Transform? aviary, Transform? placedObjectRoot, string? placementId)
    {
        if (aviary is null) return "";
        string placement = NormalizeId(placementId);
        if (placedObjectRoot is not null && placement.Length > 0)
            return "placed:" + placement + ":" + BuildTransformPath(aviary, placedObjectRoot);
        return "scene:" + aviary.GameObject.Scene.Name + ":" + BuildTransformPath(aviary, null);
    }

    /// <summary>
    /// The first aviary of the list, in list order, that exists, is active in the hierarchy and has the
    /// trimmed key. False for a blank key.
    /// </summary>
    public static bool TryFindAviaryByPersistentKey<TAviary>(IReadOnlyList<TAviary?> aviaries, Func<TAviary, string> keyOf, string? key, out TAviary? aviary)
        where TAviary : Component
    {
        ArgumentNullException.ThrowIfNull(keyOf);
        aviary = null;
        string wanted = NormalizeId(key);
        if (wanted.Length == 0 || aviaries is null) return false;
        for (int i = 0; i < aviaries.Count; i++)
        {
            var a = aviaries[i];
            if (!EngineObject.Exists(a) || !a.GameObject.ActiveInHierarchy) continue;
            if (!string.Equals(keyOf(a), wanted, StringComparison.Ordinal)) continue;
            aviary = a;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The first perch index whose perch exists and whose slot number (below 2 counted as 1) is
    /// <paramref name="slotNumber"/>; -1 when none or for a number of 0 or less.
    /// </summary>
    public static int FindAviarySlotIndexByNumber<TPerch>(IReadOnlyList<TPerch?>? perches, Func<TPerch, int> slotNumberOf, int slotNumber)
        where TPerch : class
    {
        ArgumentNullException.ThrowIfNull(slotNumberOf);
        if (perches is null || slotNumber <= 0) return -1;
        for (int i = 0; i < perches.Count; i++)
        {
            var p = perches[i];
            if (p is null || (p is EngineObject o && o.IsDestroyed)) continue;
            if (SlotNumberForSave(slotNumberOf(p)) == slotNumber) return i;
        }
        return -1;
    }

    // ---- loading ----

    private static void EnsureLoaded() => _ = store.Record;

    private static RecordRepair Repair(BirdLocationSaveData data)
    {
        dirty = false;
        index.Clear();
        data.birds ??= new List<BirdLocationSaveEntry>();

        // Backwards, so of two entries for one bird the later one stays.
        bool dropped = false;
        var birds = data.birds;
        for (int i = birds.Count - 1; i >= 0; i--)
        {
            var e = birds[i];
            string id = e is null ? "" : NormalizeId(e.birdInstanceId);
            if (e is null || id.Length == 0 || e.locationType == BirdSavedLocationType.None || index.ContainsKey(id)
                || !e.worldPosition.IsFinite || !e.worldRotation.IsFinite)
            {
                birds.RemoveAt(i);
                dropped = true;
                continue;
            }
            e.birdInstanceId = id;
            e.aviaryKey = NormalizeId(e.aviaryKey);
            e.worldRotation = NormalizeRotation(e.worldRotation);
            index.Add(id, e);
        }
        return dropped ? RecordRepair.Write : RecordRepair.Unchanged;
    }
}
