/*
 * Holds a world pose that starts at the origin, unrotated, unit scale.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>A saved world pose.</summary>
public sealed class WorldTransformSaveData
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 worldScale = Vector3.One;
}
