/*
 * Tests AnimationClip by itself: keys are set per bone path, SampleInto writes them into the bird
 * from Rig, and the bones are read back. No Animation component takes part, so time and weight are
 * passed in by hand. A clip remembers which bones it found under a root, which is why a bone added
 * later is seen only after ForgetBinding.
 */
using Quillmere.Engine;
using Quillmere.Engine.Tests.Math;

namespace Quillmere.Engine.Tests.Anim;

[Collection("ProcessWide")]
public sealed class AnimationClipTests
{
    private static AnimationClip NeckNod()
    {
        var clip = new AnimationClip("nod");
        // given out of order on purpose: keys are sorted by time
        clip.SetPositionKeys("body/neck", (2f, new Vector3(2f, 4f, 0f)), (0f, Vector3.Zero), (1f, new Vector3(2f, 0f, 0f)));
        // This track ends at 1 s while the position track runs to 2 s, so the yaw has to hold at
        // 90 while the position still moves.
        clip.SetRotationKeys("body/neck", (0f, Quaternion.Identity), (1f, Quaternion.Euler(0f, 90f, 0f)));
        return clip;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0f, 45f)]
    [InlineData(1f, 2f, 0f, 90f)]
    [InlineData(1.5f, 2f, 2f, 90f)]
    [InlineData(2f, 2f, 4f, 90f)]
    [InlineData(3f, 2f, 4f, 90f)] // past the last key the last key holds
    public void SamplesKeysAndInterpolatesBetweenThem(float time, float x, float y, float yaw)
    {
        using var engine = EngineRuntime.CreateNew();
        var bird = Rig.Bird();
        // At 1.5 s the position is halfway from (2, 0) to (2, 4), which gives y = 2.
        NeckNod().SampleInto(bird.Transform, time, 1f);

        var neck = Rig.Bone(bird, "body/neck");
        MathAssert.Near(new Vector3(x, y, 0f), neck.LocalPosition);
        MathAssert.SameRotation(Quaternion.Euler(0f, yaw, 0f), neck.LocalRotation);
    }

    [Fact]
    public void RotationTakesTheShortArc()
    {
        using var engine = EngineRuntime.CreateNew();
        var bird = Rig.Bird();
        var clip = new AnimationClip();
        // The keys are 20 degrees apart by way of 180, so the midpoint is 180. Going the long way
        // round would end at 0.
        clip.SetRotationKeys("body", (0f, Quaternion.Euler(0f, 170f, 0f)), (1f, Quaternion.Euler(0f, -170f, 0f)));

        clip.SampleInto(bird.Transform, 0.5f, 1f);

        MathAssert.SameRotation(Quaternion.Euler(0f, 180f, 0f), Rig.Bone(bird, "body").LocalRotation);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.25f, 2.5f)] // from 2 towards 4 by a quarter
    [InlineData(0f, 2f)]
    [InlineData(3f, 4f)] // weights above 1 overwrite, never overshoot
    public void WeightMovesFromTheCurrentPoseTowardsTheClip(float weight, float expectedX)
    {
        using var engine = EngineRuntime.CreateNew();
        var bird = Rig.Bird();
        var body = Rig.Bone(bird, "body");
        body.LocalPosition = new Vector3(2f, 0f, 0f);

        // The clip holds x at 4 and the body starts at 2, so weight 0.25 gives 2 + (4 - 2) * 0.25
        // = 2.5. Weight 3 is capped at 1, or the result would be 8.
        Rig.Hold(4f).SampleInto(bird.Transform, 0.5f, weight);

        MathAssert.Near(expectedX, body.LocalPosition.x);
    }

    [Fact]
    public void RootPathAndMissingBonesAreHandled()
    {
        using var engine = EngineRuntime.CreateNew();
        var bird = Rig.Bird();
        var clip = new AnimationClip();
        // The empty path addresses the sampled root itself. The bird has no "body/tail", so that
        // track must be skipped without stopping the wing from being written.
        clip.AddKey("", 0f, localPosition: new Vector3(0f, 1f, 0f));
        clip.AddKey("body/tail", 0f, localPosition: new Vector3(9f, 9f, 9f));
        clip.AddKey("body/wing", 0f, localScale: new Vector3(2f, 2f, 2f));

        clip.SampleInto(bird.Transform, 0f);

        MathAssert.Near(new Vector3(0f, 1f, 0f), bird.Transform.LocalPosition);
        MathAssert.Near(new Vector3(2f, 2f, 2f), Rig.Bone(bird, "body/wing").LocalScale);
        MathAssert.Near(Vector3.Zero, Rig.Bone(bird, "body/wing").LocalPosition); // only the keyed track is written
    }

    [Fact]
    public void BindingIsCachedPerRootUntilForgotten()
    {
        using var engine = EngineRuntime.CreateNew();
        var bird = Rig.Bird();
        var clip = Rig.Hold(3f, path: "body/tail");
        clip.SampleInto(bird.Transform, 0f);

        // The tail appears after the first sample has already looked for it and failed, so the
        // remembered miss keeps it at 0 until the binding is forgotten.
        var tail = new GameObject("tail", Rig.Bone(bird, "body"));
        clip.SampleInto(bird.Transform, 0f);
        Assert.Equal(0f, tail.Transform.LocalPosition.x); // the miss was remembered

        clip.ForgetBinding(bird.Transform);
        clip.SampleInto(bird.Transform, 0f);
        Assert.Equal(3f, tail.Transform.LocalPosition.x);
    }

    [Fact]
    public void AddKeyKeepsTracksSortedAndReplacesSameTime()
    {
        using var engine = EngineRuntime.CreateNew();
        var bird = Rig.Bird();
        var clip = new AnimationClip()
            .AddKey("body", 1f, localPosition: new Vector3(1f, 0f, 0f))
            .AddKey("body", 0f, localPosition: new Vector3(5f, 0f, 0f))
            .AddKey("body", 0f, localPosition: new Vector3(0f, 0f, 0f))
            .AddKey("body", 2f, localPosition: new Vector3(5f, 0f, 0f));

        Assert.Equal(2f, clip.Length);
        // The second key at time 0 replaced the first, so this lies halfway between 0 and 1. Had
        // the old value 5 stayed in use, the result would be 3.
        clip.SampleInto(bird.Transform, 0.5f);
        MathAssert.Near(0.5f, Rig.X(bird));
        clip.SampleInto(bird.Transform, 1.5f);
        MathAssert.Near(3f, Rig.X(bird));
    }

    [Theory]
    [InlineData(30f, 2f, 60)]
    [InlineData(30f, 0f, 1)]
    [InlineData(0.5f, 10f, 10)] // frame rates below 1 count as 1
    [InlineData(2f, 1.25f, 2)] // 2.5 rounds half to even
    [InlineData(2f, 1.75f, 4)] // 3.5 rounds half to even
    public void FrameCountRoundsHalfToEvenAndIsAtLeastOne(float frameRate, float length, int expected)
    {
        // The count is the rate, taken as at least 1, times the length, then rounded: a rate of
        // 0.5 over 10 s gives 10 and not 5. A length of 0 still gives one frame.
        var clip = new AnimationClip { FrameRate = frameRate, Length = length };
        Assert.Equal(expected, clip.FrameCount);
    }

    [Fact]
    public void RejectsKeysThatCannotBeSampled()
    {
        var clip = new AnimationClip();
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetPositionKeys("body", (-1f, Vector3.Zero)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddKey("body", float.NaN, localPosition: Vector3.Zero));
        Assert.Throws<ArgumentException>(() => clip.SetRotationKeys("body", (0f, new Quaternion(float.NaN, 0f, 0f, 1f))));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.FrameRate = 0f);
        // A refused key must leave no track behind, so the clip is still empty after the failed
        // calls.
        Assert.False(clip.HasCurves);
    }
}
