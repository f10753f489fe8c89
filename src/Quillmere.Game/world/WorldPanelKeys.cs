using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Keys that mirror the HUD's panel buttons: a key opens its panel and closes the others (they would lie
/// over one another), or closes its panel when it is already open.
/// </summary>
public sealed class WorldPanelKeys : Behaviour
{
    private readonly List<(KeyCode Key, WorldPanelController Panel)> bindings = new();

    public void Bind(KeyCode key, WorldPanelController panel) => bindings.Add((key, panel));

    protected override void Update()
    {
        foreach (var (key, panel) in bindings)
        {
            if (!Input.GetKeyDown(key) || !Exists(panel)) continue;
            if (panel.IsOpen)
            {
                panel.Close();
                return;
            }
            foreach (var (_, other) in bindings)
                if (Exists(other) && other != panel) other.Close();
            panel.Open();
            return;
        }
    }
}
