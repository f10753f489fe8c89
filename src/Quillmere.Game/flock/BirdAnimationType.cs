namespace Quillmere.Game.Flock;

/// <summary>The bird animations; 0 to 12 are playable, <see cref="Count"/> is their number.</summary>
public enum BirdAnimationType : byte
{
    Stand = 0,
    Idle1 = 1,
    Idle2 = 2,
    Idle3 = 3,
    Walk = 4,
    Eat = 5,
    Fly = 6,
    Glide = 7,
    Flip = 8,
    Land = 9,
    NestSit = 10,
    Death = 11,
    /// <summary>The held pose of the roll-dive.</summary>
    Donek = 12,
    Count = 13,
}
