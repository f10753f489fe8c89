using System.Numerics;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// A small mesh (or a coarse copy of one) as the batcher keeps it: indexed vertices ready to transform. Flat
/// meshes share corners between faces: each triangle's normal and colour sit on its last vertex, which the
/// shader reads through flat varyings (OpenGL's default last-vertex convention), so a vertex can be the
/// position of several faces and the face colour of one.
/// </summary>
internal sealed class BatchGeometry
{
    public int VertexCount;
    public int IndexCount;
    /// <summary>True when faces take normal and colour from their last vertex.</summary>
    public bool Flat;
    /// <summary>Positions (w = 1) and normals (w = 0) as four floats, so the transform loop works in whole SIMD registers.</summary>
    public Vector4[] Positions = [];
    public Vector4[] Normals = [];
    public uint[] Colors = [];
    /// <summary>The colours as 0..1 floats, read by the lighting in the transform loop.</summary>
    public Vector4[] ColorValues = [];
    public Vector2[] Uvs = [];
    public ushort[] Indices = [];

    /// <summary>Builds from a triangle list in GL corner order (three corners per face).</summary>
    public void Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> colors, ReadOnlySpan<Vector2> uvs)
    {
        int corners = positions.Length - positions.Length % 3;
        Reserve(corners, corners);
        Flat = IsFlat(normals[..corners], colors[..corners]);
        if (Flat) BuildFlat(positions[..corners], normals, colors, uvs);
        else BuildShared(positions[..corners], normals, colors, uvs);
        for (int v = 0; v < VertexCount; v++)
        {
            uint c = Colors[v];
            ColorValues[v] = new Vector4(c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24) / 255f;
        }
    }

    private static bool IsFlat(ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> colors)
    {
        for (int t = 0; t < normals.Length; t += 3)
        {
            if (colors[t] != colors[t + 1] || colors[t] != colors[t + 2]) return false;
            if (Vector3.DistanceSquared(normals[t], normals[t + 1]) > 1e-6f || Vector3.DistanceSquared(normals[t], normals[t + 2]) > 1e-6f) return false;
        }
        return true;
    }

    private void BuildFlat(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> colors, ReadOnlySpan<Vector2> uvs)
    {
        var byCorner = new Dictionary<(Vector3, Vector2), int>(positions.Length);
        var assigned = new bool[positions.Length];
        int vertices = 0, indices = 0;

        int VertexOf(Vector3 p, Vector2 uv)
        {
            if (byCorner.TryGetValue((p, uv), out int v)) return v;
            v = vertices++;
            Positions[v] = new Vector4(p, 1f);
            Uvs[v] = uv;
            Normals[v] = Vector4.UnitY;
            Colors[v] = 0xFFFFFFFFu;
            byCorner.Add((p, uv), v);
            return v;
        }

        bool CanCarry(int v, Vector4 n, uint c) =>
            !assigned[v] || (Colors[v] == c && Vector4.DistanceSquared(Normals[v], n) <= 1e-6f);

        for (int t = 0; t < positions.Length; t += 3)
        {
            int a = VertexOf(positions[t], uvs[t]);
            int b = VertexOf(positions[t + 1], uvs[t + 1]);
            int c = VertexOf(positions[t + 2], uvs[t + 2]);
            var n = new Vector4(normals[t], 0f);
            uint color = colors[t];
            // rotate (keeping the winding) so that a vertex free to carry this face comes last
            if (!CanCarry(c, n, color))
            {
                if (CanCarry(a, n, color)) (a, b, c) = (b, c, a);
                else if (CanCarry(b, n, color)) (a, b, c) = (c, a, b);
                else
                {
                    int copy = vertices++;
                    Positions[copy] = Positions[c];
                    Uvs[copy] = Uvs[c];
                    c = copy;
                }
            }
            assigned[c] = true;
            Normals[c] = n;
            Colors[c] = color;
            Indices[indices++] = (ushort)a;
            Indices[indices++] = (ushort)b;
            Indices[indices++] = (ushort)c;
        }
        VertexCount = vertices;
        IndexCount = indices;
    }

    private void BuildShared(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> colors, ReadOnlySpan<Vector2> uvs)
    {
        var byCorner = new Dictionary<(Vector3, Vector3, uint, Vector2), int>(positions.Length);
        int vertices = 0;
        for (int k = 0; k < positions.Length; k++)
        {
            var key = (positions[k], normals[k], colors[k], uvs[k]);
            if (!byCorner.TryGetValue(key, out int v))
            {
                v = vertices++;
                Positions[v] = new Vector4(positions[k], 1f);
                Normals[v] = new Vector4(normals[k], 0f);
                Colors[v] = colors[k];
                Uvs[v] = uvs[k];
                byCorner.Add(key, v);
            }
            Indices[k] = (ushort)v;
        }
        VertexCount = vertices;
        IndexCount = positions.Length;
    }

    private void Reserve(int vertices, int indices)
    {
        if (Positions.Length < vertices)
        {
            Positions = new Vector4[vertices];
            Normals = new Vector4[vertices];
            Colors = new uint[vertices];
            ColorValues = new Vector4[vertices];
            Uvs = new Vector2[vertices];
        }
        if (Indices.Length < indices) Indices = new ushort[indices];
    }
}
