using Quillmere.Engine;

namespace Quillmere.Game.Content;

/// <summary>Everything the host calls once before the first scene: the game's layers, locales, scenes and load-time hooks.</summary>
public static class GameBootstrap
{
    public const string MainMenuScene = "MainMenu";
    public const string GameSceneName = "GameScene";

    public static void Register()
    {
        RuntimeHooks.RegisterAssembly(typeof(GameBootstrap).Assembly);
        GameLayers.Apply();
        LanguageRule.OfferLocales();
        SceneManager.RegisterScene(MainMenuScene, MainMenuBuilder.Build);
        SceneManager.RegisterScene(GameSceneName, GameSceneBuilder.Build);
    }
}
