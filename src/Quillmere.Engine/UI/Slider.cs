/*
 * Turns a pointer position on a track into a number and shows that number by moving anchors. A
 * press or drag becomes a 0..1 fraction of the track, which passes through NormalizedValue and
 * Value into Set, where it is cleaned, clamped, optionally rounded and stored. Set then updates
 * the fill and handle anchors and, if asked, raises the event. Pointer maths reads the track as
 * last laid out, while anchor changes only reach the screen with the next layout.
 */
namespace Quillmere.Engine.UI;

public enum SliderDirection : byte { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the track. The fill rect's
/// anchors grow with the value and the handle rect's anchors follow it; both usually sit in their own
/// full-size container, whose rectangle is the track.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    /// <summary>
    /// The minimum may be larger than the maximum; the code that uses the bounds sorts them first.
    /// </summary>
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction;
    /// <summary>
    /// Pointer minus handle centre at the press, in the track's local units; zero when the press
    /// missed the handle.
    /// </summary>
    private Vector2 grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        // Forced because a new bound moves the handle even if the value stays: 5 is halfway in
        // 0..10 but a quarter along 0..20.
        set { minValue = Sanitize(value); Set(this.value, notify: true, force: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = Sanitize(value); Set(this.value, notify: true, force: true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true, force: true); }
    }

    /// <summary>Clamped to the range (and rounded for whole numbers); setting raises OnValueChanged only on a change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            return hi - lo < 1e-9f ? 0f : (value - lo) / (hi - lo);
        }
        set
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            // NaN would pass through Clamp, so it is replaced first. In a range of 10..20, 0.25
            // gives 12.5, stored as 13 with whole numbers.
            Value = lo + (hi - lo) * Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public RectTransform? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private RectTransform Track => handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? (RectTransform)Transform;

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsPressedBy(e.PointerId)) return;
        e.UseDragThreshold = false;
        grabOffset = Vector2.Zero;
        // grabbing the handle keeps it under the finger instead of jumping its centre there
        if (handleRect is not null && handleRect.GameObject.ActiveInHierarchy && handleRect.ContainsScreenPoint(e.Position)
            && Track.ScreenPointToLocal(e.Position, out var p) && Track.ScreenPointToLocal(HandleCentre(handleRect), out var c))
            grabOffset = p - c;
        else
            SetFromPointer(e.Position);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        // The press outlives a canvas group turning non-interactable, so that is checked again on
        // each move.
        if (!IsPressedBy(e.PointerId) || !IsInteractable()) return;
        SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (!track.ScreenPointToLocal(screen, out var local)) return;
        // With the handle centre at 40 and a grab at 43, the offset is 3, so a pointer at 53 puts
        // the centre at 50.
        local -= grabOffset;
        var r = track.LocalRect;
        // Local zero is the track's pivot, not its edge: with X -100 and width 200, local 50 gives
        // 0.75, or 0.25 when reversed.
        float t = Axis == 0
            ? (r.Width > 0 ? (local.x - r.X) / r.Width : 0f)
            : (r.Height > 0 ? (local.y - r.Y) / r.Height : 0f);
        if (Reversed) t = 1f - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private static Vector2 HandleCentre(RectTransform rt) => (rt.GetScreenCorner(0) + rt.GetScreenCorner(2)) * 0.5f;

    // ---- value ----

    private void Set(float v, bool notify, bool force = false)
    {
        v = Sanitize(v);
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        // Dragging from 3.2 to 3.4 with whole numbers stays at 3 and raises nothing.
        if (v == value)
        {
            if (force) UpdateVisuals();
            return;
        }
        // Stored before the next two calls, since UpdateVisuals reads it back through
        // NormalizedValue and listeners may too.
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Axis;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed fill grows from the far end: 0.3 spans 0.7 to 1.
            if (Reversed) min[axis] = 1f - t;
            else max[axis] = t;
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Equal anchors leave the handle's length along the track to its size delta; across
            // it, the handle stretches with its parent.
            min[axis] = max[axis] = Reversed ? 1f - t : t;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
