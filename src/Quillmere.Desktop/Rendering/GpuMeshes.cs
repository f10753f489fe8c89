using System.Buffers;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using Raylib_cs;
using Mesh = Quillmere.Engine.Mesh;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Quillmere.Desktop.Rendering;

/// <summary>One interleaved vertex as the GPU reads it: 28 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuVertex
{
    public const int Size = 28;

    public NVector3 Position;
    /// <summary>Signed bytes x, y, z (normalised), padding.</summary>
    public uint Normal;
    /// <summary>Bytes r, g, b, a.</summary>
    public uint Color;
    public NVector2 Uv;

    /// <summary>
    /// Binds the layout to raylib's attribute slots in the currently bound vertex array and buffer, starting
    /// <paramref name="baseOffset"/> bytes into the buffer. Batches come lit already and skip the normals.
    /// </summary>
    public static void DescribeLayout(int baseOffset = 0, bool withNormals = true)
    {
        const int Float = 0x1406, Byte = 0x1400, UnsignedByte = 0x1401;
        Rlgl.SetVertexAttribute(0, 3, Float, false, Size, baseOffset);
        Rlgl.EnableVertexAttribute(0);
        if (withNormals)
        {
            Rlgl.SetVertexAttribute(2, 3, Byte, true, Size, baseOffset + 12);
            Rlgl.EnableVertexAttribute(2);
        }
        Rlgl.SetVertexAttribute(3, 4, UnsignedByte, true, Size, baseOffset + 16);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(1, 2, Float, false, Size, baseOffset + 20);
        Rlgl.EnableVertexAttribute(1);
    }
}

/// <summary>A vertex array with its buffers on the GPU.</summary>
internal struct GpuMesh
{
    public uint Vao, Vbo, Ebo;
    /// <summary>Indices to draw (indexed) or vertices (triangle list).</summary>
    public int DrawCount;
    public int VertexCount, IndexCount;
    public int Version;
    public bool Dynamic;
    public int LastUsedFrame;

    public readonly bool IsLoaded => Vao != 0;

    public readonly void Draw()
    {
        if (Vao == 0 || DrawCount == 0) return;
        Rlgl.EnableVertexArray(Vao);
        unsafe
        {
            if (Ebo != 0) Rlgl.DrawVertexArrayElements(0, DrawCount, null);
            else Rlgl.DrawVertexArray(0, DrawCount);
        }
    }

    public void Free()
    {
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
        if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        this = default;
    }
}

/// <summary>
/// GPU copies of engine meshes drawn one renderer at a time, keyed by mesh id. A mesh is uploaded on first use
/// and again when its version changes (in place for dynamic meshes of the same size); copies unused for a while
/// are freed. Meshes of more than 65,536 vertices are unrolled into a plain triangle list, since rlgl draws
/// 16-bit indices only.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int SweepEvery = 240;
    private const int ForgetAfterFrames = 600;

    private readonly Dictionary<int, GpuMesh> entries = new();
    private readonly List<int> scratch = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploading it if needed; not loaded if it cannot be drawn.</summary>
    public GpuMesh Get(Mesh mesh)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, mesh.Id, out bool exists);
        if (!exists || e.Version != mesh.Version) Upload(mesh, ref e);
        e.LastUsedFrame = frame;
        return e;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        scratch.Clear();
        foreach (var (id, e) in entries)
            if (frame - e.LastUsedFrame > ForgetAfterFrames) scratch.Add(id);
        foreach (int id in scratch)
        {
            var e = entries[id];
            e.Free();
            entries.Remove(id);
        }
    }

    private static void Upload(Mesh mesh, ref GpuMesh e)
    {
        e.Version = mesh.Version;
        var tris = mesh.Triangles;
        int vertexCount = mesh.VertexCount;
        if (vertexCount == 0 || tris.Length < 3 || !MeshSource.IndicesValid(tris, vertexCount))
        {
            e.DrawCount = 0;
            return;
        }

        bool unroll = vertexCount > ushort.MaxValue + 1;
        int outVertices = unroll ? tris.Length - tris.Length % 3 : vertexCount;
        int outIndices = unroll ? 0 : tris.Length - tris.Length % 3;
        var vertices = ArrayPool<GpuVertex>.Shared.Rent(outVertices);
        ushort[]? indices = unroll ? null : ArrayPool<ushort>.Shared.Rent(outIndices);
        try
        {
            if (unroll)
            {
                MeshSource.FillCorners(mesh, vertices.AsSpan(0, outVertices));
            }
            else
            {
                MeshSource.FillVertices(mesh, vertices.AsSpan(0, outVertices));
                for (int i = 0; i < outIndices; i++) indices![i] = (ushort)tris[RenderMath.GlCorner(i)];
            }

            bool sameShape = e.IsLoaded && e.Dynamic && e.VertexCount == outVertices && e.IndexCount == outIndices;
            fixed (GpuVertex* pv = vertices)
            fixed (ushort* pi = indices)
            {
                if (sameShape)
                {
                    // the element buffer binds into whatever vertex array is current: make it ours
                    Rlgl.EnableVertexArray(e.Vao);
                    Rlgl.UpdateVertexBuffer(e.Vbo, pv, outVertices * GpuVertex.Size, 0);
                    if (outIndices > 0) Rlgl.UpdateVertexBufferElements(e.Ebo, pi, outIndices * sizeof(ushort), 0);
                    Rlgl.DisableVertexArray();
                }
                else
                {
                    e.Free();
                    e.Version = mesh.Version;
                    e.Dynamic = mesh.IsDynamic;
                    e.Vao = Rlgl.LoadVertexArray();
                    Rlgl.EnableVertexArray(e.Vao);
                    e.Vbo = Rlgl.LoadVertexBuffer(pv, outVertices * GpuVertex.Size, e.Dynamic);
                    GpuVertex.DescribeLayout();
                    if (outIndices > 0) e.Ebo = Rlgl.LoadVertexBufferElement(pi, outIndices * sizeof(ushort), e.Dynamic);
                    Rlgl.DisableVertexArray();
                }
            }
            e.VertexCount = outVertices;
            e.IndexCount = outIndices;
            e.DrawCount = outIndices > 0 ? outIndices : outVertices;
        }
        finally
        {
            ArrayPool<GpuVertex>.Shared.Return(vertices);
            if (indices is not null) ArrayPool<ushort>.Shared.Return(indices);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in entries)
        {
            var copy = e;
            copy.Free();
        }
        entries.Clear();
    }
}

/// <summary>Reads engine meshes into GPU vertices, filling in what a mesh leaves out (white, up-facing, uv 0).</summary>
internal static class MeshSource
{
    public static bool IndicesValid(int[] tris, int vertexCount)
    {
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)vertexCount) return false;
        return true;
    }

    /// <summary>One GPU vertex per mesh vertex.</summary>
    public static void FillVertices(Mesh mesh, Span<GpuVertex> dst)
    {
        var pos = mesh.Vertices;
        var normals = NormalsOf(mesh);
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        for (int i = 0; i < dst.Length; i++)
        {
            ref var v = ref dst[i];
            var p = pos[i];
            v.Position = new NVector3(p.x, p.y, p.z);
            var n = normals[i];
            v.Normal = RenderMath.PackNormal(new NVector3(n.x, n.y, n.z));
            v.Color = i < colors.Length ? Pack(colors[i]) : 0xFFFFFFFFu;
            v.Uv = i < uvs.Length ? new NVector2(uvs[i].x, uvs[i].y) : default;
        }
    }

    /// <summary>One GPU vertex per triangle corner (an unindexed triangle list, corners in GL order).</summary>
    public static void FillCorners(Mesh mesh, Span<GpuVertex> dst)
    {
        var tris = mesh.Triangles;
        var pos = mesh.Vertices;
        var normals = NormalsOf(mesh);
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        for (int k = 0; k < dst.Length; k++)
        {
            int i = tris[RenderMath.GlCorner(k)];
            ref var v = ref dst[k];
            var p = pos[i];
            v.Position = new NVector3(p.x, p.y, p.z);
            var n = normals[i];
            v.Normal = RenderMath.PackNormal(new NVector3(n.x, n.y, n.z));
            v.Color = i < colors.Length ? Pack(colors[i]) : 0xFFFFFFFFu;
            v.Uv = i < uvs.Length ? new NVector2(uvs[i].x, uvs[i].y) : default;
        }
    }

    public static uint Pack(Color32 c) => RenderMath.PackColor(c.r, c.g, c.b, c.a);

    /// <summary>The mesh's normals, or smooth ones worked out here (the mesh itself is left alone).</summary>
    public static Quillmere.Engine.Vector3[] NormalsOf(Mesh mesh)
    {
        var normals = mesh.Normals;
        if (normals.Length >= mesh.VertexCount) return normals;
        var pos = mesh.Vertices;
        var tris = mesh.Triangles;
        var n = new Quillmere.Engine.Vector3[pos.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var face = Quillmere.Engine.Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].SqrMagnitude > 0f ? n[i].Normalized : Quillmere.Engine.Vector3.Up;
        return n;
    }
}
