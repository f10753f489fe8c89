/*
 * Checks the data that rendering relies on: camera projection, renderer colour overrides, mesh
 * normals and world bounds. The constructor fixes the screen at 1280 by 720 after the runtime has
 * been created, and the expected pixel values depend on that size. MakeCamera supplies the camera
 * for both projection tests, one going from world to screen and the other going back through a
 * ray. The remaining tests build their own objects and read the results from the renderer or the
 * mesh.
 */
namespace Quillmere.Engine.Tests.Rendering;

[Collection("ProcessWide")]
public sealed class RenderingDataTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public RenderingDataTests() => Screen.SetSize(1280, 720);

    public void Dispose() => engine.Dispose();

    private static Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        // The tag is what lets Camera.Main find this camera, which the ray test asserts.
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.SetPositionAndRotation(position, rotation);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// With a vertical field of view of 60 degrees, half the view height at depth 10 is 10 *
    /// tan(30°) = 5.77, so that height maps to y = 720. The half width is the same value times the
    /// aspect ratio 1280 / 720, about 10.26, and maps to x = 1280. A point behind the camera keeps
    /// its negative depth.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> ScreenPoints => new()
    {
        // world point, expected x, y (pixels, bottom-left origin) and depth
        { new Vector3(0, 0, 10), 640f, 360f, 10f },
        { new Vector3(0, 10 * 0.5773503f, 10), 640f, 720f, 10f },        // top edge at half the vertical fov
        { new Vector3(10 * 0.5773503f * 1280f / 720f, 0, 10), 1280f, 360f, 10f }, // right edge
        { new Vector3(0, 0, -5), 640f, 360f, -5f },                     // behind: negative depth
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void WorldToScreenFollowsTheLeftHandedView(Vector3 world, float x, float y, float depth)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(x, s.x, 1);
        Assert.Equal(y, s.y, 1);
        Assert.Equal(depth, s.z, 3);
    }

    [Fact]
    public void ScreenRaysGoBackThroughTheirPixelsForATurnedCamera()
    {
        var cam = MakeCamera(new Vector3(3, 2, -4), Quaternion.Euler(20, 35, 0));
        Assert.Same(cam, Camera.Main);
        foreach (var target in new[] { new Vector3(1, 0, 5), new Vector3(8, 3, 6), new Vector3(3, 1, 10) })
        {
            var s = cam.WorldToScreenPoint(target);
            // Only the pixel is passed on and the depth is dropped, so the ray must recover the
            // direction by itself. It is compared with the line from the camera to the target,
            // within 0.05 degrees.
            var ray = cam.ScreenPointToRay(new Vector3(s.x, s.y, 0));
            var expected = (target - cam.Transform.Position).Normalized;
            Assert.True(Vector3.Angle(expected, ray.Direction) < 0.05f, $"ray {ray.Direction} vs {expected}");
        }
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Right).x > 640f); // right is right on screen
    }

    [Fact]
    public void RendererOverridesKeepEachOtherAndWinOverTheMaterial()
    {
        var go = new GameObject("r");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material("m", Color.Red);
        Assert.Equal(Color.Red, renderer.EffectiveColor);

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetFloat("_BirdAnimSpeed", 2f);
        renderer.SetPropertyBlock(block);
        // The block is read back before the colour is added, so the float stored by the first
        // write has to come through the second one as well.
        renderer.GetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, Color.Blue);
        renderer.SetPropertyBlock(block);
        Assert.Equal(Color.Blue, renderer.EffectiveColor);
        Assert.Equal(2f, renderer.Overrides.GetFloat("_BirdAnimSpeed")); // the earlier override is kept
        // The block now holds both colour properties, blue and green. Green must win, which fixes
        // the precedence between the two names.
        block.SetColor(Material.BaseColorProperty, Color.Green);
        renderer.SetPropertyBlock(block);
        Assert.Equal(Color.Green, renderer.EffectiveColor); // "_BaseColor" comes first

        Assert.Contains(renderer, MeshRenderer.Active);
        // Deactivating the object must also take its renderer off the static active list.
        go.SetActive(false);
        Assert.DoesNotContain(renderer, MeshRenderer.Active);
    }

    [Fact]
    public void ClockwiseTrianglesGetOutwardNormalsAndBoundsFollowTheTransform()
    {
        // a quad in the XZ plane facing up: clockwise seen from above
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        // For the first triangle the edges from vertex 0 are (0, 0, 1) and (1, 0, 1), whose cross
        // product is (0, 1, 0). Reversing the index order would point the normals down.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Assert.All(mesh.Normals, n => Assert.True((n - Vector3.Up).Magnitude < 1e-5f));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), mesh.Bounds.Center);

        var go = new GameObject("q");
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        // The transform changes after the renderer was added, so bounds captured at that moment
        // would be wrong. The local centre (0.5, 0, 0.5) doubles to (1, 0, 1) and shifts by 10 to
        // (11, 0, 1), and the size doubles to (2, 0, 2).
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = r.WorldBounds;
        Assert.Equal(new Vector3(11, 0, 1), b.Center);
        Assert.Equal(new Vector3(2, 0, 2), b.Size);
    }
}
