using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// Saves the player's position on request, through the saver of the player that is active in the scene.
/// Without an active player (the menu, or a scene without one) a request does nothing.
/// </summary>
public static class PlayerPositionSaveSystem
{
    private static Action? activeSaver;

    /// <summary>Saves the active player's position now (before the menu scene loads).</summary>
    public static void SaveActivePlayerNow()
    {
        var saver = activeSaver;
        if (saver is null) return;
        try { saver(); }
        catch (Exception e) { Logger.LogException(e, nameof(PlayerPositionSaveSystem)); }
    }

    /// <summary>The active player's saver registers itself while it is enabled.</summary>
    public static void SetActiveSaver(Action? saver) => activeSaver = saver;

    /// <summary>Unregisters only when the given saver is the active one.</summary>
    public static void ClearActiveSaver(Action saver)
    {
        if (activeSaver == saver) activeSaver = null;
    }

    public static bool HasActiveSaver => activeSaver is not null;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState() => activeSaver = null;
}
