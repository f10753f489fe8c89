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
    // the reciprocals of the cell sizes, for a first guess at a point's cell that needs no division, and how near
    // an edge or diagonal that guess leaves a point to the divisions
    private float inverseDx, inverseDz, locateSlack;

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
        inverseDx = 1f / dx;
        inverseDz = 1f / dz;
        locateSlack = (Math.Max(this.cellsX, this.cellsZ) + 1) * LocateSlack;
        int row = this.cellsX + 1;
        heights = new float[row * (this.cellsZ + 1)];
        for (int iz = 0; iz <= this.cellsZ; iz++)
        for (int ix = 0; ix <= this.cellsX; ix++)
        {
            float x = minCorner.x + ix * dx, z = minCorner.y + iz * dz;
            heights[iz * row + ix] = height(x, z);
        }
        configureCount++;
        GroundColumns.NoteTerrainChanged();
    }

    // whether the collider's baked triangles are this grid's facets, two a cell in the grid's order (first, then
    // second), as the mesh builder lays them; looked at again when either side changes
    private bool facetTrianglesMatch;
    private int configureCount, mappedConfigure = -1, mappedBake = -1;
    private MeshCollider? mappedCollider;
    private Vector3 mappedOffset;

    /// <summary>
    /// The collider's baked triangle under a world point that lies well inside its facet (at least
    /// <see cref="TriangleMargin"/> of a cell from every edge), so that a straight-down ray there can meet no other
    /// triangle of the mesh; false near an edge, off the grid, or when the baked triangles are not exactly this grid's facets.
    /// </summary>
    public bool TryGetInnerTriangle(in Vector3 point, out int triangle)
    {
        triangle = -1;
        var c = Collider;
        if (c is null || heights.Length == 0) return false;
        var offset = Transform.Position;
        if (!ReferenceEquals(c, mappedCollider) || c.BakeCount != mappedBake || configureCount != mappedConfigure || !offset.Equals(mappedOffset))
            MapTriangles(c, offset);
        if (!facetTrianglesMatch) return false;
        float lx = point.x - offset.x, lz = point.z - offset.z;
        float fx = (lx - minCorner.x) / dx, fz = (lz - minCorner.y) / dz;
        if (!(fx >= 0f && fz >= 0f)) return false;
        int ix = (int)fx, iz = (int)fz;
        if (ix >= cellsX || iz >= cellsZ) return false;
        float u = fx - ix, v = fz - iz;
        const float m = TriangleMargin;
        if (!(u > m && v > m && u < 1f - m && v < 1f - m)) return false;
        bool first;
        if (((ix + iz) & 1) == 0)
        {
            if (!(MathF.Abs(v - u) > m)) return false;
            first = v >= u;
        }
        else
        {
            if (!(MathF.Abs(u + v - 1f) > m)) return false;
            first = u + v <= 1f;
        }
        triangle = 2 * (iz * cellsX + ix) + (first ? 0 : 1);
        return true;
    }

    /// <summary>
    /// Whether every point of the segment from <paramref name="a"/> to <paramref name="b"/> lies more than
    /// <paramref name="reach"/> above the plane of each facet in the cells its footprint, grown by that reach, touches:
    /// nothing of the collider's triangles then comes within the reach of it. False off the grid, across more than a
    /// few cells, or when the baked triangles are not exactly this grid's facets.
    /// </summary>
    public bool IsSegmentHighAboveFacets(in Vector3 a, in Vector3 b, float reach)
    {
        var c = Collider;
        if (c is null || heights.Length == 0 || !(reach >= 0f)) return false;
        var offset = Transform.Position;
        if (!ReferenceEquals(c, mappedCollider) || c.BakeCount != mappedBake || configureCount != mappedConfigure || !offset.Equals(mappedOffset))
            MapTriangles(c, offset);
        if (!facetTrianglesMatch) return false;
        var la = a - offset;
        var lb = b - offset;
        float fx0 = (MathF.Min(la.x, lb.x) - reach - minCorner.x) / dx, fx1 = (MathF.Max(la.x, lb.x) + reach - minCorner.x) / dx;
        float fz0 = (MathF.Min(la.z, lb.z) - reach - minCorner.y) / dz, fz1 = (MathF.Max(la.z, lb.z) + reach - minCorner.y) / dz;
        // also false for a NaN
        if (!(fx0 >= 0f && fz0 >= 0f && fx1 < cellsX && fz1 < cellsZ && la.y + lb.y > float.NegativeInfinity)) return false;
        int x0 = (int)fx0, x1 = (int)fx1, z0 = (int)fz0, z1 = (int)fz1;
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxSegmentCells) return false;
        float reachSq = reach * reach;
        for (int iz = z0; iz <= z1; iz++)
        for (int ix = x0; ix <= x1; ix++)
        {
            CellCorners(ix, iz, out var p, out var q, out var r, out var s);
            FacetOf(ix, iz, true, p, q, r, s, out var f0, out var f1, out var f2);
            FacetOf(ix, iz, false, p, q, r, s, out var g0, out var g1, out var g2);
            if (!HighAbove(f0, f1, f2, la, lb, reachSq) || !HighAbove(g0, g1, g2, la, lb, reachSq)) return false;
        }
        return true;
    }

    // a short sweep's footprint lies over a cell or two: a longer one is left to the cast
    private const int MaxSegmentCells = 6;

    /// <summary>Whether both points lie on the upper side of the triangle's plane, farther from it than the root of <paramref name="reachSq"/>.</summary>
    private static bool HighAbove(in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 a, in Vector3 b, float reachSq)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.y < 0f) n = -n;
        float limit = reachSq * n.SqrMagnitude;
        float da = Vector3.Dot(a - p0, n), db = Vector3.Dot(b - p0, n);
        return da > 0f && db > 0f && da * da > limit && db * db > limit;
    }

    /// <summary>How far inside its facet, in cells, a point must lie for <see cref="TryGetInnerTriangle"/>: far more than the ray test's edge slack and rounding.</summary>
    public const float TriangleMargin = 1e-3f;

    private void MapTriangles(MeshCollider c, Vector3 offset)
    {
        mappedCollider = c;
        mappedBake = c.BakeCount;
        mappedConfigure = configureCount;
        mappedOffset = offset;
        int count = c.BakedTriangleCount;
        // every triangle must be its facet, or no ray is answered this way
        bool match = count == cellsX * cellsZ * 2;
        for (int i = 0; i < count && match; i++)
        {
            int cell = i >> 1;
            match = c.TryGetBakedTriangle(i, out var a, out var b, out var d) && SameCorners(cell % cellsX, cell / cellsX, (i & 1) == 0, offset, a, b, d);
        }
        facetTrianglesMatch = match;
    }

    /// <summary>A cell's corners in the terrain's own space: low x and z, then on round by high z, high x.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CellCorners(int ix, int iz, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        int row = cellsX + 1, ia = iz * row + ix;
        float x0 = minCorner.x + ix * dx, z0 = minCorner.y + iz * dz, x1 = minCorner.x + (ix + 1) * dx, z1 = minCorner.y + (iz + 1) * dz;
        a = new Vector3(x0, heights[ia], z0);
        b = new Vector3(x0, heights[ia + row], z1);
        c = new Vector3(x1, heights[ia + row + 1], z1);
        d = new Vector3(x1, heights[ia + 1], z0);
    }

    /// <summary>The first or second facet of a cell of those corners: the mesh's diagonal is a-c in even cells, b-d in odd ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FacetOf(int ix, int iz, bool first, in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, out Vector3 p0, out Vector3 p1, out Vector3 p2)
    {
        if (((ix + iz) & 1) == 0)
        {
            if (first) (p0, p1, p2) = (a, b, c);
            else (p0, p1, p2) = (a, c, d);
        }
        else
        {
            if (first) (p0, p1, p2) = (a, b, d);
            else (p0, p1, p2) = (b, c, d);
        }
    }

    /// <summary>Whether a triangle's corners are the facet's, in any order, to well within a millimetre.</summary>
    private bool SameCorners(int ix, int iz, bool first, Vector3 offset, Vector3 a, Vector3 b, Vector3 c)
    {
        CellCorners(ix, iz, out var p, out var q, out var r, out var s);
        FacetOf(ix, iz, first, p + offset, q + offset, r + offset, s + offset, out var p0, out var p1, out var p2);
        bool Near(Vector3 x, Vector3 y) => (x - y).SqrMagnitude < 1e-8f;
        bool OneOf(Vector3 x) => Near(x, p0) || Near(x, p1) || Near(x, p2);
        return OneOf(a) && OneOf(b) && OneOf(c) && !Near(a, b) && !Near(b, c) && !Near(a, c);
    }

    protected override void OnEnable() => GroundColumns.Register(this);

    protected override void OnDisable() => GroundColumns.Unregister(this);

    /// <summary>The facet under a world point, as the collider's triangles lie; false off the grid.</summary>
    public bool TryHitDown(Vector3 origin, float length, out RaycastHit hit) => TryHitDown(origin, length, out hit, out _);

    /// <summary>
    /// <see cref="TryHitDown(Vector3, float, out RaycastHit)"/>, with the facet under the point (also when the ray stops
    /// short of it), so a later ray over the same facet can repeat the plane's arithmetic without the grid.
    /// </summary>
    public bool TryHitDown(Vector3 origin, float length, out RaycastHit hit, out TerrainFacet facet)
    {
        hit = default;
        facet = default;
        if (heights.Length == 0 || Collider is null) return false;
        var offset = Transform.Position;
        if (!TryLocate(origin, offset, out int ix, out int iz, out bool first)) return false;
        int ia = iz * (cellsX + 1) + ix;
        CellCorners(ix, iz, out var a, out var b, out var c, out var d);
        FacetOf(ix, iz, first, a, b, c, d, out var p0, out var p1, out var p2);
        var normal = Vector3.Cross(p1 - p0, p2 - p0);
        if (normal.y < 0f) normal = -normal;
        if (!(normal.y > 1e-9f)) return false;
        facet = new TerrainFacet(FacetKey(ia, first), p0, normal, normal.Normalized, offset, ix, iz);
        return HitPlane(facet, origin, length, out hit);
    }

    /// <summary>
    /// Whether the point lies on this facet (same cell, same side of its diagonal, terrain where it was) and, when it
    /// does, whether the down ray reaches the facet and at which height, as <see cref="TryHitDown(Vector3, float, out RaycastHit, out TerrainFacet)"/>
    /// would find them. Only valid while the terrain's heights and place stay as they were when the facet was found.
    /// </summary>
    public bool TryPlaneOnFacet(in TerrainFacet facet, in Vector3 origin, float length, out bool reached, out float y) =>
        TryPlaneOnFacet(facet, origin, length, PlaneHeight(facet, origin.x, origin.z), out reached, out y);

    /// <param name="planeY">The facet's <see cref="PlaneHeight"/> under the origin, which the caller started first.</param>
    public bool TryPlaneOnFacet(in TerrainFacet facet, in Vector3 origin, float length, float planeY, out bool reached, out float y)
    {
        reached = false;
        y = 0f;
        if (facet.Key == 0) return false;
        // most points asked about a kept facet lie well inside it (the next step of a walk)
        int side = locateByProduct ? SideByProductInCell(facet, origin) : 0;
        if (side < 0 || (side == 0 && !LocatesOnFacet(facet, origin))) return false;
        y = planeY;
        reached = Reaches(origin, length, y);
        return true;
    }

    // out of line: its cell and side would otherwise be locals every caller's frame clears on entry
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool LocatesOnFacet(in TerrainFacet facet, in Vector3 origin) =>
        TryLocate(origin, facet.Offset, out int ix, out int iz, out bool first) && FacetKey(iz * (cellsX + 1) + ix, first) == facet.Key;

    /// <summary>
    /// Whether <see cref="TryLocateByProduct"/> would put the point on the facet (1) or not (-1: across its cell's
    /// diagonal, or the slack outside the cell), tested against the facet's own cell without working out the point's:
    /// rounding keeps the order of the products, so a product from another cell never comes out the slack inside this
    /// one, and one that does is the product's own fraction in it. 0 when the point lies near an edge or the diagonal.
    /// </summary>
    private int SideByProductInCell(in TerrainFacet facet, in Vector3 origin)
    {
        var offset = facet.Offset;
        float gx = (origin.x - offset.x - minCorner.x) * inverseDx, gz = (origin.z - offset.z - minCorner.y) * inverseDz;
        float u = gx - facet.CellX, v = gz - facet.CellZ;
        float slack = locateSlack;
        // also 0 for a NaN; a product the slack past an edge has its quotient past it too, in another cell or off the grid
        if (!(u >= slack && v >= slack && u <= 1f - slack && v <= 1f - slack))
            return u < -slack || v < -slack || u > 1f + slack || v > 1f + slack ? -1 : 0;
        bool first;
        if (((facet.CellX + facet.CellZ) & 1) == 0)
        {
            float d = v - u;
            if (!(MathF.Abs(d) > 2f * slack)) return 0;
            first = d > 0f;
        }
        else
        {
            float d = u + v - 1f;
            if (!(MathF.Abs(d) > 2f * slack)) return 0;
            first = d < 0f;
        }
        return first == (((facet.Key - 1) & 1) != 0) ? 1 : -1;
    }

    /// <summary>The world square of the grid cell a facet lies in, with the terrain where it stood when the facet was found.</summary>
    public bool TryGetFacetSquare(in TerrainFacet facet, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (facet.Key == 0) return false;
        int corner = (facet.Key - 1) >> 1, row = cellsX + 1;
        int ix = corner % row, iz = corner / row;
        var o = facet.Offset;
        min = new Vector2(o.x + minCorner.x + ix * dx, o.z + minCorner.y + iz * dz);
        max = new Vector2(o.x + minCorner.x + (ix + 1) * dx, o.z + minCorner.y + (iz + 1) * dz);
        return true;
    }

    // never 0, so a default facet matches no point
    private static int FacetKey(int corner, bool first) => ((corner << 1) | (first ? 1 : 0)) + 1;

    internal bool TryLocate(in Vector3 origin, in Vector3 offset, out int ix, out int iz, out bool first)
    {
        float lx = origin.x - offset.x, lz = origin.z - offset.z;
        float ax = lx - minCorner.x, az = lz - minCorner.y;
        if (locateByProduct && TryLocateByProduct(ax, az, out ix, out iz, out first)) return true;
        float fx = ax / dx, fz = az / dz;
        ix = iz = 0;
        first = false;
        if (!(fx >= 0f && fz >= 0f)) return false;
        ix = (int)fx;
        iz = (int)fz;
        if (ix >= cellsX || iz >= cellsZ) return false;
        float u = fx - ix, v = fz - iz;
        first = ((ix + iz) & 1) == 0 ? v >= u : u + v <= 1f;
        return true;
    }

    /// <summary>Off, every point is located by the divisions alone (the tests compare the two).</summary>
    internal static bool locateByProduct = true;

    /// <summary>
    /// <see cref="TryLocate"/>'s cell and side for a point well inside a cell of the grid, from products by the
    /// reciprocals. A product on the grid lies within 2^-21 of the grid's size from the quotient (three roundings of
    /// 2^-24 each), so a point whose product keeps more than the slack from every cell edge and from the diagonal
    /// lies in the same cell, on the same side, as the quotients put it; false leaves the point to the divisions.
    /// </summary>
    internal bool TryLocateByProduct(float ax, float az, out int ix, out int iz, out bool first)
    {
        float gx = ax * inverseDx, gz = az * inverseDz;
        ix = iz = 0;
        first = false;
        // fixed with the grid, so the tests below wait only on the products
        float slack = locateSlack;
        // also false for a NaN
        if (!(gx >= slack && gz >= slack)) return false;
        ix = (int)gx;
        iz = (int)gz;
        if (ix >= cellsX || iz >= cellsZ) return false;
        // the fractions are exact: a float less its whole part
        float u = gx - ix, v = gz - iz;
        if (!(u >= slack && v >= slack && u <= 1f - slack && v <= 1f - slack)) return false;
        if (((ix + iz) & 1) == 0)
        {
            float d = v - u;
            if (!(MathF.Abs(d) > 2f * slack)) return false;
            first = d > 0f;
        }
        else
        {
            float d = u + v - 1f;
            if (!(MathF.Abs(d) > 2f * slack)) return false;
            first = d < 0f;
        }
        return true;
    }

    // per cell of the grid's larger side: far above the 2^-21 by which a product on the grid may stray from its
    // quotient, and the roundings of the side tests
    private const float LocateSlack = 1f / (1 << 17);

    private bool HitPlane(in TerrainFacet facet, in Vector3 origin, float length, out RaycastHit hit)
    {
        hit = default;
        if (!Plane(facet, origin, length, out float y)) return false;
        hit = new RaycastHit { Collider = Collider!, Point = new Vector3(origin.x, y, origin.z), Normal = facet.Unit, Distance = origin.y - y };
        return true;
    }

    /// <summary>The facet's height under the point, and whether a down ray of this length from it reaches that.</summary>
    private static bool Plane(in TerrainFacet facet, in Vector3 origin, float length, out float y)
    {
        y = PlaneHeight(facet, origin.x, origin.z);
        return Reaches(origin, length, y);
    }

    /// <summary>
    /// The facet's plane height at (x, z) in the world. Pure arithmetic, so a caller may start its division before
    /// the tests of whether the point lies on the facet at all, and the answer waits on it less.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PlaneHeight(in TerrainFacet facet, float x, float z)
    {
        var p0 = facet.P0;
        var normal = facet.Normal;
        var offset = facet.Offset;
        float lx = x - offset.x, lz = z - offset.z;
        // the facet's plane at (lx, lz)
        return p0.y - (normal.x * (lx - p0.x) + normal.z * (lz - p0.z)) / normal.y + offset.y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Reaches(in Vector3 origin, float length, float y)
    {
        float lambda = origin.y - y;
        return lambda >= 0f && lambda < length;
    }
}

/// <summary>One terrain facet as a down ray found it: which one (0: none), its plane as the ray computed it, where the terrain stood, and its cell.</summary>
public readonly record struct TerrainFacet(int Key, Vector3 P0, Vector3 Normal, Vector3 Unit, Vector3 Offset, int CellX, int CellZ);
