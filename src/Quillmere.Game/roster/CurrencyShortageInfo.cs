namespace Quillmere.Game.Roster;

/// <summary>What a refused spend tells the shortage listeners. Both amounts are never below 0.</summary>
public readonly struct CurrencyShortageInfo
{
    public CurrencyShortageInfo(CurrencyManager? source, GameCurrencyType currencyType, int currentAmount, int requiredAmount)
    {
        Source = source;
        CurrencyType = currencyType;
        CurrentAmount = Math.Max(0, currentAmount);
        RequiredAmount = Math.Max(0, requiredAmount);
    }

    /// <summary>The wallet that refused; a listener may pay into it later (the ad offer does).</summary>
    public CurrencyManager? Source { get; }

    public GameCurrencyType CurrencyType { get; }

    public int CurrentAmount { get; }

    public int RequiredAmount { get; }
}
