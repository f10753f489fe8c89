using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>One world item on offer in the world market. Its labels are fixed Turkish texts in every language.</summary>
public sealed class WorldMarketItemUI : Behaviour
{
    /// <summary>The category caption shared by the bag and market cards; unknown values read as "Diğer".</summary>
    public static string GetCategoryLabel(WorldItemCategory category) => category switch
    {
        WorldItemCategory.Coop => "Kümes",
        WorldItemCategory.Aviary => "Yuvalık",
        WorldItemCategory.Feeder => "Yemlik",
        WorldItemCategory.Waterer => "Suluk",
        WorldItemCategory.Feed => "Yem",
        WorldItemCategory.Water => "Su",
        _ => "Diğer",
    };

    public static string GetCurrencyLabel(WorldItemCurrency currency) => currency switch
    {
        WorldItemCurrency.Gold => "Gold",
        WorldItemCurrency.Star => "Star",
        _ => "Coins",
    };
}
