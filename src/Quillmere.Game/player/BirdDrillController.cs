using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>The signal lamp. In the current build it never comes out, so it never blocks the other hand features.</summary>
public sealed class BirdDrillController : Behaviour
{
    public bool BlocksOtherHandActions => false;
}
