namespace Quillmere.Game.Roster;

/// <summary>The currency a species is bought or sold in.</summary>
public enum BirdTradeCurrency : byte
{
    Coins = 0,
    Gold = 1,
}
