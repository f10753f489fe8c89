using Quillmere.Engine;
using Quillmere.Game.Player;

namespace Quillmere.Game.Roster;

/// <summary>
/// The game's way back to the menu: the player's position is saved first. The time scale is left as it is;
/// everything else has already been saved by its own store.
/// </summary>
public sealed class GoToMenuScene : Behaviour
{
    public string menuSceneName = "MainMenu";

    public void LoadMenuScene()
    {
        if (string.IsNullOrWhiteSpace(menuSceneName))
        {
            Logger.LogError("GoToMenuScene: Menü sahnesi adı boş.");
            return;
        }
        PlayerPositionSaveSystem.SaveActivePlayerNow();
        SceneManager.LoadScene(menuSceneName);
    }
}
