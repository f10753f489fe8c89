using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillmere.Engine;

/// <summary>
/// The query engine behind <see cref="Physics"/>. One instance per world; the filter delegates are made once and the
/// state of the running query lives in fields, so a query allocates nothing. Main thread only, not re-entrant (the
/// filters never call out to game code).
/// </summary>
internal sealed partial class PhysicsQuery
{
    private readonly PhysicsWorld world;
    private readonly DynamicTree tree;

    // filter of the running query
    private int mask;
    private bool hitTriggers;
    private Collider? skipCollider;
    private JBody? skipBody;

    // the running *All query
    private RaycastHit[] results = [];
    private int resultCount;
    private Vector3 castOrigin, castDirection;

    internal readonly DynamicTree.RayCastFilterPre RayPre;
    internal readonly DynamicTree.RayCastFilterPost RayCollect;
    internal readonly ProxyBuffer Candidates = new();
    private int stamp;

    public PhysicsQuery(PhysicsWorld world)
    {
        this.world = world;
        tree = world.Jitter.DynamicTree;
        RayPre = Accept;
        RayCollect = CollectRay;
        InitCasts();
    }

    partial void InitCasts();

    /// <summary>Sets the filter and brings moved colliders up to date.</summary>
    internal void Begin(int layerMask, QueryTriggerInteraction triggers, Collider? skip = null, JBody? skipOwnBody = null)
    {
        mask = layerMask;
        hitTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => Physics.QueriesHitTriggers,
        };
        skipCollider = skip;
        skipBody = skipOwnBody;
        world.SyncHot(layerMask);
    }

    internal void End()
    {
        skipCollider = null;
        skipBody = null;
        results = [];
        resultCount = 0;
    }

    internal bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        // destruction waits for the end of the frame, but a destroyed collider is gone for queries at once
        if (c.IsDestroyed || (mask & (1 << c.GameObject.Layer)) == 0) return false;
        if (!hitTriggers && c.IsTrigger) return false;
        if (skipCollider is not null && ReferenceEquals(c, skipCollider)) return false;
        if (skipBody is not null && ReferenceEquals(((RigidBodyShape)proxy).RigidBody, skipBody)) return false;
        return true;
    }

    internal static bool TryNormalize(ref Vector3 direction)
    {
        float len = direction.Magnitude;
        if (!(len > 1e-6f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    internal static bool ValidDistance(float maxDistance) => maxDistance > 0f; // false for NaN too

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!TryNormalize(ref direction) || !ValidDistance(maxDistance) || !origin.IsFinite) return false;
        var o = origin.ToJitter();
        var d = direction.ToJitter();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        if (OwnRayWalk) found = RayWalk(in o, in d, float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance, collect: false, out proxy, out normal, out lambda);
        else if (float.IsPositiveInfinity(maxDistance)) found = tree.RayCast(o, d, RayPre, null, out proxy, out normal, out lambda);
        else found = tree.RayCast(o, d, maxDistance, RayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = RayHit(s.Owner, origin, direction, normal, lambda);
        return true;
    }

    // a ray's hits go into the caller's buffer from the start, measured along the ray as given; the reach in the
    // physics library's terms
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float BeginRayRecord(RaycastHit[] buffer, Vector3 origin, Vector3 direction, float maxDistance, out JVector o, out JVector d)
    {
        results = buffer;
        resultCount = 0;
        castOrigin = origin;
        castDirection = direction;
        o = origin.ToJitter();
        d = direction.ToJitter();
        return float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] buffer)
    {
        if (buffer.Length == 0 || !TryNormalize(ref direction) || !ValidDistance(maxDistance) || !origin.IsFinite) return 0;
        float reach = BeginRayRecord(buffer, origin, direction, maxDistance, out var o, out var d);
        bool vertical = direction.x == 0f && direction.z == 0f && (direction.y == 1f || direction.y == -1f);
        // the collecting filter rejects every hit, so the tree visits them all
        if (OwnRayWalk && vertical && TryGridRay(in o, in d, reach, buffer.Length)) { /* recorded from the grids */ }
        else if (OwnRayWalk) RayWalk(in o, in d, reach, collect: true, out _, out _, out _);
        else if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(o, d, RayPre, RayCollect, out _, out _, out _);
        else tree.RayCast(o, d, maxDistance, RayPre, RayCollect, out _, out _, out _);
        int n = resultCount;
        SortByDistance(buffer, n);
        return n;
    }

    /// <summary>Off, rays go through Jitter's own ray walk (the tests compare the two).</summary>
    internal bool OwnRayWalk = true;

    private int[] rayStack = new int[64];

    /// <summary>
    /// <see cref="TreeBox.RayIntersect(in JVector, in JVector, out float)"/> for a ray along ±Y, bit for bit: the tree
    /// takes an axis the ray does not move along as a bare containment test and leaves the entry to the Y slab, where
    /// dividing by ±1 is the same as multiplying by it. Where the answer is no, the entry is never read.
    /// </summary>
    internal static bool EntersVertical(in TreeBox box, in JVector origin, float dy, out float enter)
    {
        enter = 0f;
        if (!(origin.X >= box.Min.X) || !(origin.X <= box.Max.X)) return false;
        float t0 = (box.Min.Y - origin.Y) * dy, t1 = (box.Max.Y - origin.Y) * dy;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > float.MaxValue || t1 < 0f) return false;
        if (t0 > 0f) enter = t0;
        return origin.Z >= box.Min.Z && origin.Z <= box.Max.Z;
    }

    /// <summary>
    /// The tree's ray walk, node for node and in its order, without its shared stack and delegate calls: from the
    /// root, each inner node's children whose boxes the ray enters no later than the best hit so far, the nearer one
    /// first; at a leaf the filter, then the shape's own ray test, kept when nearer than the best. Collecting, every
    /// such hit is recorded and none becomes the best (as a post filter that refuses all), so the reach stays put.
    /// </summary>
    private bool RayWalk(in JVector origin, in JVector direction, float maxLambda, bool collect,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        // straight up or down (the ground rays): a box test that gives the tree's own answer with less work
        bool vertical = direction.X == 0f && direction.Z == 0f && (direction.Y == 1f || direction.Y == -1f);
        return vertical
            ? RayWalk(new VerticalBoxTest(), in origin, in direction, maxLambda, collect, out proxy, out normal, out lambda)
            : RayWalk(new TreeBoxTest(), in origin, in direction, maxLambda, collect, out proxy, out normal, out lambda);
    }

    private interface IRayBoxTest
    {
        bool Enters(in TreeBox box, in JVector origin, in JVector direction, out float enter);
    }

    private readonly struct TreeBoxTest : IRayBoxTest
    {
        public bool Enters(in TreeBox box, in JVector origin, in JVector direction, out float enter) => box.RayIntersect(in origin, in direction, out enter);
    }

    private readonly struct VerticalBoxTest : IRayBoxTest
    {
        public bool Enters(in TreeBox box, in JVector origin, in JVector direction, out float enter) => EntersVertical(in box, in origin, direction.Y, out enter);
    }

    private bool RayWalk<T>(T test, in JVector origin, in JVector direction, float maxLambda, bool collect,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) where T : struct, IRayBoxTest
    {
        proxy = null;
        normal = default;
        lambda = maxLambda;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        float best = maxLambda;
        bool found = false;
        var nodes = tree.Nodes;
        var stack = rayStack;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var node = ref nodes[index];
            if (node.Proxy is { } leaf)
            {
                if (leaf is not IRayCastable castable || !Accept(leaf)) continue;
                if (!castable.RayCast(in origin, in direction, out var n, out float l) || !(l < best)) continue;
                if (collect)
                {
                    Record(RayHit(((IColliderShape)leaf).Owner, castOrigin, castDirection, n, l));
                    continue;
                }
                best = l;
                proxy = leaf;
                normal = n;
                lambda = l;
                found = true;
                continue;
            }
            bool left = test.Enters(in nodes[node.Left].ExpandedBox, in origin, in direction, out float leftEnter);
            bool right = test.Enters(in nodes[node.Right].ExpandedBox, in origin, in direction, out float rightEnter);
            if (leftEnter > best) left = false;
            if (rightEnter > best) right = false;
            PushNearerLast(ref rayStack, ref sp, node.Left, node.Right, left, right, leftEnter, rightEnter);
            stack = rayStack;
        }
        return found;
    }

    /// <summary>
    /// Pushes the children a ray or sweep walk goes on to, the nearer one last so it is visited first (the tree's
    /// own order, ties included), growing the stack when it is full.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void PushNearerLast(ref int[] stack, ref int sp, int leftNode, int rightNode, bool left, bool right, float leftEnter, float rightEnter)
    {
        if (sp + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
        if (left && right)
        {
            if (leftEnter < rightEnter)
            {
                stack[sp++] = rightNode;
                stack[sp++] = leftNode;
            }
            else
            {
                stack[sp++] = leftNode;
                stack[sp++] = rightNode;
            }
        }
        else
        {
            if (left) stack[sp++] = leftNode;
            if (right) stack[sp++] = rightNode;
        }
    }

    private bool CollectRay(DynamicTree.RayCastResult r)
    {
        if (r.Entity is IColliderShape s) Record(RayHit(s.Owner, castOrigin, castDirection, r.Normal, r.Lambda));
        return false;
    }

    /// <summary>A ray that starts inside a shape hits it at distance 0, at the origin, facing back along the ray.</summary>
    private static RaycastHit RayHit(Collider c, Vector3 origin, Vector3 direction, JVector normal, float lambda)
    {
        if (normal.X == 0f && normal.Y == 0f && normal.Z == 0f)
            return new RaycastHit { Collider = c, Point = origin, Normal = -direction, Distance = 0f };
        return new RaycastHit { Collider = c, Point = origin + direction * lambda, Normal = normal.ToEngine(), Distance = lambda };
    }

    // ---- collecting ----

    /// <summary>Keeps one hit per collider (its nearest) and, when the buffer is full, the nearest hits overall.</summary>
    private void Record(in RaycastHit hit)
    {
        var buf = results;
        int n = resultCount;
        int farthest = -1;
        float farthestDistance = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(buf[i].Collider, hit.Collider))
            {
                if (hit.Distance < buf[i].Distance) buf[i] = hit;
                return;
            }
            if (buf[i].Distance > farthestDistance)
            {
                farthestDistance = buf[i].Distance;
                farthest = i;
            }
        }
        if (n < buf.Length)
        {
            buf[n] = hit;
            resultCount = n + 1;
        }
        else if (farthest >= 0 && hit.Distance < farthestDistance)
        {
            buf[farthest] = hit;
        }
    }

    private static void SortByDistance(RaycastHit[] buffer, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = buffer[i];
            int j = i - 1;
            while (j >= 0 && buffer[j].Distance > item.Distance)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }
            buffer[j + 1] = item;
        }
    }

    private int NextStamp()
    {
        if (++stamp == int.MaxValue) stamp = 1;
        return stamp;
    }
}
