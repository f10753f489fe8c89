/*
 * Sweeps spheres, capsules, boxes and a body's own shapes through the dynamic tree, tests the same
 * three shapes for overlap, and finds the nearest point on a collider. Each public cast checks its
 * input and stores its shape in the cast fields, then Cast or CastAll hands over to Sweep, which
 * picks the walk. A single cast takes the walk's nearest hit; an All cast has CollectSweep record
 * the hits in the caller's buffer and sorts them afterwards. The shape, buffer, candidate list and
 * stack are fields of the query, so one query must finish before the next starts on the same
 * object. Casts and overlaps rely on the caller having called Begin for the filter and calling End
 * afterwards; SweepBody does both itself.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

internal sealed partial class PhysicsQuery
{
    /// <summary>
    /// Both delegates are made once, in InitCasts, because turning an instance method into a
    /// delegate at each cast would allocate. They are null until it has run, so it must come before
    /// the first cast.
    /// </summary>
    internal DynamicTree.SweepCastFilterPre SweepPre = null!;
    internal DynamicTree.SweepCastFilterPost SweepCollect = null!;

    partial void InitCasts()
    {
        SweepPre = Accept;
        SweepCollect = CollectSweep;
    }

    /// <summary>
    /// Chooses the branch in Sweep, where Box is the default case. A new shape needs its own case
    /// there or it would be swept as a box.
    /// </summary>
    private enum CastShape { Sphere, Capsule, Box }

    // the shape of the running cast
    private CastShape castShape;
    /// <summary>
    /// The radius serves spheres and capsules; the half length is half the distance between a
    /// capsule's cap centres, caps not included. Fields a shape doesn't use keep the values of an
    /// earlier cast, so castShape decides which of them may be read.
    /// </summary>
    private float castRadius, castHalfLength;
    private JVector castHalfExtents;
    /// <summary>
    /// Set for capsules and boxes only. A sphere cast leaves the old value here, and Sweep passes
    /// the identity rotation instead.
    /// </summary>
    private JQuaternion castOrientation;

    /// <summary>
    /// Takes the direction by reference so that the caller goes on with the normalized one. The
    /// casts depend on that: lambda is reported as a distance and multiplied by the direction to
    /// place the contact, which is right only at unit length.
    /// </summary>
    private static bool ValidCast(Vector3 origin, ref Vector3 direction, float maxDistance) =>
        origin.IsFinite && TryNormalize(ref direction) && ValidDistance(maxDistance);

    // ---- shape casts ----

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused too; radius <= 0 would
        // let it through.
        if (!ValidCast(origin, ref direction, maxDistance) || !(radius > 0f)) return false;
        castShape = CastShape.Sphere;
        castRadius = radius;
        return Cast(origin, direction, maxDistance, collect: false, out hit);
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, RaycastHit[] buffer)
    {
        // An empty buffer is answered before any work, since there is nowhere to put a hit.
        if (buffer.Length == 0 || !ValidCast(origin, ref direction, maxDistance) || !(radius > 0f)) return 0;
        castShape = CastShape.Sphere;
        castRadius = radius;
        return CastAll(origin, direction, maxDistance, buffer);
    }

    /// <summary><see cref="SphereCastAll"/> with each box met by the closed-form sweep (see SweepSphereAgainstBox).</summary>
    public int ExactSphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, RaycastHit[] buffer)
    {
        // SweepWalk reads this flag at each leaf. It is cleared in the finally block so that a
        // cast that throws cannot leave later plain sphere casts on the closed-form sweep.
        // Jitter's own sphere sweep, used when OwnSweepWalk is off, takes no account of it.
        exactBoxSweep = true;
        try { return SphereCastAll(origin, radius, direction, maxDistance, buffer); }
        finally { exactBoxSweep = false; }
    }

    /// <summary>A capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var center = (point1 + point2) * 0.5f;
        // The centre is checked as well as the two points, because the sum of two finite points
        // can still overflow to infinity.
        if (!point1.IsFinite || !point2.IsFinite || !ValidCast(center, ref direction, maxDistance) || !(radius > 0f)) return false;
        SetCapsule(point1, point2, radius);
        return Cast(center, direction, maxDistance, collect: false, out hit);
    }

    public int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, RaycastHit[] buffer)
    {
        var center = (point1 + point2) * 0.5f;
        if (buffer.Length == 0 || !point1.IsFinite || !point2.IsFinite || !ValidCast(center, ref direction, maxDistance) || !(radius > 0f)) return 0;
        SetCapsule(point1, point2, radius);
        return CastAll(center, direction, maxDistance, buffer);
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // Zero or negative half extents are not refused here, unlike a radius of zero; SetBox
        // passes them through Collider.ClampSize.
        if (!ValidCast(center, ref direction, maxDistance) || !halfExtents.IsFinite || !orientation.IsFinite) return false;
        SetBox(halfExtents, orientation);
        return Cast(center, direction, maxDistance, collect: false, out hit);
    }

    public int BoxCastAll(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance, RaycastHit[] buffer)
    {
        if (buffer.Length == 0 || !ValidCast(center, ref direction, maxDistance) || !halfExtents.IsFinite || !orientation.IsFinite) return 0;
        SetBox(halfExtents, orientation);
        return CastAll(center, direction, maxDistance, buffer);
    }

    /// <summary>
    /// Turns two cap centres into the upright capsule Jitter sweeps, plus a rotation from up to the
    /// axis. Points (0,0,0) and (0,0,2) give a length of 2, a half length of 1 and a turn from +Y
    /// to +Z. The position is not stored: the callers pass the midpoint as the origin.
    /// </summary>
    private void SetCapsule(Vector3 point1, Vector3 point2, float radius)
    {
        castShape = CastShape.Capsule;
        castRadius = radius;
        var axis = point2 - point1;
        float len = axis.Magnitude;
        castHalfLength = len * 0.5f;
        // When the cap centres all but coincide there is no usable axis, and dividing by a zero
        // length would give NaN. The shape is then practically a sphere, so the identity rotation
        // serves.
        castOrientation = len > 1e-6f ? Quaternion.FromToRotation(Vector3.Up, axis / len).ToJitter() : JQuaternion.Identity;
    }

    private void SetBox(Vector3 halfExtents, Quaternion orientation)
    {
        castShape = CastShape.Box;
        castHalfExtents = Collider.ClampSize(halfExtents);
        // Normalized because the callers check only that the quaternion is finite, not that it has
        // unit length.
        castOrientation = Quaternion.Normalize(orientation).ToJitter();
    }

    /// <summary>
    /// With collect set this returns false and an empty hit whatever was met, as the hits have gone
    /// to the buffer through CollectSweep. Without it the sweep has no post filter and yields the
    /// nearest hit.
    /// </summary>
    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, bool collect, out RaycastHit hit)
    {
        hit = default;
        var post = collect ? SweepCollect : null;
        bool found = Sweep(origin, direction, maxDistance, post, out var proxy, out var pointA, out var normal, out var lambda);
        if (collect || !found || proxy is not IColliderShape s) return false;
        hit = SweepHit(s.Owner, origin, direction, pointA, normal, lambda);
        return true;
    }

    private int CastAll(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] buffer)
    {
        // These fields must be set before the sweep starts, because CollectSweep reads the origin
        // and direction while the walk is still running and the hits are counted in resultCount.
        results = buffer;
        resultCount = 0;
        castOrigin = origin;
        castDirection = direction;
        Cast(origin, direction, maxDistance, collect: true, out _);
        int n = resultCount;
        // The walk reaches leaves in tree order, which need not be distance order, so the hits are
        // sorted once they are all in.
        SortByDistance(buffer, n);
        return n;
    }

    private bool Sweep(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.SweepCastFilterPost? post,
        out IDynamicTreeProxy? proxy, out JVector pointA, out JVector normal, out float lambda)
    {
        var o = origin.ToJitter();
        var d = direction.ToJitter();
        // An unlimited cast goes on as the largest finite float, so the sweeps work with a finite
        // limit.
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        switch (castShape)
        {
            case CastShape.Sphere when OwnSweepWalk:
                var sphere = SupportPrimitives.CreateSphere(castRadius);
                // The two shortcuts are tried only when collecting. If either returns true it has
                // dealt with the whole cast and the tree walk is skipped; the outputs set below
                // are mere fillers, since Cast ignores them when collecting. If both return false,
                // the full walk does the work.
                if (post is not null && (TryFewShapeSweep(ref sphere, JQuaternion.Identity, in o, in d, max)
                        || TryGridSweep(ref sphere, JQuaternion.Identity, in o, in d, max)))
                {
                    proxy = null;
                    pointA = normal = default;
                    lambda = max;
                    return false;
                }
                return SweepWalk(ref sphere, JQuaternion.Identity, in o, in d, max, post, out proxy, out pointA, out normal, out lambda);
            case CastShape.Sphere:
                return tree.SweepCastSphere(castRadius, in o, in d, max, SweepPre, post, out proxy, out pointA, out _, out normal, out lambda);
            case CastShape.Capsule:
                return tree.SweepCastCapsule(castRadius, castHalfLength, in castOrientation, in o, in d, max, SweepPre, post, out proxy, out pointA, out _, out normal, out lambda);
            default:
                return tree.SweepCastBox(in castHalfExtents, in castOrientation, in o, in d, max, SweepPre, post, out proxy, out pointA, out _, out normal, out lambda);
        }
    }

    /// <summary>Off, sphere casts go through Jitter's own sweep walk (the tests compare the two).</summary>
    internal bool OwnSweepWalk = true;

    /// <summary>
    /// The tree's sweep walk, node for node and in its order, without its shared stack and delegate calls: from the
    /// root, each inner node's children whose boxes (grown by the cast's half size) the ray from the cast's centre
    /// enters no later than the best hit so far, the nearer one first; at a leaf the filter, then the shape's own sweep.
    /// </summary>
    private bool SweepWalk<T>(ref T support, JQuaternion orientation, in JVector position, in JVector direction, float maxLambda,
        DynamicTree.SweepCastFilterPost? post, out IDynamicTreeProxy? proxy, out JVector pointA, out JVector normal, out float lambda)
        where T : struct, ISupportMappable
    {
        var best = default(DynamicTree.SweepCastResult);
        // The best distance starts at the limit, so one comparison both enforces the cast's reach
        // and prunes by the nearest hit. Entity stays null until a hit is kept, which is how the
        // end of the method tells a miss.
        best.Lambda = maxLambda;
        proxy = null;
        pointA = normal = default;
        lambda = maxLambda;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        CastBoxOf(in support, in orientation, in position, out JBoundingBox box);
        // The cast shape is reduced to the centre and half size of its box. Growing each node's
        // box by that half size lets a plain ray from the centre stand for the moving box.
        var extent = (box.Max - box.Min) * 0.5f;
        var centre = (box.Max + box.Min) * 0.5f;
        var nodes = tree.Nodes;
        var stack = sweepStack;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var node = ref nodes[index];
            if (node.Proxy is { } leaf)
            {
                // The filter runs before the sweep, so a shape on an excluded layer costs no
                // geometry work.
                if (leaf is not ISweepTestable testable || !Accept(leaf)) continue;
                DynamicTree.SweepCastResult r = default;
                // With the exact flag on, a sphere meets a box in closed form, and a triangle too
                // if ExactTriangleSweep is set. Both need the pose of a body, so a shape without
                // one falls through to its general sweep, as does every other shape.
                bool hit = exactBoxSweep && castShape == CastShape.Sphere && leaf is ColliderBoxShape plainBox && plainBox.RigidBody is { } boxBody
                    ? ExactSweepOf(plainBox, boxBody, in position, in direction, out r)
                    : exactBoxSweep && ExactTriangleSweep && castShape == CastShape.Sphere && leaf is ColliderTriangleShape triangle && triangle.RigidBody is { } meshBody
                    ? ExactSweepOf(triangle, meshBody, in position, in direction, out r.PointA, out r.PointB, out r.Normal, out r.Lambda)
                    : testable.Sweep(in support, in orientation, in position, in direction, out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
                r.Entity = leaf;
                // Only a strictly farther hit is dropped. A hit exactly at the limit counts, and
                // on a tie the leaf visited later replaces the earlier one.
                if (!hit || r.Lambda > best.Lambda) continue;
                // CollectSweep returns false here, so when collecting, the best distance never
                // shrinks and every leaf within reach is still visited.
                if (post is not null && !post(r)) continue;
                best = r;
                continue;
            }
            bool left = Enters(in nodes[node.Left].ExpandedBox, in extent, in centre, in direction, out float leftLambda);
            bool right = Enters(in nodes[node.Right].ExpandedBox, in extent, in centre, in direction, out float rightLambda);
            // A child entered beyond the best hit cannot hold a nearer one: with a best of 4, a
            // child entered at 3 is kept and one entered at 5 is skipped. The test is made on
            // pushing, so a node stacked before the best shrank is still opened, and its children
            // are then cut here.
            if (leftLambda > best.Lambda) left = false;
            if (rightLambda > best.Lambda) right = false;
            // The stack is last in, first out, so pushing the nearer child last has it visited
            // first. An early near hit then prunes more of the tree.
            PushNearerLast(ref sweepStack, ref sp, node.Left, node.Right, left, right, leftLambda, rightLambda);
            // The stack was passed by reference and may have been replaced by a larger array, so
            // the local copy is read again.
            stack = sweepStack;
        }
        if (best.Entity is null) return false;
        proxy = best.Entity;
        pointA = best.PointA;
        normal = best.Normal;
        lambda = best.Lambda;
        return true;
    }

    /// <summary>
    /// Sweeps the running cast's sphere, with its radius taken from castRadius, against a box at
    /// its body's pose. The counter goes up for each attempt, hit or not.
    /// </summary>
    private bool ExactSweepOf(ColliderBoxShape box, Jitter2.Dynamics.RigidBody body, in JVector position, in JVector direction, out DynamicTree.SweepCastResult r)
    {
        r = default;
        ExactBoxSweeps++;
        ref readonly var pose = ref body.Data;
        return SweepSphereAgainstBox(in position, castRadius, in direction, in pose.Orientation, in pose.Position, box.Size * 0.5f,
            out r.PointA, out r.PointB, out r.Normal, out r.Lambda);
    }

    /// <summary>
    /// Kept between casts to avoid allocating. Each walk starts again at the bottom, so a post
    /// filter that started another walk on this object would overwrite the nodes still waiting.
    /// </summary>
    private int[] sweepStack = new int[64];

    /// <summary>
    /// The box of the running cast's shape at <paramref name="position"/>: for a sphere (never turned) its centre less
    /// and plus its radius, the very bits Jitter's support walk gives for it, without the six support calls.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void CastBoxOf<T>(in T support, in JQuaternion orientation, in JVector position, out JBoundingBox box)
        where T : struct, ISupportMappable
    {
        // The choice goes by castShape, not by the type of the support, so the support passed in
        // must match the cast fields.
        if (castShape == CastShape.Sphere) SphereBox(in position, castRadius, out box);
        else ShapeHelper.CalculateBoundingBox(in support, in orientation, in position, out box);
    }

    internal static void SphereBox(in JVector position, float radius, out JBoundingBox box)
    {
        box.Min = new JVector(position.X - radius, position.Y - radius, position.Z - radius);
        box.Max = new JVector(position.X + radius, position.Y + radius, position.Z + radius);
    }

    /// <summary>Where the ray from the cast's centre enters the node's box grown by the cast's half size.</summary>
    private static bool Enters(in TreeBox node, in JVector extent, in JVector centre, in JVector direction, out float enter)
    {
        // For a sphere of radius 0.5 and a node from x = 2 to 3, the grown box runs from 1.5 to
        // 3.5. A ray from x = 0 along +X enters it at 1.5, just when the sphere's front reaches x
        // = 2.
        var grown = new JBoundingBox(node.Min - extent, node.Max + extent);
        return grown.RayIntersect(in centre, in direction, out enter);
    }

    /// <summary>
    /// <see cref="Enters(in TreeBox, in JVector, in JVector, in JVector, out float)"/> for a tree box kept as its six
    /// numbers: a static shape's, which stays put, so the walk's test needs no read of its node.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Enters(float minX, float minY, float minZ, float maxX, float maxY, float maxZ, in JVector extent, in JVector centre,
        in JVector direction, out float enter)
    {
        var grown = new JBoundingBox(new JVector(minX, minY, minZ) - extent, new JVector(maxX, maxY, maxZ) + extent);
        return grown.RayIntersect(in centre, in direction, out enter);
    }

    /// <summary>
    /// Used as the post filter of the All casts. It records the hit and then turns it down, so that
    /// the walk keeps its full reach instead of stopping at the nearest.
    /// </summary>
    private bool CollectSweep(DynamicTree.SweepCastResult r)
    {
        if (r.Entity is IColliderShape s) Record(SweepHit(s.Owner, castOrigin, castDirection, r.PointA, r.Normal, r.Lambda));
        return false;
    }

    /// <summary>Jitter's sweep normal points from the cast shape to the hit; ours faces the caster.</summary>
    internal static RaycastHit SweepHit(Collider c, Vector3 origin, Vector3 direction, JVector pointA, JVector normal, float lambda)
    {
        // A zero normal marks a sweep that began already overlapping, where there is no contact
        // direction to report. The hit then gets the cast's origin, a distance of 0 and the
        // reversed direction.
        if (normal.X == 0f && normal.Y == 0f && normal.Z == 0f)
            return new RaycastHit { Collider = c, Point = origin, Normal = -direction, Distance = 0f };
        // Point A lies on the cast shape at its starting place, so it is moved along by the
        // distance travelled. A sphere of radius 0.5 going from the origin along +X to a wall at x
        // = 2 has point A at x = 0.5 and lambda 1.5, giving a contact at x = 2 and a normal of
        // (-1,0,0).
        return new RaycastHit
        {
            Collider = c,
            Point = pointA.ToEngine() + direction * lambda,
            Normal = -normal.ToEngine(),
            Distance = lambda,
        };
    }

    // ---- overlaps ----

    public int OverlapSphere(Vector3 position, float radius, Collider[]? results)
    {
        // A radius of zero is allowed here, unlike in the casts, and tests a point; NaN and
        // negative values find nothing. The exact test uses at least 1e-6, so its shape never has
        // zero size.
        if (!position.IsFinite || !(radius >= 0f)) return 0;
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var ext = new Vector3(radius, radius, radius);
        var shape = new CheckShape { Radius = MathF.Max(radius, 1e-6f), Sphere = true, Known = true };
        return Overlap(ref support, JQuaternion.Identity, position, Bounds.FromMinMax(position - ext, position + ext), results, in shape);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[]? results)
    {
        if (!center.IsFinite || !halfExtents.IsFinite || !orientation.IsFinite) return 0;
        // Negative half extents are taken as positive, so the bounds below keep their minimum
        // under their maximum.
        var half = Collider.Abs(halfExtents);
        var clamped = Collider.ClampSize(half);
        var support = SupportPrimitives.CreateBox(clamped);
        // an unturned box (zero parts of either sign) is its own unit rotation and its own extents, as the full sums give them
        bool unturned = orientation.x == 0f && orientation.y == 0f && orientation.z == 0f && orientation.w == 1f;
        var rot = unturned ? orientation : Quaternion.Normalize(orientation);
        // The broad phase needs an upright box around the turned one: half extents of (1,1,1)
        // turned 45 degrees about Y reach about 1.414 on X and Z.
        var ext = unturned ? half : Collider.RotatedExtents(rot, half);
        var shape = new CheckShape { Half = clamped, Known = true };
        return Overlap(ref support, rot.ToJitter(), center, Bounds.FromMinMax(center - ext, center + ext), results, in shape);
    }

    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, Collider[]? results)
    {
        if (!point1.IsFinite || !point2.IsFinite || !(radius >= 0f)) return 0;
        var axis = point2 - point1;
        float len = axis.Magnitude;
        var rot = len > 1e-6f ? Quaternion.FromToRotation(Vector3.Up, axis / len) : Quaternion.Identity;
        var support = SupportPrimitives.CreateCapsule(MathF.Max(radius, 1e-6f), len * 0.5f);
        var ext = new Vector3(radius, radius, radius);
        // Each cap is a sphere around its point, so growing the box of the two points by the
        // radius encloses the capsule. Points (0,0,0) and (0,2,0) with radius 0.5 give
        // (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
        var box = Bounds.FromMinMax(Vector3.Min(point1, point2) - ext, Vector3.Max(point1, point2) + ext);
        return Overlap(ref support, rot.ToJitter(), (point1 + point2) * 0.5f, box, results, in NoCheckShape);
    }

    /// <summary>Broad phase by box, then an exact test per candidate; one entry per collider. Null results: stop at the first.</summary>
    private int Overlap<T>(ref T support, JQuaternion orientation, Vector3 position, Bounds bounds, Collider[]? results, in CheckShape check)
        where T : struct, ISupportMappable
    {
        // Matches an empty buffer only. A null one goes on, because it asks whether anything
        // overlaps at all.
        if (results is { Length: 0 }) return 0;
        if (WideOverlaps && TakesWidePath(bounds))
        {
            var wide = JitterMath.ToJitter(bounds);
            return OverlapWide(ref support, orientation, position, in wide, results, in check);
        }
        if (results is null && WideOverlaps)
        {
            var any = JitterMath.ToJitter(bounds);
            // The return value says whether the grid could answer, and only then does met hold the
            // answer. Otherwise the tree is asked. With WideOverlaps off, a null buffer is handled
            // by the loop further down.
            if (TryGridAnyOverlap(ref support, orientation, position, in any, in check, out bool met)) return met ? 1 : 0;
            return AnyOverlap(ref support, orientation, position, in any) ? 1 : 0;
        }
        var cand = Candidates;
        cand.Clear();
        // filtered as they are found: a wide box over a crowd of other layers' colliders keeps a short list
        var sink = new AcceptingProxySink(this, cand);
        var box = JitterMath.ToJitter(bounds);
        tree.Query(ref sink, in box);
        int s = NextStamp();
        int count = 0;
        var pos = position.ToJitter();
        for (int i = 0; i < cand.Count; i++)
        {
            var proxy = cand.Items[i];
            // the sink took only accepted proxies
            if (proxy is not RigidBodyShape shape) continue;
            var c = ((IColliderShape)proxy).Owner;
            // The stamp keeps a collider with several shapes to one entry. It is set only after a
            // shape overlaps, so a miss by one shape does not rule out the next: if the second and
            // third of three shapes touch, the second writes the entry and the third is skipped
            // untested.
            if (c.queryStamp == s) continue;
            if (!Overlaps(ref support, in orientation, in pos, shape)) continue;
            c.queryStamp = s;
            if (results is null)
            {
                count = 1;
                break;
            }
            results[count++] = c;
            // Checking straight after the write keeps the index in range, given that empty buffers
            // were turned away at the top.
            if (count == results.Length) break;
        }
        cand.Clear();
        return count;
    }

    /// <summary>
    /// The shape must be attached to a body, because its world pose is read from there.
    /// </summary>
    internal static bool Overlaps<T>(ref T support, in JQuaternion orientation, in JVector position, RigidBodyShape shape)
        where T : struct, ISupportMappable
    {
        var body = shape.RigidBody;
        var bodyOrientation = body.Orientation;
        var bodyPosition = body.Position;
        return NarrowPhase.Overlap(in support, in shape, in orientation, in bodyOrientation, in position, in bodyPosition);
    }

    /// <summary>Nearest point on the collider's surface; the point itself when it is inside (or the collider is out of the world).</summary>
    public Vector3 ClosestPoint(Vector3 point, Collider collider)
    {
        if (!collider.IsInWorld || !point.IsFinite) return point;
        var support = SupportPrimitives.CreatePoint();
        var p = point.ToJitter();
        var identity = JQuaternion.Identity;
        // Starts as the point itself, which is therefore the answer for a collider without shapes.
        var best = point;
        float bestDistance = float.PositiveInfinity;
        var shapes = collider.shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var body = shape.RigidBody;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            // No distance means the point touches or lies in this shape. That puts it inside the
            // collider as a whole, so the remaining shapes need no test.
            if (!NarrowPhase.Distance(in support, in shape, in identity, in bodyOrientation, in p, in bodyPosition,
                    out _, out var onShape, out _, out var distance))
                return point; // touching or inside
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = onShape.ToEngine();
            }
        }
        return best;
    }

    // ---- body sweeps ----

    /// <summary>Sweeps each solid shape of the body from its pose; the nearest hit on anything but the body itself.</summary>
    public bool SweepBody(Rigidbody rb, Vector3 direction, float maxDistance, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        var body = rb.body;
        if (body is null || !TryNormalize(ref direction) || !ValidDistance(maxDistance)) return false;
        // Begin comes after the input checks, so the early return above needs no End, and from
        // here on the finally block calls it. The mask covers all layers, including the one
        // ordinary queries leave out by default.
        Begin(Physics.AllLayers, triggers, skipOwnBody: body);
        try
        {
            var origin = body.Position;
            var orientation = body.Orientation;
            var d = direction.ToJitter();
            float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
            bool found = false;
            float best = float.PositiveInfinity;
            var cols = rb.colliders;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                // Skips the body's own trigger colliders whatever the trigger policy says; the
                // policy concerns the colliders that are hit.
                if (c.IsTrigger) continue;
                var shapes = c.shapes;
                for (int s = 0; s < shapes.Count; s++)
                {
                    var shape = shapes[s];
                    if (!tree.SweepCast(in shape, in orientation, in origin, in d, max, SweepPre, null,
                            out var proxy, out var pointA, out _, out var normal, out var lambda)) continue;
                    // Each shape is swept over the full distance and the nearest result is kept
                    // here. On equal distances the earlier shape wins: hits at 3, 2 and 2 keep the
                    // second.
                    if (proxy is not IColliderShape owned || !(lambda < best)) continue;
                    best = lambda;
                    // The origin is the body's position, so a sweep that starts in contact reports
                    // that position as its point, not the centre of the shape that touches.
                    hit = SweepHit(owned.Owner, origin.ToEngine(), direction, pointA, normal, lambda);
                    found = true;
                }
            }
            return found;
        }
        finally
        {
            End();
        }
    }
}
