using Quillmere.Engine;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

public sealed class BirdArmIKChainTests
{
    // a straight arm along +X: shoulder at 0, elbow at 0.30, wrist at 0.55, with a goal object
    private static BirdArmIKChain Arm(out Transform goal)
    {
        var shoulder = new GameObject("shoulder").Transform;
        var elbow = new GameObject("elbow", shoulder).Transform;
        elbow.LocalPosition = new Vector3(0.3f, 0f, 0f);
        elbow.LocalRotation = Quaternion.Euler(0f, -10f, 0f);    // a slight bend shows the plane
        var wrist = new GameObject("wrist", elbow).Transform;
        wrist.LocalPosition = new Vector3(0.25f, 0f, 0f);
        goal = new GameObject("goal").Transform;
        return new BirdArmIKChain { upperArm = shoulder, forearm = elbow, hand = wrist, target = goal };
    }

    [Theory]
    [InlineData(0.60f, 0.549f)]   // beyond reach: 0.001 short of straight
    [InlineData(0.02f, 0.051f)]   // too close: |u - l| + 0.001
    [InlineData(0.40f, 0.40f)]
    public void The_hand_lands_on_the_line_to_the_goal_at_the_reachable_distance(float goalDistance, float reached)
    {
        using var engine = EngineRuntime.CreateNew();
        var arm = Arm(out var goal);
        var direction = new Vector3(0.2f, -1f, 0.3f).Normalized;
        goal.Position = direction * goalDistance;
        arm.Solve(1f);
        var hand = arm.hand!.Position;
        Assert.Equal(reached, hand.Magnitude, 3);
        Assert.True(Vector3.Angle(hand, direction) < 0.5f, $"hand at {hand}");
    }

    [Theory]
    [InlineData(float.NaN, 0.3f, 1f)]
    [InlineData(1f, float.PositiveInfinity, 1f)]
    [InlineData(0f, 0.3f, 1f)]
    [InlineData(1f, 0.3f, 0f)]    // a zero rotation is no rotation
    public void A_non_finite_or_empty_request_leaves_the_arm_as_animated(float weight, float goalX, float rotationW)
    {
        using var engine = EngineRuntime.CreateNew();
        var arm = Arm(out _);
        var before = arm.hand!.Position;
        arm.Solve(weight, new Vector3(goalX, -0.2f, 0f), new Quaternion(0f, 0f, 0f, rotationW));
        Assert.True(arm.hand.Position.IsFinite);
        Assert.Equal(before, arm.hand.Position);
    }
}
