namespace Quillmere.Game.Roster;

/// <summary>The list of every species; looked up by trimmed id. Elements may be missing.</summary>
public sealed class BirdDefinitionCatalog
{
    public BirdDefinition?[]? birds = [];

    public int Count => birds?.Length ?? 0;

    public BirdDefinition? GetAt(int index)
    {
        var list = birds;
        if (list is null || index < 0 || index >= list.Length) return null;
        return list[index];
    }

    /// <summary>The first present species with a valid id equal to the trimmed id (ordinal); null for a blank id.</summary>
    public BirdDefinition? FindById(string? id)
    {
        var list = birds;
        if (list is null || string.IsNullOrWhiteSpace(id)) return null;
        ReadOnlySpan<char> wanted = id.AsSpan().Trim();
        foreach (var definition in list)
        {
            if (definition is null) continue;
            string stored = definition.birdId;
            if (string.IsNullOrWhiteSpace(stored)) continue;
            if (stored.AsSpan().Trim().SequenceEqual(wanted)) return definition;
        }
        return null;
    }
}
