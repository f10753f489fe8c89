/*
 * Compares the vertices DynamicBatcher writes with the same vertices worked out one at a time by a
 * plain reference calculation. Geometry builds a smooth or a flat mesh, TransformOf supplies the
 * matrix, and Expected applies transform, tint, lighting and fog. The main test calls BeginFrame
 * before each Append, so WrittenVertices holds just the copy under test. The depth-only test
 * appends twice within one frame instead, and compares the two halves of the output.
 */
using System.Numerics;
using Quillmere.Desktop.Rendering;
using Color = Quillmere.Engine.Color;

namespace Quillmere.Desktop.Tests.Rendering;

public sealed class DynamicBatcherTests
{
    /// <summary>
    /// With these values fog is 0 up to distance 4 and full from 16 on, since (16 - 4) / 12 = 1.
    /// </summary>
    private static readonly BatchLighting Light = new()
    {
        ToSun = new Vector4(Vector3.Normalize(new Vector3(-0.4f, 0.75f, -0.5f)), 0f),
        SunColor = new Vector4(1f, 0.95f, 0.85f, 0f),
        Ambient = new Vector4(0.35f, 0.4f, 0.45f, 0f),
        Camera = new Vector4(2f, 3f, -9f, 0f),
        FogColor = new Vector4(0.7f, 0.75f, 0.8f, 0f),
        FogStart = 4f,
        FogScale = 1f / 12f,
    };

    private static readonly Color Tint = new(0.9f, 0.8f, 0.7f, 1f);

    /// <summary>A smooth tetrahedron-ish patch (shared corners, varied normals and colours) and a flat one.</summary>
    private static BatchGeometry Geometry(bool flat)
    {
        Vector3[] corners = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)];
        int[] tris = [0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2];
        uint[] palette = [0xFF2040C0u, 0xFF80FF10u, 0xC0104080u, 0xFFFFFFFFu];
        var p = new Vector3[tris.Length];
        var n = new Vector3[tris.Length];
        var c = new uint[tris.Length];
        var uv = new Vector2[tris.Length];
        for (int k = 0; k < tris.Length; k++)
        {
            int i = tris[k];
            p[k] = corners[i];
            // Integer division finds the first corner of the triangle: k = 7 gives 6, so the edges
            // come from tris[6] to tris[8], and the three vertices of a triangle share one normal.
            var faceNormal = Vector3.Normalize(Vector3.Cross(corners[tris[k / 3 * 3 + 1]] - corners[tris[k / 3 * 3]], corners[tris[k / 3 * 3 + 2]] - corners[tris[k / 3 * 3]]));
            // The smooth normal points away from the centroid of the four corners, so a corner
            // gets the same normal in whichever triangle it appears.
            n[k] = flat ? faceNormal : Vector3.Normalize(corners[i] - new Vector3(0.25f));
            c[k] = flat ? palette[k / 3] : palette[i];
            uv[k] = new Vector2(0.1f * i, 0.2f * k);
        }
        var g = new BatchGeometry();
        g.Build(p, n, c, uv);
        // Flat is worked out by Build from the data, so this makes sure that the two meshes really
        // are of different kinds before they are used.
        Assert.Equal(flat, g.Flat);
        return g;
    }

    public static TheoryData<string> Transforms => new() { "similar", "skewed", "mirrored" };

    /// <summary>
    /// Uniform scale keeps angles, uneven scale bends normals unless they are corrected, and a
    /// negative x scale gives a negative determinant. A name not listed falls through to the
    /// mirrored matrix.
    /// </summary>
    private static Matrix4x4 TransformOf(string name) => name switch
    {
        "similar" => Matrix4x4.CreateScale(1.7f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f),
        "skewed" => Matrix4x4.CreateScale(0.5f, 2f, 1f) * Matrix4x4.CreateFromYawPitchRoll(-1.1f, 0.4f, 0f) * Matrix4x4.CreateTranslation(-2f, 0.5f, 1f),
        _ => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationY(0.9f) * Matrix4x4.CreateTranslation(0f, 1f, -1f),
    };

    /// <summary>What one vertex should come out as, worked out plainly from the lighting model.</summary>
    private static (Vector3 Position, Vector4 Color) Expected(BatchGeometry g, int v, in Matrix4x4 m, BatchShading shading)
    {
        var p = g.Positions[v];
        var w = Vector3.Transform(new Vector3(p.X, p.Y, p.Z), m);
        var albedo = g.ColorValues[v] * new Vector4(Tint.r, Tint.g, Tint.b, Tint.a);
        var rgb = new Vector3(albedo.X, albedo.Y, albedo.Z);
        if ((shading & BatchShading.Lit) != 0)
        {
            // The inverse transpose keeps a normal perpendicular to its surface under the uneven
            // scale of "skewed", where the matrix itself would tilt it. The assert stops a
            // singular matrix from giving meaningless expectations.
            Assert.True(Matrix4x4.Invert(m with { M41 = 0f, M42 = 0f, M43 = 0f }, out var inv));
            var q = g.Normals[v];
            var nn = Vector3.Normalize(Vector3.TransformNormal(new Vector3(q.X, q.Y, q.Z), Matrix4x4.Transpose(inv)));
            var camera = new Vector3(Light.Camera.X, Light.Camera.Y, Light.Camera.Z);
            if ((shading & BatchShading.TwoSided) != 0 && Vector3.Dot(nn, camera - w) < 0f) nn = -nn;
            float ndl = Vector3.Dot(nn, new Vector3(Light.ToSun.X, Light.ToSun.Y, Light.ToSun.Z));
            // Wrapped light reaches a little past the edge of the lit side: ndl = -0.3 gives 0,
            // ndl = 0 gives about 0.23, and ndl = 1 gives 1.
            float wrap = Math.Clamp((ndl + 0.3f) / 1.3f, 0f, 1f);
            float diffuse = 0.5f * (wrap * wrap + MathF.Max(ndl, 0f));
            var ambient = new Vector3(Light.Ambient.X, Light.Ambient.Y, Light.Ambient.Z);
            // The ambient factor runs from 0.64 for a normal pointing straight down to 1 for one
            // pointing straight up.
            rgb *= ambient * 0.82f + ambient * 0.18f * nn.Y + new Vector3(Light.SunColor.X, Light.SunColor.Y, Light.SunColor.Z) * diffuse;
        }
        if ((shading & BatchShading.Fog) != 0)
        {
            float f = Math.Clamp((Vector3.Distance(w, new Vector3(Light.Camera.X, Light.Camera.Y, Light.Camera.Z)) - Light.FogStart) * Light.FogScale, 0f, 1f);
            rgb += (new Vector3(Light.FogColor.X, Light.FogColor.Y, Light.FogColor.Z) - rgb) * f;
        }
        // Clamping comes before the scale to 0..255, so overbright light saturates. Alpha is the
        // tinted vertex alpha, which neither lighting nor fog changes.
        return (w, Vector4.Clamp(new Vector4(rgb, albedo.W), Vector4.Zero, Vector4.One) * 255f);
    }

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Every_shading_writes_the_transformed_lit_and_fogged_vertex(string transform)
    {
        var m = TransformOf(transform);
        BatchShading[] shadings =
        [
            BatchShading.Unlit, BatchShading.Unlit | BatchShading.Fog,
            BatchShading.Lit, BatchShading.Lit | BatchShading.Fog,
            BatchShading.Lit | BatchShading.TwoSided, BatchShading.Lit | BatchShading.TwoSided | BatchShading.Fog,
        ];
        using var batcher = new DynamicBatcher { Lighting = Light };
        foreach (bool flat in new[] { false, true })
        {
            var g = Geometry(flat);
            foreach (var shading in shadings)
            {
                batcher.BeginFrame();
                batcher.Append(g, m, Tint, shading, RenderMath.Determinant3(m) < 0f);
                var written = batcher.WrittenVertices;
                Assert.Equal(g.VertexCount, written.Length);
                bool textured = (shading & BatchShading.Fog) == 0;
                for (int v = 0; v < g.VertexCount; v++)
                {
                    var (position, color) = Expected(g, v, m, shading);
                    string where = $"{transform} flat={flat} {shading} vertex {v}";
                    Assert.True(Vector3.Distance(position, written[v].Position) < 1e-5f, where);
                    uint c = written[v].Color;
                    // Red sits in the lowest byte and alpha in the highest. The shift binds
                    // tighter than the mask, so c >> 8 & 0xFF is the second byte.
                    var got = new Vector4(c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24);
                    var off = Vector4.Abs(got - color);
                    // Each channel may be off by one step of 255, plus a hair for float error, so
                    // rounding and truncation both pass.
                    Assert.True(MathF.Max(MathF.Max(off.X, off.Y), MathF.Max(off.Z, off.W)) <= 1.01f, $"{where}: {got} vs {color}");
                    if (textured) Assert.Equal(g.Uvs[v], written[v].Uv);
                }
            }
        }
    }

    [Fact]
    public void A_depth_only_copy_is_placed_like_a_full_one()
    {
        var m = TransformOf("skewed");
        var g = Geometry(flat: false);
        using var batcher = new DynamicBatcher { Lighting = Light };
        batcher.BeginFrame();
        var full = batcher.Append(g, m, Tint, BatchShading.Lit | BatchShading.Fog);
        var depth = batcher.Append(g, m, Tint, BatchShading.DepthOnly);
        Assert.Equal(full.IndexCount, depth.IndexCount);
        var written = batcher.WrittenVertices;
        Assert.Equal(2 * g.VertexCount, written.Length);
        // The second copy starts right after the first, at index VertexCount. Positions are
        // compared exactly, with no tolerance as in the test above, so the two shadings must place
        // a vertex identically.
        for (int v = 0; v < g.VertexCount; v++) Assert.Equal(written[v].Position, written[g.VertexCount + v].Position);
    }
}
