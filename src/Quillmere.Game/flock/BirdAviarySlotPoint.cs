using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Flock;

/// <summary>
/// One numbered perch of an aviary. Held by at most one bird: as a reservation (on its way, or away
/// for a while) or as its occupant. The holders are run-time references and never saved.
/// </summary>
public sealed class BirdAviarySlotPoint : Behaviour
{
    /// <summary>Shown on the perch buttons and saved with a hand-placed bird; below 1 reads as 1.</summary>
    public int slotNumber = 1;
    public Transform? sitPoint;
    public Transform? approachPoint;
    /// <summary>Approach point in the sit object's space when no approach point is set.</summary>
    public Vector3 fallbackApproachLocalOffset = new(0f, 0.2f, 0.9f);

    private BirdAgent? occupant;
    private BirdAgent? reservation;

    public int SlotNumber => slotNumber < 1 ? 1 : slotNumber;

    public Transform SitTransform => Exists(sitPoint) ? sitPoint : Transform;

    public Vector3 SitPosition => SitTransform.Position;

    public Quaternion SitRotation => SitTransform.Rotation;

    public Vector3 ApproachPosition
        => Exists(approachPoint) ? approachPoint.Position : SitTransform.TransformPoint(fallbackApproachLocalOffset);

    /// <summary>The seated bird, none when free or its holder was destroyed.</summary>
    public BirdAgent? Occupant => Exists(occupant) ? occupant : null;

    public BirdAgent? Reservation => Exists(reservation) ? reservation : null;

    public bool IsOccupied => Occupant is not null;

    public bool IsReserved => Reservation is not null;

    public bool IsAvailableFor(BirdAgent? bird)
    {
        var o = Occupant;
        var r = Reservation;
        if (bird is null) return o is null && r is null;
        return (o is null || o == bird) && (r is null || r == bird);
    }

    public bool IsReservedBy(BirdAgent? bird) => Exists(bird) && Reservation == bird;

    public bool IsOccupiedBy(BirdAgent? bird) => Exists(bird) && Occupant == bird;

    public bool TryReserve(BirdAgent? bird)
    {
        if (!Exists(bird) || !IsAvailableFor(bird)) return false;
        if (Occupant == bird) return true;
        occupant = null;
        reservation = bird;
        return true;
    }

    public bool Commit(BirdAgent? bird)
    {
        if (!Exists(bird)) return false;
        if (Occupant == bird)
        {
            reservation = null;
            return true;
        }
        if (Reservation != bird || Occupant is not null) return false;
        occupant = bird;
        reservation = null;
        return true;
    }

    public bool BeginTemporaryDeparture(BirdAgent? bird)
    {
        if (!Exists(bird) || Occupant != bird) return false;
        occupant = null;
        reservation = bird;
        return true;
    }

    public bool Release(BirdAgent? bird)
    {
        if (bird is null) return false;
        bool released = false;
        if (reservation is not null && reservation == bird) { reservation = null; released = true; }
        if (occupant is not null && occupant == bird) { occupant = null; released = true; }
        return released;
    }

    public void ClearRuntimeState()
    {
        occupant = null;
        reservation = null;
    }
}
