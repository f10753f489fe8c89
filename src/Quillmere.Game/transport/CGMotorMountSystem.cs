using Quillmere.Engine;

namespace Quillmere.Game.Transport;

/// <summary>
/// Mounting the motorcycle. Until the motorcycle exists the player is never on it: both answers stay false.
/// </summary>
public sealed class CGMotorMountSystem : Behaviour
{
    internal bool mounted;
    internal bool dismounting;

    /// <summary>A seat is mounted and no dismount is running.</summary>
    public bool IsMounted => mounted && !dismounting;

    /// <summary>A smooth dismount has started and not yet completed.</summary>
    public bool IsDismounting => dismounting;
}
