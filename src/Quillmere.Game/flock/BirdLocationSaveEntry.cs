using Quillmere.Engine;

namespace Quillmere.Game.Flock;

/// <summary>One bird's saved place.</summary>
public sealed class BirdLocationSaveEntry
{
    public string birdInstanceId = "";
    public BirdSavedLocationType locationType = BirdSavedLocationType.None;
    /// <summary>The aviary's persistent key for a perch; "" for an enclosure pose.</summary>
    public string aviaryKey = "";
    /// <summary>The perch's slot number (1 or more) for a perch; -1 otherwise.</summary>
    public int aviarySlotNumber = -1;
    public Vector3 worldPosition;
    public Quaternion worldRotation = Quaternion.Identity;
}
