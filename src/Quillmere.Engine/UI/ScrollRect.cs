namespace Quillmere.Engine.UI;

public enum ScrollMovement : byte
{
    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
    /// <summary>The content moves freely.</summary>
    Unrestricted,
}

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and by the mouse wheel, with optional inertia.
/// The content must be a direct child of the viewport (the viewport is this object unless set); a list
/// usually anchors its content to the top with a top pivot and lets a size fitter grow it.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerCancelHandler
{
    private RectTransform? viewport;
    private bool dragging;
    private int dragPointer;
    private Vector2 pointerStart, contentStart;
    private Vector2 lastPosition;
    private bool hasLastPosition;
    private Vector2 lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    public RectTransform Viewport
    {
        get => viewport ?? (RectTransform)Transform;
        set => viewport = value;
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    /// <summary>Keep gliding after a flick, slowing by <see cref="DecelerationRate"/> per second.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => dragging;

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>0 shows the bottom of the content, 1 the top (also 1 when everything fits).</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 shows the left end of the content, 1 the right end (0 when everything fits).</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- pointer ----

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled || dragging) return;
        // from where the press began, so the content stays under the finger including the threshold distance
        if (!Viewport.ScreenPointToLocal(e.PressPosition, out pointerStart)) return;
        dragging = true;
        dragPointer = e.PointerId;
        contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || e.PointerId != dragPointer || Content is null) return;
        if (!Viewport.ScreenPointToLocal(e.Position, out var p)) return;
        var target = contentStart + (p - pointerStart);
        var pos = Content.AnchoredPosition;
        if (Horizontal) pos.x = target.x;
        if (Vertical) pos.y = target.y;
        SetContentPosition(pos, stopOnEdge: false);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == dragPointer) dragging = false;
    }

    public virtual void OnPointerCancel(PointerEventData e)
    {
        if (e.PointerId != dragPointer) return;
        dragging = false;
        Velocity = Vector2.Zero;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        // a plain wheel scrolls a horizontal-only list sideways
        if (Horizontal && !Vertical && d.x == 0f) d.x = d.y;
        var pos = Content.AnchoredPosition;
        if (Vertical) pos.y -= d.y * ScrollSensitivity;
        if (Horizontal) pos.x -= d.x * ScrollSensitivity;
        Velocity = Vector2.Zero;
        SetContentPosition(pos, stopOnEdge: true);
        e.Use();
    }

    // ---- per frame ----

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content is null || content.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = content.AnchoredPosition;

        if (dragging)
        {
            if (Inertia && dt > 0f && hasLastPosition)
            {
                var v = (pos - lastPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, v, dt * 10f);
            }
        }
        else if (Inertia && Velocity != Vector2.Zero && dt > 0f)
        {
            var v = Velocity * MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (v.SqrMagnitude < 1f) v = Vector2.Zero;
            if (!Horizontal) v.x = 0f;
            if (!Vertical) v.y = 0f;
            Velocity = v;
            SetContentPosition(pos + v * dt, stopOnEdge: true);
        }
        else
        {
            if (!Inertia) Velocity = Vector2.Zero;
            // the content may have shrunk or the viewport grown: keep it in bounds
            SetContentPosition(pos, stopOnEdge: true);
        }

        lastPosition = content.AnchoredPosition;
        hasLastPosition = true;
        var n = NormalizedPosition;
        if (n != lastNormalized)
        {
            bool first = float.IsNaN(lastNormalized.x);
            lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        Velocity = Vector2.Zero;
        hasLastPosition = false;
    }

    // ---- geometry (viewport-local canvas units) ----

    /// <summary>Moves the content, keeping it inside the viewport when clamped.</summary>
    public void SetContentPosition(Vector2 anchoredPosition, bool stopOnEdge = true)
    {
        var content = Content;
        if (content is null) return;
        if (MovementType == ScrollMovement.Clamped)
        {
            var offset = ClampOffset(anchoredPosition);
            if (offset.x != 0f && stopOnEdge) Velocity = new Vector2(0f, Velocity.y);
            if (offset.y != 0f && stopOnEdge) Velocity = new Vector2(Velocity.x, 0f);
            anchoredPosition += offset;
        }
        if (content.AnchoredPosition != anchoredPosition) content.AnchoredPosition = anchoredPosition;
    }

    private Vector2 ClampOffset(Vector2 anchoredPosition)
    {
        var view = Viewport.LocalRect;
        var c = ContentBounds(anchoredPosition);
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float v0 = view.Min[axis], v1 = view.Max[axis], c0 = c.Min[axis], c1 = c.Max[axis];
            float d;
            if (c1 - c0 <= v1 - v0) d = axis == 1 ? v1 - c1 : v0 - c0; // fits: pin to the top, or to the left
            else if (c1 < v1) d = v1 - c1;
            else if (c0 > v0) d = v0 - c0;
            else d = 0f;
            offset[axis] = d;
        }
        return offset;
    }

    /// <summary>Where the content's rectangle would be in the viewport's space at this anchored position.</summary>
    private Rect ContentBounds(Vector2 ap)
    {
        var content = Content!;
        var parentRect = (content.Parent as RectTransform ?? Viewport).LocalRect;
        var aMin = content.AnchorMin;
        var aMax = content.AnchorMax;
        var pv = content.Pivot;
        var sd = content.SizeDelta;
        var s = content.LocalScale;
        float w = ((aMax.x - aMin.x) * parentRect.Width + sd.x) * s.x;
        float h = ((aMax.y - aMin.y) * parentRect.Height + sd.y) * s.y;
        float px = parentRect.X + parentRect.Width * (aMin.x + (aMax.x - aMin.x) * pv.x) + ap.x;
        float py = parentRect.Y + parentRect.Height * (aMin.y + (aMax.y - aMin.y) * pv.y) + ap.y;
        return new Rect(px - pv.x * w, py - pv.y * h, w, h);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return axis == 1 ? 1f : 0f;
        var view = Viewport.LocalRect;
        var c = ContentBounds(Content.AnchoredPosition);
        float hidden = c.Max[axis] - c.Min[axis] - (view.Max[axis] - view.Min[axis]);
        if (hidden <= 1e-4f) return axis == 1 ? 1f : 0f;
        return Math.Clamp((view.Min[axis] - c.Min[axis]) / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        var view = Viewport.LocalRect;
        var pos = Content.AnchoredPosition;
        var c = ContentBounds(pos);
        float hidden = c.Max[axis] - c.Min[axis] - (view.Max[axis] - view.Min[axis]);
        if (hidden <= 0f) return;
        float targetMin = view.Min[axis] - value * hidden;
        pos[axis] += targetMin - c.Min[axis];
        Velocity = Vector2.Zero;
        SetContentPosition(pos, stopOnEdge: true);
    }
}
