using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>One reward slot on the wheel: what it pays and how likely the wheel stops on it. Authored per slot object.</summary>
public sealed class WheelStopSlot : Behaviour
{
    public WheelSlotRewardType rewardType = WheelSlotRewardType.Empty;
    /// <summary>Every use takes at least 1.</summary>
    public int amount = 1;
    /// <summary>The species a bird slot gives.</summary>
    public BirdDefinition? bird;
    /// <summary>Relative chance; a negative weight counts as 0.</summary>
    public float chanceWeight = 1f;
    public string resultTextOverride = "";
    public Sprite? resultIconOverride;

    public WheelSlotRewardType RewardType => rewardType;

    public int Amount => Math.Max(1, amount);

    public BirdDefinition? Bird => bird;

    public float ChanceWeight => float.IsFinite(chanceWeight) && chanceWeight > 0f ? chanceWeight : 0f;

    public RectTransform? Rect => Transform as RectTransform;

    /// <summary>Active and enabled, with a weight above 0 and, for a bird slot, a species with an id.</summary>
    public bool IsSelectable =>
        IsActiveAndEnabled && ChanceWeight > 0f && (rewardType != WheelSlotRewardType.Bird || bird is { HasValidId: true });

    /// <summary>The label shown on the wheel.</summary>
    public string ResultText
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(resultTextOverride)) return resultTextOverride.Trim();
            string n = Amount.ToString(CultureInfo.InvariantCulture);
            return rewardType switch
            {
                WheelSlotRewardType.Coins => n + " Coins",
                WheelSlotRewardType.Gold => n + " Gold",
                WheelSlotRewardType.Ticket => n + " Bilet",
                WheelSlotRewardType.Bird when bird is null => "Kuş",
                WheelSlotRewardType.Bird when Amount == 1 => bird.DisplayName,
                WheelSlotRewardType.Bird => bird.DisplayName + " x" + n,
                _ => "Boş",
            };
        }
    }

    public Sprite? ResultIcon
    {
        get
        {
            if (resultIconOverride is not null) return resultIconOverride;
            return rewardType == WheelSlotRewardType.Bird ? bird?.Icon : null;
        }
    }
}
