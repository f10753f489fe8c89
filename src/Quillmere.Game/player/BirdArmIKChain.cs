/*
 * Bends a shoulder-elbow-wrist arm with the law of cosines, taking the bones' current positions as
 * input. The short Solve reads the goal from target and hands it to the longer one, which turns
 * the upper arm, then the forearm from where the elbow now is, then the hand. The weight mixes
 * each turn with the rotation the bone already has.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// One arm (shoulder, elbow, wrist) bent analytically so that the hand reaches a goal, after the
/// frame's animation. The bone lengths are measured on every solve, so the chain follows whatever
/// proportions the animated skeleton has. It only writes rotations.
/// </summary>
[Serializable]
public sealed class BirdArmIKChain
{
    public Transform? upperArm;
    public Transform? forearm;
    public Transform? hand;
    public Transform? target;
    public Transform? elbowPole;
    public float handRotationWeight = 1f;

    public bool IsValid => EngineObject.Exists(upperArm) && EngineObject.Exists(forearm) && EngineObject.Exists(hand) && EngineObject.Exists(target);

    public void Solve(float weight)
    {
        if (!EngineObject.Exists(target)) return;
        Solve(weight, target.Position, target.Rotation);
    }

    public void Solve(float weight, Vector3 targetPosition, Quaternion targetRotation)
    {
        // a weight or goal that is not a number would spread NaN through the whole skeleton
        if (!float.IsFinite(weight) || !targetPosition.IsFinite || !targetRotation.IsFinite) return;
        if (Quaternion.Dot(targetRotation, targetRotation) < 1e-6f) return;
        weight = Mathf.Clamp01(weight);
        if (weight <= 0f || !IsValid) return;
        var s = upperArm!.Position;
        var m = forearm!.Position;
        var w = hand!.Position;
        float u = (m - s).Magnitude;
        float l = (w - m).Magnitude;
        if (u <= 0.0001f || l <= 0.0001f) return;

        var d = targetPosition - s;
        float distance = d.Magnitude;
        if (distance <= 0.0001f) return;
        var n = d / distance;
        // Keeps the goal where a triangle exists: with bones of 0.3 and 0.25 the reach stays
        // within 0.051 to 0.549, so the goal never asks for a fully straight or folded arm.
        float r = Mathf.Max(Mathf.Min(distance, u + l - 0.001f), MathF.Abs(u - l) + 0.001f);

        var pole = EngineObject.Exists(elbowPole) ? elbowPole.Position : m;
        var normal = Vector3.Cross(n, pole - s);
        // A pole within 0.01 of the shoulder-goal line gives no bend plane; up, then right, stand
        // in, and no direction is parallel to both.
        if (normal.SqrMagnitude <= 0.0001f) normal = Vector3.Cross(n, Vector3.Up);
        if (normal.SqrMagnitude <= 0.0001f) normal = Vector3.Cross(n, Vector3.Right);
        normal = Unit(normal);
        var bend = Unit(Vector3.Cross(normal, n));
        if (Vector3.Dot(pole - s, bend) < 0f) bend = -bend;

        // With bones 0.3 and 0.25 and a goal 0.4 away, c is 0.781, so the elbow goal lies 0.234
        // along the line and 0.187 out from it.
        float c = Mathf.Clamp((u * u + r * r - l * l) / (2f * u * r), -1f, 1f);
        float a = u * c;
        float h = MathF.Sqrt(Mathf.Max(0f, u * u - a * a));
        var elbowGoal = s + n * a + bend * h;
        var handGoal = s + n * r;

        var upperNow = m - s;
        var upperWanted = elbowGoal - s;
        if (upperNow.SqrMagnitude > 0.0001f && upperWanted.SqrMagnitude > 0.0001f)
        {
            var q = upperArm.Rotation;
            upperArm.Rotation = Quaternion.Slerp(q, Quaternion.FromToRotation(upperNow, upperWanted) * q, weight);
        }

        // Read again because turning the upper arm carries the elbow along, and a partial weight
        // leaves it short of elbowGoal.
        var m2 = forearm.Position;
        var lowerNow = hand.Position - m2;
        var lowerWanted = handGoal - m2;
        if (lowerNow.SqrMagnitude > 0.0001f && lowerWanted.SqrMagnitude > 0.0001f)
        {
            var q = forearm.Rotation;
            forearm.Rotation = Quaternion.Slerp(q, Quaternion.FromToRotation(lowerNow, lowerWanted) * q, weight);
        }

        if (handRotationWeight > 0f)
            hand.Rotation = Quaternion.Slerp(hand.Rotation, targetRotation, Mathf.Clamp01(weight * handRotationWeight));
    }

    private static Vector3 Unit(Vector3 v)
    {
        float len = v.Magnitude;
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }
}
