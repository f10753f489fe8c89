/*
 * Gives readers a bird's saved identity without handing out the mutable record behind it. From
 * copies the values across once, so a later change to the record does not show in a copy already
 * taken and a fresh one has to be made. The numbers pass through as stored, with no clamping or
 * drawing of traits.
 */
namespace Quillmere.Game.Roster;

/// <summary>
/// A read-only copy of one bird's identity, also of a bird that is no longer owned. Texts are never
/// null (the default value reads "" everywhere).
/// </summary>
public readonly struct BirdIdentityInfo
{
    /// <summary>
    /// Nullable backing for the texts: a default value leaves these null, and the getters rather
    /// than the initialisers supply the "".
    /// </summary>
    private readonly string? instanceId;
    private readonly string? speciesId;
    private readonly string? customName;
    private readonly string? fatherInstanceId;
    private readonly string? motherInstanceId;
    private readonly string? mateInstanceId;

    /// <summary>
    /// The initialiser accepts a null from a loaded record and keeps it; only reading turns it into
    /// "".
    /// </summary>
    public string InstanceId { get => instanceId ?? ""; init => instanceId = value; }
    public string SpeciesId { get => speciesId ?? ""; init => speciesId = value; }
    public string CustomName { get => customName ?? ""; init => customName = value; }
    public BirdSex Sex { get; init; }
    public BirdAcquisitionOrigin Origin { get; init; }
    public long BirthUtcTicks { get; init; }
    public string FatherInstanceId { get => fatherInstanceId ?? ""; init => fatherInstanceId = value; }
    public string MotherInstanceId { get => motherInstanceId ?? ""; init => motherInstanceId = value; }
    public string MateInstanceId { get => mateInstanceId ?? ""; init => mateInstanceId = value; }
    public bool ShowWorldName { get; init; }
    public int Strength { get; init; }
    public int Speed { get; init; }
    public int Endurance { get; init; }
    public int Agility { get; init; }
    public int Intelligence { get; init; }
    public int Navigation { get; init; }
    public int Loyalty { get; init; }
    public int Wildness { get; init; }
    public int FlightSkill { get; init; }
    public int Fertility { get; init; }
    public int Trust { get; init; }

    /// <summary>
    /// Needs a non-null record. The record's breedingSessionId and statsVersion are left out, so a
    /// reader cannot tell from the copy whether the traits were drawn yet. A new trait must be
    /// added to this list by hand, or it reads 0.
    /// </summary>
    internal static BirdIdentityInfo From(BirdIdentityRecord r) => new()
    {
        InstanceId = r.instanceId,
        SpeciesId = r.speciesId,
        CustomName = r.customName,
        Sex = r.sex,
        Origin = r.origin,
        BirthUtcTicks = r.birthUtcTicks,
        FatherInstanceId = r.fatherInstanceId,
        MotherInstanceId = r.motherInstanceId,
        MateInstanceId = r.mateInstanceId,
        ShowWorldName = r.showWorldName,
        Strength = r.strength,
        Speed = r.speed,
        Endurance = r.endurance,
        Agility = r.agility,
        Intelligence = r.intelligence,
        Navigation = r.navigation,
        Loyalty = r.loyalty,
        Wildness = r.wildness,
        FlightSkill = r.flightSkill,
        Fertility = r.fertility,
        Trust = r.trust,
    };
}
