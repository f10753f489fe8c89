using Jitter2.Collision.Shapes;

namespace Quillmere.Engine;

/// <summary>What a character controller's last move touched.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with our own collide-and-slide on capsule sweeps, not by the
/// physics step. It slides along walls, climbs steps up to <see cref="StepOffset"/>, walks slopes up to
/// <see cref="SlopeLimit"/> and slides off steeper ones, and keeps to the ground when walking down. For queries and
/// triggers it is a collider on its object's layer that moves by itself. Triggers never block it.
/// </summary>
/// <remarks>
/// The capsule ignores the object's rotation. <see cref="Center"/> is an offset from the object's position in world
/// axes, scaled by the object's world scale like the radius (largest of X and Z) and height (Y).
/// </remarks>
public sealed class CharacterController : Collider
{
    /// <summary>How far short of a contact the capsule stops, so the next sweep does not start touching.</summary>
    internal const float ContactGap = 0.002f;
    private const int MaxSlides = 4;

    private Vector3 center;
    private float height = 2f;
    private float radius = 0.5f;
    private float slopeLimit = 45f;
    private float stepOffset = 0.3f;
    private float skinWidth = 0.08f;
    private float minMoveDistance = 0.001f;
    private bool grounded;
    private CollisionFlags lastFlags;
    private Vector3 velocity;

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    /// <summary>Full height including both caps; never less than the diameter.</summary>
    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    /// <summary>Steepest walkable slope in degrees; steeper ones are slid off.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = float.IsFinite(value) ? Math.Clamp(value, 0f, 90f) : 45f;
    }

    /// <summary>Highest step climbed while walking on the ground.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = float.IsFinite(value) ? MathF.Max(value, 0f) : 0.3f;
    }

    /// <summary>Walkable ground this close below the capsule counts as standing on it.</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 0.08f;
    }

    /// <summary>Shorter motions do not move the capsule (they still refresh <see cref="IsGrounded"/>).</summary>
    public float MinMoveDistance
    {
        get => minMoveDistance;
        set => minMoveDistance = float.IsFinite(value) ? MathF.Max(value, 0f) : 0.001f;
    }

    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = Physics.AllLayers;

    /// <summary>Whether the last move ended on walkable ground.</summary>
    public bool IsGrounded => grounded;

    public CollisionFlags CollisionFlags => lastFlags;

    /// <summary>Velocity of the last move (distance moved over that frame's delta time).</summary>
    public Vector3 Velocity => velocity;

    internal override bool CanAttachToBody => false;

    internal override bool AlwaysKinematic => true;

    internal void WorldGeometry(out float worldRadius, out float halfLength, out Vector3 offset)
    {
        var s = Abs(Transform.LossyScale);
        worldRadius = MathF.Max(MathF.Abs(radius) * MathF.Max(s.x, s.z), MinExtent);
        float h = MathF.Max(MathF.Abs(height) * s.y, 2f * worldRadius);
        halfLength = h * 0.5f - worldRadius;
        offset = Vector3.Scale(center, Transform.LossyScale);
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        WorldGeometry(out var r, out var half, out _);
        return new ColliderCapsuleShape(this, r, half * 2f);
    }

    internal override void GetShapePose(out Vector3 position, out Quaternion rotation)
    {
        WorldGeometry(out _, out _, out var offset);
        position = Transform.Position + offset;
        rotation = Quaternion.Identity;
    }

    internal override Bounds ComputeWorldBounds()
    {
        WorldGeometry(out var r, out var half, out var offset);
        return new Bounds(Transform.Position + offset, new Vector3(r, half + r, r) * 2f);
    }

    /// <summary>Places the controller without sweeping and forgets its ground contact and velocity.</summary>
    public void Teleport(Vector3 position)
    {
        if (!position.IsFinite) return;
        Transform.Position = position;
        grounded = false;
        lastFlags = CollisionFlags.None;
        velocity = Vector3.Zero;
        world?.SyncCollider(this);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (a displacement, not a velocity), sliding along what it meets. Does
    /// nothing while the controller is disabled or its object inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = world;
        if (w is null || w.IsShutDown || !IsActiveAndEnabled || !motion.IsFinite) return CollisionFlags.None;
        var q = w.Query;
        q.BeginController(this);
        try
        {
            WorldGeometry(out var r, out var half, out var offset);
            var t = Transform;
            var start = t.Position + offset;
            // the highest edge this move may stand on: a step's height above where the capsule's bottom starts
            float stepTop = start.y - half - r + stepOffset + 1e-3f;
            var mover = new CapsuleMover(q, this, r, half, MathF.Cos(slopeLimit * Mathf.Deg2Rad) - 1e-4f, skinWidth, stepTop);
            var pos = mover.Depenetrate(start);
            CollisionFlags result;
            if (motion.Magnitude < minMoveDistance)
            {
                result = mover.ProbeGround(pos) ? CollisionFlags.Below : CollisionFlags.None;
            }
            else
            {
                result = MoveCore(ref mover, pos, motion, allowStep: true, out var end, out bool steepAfterStep);
                // a step that lands on a slope too steep to stand on would let the capsule climb it: redo without
                if (steepAfterStep) result = MoveCore(ref mover, pos, motion, allowStep: false, out end, out _);
                pos = end;
            }
            grounded = (result & CollisionFlags.Below) != 0;
            lastFlags = result;
            float dt = Time.DeltaTime;
            velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
            t.Position = pos - offset;
            w.SyncCollider(this);
            return result;
        }
        finally
        {
            q.End();
        }
    }

    private CollisionFlags MoveCore(ref CapsuleMover m, Vector3 start, Vector3 motion, bool allowStep, out Vector3 end, out bool steepAfterStep)
    {
        steepAfterStep = false;
        var flags = CollisionFlags.None;
        var pos = start;
        float up = MathF.Max(motion.y, 0f);
        float down = MathF.Max(-motion.y, 0f);
        var side = new Vector3(motion.x, 0f, motion.z);
        bool hasSide = side.SqrMagnitude > 1e-12f;
        float lift = allowStep && hasSide && grounded ? stepOffset : 0f;

        // 1. up: the rising part of the motion plus the step lift
        float upDone = 0f;
        if (up + lift > 0f)
        {
            m.Sweep(pos, Vector3.Up, up + lift, out upDone, out _, out _);
            if (upDone < up - 1e-5f) flags |= CollisionFlags.Above;
            pos.y += upDone;
        }

        // 2. across, sliding along what is in the way
        if (hasSide) pos = m.SlideAcross(pos, side, ref flags);

        // 3. down: the lift not used for rising, plus the falling part of the motion
        bool landed = false;
        float downWanted = MathF.Max(0f, upDone - up) + down;
        if (downWanted > 0f)
        {
            pos = m.SlideDown(pos, downWanted, ref flags, out landed, out bool steep);
            if (steep && lift > 0f)
            {
                steepAfterStep = true;
                end = pos;
                return flags;
            }
        }

        // 4. keep to the ground when walking down slopes and small steps
        if (!landed && grounded && motion.y <= 0f && stepOffset > 0f
            && m.Sweep(pos, Vector3.Down, stepOffset, out float drop, out var normal, out var point, out bool inside) && !inside
            && m.StandsOn(normal, point, pos + Vector3.Down * drop))
        {
            pos.y -= drop;
            landed = true;
        }

        // 5. ground close under the capsule counts
        if (!landed) landed = m.ProbeGround(pos);
        if (landed) flags |= CollisionFlags.Below;
        end = pos;
        return flags;
    }

    /// <summary>Capsule sweeps for one move; the query's filter is already set to this controller.</summary>
    private readonly struct CapsuleMover(PhysicsQuery query, CharacterController self, float radius, float halfLength, float walkableY, float skin, float stepTop)
    {
        public bool Walkable(Vector3 normal) => normal.y >= walkableY;

        private CollisionFlags Classify(Vector3 normal) =>
            normal.y >= walkableY ? CollisionFlags.Below : normal.y <= -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;

        /// <summary>
        /// How far the capsule can go along <paramref name="dir"/> (unit) up to <paramref name="distance"/>, stopping
        /// short of contact. True when something is within reach.
        /// </summary>
        public bool Sweep(Vector3 pos, Vector3 dir, float distance, out float travel, out Vector3 normal, out bool inside)
            => Sweep(pos, dir, distance, out travel, out normal, out _, out inside);

        public bool Sweep(Vector3 pos, Vector3 dir, float distance, out float travel, out Vector3 normal, out Vector3 point, out bool inside)
        {
            if (!query.CapsuleSweep(radius, halfLength, pos, dir, distance + ContactGap, out float hitDistance, out normal, out point, out inside))
            {
                travel = distance;
                return false;
            }
            travel = inside ? 0f : Math.Clamp(hitDistance - ContactGap, 0f, distance);
            return true;
        }

        /// <summary>
        /// Whether a contact below is something to stand on. The round bottom touching the edge of a step or ledge
        /// reports a slanted normal; the face just past the edge tells whether the top is walkable, as long as the
        /// edge is no higher than a step.
        /// </summary>
        public bool StandsOn(Vector3 normal, Vector3 point, Vector3 pos)
        {
            if (Walkable(normal)) return true;
            if (normal.y <= 0.01f || point.y > stepTop) return false;
            var away = new Vector3(point.x - pos.x, 0f, point.z - pos.z);
            if (away.SqrMagnitude < 1e-8f) away = new Vector3(-normal.x, 0f, -normal.z);
            var origin = point + away.Normalized * 0.01f + Vector3.Up * 0.05f;
            return query.FaceBelow(origin, 0.1f, out var face) && Walkable(face);
        }

        public Vector3 SlideAcross(Vector3 pos, Vector3 motion, ref CollisionFlags flags)
        {
            var remaining = motion;
            for (int i = 0; i < MaxSlides; i++)
            {
                float len = remaining.Magnitude;
                if (len < 1e-5f) break;
                var dir = remaining / len;
                if (!Sweep(pos, dir, len, out float travel, out var n, out bool inside))
                {
                    pos += remaining;
                    break;
                }
                pos += dir * travel;
                if (inside) break;
                flags |= Classify(n);
                var left = dir * (len - travel);
                if (Walkable(n))
                {
                    left = Vector3.ProjectOnPlane(left, n);
                }
                else
                {
                    // too steep to climb: slide along it as if it were a wall
                    var across = new Vector3(n.x, 0f, n.z);
                    left = across.SqrMagnitude > 1e-8f ? Vector3.ProjectOnPlane(left, across.Normalized) : Vector3.ProjectOnPlane(left, n);
                    if (left.y > 0f) left.y = 0f;
                }
                // never turn back against the requested motion
                if (Vector3.Dot(left, motion) <= 0f) break;
                remaining = left;
            }
            return pos;
        }

        public Vector3 SlideDown(Vector3 pos, float distance, ref CollisionFlags flags, out bool landed, out bool steep)
        {
            landed = false;
            steep = false;
            var remaining = Vector3.Down * distance;
            for (int i = 0; i < MaxSlides; i++)
            {
                float len = remaining.Magnitude;
                if (len < 1e-5f) break;
                var dir = remaining / len;
                if (!Sweep(pos, dir, len, out float travel, out var n, out var point, out bool inside))
                {
                    pos += remaining;
                    break;
                }
                pos += dir * travel;
                if (inside) break;
                if (StandsOn(n, point, pos))
                {
                    landed = true;
                    break;
                }
                steep = true;
                flags |= Classify(n);
                // slide downhill along the steep face
                var left = Vector3.ProjectOnPlane(dir * (len - travel), n);
                if (left.y > -1e-5f) break;
                remaining = left;
            }
            return pos;
        }

        /// <summary>Whether walkable ground lies within the skin width below, following steep faces down to it.</summary>
        public bool ProbeGround(Vector3 pos)
        {
            var dir = Vector3.Down;
            float left = skin;
            for (int i = 0; i < MaxSlides; i++)
            {
                if (!Sweep(pos, dir, left, out float travel, out var n, out var point, out bool inside) || inside) return false;
                if (StandsOn(n, point, pos + dir * travel)) return true;
                pos += dir * travel;
                left -= travel;
                dir = Vector3.ProjectOnPlane(dir, n).Normalized;
                if (dir.y > -0.05f || left <= 1e-5f) return false;
            }
            return false;
        }

        /// <summary>Pushes the capsule out of anything it overlaps (something moved into it, or it was placed inside).</summary>
        public Vector3 Depenetrate(Vector3 pos)
        {
            for (int i = 0; i < MaxSlides; i++)
            {
                if (!query.CapsulePenetration(self, radius, halfLength, pos, out var push)) break;
                pos += push;
            }
            return pos;
        }
    }
}
