/*
 * Connects the stick's buttons to its rig and turns a held swing into repeated scare pulses.
 * TryEquip checks that the hands are free, starts the rig's draw and then records this stick in
 * the static active slot; CloseStick starts the holster. The rig's state decides whether the stick
 * counts as equipped or blocking, so no second copy of that can drift here. Update follows the
 * rig: it ends a swing that has lost its Ready state, frees the slot once the rig is inactive, and
 * refreshes the run block and buttons.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Roster;
using Quillmere.Game.Transport;
using Quillmere.Game.World;

namespace Quillmere.Game.Player;

/// <summary>
/// The stick: its equip, swing and close buttons, the rule that hand features never run together, the scare
/// pulses sent to the birds while the swing is held (on real time, so they keep coming at time scale 0) and
/// the run block while the stick is out.
/// </summary>
public sealed class BirdStickController : Behaviour
{
    public const string DefaultHandsBusyMessage = "Önce elindekini bırak.";
    public const string IncompleteRigWarning = "BirdStickController: Kuş sopası IK kurulumu eksik. Waist/Hold hedeflerini ve sağ kol kemiklerini kontrol et.";

    public BirdStickIKRig? stickRig;
    public MobileBirdInteractionController? birdInteractionController;
    public BirdRefillItemHolder? refillItemHolder;
    // looked up again when needed: the hand slot may join the player after this tool wakes
    private bool RefillHandFull => (Exists(refillItemHolder) ? refillItemHolder : refillItemHolder = GetComponentInParent<BirdRefillItemHolder>())?.HasItem == true;
    public MobilePlayerController? playerController;
    public BirdCageController? cageController;
    public BirdDrillController? drillController;
    public FloatingWarningUI? warningUI;
    public Button? equipButton;
    public GameObject? swingHoldButtonObject;
    public Button? closeButton;
    public Transform? scareSource;
    public float scareRadius = 5f;
    public float scarePulseInterval = 0.12f;
    public bool forceTakeoff = true;
    public string handsBusyMessage = DefaultHandsBusyMessage;
    internal bool swingHeld;
    internal float scareTimer;
    /// <summary>
    /// The rig state last shown on the buttons, compared in RefreshUI so that they are touched only
    /// on a change or when forced.
    /// </summary>
    internal bool lastReady, lastInactive;
    internal bool runBlockApplied;

    private static BirdStickController? activeInstance;

    /// <summary>The stick drawn last; a destroyed one reads as none.</summary>
    public static BirdStickController? ActiveInstance
    {
        get => EngineObject.Exists(activeInstance) ? activeInstance : null;
        set => activeInstance = value;
    }

    /// <summary>
    /// Depends on the rig as well as the slot: a recorded stick whose rig is already inactive does
    /// not count, even before Update clears the slot.
    /// </summary>
    public static bool AnyStickActive => ActiveInstance is { } s && s.BlocksOtherHandActions;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics()
    {
        activeInstance = null;
    }

    /// <summary>Scare pulses this stick has sent.</summary>
    public int PulsesSent { get; private set; }

    /// <summary>
    /// True from the start of the draw until the arm has blended back, so the hands stay reserved
    /// through both transitions; IsEquipped covers only the Ready state between them.
    /// </summary>
    public bool BlocksOtherHandActions => Exists(stickRig) && !stickRig.IsInactive;
    public bool IsEquipped => Exists(stickRig) && stickRig.IsReady;
    public bool IsSwinging => swingHeld && IsEquipped;

    protected override void Awake()
    {
        stickRig = Exists(stickRig) ? stickRig : GetComponentInChildren<BirdStickIKRig>(includeInactive: true);
        birdInteractionController = Exists(birdInteractionController) ? birdInteractionController : GetComponentInParent<MobileBirdInteractionController>();
        refillItemHolder = Exists(refillItemHolder) ? refillItemHolder : GetComponentInParent<BirdRefillItemHolder>();
        playerController = Exists(playerController) ? playerController : GetComponentInParent<MobilePlayerController>();
        cageController = Exists(cageController) ? cageController : GetComponentInParent<BirdCageController>();
        drillController = Exists(drillController) ? drillController
            : GetComponentInParent<BirdDrillController>() ?? GetComponentInChildren<BirdDrillController>(includeInactive: true);
        lastReady = false;
        lastInactive = !Exists(stickRig) || stickRig.IsInactive;
        RefreshUI(force: true);
    }

    protected override void OnEnable()
    {
        HandToolParts.Bind(equipButton, TryEquip, bind: true);
        HandToolParts.Bind(closeButton, CloseStick, bind: true);
        RefreshUI(force: true);
        RefreshRunBlock();
    }

    /// <summary>
    /// The rig must be cancelled before RefreshRunBlock: only then is BlocksOtherHandActions false,
    /// and no Update comes while disabled to withdraw the stick's claim on the run block.
    /// </summary>
    protected override void OnDisable()
    {
        HandToolParts.Bind(equipButton, TryEquip, bind: false);
        HandToolParts.Bind(closeButton, CloseStick, bind: false);
        EndSwing();
        if (Exists(stickRig)) stickRig.CancelImmediately();
        if (ReferenceEquals(activeInstance, this)) activeInstance = null;
        RefreshRunBlock();
        RefreshUI(force: true);
    }

    /// <summary>Busy when another hand feature holds the hands; a missing one counts as free.</summary>
    public bool AreHandsBusy()
    {
        if (AnyStickActive && !ReferenceEquals(ActiveInstance, this)) return true;
        if (Exists(drillController) && drillController.BlocksOtherHandActions) return true;
        if (Exists(birdInteractionController) && birdInteractionController.BlocksOtherHandActions) return true;
        // a carried cage is not put away for the stick: it simply refuses it
        if (Exists(cageController) && cageController.BlocksOtherHandActions) return true;
        return RefillHandFull;
    }

    public void TryEquip()
    {
        // A draw starts only from Inactive, so presses while drawing, ready or holstering are
        // ignored.
        if (!Exists(stickRig) || !stickRig.IsInactive) return;
        if (AreHandsBusy())
        {
            HandToolParts.WarnHandsBusy(warningUI, handsBusyMessage);
            return;
        }
        swingHeld = false;
        scareTimer = 0f;
        // The rig is known to be inactive here, so a refusal means a missing waist or hold target
        // or an invalid arm. The slot is taken only after success, so a refused draw leaves it as
        // it was.
        if (!stickRig.BeginDraw())
        {
            Logger.LogWarning(IncompleteRigWarning);
            return;
        }
        ActiveInstance = this;
        RefreshUI(force: true);
    }

    public void CloseStick()
    {
        if (!Exists(stickRig) || stickRig.IsInactive) return;
        EndSwing();
        // The slot is kept for now, because the stick goes on blocking until the rig reaches
        // Inactive; Update frees it then.
        stickRig.BeginHolster();
        RefreshUI(force: true);
    }

    public void BeginSwing()
    {
        if (!IsEquipped) return;
        // The first pulse goes out at once. The timer stays at 0, so the next Update sends another
        // if the swing is still held, and the interval spacing starts there.
        scareTimer = 0f;
        swingHeld = true;
        stickRig!.SetSwinging(true);
        BroadcastScareNow(Time.ScaledTime);
    }

    public void EndSwing()
    {
        swingHeld = false;
        scareTimer = 0f;
        if (Exists(stickRig)) stickRig.SetSwinging(false);
    }

    protected override void Update()
    {
        if (swingHeld && !IsEquipped) EndSwing();
        if ((!Exists(stickRig) || stickRig.IsInactive) && ReferenceEquals(activeInstance, this)) activeInstance = null;
        if (swingHeld && IsEquipped)
        {
            // The timer is set again rather than added to, so overshoot is dropped and a frame
            // sends at most one pulse here. With 0.12 s at a steady 60 frames per second it passes
            // zero on the eighth frame, about 0.133 s later.
            scareTimer -= Mathf.Max(Time.UnscaledDeltaTime, 0f);
            if (scareTimer <= 0f)
            {
                scareTimer = Mathf.Clamp(scarePulseInterval, 0.05f, 0.5f);
                BroadcastScareNow(Time.ScaledTime);
            }
        }
        RefreshRunBlock();
        RefreshUI(force: false);
    }

    /// <summary>One pulse: the birds within the radius (at least 0.5 m, horizontally) of the scare point flee.</summary>
    public void BroadcastScareNow(float now)
    {
        var centre = Exists(scareSource) ? scareSource.Position : Transform.Position;
        PulsesSent++;
        BirdAgent.BroadcastStickScare(centre, now, Mathf.Max(scareRadius, 0.5f), forceTakeoff);
    }

    private void RefreshRunBlock()
    {
        if (!Exists(playerController)) return;
        bool othersNeedIt = (Exists(birdInteractionController) && birdInteractionController.IsHoldingBird)
            || (Exists(cageController) && cageController.BlocksOtherHandActions)
            || (Exists(drillController) && drillController.BlocksOtherHandActions);
        // runBlockApplied goes by reference and carries over from one call to the next. A true
        // result also gives up the active slot if this stick holds it.
        if (HandToolParts.HoldRunBlock(playerController, BlocksOtherHandActions, othersNeedIt, ref runBlockApplied)
            && ReferenceEquals(activeInstance, this)) activeInstance = null;
    }

    private void RefreshUI(bool force)
    {
        bool ready = Exists(stickRig) && stickRig.IsReady;
        bool inactive = !Exists(stickRig) || stickRig.IsInactive;
        // The two flags tell three cases apart: put away, ready, and in between, where both are
        // false.
        if (!force && ready == lastReady && inactive == lastInactive) return;
        lastReady = ready;
        lastInactive = inactive;
        HandToolParts.ShowToolButtons(equipButton, swingHoldButtonObject, closeButton, ready, inactive);
    }
}
