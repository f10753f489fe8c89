using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Every placement of the game scene: the player's own (deleted when collected) and the designer's scene
/// objects (marked collected, never deleted). Loads on first use and repairs what it reads; every change is
/// saved and flushed at once, then <see cref="Changed"/> is raised. Ids are trimmed and compared ordinally.
/// </summary>
public static class WorldPlacementSaveSystem
{
    public const string SaveKey = "WorldPlacement_v1_Data";
    public const string DuplicateWarning = "WorldPlacementSaveSystem: Duplicate PlacementId kaydi temizlendi: ";
    public const string NonFinitePositionWarning = "WorldPlacementSaveSystem: Konumu sayi olmayan kayit yuklenmedi ve saklandi: ";
    private const string Owner = nameof(WorldPlacementSaveSystem);

    private static readonly RecordStore<WorldPlacementData> store =
        new(SaveKey, Owner, "WorldPlacementSaveSystem: Dunya yerlesim kaydi okunamadi. ", Repair);

    /// <summary>Raised after every saved change, once it is flushed.</summary>
    public static event Action? Changed
    {
        add => store.Changed += value;
        remove => store.Changed -= value;
    }

    private static WorldPlacementData Data => store.Record;

    public static int Count => Data.placements.Count;

    public static bool TryAddPlacement(string? itemId, Vector3 position, Quaternion rotation, out string placementId)
    {
        placementId = "";
        string item = Normalize(itemId);
        if (item.Length == 0 || !IsFinitePose(position, rotation)) return false;
        var data = Data;
        string id;
        do id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        while (Find(id) is not null);
        var entry = new WorldPlacementEntryData { placementId = id, itemId = item };
        SetPose(entry, position, rotation);
        data.placements.Add(entry);
        store.Save();
        placementId = id;
        return true;
    }

    public static bool TryUpdatePlacement(string? placementId, Vector3 position, Quaternion rotation)
    {
        var entry = Find(Normalize(placementId));
        if (entry is null || entry.sceneCollected || !IsFinitePose(position, rotation)) return false;
        SetPose(entry, position, rotation);
        store.Save();
        return true;
    }

    /// <summary>Deletes the player's own record, or marks a scene record collected.</summary>
    public static bool TryRemovePlacement(string? placementId)
    {
        var entry = Find(Normalize(placementId));
        if (entry is null) return false;
        if (entry.sceneSeed) entry.sceneCollected = true;
        else Data.placements.Remove(entry);
        store.Save();
        return true;
    }

    public static bool TryGetPlacement(string? placementId, out WorldPlacementSnapshot snapshot)
    {
        var entry = Find(Normalize(placementId));
        snapshot = entry is null ? default : Snapshot(entry);
        return entry is not null;
    }

    /// <summary>Finds or seeds the record of a designer-placed object; its stable id stays with one item for good.</summary>
    public static bool TryEnsureScenePlacement(string? stablePlacementId, string? itemId, Vector3 defaultPosition, Quaternion defaultRotation,
        out WorldPlacementSnapshot snapshot, out bool collected)
    {
        snapshot = default;
        collected = false;
        string id = Normalize(stablePlacementId), item = Normalize(itemId);
        if (id.Length == 0 || item.Length == 0) return false;
        var entry = Find(id);
        if (entry is not null)
        {
            if (!entry.sceneSeed)
            {
                Logger.LogError("WorldPlacementSaveSystem: Scene Stable Placement Id normal bir runtime placement ile cakisti: " + id);
                return false;
            }
            if (!string.Equals(Normalize(entry.itemId), item, StringComparison.Ordinal))
            {
                Logger.LogError("WorldPlacementSaveSystem: Scene Stable Placement Id baska bir ItemId ile kayitli. Stable ID'yi degistirme. PlacementId="
                    + id + " Kayitli ItemId=" + Normalize(entry.itemId) + " Yeni ItemId=" + item);
                return false;
            }
            collected = entry.sceneCollected;
            snapshot = Snapshot(entry);
            return true;
        }
        if (!IsFinitePose(defaultPosition, defaultRotation)) return false;
        entry = new WorldPlacementEntryData { placementId = id, itemId = item, sceneSeed = true };
        SetPose(entry, defaultPosition, defaultRotation);
        Data.placements.Add(entry);
        store.Save();
        snapshot = Snapshot(entry);
        return true;
    }

    /// <summary>Fills the list with the player's own records that can be re-created, in store order.</summary>
    public static void Collect(List<WorldPlacementSnapshot> destination)
    {
        destination.Clear();
        foreach (var entry in Data.placements)
        {
            if (entry is null || entry.sceneSeed || entry.sceneCollected || !HasFinitePosition(entry)) continue;
            if (Normalize(entry.placementId).Length == 0 || Normalize(entry.itemId).Length == 0) continue;
            destination.Add(Snapshot(entry));
        }
    }

    public static void Flush() => store.Save();

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState() => store.ReloadFromStore();

    /// <summary>All four zero, a squared length of 1e-6 or less, or anything not finite: the identity; else unit length.</summary>
    public static Quaternion NormalizeRotation(Quaternion q)
    {
        // a NaN length fails every comparison, so the finite test comes first
        if (!q.IsFinite) return Quaternion.Identity;
        double sq = (double)q.x * q.x + (double)q.y * q.y + (double)q.z * q.z + (double)q.w * q.w;
        if (!(sq > 0.000001) || double.IsInfinity(sq)) return Quaternion.Identity;
        // unit within float precision: dividing again would only wobble the last bit and rewrite the save
        if (Math.Abs(sq - 1.0) <= 1e-6) return q;
        double length = Math.Sqrt(sq);
        return new Quaternion((float)(q.x / length), (float)(q.y / length), (float)(q.z / length), (float)(q.w / length));
    }

    private static bool IsFinitePose(Vector3 p, Quaternion r) => float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z) && r.IsFinite;

    private static bool HasFinitePosition(WorldPlacementEntryData e) =>
        float.IsFinite(e.positionX) && float.IsFinite(e.positionY) && float.IsFinite(e.positionZ);

    private static string Normalize(string? id) => string.IsNullOrWhiteSpace(id) ? "" : id.Trim();

    private static WorldPlacementEntryData? Find(string id)
    {
        if (id.Length == 0) return null;
        foreach (var entry in Data.placements)
            if (entry is not null && string.Equals(entry.placementId, id, StringComparison.Ordinal)) return entry;
        return null;
    }

    private static void SetPose(WorldPlacementEntryData entry, Vector3 position, Quaternion rotation)
    {
        entry.positionX = position.x;
        entry.positionY = position.y;
        entry.positionZ = position.z;
        var r = NormalizeRotation(rotation);
        entry.rotationX = r.x;
        entry.rotationY = r.y;
        entry.rotationZ = r.z;
        entry.rotationW = r.w;
    }

    private static WorldPlacementSnapshot Snapshot(WorldPlacementEntryData e) => new(
        Normalize(e.placementId), Normalize(e.itemId), new Vector3(e.positionX, e.positionY, e.positionZ),
        NormalizeRotation(new Quaternion(e.rotationX, e.rotationY, e.rotationZ, e.rotationW)));

    /// <summary>
    /// Lifts an old schema, drops records without ids and later duplicates, normalises rotations (a broken
    /// one becomes the identity) and keeps a record whose position is not a number, unused, with one warning.
    /// Only those changes are written at once; trimmed ids alone wait for the next save.
    /// </summary>
    private static RecordRepair Repair(WorldPlacementData data)
    {
        data.placements ??= new List<WorldPlacementEntryData?>();
        bool changed = false;
        if (data.schemaVersion < WorldPlacementData.CurrentSchemaVersion)
        {
            data.schemaVersion = WorldPlacementData.CurrentSchemaVersion;
            changed = true;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = data.placements;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry is null)
            {
                list.RemoveAt(i--);
                changed = true;
                continue;
            }
            entry.placementId = Normalize(entry.placementId);
            entry.itemId = Normalize(entry.itemId);
            if (entry.placementId.Length == 0 || entry.itemId.Length == 0)
            {
                list.RemoveAt(i--);
                changed = true;
                continue;
            }
            if (!seen.Add(entry.placementId))
            {
                Logger.LogWarning(DuplicateWarning + entry.placementId);
                list.RemoveAt(i--);
                changed = true;
                continue;
            }
            if (!HasFinitePosition(entry)) Logger.LogWarning(NonFinitePositionWarning + entry.placementId);
            var stored = new Quaternion(entry.rotationX, entry.rotationY, entry.rotationZ, entry.rotationW);
            var r = NormalizeRotation(stored);
            if (!SameBits(r.x, stored.x) || !SameBits(r.y, stored.y) || !SameBits(r.z, stored.z) || !SameBits(r.w, stored.w))
            {
                entry.rotationX = r.x;
                entry.rotationY = r.y;
                entry.rotationZ = r.z;
                entry.rotationW = r.w;
                changed = true;
            }
        }
        return changed ? RecordRepair.Save : RecordRepair.Unchanged;
    }

    // NaN never equals itself, so a plain comparison would call a NaN unchanged forever
    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
