/*
 * Shows the local services' consent form, simulated ad and purchase dialog on one canvas. Create
 * builds the three panels once, hidden, and Update then compares the object each service has up
 * with the one on display, switching a panel when they differ. A button only passes the click to
 * the displayed object; the service clears its own field in answer, and a later Update hides the
 * panel.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Services;

/// <summary>
/// What the local stand-ins put on screen, over everything: the consent form, the simulated full-screen ad
/// with its real countdown and close button, and the purchase dialog. Each is polled from the stand-in on
/// the main thread, so a form that went up on a worker thread shows on the next frame. One per run.
/// </summary>
public sealed class LocalServiceScreens : Behaviour
{
    public const int SortingOrder = 1000;

    public LocalConsentService? consent;
    public LocalRewardedAdService? ads;
    public LocalPurchaseStore? store;

    private GameObject? consentPanel, adPanel, purchasePanel;
    private Text? countdownText, purchaseText;
    /// <summary>
    /// The objects now on display, changed only by Update. The button actions read these fields at
    /// click time, so buttons built once reach whichever object is up.
    /// </summary>
    private LocalConsentForm? form;
    private LocalAdShow? show;
    private LocalPurchaseDialog? dialog;
    /// <summary>
    /// -1 cannot come from a countdown, whose time left is at least 0, so it forces the next draw.
    /// </summary>
    private int shownSeconds = -1;
    private bool shownEarned;

    private static LocalServiceScreens? instance;

    /// <summary>The screens of this run's stand-ins; none when the run's services are not the local ones.</summary>
    public static LocalServiceScreens? Create()
    {
        if (Exists(instance)) return instance;
        // A service of another type becomes null here and its panel stays hidden; with all three
        // null no canvas is made.
        var consent = PlatformServices.Consent as LocalConsentService;
        var ads = PlatformServices.Ads as LocalRewardedAdService;
        var store = PlatformServices.Store as LocalPurchaseStore;
        if (consent is null && ads is null && store is null) return null;
        var canvas = UiKit.CreateCanvas("LocalServiceCanvas", SortingOrder);
        var screens = canvas.GameObject.AddComponent<LocalServiceScreens>();
        screens.consent = consent;
        screens.ads = ads;
        screens.store = store;
        screens.Build(canvas.Transform);
        DontDestroyOnLoad(canvas.GameObject);
        return screens;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears only its own registration, so destroying an older instance cannot drop a newer
        // one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Has to run before the first Update, which uses the panels and texts without a null check.
    /// </summary>
    private void Build(Transform root)
    {
        (consentPanel, _) = Modal(root, "ConsentForm", "GİZLİLİK İZNİ",
            "Reklamlar için verilerinin kullanılmasına izin veriyor musun? Bu, yerel deneme formudur.",
            [("ConsentAccept", "KABUL ET", Palette.Leaf, () => form?.Accept()),
             ("ConsentReject", "REDDET", Palette.Accent, () => form?.Reject())]);

        adPanel = UiKit.Panel(root, "SimulatedAd", new Color(0.08f, 0.09f, 0.12f, 0.97f), 0).GameObject;
        adPanel.GetRect().Stretch();
        var label = UiKit.Label(adPanel.Transform, "SimulatedAdLabel", "SİMÜLE REKLAM", 96, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().AtTopCentre(300f, 1400f, 130f);
        var note = UiKit.Label(adPanel.Transform, "SimulatedAdNote", "Yerel deneme reklamı: gerçek bir reklam değil.", 44, new Color(0.8f, 0.82f, 0.88f, 1f));
        note.GameObject.GetRect().AtTopCentre(450f, 1400f, 70f);
        countdownText = UiKit.Label(adPanel.Transform, "AdCountdown", "", 60, Palette.White, TextAnchor.MiddleCenter, bold: true);
        countdownText.GameObject.GetRect().AtTopCentre(580f, 1200f, 90f);
        // Closing during the countdown gives up the reward; closing after it was earned keeps it.
        var close = UiKit.Button(adPanel.Transform, "AdCloseButton", "KAPAT", Palette.Accent, () => show?.Close(), 44);
        close.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(260f, 100f), new Vector2(1f, 1f));

        (purchasePanel, purchaseText) = Modal(root, "PurchaseDialog", "SATIN ALMA", "",
            [("PurchaseBuy", "SATIN AL", Palette.Leaf, () => dialog?.Buy()),
             ("PurchaseCancel", "İPTAL", Palette.Accent, () => dialog?.Cancel()),
             ("PurchaseFail", "HATA", RosterScreens.Calm, () => dialog?.Fail()),
             ("PurchasePending", "ÖDEME BEKLEMEDE", RosterScreens.Calm, () => dialog?.PaymentPending())]);

        // Hidden to match the null fields. Update touches a panel only when its object changes, so
        // one left active here would stay up with nothing behind it.
        consentPanel.SetActive(false);
        adPanel.SetActive(false);
        purchasePanel.SetActive(false);
    }

    // a see-through full-screen blocker with a dialog card and a row of buttons
    private static (GameObject panel, Text body) Modal(Transform root, string name, string title, string body, (string name, string caption, Color color, Action click)[] buttons)
    {
        var blocker = UiKit.Panel(root, name, new Color(0f, 0f, 0f, 0.55f), 0);
        blocker.Stretch();
        var card = UiKit.Card(blocker, "Card", Palette.Panel.WithAlpha(1f), 36);
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1300f, 560f));
        var heading = UiKit.Label(card, "Title", title, 64, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        heading.GameObject.GetRect().AtTopCentre(36f, 1200f, 90f);
        var text = UiKit.Label(card, "Body", body, 40, Palette.InkSoft, TextAnchor.MiddleCenter);
        text.WordWrap = true;
        text.GameObject.GetRect().AtTopCentre(140f, 1180f, 200f);
        // The card is 1300 wide with a margin of 40 on each side, leaving 1220 for buttons and the
        // gaps of 30. Two buttons get 595 each, four get 282.5.
        float width = (1220f - 30f * (buttons.Length - 1)) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (bName, caption, color, click) = buttons[i];
            var b = UiKit.Button(card, bName, caption, color, click, buttons.Length > 2 ? 34 : 44);
            // With two buttons the left edges are at 40 and 665, and the second ends at 1260,
            // which leaves the right margin of 40.
            b.GameObject.GetRect().Place(new Vector2(0f, 0f), new Vector2(40f + i * (width + 30f), 40f), new Vector2(width, 110f), Vector2.Zero);
        }
        return (blocker.GameObject, text);
    }

    protected override void Update()
    {
        // Read once into a local, since a worker thread can change it between two reads. Comparing
        // references also catches one form replaced by another with no null seen in between.
        var nowForm = consent?.ShownForm;
        if (!ReferenceEquals(nowForm, form))
        {
            form = nowForm;
            consentPanel!.SetActive(form is not null);
        }

        var nowShow = ads?.CurrentShow;
        if (!ReferenceEquals(nowShow, show))
        {
            show = nowShow;
            // A new ad may start with the same second and reward state that was last drawn, so the
            // old value is dropped to make sure the text is written.
            shownSeconds = -1;
            adPanel!.SetActive(show is not null);
        }
        if (show is not null) DrawCountdown(show);

        var nowDialog = store?.ShownDialog;
        if (!ReferenceEquals(nowDialog, dialog))
        {
            // The text below is set once per dialog, as its product and price do not change.
            dialog = nowDialog;
            purchasePanel!.SetActive(dialog is not null);
            if (dialog is not null)
                purchaseText!.Value = "Ürün: " + dialog.ProductId + "\nFiyat: " + dialog.PriceText + "\nYerel deneme mağazası: gerçek ödeme alınmaz.";
        }
    }

    // a new text only when the whole second or the reward changes
    private void DrawCountdown(LocalAdShow ad)
    {
        // Rounded up, so 4.2 seconds left shows as 5, and 0 appears only when the time is fully
        // used.
        int seconds = (int)MathF.Ceiling(ad.SecondsLeft);
        bool earned = ad.RewardEarned;
        if (seconds == shownSeconds && earned == shownEarned) return;
        shownSeconds = seconds;
        shownEarned = earned;
        // The reward flag is tested first because it comes from a timer separate from this clock.
        // The clock can reach 0 while the flag is still false, and the last text covers that wait.
        countdownText!.Value = earned ? "Ödül kazanıldı. Reklamı kapatabilirsin."
            : seconds > 0 ? "Ödül için " + seconds.ToString(CultureInfo.InvariantCulture) + " sn" : "Ödül hazırlanıyor...";
    }

    /// <summary>
    /// Drops the static reference, so that Create does not hand out screens from before the reset.
    /// </summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetRuntimeState() => instance = null;
}
