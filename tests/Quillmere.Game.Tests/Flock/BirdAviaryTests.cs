/*
 * Exercises perch reservation in an aviary: holding, occupying, leaving and freeing a perch,
 * random choice, ordering by number and player range. The tests build an aviary from a list of
 * perch numbers and act on it with birds that belong to an area, both made by inherited helpers.
 * Results are read through GetSlotState and Version, a counter that rises by one for a successful
 * change, so an unchanged Version shows that a refused call altered nothing. Perches are addressed
 * by their index in sorted order, not by the number they display.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdAviaryTests : FlockWorldTestBase
{
    // Each row: a sequence of steps on one perch by bird A or B, with the expected result, state and version after it.
    public static TheoryData<string, (char who, string op, bool ok, BirdAviarySlotState state, int version)[]> Transitions => new()
    {
        { "reserve, commit, depart, commit, release", [
            ('A', "reserve", true, BirdAviarySlotState.Reserved, 1), ('A', "commit", true, BirdAviarySlotState.Occupied, 2),
            ('A', "depart", true, BirdAviarySlotState.Reserved, 3), ('A', "commit", true, BirdAviarySlotState.Occupied, 4),
            ('A', "release", true, BirdAviarySlotState.Empty, 5)] },
        { "the occupant reserving again keeps its seat", [
            ('A', "reserve", true, BirdAviarySlotState.Reserved, 1), ('A', "commit", true, BirdAviarySlotState.Occupied, 2),
            ('A', "reserve", true, BirdAviarySlotState.Occupied, 3)] },
        { "a departed bird keeps the perch from others", [
            ('A', "reserve", true, BirdAviarySlotState.Reserved, 1), ('A', "commit", true, BirdAviarySlotState.Occupied, 2),
            ('A', "depart", true, BirdAviarySlotState.Reserved, 3), ('B', "reserve", false, BirdAviarySlotState.Reserved, 3),
            ('B', "commit", false, BirdAviarySlotState.Reserved, 3), ('A', "commit", true, BirdAviarySlotState.Occupied, 4)] },
        { "commit without a reservation and depart without a seat fail", [
            ('B', "commit", false, BirdAviarySlotState.Empty, 0), ('A', "depart", false, BirdAviarySlotState.Empty, 0),
            ('A', "reserve", true, BirdAviarySlotState.Reserved, 1), ('A', "depart", false, BirdAviarySlotState.Reserved, 1)] },
        { "releasing what one does not hold changes nothing", [
            ('A', "reserve", true, BirdAviarySlotState.Reserved, 1), ('B', "release", false, BirdAviarySlotState.Reserved, 1)] },
    };

    /// <summary>
    /// Runs a row's steps in order on perch 0 of one aviary, so a step starts from the state its
    /// predecessor left. The version in a row is therefore a running total: reserve, commit,
    /// depart, commit and release end at 5, while a refused step repeats the number before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void Perch_transitions_raise_version_only_on_success(string name, (char who, string op, bool ok, BirdAviarySlotState state, int version)[] steps)
    {
        var area = NewArea();
        var aviary = Aviary("Aviary", Vector3.Zero, 1, 2);
        var a = Bird(area);
        var b = Bird(area);
        // The name only labels the row; no step depends on it.
        Assert.False(string.IsNullOrEmpty(name));
        foreach (var (who, op, ok, state, version) in steps)
        {
            var bird = who == 'A' ? a : b;
            int before = aviary.Version;
            bool result = op switch
            {
                "reserve" => aviary.TryReserveSlot(bird, 0, out _),
                "commit" => aviary.CommitReservation(bird, 0),
                "depart" => aviary.BeginTemporaryDeparture(bird, 0),
                _ => Release(aviary, bird),
            };
            Assert.Equal(ok, result);
            Assert.Equal(state, aviary.GetSlotState(0));
            Assert.Equal(version, aviary.Version);
            // The row already gives the expected version; comparing with the value read just
            // before the call also catches a row that wrongly lists a higher version for a refused
            // step.
            if (!ok) Assert.Equal(before, aviary.Version);
        }

        // ReleaseBird is called without using a result, so success is derived from whether Version
        // moved. This lets a release step share the ok column with operations that return a bool.
        static bool Release(BirdAviary aviary, BirdAgent bird)
        {
            int v = aviary.Version;
            aviary.ReleaseBird(bird, 0);
            return aviary.Version != v;
        }
    }

    /// <summary>
    /// The bird holds index 2 but index 0 is passed, so the preferred index is only a hint and the
    /// bird's real perch must be searched for. The second release finds nothing held and must leave
    /// Version at v + 1.
    /// </summary>
    [Fact]
    public void Release_with_a_wrong_preferred_index_frees_the_birds_perch_elsewhere_once()
    {
        var area = NewArea();
        var aviary = Aviary("Aviary", Vector3.Zero, 1, 2, 3);
        var bird = Bird(area);
        aviary.TryReserveSlot(bird, 2, out _);
        int v = aviary.Version;
        aviary.ReleaseBird(bird, 0);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(2));
        Assert.Equal(v + 1, aviary.Version);
        aviary.ReleaseBird(bird, 0);
        Assert.Equal(v + 1, aviary.Version);
    }

    /// <summary>
    /// With two perches the valid indexes are 0 and 1. Any other index reads as occupied, so it
    /// cannot be mistaken for a free perch, and its number falls back to index + 1: -1 gives 0 and
    /// 5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(-1, BirdAviarySlotState.Occupied, 0)]
    [InlineData(5, BirdAviarySlotState.Occupied, 6)]
    public void An_index_that_names_no_perch_reads_occupied_and_numbers_itself(int index, BirdAviarySlotState state, int number)
    {
        var aviary = Aviary("Aviary", Vector3.Zero, 4, 7);
        Assert.Equal(state, aviary.GetSlotState(index));
        Assert.Equal(number, aviary.GetSlotNumber(index));
        Assert.False(aviary.TryReserveSlot(Bird(NewArea()), index, out _));
    }

    [Fact]
    public void Perches_are_ordered_by_number_and_equal_numbers_keep_hierarchy_order_with_one_warning_per_pair()
    {
        var aviary = Aviary("Aviary", Vector3.Zero, 3, 0, 1, 1, 2);
        var order = aviary.slots.Select(p => (p!.GameObject.Name, p.SlotNumber)).ToArray();
        // Perch_1 was given number 0, which is raised to 1, so three perches share number 1 and
        // keep their hierarchy order. Perch_0 has the highest number, 3, and goes last.
        Assert.Equal(new[] { ("Perch_1", 1), ("Perch_2", 1), ("Perch_3", 1), ("Perch_4", 2), ("Perch_0", 3) }, order);
        // Three neighbours with the same number form two adjacent pairs, hence two warnings.
        Assert.Equal(2, Messages(LogLevel.Warning).Count(m => m == "BirdAviary içinde aynı Slot Number iki kez kullanılmış: 1"));
        // the same perch is found for a saved number on every run
        Assert.Equal(0, BirdArea.FindAviarySlotIndexByNumber(aviary, 1));
    }

    [Fact]
    public void Random_reservation_draws_nothing_for_one_perch_and_fails_with_minus_one_when_all_are_held()
    {
        var area = NewArea();
        var single = Aviary("One", Vector3.Zero, 1);
        var random = new BirdFastRandom(5);
        // Keeps the generator's state from before the call. An equal state afterwards proves that
        // no random number was consumed when there was only one perch to choose.
        var before = random;
        Assert.True(single.TryReserveRandomSlot(Bird(area), ref random, out int index, out var perch));
        Assert.Equal((0, before.state), (index, random.state));
        Assert.NotNull(perch);

        // The only perch is now held by the first bird, so the out values must be reset to -1 and
        // null instead of keeping the earlier result.
        Assert.False(single.TryReserveRandomSlot(Bird(area), ref random, out index, out perch));
        Assert.Equal(-1, index);
        Assert.Null(perch);
    }

    [Fact]
    public void Random_reservation_walks_cyclically_from_the_drawn_start()
    {
        var area = NewArea();
        var aviary = Aviary("Aviary", Vector3.Zero, 1, 2, 3, 4);
        var random = new BirdFastRandom(99);
        // A second generator with the same seed predicts the draw, reduced modulo the four
        // perches. Occupying that perch first forces the search to move on to the next index,
        // wrapping from 3 to 0.
        int start = (int)(new BirdFastRandom(99).NextUInt() % 4u);
        aviary.TryReserveSlot(Bird(area), start, out _);
        Assert.True(aviary.TryReserveRandomSlot(Bird(area), ref random, out int index, out _));
        Assert.Equal((start + 1) % 4, index);
    }

    /// <summary>
    /// A setting of 0.2 is raised to 0.5, so 0.49 is in range and 0.51 is not. A distance equal to
    /// the setting, 2.8, still counts as inside, and the heights 10 and -3 have no influence.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.49f, 10f, true)]
    [InlineData(0.2f, 0.51f, 0f, false)]
    [InlineData(2.8f, 2.8f, -3f, true)]
    public void Interaction_range_is_horizontal_with_at_least_half_a_metre(float distance, float playerX, float playerY, bool inRange)
    {
        var aviary = Aviary("Aviary", Vector3.Zero, 1);
        aviary.interactionDistance = distance;
        Assert.Equal(inRange, aviary.IsPlayerInInteractionRange(new Vector3(playerX, playerY, 0f)));
    }

    [Fact]
    public void Manual_placement_of_a_bird_that_is_not_held_is_refused_and_the_reservation_released()
    {
        var aviary = Aviary("Aviary", Vector3.Zero, 1, 2);
        var bird = Bird(NewArea());
        int v = aviary.Version;
        Assert.False(aviary.TryBeginManualPlacement(bird, 1, 0f));
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(1));
        // Two version steps show that the perch was reserved first and released again when the
        // placement was refused; a refusal before reserving would have left v unchanged.
        Assert.Equal(v + 2, aviary.Version);
    }

    [Fact]
    public void A_destroyed_holder_reads_as_free()
    {
        var aviary = Aviary("Aviary", Vector3.Zero, 1);
        var area = NewArea();
        var gone = Bird(area);
        aviary.TryReserveSlot(gone, 0, out _);
        // No frame runs between the destruction and the reads, so the perch must check whether its
        // holder still exists when asked instead of waiting for an update to clear it.
        EngineObject.Destroy(gone.GameObject);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.True(aviary.TryReserveSlot(Bird(area), 0, out _));
    }
}
