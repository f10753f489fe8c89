namespace Quillmere.Engine;

/// <summary>
/// Triangle geometry made in code. Positions and normals are in the object's local space (left-handed, Y up);
/// triangles wind clockwise seen from the front. The host uploads a mesh on first draw and again after its version changes.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color32[] colors = [];
    private int[] triangles = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }
    public int Id { get; }
    /// <summary>Bumped by every change; the host re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;
    /// <summary>Meshes rewritten every frame (batches, trails) are uploaded as dynamic buffers.</summary>
    public bool IsDynamic { get; set; }
    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;
    public int TriangleIndexCount => triangles.Length;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; Touch(); } }
    public Vector3[] Normals { get => normals; set { normals = value ?? []; Touch(); } }
    public Vector2[] Uvs { get => uvs; set { uvs = value ?? []; Touch(); } }
    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color32[] Colors { get => colors; set { colors = value ?? []; Touch(); } }
    public int[] Triangles { get => triangles; set { triangles = value ?? []; Touch(); } }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Touch();

    private void Touch() => Version++;

    public void Clear()
    {
        vertices = [];
        normals = [];
        uvs = [];
        colors = [];
        triangles = [];
        Bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals over shared vertices (split vertices give flat shading).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // clockwise front faces in a left-handed frame: (b-a) x (c-a) points out of the front
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        normals = n;
        Touch();
    }
}
