/*
 * Checks the two-bone arm solver, which turns shoulder, elbow and hand so that the hand meets a
 * goal. Arm builds a bent arm from plain transforms, and each test calls Solve with a weight,
 * either on the chain's target or with a goal passed in, then reads the bones' world positions and
 * rotations. Covered are the limits of reach, input that must change nothing, the hand's own
 * rotation and the side to which the elbow bends.
 */
using Quillmere.Engine;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class BirdArmIKChainTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>An arm of 0.30 m and 0.25 m, bent at the elbow: shoulder at the origin, elbow out along X, wrist below it.</summary>
    private static BirdArmIKChain Arm(Vector3 goal, Quaternion? goalRotation = null)
    {
        // With the shoulder at the origin, the length of the hand's position is directly the
        // distance reached.
        var shoulder = new GameObject("Shoulder").Transform;
        var elbow = new GameObject("Elbow", shoulder).Transform;
        elbow.Position = new Vector3(0.3f, 0f, 0f);
        var wrist = new GameObject("Wrist", elbow).Transform;
        wrist.Position = new Vector3(0.3f, -0.25f, 0f);
        var target = new GameObject("Goal").Transform;
        target.SetPositionAndRotation(goal, goalRotation ?? Quaternion.Identity);
        return new BirdArmIKChain { upperArm = shoulder, forearm = elbow, hand = wrist, target = target };
    }

    /// <summary>
    /// The straight arm measures 0.30 + 0.25 = 0.55 m and the folded one 0.30 - 0.25 = 0.05 m. The
    /// solver stops 0.001 m short of both, hence 0.549 and 0.051; a goal at 0.40 m is met exactly.
    /// </summary>
    [Theory]
    [InlineData(0.60f, 0.549f)]
    [InlineData(0.02f, 0.051f)]
    [InlineData(0.40f, 0.40f)]
    public void The_hand_reaches_along_the_line_to_the_goal_as_far_as_the_arm_allows(float goalDistance, float reached)
    {
        var direction = new Vector3(0f, 0.6f, 0.8f);
        var arm = Arm(direction * goalDistance);
        arm.Solve(1f);
        var hand = arm.hand!.Position;
        Assert.Equal(reached, hand.Magnitude, 3);
        Assert.True(Vector3.Dot(hand.Normalized, direction) > 0.9999f, hand.ToString());
        // the bones keep their lengths: only rotations were written
        Assert.Equal(0.3f, arm.forearm!.Position.Magnitude, 4);
        Assert.Equal(0.25f, (hand - arm.forearm.Position).Magnitude, 4);
    }

    public static TheoryData<string> UnchangedCases => ["weight 0", "no target", "goal at shoulder", "NaN weight", "NaN goal", "zero rotation", "zero bone"];

    [Theory]
    [MemberData(nameof(UnchangedCases))]
    public void A_solve_that_cannot_work_leaves_every_bone_as_animated(string fault)
    {
        var arm = Arm(new Vector3(0f, 0.2f, 0.3f));
        var before = (arm.upperArm!.Rotation, arm.forearm!.Rotation, arm.hand!.Rotation);
        switch (fault)
        {
            case "weight 0": arm.Solve(0f); break;
            case "no target": arm.target = null; arm.Solve(1f); break;
            case "goal at shoulder": arm.Solve(1f, new Vector3(0f, 0f, 0.00005f), Quaternion.Identity); break;
            case "NaN weight": arm.Solve(float.NaN); break;
            case "NaN goal": arm.Solve(1f, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity); break;
            case "zero rotation": arm.Solve(1f, new Vector3(0f, 0.2f, 0.3f), new Quaternion(0f, 0f, 0f, 0f)); break;
            // Placing the wrist on the elbow gives the forearm no length and so no direction to
            // turn.
            case "zero bone": arm.hand.Position = arm.forearm.Position; arm.Solve(1f); break;
        }
        Assert.Equal(before, (arm.upperArm.Rotation, arm.forearm.Rotation, arm.hand.Rotation));
        // IsValid concerns the references only: it turns false for the missing target but stays
        // true for bad numbers or a bone without length.
        Assert.Equal(fault == "no target", !arm.IsValid);
    }

    [Fact]
    public void The_hand_takes_its_share_of_the_goal_rotation()
    {
        var turn = Quaternion.Euler(0f, 90f, 0f);
        // a goal where the wrist already is: the arm stays, so only the hand turns
        var half = Arm(new Vector3(0.3f, -0.25f, 0f), turn);
        half.Solve(0.5f);
        var still = Arm(new Vector3(0f, 0.2f, 0.3f), turn);
        var animated = still.hand!.Rotation;
        still.handRotationWeight = 0f;
        // The hand still turns with a rotation weight of 0, because its parent bones carry it
        // along.
        still.Solve(1f);
        var full = Arm(new Vector3(0f, 0.2f, 0.3f), turn);
        // A weight of 2 acts like 1: the hand arrives at the goal without overshooting.
        full.Solve(2f);

        // Half of the 90 degree turn is done, so 45 degrees remain.
        Assert.Equal(45f, Quaternion.Angle(half.hand!.Rotation, turn), 1);
        Assert.NotEqual(animated, still.hand.Rotation);
        Assert.Equal(0f, Quaternion.Angle(full.hand!.Rotation, turn), 1);
        Assert.True(Vector3.Distance(full.hand.Position, full.target!.Position) < 1e-3f);
    }

    [Fact]
    public void Without_a_pole_the_elbow_keeps_bending_to_its_side()
    {
        var arm = Arm(new Vector3(0f, 0f, 0.4f));
        arm.Solve(1f);
        // the elbow started out on +X and stays there
        Assert.True(arm.forearm!.Position.x > 0.1f, arm.forearm.Position.ToString());
        var pole = new GameObject("Pole").Transform;
        pole.Position = new Vector3(-1f, 0f, 0.2f);
        var poled = Arm(new Vector3(0f, 0f, 0.4f));
        poled.elbowPole = pole;
        poled.Solve(1f);
        Assert.True(poled.forearm!.Position.x < -0.1f, poled.forearm.Position.ToString());
    }
}
