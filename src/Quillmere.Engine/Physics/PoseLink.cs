namespace Quillmere.Engine;

/// <summary>
/// The last world pose the physics world took from a transform. The world compares it with the live transform to
/// find objects that were moved by code.
/// </summary>
internal sealed class PoseLink(Transform transform, Collider? collider, Rigidbody? body)
{
    public readonly Transform Transform = transform;
    public readonly Collider? Collider = collider;
    public readonly Rigidbody? Body = body;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    // places in the world's list of tracked links and in its lists of links moved since it last looked (which list, by layer)
    public int Index = -1;
    public int HotIndex = -1;
    public int HotBucket;

    // the world that tracks this link, and the next link on the same transform
    public PhysicsWorld? World;
    public PoseLink? NextOnTransform;

    public void Capture()
    {
        var t = Transform;
        Position = t.Position;
        Rotation = t.Rotation;
        Scale = t.LossyScale;
    }

    public bool Moved
    {
        get
        {
            var t = Transform;
            return !t.Position.Equals(Position) || !t.Rotation.Equals(Rotation) || !t.LossyScale.Equals(Scale);
        }
    }

    public bool ScaleChanged => !Transform.LossyScale.Equals(Scale);
}
