using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;
using N = System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A static triangle mesh, for ground and walls. Triangles wind clockwise seen from the front, like <see cref="Mesh"/>;
/// rays hit the front side only. The world transform is baked into the triangles when the collider enters the world and
/// baked again whenever the object moves, so keep moving meshes to a minimum. It never joins a rigidbody.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];
    private Mesh? sharedMesh;
    private Bounds bakedBounds;
    private bool hasBaked;

    /// <summary>Takes the mesh's positions and triangles (copied when the collider bakes).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            vertices = value?.Vertices ?? [];
            indices = value?.Triangles ?? [];
            ShapeChanged();
        }
    }

    public int TriangleCount => indices.Length / 3;

    /// <summary>Local-space triangles; indices come in threes.</summary>
    public void SetTriangles(Vector3[] localVertices, int[] triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(localVertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("MeshCollider: the index count must be a multiple of three.", nameof(triangleIndices));
        foreach (int i in triangleIndices)
            if ((uint)i >= (uint)localVertices.Length) throw new ArgumentOutOfRangeException(nameof(triangleIndices), "MeshCollider: an index points past the vertices.");
        sharedMesh = null;
        vertices = localVertices;
        indices = triangleIndices;
        ShapeChanged();
    }

    internal override bool CanAttachToBody => false;

    internal override RigidBodyShape CreateShape(Vector3 lossyScale) =>
        throw new NotSupportedException("MeshCollider: a mesh has no single convex shape.");

    internal override void GetShapePose(out Vector3 position, out Quaternion rotation)
    {
        // triangles are baked in world space, so the body sits at the origin
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
    }

    internal override void BuildOwnBody(JBody body)
    {
        hasBaked = false;
        if (indices.Length < 3) return;
        var world = new Vector3[vertices.Length];
        var m = Transform.LocalToWorldMatrix;
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var w = (Vector3)N.Vector3.Transform(new N.Vector3(v.x, v.y, v.z), m);
            world[i] = w;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<Vector3>(world, indices, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Logger.LogException(e, "MeshCollider " + Name);
            return;
        }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            var shape = new ColliderTriangleShape(this, mesh, i);
            body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            shapes.Add(shape);
        }
        bakedBounds = Bounds.FromMinMax(min, max);
        hasBaked = true;
        BakeCount++;
    }

    /// <summary>Changes whenever the triangles are baked again (entering the world, a move, a new mesh).</summary>
    public int BakeCount { get; private set; }

    /// <summary>The triangles as baked into the world (degenerate ones left out), in the order of the world's shapes; 0 outside it.</summary>
    public int BakedTriangleCount => hasBaked && IsInWorld ? shapes.Count : 0;

    /// <summary>The world corners of one baked triangle, as the world's ray tests read them.</summary>
    public bool TryGetBakedTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = b = c = default;
        if (!TryGetBakedShape(index, out var shape) || shape is not ColliderTriangleShape t) return false;
        ref readonly var tri = ref t.Mesh.Indices[t.Index];
        var verts = t.Mesh.Vertices;
        a = verts[tri.IndexA].ToEngine();
        b = verts[tri.IndexB].ToEngine();
        c = verts[tri.IndexC].ToEngine();
        return true;
    }

    internal bool TryGetBakedShape(int index, out RigidBodyShape shape)
    {
        shape = null!;
        if (!hasBaked || !IsInWorld || (uint)index >= (uint)shapes.Count) return false;
        shape = shapes[index];
        return true;
    }

    internal override Bounds ComputeWorldBounds()
    {
        if (hasBaked && IsInWorld) return bakedBounds;
        if (vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var m = Transform.LocalToWorldMatrix;
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        foreach (var v in vertices)
        {
            var w = (Vector3)N.Vector3.Transform(new N.Vector3(v.x, v.y, v.z), m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}
