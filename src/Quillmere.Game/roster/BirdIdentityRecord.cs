namespace Quillmere.Game.Roster;

/// <summary>
/// One bird's identity as saved. Kept after the bird leaves the flock so family trees stay readable.
/// Field order is the save layout.
/// </summary>
public sealed class BirdIdentityRecord
{
    public string instanceId = "";
    public string speciesId = "";
    public string customName = "";
    public BirdSex sex;
    public BirdAcquisitionOrigin origin;
    public long birthUtcTicks;
    public string fatherInstanceId = "";
    public string motherInstanceId = "";
    public string mateInstanceId = "";
    public string breedingSessionId = "";

    /// <summary>1 once the traits are drawn; 0 or less means they are still to be drawn.</summary>
    public int statsVersion;

    public bool showWorldName = true;

    public int strength;
    public int speed;
    public int endurance;
    public int agility;
    public int intelligence;
    public int navigation;
    public int loyalty;
    public int wildness;
    public int flightSkill;
    public int fertility;
    public int trust;
}
