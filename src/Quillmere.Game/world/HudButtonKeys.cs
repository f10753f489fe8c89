using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.World;

/// <summary>
/// Desktop keys that press on-screen buttons: a key presses the first of its buttons that is shown, so a key
/// may serve buttons that are never shown together (pick up a sack or a can) and does nothing while none is.
/// </summary>
public sealed class HudButtonKeys : Behaviour
{
    private readonly List<(KeyCode Key, Button Button)> bindings = new();

    public void Bind(KeyCode key, params Button[] buttons)
    {
        foreach (var b in buttons) bindings.Add((key, b));
    }

    protected override void Update()
    {
        KeyCode pressed = KeyCode.None;
        foreach (var (key, button) in bindings)
        {
            if (key == pressed || !Input.GetKeyDown(key) || !Exists(button) || !button.GameObject.ActiveInHierarchy) continue;
            button.Press();
            // one press a key a frame: the pressed button may show the next one of the same key
            pressed = key;
        }
    }
}
