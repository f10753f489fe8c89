/*
 * Polls the placement controller each frame and compares its state with the one remembered from
 * the last check, so only the change to placing acts.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>Closes the bag once each time placement mode begins, so the player sees the preview.</summary>
public sealed class BagPanelCloseOnPlacement : Behaviour
{
    public WorldPlacementController? placementController;
    public GameObject? bagPanel;
    public WorldPanelController? bagPanelController;
    private bool wasPlacing;

    protected override void Awake() => Resolve();

    protected override void OnEnable() => Resolve();

    private void Resolve()
    {
        if (!Exists(placementController)) placementController = FindFirstObjectByType<WorldPlacementController>();
        // Takes the current state as the starting point, so being enabled in the middle of a
        // placement does not close the bag.
        wasPlacing = Exists(placementController) && placementController.IsPlacing;
    }

    protected override void Update()
    {
        if (!Exists(placementController)) placementController = FindFirstObjectByType<WorldPlacementController>();
        if (!Exists(placementController)) return;
        bool placing = placementController.IsPlacing;
        if (placing && !wasPlacing)
        {
            // The bare panel object is switched off only when no panel controller exists.
            if (Exists(bagPanelController)) bagPanelController.Close();
            else if (Exists(bagPanel) && bagPanel.ActiveSelf) bagPanel.SetActive(false);
        }
        // Updated after the comparison: readings of false, true, true close the bag only at the
        // second.
        wasPlacing = placing;
    }
}
