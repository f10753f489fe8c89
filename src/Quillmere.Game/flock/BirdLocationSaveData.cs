namespace Quillmere.Game.Flock;

/// <summary>The stored root of the bird places.</summary>
public sealed class BirdLocationSaveData
{
    public const int CurrentSchemaVersion = 1;

    public int schemaVersion = CurrentSchemaVersion;
    public List<BirdLocationSaveEntry> birds = new();
}
