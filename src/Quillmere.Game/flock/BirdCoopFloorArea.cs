using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Flock;

/// <summary>
/// The floor inside a coop: a fixed number of resting places scattered over the top face of a box,
/// one bird per place. Every enabled floor stands in <see cref="ActiveAreas"/>.
/// </summary>
public sealed class BirdCoopFloorArea : Behaviour
{
    private static readonly List<BirdCoopFloorArea> activeAreas = new(8);

    /// <summary>The box whose local +Y face is the floor.</summary>
    public BoxCollider? floorSurface;
    public KumesKapiKontrolu? coopDoor;
    public int birdCapacity = 20;
    public float edgePadding = 0.35f;
    public float surfaceYOffset = 0.02f;
    /// <summary>
    /// Seed of the place layout; 0 derives one from this floor's place in the scene hierarchy, so the
    /// layout (and with it a restarted bird's spot) is the same in every run.
    /// </summary>
    public int layoutSeed;

    private BirdAgent?[]? slotUsers;
    private Vector3[]? naturalSlotLocalPoints;
    private float[]? naturalSlotYawOffsets;
    private int cachedLayoutCapacity = -1;
    private Vector3 cachedLayoutCenter;
    private Vector3 cachedLayoutSize;
    private int resolvedLayoutSeed;

    public static IReadOnlyList<BirdCoopFloorArea> ActiveAreas => activeAreas;

    public int Capacity => birdCapacity < 1 ? 1 : birdCapacity;

    public KumesKapiKontrolu? CoopDoor
    {
        get
        {
            if (!Exists(coopDoor) && !IsDestroyed) coopDoor = GetComponentInParent<KumesKapiKontrolu>(includeInactive: true);
            return Exists(coopDoor) ? coopDoor : null;
        }
    }

    public bool IsUsable => IsActiveAndEnabled && GameObject.ActiveInHierarchy && Exists(floorSurface);

    public int AvailableCount
    {
        get
        {
            EnsureSlots();
            int free = 0;
            foreach (var u in slotUsers!)
                if (!Exists(u)) free++;
            return free;
        }
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => activeAreas.Clear();

    protected override void Awake()
    {
        EnsureSlots();
        _ = CoopDoor;
    }

    protected override void OnEnable()
    {
        EnsureSlots();
        if (!activeAreas.Contains(this)) activeAreas.Add(this);
    }

    protected override void OnDisable() => activeAreas.Remove(this);

    public bool TryReserve(BirdAgent? bird, int slotIndex)
    {
        if (!IsUsable || !Exists(bird)) return false;
        EnsureSlots();
        var users = slotUsers!;
        if (slotIndex < 0 || slotIndex >= users.Length) return false;
        var holder = users[slotIndex];
        if (Exists(holder) && holder != bird) return false;
        users[slotIndex] = bird;
        return true;
    }

    public bool IsReservedBy(BirdAgent? bird, int slotIndex)
    {
        if (!Exists(bird)) return false;
        EnsureSlots();
        var users = slotUsers!;
        return slotIndex >= 0 && slotIndex < users.Length && users[slotIndex] == bird;
    }

    /// <summary>Frees the preferred place when the bird holds it, else its lowest-index place; at most one.</summary>
    public void Release(BirdAgent? bird, int preferredSlotIndex)
    {
        if (bird is null) return;
        EnsureSlots();
        var users = slotUsers!;
        if (preferredSlotIndex >= 0 && preferredSlotIndex < users.Length && users[preferredSlotIndex] == bird)
        {
            users[preferredSlotIndex] = null;
            return;
        }
        for (int i = 0; i < users.Length; i++)
        {
            if (users[i] != bird) continue;
            users[i] = null;
            return;
        }
    }

    /// <summary>The bird on that place, none when free.</summary>
    public BirdAgent? GetSlotUser(int slotIndex)
    {
        EnsureSlots();
        var users = slotUsers!;
        return slotIndex >= 0 && slotIndex < users.Length && Exists(users[slotIndex]) ? users[slotIndex] : null;
    }

    public Vector3 GetSlotPoint(int slotIndex)
    {
        if (!Exists(floorSurface)) return Transform.Position;
        EnsureNaturalLayout();
        int n = Capacity;
        var box = floorSurface.Transform;
        if (naturalSlotLocalPoints is { } pts && pts.Length == n)
            return box.TransformPoint(pts[Math.Clamp(slotIndex, 0, n - 1)]);
        return box.TransformPoint(floorSurface.Center);
    }

    public Quaternion GetSlotRotation(int slotIndex)
    {
        EnsureNaturalLayout();
        var door = CoopDoor;
        var f = door is not null ? door.Transform.Forward : Transform.Forward;
        f.y = 0f;
        if (f.x * f.x + f.z * f.z <= 0.0001f) f = Vector3.Forward;
        f = f.Normalized;
        int n = Capacity;
        float yaw = naturalSlotYawOffsets is { } yaws && yaws.Length == n ? yaws[Math.Clamp(slotIndex, 0, n - 1)] : 0f;
        return Quaternion.LookRotation(Quaternion.AngleAxis(yaw, Vector3.Up) * f, Vector3.Up);
    }

    /// <summary>
    /// A point on the floor from an integer seed; the same seed always gives the same point. The
    /// fractions use unsigned arithmetic so a negative seed stays on the floor.
    /// </summary>
    public Vector3 GetRandomWalkPoint(int seed)
    {
        if (!Exists(floorSurface)) return Transform.Position;
        uint s = unchecked((uint)seed);
        float u = (unchecked(s * 30645u + 19205u) % 65536u) / 65535f;
        float v = (unchecked(s * 12849u - 16224u) % 65536u) / 65535f;
        var c = floorSurface.Center;
        var size = floorSurface.Size;
        float hx = MathF.Max(size.x * 0.5f - edgePadding, 0.05f);
        float hz = MathF.Max(size.z * 0.5f - edgePadding, 0.05f);
        var local = new Vector3(c.x - hx + 2f * hx * MathF.Min(u, 1f), c.y + size.y * 0.5f + surfaceYOffset, c.z - hz + 2f * hz * MathF.Min(v, 1f));
        return floorSurface.Transform.TransformPoint(local);
    }

    public float GetSurfaceY(Vector3 worldPosition)
    {
        if (!Exists(floorSurface)) return worldPosition.y;
        var box = floorSurface.Transform;
        var local = box.InverseTransformPoint(worldPosition);
        local.y = floorSurface.Center.y + floorSurface.Size.y * 0.5f + surfaceYOffset;
        return box.TransformPoint(local).y;
    }

    public bool ContainsHorizontal(Vector3 worldPosition, float extraPadding)
    {
        if (!Exists(floorSurface)) return false;
        var local = floorSurface.Transform.InverseTransformPoint(worldPosition);
        var c = floorSurface.Center;
        var s = floorSurface.Size;
        return MathF.Abs(local.x - c.x) <= s.x * 0.5f + extraPadding && MathF.Abs(local.z - c.z) <= s.z * 0.5f + extraPadding;
    }

    /// <summary>The first free place of the first usable floor in list order (the start-up spawn).</summary>
    public static bool TryReserveAny(BirdAgent? bird, out BirdCoopFloorArea? resultArea, out int resultSlot, out Vector3 point)
    {
        resultArea = null;
        resultSlot = -1;
        point = Vector3.Zero;
        if (!Exists(bird)) return false;
        for (int a = 0; a < activeAreas.Count; a++)
        {
            var area = activeAreas[a];
            if (!Exists(area) || !area.IsUsable) continue;
            area.EnsureSlots();
            var users = area.slotUsers!;
            for (int i = 0; i < users.Length; i++)
            {
                if (Exists(users[i])) continue;
                users[i] = bird;
                resultArea = area;
                resultSlot = i;
                point = area.GetSlotPoint(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>The free place (or one the bird already holds) nearest to the origin across the ground.</summary>
    public static bool TryReserveNearest(BirdAgent? bird, Vector3 origin, out BirdCoopFloorArea? resultArea, out int resultSlot, out Vector3 point)
    {
        resultArea = null;
        resultSlot = -1;
        point = Vector3.Zero;
        if (!Exists(bird)) return false;
        BirdCoopFloorArea? bestArea = null;
        int bestSlot = -1;
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        for (int a = 0; a < activeAreas.Count; a++)
        {
            var area = activeAreas[a];
            if (!Exists(area) || !area.IsUsable) continue;
            area.EnsureSlots();
            var users = area.slotUsers!;
            for (int i = 0; i < users.Length; i++)
            {
                var u = users[i];
                if (Exists(u) && u != bird) continue;
                var p = area.GetSlotPoint(i);
                float dx = p.x - origin.x, dz = p.z - origin.z;
                float d = dx * dx + dz * dz;
                if (d >= best) continue;
                best = d;
                bestArea = area;
                bestSlot = i;
                bestPoint = p;
            }
        }
        if (bestArea is null || !bestArea.TryReserve(bird, bestSlot)) return false;
        resultArea = bestArea;
        resultSlot = bestSlot;
        point = bestPoint;
        return true;
    }

    private void EnsureSlots()
    {
        int n = Capacity;
        if (slotUsers is null || slotUsers.Length != n) slotUsers = new BirdAgent?[n];
        EnsureNaturalLayout();
    }

    /// <summary>
    /// Best-candidate scatter: each place is the candidate farthest from the places laid before it.
    /// Depends only on this floor's identity, its capacity and its box, and lives in the box's frame.
    /// </summary>
    public void EnsureNaturalLayout()
    {
        if (!Exists(floorSurface)) return;
        int n = Capacity;
        var c = floorSurface.Center;
        var s = floorSurface.Size;
        if (naturalSlotLocalPoints is { } pts && pts.Length == n && naturalSlotYawOffsets is { } yws && yws.Length == n
            && cachedLayoutCapacity == n && (cachedLayoutCenter - c).SqrMagnitude <= 1e-6f && (cachedLayoutSize - s).SqrMagnitude <= 1e-6f)
            return;

        var points = new Vector3[n];
        var yaws = new float[n];
        cachedLayoutCapacity = n;
        cachedLayoutCenter = c;
        cachedLayoutSize = s;
        unchecked
        {
            uint g = (uint)LayoutIdentity * 486187739u ^ (uint)n * 16777619u;
            int k = Math.Clamp(3 * n, 24, 64);
            float hx = MathF.Max(s.x * 0.5f - edgePadding, 0.025f);
            float hz = MathF.Max(s.z * 0.5f - edgePadding, 0.025f);
            float y = c.y + s.y * 0.5f + surfaceYOffset;
            for (int i = 0; i < n; i++)
            {
                uint b = g ^ (uint)(i + 1) * 0x9E3779B9u;
                float bestScore = float.NegativeInfinity, bestX = c.x, bestZ = c.z;
                for (int j = 1; j <= k; j++)
                {
                    uint o = b ^ (uint)j * 0x85EBCA6Bu;
                    float x = c.x - hx + 2f * hx * Hash01(o ^ 0xA341316Cu);
                    float z = c.z - hz + 2f * hz * Hash01(o ^ 0xC8013EA4u);
                    float score;
                    if (i == 0)
                    {
                        score = Hash01(o ^ 0xAD90777Du);
                    }
                    else
                    {
                        float nearest = float.PositiveInfinity;
                        for (int q = 0; q < i; q++)
                        {
                            float dx = x - points[q].x, dz = z - points[q].z;
                            nearest = MathF.Min(nearest, dx * dx + dz * dz);
                        }
                        score = nearest + Hash01(o ^ 0x7E95761Eu) * 0.0001f;
                    }
                    if (score > bestScore)
                    {
                        bestScore = score;
                        bestX = x;
                        bestZ = z;
                    }
                }
                points[i] = new Vector3(bestX, y, bestZ);
                yaws[i] = Hash01(g ^ (uint)(i + 1) * 0xB5297A4Du) * 360f;
            }
        }
        naturalSlotLocalPoints = points;
        naturalSlotYawOffsets = yaws;
    }

    /// <summary>The layout point of a place in the floor box's own frame (for tests and tools).</summary>
    public bool TryGetLayoutLocalPoint(int slotIndex, out Vector3 localPoint, out float yawOffset)
    {
        EnsureNaturalLayout();
        localPoint = default;
        yawOffset = 0f;
        if (naturalSlotLocalPoints is not { } pts || naturalSlotYawOffsets is not { } yaws || slotIndex < 0 || slotIndex >= pts.Length) return false;
        localPoint = pts[slotIndex];
        yawOffset = yaws[slotIndex];
        return true;
    }

    /// <summary>The integer the layout is drawn from: <see cref="layoutSeed"/>, else a hash of the hierarchy path, fixed at first use.</summary>
    public int LayoutIdentity
    {
        get
        {
            if (layoutSeed != 0) return layoutSeed;
            if (resolvedLayoutSeed == 0)
            {
                string path = BirdLocationSaveSystem.BuildTransformPath(Transform, null);
                uint h = 2166136261u;
                foreach (char ch in path) h = unchecked((h ^ ch) * 16777619u);
                resolvedLayoutSeed = h == 0 ? 1 : unchecked((int)h);
            }
            return resolvedLayoutSeed;
        }
    }

    /// <summary>The candidates tried per place: three per place, 24 to 64.</summary>
    public static int CandidatesPerPlace(int capacity) => Math.Clamp(3 * Math.Max(capacity, 1), 24, 64);

    public static uint MixHash(uint x)
    {
        unchecked
        {
            x ^= x >> 16;
            x *= 0x7FEB352Du;
            x ^= x >> 15;
            x *= 0x846CA68Bu;
            x ^= x >> 16;
            return x;
        }
    }

    /// <summary>0 to 1 inclusive: the low 24 bits of the mixed value over 2^24 - 1.</summary>
    public static float Hash01(uint x) => (MixHash(x) & 0xFFFFFFu) / 16777215f;
}
