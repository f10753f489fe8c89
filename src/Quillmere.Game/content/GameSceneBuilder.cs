using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Content;

/// <summary>The game scene. For now: the map backdrop drawn by the host and a way back to the menu.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        var canvas = UiKit.CreateCanvas("GameHudCanvas", sortingOrder: 10);
        var back = UiKit.Button(canvas.Transform, "MenuButton", LanguageRule.Choose("Menüye dön", "Back to menu", "العودة إلى القائمة"), Palette.Accent, BackToMenu, 38);
        back.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(380, 96), new Vector2(0f, 1f));
    }

    private static void BackToMenu() => SceneManager.LoadScene(GameBootstrap.MainMenuScene);
}
