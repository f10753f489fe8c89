using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>A panel root the HUD's buttons open, close and toggle; the bag and the world market use it.</summary>
public sealed class WorldPanelController : Behaviour
{
    public GameObject? panelRoot;
    public bool startClosed = true;

    public bool IsOpen => panelRoot is not null && !panelRoot.IsDestroyed && panelRoot.ActiveSelf;

    protected override void Awake()
    {
        if (startClosed) Close();
    }

    public void Open() => Set(true);

    public void Close() => Set(false);

    public void Toggle()
    {
        if (panelRoot is null || panelRoot.IsDestroyed) return;
        panelRoot.SetActive(!panelRoot.ActiveSelf);
    }

    private void Set(bool shown)
    {
        if (panelRoot is not null && !panelRoot.IsDestroyed && panelRoot.ActiveSelf != shown) panelRoot.SetActive(shown);
    }
}
