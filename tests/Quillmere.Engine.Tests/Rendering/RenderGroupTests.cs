/*
 * Checks how mesh renderers are assigned to render groups and how a group's bounding sphere is
 * placed in the world. The tests build small GameObject hierarchies, then enable, disable or
 * destroy parts of them and read the link from both ends: Group on the renderer and Parts on the
 * group. RenderGroup.Active is static, so the tests share the "ProcessWide" collection and each
 * one disposes its own runtime.
 */
namespace Quillmere.Engine.Tests.Rendering;

[Collection("ProcessWide")]
public sealed class RenderGroupTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    private static MeshRenderer Part(string name, Transform parent) => new GameObject(name, parent).AddComponent<MeshRenderer>();

    [Fact]
    public void RenderersBelongToTheNearestEnabledGroupWhateverTheOrderTheyCameIn()
    {
        var model = new GameObject("model");
        // This part exists before any group does, while "late" is added after the outer group and
        // one level deeper. Both must end up in the same group.
        var early = Part("early", model.Transform);
        var outer = model.AddComponent<RenderGroup>();
        var late = Part("late", early.Transform);
        var inner = new GameObject("wing", model.Transform);
        var innerPart = Part("feather", inner.Transform);
        // Added after its part, so the inner group has to claim a renderer that is already in the
        // hierarchy.
        var innerGroup = inner.AddComponent<RenderGroup>();

        Assert.Same(outer, early.Group);
        Assert.Same(outer, late.Group);
        Assert.Same(innerGroup, innerPart.Group);
        Assert.Equal([early, late], outer.Parts);

        innerGroup.Enabled = false; // its part goes to the group above
        Assert.Same(outer, innerPart.Group);
        innerGroup.Enabled = true;
        Assert.Same(innerGroup, innerPart.Group);
        // The feather must have left the outer group again when the inner one came back, leaving
        // early and late.
        Assert.Equal(2, outer.Parts.Count);

        // Deactivating the root must cut both directions of the link, and reactivating it must
        // restore them without any call on the group.
        model.SetActive(false);
        Assert.Empty(outer.Parts);
        Assert.Null(late.Group);
        Assert.DoesNotContain(outer, RenderGroup.Active);
        model.SetActive(true);
        Assert.Equal(2, outer.Parts.Count);

        EngineObject.Destroy(model);
        // The checks wait for a step after Destroy, so the test does not require destruction to
        // take effect at once.
        engine.Step(1, 1f / 60f);
        Assert.DoesNotContain(outer, RenderGroup.Active);
        Assert.Null(early.Group);
    }

    [Fact]
    public void HidingAndShowingGroupedPartsAllocatesNothingFromTheFirstTime()
    {
        var model = new GameObject("bird");
        model.AddComponent<RenderGroup>();
        var parts = new[] { Part("body", model.Transform), Part("head", model.Transform), Part("tail", model.Transform) };

        // The counter covers only the current thread, so other threads cannot disturb it. There is
        // no warm-up pass: the first hide and show are measured, and the assertions stay outside
        // the window because they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in parts) p.Enabled = false;
        foreach (var p in parts) p.Enabled = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(parts, p => Assert.NotNull(p.Group));
    }

    [Fact]
    public void TheWorldSphereFollowsTheGroupsPlaceAndLargestScale()
    {
        var model = new GameObject("model");
        model.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f));
        model.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var group = model.AddComponent<RenderGroup>();
        group.LocalCenter = new Vector3(1f, 0f, 0f);
        group.Radius = 0.25f;
        // The local centre (1, 0, 0) is scaled by x = 0.5 to (0.5, 0, 0), turned 90 degrees about
        // Y to (0, 0, -0.5), then moved by (1, 2, 3) to (1, 2, 2.5). The radius uses the largest
        // scale axis: 0.25 * 2 = 0.5.
        group.GetWorldSphere(out var centre, out float radius);
        Assert.True((centre - new Vector3(1f, 2f, 2.5f)).Magnitude < 1e-5f, centre.ToString());
        Assert.Equal(0.5f, radius, 5);
    }
}
