using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Raylib_cs;
using Color = Quillmere.Engine.Color;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Mesh = Quillmere.Engine.Mesh;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;

namespace Quillmere.Desktop.Rendering;

/// <summary>A run of the batch's index buffer inside one 65,536-vertex chunk.</summary>
internal struct BatchSpan
{
    public int Chunk, FirstIndex, IndexCount;

    /// <summary>Grows this span by <paramref name="next"/> when it follows straight on in the same chunk.</summary>
    public bool TryExtend(in BatchSpan next)
    {
        if (next.Chunk != Chunk || next.FirstIndex != FirstIndex + IndexCount) return false;
        IndexCount += next.IndexCount;
        return true;
    }
}

/// <summary>How a batched model is shaded while it is written.</summary>
[Flags]
internal enum BatchShading
{
    Unlit = 0,
    Lit = 1,
    /// <summary>Faces turned away from the camera are lit as seen from behind.</summary>
    TwoSided = 2,
    /// <summary>Fog is mixed into the vertex colour (textured batches fog in the shader, after the texture).</summary>
    Fog = 4,
    /// <summary>Only the position is written: the copy is drawn by a pass that reads nothing else (the shadow map).</summary>
    DepthOnly = 8,
}

/// <summary>The sun, sky and fog of the frame in game world space, for lighting batched vertices on the CPU.</summary>
internal struct BatchLighting
{
    public Vector4 ToSun;
    public Vector4 SunColor;
    public Vector4 Ambient;
    public Vector4 Camera;
    public Vector4 FogColor;
    public float FogStart;
    /// <summary>1 / (end - start), or 0 without fog.</summary>
    public float FogScale;
}

/// <summary>
/// Many small moving models (pigeon parts, props) in a few draw calls: every frame their vertices are
/// transformed on the CPU into world space and written into one big vertex buffer, colour tint included, then
/// uploaded once and drawn as a few index ranges. rlgl draws 16-bit indices, so the buffer is cut into chunks
/// of 65,536 vertices, each with its own vertex array. Two GPU buffers take turns so a frame never rewrites the
/// one the previous frame may still be reading. Far-away models use coarser copies of their meshes. The
/// lighting is worked out here too: software GL is slow per vertex, so the batch shader only passes colour on.
/// </summary>
internal sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Meshes up to this many vertices are batched; bigger ones are drawn on their own.</summary>
    public const int MaxMeshVertices = 512;

    /// <summary>Triangle corners a batched mesh may have: its unrolled form must fit one chunk with 16-bit indices.</summary>
    public const int MaxMeshCorners = 3 * 4096;

    /// <summary>Detail levels: full, and grid-simplified copies for models a few pixels across.</summary>
    public const int LevelCount = 4;

    private const int ChunkVertices = 1 << 16;
    private const int SweepEvery = 240;
    private const int ForgetAfterFrames = 600;

    private static readonly int[] LevelCells = [0, 4, 2, 1];

    private sealed class Source
    {
        public int Version = int.MinValue;
        public readonly BatchGeometry?[] Levels = new BatchGeometry?[LevelCount];
        /// <summary>The full mesh unrolled into GL-order corners, kept to derive the coarse levels from.</summary>
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public uint[] Colors = [];
        public Vector2[] Uvs = [];
        public int Corners;
        public int LastUsedFrame;
    }

    private struct GpuBuffers
    {
        public uint Vbo, Ebo;
        public uint[] Vaos;
        public int VertexCapacity, IndexCapacity;
    }

    private readonly Dictionary<int, Source> sources = new();
    private readonly List<int> scratch = new();
    private readonly GpuBuffers[] gpu = [new() { Vaos = [] }, new() { Vaos = [] }];
    private GpuVertex* vertices;
    private ushort* indices;
    private int vertexCapacity, indexCapacity;
    private int vertexCursor, indexCursor;
    private int turn;
    private int frame;
    private Mesh? lastMesh;
    private Source? lastSource;

    /// <summary>Small meshes that keep their shape; ones rewritten every frame keep their own GPU buffers instead.</summary>
    public static bool CanBatch(Mesh mesh) =>
        mesh.VertexCount <= MaxMeshVertices && mesh.TriangleIndexCount <= MaxMeshCorners && !mesh.IsDynamic;

    /// <summary>This frame's light; set before the first <see cref="Append"/>.</summary>
    public BatchLighting Lighting;

    /// <summary>
    /// The detail level for a model whose bounding sphere is <paramref name="pixelRadius"/> pixels across on the
    /// target, or -1 when it is too small to see.
    /// </summary>
    public static int LevelFor(float pixelRadius) => pixelRadius switch
    {
        < 0.6f => -1,
        < 3f => 3,
        < 7f => 2,
        < 16f => 1,
        _ => 0,
    };

    /// <summary>Vertices written this frame (with the few left unused at chunk ends).</summary>
    public int VertexCount => vertexCursor;

    public int IndexCount => indexCursor;

    /// <summary>The vertices written so far this frame, as they will be uploaded.</summary>
    public ReadOnlySpan<GpuVertex> WrittenVertices => new(vertices, vertexCursor);

    public void BeginFrame()
    {
        vertexCursor = indexCursor = 0;
        frame++;
        lastMesh = null;
        lastSource = null;
    }

    /// <summary>Transforms and lights <paramref name="geometry"/> under <paramref name="localToWorld"/> into the buffer.</summary>
    /// <param name="mirrored">The transform mirrors (negative determinant): each triangle is turned back round.</param>
    public BatchSpan Append(BatchGeometry geometry, in Matrix4x4 localToWorld, Color tint, BatchShading shading, bool mirrored = false)
    {
        int n = geometry.VertexCount;
        int chunkStart = vertexCursor & ~(ChunkVertices - 1);
        if (vertexCursor + n > chunkStart + ChunkVertices) vertexCursor = chunkStart += ChunkVertices;
        Reserve(vertexCursor + n, indexCursor + geometry.IndexCount);

        WriteVertices(geometry, localToWorld, tint, shading, Lighting, new Span<GpuVertex>(vertices + vertexCursor, n));
        var from = geometry.Indices.AsSpan(0, geometry.IndexCount);
        var to = new Span<ushort>(indices + indexCursor, geometry.IndexCount);
        if (mirrored) CopyIndicesSwapped(from, (ushort)(vertexCursor - chunkStart), to);
        else CopyIndices(from, (ushort)(vertexCursor - chunkStart), to);

        var span = new BatchSpan { Chunk = chunkStart / ChunkVertices, FirstIndex = indexCursor, IndexCount = geometry.IndexCount };
        vertexCursor += n;
        indexCursor += geometry.IndexCount;
        return span;
    }

    /// <summary>Sends this frame's vertices and indices to the GPU buffers whose turn it is.</summary>
    public void Upload()
    {
        turn ^= 1;
        if (indexCursor == 0) return;
        ref var b = ref gpu[turn];
        if (b.VertexCapacity < vertexCursor || b.IndexCapacity < indexCursor) Recreate(ref b);
        // the element buffer binds into whatever vertex array is current: make it one of ours
        Rlgl.EnableVertexArray(b.Vaos[0]);
        Rlgl.UpdateVertexBuffer(b.Vbo, vertices, vertexCursor * GpuVertex.Size, 0);
        Rlgl.UpdateVertexBufferElements(b.Ebo, indices, indexCursor * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    public void Draw(in BatchSpan span)
    {
        if (span.IndexCount <= 0) return;
        ref var b = ref gpu[turn];
        if ((uint)span.Chunk >= (uint)b.Vaos.Length) return;
        Rlgl.EnableVertexArray(b.Vaos[span.Chunk]);
        Rlgl.DrawVertexArrayElements(span.FirstIndex, span.IndexCount, null);
    }

    public void EndFrame()
    {
        lastMesh = null;
        lastSource = null;
        if (frame % SweepEvery != 0) return;
        scratch.Clear();
        foreach (var (id, s) in sources)
            if (frame - s.LastUsedFrame > ForgetAfterFrames) scratch.Add(id);
        foreach (int id in scratch) sources.Remove(id);
    }

    private void Recreate(ref GpuBuffers b)
    {
        Free(ref b);
        int vertexCap = Math.Max(ChunkVertices, (int)BitOperations.RoundUpToPowerOf2((uint)vertexCursor));
        int indexCap = Math.Max(ChunkVertices * 2, (int)BitOperations.RoundUpToPowerOf2((uint)indexCursor));
        b.Vbo = Rlgl.LoadVertexBuffer(null, vertexCap * GpuVertex.Size, true);
        b.Vaos = new uint[vertexCap / ChunkVertices];
        for (int i = 0; i < b.Vaos.Length; i++)
        {
            b.Vaos[i] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(b.Vaos[i]);
            Rlgl.EnableVertexBuffer(b.Vbo);
            GpuVertex.DescribeLayout(i * ChunkVertices * GpuVertex.Size, withNormals: false);
            if (i == 0) b.Ebo = Rlgl.LoadVertexBufferElement(null, indexCap * sizeof(ushort), true);
            else Rlgl.EnableVertexBufferElement(b.Ebo);
        }
        Rlgl.DisableVertexArray();
        b.VertexCapacity = vertexCap;
        b.IndexCapacity = indexCap;
    }

    private static void Free(ref GpuBuffers b)
    {
        foreach (uint vao in b.Vaos) Rlgl.UnloadVertexArray(vao);
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
        b = new GpuBuffers { Vaos = [] };
    }

    /// <summary>
    /// The batch form of a mesh at a detail level (built on first use), or null if the mesh draws nothing.
    /// Renderers come grouped by mesh, so the same mesh often repeats: the lookup is skipped then.
    /// </summary>
    public BatchGeometry? GeometryOf(Mesh mesh, int level)
    {
        Source s;
        if (ReferenceEquals(mesh, lastMesh)) s = lastSource!;
        else
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(sources, mesh.Id, out _);
            s = slot ??= new Source();
            lastMesh = mesh;
            lastSource = s;
        }
        if (s.Version != mesh.Version)
        {
            s.Version = mesh.Version;
            Array.Clear(s.Levels);
            Unroll(s, mesh);
        }
        s.LastUsedFrame = frame;
        if (s.Corners == 0) return null;

        level = Math.Clamp(level, 0, LevelCount - 1);
        // a level that collapses to nothing falls back to a finer one
        for (; level >= 0; level--)
        {
            var g = s.Levels[level] ??= BuildLevel(s, level);
            if (g.IndexCount > 0) return g;
        }
        return null;
    }

    private static BatchGeometry BuildLevel(Source s, int level)
    {
        var g = new BatchGeometry();
        int n = s.Corners;
        if (level == 0)
        {
            g.Build(s.Positions.AsSpan(0, n), s.Normals.AsSpan(0, n), s.Colors.AsSpan(0, n), s.Uvs.AsSpan(0, n));
            return g;
        }
        var p = new Vector3[n];
        var nr = new Vector3[n];
        var c = new uint[n];
        var uv = new Vector2[n];
        int kept = MeshSimplifier.Simplify(s.Positions.AsSpan(0, n), s.Colors.AsSpan(0, n), s.Uvs.AsSpan(0, n), LevelCells[level], p, nr, c, uv);
        g.Build(p.AsSpan(0, kept), nr.AsSpan(0, kept), c.AsSpan(0, kept), uv.AsSpan(0, kept));
        return g;
    }

    /// <summary>The mesh as a triangle list in GL corner order, with the gaps a mesh may leave filled in.</summary>
    private static void Unroll(Source s, Mesh mesh)
    {
        var tris = mesh.Triangles;
        int count = tris.Length - tris.Length % 3;
        s.Corners = 0;
        if (mesh.VertexCount == 0 || count == 0 || !MeshSource.IndicesValid(tris, mesh.VertexCount)) return;
        if (s.Positions.Length < count)
        {
            s.Positions = new Vector3[count];
            s.Normals = new Vector3[count];
            s.Colors = new uint[count];
            s.Uvs = new Vector2[count];
        }
        var pos = mesh.Vertices;
        var normals = MeshSource.NormalsOf(mesh);
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        for (int k = 0; k < count; k++)
        {
            int i = tris[RenderMath.GlCorner(k)];
            s.Positions[k] = new Vector3(pos[i].x, pos[i].y, pos[i].z);
            s.Normals[k] = Vector3.Normalize(new Vector3(normals[i].x, normals[i].y, normals[i].z));
            s.Colors[k] = i < colors.Length ? MeshSource.Pack(colors[i]) : 0xFFFFFFFFu;
            s.Uvs[k] = i < uvs.Length ? new Vector2(uvs[i].x, uvs[i].y) : default;
        }
        s.Corners = count;
    }

    /// <summary>The frame's light and one model's transform, worked out once before its vertices are written.</summary>
    private struct VertexSetup
    {
        public Vector4 R0, R1, R2, T;
        public Vector4 C0, C1, C2;
        public Vector4 L0, L1, L2;
        public Vector4 Tint, ToSun, Sun, AmbientFloor, AmbientSky, Camera, FogColor;
        public float FogStart, FogScale;
        public bool TwoSided;
    }

    // compile-time switches: each combination of shading options gets its own loop with the others left out
    private interface IOption
    {
        static abstract bool Value { get; }
    }

    private struct Yes : IOption
    {
        public static bool Value => true;
    }

    private struct No : IOption
    {
        public static bool Value => false;
    }

    private static void WriteVertices(BatchGeometry src, in Matrix4x4 m, Color tint, BatchShading shading, in BatchLighting light, Span<GpuVertex> dst)
    {
        var s = new VertexSetup
        {
            R0 = new Vector4(m.M11, m.M12, m.M13, 0f),
            R1 = new Vector4(m.M21, m.M22, m.M23, 0f),
            R2 = new Vector4(m.M31, m.M32, m.M33, 0f),
            T = new Vector4(m.M41, m.M42, m.M43, 0f),
        };
        if ((shading & BatchShading.DepthOnly) != 0)
        {
            WritePositions(src, s, dst);
            return;
        }
        // rows of the inverse transpose up to a positive factor: normals stay right under any scale
        s.C0 = new Vector4(Vector3.Cross(s.R1.AsVector3(), s.R2.AsVector3()), 0f);
        s.C1 = new Vector4(Vector3.Cross(s.R2.AsVector3(), s.R0.AsVector3()), 0f);
        s.C2 = new Vector4(Vector3.Cross(s.R0.AsVector3(), s.R1.AsVector3()), 0f);
        if (Vector4.Dot(s.R0, s.C0) < 0f)
        {
            s.C0 = -s.C0;
            s.C1 = -s.C1;
            s.C2 = -s.C2;
        }

        bool lit = (shading & BatchShading.Lit) != 0;
        bool fog = (shading & BatchShading.Fog) != 0 && light.FogScale > 0f;
        bool textured = (shading & BatchShading.Fog) == 0;
        // Under rotation and uniform scale every normal grows alike, so the light can be taken into the model's
        // own frame once: (n.sun, n.y) is then a 3x2 product with the local normal. Otherwise (skew, or faces
        // flipped toward the camera) the world normal is worked out per vertex.
        bool local = lit && (shading & BatchShading.TwoSided) == 0 && IsSimilarity(s.R0, s.R1, s.R2);
        if (local)
        {
            float k = 1f / MathF.Max(s.C0.Length(), 1e-30f);
            var sun = light.ToSun * k;
            s.L0 = new Vector4(Vector4.Dot(s.C0, sun), s.C0.Y * k, 0f, 0f);
            s.L1 = new Vector4(Vector4.Dot(s.C1, sun), s.C1.Y * k, 0f, 0f);
            s.L2 = new Vector4(Vector4.Dot(s.C2, sun), s.C2.Y * k, 0f, 0f);
        }

        s.Tint = new Vector4(tint.r, tint.g, tint.b, tint.a);
        s.ToSun = light.ToSun;
        s.Sun = light.SunColor;
        s.AmbientFloor = light.Ambient * 0.82f;
        s.AmbientSky = light.Ambient * 0.18f;
        s.Camera = light.Camera;
        s.FogColor = light.FogColor;
        s.FogStart = light.FogStart;
        s.FogScale = light.FogScale;
        s.TwoSided = (shading & BatchShading.TwoSided) != 0;

        if (!lit) WithLight<No, No>(src, s, fog, textured, dst);
        else if (local) WithLight<Yes, Yes>(src, s, fog, textured, dst);
        else WithLight<Yes, No>(src, s, fog, textured, dst);
    }

    private static void WithLight<TLit, TLocal>(BatchGeometry src, in VertexSetup s, bool fog, bool textured, Span<GpuVertex> dst)
        where TLit : struct, IOption where TLocal : struct, IOption
    {
        if (fog)
        {
            if (textured) WriteLoop<TLit, TLocal, Yes, Yes>(src, s, dst);
            else WriteLoop<TLit, TLocal, Yes, No>(src, s, dst);
        }
        else if (textured) WriteLoop<TLit, TLocal, No, Yes>(src, s, dst);
        else WriteLoop<TLit, TLocal, No, No>(src, s, dst);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteLoop<TLit, TLocal, TFog, TTextured>(BatchGeometry src, in VertexSetup s, Span<GpuVertex> dst)
        where TLit : struct, IOption where TLocal : struct, IOption where TFog : struct, IOption where TTextured : struct, IOption
    {
        var r0 = s.R0;
        var r1 = s.R1;
        var r2 = s.R2;
        var t = s.T;
        var c0 = s.C0;
        var c1 = s.C1;
        var c2 = s.C2;
        var l0 = s.L0;
        var l1 = s.L1;
        var l2 = s.L2;
        var tintV = s.Tint;
        var toSun = s.ToSun;
        var sun = s.Sun;
        var ambientFloor = s.AmbientFloor;
        var ambientSky = s.AmbientSky;
        var camera = s.Camera;
        var fogColor = s.FogColor;
        float fogStart = s.FogStart, fogScale = s.FogScale;
        bool twoSided = s.TwoSided;

        int n = dst.Length;
        fixed (GpuVertex* pd = dst)
        fixed (Vector4* pp = src.Positions)
        fixed (Vector4* pn = src.Normals)
        fixed (Vector4* pc = src.ColorValues)
        fixed (Vector2* pu = src.Uvs)
        {
            byte* o = (byte*)pd;
            for (int i = 0; i < n; i++, o += GpuVertex.Size)
            {
                var p = pp[i];
                var w = r0 * p.X + r1 * p.Y + r2 * p.Z + t;
                var albedo = pc[i] * tintV;
                var rgb = albedo;
                if (TLit.Value)
                {
                    var q = pn[i];
                    float ndl, up;
                    if (TLocal.Value)
                    {
                        var d = l0 * q.X + l1 * q.Y + l2 * q.Z;
                        ndl = d.X;
                        up = d.Y;
                    }
                    else
                    {
                        var nn = c0 * q.X + c1 * q.Y + c2 * q.Z;
                        nn *= MathF.ReciprocalSqrtEstimate(MathF.Max(Vector4.Dot(nn, nn), 1e-24f));
                        if (twoSided && Vector4.Dot(nn, camera - w) < 0f) nn = -nn;
                        ndl = Vector4.Dot(nn, toSun);
                        up = nn.Y;
                    }
                    // wrapped diffuse: the shadow side still reads its shape instead of going flat. The sign of
                    // ndl changes from one vertex to the next, so the clamps are min/max instructions, not branches
                    // (each written as the comparison it replaces: (x > y) ? x : y and (x < y) ? x : y).
                    float wrap = (ndl + 0.3f) * (1f / 1.3f);
                    wrap = float.MinNative(1f, float.MaxNative(0f, wrap));
                    float diffuse = 0.5f * (wrap * wrap + float.MaxNative(ndl, 0f));
                    // a touch more light from the sky above than from the ground
                    rgb = albedo * (ambientFloor + ambientSky * up + sun * diffuse);
                }
                if (TFog.Value)
                {
                    float f = ((w - camera).Length() - fogStart) * fogScale;
                    f = float.MinNative(1f, float.MaxNative(0f, f));
                    rgb += (fogColor - rgb) * f;
                }
                rgb = new Vector4(rgb.AsVector3(), albedo.W);
                // the native forms leave out the NaN and overflow fix-ups: a colour here is finite, and 0.5..255.5 once scaled
                var unit = Vector128.MinNative(Vector128<float>.One, Vector128.MaxNative(Vector128<float>.Zero, rgb.AsVector128()));
                var bytes = Vector128.ConvertToInt32Native(unit * 255f + Vector128.Create(0.5f));
                var b16 = Vector128.Narrow(bytes, bytes);
                var b8 = Vector128.Narrow(b16, b16);
                // the 16-byte store spills into the normal slot, which batches do not use
                Unsafe.WriteUnaligned(o, w);
                *(uint*)(o + 16) = b8.AsUInt32().ToScalar();
                if (TTextured.Value) *(Vector2*)(o + 20) = pu[i];
            }
        }
    }

    /// <summary>Positions alone, for copies only the shadow pass reads: their colour and uv are left as they were.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WritePositions(BatchGeometry src, in VertexSetup s, Span<GpuVertex> dst)
    {
        var r0 = s.R0;
        var r1 = s.R1;
        var r2 = s.R2;
        var t = s.T;
        int n = dst.Length;
        fixed (GpuVertex* pd = dst)
        fixed (Vector4* pp = src.Positions)
        {
            byte* o = (byte*)pd;
            for (int i = 0; i < n; i++, o += GpuVertex.Size)
            {
                var p = pp[i];
                Unsafe.WriteUnaligned(o, r0 * p.X + r1 * p.Y + r2 * p.Z + t);
            }
        }
    }

    private static bool IsSimilarity(Vector4 r0, Vector4 r1, Vector4 r2)
    {
        float a = r0.LengthSquared(), b = r1.LengthSquared(), c = r2.LengthSquared();
        float tol = 1e-4f * MathF.Max(a, MathF.Max(b, c));
        return MathF.Abs(a - b) <= tol && MathF.Abs(a - c) <= tol
            && MathF.Abs(Vector4.Dot(r0, r1)) <= tol && MathF.Abs(Vector4.Dot(r1, r2)) <= tol && MathF.Abs(Vector4.Dot(r0, r2)) <= tol;
    }

    private static void CopyIndices(ReadOnlySpan<ushort> src, ushort offset, Span<ushort> dst)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<ushort>.Count)
        {
            var add = new Vector<ushort>(offset);
            for (; i <= src.Length - Vector<ushort>.Count; i += Vector<ushort>.Count)
                (new Vector<ushort>(src[i..]) + add).CopyTo(dst[i..]);
        }
        for (; i < src.Length; i++) dst[i] = (ushort)(src[i] + offset);
    }

    // swaps the first two corners, so the last (the one a flat face takes its colour from) stays last
    private static void CopyIndicesSwapped(ReadOnlySpan<ushort> src, ushort offset, Span<ushort> dst)
    {
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            dst[i] = (ushort)(src[i + 1] + offset);
            dst[i + 1] = (ushort)(src[i] + offset);
            dst[i + 2] = (ushort)(src[i + 2] + offset);
        }
    }

    private void Reserve(int vertexCount, int indexCount)
    {
        if (vertexCount > vertexCapacity)
        {
            int cap = Math.Max(ChunkVertices, (int)BitOperations.RoundUpToPowerOf2((uint)vertexCount));
            vertices = (GpuVertex*)NativeMemory.Realloc(vertices, (nuint)cap * GpuVertex.Size);
            vertexCapacity = cap;
        }
        if (indexCount > indexCapacity)
        {
            int cap = Math.Max(ChunkVertices * 2, (int)BitOperations.RoundUpToPowerOf2((uint)indexCount));
            indices = (ushort*)NativeMemory.Realloc(indices, (nuint)cap * sizeof(ushort));
            indexCapacity = cap;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < gpu.Length; i++) Free(ref gpu[i]);
        if (vertices != null) NativeMemory.Free(vertices);
        if (indices != null) NativeMemory.Free(indices);
        vertices = null;
        indices = null;
        vertexCapacity = indexCapacity = 0;
        sources.Clear();
    }
}
