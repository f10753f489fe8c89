using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

// A collecting ray straight up or down on layers holding a big mesh (the ground rays over the terrain) takes its
// shapes from the same grids as the sweeps: the few shapes its column's cells list, each tested as the walk tests it
// at its leaf (the walk reaches a leaf exactly when the ray enters its grown box no later than the reach; every box
// above it holds that box). The walk's order only shows when two hits lie at the same distance or more are met than
// the buffer holds; the tree is walked then.
internal sealed partial class PhysicsQuery
{
    /// <summary>Off, such rays walk the tree (the tests compare the two).</summary>
    internal bool GridShapeRays = true;

    /// <summary>Rays answered from the grids, and rays that went back to the walk over a tie or a full buffer, for the tests.</summary>
    internal long GridRayAnswers, GridRayWalks;

    /// <summary>Meshes a ray straight up passed by as facing up, for the tests.</summary>
    internal long GridRayMeshesPassed;

    private const int GridRayHitLimit = 32;
    private readonly RaycastHit[] gridRayHits = new RaycastHit[GridRayHitLimit];

    /// <summary>
    /// The collecting vertical ray from the grids, recorded as the walk would; false when they do not apply or the
    /// walk's order would show (nothing is recorded then).
    /// </summary>
    private bool TryGridRay(in JVector origin, in JVector direction, float maxLambda, int bufferLength)
    {
        if (!GridShapeRays) return false;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        // a root that is itself a leaf is tested by the walk without a box
        if (nodes[root].Proxy is not null) return false;
        float x = origin.X, z = origin.Z;
        if (!(x >= -1e5f) || !(x <= 1e5f) || !(z >= -1e5f) || !(z <= 1e5f)) return false;
        if (GridsOn(mask) is not { } set) return false;

        float oy = origin.Y, dy = direction.Y;
        Vector128<float> px = Vector128.Create(x), pz = Vector128.Create(z);
        int found = 0;
        bool fits = true;
        for (int gi = 0; gi <= set.MeshCount && fits; gi++)
        {
            var g = gi == 0 ? set.Small : set.Meshes[gi - 1]!;
            // a ray straight up is behind every triangle of a mesh that faces up (the roof probes over the terrain)
            if (gi > 0 && dy > 0f && g.FacesUp)
            {
                GridRayMeshesPassed++;
                continue;
            }
            var shapes = g.Shapes;
            var aside = g.Aside;
            var fours = g.AsideFours;
            // the column test four boxes at a time (the sweeps' runs of four), then those it keeps in order
            for (int a0 = 0, count = g.AsideCount; a0 < count && fits; a0 += 4)
            {
                ref float b = ref fours[a0 / 4 * 24];
                var apart = Vector128.GreaterThan(Vector128.LoadUnsafe(ref b), px) | Vector128.GreaterThan(Vector128.LoadUnsafe(ref b, 8), pz)
                    | Vector128.LessThan(Vector128.LoadUnsafe(ref b, 12), px) | Vector128.LessThan(Vector128.LoadUnsafe(ref b, 20), pz);
                for (uint near = ~apart.ExtractMostSignificantBits() & 0xFu; near != 0 && fits; near &= near - 1)
                {
                    int a = a0 + System.Numerics.BitOperations.TrailingZeroCount(near);
                    if (a >= count) break;
                    ref readonly var e = ref aside[a];
                    if (e.MinX > x || e.MaxX < x || e.MinZ > z || e.MaxZ < z || MissesVertical(e.MinY, e.MaxY, oy, dy, maxLambda)) continue;
                    fits = TestGridRayShape(shapes[e.Shape], e.Node, nodes, in origin, in direction, maxLambda, ref found);
                }
            }
            if (g.CellsX == 0) continue;
            // every binned box over the point is listed in the point's cell; the order of the hits does not show
            int cell = g.CellZ(z) * g.CellsX + g.CellX(x);
            var over = g.Over;
            for (int k = g.OverStart[cell], to = g.OverStart[cell + 1]; k < to && fits; k++)
            {
                ref readonly var e = ref over[k];
                if (e.MinX > x || e.MaxX < x || e.MinZ > z || e.MaxZ < z || MissesVertical(e.MinY, e.MaxY, oy, dy, maxLambda)) continue;
                fits = TestGridRayShape(shapes[e.Shape], e.Node, nodes, in origin, in direction, maxLambda, ref found);
            }
        }

        var hits = gridRayHits;
        bool plain = OrderFree(fits, found, bufferLength);
        if (plain)
        {
            for (int i = 0; i < found; i++) Record(in hits[i]);
            GridRayAnswers++;
        }
        else GridRayWalks++;
        // the kept hits hold no collider alive (a loop: there are only a few)
        for (int i = 0; i < found; i++) hits[i] = default;
        return plain;
    }

    /// <summary>
    /// <see cref="RaycastAll"/> straight down when the caller knows that of all the shapes on the query's layers only this
    /// one can meet the ray: the shape tested as the grid ray and the walk test it at its leaf, and recorded as they
    /// record it, so the answer is the one the whole query gives.
    /// </summary>
    internal int RaycastAllDownOn(RigidBodyShape shape, Vector3 origin, float maxDistance, RaycastHit[] buffer)
    {
        var direction = Vector3.Down;
        if (buffer.Length == 0 || !TryNormalize(ref direction) || !ValidDistance(maxDistance) || !origin.IsFinite) return 0;
        float reach = BeginRayRecord(buffer, origin, direction, maxDistance, out var o, out var d);
        int found = 0;
        TestGridRayShape(shape, ((IDynamicTreeProxy)shape).NodePtr, tree.Nodes, in o, in d, reach, ref found);
        if (found == 1) Record(in gridRayHits[0]);
        gridRayHits[0] = default;
        return resultCount;
    }

    /// <summary>Rays <see cref="TryRaycastAllDownOn(RigidBodyShape, ReadOnlySpan{Collider}, Vector3, float, RaycastHit[], out int)"/> answered, for the tests.</summary>
    internal long FewColliderRayAnswers;

    // a collider of more shapes than this leaves the ray to the whole query
    private const int FewColliderShapes = 4;

    // the walk's order decides between hits at the same distance, and which hits a full buffer keeps: the collected
    // hits stand for the walk's only when every shape fitted, the buffer holds them all and no two tie
    private bool OrderFree(bool fits, int found, int capacity)
    {
        if (!fits || found > capacity) return false;
        var hits = gridRayHits;
        for (int i = 0; i < found; i++)
            for (int j = i + 1; j < found; j++)
                if (hits[i].Distance == hits[j].Distance) return false;
        return true;
    }

    /// <summary>
    /// <see cref="RaycastAllDownOn(RigidBodyShape, Vector3, float, RaycastHit[])"/> when the caller knows that only this
    /// shape and the shapes of <paramref name="others"/> can meet the ray: each tested as the grid ray tests it, and
    /// recorded and sorted as the grid ray records and sorts them. False (nothing recorded) wherever the grid ray would
    /// leave the order to the walk (a tie or a full buffer), or a collider holds many shapes.
    /// </summary>
    internal bool TryRaycastAllDownOn(RigidBodyShape shape, ReadOnlySpan<Collider> others, Vector3 origin, float maxDistance, RaycastHit[] buffer, out int count)
    {
        count = 0;
        var direction = Vector3.Down;
        if (buffer.Length == 0 || !TryNormalize(ref direction) || !ValidDistance(maxDistance) || !origin.IsFinite) return true;
        foreach (var c in others)
            if (c.shapes.Count > FewColliderShapes) return false;
        float reach = BeginRayRecord(buffer, origin, direction, maxDistance, out var o, out var d);
        var nodes = tree.Nodes;
        int found = 0;
        bool fits = TestGridRayShape(shape, ((IDynamicTreeProxy)shape).NodePtr, nodes, in o, in d, reach, ref found);
        foreach (var c in others)
        {
            var shapes = c.shapes;
            for (int i = 0; i < shapes.Count && fits; i++)
                fits = TestGridRayShape(shapes[i], ((IDynamicTreeProxy)shapes[i]).NodePtr, nodes, in o, in d, reach, ref found);
        }
        var hits = gridRayHits;
        bool plain = OrderFree(fits, found, buffer.Length);
        if (plain)
        {
            for (int i = 0; i < found; i++) Record(in hits[i]);
            SortByDistance(buffer, resultCount);
            count = resultCount;
            FewColliderRayAnswers++;
        }
        else resultCount = 0;
        for (int i = 0; i < found; i++) hits[i] = default;
        return plain;
    }

    /// <summary>
    /// Whether <see cref="EntersVertical"/> would refuse a box of these heights (or enter it past the reach), by the
    /// same arithmetic: a grid entry holds its static shape's tree box, so a shape refused here is never read.
    /// </summary>
    private static bool MissesVertical(float minY, float maxY, float oy, float dy, float maxLambda)
    {
        float t0 = (minY - oy) * dy, t1 = (maxY - oy) * dy;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > float.MaxValue || t1 < 0f) return true;
        return t0 > maxLambda;
    }

    /// <summary>One shape's leaf as the walk tests it: its own grown box, the filter, then its ray test; false when the hit list is full.</summary>
    private bool TestGridRayShape(RigidBodyShape shape, int ptr, ReadOnlySpan<DynamicTree.Node> nodes, in JVector origin, in JVector direction,
        float maxLambda, ref int found)
    {
        if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape))
        {
            ptr = ((IDynamicTreeProxy)shape).NodePtr;
            // not in the tree, so no walk meets it
            if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, shape)) return true;
        }
        if (!EntersVertical(in nodes[ptr].ExpandedBox, in origin, direction.Y, out float enter) || enter > maxLambda) return true;
        if (shape is not IRayCastable castable || !Accept(shape)) return true;
        if (!castable.RayCast(in origin, in direction, out var n, out float l) || !(l < maxLambda)) return true;
        if (found == GridRayHitLimit) return false;
        gridRayHits[found++] = RayHit(((IColliderShape)shape).Owner, castOrigin, castDirection, n, l);
        return true;
    }
}
