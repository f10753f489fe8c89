/*
 * Builds primitive shapes in the builder's current local space. Flat-sided shapes work out their
 * corners and pass them with an outward direction to AddQuad, AddTriangle or AddPolygon, which fix
 * the winding and emit at once. Curved shapes call BeginSurface, add vertices with normals, then
 * triangles by index, and finish with EndSurface, which orients the triangles by those normals,
 * drops degenerate ones and writes them flat or shared according to Smooth. Only one surface can
 * be open at a time, and its indices start at 0. Transform, Color and Smooth must be set before a
 * shape is called.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Content.Meshes;

public sealed partial class MeshBuilder
{
    /// <summary>An axis-aligned box in the current local space.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        // Allocated once outside the loops, because stackalloc memory is only released when the
        // method returns. AddQuad takes its corners by value, so each face can overwrite the
        // buffer.
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // the face perpendicular to this axis, with its two in-plane axes
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                var outward = Vector3.Zero;
                outward[axis] = sign;
                // k walks the rim as (-,-), (+,-), (+,+), (-,+) in (u, v), so the quad never
                // crosses itself. That order has its cross product along the positive axis; for
                // the negative face AddQuad sees the mismatch with outward and reverses it.
                for (int k = 0; k < 4; k++)
                {
                    var p = Vector3.Zero;
                    p[axis] = sign * h[axis];
                    p[u] = (k is 1 or 2 ? 1 : -1) * h[u];
                    p[v] = (k >= 2 ? 1 : -1) * h[v];
                    quad[k] = center + p;
                }
                AddQuad(quad[0], quad[1], quad[2], quad[3], outward);
            }
        }
    }

    /// <summary>A box with chamfered edges and corners: soft silhouettes for planks, counters and bodies.</summary>
    public void RoundedBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        // Stopping at 95% of the smallest half extent keeps the main faces from shrinking to
        // nothing or turning inside out. A size of (2, 1, 4) allows a bevel of at most 0.475,
        // which leaves an inner half height of 0.025.
        float maxBevel = MathF.Min(h.x, MathF.Min(h.y, h.z)) * 0.95f;
        bevel = MathF.Min(bevel, maxBevel);
        // The negated test also catches NaN, along with zero and negative bevels and boxes with no
        // thickness, where the chamfer strips would collapse.
        if (!(bevel > 1e-5f)) { Box(center, size); return; }
        var i = h - new Vector3(bevel, bevel, bevel);

        // six main faces
        Span<Vector3> ring = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int sign = -1; sign <= 1; sign += 2)
            {
                for (int k = 0; k < 4; k++)
                {
                    var p = Vector3.Zero;
                    p[axis] = sign * h[axis];
                    // The face sits at the full half extent on its own axis but stops at the inner
                    // extent in its plane, leaving room for the chamfers.
                    p[u] = (k is 1 or 2 ? 1 : -1) * i[u];
                    p[v] = (k >= 2 ? 1 : -1) * i[v];
                    ring[k] = center + p;
                }
                var outward = Vector3.Zero;
                outward[axis] = sign;
                AddQuad(ring[0], ring[1], ring[2], ring[3], outward);
            }
        }

        // twelve edge strips: between the faces of axes a and b, running along the third axis
        for (int along = 0; along < 3; along++)
        {
            int a = (along + 1) % 3, b = (along + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
            for (int sb = -1; sb <= 1; sb += 2)
            {
                Vector3 P(float ta, float tb, float tAlong)
                {
                    var p = Vector3.Zero;
                    p[a] = sa * ta;
                    p[b] = sb * tb;
                    p[along] = tAlong;
                    return center + p;
                }
                // q0 and q1 are corners of the face on axis a, q2 and q3 corners of the face on
                // axis b, so the strip closes the gap between them exactly. The diagonal outward
                // only has to point to the right side; it needs no unit length.
                var q0 = P(h[a], i[b], -i[along]);
                var q1 = P(h[a], i[b], i[along]);
                var q2 = P(i[a], h[b], i[along]);
                var q3 = P(i[a], h[b], -i[along]);
                var outward = Vector3.Zero;
                outward[a] = sa;
                outward[b] = sb;
                AddQuad(q0, q1, q2, q3, outward);
            }
        }

        // eight corner triangles
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
        {
            // Each point is the corner of one main face, and the three are also the ends of the
            // edge strips that meet here, so the triangle closes the last hole.
            var c0 = center + new Vector3(sx * h.x, sy * i.y, sz * i.z);
            var c1 = center + new Vector3(sx * i.x, sy * h.y, sz * i.z);
            var c2 = center + new Vector3(sx * i.x, sy * i.y, sz * h.z);
            AddTriangle(c0, c1, c2, new Vector3(sx, sy, sz));
        }
    }

    public void Sphere(Vector3 center, float radius, int segments = 12, int rings = 8)
        => Ellipsoid(center, new Vector3(radius, radius, radius), segments, rings);

    /// <summary>A latitude-longitude ellipsoid; poles on the local Y axis.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int segments = 12, int rings = 8)
    {
        // Three segments and two rings (pole, equator, pole) are the least that enclose a volume.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        BeginSurface();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            (float st, float ct) = MathF.SinCos(theta);
            // The last column repeats the first position with u = 1, so the texture does not run
            // backwards across the seam. LatLongTriangles relies on this row length of segments +
            // 1.
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                (float sp, float cp) = MathF.SinCos(phi);
                var unit = new Vector3(st * cp, ct, st * sp);
                var p = new Vector3(unit.x * radii.x, unit.y * radii.y, unit.z * radii.z);
                // Normals divide by the radii where positions multiply, which keeps them
                // perpendicular to a squashed surface. With radii (2, 1, 1), the direction (0.71,
                // 0.71, 0) gives a normal of about (0.45, 0.89, 0). Each radius is a divisor here,
                // so it must not be zero.
                var n = new Vector3(unit.x / radii.x, unit.y / radii.y, unit.z / radii.z).Normalized;
                SurfaceVertex(center + p, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        LatLongTriangles(segments, rings);
        EndSurface();
    }

    /// <summary>
    /// Joins rows of segments + 1 vertices, which must be the first ones in the open surface. The
    /// first and last rows are poles collapsed to a point, so the quads touching them give one
    /// triangle instead of two: 12 segments and 8 rings make 168 triangles. Winding is left to
    /// EndSurface.
    /// </summary>
    private void LatLongTriangles(int segments, int rings)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            if (r > 0) SurfaceTriangle(a, b, d);
            if (r < rings - 1) SurfaceTriangle(a, d, c);
        }
    }

    /// <summary>An icosphere: the evenly faceted ball the low-poly canopies and stones use.</summary>
    public void IcoSphere(Vector3 center, float radius, int subdivisions = 1) => IcoEllipsoid(center, new Vector3(radius, radius, radius), subdivisions, null);

    /// <summary>An icosphere squashed to <paramref name="radii"/>, with an optional bump per direction for lumpy canopies.</summary>
    public void IcoEllipsoid(Vector3 center, Vector3 radii, int subdivisions, Func<Vector3, float>? bump)
    {
        // Each level multiplies the triangles by four, from 20 to 80, 320 and 1280, so the cap
        // bounds the cost.
        subdivisions = Math.Clamp(subdivisions, 0, 3);
        var verts = new List<Vector3>(12);
        var tris = new List<(int, int, int)>(20);
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        foreach (var v in (ReadOnlySpan<Vector3>)[
                     new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                     new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                     new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1)])
            verts.Add(v.Normalized);
        // These indices refer to the corner order above, so the two lists must change together.
        tris.AddRange([
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1)]);
        var midpoints = new Dictionary<long, int>();
        for (int level = 0; level < subdivisions; level++)
        {
            var next = new List<(int, int, int)>(tris.Count * 4);
            // Split edges are replaced by their halves and do not return at the next level, so old
            // entries are of no more use.
            midpoints.Clear();
            foreach (var (a, b, c) in tris)
            {
                int ab = Midpoint(a, b), bc = Midpoint(b, c), ca = Midpoint(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            tris = next;
        }

        BeginSurface();
        // Vertices go in list order, so the indices in tris are also valid surface indices.
        foreach (var u in verts)
        {
            // The bump gets the unit direction and scales the point's offset from the centre, once
            // per shared vertex, so neighbouring triangles stay joined. The normal ignores it and
            // stays that of the plain ellipsoid.
            float k = bump?.Invoke(u) ?? 1f;
            var p = new Vector3(u.x * radii.x, u.y * radii.y, u.z * radii.z) * k;
            var n = new Vector3(u.x / radii.x, u.y / radii.y, u.z / radii.z).Normalized;
            SurfaceVertex(center + p, n, new Vector2(u.x * 0.5f + 0.5f, u.y * 0.5f + 0.5f));
        }
        foreach (var (a, b, c) in tris) SurfaceTriangle(a, b, c);
        EndSurface();

        int Midpoint(int a, int b)
        {
            // The smaller index goes in the high half, so edge (5, 2) finds the midpoint stored
            // for (2, 5). Without this, neighbours would each add their own vertex.
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (midpoints.TryGetValue(key, out int m)) return m;
            // Normalizing pushes the midpoint out to the unit sphere; otherwise subdivision would
            // only split the flat faces.
            verts.Add(((verts[a] + verts[b]) * 0.5f).Normalized);
            midpoints[key] = verts.Count - 1;
            return verts.Count - 1;
        }
    }

    /// <summary>A capsule standing on the local Y axis; <paramref name="height"/> is the full length including the caps.</summary>
    public void Capsule(Vector3 center, float radius, float height, int segments = 10, int capRings = 3)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, leaving a sphere that is taller than the height asked for.
        float half = MathF.Max(0f, height * 0.5f - radius);
        BeginSurface();
        int rows = 0;
        // top cap to the equator, then the equator again lower down, then the bottom cap
        for (int pass = 0; pass < 2; pass++)
        {
            for (int r = 0; r <= capRings; r++)
            {
                float theta = pass == 0 ? 0.5f * MathF.PI * r / capRings : 0.5f * MathF.PI * (1f + (float)r / capRings);
                float offset = pass == 0 ? half : -half;
                (float st, float ct) = MathF.SinCos(theta);
                for (int s = 0; s <= segments; s++)
                {
                    (float sp, float cp) = MathF.SinCos(2f * MathF.PI * s / segments);
                    var n = new Vector3(st * cp, ct, st * sp);
                    SurfaceVertex(center + n * radius + new Vector3(0f, offset, 0f), n, new Vector2((float)s / segments, 0.5f + (n.y * radius + offset) / MathF.Max(1e-4f, height)));
                }
                rows++;
            }
        }
        // The equator was written twice, at +half and -half, so the ordinary band between those
        // two rows becomes the straight side. With 3 cap rings there are 8 rows and thus 7 bands.
        LatLongTriangles(segments, rows - 1);
        EndSurface();
    }

    /// <summary>A cylinder standing on <paramref name="baseCenter"/> along local +Y.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int segments = 10, bool caps = true)
        => Frustum(baseCenter, radius, radius, height, segments, caps);

    /// <summary>A cone standing on <paramref name="baseCenter"/> with its tip at +Y.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int segments = 10, bool cap = true)
        => Frustum(baseCenter, radius, 0f, height, segments, cap);

    /// <summary>A cut cone: different radii at the bottom and the top. A zero radius gives a point.</summary>
    public void Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 10, bool caps = true)
    {
        segments = Math.Max(3, segments);
        // The upward part of the side normal before normalizing. Radii 1 and 0 over height 2 give
        // 0.5, and (1, 0.5) is perpendicular to the side's run of (-1, 2). A nearly zero height
        // falls back to 0 to avoid the division.
        float slope = height > 1e-6f ? (bottomRadius - topRadius) / height : 0f;
        BeginSurface();
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            (float sp, float cp) = MathF.SinCos(phi);
            // a point at the tip keeps the normal of the middle of its wedge
            var n = new Vector3(cp, slope, sp).Normalized;
            var mid = MathF.SinCos(phi + MathF.PI / segments);
            var nTip = new Vector3(mid.Cos, slope, mid.Sin).Normalized;
            SurfaceVertex(baseCenter + new Vector3(cp * bottomRadius, 0f, sp * bottomRadius), n, new Vector2((float)s / segments, 0f));
            SurfaceVertex(baseCenter + new Vector3(cp * topRadius, height, sp * topRadius), topRadius > 0f ? n : nTip, new Vector2((float)s / segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            // Bottom and top vertices alternate, so s = 1 uses 2, 3, 4 and 5. A pointed top skips
            // the second triangle here; with a pointed bottom the first one has no area and
            // EndSurface drops it.
            int b0 = 2 * s, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            SurfaceTriangle(b0, t0, b1);
            if (topRadius > 0f) SurfaceTriangle(t0, t1, b1);
        }
        EndSurface();

        if (!caps) return;
        // Caps have their own flat vertices, so the rim stays sharp even when Smooth is on. The
        // ring needs no repeated seam point, and both caps can use it because AddPolygon emits
        // before returning.
        Span<Vector3> ring = stackalloc Vector3[segments];
        if (bottomRadius > 0f)
        {
            for (int s = 0; s < segments; s++)
            {
                (float sp, float cp) = MathF.SinCos(2f * MathF.PI * s / segments);
                ring[s] = baseCenter + new Vector3(cp * bottomRadius, 0f, sp * bottomRadius);
            }
            AddPolygon(ring, Vector3.Down);
        }
        if (topRadius > 0f)
        {
            for (int s = 0; s < segments; s++)
            {
                (float sp, float cp) = MathF.SinCos(2f * MathF.PI * s / segments);
                ring[s] = baseCenter + new Vector3(cp * topRadius, height, sp * topRadius);
            }
            AddPolygon(ring, Vector3.Up);
        }
    }

    /// <summary>A flat rectangle facing +Y, split into cells (for ground patches that take vertex colours).</summary>
    public void Plane(Vector3 center, Vector2 size, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        float x0 = center.x - size.x * 0.5f, z0 = center.z - size.y * 0.5f;
        float dx = size.x / cellsX, dz = size.y / cellsZ;
        for (int iz = 0; iz < cellsZ; iz++)
        for (int ix = 0; ix < cellsX; ix++)
        {
            // Vertices are not shared between cells, so FacePaint can colour neighbouring cells
            // independently. The Y of size is the extent along Z.
            var a = new Vector3(x0 + ix * dx, center.y, z0 + iz * dz);
            var b = new Vector3(a.x, center.y, a.z + dz);
            var c = new Vector3(a.x + dx, center.y, a.z + dz);
            var d = new Vector3(a.x + dx, center.y, a.z);
            AddQuad(a, b, c, d, Vector3.Up);
        }
    }
}
