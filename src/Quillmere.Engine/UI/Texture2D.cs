using System.Diagnostics.CodeAnalysis;

namespace Quillmere.Engine.UI;

public enum FilterMode : byte { Point, Bilinear }

/// <summary>A texture made at run time from pixels. The host uploads it on first use and again after each Apply.</summary>
public sealed class Texture2D
{
    private static int nextId;

    // draw commands carry only the id; the host finds the pixels here. Weak, so the registry never keeps a texture alive.
    private static readonly Dictionary<int, WeakReference<Texture2D>> live = new();
    private static int addsSinceSweep;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture2D: size must be positive.");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
        Id = Interlocked.Increment(ref nextId);
        lock (live)
        {
            live[Id] = new WeakReference<Texture2D>(this);
            if (++addsSinceSweep >= 256) SweepDead();
        }
    }

    /// <summary>The live, undisposed texture with this id.</summary>
    public static bool TryGet(int id, [NotNullWhen(true)] out Texture2D? texture)
    {
        lock (live)
        {
            if (live.TryGetValue(id, out var weak) && weak.TryGetTarget(out texture) && !texture.IsDisposed) return true;
        }
        texture = null;
        return false;
    }

    private static void SweepDead()
    {
        addsSinceSweep = 0;
        List<int>? dead = null;
        foreach (var (id, weak) in live)
            if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(id);
        if (dead is not null) foreach (int id in dead) live.Remove(id);
    }

    /// <summary>Never 0: 0 stands for plain white in draw commands.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, first row at the TOP of the image.</summary>
    public Color32[] Pixels { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>Bumped by Apply; the host re-uploads when it changes.</summary>
    public int Version { get; private set; } = 1;
    public bool IsDisposed { get; private set; }

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void Apply() => Version++;
    public void Dispose()
    {
        IsDisposed = true;
        lock (live) live.Remove(Id);
    }
}

/// <summary>A region of a texture, with optional nine-slice borders in pixels (left, bottom, right, top).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect pixelRect, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        PixelRect = pixelRect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
    }

    public static Sprite FromTexture(Texture2D texture, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), border);

    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle in the texture, origin at the texture's top-left.</summary>
    public Rect PixelRect { get; }
    /// <summary>Nine-slice borders in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public bool HasBorder => Border.x > 0 || Border.y > 0 || Border.z > 0 || Border.w > 0;
}
