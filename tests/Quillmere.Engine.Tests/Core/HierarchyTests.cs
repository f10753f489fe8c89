/*
 * Pins down the object tree: how local and world poses follow each other through parents, how
 * children are ordered, and how objects and components are looked up. The tests build small trees
 * with GameObject and read results back without stepping the engine, so each write has to show at
 * once. Pose checks go through Near, except where exact values are the point. The last test also
 * uses the shared Recorder journal to see when a template's components get their first calls.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Core;

internal sealed class Marker : Behaviour;

/// <summary>
/// Lets the lookups be asked for an interface instead of a component class.
/// </summary>
internal interface ITagged;

/// <summary>
/// Not a Marker, so an object carrying only this one is passed over by Marker lookups.
/// </summary>
internal sealed class TaggedMarker : Behaviour, ITagged;

[Collection("ProcessWide")]
public sealed class HierarchyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so objects of one case live in
    /// an engine of their own.
    /// </summary>
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The tolerance is an absolute distance, which suits the small coordinates used here. A NaN
    /// part fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseReadsReflectWritesAtOnce()
    {
        // a two-bone arm: rotating the upper arm moves the hand at once
        var shoulder = new GameObject("shoulder");
        var elbow = new GameObject("elbow", shoulder.Transform);
        var hand = new GameObject("hand", elbow.Transform);
        elbow.Transform.LocalPosition = new Vector3(0, 0, 1);
        hand.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 2), hand.Transform.Position);

        // A yaw of 90 degrees carries +Z to +X, so the straight arm of length 2 now points along
        // +X.
        shoulder.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        Near(new Vector3(2, 0, 0), hand.Transform.Position);
        Near(Vector3.Right, hand.Transform.Forward);

        // The scale stretches both bone offsets, so the hand goes from 2 to 4 along +X.
        shoulder.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(4, 0, 0), hand.Transform.Position);
        Near(new Vector3(2, 2, 2), hand.Transform.LossyScale);

        // A world write is stored as a local pose under the elbow, which sits at (2, 0, 0). The
        // difference (-2, 1, 0), turned back by 90 degrees and divided by the scale 2, gives a
        // local position of (0, 0.5, -1).
        hand.Transform.Position = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), hand.Transform.Position);
        Near(hand.Transform.LocalPosition, elbow.Transform.InverseTransformPoint(hand.Transform.Position));
    }

    /// <summary>
    /// The rows run from the identity to angles at 90 and 180 degrees, uneven scale, a mirrored
    /// axis and a very thin one far from the origin.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(30f, -45f, 10f, 1f, 1f, 1f, 3f, -2f, 0.5f)]
    [InlineData(90f, 180f, -90f, 2f, 0.5f, 3f, -7.25f, 0.125f, 40f)]
    [InlineData(12.5f, 200f, 33f, -1f, 1f, 0.01f, 1e4f, -1e-3f, 2f)]
    public void A_pose_matrix_is_scale_then_rotation_then_translation(float pitch, float yaw, float roll, float sx, float sy, float sz, float x, float y, float z)
    {
        var t = new GameObject("bone").Transform;
        var rotation = Quaternion.Euler(pitch, yaw, roll);
        t.LocalScale = new Vector3(sx, sy, sz);
        t.LocalRotation = rotation;
        t.LocalPosition = new Vector3(x, y, z);
        rotation = t.LocalRotation; // as kept, normalised
        // System.Numerics multiplies row vectors from the left, so the leftmost factor is applied
        // first.
        var expected = System.Numerics.Matrix4x4.CreateScale(sx, sy, sz)
                       * System.Numerics.Matrix4x4.CreateFromQuaternion(new System.Numerics.Quaternion(rotation.x, rotation.y, rotation.z, rotation.w))
                       * System.Numerics.Matrix4x4.CreateTranslation(x, y, z);
        // equal, not only close: answers cached from poses must not move when the pose is read another way
        Assert.Equal(expected, t.LocalToWorldMatrix);
    }

    [Fact]
    public void SetParentKeepsOrResetsTheWorldPose()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        // The local pose is recomputed so that the world position survives the new parent.
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Transform.Position);

        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        // Here the local numbers survive instead: (1, 2, 3) under a parent at (10, 0, 0) turned by
        // 90 degrees lands at (13, 2, -1).
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), b.Transform.Position);

        // a is already a child of parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void LookAtAndDirections()
    {
        var t = new GameObject("eye").Transform;
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.Right, t.Forward);
        Near(Vector3.Back, t.Right);
        Near(Vector3.Up, t.Up);
        // The object's own +X now points along -Z, and a direction keeps its length of 3.
        Near(new Vector3(0, 0, -3), t.TransformDirection(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void SiblingOrderAndChildLookups()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", root.Transform);
        var c = new GameObject("c", root.Transform);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(x => x.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        var deep = new GameObject("deep", b.Transform);
        // Find takes a path of names relative to the object it is called on, and gives null when a
        // step is missing.
        Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
        Assert.Null(root.Transform.Find("b/none"));
    }

    [Fact]
    public void ComponentLookupsWalkDepthFirstWithTheObjectFirst()
    {
        var root = new GameObject("root");
        root.AddComponent<Marker>();
        var a = new GameObject("a", root.Transform);
        a.AddComponent<Marker>();
        var a1 = new GameObject("a1", a.Transform);
        a1.AddComponent<Marker>();
        var b = new GameObject("b", root.Transform);
        b.AddComponent<Marker>();
        b.SetActive(false);
        // b1 is itself active but sits under the inactive b, so default lookups from the root must
        // leave it out.
        var b1 = new GameObject("b1", b.Transform);
        b1.AddComponent<TaggedMarker>();

        Assert.Equal(["root", "a", "a1"], root.GetComponentsInChildren<Marker>().Select(m => m.Name));
        // Depth first puts a1 before b; going level by level would give root, a, b, a1.
        Assert.Equal(["root", "a", "a1", "b"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Name));
        Assert.Null(root.GetComponentInChildren<ITagged>());
        Assert.NotNull(root.GetComponentInChildren<ITagged>(includeInactive: true));
        // The upward search starts at the object itself, so a1 finds its own Marker.
        Assert.Equal("a1", a1.GetComponentInParent<Marker>()!.Name);
        Assert.Equal("root", b1.GetComponentInParent<Marker>()!.Name); // the inactive parent is skipped
        Assert.Equal("b", b1.GetComponentInParent<Marker>(includeInactive: true)!.Name);
    }

    [Fact]
    public void SceneWideFindsByTypeTagAndName()
    {
        var x = new GameObject("x") { Tag = "Player" };
        x.AddComponent<Marker>();
        var y = new GameObject("y");
        y.AddComponent<Marker>();
        y.SetActive(false);
        var z = new GameObject("z") { Tag = "Player" };

        Assert.Equal(["x"], EngineObject.FindObjectsByType<Marker>().Select(m => m.Name));
        Assert.Equal(["x", "y"], EngineObject.FindObjectsByType<Marker>(includeInactive: true).Select(m => m.Name));
        Assert.Same(x, GameObject.FindWithTag("Player"));
        Assert.Equal([x, z], GameObject.FindGameObjectsWithTag("Player"));
        // An unknown tag and an empty one both give null rather than an exception.
        Assert.Null(GameObject.FindWithTag("NoSuchTag"));
        Assert.Null(GameObject.FindWithTag(""));
        Assert.Same(z, GameObject.Find("z"));
        Assert.Null(GameObject.Find("y")); // inactive
        // No step follows: a destroyed object must drop out of the lookups immediately.
        EngineObject.Destroy(x);
        Assert.Same(z, GameObject.FindWithTag("Player"));
        Assert.Equal("Untagged", y.Tag);
    }

    [Fact]
    public void InstanceIdsAreUniqueAndTemplatesBuildBeforeCreationCalls()
    {
        var ids = new HashSet<int>();
        // Add returns false for an id already in the set, so a repeat fails the assertion.
        for (int i = 0; i < 100; i++) Assert.True(ids.Add(new GameObject().InstanceId));

        // The journal is static and may hold calls from an earlier test, so it is emptied before
        // use and again at the end.
        Recorder.Journal.Clear();
        var template = new DelegateTemplate("bird", root =>
        {
            root.AddComponent<Recorder>();
            new GameObject("wing", root.Transform).AddComponent<Recorder>();
            // Even though components have been added by now, their calls must wait until the whole
            // template is built.
            Assert.Empty(Recorder.Journal);
        });
        var made = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(["bird:Awake", "bird:OnEnable", "wing:Awake", "wing:OnEnable"], Recorder.Journal);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
        Recorder.Journal.Clear();
    }
}
