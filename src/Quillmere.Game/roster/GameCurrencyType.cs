namespace Quillmere.Game.Roster;

/// <summary>The wallet's three currencies. Stored and sent as the byte value: never renumber.</summary>
public enum GameCurrencyType : byte
{
    Coins = 0,
    Gold = 1,
    Ticket = 2,
}
