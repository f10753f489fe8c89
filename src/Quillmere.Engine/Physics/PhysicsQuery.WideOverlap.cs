using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

// A wide overlap over the terrain would walk thousands of its triangles in the tree, although the mesh counts once.
// The tree walk reports a collider where it meets the collider's first overlapping shape, and the walk's order is
// fixed by the tree alone (the right child before the left one, every node on the way tested against the box). So
// the same list comes out when the small colliders on the asked layers are tested from their own leaves, a big mesh
// is found by a walk in the same order that stops at its first overlapping triangle, and all are put in walk order.
internal sealed partial class PhysicsQuery
{
    /// <summary>A collider with at least this many shapes (a triangle mesh) is found by the ordered walk.</summary>
    internal const int WideOverlapMeshShapes = 64;

    /// <summary>Boxes at least this wide across (m²) take the wide path when a big mesh is on the asked layers.</summary>
    internal const float WideOverlapArea = 400f;

    /// <summary>Off, every overlap and check walks the whole tree as it always did (the tests compare the two).</summary>
    internal bool WideOverlaps = true;

    // the colliders on the last asked layers, split by size, kept until one joins, leaves, is rebuilt or changes layer
    private readonly List<Collider> wideSmall = new(), wideLarge = new();
    private readonly List<Collider> wideScratch = new();
    private int wideMask, wideMembership = -1, wideLayerChanges = -1;
    private bool wideValid;

    private Collider[] wideFound = new Collider[16];
    private int[] wideFoundNode = new int[16];
    // each found leaf's depth, worked out once for the sort's comparisons
    private int[] wideFoundDepth = new int[16];
    private int wideFoundCount;
    private int[] wideStack = new int[64];

    /// <summary>Whether this overlap goes the wide way: a wide box on layers that hold a big mesh.</summary>
    private bool TakesWidePath(in Bounds bounds)
    {
        var size = bounds.Size;
        if (!(size.x * size.z >= WideOverlapArea)) return false;
        RefreshWideColliders();
        return wideLarge.Count > 0;
    }

    private void RefreshWideColliders()
    {
        if (wideValid && wideMask == mask && wideMembership == world.MembershipVersion && wideLayerChanges == GameObject.layerChangeCount) return;
        wideSmall.Clear();
        wideLarge.Clear();
        wideScratch.Clear();
        world.CollectColliders(mask, wideScratch);
        foreach (var c in wideScratch) (c.shapes.Count >= WideOverlapMeshShapes ? wideLarge : wideSmall).Add(c);
        wideScratch.Clear();
        wideMask = mask;
        wideMembership = world.MembershipVersion;
        wideLayerChanges = GameObject.layerChangeCount;
        wideValid = true;
    }

    /// <summary>
    /// How much farther than its radius a sphere's centre must lie from a shape's box for the exact test to be left
    /// out: far above the rounding of the distance on the map and the exact test's own tolerance.
    /// </summary>
    private const float SphereMissSlack = 0.01f;

    /// <summary>Shapes and tree nodes a wide sphere overlap passed by on their boxes' distance alone, for the tests.</summary>
    internal long WideSphereMisses;

    /// <summary>Small shapes a wide sphere overlap found wholly inside it, so met without their exact test, for the tests.</summary>
    internal long WideSphereHolds;

    /// <summary>
    /// The same colliders in the same order as the tree walk of <see cref="Overlap"/>, without walking every triangle of
    /// a big mesh. A sphere's box holds much that lies beyond the sphere (most of a wide one's corners): a shape whose
    /// box, or a node whose box, lies wholly beyond the sphere's reach holds nothing the exact test would find, so it
    /// is passed by without that test (the walk's answer and order do not change: nothing there could be reported).
    /// </summary>
    private int OverlapWide<T>(ref T support, JQuaternion orientation, Vector3 position, in JBoundingBox box, Collider[]? results, in CheckShape check)
        where T : struct, ISupportMappable
    {
        var nodes = tree.Nodes;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return 0;
        var treeBox = new TreeBox(box);
        var pos = position.ToJitter();
        wideFoundCount = 0;

        // small colliders: each at its first overlapping shape in walk order
        foreach (var c in wideSmall)
        {
            if (!AcceptsCollider(c)) continue;
            int best = DynamicTree.NullNode;
            foreach (var shape in c.shapes)
            {
                int leaf = ((IDynamicTreeProxy)shape).NodePtr;
                if ((uint)leaf >= (uint)nodes.Length || !ReferenceEquals(nodes[leaf].Proxy, shape)) continue;
                if (SphereSurelyMisses(in check, in pos, shape.WorldBoundingBox.Min, shape.WorldBoundingBox.Max)) continue;
                if (!IsReported(nodes, root, leaf, shape, in box, in treeBox) || !Accept(shape)) continue;
                if (best != DynamicTree.NullNode && !WalksBefore(nodes, leaf, best)) continue;
                if (!SphereSurelyHolds(in check, in pos, shape.WorldBoundingBox.Min, shape.WorldBoundingBox.Max) && !Overlaps(ref support, in orientation, in pos, shape)) continue;
                best = leaf;
            }
            if (best == DynamicTree.NullNode) continue;
            if (results is null) return 1;
            AddFound(c, best);
        }

        // big meshes: one walk in the tree's own order that stops once each has met the shape
        int pending = 0;
        int s = NextStamp();
        foreach (var c in wideLarge)
        {
            if (!AcceptsCollider(c)) continue;
            c.queryStamp = s;
            pending++;
        }
        if (pending > 0)
        {
            var stack = wideStack;
            int sp = 0;
            stack[sp++] = root;
            while (sp > 0 && pending > 0)
            {
                int index = stack[--sp];
                ref readonly var node = ref nodes[index];
                if (node.Proxy is { } proxy)
                {
                    if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) continue;
                    if (proxy is not IColliderShape owned || owned.Owner.queryStamp != s) continue;
                    if (SphereSurelyMisses(in check, in pos, proxy.WorldBoundingBox.Min, proxy.WorldBoundingBox.Max)) continue;
                    if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
                    int settled = check.Sphere ? SettleSphereTriangle(check.Radius, in pos, shape) : 0;
                    if (settled != 0) WideSphereTriangleAnswers++;
                    if (settled < 0 || (settled == 0 && !Overlaps(ref support, in orientation, in pos, shape))) continue;
                    owned.Owner.queryStamp = 0;
                    pending--;
                    if (results is null) return 1;
                    AddFound(owned.Owner, index);
                    continue;
                }
                if (sp + 2 > stack.Length) Array.Resize(ref wideStack, stack.Length * 2);
                stack = wideStack;
                // a node's box holds every box below it
                if (!TreeBox.Disjoint(nodes[node.Left].ExpandedBox, treeBox) && !SphereSurelyMisses(in check, in pos, nodes[node.Left].ExpandedBox.Min, nodes[node.Left].ExpandedBox.Max))
                    stack[sp++] = node.Left;
                if (!TreeBox.Disjoint(nodes[node.Right].ExpandedBox, treeBox) && !SphereSurelyMisses(in check, in pos, nodes[node.Right].ExpandedBox.Min, nodes[node.Right].ExpandedBox.Max))
                    stack[sp++] = node.Right;
            }
        }

        if (results is null) return 0;
        // walk order, then as many as the buffer holds
        var found = wideFound;
        var at = wideFoundNode;
        var depths = wideFoundDepth;
        int n = wideFoundCount;
        for (int i = 1; i < n; i++)
        {
            var c = found[i];
            int leaf = at[i], depth = depths[i];
            int j = i - 1;
            while (j >= 0 && WalksBefore(nodes, leaf, depth, at[j], depths[j]))
            {
                found[j + 1] = found[j];
                at[j + 1] = at[j];
                depths[j + 1] = depths[j];
                j--;
            }
            found[j + 1] = c;
            at[j + 1] = leaf;
            depths[j + 1] = depth;
        }
        int count = Math.Min(n, results.Length);
        Array.Copy(found, results, count);
        KeepWalkOrder(found, n);
        Array.Clear(found, 0, n);
        wideFoundCount = 0;
        return count;
    }

    /// <summary>
    /// Puts the small colliders just found first in the list, in walk order: the next wide overlap nearby finds them
    /// in that order again and its sort has next to nothing to do. The order of the list never changes an answer.
    /// </summary>
    private void KeepWalkOrder(Collider[] found, int n)
    {
        if (n < 2) return;
        int s = NextStamp();
        var sorted = wideScratch;
        sorted.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            if (c.shapes.Count >= WideOverlapMeshShapes) continue;
            c.queryStamp = s;
            sorted.Add(c);
        }
        foreach (var c in wideSmall)
            if (c.queryStamp != s) sorted.Add(c);
        if (sorted.Count == wideSmall.Count)
        {
            wideSmall.Clear();
            wideSmall.AddRange(sorted);
        }
        sorted.Clear();
    }

    /// <summary>Whether a sphere check's centre lies beyond its radius and the slack from the box (a box side that is not a number never does).</summary>
    private bool SphereSurelyMisses(in CheckShape check, in JVector centre, in JVector min, in JVector max)
    {
        if (!check.Sphere) return false;
        float dx = MathF.Max(MathF.Max(min.X - centre.X, centre.X - max.X), 0f);
        float dy = MathF.Max(MathF.Max(min.Y - centre.Y, centre.Y - max.Y), 0f);
        float dz = MathF.Max(MathF.Max(min.Z - centre.Z, centre.Z - max.Z), 0f);
        float reach = check.Radius + SphereMissSlack;
        if (!(dx * dx + dy * dy + dz * dz > reach * reach)) return false;
        WideSphereMisses++;
        return true;
    }

    /// <summary>Whether a sphere check holds the whole box, its farthest corner within its radius less the slack: then it surely meets what lies in the box.</summary>
    private bool SphereSurelyHolds(in CheckShape check, in JVector centre, in JVector min, in JVector max)
    {
        if (!check.Sphere || !(check.Radius > SphereMissSlack)) return false;
        float fx = MathF.Max(MathF.Abs(min.X - centre.X), MathF.Abs(max.X - centre.X));
        float fy = MathF.Max(MathF.Abs(min.Y - centre.Y), MathF.Abs(max.Y - centre.Y));
        float fz = MathF.Max(MathF.Abs(min.Z - centre.Z), MathF.Abs(max.Z - centre.Z));
        float within = check.Radius - SphereMissSlack;
        if (!(fx * fx + fy * fy + fz * fz < within * within)) return false;
        WideSphereHolds++;
        return true;
    }

    /// <summary>Triangles a wide sphere overlap settled from their closest point to its centre, without the exact test, for the tests.</summary>
    internal long WideSphereTriangleAnswers;

    /// <summary>
    /// 1 when a sphere surely meets a triangle of an unturned mesh, -1 when it surely misses it, 0 when only the
    /// exact test can tell (or the shape is not such a triangle). The exact test says "apart" only on finding a parting
    /// plane, and a wide sphere's round side makes it close in on a thin gap slowly, so the closest point must lie a
    /// margin grown with the radius inside or beyond the radius for the answer to be taken from it.
    /// </summary>
    internal static int SettleSphereTriangle(float radius, in JVector centre, RigidBodyShape shape)
    {
        if (!TryUnturnedTriangle(shape, in centre, out var p, out var a, out var b, out var c)) return 0;
        float d2 = PointTriangleDistanceSquared(in p, a, b, c);
        float margin = SphereMissSlack + 0.002f * radius;
        float far = radius + margin, near = radius - margin;
        return d2 > far * far ? -1 : near > 0f && d2 < near * near ? 1 : 0;
    }

    /// <summary>The corners of a triangle of an unturned mesh in the body's own frame, and the point in that frame; false for any other shape.</summary>
    private static bool TryUnturnedTriangle(RigidBodyShape shape, in JVector point, out JVector local, out JVector a, out JVector b, out JVector c)
    {
        local = a = b = c = default;
        if (shape is not ColliderTriangleShape t) return false;
        var body = shape.RigidBody;
        if (body is null || !body.Orientation.Equals(JQuaternion.Identity)) return false;
        ref readonly var tri = ref t.Mesh.Indices[t.Index];
        var verts = t.Mesh.Vertices;
        local = point - body.Position;
        a = verts[tri.IndexA];
        b = verts[tri.IndexB];
        c = verts[tri.IndexC];
        return true;
    }

    /// <summary>Squared distance from a point to a triangle's closest point (by the triangle's regions: corners, edges, face).</summary>
    internal static float PointTriangleDistanceSquared(in JVector p, JVector a, JVector b, JVector c)
    {
        JVector ab = b - a, ac = c - a, ap = p - a;
        float d1 = JVector.Dot(ab, ap), d2 = JVector.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return ap.LengthSquared();
        JVector bp = p - b;
        float d3 = JVector.Dot(ab, bp), d4 = JVector.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return bp.LengthSquared();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float v = d1 / (d1 - d3);
            return (ap - v * ab).LengthSquared();
        }
        JVector cp = p - c;
        float d5 = JVector.Dot(ab, cp), d6 = JVector.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return cp.LengthSquared();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            return (ap - w * ac).LengthSquared();
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            return (bp - w * (c - b)).LengthSquared();
        }
        float denom = 1f / (va + vb + vc);
        float vv = vb * denom, ww = vc * denom;
        return (ap - vv * ab - ww * ac).LengthSquared();
    }

    /// <summary>Whether anything accepted overlaps the shape: the tree's box walk, stopped at the first overlapping proxy (the answer is the same in any order).</summary>
    private bool AnyOverlap<T>(ref T support, JQuaternion orientation, Vector3 position, in JBoundingBox box)
        where T : struct, ISupportMappable
    {
        var nodes = tree.Nodes;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var treeBox = new TreeBox(box);
        var pos = position.ToJitter();
        var stack = wideStack;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var node = ref nodes[index];
            if (node.Proxy is { } proxy)
            {
                if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) continue;
                if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
                if (Overlaps(ref support, in orientation, in pos, shape)) return true;
                continue;
            }
            if (sp + 2 > stack.Length)
            {
                Array.Resize(ref wideStack, stack.Length * 2);
                stack = wideStack;
            }
            if (!TreeBox.Disjoint(nodes[node.Left].ExpandedBox, treeBox)) stack[sp++] = node.Left;
            if (!TreeBox.Disjoint(nodes[node.Right].ExpandedBox, treeBox)) stack[sp++] = node.Right;
        }
        return false;
    }

    /// <summary>What <see cref="Accept"/> asks of every shape of the collider (the own-body skip is left to the shape).</summary>
    private bool AcceptsCollider(Collider c) =>
        !c.IsDestroyed && (mask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger) && !ReferenceEquals(c, skipCollider);

    private void AddFound(Collider c, int leaf)
    {
        if (wideFoundCount == wideFound.Length)
        {
            Array.Resize(ref wideFound, wideFound.Length * 2);
            Array.Resize(ref wideFoundNode, wideFoundNode.Length * 2);
            Array.Resize(ref wideFoundDepth, wideFoundDepth.Length * 2);
        }
        wideFound[wideFoundCount] = c;
        wideFoundDepth[wideFoundCount] = Depth(tree.Nodes, leaf);
        wideFoundNode[wideFoundCount++] = leaf;
    }

    /// <summary>
    /// Whether the tree's box walk reaches this leaf and hands its proxy on: every node below the root on the way meets
    /// the box, and so does the proxy's own box. Every box above holds the leaf's (as the grid checks take it), so the
    /// nodes above meet the box whenever the leaf's own box does; only the leaf is read, not its way up.
    /// </summary>
    internal static bool IsReported(ReadOnlySpan<DynamicTree.Node> nodes, int root, int leaf, IDynamicTreeProxy proxy, in JBoundingBox box, in TreeBox treeBox)
    {
        if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) return false;
        if (leaf == root) return true;
        ref readonly var node = ref nodes[leaf];
        return node.Parent != DynamicTree.NullNode && !TreeBox.Disjoint(node.ExpandedBox, treeBox);
    }

    /// <summary>Whether the walk meets leaf a before leaf b: where their ways part it goes down the right child first.</summary>
    internal static bool WalksBefore(ReadOnlySpan<DynamicTree.Node> nodes, int a, int b) =>
        a != b && WalksBefore(nodes, a, Depth(nodes, a), b, Depth(nodes, b));

    /// <summary>The same, with both leaves' depths known.</summary>
    private static bool WalksBefore(ReadOnlySpan<DynamicTree.Node> nodes, int a, int da, int b, int db)
    {
        if (a == b) return false;
        int x = a, y = b;
        for (; da > db; da--) x = nodes[x].Parent;
        for (; db > da; db--) y = nodes[y].Parent;
        while (nodes[x].Parent != nodes[y].Parent)
        {
            x = nodes[x].Parent;
            y = nodes[y].Parent;
        }
        return nodes[nodes[x].Parent].Right == x;
    }

    private static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int n)
    {
        int d = 0;
        for (int p = nodes[n].Parent; p != DynamicTree.NullNode; p = nodes[p].Parent) d++;
        return d;
    }
}
