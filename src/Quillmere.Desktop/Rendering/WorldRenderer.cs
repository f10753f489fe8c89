using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Quillmere.Engine;
using Raylib_cs;
using Color = Quillmere.Engine.Color;
using Material = Quillmere.Engine.Material;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Mesh = Quillmere.Engine.Mesh;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// What the last frame drew, for the debug overlay and the frame-time bench. Groups are the models drawn as one
/// (every pigeon): how many had renderers switched on, how many of those were in view, and how many had a part drawn.
/// </summary>
internal readonly record struct WorldRenderStats(int Renderers, int Culled, int Batched, int BatchVertices, int DrawCalls,
    int Groups = 0, int GroupsInView = 0, int GroupsDrawn = 0);

/// <summary>
/// Draws the engine's 3D world into the bound render target: the sky, opaque geometry sorted by surface
/// state, small models batched on the CPU, then transparent surfaces back to front.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    // surface state bits; the texture id sits above them
    private const int StateUnlit = 1, StateDoubleSided = 2, StateTextureShift = 2;

    private struct Item
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public Color Tint;
        public int State;
        public int Level;
        /// <summary>How a batched item casts, and the detail level of its own copy in the shadow map.</summary>
        public BatchedShadow Shadow;
        public int ShadowLevel;
        public bool Batchable;
        /// <summary>A negative-determinant transform turns the winding inside out.</summary>
        public bool Mirrored;
        public BatchGeometry? Geometry;
    }

    /// <summary>A draw of the transparent pass: one item on its own (Item >= 0), or a span of the batch.</summary>
    private struct TransparentDraw
    {
        public int Item;
        public int State;
        public bool Flat;
        public BatchSpan Span;
    }

    private struct BatchRange
    {
        public int State;
        public bool Flat;
        public BatchSpan Span;

        public bool TryExtend(int state, bool flat, in BatchSpan span) => State == state && Flat == flat && Span.TryExtend(span);
    }

    /// <summary>A linked surface shader and the uniforms the world sets on it.</summary>
    private sealed class SurfaceProgram
    {
        public readonly Shader Shader;
        public readonly int Mvp, Model, Normal, Tint, Lit, TwoSided, Facing, ToSun, SunColor, Ambient, CameraPos, FogColor, Fog, Texture;
        public readonly int ShadowMatrix, Shadow, ShadowMap;

        public SurfaceProgram(Shader shader)
        {
            Shader = shader;
            Mvp = Raylib.GetShaderLocation(shader, "uMvp");
            Model = Raylib.GetShaderLocation(shader, "uModel");
            Normal = Raylib.GetShaderLocation(shader, "uNormalMatrix");
            Tint = Raylib.GetShaderLocation(shader, "uTint");
            Lit = Raylib.GetShaderLocation(shader, "uLit");
            TwoSided = Raylib.GetShaderLocation(shader, "uTwoSided");
            Facing = Raylib.GetShaderLocation(shader, "uFacing");
            ToSun = Raylib.GetShaderLocation(shader, "uToSun");
            SunColor = Raylib.GetShaderLocation(shader, "uSunColor");
            Ambient = Raylib.GetShaderLocation(shader, "uAmbient");
            CameraPos = Raylib.GetShaderLocation(shader, "uCameraPos");
            FogColor = Raylib.GetShaderLocation(shader, "uFogColor");
            Fog = Raylib.GetShaderLocation(shader, "uFog");
            Texture = Raylib.GetShaderLocation(shader, "uTexture");
            ShadowMatrix = Raylib.GetShaderLocation(shader, "uShadowMatrix");
            Shadow = Raylib.GetShaderLocation(shader, "uShadow");
            ShadowMap = Raylib.GetShaderLocation(shader, "uShadowMap");
        }
    }

    /// <summary>Side of the shadow map in texels, and how far from the camera shadows are drawn (metres).</summary>
    private const int ShadowResolution = 1024;
    private const float ShadowDistance = 32f;
    /// <summary>How much of the sun's light a shadow takes away; the sky's light stays.</summary>
    private const float ShadowStrength = 0.7f;

    private readonly GpuTextures textures;
    private readonly bool ownTextures;
    private readonly GpuMeshCache meshes = new();
    private readonly DynamicBatcher batcher = new();
    private readonly FrameTimeBench? bench;
    private readonly ShadowMap? shadowMap;
    private ShadowView shadowView;
    private bool shadowsOn;

    private readonly Shader[] shaders;
    private readonly SurfaceProgram? surface;
    /// <summary>Batch shaders by (flat ? 1 : 0) | (textured ? 2 : 0).</summary>
    private readonly SurfaceProgram[] batchPrograms = [];
    private readonly Shader sky;
    private readonly int skyForward, skyRight, skyUp, skyTop, skyHorizon, skyHaze, skyToSun, skySunColor;
    private uint skyVao, skyVbo;

    private Item[] items = new Item[256];
    private int itemCount;
    private long[] opaqueKeys = new long[256];
    private int[] opaqueIndex = new int[256];
    private int opaqueCount;
    private long[] batchKeys = new long[256];
    private int[] batchIndex = new int[256];
    private int batchCount;
    private float[] transparentKeys = new float[64];
    private int[] transparentIndex = new int[64];
    private int transparentCount;
    private BatchRange[] ranges = new BatchRange[16];
    private int rangeCount;
    private TransparentDraw[] transparentDraws = new TransparentDraw[64];
    private int transparentDrawCount;
    // shadow casters: whole meshes drawn on their own, batched ones (written again, coarser), and their batch runs
    private int[] casterIndex = new int[64];
    private int casterCount;
    private int[] smoothIndex = new int[64];
    private int smoothCount;
    private int[] shadowBatchIndex = new int[256];
    private int shadowBatchCount;
    private BatchSpan[] shadowSpans = new BatchSpan[16];
    private int shadowSpanCount;
    /// <summary>Items gathered only for their shadow (counted as culled too).</summary>
    private int shadowOnly;
    private int groupsShown, groupsInView, groupsDrawn;

    private readonly Dictionary<int, (int Version, Vector3 Center, Vector3 Extents)> measuredBounds = new();
    private Matrix4x4 viewProj;
    private SurfaceProgram? current;
    private int boundState = -1;
    // GL culls front faces (for a mirrored model); the surface program's facing uniform is flipped
    private bool cullFront, facingFlipped;
    private int drawCalls;

    /// <param name="textures">The host's texture cache to share; the renderer keeps its own when null.</param>
    public WorldRenderer(GpuTextures? textures = null)
    {
        ownTextures = textures is null;
        this.textures = textures ?? new GpuTextures();
        bench = FrameTimeBench.Active;

        var surfaceShader = Raylib.LoadShaderFromMemory(WorldShaders.SurfaceVertex, WorldShaders.SurfaceFragment);
        sky = Raylib.LoadShaderFromMemory(WorldShaders.SkyVertex, WorldShaders.SkyFragment);
        var batchShaders = new Shader[4];
        for (int i = 0; i < batchShaders.Length; i++)
        {
            bool flat = (i & 1) != 0, textured = (i & 2) != 0;
            batchShaders[i] = Raylib.LoadShaderFromMemory(WorldShaders.BatchVertex(flat, textured), WorldShaders.BatchFragment(flat, textured));
        }
        shaders = [surfaceShader, sky, .. batchShaders];
        uint fallback = Rlgl.GetShaderIdDefault();
        foreach (var s in shaders)
        {
            if (s.Id != 0 && s.Id != fallback) continue;
            Logger.LogError("WorldRenderer: the world shaders did not compile; the 3D view shows only a clear colour.");
            return;
        }

        surface = new SurfaceProgram(surfaceShader);
        batchPrograms = Array.ConvertAll(batchShaders, s => new SurfaceProgram(s));
        skyForward = Raylib.GetShaderLocation(sky, "uForward");
        skyRight = Raylib.GetShaderLocation(sky, "uRight");
        skyUp = Raylib.GetShaderLocation(sky, "uUp");
        skyTop = Raylib.GetShaderLocation(sky, "uSkyTop");
        skyHorizon = Raylib.GetShaderLocation(sky, "uSkyHorizon");
        skyHaze = Raylib.GetShaderLocation(sky, "uHaze");
        skyToSun = Raylib.GetShaderLocation(sky, "uToSun");
        skySunColor = Raylib.GetShaderLocation(sky, "uSunColor");
        shadowMap = new ShadowMap(ShadowResolution);

        // one triangle that covers the screen
        ReadOnlySpan<float> corners = [-1f, -1f, 0f, 3f, -1f, 0f, -1f, 3f, 0f];
        skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skyVao);
        fixed (float* p = corners) skyVbo = Rlgl.LoadVertexBuffer(p, corners.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Takes the frame-time bench flags out of the command line (see <see cref="FrameTimeBench"/>).</summary>
    public static string[] ParseBenchFlags(string[] args, out string? error) => FrameTimeBench.ParseFlags(args, out error);

    public WorldRenderStats LastStats { get; private set; }

    /// <summary>Draws the current engine frame into the bound target of <paramref name="targetWidth"/> x <paramref name="targetHeight"/>.</summary>
    public void Render(int targetWidth, int targetHeight)
    {
        bench?.OnFrame();
        Rlgl.DrawRenderBatchActive();
        var look = SceneLook.Current();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(ToByte(look.Fog.r), ToByte(look.Fog.g), ToByte(look.Fog.b), 255);
        Rlgl.ClearScreenBuffers();
        if (surface is null) return;

        drawCalls = 0;
        var camera = Camera.Main;
        float aspect = targetHeight > 0 ? targetWidth / (float)targetHeight : 1f;
        Vector3 position = default, right = Vector3.UnitX, up = Vector3.UnitY, forward = Vector3.UnitZ;
        float fov = 60f, near = 0.1f, far = 1000f;
        if (camera is not null)
        {
            var t = camera.Transform;
            position = N(t.Position);
            right = N(t.Right);
            up = N(t.Up);
            forward = N(t.Forward);
            fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
            near = MathF.Max(camera.NearClip, 1e-4f);
            far = MathF.Max(camera.FarClip, near * 2f);
        }

        DrawSky(look, right, up, forward, fov, aspect);
        // the sky covers the whole target: software GL fills it in while the batches are written
        GlSubmit.Flush();
        if (camera is null)
        {
            RestoreState();
            LastStats = default;
            return;
        }

        viewProj = RenderMath.ViewGl(position, right, up, forward) * RenderMath.PerspectiveGl(fov, aspect, near, far);
        var frustum = Frustum.FromCamera(position, right, up, forward, fov, aspect, near, far);
        float pixelsPerUnit = targetHeight * 0.5f / MathF.Tan(fov * 0.5f * (MathF.PI / 180f));
        shadowsOn = shadowMap is { IsReady: true } && look.SunColor != Vector3.Zero;
        if (shadowsOn) shadowView = ShadowView.Fit(position, forward, fov, aspect, MathF.Min(ShadowDistance, far), look.ToSun, shadowMap!.Resolution);
        long gatherStart = Stopwatch.GetTimestamp();
        int culled = Collect(frustum, position, pixelsPerUnit);
        bench?.NoteGather(gatherStart);
        Sort();
        batcher.Lighting = look.BatchLighting(position);
        int batched = WriteBatches();
        if (shadowsOn) DrawShadowMap(targetWidth, targetHeight);

        SetSceneUniforms(surface, look, position);
        SetShadowUniforms(surface);
        foreach (var p in batchPrograms)
        {
            SetSceneUniforms(p, look, position);
            // batch vertices are already in game world space: only the mirror is left
            SetMatrix(p.Mvp, RenderMath.MirrorZ * viewProj);
            SetMatrix(p.Model, RenderMath.MirrorZ);
            SetMatrix(p.Normal, RenderMath.MirrorZ);
            SetColor4(p.Tint, Color.White);
        }
        current = null;
        cullFront = facingFlipped = false;
        BindShadowTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        DrawOpaque();
        // the ground goes to the rasteriser now, not behind the birds' vertices at the end of the frame
        GlSubmit.Flush();
        DrawBatchRanges();
        DrawTransparent();
        RestoreState();

        LastStats = new WorldRenderStats(itemCount - shadowOnly + culled, culled, batched, batcher.VertexCount, drawCalls + 1,
            groupsShown, groupsInView, groupsDrawn);
        bench?.NoteStats(LastStats);
        Array.Clear(items, 0, itemCount);
        meshes.EndFrame();
        batcher.EndFrame();
        if (ownTextures) textures.EndFrame();
    }

    // ---- gathering ----

    private int Collect(in Frustum frustum, Vector3 cameraPos, float pixelsPerUnit)
    {
        itemCount = opaqueCount = batchCount = transparentCount = casterCount = shadowBatchCount = shadowOnly = 0;
        groupsShown = groupsInView = groupsDrawn = 0;
        int culled = 0;
        var list = MeshRenderer.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Group is null) culled += Gather(r, frustum, cameraPos, pixelsPerUnit, grouped: false, groupVisible: false, groupCasts: false);
        }
        // a model drawn as one: one test for the whole, none for its parts
        var groups = RenderGroup.Active;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (i + 2 < groups.Count) PrefetchRenderers(groups[i + 2]);
            if (i + 1 < groups.Count) Prefetch(groups[i + 1]);
            var parts = g.Parts;
            if (parts.Count == 0) continue;
            groupsShown++;
            g.GetWorldSphere(out var c, out float radius);
            var sphere = new Vector4(c.x, c.y, c.z, radius);
            bool visible = frustum.Intersects(sphere);
            bool casts = shadowsOn && shadowView.Casts(sphere);
            if (!visible && !casts)
            {
                culled += parts.Count;
                continue;
            }
            if (visible) groupsInView++;
            int drawnBefore = itemCount - shadowOnly;
            for (int p = 0; p < parts.Count; p++) culled += Gather(parts[p], frustum, cameraPos, pixelsPerUnit, grouped: true, visible, casts);
            if (itemCount - shadowOnly > drawnBefore) groupsDrawn++;
        }
        return culled;
    }

    /// <summary>
    /// Asks for the memory the next model's gathering will read. A bird's renderers, game objects, transforms and
    /// property blocks lie apart in the heap; read one part at a time, each would stall the loop on its own,
    /// while this short loop leaves the processor free to fetch all of them at once during the current model.
    /// </summary>
    private void Prefetch(RenderGroup g)
    {
        if (!Sse.IsSupported) return;
        MemoryHint.Lines(g.Transform, 0, 256);
        var parts = g.Parts;
        int empty = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var r = parts[p];
            MemoryHint.Lines(r.Transform, 0, 256);
            if (r.Overrides.IsEmpty) empty++;
            if (r.Mesh is null) empty++;
        }
        // stored so the reads above are not dropped as unused
        prefetched = empty;
    }

    private int prefetched;

    /// <summary>The first step for the model after next: its renderers themselves, so the step above finds them in cache.</summary>
    private static void PrefetchRenderers(RenderGroup g)
    {
        if (!Sse.IsSupported) return;
        var parts = g.Parts;
        for (int p = 0; p < parts.Count; p++) MemoryHint.Lines(parts[p], 0, 128);
    }

    /// <summary>Puts one renderer on the lists it belongs to; 1 when it is culled. A grouped part takes its group's answers.</summary>
    private int Gather(MeshRenderer r, in Frustum frustum, Vector3 cameraPos, float pixelsPerUnit, bool grouped, bool groupVisible, bool groupCasts)
    {
        var mesh = r.Mesh;
        var material = r.Material;
        if (mesh is null || material is null || mesh.VertexCount == 0 || mesh.TriangleIndexCount < 3) return 0;

        var world = r.Transform.LocalToWorldMatrix;
        var (center, extents) = BoundsOf(mesh);
        var sphere = RenderMath.BoundingSphere(center, extents, world);
        var tint = r.Overrides.IsEmpty ? material.Color : r.EffectiveColor;
        bool transparent = material.Transparent || tint.a < 1f;
        bool visible, casts;
        if (grouped)
        {
            visible = groupVisible;
            casts = groupCasts && r.CastShadows && !transparent;
        }
        else
        {
            visible = frustum.Intersects(sphere);
            casts = shadowsOn && shadowView.Casts(sphere, r.CastShadows, transparent);
        }
        if (!visible && !casts) return 1;

        float d2 = Vector3.DistanceSquared(new Vector3(sphere.X, sphere.Y, sphere.Z), cameraPos);
        bool batchable = DynamicBatcher.CanBatch(mesh);
        int level = 0, shadowLevel = 0;
        var shadow = BatchedShadow.None;
        if (batchable)
        {
            // small models far away get a coarser copy, or nothing once they are under a pixel
            if (visible && d2 > sphere.W * sphere.W) level = DynamicBatcher.LevelFor(sphere.W * pixelsPerUnit / MathF.Sqrt(d2));
            visible &= level >= 0;
            if (casts)
            {
                shadow = shadowView.Batched(sphere.W, MathF.Sqrt(d2), visible ? level : -1, out shadowLevel);
                casts = shadow != BatchedShadow.None;
            }
            if (!visible && !casts) return 1;
        }

        int state = StateOf(material);
        int index = itemCount;
        bool mirrored = RenderMath.Determinant3(world) < 0f;
        Push(ref items, ref itemCount, new Item
        {
            Mesh = mesh, Material = material, World = world, Tint = tint, State = state, Level = level, Shadow = shadow, ShadowLevel = shadowLevel, Batchable = batchable,
            Mirrored = mirrored,
        });

        if (shadow == BatchedShadow.OwnCopy) Push(ref shadowBatchIndex, ref shadowBatchCount, index);
        else if (casts && !batchable) Push(ref casterIndex, ref casterCount, index);
        if (!visible)
        {
            shadowOnly++;
            return 1;
        }
        long key = (long)state << 32 | (uint)mesh.Id;
        if (transparent) Push(ref transparentKeys, ref transparentIndex, ref transparentCount, -d2, index);
        else if (batchable) Push(ref batchKeys, ref batchIndex, ref batchCount, key, index);
        else Push(ref opaqueKeys, ref opaqueIndex, ref opaqueCount, key, index);
        return 0;
    }

    /// <summary>The mesh's bounds; measured here (once per version) when it never had any set.</summary>
    private (Vector3 Center, Vector3 Extents) BoundsOf(Mesh mesh)
    {
        var b = mesh.Bounds;
        if (b.Extents.x != 0f || b.Extents.y != 0f || b.Extents.z != 0f) return (N(b.Center), N(b.Extents));
        if (measuredBounds.TryGetValue(mesh.Id, out var known) && known.Version == mesh.Version) return (known.Center, known.Extents);
        var v = mesh.Vertices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < v.Length; i++)
        {
            var p = N(v[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var result = ((min + max) * 0.5f, (max - min) * 0.5f);
        if (measuredBounds.Count > 4096) measuredBounds.Clear();
        measuredBounds[mesh.Id] = (mesh.Version, result.Item1, result.Item2);
        return result;
    }

    private static int StateOf(Material material)
    {
        int state = 0;
        if (material.Shading == ShadingModel.Unlit) state |= StateUnlit;
        if (material.DoubleSided) state |= StateDoubleSided;
        var tex = material.Texture;
        if (tex is not null && !tex.IsDisposed) state |= (tex.Id & 0x1FFFFFFF) << StateTextureShift;
        return state;
    }

    private static BatchShading ShadingOf(int state)
    {
        var shading = (state & StateUnlit) != 0 ? BatchShading.Unlit : BatchShading.Lit;
        if ((state & StateDoubleSided) != 0) shading |= BatchShading.TwoSided;
        // textured batches fog in the shader, after the texture
        if (state >> StateTextureShift == 0) shading |= BatchShading.Fog;
        return shading;
    }

    private void Sort()
    {
        if (opaqueCount > 1) Array.Sort(opaqueKeys, opaqueIndex, 0, opaqueCount);
        if (batchCount > 1) Array.Sort(batchKeys, batchIndex, 0, batchCount);
        if (transparentCount > 1) Array.Sort(transparentKeys, transparentIndex, 0, transparentCount);
    }

    /// <summary>
    /// Fills the batch buffer: opaque models grouped by surface state (flat meshes first, then smooth ones, as
    /// they use different shaders), then the transparent runs in draw order.
    /// </summary>
    private int WriteBatches()
    {
        batcher.BeginFrame();
        rangeCount = shadowSpanCount = 0;
        int batched = 0;
        // flat meshes first; the smooth ones met on the way are kept in order for the second run
        smoothCount = 0;
        for (int i = 0; i < batchCount; i++)
        {
            int index = batchIndex[i];
            ref var it = ref items[index];
            var g = it.Geometry = batcher.GeometryOf(it.Mesh, it.Level);
            if (g is null) continue;
            if (!g.Flat)
            {
                Push(ref smoothIndex, ref smoothCount, index);
                continue;
            }
            batched += AppendBatched(ref it, g);
        }
        for (int i = 0; i < smoothCount; i++)
        {
            ref var it = ref items[smoothIndex[i]];
            batched += AppendBatched(ref it, it.Geometry!);
        }

        // back to front; neighbours that can share a draw call do
        transparentDrawCount = 0;
        for (int i = 0; i < transparentCount; i++)
        {
            int index = transparentIndex[i];
            ref var it = ref items[index];
            if (!it.Batchable)
            {
                Push(ref transparentDraws, ref transparentDrawCount, new TransparentDraw { Item = index, State = it.State });
                continue;
            }
            var g = batcher.GeometryOf(it.Mesh, it.Level);
            if (g is null) continue;
            var span = batcher.Append(g, it.World, it.Tint, ShadingOf(it.State), it.Mirrored);
            batched++;
            if (transparentDrawCount > 0)
            {
                ref var last = ref transparentDraws[transparentDrawCount - 1];
                if (last.Item < 0 && last.State == it.State && last.Flat == g.Flat && last.Span.TryExtend(span)) continue;
            }
            Push(ref transparentDraws, ref transparentDrawCount, new TransparentDraw { Item = -1, State = it.State, Flat = g.Flat, Span = span });
        }

        // the depth pass reads the casters' own copies for their positions alone
        for (int i = 0; i < shadowBatchCount; i++)
        {
            ref var it = ref items[shadowBatchIndex[i]];
            var g = batcher.GeometryOf(it.Mesh, it.ShadowLevel);
            if (g is not null) AddShadowSpan(batcher.Append(g, it.World, it.Tint, BatchShading.DepthOnly, it.Mirrored));
        }
        batcher.Upload();
        return batched;
    }

    private int AppendBatched(ref Item it, BatchGeometry g)
    {
        var span = batcher.Append(g, it.World, it.Tint, ShadingOf(it.State), it.Mirrored);
        // a caster whose shadow wants the same copy casts with the one just written
        if (it.Shadow == BatchedShadow.ViewCopy) AddShadowSpan(span);
        if (rangeCount == 0 || !ranges[rangeCount - 1].TryExtend(it.State, g.Flat, span))
            Push(ref ranges, ref rangeCount, new BatchRange { State = it.State, Flat = g.Flat, Span = span });
        return 1;
    }

    private void AddShadowSpan(in BatchSpan span)
    {
        if (shadowSpanCount > 0 && shadowSpans[shadowSpanCount - 1].TryExtend(span)) return;
        Push(ref shadowSpans, ref shadowSpanCount, span);
    }

    // ---- drawing ----

    private void DrawSky(in SceneLook look, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect)
    {
        float tanY = MathF.Tan(fov * 0.5f * (MathF.PI / 180f));
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(sky.Id);
        SetVec3(skyForward, forward);
        SetVec3(skyRight, right * (tanY * aspect));
        SetVec3(skyUp, up * tanY);
        SetColor3(skyTop, look.SkyTop);
        SetColor3(skyHorizon, look.SkyHorizon);
        SetColor3(skyHaze, look.Fog);
        SetVec3(skyToSun, look.ToSun);
        SetVec3(skySunColor, look.SunColor);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws every caster's depth as the sun sees it into the shadow map, then returns to the target.</summary>
    private void DrawShadowMap(int targetWidth, int targetHeight)
    {
        var map = shadowMap!;
        map.Begin(targetWidth, targetHeight);
        for (int i = 0; i < casterCount; i++)
        {
            ref var it = ref items[casterIndex[i]];
            var gpuMesh = meshes.Get(it.Mesh);
            if (!gpuMesh.IsLoaded) continue;
            map.SetMatrix(RenderMath.ModelToGl(it.World) * shadowView.ViewProjGl);
            gpuMesh.Draw();
            drawCalls++;
        }
        if (shadowSpanCount > 0)
        {
            map.SetMatrix(RenderMath.MirrorZ * shadowView.ViewProjGl);
            for (int i = 0; i < shadowSpanCount; i++)
            {
                batcher.Draw(shadowSpans[i]);
                drawCalls++;
            }
        }
        map.End();
    }

    private void SetShadowUniforms(SurfaceProgram p)
    {
        Rlgl.EnableShader(p.Shader.Id);
        var texel = shadowView.TexelSize;
        var shadow = shadowsOn ? new Vector4(1f / shadowView.Resolution, ShadowStrength, 1.5f * texel, shadowView.Distance) : Vector4.Zero;
        if (p.Shadow >= 0) Rlgl.SetUniform(p.Shadow, &shadow, (int)ShaderUniformDataType.Vec4, 1);
        SetMatrix(p.ShadowMatrix, shadowsOn ? shadowView.TextureGl : Matrix4x4.Identity);
        int unit = 1;
        if (p.ShadowMap >= 0) Rlgl.SetUniform(p.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>The shadow map sits on texture unit 1; rlgl's batch flush may bind its own textures there, so this runs again after one.</summary>
    private void BindShadowTexture()
    {
        if (!shadowsOn) return;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowMap!.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetSceneUniforms(SurfaceProgram p, in SceneLook look, Vector3 cameraPos)
    {
        Rlgl.EnableShader(p.Shader.Id);
        SetVec3(p.ToSun, RenderMath.ToGl(look.ToSun));
        SetVec3(p.SunColor, look.SunColor);
        SetColor3(p.Ambient, look.Ambient);
        SetVec3(p.CameraPos, RenderMath.ToGl(cameraPos));
        SetColor3(p.FogColor, look.Fog);
        SetVec3(p.Fog, new Vector3(look.FogStart, look.FogEnd, look.FogOn ? 1f : 0f));
        int unit = 0;
        if (p.Texture >= 0) Rlgl.SetUniform(p.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        float facing = 1f;
        if (p.Facing >= 0) Rlgl.SetUniform(p.Facing, &facing, (int)ShaderUniformDataType.Float, 1);
    }

    private void Use(SurfaceProgram p)
    {
        if (ReferenceEquals(current, p)) return;
        current = p;
        Rlgl.EnableShader(p.Shader.Id);
        // batches turn mirrored triangles round themselves
        SetCullFront(false);
        // uniforms belong to the program: set the state afresh
        boundState = -1;
    }

    private SurfaceProgram BatchProgram(bool flat, int state) => batchPrograms[(flat ? 1 : 0) | (state >> StateTextureShift != 0 ? 2 : 0)];

    private void DrawOpaque()
    {
        for (int i = 0; i < opaqueCount; i++) DrawItem(ref items[opaqueIndex[i]]);
    }

    private void DrawBatchRanges()
    {
        for (int i = 0; i < rangeCount; i++)
        {
            ref var r = ref ranges[i];
            Use(BatchProgram(r.Flat, r.State));
            BindState(r.State);
            batcher.Draw(r.Span);
            drawCalls++;
        }
    }

    private void DrawTransparent()
    {
        if (transparentDrawCount == 0) return;
        Rlgl.EnableColorBlend();
        // keep the target's alpha at one: the host blends the finished view over the window
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // a blend change flushes rlgl's batch, which unbinds every program and vertex array (and may touch unit 1)
        current = null;
        BindShadowTexture();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentDrawCount; i++)
        {
            ref var d = ref transparentDraws[i];
            if (d.Item >= 0)
            {
                DrawItem(ref items[d.Item]);
                continue;
            }
            Use(BatchProgram(d.Flat, d.State));
            BindState(d.State);
            batcher.Draw(d.Span);
            drawCalls++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawItem(ref Item it)
    {
        var gpuMesh = meshes.Get(it.Mesh);
        if (!gpuMesh.IsLoaded) return;
        var p = surface!;
        Use(p);
        BindState(it.State);
        var model = RenderMath.ModelToGl(it.World);
        SetMatrix(p.Mvp, model * viewProj);
        SetMatrix(p.Model, model);
        SetMatrix(p.Normal, RenderMath.NormalMatrix(model));
        SetColor4(p.Tint, it.Tint);
        // a mirrored model shows the faces OpenGL takes for its backs
        SetCullFront(it.Mirrored);
        if (it.Mirrored != facingFlipped)
        {
            facingFlipped = it.Mirrored;
            float facing = facingFlipped ? -1f : 1f;
            Rlgl.SetUniform(p.Facing, &facing, (int)ShaderUniformDataType.Float, 1);
        }
        gpuMesh.Draw();
        drawCalls++;
    }

    private void SetCullFront(bool front)
    {
        if (front == cullFront) return;
        cullFront = front;
        Rlgl.SetCullFace(front ? 0 : 1);
    }

    private void BindState(int state)
    {
        if (state == boundState) return;
        int changed = boundState < 0 ? ~0 : state ^ boundState;
        boundState = state;
        var p = current!;
        if ((changed & StateUnlit) != 0)
        {
            float lit = (state & StateUnlit) != 0 ? 0f : 1f;
            if (p.Lit >= 0) Rlgl.SetUniform(p.Lit, &lit, (int)ShaderUniformDataType.Float, 1);
        }
        if ((changed & StateDoubleSided) != 0)
        {
            bool twoSided = (state & StateDoubleSided) != 0;
            float flag = twoSided ? 1f : 0f;
            if (p.TwoSided >= 0) Rlgl.SetUniform(p.TwoSided, &flag, (int)ShaderUniformDataType.Float, 1);
            if (twoSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
        }
        if (changed >> StateTextureShift != 0) Rlgl.EnableTexture(textures.Resolve(state >> StateTextureShift));
    }

    /// <summary>Leaves GL the way rlgl's 2D drawing expects it.</summary>
    private static void RestoreState()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // ---- uniforms ----

    // a shader variant may leave a uniform out (location -1): skip the call then

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetColor3(int loc, Color c)
    {
        if (loc < 0) return;
        var v = new Vector3(c.r, c.g, c.b);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetColor4(int loc, Color c)
    {
        if (loc < 0) return;
        var v = new Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetMatrix(int loc, in Matrix4x4 rowVector)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, RenderMath.ToGl(rowVector));
    }

    // ---- small helpers ----

    private static Vector3 N(Quillmere.Engine.Vector3 v) => new(v.x, v.y, v.z);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Push<T>(ref T[] array, ref int count, in T value)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = value;
    }

    private static void Push<TKey>(ref TKey[] keys, ref int[] index, ref int count, TKey key, int value)
    {
        if (count == keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
            Array.Resize(ref index, index.Length * 2);
        }
        keys[count] = key;
        index[count++] = value;
    }

    public void Dispose()
    {
        bench?.Report(LastStats);
        meshes.Dispose();
        batcher.Dispose();
        shadowMap?.Dispose();
        if (ownTextures) textures.Dispose();
        if (skyVao != 0) Rlgl.UnloadVertexArray(skyVao);
        if (skyVbo != 0) Rlgl.UnloadVertexBuffer(skyVbo);
        skyVao = skyVbo = 0;
        uint fallback = Rlgl.GetShaderIdDefault();
        foreach (var s in shaders)
            if (s.Id != 0 && s.Id != fallback) Raylib.UnloadShader(s);
    }

    /// <summary>The scene-wide look of this frame: sky, fog, ambient and the sun.</summary>
    private readonly struct SceneLook
    {
        public Color SkyTop { get; init; }
        public Color SkyHorizon { get; init; }
        public Color Fog { get; init; }
        public Color Ambient { get; init; }
        public bool FogOn { get; init; }
        public float FogStart { get; init; }
        public float FogEnd { get; init; }
        /// <summary>Towards the sun, game world.</summary>
        public Vector3 ToSun { get; init; }
        /// <summary>Colour times intensity; black without a sun.</summary>
        public Vector3 SunColor { get; init; }

        public BatchLighting BatchLighting(Vector3 camera) => new()
        {
            ToSun = new Vector4(ToSun, 0f),
            SunColor = new Vector4(SunColor, 0f),
            Ambient = new Vector4(Ambient.r, Ambient.g, Ambient.b, 0f),
            Camera = new Vector4(camera, 0f),
            FogColor = new Vector4(Fog.r, Fog.g, Fog.b, 0f),
            FogStart = FogStart,
            FogScale = FogOn ? 1f / (FogEnd - FogStart) : 0f,
        };

        public static SceneLook Current()
        {
            var toSun = Vector3.Normalize(new Vector3(-0.4f, 0.75f, -0.5f));
            Vector3 sunColor = default;
            var lights = Light.AllEnabled;
            for (int i = 0; i < lights.Count; i++)
            {
                var light = lights[i];
                if (light.Kind != LightKind.Directional || light.IsDestroyed) continue;
                var f = light.Transform.Forward;
                toSun = -Vector3.Normalize(new Vector3(f.x, f.y, f.z));
                sunColor = new Vector3(light.Color.r, light.Color.g, light.Color.b) * MathF.Max(0f, light.Intensity);
                break;
            }
            float start = RenderSettings.FogStart, end = RenderSettings.FogEnd;
            return new SceneLook
            {
                SkyTop = RenderSettings.SkyTop,
                SkyHorizon = RenderSettings.SkyHorizon,
                Fog = RenderSettings.FogColor,
                Ambient = RenderSettings.AmbientColor,
                FogOn = RenderSettings.Fog && end > start,
                FogStart = start,
                FogEnd = end,
                ToSun = toSun,
                SunColor = sunColor,
            };
        }
    }
}
