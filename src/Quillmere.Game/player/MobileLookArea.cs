using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Player;

/// <summary>
/// A drag area that gathers one finger's movement until its reader takes it. On a desktop a right-button
/// drag anywhere on the screen counts too, for whichever area is showing.
/// </summary>
public sealed class MobileLookArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>No pointer owns the area.</summary>
    public const int NoPointer = int.MinValue;

    /// <summary>Takes the host's right-button drag while the area is showing.</summary>
    public bool acceptSecondaryDrag = true;

    private int activePointerId = NoPointer;
    private Vector2 accumulatedDelta;
    private int secondaryTakenFrame = -1;
    private int pressFrame = -1;

    public int ActivePointerId => activePointerId;

    /// <summary>Drag in pixels since the last <see cref="ConsumeDelta"/>, fingers only.</summary>
    public Vector2 AccumulatedDelta => accumulatedDelta;

    protected override void OnDisable()
    {
        activePointerId = NoPointer;
        accumulatedDelta = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (activePointerId != NoPointer) return;
        activePointerId = e.PointerId;
        pressFrame = Time.FrameCount;
        accumulatedDelta = Vector2.Zero;
        // the view turns with the first pixel, not after the drag threshold
        e.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != activePointerId) return;
        // the press frame's movement happened before the finger came down (a mouse gliding in, then clicking)
        if (Time.FrameCount == pressFrame) return;
        accumulatedDelta += e.Delta;
    }

    /// <summary>Releases the finger; drag not yet taken stays for the next reader.</summary>
    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != activePointerId) return;
        activePointerId = NoPointer;
    }

    /// <summary>The drag gathered since the last call (pixels), now cleared.</summary>
    public Vector2 ConsumeDelta()
    {
        var d = accumulatedDelta;
        accumulatedDelta = Vector2.Zero;
        int frame = Time.FrameCount;
        if (acceptSecondaryDrag && secondaryTakenFrame != frame && IsActiveAndEnabled)
        {
            secondaryTakenFrame = frame;
            d += UiInput.SecondaryDrag;
        }
        return d;
    }
}
