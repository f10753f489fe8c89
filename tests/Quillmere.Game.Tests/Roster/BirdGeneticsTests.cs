/*
 * Tests how a bird's sex, age offset and traits follow from its instance id, and how a chick mixes
 * the traits of its parents. Exact numbers for the id "abc" pin the whole calculation, so a change
 * in the hash, the draw order or the rounding shows up at once. Range tests over many seeds and
 * ids then check the limits.
 */
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

public sealed class BirdGeneticsTests
{
    /// <summary>
    /// Puts the traits in one fixed order. The expected arrays and the range table are matched by
    /// position, so a new or moved trait has to change in all of them together.
    /// </summary>
    private static int[] Traits(BirdIdentityRecord r) =>
        [r.strength, r.speed, r.endurance, r.agility, r.intelligence, r.navigation, r.wildness, r.flightSkill, r.fertility, r.loyalty, r.trust];

    private static BirdIdentityRecord Parent(int every) => new()
    {
        strength = every, speed = every, endurance = every, agility = every, intelligence = every,
        navigation = every, wildness = every, flightSkill = every, fertility = every, loyalty = every, trust = every,
    };

    [Fact]
    public void The_worked_example_abc_and_its_chick()
    {
        // The hash multiplies by 31 and adds each character: (97 * 31 + 98) * 31 + 99 = 96354.
        Assert.Equal(96354u, BirdGenetics.IdentityHash("abc"));
        Assert.Equal(BirdSex.Male, BirdGenetics.SexOf("abc"));
        Assert.Equal(18, BirdGenetics.BirthOffsetDays("abc"));

        long now = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;
        var bought = BirdGenetics.NewIdentityRecord("abc", "yerli", BirdAcquisitionOrigin.Purchased, now);
        Assert.Equal(now - 18 * TimeSpan.TicksPerDay, bought.birthUtcTicks);
        Assert.Equal(BirdSex.Male, bought.sex);
        Assert.Equal(1, bought.statsVersion);
        Assert.True(bought.showWorldName);
        // strength, speed, endurance, agility, intelligence, navigation, wildness, flightSkill, fertility, loyalty, trust
        Assert.Equal(new[] { 83, 72, 94, 55, 37, 84, 24, 92, 50, 26, 29 }, Traits(bought));

        var chick = BirdGenetics.NewIdentityRecord("abc", "yerli", BirdAcquisitionOrigin.Hatched, now);
        Assert.Equal(now, chick.birthUtcTicks);
        // Overwrites the traits already drawn for the chick. The parents average 65.5, rounded to
        // 66, so the first nine values fall within 56 to 76. Loyalty and trust, 20 and 18, lie
        // outside that span and do not come from the average.
        BirdGenetics.InheritGeneticStats(chick, Parent(60), Parent(71));
        Assert.Equal(new[] { 60, 74, 73, 68, 60, 58, 57, 72, 70, 20, 18 }, Traits(chick));
    }

    /// <summary>
    /// Halves round to the even neighbour, which is why 65.5 goes up and 64.5 goes down. The last
    /// two rows show the clamp: 5 - 10 is raised to 5, and 100 + 10 is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(60, 71, 56, 76)] // 65.5 rounds to 66
    [InlineData(60, 69, 54, 74)] // 64.5 rounds to 64
    [InlineData(5, 5, 5, 15)]    // never below 5
    [InlineData(100, 100, 90, 100)]
    public void An_inherited_trait_is_the_rounded_average_plus_at_most_ten_either_way(int father, int mother, int low, int high)
    {
        var seen = new HashSet<int>();
        for (uint seed = 1; seed < 4000; seed++)
        {
            // InheritTrait advances the state it gets by reference, so a copy keeps the loop
            // counter intact.
            uint state = seed;
            int value = BirdGenetics.InheritTrait(ref state, father, mother);
            Assert.InRange(value, low, high);
            seen.Add(value);
        }
        // Both ends must turn up among the seeds; otherwise a spread narrower than ten would pass
        // the range check unnoticed.
        Assert.Contains(low, seen);
        Assert.Contains(high, seen);
    }

    [Fact]
    public void Drawn_traits_stay_in_their_ranges_and_follow_from_the_id_alone()
    {
        (int Min, int Max)[] ranges = [(37, 94), (42, 96), (36, 96), (37, 96), (30, 95), (37, 96), (22, 80), (34, 96), (38, 96), (18, 42), (14, 38)];
        for (int i = 0; i < 500; i++)
        {
            string id = Guid.NewGuid().ToString("N");
            // The two records share id and time but differ in species and origin, so equal traits,
            // sex and birth show that neither of those affects the draw.
            var a = BirdGenetics.NewIdentityRecord(id, "x", BirdAcquisitionOrigin.Purchased, 10 * TimeSpan.TicksPerDay * 365);
            var b = BirdGenetics.NewIdentityRecord(id, "y", BirdAcquisitionOrigin.Starter, 10 * TimeSpan.TicksPerDay * 365);
            Assert.Equal(Traits(a), Traits(b));
            Assert.Equal(a.sex, b.sex);
            Assert.Equal(a.birthUtcTicks, b.birthUtcTicks);
            Assert.InRange(BirdGenetics.BirthOffsetDays(id), 6, 24);
            var traits = Traits(a);
            for (int t = 0; t < traits.Length; t++) Assert.InRange(traits[t], ranges[t].Min, ranges[t].Max);
        }
    }

    [Fact]
    public void The_seed_is_fnv1a_and_never_zero()
    {
        Assert.Equal(2166136261u, BirdGenetics.StableSeed(""));
        // One FNV-1a round: 2166136261 xor 97, times 16777619, kept to 32 bits, gives 0xE40C292C.
        Assert.Equal(0xE40C292Cu, BirdGenetics.StableSeed("a"));
        Assert.NotEqual(0u, BirdGenetics.Next(BirdGenetics.StableSeed("abc")));
    }
}
