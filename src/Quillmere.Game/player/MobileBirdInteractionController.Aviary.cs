/*
 * Takes the held bird from the hand to an aviary perch. While a bird is held, the frame update
 * calls UpdateAviaryInteraction, which rescans for an aviary in range on a timer and shows the
 * place button. Opening the panel builds or reuses the perch buttons and redraws them; choosing
 * one asks the aviary to begin the placement. The bird then moves from heldBird to
 * aviaryPlacementBird, and UpdatePlacementEnd watches it until it sits or the wait runs out. The
 * aviary's version number, compared with lastAviaryVersion, tells when the buttons must be
 * redrawn.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Player;

// Placing the held bird on an aviary perch: the proximity scan, the perch panel with one button per
// perch, and the bird's way into the chosen perch (the joystick waits until it sits).
public sealed partial class MobileBirdInteractionController
{
    /// <summary>
    /// The position in this list is the perch's array index in slotButtonsAviary, so the two must
    /// be rebuilt together.
    /// </summary>
    private readonly List<BirdAviarySlotButton> slotButtons = new(8);
    /// <summary>
    /// The aviary the buttons were built for. It stays set after the player walks away, so coming
    /// back to the same aviary reuses them.
    /// </summary>
    private BirdAviary? slotButtonsAviary;
    private BirdAviary? interactionAviary;
    /// <summary>
    /// Version of the aviary at the last redraw; -1 marks the buttons as out of date so that the
    /// next check redraws them.
    /// </summary>
    private int lastAviaryVersion = -1;
    private float aviaryScanTimer;
    private bool aviaryPanelOpen;
    private bool playerNearAviary;

    public bool IsAviaryPanelOpen => aviaryPanelOpen;
    public bool IsPlayerNearAviary => playerNearAviary;
    public BirdAgent? AviaryPlacementBird => Exists(aviaryPlacementBird) ? aviaryPlacementBird : null;
    public IReadOnlyList<BirdAviarySlotButton> AviarySlotButtons => slotButtons;

    /// <summary>
    /// From the start of a release, or of petting until the hand is back, the bird can't be placed
    /// and the carry buttons must not be restored.
    /// </summary>
    private bool HandBusyWithBird => releaseInProgress || pettingActive || petReturnPending;

    /// <summary>
    /// Runs once a frame while a bird is held, after a finished petting has been settled, since
    /// that may take the bird out of the hand.
    /// </summary>
    private void UpdateAviaryInteraction()
    {
        if (singleHandMode || HandBusyWithBird)
        {
            // Forgetting the aviary here makes the next scan choose afresh once both hands are
            // free again.
            playerNearAviary = false;
            interactionAviary = null;
            SetShown(placeInAviaryButton, false);
            CloseAviarySlotPanelInternal(restoreButtons: true);
            return;
        }
        // Unscaled time keeps the scan going when the game's time scale is zero.
        aviaryScanTimer -= Time.UnscaledDeltaTime;
        if (aviaryScanTimer <= 0f)
        {
            aviaryScanTimer = aviaryInteractionScanInterval;
            RefreshAviaryProximity();
        }
        if (playerNearAviary)
        {
            // The place button and the panel exclude each other; while the panel is open, a
            // changed version redraws the perch states instead.
            if (!aviaryPanelOpen) SetShown(placeInAviaryButton, true);
            else if (Exists(interactionAviary) && interactionAviary.Version != lastAviaryVersion) RefreshAviarySlotButtons(force: false);
            return;
        }
        SetShown(placeInAviaryButton, false);
        CloseAviarySlotPanelInternal(restoreButtons: true);
    }

    private void RefreshAviaryProximity()
    {
        var position = Transform.Position;
        // An open panel sticks to its aviary. Switching to a nearer one would leave buttons on
        // screen that belong to other perches, so only range and activity are checked again.
        if (aviaryPanelOpen && Exists(interactionAviary))
        {
            playerNearAviary = interactionAviary.GameObject.ActiveInHierarchy && interactionAviary.IsPlayerInInteractionRange(position);
            return;
        }
        BirdAviary? chosen = null;
        // The bird area's nearest aviary wins; the home aviary is tried only when that search
        // gives nothing.
        if (Exists(birdArea) && birdArea.TryGetNearestAviaryInInteractionRange(position, out var near) && Exists(near)) chosen = near;
        else if (Exists(homeAviary) && homeAviary.GameObject.ActiveInHierarchy && homeAviary.IsPlayerInInteractionRange(position)) chosen = homeAviary;
        if (!ReferenceEquals(chosen, interactionAviary)) lastAviaryVersion = -1;
        interactionAviary = chosen;
        playerNearAviary = chosen is not null;
    }

    /// <summary>The place button: opens the perch panel for the aviary the player stands at.</summary>
    public void OpenAviarySlotPanel()
    {
        if (!IsHoldingBird || singleHandMode || HandBusyWithBird) return;
        // Scans at once, because the timed result can be one interval old when the button is
        // pressed.
        RefreshAviaryProximity();
        if (!playerNearAviary || !Exists(interactionAviary)) return;
        // Must come before the panel is shown, so that it opens with this aviary's perches.
        PrepareAviarySlotButtons(interactionAviary);
        aviaryPanelOpen = true;
        if (Exists(aviarySlotPanel)) aviarySlotPanel.SetActive(true);
        SetShown(placeInAviaryButton, false);
        SetShown(releaseButton, false);
        SetShown(groundReleaseButton, false);
        SetShown(petButton, false);
        RefreshAviarySlotButtons(force: true);
        if (lockMovementWhileAviaryPanelOpen) SetMovementLock(true);
    }

    public void CloseAviarySlotPanel() => CloseAviarySlotPanelInternal(restoreButtons: true);

    /// <summary>
    /// Also called when the panel is already closed, so it must stay harmless on repeat. Pass false
    /// for restoreButtons when the caller has set the buttons itself or the bird is leaving the
    /// hand.
    /// </summary>
    private void CloseAviarySlotPanelInternal(bool restoreButtons)
    {
        aviaryPanelOpen = false;
        if (Exists(aviarySlotPanel) && aviarySlotPanel.ActiveSelf) aviarySlotPanel.SetActive(false);
        // A running release or a bird on its way to a perch still needs the movement lock, so
        // closing the panel must not drop it then.
        if (lockMovementWhileAviaryPanelOpen && !releaseInProgress && !Exists(aviaryPlacementBird)) SetMovementLock(false);
        if (!restoreButtons || !IsHoldingBird || HandBusyWithBird) return;
        SetShown(releaseButton, true);
        SetShown(groundReleaseButton, true);
        // One hand swaps petting and placing for the shine button; two hands do the reverse.
        SetShown(petButton, !singleHandMode);
        SetShown(singleHandButton, true);
        SetShown(shineButton, singleHandMode);
        SetShown(placeInAviaryButton, !singleHandMode && playerNearAviary);
    }

    /// <summary>A perch button: the held bird settles onto that perch.</summary>
    public bool TryPlaceHeldBirdInAviarySlot(int slotArrayIndex)
    {
        if (!IsHoldingBird || !Exists(interactionAviary) || !aviaryPanelOpen || singleHandMode || HandBusyWithBird) return false;
        RefreshAviaryProximity();
        if (!playerNearAviary)
        {
            CloseAviarySlotPanelInternal(restoreButtons: true);
            return false;
        }
        var bird = heldBird!;
        float now = Time.ScaledTime;
        // Brings the bird to the hold anchor first, so the placement starts from the hand's
        // present pose.
        if (Exists(carryRig)) bird.SyncHeldPose(carryRig.BirdHoldAnchor);
        if (!interactionAviary.TryBeginManualPlacement(bird, slotArrayIndex, now))
        {
            // The aviary refused, so the perch states are redrawn and the bird stays in hand with
            // the panel open.
            RefreshAviarySlotButtons(force: true);
            return false;
        }
        heldBird = null;
        StopShineAttractorSignal();
        singleHandMode = false;
        shineMode = false;
        SetShown(singleHandButton, false);
        SetShown(shineButton, false);
        // Set before the panel is closed below: the close keeps the movement lock only while this
        // bird exists.
        aviaryPlacementBird = bird;
        aviaryPlacementStartTime = now;
        releaseInProgress = releaseToGround = pettingActive = petReturnPending = false;
        if (Exists(carryRig))
        {
            carryRig.EndPetting();
            carryRig.EndCarrySmooth();
        }
        SetMovementLock(lockMovementWhileAviaryPanelOpen);
        SetRunBlocked(false);
        HideCarryButtons();
        CloseAviarySlotPanelInternal(restoreButtons: false);
        scanTimer = 0f;
        aviaryScanTimer = 0f;
        return true;
    }

    /// <summary>
    /// A placed bird has sat down, or will not: it left the way into its perch, died, was destroyed,
    /// or has not arrived within <see cref="PlacementGiveUpSeconds"/>. Either way the joystick is free again.
    /// </summary>
    private void UpdatePlacementEnd(float now)
    {
        if (aviaryPlacementBird is null) return;
        var bird = aviaryPlacementBird;
        // With a limit of 50 seconds, a bird placed at 100 is given up at 150 even if it is still
        // under way.
        bool over = !Exists(bird) || bird.IsDead || bird.IsInAviary || !bird.IsReturningToAviary
                    || now - aviaryPlacementStartTime >= PlacementGiveUpSeconds;
        if (!over) return;
        aviaryPlacementBird = null;
        if (lockMovementWhileAviaryPanelOpen && !releaseInProgress && !aviaryPanelOpen) SetMovementLock(false);
    }

    /// <summary>
    /// One button per perch of the aviary, in perch order; the buttons stay while the aviary and its
    /// perch count stay the same, otherwise they are made anew. Then every button is redrawn.
    /// </summary>
    public void PrepareAviarySlotButtons(BirdAviary? aviary)
    {
        if (!Exists(aviary) || aviarySlotButtonTemplate is null || !Exists(aviarySlotButtonContainer)) return;
        aviary.EnsureInitialized();
        int n = aviary.SlotCount;
        // A different aviary or a changed perch count makes the index-to-perch pairing wrong, so
        // the old buttons are destroyed and rebuilt.
        if (!ReferenceEquals(slotButtonsAviary, aviary) || slotButtons.Count != n)
        {
            foreach (var old in slotButtons)
                if (Exists(old)) Destroy(old.GameObject);
            slotButtons.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = aviarySlotButtonTemplate(aviarySlotButtonContainer);
                b.GameObject.SetActive(true);
                // The index goes back to TryPlaceHeldBirdInAviarySlot, while the slot number is
                // what the digit keys are matched against.
                b.Initialize(this, i, aviary.GetSlotNumber(i));
                slotButtons.Add(b);
            }
            slotButtonsAviary = aviary;
            lastAviaryVersion = -1;
        }
        RefreshAviarySlotButtons(force: true);
    }

    /// <summary>Gives every button its perch's state; only a held bird near the aviary may be placed.</summary>
    public void RefreshAviarySlotButtons(bool force)
    {
        var aviary = slotButtonsAviary;
        if (!Exists(aviary) || (!force && aviary.Version == lastAviaryVersion)) return;
        // Being allowed to place is not part of the aviary's version, so callers force a redraw
        // where the hand's state may have changed.
        bool canPlace = IsHoldingBird && playerNearAviary;
        for (int i = 0; i < slotButtons.Count; i++)
            if (Exists(slotButtons[i])) slotButtons[i].SetState(aviary.GetSlotState(i), canPlace);
        lastAviaryVersion = aviary.Version;
    }
}
