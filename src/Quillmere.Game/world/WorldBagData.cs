namespace Quillmere.Game.World;

/// <summary>Stored root of the bag: one entry per item id, in the order the ids were first added.</summary>
public sealed class WorldBagData
{
    public int schemaVersion = 1;
    public List<WorldBagEntryData> items = new();
}
