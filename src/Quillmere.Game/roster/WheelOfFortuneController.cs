/*
 * Runs a prize wheel from the button click to the shown result. Spin picks a slot by weight, takes
 * the ticket and grants the prize inside one save operation, and only after the commit starts
 * SpinRoutine, which merely animates towards an outcome already paid. A paid spin ends in
 * EndSpinNow, whether the routine ran out, stopped early or never started; there pendingRewardSlot
 * becomes lastRewardSlot, which the result text reads. The static angle helpers turn slot and
 * pointer positions into the wheel's stop angle. Wallet and locale subscriptions last from
 * OnEnable to OnDisable, the button listener from Awake to OnDestroy.
 */
using System.Collections;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The wheel of fortune. A spin costs one ticket; the reward is chosen by weight and granted at once, then
/// the wheel turns a few full revolutions and stops with the chosen slot under the pointer. Leaving the
/// screen mid-spin ends the spin on the spot: the reward was paid already and the wheel must be usable again.
/// </summary>
public sealed class WheelOfFortuneController : Behaviour
{
    public const string NoWalletWarning = "CurrencyManager bulunamadı.";
    public const string NoWheelWarning = "Wheel Transform bağlı değil.";
    public const string NoPointerWarning = "Pointer Transform bağlı değil.";
    public const string NoSlotWarning = "Geçerli çark slotu bulunamadı.";
    public const string GrantFailedWarning = "Ödül uygulanamadı. Bilet geri verildi.";

    /// <summary>When unset it is found by a scene lookup.</summary>
    public CurrencyManager? currencyManager;
    /// <summary>
    /// The transform that turns. With autoFindSlots its children also supply the slots, and slot
    /// positions are measured in its frame.
    /// </summary>
    public Transform? wheelTransform;
    public Transform? pointerTransform;
    /// <summary>
    /// When true the slots come from the wheel's children, inactive ones included, and the slots
    /// array is ignored.
    /// </summary>
    public bool autoFindSlots = true;
    public WheelStopSlot?[]? slots = [];
    public float spinDuration = 5.2f;
    /// <summary>
    /// Full turns are drawn between these two bounds; SpinRoutine raises the lower one to at least
    /// 2 and the upper one to at least the lower.
    /// </summary>
    public int minimumFullTurns = 5;
    public int maximumFullTurns = 8;
    /// <summary>Progress over normalised time, (0, 0) to (1, 1); 3t² − 2t³ when unset.</summary>
    public AnimationCurve? spinProgressCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool clockwise = true;
    public Button? spinButton;
    public Text? rewardResultText;
    public FloatingWarningUI? warningUI;
    /// <summary>Finds the scene's toast on first need when none is set.</summary>
    public bool autoFindWarningUI;
    /// <summary>
    /// This text and the next two are the Turkish wording only; the English and Arabic ones are
    /// given where the text is shown.
    /// </summary>
    public string idleResultText = "Çarkı çevir ve ödülünü kazan!";
    public string spinningResultText = "Çark dönüyor...";
    public string noTicketMessage = "Çarkı çevirmek için bilete ihtiyacın var.";
    public bool animateSpinButtonWhenIdle = true;
    public float spinButtonPulseAmount = 0.07f;
    public float spinButtonPulseSpeed = 2.2f;

    /// <summary>
    /// True from the first step of SpinRoutine until EndSpinNow. Spin refuses to start while it is
    /// set, and the button follows it through ApplyButtonState.
    /// </summary>
    private bool spinning;
    private RoutineHandle? spinRoutine;
    private RectTransform? spinButtonRect;
    /// <summary>
    /// The button's scale without the pulse. Update multiplies this value, not the current scale,
    /// so the pulse cannot build up from frame to frame.
    /// </summary>
    private Vector3 spinButtonRestScale = Vector3.One;
    /// <summary>
    /// The slot that has been paid out but not yet shown as the result. It is set before the
    /// routine starts, so OnDisable can finish a spin even when spinning is still false.
    /// </summary>
    private WheelStopSlot? pendingRewardSlot;
    private WheelStopSlot? lastRewardSlot;
    private bool hasFinishedSpin;
    /// <summary>
    /// Where the wheel must rest, in 0..360. SpinRoutine sets it at its start, so EndSpinNow can
    /// snap there from any point of the animation.
    /// </summary>
    private float stopAngle;
    /// <summary>
    /// The wallet that walletHandler is attached to, kept apart from currencyManager so the handler
    /// is removed from the right one even if that field has changed since.
    /// </summary>
    private CurrencyManager? subscribedWallet;
    private readonly List<WheelStopSlot> gathered = new();
    private readonly Action<Locale?> localeHandler;
    private readonly Action walletHandler;
    private readonly Action spinHandler;

    public WheelOfFortuneController()
    {
        // The handlers are kept in fields because a lambda can only be unsubscribed through the
        // same delegate instance that was subscribed.
        localeHandler = _ => RefreshResultText();
        walletHandler = ApplyButtonState;
        spinHandler = Spin;
    }

    public bool IsSpinning => spinning;

    /// <summary>
    /// False before the first spin and again from the moment a new spin is paid until it ends.
    /// </summary>
    public bool HasFinishedSpin => hasFinishedSpin;

    /// <summary>
    /// While the wheel turns this is still the previous spin's slot; EndSpinNow replaces it.
    /// </summary>
    public WheelStopSlot? LastRewardSlot => lastRewardSlot;

    /// <summary>The slots as last gathered, in the order the weighted pick walks them.</summary>
    public IReadOnlyList<WheelStopSlot> GatheredSlots => gathered;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        ResolveWallet();
        CaptureButton();
        GatherSlots();
        if (spinButton is not null)
        {
            // Removing before adding keeps a single registration, so one click cannot call Spin
            // twice.
            spinButton.OnClick.RemoveListener(spinHandler);
            spinButton.OnClick.AddListener(spinHandler);
        }
        RefreshResultText();
        ApplyButtonState();
        ApplyRestScale();
    }

    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged += localeHandler;
        RefreshResultText();
        ResolveWallet();
        CaptureButton();
        // Must follow ResolveWallet, since it subscribes to whatever currencyManager holds at that
        // moment.
        SubscribeWallet();
        ApplyButtonState();
    }

    protected override void OnDisable()
    {
        Localization.SelectedLocaleChanged -= localeHandler;
        UnsubscribeWallet();
        // A hidden screen stops its routines; finish the spin here rather than leave the wheel stuck.
        if (spinning || pendingRewardSlot is not null) EndSpinNow();
        ApplyRestScale();
    }

    protected override void OnDestroy()
    {
        spinButton?.OnClick.RemoveListener(spinHandler);
    }

    protected override void Update()
    {
        // Catches a routine that stopped without reaching its own end; otherwise spinning would
        // stay true and the button would stay locked.
        if (spinning && spinRoutine is not { IsRunning: true }) EndSpinNow();
        if (spinButtonRect is null) return;
        if (animateSpinButtonWhenIdle && !spinning)
        {
            float amount = Math.Clamp(spinButtonPulseAmount, 0f, 0.2f);
            float speed = MathF.Max(spinButtonPulseSpeed, 0.1f);
            // A sine around 1: with amount 0.07 and speed 2.2 the scale runs between 0.93 and
            // 1.07, 2.2 times a second. Unscaled time keeps it independent of the game's time
            // scale.
            float k = 1f + amount * MathF.Sin(2f * MathF.PI * speed * Time.UnscaledTime);
            spinButtonRect.LocalScale = spinButtonRestScale * k;
        }
        else spinButtonRect.LocalScale = spinButtonRestScale;
    }

    private void ResolveWallet()
    {
        if (!Exists(currencyManager)) currencyManager = FindFirstObjectByType<CurrencyManager>();
    }

    private void CaptureButton()
    {
        var rect = spinButton is not null ? spinButton.Transform as RectTransform : null;
        // The rest scale is read only when the rect is a new one. Reading it again from the same
        // button could capture a scale in mid-pulse and make that the new rest size.
        if (rect is null || ReferenceEquals(rect, spinButtonRect)) return;
        spinButtonRect = rect;
        spinButtonRestScale = rect.LocalScale;
    }

    private void ApplyRestScale()
    {
        if (spinButtonRect is not null) spinButtonRect.LocalScale = spinButtonRestScale;
    }

    private void SubscribeWallet()
    {
        // Nothing to do when already attached to this wallet, or when both are null. Otherwise the
        // old wallet is released before the new one is taken.
        if (ReferenceEquals(subscribedWallet, currencyManager)) return;
        UnsubscribeWallet();
        if (currencyManager is null) return;
        currencyManager.ValuesChanged += walletHandler;
        subscribedWallet = currencyManager;
    }

    private void UnsubscribeWallet()
    {
        if (subscribedWallet is null) return;
        subscribedWallet.ValuesChanged -= walletHandler;
        subscribedWallet = null;
    }

    private void ApplyButtonState()
    {
        if (spinButton is not null) spinButton.Interactable = !spinning;
    }

    // ------------------------------------------------------------------ spinning

    /// <summary>The spin button's click: spend a ticket, grant the chosen reward, then animate to it.</summary>
    public void Spin()
    {
        // The checks run before any ticket is spent, so a missing wallet, wheel, pointer or
        // selectable slot costs the player nothing.
        if (spinning) return;
        ResolveWallet();
        var wallet = currencyManager;
        if (wallet is null) { Warn(NoWalletWarning); return; }
        if (wheelTransform is null) { Warn(NoWheelWarning); return; }
        if (pointerTransform is null) { Warn(NoPointerWarning); return; }

        // Gathered again for each spin, so slots added or removed since Awake count. The index
        // below refers to this list, not to the slots array.
        GatherSlots();
        int index = ChooseSlotIndex(gathered, UniformRandom.Shared.Value);
        if (index < 0) { Warn(NoSlotWarning); return; }
        var slot = gathered[index];

        // the ticket and the prize are saved together or not at all
        using var op = Prefs.BeginOperation("wheel prize");
        if (!wallet.TrySpendTicket(1))
        {
            Warn(LanguageRule.Choose(noTicketMessage, "You need a ticket to spin the wheel.", "تحتاج إلى تذكرة لتدوير العجلة."));
            return;
        }
        if (!TryGrant(slot, wallet))
        {
            // The ticket taken above is put back in the wallet, and the method returns before
            // Commit.
            wallet.AddTicket(1);
            Warn(GrantFailedWarning);
            return;
        }
        if (!op.Commit())
        {
            Warn(RosterTexts.CouldNotSave);
            return;
        }

        // Reached only after a successful commit, so a refused or unsaved spin is not reported as
        // a task event.
        BirdTaskEvents.ReportWheelSpin();
        pendingRewardSlot = slot;
        hasFinishedSpin = false;
        SetResultText(LanguageRule.Choose(spinningResultText, "Wheel is spinning...", "العجلة تدور..."));
        ApplyRestScale();
        if (spinRoutine is { IsRunning: true }) StopRoutine(spinRoutine);
        spinRoutine = null;
        var handle = StartRoutine(SpinRoutine(slot));
        if (handle.IsRunning) spinRoutine = handle;
        // Started on a hidden wheel the routine never runs; the reward is paid, so show it now.
        else if (!hasFinishedSpin) EndSpinNow();
    }

    private IEnumerator SpinRoutine(WheelStopSlot slot)
    {
        // From here the outcome is fixed; the remaining steps only decide how the wheel gets to
        // the slot already paid.
        spinning = true;
        ApplyRestScale();
        if (spinButton is not null) spinButton.Interactable = false;

        var wheel = wheelTransform!;
        float target = TargetAngle(slot, wheel, pointerTransform);
        stopAngle = Wrap360(target);
        float start = wheel.LocalEulerAngles.z;
        int minTurns = Math.Max(minimumFullTurns, 2);
        int maxTurns = Math.Max(maximumFullTurns, minTurns);
        // The + 1 lets maxTurns itself come up. With the default bounds the wheel makes 5, 6, 7 or
        // 8 full turns besides the part that reaches the slot.
        int turns = UniformRandom.Shared.Range(minTurns, maxTurns + 1);
        float turn = ComputeTotalTurn(start, target, clockwise, turns);
        // The floor of half a second also keeps the division by duration below away from zero.
        float duration = MathF.Max(spinDuration, 0.5f);
        float startWrapped = Wrap360(start);

        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            float p = spinProgressCurve is not null ? spinProgressCurve.Evaluate(t) : t * t * (3f - 2f * t);
            // Set from the start angle each frame instead of adding steps, so rounding does not
            // pile up. Starting at 350 with a turn of -2140 it ends at -1790, which is the same
            // position as 10.
            wheel.LocalRotation = Quaternion.Euler(0f, 0f, startWrapped + p * turn);
            yield return null;
        }
        // Cleared first so that EndSpinNow does not try to stop the routine it is being called
        // from.
        spinRoutine = null;
        EndSpinNow();
    }

    /// <summary>The end of a spin: the wheel at its stop angle, the result shown, the button usable again.</summary>
    private void EndSpinNow()
    {
        if (spinRoutine is { IsRunning: true }) StopRoutine(spinRoutine);
        spinRoutine = null;
        // If the routine never began, stopAngle still belongs to an earlier spin, so it is worked
        // out here from the pending slot. During a spin the value set by SpinRoutine is kept.
        var slot = pendingRewardSlot;
        if (!spinning && slot is not null && wheelTransform is not null)
            stopAngle = Wrap360(TargetAngle(slot, wheelTransform, pointerTransform));
        if (wheelTransform is not null && slot is not null) wheelTransform.LocalRotation = Quaternion.Euler(0f, 0f, stopAngle);
        spinning = false;
        lastRewardSlot = slot;
        pendingRewardSlot = null;
        hasFinishedSpin = true;
        // Comes after the state changes above, because the text is chosen from spinning,
        // hasFinishedSpin and lastRewardSlot.
        RefreshResultText();
        ApplyButtonState();
    }

    private void GatherSlots()
    {
        // With autoFindSlots and no wheel the list stays empty, which Spin reports as having no
        // valid slot.
        gathered.Clear();
        if (autoFindSlots)
        {
            if (wheelTransform is null) return;
            wheelTransform.GameObject.GetComponentsInChildren(gathered, includeInactive: true);
            return;
        }
        if (slots is null) return;
        foreach (var s in slots)
            if (s is not null && !s.IsDestroyed) gathered.Add(s);
    }

    /// <summary>
    /// False means nothing was granted and Spin returns the ticket: a bird that is missing or lacks
    /// a valid id, birds the inventory refused, or an unknown reward type. An empty slot returns
    /// true, so it still uses up the ticket.
    /// </summary>
    private static bool TryGrant(WheelStopSlot slot, CurrencyManager wallet)
    {
        int n = slot.Amount;
        switch (slot.RewardType)
        {
            case WheelSlotRewardType.Empty: return true;
            case WheelSlotRewardType.Coins: wallet.AddCoins(n); return true;
            case WheelSlotRewardType.Gold: wallet.AddGold(n); return true;
            case WheelSlotRewardType.Ticket: wallet.AddTicket(n); return true;
            case WheelSlotRewardType.Bird:
                var bird = slot.Bird;
                return bird is { HasValidId: true } && BirdInventorySaveSystem.AddBirds(bird.BirdId, n);
            default: return false;
        }
    }

    private void Warn(string message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        // The toast found here is stored in warningUI, so the scene is searched again only while
        // none has been found. Without one the message goes to the log.
        if (warningUI is null && autoFindWarningUI) warningUI = FindFirstObjectByType<FloatingWarningUI>(includeInactive: true);
        if (warningUI is not null) warningUI.ShowMessage(message);
        else Logger.LogWarning("WheelOfFortuneController: " + message);
    }

    // ------------------------------------------------------------------ result text

    private void RefreshResultText()
    {
        // Spinning is tested first, so a locale change in mid-spin redraws the spinning text and
        // does not give the result away.
        if (spinning) SetResultText(LanguageRule.Choose(spinningResultText, "Wheel is spinning...", "العجلة تدور..."));
        else if (hasFinishedSpin && lastRewardSlot is not null) SetResultText(GetResultText(lastRewardSlot, LanguageRule.Current));
        else SetResultText(LanguageRule.Choose(idleResultText, "Spin the wheel and win your reward!", "أدر العجلة واربح جائزتك!"));
    }

    private void SetResultText(string? text)
    {
        if (rewardResultText is not null) rewardResultText.Value = string.IsNullOrWhiteSpace(text) ? "" : text;
    }

    /// <summary>What the player won, e.g. "1.500 COINS KAZANDIN!" or "You won 1,500 COINS!".</summary>
    public static string GetResultText(WheelStopSlot? slot, UiLanguage language)
    {
        // Picks by the language passed in, not the current one; anything but Arabic and English
        // gets the Turkish text.
        string Pick(string tr, string en, string ar) => language switch
        {
            UiLanguage.Arabic => ar,
            UiLanguage.English => en,
            _ => tr,
        };
        if (slot is null) return Pick("Ödül belirlenemedi.", "Reward could not be determined.", "تعذر تحديد الجائزة.");
        int amount = slot.Amount;
        string n = NumberFormat.Grouped(amount, language == UiLanguage.Turkish ? NumberCulture.Turkish : NumberCulture.Invariant);
        switch (slot.RewardType)
        {
            case WheelSlotRewardType.Empty: return Pick("Bu kez boş çıktı!", "No prize this time!", "لم تربح شيئًا هذه المرة!");
            case WheelSlotRewardType.Coins: return Pick(n + " COINS KAZANDIN!", "You won " + n + " COINS!", "ربحت " + n + " عملة!");
            case WheelSlotRewardType.Gold: return Pick(n + " GOLD KAZANDIN!", "You won " + n + " GOLD!", "ربحت " + n + " ذهبًا!");
            case WheelSlotRewardType.Ticket: return Pick(n + " TICKET KAZANDIN!", "You won " + n + " TICKETS!", "ربحت " + n + " تذكرة!");
            case WheelSlotRewardType.Bird:
                var bird = slot.Bird;
                if (bird is null) return Pick("Kuş ödülü kazandın!", "You won a bird!", "ربحت طائرًا!");
                string name = bird.DisplayName;
                // A single bird is named without a count; three read "3X" before the name in
                // Turkish and "3x" in English.
                if (amount == 1) return Pick(name + " KAZANDIN!", "You won " + name + "!", "ربحت " + name + "!");
                return Pick(n + "X " + name + " KAZANDIN!", "You won " + n + "x " + name + "!", "ربحت " + n + " من " + name + "!");
            default: return Pick("Ödül kazandın!", "You won a prize!", "ربحت جائزة!");
        }
    }

    // ------------------------------------------------------------------ choosing and angles

    /// <summary>
    /// Walks the selectable slots in order, adding up weights; the first whose running sum reaches
    /// total × r wins, the last selectable one when rounding leaves none. -1 when nothing can be chosen.
    /// </summary>
    public static int ChooseSlotIndex(IReadOnlyList<WheelStopSlot?> slots, float r)
    {
        float total = 0f;
        int last = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { IsSelectable: true } s) continue;
            total += s.ChanceWeight;
            last = i;
        }
        // Written as a negation so that a NaN total is rejected along with zero and negative ones.
        if (!(total > 0f)) return -1;
        // Weights 1, 3 and 6 with r = 0.25 give a threshold of 2.5; the running sums are 1, then
        // 4, so the second slot wins. A non-finite r counts as 0, which picks the first selectable
        // slot.
        float threshold = total * Math.Clamp(float.IsFinite(r) ? r : 0f, 0f, 1f);
        float running = 0f;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { IsSelectable: true } s) continue;
            running += s.ChanceWeight;
            if (running >= threshold) return i;
        }
        return last;
    }

    /// <summary>
    /// Signed degrees the wheel turns from its start angle to stop at the target after the given full turns:
    /// the short way round first, then forced to the spin direction (clockwise lowers the angle).
    /// </summary>
    public static float ComputeTotalTurn(float startAngle, float targetAngle, bool clockwise, int fullTurns)
    {
        // From 350 to 10 the short way is +20. Clockwise that becomes -340, and five full turns
        // make it -2140; counter-clockwise it stays +20 and becomes 1820. When start and target
        // agree only the full turns remain.
        float s = Wrap360(startAngle);
        float d = Wrap360(targetAngle);
        float e = Wrap360(d - s);
        if (e > 180f) e -= 360f;
        if (clockwise && e > 0f) e -= 360f;
        if (!clockwise && e < 0f) e += 360f;
        return clockwise ? e - 360f * fullTurns : e + 360f * fullTurns;
    }

    /// <summary>Clockwise degrees from up of (x, y), 0..360; 0 for a point at the origin.</summary>
    public static float ClockwiseAngleFromUp(float x, float y)
    {
        if (x * x + y * y < 0.000001f) return 0f;
        // Atan2 takes x first here, which measures from up and clockwise: (1, 0) gives 90 and (0,
        // -1) gives 180, while (-1, 0) gives -90 and wraps to 270.
        return Wrap360(MathF.Atan2(x, y) * Mathf.Rad2Deg);
    }

    public static float Wrap360(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        // The remainder keeps the sign of its input: 725 becomes 5, and -30 becomes 330 after the
        // addition below.
        float w = degrees % 360f;
        if (w < 0f) w += 360f;
        // Adding 360 to a tiny negative remainder can round to exactly 360, which is returned as 0
        // to keep the result below 360.
        return w >= 360f ? 0f : w;
    }

    /// <summary>The wheel's local angle that puts the slot under the pointer.</summary>
    private static float TargetAngle(WheelStopSlot slot, Transform wheel, Transform? pointer)
    {
        var local = PositionInWheel(slot.Transform, wheel);
        float slotAngle;
        // Within 0.01 units of the centre a slot has no usable direction, so it is logged and
        // treated as pointing up.
        if (local.x * local.x + local.y * local.y < 0.0001f)
        {
            Logger.LogWarning("WheelStopSlot çark merkezinde: " + slot.GameObject.Name);
            slotAngle = 0f;
        }
        else slotAngle = ClockwiseAngleFromUp(local.x, local.y);

        float pointerAngle = 0f;
        if (pointer is not null)
        {
            var offset = PointerOffset(pointer, wheel);
            pointerAngle = ClockwiseAngleFromUp(offset.x, offset.y);
        }
        // A positive z angle turns the wheel counter-clockwise. A slot at 90 (right) with the
        // pointer at 0 (up) needs +90; a slot at 0 with the pointer at 90 needs -90. The result
        // may be negative, so callers wrap it.
        return slotAngle - pointerAngle;
    }

    /// <summary>The slot's pivot in the wheel's own (turning) frame, from the rect placement rules so no layout pass is needed.</summary>
    private static Vector2 PositionInWheel(Transform slot, Transform wheel)
    {
        if (slot is not RectTransform)
        {
            var p = wheel.InverseTransformPoint(slot.Position);
            return new Vector2(p.x, p.y);
        }
        var point = Vector2.Zero;
        for (Transform? t = slot; t is not null; t = t.Parent)
        {
            // Stops before the wheel's own placement is applied, so the result does not depend on
            // how far the wheel is turned at the moment.
            if (ReferenceEquals(t, wheel)) return point;
            // A plain transform in the chain has no rect to place by, so the walk is given up for
            // the screen route below.
            if (t is not RectTransform rt || t.Parent is not RectTransform parent) break;
            // Carries the point one level up, so nested holders between slot and wheel add their
            // offset, scale and rotation in turn.
            point = PlaceInParent(rt, parent, point);
        }
        // not under the wheel: go through the screen
        if (wheel is RectTransform wheelRect && slot is RectTransform slotRect && wheelRect.ScreenPointToLocal(PivotOnScreen(slotRect), out var local))
            return local;
        return Vector2.Zero;
    }

    /// <summary>Where the pointer sits as seen from the wheel's centre, in the frame both hang in.</summary>
    private static Vector2 PointerOffset(Transform pointer, Transform wheel)
    {
        if (pointer is RectTransform pr && wheel is RectTransform wr)
        {
            // Screen positions are used only once both rects have a width. Before layout, a shared
            // parent lets the placement rules give the offset; failing that, the pointer is taken
            // to be straight above the wheel.
            if (pr.LocalRect.Width > 0f && wr.LocalRect.Width > 0f) return PivotOnScreen(pr) - PivotOnScreen(wr);
            if (ReferenceEquals(pr.Parent, wr.Parent) && pr.Parent is RectTransform parent)
                return PlaceInParent(pr, parent, Vector2.Zero) - PlaceInParent(wr, parent, Vector2.Zero);
            return new Vector2(0f, 1f);
        }
        var d = pointer.Position - wheel.Position;
        return new Vector2(d.x, d.y);
    }

    /// <summary>A point of the child's frame (pivot at the origin) in its parent's frame.</summary>
    private static Vector2 PlaceInParent(RectTransform child, RectTransform parent, Vector2 point)
    {
        Rect pr = parent.LocalRect;
        // A parent not laid out yet has an empty rect, so one is built from its SizeDelta and
        // pivot, with the pivot at the origin.
        if (!(pr.Width > 0f) && !(pr.Height > 0f))
        {
            var size = parent.SizeDelta;
            var ppv = parent.Pivot;
            pr = new Rect(-ppv.x * size.x, -ppv.y * size.y, size.x, size.y);
        }
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var pv = child.Pivot;
        var ap = child.AnchoredPosition;
        // The anchor point, weighted by the pivot between the two anchors, plus the anchored
        // offset. In a parent 200 wide with a centred pivot, centred anchors and an offset of 30
        // give -100 + 100 + 30 = 30.
        float px = pr.X + pr.Width * (aMin.x + (aMax.x - aMin.x) * pv.x) + ap.x;
        float py = pr.Y + pr.Height * (aMin.y + (aMax.y - aMin.y) * pv.y) + ap.y;
        var s = child.LocalScale;
        // Scale comes before rotation, and the parent offset is added last; another order would
        // move the point elsewhere when scale or rotation is set.
        float x = point.x * s.x, y = point.y * s.y;
        float deg = child.LocalEulerAngles.z;
        if (deg != 0f)
        {
            var (sin, cos) = MathF.SinCos(deg * Mathf.Deg2Rad);
            (x, y) = (cos * x - sin * y, sin * x + cos * y);
        }
        return new Vector2(px + x, py + y);
    }

    private static Vector2 PivotOnScreen(RectTransform rt)
    {
        var r = rt.LocalRect;
        // Without an area the pivot's fraction cannot be computed, so a corner stands for the
        // whole rect.
        if (!(r.Width > 0f) || !(r.Height > 0f)) return rt.GetScreenCorner(0);
        // The pivot is the rect's origin, so these are its fractions of width and height: X = -50
        // with a width of 200 gives 0.25. Walking along the screen edges by them also holds for a
        // rotated or scaled rect.
        float u = -r.X / r.Width, v = -r.Y / r.Height;
        var c0 = rt.GetScreenCorner(0);
        return c0 + (rt.GetScreenCorner(3) - c0) * u + (rt.GetScreenCorner(1) - c0) * v;
    }
}
