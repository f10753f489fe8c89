/*
 * Runs the hand as a set of flags and three bird references: heldBird, perchBird and
 * aviaryPlacementBird. Each frame first steps the carry rig, then the perching companion and the
 * placement, then drops a lost bird; after that it either serves the held bird or scans for one to
 * take. A release has two stages: the rig's release signal frees the bird, and its later
 * completion signal ends releaseInProgress and the movement lock. Petting likewise waits for the
 * rig's hand to return before the bird becomes a companion. Disabling the component undoes
 * whatever state is under way.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Player;

/// <summary>
/// The bird hand: picking a bird up, carrying it in both hands, petting, throwing, putting it down,
/// holding it on one hand and showing it off, placing it on an aviary perch, and the companion that
/// circles the player after petting and may perch on the raised hand. It owns the hand's buttons and
/// decides when each shows; the carry rig poses the arms and says when to let go.
/// </summary>
public sealed partial class MobileBirdInteractionController : Behaviour
{
    public const string MissingRigError = "Kuş almak için Carry Rig ve Bird Hold Anchor bağlantısını yap.";
    public const string SingleHandWarning = "Tek-el modu baslatilamadi. BirdCarryIKRig icinde Single Hand Bird Point ve Single Hand Right Hand Target alanlarini bagla.";
    public const string ShineWarning = "Parlak Ver acilamadi. BirdCarryIKRig icinde Shine Right Hand Target alanini bagla.";
    /// <summary>A placed bird that has not sat down by then is let go, and with it the joystick.</summary>
    public const float PlacementGiveUpSeconds = 50f;

    // ---- partners ----

    public BirdArea? birdArea;
    public MobilePlayerController? playerController;
    public BirdCarryIKRig? carryRig;
    public BirdRefillItemHolder? refillItemHolder;
    public BirdDrillController? drillController;
    public Quillmere.Game.Transport.BirdCageController? cageController;
    public BirdAviary? homeAviary;
    /// <summary>While it places an object the hand offers no pick-up and its keys rest (R and Escape are the placement's).</summary>
    public WorldPlacementController? placementController;
    public Transform? modelPivot;

    // ---- buttons and points ----

    public Button? takeButton;
    public Button? releaseButton;
    public Button? groundReleaseButton;
    public Button? petButton;
    public Button? birdInfoButton;
    public Button? singleHandButton;
    public Button? shineButton;
    public Button? placeInAviaryButton;
    public Button? closeAviaryPanelButton;
    public GameObject? aviarySlotPanel;
    public Transform? aviarySlotButtonContainer;
    /// <summary>Makes one perch button under the given container.</summary>
    public Func<Transform, BirdAviarySlotButton>? aviarySlotButtonTemplate;
    public Transform? shineAttractorCenter;
    public Transform? companionOrbitCenter;
    public Transform? perchPoint;

    // ---- settings ----

    public float captureDistance = 3f;
    public float proximityScanInterval = 0.08f;
    /// <summary>
    /// Passed to a bird when it first becomes the candidate, not on later scans that find it again;
    /// 0 skips the call.
    /// </summary>
    public float captureOpportunityHoldTime = 0.45f;
    public float minimumPetHoldDuration = 0.45f;
    public float aviaryInteractionScanInterval = 0.12f;
    public bool lockMovementWhileAviaryPanelOpen = true;
    public float fallbackUpwardAmount = 0.65f;
    public float perchEscapeUpwardAmount = 0.45f;
    /// <summary>
    /// Shortest and longest delay, x and y, handed to the birds with each shine signal.
    /// </summary>
    public Vector2 shineAirBirdResponseDelayRange = new(2f, 5f);
    /// <summary>Desktop keys that mirror the buttons (each only while its button is shown and usable).</summary>
    public bool keyboardShortcuts = true;

    // ---- runtime ----

    private BirdAgent? nearbyBird;
    private BirdAgent? heldBird;
    /// <summary>
    /// The companion that was offered the perch. While it is set, a further petted bird may circle
    /// but is not offered the perch.
    /// </summary>
    private BirdAgent? perchBird;
    /// <summary>
    /// A bird on its way to a perch: no longer held, yet still blocking other hand actions.
    /// </summary>
    private BirdAgent? aviaryPlacementBird;
    private float aviaryPlacementStartTime;
    private float scanTimer;
    /// <summary>
    /// Seconds of the current pet hold, in scaled time; compared with minimumPetHoldDuration when
    /// the button is let go.
    /// </summary>
    private float petHeldTime;
    private bool releaseInProgress;
    private bool releaseToGround;
    private bool pettingActive;
    /// <summary>
    /// The petting was long enough and the hand is on its way back; CompletePet follows once it has
    /// returned.
    /// </summary>
    private bool petReturnPending;
    private bool singleHandMode;
    private bool shineMode;
    /// <summary>
    /// Decided when the release begins and read at the moment of letting go, because the shine
    /// state may not be asked for again in between.
    /// </summary>
    private bool presentationReleaseBoosted;
    private bool presentationReleaseActive;
    /// <summary>
    /// Goes up with each new shine signal, and the position updates and the stop call carry the
    /// same number.
    /// </summary>
    private int shineAttractorSessionId;
    private bool shineAttractorSignalActive;
    private bool handlersAdded;
    private Action? takeAction, releaseAction, groundAction, singleAction, shineAction, placeAction, closeAction;
    private Action<Locale?>? localeHandler;
    /// <summary>
    /// sceneText is the label's own text as read at Awake, kept to be shown for any language but
    /// Arabic and English.
    /// </summary>
    private readonly List<(Text label, string sceneText, Button button)> labels = new(9);

    // ---- read by other features ----

    public bool IsHoldingBird => Exists(heldBird);
    public BirdAgent? HeldBird => Exists(heldBird) ? heldBird : null;
    public BirdAgent? NearbyBird => Exists(nearbyBird) ? nearbyBird : null;
    public bool IsReleaseInProgress => releaseInProgress;
    public bool IsPetting => pettingActive;
    public bool IsSingleHandMode => singleHandMode;
    public bool IsShineMode => shineMode;
    public int ShineAttractorSessionId => shineAttractorSessionId;

    /// <summary>
    /// Asked by other features before they use the hands. It covers birds that have left heldBird
    /// but still tie up the hand.
    /// </summary>
    public bool BlocksOtherHandActions =>
        IsHoldingBird || Exists(perchBird) || Exists(aviaryPlacementBird) || releaseInProgress || pettingActive || petReturnPending
        || aviaryPanelOpen || AnyStickActive() || CageCarryBlocks();

    public bool CanShowHeldBirdInfo => IsHoldingBird && !releaseInProgress && !pettingActive && !petReturnPending && !aviaryPanelOpen;

    // The stick, the signal lamp, the cage carry and the items of the refill hand slot take the hands too.
    private static bool AnyStickActive() => BirdStickController.AnyStickActive;

    private bool CageCarryBlocks() => Exists(cageController) && cageController.BlocksOtherHandActions;

    /// <summary>
    /// Checked both when scanning and when taking, so an item picked up between two scans still
    /// stops the capture.
    /// </summary>
    private bool OtherHandItemBlocksPickup() =>
        AnyStickActive() || (Exists(refillItemHolder) && refillItemHolder.HasItem) || CageCarryBlocks()
        || (Exists(drillController) && drillController.BlocksOtherHandActions) || KeysResting;

    /// <summary>Partners found on the player when the scene left them empty (some are added after the hand).</summary>
    private void FindPartners()
    {
        // Fills only empty references, so values set in the scene stay and repeated calls do no
        // harm.
        if (!Exists(playerController)) playerController = GetComponent<MobilePlayerController>();
        if (!Exists(carryRig)) carryRig = GetComponentInChildren<BirdCarryIKRig>(includeInactive: true);
        if (!Exists(refillItemHolder)) refillItemHolder = GetComponent<BirdRefillItemHolder>();
        if (!Exists(drillController)) drillController = GetComponentInChildren<BirdDrillController>(includeInactive: true);
        if (!Exists(cageController)) cageController = GetComponentInChildren<Quillmere.Game.Transport.BirdCageController>(includeInactive: true);
    }

    /// <summary>
    /// Searches a second time, after Awake, for partners that were added to the player in the
    /// meantime.
    /// </summary>
    protected override void Start() => FindPartners();

    // ---- lifecycle ----

    protected override void Awake()
    {
        FindPartners();
        if (!Exists(birdArea)) birdArea = FindFirstObjectByType<BirdArea>();
        // Depends on the bird area found one line earlier.
        if (!Exists(homeAviary) && Exists(birdArea)) homeAviary = birdArea.HomeAviary;
        ClampSettings();
        var identity = GetComponent<BirdIdentityPanelUI>() ?? GameObject.AddComponent<BirdIdentityPanelUI>();
        identity.Bind(this, birdArea, birdInfoButton);
        var names = GetComponent<BirdWorldNameOverlay>() ?? GameObject.AddComponent<BirdWorldNameOverlay>();
        names.Bind(birdArea);
        HideCarryButtons();
        SetShown(takeButton, false);
        if (Exists(aviarySlotPanel)) aviarySlotPanel.SetActive(false);
        if (Exists(petButton))
        {
            // Petting needs press and release, not a click, so the button gets a hold component
            // that is pointed back at this hand.
            var hold = petButton.GetComponent<BirdPetHoldButton>() ?? petButton.GameObject.AddComponent<BirdPetHoldButton>();
            hold.interactionController = this;
        }
        BuildLabelTable();
    }

    /// <summary>The settings' bounds; a bad value takes the nearest usable one.</summary>
    public void ClampSettings()
    {
        // Replaces NaN and infinity before the bounds are applied, since a comparison with NaN
        // would not bound it.
        static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
        captureDistance = Mathf.Max(Finite(captureDistance, 3f), 0.25f);
        proximityScanInterval = Mathf.Clamp(Finite(proximityScanInterval, 0.08f), 0.04f, 0.5f);
        captureOpportunityHoldTime = Mathf.Clamp(Finite(captureOpportunityHoldTime, 0.45f), 0f, 1f);
        minimumPetHoldDuration = Mathf.Max(Finite(minimumPetHoldDuration, 0.45f), 0.1f);
        aviaryInteractionScanInterval = Mathf.Clamp(Finite(aviaryInteractionScanInterval, 0.12f), 0.05f, 0.5f);
        // The two upward amounts are only made finite; any finite value, negative ones too, is
        // kept.
        fallbackUpwardAmount = Finite(fallbackUpwardAmount, 0.65f);
        perchEscapeUpwardAmount = Finite(perchEscapeUpwardAmount, 0.45f);
        float lo = Mathf.Max(Finite(shineAirBirdResponseDelayRange.x, 2f), 0.1f);
        // The upper end is raised to the lower one if needed: (6, 3) becomes (6, 6).
        shineAirBirdResponseDelayRange = new Vector2(lo, Mathf.Max(Finite(shineAirBirdResponseDelayRange.y, 5f), lo));
    }

    /// <summary>
    /// Resets the listed settings only; the shine delay range and the keyboard switch keep their
    /// values apart from the clamping.
    /// </summary>
    public void ApplyRecommendedInteractionTuning()
    {
        captureOpportunityHoldTime = 0.45f;
        captureDistance = 3f;
        proximityScanInterval = 0.08f;
        aviaryInteractionScanInterval = 0.12f;
        fallbackUpwardAmount = 0.65f;
        perchEscapeUpwardAmount = 0.45f;
        lockMovementWhileAviaryPanelOpen = true;
        minimumPetHoldDuration = 0.45f;
        ClampSettings();
    }

    protected override void OnEnable()
    {
        // The delegate is kept in a field because unsubscribing needs the same one that was added.
        localeHandler ??= _ => ApplyLanguage();
        Localization.SelectedLocaleChanged += localeHandler;
        ApplyLanguage();
        AddClickHandlers();
        // Zeroed timers make the first frame scan at once instead of waiting an interval.
        scanTimer = 0f;
        aviaryScanTimer = 0f;
        lastAviaryVersion = -1;
    }

    /// <summary>
    /// Order matters: signals, listeners and rig are stopped first, then the birds are set free,
    /// and the references are cleared last because the steps before still read them.
    /// </summary>
    protected override void OnDisable()
    {
        if (localeHandler is not null) Localization.SelectedLocaleChanged -= localeHandler;
        StopShineAttractorSignal();
        RemoveClickHandlers();
        CloseAviarySlotPanelInternal(restoreButtons: false);
        ClearNearbyBird();
        HideCarryButtons();
        if (Exists(carryRig))
        {
            carryRig.EndPetting();
            carryRig.EndPerchOffer();
            carryRig.CancelImmediately();
        }
        // Unconditional, because the panel close above keeps the lock during a release or a
        // placement, and nothing would lift it once this component stops updating.
        SetMovementLock(false);
        SetRunBlocked(false);
        // on quit everything is being taken down: drop the references rather than start a throw
        if (!Application.IsQuitting)
        {
            if (Exists(heldBird))
            {
                heldBird.SetHeldShineAnimation(false);
                // Brings the bird to the hand's anchor so that the position read on the next line
                // is current.
                if (Exists(carryRig)) heldBird.SyncHeldPose(carryRig.ActiveBirdAnchor);
                heldBird.ReleaseFromHand(heldBird.Position, FallbackDirection(FallbackKind.Throw), Time.ScaledTime);
            }
            // A companion that is no longer active has already gone its own way and is left alone.
            if (Exists(perchBird) && perchBird.IsCompanionActive)
                perchBird.LeavePerch(FallbackDirection(FallbackKind.Perch), Time.ScaledTime);
        }
        // Enabling again must start with an empty hand and no half-finished action.
        heldBird = null;
        perchBird = null;
        aviaryPlacementBird = null;
        interactionAviary = null;
        releaseInProgress = releaseToGround = pettingActive = petReturnPending = false;
        singleHandMode = shineMode = presentationReleaseBoosted = presentationReleaseActive = false;
        playerNearAviary = false;
        petHeldTime = 0f;
    }

    // ---- the frame ----

    protected override void Update()
    {
        float now = Time.ScaledTime;
        // the perch buttons follow their aviary also while the panel is closed, so it opens up to date
        if (Exists(slotButtonsAviary) && slotButtonsAviary.Version != lastAviaryVersion) RefreshAviarySlotButtons(force: false);
        // The rig goes first: its release signal clears heldBird, so a bird thrown this frame
        // isn't taken for a lost one by the check below.
        StepRig(now);
        UpdatePerchCompanion(now);
        UpdatePlacementEnd(now);
        // a held bird that died, was destroyed or was taken out of the hand by anything else is let go
        if (heldBird is not null && (!Exists(heldBird) || heldBird.IsDead || !heldBird.IsHeld))
            HandleHeldBirdLost();

        if (Exists(heldBird))
        {
            // Moves the attraction point along with the player while the signal is on.
            if (shineMode && shineAttractorSignalActive) BirdAgent.UpdateShineAttractorPosition(shineAttractorSessionId, ShineAttractorPosition());
            if (Exists(carryRig)) heldBird.SyncHeldPose(carryRig.ActiveBirdAnchor);
            if (pettingActive) petHeldTime += Time.DeltaTime;
            // Without a rig there is no returning hand to wait for, so the petting completes at
            // once.
            if (petReturnPending && (!Exists(carryRig) || carryRig.IsPetReturned)) CompletePet(now);
            // Checked again because CompletePet may just have turned the held bird into a
            // companion.
            if (Exists(heldBird)) UpdateAviaryInteraction();
            ClearNearbyBird();
            ReadKeys();
            return;
        }

        // With no bird held, the restore ends early and shows nothing. With the panel lock setting
        // on, this also drops the movement lock unless a release or placement needs it.
        CloseAviarySlotPanelInternal(restoreButtons: true);
        SetShown(placeInAviaryButton, false);
        playerNearAviary = false;
        // The bird has left but the arms are still finishing the movement; no new bird is offered
        // until the rig reports completion.
        if (releaseInProgress)
        {
            ClearNearbyBird();
            return;
        }
        if (AnyStickActive())
        {
            ClearNearbyBird();
            // Lets the scan run in the very frame the stick is put away.
            scanTimer = 0f;
            return;
        }
        // Unscaled, so the take button keeps following the player when game time is slowed or
        // stopped.
        scanTimer -= Time.UnscaledDeltaTime;
        if (scanTimer <= 0f)
        {
            scanTimer = proximityScanInterval;
            ScanForNearbyBird();
        }
        ReadKeys();
    }

    /// <summary>
    /// Advances the rig, moves the bird to the new pose, and only then reads the rig's signals.
    /// </summary>
    private void StepRig(float now)
    {
        if (!Exists(carryRig)) return;
        carryRig.Tick(Time.DeltaTime);
        if (Exists(heldBird)) heldBird.SyncHeldPose(carryRig.ActiveBirdAnchor);
        // Must come before the completion check: if both signals arrive in one frame, completion
        // would first clear the ground and boost flags that the letting go reads.
        if (carryRig.ConsumeReleaseSignal()) LetGoAtReleaseMoment(now);
        // The arms are done, so the player may move and run again and the next scan is due at
        // once.
        if (carryRig.ConsumeThrowCompleteSignal())
        {
            releaseInProgress = false;
            releaseToGround = false;
            presentationReleaseBoosted = false;
            presentationReleaseActive = false;
            SetMovementLock(false);
            SetRunBlocked(false);
            scanTimer = 0f;
        }
    }

    // ---- scan and take ----

    private void ScanForNearbyBird()
    {
        if (OtherHandItemBlocksPickup() || !Exists(birdArea))
        {
            ClearNearbyBird();
            return;
        }
        if (!birdArea.TryGetNearestCapturableBird(Transform.Position, captureDistance, out var found) || !Exists(found))
        {
            ClearNearbyBird();
            return;
        }
        // Finding the same bird again only renews its indicator; starting the capture opportunity
        // at every scan would keep extending it.
        if (ReferenceEquals(found, nearbyBird))
        {
            found.SetCaptureIndicator(true);
        }
        else
        {
            // The previous candidate loses its indicator before the reference moves on, or it
            // would stay marked.
            if (Exists(nearbyBird)) nearbyBird.SetCaptureIndicator(false);
            nearbyBird = found;
            found.SetCaptureIndicator(true);
            if (captureOpportunityHoldTime > 0f) found.BeginCaptureOpportunity(Time.ScaledTime, captureOpportunityHoldTime);
        }
        SetShown(takeButton, true);
    }

    /// <summary>
    /// Safe to repeat each frame: with no candidate it just keeps the take button hidden.
    /// </summary>
    private void ClearNearbyBird()
    {
        if (Exists(nearbyBird)) nearbyBird.SetCaptureIndicator(false);
        nearbyBird = null;
        SetShown(takeButton, false);
    }

    public void TryTakeSelectedBird() => TryTakeNearbyBird();

    /// <summary>The take button: the nearest capturable bird within reach goes into both hands.</summary>
    public void TryTakeNearbyBird()
    {
        if (IsHoldingBird || releaseInProgress || petReturnPending || OtherHandItemBlocksPickup())
        {
            ClearNearbyBird();
            return;
        }
        // Looks again at the moment of the press, since the shown candidate may have moved out of
        // reach since the last timed scan.
        ScanForNearbyBird();
        if (!Exists(nearbyBird)) return;
        if (!Exists(carryRig) || !Exists(carryRig.BirdHoldAnchor))
        {
            Logger.LogError(MissingRigError);
            return;
        }
        var bird = nearbyBird;
        // The bird itself can refuse, and nothing of the hand's state has been changed up to here.
        if (!bird.TryCapture(carryRig.BirdHoldAnchor))
        {
            ClearNearbyBird();
            return;
        }
        StopShineAttractorSignal();
        heldBird = bird;
        singleHandMode = shineMode = presentationReleaseBoosted = presentationReleaseActive = false;
        // Runs after the capture so that the bird now in the hand loses its capture indicator as
        // well.
        ClearNearbyBird();
        carryRig.BeginCarry();
        bird.SyncHeldPose(carryRig.ActiveBirdAnchor);
        SetRunBlocked(true);
        ShowTwoHandedButtons();
        // Has the place button decided on the next frame, as ShowTwoHandedButtons leaves it alone.
        aviaryScanTimer = 0f;
    }

    // ---- petting ----

    public void BeginPetButtonHold()
    {
        if (!IsHoldingBird || releaseInProgress || petReturnPending || aviaryPanelOpen || singleHandMode || !Exists(carryRig)) return;
        // The rig decides last; if it refuses, no flag is set and the buttons stay as they were.
        if (!carryRig.BeginPetting()) return;
        pettingActive = true;
        petHeldTime = 0f;
        // The pet button itself stays shown, because its release is what ends the hold.
        SetShown(releaseButton, false);
        SetShown(groundReleaseButton, false);
        SetShown(singleHandButton, false);
        SetShown(shineButton, false);
        SetShown(placeInAviaryButton, false);
    }

    /// <summary>
    /// Ends the hold in one of two ways. With the default minimum of 0.45, a hold of 0.5 seconds
    /// waits for the hand and then frees the bird to circle; one of 0.3 seconds just brings the
    /// carry buttons back.
    /// </summary>
    public void EndPetButtonHold()
    {
        if (!pettingActive) return;
        pettingActive = false;
        if (Exists(carryRig)) carryRig.EndPetting();
        if (!IsHoldingBird) return;
        if (petHeldTime >= minimumPetHoldDuration)
        {
            petReturnPending = true;
            HideCarryButtons();
            return;
        }
        ShowTwoHandedButtons();
        aviaryScanTimer = 0f;
    }

    /// <summary>
    /// Turns the petted bird into a companion. If the bird refuses the orbit, it stays in the hand
    /// and the carry buttons return.
    /// </summary>
    private void CompletePet(float now)
    {
        petReturnPending = false;
        var bird = heldBird;
        if (!Exists(bird)) return;
        // The orbit centre falls back from the set point to the model pivot and then to the
        // player's own transform.
        var center = Exists(companionOrbitCenter) ? companionOrbitCenter : Exists(modelPivot) ? modelPivot : Transform;
        // One bird at a time may have the perch, and only if a perch point exists.
        bool allowPerch = !Exists(perchBird) && Exists(perchPoint);
        if (!bird.BeginCompanionOrbit(center, perchPoint, allowPerch, now))
        {
            ShowTwoHandedButtons();
            aviaryScanTimer = 0f;
            return;
        }
        // Health bonus and care record come after the orbit was accepted, so a refused petting
        // earns neither.
        bird.ApplyPetHealthBonus();
        if (Exists(birdArea) && birdArea.TryGetOwnedBirdIdentity(bird, out _, out string instanceId, out _))
            BirdInventorySaveSystem.TryRegisterBirdCareInteraction(instanceId);
        heldBird = null;
        // A bird without perch permission circles without being tracked here, and the hand is then
        // free for other actions.
        if (allowPerch) perchBird = bird;
        if (Exists(carryRig)) carryRig.EndCarrySmooth();
        SetRunBlocked(false);
        HideCarryButtons();
        CloseAviarySlotPanelInternal(restoreButtons: false);
        scanTimer = 0f;
    }

    /// <summary>
    /// Raises and lowers the offered hand as the companion asks, and lets go of it when it dies,
    /// disappears or stops being a companion.
    /// </summary>
    private void UpdatePerchCompanion(float now)
    {
        if (perchBird is not null)
        {
            if (!Exists(perchBird) || perchBird.IsDead || !perchBird.IsCompanionActive)
            {
                perchBird = null;
            }
            else
            {
                if (Exists(carryRig))
                {
                    if (perchBird.WantsPerchHandReady) carryRig.BeginPerchOffer();
                    else carryRig.EndPerchOffer();
                }
                // Running shakes a sitting bird off; it leaves upward and forward, and the perch
                // is free for another companion.
                if (perchBird.IsOnPerch && Exists(playerController) && playerController.IsRunning)
                {
                    perchBird.LeavePerch(FallbackDirection(FallbackKind.Perch), now);
                    perchBird = null;
                }
            }
        }
        // Also reached right after the bird was dropped above, so the raised hand comes down in
        // the same frame.
        if (perchBird is null && Exists(carryRig)) carryRig.EndPerchOffer();
    }

    // ---- single hand and shine ----

    public void BeginSingleHandMode()
    {
        // Unlike the toggle, a repeated call leaves the mode on.
        if (!singleHandMode) ToggleSingleHandMode();
    }

    /// <summary>
    /// Switches between two hands and one. The rig must agree in both directions before
    /// singleHandMode changes.
    /// </summary>
    public void ToggleSingleHandMode()
    {
        if (!IsHoldingBird || releaseInProgress || pettingActive || petReturnPending || aviaryPanelOpen || !Exists(carryRig)) return;
        carryRig.EndPetting();
        var bird = heldBird!;
        if (!singleHandMode)
        {
            bird.SetHeldShineAnimation(false);
            // Fails when the rig can't take the pose; the warning names the links to set, and the
            // bird stays in both hands.
            if (!carryRig.BeginSingleHand())
            {
                Logger.LogWarning(SingleHandWarning);
                return;
            }
            singleHandMode = true;
            shineMode = false;
            SetShown(singleHandButton, true);
            SetShown(shineButton, true);
            SetShown(petButton, false);
            SetShown(placeInAviaryButton, false);
            // The buttons were just set for one hand, so the close must not restore them.
            CloseAviarySlotPanelInternal(restoreButtons: false);
            return;
        }
        // Shine exists only in single-hand mode, so its signal, flag and animation end before the
        // rig is asked to bring back the second hand.
        StopShineAttractorSignal();
        shineMode = false;
        bird.SetHeldShineAnimation(false);
        if (!carryRig.EndSingleHand()) return;
        singleHandMode = false;
        SetShown(singleHandButton, true);
        SetShown(shineButton, false);
        SetShown(petButton, true);
        aviaryScanTimer = 0f;
    }

    public void ToggleShineMode()
    {
        if (!IsHoldingBird || !singleHandMode || releaseInProgress || pettingActive || petReturnPending || !Exists(carryRig)) return;
        bool wanted = !shineMode;
        // The pose comes first; if the rig refuses it, neither the animation nor the signal to the
        // other birds changes.
        if (!carryRig.SetShineMode(wanted))
        {
            if (wanted) Logger.LogWarning(ShineWarning);
            return;
        }
        shineMode = wanted;
        heldBird!.SetHeldShineAnimation(wanted);
        if (wanted) StartShineAttractorSignal();
        else StopShineAttractorSignal();
    }

    /// <summary>
    /// Falls back from the set centre to the model pivot, then to the player's position.
    /// </summary>
    private Vector3 ShineAttractorPosition() =>
        Exists(shineAttractorCenter) ? shineAttractorCenter.Position : Exists(modelPivot) ? modelPivot.Position : Transform.Position;

    private void StartShineAttractorSignal()
    {
        shineAttractorSignalActive = true;
        // The first session is number 1, and after the largest int the count starts at 1 again, so
        // the number never turns negative or returns to 0.
        shineAttractorSessionId = shineAttractorSessionId == int.MaxValue ? 1 : shineAttractorSessionId + 1;
        // Sorts the two ends, as the field can be changed after clamping: (5, 2) gives a range
        // from 2 to 5, and no delay goes below 0.1.
        float lo = Mathf.Max(0.1f, Mathf.Min(shineAirBirdResponseDelayRange.x, shineAirBirdResponseDelayRange.y));
        float hi = Mathf.Max(lo, Mathf.Max(shineAirBirdResponseDelayRange.x, shineAirBirdResponseDelayRange.y));
        BirdAgent.SetShineAttractor(true, shineAttractorSessionId, ShineAttractorPosition(), lo, hi);
    }

    private void StopShineAttractorSignal()
    {
        // Lets callers stop the signal without knowing whether it is on, and sends one stop for
        // each start.
        if (!shineAttractorSignalActive) return;
        BirdAgent.SetShineAttractor(false, shineAttractorSessionId, ShineAttractorPosition(), 0f, 0f);
        shineAttractorSignalActive = false;
    }

    // ---- throw and put-down ----

    public void BeginReleaseHeldBird() => BeginHeldBirdRelease(toGround: false);

    public void BeginGroundReleaseHeldBird() => BeginHeldBirdRelease(toGround: true);

    /// <summary>
    /// Starts the arm movement only; the bird stays in heldBird until the rig signals the release
    /// moment. Without a rig the bird is let go at once.
    /// </summary>
    public void BeginHeldBirdRelease(bool toGround)
    {
        if (!IsHoldingBird || releaseInProgress || pettingActive || petReturnPending || aviaryPanelOpen) return;
        if (!Exists(carryRig))
        {
            ReleaseWithoutRig(toGround);
            return;
        }
        carryRig.EndPetting();
        if (singleHandMode)
        {
            StopShineAttractorSignal();
            if (toGround) heldBird!.SetHeldShineAnimation(false);
            // Showing the bird off gives its throw a boost; putting it down is never boosted.
            bool boosted = shineMode && !toGround;
            if (!carryRig.BeginPresentationRelease(toGround, boosted)) return;
            releaseToGround = toGround;
            releaseInProgress = true;
            presentationReleaseActive = true;
            presentationReleaseBoosted = boosted;
            // the single hand lowers while the player walks on
            SetMovementLock(false);
        }
        else
        {
            // A refusal by the rig leaves the bird carried and the buttons in place.
            if (!(toGround ? carryRig.BeginGroundRelease() : carryRig.BeginThrow())) return;
            releaseToGround = toGround;
            releaseInProgress = true;
            // A two-handed release holds the player still until the rig reports that the movement
            // is complete.
            SetMovementLock(true);
        }
        HideCarryButtons();
        // releaseInProgress is already true here, so closing the panel doesn't take away the lock
        // just set.
        CloseAviarySlotPanelInternal(restoreButtons: false);
    }

    /// <summary>
    /// Called on the rig's release signal. The direction comes from the rig and depends on the
    /// put-down, single-hand and boost flags recorded when the release began.
    /// </summary>
    private void LetGoAtReleaseMoment(float now)
    {
        var bird = heldBird;
        if (!Exists(bird)) return;
        var rig = carryRig!;
        // The position is read after this, so the flight starts where the hand is in this frame.
        bird.SyncHeldPose(rig.ActiveBirdAnchor);
        var position = bird.Position;
        if (releaseToGround)
        {
            var direction = presentationReleaseActive ? rig.GetPresentationReleaseDirection(true, false) : rig.GetGroundReleaseDirection();
            bird.ReleaseFromHandToGround(position, direction, now);
        }
        else
        {
            var direction = presentationReleaseActive ? rig.GetPresentationReleaseDirection(false, presentationReleaseBoosted) : rig.GetThrowDirection();
            if (presentationReleaseBoosted) bird.ReleaseFromHandBoosted(position, direction, now);
            else bird.ReleaseFromHand(position, direction, now);
        }
        StopShineAttractorSignal();
        // Only the bird is gone: releaseInProgress stays true until the arms finish, which keeps
        // the next pick-up waiting.
        heldBird = null;
        singleHandMode = false;
        shineMode = false;
        SetRunBlocked(false);
        HideCarryButtons();
        CloseAviarySlotPanelInternal(restoreButtons: false);
    }

    /// <summary>
    /// Does both stages in one call, since no rig will signal either of them; that is why the flags
    /// and locks are cleared here.
    /// </summary>
    private void ReleaseWithoutRig(bool toGround)
    {
        var bird = heldBird!;
        float now = Time.ScaledTime;
        if (toGround) bird.ReleaseFromHandToGround(bird.Position, FallbackDirection(FallbackKind.Ground), now);
        else bird.ReleaseFromHand(bird.Position, FallbackDirection(FallbackKind.Throw), now);
        StopShineAttractorSignal();
        heldBird = null;
        releaseInProgress = releaseToGround = singleHandMode = shineMode = presentationReleaseBoosted = presentationReleaseActive = false;
        HideCarryButtons();
        CloseAviarySlotPanelInternal(restoreButtons: false);
        SetMovementLock(false);
        SetRunBlocked(false);
        scanTimer = 0f;
    }

    /// <summary>The hand lets go of a bird that died or is no longer in it; the body is the bird's own business.</summary>
    private void HandleHeldBirdLost()
    {
        // Resets everything that a finished release or petting would have reset, because neither
        // will finish now. The bird gets no release call.
        StopShineAttractorSignal();
        heldBird = null;
        releaseInProgress = releaseToGround = pettingActive = petReturnPending = false;
        singleHandMode = shineMode = presentationReleaseBoosted = presentationReleaseActive = false;
        petHeldTime = 0f;
        if (Exists(carryRig))
        {
            carryRig.EndPetting();
            // Stops the rig where it is instead of letting it play a movement for a bird that is
            // no longer there.
            carryRig.CancelImmediately();
        }
        SetMovementLock(false);
        SetRunBlocked(false);
        HideCarryButtons();
        CloseAviarySlotPanelInternal(restoreButtons: false);
        scanTimer = 0f;
    }

    /// <summary>
    /// Chooses the slope of FallbackDirection: up for a throw or a perch escape, down for a
    /// put-down.
    /// </summary>
    private enum FallbackKind
    {
        Throw,
        Ground,
        Perch,
    }

    /// <summary>
    /// Direction for birds let go without one from the rig: the model's level heading, tilted up or
    /// down and brought to length 1.
    /// </summary>
    private Vector3 FallbackDirection(FallbackKind kind)
    {
        var source = Exists(modelPivot) ? modelPivot : Transform;
        var f = source.Forward;
        // Dropping the height makes the slope depend on the kind alone, not on a leaning model.
        f.y = 0f;
        // A model facing straight up or down leaves almost no level part to normalise, so the
        // world's forward is used.
        f = f.IsFinite && f.SqrMagnitude > 0.0001f ? f.Normalized : Vector3.Forward;
        // The amounts are slopes: 0.65 gives about 33 degrees upward for a throw, 0.45 about 24
        // for a perch escape, and 0.85 about 40 downward for a put-down.
        var d = kind switch
        {
            FallbackKind.Throw => f + Vector3.Up * fallbackUpwardAmount,
            FallbackKind.Perch => f + Vector3.Up * perchEscapeUpwardAmount,
            _ => f + Vector3.Down * 0.85f,
        };
        return d.Normalized;
    }

    // ---- player flags ----

    private void SetMovementLock(bool locked)
    {
        // The hand passes itself along with the lock, whereas runBlocked below is a plain flag
        // without a holder.
        if (Exists(playerController)) playerController.SetMovementLock(this, locked);
    }

    private void SetRunBlocked(bool blocked)
    {
        if (Exists(playerController)) playerController.runBlocked = blocked;
    }

    // ---- buttons ----

    private static void SetShown(Button? button, bool shown)
    {
        if (!Exists(button)) return;
        // Much of this is called every frame, so the object is touched only when its state really
        // changes.
        if (button.GameObject.ActiveSelf != shown) button.GameObject.SetActive(shown);
    }

    /// <summary>
    /// Looks at the whole hierarchy, so a button under a hidden panel does not answer to its key.
    /// </summary>
    private static bool Usable(Button? button) => Exists(button) && button.GameObject.ActiveInHierarchy && button.Interactable;

    /// <summary>
    /// The place button is missing here on purpose of order: it depends on the nearby aviary, and
    /// the next scan shows it.
    /// </summary>
    private void ShowTwoHandedButtons()
    {
        SetShown(releaseButton, true);
        SetShown(groundReleaseButton, true);
        SetShown(petButton, true);
        SetShown(singleHandButton, true);
        SetShown(shineButton, false);
    }

    /// <summary>
    /// Take and info buttons are not touched; the take button follows the scan.
    /// </summary>
    private void HideCarryButtons()
    {
        SetShown(releaseButton, false);
        SetShown(groundReleaseButton, false);
        SetShown(petButton, false);
        SetShown(singleHandButton, false);
        SetShown(shineButton, false);
        SetShown(placeInAviaryButton, false);
    }

    private void AddClickHandlers()
    {
        // Guards against adding the listeners twice, which would run an action twice for one
        // click.
        if (handlersAdded) return;
        handlersAdded = true;
        // The delegates are kept so that RemoveClickHandlers can pass the very same ones. The pet
        // button has none here, as its hold component drives it.
        takeAction ??= TryTakeNearbyBird;
        releaseAction ??= BeginReleaseHeldBird;
        groundAction ??= BeginGroundReleaseHeldBird;
        singleAction ??= ToggleSingleHandMode;
        shineAction ??= ToggleShineMode;
        placeAction ??= OpenAviarySlotPanel;
        closeAction ??= CloseAviarySlotPanel;
        if (Exists(takeButton)) takeButton.OnClick.AddListener(takeAction);
        if (Exists(releaseButton)) releaseButton.OnClick.AddListener(releaseAction);
        if (Exists(groundReleaseButton)) groundReleaseButton.OnClick.AddListener(groundAction);
        if (Exists(singleHandButton)) singleHandButton.OnClick.AddListener(singleAction);
        if (Exists(shineButton)) shineButton.OnClick.AddListener(shineAction);
        if (Exists(placeInAviaryButton)) placeInAviaryButton.OnClick.AddListener(placeAction);
        if (Exists(closeAviaryPanelButton)) closeAviaryPanelButton.OnClick.AddListener(closeAction);
    }

    /// <summary>
    /// Does nothing unless the handlers were added, so the kept actions are known to be set below.
    /// </summary>
    private void RemoveClickHandlers()
    {
        if (!handlersAdded) return;
        handlersAdded = false;
        if (Exists(takeButton)) takeButton.OnClick.RemoveListener(takeAction!);
        if (Exists(releaseButton)) releaseButton.OnClick.RemoveListener(releaseAction!);
        if (Exists(groundReleaseButton)) groundReleaseButton.OnClick.RemoveListener(groundAction!);
        if (Exists(singleHandButton)) singleHandButton.OnClick.RemoveListener(singleAction!);
        if (Exists(shineButton)) shineButton.OnClick.RemoveListener(shineAction!);
        if (Exists(placeInAviaryButton)) placeInAviaryButton.OnClick.RemoveListener(placeAction!);
        if (Exists(closeAviaryPanelButton)) closeAviaryPanelButton.OnClick.RemoveListener(closeAction!);
    }

    // ---- desktop keys: each does what its button does, only while that button is shown and usable ----

    /// <summary>True while an object is being placed: R and Escape belong to the placement then.</summary>
    public bool KeysResting => Exists(placementController) && placementController.IsPlacing;

    /// <summary>
    /// Called while carrying and while scanning, but not during the frames after a thrown bird has
    /// left or while the stick is out.
    /// </summary>
    private void ReadKeys()
    {
        // the identity file covers the whole screen and takes its own keys
        if (!keyboardShortcuts || KeysResting || IdentityPageOpen()) return;
        // The buttons are checked live from line to line, so a key can act on a button that an
        // earlier key in the same frame has just shown or hidden.
        if (Input.GetKeyDown(KeyCode.E) && Usable(takeButton)) TryTakeNearbyBird();
        if (Input.GetKeyDown(KeyCode.R) && Usable(releaseButton)) BeginReleaseHeldBird();
        if (Input.GetKeyDown(KeyCode.G) && Usable(groundReleaseButton)) BeginGroundReleaseHeldBird();
        if (Input.GetKeyDown(KeyCode.T) && Usable(singleHandButton)) ToggleSingleHandMode();
        if (Input.GetKeyDown(KeyCode.Y) && Usable(shineButton)) ToggleShineMode();
        if (Input.GetKeyDown(KeyCode.V) && Usable(placeInAviaryButton)) OpenAviarySlotPanel();
        if (Input.GetKeyDown(KeyCode.Q) && Usable(petButton)) BeginPetButtonHold();
        // Depends on the petting flag and not on the button, so letting go of the key ends the
        // hold even if the button is hidden by then.
        if (Input.GetKeyUp(KeyCode.Q) && pettingActive) EndPetButtonHold();
        if (aviaryPanelOpen)
        {
            for (int n = 1; n <= 9; n++)
            {
                // The digit key codes follow one another, so Alpha0 + 3 is the key 3.
                if (!Input.GetKeyDown(KeyCode.Alpha0 + n)) continue;
                for (int i = 0; i < slotButtons.Count; i++)
                {
                    var b = slotButtons[i];
                    // Matches the number on the button but passes its index: if the button at
                    // index 0 carries number 3, key 3 places the bird at index 0.
                    if (Exists(b) && b.SlotNumber == n && Usable(b.button)) TryPlaceHeldBirdInAviarySlot(i);
                }
            }
            if (Input.GetKeyDown(KeyCode.Escape) && Usable(closeAviaryPanelButton)) CloseAviarySlotPanel();
        }
    }

    private bool IdentityPageOpen() => GetComponent<BirdIdentityPanelUI>() is { } p && p.IsOpen;

    // ---- language ----

    private static readonly (string en, string ar)[] LabelColumns =
    [
        ("Pick Up", "احمل الطائر"),
        ("Release", "أطلق الطائر"),
        ("Put Down", "ضع الطائر"),
        ("Pet", "داعب الطائر"),
        ("Info", "معلومات"),
        ("Single Hand", "يد واحدة"),
        ("Shine", "أظهر الطائر"),
        ("Place in Aviary", "ضع في المسكن"),
        ("Close", "إغلاق"),
    ];

    /// <summary>
    /// Collects the buttons that have a text child. It must run before any translation is written,
    /// because it reads the scene's own wording.
    /// </summary>
    private void BuildLabelTable()
    {
        labels.Clear();
        // Must keep the same order as LabelColumns and the array in ApplyLanguage, since the
        // position picks the translation.
        Button?[] buttons = [takeButton, releaseButton, groundReleaseButton, petButton, birdInfoButton, singleHandButton, shineButton, placeInAviaryButton, closeAviaryPanelButton];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (!Exists(b)) continue;
            var label = b.GetComponentInChildren<Text>(includeInactive: true);
            if (label is null) continue;
            labels.Add((label, label.Value, b));
        }
        ApplyLanguage();
    }

    /// <summary>
    /// Writes the labels for the selected language; runs after the table is built, on enabling and
    /// at each language change.
    /// </summary>
    private void ApplyLanguage()
    {
        // Without a selected locale the code counts as Turkish, which leads to the scene's wording
        // below.
        string code = Localization.SelectedLocale?.Code ?? "tr";
        // Comparing the start of the code lets regional forms such as ar-EG or en-US match too.
        bool ar = code.StartsWith("ar", StringComparison.OrdinalIgnoreCase);
        bool en = code.StartsWith("en", StringComparison.OrdinalIgnoreCase);
        Button?[] order = [takeButton, releaseButton, groundReleaseButton, petButton, birdInfoButton, singleHandButton, shineButton, placeInAviaryButton, closeAviaryPanelButton];
        foreach (var (label, sceneText, button) in labels)
        {
            if (!Exists(label)) continue;
            // Finds the column by the button, because missing buttons are left out of labels:
            // without a pet button, the info label is entry 3 but column 4.
            int column = Array.IndexOf(order, button);
            if (column < 0) continue;
            string text = ar ? LabelColumns[column].ar : en ? LabelColumns[column].en : sceneText;
            if (label.Value != text) label.Value = text;
            // Set every time, so that changing from Arabic to another language turns the direction
            // back.
            label.RightToLeft = ar;
        }
    }
}
