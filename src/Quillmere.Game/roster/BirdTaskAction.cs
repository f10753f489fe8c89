namespace Quillmere.Game.Roster;

/// <summary>One reported action. The amount is at least 1 and the species id trimmed ("" when none).</summary>
public readonly struct BirdTaskAction
{
    private readonly string? birdId;

    public BirdTaskAction(BirdTaskActionType type, int amount, string? birdId)
    {
        Type = type;
        Amount = amount < 1 ? 1 : amount;
        this.birdId = string.IsNullOrWhiteSpace(birdId) ? "" : birdId.Trim();
    }

    public BirdTaskActionType Type { get; }

    /// <summary>The species id, or "" (also for a default-constructed record).</summary>
    public string BirdId => birdId ?? "";

    public int Amount { get; }

    public override string ToString() => Type + " x" + Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + (BirdId.Length > 0 ? " (" + BirdId + ")" : "");
}
