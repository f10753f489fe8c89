namespace Quillmere.Game.Roster;

/// <summary>One owned bird as saved: its id and the slot its needs are kept under.</summary>
public sealed class BirdOwnedInstanceData
{
    /// <summary>A GUID as 32 lower-case hex digits.</summary>
    public string instanceId = "";

    /// <summary>Unique across all species and never reused; -1 only while a load repair is assigning one.</summary>
    public int careSaveIndex;
}
