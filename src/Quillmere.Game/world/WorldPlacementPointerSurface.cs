using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.World;

/// <summary>The touch area shown with the placement controls: a press or a drag moves the preview there at once; a release changes nothing.</summary>
public sealed class WorldPlacementPointerSurface : Behaviour, IPointerDownHandler, IDragHandler
{
    public WorldPlacementController? placementController;

    protected override void Awake()
    {
        var image = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        image.RaycastTarget = true;
    }

    public void OnPointerDown(PointerEventData e) => Forward(e);

    public void OnDrag(PointerEventData e) => Forward(e);

    private void Forward(PointerEventData e)
    {
        if (Exists(placementController)) placementController.SetPointerScreenPosition(e.Position);
    }
}
