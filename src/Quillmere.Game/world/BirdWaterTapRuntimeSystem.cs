/*
 * Update is in one of two states. While idle it counts down to a scan, which picks the nearest tap
 * and shows the button if a fill could start; the button's click runs BeginFill, which pins the
 * tap and the can, takes the movement lock and sets the countdown. While filling it checks the
 * conditions each frame, and both success and failure end in CancelFill, which clears the pinned
 * state and gives the lock back. Resolve finds the references and is retried at intervals while
 * the player, the holder or the button is missing.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;

namespace Quillmere.Game.World;

/// <summary>
/// Runs the water taps: with an empty can in the hand within reach of a tap it offers the fill button; a
/// fill takes <see cref="fillDuration"/> seconds of real time, holds the player still with its own movement
/// lock and is cancelled when the player, the tap or the can stops qualifying. Texts follow the language.
/// </summary>
public sealed class BirdWaterTapRuntimeSystem : Behaviour
{
    public bool autoResolveMissingReferences = true;
    public string fillButtonObjectName = "MuslukDoldurButton";
    public string statusTextObjectName = "MuslukStatusText";
    public float referenceRetryInterval = 1f;
    public Transform? playerTransform;
    public MobilePlayerController? playerController;
    public BirdRefillItemHolder? refillItemHolder;
    public Button? fillButton;
    public Text? fillButtonText;
    public string fillButtonLabel = "DOLDUR";
    public GameObject? statusRoot;
    public Text? statusText;
    public string fillingText = "DOLDURULUYOR...";
    public float scanInterval = 0.1f;
    public float fillDuration = 5f;
    public bool lockPlayerMovementWhileFilling = true;

    /// <summary>
    /// nearestTap is the result of the latest scan, while fillingTap stays the tap the fill began
    /// at, since no scan runs during a fill.
    /// </summary>
    private BirdWaterTapController? nearestTap, fillingTap;
    private BirdRefillItem? fillingItem;
    private float scanTimer, fillTimer, referenceRetryTimer;
    private bool filling, movementLockApplied, buttonListenerInstalled;
    private Action<Locale?>? localeHandler;

    public bool IsFilling => filling;
    public BirdWaterTapController? NearestTap => nearestTap;

    protected override void Awake()
    {
        Resolve();
        PrepareUi();
    }

    protected override void Start()
    {
        Resolve();
        PrepareUi();
    }

    protected override void OnEnable()
    {
        Resolve();
        InstallButton();
        // The delegate is made once and kept, so that -= removes the very instance that += added;
        // removing before adding leaves a single subscription.
        localeHandler ??= _ => RefreshLocalizedTexts();
        Localization.SelectedLocaleChanged -= localeHandler;
        Localization.SelectedLocaleChanged += localeHandler;
        RefreshLocalizedTexts();
        // Zeroed timers make the first Update scan at once, and retry at once if a reference is
        // missing.
        scanTimer = fillTimer = referenceRetryTimer = 0f;
        filling = false;
        fillingTap = nearestTap = null;
        fillingItem = null;
        movementLockApplied = false;
        UiVisibility.Set(fillButton?.GameObject, false);
        ShowStatus(false);
    }

    protected override void OnDisable()
    {
        if (localeHandler is not null) Localization.SelectedLocaleChanged -= localeHandler;
        RemoveButton();
        if (filling) CancelFill();
        ReleaseMovementLock();
        nearestTap = null;
        UiVisibility.Set(fillButton?.GameObject, false);
        ShowStatus(false);
    }

    protected override void OnDestroy()
    {
        RemoveButton();
        ReleaseMovementLock();
    }

    protected override void Update()
    {
        // Unscaled time keeps the fill and the scans running at real speed when the game's time
        // scale changes.
        float dt = Math.Max(0f, Time.UnscaledDeltaTime);
        // Only these three trigger a retry; a missing status text alone does not.
        if (!Exists(playerTransform) || !Exists(refillItemHolder) || !Exists(fillButton))
        {
            referenceRetryTimer -= dt;
            if (autoResolveMissingReferences && referenceRetryTimer <= 0f)
            {
                referenceRetryTimer = float.IsNaN(referenceRetryInterval) ? 0.25f : Math.Max(0.25f, referenceRetryInterval);
                Resolve();
                PrepareUi();
            }
        }
        if (filling)
        {
            UpdateFilling(dt);
            // Skips the scan, so the button is not offered again in the middle of a fill.
            return;
        }
        scanTimer -= dt;
        if (scanTimer > 0f) return;
        // The interval is floored at 0.05 seconds, with NaN tested apart because Math.Max would
        // return it. The overshoot is dropped, so scans are at least one interval apart.
        scanTimer = float.IsNaN(scanInterval) ? 0.05f : Math.Max(0.05f, scanInterval);
        ScanNearestTap();
        RefreshButton();
    }

    public void BeginFill()
    {
        // Checked again at the click, because the button's state can be one scan interval old and
        // the player may have moved or changed the can since.
        if (filling || !CanStartFill()) return;
        filling = true;
        fillingTap = nearestTap;
        fillingItem = refillItemHolder!.CurrentItem;
        // At least 0.1 seconds. A NaN left in the timer would fail the "> 0" test in UpdateFilling
        // and complete the fill on its first frame.
        fillTimer = Math.Max(0.1f, float.IsNaN(fillDuration) ? 0.1f : fillDuration);
        ApplyMovementLock();
        UiVisibility.Set(fillButton?.GameObject, false);
        RefreshLocalizedTexts();
        ShowStatus(true);
    }

    private bool CanStartFill()
        => Exists(nearestTap) && Exists(playerTransform) && nearestTap.IsPlayerInRange(playerTransform.Position)
           && Exists(refillItemHolder) && refillItemHolder.CurrentItem is { IsReusableWaterContainer: true, IsWaterEmpty: true };

    /// <summary>
    /// Stricter than CanStartFill: the tap must still be enabled and the held can must be the same
    /// object, so swapping to another empty can cancels the fill.
    /// </summary>
    private bool CanContinueFill()
        => Exists(playerTransform) && Exists(refillItemHolder) && Exists(fillingTap) && fillingTap.IsActiveAndEnabled
           && fillingTap.IsPlayerInRange(playerTransform.Position) && Exists(fillingItem)
           && ReferenceEquals(refillItemHolder.CurrentItem, fillingItem) && fillingItem.IsReusableWaterContainer && fillingItem.IsWaterEmpty;

    private void UpdateFilling(float dt)
    {
        // Tested before the time is counted, so stepping out of reach on the last frame cancels
        // the fill instead of completing it.
        if (!CanContinueFill())
        {
            CancelFill();
            ScanNearestTap();
            RefreshButton();
            return;
        }
        fillTimer -= dt;
        if (fillTimer > 0f) return;
        // Must come before CancelFill, which clears fillingItem and would make this comparison
        // fail.
        bool filled = Exists(refillItemHolder) && ReferenceEquals(refillItemHolder.CurrentItem, fillingItem) && refillItemHolder.TryFillHeldWaterContainer();
        CancelFill();
        ScanNearestTap();
        // After a successful fill the button is hidden outright; the next scan decides whether to
        // offer it again. A refused fill can offer it at once.
        if (filled) UiVisibility.Set(fillButton?.GameObject, false);
        else RefreshButton();
    }

    /// <summary>
    /// Shared ending for finished and broken-off fills; it never touches the can, so a cancelled
    /// fill leaves no partial amount and the next one starts from the full duration.
    /// </summary>
    private void CancelFill()
    {
        filling = false;
        fillTimer = 0f;
        fillingTap = null;
        fillingItem = null;
        ReleaseMovementLock();
        ShowStatus(false);
    }

    private void ScanNearestTap()
    {
        // Cleared first, so that without a player no tap from an earlier scan remains to start a
        // fill.
        nearestTap = null;
        if (!Exists(playerTransform)) return;
        nearestTap = ReachScan.Nearest(playerTransform.Position, BirdWaterTapController.ActiveTapCount, BirdWaterTapController.GetActiveTapAt,
            static t => t.InteractionPosition, static t => t.InteractionDistance);
    }

    private void RefreshButton() => UiVisibility.Set(fillButton?.GameObject, !filling && CanStartFill());

    private void ApplyMovementLock()
    {
        if (!lockPlayerMovementWhileFilling || movementLockApplied) return;
        if (!Exists(playerController)) Resolve();
        // Without a controller the fill goes on unlocked, and the flag stays false so that nothing
        // is released later.
        if (!Exists(playerController)) return;
        playerController.SetMovementLock(this, true);
        movementLockApplied = true;
    }

    /// <summary>Gives back only the tap's own lock: a lock another feature held before the fill stays.</summary>
    private void ReleaseMovementLock()
    {
        if (!movementLockApplied) return;
        if (Exists(playerController)) playerController.SetMovementLock(this, false);
        // Cleared even when the controller is gone, so a later fill can take the lock again.
        movementLockApplied = false;
    }

    private void Resolve()
    {
        // With automatic lookup off, only the player's own references are completed, starting from
        // an assigned transform or controller; the button and the texts are not searched for.
        if (!autoResolveMissingReferences)
        {
            if (!Exists(playerTransform) && Exists(playerController)) playerTransform = playerController.Transform;
            if (Exists(playerTransform))
            {
                if (!Exists(playerController)) playerController = playerTransform.GetComponentInParent<MobilePlayerController>();
                if (!Exists(refillItemHolder)) refillItemHolder = playerTransform.GetComponentInParent<BirdRefillItemHolder>();
            }
            return;
        }
        // The order matters: the controller gives the transform, and the transform is where the
        // search for the holder starts, before the whole scene is searched for one.
        if (!Exists(playerController)) playerController = FindFirstObjectByType<MobilePlayerController>();
        if (!Exists(playerTransform) && Exists(playerController)) playerTransform = playerController.Transform;
        if (Exists(playerTransform))
        {
            if (!Exists(playerController))
                playerController = playerTransform.GetComponentInParent<MobilePlayerController>() ?? playerTransform.GetComponentInChildren<MobilePlayerController>(includeInactive: true);
            if (!Exists(refillItemHolder))
                refillItemHolder = playerTransform.GetComponentInParent<BirdRefillItemHolder>() ?? playerTransform.GetComponentInChildren<BirdRefillItemHolder>(includeInactive: true);
        }
        if (!Exists(refillItemHolder)) refillItemHolder = FindFirstObjectByType<BirdRefillItemHolder>();
        // Last resort: with no controller found, the holder's position stands for the player's in
        // the range checks.
        if (!Exists(playerTransform) && Exists(refillItemHolder)) playerTransform = refillItemHolder.Transform;
        // Inactive objects are included so that a button which starts hidden is still found; the
        // name must match exactly, case included.
        if (!Exists(fillButton) && !string.IsNullOrWhiteSpace(fillButtonObjectName))
            fillButton = FindObjectsByType<Button>(includeInactive: true).FirstOrDefault(b => string.Equals(b.Name, fillButtonObjectName, StringComparison.Ordinal));
        if (Exists(fillButton) && !Exists(fillButtonText)) fillButtonText = fillButton.GetComponentInChildren<Text>(includeInactive: true);
        if (!Exists(statusText) && !string.IsNullOrWhiteSpace(statusTextObjectName))
            statusText = FindObjectsByType<Text>(includeInactive: true).FirstOrDefault(t => string.Equals(t.Name, statusTextObjectName, StringComparison.Ordinal));
        // The parent is taken as the root only under this exact name, so an unrelated parent panel
        // is not switched on and off with the status.
        if (!Exists(statusRoot) && statusText?.Transform.Parent is { } parent && parent.Name == "MuslukStatusRoot") statusRoot = parent.GameObject;
    }

    private void PrepareUi()
    {
        InstallButton();
        RefreshLocalizedTexts();
        // A retry can land here during a fill, when hiding the status would remove it while the
        // fill still runs.
        if (filling) return;
        UiVisibility.Set(fillButton?.GameObject, false);
        ShowStatus(false);
    }

    private void InstallButton()
    {
        // Awake, Start, OnEnable and the retries all reach this; the flag keeps BeginFill from
        // being added twice, which would call it twice per click.
        if (buttonListenerInstalled || !Exists(fillButton)) return;
        fillButton.OnClick.AddListener(BeginFill);
        buttonListenerInstalled = true;
    }

    private void RemoveButton()
    {
        if (buttonListenerInstalled) fillButton?.OnClick.RemoveListener(BeginFill);
        buttonListenerInstalled = false;
    }

    /// <summary>Arabic for a code starting "ar", English for "en" (any case), Turkish otherwise.</summary>
    public void RefreshLocalizedTexts()
    {
        string code = Localization.SelectedLocale?.Code ?? "";
        bool ar = code.StartsWith("ar", StringComparison.OrdinalIgnoreCase), en = code.StartsWith("en", StringComparison.OrdinalIgnoreCase);
        // The label fields serve only the fallback language, so editing them does not change the
        // Arabic or English texts.
        if (Exists(fillButtonText)) fillButtonText.Value = ar ? "املأ" : en ? "FILL" : fillButtonLabel;
        if (Exists(statusText)) statusText.Value = ar ? "جارٍ الملء..." : en ? "FILLING..." : fillingText;
    }

    /// <summary>
    /// Switches the whole root when there is one, otherwise just the text's own object.
    /// </summary>
    private void ShowStatus(bool show) => UiVisibility.Set(statusRoot ?? statusText?.GameObject, show);

}
