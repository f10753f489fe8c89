using Quillmere.Engine;

namespace Quillmere.Game.Content;

/// <summary>Everything the host calls once before the first scene: the game's layers, locales, web name, scenes and load-time hooks.</summary>
public static class GameBootstrap
{
    public const string MainMenuScene = "MainMenu";
    public const string GameSceneName = "GameScene";
    /// <summary>What the game's web requests (the trusted clock) call themselves.</summary>
    public const string UserAgent = "Quillmere/1.0";

    /// <summary>The game's folder under the platform's data folder (lower case on Linux).</summary>
    public const string DataFolderName = "Quillmere";

    /// <summary>The data folder's lock file: a second game on the same folder is refused.</summary>
    public const string LockFileName = "quillmere.lock";

    public static void Register()
    {
        DataPaths.UseAppFolderName(DataFolderName);
        RuntimeHooks.RegisterAssembly(typeof(GameBootstrap).Assembly);
        GameLayers.Apply();
        LanguageRule.OfferLocales();
        SystemHttpService.UserAgent = UserAgent;
        SceneManager.RegisterScene(MainMenuScene, MainMenuBuilder.Build);
        SceneManager.RegisterScene(GameSceneName, GameSceneBuilder.Build);
    }
}
