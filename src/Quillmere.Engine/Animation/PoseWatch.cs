namespace Quillmere.Engine;

/// <summary>
/// Counts writes to the local poses of the bones one Animation binds (see Transform.poseWatch), and keeps that
/// model's sampling marks beside the count: a sample reads them all on one line of memory.
/// </summary>
internal sealed class PoseWatch
{
    public int Writes;

    // the writes counted when the model's last sample ended, and the track list it wrote in full
    public int StillWrites;
    public Animation.SamplePlan? StillPlan;
    // a bone of the model was bound first by another model, so its writes are not all counted here
    public bool SharedBones;
    // a bone of the model may be destroyed (or no longer tells this watch): until then a sample need not look
    public bool BoneLost;
    // the model's states changed layer, or one came into or out of the mix
    public bool LayersChanged = true, MixChanged = true;

    public void Note() => Writes++;
}
