using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

// A collecting sphere cast on layers that hold a big triangle mesh (the terrain) walks a tree that is almost all
// triangles, dozens of scattered nodes for a cast of a few metres. The shapes a cast can reach are found instead from
// a flat grid of their tree boxes: one kept per big mesh (until its triangles are made again) and one for the other
// shapes on the asked layers (until one of them joins, leaves, moves or changes layer). Each shape the grid gives is
// then tested exactly as the walk tests it at its leaf (the same rule as the few-shape list: a leaf is reached when
// the ray enters its own grown box no later than the cast's reach), and the hits are handed on in the walk's order.
internal sealed partial class PhysicsQuery
{
    /// <summary>Off, such casts walk the tree (the tests compare the two).</summary>
    internal bool GridShapeCasts = true;

    /// <summary>Casts answered from the grids, for the tests.</summary>
    internal long GridShapeSweeps;

    /// <summary>Off, checks (is anything there) walk the tree (the tests compare the two).</summary>
    internal bool GridShapeChecks = true;

    /// <summary>Checks answered from the grids, for the tests.</summary>
    internal long GridShapeCheckCount;

    private const float GridCell = 4f;
    private const int GridMaxCellsPerAxis = 512;
    private const int GridMeshes = 4;
    private const int GridLiveLimit = 64;

    /// <summary>
    /// Shapes binned by the cell of their box's low corner in X and Z, so a box overlapping a query starts at most one
    /// cell before it; shapes wider than a cell, on moving bodies or out of the tree are kept aside and always looked at.
    /// </summary>
    private sealed class ShapeGrid
    {
        public struct Entry
        {
            public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
            public int Shape, Node;
        }

        /// <summary>A query's box as the entry test reads it: each side's three bounds and, in the fourth lane, one no entry passes.</summary>
        public readonly struct Reach(in JVector low, in JVector high)
        {
            public readonly Vector128<float> Low = Vector128.Create(low.X, low.Y, low.Z, float.NegativeInfinity);
            public readonly Vector128<float> High = Vector128.Create(high.X, high.Y, high.Z, float.PositiveInfinity);
        }

        /// <summary>
        /// Whether the entry's box lies beyond the query's on some axis (a bound that is not a number parts nothing):
        /// the six comparisons at once, so the one branch left is nearly always "apart", where the first comparison
        /// to fail changes from query to query and would mispredict. The entry's low corner and its high corner are
        /// read as four floats each; the fourth lanes (its high X, its shape index) meet an infinity and never part.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool Apart(in Entry e, in Reach reach)
        {
            ref float first = ref Unsafe.As<Entry, float>(ref Unsafe.AsRef(in e));
            var min = Vector128.LoadUnsafe(ref first);
            var max = Vector128.LoadUnsafe(ref first, 3);
            return (Vector128.GreaterThan(min, reach.High) | Vector128.LessThan(max, reach.Low)).ExtractMostSignificantBits() != 0;
        }

        public RigidBodyShape[] Shapes = new RigidBodyShape[64];
        public int Count;
        public Entry[] Binned = new Entry[64];
        public int[] CellStart = new int[2];
        // the lowest and highest Y of the boxes in each cell, so a cast or check above or below them all passes the
        // cell by (an empty cell is passed by always; a number that is not one keeps the cell in)
        public CellHeights[] Heights = new CellHeights[1];
        public Entry[] Aside = new Entry[16];
        // the aside boxes again, four at a time as six runs of four (low X, Y, Z, high X, Y, Z), for the sweep's and
        // the vertical ray's test of four at once; a last group's spare places hold a box that parts from everything
        public float[] AsideFours = new float[24 * 4];
        // the binned boxes over each cell (a box in every cell it spans), for the vertical rays
        public Entry[] Over = new Entry[64];
        public int[] OverStart = new int[2];
        public int AsideCount, Live;
        public float MinX, MinZ, Inverse, Cell;
        public int CellsX, CellsZ;
        // for the checks, blocks of BlockCells × BlockCells cells: each knows the lowest and highest box of its cells
        // and lists again every static aside box its X and Z span touches, so a check over open air reads a few blocks
        // instead of every cell and every wide box; the other aside boxes (moving, unplaced, or in a grid without
        // cells) stay in a short list looked at always (a sweep reads the heights only, to pass its rows of blocks by)
        public int BlocksX, BlocksZ;
        public CellHeights[] BlockHeights = new CellHeights[1];
        public int[] BlockAsideStart = new int[2];
        public Entry[] BlockAside = new Entry[16];
        public Entry[] Always = new Entry[16];
        public int AlwaysCount;
        // the aside boxes of moving shapes on a collider's own body (a door): their tree boxes as last read, in the
        // aside list and, where they stand there too, the checks' short list; such a body moves only when its collider
        // is moved, which moves the layers' version (and the grids are made again), or as the world steps
        public int[] Snapped = new int[4];
        public int[] SnappedAlways = new int[4];
        public int SnappedCount;
        // the pose and half size of each plain box on a static body, by shape, for the exact tests that may stand in
        // for its sweep (kept for the small shapes only, not a mesh's triangles)
        public BoxFrame[]? Frames;
        // the mesh this grid is for, and what tells its triangles were made again
        public Collider? Mesh;
        public RigidBodyShape? FirstShape;
        public int MeshShapes;
        // every triangle of the mesh faces up (its ray test's normal has Y above 0, its body is not turned), so a ray
        // straight up meets none of them: the ray test takes only the front side
        public bool FacesUp;

        private int[] cellOf = new int[64];
        private Entry[] sorted = new Entry[64];
        private int[] next = new int[2];

        public void Clear()
        {
            Mesh = null;
            FirstShape = null;
            MeshShapes = 0;
            FacesUp = false;
            Array.Clear(Shapes, 0, Count);
            Count = 0;
            AsideCount = 0;
            AlwaysCount = 0;
            CellsX = CellsZ = 0;
            BlocksX = BlocksZ = 0;
        }

        public void Add(RigidBodyShape shape)
        {
            if (Count == Shapes.Length) Array.Resize(ref Shapes, Count * 2);
            Shapes[Count++] = shape;
        }

        public void Build(ReadOnlySpan<DynamicTree.Node> nodes, bool boxFrames)
        {
            AsideCount = 0;
            Live = 0;
            SnappedCount = 0;
            if (boxFrames && (Frames is null || Frames.Length < Count)) Frames = new BoxFrame[Shapes.Length];
            var frames = boxFrames ? Frames : null;
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            float widest = 0f;
            if (Binned.Length < Count) Binned = new Entry[Shapes.Length];
            if (cellOf.Length < Count) cellOf = new int[Shapes.Length];
            if (sorted.Length < Count) sorted = new Entry[Shapes.Length];
            int binned = 0;
            for (int i = 0; i < Count; i++)
            {
                var shape = Shapes[i];
                int ptr = ((IDynamicTreeProxy)shape).NodePtr;
                bool placed = (uint)ptr < (uint)nodes.Length && ReferenceEquals(nodes[ptr].Proxy, shape);
                Entry e = default;
                e.Shape = i;
                e.Node = ptr;
                if (placed && shape.RigidBody is { MotionType: MotionType.Static })
                {
                    // a static shape's tree box stays put until its collider moves or is made again, which the stamps see
                    ref readonly var b = ref nodes[ptr].ExpandedBox;
                    (e.MinX, e.MinY, e.MinZ, e.MaxX, e.MaxY, e.MaxZ) = (b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z);
                    if (frames is not null) frames[i] = shape is ColliderBoxShape box ? FrameOf(box) : default;
                    float wide = MathF.Max(e.MaxX - e.MinX, e.MaxZ - e.MinZ);
                    if (wide <= GridCell && MathF.Abs(e.MinX) <= 1e5f && MathF.Abs(e.MinZ) <= 1e5f)
                    {
                        Binned[binned++] = e;
                        widest = MathF.Max(widest, wide);
                        minX = MathF.Min(minX, e.MinX);
                        minZ = MathF.Min(minZ, e.MinZ);
                        maxX = MathF.Max(maxX, e.MinX);
                        maxZ = MathF.Max(maxZ, e.MinZ);
                        continue;
                    }
                }
                else
                {
                    // a moving or unplaced shape is read from the tree at every cast, one on its collider's own body at
                    // every step of the world
                    if (frames is not null) frames[i] = default;
                    Live++;
                    (e.MinX, e.MinY, e.MinZ) = (float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
                    (e.MaxX, e.MaxY, e.MaxZ) = (float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
                    if (boxFrames && shape is IColliderShape { Owner.attached: null })
                    {
                        if (SnappedCount == Snapped.Length) Array.Resize(ref Snapped, SnappedCount * 2);
                        Snapped[SnappedCount++] = AsideCount;
                    }
                }
                if (AsideCount == Aside.Length) Array.Resize(ref Aside, AsideCount * 2);
                Aside[AsideCount++] = e;
            }
            FillAsideFours();
            if (binned == 0)
            {
                CellsX = CellsZ = 0;
                BuildBlocks();
                return;
            }
            // cells as wide as the widest binned box, so a box overlapping a cast starts at most a cell before it
            float cell = MathF.Max(MathF.Max(widest, 1f), MathF.Max(maxX - minX, maxZ - minZ) / (GridMaxCellsPerAxis - 1));
            Cell = cell;
            MinX = minX;
            MinZ = minZ;
            Inverse = 1f / cell;
            CellsX = Math.Clamp((int)((maxX - minX) * Inverse) + 1, 1, GridMaxCellsPerAxis);
            CellsZ = Math.Clamp((int)((maxZ - minZ) * Inverse) + 1, 1, GridMaxCellsPerAxis);
            int cells = CellsX * CellsZ;
            if (CellStart.Length < cells + 1) CellStart = new int[cells + 1];
            Array.Clear(CellStart, 0, cells + 1);
            for (int k = 0; k < binned; k++)
            {
                int c = CellX(Binned[k].MinX) + CellZ(Binned[k].MinZ) * CellsX;
                cellOf[k] = c;
                CellStart[c + 1]++;
            }
            for (int c = 0; c < cells; c++) CellStart[c + 1] += CellStart[c];
            // placed by cell, in the order they came within a cell
            if (next.Length < cells) next = new int[cells];
            Array.Copy(CellStart, next, cells);
            for (int k = 0; k < binned; k++) sorted[next[cellOf[k]]++] = Binned[k];
            Array.Copy(sorted, Binned, binned);
            if (Heights.Length < cells) Heights = new CellHeights[cells];
            for (int c = 0; c < cells; c++)
            {
                float low = float.PositiveInfinity, high = float.NegativeInfinity;
                for (int k = CellStart[c]; k < CellStart[c + 1]; k++)
                {
                    low = MathF.Min(low, Binned[k].MinY);
                    high = MathF.Max(high, Binned[k].MaxY);
                }
                Heights[c] = new CellHeights { Low = low, High = high };
            }
            BuildOver(binned, cells);
            BuildBlocks();
        }

        public const int BlockShift = 2, BlockCells = 1 << BlockShift;

        /// <summary>
        /// The checks' blocks: each block's heights are its cells' lowest and highest (a number that is not one keeps
        /// the block in, as it keeps its cell), and a static aside box with finite bounds is listed under every block
        /// from its low corner's cell to its high corner's, the cells clamped as a query's are.
        /// </summary>
        private void BuildBlocks()
        {
            AlwaysCount = 0;
            if (SnappedAlways.Length < SnappedCount) SnappedAlways = new int[Snapped.Length];
            Array.Fill(SnappedAlways, -1, 0, SnappedCount);
            BlocksX = CellsX == 0 ? 0 : (CellsX + BlockCells - 1) >> BlockShift;
            BlocksZ = CellsZ == 0 ? 0 : (CellsZ + BlockCells - 1) >> BlockShift;
            int blocks = BlocksX * BlocksZ;
            if (BlockHeights.Length < blocks) BlockHeights = new CellHeights[blocks];
            if (BlockAsideStart.Length < blocks + 1) BlockAsideStart = new int[blocks + 1];
            Array.Clear(BlockAsideStart, 0, blocks + 1);
            for (int b = 0; b < blocks; b++) BlockHeights[b] = new CellHeights { Low = float.PositiveInfinity, High = float.NegativeInfinity };
            for (int cz = 0; cz < CellsZ; cz++)
            for (int cx = 0; cx < CellsX; cx++)
            {
                ref var block = ref BlockHeights[(cz >> BlockShift) * BlocksX + (cx >> BlockShift)];
                ref readonly var cell = ref Heights[cz * CellsX + cx];
                block.Low = MathF.Min(block.Low, cell.Low);
                block.High = MathF.Max(block.High, cell.High);
            }
            for (int pass = 0; pass < 2; pass++)
            {
                for (int a = 0; a < AsideCount; a++)
                {
                    ref readonly var e = ref Aside[a];
                    if (blocks == 0 || !IsBlockable(in e))
                    {
                        if (pass == 0) continue;
                        if (AlwaysCount == Always.Length) Array.Resize(ref Always, AlwaysCount * 2);
                        for (int s = 0; s < SnappedCount; s++)
                            if (Snapped[s] == a) SnappedAlways[s] = AlwaysCount;
                        Always[AlwaysCount++] = e;
                        continue;
                    }
                    int x0 = CellX(e.MinX) >> BlockShift, x1 = CellX(e.MaxX) >> BlockShift, z1 = CellZ(e.MaxZ) >> BlockShift;
                    for (int bz = CellZ(e.MinZ) >> BlockShift; bz <= z1; bz++)
                    for (int bx = x0; bx <= x1; bx++)
                    {
                        int b = bz * BlocksX + bx;
                        if (pass == 0) BlockAsideStart[b + 1]++;
                        else BlockAside[next[b]++] = e;
                    }
                }
                if (pass == 1) break;
                for (int b = 0; b < blocks; b++) BlockAsideStart[b + 1] += BlockAsideStart[b];
                if (BlockAside.Length < BlockAsideStart[blocks]) BlockAside = new Entry[BlockAsideStart[blocks]];
                if (next.Length < blocks) next = new int[blocks];
                Array.Copy(BlockAsideStart, next, blocks);
            }
        }

        // a static box with finite bounds the right way round: whatever it overlaps, the low corner of that overlap
        // lies in one block both list
        private static bool IsBlockable(in Entry e) =>
            float.IsFinite(e.MinX) && float.IsFinite(e.MinY) && float.IsFinite(e.MinZ) && float.IsFinite(e.MaxX) && float.IsFinite(e.MaxY)
            && float.IsFinite(e.MaxZ) && e.MinX <= e.MaxX && e.MinY <= e.MaxY && e.MinZ <= e.MaxZ;

        public int BlockX(float x) => CellX(x) >> BlockShift;

        public int BlockZ(float z) => CellZ(z) >> BlockShift;

        /// <summary>
        /// The snapped aside boxes read again from the tree: as the walk sees each now, or endless for a shape out of
        /// the tree (the tests that read the tree then pass it by).
        /// </summary>
        public void RefreshSnapped(ReadOnlySpan<DynamicTree.Node> nodes)
        {
            for (int s = 0; s < SnappedCount; s++)
            {
                int a = Snapped[s];
                ref var e = ref Aside[a];
                var shape = Shapes[e.Shape];
                int ptr = ((IDynamicTreeProxy)shape).NodePtr;
                e.Node = ptr;
                if ((uint)ptr < (uint)nodes.Length && ReferenceEquals(nodes[ptr].Proxy, shape))
                {
                    ref readonly var b = ref nodes[ptr].ExpandedBox;
                    (e.MinX, e.MinY, e.MinZ, e.MaxX, e.MaxY, e.MaxZ) = (b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z);
                }
                else
                {
                    (e.MinX, e.MinY, e.MinZ) = (float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
                    (e.MaxX, e.MaxY, e.MaxZ) = (float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
                }
                int at = a / 4 * 24 + a % 4;
                AsideFours[at] = e.MinX;
                AsideFours[at + 4] = e.MinY;
                AsideFours[at + 8] = e.MinZ;
                AsideFours[at + 12] = e.MaxX;
                AsideFours[at + 16] = e.MaxY;
                AsideFours[at + 20] = e.MaxZ;
                if (SnappedAlways[s] >= 0) Always[SnappedAlways[s]] = e;
            }
        }

        private void FillAsideFours()
        {
            int groups = (AsideCount + 3) / 4;
            if (AsideFours.Length < groups * 24) AsideFours = new float[groups * 48];
            for (int a = 0; a < groups * 4; a++)
            {
                int at = a / 4 * 24 + a % 4;
                bool real = a < AsideCount;
                AsideFours[at] = real ? Aside[a].MinX : float.PositiveInfinity;
                AsideFours[at + 4] = real ? Aside[a].MinY : float.PositiveInfinity;
                AsideFours[at + 8] = real ? Aside[a].MinZ : float.PositiveInfinity;
                AsideFours[at + 12] = real ? Aside[a].MaxX : float.NegativeInfinity;
                AsideFours[at + 16] = real ? Aside[a].MaxY : float.NegativeInfinity;
                AsideFours[at + 20] = real ? Aside[a].MaxZ : float.NegativeInfinity;
            }
        }

        /// <summary>
        /// Each binned box again under every cell its X and Z span covers, in binned order, so a vertical ray reads the
        /// one run of its point's cell (the same cell sums as the bins: a box over a point is listed in its cell).
        /// </summary>
        private void BuildOver(int binned, int cells)
        {
            if (OverStart.Length < cells + 1) OverStart = new int[cells + 1];
            Array.Clear(OverStart, 0, cells + 1);
            for (int k = 0; k < binned; k++)
            {
                ref readonly var e = ref Binned[k];
                int x0 = CellX(e.MinX), x1 = CellX(e.MaxX), z1 = CellZ(e.MaxZ);
                for (int cz = CellZ(e.MinZ); cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++) OverStart[cz * CellsX + cx + 1]++;
            }
            for (int c = 0; c < cells; c++) OverStart[c + 1] += OverStart[c];
            if (Over.Length < OverStart[cells]) Over = new Entry[OverStart[cells]];
            if (next.Length < cells) next = new int[cells];
            Array.Copy(OverStart, next, cells);
            for (int k = 0; k < binned; k++)
            {
                ref readonly var e = ref Binned[k];
                int x0 = CellX(e.MinX), x1 = CellX(e.MaxX), z1 = CellZ(e.MaxZ);
                for (int cz = CellZ(e.MinZ); cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++) Over[next[cz * CellsX + cx]++] = e;
            }
        }

        public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - MinX) * Inverse), 0, CellsX - 1);

        public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - MinZ) * Inverse), 0, CellsZ - 1);
    }

    private struct CellHeights
    {
        public float Low, High;

        // both comparisons taken and joined, so the one branch left is nearly always "passed by": which of them
        // fails changes from bird to bird and would mispredict
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool PassesBy(in JVector low, in JVector high) => (Low > high.Y) | (High < low.Y);
    }

    private sealed class GridSet
    {
        public int Mask, Membership = -1, Version;
        // the world's step count when the small grid's snapped boxes were read, and the pool's count of grids made
        // when its meshes' grids were last found to be theirs
        public int Steps, Pool;
        public bool Applies;
        public readonly ShapeGrid Small = new();
        public readonly ShapeGrid?[] Meshes = new ShapeGrid?[GridMeshes];
        public readonly Collider?[] MeshOf = new Collider?[GridMeshes];
        public int MeshCount;

        public void Drop()
        {
            Applies = false;
            Small.Clear();
            Array.Clear(Meshes);
            Array.Clear(MeshOf);
            MeshCount = 0;
        }
    }

    private const int GridSets = 4;
    // made on the first cast or check that could use them, so a world without a big mesh never holds them
    private GridSet[]? gridSets;
    private int gridSetNext;
    // shared by the sets: a big mesh's grid is made once for every set of layers that holds it
    private ShapeGrid[]? gridMeshes;
    private int gridMeshNext;
    // moves on whenever a mesh's grid is made (for its mesh or another): until then, and while no collider joins, leaves
    // or is made again, each set's meshes keep their grids
    private int gridMeshesMade;
    private readonly List<Collider> gridColliders = new();

    /// <summary>The grids for the query's layers, brought up to date; null when these layers hold no big mesh (or too many).</summary>
    private GridSet? GridsOn(int layerMask)
    {
        int membership = world.MembershipVersion, version = world.ColliderVersion(layerMask);
        var sets = gridSets ??= [new(), new(), new(), new()];
        GridSet? set = null;
        for (int i = 0; i < sets.Length; i++)
        {
            var s = sets[i];
            if (s.Mask != layerMask || s.Membership < 0) continue;
            set = s;
            if (s.Membership != membership || s.Version != version) break;
            if (!s.Applies) return null;
            // a mesh made again in place moves no count of its layer, and a shared grid may have gone to another mesh
            for (int m = 0; m < s.MeshCount && s.Pool != gridMeshesMade; m++)
            {
                var g = s.Meshes[m]!;
                var mesh = s.MeshOf[m]!;
                if (!ReferenceEquals(g.Mesh, mesh) || mesh.shapes.Count != g.MeshShapes || mesh.shapes.Count == 0
                    || !ReferenceEquals(mesh.shapes[0], g.FirstShape)) return RebuildGrids(s, layerMask, membership, version);
            }
            s.Pool = gridMeshesMade;
            if (s.Steps != world.StepCount)
            {
                s.Steps = world.StepCount;
                s.Small.RefreshSnapped(tree.Nodes);
            }
            return s;
        }
        if (set is null)
        {
            set = sets[gridSetNext];
            gridSetNext = (gridSetNext + 1) % GridSets;
        }
        return RebuildGrids(set, layerMask, membership, version);
    }

    private GridSet? RebuildGrids(GridSet set, int layerMask, int membership, int version)
    {
        set.Drop();
        set.Mask = layerMask;
        set.Membership = membership;
        set.Version = version;
        var nodes = tree.Nodes;
        var colliders = gridColliders;
        colliders.Clear();
        world.CollectColliders(layerMask, colliders);
        bool ok = true;
        foreach (var c in colliders)
        {
            var shapes = c.shapes;
            if (c is MeshCollider && shapes.Count >= WideOverlapMeshShapes)
            {
                if (set.MeshCount == GridMeshes)
                {
                    ok = false;
                    break;
                }
                set.MeshOf[set.MeshCount] = c;
                set.Meshes[set.MeshCount++] = MeshGridFor(c, nodes, set);
                continue;
            }
            for (int i = 0; i < shapes.Count; i++) set.Small.Add(shapes[i]);
        }
        colliders.Clear();
        if (!ok || set.MeshCount == 0)
        {
            set.Drop();
            return null;
        }
        set.Small.Build(nodes, boxFrames: true);
        set.Steps = world.StepCount;
        set.Pool = gridMeshesMade;
        set.Small.RefreshSnapped(nodes);
        // many moving shapes (a crowd on the layers) are better found by the tree
        if (set.Small.Live > GridLiveLimit)
        {
            set.Drop();
            return null;
        }
        set.Applies = true;
        return set;
    }

    /// <summary>The grid of a big mesh's triangles, made again only when they were.</summary>
    private ShapeGrid MeshGridFor(Collider mesh, ReadOnlySpan<DynamicTree.Node> nodes, GridSet making)
    {
        var shapes = mesh.shapes;
        ShapeGrid? grid = null;
        var pool = gridMeshes ??= [new(), new(), new(), new(), new(), new(), new(), new()];
        foreach (var g in pool)
        {
            if (!ReferenceEquals(g.Mesh, mesh)) continue;
            if (g.MeshShapes == shapes.Count && ReferenceEquals(g.FirstShape, shapes[0])) return g;
            grid = g;
            break;
        }
        if (grid is null)
        {
            // round the pool, passing over the grids of the set being made; a set whose grid is taken sees it and rebuilds
            for (int tries = 0; tries < pool.Length && grid is null; tries++)
            {
                var g = pool[gridMeshNext];
                gridMeshNext = (gridMeshNext + 1) % pool.Length;
                if (Array.IndexOf(making.Meshes, g, 0, making.MeshCount) < 0) grid = g;
            }
        }
        grid!.Clear();
        gridMeshesMade++;
        for (int i = 0; i < shapes.Count; i++) grid.Add(shapes[i]);
        grid.Build(nodes, boxFrames: false);
        grid.Mesh = mesh;
        grid.FirstShape = shapes[0];
        grid.MeshShapes = shapes.Count;
        grid.FacesUp = AllFaceUp(shapes);
        return grid;
    }

    /// <summary>Whether each shape is a triangle whose ray test, on an unturned body, finds the ray straight up behind it.</summary>
    private static bool AllFaceUp(List<RigidBodyShape> shapes)
    {
        foreach (var shape in shapes)
        {
            if (shape is not ColliderTriangleShape t || shape.RigidBody is not { } body || !body.Orientation.Equals(JQuaternion.Identity)) return false;
            ref readonly var tri = ref t.Mesh.Indices[t.Index];
            var verts = t.Mesh.Vertices;
            JVector a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
            // the same normal as the ray test works out; facing a ray along +Y is its Y
            if (!(JVector.Cross(b - a, c - a).Y > 0f)) return false;
        }
        return true;
    }

    /// <summary>
    /// The collecting sweep over the grids; false when it does not apply (the caller walks the tree then): an
    /// unbounded cast, a tree whose root is itself a leaf, layers without a big mesh, or more hits than are kept.
    /// </summary>
    // nothing it reads is left unwritten, so its frame is not cleared first
    [SkipLocalsInit]
    private bool TryGridSweep<T>(ref T support, in JQuaternion orientation, in JVector position, in JVector direction, float maxLambda)
        where T : struct, ISupportMappable
    {
        if (!GridShapeCasts || !(maxLambda <= 1e5f)) return false;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        if (nodes[root].Proxy is not null) return false;
        if (GridsOn(mask) is not { } set) return false;

        CastBoxOf(in support, in orientation, in position, out JBoundingBox box);
        var extent = (box.Max - box.Min) * 0.5f;
        var centre = (box.Max + box.Min) * 0.5f;
        // the same first look as the few-shape list: no box the walk enters lies outside it
        SweptBounds(in centre, in extent, in direction, maxLambda, out var low, out var high);
        var reach = new ShapeGrid.Reach(in low, in high);
        Vector128<float> lowX = Vector128.Create(low.X), lowY = Vector128.Create(low.Y), lowZ = Vector128.Create(low.Z);
        Vector128<float> highX = Vector128.Create(high.X), highY = Vector128.Create(high.Y), highZ = Vector128.Create(high.Z);

        int found = 0;
        // the exact box tests know the cast's size only for a sphere (the support is made from castRadius)
        bool sphere = castShape == CastShape.Sphere;
        for (int gi = 0; gi <= set.MeshCount; gi++)
        {
            var g = gi == 0 ? set.Small : set.Meshes[gi - 1]!;
            var shapes = g.Shapes;
            var frames = g.Frames;
            var aside = g.Aside;
            var fours = g.AsideFours;
            // the entry test four boxes at a time, then those kept in order: few are, so one branch a group
            for (int a0 = 0, count = g.AsideCount; a0 < count; a0 += 4)
            {
                ref float b = ref fours[a0 / 4 * 24];
                var apart = Vector128.GreaterThan(Vector128.LoadUnsafe(ref b), highX) | Vector128.GreaterThan(Vector128.LoadUnsafe(ref b, 4), highY)
                    | Vector128.GreaterThan(Vector128.LoadUnsafe(ref b, 8), highZ) | Vector128.LessThan(Vector128.LoadUnsafe(ref b, 12), lowX)
                    | Vector128.LessThan(Vector128.LoadUnsafe(ref b, 16), lowY) | Vector128.LessThan(Vector128.LoadUnsafe(ref b, 20), lowZ);
                uint near = ~apart.ExtractMostSignificantBits() & 0xFu;
                for (; near != 0; near &= near - 1)
                {
                    int a = a0 + System.Numerics.BitOperations.TrailingZeroCount(near);
                    if (a >= count) break;
                    ref readonly var e = ref aside[a];
                    ref readonly var frame = ref frames is null ? ref NoFrame : ref frames[e.Shape];
                    if (!TestGridShape(ref support, in orientation, in position, in direction, maxLambda, nodes, shapes[e.Shape], in e, in frame, sphere, in extent, in centre, in low, in high, ref found)) return AbandonGridSweep(found);
                }
            }
            if (g.CellsX == 0) continue;
            // a binned box starts at most a cell before the cast's low corner (a quarter more covers the rounding)
            float before = g.Cell * 1.25f;
            int x0 = g.CellX(low.X - before), x1 = g.CellX(high.X), z0 = g.CellZ(low.Z - before), z1 = g.CellZ(high.Z);
            var binned = g.Binned;
            var starts = g.CellStart;
            var heights = g.Heights;
            var blockHeights = g.BlockHeights;
            int blocksX = g.BlocksX, bx0 = x0 >> ShapeGrid.BlockShift, bx1 = x1 >> ShapeGrid.BlockShift;
            for (int bz = z0 >> ShapeGrid.BlockShift, bzl = z1 >> ShapeGrid.BlockShift; bz <= bzl; bz++)
            {
                // a row of blocks above or below every box of its cells is passed by whole (a flier high over the
                // ground), as each of its cells would be; any other keeps its cells in their order
                bool open = false;
                for (int b = bz * blocksX + bx0, bl = bz * blocksX + bx1; b <= bl && !open; b++) open = !blockHeights[b].PassesBy(in low, in high);
                if (!open) continue;
                for (int z = Math.Max(z0, bz << ShapeGrid.BlockShift), zl = Math.Min(z1, (bz << ShapeGrid.BlockShift) + ShapeGrid.BlockCells - 1); z <= zl; z++)
                for (int c = z * g.CellsX + x0, last = z * g.CellsX + x1; c <= last; c++)
                {
                    // every box in a cell passed by would fail the height test below
                    if (heights[c].PassesBy(in low, in high)) continue;
                    for (int k = starts[c], to = starts[c + 1]; k < to; k++)
                    {
                        ref readonly var e = ref binned[k];
                        if (ShapeGrid.Apart(in e, in reach)) continue;
                        ref readonly var frame = ref frames is null ? ref NoFrame : ref frames[e.Shape];
                        if (!TestGridShape(ref support, in orientation, in position, in direction, maxLambda, nodes, shapes[e.Shape], in e, in frame, sphere, in extent, in centre, in low, in high, ref found)) return AbandonGridSweep(found);
                    }
                }
            }
        }
        GridShapeSweeps++;
        HandOnInWalkOrder(nodes, found, in extent, in centre, in direction);
        return true;
    }

    private static readonly BoxFrame NoFrame;

    /// <summary>The grids' entry test on one box given by its corners, for the tests.</summary>
    internal static bool GridEntryApart(in JVector min, in JVector max, int shape, in JVector low, in JVector high)
    {
        var e = new ShapeGrid.Entry { MinX = min.X, MinY = min.Y, MinZ = min.Z, MaxX = max.X, MaxY = max.Y, MaxZ = max.Z, Shape = shape };
        return ShapeGrid.Apart(in e, new ShapeGrid.Reach(in low, in high));
    }

    /// <summary>
    /// The walk's test at one leaf; false when the hit list is full (the walk must answer then). A static box the
    /// sphere's path stays clear of is passed over, as in the few-shape list.
    /// </summary>
    private bool TestGridShape<T>(ref T support, in JQuaternion orientation, in JVector position, in JVector direction, float maxLambda,
        ReadOnlySpan<DynamicTree.Node> nodes, RigidBodyShape shape, in ShapeGrid.Entry e, in BoxFrame box, bool sphere, in JVector extent, in JVector centre,
        in JVector low, in JVector high, ref int found)
        where T : struct, ISupportMappable
    {
        if (sphere && box.Known && StaysClearOfBox(in box, in position, in direction, maxLambda, castRadius))
        {
            FewShapeBoxRejects++;
            return true;
        }
        // a static shape's entry holds its tree box (a shape read live holds an endless one): most shapes the walk
        // would pass by are passed by without a look at their nodes
        bool kept = float.IsFinite(e.MinX) && float.IsFinite(e.MaxX);
        if (kept && (!Enters(e.MinX, e.MinY, e.MinZ, e.MaxX, e.MaxY, e.MaxZ, in extent, in centre, in direction, out float early)
                || early > maxLambda)) return true;
        int ptr = e.Node;
        if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape))
        {
            ptr = ((IDynamicTreeProxy)shape).NodePtr;
            // not in the tree, so no walk meets it
            if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape)) return true;
            kept = false;
        }
        if (!kept)
        {
            // a shape read live (a door) is mostly far from the cast: its box as it is now gets the kept boxes' first
            // look (no box the walk enters lies outside the cast's bounds) before the ray test
            ref readonly var live = ref nodes[ptr].ExpandedBox;
            if ((live.Min.X > high.X) | (live.Max.X < low.X) | (live.Min.Z > high.Z) | (live.Max.Z < low.Z) | (live.Min.Y > high.Y) | (live.Max.Y < low.Y)) return true;
            if (!Enters(in live, in extent, in centre, in direction, out float enter) || enter > maxLambda) return true;
        }
        return SweepGridShape(ref support, in orientation, in position, in direction, maxLambda, shape, in box, sphere, ptr, ref found);
    }

    /// <summary>
    /// The shape's own sweep, out of line: few entries get this far, and its result holds a reference the sweep's
    /// frame would otherwise clear on every cast.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool SweepGridShape<T>(ref T support, in JQuaternion orientation, in JVector position, in JVector direction, float maxLambda,
        RigidBodyShape shape, in BoxFrame box, bool sphere, int ptr, ref int found)
        where T : struct, ISupportMappable
    {
        if (!Accept(shape)) return true;
        bool hit = SweepShape(ref support, in orientation, in position, in direction, shape, in box, sphere, out var r);
        if (!hit || r.Lambda > maxLambda) return true;
        if (found == fewHits.Length) return false;
        fewHits[found++] = new FewHit { Result = r, Node = ptr };
        return true;
    }

    private bool AbandonGridSweep(int found)
    {
        for (int i = 0; i < found; i++) fewHits[i].Result.Entity = null;
        return false;
    }

    /// <summary>
    /// Whether anything accepted overlaps the shape, from the grids; false when they do not apply. The box walk tests a
    /// leaf when its own tree box and its shape's box meet the query's box (every box above holds the leaf's), and the
    /// answer is the same in any order, so the shapes the grids give are tested as the walk would and none is missed.
    /// </summary>
    private bool TryGridAnyOverlap<T>(ref T support, JQuaternion orientation, Vector3 position, in JBoundingBox box, in CheckShape query, out bool met)
        where T : struct, ISupportMappable
    {
        met = false;
        if (!GridShapeChecks) return false;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        if (nodes[root].Proxy is not null) return false;
        if (!(box.Min.X >= -1e5f) || !(box.Max.X <= 1e5f) || !(box.Min.Z >= -1e5f) || !(box.Max.Z <= 1e5f)) return false;
        if (GridsOn(mask) is not { } set) return false;
        GridShapeCheckCount++;
        var treeBox = new TreeBox(box);
        var pos = position.ToJitter();
        var low = box.Min;
        var high = box.Max;
        var reach = new ShapeGrid.Reach(in low, in high);
        for (int gi = 0; gi <= set.MeshCount; gi++)
        {
            var g = gi == 0 ? set.Small : set.Meshes[gi - 1]!;
            var shapes = g.Shapes;
            var always = g.Always;
            var frames = query.Known ? g.Frames : null;
            for (int a = 0; a < g.AlwaysCount; a++)
            {
                ref readonly var e = ref always[a];
                if (ShapeGrid.Apart(in e, in reach)) continue;
                ref readonly var frame = ref frames is null ? ref NoFrame : ref frames[e.Shape];
                if (CheckGridShape(ref support, in orientation, in pos, nodes, shapes[e.Shape], e.Node, in box, in treeBox, in query, in frame))
                {
                    met = true;
                    return true;
                }
            }
            if (g.CellsX == 0) continue;
            float before = g.Cell * 1.25f;
            int x0 = g.CellX(low.X - before), x1 = g.CellX(high.X), z0 = g.CellZ(low.Z - before), z1 = g.CellZ(high.Z);
            int blocksX = g.BlocksX;
            // the wide static boxes over the query's own span; one that spans several of its blocks is tested in the
            // block of its overlap's low corner only
            var listed = g.BlockAside;
            var listStart = g.BlockAsideStart;
            // a grid whose aside boxes all stand in the short list (a mesh's: none) has empty block lists
            if (g.AlwaysCount < g.AsideCount)
            for (int bz = g.BlockZ(low.Z), bz1 = z1 >> ShapeGrid.BlockShift; bz <= bz1; bz++)
            for (int bx = g.BlockX(low.X), bx1 = x1 >> ShapeGrid.BlockShift; bx <= bx1; bx++)
            {
                int b = bz * blocksX + bx;
                for (int k = listStart[b], to = listStart[b + 1]; k < to; k++)
                {
                    ref readonly var e = ref listed[k];
                    if (ShapeGrid.Apart(in e, in reach)) continue;
                    if (g.BlockX(MathF.Max(e.MinX, low.X)) != bx || g.BlockZ(MathF.Max(e.MinZ, low.Z)) != bz) continue;
                    ref readonly var frame = ref frames is null ? ref NoFrame : ref frames[e.Shape];
                    if (CheckGridShape(ref support, in orientation, in pos, nodes, shapes[e.Shape], e.Node, in box, in treeBox, in query, in frame))
                    {
                        met = true;
                        return true;
                    }
                }
            }
            var binned = g.Binned;
            var starts = g.CellStart;
            var heights = g.Heights;
            var blockHeights = g.BlockHeights;
            for (int bz = z0 >> ShapeGrid.BlockShift, bz1 = z1 >> ShapeGrid.BlockShift; bz <= bz1; bz++)
            for (int bx = x0 >> ShapeGrid.BlockShift, bx1 = x1 >> ShapeGrid.BlockShift; bx <= bx1; bx++)
            {
                // above or below every box of its cells
                if (blockHeights[bz * blocksX + bx].PassesBy(in low, in high)) continue;
                int cx0 = Math.Max(x0, bx << ShapeGrid.BlockShift), cx1 = Math.Min(x1, (bx << ShapeGrid.BlockShift) + ShapeGrid.BlockCells - 1);
                for (int z = Math.Max(z0, bz << ShapeGrid.BlockShift), zl = Math.Min(z1, (bz << ShapeGrid.BlockShift) + ShapeGrid.BlockCells - 1); z <= zl; z++)
                for (int c = z * g.CellsX + cx0, last = z * g.CellsX + cx1; c <= last; c++)
                {
                    if (heights[c].PassesBy(in low, in high)) continue;
                    for (int k = starts[c], to = starts[c + 1]; k < to; k++)
                    {
                        ref readonly var e = ref binned[k];
                        if (ShapeGrid.Apart(in e, in reach)) continue;
                        ref readonly var frame = ref frames is null ? ref NoFrame : ref frames[e.Shape];
                        if (CheckGridShape(ref support, in orientation, in pos, nodes, shapes[e.Shape], e.Node, in box, in treeBox, in query, in frame))
                        {
                            met = true;
                            return true;
                        }
                    }
                }
            }
        }
        return true;
    }

    /// <summary>The box walk's test at one leaf; a static box the query plainly meets or plainly misses is answered without the exact test.</summary>
    private bool CheckGridShape<T>(ref T support, in JQuaternion orientation, in JVector pos, ReadOnlySpan<DynamicTree.Node> nodes,
        RigidBodyShape shape, int ptr, in JBoundingBox box, in TreeBox treeBox, in CheckShape query, in BoxFrame frame)
        where T : struct, ISupportMappable
    {
        // a static box the query plainly misses is a miss whatever the walk's tests say: its node, shape and collider
        // need not be read
        int settled = frame.Known ? SettleAgainstBox(in query, in orientation, in pos, in frame) : 0;
        if (settled < 0)
        {
            BoxCheckAnswers++;
            return false;
        }
        if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape))
        {
            ptr = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape)) return false;
        }
        if (TreeBox.Disjoint(nodes[ptr].ExpandedBox, treeBox)) return false;
        if (JBoundingBox.Disjoint(((IDynamicTreeProxy)shape).WorldBoundingBox, box)) return false;
        if (!Accept(shape)) return false;
        if (settled > 0)
        {
            BoxCheckAnswers++;
            return true;
        }
        if (!frame.Known && query.Known && !query.Sphere && shape is ColliderTriangleShape && orientation.Equals(JQuaternion.Identity)
            && SettleBoxTriangle(in query.Half, in pos, shape) < 0)
        {
            TriangleCheckAnswers++;
            return false;
        }
        return Overlaps(ref support, in orientation, in pos, shape);
    }

    /// <summary>Checks against a mesh triangle answered without the exact test, for the tests.</summary>
    internal long TriangleCheckAnswers;

    /// <summary>
    /// -1 when an unturned box surely misses a triangle of an unturned body, 0 when only the exact test can tell. The
    /// exact test says "apart" on finding a parting plane, and a gap wider than the margin along one of the box's axes,
    /// the triangle's normal or an edge crossed with a box axis is one; a triangle the box may meet is left to the exact test.
    /// </summary>
    internal static int SettleBoxTriangle(in JVector half, in JVector centre, RigidBodyShape shape)
    {
        if (!TryUnturnedTriangle(shape, in centre, out var p, out var a, out var b, out var c)) return 0;
        // the corners from the box's centre
        a -= p;
        b -= p;
        c -= p;
        // the box test's gap: a millimetre grown with the scale
        float margin = 0.001f + 1e-5f * (MathF.Max(MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y)), MathF.Abs(centre.Z))
            + MathF.Max(MathF.Max(half.X, half.Y), half.Z));
        if (Beyond(a.X, b.X, c.X, half.X + margin) || Beyond(a.Y, b.Y, c.Y, half.Y + margin) || Beyond(a.Z, b.Z, c.Z, half.Z + margin)) return -1;
        var n = JVector.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-12f)) return 0;
        float reach = half.X * MathF.Abs(n.X) + half.Y * MathF.Abs(n.Y) + half.Z * MathF.Abs(n.Z);
        if (MathF.Abs(JVector.Dot(n, a)) > reach + margin * length) return -1;
        // a triangle beside the box on a slope, whose plane runs through it: each edge crossed with each box axis
        return EdgeParts(b - a, in a, in b, in c, in half, margin) || EdgeParts(c - b, in a, in b, in c, in half, margin)
            || EdgeParts(a - c, in a, in b, in c, in half, margin) ? -1 : 0;
    }

    /// <summary>Whether one of the axes made by crossing the edge with the box's three axes parts the triangle from the box by the margin.</summary>
    private static bool EdgeParts(JVector e, in JVector a, in JVector b, in JVector c, in JVector half, float margin)
    {
        // X × e = (0, -e.z, e.y), Y × e = (e.z, 0, -e.x), Z × e = (-e.y, e.x, 0)
        return Parts(-e.Z * a.Y + e.Y * a.Z, -e.Z * b.Y + e.Y * b.Z, -e.Z * c.Y + e.Y * c.Z,
                half.Y * MathF.Abs(e.Z) + half.Z * MathF.Abs(e.Y) + margin * MathF.Sqrt(e.Z * e.Z + e.Y * e.Y))
            || Parts(e.Z * a.X - e.X * a.Z, e.Z * b.X - e.X * b.Z, e.Z * c.X - e.X * c.Z,
                half.X * MathF.Abs(e.Z) + half.Z * MathF.Abs(e.X) + margin * MathF.Sqrt(e.Z * e.Z + e.X * e.X))
            || Parts(-e.Y * a.X + e.X * a.Y, -e.Y * b.X + e.X * b.Y, -e.Y * c.X + e.X * c.Y,
                half.X * MathF.Abs(e.Y) + half.Y * MathF.Abs(e.X) + margin * MathF.Sqrt(e.Y * e.Y + e.X * e.X));
    }

    // the three corners' projections all beyond the box's reach on one side; an axis of no length parts nothing
    private static bool Parts(float a, float b, float c, float reach) => reach > 0f && Beyond(a, b, c, reach);

    // all three corners past the reach on one side of the axis (a corner that is not a number parts nothing)
    private static bool Beyond(float a, float b, float c, float reach) =>
        (a > reach && b > reach && c > reach) || (a < -reach && b < -reach && c < -reach);
}
