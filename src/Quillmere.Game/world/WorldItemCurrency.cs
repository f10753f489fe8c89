namespace Quillmere.Game.World;

/// <summary>What the world market charges for an item. <see cref="Star"/> is paid and refunded in the wallet's tickets.</summary>
public enum WorldItemCurrency : byte
{
    Coins = 0,
    Gold = 1,
    Star = 2,
}
