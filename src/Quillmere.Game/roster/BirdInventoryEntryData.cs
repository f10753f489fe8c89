namespace Quillmere.Game.Roster;

/// <summary>One owned species: its birds in order, the first <see cref="activeCount"/> of them active.</summary>
public sealed class BirdInventoryEntryData
{
    public string birdId = "";

    /// <summary>Kept equal to the length of <see cref="instances"/>; old saves carry only this.</summary>
    public int count;

    public bool favorite;

    /// <summary>Always read clamped to 0..instances.Count.</summary>
    public int activeCount;

    public List<BirdOwnedInstanceData> instances = new();
}
