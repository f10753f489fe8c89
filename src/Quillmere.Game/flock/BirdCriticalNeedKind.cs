namespace Quillmere.Game.Flock;

/// <summary>Which need of a bird has become critical.</summary>
public enum BirdCriticalNeedKind : byte
{
    None = 0,
    /// <summary>Critically hungry.</summary>
    Food = 1,
    /// <summary>Critically thirsty.</summary>
    Water = 2,
    FoodAndWater = 3,
}
