/*
 * Checks the pigeon's animation table and the poses it produces on a real model. The table tests
 * compare frame ranges and playback kinds with the one long clip they are cut from. The pose tests
 * build a bird with NewPigeon, set a time through PigeonClips.Pose or by sampling a state
 * directly, and read the bones back. A bone has to be read before the next pose is set, because
 * that overwrites it.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Tests.Content;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so the runtimes these
/// classes create do not overlap. A new instance, and so a new runtime, is made for each test case.
/// </summary>
[Collection("ProcessWide")]
public sealed class PigeonClipTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void RangesCoverEveryKindInOrderInsideTheClipWithoutOverlap()
    {
        var ranges = PigeonClips.Ranges;
        // The table must follow the enum's value order, so a new kind without a range, or one in
        // the wrong place, fails here.
        Assert.Equal(Enum.GetValues<PigeonAnim>(), ranges.Select(r => r.Anim));
        var clip = PigeonClips.FullClip;
        Assert.True(clip.IsLegacy);
        Assert.Equal(30f, clip.FrameRate);
        Assert.Equal(PigeonClips.FullFrameCount, clip.FrameCount);
        for (int i = 0; i < ranges.Count; i++)
        {
            var r = ranges[i];
            Assert.True(r.StartFrame >= 0 && r.EndFrame > r.StartFrame, $"{r.Anim} is empty");
            // A looping range also uses the frame after EndFrame. One that ends at frame 10
            // occupies frame 11 too, so the next range may start at 12 at the earliest.
            Assert.True(r.EndFrame + (r.AddLoopFrame ? 1 : 0) <= clip.FrameCount, $"{r.Anim} runs past the clip");
            if (i > 0) Assert.True(r.StartFrame > ranges[i - 1].EndFrame + (ranges[i - 1].AddLoopFrame ? 1 : 0), $"{r.Anim} overlaps {ranges[i - 1].Anim}");
        }
        var donek = PigeonClips.RangeOf(PigeonAnim.Donek);
        Assert.InRange(PigeonClips.DonekHoldFrame, donek.StartFrame, donek.EndFrame);
        Assert.InRange(PigeonClips.TaklaClip.Length, 0.5f, 0.7f);
    }

    [Theory]
    [InlineData(PigeonAnim.Stand, ClipPlayback.Loop)]
    [InlineData(PigeonAnim.Walk, ClipPlayback.Loop)]
    [InlineData(PigeonAnim.Eat, ClipPlayback.Loop)]
    [InlineData(PigeonAnim.Fly, ClipPlayback.Loop)]
    [InlineData(PigeonAnim.Glide, ClipPlayback.Loop)]
    [InlineData(PigeonAnim.NestSit, ClipPlayback.Loop)]
    [InlineData(PigeonAnim.Idle1, ClipPlayback.Once)]
    [InlineData(PigeonAnim.Idle2, ClipPlayback.Once)]
    [InlineData(PigeonAnim.Idle3, ClipPlayback.Once)]
    [InlineData(PigeonAnim.Flip, ClipPlayback.Once)]
    [InlineData(PigeonAnim.Land, ClipPlayback.Once)]
    [InlineData(PigeonAnim.Death, ClipPlayback.Hold)]
    [InlineData(PigeonAnim.Donek, ClipPlayback.Hold)]
    public void EachKindHasItsPlayback(PigeonAnim anim, ClipPlayback playback)
    {
        var r = PigeonClips.RangeOf(anim);
        Assert.Equal(playback, r.Playback);
        // The extra closing frame belongs to the looping kinds alone; a range that plays once or
        // holds must not have it.
        Assert.Equal(playback == ClipPlayback.Loop, r.AddLoopFrame);
    }

    private static (GameObject model, Animation animation) NewPigeon()
    {
        var model = PigeonModel.Create(PigeonPalettes.Yerli);
        return (model, model.GetComponent<Animation>()!);
    }

    private static Quaternion Local(GameObject model, PigeonBone bone) => PigeonModel.FindBone(model, bone)!.LocalRotation;

    [Fact]
    public void FlyFlapsTheWingsMirroredAndFastEnough()
    {
        var (model, animation) = NewPigeon();
        PigeonClips.Pose(animation, PigeonAnim.Fly, 0f);
        var up = Local(model, PigeonBone.WingLeftUpper);
        var upRight = Local(model, PigeonBone.WingRightUpper);
        // Half a beat is 1/15 s, so a full beat takes 2/15 s, which is four frames at 30 frames a
        // second.
        PigeonClips.Pose(animation, PigeonAnim.Fly, 1f / 15f); // half a beat later
        var down = Local(model, PigeonBone.WingLeftUpper);

        Assert.True(Quaternion.Angle(up, down) > 60f, $"a beat moves the wing only {Quaternion.Angle(up, down)} degrees");
        Assert.True(Quaternion.Angle(PigeonRig.Mirror(up), upRight) < 0.5f, "the right wing mirrors the left");

        // the wingtip goes up and down through the beat
        var tip = new Vector3(-PigeonRig.UpperWingLength, 0f, 0f);
        // The left wing extends along -X from its joint, so rotating that vector gives the tip's
        // height relative to the joint.
        Assert.True((up * tip).y > 0.05f && (down * tip).y < -0.03f);
    }

    [Fact]
    public void DeathEndsLyingOnItsSideAndHolds()
    {
        var (model, animation) = NewPigeon();
        var range = PigeonClips.RangeOf(PigeonAnim.Death);
        PigeonClips.Pose(animation, PigeonAnim.Death, range.Duration);
        var body = PigeonModel.FindBone(model, PigeonBone.Body)!;
        Assert.True(Vector3.Angle(Vector3.Up, body.Up) > 60f, $"body up is {body.Up}");
        Assert.InRange(body.Position.y, 0.04f, 0.08f);

        // held: later times show the same pose
        var atEnd = body.LocalRotation;
        var state = animation[range.StateName]!;
        // Moves five seconds past the end. The bones change only when Sample runs, so the
        // comparison comes after it.
        state.Time = range.Duration + 5f;
        animation.Sample();
        Assert.True(Quaternion.Angle(atEnd, body.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(PigeonAnim.Stand)]
    [InlineData(PigeonAnim.Walk)]
    [InlineData(PigeonAnim.Eat)]
    [InlineData(PigeonAnim.Fly)]
    [InlineData(PigeonAnim.Glide)]
    [InlineData(PigeonAnim.NestSit)]
    public void LoopsCloseWithoutAJump(PigeonAnim anim)
    {
        var (model, animation) = NewPigeon();
        var range = PigeonClips.RangeOf(anim);
        var bones = Enum.GetValues<PigeonBone>();
        float step = 1f / PigeonClips.FrameRate;
        // Rounds because the product may land just beside a whole number; a cycle of 0.8 s gives
        // 24 frames.
        int frames = (int)MathF.Round(range.Duration * PigeonClips.FrameRate);

        // poses frame by frame over one cycle, then the closing step from the last frame back to the first
        var poses = new Quaternion[frames + 1, bones.Length];
        for (int f = 0; f <= frames; f++)
        {
            // The extra last row is posed at time 0 again, so the step from row frames - 1 to row
            // frames is the wrap itself.
            PigeonClips.Pose(animation, anim, f == frames ? 0f : f * step);
            // The enum value is the column index, so the bone values must run from 0 without gaps.
            foreach (var b in bones) poses[f, (int)b] = Local(model, b);
        }
        foreach (var b in bones)
        {
            float largest = 0f;
            for (int f = 1; f < frames; f++) largest = MathF.Max(largest, Quaternion.Angle(poses[f - 1, (int)b], poses[f, (int)b]));
            float closing = Quaternion.Angle(poses[frames - 1, (int)b], poses[frames, (int)b]);
            // The closing step may exceed the largest inner step by a quarter plus one degree: 8
            // degrees inside allows 11. The added degree keeps a nearly still bone from failing on
            // tiny differences.
            Assert.True(closing <= largest * 1.25f + 1f, $"{anim}: {b} jumps {closing} degrees at the loop (steps inside are at most {largest})");
        }
    }

    [Fact]
    public void NestSitLowersTheBodyAndHidesTheLegs()
    {
        var (model, animation) = NewPigeon();
        PigeonClips.Pose(animation, PigeonAnim.NestSit, 0.3f);
        Assert.True(PigeonModel.FindBone(model, PigeonBone.Body)!.Position.y < 0.07f);
        // The legs are hidden by scaling them down, not by switching off their renderers.
        Assert.True(PigeonModel.FindBone(model, PigeonBone.LegLeft)!.LossyScale.y < 0.1f);

        // and another kind brings them back
        PigeonClips.Pose(animation, PigeonAnim.Stand, 0f);
        // The standing pose has to write the leg scale back, or a bird leaving the nest would stay
        // legless.
        Assert.Equal(1f, PigeonModel.FindBone(model, PigeonBone.LegLeft)!.LossyScale.y, 3);
    }

    [Fact]
    public void TaklaTurnsTheBodyAllTheWayOverAndBack()
    {
        var (model, animation) = NewPigeon();
        var takla = animation[PigeonClips.TaklaClipName]!;
        var body = PigeonModel.FindBone(model, PigeonBone.Body)!;
        float maxAngle = 0f;
        for (int i = 0; i <= 12; i++)
        {
            // Stops whatever was playing, so that only the flip shapes the sampled pose.
            animation.Stop();
            takla.Enabled = true;
            takla.Weight = 1f;
            takla.Time = takla.Length * i / 12f;
            animation.Sample();
            // The angle to straight up never exceeds 180 degrees, so it rises while the body goes
            // over and falls as it comes back. The peak shows the turn; the final value alone
            // would not.
            maxAngle = MathF.Max(maxAngle, Vector3.Angle(Vector3.Up, body.Up));
        }
        Assert.True(maxAngle > 170f, $"the body only turned {maxAngle} degrees");
        // The body is still in the last sample, i = 12, which is the clip's end.
        Assert.True(Vector3.Angle(Vector3.Up, body.Up) < 1f, "the flip ends upright");
    }
}
