using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// The terrain's grid of heights, kept beside its mesh collider so a straight-down ray over open ground can be
/// answered from the grid (the same facets, the same diagonals) instead of walking the collision tree.
/// </summary>
public sealed class TerrainHeightfield : Behaviour
{
    private float[] heights = [];
    private Vector2 minCorner, size;
    private int cellsX, cellsZ;
    private float dx, dz;

    public MeshCollider? Collider { get; private set; }

    public Vector2 MinCorner => minCorner;
    public Vector2 Size => size;

    /// <summary>The grid exactly as the mesh was built from it: (cellsX + 1) × (cellsZ + 1) heights, row by row along X.</summary>
    public void Configure(MeshCollider collider, Vector2 minCorner, Vector2 size, int cellsX, int cellsZ, Func<float, float, float> height)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(height);
        Collider = collider;
        this.minCorner = minCorner;
        this.size = size;
        this.cellsX = Math.Max(1, cellsX);
        this.cellsZ = Math.Max(1, cellsZ);
        dx = size.x / this.cellsX;
        dz = size.y / this.cellsZ;
        int row = this.cellsX + 1;
        heights = new float[row * (this.cellsZ + 1)];
        for (int iz = 0; iz <= this.cellsZ; iz++)
        for (int ix = 0; ix <= this.cellsX; ix++)
        {
            float x = minCorner.x + ix * dx, z = minCorner.y + iz * dz;
            heights[iz * row + ix] = height(x, z);
        }
        GroundColumns.NoteTerrainChanged();
    }

    protected override void OnEnable() => GroundColumns.Register(this);

    protected override void OnDisable() => GroundColumns.Unregister(this);

    /// <summary>The facet under a world point, as the collider's triangles lie; false off the grid.</summary>
    public bool TryHitDown(Vector3 origin, float length, out RaycastHit hit)
    {
        var none = default(TerrainFacetMemo);
        return TryHitDown(origin, length, out hit, ref none);
    }

    /// <summary>
    /// <see cref="TryHitDown(Vector3, float, out RaycastHit)"/>, taking the facet's corner and normals from the
    /// caller's memo when the point lies on a facet it holds, and leaving the facet there otherwise.
    /// </summary>
    public bool TryHitDown(Vector3 origin, float length, out RaycastHit hit, ref TerrainFacetMemo memo)
    {
        hit = default;
        if (heights.Length == 0 || Collider is null) return false;
        var offset = Transform.Position;
        float lx = origin.x - offset.x, lz = origin.z - offset.z;
        float fx = (lx - minCorner.x) / dx, fz = (lz - minCorner.y) / dz;
        if (!(fx >= 0f && fz >= 0f)) return false;
        int ix = (int)fx, iz = (int)fz;
        if (ix >= cellsX || iz >= cellsZ) return false;
        float u = fx - ix, v = fz - iz;
        int row = cellsX + 1;
        int ia = iz * row + ix;
        // the mesh's diagonals: a-c in even cells, b-d in odd ones
        int side = ((ix + iz) & 1) == 0 ? (v >= u ? 0 : 1) : (u + v <= 1f ? 2 : 3);
        int key = ia * 4 + side;
        ref var slot = ref memo.Find(heights, key);
        if (Unsafe.IsNullRef(ref slot))
        {
            float x0 = minCorner.x + ix * dx, z0 = minCorner.y + iz * dz, x1 = minCorner.x + (ix + 1) * dx, z1 = minCorner.y + (iz + 1) * dz;
            var a = new Vector3(x0, heights[ia], z0);
            var b = new Vector3(x0, heights[ia + row], z1);
            var c = new Vector3(x1, heights[ia + row + 1], z1);
            var d = new Vector3(x1, heights[ia + 1], z0);
            var (p0, p1, p2) = side switch
            {
                0 => (a, b, c),
                1 => (a, c, d),
                2 => (a, b, d),
                _ => (b, c, d),
            };
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            if (n.y < 0f) n = -n;
            if (!(n.y > 1e-9f)) return false;
            slot = ref memo.Keep(heights, key, p0, n, n.Normalized);
        }
        var corner = slot.Corner;
        var normal = slot.Normal;
        // the facet's plane at (lx, lz)
        float y = corner.y - (normal.x * (lx - corner.x) + normal.z * (lz - corner.z)) / normal.y + offset.y;
        float lambda = origin.y - y;
        if (!(lambda >= 0f) || !(lambda < length)) return false;
        hit = new RaycastHit { Collider = Collider, Point = new Vector3(origin.x, y, origin.z), Normal = slot.Unit, Distance = lambda };
        return true;
    }
}

/// <summary>
/// The terrain facets of a caller's last two heightfield answers (a walking bird's steps stay on one facet for many
/// frames): an answer on one of them skips the facet's corners, cross product and square root. Keyed by the grid of
/// heights itself, which is made anew whenever the terrain takes new heights.
/// </summary>
public struct TerrainFacetMemo
{
    internal struct Slot
    {
        internal float[]? Heights;
        internal int Key;
        internal Vector3 Corner, Normal, Unit;
    }

    private Slot first, second;
    private bool secondNext;

    [UnscopedRef]
    internal ref Slot Find(float[] heights, int key)
    {
        if (first.Key == key && ReferenceEquals(first.Heights, heights)) return ref first;
        if (second.Key == key && ReferenceEquals(second.Heights, heights)) return ref second;
        return ref Unsafe.NullRef<Slot>();
    }

    [UnscopedRef]
    internal ref Slot Keep(float[] heights, int key, Vector3 corner, Vector3 normal, Vector3 unit)
    {
        ref var slot = ref secondNext ? ref second : ref first;
        secondNext = !secondNext;
        slot = new Slot { Heights = heights, Key = key, Corner = corner, Normal = normal, Unit = unit };
        return ref slot;
    }
}
