using System.Diagnostics.CodeAnalysis;
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Straight-down ground rays that are answered from the terrain's heightfield wherever nothing but the terrain can
/// be under the point, and cast through the physics world everywhere else. A coarse grid of cells marks where any
/// other collider on the asked layers stands (its bounds); it is rebuilt when the physics world says a collider on
/// those layers was added, moved, reshaped or removed, so the answers are always today's rays.
/// </summary>
public static class GroundColumns
{
    public const float CellSize = 1f;
    private const float BoundsMargin = 0.05f;

    private static TerrainHeightfield? terrain;
    // one bit per cell, so the whole grid stays in the nearest cache while a thousand birds ask about it
    private static ulong[] blocked = [];
    // for each blocked cell the lowest and highest height of the bounds over it (margin included), read only there
    private static float[] spans = [];
    // for each cell the colliders over it (by bounds, margin included), from overStart[cell] to overStart[cell + 1];
    // read only for blocked cells, and only while overKnown
    private static int[] overStart = [];
    private static Collider[] over = [];
    // and each one's bounds with the margin, so a ray passes by those it cannot meet without reading them
    private static OverBox[] overBoxes = [];
    private static bool overKnown;
    private static readonly Collider[] met = new Collider[16];

    private readonly record struct OverBox(float MinX, float MaxX, float MinZ, float MaxZ, float Low, float High);
    private static int gridX, gridZ;
    private static float gridMinX, gridMinZ;
    private static PhysicsWorld? builtWorld;
    private static TerrainHeightfield? builtTerrain;
    private static int builtMask, builtVersion;
    private static bool dirty = true;
    private static readonly List<Collider> scratch = new(256);

    /// <summary>How many downward rays were answered from the heightfield (for the benchmarks).</summary>
    public static long HeightfieldAnswers { get; private set; }

    /// <summary>How many collecting downward rays were answered by the one terrain triangle they could meet (for the tests and benchmarks).</summary>
    public static long TriangleAnswers { get; private set; }

    /// <summary>How many collecting downward rays over another collider's cell were answered by their terrain triangle and that cell's colliders alone (for the tests and benchmarks).</summary>
    public static long CellColliderAnswers { get; private set; }

    // changes whenever the grid is rebuilt or the terrain comes, goes or takes new heights
    private static int generation;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatics()
    {
        terrain = null;
        builtWorld = null;
        builtTerrain = null;
        dirty = true;
        HeightfieldAnswers = 0;
        TriangleAnswers = 0;
        CellColliderAnswers = 0;
        overKnown = false;
        Array.Clear(over);
        Array.Clear(met);
        generation++;
        upWorld = null;
        upTerrain = null;
        upDirty = true;
        UpAnswers = 0;
    }

    internal static void Register(TerrainHeightfield t)
    {
        terrain = t;
        dirty = upDirty = true;
        generation++;
    }

    internal static void Unregister(TerrainHeightfield t)
    {
        if (ReferenceEquals(terrain, t)) terrain = null;
        dirty = upDirty = true;
        generation++;
    }

    internal static void NoteTerrainChanged()
    {
        dirty = upDirty = true;
        generation++;
    }

    /// <summary>Every hit of a straight-down ray (triggers ignored), nearest first, like <see cref="Physics.RaycastAll(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>.</summary>
    public static int CastDown(Vector3 origin, float length, int layerMask, RaycastHit[] buffer) => CastDown(origin, length, layerMask, buffer, out TerrainFacet _);

    private static int CastDown(in Vector3 origin, float length, int layerMask, RaycastHit[] buffer, out TerrainFacet facet)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lastAnsweredFromHeightfield = false;
        lastTriangleCell = -1;
        facet = default;
        if (TryTerrainOnly(origin, layerMask, out var t, out int blockedCell))
        {
            if (buffer.Length == 0 || !(length > 0f) || !origin.IsFinite) return 0;
            HeightfieldAnswers++;
            if ((layerMask & (1 << t.GameObject.Layer)) == 0 || !t.TryHitDown(origin, length, out var hit, out facet)) return 0;
            buffer[0] = hit;
            lastAnsweredFromHeightfield = true;
            return 1;
        }
        // Under a cell whose other colliders all lie above or below the ray, only the terrain's triangles can meet it,
        // and well inside a facet only that facet's triangle: it gives the whole ray's hits (the mesh's own, not the
        // heightfield's, which may differ in the last bits).
        int triangle;
        if (blockedCell >= 0 && ReachesNoBox(blockedCell, origin.y, length) && t.TryGetInnerTriangle(origin, out triangle))
        {
            TriangleAnswers++;
            lastTriangleCell = blockedCell;
            return Physics.RaycastAllDownOnTriangle(t.Collider!, triangle, origin, buffer, length, layerMask, QueryTriggerInteraction.Ignore);
        }
        // Reaching the heights of the cell's other colliders (a flying bird's long ray over the roofs), only those
        // colliders and the facet's triangle can meet it.
        if (blockedCell >= 0 && overKnown && t.TryGetInnerTriangle(origin, out triangle))
        {
            CellColliderAnswers++;
            return Physics.RaycastAllDownOnTriangleAnd(t.Collider!, triangle, CollidersInReach(blockedCell, origin, length), origin, buffer, length,
                layerMask, QueryTriggerInteraction.Ignore);
        }
        return Physics.RaycastAll(origin, Vector3.Down, buffer, length, layerMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The colliders over the cell whose bounds the down ray's column and heights reach (all of them when more than a few do).</summary>
    private static ReadOnlySpan<Collider> CollidersInReach(int cell, in Vector3 origin, float length)
    {
        int from = overStart[cell], to = overStart[cell + 1];
        float x = origin.x, z = origin.z, top = origin.y, bottom = top - length;
        var boxes = overBoxes;
        int n = 0;
        for (int i = from; i < to; i++)
        {
            ref readonly var b = ref boxes[i];
            if (!(x >= b.MinX && x <= b.MaxX && z >= b.MinZ && z <= b.MaxZ && bottom <= b.High && top >= b.Low)) continue;
            if (n == met.Length)
            {
                Array.Clear(met);
                return over.AsSpan(from, to - from);
            }
            met[n++] = over[i];
        }
        return met.AsSpan(0, n);
    }

    /// <summary>Whether a down ray from this height over a blocked cell stays clear of the heights of every box over the cell.</summary>
    private static bool ReachesNoBox(int cell, float top, float length)
    {
        float bottom = top - length;
        return bottom > spans[2 * cell + 1] || top < spans[2 * cell];
    }

    /// <summary>
    /// <see cref="CastDown(Vector3, float, int, RaycastHit[])"/>, and when the heightfield gave the hit, the stamp under
    /// which that column's hit stays what any other straight-down ray over the same point would meet (the facet's height
    /// does not depend on where the ray starts); otherwise an empty stamp.
    /// </summary>
    public static int CastDown(Vector3 origin, float length, int layerMask, RaycastHit[] buffer, out TerrainColumnStamp stamp) =>
        CastDown(origin, length, layerMask, buffer, out stamp, out _);

    /// <summary>The same, with the facet the hit lies on, for <see cref="TryCastDownOnFacet"/>.</summary>
    public static int CastDown(in Vector3 origin, float length, int layerMask, RaycastHit[] buffer, out TerrainColumnStamp stamp, out TerrainFacet facet)
    {
        stamp = default;
        int n = CastDown(origin, length, layerMask, buffer, out facet);
        if (n == 1 && lastAnsweredFromHeightfield)
            stamp = new TerrainColumnStamp(builtWorld!, generation, builtVersion, layerMask, builtTerrain!.TryGetFacetSquare(facet, out var min, out var max)
                && AllCellsOpen(min.x - SquareSlack, max.x + SquareSlack, min.y - SquareSlack, max.y + SquareSlack));
        else facet = default;
        return n;
    }

    /// <summary>
    /// The same, and when only the terrain's triangle under the point answered the ray (a cell whose other colliders
    /// lie out of its reach), that column for <see cref="MeetsTriangleAlone"/>; otherwise an empty one.
    /// </summary>
    public static int CastDown(in Vector3 origin, float length, int layerMask, RaycastHit[] buffer, out TerrainColumnStamp stamp, out TerrainFacet facet,
        out TriangleColumn triangle)
    {
        int n = CastDown(origin, length, layerMask, buffer, out stamp, out facet);
        triangle = lastTriangleCell >= 0 ? new TriangleColumn(generation, builtVersion, layerMask, lastTriangleCell, origin.x, origin.z) : default;
        return n;
    }

    /// <summary>
    /// Whether a straight-down ray from <paramref name="origin"/> would again be answered by the kept column's terrain
    /// triangle alone: over the very same point, the grid and the layers as they were (their version as the caller read
    /// it), and the ray's heights still clear of the cell's other colliders. That ray then meets the triangle exactly
    /// where the kept one did, at a height that differs only by the rounding its own start brings.
    /// </summary>
    public static bool MeetsTriangleAlone(in TriangleColumn column, PhysicsWorld world, int layerMask, int version, in Vector3 origin, float length) =>
        origin.x == column.X && origin.z == column.Z && column.Generation == generation && column.Version == version && column.LayerMask == layerMask
        // a grid is built under a generation of its own, never the first, and for one world
        && generation != 0 && ReferenceEquals(world, builtWorld) && !dirty && length > 0f && float.IsFinite(origin.y)
        && ReachesNoBox(column.Cell, origin.y, length);

    // the blocked cell whose terrain triangle alone answered the last ray, else -1
    private static int lastTriangleCell = -1;

    // far more than the rounding by which a point the heightfield puts on a facet can lie outside the facet's square
    private const float SquareSlack = 0.01f;

    /// <summary>Whether every grid cell the box touches lies on the grid and holds nothing but the terrain.</summary>
    private static bool AllCellsOpen(float minX, float maxX, float minZ, float maxZ)
    {
        int x0 = (int)MathF.Floor((minX - gridMinX) / CellSize), x1 = (int)MathF.Floor((maxX - gridMinX) / CellSize);
        int z0 = (int)MathF.Floor((minZ - gridMinZ) / CellSize), z1 = (int)MathF.Floor((maxZ - gridMinZ) / CellSize);
        if (x0 < 0 || z0 < 0 || x1 >= gridX || z1 >= gridZ) return false;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
            if (IsBlocked(z * gridX + x)) return false;
        return true;
    }

    /// <summary>
    /// A straight-down ray over the facet of a kept column (the stamp and facet one <see cref="CastDown(in Vector3, float, int, RaycastHit[], out TerrainColumnStamp, out TerrainFacet)"/>
    /// gave), answered (true) only while the stamp holds, the point's cell
    /// is still terrain only and the point lies on that very facet: <paramref name="reached"/> and the height
    /// <paramref name="y"/> of its one hit come from the plane arithmetic the heightfield would run (its collider and
    /// normal are the facet's, its distance the origin's height less y); false leaves the ray to
    /// <see cref="CastDown(Vector3, float, int, RaycastHit[])"/>.
    /// </summary>
    public static bool TryCastDownOnFacet(in TerrainColumnStamp stamp, in TerrainFacet facet, PhysicsWorld world, int layerMask, int version,
        in Vector3 origin, float length, out bool reached, out float y)
    {
        // started before the tests, which mostly pass: the answer then waits less on the division
        float planeY = TerrainHeightfield.PlaneHeight(facet, origin.x, origin.z);
        reached = false;
        y = 0f;
        var t = builtTerrain;
        if (t is null || !Holds(stamp, world, layerMask, version) || !(length > 0f) || !origin.IsFinite) return false;
        // a facet whose whole square was open needs no look at the point's cell: a point on the facet lies in the square
        if (!stamp.FacetOpen)
        {
            int ix = (int)MathF.Floor((origin.x - gridMinX) / CellSize), iz = (int)MathF.Floor((origin.z - gridMinZ) / CellSize);
            if ((uint)ix >= (uint)gridX || (uint)iz >= (uint)gridZ || IsBlocked(iz * gridX + ix)) return false;
        }
        if (!t.TryPlaneOnFacet(facet, origin, length, planeY, out reached, out y)) return false;
        HeightfieldAnswers++;
        return true;
    }

    /// <summary>Whether a column's hit kept under this stamp still holds for these layers (their version as the caller read it).</summary>
    public static bool Holds(in TerrainColumnStamp stamp, PhysicsWorld world, int layerMask, int version) =>
        stamp.World is not null && ReferenceEquals(stamp.World, world) && stamp.Generation == generation && stamp.Version == version
        && stamp.LayerMask == layerMask && !dirty;

    /// <summary>The answer of a straight-down ray over a column whose heightfield hit is known: that hit, when the ray reaches it.</summary>
    public static int CastDownOver(in RaycastHit columnHit, Vector3 origin, float length, RaycastHit[] buffer)
    {
        if (buffer.Length == 0 || !ReachesOver(columnHit, origin, length, out float y)) return 0;
        buffer[0] = new RaycastHit { Collider = columnHit.Collider, Point = new Vector3(origin.x, y, origin.z), Normal = columnHit.Normal, Distance = origin.y - y };
        return 1;
    }

    /// <summary>Whether <see cref="CastDownOver"/> would give its one hit, and that hit's height (its collider and normal are the column's).</summary>
    public static bool ReachesOver(in RaycastHit columnHit, in Vector3 origin, float length, out float y)
    {
        y = columnHit.Point.y;
        if (!(length > 0f) || !origin.IsFinite) return false;
        float lambda = origin.y - y;
        return lambda >= 0f && lambda < length;
    }

    private static bool lastAnsweredFromHeightfield;

    /// <summary>The nearest hit of a straight-down ray (triggers ignored).</summary>
    public static bool TryCastDown(Vector3 origin, float length, int layerMask, out RaycastHit hit)
    {
        if (TryTerrainOnly(origin, layerMask, out var t, out _))
        {
            hit = default;
            if (!(length > 0f) || !origin.IsFinite) return false;
            HeightfieldAnswers++;
            return (layerMask & (1 << t.GameObject.Layer)) != 0 && t.TryHitDown(origin, length, out hit);
        }
        return Physics.Raycast(origin, Vector3.Down, out hit, length, layerMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Whether only the terrain can be under this point for these layers, with the grid brought up to date.</summary>
    public static bool IsTerrainOnly(Vector3 point, int layerMask) => TryTerrainOnly(point, layerMask, out _, out _);

    /// <param name="blockedCell">When the answer is no only because the point's cell holds another collider: that cell (and the terrain in t); else -1.</param>
    private static bool TryTerrainOnly(in Vector3 point, int layerMask, out TerrainHeightfield t, out int blockedCell)
    {
        t = null!;
        blockedCell = -1;
        var current = terrain;
        if (current is null || !EngineObject.Exists(current) || !current.IsActiveAndEnabled) return false;
        var collider = current.Collider;
        if (collider is null || !EngineObject.Exists(collider) || !collider.IsInWorld || collider.IsTrigger) return false;
        if (!float.IsFinite(point.x) || !float.IsFinite(point.z)) return false;
        var world = Physics.World;
        int version = world.ColliderVersion(layerMask | (1 << current.GameObject.Layer));
        if (dirty || !ReferenceEquals(world, builtWorld) || !ReferenceEquals(current, builtTerrain) || layerMask != builtMask || version != builtVersion)
        {
            if (!Rebuild(world, current, layerMask)) return false;
            builtVersion = version;
        }
        int ix = (int)MathF.Floor((point.x - gridMinX) / CellSize), iz = (int)MathF.Floor((point.z - gridMinZ) / CellSize);
        if ((uint)ix >= (uint)gridX || (uint)iz >= (uint)gridZ) return false;
        t = current;
        int cell = iz * gridX + ix;
        if (!IsBlocked(cell)) return true;
        blockedCell = cell;
        return false;
    }

    private static bool IsBlocked(int cell) => (blocked[cell >> 6] & (1UL << cell)) != 0;

    // ---- straight-up rays ----

    // A grid of its own for the layers an upward ray asks about (a bird's roof probe takes in its obstacle layers,
    // which the ground's grid leaves out): one bit per cell where another collider than the terrain stands (its
    // bounds, margin included), over the terrain's square. Rays hit the front of a triangle only, and every terrain
    // triangle faces up, so a ray going up meets none of them: over an open cell it meets nothing at all.
    private static ulong[] upBlocked = [];
    private static PhysicsWorld? upWorld;
    private static TerrainHeightfield? upTerrain;
    private static int upMask, upVersionMask, upVersion, upBake, upGridX, upGridZ;
    private static float upMinX, upMinZ;
    private static bool upDirty = true, upKnown;

    /// <summary>How many upward rays were answered as meeting nothing by the grid (for the tests and benchmarks).</summary>
    public static long UpAnswers { get; private set; }

    /// <summary>
    /// Whether a straight-up ray from <paramref name="origin"/> (triggers ignored) surely meets no collider on these
    /// layers: it starts over a cell that holds nothing but the terrain, whose triangles all face up. False only
    /// means not known: the ray is then cast.
    /// </summary>
    public static bool MeetsNothingUp(in Vector3 origin, int layerMask)
    {
        if (!origin.IsFinite || !TryUpGrid(Physics.World, layerMask, out _)) return false;
        int ix = (int)MathF.Floor((origin.x - upMinX) / CellSize), iz = (int)MathF.Floor((origin.z - upMinZ) / CellSize);
        if ((uint)ix >= (uint)upGridX || (uint)iz >= (uint)upGridZ) return false;
        int cell = iz * upGridX + ix;
        if ((upBlocked[cell >> 6] & (1UL << cell)) != 0) return false;
        UpAnswers++;
        return true;
    }

    /// <summary>
    /// Whether a sphere of <paramref name="radius"/> swept from <paramref name="from"/> to <paramref name="to"/> surely
    /// meets no collider on these layers (triggers or not): every cell under it holds nothing but the terrain, and it
    /// keeps well clear above every facet there. False only means not known: the sweep is then cast.
    /// </summary>
    public static bool SweepMeetsNothing(in Vector3 from, in Vector3 to, float radius, int layerMask)
    {
        float reach = radius + SweepSlack;
        // most sweeps asked about pass by a building: while the grid is today's, its no needs no look at the terrain
        var world = Physics.World;
        if (!upDirty && upKnown && layerMask == upMask && ReferenceEquals(world, upWorld) && world.ColliderVersion(upVersionMask) == upVersion
            && CrossesBlockedCell(from, to, reach)) return false;
        if (!from.IsFinite || !to.IsFinite || !(radius >= 0f) || !TryUpGrid(world, layerMask, out var current) || CrossesBlockedCell(from, to, reach)) return false;
        return (layerMask & (1 << current.GameObject.Layer)) == 0 || current.IsSegmentHighAboveFacets(from, to, reach);
    }

    /// <summary>
    /// The terrain, when it is there and the up grid for these layers is today's (made anew if not) and can answer:
    /// false leaves every question to the cast.
    /// </summary>
    private static bool TryUpGrid(PhysicsWorld world, int layerMask, [NotNullWhen(true)] out TerrainHeightfield? current)
    {
        current = terrain;
        if (current is null || !EngineObject.Exists(current) || !current.IsActiveAndEnabled) return false;
        var collider = current.Collider;
        if (collider is null || !EngineObject.Exists(collider) || !collider.IsInWorld || collider.IsTrigger) return false;
        int version = world.ColliderVersion(layerMask | (1 << current.GameObject.Layer));
        if (upDirty || !ReferenceEquals(world, upWorld) || !ReferenceEquals(current, upTerrain) || layerMask != upMask || version != upVersion
            || collider.BakeCount != upBake)
        {
            RebuildUp(world, current, collider, layerMask);
            upVersion = version;
        }
        return upKnown;
    }

    /// <summary>Whether the up grid's cells under the segment's footprint, grown by the reach, take in another collider or leave the grid.</summary>
    private static bool CrossesBlockedCell(in Vector3 from, in Vector3 to, float reach)
    {
        int x0 = (int)MathF.Floor((MathF.Min(from.x, to.x) - reach - upMinX) / CellSize), x1 = (int)MathF.Floor((MathF.Max(from.x, to.x) + reach - upMinX) / CellSize);
        int z0 = (int)MathF.Floor((MathF.Min(from.z, to.z) - reach - upMinZ) / CellSize), z1 = (int)MathF.Floor((MathF.Max(from.z, to.z) + reach - upMinZ) / CellSize);
        if (x0 < 0 || z0 < 0 || x1 >= upGridX || z1 >= upGridZ) return true;
        var bits = upBlocked;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int cell = z * upGridX + x;
            if ((bits[cell >> 6] & (1UL << cell)) != 0) return true;
        }
        return false;
    }

    // more than a cast's own contact gap at its start, the tenth of a millimetre by which the baked triangles may
    // lie off the facets and the roundings of the planes
    private const float SweepSlack = 2e-3f;

    private static void RebuildUp(PhysicsWorld world, TerrainHeightfield current, MeshCollider collider, int layerMask)
    {
        upWorld = world;
        upTerrain = current;
        upMask = layerMask;
        upVersionMask = layerMask | (1 << current.GameObject.Layer);
        upBake = collider.BakeCount;
        upDirty = false;
        upKnown = (layerMask & (1 << current.GameObject.Layer)) == 0 || TrianglesFaceUp(collider);
        if (!upKnown) return;
        var offset = current.Transform.Position;
        LayOut(current, offset, ref upBlocked, out upMinX, out upMinZ, out upGridX, out upGridZ);
        scratch.Clear();
        world.GetColliders(scratch);
        foreach (var c in scratch)
        {
            if (ReferenceEquals(c, collider) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var b = c.Bounds;
            var min = b.Min;
            var max = b.Max;
            if (!min.IsFinite || !max.IsFinite)
            {
                upKnown = false;
                break;
            }
            int x0 = (int)MathF.Floor((min.x - BoundsMargin - upMinX) / CellSize), x1 = (int)MathF.Floor((max.x + BoundsMargin - upMinX) / CellSize);
            int z0 = (int)MathF.Floor((min.z - BoundsMargin - upMinZ) / CellSize), z1 = (int)MathF.Floor((max.z + BoundsMargin - upMinZ) / CellSize);
            if (x1 < 0 || z1 < 0 || x0 >= upGridX || z0 >= upGridZ) continue;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, upGridZ - 1); z++)
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, upGridX - 1); x++)
            {
                int cell = z * upGridX + x;
                upBlocked[cell >> 6] |= 1UL << cell;
            }
        }
        scratch.Clear();
    }

    /// <summary>
    /// Whether every baked triangle's front faces up, by far more than any rounding of an upward ray's direction or
    /// of the cross product: such a ray then meets none of them.
    /// </summary>
    private static bool TrianglesFaceUp(MeshCollider collider)
    {
        int n = collider.BakedTriangleCount;
        for (int i = 0; i < n; i++)
        {
            if (!collider.TryGetBakedTriangle(i, out var a, out var b, out var c)) return false;
            var ab = b - a;
            var ac = c - a;
            // the front is the side the cross product of the two edges points to, as the ray test takes it
            var normal = Vector3.Cross(ab, ac);
            float tilt = MathF.Abs(normal.x) + MathF.Abs(normal.z), products = MathF.Abs(ab.z * ac.x) + MathF.Abs(ab.x * ac.z);
            if (!(normal.y > 1e-3f * tilt + 1e-4f * products) || !float.IsFinite(normal.y + tilt)) return false;
        }
        return true;
    }

    /// <summary>A grid of cells over the terrain's rectangle at <paramref name="offset"/>, with its bits, one a cell, all clear.</summary>
    private static void LayOut(TerrainHeightfield current, Vector3 offset, ref ulong[] bits, out float minX, out float minZ, out int cellsX, out int cellsZ)
    {
        minX = offset.x + current.MinCorner.x;
        minZ = offset.z + current.MinCorner.y;
        cellsX = Math.Max(1, (int)MathF.Ceiling(current.Size.x / CellSize));
        cellsZ = Math.Max(1, (int)MathF.Ceiling(current.Size.y / CellSize));
        int words = (cellsX * cellsZ + 63) >> 6;
        if (bits.Length != words) bits = new ulong[words];
        else Array.Clear(bits);
    }

    private static void Block(int cell) => blocked[cell >> 6] |= 1UL << cell;

    private static bool Rebuild(PhysicsWorld world, TerrainHeightfield current, int layerMask)
    {
        builtWorld = world;
        builtTerrain = current;
        builtMask = layerMask;
        dirty = false;
        generation++;
        var tr = current.Transform;
        // the grid answers for an unrotated, unscaled terrain only
        if (!tr.Rotation.Equals(Quaternion.Identity) || !tr.LossyScale.Equals(Vector3.One))
        {
            gridX = gridZ = 0;
            overKnown = false;
            return false;
        }
        var offset = tr.Position;
        LayOut(current, offset, ref blocked, out gridMinX, out gridMinZ, out gridX, out gridZ);
        if (spans.Length != 2 * gridX * gridZ) spans = new float[2 * gridX * gridZ];
        for (int i = 0; i < spans.Length; i += 2)
        {
            spans[i] = float.PositiveInfinity;
            spans[i + 1] = float.NegativeInfinity;
        }

        int cells = gridX * gridZ;
        if (overStart.Length != cells + 1) overStart = new int[cells + 1];
        else Array.Clear(overStart);
        overKnown = true;

        scratch.Clear();
        world.GetColliders(scratch);
        // first each cell's count (one ahead, in overStart[cell + 1]), then the colliders themselves
        for (int pass = 0; pass < 2 && overKnown; pass++)
        {
            if (pass == 1)
            {
                for (int i = 1; i <= cells; i++) overStart[i] += overStart[i - 1];
                if (over.Length < overStart[cells])
                {
                    over = new Collider[overStart[cells]];
                    overBoxes = new OverBox[overStart[cells]];
                }
            }
            foreach (var c in scratch)
            {
                if (ReferenceEquals(c, current.Collider) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
                var b = c.Bounds;
                var min = b.Min;
                var max = b.Max;
                if (!min.IsFinite || !max.IsFinite)
                {
                    Array.Fill(blocked, ulong.MaxValue); // nowhere is known to be terrain only
                    Array.Fill(spans, float.NaN); // and no ray is known to pass the others by
                    overKnown = false; // nor which colliders stand where
                    break;
                }
                float low = min.y - BoundsMargin, high = max.y + BoundsMargin;
                int x0 = (int)MathF.Floor((min.x - BoundsMargin - gridMinX) / CellSize), x1 = (int)MathF.Floor((max.x + BoundsMargin - gridMinX) / CellSize);
                int z0 = (int)MathF.Floor((min.z - BoundsMargin - gridMinZ) / CellSize), z1 = (int)MathF.Floor((max.z + BoundsMargin - gridMinZ) / CellSize);
                if (x1 < 0 || z1 < 0 || x0 >= gridX || z0 >= gridZ) continue;
                x0 = Math.Max(x0, 0);
                z0 = Math.Max(z0, 0);
                x1 = Math.Min(x1, gridX - 1);
                z1 = Math.Min(z1, gridZ - 1);
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = z * gridX + x;
                    if (pass == 1)
                    {
                        overBoxes[overStart[cell]] = new OverBox(min.x - BoundsMargin, max.x + BoundsMargin, min.z - BoundsMargin, max.z + BoundsMargin, low, high);
                        over[overStart[cell]++] = c;
                        continue;
                    }
                    overStart[cell + 1]++;
                    Block(cell);
                    spans[2 * cell] = MathF.Min(spans[2 * cell], low);
                    spans[2 * cell + 1] = MathF.Max(spans[2 * cell + 1], high);
                }
            }
        }
        if (overKnown)
        {
            // filling moved each start onto the next cell's: shift them back
            for (int i = cells; i > 0; i--) overStart[i] = overStart[i - 1];
            overStart[0] = 0;
            Array.Clear(over, overStart[cells], over.Length - overStart[cells]); // none of the old world's kept alive
        }
        scratch.Clear();
        return true;
    }
}

/// <summary>
/// When and for which layers the heightfield answered a column (see <see cref="GroundColumns.Holds"/>), and whether then
/// no other collider's cell touched the square of the facet it hit.
/// </summary>
public readonly record struct TerrainColumnStamp(PhysicsWorld World, int Generation, int Version, int LayerMask, bool FacetOpen);

/// <summary>
/// A down ray's point over a blocked cell where the terrain's triangle alone answered it, with the grid's generation
/// and the layers' version then (see <see cref="GroundColumns.MeetsTriangleAlone"/>); no reference, so it is kept
/// without a write barrier.
/// </summary>
public readonly record struct TriangleColumn(int Generation, int Version, int LayerMask, int Cell, float X, float Z);
