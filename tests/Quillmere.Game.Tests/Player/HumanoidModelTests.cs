/*
 * Checks the humanoid model built in code: its bone hierarchy, meshes and size, its arm
 * proportions and its three animation clips. Each test creates its own model and reads bone
 * positions in world space, with forward along +z and the left side along -x. The clip tests
 * either inspect the keyed paths or sample a clip straight into the skeleton, without playing it.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class HumanoidModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine, made in the constructor after the static resets have run and released in Dispose.
    /// </summary>
    private readonly EngineRuntime engine;

    public HumanoidModelTests()
    {
        RuntimeHooks.RunResets();
        engine = EngineRuntime.CreateNew();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Turns a missing bone into a test failure that names it, where a plain null would end in a
    /// null reference further on.
    /// </summary>
    private static Transform Bone(GameObject model, string name)
        => HumanoidModel.FindBone(model, name) ?? throw new Xunit.Sdk.XunitException("missing bone " + name);

    [Fact]
    public void Has_the_named_skeleton_with_fingers_and_parts_on_one_shared_material()
    {
        var model = HumanoidModel.Create();
        string[] chain =
        [
            "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
            "Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftForearm/LeftHand/LeftIndexProximal/LeftIndexDistal",
            "Hips/Spine/Chest/RightShoulder/RightUpperArm/RightForearm/RightHand/RightThumbProximal/RightThumbDistal",
            "Hips/LeftThigh/LeftShin/LeftFoot", "Hips/RightThigh/RightShin/RightFoot",
        ];
        // A full path also proves the parent of each bone, which the lookup by bare name below
        // does not. That loop covers the 20 finger bones: two sides, five fingers, two parts.
        foreach (var path in chain) Assert.NotNull(model.Transform.Find(path));
        foreach (var side in new[] { "Left", "Right" })
            foreach (var finger in new[] { "Thumb", "Index", "Middle", "Ring", "Little" })
                foreach (var part in new[] { "Proximal", "Distal" })
                    Assert.NotNull(HumanoidModel.FindBone(model, side + finger + part));

        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(HumanoidModel.BoneCount, renderers.Count); // every bone carries its part
        Assert.All(renderers, r => Assert.Same(HumanoidModel.Material, r.Material));
        Assert.All(renderers, r => Assert.True(r.Mesh!.TriangleIndexCount > 0));

        // Starting from the first part's box keeps the origin out of the union unless a part
        // really reaches it; an empty box at zero would always include it.
        var bounds = renderers[0].WorldBounds;
        foreach (var r in renderers) bounds.Encapsulate(r.WorldBounds);
        Assert.InRange(bounds.Min.y, -0.02f, 0.02f); // the soles on the ground
        Assert.InRange(bounds.Max.y, 1.72f, 1.86f);
        Assert.InRange(bounds.Size.x, 0.5f, 0.8f);
    }

    [Fact]
    public void Arms_have_the_stated_lengths_and_a_bent_elbow_at_rest()
    {
        var model = HumanoidModel.Create();
        foreach (var side in new[] { "Left", "Right" })
        {
            var upper = Bone(model, side + "UpperArm").Position;
            var elbow = Bone(model, side + "Forearm").Position;
            var wrist = Bone(model, side + "Hand").Position;
            Assert.Equal(HumanoidModel.UpperArmLength, (elbow - upper).Magnitude, 4);
            Assert.Equal(HumanoidModel.ForearmLength, (wrist - elbow).Magnitude, 4);
            // a straight arm would give the rig no bend direction
            float reach = (wrist - upper).Magnitude;
            // Reach equals the sum of both lengths only when the arm is straight, so staying at
            // least 2 mm below it proves a bend. The lower end of 0.5 keeps the arm from being
            // folded up.
            Assert.InRange(reach, 0.5f, HumanoidModel.UpperArmLength + HumanoidModel.ForearmLength - 0.002f);
            Assert.True(wrist.z > elbow.z - 1e-4f, "the forearm bends forward");
            Assert.True(side == "Left" ? wrist.x < upper.x : wrist.x > upper.x, "the arm hangs away from the body");
        }
        var l = Bone(model, "LeftHand").Position;
        var r = Bone(model, "RightHand").Position;
        // The hands must mirror each other across x = 0, so the left x is negated before comparing
        // while the heights are compared directly.
        Near(-l.x, r.x);
        Near(l.y, r.y);
    }

    [Fact]
    public void The_three_clips_loop_move_the_body_and_leave_shoulders_and_fingers_to_rigs()
    {
        var model = HumanoidModel.Create();
        var animation = model.GetComponent<Animation>()!;
        foreach (var name in new[] { HumanoidModel.IdleClipName, HumanoidModel.WalkClipName, HumanoidModel.RunClipName })
        {
            var state = animation[name];
            Assert.NotNull(state);
            Assert.Equal(WrapMode.Loop, state.WrapMode);
            // A path holds all its parent bones, so Contains catches a finger at any depth. The
            // shoulder check needs EndsWith, because the paths of the arm bones run through the
            // shoulder and the clips may key those.
            Assert.DoesNotContain(state.Clip.Paths, p => p.Contains("Proximal", StringComparison.Ordinal) || p.Contains("Distal", StringComparison.Ordinal));
            Assert.DoesNotContain(state.Clip.Paths, p => p.EndsWith("Shoulder", StringComparison.Ordinal));
        }
        // Creating the model must not start a clip; whoever uses it decides what plays.
        Assert.False(animation.IsPlayingAny);
        Near(0.8f, HumanoidModel.WalkClip.Length, 1e-3f);
    }

    /// <summary>
    /// The seconds are the clip lengths, and the samples sit at a quarter and three quarters of
    /// them: 0.2 s and 0.6 s for the walk. A clip with a new length needs its row changed too, or
    /// the samples miss the extremes of the swing.
    /// </summary>
    [Theory]
    [InlineData("Walk", 0.8f)]
    [InlineData("Run", 16f / 30f)]
    public void Walking_and_running_swing_each_foot_forward_then_back(string clipName, float seconds)
    {
        var model = HumanoidModel.Create();
        var clip = clipName == "Walk" ? HumanoidModel.WalkClip : HumanoidModel.RunClip;
        var foot = Bone(model, "LeftFoot");
        var other = Bone(model, "RightFoot");

        clip.SampleInto(model.Transform, seconds * 0.25f); // the left thigh at its forward swing
        Assert.True(foot.Position.z > 0.15f, $"left foot at {foot.Position}");
        Assert.True(other.Position.z < -0.1f, $"right foot at {other.Position}");
        // Half a cycle later the left foot has to be behind the body, where the right foot was at
        // the first sample.
        clip.SampleInto(model.Transform, seconds * 0.75f);
        Assert.True(foot.Position.z < -0.1f, $"left foot at {foot.Position}");
    }

    private static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
