/*
 * Moves a panel between two anchored heights and holds other UI hidden or locked while it is down.
 * Awake collects the panel's buttons, works out whether anything can close it and sets the resting
 * position; OnEnable then binds the buttons. Opening and closing both go through StartSlide, which
 * replaces any running Slide coroutine, so the last request wins. The blocker and the list
 * overrides go on when an opening slide starts and come off only when a closing slide ends.
 * Between those points uiLocked marks that the recorded states are valid, and LateUpdate reapplies
 * the overrides.
 */
using System.Collections;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Services;

/// <summary>
/// A panel that hangs above the top edge and slides down on its open button; it slides back up on the open
/// button again, a tap outside it (the blocker), or any button inside it. While it is open the listed objects
/// are hidden and the listed controls made non-interactive, then put back exactly as they were.
/// A panel needs at least one way to close; without one it never opens.
/// </summary>
public sealed class TopSlidePanelController : Behaviour
{
    private const string Owner = nameof(TopSlidePanelController);
    private const float DefaultDuration = 0.25f;

    public RectTransform? panelRect;
    public Button? openButton;
    public Button? outsideClickBlocker;
    public float closedAnchoredY = 700f;
    public float openAnchoredY;
    public bool startClosed = true;
    public float animationDuration = DefaultDuration;
    public bool useUnscaledTime = true;
    public bool openButtonAlsoCloses = true;
    public bool closeOnAnyPanelButton = true;
    public List<Button?> extraCloseButtons = [];
    public List<GameObject?> hideWhileOpen = [];
    public List<Selectable?> disableInteractionWhileOpen = [];

    private readonly List<Button> autoCloseButtons = new(16);
    // what was recorded when the lists were overridden: the entries themselves, so a list changed while
    // the panel is open can never restore the wrong object or lose a recorded state
    private GameObject?[] hiddenObjects = [];
    private bool[] hiddenObjectsPreviousState = [];
    private Selectable?[] lockedSelectables = [];
    private bool[] selectablePreviousInteractable = [];
    /// <summary>
    /// Set only while a Slide is running; Slide clears it at its own end, StartSlide and OnDisable
    /// after stopping it.
    /// </summary>
    private RoutineHandle? slide;
    /// <summary>
    /// The direction last asked for, not the position: it flips when a slide starts, so it is
    /// already false while the panel is still sliding up.
    /// </summary>
    private bool isOpen;
    private bool isAnimating;
    private bool uiLocked;
    /// <summary>
    /// Worked out only in Awake and RefreshPanelButtons; a close button or flag changed later does
    /// not count until the next refresh.
    /// </summary>
    private bool canClose = true;
    private readonly Action openButtonAction;
    private readonly Action close;

    public TopSlidePanelController()
    {
        openButtonAction = OnOpenButton;
        close = Close;
    }

    public bool IsOpen => isOpen;
    public bool IsAnimating => isAnimating;
    public bool IsOpenOrAnimating => isOpen || isAnimating;
    public IReadOnlyList<Button> AutoCloseButtons => autoCloseButtons;

    protected override void Awake()
    {
        panelRect ??= GameObject.GetRect();
        CollectPanelButtons();
        // Must follow CollectPanelButtons, because the collected buttons count as a way to close.
        canClose = HasClosePath();
        if (!canClose)
            Logger.LogError(Owner + ": " + GameObject.Name + " has no way to close (open button, blocker or a close button); it stays closed.");
        if (startClosed || !canClose) SnapClosed();
        else
        {
            SetY(openAnchoredY);
            isOpen = true;
            isAnimating = false;
            SetBlocker(true);
            OverrideLists();
        }
    }

    protected override void OnEnable()
    {
        Bind(openButton, openButtonAction);
        Bind(outsideClickBlocker, close);
        foreach (var b in autoCloseButtons) Bind(b, close);
        // The open button is skipped because it has its own handler: with Close bound as well, one
        // tap on a closed panel would open it and at once send it back.
        foreach (var b in extraCloseButtons)
            if (b is not null && b != openButton && b != outsideClickBlocker) Bind(b, close);
    }

    protected override void OnDisable()
    {
        Unbind(openButton, openButtonAction);
        Unbind(outsideClickBlocker, close);
        foreach (var b in autoCloseButtons) Unbind(b, close);
        foreach (var b in extraCloseButtons) Unbind(b, close);
        // A slide stopped here never reaches its own ending, so the lines below do that work:
        // clear the flag, hide the blocker and restore the lists.
        if (slide is not null) StopRoutine(slide);
        slide = null;
        isAnimating = false;
        SetBlocker(false);
        RestoreLists();
    }

    protected override void LateUpdate()
    {
        // Undoes other code that shows or unlocks a listed entry while the panel rests open; the
        // recorded states stay as they were.
        if (uiLocked && !isAnimating) EnforceLists();
    }

    /// <summary>Collects the panel's own buttons again and binds their close action.</summary>
    public void RefreshPanelButtons()
    {
        bool bound = IsActiveAndEnabled;
        // Unbinding comes first because collecting clears the list, and a button no longer in the
        // panel would keep its close action.
        if (bound) foreach (var b in autoCloseButtons) Unbind(b, close);
        CollectPanelButtons();
        if (bound) foreach (var b in autoCloseButtons) Bind(b, close);
        canClose = HasClosePath();
    }

    public void Toggle()
    {
        if (isOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (panelRect is null || !canClose) return;
        // Only a panel at rest and open is refused; during a closing slide isOpen is false, so the
        // call turns the panel round.
        if (isOpen && !isAnimating) return;
        StartSlide(openAnchoredY, opening: true);
    }

    public void Close()
    {
        if (panelRect is null || !(isOpen || isAnimating)) return;
        StartSlide(closedAnchoredY, opening: false);
    }

    private void OnOpenButton()
    {
        if (!isOpen) Open();
        else if (openButtonAlsoCloses) Close();
    }

    private void StartSlide(float target, bool opening)
    {
        if (slide is not null) StopRoutine(slide);
        slide = null;
        if (opening)
        {
            SetBlocker(true);
            OverrideLists();
        }
        isOpen = opening;
        isAnimating = true;
        slide = StartRoutine(Slide(target, opening));
    }

    private IEnumerator Slide(float target, bool opening)
    {
        // Starts from the current height, so a slide reversed halfway does not jump, though it
        // still takes the full duration.
        float y0 = panelRect!.AnchoredPosition.y;
        // A NaN or infinite duration would keep the loop from ever ending, so it becomes 0.25;
        // zero, negative or tiny values become 0.05, which also avoids dividing by zero.
        float duration = Math.Max(0.05f, float.IsFinite(animationDuration) ? animationDuration : DefaultDuration);
        float elapsed = 0f;
        while (true)
        {
            elapsed += useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Smoothstep easing, slow at both ends. From 700 to 0 at t = 0.25 the factor is 0.1875
            // - 0.03125 = 0.15625, giving y = 590.625.
            SetY(y0 + (target - y0) * (3f * t * t - 2f * t * t * t));
            if (elapsed >= duration) break;
            yield return null;
        }
        yield return null;
        // Sets the exact target, since the interpolated value can be off by float rounding.
        SetY(target);
        slide = null;
        isAnimating = false;
        if (opening) EnforceLists();
        else
        {
            SetBlocker(false);
            RestoreLists();
        }
    }

    private void SnapClosed()
    {
        SetY(closedAnchoredY);
        isOpen = false;
        isAnimating = false;
        SetBlocker(false);
        RestoreLists();
    }

    /// <summary>
    /// The open button counts only when it may also close, and listing it among the extra buttons
    /// does not help, as OnEnable does not bind Close there.
    /// </summary>
    private bool HasClosePath() =>
        (openButton is not null && openButtonAlsoCloses) || outsideClickBlocker is not null || autoCloseButtons.Count > 0
        || extraCloseButtons.Any(b => b is not null && b != openButton && b != outsideClickBlocker);

    private void CollectPanelButtons()
    {
        autoCloseButtons.Clear();
        if (!closeOnAnyPanelButton || panelRect is null) return;
        // Inactive buttons are included so that one shown later closes the panel too.
        foreach (var b in panelRect.GameObject.GetComponentsInChildren<Button>(includeInactive: true))
            if (b != openButton && b != outsideClickBlocker && !autoCloseButtons.Contains(b)) autoCloseButtons.Add(b);
    }

    private void OverrideLists()
    {
        // Reached when the panel is reopened during its closing slide. Recording again would store
        // the hidden and locked states as the previous ones, and restoring would then leave
        // everything off.
        if (uiLocked)
        {
            EnforceLists();
            return;
        }
        uiLocked = true;
        hiddenObjects = hideWhileOpen.ToArray();
        hiddenObjectsPreviousState = new bool[hiddenObjects.Length];
        for (int i = 0; i < hiddenObjects.Length; i++)
        {
            // A null or destroyed entry keeps its slot, so index i means the same object in both
            // arrays when restoring.
            if (hiddenObjects[i] is not { } go || !EngineObject.Exists(go)) continue;
            hiddenObjectsPreviousState[i] = go.ActiveSelf;
            go.SetActive(false);
        }
        lockedSelectables = disableInteractionWhileOpen.ToArray();
        selectablePreviousInteractable = new bool[lockedSelectables.Length];
        for (int i = 0; i < lockedSelectables.Length; i++)
        {
            if (lockedSelectables[i] is not { } s || !EngineObject.Exists(s)) continue;
            selectablePreviousInteractable[i] = s.Interactable;
            s.Interactable = false;
        }
    }

    private void EnforceLists()
    {
        foreach (var go in hiddenObjects)
            if (go is not null && EngineObject.Exists(go) && go.ActiveSelf) go.SetActive(false);
        foreach (var s in lockedSelectables)
            if (s is not null && EngineObject.Exists(s) && s.Interactable) s.Interactable = false;
    }

    private void RestoreLists()
    {
        // Without a recording there is nothing to put back, so calls from SnapClosed or a disable
        // while closed change nothing.
        if (!uiLocked) return;
        for (int i = 0; i < hiddenObjects.Length; i++)
            if (hiddenObjects[i] is { } go && EngineObject.Exists(go)) go.SetActive(hiddenObjectsPreviousState[i]);
        for (int i = 0; i < lockedSelectables.Length; i++)
            if (lockedSelectables[i] is { } s && EngineObject.Exists(s)) s.Interactable = selectablePreviousInteractable[i];
        uiLocked = false;
    }

    private void SetY(float y)
    {
        if (panelRect is null) return;
        var p = panelRect.AnchoredPosition;
        panelRect.AnchoredPosition = new Vector2(p.x, y);
    }

    private void SetBlocker(bool shown)
    {
        if (outsideClickBlocker is null || !EngineObject.Exists(outsideClickBlocker)) return;
        var go = outsideClickBlocker.GameObject;
        if (go.ActiveSelf != shown) go.SetActive(shown);
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        // Removing first keeps a button that is in both the collected and the extra list from
        // getting Close twice.
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    private static void Unbind(Button? button, Action action) => button?.OnClick.RemoveListener(action);
}
