using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Player;

/// <summary>
/// A press-and-hold button of a hand tool: one pointer's press starts the hold and that pointer's release
/// ends it, wherever the release happens; other pointers are ignored. A press the tool refuses is not kept.
/// </summary>
public abstract class HandToolHoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IEndDragHandler, IPointerCancelHandler
{
    public const int NoPointer = int.MinValue;

    internal int activePointerId = NoPointer;

    public bool IsHeld => activePointerId != NoPointer;

    protected abstract bool HasController { get; }
    protected abstract bool BeginHold();
    protected abstract void EndHold();

    public void OnPointerDown(PointerEventData e)
    {
        if (activePointerId != NoPointer || !HasController) return;
        activePointerId = e.PointerId;
        if (!BeginHold()) activePointerId = NoPointer;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == activePointerId) StopHold();
    }

    public void OnEndDrag(PointerEventData e)
    {
    }

    // hiding the button while it is pressed ends the press without a release
    public void OnPointerCancel(PointerEventData e)
    {
        if (e.PointerId == activePointerId) StopHold();
    }

    protected override void OnDisable() => StopHold();

    private void StopHold()
    {
        if (activePointerId == NoPointer) return;
        activePointerId = NoPointer;
        if (HasController) EndHold();
    }
}

/// <summary>The stick's swing button.</summary>
public sealed class BirdStickHoldButton : HandToolHoldButton
{
    public BirdStickController? controller;

    protected override void Awake()
    {
        if (!Exists(controller)) controller = GetComponentInParent<BirdStickController>();
    }

    protected override bool HasController => Exists(controller);

    protected override bool BeginHold()
    {
        controller!.BeginSwing();
        return controller.IsSwinging;
    }

    protected override void EndHold() => controller!.EndSwing();
}

/// <summary>The lamp's operate button; a drag of the holding pointer aims the lamp.</summary>
public sealed class BirdDrillHoldButton : HandToolHoldButton, IDragHandler, IBeginDragHandler
{
    public BirdDrillController? controller;

    protected override void Awake()
    {
        if (!Exists(controller)) controller = GetComponentInParent<BirdDrillController>();
    }

    protected override bool HasController => Exists(controller);

    protected override bool BeginHold()
    {
        controller!.BeginOperate();
        return controller.IsOperating;
    }

    protected override void EndHold() => controller!.EndOperate();

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == activePointerId && Exists(controller) && controller.IsOperating) controller.AddOperateAimDrag(e.Delta);
    }
}
