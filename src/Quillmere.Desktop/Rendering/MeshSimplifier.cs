using System.Numerics;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Coarse copies of small meshes for models far away: corners are snapped to a grid over the mesh's bounds
/// (each cell merged into the mean of its corners) and triangles that collapse are dropped. Works on triangle
/// lists in GL corner order; faces get fresh flat normals, colours and uvs stay with their corners.
/// </summary>
internal static class MeshSimplifier
{
    /// <summary>Simplifies <paramref name="count"/> corners on a grid of <paramref name="cells"/> cells along the longest side.</summary>
    public static int Simplify(
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<uint> colors, ReadOnlySpan<Vector2> uvs, int cells,
        Span<Vector3> outPositions, Span<Vector3> outNormals, Span<uint> outColors, Span<Vector2> outUvs)
    {
        int count = positions.Length - positions.Length % 3;
        if (count == 0) return 0;
        var min = positions[0];
        var max = positions[0];
        for (int i = 1; i < count; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        var size = max - min;
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / Math.Max(1, cells);
        if (!(cell > 0f)) return 0;

        int side = cells + 1;
        var sums = new Vector4[side * side * side];
        var keys = new int[count];
        for (int i = 0; i < count; i++)
        {
            var q = (positions[i] - min) / cell;
            int x = Math.Clamp((int)MathF.Round(q.X), 0, cells);
            int y = Math.Clamp((int)MathF.Round(q.Y), 0, cells);
            int z = Math.Clamp((int)MathF.Round(q.Z), 0, cells);
            int key = x + side * (y + side * z);
            keys[i] = key;
            sums[key] += new Vector4(positions[i], 1f);
        }

        var seen = new HashSet<long>();
        int written = 0;
        for (int t = 0; t < count; t += 3)
        {
            int a = keys[t], b = keys[t + 1], c = keys[t + 2];
            if (a == b || b == c || a == c) continue;
            // one triangle per cell triple and winding
            long id = a < b && a < c ? Triple(a, b, c) : b < c ? Triple(b, c, a) : Triple(c, a, b);
            if (!seen.Add(id)) continue;
            var pa = Mean(sums[a]);
            var pb = Mean(sums[b]);
            var pc = Mean(sums[c]);
            // corners are in GL order (a, c, b of the engine's triangle): swap back for the engine's outward normal
            var n = Vector3.Cross(pc - pa, pb - pa);
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            outPositions[written] = pa;
            outPositions[written + 1] = pb;
            outPositions[written + 2] = pc;
            for (int k = 0; k < 3; k++)
            {
                outNormals[written + k] = n;
                outColors[written + k] = colors[t + k];
                outUvs[written + k] = uvs[t + k];
            }
            written += 3;
        }
        return written;
    }

    private static long Triple(int a, int b, int c) => (long)a << 42 | (long)b << 21 | (long)c;

    private static Vector3 Mean(Vector4 sum) => new Vector3(sum.X, sum.Y, sum.Z) / sum.W;
}
