/*
 * Draws a small fixed scene with raylib, seen from a camera that circles it slowly. The
 * constructor loads the shader, builds one mesh per shape and lists the props that place, scale
 * and colour those meshes; Render then draws the props into an offscreen texture and stretches it
 * over the window. If the shader fails to load, the models keep raylib's default one and the scene
 * appears unlit. Construction, rendering and disposal all need the window's graphics context, so
 * Dispose has to run before the window closes.
 */
using System.Numerics;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>
/// A stand-in 3D view until the world renderer exists: a loft on a green field under a sky gradient, with a
/// fence and a few trees, lit by one sun and fogged into the horizon. Meshes are built once; a frame is a few
/// dozen DrawModelEx calls.
/// </summary>
internal sealed unsafe class Backdrop : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are the ones raylib looks up by itself, so renaming one
    /// leaves it unset. Normals go through matNormal because props are scaled unevenly, which would
    /// tilt them under the plain model matrix.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A face pointing straight down gets 0.32 of its colour, and one facing the sun about 1.10
    /// (0.32 + 0.16 + 0.62). Fog is squared so that it starts gently: at distance 65, halfway from
    /// 20 to 110, f is 0.5 and a quarter of the fog colour is mixed in.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, sunDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = colDiffuse.rgb * (0.32 + 0.18 * sky + 0.62 * sun);
            float f = clamp((distance(viewPos, fragWorld) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, f * f), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The values are indexes into the models array, so a new shape also needs a larger array and
    /// its own mesh in the constructor.
    /// </summary>
    private enum Shape : byte { Cube, Prism, Cylinder, Cone, Plane }

    /// <summary>
    /// Scale multiplies a unit mesh, so for a cube it is the size in world units; the yaw turns the
    /// prop about the vertical axis.
    /// </summary>
    private readonly record struct Prop(Shape Shape, Vector3 Position, Vector3 Scale, Color Color, float YawDegrees = 0f);

    private static readonly Color SkyTop = new(120, 172, 226, 255);
    private static readonly Color SkyHorizon = new(214, 230, 240, 255);
    private static readonly Vector3 Focus = new(0f, 1.4f, 0f);

    private readonly Model[] models = new Model[5];
    private readonly Prop[] props;
    private Shader shader;
    /// <summary>
    /// True when our own shader is in use; it decides whether uniforms are set, materials are
    /// changed and the shader is unloaded.
    /// </summary>
    private readonly bool ownShader;
    private readonly int sunLoc, viewLoc, fogColorLoc, fogRangeLoc;
    /// <summary>
    /// An Id of 0 means that no target has been created yet.
    /// </summary>
    private RenderTexture2D target;
    private float orbitDegrees = 35f;

    public Backdrop()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib can hand back its default shader when compiling fails, so a non-zero id is not
        // enough to prove success.
        ownShader = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (ownShader)
        {
            sunLoc = Raylib.GetShaderLocation(shader, "sunDir");
            viewLoc = Raylib.GetShaderLocation(shader, "viewPos");
            fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
            fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
            // Normalized because the fragment shader uses the dot product directly as the cosine
            // of the angle to the sun. The light and fog stay fixed, so they are set once here,
            // unlike the view position.
            Raylib.SetShaderValue(shader, sunLoc, Vector3.Normalize(new Vector3(0.45f, 0.8f, 0.35f)), ShaderUniformDataType.Vec3);
            // The fog has the same colour as the horizon, so distant ground fades into the sky.
            // Bytes are scaled to 0..1, for example 214 to about 0.84.
            Raylib.SetShaderValue(shader, fogColorLoc, new Vector3(SkyHorizon.R / 255f, SkyHorizon.G / 255f, SkyHorizon.B / 255f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogRangeLoc, new Vector2(20f, 110f), ShaderUniformDataType.Vec2);
        }
        else
        {
            Quillmere.Engine.Logger.LogWarning("Backdrop: the lighting shader did not compile; drawing unlit.");
        }

        // Cubes are centred on their position, while the prism, cylinder and cone stand on it. The
        // cylinder and cone have radius 1, so their X and Z scale is a radius and not a width.
        models[(int)Shape.Cube] = MakeModel(Raylib.GenMeshCube(1f, 1f, 1f));
        models[(int)Shape.Prism] = MakeModel(GenPrism());
        models[(int)Shape.Cylinder] = MakeModel(Raylib.GenMeshCylinder(1f, 1f, 7));
        models[(int)Shape.Cone] = MakeModel(Raylib.GenMeshCone(1f, 1f, 7));
        models[(int)Shape.Plane] = MakeModel(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        props = BuildScene();
    }

    private Model MakeModel(Mesh mesh)
    {
        var model = Raylib.LoadModelFromMesh(mesh);
        // Materials is a pointer, so this write reaches the model's own material even though Model
        // is a struct that gets copied.
        if (ownShader) model.Materials[0].Shader = shader;
        return model;
    }

    /// <summary>Draws the view into an offscreen target of <paramref name="width"/> x <paramref name="height"/>, then stretches it over the window.</summary>
    public void Render(int width, int height, int windowWidth, int windowHeight, float realDt)
    {
        // The target is made on the first call and again when the requested size changes; the old
        // one is released first so that resizing does not leak textures.
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }

        // At 2.5 degrees per second a full circle takes 144 seconds. A realDt of 0 keeps the
        // camera still, which lets the same view be drawn twice.
        orbitDegrees = (orbitDegrees + realDt * 2.5f) % 360f;
        float rad = orbitDegrees * (MathF.PI / 180f);
        // The eye runs on a circle of radius 17 at height 6.5; at the starting 35 degrees it is at
        // about x 9.8, z 13.9.
        var eye = new Vector3(MathF.Sin(rad) * 17f, 6.5f, MathF.Cos(rad) * 17f);
        var camera = new Camera3D(eye, Focus, Vector3.UnitY, 42f, CameraProjection.Perspective);
        if (ownShader) Raylib.SetShaderValue(shader, viewLoc, eye, ShaderUniformDataType.Vec3);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(SkyHorizon);
        // The gradient covers the top 60% of the picture, 432 of 720 rows, and ends in the clear
        // colour, so no edge shows below it.
        Raylib.DrawRectangleGradientV(0, 0, width, height * 6 / 10, SkyTop, SkyHorizon);
        // Raylib batches 2D shapes, so the gradient is sent out here, before the culling state
        // changes and the models are drawn over it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.BeginMode3D(camera);
        for (int i = 0; i < props.Length; i++)
        {
            ref readonly var p = ref props[i];
            Raylib.DrawModelEx(models[(int)p.Shape], p.Position, Vector3.UnitY, p.YawDegrees, p.Scale, p.Color);
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // render textures are stored bottom-up: flip while stretching
        var src = new Rectangle(0, 0, width, -height);
        var dst = new Rectangle(0, 0, windowWidth, windowHeight);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Color.White);
    }

    private static Prop[] BuildScene()
    {
        // Heights follow from the mesh origins: the 2.6 high body is centred at 1.3 to rest on the
        // ground, and the roof prism starts at 2.6. The yard is raised by 0.02 so that it does not
        // flicker against the field, and the thin front panels at z 1.81 stick out of the wall,
        // which ends at 1.8.
        var list = new List<Prop>
        {
            new(Shape.Plane, new Vector3(0, 0, 0), new Vector3(400, 1, 400), new Color(104, 156, 76, 255)),
            new(Shape.Plane, new Vector3(0, 0.02f, 1.5f), new Vector3(15, 1, 11), new Color(176, 156, 112, 255)),
            // the loft
            new(Shape.Cube, new Vector3(0, 1.3f, 0), new Vector3(5f, 2.6f, 3.6f), new Color(222, 204, 168, 255)),
            new(Shape.Cube, new Vector3(0, 0.15f, 0), new Vector3(5.2f, 0.3f, 3.8f), new Color(120, 96, 72, 255)),
            new(Shape.Prism, new Vector3(0, 2.6f, 0), new Vector3(5.8f, 1.5f, 4.4f), new Color(158, 72, 58, 255)),
            new(Shape.Cube, new Vector3(0.9f, 0.85f, 1.81f), new Vector3(0.9f, 1.7f, 0.06f), new Color(112, 80, 56, 255)),
            new(Shape.Cube, new Vector3(-1.3f, 1.7f, 1.81f), new Vector3(1.2f, 0.5f, 0.06f), new Color(60, 66, 80, 255)),
            new(Shape.Cube, new Vector3(-1.3f, 1.42f, 1.98f), new Vector3(1.6f, 0.07f, 0.4f), new Color(150, 118, 84, 255)),
            new(Shape.Cube, new Vector3(0, 3.75f, 0), new Vector3(0.6f, 0.5f, 0.6f), new Color(222, 204, 168, 255)),
            new(Shape.Prism, new Vector3(0, 4.0f, 0), new Vector3(0.9f, 0.35f, 0.9f), new Color(158, 72, 58, 255)),
            // a water trough
            new(Shape.Cube, new Vector3(3.6f, 0.25f, 3.2f), new Vector3(1.4f, 0.5f, 0.6f), new Color(128, 128, 136, 255)),
        };

        // fence around the yard
        const float fx = 7.5f, fz0 = -4.5f, fz1 = 7f;
        var wood = new Color(138, 104, 70, 255);
        // Places 11 posts from -7.5 to 7.5, with 0.01 of slack so that rounding cannot drop the
        // last. On the front side the test on x leaves out the post at 0, which opens a gateway.
        for (float x = -fx; x <= fx + 0.01f; x += 1.5f)
        {
            list.Add(new(Shape.Cube, new Vector3(x, 0.55f, fz0), new Vector3(0.16f, 1.1f, 0.16f), wood));
            if (MathF.Abs(x) > 1.2f) list.Add(new(Shape.Cube, new Vector3(x, 0.55f, fz1), new Vector3(0.16f, 1.1f, 0.16f), wood));
        }
        // The corners already have posts, so the sides run from z -3 to 6, seven posts on each.
        for (float z = fz0 + 1.5f; z < fz1 - 0.01f; z += 1.5f)
        {
            list.Add(new(Shape.Cube, new Vector3(-fx, 0.55f, z), new Vector3(0.16f, 1.1f, 0.16f), wood));
            list.Add(new(Shape.Cube, new Vector3(fx, 0.55f, z), new Vector3(0.16f, 1.1f, 0.16f), wood));
        }
        foreach (float y in (ReadOnlySpan<float>)[0.45f, 0.85f])
        {
            list.Add(new(Shape.Cube, new Vector3(0, y, fz0), new Vector3(2 * fx, 0.08f, 0.06f), wood));
            list.Add(new(Shape.Cube, new Vector3(-fx, y, (fz0 + fz1) / 2), new Vector3(0.06f, 0.08f, fz1 - fz0), wood));
            list.Add(new(Shape.Cube, new Vector3(fx, y, (fz0 + fz1) / 2), new Vector3(0.06f, 0.08f, fz1 - fz0), wood));
            // The front rail is split around the gateway: each half runs from 1.2 to 7.5, so it is
            // 6.3 long and centred at 4.35, leaving 2.4 open.
            list.Add(new(Shape.Cube, new Vector3(-(fx + 1.2f) / 2, y, fz1), new Vector3(fx - 1.2f, 0.08f, 0.06f), wood));
            list.Add(new(Shape.Cube, new Vector3((fx + 1.2f) / 2, y, fz1), new Vector3(fx - 1.2f, 0.08f, 0.06f), wood));
        }

        // trees
        var trunk = new Color(110, 82, 58, 255);
        var leaves = new Color(62, 118, 62, 255);
        foreach (var (x, z, s) in (ReadOnlySpan<(float, float, float)>)[(-14f, -9f, 1.2f), (13f, -11f, 1.5f), (-11f, 11f, 1f), (17f, 5f, 1.3f), (-20f, 1f, 1.6f), (4f, -18f, 1.4f)])
        {
            // The trunk reaches 1.3 * s but the cone starts at 1.0 * s, so they overlap and no gap
            // shows. The yaw taken from x turns the seven-sided cones differently from tree to
            // tree.
            list.Add(new(Shape.Cylinder, new Vector3(x, 0, z), new Vector3(0.22f * s, 1.3f * s, 0.22f * s), trunk));
            list.Add(new(Shape.Cone, new Vector3(x, 1.0f * s, z), new Vector3(1.3f * s, 3.2f * s, 1.3f * s), leaves, x * 7f));
        }
        return list.ToArray();
    }

    /// <summary>A unit triangular prism: ridge along X at y = 1, base from z = -0.5 to 0.5 at y = 0, flat normals.</summary>
    private static Mesh GenPrism()
    {
        // The suffix picks the end, 0 for x = -0.5 and 1 for x = 0.5; a is the back edge of the
        // base, b the front edge and c the ridge.
        Vector3 a0 = new(-0.5f, 0, -0.5f), b0 = new(-0.5f, 0, 0.5f), c0 = new(-0.5f, 1, 0);
        Vector3 a1 = new(0.5f, 0, -0.5f), b1 = new(0.5f, 0, 0.5f), c1 = new(0.5f, 1, 0);
        var tris = new List<(Vector3, Vector3, Vector3)>
        {
            (a0, b0, c0), (a1, c1, b1),           // gable ends
            (a0, c0, c1), (a0, c1, a1),           // back slope
            (b0, b1, c1), (b0, c1, c0),           // front slope
            (a0, a1, b1), (a0, b1, b0),           // floor
        };
        // Triangles share no vertices, because a shared corner could hold just one normal and the
        // edges would be shaded round. Eight triangles give 24 vertices, and no index list is
        // needed.
        var mesh = new Mesh(tris.Count * 3, tris.Count);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        // A point inside the prism, used below to tell outward from inward.
        var center = new Vector3(0, 0.35f, 0);
        int k = 0;
        foreach (var (p, q, r) in tris)
        {
            // The sign of this normal depends on the corner order, so it is compared with the
            // direction from the centre to the triangle. For the floor triangle a0, a1, b1 it is
            // (0, -1, 0) and the product is 0.35, so the order stays; a negative product would
            // swap two corners.
            var normal = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            // counter-clockwise seen from outside is the front face in raylib
            var (qq, rr) = Vector3.Dot(normal, (p + q + r) / 3f - center) < 0 ? (r, q) : (q, r);
            // The corners of a triangle differ, so a changed second corner means the order was
            // swapped and the normal has to turn with it.
            if (qq != q) normal = -normal;
            foreach (var point in (ReadOnlySpan<Vector3>)[p, qq, rr])
            {
                v[k * 3] = point.X; v[k * 3 + 1] = point.Y; v[k * 3 + 2] = point.Z;
                n[k * 3] = normal.X; n[k * 3 + 1] = normal.Y; n[k * 3 + 2] = normal.Z;
                k++;
            }
        }
        // Passed by reference because the upload stores the buffer ids in the mesh, so it has to
        // happen before the mesh is returned. False asks for static buffers, as the vertices do
        // not change later.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        foreach (var m in models)
        {
            // Skips slots that hold no model.
            if (m.MeshCount == 0) continue;
            // the shader is shared and unloaded once below, not with each material
            if (ownShader) m.Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadModel(m);
        }
        // Comes after the models, which used it until the loop above; the default shader belongs
        // to raylib and is left alone.
        if (ownShader) Raylib.UnloadShader(shader);
        shader = default;
    }
}
