/*
 * Puts rigidbodies into the Jitter world, takes them out, and carries poses between transforms and
 * Jitter bodies. AddBody and RemoveBody also move colliders between standing alone and belonging
 * to a rigidbody. In a fixed step ApplyTargets runs before Jitter steps and WriteBack after it,
 * while MoveBody serves transforms set by code. The bodies and movers lists keep no order; their
 * entries store their own index, so removal needs no search.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> movers = new();
    /// <summary>
    /// Holds a copy of the colliders being rehomed, as attaching and detaching change rb.colliders,
    /// which must not happen while it is enumerated. Emptied after use because RemoveBody and
    /// MoveBody append to it.
    /// </summary>
    private readonly List<Collider> claimScratch = new();

    /// <summary>Rigidbodies currently in the world.</summary>
    public int RigidbodyCount => bodies.Count;

    internal void AddBody(Rigidbody rb)
    {
        if (shutDown || rb.world is not null) return;
        // Set before the claim loop, because FindBody accepts only rigidbodies whose world is this
        // one.
        rb.world = this;
        var t = rb.Transform;
        var body = Jitter.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        rb.ApplyStoredState(body);
        rb.body = body;
        rb.bodyIndex = bodies.Count;
        bodies.Add(rb);

        // colliders already in the world below this body now belong to it
        rb.GameObject.GetComponentsInChildren(claimScratch);
        foreach (var c in claimScratch)
        {
            // Claims a collider only if this is its nearest rigidbody; one below a nested
            // rigidbody already in the world stays with that one.
            if (!ReferenceEquals(c.world, this) || !c.CanAttachToBody || !ReferenceEquals(FindBody(c), rb)) continue;
            if (c.attached is not null) DetachCollider(c);
            else UnplaceAlone(c);
            AttachCollider(c, rb);
            UpdateMover(c);
        }
        claimScratch.Clear();
        rb.UpdateMass();
        NoteCollidersChanged(rb);

        var link = rb.link ??= new PoseLink(t, null, rb);
        link.Capture();
        Track(link);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb.world, this)) return;
        if (rb.link is { } link) Untrack(link);
        var body = rb.body!;
        rb.StoreState(body);

        // its colliders stay in the world on their own (or under a rigidbody further up)
        claimScratch.AddRange(rb.colliders);
        foreach (var c in claimScratch) DetachCollider(c);
        // Cleared before the search below, so FindBody passes over this rigidbody and goes on to
        // the parents.
        rb.world = null;
        foreach (var c in claimScratch)
        {
            var other = c.CanAttachToBody ? FindBody(c) : null;
            if (other is not null) AttachCollider(c, other);
            else PlaceAlone(c);
            UpdateMover(c);
            NoteColliderChanged(c);
        }
        claimScratch.Clear();

        if (!shutDown) Jitter.Remove(body);
        rb.body = null;
        // Fills the gap with the last body: taking A out of A, B, C leaves C, B, with C now at
        // index 0. The reset to -1 comes last, because rb may itself be the entry that was just
        // renumbered.
        int i = rb.bodyIndex;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].bodyIndex = i;
        bodies.RemoveAt(last);
        rb.bodyIndex = -1;
        rb.hasTargetPosition = rb.hasTargetRotation = rb.movedByTarget = false;
    }

    /// <summary>The transform of a body was set by code: teleport the body there.</summary>
    private void MoveBody(Rigidbody rb, PoseLink link)
    {
        if (rb.body is not { } body) return;
        // AttachCollider makes shapes from the current LossyScale, so a new scale means attaching
        // each collider again.
        if (link.ScaleChanged)
        {
            claimScratch.AddRange(rb.colliders);
            foreach (var c in claimScratch)
            {
                DetachCollider(c);
                AttachCollider(c, rb);
            }
            claimScratch.Clear();
        }
        var t = rb.Transform;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
    }

    private void UpdateMover(Collider c)
    {
        bool should = ReferenceEquals(c.world, this) && c.IsMover;
        // Compares should with (moverIndex >= 0), so nothing happens when membership is already
        // right.
        if (should == c.moverIndex >= 0) return;
        if (should)
        {
            c.moverIndex = movers.Count;
            movers.Add(c);
            return;
        }
        int i = c.moverIndex;
        int last = movers.Count - 1;
        movers[i] = movers[last];
        movers[i].moverIndex = i;
        movers.RemoveAt(last);
        c.moverIndex = -1;
    }

    /// <summary>Turns MovePosition / MoveRotation requests into this step's motion.</summary>
    private void ApplyTargets(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.hasTargetPosition && !rb.hasTargetRotation) continue;
            var body = rb.body!;
            bool kinematic = body.MotionType == MotionType.Kinematic;
            if (rb.hasTargetPosition)
            {
                // A velocity that closes the whole gap in one step: 0.1 units with dt 0.02 gives 5
                // per second. Bodies that are not kinematic are put at the target outright.
                if (kinematic) body.Velocity = ((rb.targetPosition - body.Position.ToEngine()) / dt).ToJitter();
                else body.Position = rb.targetPosition.ToJitter();
            }
            if (rb.hasTargetRotation)
            {
                if (kinematic)
                {
                    var delta = Quaternion.Normalize(rb.targetRotation * Quaternion.Inverse(body.Orientation.ToEngine()));
                    // A quaternion and its negation are the same rotation, and a positive w takes
                    // the shorter way round: 350 degrees (w about -0.996) becomes 10 degrees about
                    // the opposite axis.
                    if (delta.w < 0f) delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
                    delta.ToAngleAxis(out float angle, out var axis);
                    body.AngularVelocity = (axis * (angle * Mathf.Deg2Rad / dt)).ToJitter();
                }
                else body.Orientation = rb.targetRotation.ToJitter();
            }
            rb.movedByTarget = kinematic;
            rb.hasTargetPosition = rb.hasTargetRotation = false;
        }
    }

    /// <summary>Moves the transforms of bodies the step moved; kinematic bodies stop once they reached their target.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.movedByTarget)
            {
                // The velocity from ApplyTargets was worked out for one step; left in place, it
                // would carry the body past its target.
                rb.movedByTarget = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (!body.IsActive || body.MotionType == MotionType.Static) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position.ToEngine(), body.Orientation.ToEngine());
            // Records the pose just written, so the next sync does not take it for a move made by
            // code.
            rb.link?.Capture();
            NoteCollidersChanged(rb);
        }
    }
}
