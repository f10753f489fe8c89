using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Content;

/// <summary>The game scene: the map, the player with its cameras, the living flock and the HUD.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        var map = GameMapBuilder.Build();
        var player = PlayerSceneSetup.Build(map.Transform);
        FlockSceneSetup.Build(map, player.Player.Transform);

        // the scene's own wallet, capacity and display settings; the stored frame rate and render scale apply at start
        var services = new GameObject("GameServices");
        services.AddComponent<BirdStarterSetup>().starterBird = BirdCatalogData.StarterBird;
        services.AddComponent<BirdHousingCapacityManager>();
        services.AddComponent<FPSManager>();
        services.AddComponent<RenderScaleManager>();
        services.AddComponent<Quillmere.Game.Services.QuillmereLanguageButtons>(); // the saved language also when the run starts here
        // the task system lives across scenes; a game started here directly still counts its play time, and
        // with no market in this scene its specific-bird tasks come from the catalogue
        BirdTaskSystem.Create(BirdCatalogData.Catalog);
        var toMenu = services.AddComponent<GoToMenuScene>();
        toMenu.menuSceneName = GameBootstrap.MainMenuScene;

        var canvas = UiKit.CreateCanvas("GameHudCanvas", sortingOrder: 10);
        var back = UiKit.Button(canvas.Transform, "MenuButton", RosterTexts.BackToMenu, Palette.Accent, toMenu.LoadMenuScene, 38);
        back.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(380f, 88f), new Vector2(0f, 1f));
        LocalizedLabel.Bind(back.Transform.Find("Label")!.GetComponent<Text>()!, () => RosterTexts.BackToMenu);

        RosterScreens.BuildCurrencyBar(canvas.Transform, services);
        RosterScreens.BuildToast(canvas.Transform);
        BirdTaskPanelUI.Create(canvas.Transform);
    }
}
