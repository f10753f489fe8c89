using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Flock;

// Separation and the spatial grid. Below 48 live birds queries scan the list; from 48 up a grid of
// 4 m cells on world X and Z is rebuilt once a frame, before the birds are stepped, and queries walk
// the cells around the point. Each cell's birds lie side by side in one array of position and list
// index, highest index first (the order a chain linked in list order walks), and the cells follow each
// other by X then Z over the rectangle of occupied cells, so a query reads each column of its cells as
// one run of entries instead of waiting on one link after another. A spread too wide for the rectangle
// numbers its cells through a dictionary instead. The rebuild allocates nothing once its arrays match
// the list and reads each bird only once.
public sealed partial class BirdArea
{
    /// <summary>Rings beyond this are never searched, so one far-off bird cannot stall a frame.</summary>
    public const int MaximumClearanceRings = 64;

    // A cell's entries run from spatialGridCellStarts[its number] to the next number's start. Over the rectangle
    // a cell's number is its place by X then Z; a wide spread numbers its cells in this dictionary instead.
    private readonly SpatialCellHeads spatialGridHeads = new();
    private GridEntry[] spatialGridEntries = [];
    private int[] spatialGridCellStarts = [];
    private bool spatialGridRectangle;
    private int spatialGridWidth, spatialGridHeight;
    // per slot: the number of its cell, -1 when it is not in the grid
    private int[] spatialGridSlotCells = [];
    // per slot: its entry, so a kind changed by its step reaches the entry (kept only for slots in the grid)
    private int[] spatialGridSlotEntries = [];
    private Vector3[] spatialGridPositions = [];
    private int[] spatialGridCellX = [];
    private int[] spatialGridCellZ = [];
    private bool[] spatialGridOccupied = [];
    // each slot's transform, kept while the slot holds the same bird, so the rebuild goes to the pose without
    // passing through the bird's game object
    private BirdAgent?[] spatialGridSlotBirds = [];
    private Transform?[] spatialGridTransforms = [];
    private bool spatialGridReady;
    // Per slot, whether the bird takes space and in which air state (SeparationKindOf), so separation sums need
    // not read the neighbours themselves. Written at the rebuild and after each bird's step; no bird's step
    // changes another bird's state, life or existence, so during the flock step every slot but the one being
    // stepped holds what its bird would answer. Outside the step the birds are read.
    private byte[] spatialGridSeparationKinds = [];
    private bool separationKindsCurrent;
    private int separationKindsSteppingSlot = -1;
    private int spatialGridMinX, spatialGridMaxX, spatialGridMinZ, spatialGridMaxZ;

    // Navigation targets in the same cells, so the reserved-target test of a candidate is not a scan of
    // every bird. A bird's entry is moved after its step when its target changed. The chains are linked when
    // a query first needs them (a walking flock seldom asks), and until then a step's change only rewrites
    // its slot. Once linked they are kept from frame to frame while the occupied rectangle they were laid
    // over stays: the rebuild then moves only the entries whose target changed since (targets seldom change,
    // and linking them all again was most of what an air target search cost). The test's answer does not
    // depend on the order within a chain.
    private readonly SpatialCellHeads spatialTargetHeads = new();
    private int[] spatialTargetNext = [];
    private Vector3[] spatialTargetPositions = [];
    private bool[] spatialTargetLinked = [];
    private bool spatialTargetChainsLinked;
    private int spatialTargetMinX, spatialTargetMaxX, spatialTargetMinZ, spatialTargetMaxZ;

    public bool SpatialGridReady => spatialGridReady;

    /// <summary>The list changed within the frame: the grid's indices no longer match it.</summary>
    private void InvalidateSpatialGrid()
    {
        spatialGridReady = false;
        separationKindsCurrent = false;
        spatialGridRectangle = false;
        spatialGridHeads.Clear();
        spatialTargetHeads.Clear();
        spatialTargetChainsLinked = false;
    }

    public static void GetSpatialCell(Vector3 worldPosition, out int cellX, out int cellZ)
    {
        cellX = (int)MathF.Floor(worldPosition.x / SpatialQueryCellSize);
        cellZ = (int)MathF.Floor(worldPosition.z / SpatialQueryCellSize);
    }

    public static long GetSpatialCellKey(int cellX, int cellZ) => ((long)cellX << 32) | (uint)cellZ;

    /// <summary>
    /// A bird's place in the grid: where it stood at the rebuild, its list index and, in the index's top bits, its
    /// slot's kind (the separation sum then tests the kind on the line it already read the position from).
    /// </summary>
    private readonly struct GridEntry(Vector3 position, int slot, byte kind)
    {
        public const byte KindShift = 30;
        private const int SlotMask = (1 << KindShift) - 1;

        public readonly Vector3 Position = position;
        public readonly int SlotAndKind = slot | (kind << KindShift);

        public int Slot => SlotAndKind & SlotMask;
        public byte Kind => (byte)((uint)SlotAndKind >> KindShift);

        public GridEntry WithKind(byte kind) => new(Position, Slot, kind);
    }

    /// <summary>A cell's run of entries; false for an empty cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryGetGridCell(int cellX, int cellZ, out int start, out int end)
    {
        int cell;
        if (spatialGridRectangle)
        {
            long dx = (long)cellX - spatialGridMinX, dz = (long)cellZ - spatialGridMinZ;
            if ((ulong)dx >= (ulong)spatialGridWidth || (ulong)dz >= (ulong)spatialGridHeight)
            {
                start = end = 0;
                return false;
            }
            cell = (int)dx * spatialGridHeight + (int)dz;
        }
        else if (!spatialGridHeads.TryGet(cellX, cellZ, out cell))
        {
            start = end = 0;
            return false;
        }
        var starts = spatialGridCellStarts;
        start = starts[cell];
        end = starts[cell + 1];
        return start < end;
    }

    /// <summary>
    /// The entries a walk of cells (x, z) to (x, last) visits first: over the rectangle the whole column at once (z
    /// moves to last), else the one cell. False when they are empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryGetGridRun(int cellX, ref int cellZ, int last, out int start, out int end)
    {
        if (!spatialGridRectangle) return TryGetGridCell(cellX, cellZ, out start, out end);
        long dx = (long)cellX - spatialGridMinX;
        long from = Math.Max(cellZ, spatialGridMinZ) - (long)spatialGridMinZ, to = Math.Min(last, spatialGridMaxZ) - (long)spatialGridMinZ;
        cellZ = last;
        if ((ulong)dx >= (ulong)spatialGridWidth || from > to)
        {
            start = end = 0;
            return false;
        }
        int column = (int)dx * spatialGridHeight;
        var starts = spatialGridCellStarts;
        start = starts[column + (int)from];
        end = starts[column + (int)to + 1];
        return start < end;
    }

    /// <summary>The first list index a walk of the cell visits (its highest), -1 for an empty cell.</summary>
    public int GetSpatialCellHead(int cellX, int cellZ) =>
        spatialGridReady && TryGetGridCell(cellX, cellZ, out int start, out _) ? spatialGridEntries[start].Slot : -1;

    /// <summary>The list index a walk of the same cell visits after this one, -1 at the end.</summary>
    public int GetSpatialNext(int index)
    {
        if (!spatialGridReady || index < 0 || index >= spatialGridSlotCells.Length) return -1;
        int cell = spatialGridSlotCells[index];
        if (cell < 0) return -1;
        int end = spatialGridCellStarts[cell + 1];
        for (int k = spatialGridCellStarts[cell]; k < end; k++)
            if (spatialGridEntries[k].Slot == index) return k + 1 < end ? spatialGridEntries[k + 1].Slot : -1;
        return -1;
    }

    /// <summary>
    /// Rebuilds the grid from the birds that take space. Birds at non-finite positions are left out,
    /// so a broken pose cannot make a cell range without end. One pass reads the birds, a second numbers
    /// the cells and counts their birds from what the first wrote down, a third lays the entries out.
    /// </summary>
    public void RebuildSpatialQueryCache()
    {
        var birds = spawnedBirds;
        if (birds is null || birds.Length < SpatialQueryMinimumBirdCount)
        {
            InvalidateSpatialGrid();
            return;
        }
        int n = birds.Length;
        if (spatialGridSlotCells.Length != n)
        {
            spatialGridSlotCells = new int[n];
            spatialGridSlotEntries = new int[n];
            // room past the last entry for a four-wide group, so the stepping bird's push need not test a run's end
            spatialGridEntries = new GridEntry[n + 3];
            // room for the rectangle's cells or one per bird, whichever is more
            spatialGridCellStarts = new int[Math.Max(n, FlatGridCells(n)) + 1];
            spatialGridPositions = new Vector3[n];
            spatialGridCellX = new int[n];
            spatialGridCellZ = new int[n];
            spatialGridOccupied = new bool[n];
            spatialGridSlotBirds = new BirdAgent?[n];
            spatialGridTransforms = new Transform?[n];
            spatialGridSeparationKinds = new byte[n];
        }
        if (spatialTargetNext.Length != n)
        {
            spatialTargetNext = new int[n];
            spatialTargetPositions = new Vector3[n];
            spatialTargetLinked = new bool[n];
            spatialTargetChainsLinked = false;
        }
        // chains linked in an earlier frame are brought up to date slot by slot below
        bool chainsKept = spatialTargetChainsLinked;
        var positions = spatialGridPositions;
        var cellXs = spatialGridCellX;
        var cellZs = spatialGridCellZ;
        var occupied = spatialGridOccupied;
        var slotBirds = spatialGridSlotBirds;
        var transforms = spatialGridTransforms;
        var kinds = spatialGridSeparationKinds;
        var targetPositions = spatialTargetPositions;
        var targetLinked = spatialTargetLinked;
        bool any = false;
        int minX = 0, maxX = 0, minZ = 0, maxZ = 0;
        for (int i = 0; i < n; i++)
        {
            // memory hints: a bird's own fields, its target only when the slot had one last frame, and, from the
            // slot's remembered transform, its pose
            if (i + 6 < n)
            {
                var later = birds[i + 6];
                PrefetchTakesPartFields(later);
                if (targetLinked[i + 6]) PrefetchNavigationTarget(later);
                transforms[i + 6]?.PrefetchWorldPosition();
            }
            occupied[i] = false;
            kinds[i] = SeparationKindNone;
            var b = birds[i];
            bool exists = Exists(b);
            bool hasTarget = false;
            var t = default(Vector3);
            if (exists && b!.HasNavigationTarget)
            {
                t = b.NavigationTarget;
                hasTarget = t.IsFinite;
            }
            if (!chainsKept)
            {
                // linked at the first question; marked here so the linking need not read the bird again
                targetLinked[i] = hasTarget;
                if (hasTarget) targetPositions[i] = t;
            }
            else if (hasTarget != targetLinked[i] || (hasTarget && t != targetPositions[i])) MoveSpatialTarget(i, hasTarget, t);
            if (!exists || !b!.IsSpacingObstacle) continue;
            var tr = transforms[i];
            if (!ReferenceEquals(slotBirds[i], b) || tr is null)
            {
                tr = b.Transform;
                transforms[i] = tr;
                slotBirds[i] = b;
            }
            var p = tr.Position;
            if (!p.IsFinite) continue;
            positions[i] = p;
            GetSpatialCell(p, out int cx, out int cz);
            cellXs[i] = cx;
            cellZs[i] = cz;
            occupied[i] = true;
            kinds[i] = b.IsAirborne ? SeparationKindAirborne : SeparationKindGround;
            if (!any)
            {
                minX = maxX = cx;
                minZ = maxZ = cz;
                any = true;
            }
            else
            {
                if (cx < minX) minX = cx;
                if (cx > maxX) maxX = cx;
                if (cz < minZ) minZ = cz;
                if (cz > maxZ) maxZ = cz;
            }
        }
        // the rectangle's counts are cleared every rebuild, so a wide spread of few birds numbers its cells in the dictionary
        int flatCells = FlatGridCells(n);
        long width = (long)maxX - minX + 1, height = (long)maxZ - minZ + 1;
        bool rectangle = any && width * height <= flatCells;
        spatialGridHeads.Clear();
        if (chainsKept && (minX != spatialTargetMinX || maxX != spatialTargetMaxX || minZ != spatialTargetMinZ || maxZ != spatialTargetMaxZ))
        {
            // the birds spread over other cells: the chains are laid again over the new rectangle when next asked
            spatialTargetHeads.Clear();
            spatialTargetChainsLinked = false;
        }
        var slotCells = spatialGridSlotCells;
        var starts = spatialGridCellStarts;
        int h = rectangle ? (int)height : 0;
        int cells = rectangle ? (int)(width * height) : 0;
        if (rectangle) starts.AsSpan(0, cells).Clear();
        for (int i = 0; i < n; i++)
        {
            if (!occupied[i])
            {
                slotCells[i] = -1;
                continue;
            }
            int cx = cellXs[i], cz = cellZs[i];
            int cell;
            if (rectangle) cell = (cx - minX) * h + (cz - minZ);
            else if (!spatialGridHeads.TryGet(cx, cz, out cell))
            {
                cell = cells++;
                spatialGridHeads.Set(cx, cz, cell);
                starts[cell] = 0;
            }
            starts[cell]++;
            slotCells[i] = cell;
        }
        // the cells' ends, then each cell filled from its end in list order: from its start it reads highest index first
        for (int c = 1; c < cells; c++) starts[c] += starts[c - 1];
        starts[cells] = cells > 0 ? starts[cells - 1] : 0;
        var entries = spatialGridEntries;
        var slotEntries = spatialGridSlotEntries;
        for (int i = 0; i < n; i++)
        {
            int cell = slotCells[i];
            if (cell < 0) continue;
            int e = --starts[cell];
            entries[e] = new GridEntry(positions[i], i, kinds[i]);
            slotEntries[i] = e;
        }
        spatialGridMinX = minX;
        spatialGridMaxX = maxX;
        spatialGridMinZ = minZ;
        spatialGridMaxZ = maxZ;
        spatialGridRectangle = rectangle;
        spatialGridWidth = rectangle ? (int)width : 0;
        spatialGridHeight = h;
        spatialGridReady = any;
        // only the flock step vouches for the kinds: a caller that changes birds between rebuild and query reads them
        separationKindsCurrent = false;
    }

    private static int FlatGridCells(int birds) => Math.Min(SpatialCellHeads.MaximumFlatCells, Math.Max(1024, 8 * birds));

    private const byte SeparationKindNone = 0, SeparationKindGround = 1, SeparationKindAirborne = 2;

    /// <summary>What the separation test reads of a bird, the requester aside: whether it takes space, and its air state.</summary>
    private static byte SeparationKindOf(BirdAgent? bird) =>
        !Exists(bird) || !bird.IsSpacingObstacle ? SeparationKindNone
        : bird.IsAirborne ? SeparationKindAirborne : SeparationKindGround;

    /// <summary>Off, nothing is checked; on, the flock step compares every slot's kind with its bird after each step (for the tests).</summary>
    internal static bool checkSeparationKinds;

    /// <summary>Kinds compared and kinds found differing from their bird while <see cref="checkSeparationKinds"/> was on.</summary>
    internal static long separationKindsChecked, separationKindsStale;

    /// <summary>
    /// While <see cref="checkSeparationKinds"/> is on, called with -1 once the grid is built for the flock step and with
    /// each bird's list index right after its step, before its slot is brought up to date (for the tests).
    /// </summary>
    internal static Action<BirdArea, int>? gridStepCheck;

    /// <summary>The flock step is about to step the birds: from here the kinds answer for every slot but the stepping one.</summary>
    private void BeginSeparationKinds()
    {
        separationKindsCurrent = spatialGridReady;
        separationKindsSteppingSlot = -1;
        if (checkSeparationKinds) gridStepCheck?.Invoke(this, -1);
    }

    /// <summary>
    /// <see cref="TakesPart"/> for a bird in the grid's cells: from its slot's kind while the flock step vouches for
    /// it, else from the bird.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool GridSlotTakesPart(int index, BirdAgent?[] birds, BirdAgent? requester) =>
        separationKindsCurrent && index != separationKindsSteppingSlot
            ? spatialGridSeparationKinds[index] != SeparationKindNone && !ReferenceEquals(birds[index], requester)
            : TakesPart(birds[index], requester);

    private void EndSeparationKinds()
    {
        separationKindsCurrent = false;
        separationKindsSteppingSlot = -1;
    }

    /// <summary>After a bird's step: its slot's kind follows what the step made of it.</summary>
    private void RefreshSeparationKind(int index)
    {
        if (checkSeparationKinds) gridStepCheck?.Invoke(this, index);
        separationKindsSteppingSlot = -1;
        if (!separationKindsCurrent) return;
        var birds = spawnedBirds;
        var kinds = spatialGridSeparationKinds;
        if (birds is null || (uint)index >= (uint)birds.Length || (uint)index >= (uint)kinds.Length) return;
        byte kind = SeparationKindOf(birds[index]);
        if (kind != kinds[index])
        {
            kinds[index] = kind;
            if (spatialGridSlotCells[index] >= 0)
            {
                ref var entry = ref spatialGridEntries[spatialGridSlotEntries[index]];
                entry = entry.WithKind(kind);
            }
        }
        if (checkSeparationKinds) CheckSeparationKinds();
    }

    private void CheckSeparationKinds()
    {
        var birds = spawnedBirds!;
        int n = Math.Min(birds.Length, spatialGridSeparationKinds.Length);
        for (int i = 0; i < n; i++)
        {
            if (!spatialGridOccupied[i]) continue;
            separationKindsChecked++;
            byte kind = SeparationKindOf(birds[i]);
            if (spatialGridSeparationKinds[i] != kind || spatialGridEntries[spatialGridSlotEntries[i]].Kind != kind) separationKindsStale++;
        }
    }

    /// <summary>
    /// The unit push away from nearby birds of the same air/ground state, each weighted by
    /// 1 - distance / radius; a bird at the same spot pushes the requester to its right.
    /// </summary>
    public Vector3 GetSeparationVector(BirdAgent? requester, float radius, bool airborne)
    {
        if (spawnedBirds is null || !Exists(requester) || !(radius > 0f)) return Vector3.Zero;
        if (!spatialGridReady) return GetSeparationVectorLinear(requester, radius, airborne);
        var p = requester.Position;
        if (!p.IsFinite) return Vector3.Zero;
        if (separationKindsCurrent)
            return TrySumSteppingSeparation(requester, p, radius, airborne, out var push) ? push : GetSeparationVectorFromKinds(requester, p, radius, airborne);
        CellRange(p, radius, out int x0, out int x1, out int z0, out int z1);
        var sum = Vector3.Zero;
        int count = 0;
        // the requester's right is only wanted for a neighbour at its very spot
        Vector3? right = null;
        float radiusSqr = radius * radius;
        var birds = spawnedBirds;
        // Two passes over the same visiting order: the grid's own arrays pick the birds inside the radius and ask
        // for their fields, then those birds are read. Their loads then overlap instead of waiting one by one.
        var entries = spatialGridEntries;
        Span<int> near = stackalloc int[SeparationBatch];
        int pending = 0;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!TryGetGridRun(x, ref z, z1, out int k, out int end)) continue;
                for (; k < end; k++)
                {
                    // the distance first, from the grid's own entry: only a bird inside the radius is read
                    if (!IsWithinSeparationRadius(p - entries[k].Position, airborne, radiusSqr)) continue;
                    PrefetchTakesPartFields(birds[entries[k].Slot]);
                    near[pending++] = k;
                    if (pending < near.Length) continue;
                    AccumulateSeparation(near, birds, requester, p, airborne, radius, radiusSqr, ref right, ref sum, ref count);
                    pending = 0;
                }
            }
        }
        AccumulateSeparation(near[..pending], birds, requester, p, airborne, radius, radiusSqr, ref right, ref sum, ref count);
        return Finish(sum, count);
    }

    /// <summary>
    /// The grid's answer with each neighbour's part taken from its slot's kind: in the same order, so the same sum,
    /// and only the stepping bird's slot (whose kind its step may have changed) reads the bird. The radius test runs
    /// over a run's entries ahead of the sum (<see cref="GatherWithinSeparationRadius"/>), so the birds it keeps are
    /// summed in the order of the run. The kind comes from the entry. When the stepping bird asks, its own slot takes
    /// no part and no other slot can hold it (the list holds a bird once), so the radius test also keeps only the
    /// other slots of the wanted kind and every entry it keeps is summed.
    /// </summary>
    private Vector3 GetSeparationVectorFromKinds(BirdAgent requester, Vector3 p, float radius, bool airborne)
    {
        CellRange(p, radius, out int x0, out int x1, out int z0, out int z1);
        var sum = Vector3.Zero;
        int count = 0;
        Vector3? right = null;
        float radiusSqr = radius * radius;
        var birds = spawnedBirds!;
        var entries = spatialGridEntries;
        byte want = airborne ? SeparationKindAirborne : SeparationKindGround;
        int stepping = separationKindsSteppingSlot;
        bool steppingAsks = (uint)stepping < (uint)birds.Length && ReferenceEquals(birds[stepping], requester);
        var buffer = new WithinBuffer();
        Span<int> within = buffer;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!TryGetGridRun(x, ref z, z1, out int k, out int end)) continue;
                while (k < end)
                {
                    int stop = Math.Min(end, k + SeparationBatch);
                    int found = GatherWithinSeparationRadius(entries, k, stop, p, airborne, radiusSqr, steppingAsks, want, stepping, within);
                    k = stop;
                    for (int h = 0; h < found; h++)
                    {
                        ref readonly var entry = ref entries[within[h]];
                        if (!steppingAsks)
                        {
                            int i = entry.Slot;
                            if (i == stepping)
                            {
                                var b = birds[i];
                                if (!TakesPart(b, requester) || b!.IsAirborne != airborne) continue;
                            }
                            else if (entry.Kind != want || ReferenceEquals(birds[i], requester)) continue;
                        }
                        var offset = p - entry.Position;
                        if (!airborne) offset.y = 0f;
                        if (offset.SqrMagnitude <= 0.0001f) right ??= RightOf(requester);
                        Accumulate(offset, airborne, radius, radiusSqr, right.GetValueOrDefault(), ref sum, ref count);
                    }
                }
            }
        }
        return Finish(sum, count);
    }

    /// <summary>
    /// <see cref="GetSeparationVectorFromKinds"/> when the stepping bird asks over the rectangle: the four-wide test keeps
    /// only other slots of the wanted kind, so each entry it keeps is summed at once, in the run's order. A group with a
    /// kept entry works out the four neighbours' terms side by side from the test's own differences and squared
    /// distances (the roots, weights and quotients each lane's scalar would give) and adds them in order, the left-out
    /// lanes as zeros. The sum is kept as one vector whose lanes take the same sums as the three coordinates would, so
    /// the same bits. Nothing in it calls out, so its vectors stay in registers. False, for the full answer, when
    /// another bird asks, the cells are numbered through the dictionary or a neighbour stands at the bird's very spot
    /// (which wants the bird's right).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool TrySumSteppingSeparation(BirdAgent requester, Vector3 p, float radius, bool airborne, out Vector3 push)
    {
        push = Vector3.Zero;
        var birds = spawnedBirds!;
        int stepping = separationKindsSteppingSlot;
        if (!spatialGridRectangle || !Sse2.IsSupported || (uint)stepping >= (uint)birds.Length || !ReferenceEquals(birds[stepping], requester))
            return false;
        CellRange(p, radius, out int x0, out int x1, out int z0, out int z1);
        byte want = airborne ? SeparationKindAirborne : SeparationKindGround;
        float radiusSqr = radius * radius;
        var entries = spatialGridEntries;
        var starts = spatialGridCellStarts;
        var px = Vector128.Create(p.x);
        var py = Vector128.Create(p.y);
        var pz = Vector128.Create(p.z);
        var limit = Vector128.Create(radiusSqr);
        var atSpot = Vector128.Create(0.0001f);
        var radii = Vector128.Create(radius);
        var one = Vector128.Create(1f);
        var wantKind = Vector128.Create((int)want);
        var skipWord = Vector128.Create(new GridEntry(default, stepping, want).SlotAndKind);
        ReadOnlySpan<Vector128<float>> tailLanes = TailLanes;
        var sum = Vector128<float>.Zero;
        int count = 0;
        ref float first = ref Unsafe.As<GridEntry, float>(ref MemoryMarshal.GetArrayDataReference(entries));
        long from = Math.Max(z0, spatialGridMinZ) - (long)spatialGridMinZ, to = Math.Min(z1, spatialGridMaxZ) - (long)spatialGridMinZ;
        if (from > to) return true;
        for (int x = x0; x <= x1; x++)
        {
            // the column's cells z0..z1 as one run
            long columnX = (long)x - spatialGridMinX;
            if ((ulong)columnX >= (ulong)spatialGridWidth) continue;
            int column = (int)columnX * spatialGridHeight;
            int k = starts[column + (int)from], end = starts[column + (int)to + 1];
            // the entries have room past the last for a whole group (see the rebuild), whose extra lanes are left out
            for (; k < end; k += 4)
            {
                var sqr = SquaredDistancesOfFour(ref Unsafe.Add(ref first, k * 4), px, py, pz, airborne, out var words, out var dx, out var dy, out var dz);
                var kept = Sse2.AndNot(Sse2.CompareEqual(words, skipWord), Sse2.CompareEqual(Sse2.ShiftRightLogical(words, GridEntry.KindShift), wantKind));
                var keptLanes = Sse.And(Sse.CompareLessThan(sqr, limit), kept.AsSingle());
                int mask = Sse.MoveMask(keptLanes);
                if (end - k < 4)
                {
                    mask &= (1 << (end - k)) - 1;
                    keptLanes = Sse.And(keptLanes, tailLanes[end - k]);
                }
                if (mask == 0) continue;
                // a kept neighbour at the bird's very spot wants the bird's right, whatever was summed before it
                if ((Sse.MoveMask(Sse.CompareLessThanOrEqual(sqr, atSpot)) & mask) != 0) return false;
                // Each lane takes the operations one neighbour's vector would (its squared distance is the one its
                // offset's squares sum to): the root, its share of the radius (above zero, or zero for an endless
                // radius, never NaN, so the clamp's lower end and its NaN care change nothing), the weight, each
                // coordinate over the root times the weight. A lane left out is made zero, and adding a zero leaves
                // the sum's bits as they are (the sum is never a negative zero), so the four are added in the run's
                // order without a branch per neighbour.
                var distances = Sse.Sqrt(sqr);
                var weights = one - Sse.Min(distances / radii, one);
                var tx = Sse.And(dx / distances * weights, keptLanes);
                var ty = airborne ? Sse.And(dy / distances * weights, keptLanes) : Vector128<float>.Zero;
                var tz = Sse.And(dz / distances * weights, keptLanes);
                var xy01 = Sse.UnpackLow(tx, ty);
                var z01 = Sse.UnpackLow(tz, Vector128<float>.Zero);
                var xy23 = Sse.UnpackHigh(tx, ty);
                var z23 = Sse.UnpackHigh(tz, Vector128<float>.Zero);
                sum += Sse.MoveLowToHigh(xy01, z01);
                sum += Sse.MoveHighToLow(z01, xy01);
                sum += Sse.MoveLowToHigh(xy23, z23);
                sum += Sse.MoveHighToLow(z23, xy23);
                count += System.Numerics.BitOperations.PopCount((uint)mask);
            }
        }
        push = Finish(new Vector3(sum.ToScalar(), sum.GetElement(1), sum.GetElement(2)), count);
        return true;
    }

    // the lanes of a group that still lie before a run's end, by how many do
    private static readonly Vector128<float>[] TailLanes =
    [
        Vector128<float>.Zero,
        Vector128.Create(-1, 0, 0, 0).AsSingle(),
        Vector128.Create(-1, -1, 0, 0).AsSingle(),
        Vector128.Create(-1, -1, -1, 0).AsSingle(),
    ];

    /// <summary>
    /// Four grid entries' squared distances from the point (the height left out on the ground), with one entry's
    /// differences, products and sums in the same order, and their slot-and-kind words.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> SquaredDistancesOfFour(ref float e, Vector128<float> px, Vector128<float> py, Vector128<float> pz,
        bool airborne, out Vector128<int> words) => SquaredDistancesOfFour(ref e, px, py, pz, airborne, out words, out _, out _, out _);

    /// <summary>The squared distances with the differences they were made of (the height's only in the air).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> SquaredDistancesOfFour(ref float e, Vector128<float> px, Vector128<float> py, Vector128<float> pz,
        bool airborne, out Vector128<int> words, out Vector128<float> dx, out Vector128<float> dy, out Vector128<float> dz)
    {
        var a = Vector128.LoadUnsafe(ref e);
        var b = Vector128.LoadUnsafe(ref e, 4);
        var c = Vector128.LoadUnsafe(ref e, 8);
        var d = Vector128.LoadUnsafe(ref e, 12);
        var ab = Sse.UnpackLow(a, b);
        var cd = Sse.UnpackLow(c, d);
        var abHigh = Sse.UnpackHigh(a, b);
        var cdHigh = Sse.UnpackHigh(c, d);
        dx = px - Sse.MoveLowToHigh(ab, cd);
        dz = pz - Sse.MoveLowToHigh(abHigh, cdHigh);
        var sqr = dx * dx;
        dy = default;
        if (airborne)
        {
            dy = py - Sse.MoveHighToLow(cd, ab);
            sqr += dy * dy;
        }
        words = Sse.MoveHighToLow(cdHigh, abHigh).AsInt32();
        return sqr + dz * dz;
    }

    /// <summary>
    /// Writes down, in order, the entries from <paramref name="start"/> to <paramref name="stop"/> (at most
    /// <see cref="SeparationBatch"/> of them) that pass <see cref="IsWithinSeparationRadius"/>; returns how many. Four
    /// entries are tested at once with the same differences, products and sums in the same order, so the same answers,
    /// and without a branch per entry, which the processor would mostly guess wrong. With <paramref name="byKind"/> an
    /// entry must also be of kind <paramref name="want"/> and not slot <paramref name="skipSlot"/>. <paramref name="within"/>
    /// has room for four more than the batch: each lane writes its index and counts it only when it passed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int GatherWithinSeparationRadius(GridEntry[] entries, int start, int stop, Vector3 p, bool airborne, float radiusSqr,
        bool byKind, byte want, int skipSlot, Span<int> within)
    {
        int found = 0, k = start;
        if (Sse2.IsSupported)
        {
            var px = Vector128.Create(p.x);
            var py = Vector128.Create(p.y);
            var pz = Vector128.Create(p.z);
            var limit = Vector128.Create(radiusSqr);
            // an entry's last word is its slot with its kind in the top bits: the kind must be the wanted one and
            // the whole word must not be the skipped slot's of that kind
            var wantKind = Vector128.Create((int)want);
            var skipWord = Vector128.Create(new GridEntry(default, skipSlot, want).SlotAndKind);
            ref float first = ref Unsafe.As<GridEntry, float>(ref MemoryMarshal.GetArrayDataReference(entries));
            // a group reaching past the stop but not past the array leaves its extra lanes out
            int lastGroup = entries.Length - 4;
            for (; k < stop && k <= lastGroup; k += 4)
            {
                var sqr = SquaredDistancesOfFour(ref Unsafe.Add(ref first, k * 4), px, py, pz, airborne, out var words);
                var pass = Sse.CompareLessThan(sqr, limit);
                if (byKind)
                {
                    var kept = Sse2.AndNot(Sse2.CompareEqual(words, skipWord), Sse2.CompareEqual(Sse2.ShiftRightLogical(words, GridEntry.KindShift), wantKind));
                    pass = Sse.And(pass, kept.AsSingle());
                }
                int mask = Sse.MoveMask(pass);
                if (stop - k < 4) mask &= (1 << (stop - k)) - 1;
                within[found] = k;
                found += mask & 1;
                within[found] = k + 1;
                found += (mask >> 1) & 1;
                within[found] = k + 2;
                found += (mask >> 2) & 1;
                within[found] = k + 3;
                found += mask >> 3;
            }
        }
        for (; k < stop; k++)
            if (IsWithinSeparationRadius(p - entries[k].Position, airborne, radiusSqr)
                && (!byKind || (entries[k].Kind == want && entries[k].Slot != skipSlot))) within[found++] = k;
        return found;
    }

    private const int SeparationBatch = 32;

    // A local of fixed size rather than stack asked for at run time: a method that asks for stack is compiled once,
    // without what its calls would teach the compiler (it would not even inline its small helpers).
    [InlineArray(SeparationBatch + 4)]
    private struct WithinBuffer
    {
        private int first;
    }

    private void AccumulateSeparation(ReadOnlySpan<int> near, BirdAgent?[] birds, BirdAgent requester, Vector3 p, bool airborne,
        float radius, float radiusSqr, ref Vector3? right, ref Vector3 sum, ref int count)
    {
        var entries = spatialGridEntries;
        foreach (int k in near)
        {
            var b = birds[entries[k].Slot];
            if (!TakesPart(b, requester) || b!.IsAirborne != airborne) continue;
            var offset = p - entries[k].Position;
            if (!airborne) offset.y = 0f;
            if (offset.SqrMagnitude <= 0.0001f) right ??= RightOf(requester);
            Accumulate(offset, airborne, radius, radiusSqr, right.GetValueOrDefault(), ref sum, ref count);
        }
    }

    /// <summary>Only a hint to the processor: the lines of a bird that say whether it takes space and its air state.</summary>
    private static unsafe void PrefetchTakesPartFields(BirdAgent? bird)
    {
        if (bird is null || !Sse.IsSupported) return;
        MemoryHint.Lines(bird, 0, 64);
        Sse.Prefetch0(Unsafe.AsPointer(ref bird.state));
        Sse.Prefetch0(Unsafe.AsPointer(ref bird.dead));
    }

    /// <summary>Only a hint to the processor: the line of a bird that says where it heads.</summary>
    private static unsafe void PrefetchNavigationTarget(BirdAgent? bird)
    {
        if (bird is null || !Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref bird.navigationTarget));
    }

    public Vector3 GetSeparationVectorLinear(BirdAgent? requester, float radius, bool airborne)
    {
        var birds = spawnedBirds;
        if (birds is null || !Exists(requester) || !(radius > 0f)) return Vector3.Zero;
        var p = requester.Position;
        var sum = Vector3.Zero;
        int count = 0;
        var right = RightOf(requester);
        float radiusSqr = radius * radius;
        for (int i = 0; i < birds.Length; i++)
        {
            var b = birds[i];
            if (!TakesPart(b, requester) || b!.IsAirborne != airborne) continue;
            Accumulate(p - b.Position, airborne, radius, radiusSqr, right, ref sum, ref count);
        }
        return Finish(sum, count);
    }

    /// <summary>
    /// The cells within max(1, ⌈reach / 4⌉) of the point's cell, narrowed to those the circle of the
    /// reach can touch: the others cannot hold a bird closer than the reach, so the answer is the
    /// same and a small radius visits one to four cells instead of nine.
    /// </summary>
    private static void CellRange(Vector3 p, float reach, out int x0, out int x1, out int z0, out int z1)
    {
        GetSpatialCell(p, out int cx, out int cz);
        int r = Math.Max(1, (int)MathF.Ceiling(reach / SpatialQueryCellSize));
        x0 = Math.Max(cx - r, (int)MathF.Floor((p.x - reach) / SpatialQueryCellSize));
        x1 = Math.Min(cx + r, (int)MathF.Floor((p.x + reach) / SpatialQueryCellSize));
        z0 = Math.Max(cz - r, (int)MathF.Floor((p.z - reach) / SpatialQueryCellSize));
        z1 = Math.Min(cz + r, (int)MathF.Floor((p.z + reach) / SpatialQueryCellSize));
    }

    private static Vector3 RightOf(BirdAgent requester)
    {
        var f = requester.VisualForwardHorizontal;
        return new Vector3(f.z, 0f, -f.x);
    }

    /// <summary>The test <see cref="Accumulate"/> starts with: a neighbour outside it adds nothing.</summary>
    private static bool IsWithinSeparationRadius(Vector3 offset, bool airborne, float radiusSqr)
    {
        if (!airborne) offset.y = 0f;
        return offset.SqrMagnitude < radiusSqr;
    }

    private static void Accumulate(Vector3 offset, bool airborne, float radius, float radiusSqr, Vector3 right, ref Vector3 sum, ref int count)
    {
        if (!airborne) offset.y = 0f;
        float sqr = offset.SqrMagnitude;
        if (!(sqr < radiusSqr)) return;
        if (sqr <= 0.0001f)
        {
            offset = right;
            sqr = 0.0001f;
        }
        float d = MathF.Sqrt(sqr);
        float weight = 1f - MathF.Min(MathF.Max(d / radius, 0f), 1f);
        sum += offset / d * weight;
        count++;
    }

    private static Vector3 Finish(Vector3 sum, int count)
    {
        if (count < 1 || sum.SqrMagnitude <= 0.0001f) return Vector3.Zero;
        float len = sum.Magnitude;
        return len <= 0.00001f ? Vector3.Zero : sum / len;
    }

    /// <summary>
    /// The nearest bird that takes space, ring by ring outward from the point's cell, stopping once
    /// no unsearched cell can hold a nearer one. The rings are bounded by the occupied range and by
    /// <see cref="MaximumClearanceRings"/>.
    /// </summary>
    public bool TryGetSpatialPointClearanceSquared(Vector3 point, BirdAgent? requester, bool airborne, out float bestSquared)
    {
        bestSquared = float.PositiveInfinity;
        if (!spatialGridReady || !point.IsFinite) return false;
        GetSpatialCell(point, out int cx, out int cz);
        long last = Math.Max(Math.Max(Math.Abs((long)cz - spatialGridMaxZ), Math.Abs((long)cz - spatialGridMinZ)),
                             Math.Max(Math.Abs((long)cx - spatialGridMaxX), Math.Abs((long)cx - spatialGridMinX)));
        int lastRing = (int)Math.Min(last, MaximumClearanceRings);
        bool found = false;
        for (int i = 0; i <= lastRing; i++)
        {
            if (i == 0)
            {
                bestSquared = AccumulateSpatialCellClearance(cx, cz, point, requester, airborne, bestSquared);
            }
            else
            {
                for (int x = cx - i; x <= cx + i; x++)
                {
                    bestSquared = AccumulateSpatialCellClearance(x, cz - i, point, requester, airborne, bestSquared);
                    bestSquared = AccumulateSpatialCellClearance(x, cz + i, point, requester, airborne, bestSquared);
                }
                for (int z = cz - i + 1; z <= cz + i - 1; z++)
                {
                    bestSquared = AccumulateSpatialCellClearance(cx - i, z, point, requester, airborne, bestSquared);
                    bestSquared = AccumulateSpatialCellClearance(cx + i, z, point, requester, airborne, bestSquared);
                }
            }
            found = !float.IsPositiveInfinity(bestSquared);
            if (!found) continue;
            float e = MathF.Min(MathF.Min(point.x - (cx - i) * SpatialQueryCellSize, (cx + i + 1) * SpatialQueryCellSize - point.x),
                                MathF.Min(point.z - (cz - i) * SpatialQueryCellSize, (cz + i + 1) * SpatialQueryCellSize - point.z));
            if (e > 0f && bestSquared <= e * e) return true;
        }
        return found;
    }

    /// <summary>One cell's share of the nearest-bird search; returns the lowered best.</summary>
    public float AccumulateSpatialCellClearance(int cellX, int cellZ, Vector3 point, BirdAgent? requester, bool airborne, float bestSquared)
    {
        if (!TryGetGridCell(cellX, cellZ, out int k, out int end)) return bestSquared;
        var birds = spawnedBirds!;
        var entries = spatialGridEntries;
        // the best only falls, so a bird not nearer than it now is never read below: those nearer are hinted first
        Span<int> near = stackalloc int[SeparationBatch];
        int pending = 0;
        for (; k < end; k++)
        {
            if (!(SqrDistance(point, entries[k].Position, airborne) < bestSquared)) continue;
            if (!separationKindsCurrent) PrefetchTakesPartFields(birds[entries[k].Slot]);
            near[pending++] = k;
            if (pending < near.Length) continue;
            bestSquared = NearestTakingPart(near, birds, point, requester, airborne, bestSquared);
            pending = 0;
        }
        return NearestTakingPart(near[..pending], birds, point, requester, airborne, bestSquared);
    }

    private float NearestTakingPart(ReadOnlySpan<int> near, BirdAgent?[] birds, Vector3 point, BirdAgent? requester, bool airborne, float bestSquared)
    {
        var entries = spatialGridEntries;
        foreach (int k in near)
        {
            // only a nearer bird is read
            float d = SqrDistance(point, entries[k].Position, airborne);
            if (d < bestSquared && GridSlotTakesPart(entries[k].Slot, birds, requester)) bestSquared = d;
        }
        return bestSquared;
    }

    /// <summary>
    /// Off, the air target search measures every refused candidate's clearance, each from nothing (the tests compare
    /// the two).
    /// </summary>
    internal static bool skipAirCandidatesNoClearer = true;

    /// <summary>Refused air candidates left unmeasured because a bird lay within the best clearance, for the tests.</summary>
    internal static long airCandidatesSkipped;

    // Reaches beyond this are left to the full search: the cells to visit would grow past a few rings.
    private const float BirdWithinGridMaximumReach = 2f * SpatialQueryCellSize;

    /// <summary>
    /// Whether a bird that takes space lies no farther than <paramref name="reach"/> from the point in the air
    /// (the root of the same squared distance the clearance search takes), so the point's clearance is at most the
    /// reach. False when the grid is not ready or the reach is too wide to look: the caller then measures.
    /// </summary>
    private bool IsAnyBirdWithinInGrid(Vector3 point, BirdAgent? requester, float reach)
    {
        if (!spatialGridReady || !point.IsFinite || !(reach >= 0f) || reach > BirdWithinGridMaximumReach) return false;
        CellRange(point, reach, out int x0, out int x1, out int z0, out int z1);
        // a loose square test first; the root decides
        float looseSqr = reach * reach * 1.001f + 1e-6f;
        var birds = spawnedBirds!;
        // any one bird answers, so the point's own column (within the range) goes first: that bird lies there most often
        GetSpatialCell(point, out int cx, out _);
        if (cx >= x0 && cx <= x1 && IsAnyBirdWithinInColumn(cx, z0, z1, point, requester, reach, looseSqr, birds)) return true;
        for (int x = x0; x <= x1; x++)
            if (x != cx && IsAnyBirdWithinInColumn(x, z0, z1, point, requester, reach, looseSqr, birds)) return true;
        return false;
    }

    private bool IsAnyBirdWithinInColumn(int x, int z0, int z1, in Vector3 point, BirdAgent? requester, float reach, float looseSqr, BirdAgent?[] birds)
    {
        var entries = spatialGridEntries;
        for (int z = z0; z <= z1; z++)
        {
            if (!TryGetGridRun(x, ref z, z1, out int k, out int end)) continue;
            for (; k < end; k++)
            {
                float d = SqrDistance(point, entries[k].Position, true);
                if (!(d <= looseSqr) || !(MathF.Sqrt(d) <= reach)) continue;
                if (!GridSlotTakesPart(entries[k].Slot, birds, requester)) continue;
                airCandidatesSkipped++;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// <see cref="IsPointClearInGrid"/> that, when a bird refuses the point, also gives that bird's squared distance
    /// (infinity otherwise): a clearance measured next may start from it.
    /// </summary>
    internal bool IsPointClearInGridNoting(Vector3 point, BirdAgent? requester, float spacing, bool airborne, out float refusedSquared)
    {
        refusedSquared = float.PositiveInfinity;
        if (!point.IsFinite) return true;
        CellRange(point, spacing, out int x0, out int x1, out int z0, out int z1);
        float spacingSqr = spacing * spacing;
        var birds = spawnedBirds!;
        // any bird within the spacing refuses the point, and a clearance measured next finds the nearest from any of
        // them: the point's own column goes first, where such a bird, and a near one, lies most often
        GetSpatialCell(point, out int cx, out _);
        if (cx >= x0 && cx <= x1 && IsRefusedInColumn(cx, z0, z1, point, requester, spacingSqr, airborne, birds, out refusedSquared)) return false;
        for (int x = x0; x <= x1; x++)
            if (x != cx && IsRefusedInColumn(x, z0, z1, point, requester, spacingSqr, airborne, birds, out refusedSquared)) return false;
        return true;
    }

    private bool IsRefusedInColumn(int x, int z0, int z1, in Vector3 point, BirdAgent? requester, float spacingSqr, bool airborne, BirdAgent?[] birds,
        out float refusedSquared)
    {
        var entries = spatialGridEntries;
        for (int z = z0; z <= z1; z++)
        {
            if (!TryGetGridRun(x, ref z, z1, out int k, out int end)) continue;
            for (; k < end; k++)
            {
                float d = SqrDistance(point, entries[k].Position, airborne);
                if (!(d < spacingSqr) || !GridSlotTakesPart(entries[k].Slot, birds, requester)) continue;
                refusedSquared = d;
                return true;
            }
        }
        refusedSquared = float.PositiveInfinity;
        return false;
    }

    /// <summary>
    /// <see cref="TryGetSpatialPointClearanceSquared"/> started from a grid bird that takes space at
    /// <paramref name="knownSquared"/> (within the rings' bound), or from infinity. The same answer: a bird past a
    /// ring's square lies beyond one of its edges on X or Z, and rounding keeps that order, so its squared distance is
    /// never below the edge's square; stopping once the best lies within it leaves the nearest of all, whatever the
    /// start. A known bird only lets the search read fewer birds and stop sooner. Each ring is read as its two side
    /// columns whole and its top and bottom cells between them; the nearest does not depend on the order.
    /// </summary>
    internal bool TryGetSpatialPointClearanceSquaredFrom(Vector3 point, BirdAgent? requester, bool airborne, float knownSquared, out float bestSquared)
    {
        bestSquared = knownSquared;
        if (!spatialGridReady || !point.IsFinite || float.IsNaN(knownSquared)) return false;
        GetSpatialCell(point, out int cx, out int cz);
        long last = Math.Max(Math.Max(Math.Abs((long)cz - spatialGridMaxZ), Math.Abs((long)cz - spatialGridMinZ)),
                             Math.Max(Math.Abs((long)cx - spatialGridMaxX), Math.Abs((long)cx - spatialGridMinX)));
        int lastRing = (int)Math.Min(last, MaximumClearanceRings);
        var birds = spawnedBirds!;
        bool found = false;
        for (int i = 0; i <= lastRing; i++)
        {
            if (i == 0)
            {
                bestSquared = NearestInColumn(cx, cz, cz, point, requester, airborne, birds, bestSquared);
            }
            else
            {
                // A side of the ring whose near edge lies at least the best away holds no nearer bird: a bird's
                // difference to the point on that axis rounds to no less than the edge's, and its squared
                // distance to no less than that difference's square, so the side is not read.
                float left = point.x - (cx - i + 1) * SpatialQueryCellSize, right = (cx + i) * SpatialQueryCellSize - point.x;
                if (!(left * left >= bestSquared)) bestSquared = NearestInColumn(cx - i, cz - i, cz + i, point, requester, airborne, birds, bestSquared);
                else clearanceSidesPassedBy++;
                if (!(right * right >= bestSquared)) bestSquared = NearestInColumn(cx + i, cz - i, cz + i, point, requester, airborne, birds, bestSquared);
                else clearanceSidesPassedBy++;
                float below = point.z - (cz - i + 1) * SpatialQueryCellSize, above = (cz + i) * SpatialQueryCellSize - point.z;
                for (int x = cx - i + 1; x <= cx + i - 1; x++)
                {
                    if (!(below * below >= bestSquared)) bestSquared = NearestInColumn(x, cz - i, cz - i, point, requester, airborne, birds, bestSquared);
                    if (!(above * above >= bestSquared)) bestSquared = NearestInColumn(x, cz + i, cz + i, point, requester, airborne, birds, bestSquared);
                }
            }
            found = !float.IsPositiveInfinity(bestSquared);
            if (!found) continue;
            float e = MathF.Min(MathF.Min(point.x - (cx - i) * SpatialQueryCellSize, (cx + i + 1) * SpatialQueryCellSize - point.x),
                                MathF.Min(point.z - (cz - i) * SpatialQueryCellSize, (cz + i + 1) * SpatialQueryCellSize - point.z));
            if (e > 0f && bestSquared <= e * e) return true;
        }
        return found;
    }

    /// <summary>Side columns of a ring the clearance search left unread, their edge already as far as the best; for the tests.</summary>
    internal static long clearanceSidesPassedBy;

    /// <summary>The nearest bird that takes space in cells z0..z1 of column x, nearer than the best; returns the lowered best.</summary>
    private float NearestInColumn(int x, int z0, int z1, in Vector3 point, BirdAgent? requester, bool airborne, BirdAgent?[] birds, float bestSquared)
    {
        var entries = spatialGridEntries;
        for (int z = z0; z <= z1; z++)
        {
            if (!TryGetGridRun(x, ref z, z1, out int k, out int end)) continue;
            for (; k < end; k++)
            {
                float d = SqrDistance(point, entries[k].Position, airborne);
                if (d < bestSquared && GridSlotTakesPart(entries[k].Slot, birds, requester)) bestSquared = d;
            }
        }
        return bestSquared;
    }

    /// <summary>Links every slot's target written down since the rebuild, in list order.</summary>
    private void LinkSpatialTargetChains()
    {
        spatialTargetChainsLinked = true;
        var linked = spatialTargetLinked;
        var positions = spatialTargetPositions;
        var next = spatialTargetNext;
        // targets mostly lie where the birds are; the others go to the dictionary
        spatialTargetHeads.Reset(spatialGridMinX, spatialGridMaxX, spatialGridMinZ, spatialGridMaxZ, FlatGridCells(linked.Length));
        spatialTargetMinX = spatialGridMinX;
        spatialTargetMaxX = spatialGridMaxX;
        spatialTargetMinZ = spatialGridMinZ;
        spatialTargetMaxZ = spatialGridMaxZ;
        for (int i = 0; i < linked.Length; i++)
        {
            if (!linked[i]) continue;
            GetSpatialCell(positions[i], out int cx, out int cz);
            next[i] = spatialTargetHeads.Push(cx, cz, i);
        }
    }

    private void LinkSpatialTarget(int index, BirdAgent? bird)
    {
        if (!Exists(bird) || !bird.HasNavigationTarget) return;
        var t = bird.NavigationTarget;
        if (!t.IsFinite) return;
        LinkSpatialTarget(index, t);
    }

    private void LinkSpatialTarget(int index, Vector3 target)
    {
        GetSpatialCell(target, out int cx, out int cz);
        spatialTargetNext[index] = spatialTargetHeads.Push(cx, cz, index);
        spatialTargetPositions[index] = target;
        spatialTargetLinked[index] = true;
    }

    /// <summary>A kept chain entry follows its slot's target: a target within the same cell keeps its place in the chain.</summary>
    private void MoveSpatialTarget(int index, bool has, Vector3 target)
    {
        if (has && spatialTargetLinked[index])
        {
            GetSpatialCell(target, out int cx, out int cz);
            GetSpatialCell(spatialTargetPositions[index], out int ox, out int oz);
            if (cx == ox && cz == oz)
            {
                spatialTargetPositions[index] = target;
                return;
            }
        }
        UnlinkSpatialTarget(index);
        if (has) LinkSpatialTarget(index, target);
    }

    private void UnlinkSpatialTarget(int index)
    {
        if (!spatialTargetLinked[index]) return;
        spatialTargetLinked[index] = false;
        GetSpatialCell(spatialTargetPositions[index], out int cx, out int cz);
        if (!spatialTargetHeads.TryGet(cx, cz, out int i)) return;
        int next = spatialTargetNext[index];
        if (i == index)
        {
            if (next >= 0) spatialTargetHeads.Set(cx, cz, next);
            else spatialTargetHeads.Remove(cx, cz);
        }
        else
        {
            while (i >= 0 && spatialTargetNext[i] != index) i = spatialTargetNext[i];
            if (i >= 0) spatialTargetNext[i] = next;
        }
        spatialTargetNext[index] = -1;
    }

    /// <summary>After a bird's step: moves its target entry when the target changed, appeared or went.</summary>
    internal void RefreshSpatialTarget(int index)
    {
        var birds = spawnedBirds;
        if (!spatialGridReady || birds is null || index < 0 || index >= birds.Length || index >= spatialTargetLinked.Length) return;
        var b = birds[index];
        bool has = Exists(b) && b.HasNavigationTarget && b.NavigationTarget.IsFinite;
        if (has == spatialTargetLinked[index] && (!has || b!.NavigationTarget == spatialTargetPositions[index])) return;
        if (!spatialTargetChainsLinked)
        {
            spatialTargetLinked[index] = has;
            if (has) spatialTargetPositions[index] = b!.NavigationTarget;
            return;
        }
        UnlinkSpatialTarget(index);
        if (has) LinkSpatialTarget(index, b);
    }

    private bool IsPointClearOfTargetsInGrid(Vector3 point, BirdAgent? requester, float spacing, bool airborne)
    {
        if (!point.IsFinite) return true;
        if (!spatialTargetChainsLinked) LinkSpatialTargetChains();
        CellRange(point, spacing, out int x0, out int x1, out int z0, out int z1);
        float spacingSqr = spacing * spacing;
        var birds = spawnedBirds!;
        var next = spatialTargetNext;
        var positions = spatialTargetPositions;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!spatialTargetHeads.TryGet(x, z, out int i)) continue;
                for (; i >= 0 && i < birds.Length; i = next[i])
                {
                    if (!(SqrDistance(point, positions[i], airborne) < spacingSqr)) continue;
                    // the target chains hold slots the grid may not: the birds are read, not the kinds
                    if (TakesPart(birds[i], requester) && birds[i]!.HasNavigationTarget) return false;
                }
            }
        }
        return true;
    }

    private bool IsPointClearInGrid(Vector3 point, BirdAgent? requester, float spacing, bool airborne)
        => IsPointClearInGridNoting(point, requester, spacing, airborne, out _);
}

/// <summary>
/// One number per cell (the head of a target chain, or a grid cell's number): a flat array over a rectangle
/// of cells, set at each rebuild to the occupied range, and a dictionary for any cell outside it (a far-off
/// target, or a spread too wide for the array). A number is never negative; an empty cell has none.
/// </summary>
internal sealed class SpatialCellHeads
{
    /// <summary>The most cells the array ever spans; wider ranges keep every cell in the dictionary.</summary>
    public const int MaximumFlatCells = 16384;

    private int[] flat = [];
    private int minX, minZ, width, height;
    private readonly Dictionary<long, int> outside = new(64);

    /// <summary>Empties every cell and lays the array over cells x0..x1, z0..z1 when they are at most <paramref name="maximumCells"/>.</summary>
    public void Reset(int x0, int x1, int z0, int z1, int maximumCells)
    {
        long w = (long)x1 - x0 + 1, h = (long)z1 - z0 + 1;
        if (w <= 0 || h <= 0 || w * h > Math.Min(maximumCells, MaximumFlatCells))
        {
            width = height = 0;
        }
        else
        {
            width = (int)w;
            height = (int)h;
            minX = x0;
            minZ = z0;
            int cells = width * height;
            // sized once for the most cells it may span, so a flock spreading wider later allocates nothing
            if (flat.Length < cells) flat = new int[Math.Max(cells, Math.Min(maximumCells, MaximumFlatCells))];
            flat.AsSpan(0, cells).Fill(-1);
        }
        if (outside.Count > 0) outside.Clear();
    }

    /// <summary>Empties every cell.</summary>
    public void Clear()
    {
        width = height = 0;
        if (outside.Count > 0) outside.Clear();
    }

    private int FlatIndex(int x, int z)
    {
        long dx = (long)x - minX, dz = (long)z - minZ;
        return (ulong)dx < (ulong)width && (ulong)dz < (ulong)height ? (int)dz * width + (int)dx : -1;
    }

    public bool TryGet(int x, int z, out int head)
    {
        int f = FlatIndex(x, z);
        if (f >= 0)
        {
            head = flat[f];
            return head >= 0;
        }
        if (outside.Count > 0 && outside.TryGetValue(BirdArea.GetSpatialCellKey(x, z), out head)) return true;
        head = -1;
        return false;
    }

    public void Set(int x, int z, int head)
    {
        int f = FlatIndex(x, z);
        if (f >= 0) flat[f] = head;
        else outside[BirdArea.GetSpatialCellKey(x, z)] = head;
    }

    /// <summary>Makes the number the cell's new head and returns the one it had (-1 for none): a link's look and write in one.</summary>
    public int Push(int x, int z, int head)
    {
        int f = FlatIndex(x, z);
        if (f >= 0)
        {
            int old = flat[f];
            flat[f] = head;
            return old >= 0 ? old : -1;
        }
        ref int kept = ref CollectionsMarshal.GetValueRefOrAddDefault(outside, BirdArea.GetSpatialCellKey(x, z), out bool existed);
        int previous = existed ? kept : -1;
        kept = head;
        return previous;
    }

    public void Remove(int x, int z)
    {
        int f = FlatIndex(x, z);
        if (f >= 0) flat[f] = -1;
        else outside.Remove(BirdArea.GetSpatialCellKey(x, z));
    }
}
