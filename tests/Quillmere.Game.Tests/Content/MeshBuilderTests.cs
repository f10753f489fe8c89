/*
 * Builds small shapes with the mesh builder and measures the triangles, normals, bounds and
 * colours that come out, rather than comparing against stored meshes. AddShape turns a shape name
 * into a builder call, so the theories can pass plain strings as case data. FaceNormal and
 * FaceCentre look at one triangle, and AssertOutward runs them over a whole convex mesh. The
 * concave outline and the heightfields have no single centre to face away from, so they carry
 * their own direction checks.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;

namespace Quillmere.Game.Tests.Content;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Off the origin by a different amount on each axis, so a shape that ignored its centre or
    /// swapped two axes would fail the bounds cases.
    /// </summary>
    private static readonly Vector3 Centre = new(1f, 2f, -3f);

    // every closed convex shape, centred on Centre so "outward" means "away from Centre"
    public static TheoryData<string, bool> ClosedShapes()
    {
        // Adds each name twice, flat and then smooth, so nine names give 18 cases.
        var data = new TheoryData<string, bool>();
        foreach (var name in ShapeNames)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// Each name needs a case in AddShape, which throws ArgumentException for one it does not know.
    /// </summary>
    private static readonly string[] ShapeNames = ["box", "roundedBox", "sphere", "ellipsoid", "ico", "capsule", "cylinder", "cone", "extrudedHexagon"];

    /// <summary>
    /// BoundsCases repeats these dimensions as full sizes, so the two must change together. The
    /// sphere's radius 1.5 appears there as size 3, and the capsule's radius 0.5 and height 3 as
    /// (1, 3, 1), so its height includes the round ends.
    /// </summary>
    private static void AddShape(MeshBuilder b, string name)
    {
        switch (name)
        {
            case "box": b.Box(Centre, new Vector3(2f, 1f, 3f)); break;
            case "roundedBox": b.RoundedBox(Centre, new Vector3(2f, 1f, 3f), 0.2f); break;
            case "sphere": b.Sphere(Centre, 1.5f, 12, 8); break;
            case "ellipsoid": b.Ellipsoid(Centre, new Vector3(0.5f, 1f, 2f), 12, 6); break;
            case "ico": b.IcoSphere(Centre, 1f, 2); break;
            case "capsule": b.Capsule(Centre, 0.5f, 3f, 8, 3); break;
            // Cylinders are placed by the centre of their base, so this one goes down by half its
            // height (2 / 2 = 1) to put its middle on Centre. The cone below is lowered by half
            // its height too.
            case "cylinder": b.Cylinder(Centre - new Vector3(0f, 1f, 0f), 0.8f, 2f, 9); break;
            case "cone": b.Cone(Centre - new Vector3(0f, 0.5f, 0f), 0.8f, 1f, 7); break;
            case "extrudedHexagon":
                Span<Vector2> hex = stackalloc Vector2[6];
                // Corner i sits at -60 * i degrees: corner 0 is at (1, 0) from Centre and corner 1
                // at about (0.5, -0.87). The L outline further down runs the other way round, so
                // both orders are covered.
                for (int i = 0; i < 6; i++)
                {
                    (float s, float c) = MathF.SinCos(-i * MathF.PI / 3f); // clockwise on purpose
                    hex[i] = new Vector2(Centre.x + c, Centre.y + s);
                }
                b.Extrude(hex, Centre.z - 1f, Centre.z + 1f);
                break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// t is a position in the index array, not a triangle number, so it must be a multiple of 3.
    /// The result is not normalised: its length is twice the triangle's area, which the degenerate
    /// check and the area sums rely on.
    /// </summary>
    private static Vector3 FaceNormal(Mesh m, int t)
    {
        var v = m.Vertices;
        var tri = m.Triangles;
        var a = v[tri[t]];
        return Vector3.Cross(v[tri[t + 1]] - a, v[tri[t + 2]] - a);
    }

    /// <summary>
    /// The mean of the three corners, which lies on the triangle itself; t is again a position in
    /// the index array.
    /// </summary>
    private static Vector3 FaceCentre(Mesh m, int t)
    {
        var v = m.Vertices;
        var tri = m.Triangles;
        return (v[tri[t]] + v[tri[t + 1]] + v[tri[t + 2]]) / 3f;
    }

    /// <summary>
    /// Valid only for a convex mesh with centre strictly inside it. Then the line from centre to a
    /// face leaves through that face, so its dot product with an outward normal is positive.
    /// </summary>
    private static void AssertOutward(Mesh m, Vector3 centre)
    {
        // Twelve indices are four triangles, the fewest that can close a solid. This also stops an
        // empty mesh from passing because the loop never ran.
        Assert.True(m.TriangleIndexCount >= 12);
        for (int t = 0; t < m.TriangleIndexCount; t += 3)
        {
            var n = FaceNormal(m, t);
            // Tested before the direction, because a zero normal gives a dot product of 0 and
            // would be reported as facing inward.
            Assert.True(n.SqrMagnitude > 0f, $"degenerate triangle at {t / 3}");
            Assert.True(Vector3.Dot(n, FaceCentre(m, t) - centre) > 0f, $"triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesWindClockwiseOutwardAndTheirNormalsAgree(string shape, bool smooth)
    {
        var b = new MeshBuilder { Smooth = smooth };
        AddShape(b, shape);
        var mesh = b.ToMesh(shape);
        AssertOutward(mesh, Centre);

        // the engine's own normals from the winding must agree with what the builder wrote
        var written = mesh.Normals;
        // Replaces the mesh's normals, so the builder's own have to be read before this call.
        mesh.RecalculateNormals();
        var fromWinding = mesh.Normals;
        Assert.Equal(mesh.VertexCount, written.Length);
        for (int i = 0; i < written.Length; i++)
        {
            float agree = Vector3.Dot(written[i], fromWinding[i]);
            // For unit normals 0.999 allows about 2.6 degrees, since a flat vertex belongs to one
            // facet. Smooth vertices get 60 degrees, because the builder's normal and one averaged
            // from the surrounding facets can differ on a coarse shape.
            Assert.True(smooth ? agree > 0.5f : agree > 0.999f, $"vertex {i}: written {written[i]} vs winding {fromWinding[i]}");
        }
    }

    [Fact]
    public void FlatShapesSplitVerticesAndSmoothOnesShareThem()
    {
        var flat = new MeshBuilder();
        flat.Sphere(Vector3.Zero, 1f, 12, 8);
        var smooth = new MeshBuilder { Smooth = true };
        smooth.Sphere(Vector3.Zero, 1f, 12, 8);
        Assert.Equal(flat.TriangleCount, smooth.TriangleCount);
        // Flat shading needs three private vertices for each triangle. A closed sphere that shares
        // all its vertices has T / 2 + 2 of them, so fewer vertices than triangles shows that
        // smooth mode shares.
        Assert.Equal(flat.TriangleCount * 3, flat.VertexCount);
        Assert.True(smooth.VertexCount < smooth.TriangleCount);
    }

    /// <summary>
    /// Sizes are full extents, not radii: the ellipsoid's radii (0.5, 1, 2) become (1, 2, 4).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> BoundsCases() => new()
    {
        { "box", Centre, new Vector3(2f, 1f, 3f) },
        { "roundedBox", Centre, new Vector3(2f, 1f, 3f) },
        { "sphere", Centre, new Vector3(3f, 3f, 3f) },
        { "ellipsoid", Centre, new Vector3(1f, 2f, 4f) },
        { "capsule", Centre, new Vector3(1f, 3f, 1f) },
        { "cylinder", Centre, new Vector3(1.6f, 2f, 1.6f) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void BoundsMatchTheRequestedSize(string shape, Vector3 centre, Vector3 size)
    {
        var b = new MeshBuilder();
        AddShape(b, shape);
        var bounds = b.ToMesh().Bounds;
        if (shape == "cylinder")
        {
            // a 9-sided ring reaches +X fully but not -X or Z; check only what a polygon guarantees
            Assert.Equal(Centre.x + 0.8f, bounds.Max.x, 3);
            Assert.Equal(Centre.y - 1f, bounds.Min.y, 3);
            Assert.Equal(Centre.y + 1f, bounds.Max.y, 3);
            // The corners furthest towards -X lie 20 degrees either side of that axis, so the
            // width is 0.8 + 0.8 * cos(20°), about 1.55 instead of 1.6.
            Assert.True(bounds.Size.x < 1.6f && bounds.Size.x > 1.5f);
            return;
        }
        Assert.True(Vector3.Approximately(centre, bounds.Center, 1e-3f), $"centre {bounds.Center}");
        Assert.True(Vector3.Approximately(size, bounds.Size, 1e-3f), $"size {bounds.Size}");
    }

    [Fact]
    public void TransformScopesPlaceShapesAndMirroringKeepsFacesOutward()
    {
        var b = new MeshBuilder();
        // The inner scope acts on the points first: mirror in x, then turn, then move. The box's
        // centre has x = 0, so the mirror leaves it in place, and the quarter turn swaps the x and
        // z sizes from (2, 2, 0.5) to (0.5, 2, 2).
        using (b.Push(new Vector3(10f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f)))
        using (b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f)))
            b.Box(new Vector3(0f, 0f, 1f), new Vector3(2f, 2f, 0.5f));
        var mesh = b.ToMesh();

        // the box's centre (0,0,1) is turned to +X, then moved by 10
        var centre = new Vector3(11f, 0f, 0f);
        Assert.True(Vector3.Approximately(centre, mesh.Bounds.Center, 1e-4f), $"{mesh.Bounds.Center}");
        Assert.True(Vector3.Approximately(new Vector3(0.5f, 2f, 2f), mesh.Bounds.Size, 1e-4f), $"{mesh.Bounds.Size}");
        // Mirroring one axis reverses the winding, so this passes only if the builder turns the
        // triangles back.
        AssertOutward(mesh, centre);

        // after the scopes the builder is back at the identity
        b.Clear();
        // If the first box were still in the builder, or a scope still active, the centre would
        // not come out at zero.
        b.Box(Vector3.Zero, Vector3.One);
        Assert.True(Vector3.Approximately(Vector3.Zero, b.ToMesh().Bounds.Center, 1e-5f));
        // Disposing the two scopes has already popped them, so one more Pop finds nothing to
        // remove.
        Assert.Throws<InvalidOperationException>(() => b.Pop());
    }

    /// <summary>
    /// A simple outline of n corners is cut into n - 2 triangles, so the six corners of the L give
    /// four for each cap.
    /// </summary>
    [Fact]
    public void ConcaveOutlineExtrudesWithCapsCoveringItsArea()
    {
        // an L: area 3 unit squares
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        var b = new MeshBuilder();
        b.Extrude(l, 0f, 1f);
        var mesh = b.ToMesh();
        // 6 sides of 2 triangles, two caps of 4 triangles each
        Assert.Equal(6 * 2 + 2 * 4, mesh.TriangleIndexCount / 3);

        // Each normal is twice its triangle's area, hence the halving. Caps are told from walls by
        // the sign of n.z, with -z as the front.
        float frontArea = 0f, backArea = 0f;
        for (int t = 0; t < mesh.TriangleIndexCount; t += 3)
        {
            var n = FaceNormal(mesh, t);
            if (n.z < -1e-6f) frontArea += n.Magnitude * 0.5f;
            else if (n.z > 1e-6f) backArea += n.Magnitude * 0.5f;
            else
            {
                // side walls face away from the L's inside
                var c = FaceCentre(mesh, t);
                // Steps 0.01 to either side of the wall. For the wall at x = 2 this tests x = 1.99
                // and x = 2.01, and only the first may be in the L.
                var inside = new Vector3(c.x, c.y, 0.5f) - new Vector3(n.x, n.y, 0f).Normalized * 0.01f;
                var outside = new Vector3(c.x, c.y, 0.5f) + new Vector3(n.x, n.y, 0f).Normalized * 0.01f;
                Assert.True(InL(inside) && !InL(outside), $"side at {c} faces the wrong way");
            }
        }
        Assert.Equal(3f, frontArea, 4);
        Assert.Equal(3f, backArea, 4);

        // The 2 by 2 square without its upper right unit square; z is ignored.
        static bool InL(Vector3 p) => p.x is > 0 and < 2 && p.y is > 0 and < 2 && !(p.x > 1 && p.y > 1);
    }

    [Fact]
    public void ExtrudeRejectsAnOutlineOfTwoPoints()
    {
        var b = new MeshBuilder();
        // Two points enclose no area. Assert.Throws wants exactly ArgumentException, so a derived
        // type would fail too.
        Assert.Throws<ArgumentException>(() => b.Extrude([new Vector2(0, 0), new Vector2(1, 0)], 0f, 1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeightfieldFollowsTheFunctionFacesUpAndTakesColours(bool smooth)
    {
        static float H(float x, float z) => 0.5f * MathF.Sin(x * 0.3f) + 0.1f * z;
        var field = new Color32(10, 200, 30, 255);
        var path = new Color32(150, 110, 60, 255);
        var b = new MeshBuilder { Smooth = smooth };
        // Eight cells across 20 units are 2.5 wide, which puts a grid line at x = 0, where the
        // colour changes.
        b.Heightfield(new Vector2(-10f, -10f), new Vector2(20f, 20f), 8, 8, H, (x, _, _, _) => x < 0f ? path : field);
        var mesh = b.ToMesh("ground");

        Assert.Equal(8 * 8 * 2, mesh.TriangleIndexCount / 3);
        // Evaluates the function at each vertex's own x and z, so a height taken from a
        // neighbouring grid point would show.
        foreach (var v in mesh.Vertices) Assert.Equal(H(v.x, v.z), v.y, 4);
        for (int t = 0; t < mesh.TriangleIndexCount; t += 3) Assert.True(FaceNormal(mesh, t).y > 0f);
        Assert.Contains(path, mesh.Colors);
        Assert.Contains(field, mesh.Colors);
        Assert.Equal(-10f, mesh.Bounds.Min.x, 4);
        Assert.Equal(10f, mesh.Bounds.Max.z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FlatHeightfieldKeepsOneColourPerFacetButSharesTheLightAtEveryGridPoint(bool mirrored)
    {
        static float H(float x, float z) => 1.5f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f);
        // The default builder is flat, so each facet has its own three vertices and can hold one
        // colour. The colour function stays within a byte: x from -10 to 10 gives 78 to 178.
        var b = new MeshBuilder();
        using (b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(mirrored ? -1f : 1f, 1f, 1f)))
            b.Heightfield(new Vector2(-10f, -10f), new Vector2(20f, 20f), 8, 8, H, (x, z, _, _) => new Color32((byte)(128 + x * 5f), (byte)(128 + z * 5f), 0, 255));
        var mesh = b.ToMesh("ground");
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var tris = mesh.Triangles;

        var normalAt = new Dictionary<(int, int), Vector3>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            Assert.True(c[tris[t]] == c[tris[t + 1]] && c[tris[t]] == c[tris[t + 2]], "a facet changes colour inside itself");
            var face = FaceNormal(mesh, t);
            Assert.True(face.y > 0f);
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                // lit from its own grid point: leans with the facet, yet the same for every facet meeting there
                Assert.True(Vector3.Dot(n[i], face) > 0.8f, $"normal {n[i]} at {v[i]} is not its facet's ({face})");
                // Rounds to hundredths so the separate vertices at one grid point get the same
                // key. Neighbouring points are 2.5 apart, or 250 in key units, and cannot collide.
                var key = ((int)MathF.Round(v[i].x * 100f), (int)MathF.Round(v[i].z * 100f));
                if (normalAt.TryGetValue(key, out var seen)) Assert.True((seen - n[i]).Magnitude < 1e-4f, $"two normals at {v[i]}: {seen} and {n[i]}");
                else normalAt[key] = n[i];
            }
        }
        // Eight cells have nine grid lines each way, so 81 points must have been seen.
        Assert.Equal(9 * 9, normalAt.Count);
    }

    [Fact]
    public void MergePlacesEachPartAndKeepsItsColours()
    {
        var b = new MeshBuilder { Color = new Color32(255, 0, 0, 255) };
        b.Box(Vector3.Zero, Vector3.One);
        var red = b.ToMesh("red");
        // Colors is left unset here, to see what Merge fills in for a part without any.
        var plain = new Mesh("uncoloured") { Vertices = red.Vertices, Normals = red.Normals, Triangles = red.Triangles };

        var merged = MeshBuilder.Merge("both", [
            new MeshPart(red, Matrix4x4.Translate(new Vector3(-5f, 0f, 0f))),
            new MeshPart(plain, Matrix4x4.TRS(new Vector3(5f, 0f, 0f), Quaternion.Euler(0f, 45f, 0f), new Vector3(2f, 2f, 2f))),
        ]);

        Assert.Equal(red.VertexCount * 2, merged.VertexCount);
        Assert.Equal(red.TriangleIndexCount * 2, merged.TriangleIndexCount);
        Assert.Equal(-5.5f, merged.Bounds.Min.x, 4);
        // Scaled by 2 the unit box has side 2, and turned by 45 degrees it reaches half its
        // diagonal, √2, past its centre at 5.
        Assert.Equal(5f + MathF.Sqrt(2f), merged.Bounds.Max.x, 3);
        Assert.Equal(new Color32(255, 0, 0, 255), merged.Colors[0]);
        // Parts are appended in order, so the last vertex comes from the uncoloured one and must
        // be white.
        Assert.Equal(Color32.White, merged.Colors[^1]);
        // A negative y scale reverses the winding, so Merge has to turn the triangles back for the
        // faces to stay outward.
        AssertOutward(MeshBuilder.Merge("one", [new MeshPart(plain, Matrix4x4.Scale(new Vector3(1f, -1f, 1f)))]), Vector3.Zero);
    }

    [Fact]
    public void FacePaintColoursWholeFacets()
    {
        var dark = new Color32(20, 20, 20, 255);
        // The paint function gets the facet's centre and its current colour. A side face cut along
        // its diagonal has one triangle centred at y = 1/6 and one at -1/6, so only the first
        // turns dark.
        var b = new MeshBuilder { FacePaint = (centre, _, c) => centre.y > 0f ? dark : c };
        b.Box(Vector3.Zero, Vector3.One);
        var mesh = b.ToMesh();
        // Steps by three because a flat mesh stores each facet's vertices together. The sum of
        // their heights has the same sign as the facet centre's height.
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            var expected = (mesh.Vertices[i].y + mesh.Vertices[i + 1].y + mesh.Vertices[i + 2].y) > 0f ? dark : Color32.White;
            Assert.Equal(expected, mesh.Colors[i]);
            Assert.Equal(expected, mesh.Colors[i + 2]);
        }
    }
}
