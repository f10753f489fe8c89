using Quillmere.Engine;
using N = System.Numerics;

namespace Quillmere.Game.Content.Meshes;

/// <summary>One mesh and where it goes, for <see cref="MeshBuilder.Merge"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform);

/// <summary>
/// Accumulates triangles for one mesh. Shapes are added under a local transform stack so the parts of a prop
/// end up in a single mesh. Front faces wind clockwise in our left-handed frame, and faces are flat-shaded
/// (split vertices, one normal per face) unless <see cref="Smooth"/> is on, which keeps curved shapes soft.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> positions = new(256);
    private readonly List<Vector3> normals = new(256);
    private readonly List<Vector2> uvs = new(256);
    private readonly List<Color32> colors = new(256);
    private readonly List<int> indices = new(384);

    // a curved surface in its own local space, flushed flat or smooth at the end
    private readonly List<Vector3> surfPositions = new(64);
    private readonly List<Vector3> surfNormals = new(64);
    private readonly List<Vector2> surfUvs = new(64);
    private readonly List<Color32> surfColors = new(64);
    private readonly List<int> surfIndices = new(128);
    private readonly List<int> surfRemap = new(64);
    private bool inSurface;

    private readonly Stack<N.Matrix4x4> stack = new();
    private N.Matrix4x4 matrix = N.Matrix4x4.Identity;
    private N.Matrix4x4 normalMatrix = N.Matrix4x4.Identity;
    private bool mirrored;

    /// <summary>Colour given to the vertices added from now on.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Curved surfaces share vertices and keep their true normals; flat faces stay flat either way.</summary>
    public bool Smooth { get; set; }

    /// <summary>
    /// Optional per-face colour in flat mode: gets the face centre and normal in mesh space and the colour it
    /// would have had. Used for patterns (wing bars, checkers, fields) without extra meshes.
    /// </summary>
    public Func<Vector3, Vector3, Color32, Color32>? FacePaint { get; set; }

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        stack.Clear();
        SetMatrix(N.Matrix4x4.Identity);
        Color = Color32.White;
    }

    // ---- transform stack ----

    /// <summary>Places what follows at a pose inside the current one; dispose the scope (or call Pop) to return.</summary>
    public TransformScope Push(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        stack.Push(matrix);
        var local = N.Matrix4x4.CreateScale(scale.ToNumerics())
                    * N.Matrix4x4.CreateFromQuaternion(rotation.ToNumerics())
                    * N.Matrix4x4.CreateTranslation(position.ToNumerics());
        SetMatrix(local * matrix);
        return new TransformScope(this);
    }

    public TransformScope Push(Vector3 position, Quaternion rotation) => Push(position, rotation, Vector3.One);

    public TransformScope Push(Vector3 position) => Push(position, Quaternion.Identity, Vector3.One);

    public void Pop()
    {
        if (stack.Count == 0) throw new InvalidOperationException("MeshBuilder: Pop without a matching Push.");
        SetMatrix(stack.Pop());
    }

    private void SetMatrix(N.Matrix4x4 m)
    {
        matrix = m;
        mirrored = m.GetDeterminant() < 0f;
        normalMatrix = N.Matrix4x4.Invert(m, out var inv) ? N.Matrix4x4.Transpose(inv) : N.Matrix4x4.Identity;
    }

    private Vector3 ToMesh(Vector3 p) => Vector3.FromNumerics(N.Vector3.Transform(p.ToNumerics(), matrix));

    private Vector3 NormalToMesh(Vector3 n) => Vector3.FromNumerics(N.Vector3.TransformNormal(n.ToNumerics(), normalMatrix)).Normalized;

    /// <summary>Ends a transform scope.</summary>
    public readonly struct TransformScope : IDisposable
    {
        private readonly MeshBuilder? owner;
        internal TransformScope(MeshBuilder owner) => this.owner = owner;
        public void Dispose() => owner?.Pop();
    }

    // ---- flat faces ----

    /// <summary>A triangle as given: clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) => EmitFlat(a, b, c, Color, Color, Color);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color) => EmitFlat(a, b, c, color, color, color);

    /// <summary>A triangle turned so its front faces <paramref name="outward"/>, whatever order the corners come in.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
        EmitFlat(a, b, c, Color, Color, Color);
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        EmitFlat(a, b, c, Color, Color, Color);
        EmitFlat(a, c, d, Color, Color, Color);
    }

    /// <summary>A planar quad turned to face <paramref name="outward"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) { (b, d) = (d, b); }
        AddQuad(a, b, c, d);
    }

    /// <summary>A convex planar polygon fanned from its first corner, turned to face <paramref name="outward"/>.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        if (corners.Length < 3) return;
        var n = Vector3.Zero;
        for (int i = 1; i + 1 < corners.Length; i++) n += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        bool flip = Vector3.Dot(n, outward) < 0f;
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            if (flip) EmitFlat(corners[0], corners[i + 1], corners[i], Color, Color, Color);
            else EmitFlat(corners[0], corners[i], corners[i + 1], Color, Color, Color);
        }
    }

    private void EmitFlat(Vector3 la, Vector3 lb, Vector3 lc, Color32 ca, Color32 cb, Color32 cc)
    {
        var a = ToMesh(la);
        var b = ToMesh(lb);
        var c = ToMesh(lc);
        if (mirrored) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        var n = Vector3.Cross(b - a, c - a).Normalized;
        if (FacePaint is { } paint)
        {
            var centre = (a + b + c) / 3f;
            ca = paint(centre, n, ca);
            cb = paint(centre, n, cb);
            cc = paint(centre, n, cc);
        }
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        uvs.Add(new Vector2(la.x, la.z)); uvs.Add(new Vector2(lb.x, lb.z)); uvs.Add(new Vector2(lc.x, lc.z));
        colors.Add(ca); colors.Add(cb); colors.Add(cc);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    // ---- curved surfaces ----

    /// <summary>Starts a curved surface: add its vertices with true normals, then its triangles, then <see cref="EndSurface"/>.</summary>
    public void BeginSurface()
    {
        if (inSurface) throw new InvalidOperationException("MeshBuilder: a surface is already open.");
        inSurface = true;
        surfPositions.Clear();
        surfNormals.Clear();
        surfUvs.Clear();
        surfColors.Clear();
        surfIndices.Clear();
    }

    /// <summary>A vertex of the open surface, in the current local space; returns its index within the surface.</summary>
    public int SurfaceVertex(Vector3 position, Vector3 normal, Vector2 uv = default) => SurfaceVertex(position, normal, uv, Color);

    public int SurfaceVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        surfPositions.Add(position);
        surfNormals.Add(normal);
        surfUvs.Add(uv);
        surfColors.Add(color);
        return surfPositions.Count - 1;
    }

    /// <summary>A triangle of the open surface. Its winding is fixed at the end to agree with the vertex normals.</summary>
    public void SurfaceTriangle(int a, int b, int c)
    {
        surfIndices.Add(a);
        surfIndices.Add(b);
        surfIndices.Add(c);
    }

    public void EndSurface()
    {
        if (!inSurface) throw new InvalidOperationException("MeshBuilder: no surface is open.");
        inSurface = false;

        // Orient every triangle by the normals the shape gave: shape code then never has to think about winding.
        for (int t = 0; t + 2 < surfIndices.Count; t += 3)
        {
            int a = surfIndices[t], b = surfIndices[t + 1], c = surfIndices[t + 2];
            var face = Vector3.Cross(surfPositions[b] - surfPositions[a], surfPositions[c] - surfPositions[a]);
            var hint = surfNormals[a] + surfNormals[b] + surfNormals[c];
            if (Vector3.Dot(face, hint) < 0f)
            {
                surfIndices[t + 1] = c;
                surfIndices[t + 2] = b;
            }
        }

        if (!Smooth)
        {
            for (int t = 0; t + 2 < surfIndices.Count; t += 3)
            {
                int a = surfIndices[t], b = surfIndices[t + 1], c = surfIndices[t + 2];
                if (IsDegenerate(surfPositions[a], surfPositions[b], surfPositions[c])) continue;
                EmitFlat(surfPositions[a], surfPositions[b], surfPositions[c], surfColors[a], surfColors[b], surfColors[c]);
            }
            return;
        }

        // only the vertices some triangle uses (pole and seam rows leave a few spare)
        surfRemap.Clear();
        for (int i = 0; i < surfPositions.Count; i++) surfRemap.Add(-1);
        for (int t = 0; t + 2 < surfIndices.Count; t += 3)
        {
            int a = surfIndices[t], b = surfIndices[t + 1], c = surfIndices[t + 2];
            if (IsDegenerate(surfPositions[a], surfPositions[b], surfPositions[c])) continue;
            if (mirrored) (b, c) = (c, b);
            indices.Add(Emit(a));
            indices.Add(Emit(b));
            indices.Add(Emit(c));
        }

        int Emit(int i)
        {
            if (surfRemap[i] >= 0) return surfRemap[i];
            surfRemap[i] = positions.Count;
            positions.Add(ToMesh(surfPositions[i]));
            normals.Add(NormalToMesh(surfNormals[i]));
            uvs.Add(surfUvs[i]);
            colors.Add(surfColors[i]);
            return surfRemap[i];
        }
    }

    private static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).SqrMagnitude < 1e-16f;

    // ---- merging and output ----

    /// <summary>Adds a finished mesh under the current transform; a mesh without colours takes the current colour.</summary>
    public void Append(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var tri = mesh.Triangles;
        int baseIndex = positions.Count;
        for (int i = 0; i < v.Length; i++)
        {
            positions.Add(ToMesh(v[i]));
            normals.Add(i < n.Length ? NormalToMesh(n[i]) : Vector3.Up);
            uvs.Add(i < uv.Length ? uv[i] : default);
            colors.Add(i < col.Length ? col[i] : Color);
        }
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            if (mirrored) (b, c) = (c, b);
            indices.Add(baseIndex + a);
            indices.Add(baseIndex + b);
            indices.Add(baseIndex + c);
        }
    }

    /// <summary>Adds everything another builder holds, under this builder's current transform.</summary>
    public void Append(MeshBuilder other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) throw new ArgumentException("MeshBuilder: cannot append a builder to itself.", nameof(other));
        int baseIndex = positions.Count;
        for (int i = 0; i < other.positions.Count; i++)
        {
            positions.Add(ToMesh(other.positions[i]));
            normals.Add(NormalToMesh(other.normals[i]));
            uvs.Add(other.uvs[i]);
            colors.Add(other.colors[i]);
        }
        for (int t = 0; t + 2 < other.indices.Count; t += 3)
        {
            int a = other.indices[t], b = other.indices[t + 1], c = other.indices[t + 2];
            if (mirrored) (b, c) = (c, b);
            indices.Add(baseIndex + a);
            indices.Add(baseIndex + b);
            indices.Add(baseIndex + c);
        }
    }

    /// <summary>One mesh from several, each placed by its transform (static props merged per material).</summary>
    public static Mesh Merge(string name, ReadOnlySpan<MeshPart> parts)
    {
        var b = new MeshBuilder();
        foreach (var part in parts)
        {
            var m = part.Transform.ToNumerics();
            b.stack.Push(b.matrix);
            b.SetMatrix(m * b.matrix);
            b.Append(part.Mesh);
            b.Pop();
        }
        return b.ToMesh(name);
    }

    /// <summary>The finished mesh with its bounds; the builder keeps its contents (call Clear to reuse it).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        if (inSurface) throw new InvalidOperationException("MeshBuilder: EndSurface was not called.");
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = indices.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
