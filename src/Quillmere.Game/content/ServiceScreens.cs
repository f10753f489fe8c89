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
