namespace Quillmere.Engine;

/// <summary>The window's drawable size in pixels, set by the host each frame (tests set it directly).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static float Dpi { get; set; } = 96f;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
