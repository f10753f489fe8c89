using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// A plus or minus button that also tells its owner when it is pressed, released and left, so holding it
/// can repeat. Its ordinary tap still arrives through <see cref="Button.OnClick"/>. A press that is cancelled
/// (the button hidden or disabled while held) counts as leaving it.
/// </summary>
public sealed class StepperHoldButton : Button
{
    public UiEvent<PointerEventData?> PointerDown { get; } = new();
    public UiEvent<PointerEventData?> PointerUp { get; } = new();
    public UiEvent<PointerEventData?> PointerExit { get; } = new();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        PointerDown.Invoke(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        PointerUp.Invoke(e);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        PointerExit.Invoke(e);
    }

    public override void OnPointerCancel(PointerEventData e)
    {
        base.OnPointerCancel(e);
        PointerExit.Invoke(e);
    }
}
