/*
 * Draws textured or plain rectangles for the UI through the UiPainter passed to Paint. Image.Paint
 * resolves tint, texture id and sprite uvs, may fit the rect to the sprite's aspect, then takes
 * the sliced, filled or plain path; radial fills build triangles, the others emit quads. RawImage
 * needs only a tint and texture id, and maps its uv rectangle straight onto the rect. Local y runs
 * up while v runs down, so uv0 goes with the top-left corner and uv1 with the bottom-right.
 */
namespace Quillmere.Engine.UI;

public enum ImageType : byte { Simple, Sliced, Filled }

public enum FillMethod : byte { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    /// <summary>
    /// The numbers are shared between methods: 0 means Left, Bottom or RadialBottom, so changing an
    /// image's FillMethod reinterprets the origin it already holds.
    /// </summary>
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or plain colour without one) drawn over the rect: stretched, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    /// <summary>
    /// Ignored without a usable sprite and for the Sliced type, even when the sprite has no border.
    /// </summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Sliced images: whether the middle cell is drawn.</summary>
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>See <see cref="UI.FillOrigin"/> for the values per method.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Radial fills: clockwise as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>
    /// NaN and both infinities become 0, so positive infinity empties the image instead of filling
    /// it.
    /// </summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Scales nine-slice borders: 2 draws them half as thick.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Canvas units per sprite pixel (100 pixels per unit is one canvas unit per pixel).</summary>
    private float UnitsPerPixel
    {
        get
        {
            float ppu = Sprite?.PixelsPerUnit ?? 100f;
            // A multiplier that is zero, negative or NaN counts as 1, which keeps it from zeroing
            // or flipping the divisor.
            float mul = PixelsPerUnitMultiplier > 0f ? PixelsPerUnitMultiplier : 1f;
            return 100f / (ppu * mul);
        }
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        float k = 100f / Sprite.PixelsPerUnit;
        // Collapsing the anchors to one point makes SizeDelta the full size rather than an
        // addition to the anchored span. A 64-pixel side at 50 pixels per unit becomes 128;
        // PixelsPerUnitMultiplier plays no part.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.PixelRect.Width * k, Sprite.PixelRect.Height * k);
    }

    // layout: the sprite's size is what the image would like
    float ILayoutElement.MinWidth => 0f;
    float ILayoutElement.MinHeight => 0f;
    /// <summary>
    /// A sliced image asks only for its two borders, since the middle can stretch to any width;
    /// other types ask for the whole sprite and ignore the multiplier.
    /// </summary>
    float ILayoutElement.PreferredWidth => Sprite is null ? 0f : Type == ImageType.Sliced ? (Sprite.Border.x + Sprite.Border.z) * UnitsPerPixel : Sprite.PixelRect.Width * 100f / Sprite.PixelsPerUnit;
    float ILayoutElement.PreferredHeight => Sprite is null ? 0f : Type == ImageType.Sliced ? (Sprite.Border.y + Sprite.Border.w) * UnitsPerPixel : Sprite.PixelRect.Height * 100f / Sprite.PixelsPerUnit;
    float ILayoutElement.FlexibleWidth => -1f;
    float ILayoutElement.FlexibleHeight => -1f;
    int ILayoutElement.LayoutPriority => 0;

    internal void Paint(ref UiPainter p)
    {
        var color = p.Tint(Color);
        if (color.a == 0) return;
        int tex = 0;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        var sprite = Sprite;
        if (sprite is not null && !sprite.Texture.IsDisposed)
        {
            tex = sprite.Texture.Id;
            var pr = sprite.PixelRect;
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            uv0 = new Vector2(pr.X / tw, pr.Y / th);
            uv1 = new Vector2(pr.XMax / tw, pr.YMax / th);
        }
        else sprite = null;

        var r = p.Rect;
        if (PreserveAspect && sprite is not null && Type != ImageType.Sliced) r = FitAspect(r, sprite);

        switch (Type)
        {
            // A sliced image without a sprite or border fails this guard and is drawn by the
            // default case as one stretched quad.
            case ImageType.Sliced when sprite is not null && sprite.HasBorder:
                PaintSliced(ref p, r, sprite, tex, color);
                break;
            case ImageType.Filled:
                PaintFilled(ref p, r, tex, uv0, uv1, color);
                break;
            default:
                p.Quad(tex, r.XMin, r.YMin, r.XMax, r.YMax, uv0, uv1, color);
                break;
        }
    }

    private Rect FitAspect(Rect r, Sprite s)
    {
        if (s.PixelRect.Width <= 0 || s.PixelRect.Height <= 0) return r;
        float spriteRatio = s.PixelRect.Width / s.PixelRect.Height;
        float rectRatio = r.Width / r.Height;
        var pv = RectTransform.Pivot;
        // The side that would overflow is shortened and the pivot shares out the spare room. A
        // 200x100 sprite in a 100x100 rect gets height 50, raised by 25 when pivot.y is 0.5.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pv.y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pv.x, r.Y, w, r.Height);
    }

    private void PaintSliced(ref UiPainter p, Rect r, Sprite s, int tex, Color32 color)
    {
        float k = UnitsPerPixel;
        var b = s.Border;
        float left = b.x * k, bottom = b.y * k, right = b.z * k, top = b.w * k;
        // borders shrink together when the rect is smaller than both of them
        if (left + right > r.Width && left + right > 0f) { float f = r.Width / (left + right); left *= f; right *= f; }
        // Borders of 30 and 10 in a height of 20 scale by 0.5 to 15 and 5, so the inner edges meet
        // instead of crossing. The check above zero prevents a division by zero.
        if (bottom + top > r.Height && bottom + top > 0f) { float f = r.Height / (bottom + top); bottom *= f; top *= f; }

        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        var pr = s.PixelRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Uses the unscaled pixel borders, so shrunken border cells still show their whole
        // artwork, only squeezed.
        Span<float> us = [pr.XMin / tw, (pr.XMin + b.x) / tw, (pr.XMax - b.z) / tw, pr.XMax / tw];
        // texture rows run top-down while local y runs up
        Span<float> vs = [pr.YMax / th, (pr.YMax - b.y) / th, (pr.YMin + b.w) / th, pr.YMin / th];

        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                // Row j counts from the bottom, so vs[j + 1] is the upper edge's v and has to come
                // first.
                p.Quad(tex, xs[i], ys[j], xs[i + 1], ys[j + 1], new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), color);
            }
    }

    private void PaintFilled(ref UiPainter p, Rect r, int tex, Vector2 uv0, Vector2 uv1, Color32 color)
    {
        float f = fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Width and u span are cut by the same fraction, which crops the sprite instead of
                // squashing it.
                float w = r.Width * f, du = (uv1.x - uv0.x) * f;
                if (FillOrigin == UI.FillOrigin.Right)
                    p.Quad(tex, r.XMax - w, r.YMin, r.XMax, r.YMax, new Vector2(uv1.x - du, uv0.y), uv1, color);
                else
                    p.Quad(tex, r.XMin, r.YMin, r.XMin + w, r.YMax, uv0, new Vector2(uv0.x + du, uv1.y), color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, dv = (uv1.y - uv0.y) * f;
                // Any value but Top fills from the bottom. Because v runs down, a top fill keeps
                // uv0.y and a bottom fill keeps uv1.y.
                if (FillOrigin == UI.FillOrigin.Top)
                    p.Quad(tex, r.XMin, r.YMax - h, r.XMax, r.YMax, uv0, new Vector2(uv1.x, uv0.y + dv), color);
                else
                    p.Quad(tex, r.XMin, r.YMin, r.XMax, r.YMin + h, new Vector2(uv0.x, uv1.y - dv), uv1, color);
                break;
            }
            default:
                PaintRadial(ref p, r, tex, uv0, uv1, color, f);
                break;
        }
    }

    private void PaintRadial(ref UiPainter p, Rect r, int tex, Vector2 uv0, Vector2 uv1, Color32 color, float f)
    {
        // The mask wraps out-of-range origins into 0 to 3, so 4 acts as RadialBottom and -1 as
        // RadialLeft.
        float start = (FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float dir = FillClockwise ? -1f : 1f; // counter-clockwise is the positive angle with Y up
        float sweep = 360f * f;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;

        // points on the rect's edge: the start, every corner the sweep passes, the end; a fan from the centre
        // between consecutive ones covers the filled part exactly
        Span<float> rel = stackalloc float[6];
        // Six slots are enough for the start, four corners and the end.
        int n = 0;
        rel[n++] = 0f;
        float cornerDeg = MathF.Atan2(hh, hw) * Mathf.Rad2Deg;
        Span<float> corners = [cornerDeg, 180f - cornerDeg, 180f + cornerDeg, 360f - cornerDeg];
        for (int i = 0; i < 4; i++)
        {
            // Degrees travelled from the start to this corner, in the fill direction. The second
            // modulo is needed because % keeps the sign: from the top clockwise on a square, the
            // corner at 315 gives -225, then 135.
            float d = ((corners[i] - start) * dir % 360f + 360f) % 360f;
            // Corners that coincide with the start or end are left out, as they would only add
            // empty triangles.
            if (d > 1e-3f && d < sweep - 1e-3f)
            {
                int at = n++;
                // Insertion sort by distance travelled, because the corners are listed by absolute
                // angle. Slot 0 stays the start; out of order, the fan's triangles would overlap.
                while (at > 1 && rel[at - 1] > d) { rel[at] = rel[at - 1]; at--; }
                rel[at] = d;
            }
        }
        rel[n++] = sweep;

        var centre = Vertex(ref p, r, c.x, c.y, uv0, uv1, color);
        var prev = Vertex(ref p, r, EdgePoint(c, hw, hh, start, 0f, dir), uv0, uv1, color);
        for (int i = 1; i < n; i++)
        {
            var next = Vertex(ref p, r, EdgePoint(c, hw, hh, start, rel[i], dir), uv0, uv1, color);
            p.Triangle(tex, centre, prev, next);
            prev = next;
        }
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float start, float rel, float dir)
    {
        var (s, co) = MathF.SinCos((start + dir * rel) * Mathf.Deg2Rad);
        // A ray along an axis never meets the sides parallel to it, so its near-zero component
        // gets a huge distance and the other side wins the minimum below.
        float tx = MathF.Abs(co) > 1e-6f ? hw / MathF.Abs(co) : float.MaxValue;
        float ty = MathF.Abs(s) > 1e-6f ? hh / MathF.Abs(s) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.x + co * t, c.y + s * t);
    }

    private static UiVertex Vertex(ref UiPainter p, Rect r, Vector2 at, Vector2 uv0, Vector2 uv1, Color32 color) => Vertex(ref p, r, at.x, at.y, uv0, uv1, color);

    private static UiVertex Vertex(ref UiPainter p, Rect r, float x, float y, Vector2 uv0, Vector2 uv1, Color32 color)
    {
        float u = uv0.x + (x - r.X) / r.Width * (uv1.x - uv0.x);
        // Measured down from YMax to match v. Unlike the quads, which take local coordinates,
        // these vertices are converted to screen space here.
        float v = uv0.y + (r.YMax - y) / r.Height * (uv1.y - uv0.y);
        return new UiVertex(p.ToScreen(x, y), new Vector2(u, v), color);
    }
}

/// <summary>A texture drawn over the rect, showing the part given by a uv rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Normalised texture area shown; (0,0) is the texture's top-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal void Paint(ref UiPainter p)
    {
        var color = p.Tint(Color);
        if (color.a == 0) return;
        // A missing or disposed texture falls back to id 0, as in Image.
        var tex = Texture is { IsDisposed: false } t ? t.Id : 0;
        var r = p.Rect;
        var uv = UvRect;
        p.Quad(tex, r.XMin, r.YMin, r.XMax, r.YMax, uv.Min, uv.Max, color);
    }
}
