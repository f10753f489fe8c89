/*
 * Checks the places a coop floor offers to birds: how many there are, where they lie, who holds
 * them, and the walking points on the same surface. Floors come from an inherited helper that
 * takes a name, position, box size and capacity. Layout tests compare points from GetSlotPoint
 * with the box's half size less an edge padding. Reservation tests follow TryReserve and Release
 * on one floor, then the static searches that choose among floors. Layout and reservations share
 * the same place indexes, which run from 0 to Capacity - 1.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdCoopFloorAreaTests : FlockWorldTestBase
{
    /// <summary>
    /// Settings below one are raised to one. Candidates are three times the capacity, held between
    /// 24 and 64: 5 places would give 15 and get 24, 10 give 30, and 30 would give 90 and get 64.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 24)]
    [InlineData(-3, 1, 24)]
    [InlineData(5, 5, 24)]
    [InlineData(10, 10, 30)]
    [InlineData(30, 30, 64)]
    public void Capacity_is_at_least_one_and_candidates_are_three_per_place_within_24_to_64(int setting, int capacity, int candidates)
    {
        var floor = Floor("Floor", Vector3.Zero, new Vector3(4f, 0.1f, 4f), capacity: setting);
        Assert.Equal(capacity, floor.Capacity);
        Assert.Equal(capacity, floor.AvailableCount);
        Assert.Equal(candidates, BirdCoopFloorArea.CandidatesPerPlace(floor.Capacity));
    }

    [Fact]
    public void Layout_stays_within_the_padded_floor_is_stable_and_differs_between_floors()
    {
        // Both floors have the same position and size, so a difference between their layouts has
        // to come from which floor it is.
        var a = Floor("FloorA", new Vector3(2f, 0.5f, -1f), new Vector3(4f, 0.1f, 4f));
        var b = Floor("FloorB", new Vector3(2f, 0.5f, -1f), new Vector3(4f, 0.1f, 4f));
        var first = Enumerable.Range(0, 20).Select(a.GetSlotPoint).ToArray();
        Assert.All(first, p =>
        {
            // Half of the 4 m side less 0.35 m of padding is 1.65. The floor's centre is
            // subtracted first because the points are in world space.
            Assert.InRange(p.x - 2f, -1.65f, 1.65f);
            Assert.InRange(p.z + 1f, -1.65f, 1.65f);
            // Places lie 0.02 above the floor's height of 0.5.
            Assert.Equal(0.52f, p.y, 4);
        });
        // Asking again must give identical points, since a bird's place would otherwise shift
        // under it between calls.
        Assert.Equal(first, Enumerable.Range(0, 20).Select(a.GetSlotPoint).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(b.GetSlotPoint).ToArray());
        // spread out: no two places closer than a bird
        for (int i = 0; i < first.Length; i++)
            for (int j = i + 1; j < first.Length; j++)
                Assert.True((first[i] - first[j]).Magnitude > 0.3f);
    }

    [Fact]
    public void Layout_depends_on_the_floor_not_on_the_run()
    {
        var floor = Floor("Coop/Floor", Vector3.Zero, new Vector3(3f, 0.1f, 3f), capacity: 6);
        var points = Enumerable.Range(0, 6).Select(floor.GetSlotPoint).ToArray();
        Restart();
        using var next = EngineRuntime.CreateNew();
        var again = Floor("Coop/Floor", Vector3.Zero, new Vector3(3f, 0.1f, 3f), capacity: 6);
        // The same floor in a new engine gets another instance id. Equal points therefore show
        // that the layout does not depend on that id, and a place index keeps its position from
        // run to run.
        Assert.NotEqual(floor.InstanceId, again.InstanceId);
        Assert.Equal(points, Enumerable.Range(0, 6).Select(again.GetSlotPoint).ToArray());
    }

    [Fact]
    public void Layout_follows_the_floor_when_it_moves_and_resizing_gives_a_new_one()
    {
        var floor = Floor("Floor", Vector3.Zero, new Vector3(4f, 0.1f, 4f), capacity: 4);
        var before = floor.GetSlotPoint(2);
        floor.Transform.Position = new Vector3(10f, 0f, 0f);
        // Moving the floor carries the place along by the same offset. The small tolerance allows
        // for float rounding in the conversion to world space.
        Assert.True((floor.GetSlotPoint(2) - (before + new Vector3(10f, 0f, 0f))).Magnitude < 1e-4f);
        floor.floorSurface!.Size = new Vector3(2f, 0.1f, 2f);
        // On a 2 m side the padded half size is 1 - 0.35 = 0.65, so a layout still cached for the
        // old 4 m floor could fall outside it.
        Assert.InRange(floor.GetSlotPoint(2).x - 10f, -0.65f, 0.65f);
    }

    /// <summary>
    /// The floor has 20 places here, so 99 is clamped to the last index, 19, and -5 to the first.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(99, 19)]
    public void Slot_points_clamp_the_index(int index, int clampedTo)
    {
        var floor = Floor("Floor", Vector3.Zero, new Vector3(4f, 0.1f, 4f));
        Assert.Equal(floor.GetSlotPoint(clampedTo), floor.GetSlotPoint(index));
        Assert.Equal(floor.GetSlotRotation(clampedTo), floor.GetSlotRotation(index));
    }

    [Fact]
    public void Slot_rotation_looks_along_the_door_turned_by_the_places_yaw()
    {
        var floor = Floor("Floor", Vector3.Zero, new Vector3(4f, 0.1f, 4f));
        var doorObject = new GameObject("Door");
        doorObject.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        floor.coopDoor = doorObject.AddComponent<KumesKapiKontrolu>();
        Assert.True(floor.TryGetLayoutLocalPoint(3, out _, out float yaw));
        // The door is turned by 90 degrees, so its forward direction is Vector3.Right. The place's
        // own yaw is applied on top of that.
        var expected = Quaternion.AngleAxis(yaw, Vector3.Up) * Vector3.Right;
        var forward = floor.GetSlotRotation(3) * Vector3.Forward;
        Assert.True((forward - expected).Magnitude < 1e-4f);
    }

    /// <summary>
    /// Reserving a place one already holds succeeds again, another bird is refused it, and index 3
    /// is outside a capacity of 3. A bird may hold several places at once.
    /// </summary>
    [Fact]
    public void Reservations_hold_one_bird_per_place_and_release_frees_the_lowest_held_place()
    {
        var area = NewArea();
        var floor = Floor("Floor", Vector3.Zero, new Vector3(4f, 0.1f, 4f), capacity: 3);
        var a = Bird(area);
        var b = Bird(area);
        Assert.True(floor.TryReserve(a, 1));
        Assert.True(floor.TryReserve(a, 1));
        Assert.False(floor.TryReserve(b, 1));
        Assert.False(floor.TryReserve(b, 3));
        Assert.True(floor.TryReserve(a, 2));
        // Bird a does not hold place 0, so its lowest held place, 1, is freed instead. Place 2
        // stays reserved, leaving two of three available.
        floor.Release(a, 0);
        Assert.False(floor.IsReservedBy(a, 1));
        Assert.True(floor.IsReservedBy(a, 2));
        Assert.Equal(2, floor.AvailableCount);
    }

    [Fact]
    public void Reserve_any_takes_the_first_free_place_and_moves_on_to_the_next_floor_when_full()
    {
        var area = NewArea();
        var first = Floor("First", Vector3.Zero, new Vector3(2f, 0.1f, 2f), capacity: 1);
        var second = Floor("Second", new Vector3(5f, 0f, 0f), new Vector3(2f, 0.1f, 2f), capacity: 2);
        Assert.True(BirdCoopFloorArea.TryReserveAny(Bird(area), out var f1, out int s1, out var p1));
        Assert.Equal((first, 0, first.GetSlotPoint(0)), (f1, s1, p1));
        Assert.True(BirdCoopFloorArea.TryReserveAny(Bird(area), out var f2, out int s2, out _));
        Assert.Equal((second, 0), (f2, s2));
        // The second floor still has a free place but is inactive, and the first is full. Nothing
        // can be reserved, and the out values become null and -1.
        second.GameObject.SetActive(false);
        Assert.False(BirdCoopFloorArea.TryReserveAny(Bird(area), out var none, out int idx, out _));
        Assert.Equal((null, -1), (none, idx));
    }

    [Fact]
    public void Reserve_nearest_may_return_the_place_the_bird_already_holds()
    {
        var area = NewArea();
        var floor = Floor("Floor", Vector3.Zero, new Vector3(4f, 0.1f, 4f), capacity: 5);
        var bird = Bird(area);
        var target = floor.GetSlotPoint(3);
        Assert.True(BirdCoopFloorArea.TryReserveNearest(bird, target, out _, out int slot, out var point));
        Assert.Equal(3, slot);
        Assert.Equal(target, point);
        // The bird's own place takes part in the search, so asking again does not push it to a
        // neighbour. Raising the target by 5 leaves the same place nearest.
        Assert.True(BirdCoopFloorArea.TryReserveNearest(bird, target + new Vector3(0f, 5f, 0f), out _, out slot, out _));
        Assert.Equal(3, slot);
        // A different bird cannot have place 3 and gets another one.
        Assert.True(BirdCoopFloorArea.TryReserveNearest(Bird(area), target, out _, out int other, out _));
        Assert.NotEqual(3, other);
    }

    /// <summary>
    /// The extremes matter because int.MinValue has no positive int counterpart, so a seed turned
    /// positive by negation would stay negative or overflow.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(-12345)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Walk_points_stay_on_the_floor_for_any_seed(int seed)
    {
        var floor = Floor("Floor", new Vector3(1f, 0.3f, 1f), new Vector3(3f, 0.1f, 2f));
        var p = floor.GetRandomWalkPoint(seed);
        // The floor is 3 by 2, so the padded half sizes are 1.15 and 0.65.
        Assert.InRange(p.x - 1f, -1.15f, 1.15f);
        Assert.InRange(p.z - 1f, -0.65f, 0.65f);
        Assert.Equal(0.32f, p.y, 4);
        Assert.Equal(p, floor.GetRandomWalkPoint(seed));
        Assert.True(floor.ContainsHorizontal(p, 0f));
    }

    [Fact]
    public void A_narrow_floor_keeps_a_minimum_half_extent_and_surface_height_ignores_the_point_height()
    {
        // Half the side is 0.25, less than the 0.35 padding, so the padded size would be negative.
        // Small minimum extents are used instead: 0.025 for places and 0.05 for walking points.
        var floor = Floor("Floor", Vector3.Zero, new Vector3(0.5f, 0.1f, 0.5f), edgePadding: 0.35f);
        Assert.All(Enumerable.Range(0, 20).Select(floor.GetSlotPoint), p => Assert.InRange(p.x, -0.025f, 0.025f));
        Assert.InRange(floor.GetRandomWalkPoint(7).x, -0.05f, 0.05f);
        Assert.Equal(0.02f, floor.GetSurfaceY(new Vector3(0.1f, 9f, 0.1f)), 4);
        // The margin is added to the unpadded half side: 0.25 + 0.1 covers 0.3, while 0.25 - 0.1 =
        // 0.15 in the next check does not cover 0.2.
        Assert.True(floor.ContainsHorizontal(new Vector3(0.3f, 50f, 0f), 0.1f));
        Assert.False(floor.ContainsHorizontal(new Vector3(0.2f, 0f, 0f), -0.1f));
    }

    /// <summary>
    /// A component without a box refuses reservations and contains no point. Positions fall back to
    /// its own transform, and the surface height to the height of the point that was passed in.
    /// </summary>
    [Fact]
    public void Without_a_floor_box_nothing_is_reserved_and_points_fall_back()
    {
        var go = new GameObject("Bare");
        go.Transform.Position = new Vector3(3f, 1f, 3f);
        var floor = go.AddComponent<BirdCoopFloorArea>();
        Assert.False(floor.IsUsable);
        Assert.False(floor.TryReserve(Bird(NewArea()), 0));
        Assert.Equal(go.Transform.Position, floor.GetSlotPoint(0));
        Assert.Equal(go.Transform.Position, floor.GetRandomWalkPoint(3));
        Assert.Equal(7f, floor.GetSurfaceY(new Vector3(0f, 7f, 0f)));
        Assert.False(floor.ContainsHorizontal(go.Transform.Position, 1f));
    }
}
