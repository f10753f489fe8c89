namespace Quillmere.Game.Roster;

/// <summary>
/// Identity that follows from an instance id alone, so the same bird reads the same on any device:
/// sex, birth offset and starting traits; plus the inheritance of a hatched chick.
/// </summary>
public static class BirdGenetics
{
    private const long TicksPerDay = TimeSpan.TicksPerDay;

    /// <summary>The order traits are drawn in, with their ranges. Changing it changes every bird.</summary>
    private static readonly (int Min, int Max)[] DrawRanges =
    [
        (37, 94), // strength
        (42, 96), // speed
        (36, 96), // endurance
        (37, 96), // agility
        (30, 95), // intelligence
        (37, 96), // navigation
        (22, 80), // wildness
        (34, 96), // flightSkill
        (38, 96), // fertility
        (18, 42), // loyalty
        (14, 38), // trust
    ];

    public const int ChickLoyalty = 20;
    public const int ChickTrust = 18;

    /// <summary>h = h × 31 + c over the UTF-16 units, wrapping.</summary>
    public static uint IdentityHash(string? instanceId)
    {
        uint h = 0;
        if (instanceId is null) return h;
        foreach (char c in instanceId) h = unchecked(h * 31u + c);
        return h;
    }

    public static BirdSex SexOf(string? instanceId) => (IdentityHash(instanceId) & 1u) != 0 ? BirdSex.Female : BirdSex.Male;

    /// <summary>How many whole days before its arrival a bought or starter bird was born: 6 to 24.</summary>
    public static int BirthOffsetDays(string? instanceId) => 6 + (int)(((IdentityHash(instanceId) >> 1) & 0x3FFFFFFFu) % 19u);

    /// <summary>32-bit FNV-1a over the UTF-16 units; never 0, so the xorshift state cannot stick.</summary>
    public static uint StableSeed(string? instanceId)
    {
        uint s = 2166136261u;
        if (instanceId is not null)
        {
            foreach (char c in instanceId) s = unchecked((s ^ c) * 16777619u);
        }
        return s == 0 ? 0x9E3779B9u : s;
    }

    /// <summary>One xorshift32 step.</summary>
    public static uint Next(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    /// <summary>A fresh record for a bird just created, with its traits drawn from its id.</summary>
    public static BirdIdentityRecord NewIdentityRecord(string instanceId, string? speciesId, BirdAcquisitionOrigin origin, long deviceUtcNowTicks)
    {
        var record = new BirdIdentityRecord
        {
            instanceId = instanceId,
            speciesId = speciesId ?? "",
            origin = origin,
            sex = SexOf(instanceId),
            birthUtcTicks = origin == BirdAcquisitionOrigin.Hatched
                ? deviceUtcNowTicks
                : Math.Max(1L, deviceUtcNowTicks - BirthOffsetDays(instanceId) * TicksPerDay),
        };
        InitializeGeneticStats(record);
        return record;
    }

    /// <summary>Draws the eleven traits from the record's id; sets statsVersion 1 and the name tag on.</summary>
    public static void InitializeGeneticStats(BirdIdentityRecord r)
    {
        uint state = StableSeed(r.instanceId);
        r.strength = Draw(ref state, 0);
        r.speed = Draw(ref state, 1);
        r.endurance = Draw(ref state, 2);
        r.agility = Draw(ref state, 3);
        r.intelligence = Draw(ref state, 4);
        r.navigation = Draw(ref state, 5);
        r.wildness = Draw(ref state, 6);
        r.flightSkill = Draw(ref state, 7);
        r.fertility = Draw(ref state, 8);
        r.loyalty = Draw(ref state, 9);
        r.trust = Draw(ref state, 10);
        r.statsVersion = 1;
        r.showWorldName = true;
    }

    /// <summary>Nine traits from the parents' average with a ±10 spread from the chick's id; loyalty and trust start low.</summary>
    public static void InheritGeneticStats(BirdIdentityRecord child, BirdIdentityRecord father, BirdIdentityRecord mother)
    {
        uint state = StableSeed(child.instanceId);
        child.strength = InheritTrait(ref state, father.strength, mother.strength);
        child.speed = InheritTrait(ref state, father.speed, mother.speed);
        child.endurance = InheritTrait(ref state, father.endurance, mother.endurance);
        child.agility = InheritTrait(ref state, father.agility, mother.agility);
        child.intelligence = InheritTrait(ref state, father.intelligence, mother.intelligence);
        child.navigation = InheritTrait(ref state, father.navigation, mother.navigation);
        child.wildness = InheritTrait(ref state, father.wildness, mother.wildness);
        child.flightSkill = InheritTrait(ref state, father.flightSkill, mother.flightSkill);
        child.fertility = InheritTrait(ref state, father.fertility, mother.fertility);
        child.loyalty = ChickLoyalty;
        child.trust = ChickTrust;
    }

    /// <summary>Advances the state, then average (single precision, halves to even) + (state mod 21) − 10, kept in 5..100.</summary>
    public static int InheritTrait(ref uint state, int father, int mother)
    {
        state = Next(state);
        float average = (father + mother) * 0.5f;
        int rounded = (int)MathF.Round(average, MidpointRounding.ToEven);
        int value = rounded + (int)(state % 21u) - 10;
        return Math.Clamp(value, 5, 100);
    }

    private static int Draw(ref uint state, int trait)
    {
        state = Next(state);
        var (min, max) = DrawRanges[trait];
        return min + (int)(state % (uint)(max - min + 1));
    }
}
