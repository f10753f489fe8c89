/*
 * Paints the menu's icons pixel by pixel and hands them out as sprites. A property such as Coin
 * asks Get for its key; Get returns the cached sprite or runs the paint function and stores the
 * result. A paint function stacks shapes on a Canvas with Fill, from back to front, and ToTexture
 * turns the finished float channels into bytes. Shapes are functions from a point to a signed
 * distance, so Union, Cut and Grow make new ones by arithmetic alone. The cache is the changing
 * state that callers share, and Get guards it with a lock.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Content;

/// <summary>
/// The menu's icons, painted once in code and cached: coins, gold, tickets, the favourite heart and a round
/// badge per species with a pigeon in its palette. Shapes are signed distances, so edges are smooth at any size.
/// </summary>
public static class RosterIcons
{
    /// <summary>
    /// Pixels along one side of an icon. The shapes are written in 0..1 space, so another size
    /// changes sharpness and painting time, which grows with its square, but not the drawing.
    /// </summary>
    private const int Size = 128;
    /// <summary>
    /// Keyed by icon name. Species keys carry the prefix "bird_", which keeps a bird id such as
    /// "coin" apart from the coin icon.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    private static readonly Color Outline = Color.FromHex("#5A3A14");
    private static readonly Color CoinFace = Color.FromHex("#F6C238");
    private static readonly Color CoinRim = Color.FromHex("#D9901A");
    private static readonly Color CoinLight = Color.FromHex("#FFE27A");
    private static readonly Color GoldFace = Color.FromHex("#FFC93C");
    private static readonly Color GoldSide = Color.FromHex("#E09A12");
    private static readonly Color GoldTop = Color.FromHex("#FFE89A");
    private static readonly Color TicketFace = Color.FromHex("#EF6F6C");
    private static readonly Color TicketDark = Color.FromHex("#B94545");
    private static readonly Color HeartRed = Color.FromHex("#E84A5F");
    private static readonly Color HeartOff = Color.FromHex("#CBBBA6");

    public static Sprite Coin => Get("coin", PaintCoin);
    public static Sprite Gold => Get("gold", PaintGold);
    public static Sprite Ticket => Get("ticket", PaintTicket);
    public static Sprite FavoriteOn => Get("fav_on", () => PaintHeart(true));
    public static Sprite FavoriteOff => Get("fav_off", () => PaintHeart(false));
    public static Sprite Plus => Get("plus", () => PaintSign(true));
    public static Sprite Minus => Get("minus", () => PaintSign(false));
    public static Sprite Nest => Get("nest", PaintNest);
    public static Sprite Close => Get("close", PaintClose);
    public static Sprite Gear => Get("gear", PaintGear);
    public static Sprite Stall => Get("stall", PaintStall);

    /// <summary>The species' badge: a tinted disc with a pigeon in the breed's colours.</summary>
    public static Sprite Species(string birdId) => Get("bird_" + birdId, () => PaintBird(PigeonPalettes.ForSpecies(birdId)));

    public static Sprite ForCurrency(Roster.BirdTradeCurrency currency) => currency == Roster.BirdTradeCurrency.Gold ? Gold : Coin;

    /// <summary>
    /// Painting happens inside the lock, so two threads asking for the same new icon can't both
    /// paint it: the second waits and then finds the entry.
    /// </summary>
    private static Sprite Get(string key, Func<Texture2D> paint)
    {
        lock (cache)
        {
            // A cached sprite counts only while its texture is alive. After a disposal the icon is
            // painted again and the entry replaced, so a sprite held from before doesn't recover
            // by itself.
            if (cache.TryGetValue(key, out var s) && !s.Texture.IsDisposed) return s;
            s = Sprite.FromTexture(paint());
            cache[key] = s;
            return s;
        }
    }

    // ---- painting ----

    /// <summary>A distance in pixels (negative inside) for a point in 0..1 icon space, y down.</summary>
    private delegate float Shape(float x, float y);

    private sealed class Canvas(int size)
    {
        public readonly int size = size;
        /// <summary>
        /// Channels stored row by row, index y * size + x. They start at zero, which is fully
        /// transparent, and r, g and b hold colour already multiplied by a.
        /// </summary>
        public readonly float[] r = new float[size * size], g = new float[size * size], b = new float[size * size], a = new float[size * size];

        /// <summary>Paints a shape over what is there (premultiplied "over").</summary>
        public void Fill(Shape shape, Color c)
        {
            float px = 1f / size;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // The half pixel moves the sample to the pixel's centre. The shape answers in
                    // icon units, and multiplying by size gives pixels: 0.01 outside the edge is
                    // 1.28 pixels at size 128.
                    float d = shape((x + 0.5f) * px, (y + 0.5f) * px) * size;
                    // The edge blends over one pixel: a distance of -0.5 or less gives full cover,
                    // 0 gives half, and 0.5 or more gives none. The colour's own alpha then scales
                    // the result.
                    float cover = Math.Clamp(0.5f - d, 0f, 1f) * c.a;
                    if (cover <= 0f) continue;
                    int i = y * size + x;
                    // The new colour enters by its cover and the old one keeps the rest. Red at
                    // half cover over an empty pixel leaves r 0.5 and a 0.5, which ToTexture
                    // divides back to full red at half alpha.
                    r[i] = c.r * cover + r[i] * (1f - cover);
                    g[i] = c.g * cover + g[i] * (1f - cover);
                    b[i] = c.b * cover + b[i] * (1f - cover);
                    a[i] = cover + a[i] * (1f - cover);
                }
        }

        public Texture2D ToTexture()
        {
            var tex = new Texture2D(size, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int i = y * size + x;
                    float alpha = a[i];
                    // Undoes the premultiplying, because the texture gets plain colour beside its
                    // alpha. Nearly empty pixels take factor 0 and become transparent black
                    // instead of being divided by almost nothing.
                    float inv = alpha > 1e-5f ? 1f / alpha : 0f;
                    // the first texture row is the top one, as painted
                    tex.Pixels[y * size + x] = new Color32(
                        ToByte(r[i] * inv), ToByte(g[i] * inv), ToByte(b[i] * inv), ToByte(alpha));
                }
            return tex;
        }

        /// <summary>
        /// Adding 0.5 before the cast rounds to the nearest step where the cast alone would cut
        /// off: 0.5 becomes 128, not 127. The clamp keeps overshoot out of the byte conversion.
        /// </summary>
        private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static Shape Circle(float cx, float cy, float radius) => (x, y) => Len(x - cx, y - cy) - radius;

    private static Shape Ring(float cx, float cy, float radius, float half) => (x, y) => MathF.Abs(Len(x - cx, y - cy) - radius) - half;

    /// <summary>
    /// rx and ry are half-axes and must be above zero, since they are divided by. With y pointing
    /// down, positive degrees turn the ellipse clockwise on screen.
    /// </summary>
    private static Shape Ellipse(float cx, float cy, float rx, float ry, float degrees = 0f)
    {
        float c = MathF.Cos(degrees * MathF.PI / 180f), s = MathF.Sin(degrees * MathF.PI / 180f);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = dx * c + dy * s, v = -dx * s + dy * c;
            float k = Len(u / rx, v / ry);
            // first-order distance to the ellipse, good enough for soft edges
            float grad = Len(u / (rx * rx), v / (ry * ry));
            // k is 1 on the outline, and dividing by the slope turns its excess into a length. For
            // a circle this is exact: k = d/r and grad = d/r² give d - r. At the centre the slope
            // is zero, so the shorter half-axis is used.
            return grad > 1e-6f ? (k - 1f) * k / grad : -MathF.Min(rx, ry);
        };
    }

    private static Shape Box(float cx, float cy, float hx, float hy, float radius = 0f) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - (hx - radius), qy = MathF.Abs(y - cy) - (hy - radius);
        // The first term is the distance for points beyond the inner box, the second the negative
        // depth for points within it, and one of them is zero. Taking off radius moves the outline
        // outward and rounds the corners, so hx and hy include the rounding.
        return Len(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    /// <summary>A convex polygon, corners in order (either direction).</summary>
    private static Shape Polygon(params (float x, float y)[] p) => (x, y) =>
    {
        float best = float.MaxValue;
        bool inside = true;
        float sign = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var (ax, ay) = p[i];
            var (bx, by) = p[(i + 1) % p.Length];
            float ex = bx - ax, ey = by - ay, wx = x - ax, wy = y - ay;
            // t is the nearest place along the edge, held between its two corners. Two equal
            // neighbouring corners would make this 0 / 0, so a corner must not be repeated in a
            // row.
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            best = MathF.Min(best, Len(wx - ex * t, wy - ey * t));
            // The sign tells on which side of the edge the point lies. The first non-zero sign
            // sets the side that the other edges must match, which is why the corners may run in
            // either direction.
            float cross = ex * wy - ey * wx;
            if (sign == 0f) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign && cross != 0f) inside = false;
        }
        return inside ? -best : best;
    };

    private static Shape Union(Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    private static Shape Cut(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>
    /// Moves the outline outward by an amount in icon units, or inward when it is negative; 0.03 is
    /// 3.84 pixels at size 128.
    /// </summary>
    private static Shape Grow(Shape a, float by) => (x, y) => a(x, y) - by;

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private static Texture2D PaintCoin()
    {
        var c = new Canvas(Size);
        // The same disc set 0.03 lower and painted first leaves a crescent of rim showing at the
        // bottom, which gives the coin its thickness.
        c.Fill(Circle(0.5f, 0.53f, 0.44f), CoinRim);
        c.Fill(Circle(0.5f, 0.5f, 0.44f), CoinFace);
        c.Fill(Ring(0.5f, 0.5f, 0.34f, 0.025f), CoinRim);
        c.Fill(Ellipse(0.38f, 0.33f, 0.12f, 0.06f, -35f), CoinLight);
        // a small feather stamped in the middle
        c.Fill(Ellipse(0.5f, 0.5f, 0.07f, 0.19f, 30f), CoinRim);
        c.Fill(Box(0.5f, 0.5f, 0.012f, 0.2f), Mix(CoinRim, Outline, 0.4f));
        return c.ToTexture();
    }

    private static Texture2D PaintGold()
    {
        var c = new Canvas(Size);
        var bar = Polygon((0.12f, 0.78f), (0.88f, 0.78f), (0.74f, 0.36f), (0.26f, 0.36f));
        c.Fill(Grow(bar, 0.03f), Mix(GoldSide, Outline, 0.5f));
        c.Fill(bar, GoldSide);
        c.Fill(Polygon((0.2f, 0.7f), (0.8f, 0.7f), (0.7f, 0.42f), (0.3f, 0.42f)), GoldFace);
        c.Fill(Polygon((0.3f, 0.42f), (0.7f, 0.42f), (0.74f, 0.36f), (0.26f, 0.36f)), GoldTop);
        c.Fill(Polygon((0.5f, 0.08f), (0.54f, 0.2f), (0.66f, 0.24f), (0.54f, 0.28f), (0.5f, 0.4f), (0.46f, 0.28f), (0.34f, 0.24f), (0.46f, 0.2f)), Color.White);
        return c.ToTexture();
    }

    private static Texture2D PaintTicket()
    {
        var c = new Canvas(Size);
        // The notch circles are centred on the box's short sides, x = 0.5 ± 0.44, so half of each
        // bites into the ticket.
        var body = Cut(Cut(Box(0.5f, 0.5f, 0.44f, 0.28f, 0.06f), Circle(0.06f, 0.5f, 0.09f)), Circle(0.94f, 0.5f, 0.09f));
        c.Fill(Grow(body, 0.02f), TicketDark);
        c.Fill(body, TicketFace);
        for (int i = 0; i < 5; i++) c.Fill(Box(0.66f, 0.3f + i * 0.1f, 0.012f, 0.03f), TicketDark);
        c.Fill(Polygon((0.34f, 0.32f), (0.39f, 0.45f), (0.52f, 0.46f), (0.42f, 0.54f), (0.46f, 0.68f), (0.34f, 0.6f), (0.22f, 0.68f), (0.26f, 0.54f), (0.16f, 0.46f), (0.29f, 0.45f)), Color.White);
        return c.ToTexture();
    }

    private static Shape Heart()
    {
        // two discs and a point below them
        var lobes = Union(Circle(0.34f, 0.38f, 0.2f), Circle(0.66f, 0.38f, 0.2f));
        var point = Polygon((0.15f, 0.45f), (0.85f, 0.45f), (0.5f, 0.86f));
        return Union(lobes, point);
    }

    private static Texture2D PaintHeart(bool on)
    {
        var c = new Canvas(Size);
        var heart = Heart();
        if (on)
        {
            c.Fill(Grow(heart, 0.03f), Mix(HeartRed, Outline, 0.45f));
            c.Fill(heart, HeartRed);
            c.Fill(Ellipse(0.33f, 0.33f, 0.08f, 0.05f, -30f), new Color(1f, 1f, 1f, 0.7f));
        }
        else
        {
            c.Fill(Grow(heart, 0.03f), HeartOff);
            c.Fill(Grow(heart, -0.05f), new Color(1f, 1f, 1f, 0.95f));
        }
        return c.ToTexture();
    }

    private static Texture2D PaintSign(bool plus)
    {
        var c = new Canvas(Size);
        // The plus is the minus with an upright twin added, so both signs keep the same arm length
        // and thickness.
        c.Fill(Box(0.5f, 0.5f, 0.3f, 0.075f, 0.05f), Color.White);
        if (plus) c.Fill(Box(0.5f, 0.5f, 0.075f, 0.3f, 0.05f), Color.White);
        return c.ToTexture();
    }

    private static Texture2D PaintClose()
    {
        var c = new Canvas(Size);
        c.Fill(Polygon((0.2f, 0.28f), (0.28f, 0.2f), (0.8f, 0.72f), (0.72f, 0.8f)), Color.White);
        c.Fill(Polygon((0.72f, 0.2f), (0.8f, 0.28f), (0.28f, 0.8f), (0.2f, 0.72f)), Color.White);
        return c.ToTexture();
    }

    private static Texture2D PaintGear()
    {
        var c = new Canvas(Size);
        Shape gear = Circle(0.5f, 0.5f, 0.3f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f, cs = MathF.Cos(a), sn = MathF.Sin(a);
            float cx = 0.5f + cs * 0.33f, cy = 0.5f + sn * 0.33f;
            // (rx, ry) is half the tooth's length along the spoke, (tx, ty) half its width across.
            // A tooth spans 0.24 to 0.42 from the centre, so its foot sinks into the 0.3 disc
            // without a gap.
            float tx = -sn * 0.07f, ty = cs * 0.07f, rx = cs * 0.09f, ry = sn * 0.09f;
            // Passing gear as an argument hands Union the shape built so far. A lambda written
            // here around the variable itself would see its final value and call itself without
            // end.
            gear = Union(gear, Polygon((cx - tx - rx, cy - ty - ry), (cx + tx - rx, cy + ty - ry), (cx + tx + rx, cy + ty + ry), (cx - tx + rx, cy - ty + ry)));
        }
        c.Fill(Cut(gear, Circle(0.5f, 0.5f, 0.13f)), Color.White);
        return c.ToTexture();
    }

    private static Texture2D PaintStall()
    {
        var c = new Canvas(Size);
        var wood = Color.FromHex("#B8763A");
        c.Fill(Box(0.5f, 0.68f, 0.36f, 0.2f, 0.03f), wood);
        c.Fill(Box(0.5f, 0.7f, 0.3f, 0.14f, 0.02f), Color.FromHex("#FFE8C2"));
        for (int i = 0; i < 5; i++)
        {
            float x0 = 0.1f + i * 0.16f;
            var stripe = Color.FromHex(i % 2 == 0 ? "#E2685A" : "#FFFFFF");
            c.Fill(Polygon((x0 + 0.04f, 0.16f), (x0 + 0.12f, 0.16f), (x0 + 0.16f, 0.42f), (x0, 0.42f)), stripe);
            c.Fill(Circle(x0 + 0.08f, 0.43f, 0.08f), stripe);
        }
        c.Fill(Circle(0.38f, 0.7f, 0.07f), Color.FromHex("#F6C238"));
        c.Fill(Circle(0.6f, 0.72f, 0.07f), Color.FromHex("#8EC9E8"));
        return c.ToTexture();
    }

    private static Texture2D PaintNest()
    {
        var c = new Canvas(Size);
        var straw = Color.FromHex("#C98F4A");
        var dark = Color.FromHex("#8A5A2B");
        // The eggs go first, so the front of the nest painted after them covers their lower ends.
        c.Fill(Ellipse(0.36f, 0.46f, 0.11f, 0.14f), Color.FromHex("#F4EEDC"));
        c.Fill(Ellipse(0.6f, 0.44f, 0.11f, 0.14f), Color.FromHex("#EDE3C8"));
        c.Fill(Cut(Ellipse(0.5f, 0.58f, 0.44f, 0.24f), Ellipse(0.5f, 0.42f, 0.36f, 0.16f)), dark);
        c.Fill(Cut(Ellipse(0.5f, 0.6f, 0.4f, 0.2f), Ellipse(0.5f, 0.44f, 0.34f, 0.14f)), straw);
        return c.ToTexture();
    }

    private static Texture2D PaintBird(PigeonPalette p)
    {
        var c = new Canvas(Size);
        var disc = Circle(0.5f, 0.5f, 0.47f);
        c.Fill(disc, Mix(p.Body, Color.White, 0.72f));
        c.Fill(Ring(0.5f, 0.5f, 0.455f, 0.018f), Mix(p.Wing, Color.White, 0.25f));

        // facing right: tail, body, wing with its bars, neck, head, beak and eye
        c.Fill(Polygon((0.1f, 0.5f), (0.36f, 0.56f), (0.36f, 0.68f), (0.08f, 0.62f)), p.Tail);
        c.Fill(Ellipse(0.46f, 0.6f, 0.25f, 0.15f, -8f), p.Body);
        c.Fill(Ellipse(0.62f, 0.52f, 0.12f, 0.13f), p.Neck);
        c.Fill(Ellipse(0.66f, 0.5f, 0.06f, 0.08f), new Color(p.NeckSheen.r, p.NeckSheen.g, p.NeckSheen.b, 0.6f));
        c.Fill(Ellipse(0.42f, 0.58f, 0.2f, 0.095f, -14f), p.Wing);
        // The bars lie on the wing and share its -14 degree tilt, so they must be painted after it
        // and turned with it.
        c.Fill(Ellipse(0.44f, 0.6f, 0.12f, 0.014f, -14f), p.WingBars);
        c.Fill(Ellipse(0.46f, 0.645f, 0.1f, 0.012f, -14f), p.WingBars);
        c.Fill(Circle(0.7f, 0.38f, 0.095f), p.Head);
        c.Fill(Polygon((0.78f, 0.36f), (0.88f, 0.4f), (0.78f, 0.42f)), p.Beak);
        c.Fill(Circle(0.72f, 0.36f, 0.022f), p.Eye);
        c.Fill(Circle(0.724f, 0.356f, 0.009f), Color.Black);
        c.Fill(Box(0.48f, 0.78f, 0.012f, 0.05f), p.Legs);
        c.Fill(Box(0.54f, 0.78f, 0.012f, 0.05f), p.Legs);
        return c.ToTexture();
    }
}
