using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>Authored data for one slot of the wheel: the reward, its chance weight and the sector's colour.</summary>
public readonly record struct WheelSlotDefinition(WheelSlotRewardType RewardType, int Amount, float Weight, Color Color, string BirdId = "");
