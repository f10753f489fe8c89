using Quillmere.Engine;

namespace Quillmere.Game.Content;

/// <summary>Runs an action whenever its object is shown, for screens that redraw themselves on opening.</summary>
public sealed class EnableHook : Behaviour
{
    public Action? onEnable;

    protected override void OnEnable() => onEnable?.Invoke();
}
