using System.Numerics;
using Logger = Quillmere.Engine.Logger;
using Raylib_cs;

namespace Quillmere.Desktop.Rendering;

/// <summary>How a batched part goes into the shadow map.</summary>
internal enum BatchedShadow
{
    None,
    /// <summary>With the copy already written for the screen.</summary>
    ViewCopy,
    /// <summary>With a copy of its own, coarser than the one on screen (or it is not on screen).</summary>
    OwnCopy,
}

/// <summary>
/// Where the sun's shadow map looks this frame: an orthographic box along the sunlight around the part of the
/// view nearer than <see cref="Distance"/>. The box is as wide as a sphere round that slice of the view (so it
/// keeps its size as the camera turns) and slides in whole texels (so shadow edges do not crawl as it moves);
/// it reaches far towards the sun, so a tree or a roof outside the view still shades the ground inside it.
/// Everything here is in game world space except the GL matrices.
/// </summary>
internal readonly struct ShadowView
{
    /// <summary>How far up-sun from the covered sphere a caster may stand and still be drawn into the map.</summary>
    public const float Reach = 40f;

    /// <summary>Inward planes of the box; a caster whose bounding sphere touches it is drawn into the map.</summary>
    public Frustum Box { get; init; }
    /// <summary>GL world to the light's clip space.</summary>
    public Matrix4x4 ViewProjGl { get; init; }
    /// <summary>GL world to shadow-map texture space (x, y, depth in 0..1).</summary>
    public Matrix4x4 TextureGl { get; init; }
    /// <summary>Half the side of the box, metres.</summary>
    public float Radius { get; init; }
    public float Distance { get; init; }
    public int Resolution { get; init; }
    public Vector3 Center { get; init; }

    public float TexelSize => 2f * Radius / Resolution;

    /// <summary>Shadow-map pixels per metre, for choosing the detail level of casters the camera does not see.</summary>
    public float PixelsPerUnit => Resolution / (2f * Radius);

    /// <summary>Radius in texels under which a batched part casts nothing: a bird's head or feet are lost in the soft edge.</summary>
    public const float MinBatchedTexels = 1.5f;

    /// <summary>Nearer the camera than this every part casts, however thin (the farmer's neck joins head and body).</summary>
    public const float AllPartsWithin = 8f;

    public bool Casts(Vector4 sphere) => Box.Intersects(sphere);

    /// <summary>Whether a renderer goes into the map: it casts, lets no light through, and touches the box.</summary>
    public bool Casts(Vector4 sphere, bool castShadows, bool transparent) => castShadows && !transparent && Box.Intersects(sphere);

    /// <summary>
    /// Whether and how a batched part of <paramref name="radius"/> metres, <paramref name="fromCamera"/> metres
    /// away, goes into the map, and the detail <paramref name="level"/> of its copy there: a little finer than its size in the map calls for, but never
    /// finer than its copy on screen (<paramref name="viewLevel"/>, -1 when it is not on screen). The shadow pass
    /// pays the vertex stage again, which is what software GL is slow at; a small model beyond the shadow distance
    /// would only shade ground where shadows have faded out.
    /// </summary>
    public BatchedShadow Batched(float radius, float fromCamera, int viewLevel, out int level)
    {
        level = 0;
        float texels = radius * PixelsPerUnit;
        if (!(texels >= MinBatchedTexels || fromCamera < AllPartsWithin) || fromCamera > Distance) return BatchedShadow.None;
        level = Math.Max(viewLevel, DynamicBatcher.LevelFor(2f * texels));
        return viewLevel >= 0 && level == viewLevel ? BatchedShadow.ViewCopy : BatchedShadow.OwnCopy;
    }

    /// <param name="toSun">Unit direction towards the sun.</param>
    public static ShadowView Fit(Vector3 position, Vector3 forward, float fovYDegrees, float aspect, float distance, Vector3 toSun, int resolution)
    {
        distance = MathF.Max(distance, 1f);
        resolution = Math.Max(resolution, 16);
        float tanY = MathF.Tan(fovYDegrees * 0.5f * (MathF.PI / 180f));
        float tanX = tanY * MathF.Max(aspect, 1e-3f);
        // the sphere through the far corners of the slice, centred half-way along it (the camera sits inside)
        float half = distance * 0.5f;
        float radius = MathF.Sqrt(half * half + distance * distance * (tanX * tanX + tanY * tanY));
        var center = position + forward * half;

        var dir = -Vector3.Normalize(toSun);
        var up0 = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var right = Vector3.Normalize(Vector3.Cross(up0, dir));
        var up = Vector3.Cross(dir, right);

        // slide the box across the light in whole texels
        float texel = 2f * radius / resolution;
        float cx = Vector3.Dot(center, right), cy = Vector3.Dot(center, up);
        center += right * (MathF.Round(cx / texel) * texel - cx) + up * (MathF.Round(cy / texel) * texel - cy);

        var eye = center - dir * (radius + Reach);
        float far = 2f * radius + Reach;
        var viewProj = RenderMath.ViewGl(eye, right, up, dir) * RenderMath.OrthographicGl(radius, radius, 0f, far);
        // clip -1..1 to texture 0..1
        var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

        float depth0 = Vector3.Dot(dir, eye);
        return new ShadowView
        {
            Box = new Frustum
            {
                Left = new Vector4(right, radius - Vector3.Dot(right, center)),
                Right = new Vector4(-right, radius + Vector3.Dot(right, center)),
                Bottom = new Vector4(up, radius - Vector3.Dot(up, center)),
                Top = new Vector4(-up, radius + Vector3.Dot(up, center)),
                Near = new Vector4(dir, -depth0),
                Far = new Vector4(-dir, depth0 + far),
            },
            ViewProjGl = viewProj,
            TextureGl = viewProj * toTexture,
            Radius = radius,
            Distance = distance,
            Resolution = resolution,
            Center = center,
        };
    }
}

/// <summary>
/// The depth texture the sun's shadows are drawn into, with its framebuffer and the depth-only shader. Casters
/// are drawn with back faces too, so single-sided roofs and leaves shade the ground beneath them.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330 core
        in vec3 vertexPosition;
        uniform mat4 uMvp;
        void main() { gl_Position = uMvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330 core
        void main() { }
        """;

    private readonly Shader shader;
    private readonly int mvp;
    private uint framebuffer;
    private uint depthTexture;
    private uint restoreFramebuffer;
    private int restoreWidth, restoreHeight;

    public ShadowMap(int resolution)
    {
        Resolution = resolution;
        shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Logger.LogWarning("Shadows: the depth shader did not compile; the world is drawn without shadows.");
            return;
        }
        mvp = Raylib.GetShaderLocation(shader, "uMvp");
        framebuffer = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(resolution, resolution, false);
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || depthTexture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Logger.LogWarning("Shadows: the shadow framebuffer is not usable here; the world is drawn without shadows.");
            Free();
            return;
        }
        IsReady = true;
    }

    public int Resolution { get; }

    public bool IsReady { get; private set; }

    public uint DepthTexture => depthTexture;

    /// <summary>Binds the map for drawing casters, remembering the target to return to.</summary>
    public void Begin(int targetWidth, int targetHeight)
    {
        restoreFramebuffer = Rlgl.GetActiveFramebuffer();
        restoreWidth = targetWidth;
        restoreHeight = targetHeight;
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Resolution, Resolution);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(shader.Id);
    }

    public void SetMatrix(in Matrix4x4 rowVector)
    {
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, RenderMath.ToGl(rowVector));
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        if (restoreFramebuffer != 0) Rlgl.EnableFramebuffer(restoreFramebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, restoreWidth, restoreHeight);
    }

    private void Free()
    {
        // unloading the framebuffer deletes the depth texture attached to it
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        framebuffer = depthTexture = 0;
        IsReady = false;
    }

    public void Dispose()
    {
        Free();
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
    }
}
