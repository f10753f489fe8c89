using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

// A collecting sphere cast on layers that hold only a few shapes (walls, fences, coops) need not walk a tree that is
// mostly terrain triangles: it tests those shapes straight from a list, each exactly as the walk would at its leaf.
// A leaf is reached by the walk exactly when the ray enters its own grown box no later than the cast's reach (every
// box above it holds that box, and the entry test only widens with the box), so both test the same leaves with the
// same numbers; the hits are then handed on in the walk's order (decided where their paths from the root part), so
// the collected list comes out the same, ties included.
internal sealed partial class PhysicsQuery
{
    /// <summary>Off, every sphere cast walks the tree (the tests compare the two).</summary>
    internal bool FewShapeCasts = true;

    /// <summary>Casts answered from the list, for the tests.</summary>
    internal long FewShapeSweeps;

    private const int FewShapesLimit = 256;
    private const int FewShapeSets = 4;

    private sealed class ShapeSet
    {
        public int Mask;
        public int Membership = -1, Version;
        public bool Few;
        public int Count;
        // the tree box of each shape on a static body, taken when the set was made (such a box stays put until its
        // collider moves or is made again, which the set's stamps see); a shape on a moving body is read live.
        // Made at full size with the query, so no frame allocates them
        public readonly RigidBodyShape[] Shapes = new RigidBodyShape[FewShapesLimit];
        public readonly float[] MinX = new float[FewShapesLimit], MinY = new float[FewShapesLimit], MinZ = new float[FewShapesLimit];
        public readonly float[] MaxX = new float[FewShapesLimit], MaxY = new float[FewShapesLimit], MaxZ = new float[FewShapesLimit];
        public readonly int[] Node = new int[FewShapesLimit];
        public readonly bool[] Live = new bool[FewShapesLimit];
        // the pose and half size of each plain box on a static body, for the exact reject below
        public readonly BoxFrame[] Boxes = new BoxFrame[FewShapesLimit];

        // a flat grid over the static shapes' boxes, so a cast looks only at the shapes in the cells its own box
        // touches; shapes read live, or spread over many cells, are looked at every time. Without a grid (too few
        // shapes, or too many entries) every shape is looked at
        public int GridW, GridH, AlwaysCount, SeenStamp;
        public float GridX0, GridZ0, GridInv;
        public readonly int[] CellStart = new int[GridCells + 1];
        public readonly int[] CellItems = new int[GridItems];
        public readonly int[] Always = new int[FewShapesLimit];
        public readonly int[] Seen = new int[FewShapesLimit];
        public readonly int[] Candidates = new int[FewShapesLimit];
    }

    private const int GridSide = 32, GridCells = GridSide * GridSide, GridItems = FewShapesLimit * 8, GridMinShapes = 16, GridMaxSpan = 16;

    private struct BoxFrame
    {
        public JQuaternion Orientation;
        public JVector Position, Half;
        public float Scale;
        public bool Known;
    }

    private readonly ShapeSet[] shapeSets = [new(), new(), new(), new()];
    private int shapeSetNext;

    private struct FewHit
    {
        public DynamicTree.SweepCastResult Result;
        public int Node, Depth;
    }

    private readonly FewHit[] fewHits = new FewHit[FewShapesLimit];

    /// <summary>The shapes on the query's layers when they are few, kept while no collider on them joins, leaves, moves or changes layer.</summary>
    private ShapeSet? FewShapesOn(int layerMask)
    {
        int membership = world.MembershipVersion, version = world.ColliderVersion(layerMask);
        var sets = shapeSets;
        for (int i = 0; i < sets.Length; i++)
        {
            var s = sets[i];
            if (s.Mask == layerMask && s.Membership == membership && s.Version == version) return s.Few ? s : null;
        }
        ShapeSet? set = null;
        for (int i = 0; i < sets.Length && set is null; i++)
            if (sets[i].Mask == layerMask && sets[i].Membership >= 0) set = sets[i];
        if (set is null)
        {
            set = sets[shapeSetNext];
            shapeSetNext = (shapeSetNext + 1) % FewShapeSets;
        }
        set.Mask = layerMask;
        set.Membership = membership;
        set.Version = version;
        set.Count = 0;
        int count = world.CollectShapes(layerMask, set.Shapes);
        set.Few = count >= 0;
        if (set.Few)
        {
            set.Count = count;
            var nodes = tree.Nodes;
            for (int k = 0; k < count; k++)
            {
                var shape = set.Shapes[k];
                int ptr = ((IDynamicTreeProxy)shape).NodePtr;
                set.Node[k] = ptr;
                bool placed = (uint)ptr < (uint)nodes.Length && ReferenceEquals(nodes[ptr].Proxy, shape);
                set.Live[k] = !placed || shape.RigidBody is not { MotionType: MotionType.Static };
                set.Boxes[k] = !set.Live[k] && shape is ColliderBoxShape box ? FrameOf(box) : default;
                if (!placed) continue;
                ref readonly var b = ref nodes[ptr].ExpandedBox;
                (set.MinX[k], set.MinY[k], set.MinZ[k]) = (b.Min.X, b.Min.Y, b.Min.Z);
                (set.MaxX[k], set.MaxY[k], set.MaxZ[k]) = (b.Max.X, b.Max.Y, b.Max.Z);
            }
        }
        // no shape is held past its set
        Array.Clear(set.Shapes, set.Count, set.Shapes.Length - set.Count);
        if (set.Few) BuildGrid(set);
        return set.Few ? set : null;
    }

    private static bool Gridded(ShapeSet set, int k) =>
        !set.Live[k] && float.IsFinite(set.MinX[k]) && float.IsFinite(set.MaxX[k]) && float.IsFinite(set.MinZ[k]) && float.IsFinite(set.MaxZ[k]);

    private static void BuildGrid(ShapeSet set)
    {
        set.GridW = set.GridH = set.AlwaysCount = 0;
        float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z0 = float.PositiveInfinity, z1 = float.NegativeInfinity;
        int gridded = 0;
        for (int k = 0; k < set.Count; k++)
        {
            if (!Gridded(set, k)) continue;
            gridded++;
            (x0, x1) = (MathF.Min(x0, set.MinX[k]), MathF.Max(x1, set.MaxX[k]));
            (z0, z1) = (MathF.Min(z0, set.MinZ[k]), MathF.Max(z1, set.MaxZ[k]));
        }
        if (gridded < GridMinShapes) return;
        float cell = MathF.Max(MathF.Max(x1 - x0, z1 - z0) / GridSide, 0.5f);
        if (!float.IsFinite(cell)) return;
        set.GridX0 = x0;
        set.GridZ0 = z0;
        set.GridInv = 1f / cell;
        set.GridW = Math.Clamp((int)((x1 - x0) * set.GridInv) + 1, 1, GridSide);
        set.GridH = Math.Clamp((int)((z1 - z0) * set.GridInv) + 1, 1, GridSide);
        var start = set.CellStart;
        Array.Clear(start);
        int items = 0;
        // first count each cell's entries, then place them
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < set.Count; k++)
            {
                if (!Gridded(set, k)) continue;
                int cx0 = CellX(set, set.MinX[k]), cx1 = CellX(set, set.MaxX[k]), cz0 = CellZ(set, set.MinZ[k]), cz1 = CellZ(set, set.MaxZ[k]);
                if ((cx1 - cx0 + 1) * (cz1 - cz0 + 1) > GridMaxSpan) continue;
                for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    int c = cz * set.GridW + cx;
                    if (pass == 0) start[c + 1]++;
                    else set.CellItems[start[c]++] = k;
                }
                if (pass == 0) items += (cx1 - cx0 + 1) * (cz1 - cz0 + 1);
            }
            if (pass == 0)
            {
                if (items > GridItems)
                {
                    set.GridW = set.GridH = 0;
                    return;
                }
                for (int c = 0; c < GridCells; c++) start[c + 1] += start[c];
            }
        }
        // placing moved each start on to the next cell's
        for (int c = GridCells; c > 0; c--) start[c] = start[c - 1];
        start[0] = 0;
        for (int k = 0; k < set.Count; k++)
        {
            bool inGrid = Gridded(set, k)
                && (CellX(set, set.MaxX[k]) - CellX(set, set.MinX[k]) + 1) * (CellZ(set, set.MaxZ[k]) - CellZ(set, set.MinZ[k]) + 1) <= GridMaxSpan;
            if (!inGrid) set.Always[set.AlwaysCount++] = k;
        }
        Array.Clear(set.Seen);
        set.SeenStamp = 0;
    }

    // the same rounding for a shape's box and a cast's, so boxes that meet share a cell
    private static int CellX(ShapeSet set, float x) => Cell((x - set.GridX0) * set.GridInv, set.GridW);

    private static int CellZ(ShapeSet set, float z) => Cell((z - set.GridZ0) * set.GridInv, set.GridH);

    private static int Cell(float at, int cells) => at >= 0f ? (at < cells ? (int)at : cells - 1) : 0;

    /// <summary>The shapes whose boxes may meet the cast's box: those in the cells it touches and those looked at every time.</summary>
    private static int GatherCandidates(ShapeSet set, in JVector low, in JVector high)
    {
        var cand = set.Candidates;
        int n = 0;
        if (set.GridW == 0 || !float.IsFinite(low.X) || !float.IsFinite(low.Z) || !float.IsFinite(high.X) || !float.IsFinite(high.Z))
        {
            for (int i = 0; i < set.Count; i++) cand[n++] = i;
            return n;
        }
        for (int i = 0; i < set.AlwaysCount; i++) cand[n++] = set.Always[i];
        int stamp = ++set.SeenStamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(set.Seen);
            stamp = set.SeenStamp = 1;
        }
        var seen = set.Seen;
        var items = set.CellItems;
        var start = set.CellStart;
        int cx0 = CellX(set, low.X), cx1 = CellX(set, high.X), cz0 = CellZ(set, low.Z), cz1 = CellZ(set, high.Z);
        for (int cz = cz0; cz <= cz1; cz++)
        for (int cx = cx0; cx <= cx1; cx++)
        {
            int c = cz * set.GridW + cx;
            for (int at = start[c], stop = start[c + 1]; at < stop; at++)
            {
                int k = items[at];
                if (seen[k] == stamp) continue;
                seen[k] = stamp;
                cand[n++] = k;
            }
        }
        return n;
    }

    private static BoxFrame FrameOf(ColliderBoxShape box)
    {
        var body = box.RigidBody;
        var position = body.Position;
        var half = box.Size * 0.5f;
        float scale = MathF.Max(MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y)), MathF.Abs(position.Z))
            + MathF.Max(MathF.Max(half.X, half.Y), half.Z);
        return new BoxFrame { Orientation = body.Orientation, Position = position, Half = half, Scale = scale, Known = true };
    }

    /// <summary>Sphere sweeps answered "no hit within reach" without the shape's own sweep, for the tests.</summary>
    internal long FewShapeBoxRejects;

    /// <summary>Sphere sweeps answered "met at the start" without the shape's own sweep, for the tests.</summary>
    internal long BoxStartInsideAnswers;

    /// <summary>Sphere sweeps the slab test kept that the path's own distance to the box answered "no hit within reach", for the tests.</summary>
    internal long BoxPathRejects;

    /// <summary>
    /// Whether the sphere, moved from <paramref name="position"/> up to <paramref name="maxLambda"/> along the unit
    /// <paramref name="direction"/>, stays apart from the box by a clear gap. The shape's sweep reports a contact only
    /// where the sphere comes within a tenth of a millimetre of the box (or reaches into it), and a contact beyond reach
    /// is dropped all the same, so skipping it changes nothing. First a slab test: the path, in the box's own frame,
    /// misses the box grown by the radius and a centimetre on every side. A path it keeps that passes an edge or a
    /// corner, or stops short of a face, is then measured: it must keep a millimetre more than the radius from the box.
    /// Both gaps are far wider than the rounding here.
    /// </summary>
    private bool StaysClearOfBox(in BoxFrame box, in JVector position, in JVector direction, float maxLambda, float radius)
    {
        var local = JVector.ConjugatedTransform(position - box.Position, box.Orientation);
        var along = JVector.ConjugatedTransform(direction, box.Orientation);
        var end = local + along * maxLambda;
        float scale = box.Scale + maxLambda + MathF.Max(MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y)), MathF.Abs(position.Z));
        float gap = radius + 0.01f + 1e-5f * scale;
        float s0 = 0f, s1 = 1f;
        if (!Narrow(local.X, end.X, box.Half.X + gap, ref s0, ref s1)
            || !Narrow(local.Z, end.Z, box.Half.Z + gap, ref s0, ref s1)
            || !Narrow(local.Y, end.Y, box.Half.Y + gap, ref s0, ref s1)) return true;
        // the middle of the stretch inside the grown box is where a path that runs into the box is first seen near it
        if (!PathKeepsFromBox(in local, in end, in box.Half, radius + 0.001f + 1e-5f * scale, 0.5f * (s0 + s1))) return false;
        BoxPathRejects++;
        return true;
    }

    /// <summary>
    /// Whether every point of the segment from <paramref name="from"/> to <paramref name="to"/> lies farther than
    /// <paramref name="reach"/> from the box of half size <paramref name="half"/> about the origin. The squared distance
    /// along the segment is, between the points where a coordinate crosses a face plane, a quadratic (the sum over the
    /// coordinates outside their faces), so its least value is the least of those pieces' own least values. Worked in
    /// double, so the cancellation in a long path's quadratic stays far below the margin. Anything not a number is near.
    /// <paramref name="probe"/> is a part of the way (from 0 to 1) to look at first.
    /// </summary>
    internal static bool PathKeepsFromBox(in JVector from, in JVector to, in JVector half, float reach, float probe)
    {
        double ax = from.X, ay = from.Y, az = from.Z;
        double ux = (double)to.X - ax, uy = (double)to.Y - ay, uz = (double)to.Z - az;
        double hx = half.X, hy = half.Y, hz = half.Z;
        double limit = (double)reach * reach;
        if (!double.IsFinite(ux + uy + uz + ax + ay + az + hx + hy + hz + limit)) return false;
        // most paths the slab test keeps run into the box: first the point the caller expects nearest (a "near"
        // answer from any point is sound, and only costs the sweep)
        if (!(OutsideSq(ax + probe * ux, ay + probe * uy, az + probe * uz, hx, hy, hz) > limit)) return false;
        // a path that meets the box mostly ends (or starts) near it: the ends first; past them the distance is convex,
        // so where it does not fall on leaving the start, or still falls on reaching the end, an end is the nearest
        if (!(OutsideSq(ax + ux, ay + uy, az + uz, hx, hy, hz) > limit) || !(OutsideSq(ax, ay, az, hx, hy, hz) > limit)) return false;
        if (!(Slope(ax, ay, az, ux, uy, uz, hx, hy, hz) < 0d) || !(Slope(ax + ux, ay + uy, az + uz, ux, uy, uz, hx, hy, hz) > 0d)) return true;
        // the ends and where each coordinate crosses a face, in order
        Span<double> cuts = stackalloc double[8];
        int n = 0;
        cuts[n++] = 0d;
        AddCrossings(ax, ux, hx, cuts, ref n);
        AddCrossings(ay, uy, hy, cuts, ref n);
        AddCrossings(az, uz, hz, cuts, ref n);
        cuts[n++] = 1d;
        for (int i = 2; i < n - 1; i++)
            for (int j = i; j > 1 && cuts[j] < cuts[j - 1]; j--) (cuts[j], cuts[j - 1]) = (cuts[j - 1], cuts[j]);
        for (int i = 0; i + 1 < n; i++)
        {
            double lo = cuts[i], hi = cuts[i + 1], mid = 0.5 * (lo + hi);
            // the piece's squared distance, a t² + b t + c, from the coordinates outside their faces on it
            double a = 0d, b = 0d, c = 0d;
            AddOutside(ax, ux, hx, mid, ref a, ref b, ref c);
            AddOutside(ay, uy, hy, mid, ref a, ref b, ref c);
            AddOutside(az, uz, hz, mid, ref a, ref b, ref c);
            double t = a > 0d ? Math.Clamp(-b / (2d * a), lo, hi) : lo;
            if (!((a * t + b) * t + c > limit)) return false;
        }
        return true;
    }

    // half the rate of change of the squared distance to the box, moving from the point along u (a coordinate on or
    // within its faces adds nothing)
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static double Slope(double x, double y, double z, double ux, double uy, double uz, double hx, double hy, double hz) =>
        Past(x, hx) * ux + Past(y, hy) * uy + Past(z, hz) * uz;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static double Past(double p, double h) => p > h ? p - h : p < -h ? p + h : 0d;

    // the squared distance from the point to the box
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static double OutsideSq(double x, double y, double z, double hx, double hy, double hz)
    {
        double dx = Math.Max(Math.Abs(x) - hx, 0d), dy = Math.Max(Math.Abs(y) - hy, 0d), dz = Math.Max(Math.Abs(z) - hz, 0d);
        return dx * dx + dy * dy + dz * dz;
    }

    // where a + t u meets ±h strictly inside the segment
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void AddCrossings(double a, double u, double h, Span<double> cuts, ref int n)
    {
        if (u == 0d) return;
        double t0 = (h - a) / u, t1 = (-h - a) / u;
        if (t0 > 0d && t0 < 1d) cuts[n++] = t0;
        if (t1 > 0d && t1 < 1d) cuts[n++] = t1;
    }

    // (a + t u ∓ h)² when the coordinate lies past a face on the piece
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void AddOutside(double p0, double u, double h, double mid, ref double a, ref double b, ref double c)
    {
        double p = p0 + mid * u, c0;
        if (p > h) c0 = p0 - h;
        else if (p < -h) c0 = p0 + h;
        else return;
        a += u * u;
        b += 2d * c0 * u;
        c += c0 * c0;
    }

    /// <summary>
    /// Narrows [s0, s1] (parts of the way from <paramref name="from"/> to <paramref name="to"/> on one axis) to where
    /// the coordinate lies within ±<paramref name="half"/>; false once nothing is left. Anything not a number keeps it.
    /// </summary>
    private static bool Narrow(float from, float to, float half, ref float s0, ref float s1)
    {
        if (MathF.Min(from, to) > half || MathF.Max(from, to) < -half) return false;
        float run = to - from;
        if (run == 0f) return true;
        float a = (-half - from) / run, b = (half - from) / run;
        if (a > b) (a, b) = (b, a);
        s0 = MathF.Max(s0, a);
        s1 = MathF.Min(s1, b);
        return !(s0 > s1);
    }

    /// <summary>
    /// Whether the sphere at <paramref name="position"/> already reaches into the box by a clear depth. The shape's
    /// sweep then never finds a plane that parts the two, so it never moves the sphere on and reports a hit at
    /// distance 0 without a normal, which is all of it that is handed on (such a hit is placed at the cast's start).
    /// The depth asked for is far more than the rounding here and in the shape's own sweep.
    /// </summary>
    private static bool StartsInsideBox(in BoxFrame box, in JVector position, float radius)
    {
        var local = JVector.ConjugatedTransform(position - box.Position, box.Orientation);
        float x = MathF.Max(MathF.Abs(local.X) - box.Half.X, 0f);
        float y = MathF.Max(MathF.Abs(local.Y) - box.Half.Y, 0f);
        float z = MathF.Max(MathF.Abs(local.Z) - box.Half.Z, 0f);
        float scale = box.Scale + MathF.Max(MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y)), MathF.Abs(position.Z));
        float depth = radius - 0.001f - 1e-5f * scale;
        return depth > 0f && x * x + y * y + z * z < depth * depth;
    }

    /// <summary>What a check asks with, for the box answers: a box's half size (as its support has it) or a sphere's radius.</summary>
    private struct CheckShape
    {
        public JVector Half;
        public float Radius;
        public bool Sphere, Known;
    }

    private static readonly CheckShape NoCheckShape;

    /// <summary>Checks against a static box answered without the exact test, for the tests.</summary>
    internal long BoxCheckAnswers;

    /// <summary>
    /// 1 when the query surely overlaps the box, -1 when it surely misses it, 0 when only the exact test can tell. The
    /// exact test says "apart" only when it finds a plane parting the two, so a point of one lying a clear depth inside
    /// the other (or a ball around it) settles "overlaps", and a gap wider than the rounding along a face axis of
    /// either box (a parting plane) settles "apart". The depth and the gap are a millimetre grown with the scale.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int SettleAgainstBox(in CheckShape query, in JQuaternion orientation, in JVector position, in BoxFrame box)
    {
        var t = JVector.ConjugatedTransform(position - box.Position, box.Orientation);
        var g = box.Half;
        float scale = box.Scale + MathF.Max(MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y)), MathF.Abs(position.Z));
        if (query.Sphere)
        {
            float x = MathF.Max(MathF.Abs(t.X) - g.X, 0f);
            float y = MathF.Max(MathF.Abs(t.Y) - g.Y, 0f);
            float z = MathF.Max(MathF.Abs(t.Z) - g.Z, 0f);
            float r = query.Radius;
            float m = 0.001f + 1e-5f * (scale + r);
            float d2 = x * x + y * y + z * z;
            if (r - m > 0f && d2 < (r - m) * (r - m)) return 1;
            if (d2 > (r + m) * (r + m)) return -1;
            return 0;
        }
        var h = query.Half;
        float margin = 0.001f + 1e-5f * (scale + MathF.Max(MathF.Max(h.X, h.Y), h.Z));
        // the query's axes in the box's frame
        var a = JVector.ConjugatedTransform(JVector.Transform(JVector.UnitX, orientation), box.Orientation);
        var b = JVector.ConjugatedTransform(JVector.Transform(JVector.UnitY, orientation), box.Orientation);
        var c = JVector.ConjugatedTransform(JVector.Transform(JVector.UnitZ, orientation), box.Orientation);
        if (!(MathF.Abs(t.X) <= g.X + h.X * MathF.Abs(a.X) + h.Y * MathF.Abs(b.X) + h.Z * MathF.Abs(c.X) + margin)) return Apart(in t);
        if (!(MathF.Abs(t.Y) <= g.Y + h.X * MathF.Abs(a.Y) + h.Y * MathF.Abs(b.Y) + h.Z * MathF.Abs(c.Y) + margin)) return Apart(in t);
        if (!(MathF.Abs(t.Z) <= g.Z + h.X * MathF.Abs(a.Z) + h.Y * MathF.Abs(b.Z) + h.Z * MathF.Abs(c.Z) + margin)) return Apart(in t);
        if (!(MathF.Abs(JVector.Dot(t, a)) <= h.X + Reach(in g, in a) + margin)) return Apart(in t);
        if (!(MathF.Abs(JVector.Dot(t, b)) <= h.Y + Reach(in g, in b) + margin)) return Apart(in t);
        if (!(MathF.Abs(JVector.Dot(t, c)) <= h.Z + Reach(in g, in c) + margin)) return Apart(in t);
        // the box's point nearest the query's centre, inside the query by the depth
        var near = new JVector(Math.Clamp(t.X, -g.X, g.X), Math.Clamp(t.Y, -g.Y, g.Y), Math.Clamp(t.Z, -g.Z, g.Z)) - t;
        if (MathF.Abs(JVector.Dot(near, a)) <= h.X - margin && MathF.Abs(JVector.Dot(near, b)) <= h.Y - margin
            && MathF.Abs(JVector.Dot(near, c)) <= h.Z - margin) return 1;
        // the query's point nearest the box's centre, inside the box by the depth
        var back = t + a * Math.Clamp(-JVector.Dot(t, a), -h.X, h.X) + b * Math.Clamp(-JVector.Dot(t, b), -h.Y, h.Y)
            + c * Math.Clamp(-JVector.Dot(t, c), -h.Z, h.Z);
        if (MathF.Abs(back.X) <= g.X - margin && MathF.Abs(back.Y) <= g.Y - margin && MathF.Abs(back.Z) <= g.Z - margin) return 1;
        return 0;
    }

    private static float Reach(in JVector half, in JVector axis) =>
        half.X * MathF.Abs(axis.X) + half.Y * MathF.Abs(axis.Y) + half.Z * MathF.Abs(axis.Z);

    // a position that is not a number settles nothing
    private static int Apart(in JVector t) => float.IsFinite(t.X) && float.IsFinite(t.Y) && float.IsFinite(t.Z) ? -1 : 0;

    /// <summary>
    /// The shape's own sweep of the sphere, or the start-inside hit it would give when the box settles that (the
    /// caller has already let the walk's tests through). Kept out of line: the box's sweep is long, the loops are hot.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool SweepShape<T>(ref T support, in JQuaternion orientation, in JVector position, in JVector direction,
        RigidBodyShape shape, in BoxFrame box, bool sphere, out DynamicTree.SweepCastResult r)
        where T : struct, ISupportMappable
    {
        r = default;
        r.Entity = shape;
        if (sphere && box.Known && StartsInsideBox(in box, in position, castRadius))
        {
            BoxStartInsideAnswers++;
            r.PointA = r.PointB = position;
            return true;
        }
        if (sphere && exactBoxSweep)
        {
            if (box.Known)
            {
                ExactBoxSweeps++;
                return SweepSphereAgainstBox(in position, castRadius, in direction, in box.Orientation, in box.Position, in box.Half,
                    out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
            }
            if (shape is ColliderBoxShape moving && moving.RigidBody is { } movingBody)
            {
                ExactBoxSweeps++;
                ref readonly var pose = ref movingBody.Data;
                return SweepSphereAgainstBox(in position, castRadius, in direction, in pose.Orientation, in pose.Position, moving.Size * 0.5f,
                    out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
            }
            if (ExactTriangleSweep && shape is ColliderTriangleShape triangle && triangle.RigidBody is { } meshBody)
                return ExactSweepOf(triangle, meshBody, in position, in direction, out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
        }
        if (box.Known)
        {
            // the same sweep from the pose and half size the list took from the static body, which stay its own until
            // its collider moves (and the list is made again): the shape and its body need not be read
            var frameSupport = new BoxSupport(box.Half);
            return NarrowPhase.Sweep(in support, in frameSupport, in orientation, in box.Orientation, in position, in box.Position,
                in direction, in JVector.Zero, out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
        }
        if (shape is ColliderBoxShape plain && plain.RigidBody is { } body)
        {
            // the very sweep the shape makes, with its support given as a struct so the sweep is made for a box
            ref readonly var data = ref body.Data;
            var boxSupport = new BoxSupport(plain.Size * 0.5f);
            return NarrowPhase.Sweep(in support, in boxSupport, in orientation, in data.Orientation, in position, in data.Position,
                in direction, in JVector.Zero, out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
        }
        return shape.Sweep(in support, in orientation, in position, in direction, out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
    }

    /// <summary>A box shape's support, as the shape gives it (its size is twice its half size, so halving it is exact).</summary>
    private readonly struct BoxSupport(JVector half) : ISupportMappable
    {
        private readonly JVector half = half;

        public void SupportMap(in JVector direction, out JVector result)
        {
            result.X = MathHelper.SignBit(direction.X) * half.X;
            result.Y = MathHelper.SignBit(direction.Y) * half.Y;
            result.Z = MathHelper.SignBit(direction.Z) * half.Z;
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>
    /// The collecting sweep over a few shapes; false when it does not apply (the caller walks the tree then): an
    /// unbounded cast, or a tree whose root is itself a leaf.
    /// </summary>
    private bool TryFewShapeSweep<T>(ref T support, in JQuaternion orientation, in JVector position, in JVector direction, float maxLambda)
        where T : struct, ISupportMappable
    {
        if (!FewShapeCasts || !(maxLambda <= 1e5f)) return false;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        if (nodes[root].Proxy is not null) return false;
        if (FewShapesOn(mask) is not { } set) return false;
        FewShapeSweeps++;

        CastBoxOf(in support, in orientation, in position, out JBoundingBox box);
        var extent = (box.Max - box.Min) * 0.5f;
        var centre = (box.Max + box.Min) * 0.5f;
        // a first look by the box the whole sweep covers, wide enough that no box the walk enters is passed over
        SweptBounds(in centre, in extent, in direction, maxLambda, out var low, out var high);

        int found = 0;
        var shapes = set.Shapes;
        var live = set.Live;
        var boxes = set.Boxes;
        // the reject knows the cast's size only for a sphere (the support is made from castRadius)
        bool sphere = castShape == CastShape.Sphere;
        var (minX, minY, minZ, maxX, maxY, maxZ) = (set.MinX, set.MinY, set.MinZ, set.MaxX, set.MaxY, set.MaxZ);
        // the walk's order is put back below, so the order they are looked at in does not matter
        var candidates = set.Candidates;
        int candidateCount = GatherCandidates(set, in low, in high);
        for (int c = 0; c < candidateCount; c++)
        {
            int i = candidates[c];
            // joined without short cuts: which comparison fails first changes from cast to cast and would mispredict
            if (!live[i] && ((minX[i] > high.X) | (maxX[i] < low.X) | (minZ[i] > high.Z) | (maxZ[i] < low.Z) | (minY[i] > high.Y) | (maxY[i] < low.Y))) continue;
            if (sphere && boxes[i].Known && StaysClearOfBox(in boxes[i], in position, in direction, maxLambda, castRadius))
            {
                FewShapeBoxRejects++;
                continue;
            }
            // a static shape's tree box is the one the set took: most shapes the walk would pass by are passed by
            // without a look at their nodes
            bool kept = !live[i];
            if (kept && (!Enters(minX[i], minY[i], minZ[i], maxX[i], maxY[i], maxZ[i], in extent, in centre, in direction, out float early)
                    || early > maxLambda)) continue;
            var shape = shapes[i];
            int ptr = set.Node[i];
            if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape))
            {
                ptr = ((IDynamicTreeProxy)shape).NodePtr;
                // not in the tree, so no walk meets it
                if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape)) continue;
                kept = false;
            }
            if (!kept && (!Enters(in nodes[ptr].ExpandedBox, in extent, in centre, in direction, out float enter) || enter > maxLambda)) continue;
            if (!Accept(shape)) continue;
            bool hit = SweepShape(ref support, in orientation, in position, in direction, shape, in boxes[i], sphere, out var r);
            if (!hit || r.Lambda > maxLambda) continue;
            fewHits[found++] = new FewHit { Result = r, Node = ptr };
        }

        HandOnInWalkOrder(nodes, found, in extent, in centre, in direction);
        return true;
    }

    /// <summary>The box the whole sweep covers, widened so that no box the walk enters lies outside it.</summary>
    private static void SweptBounds(in JVector centre, in JVector extent, in JVector direction, float maxLambda, out JVector low, out JVector high)
    {
        var end = centre + direction * maxLambda;
        float reach = 0.01f + 1e-5f * (MathF.Max(MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y)), MathF.Abs(centre.Z)) + maxLambda);
        low = JVector.Min(centre, end) - extent - new JVector(reach);
        high = JVector.Max(centre, end) + extent + new JVector(reach);
    }

    /// <summary>Casts whose hits were handed on without working out the walk's order, for the tests.</summary>
    internal long UnorderedHandOns;

    /// <summary>
    /// Hands the shapes' hits on in the order the tree walk would have met their leaves. When no two lie at the same
    /// distance and they all fit the buffer, any order gives the same list (each collider keeps its nearest hit, then
    /// the list is sorted by distance), so the walk's order is not worked out.
    /// </summary>
    private void HandOnInWalkOrder(ReadOnlySpan<DynamicTree.Node> nodes, int found, in JVector extent, in JVector centre, in JVector direction)
    {
        var hits = fewHits;
        bool ordered = found > 1 && OrderShows(hits, found);
        if (found > 1 && !ordered) UnorderedHandOns++;
        // each leaf's depth once, not at every comparison
        for (int i = 0; ordered && i < found; i++) hits[i].Depth = Depth(nodes, hits[i].Node);
        for (int i = 1; ordered && i < found; i++)
        {
            var item = hits[i];
            int j = i - 1;
            while (j >= 0 && WalkMeetsFirst(nodes, item.Node, item.Depth, hits[j].Node, hits[j].Depth, in extent, in centre, in direction))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = item;
        }
        for (int i = 0; i < found; i++)
        {
            CollectSweep(hits[i].Result);
            hits[i].Result.Entity = null;
        }
    }

    // whether the order the hits are handed on in can show in the list: two at one distance (as the list gives it),
    // or more than it holds
    private bool OrderShows(FewHit[] hits, int found)
    {
        if (found > results.Length) return true;
        for (int i = 1; i < found; i++)
        {
            float d = HitDistance(in hits[i].Result);
            for (int j = 0; j < i; j++)
            {
                float e = HitDistance(in hits[j].Result);
                if (!(d < e || d > e)) return true;
            }
        }
        return false;
    }

    // the distance the list keeps for a hit: a hit at the start (no normal) is at 0
    private static float HitDistance(in DynamicTree.SweepCastResult r) =>
        r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f ? 0f : r.Lambda;

    /// <summary>
    /// Whether the walk reaches leaf <paramref name="a"/> before leaf <paramref name="b"/>: where their paths part, it
    /// goes first into the child whose box the ray enters sooner, the right one on a tie (their depths in the tree are
    /// given, worked out once per cast).
    /// </summary>
    private static bool WalkMeetsFirst(ReadOnlySpan<DynamicTree.Node> nodes, int a, int da, int b, int db, in JVector extent, in JVector centre, in JVector direction)
    {
        for (; da > db; da--) a = nodes[a].Parent;
        for (; db > da; db--) b = nodes[b].Parent;
        while (nodes[a].Parent != nodes[b].Parent)
        {
            a = nodes[a].Parent;
            b = nodes[b].Parent;
        }
        ref readonly var parent = ref nodes[nodes[a].Parent];
        Enters(in nodes[parent.Left].ExpandedBox, in extent, in centre, in direction, out float leftEnter);
        Enters(in nodes[parent.Right].ExpandedBox, in extent, in centre, in direction, out float rightEnter);
        bool leftFirst = leftEnter < rightEnter;
        return (a == parent.Left) == leftFirst;
    }
}
