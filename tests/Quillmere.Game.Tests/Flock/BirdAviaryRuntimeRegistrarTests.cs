/*
 * Tests the registrar that ties a placed housing object to the flock and to the shared housing
 * capacity. Confirming a placement registers the aviary with the BirdArea and adds its room to the
 * BirdHousingCapacityManager; confirming removal undoes both and moves seated birds out. Each
 * confirmation takes effect once. Registration also follows the object being switched on and off
 * and happens on its first frame, so the tests mix direct calls with engine steps.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdAviaryRuntimeRegistrarTests : FlockWorldTestBase
{
    private static BirdHousingCapacityManager CapacityManager() => new GameObject("Capacity").AddComponent<BirdHousingCapacityManager>();

    /// <summary>A placed housing object: an aviary with that many perches, a coop floor below it when asked, and a registrar.</summary>
    private static BirdAviaryRuntimeRegistrar Housing(int perches, int floorCapacity = 0)
    {
        var aviary = Aviary("Housing", Vector3.Zero, Enumerable.Range(1, perches).ToArray());
        if (floorCapacity > 0) Floor("Floor", new Vector3(0f, 0.2f, 3f), new Vector3(3f, 0.2f, 3f), floorCapacity).Transform.SetParent(aviary.Transform, true);
        return aviary.GameObject.AddComponent<BirdAviaryRuntimeRegistrar>();
    }

    /// <summary>
    /// Seats a bird in the needed order: reserve the slot, enter it, then commit. The bird ends up
    /// as a child of the seat, so destroying the aviary would take it along unless it is moved out
    /// first.
    /// </summary>
    private static BirdAgent SeatedBird(BirdArea area, BirdAviary aviary, int index)
    {
        var bird = Bird(area);
        Assert.True(aviary.TryReserveSlot(bird, index, out var seat));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, index, seat, 0f));
        Assert.True(aviary.CommitReservation(bird, index));
        Assert.Same(seat!.SitTransform, bird.Transform.Parent);
        return bird;
    }

    /// <summary>
    /// Capacity starts at 20. Six perches over a floor for 20 add 20, not 26, giving 40; without a
    /// floor the perches count. With no room at all the confirmation returns false and raises no
    /// event, yet the aviary is still registered.
    /// </summary>
    [Theory]
    [InlineData(6, 20, 20)] // a coop floor's room takes the place of the perch count
    [InlineData(4, 0, 4)]
    [InlineData(0, 5, 5)]
    [InlineData(0, 0, 0)]
    public void A_new_placement_adds_the_housing_room_once(int perches, int floorCapacity, int room)
    {
        var area = NewArea();
        var manager = CapacityManager();
        var registrar = Housing(perches, floorCapacity);
        int changes = 0;
        manager.CapacityChanged += _ => changes++;

        Assert.Equal(room, registrar.GetHousingCapacity());
        Assert.Equal(room > 0, registrar.ConfirmNewHousingPlacement());
        Assert.False(registrar.ConfirmNewHousingPlacement());

        Assert.Equal(20 + room, manager.CurrentCapacity);
        // The new total must reach the store as well as the manager's memory.
        Assert.Equal(20 + room, Store.GetInt(BirdHousingCapacityManager.TotalCapacityKey));
        Assert.Equal(room > 0 ? 1 : 0, changes);
        Assert.Contains(registrar.aviary!, area.RegisteredAviaries);
    }

    /// <summary>
    /// Registration and capacity are separate: the aviary joins the flock even though its room
    /// could not be granted.
    /// </summary>
    [Fact]
    public void Without_a_capacity_manager_a_placement_logs_the_error_and_adds_nothing()
    {
        NewArea();
        var registrar = Housing(4);

        Assert.False(registrar.ConfirmNewHousingPlacement());

        Assert.Equal(BirdAviaryRuntimeRegistrar.MissingCapacityManagerError, Assert.Single(Messages(LogLevel.Error)));
        Assert.True(registrar.IsRegistered);
        Assert.False(registrar.CapacityGrantedThisRuntime);
    }

    /// <summary>
    /// Without a manager the removal returns false, but it still unregisters the aviary and frees
    /// its birds, and logs no error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Seated_birds_survive_the_removal_of_their_aviary_and_the_room_drops_once(bool withManager)
    {
        var area = NewArea();
        var manager = withManager ? CapacityManager() : null;
        var registrar = Housing(4);
        var aviary = registrar.aviary!;
        if (withManager) Assert.True(registrar.ConfirmNewHousingPlacement());
        var bird = SeatedBird(area, aviary, 1);
        int changes = 0;
        // Subscribed after the placement, so the single change counted is the drop from 24 back to
        // 20.
        if (manager is not null) manager.CapacityChanged += _ => changes++;

        Assert.Equal(withManager, registrar.ConfirmHousingRemoved());
        Assert.False(registrar.ConfirmHousingRemoved());
        // Destroyed only after the removal was confirmed, by which time the bird must already hang
        // under the area's own parent to survive.
        EngineObject.Destroy(aviary.GameObject);
        Engine.Step(2, Dt);

        Assert.True(EngineObject.Exists(bird));
        Assert.False(bird.IsInAviary);
        Assert.Same(area.RuntimeBirdParent, bird.Transform.Parent);
        Assert.DoesNotContain(aviary, area.RegisteredAviaries);
        Assert.False(registrar.IsRegistered);
        Assert.Empty(Messages(LogLevel.Error));
        if (manager is null) return;
        Assert.Equal(1, changes);
        Assert.Equal(20, manager.CurrentCapacity);
    }

    /// <summary>
    /// Removal comes before the registrar's first frame, which would otherwise register the aviary.
    /// The room of 2 is taken off although no placement was confirmed here, leaving 18.
    /// </summary>
    [Fact]
    public void A_removed_housing_is_not_registered_again_on_its_first_frame()
    {
        var area = NewArea();
        CapacityManager();
        var registrar = Housing(2);

        registrar.ConfirmHousingRemoved();
        Engine.Step(1, Dt);

        Assert.DoesNotContain(registrar.aviary!, area.RegisteredAviaries);
        Assert.Equal(18, EngineObject.FindFirstObjectByType<BirdHousingCapacityManager>()!.CurrentCapacity);
    }

    [Fact]
    public void Disabling_housing_unseats_its_birds_and_enabling_registers_it_again()
    {
        var area = NewArea();
        var registrar = Housing(3);
        Engine.Step(1, Dt);
        var aviary = registrar.aviary!;
        Assert.True(registrar.IsRegistered);
        var bird = SeatedBird(area, aviary, 0);

        // Switching the object off must unseat the bird at once, without an engine step, and leave
        // its slot empty for when the housing returns.
        aviary.GameObject.SetActive(false);
        Assert.DoesNotContain(aviary, area.RegisteredAviaries);
        Assert.False(bird.IsInAviary);
        Assert.Same(area.RuntimeBirdParent, bird.Transform.Parent);

        aviary.GameObject.SetActive(true);
        Assert.Contains(aviary, area.RegisteredAviaries);
        Assert.True(registrar.IsRegistered);
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
    }

    /// <summary>
    /// One housing has a floor but no aviary, the other an aviary but no BirdArea to join. Neither
    /// registers, yet both still report their room, 12 from the floor and 2 from the perches.
    /// </summary>
    [Fact]
    public void Without_an_aviary_or_a_flock_manager_nothing_is_registered()
    {
        var floorOnly = new GameObject("Coop");
        Floor("Floor", Vector3.Zero, new Vector3(3f, 0.2f, 3f), 12).Transform.SetParent(floorOnly.Transform, true);
        var coop = floorOnly.AddComponent<BirdAviaryRuntimeRegistrar>();
        var noArea = Housing(2);
        Engine.Step(1, Dt);

        Assert.False(coop.IsRegistered);
        Assert.Equal(12, coop.GetHousingCapacity());
        Assert.False(noArea.IsRegistered);
        Assert.Equal(2, noArea.GetHousingCapacity());
    }
}
