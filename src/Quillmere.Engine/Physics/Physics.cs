namespace Quillmere.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a ray or shape cast hit. Meaningful only when the query returned true.</summary>
public struct RaycastHit
{
    /// <summary>World point of contact; for a cast that starts inside a collider, the cast's origin.</summary>
    public Vector3 Point { get; set; }

    /// <summary>Surface normal facing the caster; for a cast that starts inside, minus the cast direction.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>How far the ray or shape travelled to the contact; 0 for a cast that starts inside.</summary>
    public float Distance { get; set; }

    public Collider Collider { get; set; }

    public readonly Transform Transform => Collider.Transform;

    public readonly GameObject GameObject => Collider.GameObject;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedBody;

    public override readonly string ToString() =>
        Collider is null ? "no hit" : $"{Collider.Name} at {Point} (distance {Distance.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)})";
}

/// <summary>
/// Scene queries and settings. Every query takes a layer mask (default: everything but "Ignore Raycast") and a trigger
/// policy, sees colliders created or moved earlier in the frame, and allocates nothing: the *All and Overlap forms fill
/// a buffer the caller owns and return how many entries they wrote.
/// </summary>
/// <remarks>
/// Casts that start inside a collider report it as a hit at distance 0, with the point at the cast's origin and the
/// normal pointing back along the cast direction.
/// </remarks>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycast;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether queries using <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The physics world of the current runtime.</summary>
    public static PhysicsWorld World => PhysicsWorld.ForCurrentRuntime();

    // running totals of the queries asked, by kind, for the benchmarks
    private static long rayQueries, castQueries, overlapQueries;
    public static long RayQueryCount => rayQueries;
    public static long CastQueryCount => castQueries;
    public static long OverlapQueryCount => overlapQueries;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Takes the pose of every collider and body moved by code, now rather than at the next hook point.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    private static void ResetSettings() => QueriesHitTriggers = true;

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>The nearest hit along the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        rayQueries++;
        try { return q.Raycast(origin, direction, maxDistance, out hit); }
        finally { q.End(); }
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Every collider along the ray, one hit each, nearest first. When there are more than the buffer holds, the
    /// nearest ones are kept. Returns the number written.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        rayQueries++;
        try { return q.RaycastAll(origin, direction, maxDistance, results); }
        finally { q.End(); }
    }

    /// <summary>
    /// What <see cref="RaycastAll(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/> straight down
    /// gives when the caller knows that of all the shapes on these layers only this baked triangle of the mesh can meet
    /// the ray (see <see cref="MeshCollider.TryGetBakedTriangle"/>): the same hits, bit for bit, without looking for
    /// others. A triangle the mesh does not hold meets nothing.
    /// </summary>
    public static int RaycastAllDownOnTriangle(MeshCollider mesh, int triangle, Vector3 origin, RaycastHit[] results, float maxDistance,
        int layerMask, QueryTriggerInteraction queryTriggers)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        rayQueries++;
        try { return mesh.TryGetBakedShape(triangle, out var shape) ? q.RaycastAllDownOn(shape, origin, maxDistance, results) : 0; }
        finally { q.End(); }
    }

    /// <summary>
    /// <see cref="RaycastAllDownOnTriangle"/> when, besides that triangle, the colliders <paramref name="others"/> may
    /// meet the ray too (the caller knows no other shape on these layers can): the same hits as the whole ray, bit for
    /// bit and in its order. Where that order would come from the ray's walk (two hits at the same distance, more hits
    /// than the buffer holds, a collider of many shapes, a triangle the mesh does not hold) the whole ray is cast instead.
    /// </summary>
    public static int RaycastAllDownOnTriangleAnd(MeshCollider mesh, int triangle, ReadOnlySpan<Collider> others, Vector3 origin, RaycastHit[] results,
        float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        rayQueries++;
        try
        {
            return mesh.TryGetBakedShape(triangle, out var shape) && q.TryRaycastAllDownOn(shape, others, origin, maxDistance, results, out int n)
                ? n
                : q.RaycastAll(origin, Vector3.Down, maxDistance, results);
        }
        finally { q.End(); }
    }

    public static int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggers);

    // ---- shape casts ----

    /// <summary>Sweeps a sphere; the hit's distance is how far the centre travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        castQueries++;
        try { return q.SphereCast(origin, radius, direction, maxDistance, out hit); }
        finally { q.End(); }
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>Every collider the sphere sweeps into, one hit each, nearest first; the nearest are kept when the buffer is full.</summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        castQueries++;
        try { return q.SphereCastAll(origin, radius, direction, maxDistance, results); }
        finally { q.End(); }
    }

    /// <summary>
    /// <see cref="SphereCastAll(Vector3, float, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>, with
    /// each box met in closed form: the contact lies exactly on the box (the general sweep stops a little short of it
    /// and may differ by about a tenth of a millimetre), and costs far less. Every other shape is swept as there.
    /// </summary>
    public static int ExactSphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        castQueries++;
        try { return q.ExactSphereCastAll(origin, radius, direction, maxDistance, results); }
        finally { q.End(); }
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        castQueries++;
        try { return q.CapsuleCast(point1, point2, radius, direction, maxDistance, out hit); }
        finally { q.End(); }
    }

    public static int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        castQueries++;
        try { return q.CapsuleCastAll(point1, point2, radius, direction, maxDistance, results); }
        finally { q.End(); }
    }

    /// <summary>Sweeps an oriented box given by its half extents.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        castQueries++;
        try { return q.BoxCast(center, halfExtents, orientation, direction, maxDistance, out hit); }
        finally { q.End(); }
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit)
        => BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    public static int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        castQueries++;
        try { return q.BoxCastAll(center, halfExtents, orientation, direction, maxDistance, results); }
        finally { q.End(); }
    }

    // ---- overlaps ----

    /// <summary>Colliders touching or inside the sphere, each once, in no particular order; stops when the buffer is full.</summary>
    public static int OverlapSphere(Vector3 position, float radius, Collider[] results,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        overlapQueries++;
        try { return q.OverlapSphere(position, radius, results); }
        finally { q.End(); }
    }

    /// <summary>Colliders touching or inside the oriented box, each once; stops when the buffer is full.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        overlapQueries++;
        try { return q.OverlapBox(center, halfExtents, orientation, results); }
        finally { q.End(); }
    }

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results)
        => OverlapBox(center, halfExtents, results, Quaternion.Identity);

    /// <summary>Colliders touching or inside the capsule with cap centres <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, Collider[] results,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        overlapQueries++;
        try { return q.OverlapCapsule(point1, point2, radius, results); }
        finally { q.End(); }
    }

    /// <summary>Whether any collider touches or lies inside the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        overlapQueries++;
        try { return q.OverlapSphere(position, radius, null) > 0; }
        finally { q.End(); }
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var q = World.Query;
        q.Begin(layerMask, queryTriggers);
        overlapQueries++;
        try { return q.OverlapBox(center, halfExtents, orientation, null) > 0; }
        finally { q.End(); }
    }

    /// <summary>
    /// The point on <paramref name="collider"/> nearest to <paramref name="point"/>; the point itself when it is inside
    /// the collider or the collider is not in the world.
    /// </summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var w = collider.world;
        if (w is null || w.IsShutDown) return point;
        w.SyncCollider(collider);
        return w.Query.ClosestPoint(point, collider);
    }
}
