using Quillmere.Engine;
using Quillmere.Game.Content;

namespace Quillmere.Game.Roster;

/// <summary>
/// The slots of the menu's wheel, clockwise from the top. Weights add up to 100, so each reads as a percent:
/// small coins are common, gold and the bird are rare, and one spin in five comes up empty.
/// </summary>
public static class WheelSlotTable
{
    public static readonly IReadOnlyList<WheelSlotDefinition> Default =
    [
        new(WheelSlotRewardType.Coins, 100, 26f, Color.FromHex("#E5533D")),
        new(WheelSlotRewardType.Gold, 1, 12f, Color.FromHex("#F39C12")),
        new(WheelSlotRewardType.Coins, 250, 18f, Color.FromHex("#2E9E5B")),
        new(WheelSlotRewardType.Empty, 1, 20f, Color.FromHex("#7F8C8D")),
        new(WheelSlotRewardType.Coins, 500, 8f, Color.FromHex("#2D7FC1")),
        new(WheelSlotRewardType.Ticket, 1, 8f, Color.FromHex("#8E44AD")),
        new(WheelSlotRewardType.Gold, 3, 4f, Color.FromHex("#D4A017")),
        new(WheelSlotRewardType.Bird, 1, 4f, Color.FromHex("#E0487F"), BirdCatalogData.StarterBirdId),
    ];
}
