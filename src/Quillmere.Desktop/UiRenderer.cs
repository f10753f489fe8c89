/*
 * Turns an engine UI draw list into rlgl calls. UiRenderer.Draw walks the commands in order:
 * triangles get their GL texture from GpuTextures.Resolve, text goes to the FontSet, and clips go
 * on a stack whose top is the current scissor. GpuTextures keys its copies by engine texture id
 * and compares version numbers to decide when pixels must be sent again. Draw ends with EndFrame,
 * which sweeps out stale copies. Dispose frees the textures but leaves the FontSet to its owner.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine.UI;
using Raylib_cs;
using EngineTexture = Quillmere.Engine.UI.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Quillmere.Desktop;

/// <summary>GPU copies of the engine's run-time textures, uploaded on first use and again after each Apply.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private struct Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public FilterMode Filter;
    }

    /// <summary>
    /// Counted in EndFrame calls, so a dead texture's GPU copy can outlive it by up to 120 of them.
    /// </summary>
    private const int SweepEvery = 120;

    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> scratch = new();
    private int framesSinceSweep;

    public int Count => entries.Count;

    /// <summary>The GL texture for an engine texture id; id 0, unknown and disposed textures draw plain white.</summary>
    public uint Resolve(int engineId)
    {
        if (engineId == 0 || !EngineTexture.TryGet(engineId, out var tex)) return Rlgl.GetTextureIdDefault();
        // A new id gets a zeroed entry. The ref points into the dictionary's own storage, so
        // nothing may add entries while e is in use.
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, engineId, out bool exists);
        if (!exists || e.Version != tex.Version)
        {
            Upload(tex, ref e, exists);
            // A failed upload leaves no entry behind, so the next Resolve of this id tries again.
            if (e.Gpu.Id == 0)
            {
                entries.Remove(engineId);
                return Rlgl.GetTextureIdDefault();
            }
        }
        // Checked apart from Version, so a filter change takes effect without sending the pixels
        // again.
        if (e.Filter != tex.Filter)
        {
            e.Filter = tex.Filter;
            Raylib.SetTextureFilter(e.Gpu, tex.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        return e.Gpu.Id;
    }

    private static void Upload(EngineTexture tex, ref Entry e, bool exists)
    {
        fixed (Quillmere.Engine.Color32* pixels = tex.Pixels)
        {
            // At the same size the GL texture is overwritten in place and keeps its id; another
            // size needs a new texture, and the old one is freed first.
            if (exists && e.Gpu.Width == tex.Width && e.Gpu.Height == tex.Height)
            {
                Raylib.UpdateTexture(e.Gpu, pixels);
            }
            else
            {
                if (exists) Raylib.UnloadTexture(e.Gpu);
                // Only borrows the pinned managed pixels, so it must not be passed to UnloadImage.
                var img = new RlImage
                {
                    Data = pixels,
                    Width = tex.Width,
                    Height = tex.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                e.Gpu = Raylib.LoadTextureFromImage(img);
                if (e.Gpu.Id == 0) return;
                Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
                e.Filter = tex.Filter;
                Raylib.SetTextureFilter(e.Gpu, tex.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            }
        }
        e.Version = tex.Version;
    }

    /// <summary>Now and then frees the GPU copies of textures that were disposed or collected.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < SweepEvery) return;
        framesSinceSweep = 0;
        scratch.Clear();
        foreach (var (id, _) in entries)
            if (!EngineTexture.TryGet(id, out _)) scratch.Add(id);
        foreach (int id in scratch)
        {
            Raylib.UnloadTexture(entries[id].Gpu);
            entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in entries) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}

/// <summary>
/// Executes the UI draw list in order: textured triangles, text runs and nested clip rectangles. Everything goes
/// through rlgl quads (raylib keeps a texture per batch entry only for quads), so a lone triangle becomes a quad
/// with its last corner repeated and the two triangles of a rectangle become one quad.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontSet fonts;
    private readonly GpuTextures textures = new();
    /// <summary>
    /// Each entry is already cut by the ones below it, so the top alone gives the visible area.
    /// </summary>
    private Rect[] clips = new Rect[16];
    private int clipDepth;

    public UiRenderer(FontSet fonts) => this.fonts = fonts;

    public GpuTextures Textures => textures;

    public void Draw(UiDrawList list)
    {
        // what was drawn before keeps its own culling state
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        var vertices = list.Vertices;
        var commands = list.Commands;
        var texts = list.Texts;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.Kind)
            {
                case UiCommandKind.Triangles:
                    if (cmd.Count >= 3 && cmd.First >= 0 && cmd.First + cmd.Count <= vertices.Length)
                        DrawTriangles(vertices.Slice(cmd.First, cmd.Count), cmd.TextureId);
                    break;
                case UiCommandKind.Text:
                    // The unsigned comparison also rejects negative indexes: -1 becomes
                    // 4294967295.
                    if ((uint)cmd.First < (uint)texts.Count) fonts.Draw(texts[cmd.First]);
                    break;
                case UiCommandKind.PushClip:
                    PushClip(cmd.Clip);
                    break;
                case UiCommandKind.PopClip:
                    PopClip();
                    break;
            }
        }
        // Closes pushes that had no pop, so the scissor does not stay on for later drawing.
        if (clipDepth > 0)
        {
            clipDepth = 0;
            Raylib.EndScissorMode();
        }
        // Queued quads refer to textures by id, so they must be drawn before EndFrame may unload
        // one.
        Rlgl.DrawRenderBatchActive();
        textures.EndFrame();
    }

    private void DrawTriangles(ReadOnlySpan<UiVertex> v, int textureId)
    {
        uint tex = textures.Resolve(textureId);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        // Leftover vertices are dropped: 8 vertices give n = 6.
        int n = v.Length - v.Length % 3;
        int i = 0;
        while (i < n)
        {
            ref readonly var a = ref v[i];
            ref readonly var b = ref v[i + 1];
            ref readonly var c = ref v[i + 2];
            // (a b c)(a c d) is a rectangle cut along a-c, which is exactly how rlgl splits a quad
            if (i + 5 < n && Same(v[i + 3], a) && Same(v[i + 4], c))
            {
                // Corners 0 1 2 3 arriving as 0 1 2, 0 2 3 go out as 0 1 2 3: four vertices
                // instead of six.
                Put(a);
                Put(b);
                Put(c);
                Put(v[i + 5]);
                i += 6;
            }
            else
            {
                Put(a);
                Put(b);
                Put(c);
                // The quad's second half, a c c, has no area and draws nothing.
                Put(c);
                i += 3;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Vertex2f picks up the current colour and uv, so it must come last.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(in UiVertex v)
    {
        Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
        Rlgl.TexCoord2f(v.Uv.x, v.Uv.y);
        Rlgl.Vertex2f(v.Position.x, v.Position.y);
    }

    /// <summary>
    /// Colour and uv count too, because a merged corner can carry only one of each. Corners that
    /// differ by rounding just stay two triangles.
    /// </summary>
    private static bool Same(in UiVertex p, in UiVertex q) =>
        p.Position.x == q.Position.x && p.Position.y == q.Position.y && p.Uv.x == q.Uv.x && p.Uv.y == q.Uv.y
        && p.Color.r == q.Color.r && p.Color.g == q.Color.g && p.Color.b == q.Color.b && p.Color.a == q.Color.a;

    private void PushClip(Rect rect)
    {
        // Cutting by the parent keeps a child clip from showing anything outside it.
        var r = clipDepth > 0 ? Rect.Intersect(clips[clipDepth - 1], rect) : rect;
        if (clipDepth == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipDepth++] = r;
        ApplyScissor(r);
    }

    private void PopClip()
    {
        // An unmatched pop is ignored, which keeps clipDepth from going negative.
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth > 0) ApplyScissor(clips[clipDepth - 1]);
        else Raylib.EndScissorMode();
    }

    private static void ApplyScissor(Rect r)
    {
        // whole pixels that the rectangle touches
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        // An x range of 10.4 to 20.2 gives x0 = 10, x1 = 21 and width 11. An inverted range
        // becomes width 0 instead of a negative one.
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose() => textures.Dispose();
}
