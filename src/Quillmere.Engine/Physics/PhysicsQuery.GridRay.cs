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

        int found = 0;
        bool fits = true;
        for (int gi = 0; gi <= set.MeshCount && fits; gi++)
        {
            var g = gi == 0 ? set.Small : set.Meshes[gi - 1]!;
            var shapes = g.Shapes;
            var aside = g.Aside;
            for (int a = 0; a < g.AsideCount && fits; a++)
            {
                ref readonly var e = ref aside[a];
                if (e.MinX > x || e.MaxX < x || e.MinZ > z || e.MaxZ < z) continue;
                fits = TestGridRayShape(shapes[e.Shape], e.Node, nodes, in origin, in direction, maxLambda, ref found);
            }
            if (g.CellsX == 0) continue;
            // a binned box starts at most a cell before the point (a quarter more covers the rounding)
            float before = g.Cell * 1.25f;
            int x0 = g.CellX(x - before), x1 = g.CellX(x), z0 = g.CellZ(z - before), z1 = g.CellZ(z);
            var binned = g.Binned;
            var starts = g.CellStart;
            for (int cz = z0; cz <= z1 && fits; cz++)
            {
                int from = starts[cz * g.CellsX + x0], to = starts[cz * g.CellsX + x1 + 1];
                for (int k = from; k < to && fits; k++)
                {
                    ref readonly var e = ref binned[k];
                    if (e.MinX > x || e.MaxX < x || e.MinZ > z || e.MaxZ < z) continue;
                    fits = TestGridRayShape(shapes[e.Shape], e.Node, nodes, in origin, in direction, maxLambda, ref found);
                }
            }
        }

        var hits = gridRayHits;
        // the walk's order decides between hits at the same distance, and which hits a full buffer keeps
        bool plain = fits && found <= bufferLength;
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
            GridRayAnswers++;
        }
        else GridRayWalks++;
        // the kept hits hold no collider alive (a loop: there are only a few)
        for (int i = 0; i < found; i++) hits[i] = default;
        return plain;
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
