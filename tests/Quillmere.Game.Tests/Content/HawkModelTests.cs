/*
 * Builds the hawk model in a new engine for each test and measures it in world space: its bones
 * and meshes, its wingspan and body length, and the movement of its clips. The wing checks go
 * through Tip. Clips are posed by setting the state's time and calling Sample, so no frames have
 * to run.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Tests.Content;

[Collection("ProcessWide")]
public sealed class HawkModelTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Takes the outer end of the lower wing bone in world space. The left wing extends along local
    /// -x and the right along +x, hence the sign.
    /// </summary>
    private static Vector3 Tip(GameObject hawk, string side)
    {
        var lower = hawk.Transform.Find(HawkModel.PathOf($"wing_{side}_lower"))!;
        return lower.TransformPoint(new Vector3(side == "L" ? -HawkModel.LowerWingLength : HawkModel.LowerWingLength, 0f, 0f));
    }

    [Fact]
    public void GlidesOnBroadWingsOfAboutAMetreAndAHalfMetreBody()
    {
        var hawk = HawkModel.Create();
        foreach (var bone in HawkModel.BoneNames)
        {
            var t = hawk.Transform.Find(HawkModel.PathOf(bone));
            Assert.NotNull(t);
            // The root only carries the other bones, so it is the one bone allowed to have no
            // mesh.
            if (bone != "root") Assert.NotNull(t.GameObject.GetComponent<MeshRenderer>()?.Mesh);
        }

        var animation = hawk.GetComponent<Animation>()!;
        // Create already starts the glide, so the span below is measured in the gliding pose.
        Assert.True(animation.IsPlaying(HawkModel.GlideClipName));
        float span = Tip(hawk, "R").x - Tip(hawk, "L").x;
        Assert.InRange(span, 1.0f, 1.2f);

        var renderers = hawk.GetComponentsInChildren<MeshRenderer>();
        var bounds = renderers[0].WorldBounds;
        foreach (var r in renderers) bounds.Encapsulate(r.WorldBounds);
        Assert.InRange(bounds.Size.z, 0.45f, 0.7f);
    }

    [Fact]
    public void FlappingMovesTheWingsAndBothClipsLoopSeamlessly()
    {
        var hawk = HawkModel.Create();
        var animation = hawk.GetComponent<Animation>()!;
        animation.Play(HawkModel.FlapClipName);
        var state = animation[HawkModel.FlapClipName]!;
        state.Time = 0f;
        animation.Sample();
        float top = Tip(hawk, "L").y;
        // A sixth of the length being half a beat means the clip holds three full beats.
        state.Time = state.Length / 6f; // half a beat
        animation.Sample();
        float bottom = Tip(hawk, "L").y;
        Assert.True(top - bottom > 0.3f, $"the wingtip moved only {top - bottom} m");

        foreach (var clip in new[] { HawkModel.FlapClip, HawkModel.GlideClip })
        {
            var a = hawk.GetComponent<Animation>()!;
            var s = a[clip.Name]!;
            a.Play(clip.Name);
            s.Time = 0f;
            a.Sample();
            var start = Tip(hawk, "R");
            // Samples just before the end, because in a looping clip the exact end may wrap to the
            // start and hide a jump.
            s.Time = clip.Length - 1e-4f;
            a.Sample();
            Assert.True(Vector3.Distance(start, Tip(hawk, "R")) < 0.01f, $"{clip.Name} does not close its loop");
        }
    }
}
