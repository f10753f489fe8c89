/*
 * Keeps one off-screen target between frames: Render rebuilds it only when the requested size
 * changes, has the world renderer draw into it, then draws the result over the window rectangle.
 * Dispose also disposes the renderer passed to the constructor, so this object owns it.
 */
using System.Numerics;
using Quillmere.Desktop.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quillmere.Desktop;

/// <summary>The 3D view: drawn into a target scaled by the render-scale setting, then stretched over the window.</summary>
internal sealed class SceneView : IDisposable
{
    private readonly WorldRenderer world;
    private RenderTexture2D target;

    public SceneView(WorldRenderer world) => this.world = world;

    public WorldRenderer World => world;

    public void Render(int width, int height, int windowWidth, int windowHeight)
    {
        // Id 0 means no target exists yet, so the first call creates one with nothing to unload.
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }

        Raylib.BeginTextureMode(target);
        world.Render(width, height);
        Raylib.EndTextureMode();

        // render textures are stored bottom-up: flip while stretching
        var src = new Rectangle(0, 0, width, -height);
        var dst = new Rectangle(0, 0, windowWidth, windowHeight);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        // Cleared so a second Dispose does not unload the same target again.
        target = default;
        world.Dispose();
    }
}
