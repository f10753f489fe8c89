namespace Quillmere.Game.Roster;

/// <summary>What a slot of the wheel of fortune pays.</summary>
public enum WheelSlotRewardType : byte
{
    Empty = 0,
    Coins = 1,
    Gold = 2,
    Ticket = 3,
    Bird = 4,
}
