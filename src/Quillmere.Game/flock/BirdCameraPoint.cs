using Quillmere.Engine;

namespace Quillmere.Game.Flock;

/// <summary>
/// Where the bird orbit camera starts on a bird. Birds whose template lacks one are not offered for
/// that camera.
/// </summary>
public sealed class BirdCameraPoint : Behaviour
{
    public const string DefaultObjectName = "CameraPoint";

    public Transform? cameraPoint;

    public Transform CameraPoint => Exists(cameraPoint) ? cameraPoint : Transform;

    /// <summary>Gives a bird root a camera point on a child at the given local offset (once; an existing one is returned).</summary>
    public static BirdCameraPoint AttachTo(GameObject birdRoot, Vector3 localOffset)
    {
        ArgumentNullException.ThrowIfNull(birdRoot);
        var existing = birdRoot.GetComponentInChildren<BirdCameraPoint>(includeInactive: true);
        if (existing is not null) return existing;
        var anchor = new GameObject(DefaultObjectName, birdRoot.Transform);
        anchor.Transform.LocalPosition = localOffset;
        var point = birdRoot.AddComponent<BirdCameraPoint>();
        point.cameraPoint = anchor.Transform;
        return point;
    }
}
