/*
 * Covers the food and water points birds use: how an area picks and reserves one, what is served
 * there, and how troughs add and remove their points. A bird reserves a point and gets an index,
 * consumes at that index while it holds it, and releases it. Points come either straight from the
 * area's foodPoints and waterPoints lists or from a BirdResourceContainer registered with
 * RegisterResourcePoints, whose state then decides what its points give. Random choices run on a
 * BirdFastRandom passed by reference, so a test can predict them from the seed.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdAreaUsePointsTests : FlockWorldTestBase
{
    private static Transform Spot(string name, Transform? parent = null) => new GameObject(name, parent).Transform;

    /// <summary>
    /// Builds the trough on a switched-off object, so that its type, id, level and child points are
    /// in place before it is first enabled. The id is made from type and suffix, so two troughs of
    /// one type need different suffixes to be told apart.
    /// </summary>
    private static BirdResourceContainer Trough(BirdResourceType type, float level = 100f, int points = 2, string id = "")
    {
        var go = new GameObject(type + "Trough" + id);
        go.SetActive(false);
        var t = go.AddComponent<BirdResourceContainer>();
        t.resourceType = type;
        t.persistentId = "trough_" + type + id;
        t.startingAmountPercent = level;
        for (int i = 0; i < points; i++) Spot("Use" + i, go.Transform);
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// Treats all children as use points, in child order, which holds because Trough gives its
    /// object no other children.
    /// </summary>
    private static Transform?[] PointsOf(BirdResourceContainer t) => t.Transform.Children.Cast<Transform?>().ToArray();

    /// <summary>
    /// The draw picks among the free points, not the whole list. If index 1 is taken, the eligible
    /// ones are 0, 2 and 3, and a draw of 2 gives index 3.
    /// </summary>
    [Fact]
    public void The_kth_eligible_point_in_list_order_is_reserved_with_k_from_the_birds_generator()
    {
        var spots = new[] { Spot("a"), Spot("b"), Spot("c"), Spot("d") };
        var area = NewArea(setup: a => a.foodPoints = spots);
        var holder = Bird(area);
        var r0 = new BirdFastRandom(1);
        Assert.True(area.TryReserveFoodPoint(ref r0, holder, out _, out _));
        // Looks up which of the four indices the first bird holds, then turns that point back into
        // its place in the list.
        int taken = Array.IndexOf(area.foodPoints, area.GetCarePoint(BirdResourceType.Food, Enumerable.Range(0, 4).First(i => area.IsFoodPointReservedBy(holder, i))));

        // find a seed whose first draw over three candidates is 2
        int seed = Enumerable.Range(1, 1000).First(s => new BirdFastRandom(s).NextUInt() % 3u == 2u);
        // A new generator from the found seed is needed, because the search used up the first draw
        // of its own.
        var random = new BirdFastRandom(seed);
        var bird = Bird(area);
        Assert.True(area.TryReserveFoodPoint(ref random, bird, out int index, out var point));
        var eligible = Enumerable.Range(0, 4).Where(i => i != taken).ToArray();
        Assert.Equal(eligible[2], index);
        Assert.Same(spots[index], point);
    }

    /// <summary>
    /// A sole candidate is taken without touching the generator, so the bird's later random choices
    /// do not shift. The holder may reserve its point again, while another bird gets -1 and null.
    /// </summary>
    [Fact]
    public void A_held_point_is_only_eligible_for_its_holder_and_one_eligible_point_draws_nothing()
    {
        var area = NewArea(setup: a => a.waterPoints = [Spot("only")]);
        var a = Bird(area);
        var b = Bird(area);
        var random = new BirdFastRandom(4);
        var before = random.state;
        Assert.True(area.TryReserveWaterPoint(ref random, a, out int index, out _));
        Assert.Equal(before, random.state);
        Assert.False(area.TryReserveWaterPoint(ref random, b, out int none, out var nothing));
        Assert.Equal((-1, (Transform?)null), (none, nothing));
        Assert.True(area.TryReserveWaterPoint(ref random, a, out _, out _));
        // A release by a bird that does not hold the point is ignored; otherwise one bird could
        // free another's place.
        area.ReleaseWaterPoint(b, index);
        Assert.True(area.IsWaterPointReservedBy(a, index));
        area.ReleaseWaterPoint(a, index);
        Assert.False(area.IsWaterPointReservedBy(a, index));
    }

    /// <summary>
    /// The hold belongs to the transform rather than to a list entry, so reserving it for food also
    /// blocks it for water.
    /// </summary>
    [Fact]
    public void One_transform_listed_for_both_kinds_is_held_by_one_bird_at_a_time()
    {
        var shared = Spot("shared");
        var area = NewArea(setup: a => { a.foodPoints = [shared]; a.waterPoints = [shared]; });
        var random = new BirdFastRandom(2);
        Assert.True(area.TryReserveFoodPoint(ref random, Bird(area), out _, out _));
        Assert.False(area.TryReserveWaterPoint(ref random, Bird(area), out _, out _));
    }

    [Theory]
    [InlineData("full", true)]
    [InlineData("empty", false)]
    [InlineData("disabled", false)]
    [InlineData("inactive", false)]
    public void A_troughs_points_are_offered_only_while_it_has_food_and_is_switched_on(string condition, bool eligible)
    {
        // One point is enough: a refusal then cannot be hidden by a second point that is still
        // usable.
        var trough = Trough(BirdResourceType.Food, condition == "empty" ? 0f : 100f, points: 1);
        var area = NewArea();
        area.RegisterResourcePoints(trough, PointsOf(trough));
        // Switched off after registering, so the trough's state has to be read when a point is
        // reserved, not when it is added.
        if (condition == "disabled") trough.Enabled = false;
        if (condition == "inactive") trough.GameObject.SetActive(false);
        var random = new BirdFastRandom(9);
        Assert.Equal(eligible, area.TryReserveFoodPoint(ref random, Bird(area), out _, out _));
    }

    /// <summary>
    /// The reservation is made while the trough is on, so this checks the serving step separately:
    /// a held point gives nothing once its trough is off, and the stock stays at 100.
    /// </summary>
    [Theory]
    [InlineData("on", 0.2f)]
    [InlineData("disabled", 0f)]
    [InlineData("inactive", 0f)]
    public void A_bird_at_a_trough_that_was_switched_off_gets_nothing(string condition, float served)
    {
        var trough = Trough(BirdResourceType.Food, points: 1);
        var area = NewArea();
        area.RegisterResourcePoints(trough, PointsOf(trough));
        var bird = Bird(area);
        var random = new BirdFastRandom(9);
        Assert.True(area.TryReserveFoodPoint(ref random, bird, out int index, out _));
        if (condition == "disabled") trough.Enabled = false;
        if (condition == "inactive") trough.GameObject.SetActive(false);
        Assert.Equal(served, area.ConsumeFoodAtPoint(bird, index, 0.2f), 4);
        // Serving 0.2 lowers the trough by one percent, from 100 to 99.
        Assert.Equal(served > 0f ? 99f : 100f, trough.CurrentPercent, 3);
    }

    /// <summary>
    /// A point with no trough has no stock to run down. It gives what is asked up to a limit of 1,
    /// so a request for 3 yields 1.
    /// </summary>
    [Fact]
    public void A_point_without_a_trough_serves_in_full_but_never_to_a_bird_that_does_not_hold_it()
    {
        var area = NewArea(setup: a => a.foodPoints = [Spot("free")]);
        var bird = Bird(area);
        var random = new BirdFastRandom(3);
        area.TryReserveFoodPoint(ref random, bird, out int index, out _);
        Assert.Equal(0.7f, area.ConsumeFoodAtPoint(bird, index, 0.7f));
        Assert.Equal(1f, area.ConsumeFoodAtPoint(bird, index, 3f));
        Assert.Equal(0f, area.ConsumeFoodAtPoint(Bird(area), index, 1f));
        // The index belongs to the food list; the bird has no water reservation, so the same
        // number serves no water.
        Assert.Equal(0f, area.ConsumeWaterAtPoint(bird, index, 1f));
    }

    /// <summary>
    /// The return value counts the points actually added or removed, so a repeated registration
    /// gives 0.
    /// </summary>
    [Fact]
    public void Registering_counts_once_refuses_the_other_kind_and_reuses_emptied_entries()
    {
        var area = NewArea();
        var food = Trough(BirdResourceType.Food);
        Assert.Equal(2, area.RegisterResourcePoints(food, PointsOf(food)));
        Assert.Equal(0, area.RegisterResourcePoints(food, PointsOf(food)));
        Assert.Equal(2, area.FoodPointCount);
        Assert.True(area.HasFoodPoints);

        var water = Trough(BirdResourceType.Water, points: 0);
        // Offers the food trough's own child as a water point, which is refused with a warning
        // because a transform keeps one kind.
        Assert.Equal(0, area.RegisterResourcePoints(water, [food.Transform.GetChild(0)]));
        Assert.Contains("BirdArea: Bir kullanım noktası hem Food hem Water olarak kaydedilemez: Use0", Messages(LogLevel.Warning));

        var bird = Bird(area);
        var random = new BirdFastRandom(5);
        area.TryReserveFoodPoint(ref random, bird, out int held, out _);
        Assert.Equal(2, area.UnregisterResourcePoints(food, PointsOf(food)));
        // Unregistering ends a reservation in progress as well, so the bird is not left holding a
        // point that is gone.
        Assert.False(area.IsFoodPointReservedBy(bird, held));
        Assert.False(area.HasFoodPoints);
        Assert.Equal(2, area.RegisterResourcePoints(food, PointsOf(food)));
        // The two emptied entries are filled again. Appending instead would have made the array
        // four long and let it grow with each removal and return.
        Assert.Equal(2, area.foodPoints.Length);
    }

    /// <summary>
    /// The distances are 1 and 2, so the nearer trough wins until it is switched off, when the
    /// search passes over it. From 30 away neither is in reach.
    /// </summary>
    [Fact]
    public void The_nearest_trough_in_reach_is_offered_to_the_player()
    {
        var area = NewArea();
        var near = Trough(BirdResourceType.Food, id: "near");
        var far = Trough(BirdResourceType.Water, id: "far");
        near.Transform.Position = new Vector3(1f, 0f, 0f);
        far.Transform.Position = new Vector3(-2f, 0f, 0f);
        area.RegisterResourcePoints(near, PointsOf(near));
        area.RegisterResourcePoints(far, PointsOf(far));
        Assert.True(area.TryGetNearestResourceContainer(Vector3.Zero, out var found));
        Assert.Same(near, found);
        near.GameObject.SetActive(false);
        Assert.True(area.TryGetNearestResourceContainer(Vector3.Zero, out found));
        Assert.Same(far, found);
        Assert.False(area.TryGetNearestResourceContainer(new Vector3(30f, 0f, 0f), out _));
    }
}
