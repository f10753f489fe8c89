using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// The menu's way into the game: the registry is dropped and read again from storage, so the game scene
/// starts from exactly what is stored, and the game runs at normal speed.
/// </summary>
public sealed class GoToGameScene : Behaviour
{
    public string gameSceneName = "GameScene";

    public void LoadGameScene()
    {
        if (string.IsNullOrWhiteSpace(gameSceneName))
        {
            Logger.LogError("GoToGameScene: Oyun sahnesi adı boş.");
            return;
        }
        BirdInventorySaveSystem.ReloadFromDisk();
        BirdInventorySaveSystem.EnsureLoaded();
        Logger.Log("GoToGameScene: GameScene yukleniyor. Aktif kus="
            + BirdInventorySaveSystem.GetTotalActiveCountInternal().ToString(CultureInfo.InvariantCulture)
            + " | Sahip olunan kus=" + BirdInventorySaveSystem.GetTotalOwnedCount().ToString(CultureInfo.InvariantCulture));
        Time.TimeScale = 1f;
        SceneManager.LoadScene(gameSceneName);
    }
}
