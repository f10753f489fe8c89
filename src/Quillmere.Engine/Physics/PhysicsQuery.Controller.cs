using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

internal sealed partial class PhysicsQuery
{
    /// <summary>Filter for a character controller's move: its layers, solid colliders only, never itself.</summary>
    internal void BeginController(CharacterController controller) =>
        Begin(controller.CollisionMask, QueryTriggerInteraction.Ignore, skip: controller);

    /// <summary>Sweeps an upright capsule; <paramref name="inside"/> when it already overlaps something at the start.</summary>
    internal bool CapsuleSweep(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal, out Vector3 point, out bool inside)
    {
        var o = position.ToJitter();
        var d = direction.ToJitter();
        var up = JQuaternion.Identity;
        if (!tree.SweepCastCapsule(radius, halfLength, in up, in o, in d, maxDistance, SweepPre, null,
                out _, out var pointA, out _, out var n, out float lambda))
        {
            distance = maxDistance;
            normal = default;
            point = default;
            inside = false;
            return false;
        }
        inside = n.X == 0f && n.Y == 0f && n.Z == 0f;
        distance = inside ? 0f : lambda;
        normal = inside ? -direction : -n.ToEngine();
        point = inside ? position : pointA.ToEngine() + direction * lambda;
        return true;
    }

    /// <summary>Normal of the face a short ray straight down from <paramref name="origin"/> meets, if any.</summary>
    internal bool FaceBelow(Vector3 origin, float maxDistance, out Vector3 normal)
    {
        var o = origin.ToJitter();
        var down = new JVector(0f, -1f, 0f);
        if (tree.RayCast(o, down, maxDistance, RayPre, null, out _, out var n, out _) && (n.X != 0f || n.Y != 0f || n.Z != 0f))
        {
            normal = n.ToEngine();
            return true;
        }
        normal = default;
        return false;
    }

    /// <summary>The push that takes an upright capsule out of the deepest solid collider it overlaps.</summary>
    internal bool CapsulePenetration(CharacterController self, float radius, float halfLength, Vector3 position, out Vector3 push)
    {
        push = default;
        var cand = Candidates;
        cand.Clear();
        var sink = new ProxySink(cand);
        var ext = new Vector3(radius, halfLength + radius, radius);
        var box = new JBoundingBox((position - ext).ToJitter(), (position + ext).ToJitter());
        tree.Query(ref sink, in box);
        var support = SupportPrimitives.CreateCapsule(radius, halfLength);
        var up = JQuaternion.Identity;
        var p = position.ToJitter();
        float deepest = 1e-5f;
        for (int i = 0; i < cand.Count; i++)
        {
            var proxy = cand.Items[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Collision(in support, in shape, in up, in bodyOrientation, in p, in bodyPosition,
                    out _, out _, out var n, out float depth)) continue;
            if (!(depth > deepest) || !float.IsFinite(depth)) continue;
            deepest = depth;
            // Jitter's normal points from the capsule into the other shape
            push = -n.ToEngine() * (depth + CharacterController.ContactGap);
        }
        cand.Clear();
        return deepest > 1e-5f;
    }
}
