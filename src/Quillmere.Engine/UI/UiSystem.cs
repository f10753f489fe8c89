using System.Runtime.CompilerServices;

namespace Quillmere.Engine.UI;

/// <summary>
/// Runs the UI each frame: lays out every enabled canvas (rect transforms, layout groups, content size fitters)
/// and builds the draw list the host renders. Everything is recomputed each frame into reused buffers, so an
/// unchanged UI costs no allocations.
/// </summary>
public static class UiSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, object> installed = new();
    private static readonly List<Canvas> sorted = new();
    private static readonly UiDrawList drawList = new();
    private static readonly Action earlyUpdateHook = RunPointerPhase;
    private static readonly Action endOfFrameHook = EndOfFrame;
    private static int screenWidth, screenHeight;
    private static Rect currentClip;
    private static bool hasClip;

    /// <summary>What the host draws after the frame; rebuilt at the end of every frame.</summary>
    public static UiDrawList DrawList => drawList;

    /// <summary>Pointer event dispatch, run in the early-update phase of every runtime the UI is installed on.</summary>
    public static Action? PointerPhase { get; set; }

    /// <summary>Root canvases (not nested in another canvas) that are enabled on active objects, by sorting order, then enable order.</summary>
    public static IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            RefreshSorted();
            return sorted;
        }
    }

    /// <summary>Plugs the UI into a runtime's frame; calling it again for the same runtime does nothing.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        lock (installed)
        {
            if (installed.TryGetValue(runtime, out _)) return;
            installed.Add(runtime, earlyUpdateHook);
        }
        runtime.AddPhaseHook(EnginePhase.EarlyUpdate, earlyUpdateHook);
        runtime.AddPhaseHook(EnginePhase.EndOfFrame, endOfFrameHook);
    }

    private static void RunPointerPhase() => PointerPhase?.Invoke();

    private static void EndOfFrame()
    {
        RebuildLayoutNow();
        BuildDrawList();
    }

    /// <summary>Lays out every active canvas now, so rects and sizes can be read straight away.</summary>
    public static void RebuildLayoutNow()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        RefreshSorted();
        for (int i = 0; i < sorted.Count; i++) LayoutCanvas(sorted[i]);
        // a canvas inside another is laid out with it and shares its scale
        var active = Canvas.Active;
        if (active.Count == sorted.Count) return;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || sorted.Contains(c)) continue;
            var root = FindRootCanvas(c.Transform);
            if (root is not null && root != c) c.ScaleFactor = root.ScaleFactor;
        }
    }

    /// <summary>Lays out the tree that holds <paramref name="rect"/>: its canvas if it is shown, else its root as if it were one.</summary>
    internal static void RebuildLayoutFor(RectTransform rect)
    {
        var canvas = FindRootCanvas(rect);
        if (canvas is not null && canvas.IsActiveAndEnabled)
        {
            RebuildLayoutNow();
            return;
        }
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        if (rect.Root is RectTransform root) LayoutRoot(root, canvas?.GetComponent<CanvasScaler>());
    }

    private static Canvas? FindRootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }

    private static void RefreshSorted()
    {
        sorted.Clear();
        var active = Canvas.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.Transform is not RectTransform || HasCanvasAbove(c)) continue;
            // stable insertion: after every canvas of a lower or equal order
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortingOrder > c.SortingOrder) at--;
            sorted.Insert(at, c);
        }
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var p = c.Transform.Parent; p is not null; p = p.Parent)
        {
            var other = p.GameObject.GetComponent<Canvas>();
            if (other is not null && other.IsActiveAndEnabled) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- layout

    private static void LayoutCanvas(Canvas canvas)
    {
        var scaler = canvas.GetComponent<CanvasScaler>();
        canvas.ScaleFactor = LayoutRoot((RectTransform)canvas.Transform, scaler);
    }

    private static float LayoutRoot(RectTransform root, CanvasScaler? scaler)
    {
        float scale = scaler is not null && scaler.IsActiveAndEnabled ? scaler.ComputeScale(screenWidth, screenHeight) : 1f;
        if (!(scale > 1e-6f) || !float.IsFinite(scale)) scale = 1f;
        // layout groups need their children's sizes, and wrapped text needs its width: measure, place,
        // then measure and place again when any layout controller is in the tree
        bool controlled = LayoutPasses.Measure(root);
        PlaceRoot(root, scale);
        if (controlled)
        {
            LayoutPasses.Measure(root);
            PlaceRoot(root, scale);
        }
        return scale;
    }

    private static void PlaceRoot(RectTransform root, float scale)
    {
        float w = screenWidth / scale, h = screenHeight / scale;
        var pv = root.Pivot;
        root.localRect = new Rect(-pv.x * w, -pv.y * h, w, h);
        var m = new UiAffine(scale, 0, 0, scale, pv.x * screenWidth, pv.y * screenHeight);
        WriteCorners(root, m);
        var group = LayoutPasses.ActiveGroup(root);
        group?.Arrange(root);
        var kids = root.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) Place(child, root.localRect, m);
    }

    private static void Place(RectTransform rt, Rect parentRect, UiAffine parent)
    {
        var go = rt.GameObject;
        if (!go.activeInHierarchy || rt.IsDestroyed) return;

        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.IsActiveAndEnabled) fitter.Apply(rt);

        var aMin = rt.AnchorMin;
        var aMax = rt.AnchorMax;
        var pv = rt.Pivot;
        var sd = rt.SizeDelta;
        var ap = rt.AnchoredPosition;
        float pw = parentRect.Width, ph = parentRect.Height;
        float w = (aMax.x - aMin.x) * pw + sd.x;
        float h = (aMax.y - aMin.y) * ph + sd.y;
        float px = parentRect.X + pw * (aMin.x + (aMax.x - aMin.x) * pv.x) + ap.x;
        float py = parentRect.Y + ph * (aMin.y + (aMax.y - aMin.y) * pv.y) + ap.y;
        rt.localRect = new Rect(-pv.x * w, -pv.y * h, w, h);

        var q = rt.LocalRotation;
        var s = rt.LocalScale;
        UiAffine local;
        if (q.x == 0f && q.y == 0f && q.z == 0f)
            local = new UiAffine(s.x, 0, 0, s.y, px, py);
        else
        {
            float deg = q.EulerAngles.z;
            var (sin, cos) = MathF.SinCos(deg * Mathf.Deg2Rad);
            local = new UiAffine(cos * s.x, sin * s.x, -sin * s.y, cos * s.y, px, py);
        }
        var m = parent.Then(local);
        WriteCorners(rt, m);

        var group = LayoutPasses.ActiveGroup(rt);
        group?.Arrange(rt);

        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) Place(child, rt.localRect, m);
    }

    private static void WriteCorners(RectTransform rt, in UiAffine m)
    {
        var r = rt.localRect;
        var c = rt.screenCorners;
        c[0] = m.Apply(r.XMin, r.YMin);
        c[1] = m.Apply(r.XMin, r.YMax);
        c[2] = m.Apply(r.XMax, r.YMax);
        c[3] = m.Apply(r.XMax, r.YMin);
        rt.layoutFrame = Time.FrameCount;
        rt.layoutDirty = false;
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Rebuilds the draw list from the current layout (the end of each frame does this).</summary>
    internal static void BuildDrawListNow() => BuildDrawList();

    private static void BuildDrawList()
    {
        drawList.Clear();
        screenHeight = Screen.Height;
        for (int i = 0; i < sorted.Count; i++)
        {
            hasClip = false;
            DrawNode((RectTransform)sorted[i].Transform, 1f);
        }
    }

    private static void DrawNode(RectTransform rt, float alpha)
    {
        var go = rt.GameObject;
        if (!go.activeInHierarchy || rt.IsDestroyed) return;
        var comps = go.components;

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;

        if (alpha > 0f)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled) DrawGraphic(g, rt, comps, alpha);
        }

        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.IsActiveAndEnabled) { mask = m; break; }

        bool hadClip = hasClip;
        var savedClip = currentClip;
        if (mask is not null)
        {
            var r = ScreenBoundsTopLeft(rt);
            currentClip = hadClip ? Rect.Intersect(savedClip, r) : r;
            hasClip = true;
            drawList.PushClip(currentClip);
        }

        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) DrawNode(child, alpha);

        if (mask is not null)
        {
            drawList.PopClip();
            currentClip = savedClip;
            hasClip = hadClip;
        }
    }

    /// <summary>Axis-aligned bounds of the rect on screen, top-left origin, Y down.</summary>
    internal static Rect ScreenBoundsTopLeft(RectTransform rt)
    {
        var c = rt.screenCorners;
        float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
        float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
        float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
        float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
        return Rect.MinMax(x0, screenHeight - y1, x1, screenHeight - y0);
    }

    private static void DrawGraphic(Graphic g, RectTransform rt, List<Component> comps, float alpha)
    {
        var painter = new UiPainter(drawList, rt, screenHeight, alpha);
        if (!painter.IsValid) return;
        // text can spill out of its rect, so it checks its own lines against the clip
        if (hasClip && g is not Text && !currentClip.Overlaps(ScreenBoundsTopLeft(rt))) return;
        painter.HasClip = hasClip;
        painter.Clip = currentClip;

        // effects draw the same geometry first, offset and tinted, so it sits under the graphic
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow fx || !fx.IsActiveAndEnabled) continue;
            var col = fx.EffectColor;
            float a = col.a * (fx.UseGraphicAlpha ? g.Color.a * alpha : 1f);
            if (a <= 0f) continue;
            int n = fx.OffsetCount;
            for (int k = 0; k < n; k++)
            {
                var fp = painter;
                fp.Offset = fx.GetOffset(k);
                fp.OverrideColor = true;
                fp.Override = new Color(col.r, col.g, col.b, a);
                Paint(g, ref fp);
            }
        }
        Paint(g, ref painter);
    }

    private static void Paint(Graphic g, ref UiPainter p)
    {
        switch (g)
        {
            case Image img: img.Paint(ref p); break;
            case RawImage raw: raw.Paint(ref p); break;
            case Text text: text.Paint(ref p); break;
            case IUiCustomGraphic custom: custom.Paint(ref p); break;
        }
    }
}

/// <summary>A graphic outside the built-in ones that draws itself through a painter.</summary>
public interface IUiCustomGraphic
{
    void Paint(ref UiPainter painter);
}

/// <summary>2D affine map: (x, y) to (a x + c y + tx, b x + d y + ty).</summary>
internal readonly struct UiAffine(float a, float b, float c, float d, float tx, float ty)
{
    public readonly float A = a, B = b, C = c, D = d, Tx = tx, Ty = ty;

    public Vector2 Apply(float x, float y) => new(A * x + C * y + Tx, B * x + D * y + Ty);

    /// <summary>This map applied after <paramref name="inner"/>.</summary>
    public UiAffine Then(in UiAffine inner) => new(
        A * inner.A + C * inner.B,
        B * inner.A + D * inner.B,
        A * inner.C + C * inner.D,
        B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx,
        B * inner.Tx + D * inner.Ty + Ty);
}

/// <summary>
/// Writes one graphic's geometry into the draw list: takes points in the rect's local space (canvas units,
/// pivot at the origin, Y up) and emits screen pixels (top-left origin, Y down), tinted and faded.
/// </summary>
public struct UiPainter
{
    private readonly UiDrawList list;
    private readonly float screenHeight;
    private readonly Vector2 origin, axisX, axisY;

    internal UiPainter(UiDrawList list, RectTransform rt, float screenHeight, float alpha)
    {
        this.list = list;
        this.screenHeight = screenHeight;
        Rect = rt.localRect;
        Alpha = alpha;
        var c = rt.screenCorners;
        float w = Rect.Width, h = Rect.Height;
        IsValid = w > 0f && h > 0f;
        if (!IsValid) { origin = axisX = axisY = default; PivotScreen = default; return; }
        // the corners are the local rect through the rect's affine map; recover the map from them
        axisX = (c[3] - c[0]) / w;
        axisY = (c[1] - c[0]) / h;
        origin = c[0] - axisX * Rect.X - axisY * Rect.Y;
        PivotScreen = new Vector2(origin.x, screenHeight - origin.y);
        PixelsPerUnitX = axisX.Magnitude;
        PixelsPerUnitY = axisY.Magnitude;
        // the local X axis on screen (Y up) turns counter-clockwise by this angle
        RotationDegrees = MathF.Atan2(axisX.y, axisX.x) * Mathf.Rad2Deg;
    }

    public bool IsValid { get; }
    /// <summary>The rect in local space.</summary>
    public Rect Rect { get; }
    /// <summary>Canvas-group alpha of the subtree.</summary>
    public float Alpha { get; }
    /// <summary>Local offset added to every point (shadows and outlines).</summary>
    public Vector2 Offset;
    /// <summary>When set, every colour is replaced by <see cref="Override"/> (its alpha already final).</summary>
    public bool OverrideColor;
    public Color Override;
    /// <summary>The scissor in force (top-left pixels), so a graphic can skip drawing outside it.</summary>
    public bool HasClip;
    public Rect Clip;
    public float PixelsPerUnitX { get; }
    public float PixelsPerUnitY { get; }
    /// <summary>Counter-clockwise degrees of the rect on screen.</summary>
    public float RotationDegrees { get; }
    /// <summary>The rect's pivot on screen, top-left origin, Y down.</summary>
    public Vector2 PivotScreen { get; }

    public readonly UiDrawList List => list;

    /// <summary>Local point to draw-list pixels.</summary>
    public readonly Vector2 ToScreen(float x, float y)
    {
        x += Offset.x;
        y += Offset.y;
        return new Vector2(origin.x + axisX.x * x + axisY.x * y, screenHeight - (origin.y + axisX.y * x + axisY.y * y));
    }

    /// <summary>Whether a local rectangle lands at least partly inside the clip (always true without one).</summary>
    public readonly bool MayBeVisible(float x0, float y0, float x1, float y1)
    {
        if (!HasClip) return true;
        var a = ToScreen(x0, y0);
        var b = ToScreen(x0, y1);
        var c = ToScreen(x1, y1);
        var d = ToScreen(x1, y0);
        var bounds = Rect.MinMax(
            MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
        return Clip.Overlaps(bounds);
    }

    /// <summary>Local point to pixels as if the rect were not rotated about its pivot (text is rotated by the host).</summary>
    public readonly Vector2 ToScreenUnrotated(float x, float y)
    {
        x += Offset.x;
        y += Offset.y;
        return new Vector2(PivotScreen.x + x * PixelsPerUnitX, PivotScreen.y - y * PixelsPerUnitY);
    }

    /// <summary>The final colour of a graphic colour: the override if any, else faded by the group alpha.</summary>
    public readonly Color32 Tint(Color c) => OverrideColor ? (Color32)Override : (Color32)new Color(c.r, c.g, c.b, c.a * Alpha);

    /// <summary>An axis-aligned local quad; uv (0,0) is the texture's top-left.</summary>
    public readonly void Quad(int textureId, float x0, float y0, float x1, float y1, Vector2 uvTopLeft, Vector2 uvBottomRight, Color32 color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var tl = new UiVertex(ToScreen(x0, y1), uvTopLeft, color);
        var tr = new UiVertex(ToScreen(x1, y1), new Vector2(uvBottomRight.x, uvTopLeft.y), color);
        var br = new UiVertex(ToScreen(x1, y0), uvBottomRight, color);
        var bl = new UiVertex(ToScreen(x0, y0), new Vector2(uvTopLeft.x, uvBottomRight.y), color);
        Triangle(textureId, tl, bl, br);
        Triangle(textureId, tl, br, tr);
    }

    /// <summary>Adds a triangle wound like the draw list's quads (counter-clockwise on screen), whatever the mirroring.</summary>
    public readonly void Triangle(int textureId, UiVertex a, UiVertex b, UiVertex c)
    {
        float cross = (b.Position.x - a.Position.x) * (c.Position.y - a.Position.y) - (b.Position.y - a.Position.y) * (c.Position.x - a.Position.x);
        if (cross > 0f) list.AddTriangle(textureId, a, c, b);
        else list.AddTriangle(textureId, a, b, c);
    }
}
