using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Content;

/// <summary>The menu scene: the title, the game's two languages shown side by side, and the way into the game.</summary>
public static class MainMenuBuilder
{
    public const string TurkishLine = "Kuşlarını özenle büyüt, göğe uçur, sürünü çoğalt. İyi şanslar!";
    public const string ArabicLine = "اعتن بحمامك وأطلقه في السماء";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.CreateCanvas("MainMenuCanvas");
        var root = canvas.Transform;

        var sky = UiObjects.Create("Sky", root);
        sky.GetRect().Stretch();
        var skyImage = sky.AddComponent<Image>();
        skyImage.Color = Palette.Sky;
        skyImage.RaycastTarget = false;

        var hills = UiObjects.Create("Hills", root);
        hills.GetRect().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(2600, 520), new Vector2(0.5f, 0.5f));
        var hillsImage = hills.AddComponent<Image>();
        hillsImage.Sprite = ProceduralSprites.Circle();
        hillsImage.Color = Palette.Leaf;
        hillsImage.RaycastTarget = false;

        var card = UiKit.Panel(root, "Card", Palette.Panel, 36);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1180, 640));

        var title = UiKit.Label(card, "Title", "Quillmere", 120, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        title.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1100, 150), new Vector2(0.5f, 1f));

        var subtitle = UiKit.Label(card, "Subtitle", "Güvercin Yetiştiricisi", 48, Palette.AccentDark, TextAnchor.MiddleCenter);
        subtitle.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(1100, 70), new Vector2(0.5f, 1f));

        var turkish = UiKit.Label(card, "TurkishLine", TurkishLine, 40, Palette.InkSoft, TextAnchor.MiddleCenter);
        turkish.WordWrap = true;
        turkish.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(1060, 110), new Vector2(0.5f, 1f));

        var arabic = UiKit.Label(card, "ArabicLine", ArabicLine, 44, Palette.InkSoft, TextAnchor.MiddleCenter);
        arabic.RightToLeft = true;
        arabic.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(1060, 70), new Vector2(0.5f, 1f));

        var play = UiKit.Button(card, "PlayButton", LanguageRule.Choose("Oyna", "Play", "العب"), Palette.Accent, EnterGame, 56);
        play.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(420, 120), new Vector2(0.5f, 0f));
    }

    private static void EnterGame()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(GameBootstrap.GameSceneName);
    }
}
