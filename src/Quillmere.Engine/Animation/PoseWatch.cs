namespace Quillmere.Engine;

/// <summary>Counts writes to the local poses of the bones one Animation binds (see Transform.poseWatch).</summary>
internal sealed class PoseWatch
{
    public int Writes;

    public void Note() => Writes++;
}
