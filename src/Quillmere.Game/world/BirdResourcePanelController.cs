/*
 * Drives a trough panel from a timed scan and a refresh on each frame, which share
 * currentContainer. The scan asks birdArea for the nearest trough and stores it; RefreshCurrent
 * then keeps its reach, buttons and level up to date between scans. A refill click tests reach,
 * level and held item again before refillItemHolder pours. HidePanel is the common way out: it
 * clears currentContainer and the last drawn values, so the next trough found is drawn in full.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Flock;

namespace Quillmere.Game.World;

/// <summary>
/// The trough panel on the player: the nearest trough in reach with its name, level bar and percentage, and,
/// when the trough is empty and the hand holds a matching item, the button that pours it in. Fixed texts.
/// </summary>
public sealed class BirdResourcePanelController : Behaviour
{
    /// <summary>
    /// Not looked up here: without it each scan hides the panel.
    /// </summary>
    public BirdArea? birdArea;
    public Transform? playerTransform;
    public BirdRefillItemHolder? refillItemHolder;
    public GameObject? resourcePanel;
    public GameObject? foodSection, waterSection;
    public Slider? foodSlider, waterSlider;
    public Text? resourceNameText;
    public Text? resourcePercentText;
    public Button? foodRefillButton, waterRefillButton;
    public float refillButtonShowAtOrBelowPercent = 0.1f;
    public GameObject? statusRoot;
    public Text? statusText;
    public string emptyWaterMessage = "BİDON BOŞ";
    public float emptyWaterMessageDuration = 3f;
    /// <summary>
    /// Zero or less scans on every frame.
    /// </summary>
    public float resourceScanInterval = 0.12f;
    public float sliderChangeThreshold = 0.1f;

    private BirdResourceContainer? currentContainer;
    private float scanTimer;
    /// <summary>
    /// Lies outside 0 to 100, so it marks that no level has been drawn.
    /// </summary>
    private float lastDisplayedPercent = -1f;
    private int lastVersion = -1;
    private float emptyMessageTimer;
    private Action? refillFood, refillWater;

    /// <summary>"0%" .. "100%", made once: the label redraws without a new text.</summary>
    private static readonly string[] PercentLabels = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    public BirdResourceContainer? CurrentContainer => currentContainer;

    private Transform Player => Exists(playerTransform) ? playerTransform : Transform;

    protected override void Awake()
    {
        if (!Exists(refillItemHolder)) refillItemHolder = GetComponent<BirdRefillItemHolder>();
        // The sliders only display: their range matches the percentage, so levels go in unscaled,
        // and the player cannot drag them.
        foreach (var slider in (Slider?[])[foodSlider, waterSlider])
        {
            if (slider is null) continue;
            slider.MinValue = 0f;
            slider.MaxValue = 100f;
            slider.WholeNumbers = false;
            slider.Interactable = false;
            slider.SetValueWithoutNotify(0f);
        }
        ShowStatus(false);
        HidePanel();
    }

    protected override void OnEnable()
    {
        refillFood ??= TryRefillFoodCurrentContainer;
        refillWater ??= TryRefillWaterCurrentContainer;
        if (foodRefillButton is not null) { foodRefillButton.OnClick.RemoveListener(refillFood); foodRefillButton.OnClick.AddListener(refillFood); }
        if (waterRefillButton is not null) { waterRefillButton.OnClick.RemoveListener(refillWater); waterRefillButton.OnClick.AddListener(refillWater); }
        scanTimer = 0f;
        lastVersion = -1;
    }

    protected override void OnDisable()
    {
        foodRefillButton?.OnClick.RemoveListener(refillFood!);
        waterRefillButton?.OnClick.RemoveListener(refillWater!);
        emptyMessageTimer = 0f;
        ShowStatus(false);
        HidePanel();
    }

    protected override void Update()
    {
        float dt = Math.Max(0f, Time.UnscaledDeltaTime);
        // Runs apart from the panel, so the message stays for its full time even if the player
        // walks away from the trough.
        if (emptyMessageTimer > 0f)
        {
            emptyMessageTimer -= dt;
            if (emptyMessageTimer <= 0f)
            {
                emptyMessageTimer = 0f;
                ShowStatus(false);
            }
        }
        scanTimer -= dt;
        if (scanTimer <= 0f)
        {
            scanTimer = resourceScanInterval;
            ScanNearestContainer();
        }
        // Reach is tested here on each frame, so leaving the trough hides the panel without
        // waiting for the next scan.
        if (currentContainer is not null) RefreshCurrent(false);
    }

    /// <summary>
    /// The clamp keeps the index within the 101 labels: 49.6 gives "50%", 130 gives "100%" and NaN
    /// gives "0%". A trough at 0.3 also reads "0%" although it is not empty.
    /// </summary>
    public static string PercentLabel(float level) => PercentLabels[(int)Mathf.Round(Math.Clamp(float.IsNaN(level) ? 0f : level, 0f, 100f))];

    public void TryRefillFoodCurrentContainer() => TryRefillCurrentContainerForType(BirdResourceType.Food);

    public void TryRefillWaterCurrentContainer() => TryRefillCurrentContainerForType(BirdResourceType.Water);

    public void TryRefillCurrentContainer()
    {
        if (Exists(currentContainer)) TryRefillCurrentContainerForType(currentContainer.ResourceType);
    }

    private void ScanNearestContainer()
    {
        if (!Exists(birdArea) || !birdArea.TryGetNearestResourceContainer(Player.Position, out var trough) || trough is null)
        {
            HidePanel();
            return;
        }
        // Comes before RefreshCurrent, so the refill buttons are judged on the holder's state
        // after this call.
        refillItemHolder?.RefreshFromAnchorIfNeeded();
        // Another trough can have the same Version and level as the last one, so a change of
        // trough forces the redraw instead of relying on that comparison.
        if (!ReferenceEquals(trough, currentContainer))
        {
            currentContainer = trough;
            lastDisplayedPercent = -1f;
            lastVersion = -1;
            RefreshCurrent(true);
        }
        else
        {
            RefreshCurrent(false);
        }
    }

    /// <summary>
    /// Uses the trough's own distance, at least 0.25; the default 2.5 is compared as 6.25.
    /// </summary>
    private bool InReach(BirdResourceContainer c)
    {
        float r = Math.Max(0.25f, c.resourceInteractionDistance);
        return Vector3.SqrDistance(Player.Position, c.InteractionPosition) <= r * r;
    }

    /// <summary>
    /// With the default 0.1, a level of 0.05 passes and 0.2 does not. The small margin absorbs
    /// rounding at the limit, and NaN counts as 0.
    /// </summary>
    private bool AtThreshold(BirdResourceContainer c)
        => c.CurrentPercent <= Math.Clamp(float.IsNaN(refillButtonShowAtOrBelowPercent) ? 0f : refillButtonShowAtOrBelowPercent, 0f, 100f) + 0.0001f;

    private void RefreshCurrent(bool force)
    {
        var c = currentContainer;
        if (!Exists(c) || !InReach(c))
        {
            HidePanel();
            return;
        }
        UiVisibility.Set(resourcePanel, true);
        bool food = c.ResourceType == BirdResourceType.Food;
        UiVisibility.Set(foodSection ?? foodSlider?.GameObject, food);
        UiVisibility.Set(waterSection ?? waterSlider?.GameObject, !food);
        if (Exists(resourceNameText)) resourceNameText.Value = c.DisplayName;
        // Done before the early return below, because the held item can change while the trough's
        // Version and level stay the same.
        RefreshRefillButtons();
        float level = c.CurrentPercent;
        // Skips the bar and label only when both tests find no change. Each bite raises Version
        // and so redraws even a tiny step; the level test catches changes that leave Version
        // alone, such as a load with incrementVersion false.
        if (!force && c.Version == lastVersion && Math.Abs(level - lastDisplayedPercent) < Math.Max(0.05f, sliderChangeThreshold)) return;
        var slider = food ? foodSlider : waterSlider;
        if (Exists(slider)) slider.SetValueWithoutNotify(level);
        if (Exists(resourcePercentText)) resourcePercentText.Value = PercentLabel(level);
        lastDisplayedPercent = level;
        lastVersion = c.Version;
    }

    private void RefreshRefillButtons()
    {
        var c = currentContainer;
        var item = refillItemHolder?.CurrentItem;
        bool show = Exists(c) && item is not null && AtThreshold(c) && item.CanAttemptRefill(c);
        // show is true only when c exists, so c is not read when it is missing.
        UiVisibility.Set(foodRefillButton?.GameObject, show && c!.ResourceType == BirdResourceType.Food);
        UiVisibility.Set(waterRefillButton?.GameObject, show && c!.ResourceType == BirdResourceType.Water);
    }

    private void TryRefillCurrentContainerForType(BirdResourceType requested)
    {
        var c = currentContainer;
        if (!Exists(c) || !Exists(refillItemHolder)) return;
        // The item, level and position may have changed since the button was drawn, so each
        // condition is tested again on the click.
        if (requested == c.ResourceType)
        {
            if (!InReach(c))
            {
                HidePanel();
                return;
            }
            var item = refillItemHolder.CurrentItem;
            if (AtThreshold(c) && item is not null && item.RefillType == requested && item.CanAttemptRefill(c))
            {
                if (requested == BirdResourceType.Water && item.IsWaterEmpty)
                {
                    // An empty water item shows the message instead of pouring; clicks while it is
                    // up do not restart its time.
                    if (emptyMessageTimer <= 0f) ShowEmptyMessage();
                    return;
                }
                if (refillItemHolder.TryRefill(c))
                {
                    lastDisplayedPercent = -1f;
                    lastVersion = -1;
                    // Pouring changes the level, so the panel is redrawn now instead of on the
                    // next frame.
                    RefreshCurrent(true);
                    return;
                }
            }
        }
        // Reached on a wrong type, an unmet condition or a refused pour; the buttons are matched
        // to the present state.
        RefreshRefillButtons();
    }

    private void ShowEmptyMessage()
    {
        // A NaN timer would fail the > 0 test in Update and leave the message up, so NaN becomes
        // the 0.1 minimum.
        emptyMessageTimer = Math.Max(0.1f, float.IsNaN(emptyWaterMessageDuration) ? 0.1f : emptyWaterMessageDuration);
        if (Exists(statusText)) statusText.Value = emptyWaterMessage;
        ShowStatus(true);
    }

    private void ShowStatus(bool show) => UiVisibility.Set(statusRoot ?? statusText?.GameObject, show);

    private void HidePanel()
    {
        // With no trough set, Update skips its refresh until a scan finds one.
        currentContainer = null;
        lastDisplayedPercent = -1f;
        lastVersion = -1;
        UiVisibility.Set(resourcePanel, false);
        UiVisibility.Set(foodRefillButton?.GameObject, false);
        UiVisibility.Set(waterRefillButton?.GameObject, false);
    }

}
