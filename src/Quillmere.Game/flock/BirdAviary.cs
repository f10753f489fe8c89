using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Flock;

/// <summary>
/// An aviary with numbered perches. Every operation names a perch by its index in the perch array;
/// the slot number is only shown and saved. <see cref="Version"/> rises with every change of a
/// perch holder so the perch buttons know when to redraw.
/// </summary>
public sealed class BirdAviary : Behaviour
{
    public const float MinimumInteractionDistance = 0.5f;

    public Transform? interactionPoint;
    public float interactionDistance = 2.8f;
    /// <summary>Collect the perches from this object's hierarchy.</summary>
    public bool autoFindSlots = true;
    public BirdAviarySlotPoint?[] slots = [];

    private int version;
    private bool initialized;

    private static readonly List<BirdAviarySlotPoint> CollectBuffer = new(16);

    public int Version => version;

    public bool IsInitialized => initialized;

    public int SlotCount => slots?.Length ?? 0;

    public Vector3 InteractionPosition => Exists(interactionPoint) ? interactionPoint.Position : Transform.Position;

    protected override void Awake() => EnsureInitialized();

    // the saved key and what it was made from (each level's transform, name and sibling place, the placed object,
    // its id, the scene): the 30 s autosave asks for it for every seated bird
    private string? persistentKey;
    private Transform? keyPlacedRoot;
    private string? keyPlacementId, keySceneName;
    private Transform[] keyPath = [];
    private string[] keyNames = [];
    private int[] keySiblings = [];

    /// <summary>The key this aviary is found by across runs, made again only when a level of its path changed.</summary>
    internal string GetPersistentKey(Transform? placedObjectRoot, string? placementId)
    {
        string scene = GameObject.Scene.Name;
        var stop = placedObjectRoot is not null && BirdLocationSaveSystem.NormalizeId(placementId).Length > 0 ? placedObjectRoot : null;
        if (persistentKey is not null && ReferenceEquals(placedObjectRoot, keyPlacedRoot) && string.Equals(placementId, keyPlacementId, StringComparison.Ordinal)
            && string.Equals(scene, keySceneName, StringComparison.Ordinal) && IsKeyPathUnchanged(stop))
            return persistentKey;
        persistentKey = BirdLocationSaveSystem.GetAviaryPersistentKey(Transform, placedObjectRoot, placementId);
        (keyPlacedRoot, keyPlacementId, keySceneName) = (placedObjectRoot, placementId, scene);
        int depth = 0;
        for (var t = Transform; t is not null && t != stop; t = t.Parent) depth++;
        keyPath = new Transform[depth];
        keyNames = new string[depth];
        keySiblings = new int[depth];
        int i = 0;
        for (var t = Transform; t is not null && t != stop; t = t.Parent, i++)
            (keyPath[i], keyNames[i], keySiblings[i]) = (t, t.GameObject.Name, t.GetSiblingIndex());
        return persistentKey;
    }

    private bool IsKeyPathUnchanged(Transform? stop)
    {
        int i = 0;
        for (var t = Transform; t is not null && t != stop; t = t.Parent, i++)
        {
            if (i >= keyPath.Length || !ReferenceEquals(t, keyPath[i]) || !string.Equals(t.GameObject.Name, keyNames[i], StringComparison.Ordinal)
                || t.GetSiblingIndex() != keySiblings[i]) return false;
        }
        return i == keyPath.Length;
    }

    /// <summary>The perch at the index, none when the index names no perch or the perch is gone.</summary>
    public BirdAviarySlotPoint? GetSlot(int slotArrayIndex)
    {
        EnsureInitialized();
        var s = slots;
        if (s is null || slotArrayIndex < 0 || slotArrayIndex >= s.Length) return null;
        var p = s[slotArrayIndex];
        return Exists(p) ? p : null;
    }

    public bool IsPlayerInInteractionRange(Vector3 playerPosition)
    {
        EnsureInitialized();
        var c = InteractionPosition;
        float dx = playerPosition.x - c.x, dz = playerPosition.z - c.z;
        float r = MathF.Max(interactionDistance, MinimumInteractionDistance);
        return dx * dx + dz * dz <= r * r;
    }

    public int GetSlotNumber(int slotArrayIndex)
    {
        var p = GetSlot(slotArrayIndex);
        return p is null ? slotArrayIndex + 1 : p.SlotNumber;
    }

    public BirdAviarySlotState GetSlotState(int slotArrayIndex)
    {
        var p = GetSlot(slotArrayIndex);
        if (p is null || p.IsOccupied) return BirdAviarySlotState.Occupied;
        return p.IsReserved ? BirdAviarySlotState.Reserved : BirdAviarySlotState.Empty;
    }

    /// <summary>Reserves that perch for the bird; the perch is given back even when it fails.</summary>
    public bool TryReserveSlot(BirdAgent? bird, int slotArrayIndex, out BirdAviarySlotPoint? perch)
    {
        perch = GetSlot(slotArrayIndex);
        if (perch is null || !perch.TryReserve(bird)) return false;
        version++;
        return true;
    }

    /// <summary>Tries the perches cyclically from a random start; one perch draws no number.</summary>
    public bool TryReserveRandomSlot(BirdAgent? bird, ref BirdFastRandom random, out int slotArrayIndex, out BirdAviarySlotPoint? perch)
    {
        EnsureInitialized();
        slotArrayIndex = -1;
        perch = null;
        var s = slots;
        if (!Exists(bird) || s is null || s.Length == 0) return false;
        int n = s.Length;
        int start = random.Range(0, n);
        for (int i = 0; i < n; i++)
        {
            int k = (start + i) % n;
            var p = s[k];
            if (!Exists(p) || !p.IsAvailableFor(bird) || !p.TryReserve(bird)) continue;
            version++;
            slotArrayIndex = k;
            perch = p;
            return true;
        }
        return false;
    }

    public bool CommitReservation(BirdAgent? bird, int slotArrayIndex)
    {
        var p = GetSlot(slotArrayIndex);
        if (p is null || !p.Commit(bird)) return false;
        version++;
        return true;
    }

    public bool BeginTemporaryDeparture(BirdAgent? bird, int slotArrayIndex)
    {
        var p = GetSlot(slotArrayIndex);
        if (p is null || !p.BeginTemporaryDeparture(bird)) return false;
        version++;
        return true;
    }

    /// <summary>Frees the preferred perch when the bird holds it, else the first perch it holds.</summary>
    public void ReleaseBird(BirdAgent? bird, int preferredSlotArrayIndex)
    {
        if (bird is null) return;
        EnsureInitialized();
        var s = slots;
        if (s is null) return;
        bool released = preferredSlotArrayIndex >= 0 && preferredSlotArrayIndex < s.Length
                        && s[preferredSlotArrayIndex] is { } preferred && !preferred.IsDestroyed && preferred.Release(bird);
        for (int i = 0; !released && i < s.Length; i++)
        {
            var p = s[i];
            if (Exists(p)) released = p.Release(bird);
        }
        if (released) version++;
    }

    public bool IsReservedBy(BirdAgent? bird, int slotArrayIndex) => GetSlot(slotArrayIndex)?.IsReservedBy(bird) ?? false;

    public bool IsOccupiedBy(BirdAgent? bird, int slotArrayIndex) => GetSlot(slotArrayIndex)?.IsOccupiedBy(bird) ?? false;

    /// <summary>The player puts the held bird on a perch; the bird commits the seat itself when it lands.</summary>
    public bool TryBeginManualPlacement(BirdAgent? bird, int slotArrayIndex, float now)
    {
        if (!TryReserveSlot(bird, slotArrayIndex, out var perch)) return false;
        if (bird!.BeginManualAviaryPlacement(this, slotArrayIndex, perch!, now)) return true;
        ReleaseBird(bird, slotArrayIndex);
        return false;
    }

    /// <summary>Empties every perch; raises the version once even when nothing was held.</summary>
    public void ClearRuntimeOccupancy()
    {
        EnsureInitialized();
        var s = slots;
        if (s is not null)
            foreach (var p in s)
                if (Exists(p)) p.ClearRuntimeState();
        version++;
    }

    /// <summary>
    /// Prepares the perch array once: collected from the hierarchy when asked (or when none is set),
    /// then ordered by slot number and, among equal numbers, by their order in the array, so a
    /// duplicate number restores to the same perch every run.
    /// </summary>
    public void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        if (autoFindSlots || slots is null || slots.Length == 0)
        {
            GameObject.GetComponentsInChildren(CollectBuffer, includeInactive: true);
            slots = CollectBuffer.Count == 0 ? [] : CollectBuffer.ToArray();
            CollectBuffer.Clear();
        }
        SortStable(slots);
        for (int i = 1; i < slots.Length; i++)
        {
            var a = slots[i - 1];
            var b = slots[i];
            if (Exists(a) && Exists(b) && a.SlotNumber == b.SlotNumber)
                Logger.LogWarning("BirdAviary içinde aynı Slot Number iki kez kullanılmış: " + b.SlotNumber.ToString(CultureInfo.InvariantCulture));
        }
    }

    // Insertion sort: stable, and perch lists are short.
    private static void SortStable(BirdAviarySlotPoint?[] array)
    {
        for (int i = 1; i < array.Length; i++)
        {
            var item = array[i];
            int key = SortKey(item);
            int j = i - 1;
            while (j >= 0 && SortKey(array[j]) > key)
            {
                array[j + 1] = array[j];
                j--;
            }
            array[j + 1] = item;
        }
    }

    // Missing perches sort after every real one.
    private static int SortKey(BirdAviarySlotPoint? p) => Exists(p) ? p.SlotNumber : int.MaxValue;
}
