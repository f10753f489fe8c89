namespace Quillmere.Game.World;

/// <summary>
/// The world items in the order of the bag and market cards. Slots may be empty; ids need not be unique
/// (the first match wins and the bag keeps one count for both).
/// </summary>
public sealed class WorldItemCatalog
{
    public WorldItemDefinition?[]? items = [];

    public int ItemCount => items?.Length ?? 0;

    public WorldItemDefinition? GetItem(int index)
    {
        var list = items;
        if (list is null || index < 0 || index >= list.Length) return null;
        return list[index];
    }

    /// <summary>The first present item whose trimmed id equals the trimmed id (ordinal); null for a blank id.</summary>
    public WorldItemDefinition? FindById(string? itemId)
    {
        var list = items;
        if (list is null || string.IsNullOrWhiteSpace(itemId)) return null;
        string wanted = itemId.Trim();
        foreach (var item in list)
            if (item is not null && string.Equals(item.ItemId, wanted, StringComparison.Ordinal)) return item;
        return null;
    }
}
