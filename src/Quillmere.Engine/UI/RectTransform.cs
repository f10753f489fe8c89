namespace Quillmere.Engine.UI;

/// <summary>
/// A UI rectangle placed in its parent's rectangle by anchors (0..1 of the parent), a pivot (0..1 of itself),
/// a size delta and an anchored position. Canvas units, Y up. The layout pass of the UI system writes the
/// resulting screen corners each frame (and on a forced rebuild); events and drawing read them.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;

    // written by the layout pass: corners in screen pixels, origin bottom-left, Y up, in the order
    // bottom-left, top-left, top-right, bottom-right
    internal readonly Vector2[] screenCorners = new Vector2[4];
    internal Rect localRect;
    internal int layoutFrame = -1;
    internal bool layoutDirty = true;

    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; layoutDirty = true; } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; layoutDirty = true; } }
    public Vector2 Pivot { get => pivot; set { pivot = value; layoutDirty = true; } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; layoutDirty = true; } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; layoutDirty = true; } }

    /// <summary>The rectangle in its own space (pivot at the origin), canvas units, from the last layout.</summary>
    public Rect LocalRect => localRect;

    /// <summary>Width and height in canvas units from the last layout.</summary>
    public Vector2 Size => new(localRect.Width, localRect.Height);

    /// <summary>Fills the parent: anchors 0..1, no size delta, centred pivot.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        layoutDirty = true;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1) and a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotOverride = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotOverride ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        layoutDirty = true;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        // size delta is what is left after the anchor span, which the last layout knows
        var parentSize = (Parent as RectTransform)?.Size ?? Vector2.Zero;
        if (axis == Axis.Horizontal) sizeDelta = new Vector2(size - parentSize.x * (anchorMax.x - anchorMin.x), sizeDelta.y);
        else sizeDelta = new Vector2(sizeDelta.x, size - parentSize.y * (anchorMax.y - anchorMin.y));
        layoutDirty = true;
    }

    /// <summary>Screen-pixel corners (origin bottom-left, Y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        for (int i = 0; i < 4; i++) corners[i] = screenCorners[i];
    }

    public Vector2 GetScreenCorner(int index) => screenCorners[index];

    /// <summary>Axis-aligned screen bounds of the last layout, pixels, origin bottom-left.</summary>
    public Rect ScreenBounds
    {
        get
        {
            var c = screenCorners;
            float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
            float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
            float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
            float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a screen point (origin bottom-left, Y up) lies inside the rectangle as last laid out, rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        // convex quad test: the point is on the same side of all four edges
        bool? sign = null;
        for (int i = 0; i < 4; i++)
        {
            var a = screenCorners[i];
            var b = screenCorners[(i + 1) & 3];
            float cross = (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
            if (MathF.Abs(cross) < 1e-6f) continue;
            bool s = cross > 0;
            if (sign is null) sign = s;
            else if (sign != s) return false;
        }
        return sign is not null;
    }

    /// <summary>Converts a screen point (origin bottom-left) to this rectangle's local space (pivot at the origin), canvas units.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var bl = screenCorners[0];
        var tl = screenCorners[1];
        var br = screenCorners[3];
        var ex = br - bl;
        var ey = tl - bl;
        float lx = ex.SqrMagnitude, ly = ey.SqrMagnitude;
        if (lx < 1e-12f || ly < 1e-12f) { local = default; return false; }
        var d = screenPoint - bl;
        float u = Vector2.Dot(d, ex) / lx;
        float v = Vector2.Dot(d, ey) / ly;
        local = new Vector2(localRect.X + u * localRect.Width, localRect.Y + v * localRect.Height);
        return true;
    }

    protected override void OnPoseChanged() => layoutDirty = true;
}

public enum Axis { Horizontal, Vertical }

/// <summary>An axis-aligned rectangle: X and Y are the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public readonly bool Contains(Vector2 p) => p.x >= X && p.x <= X + Width && p.y >= Y && p.y <= Y + Height;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{X:F1}, y:{Y:F1}, w:{Width:F1}, h:{Height:F1})");
}

/// <summary>Creates UI objects (objects whose transform is a rect transform).</summary>
public static class UiObjects
{
    public static GameObject Create(string name, Transform? parent = null)
        => new(name, parent, static go => new RectTransform(go));

    public static RectTransform GetRect(this GameObject go)
        => go.Transform as RectTransform ?? throw new InvalidOperationException($"UI: {go.Name} has no rect transform.");
}
