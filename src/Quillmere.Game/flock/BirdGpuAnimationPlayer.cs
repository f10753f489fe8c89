using Quillmere.Engine;

namespace Quillmere.Game.Flock;

/// <summary>
/// The GPU-skinned bird player. This build has no GPU-skinning shader and no template carries this
/// component, so <see cref="BirdLegacyAnimation"/>'s lookup finds none and every bird animates in legacy
/// mode; the type exists so that lookup and the player's settings have something to name.
/// </summary>
public sealed class BirdGpuAnimationPlayer : Behaviour
{
    /// <summary>Always false in this build: there is nothing on the GPU side to start.</summary>
    public bool Initialize() => false;
}
