using Quillmere.Engine;

namespace Quillmere.Game.Content.Meshes;

/// <summary>Height of the ground at a point of the XZ plane.</summary>
public delegate float HeightFunction(float x, float z);

/// <summary>Colour of the ground around a point, given its height and how steep it is (0 flat, 1 vertical).</summary>
public delegate Color32 GroundColorFunction(float x, float z, float height, float steepness);

public sealed partial class MeshBuilder
{
    /// <summary>
    /// A terrain grid from <paramref name="minCorner"/> over <paramref name="size"/> (X and Z) with the given cells.
    /// Flat mode colours each facet by its centre, which gives crisp low-poly field edges, but lights it with the
    /// normals of the grid points it shares with its neighbours, so the light runs on smoothly across facets;
    /// smooth mode shares the vertices and colours them one by one.
    /// </summary>
    public void Heightfield(Vector2 minCorner, Vector2 size, int cellsX, int cellsZ, HeightFunction height, GroundColorFunction? color = null)
    {
        ArgumentNullException.ThrowIfNull(height);
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        float dx = size.x / cellsX, dz = size.y / cellsZ;
        int row = cellsX + 1;
        var grid = new Vector3[row * (cellsZ + 1)];
        for (int iz = 0; iz <= cellsZ; iz++)
        for (int ix = 0; ix <= cellsX; ix++)
        {
            float x = minCorner.x + ix * dx, z = minCorner.y + iz * dz;
            grid[iz * row + ix] = new Vector3(x, height(x, z), z);
        }

        // one normal per grid point, from the slope of the height function around it
        var gridNormals = new Vector3[grid.Length];
        for (int i = 0; i < grid.Length; i++)
        {
            var p = grid[i];
            float hl = height(p.x - dx, p.z), hr = height(p.x + dx, p.z);
            float hd = height(p.x, p.z - dz), hu = height(p.x, p.z + dz);
            gridNormals[i] = new Vector3((hl - hr) / (2f * dx), 1f, (hd - hu) / (2f * dz)).Normalized;
        }

        if (Smooth)
        {
            BeginSurface();
            for (int iz = 0; iz <= cellsZ; iz++)
            for (int ix = 0; ix <= cellsX; ix++)
            {
                var p = grid[iz * row + ix];
                var n = gridNormals[iz * row + ix];
                var c = color?.Invoke(p.x, p.z, p.y, 1f - n.y) ?? Color;
                SurfaceVertex(p, n, new Vector2((float)ix / cellsX, (float)iz / cellsZ), c);
            }
            for (int iz = 0; iz < cellsZ; iz++)
            for (int ix = 0; ix < cellsX; ix++)
            {
                int a = iz * row + ix, b = a + row, c = b + 1, d = a + 1;
                SurfaceTriangle(a, b, c);
                SurfaceTriangle(a, c, d);
            }
            EndSurface();
            return;
        }

        for (int iz = 0; iz < cellsZ; iz++)
        for (int ix = 0; ix < cellsX; ix++)
        {
            int a = iz * row + ix, b = a + row, c = b + 1, d = a + 1;
            // alternate the diagonal so the facets do not all lean one way
            if (((ix + iz) & 1) == 0)
            {
                GroundTriangle(grid, gridNormals, a, b, c, color);
                GroundTriangle(grid, gridNormals, a, c, d, color);
            }
            else
            {
                GroundTriangle(grid, gridNormals, a, b, d, color);
                GroundTriangle(grid, gridNormals, b, c, d, color);
            }
        }
    }

    private void GroundTriangle(Vector3[] grid, Vector3[] gridNormals, int a, int b, int c, GroundColorFunction? color)
    {
        var face = Vector3.Cross(grid[b] - grid[a], grid[c] - grid[a]);
        if (face.y < 0f) (b, c) = (c, b);
        var centre = (grid[a] + grid[b] + grid[c]) / 3f;
        // steepness from the shared normals too, so neighbouring facets do not alternate in shade
        var smooth = (gridNormals[a] + gridNormals[b] + gridNormals[c]).Normalized;
        var col = color?.Invoke(centre.x, centre.z, centre.y, 1f - smooth.y) ?? Color;
        EmitFlat(grid[a], grid[b], grid[c], col, col, col);
        // a mirrored transform emitted the last two corners swapped
        if (mirrored) (b, c) = (c, b);
        int last = normals.Count;
        normals[last - 3] = NormalToMesh(gridNormals[a]);
        normals[last - 2] = NormalToMesh(gridNormals[b]);
        normals[last - 1] = NormalToMesh(gridNormals[c]);
    }

    /// <summary>
    /// A 2D outline in the local XY plane pushed along Z from <paramref name="zStart"/> to <paramref name="zEnd"/>
    /// (roof sections, rails, gables). Either winding of the outline works; concave outlines are fine.
    /// </summary>
    public void Extrude(ReadOnlySpan<Vector2> outline, float zStart, float zEnd, bool caps = true)
    {
        int count = outline.Length;
        if (count < 3) throw new ArgumentException("MeshBuilder: an outline needs at least three points.", nameof(outline));
        if (zEnd < zStart) (zStart, zEnd) = (zEnd, zStart);
        float area = SignedArea(outline);
        // walk counter-clockwise (x right, y up) so that each edge's outside lies to its right
        Span<Vector2> ccw = count <= 64 ? stackalloc Vector2[count] : new Vector2[count];
        for (int i = 0; i < count; i++) ccw[i] = area >= 0f ? outline[i] : outline[count - 1 - i];

        for (int i = 0; i < count; i++)
        {
            var p = ccw[i];
            var q = ccw[(i + 1) % count];
            var e = q - p;
            if (e.SqrMagnitude < 1e-12f) continue;
            var outward = new Vector3(e.y, -e.x, 0f);
            AddQuad(new Vector3(p.x, p.y, zStart), new Vector3(q.x, q.y, zStart), new Vector3(q.x, q.y, zEnd), new Vector3(p.x, p.y, zEnd), outward);
        }
        if (!caps) return;

        Span<int> tris = stackalloc int[3 * (count - 2)];
        int triCount = Triangulate(ccw, tris);
        for (int t = 0; t < triCount; t++)
        {
            var a = ccw[tris[3 * t]];
            var b = ccw[tris[3 * t + 1]];
            var c = ccw[tris[3 * t + 2]];
            AddTriangle(new Vector3(a.x, a.y, zStart), new Vector3(b.x, b.y, zStart), new Vector3(c.x, c.y, zStart), Vector3.Back);
            AddTriangle(new Vector3(a.x, a.y, zEnd), new Vector3(b.x, b.y, zEnd), new Vector3(c.x, c.y, zEnd), Vector3.Forward);
        }
    }

    /// <summary>Positive when the outline runs counter-clockwise (x right, y up).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> outline)
    {
        float a = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            a += p.x * q.y - q.x * p.y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; returns the triangle count written to <paramref name="triangles"/>.</summary>
    private static int Triangulate(ReadOnlySpan<Vector2> ccw, Span<int> triangles)
    {
        int n = ccw.Length;
        Span<int> remaining = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) remaining[i] = i;
        int left = n, written = 0, guard = 0;
        while (left > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < left; i++)
            {
                int ia = remaining[(i + left - 1) % left], ib = remaining[i], ic = remaining[(i + 1) % left];
                var a = ccw[ia];
                var b = ccw[ib];
                var c = ccw[ic];
                if (Vector2.Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                for (int j = 0; j < left && !inside; j++)
                {
                    int k = remaining[j];
                    if (k == ia || k == ib || k == ic) continue;
                    inside = InTriangle(ccw[k], a, b, c);
                }
                if (inside) continue;
                triangles[written++] = ia;
                triangles[written++] = ib;
                triangles[written++] = ic;
                for (int j = i; j < left - 1; j++) remaining[j] = remaining[j + 1];
                left--;
                clipped = true;
                break;
            }
            if (!clipped) break; // not a simple polygon: give up on the rest rather than loop
        }
        if (left == 3)
        {
            triangles[written++] = remaining[0];
            triangles[written++] = remaining[1];
            triangles[written++] = remaining[2];
        }
        return written / 3;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Vector2.Cross(b - a, p - a) >= 0f && Vector2.Cross(c - b, p - b) >= 0f && Vector2.Cross(a - c, p - c) >= 0f;
}
