using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

// A collecting ray straight up or down (the ground and roof rays) need not walk a tree that is mostly terrain
// triangles: a grid of flat cells lists the shapes whose grown boxes stand over each cell, and the ray tests the
// shapes of its own cell, each exactly as the walk would at its leaf. A leaf is reached by the collecting walk
// exactly when the ray enters its own grown box no later than the ray's reach (every box above it holds that box),
// so both test the same leaves with the same numbers. The walk's order only shows in the collected list when two
// hits lie at the same distance or there are more colliders than the buffer holds: then the ray walks the tree.
internal sealed partial class PhysicsQuery
{
    /// <summary>Off, every vertical ray walks the tree (the tests compare the two).</summary>
    internal bool ColumnRays = true;

    /// <summary>Rays answered from the grid, and rays that went back to the walk over a tie or a full buffer, for the tests.</summary>
    internal long ColumnRayAnswers, ColumnRayWalks, ColumnGridBuilds;

    /// <summary>When above 0, how many rays must see the layers unchanged before the grid is made again (the tests shorten it).</summary>
    internal int ColumnGridPatience;

    private const int ColumnGridCount = 4;
    // shapes on moving bodies, and shapes over a sixteenth of the grid (a ground plane), are tested by every ray
    private const int ColumnEverywhereLimit = 64;
    private const int ColumnCellsPerShapeShare = 16;
    private const int ColumnHitLimit = 32;
    private const byte InCells = 0, Everywhere = 1, LiveEverywhere = 2;

    private struct ColumnEntry
    {
        public TreeBox Box;
        public int Shape;
    }

    private sealed class ColumnGrid
    {
        public int Mask;
        public int Membership = -1, Version;
        public bool Usable;
        // the stamp last seen that differs from the built one, and how many rays have seen it since: the grid is
        // made again only once the layers have stayed put for a while, so colliders moving all the time keep the walk
        public int SeenMembership = -1, SeenVersion, SeenRays;
        public int Stamp;

        public RigidBodyShape[] Shapes = new RigidBodyShape[1024];
        public int[] Node = new int[1024];
        // how each shape is found: from its cells, by every ray with its box kept, or by every ray with its box read live
        public byte[] Place = new byte[1024];
        public int ShapeCount;

        public float MinX, MinZ, InvCell;
        public int CountX, CountZ;
        public int[] CellStart = [];
        public ColumnEntry[] Entries = [];
        // static shapes over many cells (their box kept) and shapes on moving bodies (their box read live)
        public ColumnEntry[] Everywhere = new ColumnEntry[ColumnEverywhereLimit];
        public int EverywhereCount;
        public int[] Live = new int[ColumnEverywhereLimit];
        public int LiveCount;
    }

    private readonly ColumnGrid[] columnGrids = [new(), new(), new(), new()];
    private int columnGridNext;
    private readonly RaycastHit[] columnHits = new RaycastHit[ColumnHitLimit];

    /// <summary>The grid for the query's layers, when it is built for the colliders as they are now.</summary>
    private ColumnGrid? ColumnGridOn(int layerMask)
    {
        int membership = world.MembershipVersion, version = world.ColliderVersion(layerMask);
        var grids = columnGrids;
        ColumnGrid? grid = null;
        for (int i = 0; i < grids.Length; i++)
        {
            var g = grids[i];
            if (g.Mask != layerMask || (g.Membership < 0 && g.SeenMembership < 0)) continue;
            if (g.Membership == membership && g.Version == version) return g.Usable ? g : null;
            grid = g;
            break;
        }
        if (grid is null)
        {
            grid = grids[columnGridNext];
            columnGridNext = (columnGridNext + 1) % ColumnGridCount;
            grid.Mask = layerMask;
            grid.Membership = -1;
            grid.Usable = false;
            grid.SeenMembership = -1;
            grid.ShapeCount = 0;
        }
        if (grid.SeenMembership != membership || grid.SeenVersion != version)
        {
            grid.SeenMembership = membership;
            grid.SeenVersion = version;
            grid.SeenRays = 0;
        }
        // building costs about as much as the rays it saves after an eighth of the shapes have been asked
        if (++grid.SeenRays < (ColumnGridPatience > 0 ? ColumnGridPatience : Math.Max(32, grid.ShapeCount / 8))) return null;
        BuildColumnGrid(grid);
        ColumnGridBuilds++;
        grid.Membership = membership;
        grid.Version = version;
        return grid.Usable ? grid : null;
    }

    private void BuildColumnGrid(ColumnGrid grid)
    {
        grid.Usable = false;
        int count;
        while ((count = world.CollectShapes(grid.Mask, grid.Shapes)) < 0)
        {
            Array.Clear(grid.Shapes);
            grid.Shapes = new RigidBodyShape[grid.Shapes.Length * 2];
        }
        if (grid.Node.Length < grid.Shapes.Length)
        {
            grid.Node = new int[grid.Shapes.Length];
            grid.Place = new byte[grid.Shapes.Length];
        }
        int previous = grid.ShapeCount;
        grid.ShapeCount = count;
        if (previous > count) Array.Clear(grid.Shapes, count, previous - count);
        grid.EverywhereCount = 0;
        grid.LiveCount = 0;

        var nodes = tree.Nodes;
        var shapes = grid.Shapes;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        int binned = 0;
        for (int k = 0; k < count; k++)
        {
            var shape = shapes[k];
            int ptr = ((IDynamicTreeProxy)shape).NodePtr;
            bool placed = (uint)ptr < (uint)nodes.Length && ReferenceEquals(nodes[ptr].Proxy, shape);
            grid.Node[k] = placed ? ptr : -1;
            grid.Place[k] = InCells;
            if (!placed || shape.RigidBody is not { MotionType: MotionType.Static })
            {
                if (grid.LiveCount == ColumnEverywhereLimit) return;
                grid.Place[k] = LiveEverywhere;
                grid.Live[grid.LiveCount++] = k;
                continue;
            }
            ref readonly var b = ref nodes[ptr].ExpandedBox;
            if (!(b.Min.X <= b.Max.X && b.Min.Z <= b.Max.Z) || !float.IsFinite(b.Min.X) || !float.IsFinite(b.Max.X)
                || !float.IsFinite(b.Min.Z) || !float.IsFinite(b.Max.Z))
            {
                grid.Place[k] = Everywhere;
                continue;
            }
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
            binned++;
        }

        // about one cell per shape
        float width = MathF.Max(maxX - minX, 1e-3f), depth = MathF.Max(maxZ - minZ, 1e-3f);
        float cell = binned == 0 ? 1f : MathF.Max(MathF.Sqrt(width * depth / binned), 0.25f);
        grid.MinX = binned == 0 ? 0f : minX;
        grid.MinZ = binned == 0 ? 0f : minZ;
        grid.InvCell = 1f / cell;
        grid.CountX = Math.Clamp((int)(width / cell) + 1, 1, 4096);
        grid.CountZ = Math.Clamp((int)(depth / cell) + 1, 1, 4096);
        int cells = grid.CountX * grid.CountZ;
        if (grid.CellStart.Length < cells + 1) grid.CellStart = new int[cells + 1];
        var start = grid.CellStart;
        Array.Clear(start, 0, cells + 1);

        // count, then place: the entries of a cell lie side by side
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < count; k++)
            {
                byte place = grid.Place[k];
                if (place == LiveEverywhere) continue;
                int ptr = grid.Node[k];
                if (place == Everywhere)
                {
                    if (pass == 0 && !AddEverywhere(grid, k, in nodes[ptr].ExpandedBox)) return;
                    continue;
                }
                ref readonly var b = ref nodes[ptr].ExpandedBox;
                int x0 = CellX(grid, b.Min.X), x1 = CellX(grid, b.Max.X), z0 = CellZ(grid, b.Min.Z), z1 = CellZ(grid, b.Max.Z);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > Math.Max(64, cells / ColumnCellsPerShapeShare))
                {
                    if (pass == 0)
                    {
                        grid.Place[k] = Everywhere;
                        if (!AddEverywhere(grid, k, in b)) return;
                    }
                    continue;
                }
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * grid.CountX + x;
                    if (pass == 0) start[c + 1]++;
                    else grid.Entries[start[c]++] = new ColumnEntry { Box = b, Shape = k };
                }
            }
            if (pass == 0)
            {
                for (int c = 0; c < cells; c++) start[c + 1] += start[c];
                if (grid.Entries.Length < start[cells]) grid.Entries = new ColumnEntry[start[cells] + start[cells] / 8];
            }
        }
        // placing moved each cell's start to the next one's
        for (int c = cells; c > 0; c--) start[c] = start[c - 1];
        start[0] = 0;
        grid.Usable = true;
    }

    private static bool AddEverywhere(ColumnGrid grid, int shape, in TreeBox box)
    {
        if (grid.EverywhereCount == ColumnEverywhereLimit) return false;
        grid.Everywhere[grid.EverywhereCount++] = new ColumnEntry { Box = box, Shape = shape };
        return true;
    }

    /// <summary>
    /// The collecting vertical ray answered from the grid into <paramref name="buffer"/>; false when it does not apply
    /// or the walk's order would show (the caller walks the tree then, and nothing has been written).
    /// </summary>
    private bool TryColumnRay(in JVector origin, in JVector direction, float maxLambda, RaycastHit[] buffer, out int count)
    {
        count = 0;
        if (!ColumnRays) return false;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        // a root that is itself a leaf is tested by the walk without a box
        if (nodes[root].Proxy is not null) return false;
        if (ColumnGridOn(mask) is not { } grid) return false;

        float dy = direction.Y;
        int found = 0;
        int cell = CellZ(grid, origin.Z) * grid.CountX + CellX(grid, origin.X);
        var entries = grid.Entries;
        bool fits = true;
        for (int i = grid.CellStart[cell], end = grid.CellStart[cell + 1]; i < end && fits; i++)
        {
            ref readonly var e = ref entries[i];
            if (!EntersVertical(in e.Box, in origin, dy, out float enter) || enter > maxLambda) continue;
            fits = TestColumnShape(grid, e.Shape, nodes, in origin, in direction, maxLambda, ref found);
        }
        var everywhere = grid.Everywhere;
        for (int i = 0; i < grid.EverywhereCount && fits; i++)
        {
            ref readonly var e = ref everywhere[i];
            if (!EntersVertical(in e.Box, in origin, dy, out float enter) || enter > maxLambda) continue;
            fits = TestColumnShape(grid, e.Shape, nodes, in origin, in direction, maxLambda, ref found);
        }
        for (int i = 0; i < grid.LiveCount && fits; i++) fits = TestColumnShape(grid, grid.Live[i], nodes, in origin, in direction, maxLambda, ref found);

        var hits = columnHits;
        // the walk's order decides between hits at the same distance, and which hits a full buffer keeps
        bool plain = fits && found <= buffer.Length;
        for (int i = 0; i < found && plain; i++)
        for (int j = i + 1; j < found; j++)
            if (hits[i].Distance == hits[j].Distance)
            {
                plain = false;
                break;
            }
        if (plain)
        {
            for (int i = 0; i < found; i++) Record(in hits[i]);
            count = resultCount;
            ColumnRayAnswers++;
        }
        else ColumnRayWalks++;
        Array.Clear(hits, 0, found);
        return plain;
    }

    /// <summary>One shape's leaf as the walk tests it: its own grown box, the filter, then its ray test; false when the hit list is full.</summary>
    private bool TestColumnShape(ColumnGrid grid, int k, ReadOnlySpan<DynamicTree.Node> nodes, in JVector origin, in JVector direction, float maxLambda, ref int found)
    {
        var shape = grid.Shapes[k];
        int ptr = grid.Node[k];
        if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape))
        {
            ptr = ((IDynamicTreeProxy)shape).NodePtr;
            // not in the tree, so no walk meets it
            if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape)) return true;
        }
        if (!EntersVertical(in nodes[ptr].ExpandedBox, in origin, direction.Y, out float enter) || enter > maxLambda) return true;
        if (shape is not IRayCastable castable || !Accept(shape)) return true;
        if (!castable.RayCast(in origin, in direction, out var n, out float l) || !(l < maxLambda)) return true;
        if (found == ColumnHitLimit) return false;
        columnHits[found++] = RayHit(((IColliderShape)shape).Owner, castOrigin, castDirection, n, l);
        return true;
    }

    // monotone in the coordinate, so a box's first and last cells hold every cell a point inside it falls in
    private static int CellX(ColumnGrid grid, float x) => (int)Math.Clamp((x - grid.MinX) * grid.InvCell, 0f, grid.CountX - 1);

    private static int CellZ(ColumnGrid grid, float z) => (int)Math.Clamp((z - grid.MinZ) * grid.InvCell, 0f, grid.CountZ - 1);
}
