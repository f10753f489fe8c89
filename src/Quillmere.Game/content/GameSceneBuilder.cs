using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content.Map;

namespace Quillmere.Game.Content;

/// <summary>The game scene: the map, a look-around camera until the player exists, the display birds and the HUD.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        var map = GameMapBuilder.Build();
        GameMapBuilder.CreateCamera();
        PigeonDisplay.Build(map.Transform);

        var canvas = UiKit.CreateCanvas("GameHudCanvas", sortingOrder: 10);
        var back = UiKit.Button(canvas.Transform, "MenuButton", LanguageRule.Choose("Menüye dön", "Back to menu", "العودة إلى القائمة"), Palette.Accent, BackToMenu, 38);
        back.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(380, 96), new Vector2(0f, 1f));
    }

    private static void BackToMenu() => SceneManager.LoadScene(GameBootstrap.MainMenuScene);
}
