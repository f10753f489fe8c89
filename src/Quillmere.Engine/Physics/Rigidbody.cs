using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillmere.Engine;

/// <summary>
/// Puts the object under the physics step. The colliders on this object and its children (down to another
/// rigidbody) form one body. A dynamic body falls and collides; its transform is written back after every step. A
/// kinematic body moves only where it is told (<see cref="MovePosition"/>) and pushes dynamic bodies out of its way.
/// Setting the transform directly teleports the body.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    // kept while the body is out of the world
    private Vector3 velocity, angularVelocity;

    // ---- owned by PhysicsWorld while registered ----
    internal PhysicsWorld? world;
    internal JBody? body;
    internal PoseLink? link;
    internal readonly List<Collider> colliders = new(1);
    internal int bodyIndex = -1;
    internal bool hasTargetPosition, hasTargetRotation, movedByTarget;
    internal Vector3 targetPosition;
    internal Quaternion targetRotation;

    /// <summary>Total mass in kilograms, spread over the colliders by their volume.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            UpdateMass();
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is null) return;
            body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
            if (value) ZeroVelocities();
            body.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear velocity in metres per second.</summary>
    public Vector3 Velocity
    {
        get => body is not null ? body.Velocity.ToEngine() : velocity;
        set
        {
            velocity = value.IsFinite ? value : Vector3.Zero;
            if (body is not null) body.Velocity = velocity.ToJitter();
        }
    }

    /// <summary>Angular velocity in degrees per second about the vector's direction.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? body.AngularVelocity.ToEngine() * Mathf.Rad2Deg : angularVelocity;
        set
        {
            angularVelocity = value.IsFinite ? value : Vector3.Zero;
            if (body is not null) body.AngularVelocity = (angularVelocity * Mathf.Deg2Rad).ToJitter();
        }
    }

    /// <summary>The body's position as of the last step (the transform's when out of the world).</summary>
    public Vector3 Position => body is not null ? body.Position.ToEngine() : Transform.Position;

    public Quaternion Rotation => body is not null ? body.Orientation.ToEngine() : Transform.Rotation;

    /// <summary>Asleep: at rest long enough that the step skips it until something wakes it.</summary>
    public bool IsSleeping => body is not null && !body.IsActive;

    public bool IsInWorld => world is not null;

    /// <summary>The colliders that make up this body.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    protected internal override void OnEnable() => Physics.World.AddBody(this);

    protected internal override void OnDisable() => world?.RemoveBody(this);

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next physics step: a kinematic body travels there with
    /// the velocity that takes (pushing what is in the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!position.IsFinite) return;
        targetPosition = position;
        hasTargetPosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!rotation.IsFinite) return;
        targetRotation = Quaternion.Normalize(rotation);
        hasTargetRotation = true;
    }

    public void ZeroVelocities()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        if (body is null) return;
        body.Velocity = default;
        body.AngularVelocity = default;
    }

    /// <summary>A force in newtons applied over the next step (dynamic bodies only).</summary>
    public void AddForce(Vector3 force)
    {
        if (body is null || isKinematic || !force.IsFinite) return;
        var f = force.ToJitter();
        body.AddForce(in f);
    }

    /// <summary>An instant change of momentum in newton seconds (dynamic bodies only).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body is null || isKinematic || !impulse.IsFinite) return;
        var j = impulse.ToJitter();
        body.ApplyImpulse(in j);
    }

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep() => body?.SetActivationState(false);

    /// <summary>
    /// Sweeps this body's solid colliders from where they are along <paramref name="direction"/> and reports the
    /// nearest hit on anything else; its own colliders never count.
    /// </summary>
    public bool SweepTest(Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (world is null || world.IsShutDown || body is null) return false;
        world.SyncBody(this);
        return world.Query.SweepBody(this, direction, maxDistance, queryTriggers, out hit);
    }

    internal void UpdateMass()
    {
        if (body is null) return;
        try
        {
            body.SetMassInertia(mass);
        }
        catch (Exception e)
        {
            Logger.LogException(e, "Rigidbody " + Name);
        }
    }

    /// <summary>Called when the body enters the world: restores what was set while it was out.</summary>
    internal void ApplyStoredState(JBody b)
    {
        b.MotionType = isKinematic ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        // no air drag on linear motion: a dropped body falls as it should; keep Jitter's light spin damping
        b.Damping = (0f, b.Damping.angular);
        b.Velocity = velocity.ToJitter();
        b.AngularVelocity = (angularVelocity * Mathf.Deg2Rad).ToJitter();
    }

    /// <summary>Called when the body leaves the world: keeps its velocities for a later return.</summary>
    internal void StoreState(JBody b)
    {
        velocity = b.Velocity.ToEngine();
        angularVelocity = b.AngularVelocity.ToEngine() * Mathf.Rad2Deg;
    }
}
