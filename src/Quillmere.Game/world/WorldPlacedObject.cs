using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.World;

/// <summary>
/// The root of an object the player puts into the world from the bag (or a scene object the player may move
/// and collect like one). Binds once to its catalogue item and placement record, tells the parts below it
/// that implement <see cref="IWorldPlacementLifecycle"/> when it is created, restored or removed, answers
/// whether it may be moved or collected, and keeps the list of enabled placed objects.
/// </summary>
public sealed class WorldPlacedObject : Behaviour, IWorldPlacedObjectInfo
{
    public const string NoRecordReason = "Bu eşya düzenlenebilir bir yerleştirme kaydına sahip değil.";
    public const string HousingInUseReason = "Bu kümesi taşıyabilmek veya çantaya koyabilmek için bütün yuva slotları boş olmalı.";
    public const string NoCapacityManagerReason = "Kümes kapasite yöneticisi bulunamadı; güvenli toplama yapılamıyor.";
    public const string CarriesPieceReason = "Bu parçanın üzerinde başka bir parça duruyor. Önce üstündeki parçayı kaldır.";

    /// <summary>How high above a coop floor a bird still counts as inside the coop.</summary>
    public const float CoopVolumeHeight = 3f;

    private static readonly List<WorldPlacedObject> activeObjects = new(32);

    public WorldItemDefinition? definition;
    public string? placementId;
    private WorldEditInteractionPoint[]? editInteractionPoints;
    private BirdAviary[]? cachedAviaries;
    private BirdCoopFloorArea[]? cachedFloors;

    /// <summary>The enabled placed objects, in the order they were enabled.</summary>
    public static IReadOnlyList<WorldPlacedObject> ActiveObjects => activeObjects;

    public WorldItemDefinition? Definition => definition;

    public string PlacementId => string.IsNullOrWhiteSpace(placementId) ? "" : placementId.Trim();

    public bool IsInitialized { get; private set; }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => activeObjects.Clear();

    protected override void OnEnable()
    {
        if (!activeObjects.Contains(this)) activeObjects.Add(this);
    }

    protected override void OnDisable() => activeObjects.Remove(this);

    protected override void OnDestroy() => activeObjects.Remove(this);

    // ---- binding ----

    public void InitializeNewPlacement(WorldItemDefinition? item, string? newPlacementId) => Initialize(item, newPlacementId, LifecycleCall.Created);

    public void InitializeRestoredPlacement(WorldItemDefinition? item, string? restoredPlacementId) => Initialize(item, restoredPlacementId, LifecycleCall.Restored);

    private void Initialize(WorldItemDefinition? item, string? id, LifecycleCall call)
    {
        // an object is bound to one record and one item for life
        if (IsInitialized) return;
        definition = item;
        placementId = string.IsNullOrWhiteSpace(id) ? "" : id.Trim();
        IsInitialized = true;
        CacheParts();
        NotifyLifecycle(call);
    }

    // once, at the binding or the first query: a template's parts all exist by then
    private void CacheParts()
    {
        editInteractionPoints ??= GetComponentsInChildren<WorldEditInteractionPoint>(includeInactive: true).ToArray();
        cachedAviaries ??= GetComponentsInChildren<BirdAviary>(includeInactive: true).ToArray();
        cachedFloors ??= GetComponentsInChildren<BirdCoopFloorArea>(includeInactive: true).ToArray();
    }

    public void NotifyCreated() => NotifyLifecycle(LifecycleCall.Created);

    public void NotifyRestored() => NotifyLifecycle(LifecycleCall.Restored);

    public void NotifyRemoving() => NotifyLifecycle(LifecycleCall.Removing);

    /// <summary>Calls every lifecycle part on the object and below, hidden ones included, root first; one that throws is logged and the rest still run.</summary>
    public void NotifyLifecycle(LifecycleCall call)
    {
        foreach (var part in GetComponentsInChildren<IWorldPlacementLifecycle>(includeInactive: true))
        {
            try
            {
                switch (call)
                {
                    case LifecycleCall.Created: part.OnWorldPlacementCreated(this); break;
                    case LifecycleCall.Restored: part.OnWorldPlacementRestored(this); break;
                    default: part.OnWorldPlacementRemoving(this); break;
                }
            }
            catch (Exception e)
            {
                Logger.LogError("WorldPlacedObject lifecycle hatası: " + e + " (" + part.GetType().Name + ")");
            }
        }
    }

    // ---- edit checks ----

    public bool CanEditPlacement(out string reason) => CanMovePlacement(out reason);

    public bool CanMovePlacement(out string reason)
    {
        reason = "";
        if (!HasEditableIdentity())
        {
            reason = NoRecordReason;
            return false;
        }
        if (!AreHousingSlotsClear())
        {
            reason = HousingInUseReason;
            return false;
        }
        if (CarriesAnotherPiece())
        {
            reason = CarriesPieceReason;
            return false;
        }
        return true;
    }

    /// <summary>A taken exclusive socket on this object: moving or collecting it would leave that piece in the air.</summary>
    private bool CarriesAnotherPiece()
    {
        foreach (var socket in GetComponentsInChildren<WorldPlacementSupportSurface>(includeInactive: true))
            if (Exists(socket) && socket.ExclusiveSocket && socket.IsSocketOccupied()) return true;
        return false;
    }

    public bool CanCollectPlacement(out string reason)
    {
        if (!CanMovePlacement(out reason)) return false;
        int capacity = GetHousingSlotCapacity();
        if (capacity == 0) return true;
        var manager = FindFirstObjectByType<BirdHousingCapacityManager>();
        if (!Exists(manager))
        {
            reason = NoCapacityManagerReason;
            return false;
        }
        int remaining = Math.Max(manager.CurrentCapacity - capacity, 0);
        if (remaining >= BirdInventorySaveSystem.GetTotalActiveCount()) return true;
        reason = "Bu kümesi çantaya koyarsan kapasite yetersiz kalır. Önce aktif kuş sayısını "
            + remaining.ToString(CultureInfo.InvariantCulture) + " veya altına düşür.";
        return false;
    }

    /// <summary>Room the object adds to the housing: its coop floors' places, or without floors its perches. Saturates.</summary>
    public int GetHousingSlotCapacity()
    {
        CacheParts();
        long sum = 0;
        foreach (var floor in cachedFloors!)
            if (Exists(floor)) sum += floor.Capacity;
        if (sum == 0)
            foreach (var aviary in cachedAviaries!)
                if (Exists(aviary)) sum += aviary.SlotCount;
        return (int)Math.Min(sum, int.MaxValue);
    }

    private bool HasEditableIdentity() => IsInitialized && definition is { IsPlaceable: true } && PlacementId.Length > 0;

    /// <summary>
    /// No perch reserved or taken, no place on a coop floor in use and no bird standing inside a coop volume:
    /// hiding or moving the object would leave such a bird in the air.
    /// </summary>
    private bool AreHousingSlotsClear()
    {
        CacheParts();
        foreach (var aviary in cachedAviaries!)
        {
            if (!Exists(aviary)) continue;
            aviary.EnsureInitialized();
            for (int i = 0; i < aviary.SlotCount; i++)
                if (aviary.GetSlotState(i) != BirdAviarySlotState.Empty) return false;
        }
        List<BirdAgent>? birds = null;
        foreach (var floor in cachedFloors!)
        {
            if (!Exists(floor)) continue;
            for (int i = 0; i < floor.Capacity; i++)
                if (floor.GetSlotUser(i) is not null) return false;
            birds ??= FindObjectsByType<BirdAgent>();
            foreach (var bird in birds)
                if (Exists(bird) && bird.IsActiveAndEnabled && IsInsideCoop(floor, bird.Position)) return false;
        }
        return true;
    }

    private static bool IsInsideCoop(BirdCoopFloorArea floor, Vector3 position)
    {
        if (!floor.ContainsHorizontal(position, 0f)) return false;
        float surface = floor.GetSurfaceY(position);
        return position.y >= surface - 0.5f && position.y <= surface + CoopVolumeHeight;
    }

    // ---- removal ----

    /// <summary>
    /// Deletes the record (a scene object's is marked collected), tells the parts, then destroys the object.
    /// Without a record nothing changes. The caller has already put the item back into the bag.
    /// </summary>
    public bool RemovePermanently()
    {
        if (!IsInitialized || PlacementId.Length == 0 || !WorldPlacementSaveSystem.TryRemovePlacement(PlacementId)) return false;
        NotifyLifecycle(LifecycleCall.Removing);
        Destroy(GameObject);
        return true;
    }

    // ---- nearest editable ----

    public bool HasUsableEditInteractionPoint
    {
        get
        {
            CacheParts();
            foreach (var point in editInteractionPoints!)
                if (Exists(point) && point.IsUsable) return true;
            return false;
        }
    }

    /// <summary>The usable edit point nearest in the horizontal plane; the first of equals wins.</summary>
    public bool TryGetNearestEditInteractionPoint(Vector3 worldPosition, out WorldEditInteractionPoint? resultPoint, out float distanceSquared)
    {
        CacheParts();
        resultPoint = null;
        distanceSquared = float.PositiveInfinity;
        foreach (var point in editInteractionPoints!)
        {
            if (!Exists(point) || !point.IsUsable) continue;
            float d = HorizontalDistanceSquared(point.Position, worldPosition);
            if (d < distanceSquared)
            {
                distanceSquared = d;
                resultPoint = point;
            }
        }
        return resultPoint is not null;
    }

    public float GetEditDistanceSquared(Vector3 worldPosition)
        => TryGetNearestEditInteractionPoint(worldPosition, out _, out float d) ? d : float.PositiveInfinity;

    public static bool TryGetNearestEditable(Vector3 worldPosition, float maximumDistance, out WorldPlacedObject? result)
        => TryGetNearestEditable(worldPosition, maximumDistance, out result, out _);

    public static bool TryGetNearestEditable(Vector3 worldPosition, float maximumDistance, out WorldPlacedObject? result,
        out WorldEditInteractionPoint? resultPoint)
    {
        result = null;
        resultPoint = null;
        float radius = float.IsFinite(maximumDistance) ? Math.Max(maximumDistance, 0.1f) : 0.1f;
        float best = radius * radius;
        for (int i = activeObjects.Count - 1; i >= 0; i--)
        {
            var candidate = activeObjects[i];
            if (!Exists(candidate))
            {
                activeObjects.RemoveAt(i);
                continue;
            }
            if (!candidate.IsActiveAndEnabled || !candidate.HasEditableIdentity()) continue;
            if (!candidate.TryGetNearestEditInteractionPoint(worldPosition, out var point, out float d)) continue;
            // walking from the back, "or equal" lets the entry nearer the front win a tie
            if (d <= best)
            {
                best = d;
                result = candidate;
                resultPoint = point;
            }
        }
        return result is not null;
    }

    private static float HorizontalDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz;
    }
}
