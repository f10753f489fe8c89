namespace Quillmere.Engine.UI;

/// <summary>
/// White, anti-aliased shapes made at run time and cached, so rounded panels, round icons and soft shadows need no
/// art files. Tint them with the image colour. 100 pixels per unit: a corner radius of N pixels is N canvas units.
/// </summary>
public static class ProceduralSprites
{
    private static readonly Dictionary<long, Sprite> cache = new();

    /// <summary>A rounded rectangle to draw as a sliced image; the corners keep their radius at any size.</summary>
    public static Sprite RoundedRect(int radiusPx)
    {
        int r = Math.Clamp(radiusPx, 0, 512);
        return Get(1, r, () =>
        {
            int size = 2 * r + 4;
            var tex = Paint(size, size, (x, y) => RoundedBoxDistance(x, y, size * 0.5f, size * 0.5f, size * 0.5f, size * 0.5f, r));
            return Sprite.FromTexture(tex, new Vector4(r, r, r, r));
        });
    }

    /// <summary>A filled disc, for round icons and badges.</summary>
    public static Sprite Circle(int diameterPx = 128)
    {
        int d = Math.Clamp(diameterPx, 2, 2048);
        return Get(2, d, () =>
        {
            float c = d * 0.5f;
            return Sprite.FromTexture(Paint(d, d, (x, y) => Length(x - c, y - c) - c));
        });
    }

    /// <summary>A ring whose band is this fraction (0..1] of the radius, e.g. for progress circles with a radial fill.</summary>
    public static Sprite Ring(float thicknessFraction, int diameterPx = 128)
    {
        int t = (int)MathF.Round(Math.Clamp(float.IsFinite(thicknessFraction) ? thicknessFraction : 0.2f, 0.01f, 1f) * 100f);
        int d = Math.Clamp(diameterPx, 2, 2048);
        return Get(3, t * 4096L + d, () =>
        {
            float c = d * 0.5f, inner = c * (1f - t / 100f);
            return Sprite.FromTexture(Paint(d, d, (x, y) =>
            {
                float len = Length(x - c, y - c);
                return MathF.Max(len - c, inner - len);
            }));
        });
    }

    /// <summary>A blurred rounded rectangle to draw sliced and slightly larger behind a panel.</summary>
    public static Sprite SoftShadow(int radiusPx, int blurPx)
    {
        int r = Math.Clamp(radiusPx, 0, 256);
        int b = Math.Clamp(blurPx, 1, 256);
        return Get(4, r * 4096L + b, () =>
        {
            int border = r + 2 * b;
            int size = 2 * border + 4;
            float h = size * 0.5f;
            var tex = new Texture2D(size, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dist = RoundedBoxDistance(x + 0.5f, y + 0.5f, h, h, h - b, h - b, r);
                    float t = Math.Clamp((dist + b) / (2f * b), 0f, 1f);
                    float a = 1f - t * t * (3f - 2f * t);
                    tex.Pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f + 0.5f));
                }
            return Sprite.FromTexture(tex, new Vector4(border, border, border, border));
        });
    }

    private static Sprite Get(int kind, long param, Func<Sprite> make)
    {
        long key = (long)kind << 48 | param;
        lock (cache)
        {
            if (cache.TryGetValue(key, out var s) && !s.Texture.IsDisposed) return s;
            s = make();
            cache[key] = s;
            return s;
        }
    }

    /// <summary>Fills a white texture whose alpha is the pixel's coverage of a shape given by its signed distance (negative inside).</summary>
    private static Texture2D Paint(int w, int h, Func<float, float, float> distance)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                tex.Pixels[y * w + x] = new Color32(255, 255, 255, (byte)(a * 255f + 0.5f));
            }
        return tex;
    }

    private static float RoundedBoxDistance(float x, float y, float cx, float cy, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(x - cx) - (halfW - radius);
        float qy = MathF.Abs(y - cy) - (halfH - radius);
        float outside = Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f));
        float inside = MathF.Min(MathF.Max(qx, qy), 0f);
        return outside + inside - radius;
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);
}
