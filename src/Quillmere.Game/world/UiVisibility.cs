using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>Shows or hides an object only when its own state differs, so a redraw never toggles what already stands.</summary>
internal static class UiVisibility
{
    public static void Set(GameObject? go, bool active)
    {
        if (EngineObject.Exists(go) && go.ActiveSelf != active) go.SetActive(active);
    }
}
