using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillmere.Engine;

/// <summary>
/// Collision geometry on an object. Only an enabled collider on an active object takes part in queries, contacts and
/// trigger events. The object's world scale applies. Without a <see cref="Rigidbody"/> above it a collider is static;
/// one that moves anyway is turned kinematic so it does not disturb resting bodies.
/// </summary>
public abstract class Collider : Behaviour
{
    internal const float MinExtent = 1e-4f;

    private bool isTrigger;

    // ---- owned by PhysicsWorld while registered ----
    internal PhysicsWorld? world;
    internal JBody? ownBody;
    internal Rigidbody? attached;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal PoseLink? link;
    internal int queryStamp;
    internal int moverIndex = -1;
    internal bool everMoved;

    /// <summary>A trigger reports overlaps through <see cref="ITriggerHandler"/> and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedBody => attached;

    /// <summary>True while the collider is in the physics world (enabled on an active object).</summary>
    public bool IsInWorld => world is not null;

    /// <summary>World-space axis-aligned box around the collider, computed from its geometry and transform.</summary>
    public Bounds Bounds => ComputeWorldBounds();

    /// <summary>The point on the collider nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => Physics.ClosestPoint(point, this);

    protected internal override void OnEnable() => Physics.World.AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Property setters call this so the world picks the new geometry up at once.</summary>
    private protected void ShapeChanged() => world?.RebuildCollider(this);

    // ---- geometry, implemented by each kind ----

    /// <summary>Colliders that can be part of a rigidbody's compound (mesh and controller colliders cannot).</summary>
    internal virtual bool CanAttachToBody => true;

    /// <summary>Its own body is always kinematic (the character controller's capsule).</summary>
    internal virtual bool AlwaysKinematic => false;

    /// <summary>Moves by itself, so it is tested against triggers each step.</summary>
    internal bool IsMover => attached is not null || AlwaysKinematic;

    /// <summary>The convex shape in its own frame, world scale applied.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale);

    /// <summary>World pose of the frame <see cref="CreateShape"/> is built in.</summary>
    internal abstract void GetShapePose(out Vector3 position, out Quaternion rotation);

    internal abstract Bounds ComputeWorldBounds();

    /// <summary>Fills a fresh own body with shapes and places it.</summary>
    internal virtual void BuildOwnBody(JBody body)
    {
        var shape = CreateShape(Transform.LossyScale);
        body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        shapes.Add(shape);
        GetShapePose(out var p, out var r);
        body.Position = p.ToJitter();
        body.Orientation = r.ToJitter();
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    /// <summary>Extents of an oriented box's axis-aligned bounds.</summary>
    internal static Vector3 RotatedExtents(Quaternion r, Vector3 half) =>
        Abs(r * Vector3.Right) * half.x + Abs(r * Vector3.Up) * half.y + Abs(r * Vector3.Forward) * half.z;

    internal static JVector ClampSize(Vector3 v) => new(MathF.Max(MathF.Abs(v.x), MinExtent), MathF.Max(MathF.Abs(v.y), MinExtent), MathF.Max(MathF.Abs(v.z), MinExtent));
}

public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale) => new ColliderBoxShape(this, ClampSize(Vector3.Scale(size, lossyScale)));

    internal override void GetShapePose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(center);
        rotation = t.Rotation;
    }

    internal override Bounds ComputeWorldBounds()
    {
        GetShapePose(out var p, out var r);
        var half = Abs(Vector3.Scale(size, Transform.LossyScale)) * 0.5f;
        return new Bounds(p, RotatedExtents(r, half) * 2f);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    /// <summary>Radius in local units; the largest axis of the world scale applies.</summary>
    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    internal float WorldRadius => MathF.Max(MathF.Abs(radius) * MaxAbs(Transform.LossyScale), MinExtent);

    internal override RigidBodyShape CreateShape(Vector3 lossyScale) =>
        new ColliderSphereShape(this, MathF.Max(MathF.Abs(radius) * MaxAbs(lossyScale), MinExtent));

    internal override void GetShapePose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(center);
        rotation = t.Rotation;
    }

    internal override Bounds ComputeWorldBounds()
    {
        GetShapePose(out var p, out _);
        float r = WorldRadius;
        return new Bounds(p, new Vector3(r, r, r) * 2f);
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    /// <summary>Full height including both caps; never less than the diameter.</summary>
    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; ShapeChanged(); }
    }

    /// <summary>Local axis of the capsule: 0 X, 1 Y (default), 2 Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "CapsuleCollider: direction is 0 (X), 1 (Y) or 2 (Z).");
            if (direction == value) return;
            direction = value;
            ShapeChanged();
        }
    }

    private static readonly Quaternion ToX = Quaternion.FromToRotation(Vector3.Up, Vector3.Right);
    private static readonly Quaternion ToZ = Quaternion.FromToRotation(Vector3.Up, Vector3.Forward);

    private Quaternion AxisRotation => direction switch { 0 => ToX, 2 => ToZ, _ => Quaternion.Identity };

    internal void WorldSize(Vector3 lossyScale, out float worldRadius, out float cylinderLength)
    {
        var s = Abs(lossyScale);
        float axis = direction switch { 0 => s.x, 2 => s.z, _ => s.y };
        float across = direction switch { 0 => MathF.Max(s.y, s.z), 2 => MathF.Max(s.x, s.y), _ => MathF.Max(s.x, s.z) };
        worldRadius = MathF.Max(MathF.Abs(radius) * across, MinExtent);
        cylinderLength = MathF.Max(MathF.Abs(height) * axis - 2f * worldRadius, 0f);
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        WorldSize(lossyScale, out var r, out var len);
        return new ColliderCapsuleShape(this, r, len);
    }

    internal override void GetShapePose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(center);
        rotation = t.Rotation * AxisRotation;
    }

    internal override Bounds ComputeWorldBounds()
    {
        GetShapePose(out var p, out var r);
        WorldSize(Transform.LossyScale, out var radiusW, out var len);
        var ext = Abs(r * Vector3.Up) * (len * 0.5f) + new Vector3(radiusW, radiusW, radiusW);
        return new Bounds(p, ext * 2f);
    }
}
