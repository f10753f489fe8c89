namespace Quillmere.Game.World;

/// <summary>Units of one item owned and not in the world. An entry at 0 stays.</summary>
public sealed class WorldBagEntryData
{
    public string itemId = "";
    public int count;
}
