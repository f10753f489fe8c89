using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Player;

/// <summary>Turns press and release of the pet button into the start and end of a pet hold, for one pointer at a time.</summary>
public sealed class BirdPetHoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const int NoPointer = int.MinValue;

    public MobileBirdInteractionController? interactionController;

    private int activePointerId = NoPointer;
    private bool pressed;

    public bool IsPressed => pressed;

    public void OnPointerDown(PointerEventData e)
    {
        if (pressed || activePointerId != NoPointer) return;
        activePointerId = e.PointerId;
        pressed = true;
        if (Exists(interactionController)) interactionController.BeginPetButtonHold();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != activePointerId) return;
        Release();
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        activePointerId = NoPointer;
        if (!pressed) return;
        pressed = false;
        if (Exists(interactionController)) interactionController.EndPetButtonHold();
    }
}
