using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Placement mode: a preview follows the player's pointer until the placement is confirmed or cancelled.
/// This build has no placement mode yet: it never starts one, so the bag keeps every unit.
/// </summary>
public sealed class WorldPlacementController : Behaviour
{
    public bool IsPlacing => false;

    /// <summary>Would start placing the item; refuses until placement mode is built.</summary>
    public bool BeginPlacement(WorldItemDefinition? item) => false;
}
