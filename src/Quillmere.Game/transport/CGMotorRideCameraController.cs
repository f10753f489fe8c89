using Quillmere.Engine;

namespace Quillmere.Game.Transport;

/// <summary>
/// The motorcycle's ride camera. Until the motorcycle exists it never wants the camera.
/// </summary>
public sealed class CGMotorRideCameraController : Behaviour
{
    internal bool wantsCamera;

    /// <summary>Whether the ride camera takes the player camera this frame.</summary>
    public bool ShouldOwnCameraNow => wantsCamera;
}
