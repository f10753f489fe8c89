using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Content;

/// <summary>The menu's backdrop pieces, painted once in code: a sky gradient and a soft cloud.</summary>
public static class MenuArt
{
    private static Sprite? sky, cloud;

    private static readonly Color SkyTop = Color.FromHex("#5FA8DA");
    private static readonly Color SkyLow = Color.FromHex("#CFEAF6");

    /// <summary>Top to bottom, deep to pale; stretch it over the window.</summary>
    public static Sprite SkyGradient => sky ??= PaintSky();

    public static Sprite Cloud => cloud ??= PaintCloud();

    private static Sprite PaintSky()
    {
        const int h = 256;
        var tex = new Texture2D(2, h);
        for (int y = 0; y < h; y++)
        {
            // the first row is the top of the sky
            float t = 1f - y / (h - 1f);
            var c = Color.Lerp(SkyLow, SkyTop, t * t * (3f - 2f * t));
            var px = new Color32((byte)(c.r * 255f), (byte)(c.g * 255f), (byte)(c.b * 255f), 255);
            tex.Pixels[y * 2] = px;
            tex.Pixels[y * 2 + 1] = px;
        }
        return Sprite.FromTexture(tex);
    }

    private static Sprite PaintCloud()
    {
        const int w = 256, h = 116;
        var tex = new Texture2D(w, h);
        (float x, float y, float r)[] puffs = [(70, 70, 40), (118, 58, 52), (172, 68, 42), (208, 80, 30), (40, 84, 28)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = float.MaxValue;
                foreach (var (px, py, r) in puffs) d = MathF.Min(d, MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) - r);
                d = MathF.Max(d, y - (h - 14f)); // a flat underside
                float a = Math.Clamp(0.5f - d / 2f, 0f, 1f);
                tex.Pixels[y * w + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        return Sprite.FromTexture(tex);
    }
}
