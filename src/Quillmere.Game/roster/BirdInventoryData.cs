namespace Quillmere.Game.Roster;

/// <summary>The whole owned-bird registry as saved under one key.</summary>
public sealed class BirdInventoryData
{
    /// <summary>Saves below 4 carried counts only, without individual birds.</summary>
    public int schemaVersion = BirdInventorySaveSystem.CurrentSchemaVersion;

    /// <summary>One per bird ever created, in creation order; never removed.</summary>
    public List<BirdIdentityRecord> identityRecords = new();

    public bool starterBirdGranted;

    /// <summary>Every care-save index in use is below this.</summary>
    public int nextCareSaveIndex;

    /// <summary>One per owned species, in order of first acquisition.</summary>
    public List<BirdInventoryEntryData> birds = new();
}
