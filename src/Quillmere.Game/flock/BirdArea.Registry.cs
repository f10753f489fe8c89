using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.World;

namespace Quillmere.Game.Flock;

// The scene's registry of aviaries and coop doors. A usable aviary exists and is active; a usable
// door exists, is enabled on an active object and has its bird passage set up. Distances are across
// the ground and compared squared; the first candidate wins a tie.
public sealed partial class BirdArea
{
    private readonly List<BirdAviary> aviaries = new(4);
    private readonly List<KumesKapiKontrolu> coopDoors = new(4);

    public IReadOnlyList<BirdAviary> RegisteredAviaries => aviaries;

    public IReadOnlyList<KumesKapiKontrolu> RegisteredCoopDoorList => coopDoors;

    public BirdAviary? HomeAviary
    {
        get
        {
            if (homeAviary is not null && aviaries.Contains(homeAviary)) return Exists(homeAviary) ? homeAviary : null;
            return aviaries.Count > 0 && Exists(aviaries[0]) ? aviaries[0] : null;
        }
    }

    public int TotalAviarySlotCount
    {
        get
        {
            int n = 0;
            foreach (var a in aviaries)
                if (IsUsableAviary(a)) n += a.SlotCount;
            return n;
        }
    }

    public bool HasHomeAviary => TotalAviarySlotCount > 0;

    public bool HasCoopDoorPassage
    {
        get
        {
            foreach (var d in coopDoors)
                if (IsUsableDoor(d)) return true;
            return false;
        }
    }

    public int RegisteredCoopDoorCount
    {
        get
        {
            int n = 0;
            foreach (var d in coopDoors)
                if (IsUsableDoor(d)) n++;
            return n;
        }
    }

    public KumesKapiKontrolu? GetRegisteredCoopDoor(int activeIndex)
    {
        if (activeIndex < 0) return null;
        foreach (var d in coopDoors)
        {
            if (!IsUsableDoor(d)) continue;
            if (activeIndex-- == 0) return d;
        }
        return null;
    }

    public static bool IsUsableAviary([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] BirdAviary? aviary) => Exists(aviary) && aviary.GameObject.ActiveInHierarchy;

    public static bool IsUsableDoor(KumesKapiKontrolu? door)
        => Exists(door) && door.IsActiveAndEnabled && door.GameObject.ActiveInHierarchy && door.KusGecisSistemiHazir;

    /// <summary>The door on the aviary's object or its nearest ancestor that has one, inactive ones included.</summary>
    public static KumesKapiKontrolu? GetAviaryDoor(BirdAviary? aviary)
        => Exists(aviary) ? aviary.GetComponentInParent<KumesKapiKontrolu>(includeInactive: true) : null;

    // ---- registration ----

    public bool RegisterAviary(BirdAviary? aviary)
    {
        if (!Exists(aviary)) return false;
        aviary.EnsureInitialized();
        var door = GetAviaryDoor(aviary);
        if (aviaries.Contains(aviary))
        {
            RegisterCoopDoor(door);
            return false;
        }
        aviaries.Add(aviary);
        RegisterCoopDoor(door);
        if (homeAviary is null) homeAviary = aviary;
        return true;
    }

    /// <summary>
    /// Takes an aviary back. Every bird that holds one of its perches, seated or only on its way, is
    /// told to give it up first, so no bird keeps flying to a perch that is no longer offered.
    /// </summary>
    public bool UnregisterAviary(BirdAviary? aviary)
    {
        if (aviary is null || !aviaries.Contains(aviary)) return false;
        aviary.EnsureInitialized();
        float now = Time.ScaledTime;
        var slots = aviary.slots;
        if (slots is not null)
        {
            foreach (var p in slots)
            {
                if (!Exists(p)) continue;
                var holder = p.Occupant ?? p.Reservation;
                if (holder is not null) holder.CancelAviaryAssignment(now);
            }
        }
        var door = GetAviaryDoor(aviary);
        aviary.ClearRuntimeOccupancy();
        aviaries.Remove(aviary);
        if (homeAviary == aviary) homeAviary = aviaries.Count > 0 ? aviaries[0] : null;
        if (door is not null && door != coopDoor)
        {
            bool stillUsed = false;
            foreach (var a in aviaries)
                if (GetAviaryDoor(a) == door) { stillUsed = true; break; }
            if (!stillUsed) UnregisterCoopDoor(door);
        }
        return true;
    }

    public bool RegisterCoopDoor(KumesKapiKontrolu? door)
    {
        if (!Exists(door) || coopDoors.Contains(door)) return false;
        coopDoors.Add(door);
        coopReach.Open = false;
        return true;
    }

    public bool UnregisterCoopDoor(KumesKapiKontrolu? door)
    {
        if (door is null || !coopDoors.Remove(door)) return false;
        coopReach.Open = false;
        return true;
    }

    // ---- perches ----

    /// <summary>
    /// A free-standing aviary: active, not part of a placed object that has a coop floor, and its door
    /// (if any) has no coop floor either. Perches inside a coop with a floor are never used at start-up.
    /// </summary>
    public static bool IsStandaloneStartupAviary(BirdAviary? aviary)
    {
        if (!IsUsableAviary(aviary)) return false;
        if (aviary.GetComponentInParent<IWorldPlacedObjectInfo>(includeInactive: true) is Component placed
            && placed.GameObject.GetComponentInChildren<BirdCoopFloorArea>(includeInactive: true) is not null) return false;
        var door = GetAviaryDoor(aviary);
        return door is null || door.GameObject.GetComponentInChildren<BirdCoopFloorArea>(includeInactive: true) is null;
    }

    /// <summary>Every available perch of the free-standing aviaries has the same chance.</summary>
    public bool TryReserveRandomStartupAviarySlot(BirdAgent? bird, ref BirdFastRandom random, out BirdAviary? aviary, out int slotArrayIndex, out BirdAviarySlotPoint? perch)
    {
        aviary = null;
        slotArrayIndex = -1;
        perch = null;
        if (!Exists(bird)) return false;
        int n = 0;
        foreach (var a in aviaries)
        {
            if (!IsStandaloneStartupAviary(a)) continue;
            foreach (var p in a.slots)
                if (Exists(p) && p.IsAvailableFor(bird)) n++;
        }
        if (n == 0) return false;
        int k = random.Range(0, n);
        foreach (var a in aviaries)
        {
            if (!IsStandaloneStartupAviary(a)) continue;
            var s = a.slots;
            for (int i = 0; i < s.Length; i++)
            {
                var p = s[i];
                if (!Exists(p) || !p.IsAvailableFor(bird)) continue;
                if (k-- > 0) continue;
                if (!a.TryReserveSlot(bird, i, out var reserved)) return false;
                aviary = a;
                slotArrayIndex = i;
                perch = reserved;
                return true;
            }
        }
        return false;
    }

    public bool TryReserveNearestAviarySlot(BirdAgent? bird, Vector3 origin, out BirdAviary? aviary, out int slotArrayIndex, out BirdAviarySlotPoint? perch)
    {
        aviary = null;
        slotArrayIndex = -1;
        perch = null;
        if (!Exists(bird)) return false;
        BirdAviary? bestAviary = null;
        int bestIndex = -1;
        float best = float.PositiveInfinity;
        foreach (var a in aviaries)
        {
            if (!IsUsableAviary(a)) continue;
            var s = a.slots;
            for (int i = 0; i < s.Length; i++)
            {
                var p = s[i];
                if (!Exists(p) || !p.IsAvailableFor(bird)) continue;
                var q = p.ApproachPosition;
                float dx = q.x - origin.x, dz = q.z - origin.z;
                float d = dx * dx + dz * dz;
                if (d >= best) continue;
                best = d;
                bestAviary = a;
                bestIndex = i;
            }
        }
        if (bestAviary is null || !bestAviary.TryReserveSlot(bird, bestIndex, out var reserved)) return false;
        aviary = bestAviary;
        slotArrayIndex = bestIndex;
        perch = reserved;
        return true;
    }

    public bool TryGetNearestAviaryInInteractionRange(Vector3 playerPosition, out BirdAviary? aviary)
    {
        aviary = null;
        float best = float.PositiveInfinity;
        foreach (var a in aviaries)
        {
            if (!IsUsableAviary(a) || !a.IsPlayerInInteractionRange(playerPosition)) continue;
            var c = a.InteractionPosition;
            float dx = c.x - playerPosition.x, dz = c.z - playerPosition.z;
            float d = dx * dx + dz * dz;
            if (d >= best) continue;
            best = d;
            aviary = a;
        }
        return aviary is not null;
    }

    // ---- doors and coops ----

    // every bird's step asks this of where it stands, nearly always far from every coop: that answer is inlined
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public KumesKapiKontrolu? GetCoopDoorContainingPoint(in Vector3 worldPoint) =>
        IsSurelyOutsideEveryCoop(worldPoint, CoopReachFootprintPad, footprint: true) ? null : FindCoopDoorContainingPoint(worldPoint);

    private KumesKapiKontrolu? FindCoopDoorContainingPoint(in Vector3 worldPoint)
    {
        foreach (var d in coopDoors)
            if (d.IsPointInsideCoop(worldPoint) && IsUsableDoor(d)) return d; // the cheap miss first: most points are outside
        return null;
    }

    public bool IsPointInsideCoop(Vector3 worldPoint) => GetCoopDoorContainingPoint(worldPoint) is not null;

    /// <summary>Inside any registered coop's volume in all three axes; the passage need not be set up.</summary>
    public bool IsPointInsideAnyRegisteredCoop3D(in Vector3 worldPoint, float extraMargin)
    {
        float margin = MathF.Max(extraMargin, 0f);
        if (IsSurelyOutsideEveryCoop(worldPoint, margin, footprint: false)) return false;
        if (Exists(coopDoor) && coopDoor.IsActiveAndEnabled && coopDoor.GameObject.ActiveInHierarchy && coopDoor.IsPointInsideCoop3D(worldPoint, margin)) return true;
        foreach (var d in coopDoors)
        {
            if (d == coopDoor || !Exists(d) || !d.IsActiveAndEnabled || !d.GameObject.ActiveInHierarchy) continue;
            if (d.IsPointInsideCoop3D(worldPoint, margin)) return true;
        }
        return false;
    }

    /// <summary>From inside a coop the bird stays in that coop; from outside it may neither enter nor cross one.</summary>
    public bool TryConstrainBirdMotion(Vector3 currentPosition, Vector3 proposedPosition, out Vector3 allowedPosition)
    {
        allowedPosition = proposedPosition;
        var home = GetCoopDoorContainingPoint(currentPosition);
        if (home is not null) return home.TryConstrainBirdMotion(currentPosition, proposedPosition, true, out allowedPosition);
        foreach (var d in coopDoors)
        {
            if (!IsUsableDoor(d) || d.TryConstrainBirdMotion(currentPosition, proposedPosition, false, out _)) continue;
            allowedPosition = currentPosition;
            return false;
        }
        return true;
    }

    // ---- one origin, many candidates ----

    // A target search tries many candidates from one origin: the door holding the origin and the doors to test
    // stay the same through it, so they are read once. A candidate whose segment from the origin lies wholly beyond
    // one side of a door's world box (the door's own surely-outside measure, wider than its volume by the box's
    // slack, far more than the rounding of the local slab test) neither ends in that coop nor crosses it.

    /// <summary>Up to two doors' boxes; more doors, or an unusable box, leave the candidate to the doors' own tests.</summary>
    internal struct CoopPathFrom
    {
        public Vector3 Origin;
        public KumesKapiKontrolu? Home, First, Second;
        public Vector3 FirstMid, SecondMid;
        public float FirstReachX, FirstReachZ, SecondReachX, SecondReachZ;
        public bool Free, AskDoors, FirstBox, SecondBox;
        public byte Doors;
    }

    /// <summary>What <see cref="IsCoopPathAllowed"/> needs from the origin, for <see cref="IsCoopPathAllowedFrom"/>.</summary>
    internal CoopPathFrom BeginCoopPaths(in Vector3 origin)
    {
        var from = new CoopPathFrom { Origin = origin };
        if (!HasCoopDoorPassage)
        {
            from.Free = true;
            return from;
        }
        from.Home = GetCoopDoorContainingPoint(origin);
        if (from.Home is not null) return from;
        foreach (var d in coopDoors)
        {
            if (!IsUsableDoor(d)) continue;
            if (from.Doors == 2)
            {
                from.AskDoors = true;
                return from;
            }
            if (from.Doors++ == 0)
            {
                from.First = d;
                from.FirstBox = d.TryGetOutsideReach(KumesKapiKontrolu.InsidePad, footprint: true, out from.FirstMid, out from.FirstReachX, out from.FirstReachZ);
            }
            else
            {
                from.Second = d;
                from.SecondBox = d.TryGetOutsideReach(KumesKapiKontrolu.InsidePad, footprint: true, out from.SecondMid, out from.SecondReachX, out from.SecondReachZ);
            }
        }
        return from;
    }

    /// <summary>The answer of <see cref="IsCoopPathAllowed"/> from the search's origin to the candidate.</summary>
    internal bool IsCoopPathAllowedFrom(in CoopPathFrom from, in Vector3 candidate)
    {
        if (from.Free) return true;
        if (from.AskDoors) return TryConstrainBirdMotion(from.Origin, candidate, out _);
        if (from.Home is not null) return from.Home.TryConstrainBirdMotion(from.Origin, candidate, true, out _);
        if (from.Doors == 0) return true;
        if (!(from.FirstBox && IsPathBeyond(from.FirstMid, from.FirstReachX, from.FirstReachZ, from.Origin, candidate))
            && !from.First!.TryConstrainBirdMotion(from.Origin, candidate, false, out _)) return false;
        if (from.Doors == 1) return true;
        return (from.SecondBox && IsPathBeyond(from.SecondMid, from.SecondReachX, from.SecondReachZ, from.Origin, candidate))
            || from.Second!.TryConstrainBirdMotion(from.Origin, candidate, false, out _);
    }

    // both ends past the same side on X or on Z (the footprint test also wants the heights near the middle)
    private static bool IsPathBeyond(in Vector3 mid, float reachX, float reachZ, in Vector3 a, in Vector3 b)
    {
        if (!(MathF.Abs(a.y - mid.y) <= 1e4f) || !(MathF.Abs(b.y - mid.y) <= 1e4f)) return false;
        float ax = a.x - mid.x, bx = b.x - mid.x, az = a.z - mid.z, bz = b.z - mid.z;
        return (ax > reachX && bx > reachX) || (ax < -reachX && bx < -reachX)
            || (az > reachZ && bz > reachZ) || (az < -reachZ && bz < -reachZ);
    }

    // ---- coops far away, during the flock step ----

    // Every bird asks each step whether it stands in a coop, and nearly all stand far from every one. While the
    // birds are stepped, the reach across the ground of up to two coops is kept in the flock's own fields, so those
    // questions are answered without reaching into the doors, their volumes and transforms. Only the birds' steps
    // run while it is kept, and they never move a coop, reshape its volume or swap its door's volume; a door
    // registered or taken back, or another main door, ends it at once. The reach is the door's own surely-outside
    // measure, so a point beyond it is one every door's test rules out.
    internal const float CoopReachPad = 0.1f, CoopReachFootprintPad = 0.001f;

    private struct CoopReach
    {
        public float MidX, MidY, MidZ, ReachX, ReachZ, FootprintReachX, FootprintReachZ;
    }

    // both slots and the flags in one stretch of the object (no references, so they lie together)
    private struct CoopReachPair
    {
        public CoopReach First, Second;
        public byte Count;
        public bool Open, Usable, FootprintUsable;
    }

    private CoopReachPair coopReach;

    /// <summary>Keeps the coops' reach until the returned scope ends; the flock step holds one around its birds.</summary>
    internal CoopReachScope KeepCoopReach()
    {
        ref var k = ref coopReach;
        k.Open = false;
        int n = 0;
        bool usable = true, footprintUsable = true;
        for (int i = -1; i < coopDoors.Count; i++)
        {
            var d = i < 0 ? coopDoor : coopDoors[i];
            if (d is null || (i >= 0 && ReferenceEquals(d, coopDoor))) continue;
            // a door without a volume is never stood in
            if (!Exists(d.kusKumesIciHacmi)) continue;
            if (n == 2) return default; // more coops than slots: every question asks the doors
            ref var r = ref n++ == 0 ? ref k.First : ref k.Second;
            if (d.TryGetOutsideReach(CoopReachPad, footprint: false, out var mid, out r.ReachX, out r.ReachZ))
            {
                r.MidX = mid.x;
                r.MidY = mid.y;
                r.MidZ = mid.z;
            }
            else usable = false;
            if (!d.TryGetOutsideReach(CoopReachFootprintPad, footprint: true, out _, out r.FootprintReachX, out r.FootprintReachZ)) footprintUsable = false;
        }
        k.Count = (byte)n;
        k.Usable = usable;
        k.FootprintUsable = footprintUsable;
        coopReachMainDoor = coopDoor;
        k.Open = true;
        return new CoopReachScope(this);
    }

    internal readonly ref struct CoopReachScope(BirdArea? area)
    {
        public void Dispose()
        {
            if (area is not null) area.coopReach.Open = false;
        }
    }

    /// <summary>True only when no registered coop's volume test, up to this padding, can hold the point.</summary>
    // asked by every flying step twice, each with a fixed kind of test: inlined, the other kind's arithmetic folds away
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsSurelyOutsideEveryCoop(in Vector3 p, float pad, bool footprint)
    {
        ref readonly var k = ref coopReach;
        if (!k.Open || !ReferenceEquals(coopReachMainDoor, coopDoor)) return false;
        if (footprint ? !k.FootprintUsable || pad != CoopReachFootprintPad : !k.Usable || !(pad <= CoopReachPad)) return false;
        return k.Count == 0 || (IsBeyond(k.First, p, footprint) && (k.Count == 1 || IsBeyond(k.Second, p, footprint)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsBeyond(in CoopReach r, in Vector3 p, bool footprint) => footprint
        ? (MathF.Abs(p.x - r.MidX) > r.FootprintReachX || MathF.Abs(p.z - r.MidZ) > r.FootprintReachZ) && MathF.Abs(p.y - r.MidY) <= 1e4f
        : MathF.Abs(p.x - r.MidX) > r.ReachX || MathF.Abs(p.z - r.MidZ) > r.ReachZ;
}
