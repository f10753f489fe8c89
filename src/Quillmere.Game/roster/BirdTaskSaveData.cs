namespace Quillmere.Game.Roster;

/// <summary>The saved root of the task batches. Field order is the JSON key order.</summary>
public sealed class BirdTaskSaveData
{
    public int schemaVersion = BirdTaskSystem.CurrentSchemaVersion;
    /// <summary>Rises with every new batch and replacement; salts the generators.</summary>
    public int batchSequence;
    public string batchId = "";
    /// <summary>UTC ticks; 0 or less means no deadline yet.</summary>
    public long refreshDeadlineUtcTicks;
    public List<BirdTaskEntry> tasks = new();
    /// <summary>Oldest first.</summary>
    public List<string> recentSignatures = new();
}
