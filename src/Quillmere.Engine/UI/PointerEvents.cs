namespace Quillmere.Engine.UI;

/// <summary>What a pointer is doing, handed to every pointer handler. One instance per pointer, reused.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>0 is the mouse; touches use their own ids.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels, origin bottom-left, Y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The deepest object under the pointer.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>What the press first hit, before bubbling.</summary>
    public GameObject? PressRaycastTarget { get; internal set; }

    /// <summary>The object receiving drag events, once a drag could start.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>A down handler may turn this off so drags start on the first movement (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Mouse wheel movement this frame (positive y is away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Unscaled time of the last click, and how many clicks came in quick succession.</summary>
    public float ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }

    /// <summary>Set by a handler that dealt with the event, so later readers can leave it alone.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public bool IsPointerMoving => Delta.SqrMagnitude > 0f;

    public override string ToString() => FormattableString.Invariant(
        $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} over {PointerEnter?.Name ?? "-"} drag {IsDragging}");
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The press ended without a release: its element was hidden or disabled while held.</summary>
public interface IPointerCancelHandler { void OnPointerCancel(PointerEventData e); }

/// <summary>Mouse wheel over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>The object became the selected one (an input field taking the keyboard).</summary>
public interface ISelectHandler { void OnSelect(); }

/// <summary>The selection moved elsewhere or was cleared.</summary>
public interface IDeselectHandler { void OnDeselect(); }
