using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Services;

namespace Quillmere.Game.Content;

/// <summary>The shell's own screens that both scenes carry: the update gate and the connectivity overlay.</summary>
public static class ServiceScreens
{
    public const string StoreHost = "play.google.com";
    public const string StoreUrl = "https://play.google.com/store/apps/details?id=com.quillmere.game";

    /// <summary>
    /// The update gate, on a canvas above everything: a full-screen sheet, since a required update really
    /// blocks. It shows nothing while checking, so a slow service never holds up the screens.
    /// </summary>
    public static MandatoryUpdateRemoteConfig BuildUpdateGate()
    {
        var canvas = UiKit.CreateCanvas("UpdateGateCanvas", sortingOrder: 200);
        var sheet = UiKit.Panel(canvas.Transform, "UpdateGatePanel", new Color(0.1f, 0.07f, 0.04f, 0.92f), 0);
        sheet.Stretch();
        sheet.GameObject.AddComponent<CanvasGroup>();
        sheet.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var (card, title, message, button, caption) = Dialog(sheet, "UpdateGateCard", "UpdateButton", Palette.Panel.WithAlpha(1f), Palette.Leaf, 520f);
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 520f));

        var gate = canvas.GameObject.AddComponent<MandatoryUpdateRemoteConfig>();
        gate.panelRoot = sheet.GameObject;
        gate.titleText = title;
        gate.messageText = message;
        gate.updateButton = button;
        gate.updateButtonText = caption;
        gate.blockUiWhileChecking = false;
        gate.storeHost = StoreHost;
        gate.fallbackAndroidStoreUrl = StoreUrl;
        sheet.GameObject.SetActive(false);
        return gate;
    }

    /// <summary>
    /// The offline notice: a dialog-sized card and nothing around it, so the rest of the screen stays usable;
    /// under the update gate, over every other screen.
    /// </summary>
    public static BirdInternetConnectionChecker BuildConnectivityOverlay()
    {
        var canvas = UiKit.CreateCanvas("ConnectivityCanvas", sortingOrder: 150);
        var (card, title, message, button, caption) = Dialog(canvas.Transform, "ConnectivityPanel", "RetryButton", Color.FromHex("#FFE4D6"), Palette.Accent, 420f);
        // over the menu's title, clear of its play button and tiles and of the game's side buttons
        card.AtTopCentre(110f, 1000f, 420f);
        card.GetComponent<Image>()!.RaycastTarget = true; // a tap on the card stays on it
        var checker = canvas.GameObject.AddComponent<BirdInternetConnectionChecker>();
        checker.panelRoot = card.GameObject;
        checker.titleText = title;
        checker.messageText = message;
        checker.retryButton = button;
        checker.retryButtonText = caption;
        return checker;
    }

    public const string SocialAccount = "quillmeregame";

    /// <summary>
    /// The follow-us card: a top slide-down panel opened by a button in the home screen's lower right corner,
    /// with one button per profile and a close button; a tap outside it or on any of its buttons slides it up.
    /// </summary>
    public static SocialSupportPanel BuildSocialPanel(Transform home)
    {
        var openButton = AttentionButton(home, "SocialButton", Color.FromHex("#6C4FB3"), () => LanguageRule.Choose("TAKİP ET", "FOLLOW US", "تابعنا"));
        openButton.GameObject.GetRect().Place(new Vector2(1f, 0f), new Vector2(-32f, 56f), new Vector2(300f, 96f), new Vector2(1f, 0f));

        var blocker = UiKit.Pressable<Button>(home, "SocialBlocker", new Color(0f, 0f, 0f, 0.25f), null, 0, 0f);
        blocker.GameObject.GetRect().Stretch();
        var card = UiKit.Card(home, "SocialPanel", Palette.Panel.WithAlpha(1f), 40, 12f, 0.35f);
        card.AtTopCentre(SocialPanelOpenTop, 1100f, SocialPanelHeight);
        var title = UiKit.FittedLabel(card, "Title", "", 56f, 28f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        title.GameObject.GetRect().AtTopCentre(28f, 860f, 80f);
        LocalizedLabel.Bind(title, () => LanguageRule.Choose("BİZİ TAKİP ET", "FOLLOW US", "تابعنا"));
        var close = UiKit.IconButton<Button>(card, "SocialCloseButton", RosterIcons.Close, Palette.White, Palette.AccentDark, 80f, 0.42f);
        close.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(80f, 80f), new Vector2(1f, 1f));

        var row = UiObjects.Create("Links", card).GetRect();
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(1000f, 120f), new Vector2(0.5f, 0f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 32f;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        SocialLink Link(string name, string caption, Color color)
        {
            var button = UiKit.Button(row, name, caption, color, static () => { }, 42);
            button.OnClick.RemoveAllListeners();
            return new SocialLink { button = button, accountOrUrl = "@" + SocialAccount };
        }

        // the slide shows and hides the card, so the links panel only opens addresses
        var panel = card.GameObject.AddComponent<SocialSupportPanel>();
        panel.hidePanelOnAwake = false;
        panel.instagramAccounts = [Link("InstagramButton", "Instagram", Color.FromHex("#C13584"))];
        panel.tiktokAccounts = [Link("TikTokButton", "TikTok", Color.FromHex("#222222"))];
        panel.youtubeChannels = [Link("YouTubeButton", "YouTube", Color.FromHex("#D9302A"))];

        var slide = card.GameObject.AddComponent<TopSlidePanelController>();
        slide.openButton = openButton;
        slide.outsideClickBlocker = blocker;
        slide.openAnchoredY = -SocialPanelOpenTop;
        slide.closedAnchoredY = SocialPanelHeight + 40f; // wholly above the top edge
        return panel;
    }

    public const float SocialPanelOpenTop = 130f, SocialPanelHeight = 330f;

    /// <summary>
    /// A button that breathes and now and then shakes: the button's own rectangle is only its hit area, and
    /// the effect moves the "Visual" child that draws it, so whatever places the button never fights the effect.
    /// </summary>
    public static Button AttentionButton(Transform parent, string name, Color color, Func<string> caption)
    {
        var go = UiObjects.Create(name, parent);
        var hit = go.AddComponent<Image>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        var visual = UiKit.Panel(go.Transform, "Visual", color, 28);
        visual.Stretch();
        var face = visual.GameObject.GetComponent<Image>()!;
        face.RaycastTarget = false;
        var shadow = visual.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Palette.Shadow;
        shadow.EffectDistance = new Vector2(0, -6);
        var label = UiKit.FittedLabel(visual, "Label", "", 38f, 22f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(16, 8, 16, 8);
        LocalizedLabel.Bind(label, caption);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        go.AddComponent<UIButtonAttentionEffect>().visual = visual;
        return button;
    }

    /// <summary>A centred card with a title, a message and one button; the caller fills the texts.</summary>
    private static (RectTransform Card, Text Title, Text Message, Button Button, Text Caption) Dialog(Transform parent, string name, string buttonName, Color cardColor, Color buttonColor, float height)
    {
        var card = UiKit.Card(parent, name, cardColor, 40, 12f, 0.4f);
        var title = UiKit.FittedLabel(card, "Title", "", 64f, 30f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        title.GameObject.GetRect().AtTopCentre(height * 0.07f, 900f, 90f);
        var message = UiKit.Label(card, "Message", "", 38f, Palette.InkSoft, TextAnchor.MiddleCenter);
        message.WordWrap = true;
        message.GameObject.GetRect().AtTopCentre(height * 0.07f + 100f, 880f, height - 300f);
        var button = UiKit.Button(card, buttonName, "", buttonColor, static () => { }, 48);
        button.OnClick.RemoveAllListeners();
        button.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, height * 0.09f), new Vector2(460f, 110f), new Vector2(0.5f, 0f));
        return (card, title, message, button, button.Transform.Find("Label")!.GetComponent<Text>()!);
    }
}
