/*
 * Drives the signal lamp from button presses and per-frame updates, while the draw state itself
 * lives in drillRig and is read through IsReady and IsInactive. TryEquip starts the draw,
 * BeginOperate is accepted once the rig is ready, and EndOperate or CloseDrill ends the press.
 * Between those calls Update moves the spin speed, counts the hold, sends signals through
 * BirdAgent and re-evaluates the run block and the buttons. The fields operateHeld,
 * operateHeldTime, signalTimer and birdCallActivatedThisSession describe one press and are reset
 * together.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Roster;
using Quillmere.Game.Transport;
using Quillmere.Game.World;

namespace Quillmere.Game.Player;

/// <summary>
/// The signal lamp: its equip, operate and close buttons, the hands-busy rule, the spin of its front part,
/// the loop sound, the signals to the birds (one session per press, on real time after an unbroken hold)
/// and the run block while it is out.
/// </summary>
public sealed class BirdDrillController : Behaviour
{
    public const int CurrentResponseBalanceVersion = 15;
    public const string IncompleteRigWarning = "BirdDrillController: Işıldak IK kurulumu eksik. BirdDrillIKRig hedeflerini kontrol et.";

    public BirdDrillIKRig? drillRig;
    public MobileBirdInteractionController? birdInteractionController;
    public BirdRefillItemHolder? refillItemHolder;
    // looked up again when needed: the hand slot may join the player after this tool wakes
    private bool RefillHandFull => (Exists(refillItemHolder) ? refillItemHolder : refillItemHolder = GetComponentInParent<BirdRefillItemHolder>())?.HasItem == true;
    public MobilePlayerController? playerController;
    public BirdCageController? cageController;
    public BirdStickController? stickController;
    public FloatingWarningUI? warningUI;
    public Transform? rotatingPart;
    public Vector3 localSpinAxis = new(0f, 0f, 1f);
    public float maximumSpinSpeed = 900f;
    public float spinAcceleration = 1800f;
    public float spinDeceleration = 520f;
    public float holdAimHorizontalMultiplier = 2.8f;
    public float holdAimVerticalMultiplier = 2.2f;
    public float holdDragCameraSpeedMultiplier = 0.5f;
    public AudioSource? operateLoopAudioSource;
    public AudioClip? operateLoopClip;
    public float operateLoopVolume = 1f;
    public Button? equipButton;
    public GameObject? operateHoldButtonObject;
    public Button? closeButton;
    public GameObject? aimAreaObject;
    public float minimumOperateSecondsForBirdCall = 1f;
    public float signalPulseInterval = 0.35f;
    public Transform? signalSource;
    public int responseBalanceVersion;
    public string handsBusyMessage = BirdStickController.DefaultHandsBusyMessage;
    internal bool operateHeld;
    internal float currentSpinSpeed;
    internal float signalTimer;
    internal float operateHeldTime;
    internal bool birdCallActivatedThisSession;
    internal int signalSessionId;
    /// <summary>
    /// The pair last passed to the buttons; RefreshUI compares against it so that an unchanged
    /// state costs no button work.
    /// </summary>
    internal bool lastReady, lastInactive;
    /// <summary>
    /// Handed by ref to HoldRunBlock, which keeps track here of the lamp's own share in the
    /// player's run block.
    /// </summary>
    internal bool drillRunBlockApplied;
    internal Vector3 cachedSpinAxis = new(0f, 0f, 1f);

    /// <summary>
    /// True from the first moment of the draw until the holster has finished, so the hands also
    /// count as busy while the arm is moving. IsEquipped is narrower and holds just in the Ready
    /// state.
    /// </summary>
    public bool BlocksOtherHandActions => Exists(drillRig) && !drillRig.IsInactive;
    public bool IsEquipped => Exists(drillRig) && drillRig.IsReady;
    /// <summary>
    /// Needs both the press and a ready rig, so spin, signals and aim drags stop as soon as the rig
    /// leaves Ready, even if operateHeld is still set.
    /// </summary>
    public bool IsOperating => operateHeld && IsEquipped;
    public float CurrentSpinSpeed => currentSpinSpeed;
    public int SignalSessionId => signalSessionId;

    /// <summary>Signals this lamp has sent.</summary>
    public int SignalsSent { get; private set; }

    protected override void Awake()
    {
        // References set beforehand are kept; the lookups below fill in the missing ones from the
        // parents, or from the children for the rig and, as a second try, the stick.
        ApplyResponseBalanceIfNeeded();
        drillRig = Exists(drillRig) ? drillRig : GetComponentInChildren<BirdDrillIKRig>(includeInactive: true);
        birdInteractionController = Exists(birdInteractionController) ? birdInteractionController : GetComponentInParent<MobileBirdInteractionController>();
        refillItemHolder = Exists(refillItemHolder) ? refillItemHolder : GetComponentInParent<BirdRefillItemHolder>();
        playerController = Exists(playerController) ? playerController : GetComponentInParent<MobilePlayerController>();
        cageController = Exists(cageController) ? cageController : GetComponentInParent<BirdCageController>();
        stickController = Exists(stickController) ? stickController
            : GetComponentInParent<BirdStickController>() ?? GetComponentInChildren<BirdStickController>(includeInactive: true);
        // The axis must have unit length for AngleAxis, so (0, 0, 5) becomes (0, 0, 1). A
        // non-finite axis, or one no longer than 0.01, falls back to local Z. It is computed once
        // here, so a later change to localSpinAxis has no effect on the spin.
        cachedSpinAxis = localSpinAxis.IsFinite && localSpinAxis.SqrMagnitude > 0.0001f ? localSpinAxis.Normalized : new Vector3(0f, 0f, 1f);
        lastReady = false;
        lastInactive = !Exists(drillRig) || drillRig.IsInactive;
        RefreshUI(force: true);
    }

    /// <summary>Brings an older component's signal timing to the current balance (a new one has version 0).</summary>
    internal void ApplyResponseBalanceIfNeeded()
    {
        // Version 14 and below get the values that follow, while 15 and above keep their own. A
        // component at version 0 therefore ends with a pulse interval of 0.25, not the 0.35 of the
        // field initializer.
        if (responseBalanceVersion > 14) return;
        minimumOperateSecondsForBirdCall = 1f;
        signalPulseInterval = 0.25f;
        responseBalanceVersion = CurrentResponseBalanceVersion;
    }

    protected override void OnEnable()
    {
        // Bound here and unbound in OnDisable with the same handlers, so the two calls must stay
        // paired when a button is added.
        HandToolParts.Bind(equipButton, TryEquip, bind: true);
        HandToolParts.Bind(closeButton, CloseDrill, bind: true);
        RefreshUI(force: true);
        RefreshRunBlock();
    }

    protected override void OnDisable()
    {
        HandToolParts.Bind(equipButton, TryEquip, bind: false);
        HandToolParts.Bind(closeButton, CloseDrill, bind: false);
        operateHeld = false;
        operateHeldTime = 0f;
        birdCallActivatedThisSession = false;
        currentSpinSpeed = 0f;
        StopLoop();
        // The rig has to be cancelled before the two refreshes below: they read its state, and
        // would otherwise still see a lamp in hand and keep the run block and the tool buttons for
        // it.
        if (Exists(drillRig)) drillRig.CancelImmediately();
        RefreshRunBlock();
        RefreshUI(force: true);
    }

    /// <summary>
    /// The static AnyStickActive also covers a stick in use that is not the one stickController
    /// refers to.
    /// </summary>
    private bool StickBlocks => (Exists(stickController) && stickController.BlocksOtherHandActions) || BirdStickController.AnyStickActive;

    public void TryEquip()
    {
        // Accepts a press just from Inactive, so tapping equip during the draw or the holster
        // neither restarts the motion nor shows the busy warning.
        if (!Exists(drillRig) || !drillRig.IsInactive) return;
        // a carried cage would be stowed first; until the cage carry can stow one it counts as busy hands
        if (StickBlocks || (Exists(birdInteractionController) && birdInteractionController.BlocksOtherHandActions)
            || (Exists(cageController) && cageController.BlocksOtherHandActions) || (RefillHandFull))
        {
            HandToolParts.WarnHandsBusy(warningUI, handsBusyMessage);
            return;
        }
        // Clears what the last use left behind; the spin speed matters most, since it may still
        // have been running down when the lamp was put away.
        operateHeld = false;
        currentSpinSpeed = 0f;
        signalTimer = 0f;
        operateHeldTime = 0f;
        birdCallActivatedThisSession = false;
        // The rig is known to be inactive at this point, so a refusal means a missing target or an
        // invalid arm chain, which is what the warning reports.
        if (!drillRig.BeginDraw()) Logger.LogWarning(IncompleteRigWarning);
        RefreshUI(force: true);
    }

    public void CloseDrill()
    {
        if (!Exists(drillRig) || drillRig.IsInactive) return;
        // Ends the press first, so the loop sound stops at once and does not play on through the
        // holster.
        EndOperate();
        drillRig.BeginHolster();
        RefreshUI(force: true);
    }

    public void BeginOperate()
    {
        // A second call during the same press is ignored, so it cannot restart the hold time or
        // open another session.
        if (!IsEquipped || operateHeld) return;
        signalTimer = 0f;
        operateHeldTime = 0f;
        operateHeld = true;
        birdCallActivatedThisSession = false;
        if (Exists(operateLoopAudioSource) && operateLoopClip is not null)
        {
            // Stopping first lets the clip be swapped and makes the loop start from its beginning
            // on each press.
            if (operateLoopAudioSource.IsPlaying) operateLoopAudioSource.Stop();
            operateLoopAudioSource.Clip = operateLoopClip;
            operateLoopAudioSource.Loop = true;
            operateLoopAudioSource.Volume = Mathf.Clamp01(operateLoopVolume);
            operateLoopAudioSource.Play();
        }
        // Each press gets a new id, by which signals of one hold can be told from those of the
        // next. The addition may wrap past int.MaxValue into negative numbers; when it comes round
        // to 0 it is moved to 1, so 0 remains the value from before the first press.
        signalSessionId = unchecked(signalSessionId + 1);
        if (signalSessionId == 0) signalSessionId = 1;
    }

    /// <summary>
    /// Leaves signalSessionId and currentSpinSpeed alone: the id must go on counting, and Update
    /// lets the front part coast to a stop.
    /// </summary>
    public void EndOperate()
    {
        operateHeld = false;
        signalTimer = 0f;
        operateHeldTime = 0f;
        birdCallActivatedThisSession = false;
        StopLoop();
    }

    public void AddOperateAimDrag(Vector2 screenDelta)
    {
        if (!IsOperating || !Exists(drillRig) || !screenDelta.IsFinite || screenDelta.SqrMagnitude <= 0f) return;
        // The rig receives an enlarged drag: 10 pixels sideways at the default 2.8 arrive as 28.
        // Multipliers under 0.5 are raised to 0.5, so aiming cannot be switched off or reversed
        // through them. The camera call below gets the raw drag with its own multiplier, and a
        // multiplier of 0 or less leaves the camera still.
        drillRig.AddAimDrag(new Vector2(screenDelta.x * Mathf.Max(holdAimHorizontalMultiplier, 0.5f), screenDelta.y * Mathf.Max(holdAimVerticalMultiplier, 0.5f)));
        if (Exists(playerController) && holdDragCameraSpeedMultiplier > 0f) playerController.AddExternalLookDrag(screenDelta, holdDragCameraSpeedMultiplier);
    }

    protected override void Update()
    {
        float dt = Mathf.Max(Time.DeltaTime, 0f);
        float goal = IsOperating ? Mathf.Max(maximumSpinSpeed, 10f) : 0f;
        // Picks the rate by direction. With the defaults, reaching 900 degrees per second takes
        // 900 / 1800 = 0.5 s, and running down takes 900 / 520, about 1.7 s. The floor of 10 keeps
        // the speed moving towards its goal even if a rate is set to zero or below.
        float rate = Mathf.Max(goal > currentSpinSpeed ? spinAcceleration : spinDeceleration, 10f);
        currentSpinSpeed = Mathf.MoveTowards(currentSpinSpeed, goal, dt * rate);
        // Multiplying on the right turns the part about its own axis. At full speed a 0.02 s frame
        // adds 900 * 0.02 = 18 degrees.
        if (Exists(rotatingPart) && currentSpinSpeed > 0.01f)
            rotatingPart.LocalRotation = rotatingPart.LocalRotation * Quaternion.AngleAxis(currentSpinSpeed * dt, cachedSpinAxis);
        StepSignal(Time.ScaledTime, Mathf.Max(Time.UnscaledDeltaTime, 0f));
        // Polled each frame because bird, cage and stick can change without telling this class.
        RefreshRunBlock();
        RefreshUI(force: false);
    }

    /// <summary>
    /// Sends the first signal once the hold is long enough, then repeats it at the pulse interval.
    /// The parameter real drives the timers, while now is just passed on with the signal.
    /// </summary>
    private void StepSignal(float now, float real)
    {
        if (!IsOperating) return;
        operateHeldTime += real;
        if (birdCallActivatedThisSession)
        {
            // At most one signal goes out per frame and the overshoot is dropped. With an interval
            // of 0.25 and frames of 0.1 s the timer runs 0.15, 0.05, -0.05, so the next signal
            // comes after 0.3 s.
            signalTimer -= real;
            if (signalTimer > 0f) return;
        }
        else
        {
            // With the minimum at 1 s and frames of 0.4 s the hold reads 0.4, 0.8, 1.2, so the
            // third frame sends the first signal. A minimum below 0.1 counts as 0.1, so a brief
            // tap does not call the birds.
            if (operateHeldTime < Mathf.Max(minimumOperateSecondsForBirdCall, 0.1f)) return;
            birdCallActivatedThisSession = true;
        }
        signalTimer = Mathf.Max(signalPulseInterval, 0.15f);
        BroadcastSignalNow(now);
    }

    public void BroadcastSignalNow(float now)
    {
        // Without a signalSource the signal comes from this component's own position.
        var position = Exists(signalSource) ? signalSource.Position : Transform.Position;
        SignalsSent++;
        BirdAgent.BroadcastDrillSignal(signalSessionId, position, now);
    }

    private void StopLoop()
    {
        if (Exists(operateLoopAudioSource) && operateLoopAudioSource.IsPlaying) operateLoopAudioSource.Stop();
    }

    private void RefreshRunBlock()
    {
        if (!Exists(playerController)) return;
        // Tells the helper that another tool still wants running blocked, so that putting the lamp
        // away does not lift the block for a held bird, a cage or a stick.
        bool othersNeedIt = (Exists(birdInteractionController) && birdInteractionController.IsHoldingBird)
            || (Exists(cageController) && cageController.BlocksOtherHandActions) || StickBlocks;
        HandToolParts.HoldRunBlock(playerController, BlocksOtherHandActions, othersNeedIt, ref drillRunBlockApplied);
    }

    private void RefreshUI(bool force)
    {
        bool ready = Exists(drillRig) && drillRig.IsReady;
        bool inactive = !Exists(drillRig) || drillRig.IsInactive;
        // While drawing and holstering both flags are false, which gives the buttons a third state
        // besides ready and inactive. Callers pass force when the buttons must be set even though
        // neither flag has changed, as after enabling.
        if (!force && ready == lastReady && inactive == lastInactive) return;
        lastReady = ready;
        lastInactive = inactive;
        HandToolParts.ShowToolButtons(equipButton, operateHoldButtonObject, closeButton, ready, inactive);
        HandToolParts.Show(aimAreaObject, false);
    }
}
