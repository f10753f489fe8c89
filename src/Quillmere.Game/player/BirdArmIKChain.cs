using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// One arm of the farmer as a two-bone chain (shoulder, elbow, wrist): an analytic solve that brings the hand
/// to a goal and turns it towards the goal's rotation. A plain record the arm rigs hold; the bones belong to
/// the scene and their lengths are measured on every solve, so the chain follows the animated skeleton.
/// </summary>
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

    /// <summary>Writes the world rotations of the three bones; never a position. A non-finite goal or weight, or an empty rotation, leaves the arm as animated.</summary>
    public void Solve(float weight, Vector3 targetPosition, Quaternion targetRotation)
    {
        if (!float.IsFinite(weight) || !targetPosition.IsFinite || !targetRotation.IsFinite || Quaternion.Dot(targetRotation, targetRotation) <= 1e-8f) return;
        weight = Mathf.Clamp01(weight);
        if (weight <= 0f || !IsValid) return;
        var s = upperArm!.Position;
        var m = forearm!.Position;
        var w = hand!.Position;
        float u = (m - s).Magnitude, l = (w - m).Magnitude;
        if (u <= 0.0001f || l <= 0.0001f) return;
        var d = targetPosition - s;
        float distance = d.Magnitude;
        if (distance <= 0.0001f) return;
        var n = d / distance;
        float r = Mathf.Max(Mathf.Min(distance, u + l - 0.001f), Mathf.Abs(u - l) + 0.001f);

        var pole = EngineObject.Exists(elbowPole) ? elbowPole.Position : m;
        var normal = Vector3.Cross(n, pole - s);
        if (normal.SqrMagnitude <= 0.0001f) normal = Vector3.Cross(n, Vector3.Up);
        if (normal.SqrMagnitude <= 0.0001f) normal = Vector3.Cross(n, Vector3.Right);
        normal = normal.Normalized;
        var bend = Vector3.Cross(normal, n).Normalized;
        if (Vector3.Dot(pole - s, bend) < 0f) bend = -bend;

        float c = Mathf.Clamp((u * u + r * r - l * l) / (2f * u * r), -1f, 1f);
        float a = u * c;
        float h = Mathf.Sqrt(Mathf.Max(0f, u * u - a * a));
        var elbowGoal = s + n * a + bend * h;
        var handGoal = s + n * r;

        var upperNow = m - s;
        var upperWanted = elbowGoal - s;
        if (upperNow.SqrMagnitude > 0.0001f && upperWanted.SqrMagnitude > 0.0001f)
        {
            var q = upperArm.Rotation;
            upperArm.Rotation = Quaternion.Slerp(q, Quaternion.FromToRotation(upperNow, upperWanted) * q, weight);
        }

        var m2 = forearm.Position;
        var foreNow = hand.Position - m2;
        var foreWanted = handGoal - m2;
        if (foreNow.SqrMagnitude > 0.0001f && foreWanted.SqrMagnitude > 0.0001f)
        {
            var q = forearm.Rotation;
            forearm.Rotation = Quaternion.Slerp(q, Quaternion.FromToRotation(foreNow, foreWanted) * q, weight);
        }

        if (handRotationWeight > 0f)
            hand.Rotation = Quaternion.Slerp(hand.Rotation, Quaternion.Normalize(targetRotation), Mathf.Clamp01(weight * handRotationWeight));
    }
}
