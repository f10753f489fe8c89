using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Marks the collider the player may place objects on. Roofs share the birds' ground layer with the
/// terrain; only this marker tells them apart, so what birds walk on stays as it is.
/// </summary>
public sealed class WorldPlacementGround : Behaviour
{
}
