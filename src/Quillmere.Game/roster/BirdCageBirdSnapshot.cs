/*
 * Carries one bird's place in a cage as immutable values, set together by the constructor; the
 * text properties turn a null field into "", so readers need no null checks.
 */
namespace Quillmere.Game.Roster;

/// <summary>A value copy of a cage-bird entry; the default value is the empty snapshot.</summary>
public readonly struct BirdCageBirdSnapshot
{
    /// <summary>
    /// Null in a default value, which skips the constructor; its SlotIndex is 0 too, so a slot of 0
    /// does not prove an entry exists.
    /// </summary>
    private readonly string? cagePersistentId;
    private readonly string? birdId;
    private readonly string? birdInstanceId;

    public BirdCageBirdSnapshot(string cagePersistentId, int slotIndex, string birdId, string birdInstanceId, int careSaveIndex)
    {
        this.cagePersistentId = cagePersistentId;
        SlotIndex = slotIndex;
        this.birdId = birdId;
        this.birdInstanceId = birdInstanceId;
        CareSaveIndex = careSaveIndex;
    }

    public string CagePersistentId => cagePersistentId ?? "";
    public int SlotIndex { get; }
    public string BirdId => birdId ?? "";
    public string BirdInstanceId => birdInstanceId ?? "";
    public int CareSaveIndex { get; }
}
