namespace Quillmere.Game.Roster;

/// <summary>One saved task of the batch. Field order is the JSON key order.</summary>
public sealed class BirdTaskEntry
{
    /// <summary>32 lower-case hex digits; also keys the one-time reward grant.</summary>
    public string instanceId = "";
    public BirdTaskType type;
    /// <summary>Species id of a specific-bird purchase, else "".</summary>
    public string birdId = "";
    /// <summary>The species' name when the task was made, so a later rename does not change the title.</summary>
    public string birdDisplayName = "";
    /// <summary>Units to reach; seconds for play time.</summary>
    public int target = 1;
    public int progress;
    public int rewardCoins;
    public bool completed;
    public bool claimed;
    /// <summary>Kind and size, e.g. "type:WheelSpin:6"; keeps recent tasks from coming back too soon.</summary>
    public string signature = "";
    /// <summary>Survived a refresh while waiting to be claimed: its slot gets a new task the moment it is claimed.</summary>
    public bool replaceWhenClaimed;
}
