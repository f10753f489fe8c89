using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Flock;

/// <summary>
/// Connects one coop or aviary object to the flock and to the housing capacity. While enabled its
/// aviary is registered; a new placement adds the object's room once, a removal takes it back once.
/// Housing that the scene builds or that a save restores only registers, so its room, which is
/// already in the stored total, is never counted again.
/// </summary>
public sealed class BirdAviaryRuntimeRegistrar : Behaviour
{
    public const string MissingCapacityManagerError =
        "BirdAviaryRuntimeRegistrar: BirdHousingCapacityManager bulunamadı. Yeni kümes kapasitesi menü kaydına eklenemedi.";

    public BirdArea? birdArea;
    public BirdHousingCapacityManager? capacityManager;
    public BirdAviary? aviary;
    public BirdCoopFloorArea? coopFloorArea;

    private bool registered;
    private bool capacityGrantedThisRuntime;
    private bool capacityRemovedThisRuntime;
    // once the removal is confirmed the object is on its way out: it takes no birds again
    private bool removalConfirmed;

    public bool IsRegistered => registered;

    public bool CapacityGrantedThisRuntime => capacityGrantedThisRuntime;

    public bool CapacityRemovedThisRuntime => capacityRemovedThisRuntime;

    protected override void Awake()
    {
        ResolveAviary()?.EnsureInitialized();
        ResolveCoopFloor();
    }

    protected override void OnEnable() => RegisterNow();

    protected override void Start() => RegisterNow();

    protected override void OnDisable() => UnregisterNow();

    public void RegisterNow()
    {
        if (removalConfirmed) return;
        var a = ResolveAviary();
        if (a is null) return;
        var area = ResolveArea();
        if (area is null) return;
        area.RegisterAviary(a);
        registered = true;
    }

    /// <summary>Takes the aviary back; its seated birds give up their perches and come down.</summary>
    public void UnregisterNow()
    {
        if (!registered) return;
        if (Exists(birdArea) && Exists(aviary)) birdArea.UnregisterAviary(aviary);
        registered = false;
    }

    /// <summary>A new placement by the player: registers and adds the object's room, once.</summary>
    public bool ConfirmNewHousingPlacement()
    {
        RegisterNow();
        int capacity = GetHousingCapacity();
        if (capacity <= 0 || capacityGrantedThisRuntime) return false;
        var manager = ResolveCapacityManager();
        if (manager is null)
        {
            Logger.LogError(MissingCapacityManagerError);
            return false;
        }
        manager.AddCapacity(capacity);
        capacityGrantedThisRuntime = true;
        return true;
    }

    /// <summary>
    /// The player collects the object. The aviary is taken back first in every case, also when no
    /// room is removed, because the seated birds sit below the object and would be destroyed with it.
    /// Then the room is taken back, once.
    /// </summary>
    public bool ConfirmHousingRemoved()
    {
        int capacity = GetHousingCapacity();
        removalConfirmed = true;
        UnregisterNow();
        if (capacity <= 0 || capacityRemovedThisRuntime) return false;
        var manager = ResolveCapacityManager();
        if (manager is null) return false;
        manager.RemoveCapacity(capacity);
        capacityRemovedThisRuntime = true;
        return true;
    }

    /// <summary>A coop floor's room takes the place of the perch count; neither gives 0.</summary>
    public int GetHousingCapacity()
    {
        var floor = ResolveCoopFloor();
        if (floor is not null) return floor.Capacity;
        var a = ResolveAviary();
        if (a is null) return 0;
        a.EnsureInitialized();
        return a.SlotCount;
    }

    private BirdAviary? ResolveAviary()
    {
        if (!Exists(aviary) && !IsDestroyed) aviary = GetComponent<BirdAviary>();
        return Exists(aviary) ? aviary : null;
    }

    private BirdCoopFloorArea? ResolveCoopFloor()
    {
        if (!Exists(coopFloorArea) && !IsDestroyed) coopFloorArea = GetComponentInChildren<BirdCoopFloorArea>(includeInactive: true);
        return Exists(coopFloorArea) ? coopFloorArea : null;
    }

    private BirdArea? ResolveArea()
    {
        if (!Exists(birdArea)) birdArea = FindFirstObjectByType<BirdArea>();
        return Exists(birdArea) ? birdArea : null;
    }

    private BirdHousingCapacityManager? ResolveCapacityManager()
    {
        if (!Exists(capacityManager)) capacityManager = FindFirstObjectByType<BirdHousingCapacityManager>();
        return Exists(capacityManager) ? capacityManager : null;
    }
}
