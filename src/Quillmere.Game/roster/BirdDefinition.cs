using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// One kind of bird the player can own. Everything that stores a species keeps only <see cref="BirdId"/>
/// (trimmed, compared ordinally). The fields are authored data and are not written at run time.
/// </summary>
public sealed class BirdDefinition
{
    public string birdId = "bird_id";
    public string displayName = "Kuş";
    public string rarityName = "Sıradan";
    public Sprite? icon;

    /// <summary>Builds the live bird; its root carries a BirdAgent.</summary>
    public ObjectTemplate? birdPrefab;

    public BirdTradeCurrency buyCurrency = BirdTradeCurrency.Coins;
    public int buyPrice = 1000;
    public BirdTradeCurrency sellCurrency = BirdTradeCurrency.Coins;
    public int sellPrice = 400;

    /// <summary>Tint for icons drawn at run time when no sprite is set.</summary>
    public Color iconColor = Color.White;

    public BirdDefinition(string name = "")
    {
        Name = name ?? "";
    }

    /// <summary>The asset's own name; shown when the display name is blank.</summary>
    public string Name { get; set; }

    public string BirdId => string.IsNullOrWhiteSpace(birdId) ? "" : birdId.Trim();

    public bool HasValidId => BirdId.Length > 0;

    public string DisplayName => string.IsNullOrWhiteSpace(displayName) ? Name : displayName.Trim();

    public string RarityName => string.IsNullOrWhiteSpace(rarityName) ? "-" : rarityName.Trim();

    public Sprite? Icon => icon;

    public ObjectTemplate? BirdPrefab => birdPrefab;

    public BirdTradeCurrency BuyCurrency => buyCurrency;

    public BirdTradeCurrency SellCurrency => sellCurrency;

    public int BuyPrice => Math.Max(0, buyPrice);

    public int SellPrice => Math.Max(0, sellPrice);

    public Color IconColor => iconColor;

    /// <summary>Tidies authored values: trims the texts that are set and raises negative prices to 0.</summary>
    public void OnValidate()
    {
        if (birdId is not null) birdId = birdId.Trim();
        if (displayName is not null) displayName = displayName.Trim();
        if (rarityName is not null) rarityName = rarityName.Trim();
        if (buyPrice < 0) buyPrice = 0;
        if (sellPrice < 0) sellPrice = 0;
    }

    public override string ToString() => $"{Name} ({BirdId})";
}
