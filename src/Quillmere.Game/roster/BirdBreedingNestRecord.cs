namespace Quillmere.Game.Roster;

/// <summary>
/// The saved state of one breeding nest. The nest changes this object in place and then asks the store
/// to save. Times are trusted UTC ticks; need levels are percent.
/// </summary>
public sealed class BirdBreedingNestRecord
{
    public string nestId = "";
    public BirdBreedingNestStage stage;
    public string sessionId = "";
    public string maleInstanceId = "";
    public string femaleInstanceId = "";
    public string babyInstanceId = "";
    public string babySpeciesId = "";
    public long startedUtcTicks;
    public long finishUtcTicks;
    public float maleFood = 100f;
    public float maleWater = 100f;
    public float maleHealth = 100f;
    public float femaleFood = 100f;
    public float femaleWater = 100f;
    public float femaleHealth = 100f;
    public float babyFood = 100f;
    public float babyWater = 100f;
    public float babyHealth = 100f;
    public bool instantFinishPurchased;

    /// <summary>True when the record is in a session and names the bird as father, mother or chick.</summary>
    public bool HoldsResident(string birdInstanceId) =>
        stage != BirdBreedingNestStage.Empty
        && (string.Equals(maleInstanceId, birdInstanceId, StringComparison.Ordinal)
            || string.Equals(femaleInstanceId, birdInstanceId, StringComparison.Ordinal)
            || string.Equals(babyInstanceId, birdInstanceId, StringComparison.Ordinal));
}
