/*
 * Builds the wheel-of-fortune screen in code and keeps its captions and ticket count current,
 * while the controller is handed the wheel, pointer, spin button and result line. Create makes the
 * object tree, then adds this component to the host and fills in its fields. Awake wires the open
 * and close buttons and hides the panel, OnEnable follows language changes, and Start and Open
 * attach to a wallet. Both language and wallet events end in the refresh methods, which skip a
 * text field that is null. Event subscriptions are paired: what OnEnable, Start or Open attaches,
 * OnDisable detaches.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Roster;

/// <summary>
/// The wheel of fortune screen: an open button, and a panel with the wheel of coloured sectors, the pointer,
/// the spin button, the ticket count and the result line. The spinning itself is <see cref="WheelOfFortuneController"/>.
/// </summary>
public sealed class WheelOfFortuneUI : Behaviour
{
    /// <summary>
    /// Sizes the turning wheel; half of it, 320, is also the length of a divider. The area around
    /// it is 740 wide, which leaves a 50-unit ring of rim for the bulbs.
    /// </summary>
    public const float WheelDiameter = 640f;
    /// <summary>
    /// Distance from the wheel's centre to the middle of a label. A label is 230 long, so it runs
    /// from 77 to 307, clear of the hub (radius 66) and inside the wheel's edge (320).
    /// </summary>
    private const float LabelRadius = 192f;

    public GameObject? panelRoot;
    public Button? openButton;
    public Button? closeButton;
    public WheelOfFortuneController? controller;
    public Text? titleText;
    public Text? ticketText;
    public Text? spinCaption;
    public Text? openCaption;

    /// <summary>
    /// The wallet that walletHandler is subscribed to, or null when there is no subscription.
    /// Change it only through BindWallet and UnbindWallet, or the handler is left on the old
    /// wallet.
    /// </summary>
    private CurrencyManager? wallet;
    private readonly Action openHandler;
    private readonly Action closeHandler;
    private readonly Action walletHandler;
    /// <summary>
    /// Kept in a field because it wraps a lambda: unsubscribing works only with the same delegate
    /// instance that was subscribed.
    /// </summary>
    private readonly Action<Locale?> localeHandler;

    public WheelOfFortuneUI()
    {
        openHandler = Open;
        closeHandler = Close;
        walletHandler = RefreshTickets;
        localeHandler = _ => RefreshCaptions();
    }

    public bool IsOpen => panelRoot is not null && panelRoot.ActiveSelf;

    protected override void Awake()
    {
        if (openButton is not null)
        {
            // Removing before adding leaves a single registration even if the handler is already
            // on the button, so one click does not call Open twice.
            openButton.OnClick.RemoveListener(openHandler);
            openButton.OnClick.AddListener(openHandler);
        }
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveListener(closeHandler);
            closeButton.OnClick.AddListener(closeHandler);
        }
        // Only the panel is hidden. This component sits on the host above it, so it still hears
        // the open button.
        panelRoot?.SetActive(false);
    }

    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged += localeHandler;
        // Catches up with a language change made while this component was disabled. It refreshes
        // the ticket line too, which shows "-" as long as no wallet is bound.
        RefreshCaptions();
    }

    protected override void Start()
    {
        // the wallet may be built after this screen in the same scene
        BindWallet();
        RefreshTickets();
    }

    protected override void OnDisable()
    {
        Localization.SelectedLocaleChanged -= localeHandler;
        UnbindWallet();
    }

    protected override void OnDestroy()
    {
        // Does nothing when OnDisable has already released the wallet, because that cleared the
        // field.
        UnbindWallet();
        openButton?.OnClick.RemoveListener(openHandler);
        closeButton?.OnClick.RemoveListener(closeHandler);
    }

    public void Open()
    {
        if (panelRoot is null) return;
        panelRoot.SetActive(true);
        // Moves the whole host, not just the panel, to the end of its parent's children, so the
        // panel is drawn over its siblings.
        Transform.SetAsLastSibling();
        // OnDisable drops the wallet and Start does not run again on re-enabling, so opening must
        // look it up again before the count is drawn.
        BindWallet();
        RefreshCaptions();
        RefreshTickets();
    }

    /// <summary>Hiding the panel mid-spin ends the spin at once (the reward is already paid).</summary>
    public void Close() => panelRoot?.SetActive(false);

    private void BindWallet()
    {
        // The controller's own wallet comes first, so the count shown is for the wallet the
        // controller holds; the scene search is used only when it has none.
        var found = controller is not null && Exists(controller.currencyManager) ? controller.currencyManager : FindFirstObjectByType<CurrencyManager>();
        // Stops a repeated call from subscribing twice to the same wallet. For a different result,
        // null included, the old wallet is released first.
        if (ReferenceEquals(found, wallet)) return;
        UnbindWallet();
        wallet = found;
        if (wallet is not null) wallet.ValuesChanged += walletHandler;
    }

    private void UnbindWallet()
    {
        if (wallet is null) return;
        wallet.ValuesChanged -= walletHandler;
        wallet = null;
    }

    private void RefreshTickets()
    {
        if (ticketText is null) return;
        // No wallet gives "-", which stays distinct from a real count of 0. With 3 tickets the
        // English line reads "Tickets: 3". The invariant culture keeps the number's format
        // independent of the system's regional settings.
        string count = wallet is not null ? wallet.Ticket.ToString(CultureInfo.InvariantCulture) : "-";
        ticketText.Value = LanguageRule.Choose("Bilet: ", "Tickets: ", "التذاكر: ") + count;
        ticketText.RightToLeft = LanguageRule.Current == UiLanguage.Arabic;
    }

    private void RefreshCaptions()
    {
        bool arabic = LanguageRule.Current == UiLanguage.Arabic;
        if (titleText is not null)
        {
            titleText.Value = LanguageRule.Choose("ÇARKIFELEK", "WHEEL OF FORTUNE", "عجلة الحظ");
            titleText.RightToLeft = arabic;
        }
        if (spinCaption is not null)
        {
            spinCaption.Value = LanguageRule.Choose("ÇEVİR", "SPIN", "أدر");
            spinCaption.RightToLeft = arabic;
        }
        if (openCaption is not null)
        {
            openCaption.Value = LanguageRule.Choose("ÇARK", "WHEEL", "العجلة");
            openCaption.RightToLeft = arabic;
        }
        // Only the direction is set here: the result's wording is left as it is, so a language
        // change does not erase it.
        if (controller?.rewardResultText is { } result) result.RightToLeft = arabic;
        RefreshTickets();
    }

    // ------------------------------------------------------------------ building

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color CardColor = Color.FromHex("#FFF7E6");
    private static readonly Color Rim = Color.FromHex("#6B3E1F");
    private static readonly Color Bulb = Color.FromHex("#FFE9A8");
    private static readonly Color PointerRed = Color.FromHex("#C62828");
    private static readonly Color Gilt = Color.FromHex("#F2C14E");
    private static readonly Color TicketPink = Color.FromHex("#8E44AD");

    /// <summary>
    /// Builds the open button (left edge of <paramref name="parent"/>, under the task button's place; move it
    /// through <see cref="openButton"/>) and the hidden wheel panel over the whole canvas.
    /// </summary>
    public static WheelOfFortuneUI Create(Transform parent, BirdDefinitionCatalog? catalog = null, IReadOnlyList<WheelSlotDefinition>? slotTable = null)
    {
        catalog ??= BirdCatalogData.Catalog;
        slotTable ??= WheelSlotTable.Default;
        var runtime = EngineRuntime.Current;
        // Closed in the finally block, so an exception while building cannot leave the batch open.
        runtime.BeginBatch();
        try
        {
            var host = UiObjects.Create("WheelOfFortune", parent);
            host.GetRect().Stretch();

            var open = UiKit.Button(host.Transform, "WheelButton", "ÇARK", TicketPink, static () => { }, 40);
            // Clears the empty placeholder passed to the factory. The open and close buttons get
            // their real handlers in Awake, and the spin button is handed to the controller.
            open.OnClick.RemoveAllListeners();
            open.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(36, -60), new Vector2(300, 110));

            var root = UiObjects.Create("WheelPanelRoot", host.Transform);
            root.GetRect().Stretch();
            root.AddComponent<Image>().Color = Dim;

            var shadow = UiObjects.Create("CardShadow", root.Transform);
            // Created before the card so that it lies behind it. It is 60 larger each way and 12
            // lower, so the shadow shows mostly below the card.
            shadow.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(1560, 940));
            var shadowImage = shadow.AddComponent<Image>();
            shadowImage.Sprite = ProceduralSprites.SoftShadow(40, 24);
            shadowImage.Type = ImageType.Sliced;
            shadowImage.Color = new Color(0f, 0f, 0f, 0.45f);
            shadowImage.RaycastTarget = false;

            var card = UiKit.Panel(root.Transform, "Card", CardColor, 40);
            // a little below the centre, clear of the currency bar along the top
            card.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(1500, 880));

            var area = UiObjects.Create("WheelArea", card);
            // The area is placed by its centre: a margin of 60 plus half its width of 740 puts its
            // left edge 60 from the card's.
            area.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(60 + 370, -10), new Vector2(740, 740), new Vector2(0.5f, 0.5f));
            var wheel = BuildWheel(area.GetRect(), slotTable, catalog);
            // Built after the wheel so that the pointer is drawn over it.
            var pointer = BuildPointer(area.GetRect());

            // The Turkish texts given while building are only initial values; RefreshCaptions
            // replaces the title and button captions for the current language.
            var title = UiKit.Label(card, "Title", "ÇARKIFELEK", 64, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
            title.AutoSize = true;
            title.MinFontSize = 36;
            title.MaxFontSize = 64;
            title.WordWrap = false;
            title.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-400, -72), new Vector2(520, 100), new Vector2(0.5f, 0.5f));

            var ticket = UiKit.Label(card, "Tickets", "Bilet: -", 42, TicketPink, TextAnchor.MiddleCenter, bold: true);
            ticket.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-330, -170), new Vector2(600, 70), new Vector2(0.5f, 0.5f));

            var result = UiKit.Label(card, "Result", "", 46, Palette.AccentDark, TextAnchor.MiddleCenter, bold: true);
            result.WordWrap = true;
            result.AutoSize = true;
            result.MinFontSize = 26;
            result.MaxFontSize = 46;
            result.GameObject.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-330, 10), new Vector2(600, 240), new Vector2(0.5f, 0.5f));

            var spin = UiKit.Button(card, "SpinButton", "ÇEVİR", Palette.Accent, static () => { }, 60);
            spin.OnClick.RemoveAllListeners();
            spin.GameObject.GetRect().Place(new Vector2(1f, 0f), new Vector2(-330, 130), new Vector2(440, 140), new Vector2(0.5f, 0.5f));
            var spinLabel = spin.GetComponentInChildren<Text>(includeInactive: true);

            var close = UiKit.Button(card, "CloseButton", "X", Color.FromHex("#E53935"), static () => { }, 44);
            close.OnClick.RemoveAllListeners();
            close.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-30, -26), new Vector2(92, 92));

            // Sits on the card, inside the panel, so hiding the panel deactivates the controller
            // as well.
            var controller = card.GameObject.AddComponent<WheelOfFortuneController>();
            controller.wheelTransform = wheel;
            controller.pointerTransform = pointer;
            controller.spinButton = spin;
            controller.rewardResultText = result;
            controller.autoFindWarningUI = true;
            // fast at first, settling slowly onto the prize
            controller.spinProgressCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(1f, 1f, 0f, 0f));

            // Added to the host rather than the panel, so it stays active while the panel is
            // hidden. All its fields are filled before the batch ends.
            var ui = host.AddComponent<WheelOfFortuneUI>();
            ui.panelRoot = root;
            ui.openButton = open;
            ui.closeButton = close;
            ui.controller = controller;
            ui.titleText = title;
            ui.ticketText = ticket;
            ui.spinCaption = spinLabel;
            ui.openCaption = open.GetComponentInChildren<Text>(includeInactive: true);
            return ui;
        }
        finally { runtime.EndBatch(); }
    }

    /// <summary>
    /// Returns only the part that turns. Rim, bulbs and hub are children of the area instead, so
    /// they stay still while the sectors, dividers and labels rotate with the wheel.
    /// </summary>
    private static RectTransform BuildWheel(RectTransform area, IReadOnlyList<WheelSlotDefinition> table, BirdDefinitionCatalog catalog)
    {
        var rim = UiObjects.Create("Rim", area);
        rim.GetRect().Stretch();
        var rimImage = rim.AddComponent<Image>();
        rimImage.Sprite = ProceduralSprites.Circle(512);
        rimImage.Color = Rim;
        rimImage.RaycastTarget = false;
        var rimShadow = rim.AddComponent<Shadow>();
        rimShadow.EffectColor = new Color(0f, 0f, 0f, 0.3f);
        rimShadow.EffectDistance = new Vector2(0, -10);

        const int bulbs = 16;
        for (int i = 0; i < bulbs; i++)
        {
            // With sine for x and cosine for y, angle 0 is at the top and angles grow clockwise.
            // Bulbs are 22.5 degrees apart, so bulb 4 is at 90 degrees, at (347, 0) on the right.
            float a = i * (360f / bulbs) * Mathf.Deg2Rad;
            var bulb = UiObjects.Create("Bulb" + i, area);
            bulb.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(a), MathF.Cos(a)) * 347f, new Vector2(20, 20));
            var bulbImage = bulb.AddComponent<Image>();
            bulbImage.Sprite = ProceduralSprites.Circle(32);
            bulbImage.Color = Bulb;
            bulbImage.RaycastTarget = false;
        }

        var wheelGo = UiObjects.Create("Wheel", area);
        var wheel = wheelGo.GetRect();
        wheel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WheelDiameter, WheelDiameter));

        // Avoids dividing by zero for an empty table, which gives a bare wheel because the loops
        // below do not run. Eight slots give a step of 45 degrees.
        int n = Math.Max(1, table.Count);
        float step = 360f / n;
        for (int i = 0; i < table.Count; i++)
        {
            var def = table[i];
            float centre = i * step;

            var sector = UiObjects.Create("Sector" + i, wheel);
            sector.GetRect().Stretch();
            // The fill starts at the top and runs clockwise, so it is turned back half a step to
            // centre it on the slot's angle. A negative z turns clockwise: with eight slots, slot
            // 2 (centre 90) is turned by -67.5 and covers 67.5 to 112.5 degrees.
            sector.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -(centre - step * 0.5f));
            var image = sector.AddComponent<Image>();
            image.Sprite = ProceduralSprites.Circle(512);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = FillOrigin.RadialTop;
            image.FillClockwise = true;
            // Sectors are equally wide whatever their weight; the chance is carried only by the
            // slot's chanceWeight.
            image.FillAmount = 1f / n;
            image.Color = def.Color;
            image.RaycastTarget = false;
        }

        // A separate pass, so that the dividers lie over every sector; the labels follow in a
        // third pass and lie over both.
        for (int i = 0; i < table.Count; i++)
        {
            var divider = UiObjects.Create("Divider" + i, wheel);
            // The pivot is at the bottom middle, so the line turns about the wheel's centre and
            // reaches out to its edge.
            divider.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, WheelDiameter * 0.5f), new Vector2(0.5f, 0f));
            // Divider i marks the boundary after sector i. With eight slots, divider 0 is at 22.5
            // degrees and divider 7 at 337.5, which is also where sector 0 begins.
            divider.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -(i * step + step * 0.5f));
            var line = divider.AddComponent<Image>();
            line.Color = new Color(1f, 1f, 1f, 0.85f);
            line.RaycastTarget = false;
        }

        for (int i = 0; i < table.Count; i++)
        {
            var def = table[i];
            float centre = i * step;
            float rad = centre * Mathf.Deg2Rad;
            var slotGo = UiObjects.Create("Slot" + i, wheel);
            // reads outwards from the hub along the sector's middle
            slotGo.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * LabelRadius, new Vector2(230, 70));
            // A slot on the right (90 degrees) gets rotation 0 and reads level; the top slot gets
            // 90 and reads upwards; one on the left (270) gets -180 and is upside down until the
            // wheel turns.
            slotGo.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 90f - centre);
            var slot = slotGo.AddComponent<WheelStopSlot>();
            slot.rewardType = def.RewardType;
            slot.amount = def.Amount;
            slot.chanceWeight = def.Weight;
            // Must come before the label is made, since ResultText reads the type, amount and
            // bird. A bird slot without a species is labelled "Kuş" and is not selectable.
            if (def.RewardType == WheelSlotRewardType.Bird) slot.bird = catalog.FindById(def.BirdId);

            var label = UiKit.Label(slotGo.Transform, "Label", slot.ResultText, 32, Palette.White, TextAnchor.MiddleCenter, bold: true);
            label.AutoSize = true;
            label.MinFontSize = 18;
            label.MaxFontSize = 32;
            label.WordWrap = true;
            label.GameObject.GetRect().Stretch(14, 0, 4, 0);
            var labelShadow = label.GameObject.AddComponent<Shadow>();
            labelShadow.EffectColor = new Color(0f, 0f, 0f, 0.45f);
            labelShadow.EffectDistance = new Vector2(2, -2);
        }

        // Created after the wheel, so it covers the point where the sectors meet.
        var hub = UiObjects.Create("Hub", area);
        hub.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(132, 132));
        var hubImage = hub.AddComponent<Image>();
        hubImage.Sprite = ProceduralSprites.Circle(256);
        hubImage.Color = Gilt;
        hubImage.RaycastTarget = false;
        var hubShadow = hub.AddComponent<Shadow>();
        hubShadow.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        hubShadow.EffectDistance = new Vector2(0, -5);
        var cap = UiObjects.Create("Cap", hub.Transform);
        cap.GetRect().Stretch(26, 26, 26, 26);
        var capImage = cap.AddComponent<Image>();
        capImage.Sprite = ProceduralSprites.Circle(256);
        capImage.Color = Rim;
        capImage.RaycastTarget = false;

        return wheel;
    }

    private static RectTransform BuildPointer(RectTransform area)
    {
        var go = UiObjects.Create("Pointer", area);
        // The pivot is the bottom middle, where WheelPointerGraphic paints the tip. The tip is 74
        // below the area's top, or 296 above the centre, so it reaches 24 into the wheel and marks
        // whichever sector is at the top.
        go.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -74), new Vector2(78, 96), new Vector2(0.5f, 0f));
        var graphic = go.AddComponent<WheelPointerGraphic>();
        graphic.Color = PointerRed;
        graphic.RaycastTarget = false;
        var outline = go.AddComponent<Shadow>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.4f);
        outline.EffectDistance = new Vector2(0, -6);
        return go.GetRect();
    }
}
