/*
 * Draws the tasks of BirdTaskSystem.Instance into UI objects and keeps no task state of its own.
 * Create builds the hierarchy and assigns the public fields, which Awake then reads to wire the
 * buttons. After that Refresh pulls everything from the system again, whether it was called by the
 * system's Changed event, a locale change, Open, or Update finding a system that was not there
 * before. Update also redraws the countdown alone on a short timer. Each row shows the task with
 * its own index and sends its claim to the system itself, so this class only binds rows.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Roster;

/// <summary>
/// The task panel: the five tasks of the live task system, the countdown to the next batch and a red dot on
/// the open button while a reward waits. Redraws on the system's changes, on locale changes and when opened.
/// </summary>
public sealed class BirdTaskPanelUI : Behaviour
{
    /// <summary>
    /// Seconds between countdown redraws; at a quarter second the label lags the true second by
    /// little, without being set each frame.
    /// </summary>
    private const float CountdownInterval = 0.25f;

    public GameObject? panelRoot;
    public Button? openButton;
    public Button? closeButton;
    public GameObject? redDot;
    public Text? refreshCountdownText;
    /// <summary>
    /// Row i shows task i of the batch, so the order here is the order on screen. Null entries are
    /// allowed and skipped by Refresh.
    /// </summary>
    public BirdTaskRowUI?[] rows = new BirdTaskRowUI?[BirdTaskSystem.TasksPerBatch];
    /// <summary>Captions redrawn with the language; optional.</summary>
    public Text? titleText;
    public Text? openButtonCaption;

    /// <summary>
    /// The system that holds refreshHandler. Remembered so that the handler is taken off the same
    /// object it was put on, even when Instance has changed since.
    /// </summary>
    private BirdTaskSystem? subscribedSystem;
    /// <summary>
    /// Unscaled time at which the next countdown redraw is due; it starts at 0, so the first Update
    /// redraws at once.
    /// </summary>
    private float nextCountdownRefresh;
    /// <summary>
    /// The delegates are made once and kept, because removing a handler needs one equal to the one
    /// added. This matters most for the lambda in localeHandler: a second lambda written at the
    /// unsubscribe need not equal the first.
    /// </summary>
    private readonly Action openHandler;
    private readonly Action closeHandler;
    private readonly Action refreshHandler;
    private readonly Action<Locale?> localeHandler;

    public BirdTaskPanelUI()
    {
        openHandler = Open;
        closeHandler = Close;
        refreshHandler = Refresh;
        localeHandler = _ => Refresh();
    }

    public bool IsOpen => panelRoot is not null && panelRoot.ActiveSelf;

    /// <summary>
    /// Reads as null when the held system no longer exists, even though the field keeps the stale
    /// reference until the next subscribe or leave.
    /// </summary>
    public BirdTaskSystem? SubscribedSystem => Exists(subscribedSystem) ? subscribedSystem : null;

    /// <summary>
    /// Needs openButton, closeButton and panelRoot to be assigned already: a button set later gets
    /// no click handler from here.
    /// </summary>
    protected override void Awake()
    {
        if (openButton is not null)
        {
            // Removing first keeps the handler on the button once at most, so one click cannot run
            // it twice.
            openButton.OnClick.RemoveListener(openHandler);
            openButton.OnClick.AddListener(openHandler);
        }
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveListener(closeHandler);
            closeButton.OnClick.AddListener(closeHandler);
        }
        panelRoot?.SetActive(false);
    }

    /// <summary>
    /// Changes raised while the panel was disabled were not heard, so a full Refresh follows the
    /// subscription.
    /// </summary>
    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged += localeHandler;
        SubscribeToSystem();
        Refresh();
    }

    protected override void OnDisable()
    {
        // The locale event is static and would otherwise keep this panel referenced, and
        // redrawing, after it is gone.
        Localization.SelectedLocaleChanged -= localeHandler;
        LeaveSystem();
    }

    protected override void OnDestroy()
    {
        // Harmless after OnDisable has already left the system, since LeaveSystem does nothing
        // when no system is held.
        LeaveSystem();
        openButton?.OnClick.RemoveListener(openHandler);
        closeButton?.OnClick.RemoveListener(closeHandler);
    }

    protected override void Update()
    {
        // Covers a system that is created after this panel was enabled, and one that replaces a
        // destroyed system. OnEnable alone would miss both.
        if (!Exists(subscribedSystem) && BirdTaskSystem.Instance is not null)
        {
            SubscribeToSystem();
            Refresh();
        }
        // Unscaled time keeps the label running while the game's time scale is 0.
        float now = Time.UnscaledTime;
        if (now >= nextCountdownRefresh)
        {
            // Counted from now and not from the missed due time, so a long frame leads to one
            // redraw and not a burst of them.
            nextCountdownRefresh = now + CountdownInterval;
            RefreshCountdown();
        }
    }

    public void Open()
    {
        if (panelRoot is null) return;
        panelRoot.SetActive(true);
        // drawn over the rest of the screen and hit first
        Transform.SetAsLastSibling();
        // Runs after the root is active, so the rows and countdown are current in the first frame
        // the player sees.
        Refresh();
    }

    /// <summary>
    /// Hides only the root. The component stays enabled and subscribed, so the red dot keeps
    /// following the system while the panel is closed.
    /// </summary>
    public void Close() => panelRoot?.SetActive(false);

    /// <summary>
    /// Afterwards subscribedSystem is the current Instance, or null when there is none.
    /// </summary>
    private void SubscribeToSystem()
    {
        var live = BirdTaskSystem.Instance;
        // Adding the handler to the same system twice would run Refresh twice for each change.
        if (live is not null && ReferenceEquals(live, subscribedSystem)) return;
        LeaveSystem();
        if (live is null) return;
        live.Changed += refreshHandler;
        subscribedSystem = live;
    }

    /// <summary>
    /// Tests for plain null and not with Exists, so that the handler is also removed from a system
    /// that has been destroyed.
    /// </summary>
    private void LeaveSystem()
    {
        if (subscribedSystem is null) return;
        subscribedSystem.Changed -= refreshHandler;
        subscribedSystem = null;
    }

    /// <summary>
    /// Reads Instance and not subscribedSystem, so it can be called before any subscription.
    /// Without a system the dot goes off and Bind hides each row.
    /// </summary>
    public void Refresh()
    {
        var system = BirdTaskSystem.Instance;
        RefreshCaptions();
        redDot?.SetActive(system is not null && system.HasUnclaimedCompletedReward);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row is null || row.IsDestroyed) continue;
            // GetTask's null also hides a row, so a missing task leaves its row hidden and not
            // showing old text.
            row.Bind(system, system?.GetTask(i));
        }
        RefreshCountdown();
    }

    /// <summary>
    /// Without a system the label shows "--:--" behind the caption, so it never claims a remaining
    /// time it does not know.
    /// </summary>
    public void RefreshCountdown()
    {
        if (refreshCountdownText is null) return;
        var system = BirdTaskSystem.Instance;
        string lang = BirdTaskSystem.TaskLanguage;
        refreshCountdownText.Value = system is not null ? CountdownText(lang, system.GetRefreshRemainingSeconds()) : lang switch
        {
            "ar" => CountdownPrefixAr + "--:--",
            "en" => CountdownPrefixEn + "--:--",
            _ => CountdownPrefixTr + "--:--",
        };
    }

    /// <summary>
    /// Turkish is the fallback: the switches here name "ar" and "en", and any other language code
    /// gets the Turkish caption.
    /// </summary>
    private const string CountdownPrefixTr = "YENİ GÖREVLER: ", CountdownPrefixEn = "NEW TASKS: ", CountdownPrefixAr = "مهام جديدة: ";
    // a normal batch lasts an hour; the label's text for each of its seconds is made once per language, so
    // the running countdown makes no new string every second
    private const int CountdownTableSeconds = 60 * 60;
    /// <summary>
    /// Shared by all panels and holding one language at a time. Changing the language rebuilds the
    /// whole table on the next call, also when changing back to an earlier one.
    /// </summary>
    private static string[]? countdownTexts;
    /// <summary>
    /// The language countdownTexts was built for; the two must be set together, or the label would
    /// show another language's caption.
    /// </summary>
    private static string countdownTextsLanguage = "";

    /// <summary>The countdown label's text: the caption and minutes:seconds, e.g. "NEW TASKS: 59:07".</summary>
    internal static string CountdownText(string language, long seconds)
    {
        // A deadline already passed counts as zero, which also keeps the table index from going
        // negative.
        if (seconds < 0) seconds = 0;
        string prefix = language switch { "ar" => CountdownPrefixAr, "en" => CountdownPrefixEn, _ => CountdownPrefixTr };
        // Longer waits lie outside the table and are formatted on each call. Exactly 3600 seconds
        // still comes from the table.
        if (seconds > CountdownTableSeconds) return prefix + BirdTaskSystem.FormatCountdown(seconds);
        if (countdownTexts is null || !string.Equals(countdownTextsLanguage, language, StringComparison.Ordinal))
        {
            // One more than 3600, because both 0 and 3600 have an entry. The index is the number
            // of seconds, so 3547 holds the text for 59:07.
            var texts = new string[CountdownTableSeconds + 1];
            for (int i = 0; i < texts.Length; i++) texts[i] = prefix + BirdTaskSystem.FormatCountdown(i);
            // Stored only when fully filled: if formatting throws, the earlier table and its
            // language still belong together.
            countdownTexts = texts;
            countdownTextsLanguage = language;
        }
        return countdownTexts[seconds];
    }

    private void RefreshCaptions()
    {
        string lang = BirdTaskSystem.TaskLanguage;
        string caption = lang switch { "ar" => "المهام", "en" => "TASKS", _ => "GÖREVLER" };
        bool arabic = lang == "ar";
        if (titleText is not null)
        {
            titleText.Value = caption;
            titleText.RightToLeft = arabic;
            // right-to-left mirrors the alignment; the header keeps the title left of the countdown
            titleText.Alignment = arabic ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        }
        if (openButtonCaption is not null)
        {
            openButtonCaption.Value = caption;
            openButtonCaption.RightToLeft = arabic;
        }
        if (refreshCountdownText is not null)
        {
            refreshCountdownText.RightToLeft = arabic;
            // The opposite pair to the title's: mirrored by right-to-left display, MiddleLeft
            // still puts the countdown at the right of the header.
            refreshCountdownText.Alignment = arabic ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        }
    }

    // ------------------------------------------------------------------ building

    private static readonly Color RowColor = Color.FromHex("#FFFFFF");
    private static readonly Color BarBack = new(0.23f, 0.16f, 0.10f, 0.14f);
    private static readonly Color Done = Color.FromHex("#3FA34D");
    private static readonly Color Coin = Color.FromHex("#F2B632");
    private static readonly Color DotRed = Color.FromHex("#E53935");
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color CardColor = Color.FromHex("#FFF7E6");

    /// <summary>
    /// Builds the open button (left edge of <paramref name="parent"/>, above the middle; move it through <see cref="openButton"/>)
    /// and the hidden panel over the whole canvas. Mount it under a screen's canvas root.
    /// </summary>
    public static BirdTaskPanelUI Create(Transform parent)
    {
        var runtime = EngineRuntime.Current;
        // EndBatch sits in the finally block, so an exception halfway through building cannot
        // leave the runtime's batch open.
        runtime.BeginBatch();
        try
        {
            var host = UiObjects.Create("BirdTaskPanel", parent);
            host.GetRect().Stretch();

            // A child of the host and not of the panel root, so the button stays visible while the
            // panel is hidden.
            var open = UiKit.Button(host.Transform, "TasksButton", "GÖREVLER", Palette.Accent, static () => { }, 40);
            // Drops the empty callback handed to the kit; the real handler is added by Awake.
            open.OnClick.RemoveAllListeners();
            open.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(36, 80), new Vector2(300, 110));
            var openCaption = open.GetComponentInChildren<Text>(includeInactive: true);

            var dot = UiObjects.Create("RedDot", open.Transform);
            dot.GetRect().Place(new Vector2(1f, 1f), new Vector2(12, 12), new Vector2(44, 44), new Vector2(1f, 1f));
            var dotImage = dot.AddComponent<Image>();
            dotImage.Sprite = ProceduralSprites.Circle(64);
            dotImage.Color = DotRed;
            // The dot overlaps the button's corner and must not take the clicks meant for the
            // button.
            dotImage.RaycastTarget = false;
            var bang = UiKit.Label(dot.Transform, "Mark", "!", 32, Palette.White, TextAnchor.MiddleCenter, bold: true);
            bang.GameObject.GetRect().Stretch();
            dot.SetActive(false);

            var root = UiObjects.Create("TaskPanelRoot", host.Transform);
            root.GetRect().Stretch();
            var dim = root.AddComponent<Image>();
            dim.Color = Dim;

            // Made before the card, because later siblings are drawn over earlier ones and the
            // shadow belongs behind.
            var shadow = UiObjects.Create("CardShadow", root.Transform);
            shadow.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(1480, 940));
            var shadowImage = shadow.AddComponent<Image>();
            shadowImage.Sprite = ProceduralSprites.SoftShadow(40, 24);
            shadowImage.Type = ImageType.Sliced;
            shadowImage.Color = new Color(0f, 0f, 0f, 0.45f);
            shadowImage.RaycastTarget = false;

            var card = UiKit.Panel(root.Transform, "Card", CardColor, 40);
            // a little below the centre, clear of the currency bar along the top
            card.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(1420, 880));

            // This and the countdown text below are only start values; Refresh overwrites both in
            // the current language.
            var title = UiKit.Label(card, "Title", "GÖREVLER", 62, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
            title.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(50, -28), new Vector2(600, 90));

            var countdown = UiKit.Label(card, "Countdown", "YENİ GÖREVLER: --:--", 36, Palette.AccentDark, TextAnchor.MiddleRight, bold: true);
            countdown.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-150, -28), new Vector2(640, 90));

            var close = UiKit.Button(card, "CloseButton", "X", DotRed, static () => { }, 44);
            close.OnClick.RemoveAllListeners();
            close.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-30, -26), new Vector2(92, 92));

            var rows = new BirdTaskRowUI?[BirdTaskSystem.TasksPerBatch];
            for (int i = 0; i < rows.Length; i++) rows[i] = BuildRow(card, i);

            // The component sits on the host, which stays active. On the root it would stop
            // getting Update as soon as the panel was closed.
            var panel = host.AddComponent<BirdTaskPanelUI>();
            panel.panelRoot = root;
            panel.openButton = open;
            panel.closeButton = close;
            panel.redDot = dot;
            panel.refreshCountdownText = countdown;
            panel.titleText = title;
            panel.openButtonCaption = openCaption;
            panel.rows = rows;
            return panel;
        }
        finally { runtime.EndBatch(); }
    }

    /// <summary>
    /// Builds one row and fills all its parts; the texts left empty or "0 / 0" are written by the
    /// row's Bind.
    /// </summary>
    private static BirdTaskRowUI BuildRow(RectTransform card, int index)
    {
        var rowRect = UiKit.Panel(card, "TaskRow" + index, RowColor, 26);
        // Rows are 132 high and 148 apart, which leaves gaps of 16. The fifth row (index 4) starts
        // at -732 and ends at -864, just inside the card's height of 880; more rows would need a
        // taller card.
        rowRect.Place(new Vector2(0.5f, 1f), new Vector2(0, -140 - index * 148), new Vector2(1320, 132), new Vector2(0.5f, 1f));
        var rowGo = rowRect.GameObject;
        var rowShadow = rowGo.AddComponent<Shadow>();
        rowShadow.EffectColor = new Color(0f, 0f, 0f, 0.12f);
        rowShadow.EffectDistance = new Vector2(0, -5);

        var marker = UiObjects.Create("CompletedMarker", rowRect);
        marker.GetRect().Stretch();
        var markerImage = marker.AddComponent<Image>();
        markerImage.Sprite = ProceduralSprites.RoundedRect(26);
        markerImage.Type = ImageType.Sliced;
        // Draws only the border, so the marker frames a claimable row without covering its
        // contents.
        markerImage.FillCenter = false;
        markerImage.PixelsPerUnitMultiplier = 3.5f;
        markerImage.Color = Done;
        markerImage.RaycastTarget = false;
        marker.SetActive(false);

        var title = UiKit.Label(rowRect, "Title", "", 36, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        title.AutoSize = true;
        title.MinFontSize = 22;
        title.MaxFontSize = 36;
        // With wrapping off, a long title shrinks towards size 22 instead of running onto a second
        // line over the progress bar.
        title.WordWrap = false;
        title.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(34, -12), new Vector2(770, 58));

        var barBack = UiKit.Panel(rowRect, "ProgressBar", BarBack, 12);
        barBack.Place(new Vector2(0f, 0f), new Vector2(34, 22), new Vector2(540, 26));
        barBack.GetComponent<Image>()!.RaycastTarget = false;
        var fillGo = UiObjects.Create("Fill", barBack);
        fillGo.GetRect().Stretch();
        var fill = fillGo.AddComponent<Image>();
        fill.Sprite = ProceduralSprites.RoundedRect(12);
        // Because the type is not Filled, Bind sizes the bar by moving its right anchor: 3 of 10
        // gives 0.3, or 162 of the 540 units.
        fill.Type = ImageType.Sliced;
        fill.Color = Palette.Leaf;
        fill.RaycastTarget = false;

        var progress = UiKit.Label(rowRect, "Progress", "0 / 0", 30, Palette.InkSoft, TextAnchor.MiddleLeft, bold: true);
        progress.WordWrap = false;
        progress.GameObject.GetRect().Place(new Vector2(0f, 0f), new Vector2(594, 12), new Vector2(230, 46));

        var coin = CoinIcon(rowRect);
        coin.Place(new Vector2(0f, 0.5f), new Vector2(848, 0), new Vector2(58, 58), new Vector2(0.5f, 0.5f));
        var reward = UiKit.Label(rowRect, "Reward", "", 38, Palette.AccentDark, TextAnchor.MiddleLeft, bold: true);
        reward.WordWrap = false;
        reward.AutoSize = true;
        reward.MinFontSize = 24;
        reward.MaxFontSize = 38;
        reward.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(886, 0), new Vector2(196, 64), new Vector2(0f, 0.5f));

        var claim = UiKit.Button(rowRect, "ClaimButton", "AL", Done, static () => { }, 38);
        // Clears the kit's empty callback; the row's own Awake adds Claim.
        claim.OnClick.RemoveAllListeners();
        claim.GameObject.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-26, 0), new Vector2(200, 88), new Vector2(1f, 0.5f));
        var claimCaption = claim.GetComponentInChildren<Text>(includeInactive: true);

        var tick = Tick(rowRect);
        // Centred where the claim button is: the button's right edge is at -26 and it is 200 wide,
        // so its middle is at -126. They can share the spot because Bind shows the button only for
        // unclaimed tasks and the tick only for claimed ones.
        tick.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-126, 0), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        tick.SetActive(false);

        var row = rowGo.AddComponent<BirdTaskRowUI>();
        row.titleText = title;
        row.progressText = progress;
        row.rewardText = reward;
        row.claimButton = claim;
        row.claimButtonText = claimCaption;
        row.claimedTick = tick;
        row.completedMarker = marker;
        row.progressFill = fill;
        return row;
    }

    /// <summary>
    /// Returned without a position: the caller places it, and the ring and letter stretch along
    /// with the disc.
    /// </summary>
    private static RectTransform CoinIcon(RectTransform parent)
    {
        var go = UiObjects.Create("CoinIcon", parent);
        var disc = go.AddComponent<Image>();
        disc.Sprite = ProceduralSprites.Circle(96);
        disc.Color = Coin;
        disc.RaycastTarget = false;
        var ring = UiObjects.Create("Ring", go.Transform);
        ring.GetRect().Stretch(7, 7, 7, 7);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = ProceduralSprites.Ring(0.16f, 96);
        ringImage.Color = Color.FromHex("#C98A12");
        ringImage.RaycastTarget = false;
        var mark = UiKit.Label(go.Transform, "C", "C", 30, Color.FromHex("#8A5A00"), TextAnchor.MiddleCenter, bold: true);
        mark.GameObject.GetRect().Stretch();
        return go.GetRect();
    }

    /// <summary>A green disc with a check mark of two bars.</summary>
    private static GameObject Tick(RectTransform parent)
    {
        var go = UiObjects.Create("ClaimedTick", parent);
        var disc = go.AddComponent<Image>();
        disc.Sprite = ProceduralSprites.Circle(128);
        disc.Color = Done;
        disc.RaycastTarget = false;
        // Both bars start from the same foot; the opposite turns of 45 and -38 degrees spread them
        // into the short and long arm of the check mark.
        Bar(go.Transform, new Vector2(-10, -16), new Vector2(11, 26), 45f);
        Bar(go.Transform, new Vector2(-10, -16), new Vector2(11, 46), -38f);
        return go;

        static void Bar(Transform parent, Vector2 foot, Vector2 size, float degrees)
        {
            var bar = UiObjects.Create("Bar", parent);
            // The pivot is a tenth of the way up the bar, so it turns about its foot and the two
            // arms stay joined there.
            bar.GetRect().Place(new Vector2(0.5f, 0.5f), foot, size, new Vector2(0.5f, 0.1f));
            bar.Transform.LocalRotation = Quaternion.Euler(0f, 0f, degrees);
            var image = bar.AddComponent<Image>();
            image.Sprite = ProceduralSprites.RoundedRect(5);
            image.Type = ImageType.Sliced;
            image.Color = Palette.White;
            image.RaycastTarget = false;
        }
    }
}
