/*
 * Builds objects with a single collider in one call for the tests, and compares vectors and floats
 * within a tolerance. Box and Sphere place the object before they add the collider, so that it
 * starts out where it is wanted. Floor leaves its object where it was made and puts the height
 * into the vertices.
 */
namespace Quillmere.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes in tests.</summary>
internal static class PhysicsKit
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static BoxCollider Box(string name, Vector3 position, float size = 1f, int layer = 0) => Box(name, position, new Vector3(size, size, size), layer);

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    /// <summary>A flat square of two triangles at height y, wound to face up.</summary>
    public static MeshCollider Floor(float halfSize = 50f, float y = 0f, int layer = 0)
    {
        var go = new GameObject("floor") { Layer = layer };
        var mesh = go.AddComponent<MeshCollider>();
        float h = halfSize;
        // Corners 0, 1 and 2 run from (-h, -h) over (-h, h) to (h, h) in x and z, so the cross
        // product of the first two edges points up. Swapping two indices of a triangle would face
        // it down.
        mesh.SetTriangles(
            [new(-h, y, -h), new(-h, y, h), new(h, y, h), new(h, y, -h)],
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A NaN on either side fails, since the comparison is then false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
