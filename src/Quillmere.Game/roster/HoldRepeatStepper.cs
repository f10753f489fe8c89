using System.Collections;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// Hold-to-repeat for one stepper button. A tap makes one step through the owner's tap handler; holding makes
/// a first step after the start delay and then repeats faster down to a floor, on real time. The tap the
/// toolkit reports when a hold is released is swallowed, so a hold never adds a step on release.
/// The loops run as routines of the owner and stop with it.
/// </summary>
public sealed class HoldRepeatStepper
{
    private readonly Behaviour owner;
    private readonly HoldRepeatTuning tuning;
    private readonly Func<bool> pressGuard;
    private readonly Func<bool> stepGuard;
    private readonly Func<bool> holdStep;
    private readonly Action<PointerEventData?> onDown, onUp, onExit;

    private StepperHoldButton? button;
    private bool pointerHeld;
    private bool holdActivated;
    private bool suppressNextClick;
    private RoutineHandle? holdRoutine;
    private RoutineHandle? suppressClearRoutine;

    /// <param name="owner">runs the loops</param>
    /// <param name="tuning">shared with the owner's other button</param>
    /// <param name="pressGuard">whether a press may start a hold at all</param>
    /// <param name="stepGuard">checked before every repeated step</param>
    /// <param name="holdStep">one repeated step; false when nothing changed, which ends the hold</param>
    public HoldRepeatStepper(Behaviour owner, HoldRepeatTuning tuning, Func<bool> pressGuard, Func<bool> stepGuard, Func<bool> holdStep)
    {
        this.owner = owner;
        this.tuning = tuning;
        this.pressGuard = pressGuard;
        this.stepGuard = stepGuard;
        this.holdStep = holdStep;
        onDown = HandlePointerDown;
        onUp = HandlePointerUp;
        onExit = HandlePointerExit;
    }

    public StepperHoldButton? Button => button;
    public bool PointerHeld => pointerHeld;
    public bool HoldActivated => holdActivated;
    public bool SuppressNextClick => suppressNextClick;
    public bool IsRepeating => holdRoutine is { IsRunning: true };

    /// <summary>Listens to the button's press, release and exit. Installing again moves to the new button.</summary>
    public void Install(StepperHoldButton? target)
    {
        if (button == target) return;
        Uninstall();
        button = target;
        if (target is null) return;
        target.PointerDown.AddListener(onDown);
        target.PointerUp.AddListener(onUp);
        target.PointerExit.AddListener(onExit);
    }

    /// <summary>Removes exactly the listeners <see cref="Install"/> added.</summary>
    public void Uninstall()
    {
        if (button is null) return;
        button.PointerDown.RemoveListener(onDown);
        button.PointerUp.RemoveListener(onUp);
        button.PointerExit.RemoveListener(onExit);
        button = null;
    }

    /// <summary>
    /// Called first by the owner's tap handler: true when this tap ends a hold and must do nothing.
    /// </summary>
    public bool ConsumeSuppressedClick()
    {
        if (!suppressNextClick) return false;
        suppressNextClick = false;
        return true;
    }

    /// <summary>Clears every flag and stops both routines (owner disabled, panel closed).</summary>
    public void StopAll()
    {
        pointerHeld = false;
        holdActivated = false;
        suppressNextClick = false;
        StopHold();
        StopClearer();
    }

    // The engine hands the UI only the primary mouse button and touches, so every pointer event counts.
    private static bool IsPrimary(PointerEventData? e) => e is null || e.PointerId >= 0;

    public void HandlePointerDown(PointerEventData? e)
    {
        if (!IsPrimary(e)) return;
        if (!pressGuard() || button is null || button.IsDestroyed || !button.IsInteractable()) return;
        StopHold();
        suppressNextClick = false;
        pointerHeld = true;
        holdActivated = false;
        if (!owner.IsActiveAndEnabled) return;
        holdRoutine = owner.StartRoutine(HoldLoop());
    }

    public void HandlePointerUp(PointerEventData? e)
    {
        if (!IsPrimary(e)) return;
        pointerHeld = false;
        if (holdActivated)
        {
            suppressNextClick = true;
            // a release off the button brings no tap; the flag must not swallow a later one
            StopClearer();
            if (owner.IsActiveAndEnabled) suppressClearRoutine = owner.StartRoutine(ClearSuppressNextFrame());
        }
        StopHold();
    }

    public void HandlePointerExit(PointerEventData? e)
    {
        pointerHeld = false;
        holdActivated = false;
        suppressNextClick = false;
        StopHold();
    }

    private IEnumerator HoldLoop()
    {
        float startDelay = MathF.Max(0.05f, tuning.holdStartDelay);
        float waited = 0f;
        while (pointerHeld && waited < startDelay)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        if (!pointerHeld) { holdRoutine = null; yield break; }

        holdActivated = true;
        suppressNextClick = true;
        float interval = MathF.Max(0.01f, tuning.holdInitialRepeatInterval);
        float floor = MathF.Max(0.01f, tuning.holdMinimumRepeatInterval);
        float multiplier = Math.Clamp(tuning.holdAccelerationMultiplier, 0.5f, 0.99f);

        while (true)
        {
            if (!stepGuard() || !holdStep()) break;
            float countdown = MathF.Max(0f, interval);
            while (pointerHeld && countdown > 0f)
            {
                yield return null;
                countdown -= Time.UnscaledDeltaTime;
            }
            interval = MathF.Max(floor, interval * multiplier);
            if (!pointerHeld) break;
        }
        holdRoutine = null;
    }

    private IEnumerator ClearSuppressNextFrame()
    {
        yield return null;
        suppressNextClick = false;
        suppressClearRoutine = null;
    }

    private void StopHold()
    {
        if (holdRoutine is not null) owner.StopRoutine(holdRoutine);
        holdRoutine = null;
    }

    private void StopClearer()
    {
        if (suppressClearRoutine is not null) owner.StopRoutine(suppressClearRoutine);
        suppressClearRoutine = null;
    }
}
