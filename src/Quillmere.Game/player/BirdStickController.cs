using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>The herding stick. In the current build no stick is ever out.</summary>
public sealed class BirdStickController : Behaviour
{
    public static bool AnyStickActive => false;
}
