namespace Quillmere.Game.World;

/// <summary>The saved resting pose of a designer-placed carryable item; <see cref="usedUp"/> marks a one-use item that was poured.</summary>
public sealed class BirdCarryItemPoseData
{
    public int schemaVersion = 1;
    public bool hasPose;
    public float px;
    public float py;
    public float pz;
    public float rx;
    public float ry;
    public float rz;
    public float rw = 1f;
    public bool usedUp;
}
