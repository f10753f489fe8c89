using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// How many birds may be active at once: the room of every nest built so far. A new game starts with
/// <see cref="startingCapacity"/>; the aviary registrar adds and removes room as coops and aviaries are
/// placed and collected. Every change is written and flushed at once, then announced.
/// </summary>
public sealed class BirdHousingCapacityManager : Behaviour
{
    public const string InitializedKey = "BirdHousing_v1_Initialized";
    public const string TotalCapacityKey = "BirdHousing_v1_TotalCapacity";

    public int startingCapacity = 20;

    private int currentCapacity;
    private bool loaded;

    /// <summary>Raised after every saved change with the new total.</summary>
    public event Action<int>? CapacityChanged;

    public int CurrentCapacity
    {
        get
        {
            EnsureInitialized();
            return currentCapacity;
        }
    }

    protected override void Awake() => EnsureInitialized();

    public void EnsureInitialized()
    {
        if (loaded) return;
        loaded = true;
        int start = Math.Max(0, startingCapacity);
        if (Prefs.GetInt(InitializedKey, 0) == 0)
        {
            currentCapacity = start;
            Prefs.SetInt(TotalCapacityKey, start);
            Prefs.SetInt(InitializedKey, 1);
            Prefs.Flush();
            return;
        }
        currentCapacity = Math.Max(0, Prefs.GetInt(TotalCapacityKey, start));
    }

    public void AddCapacity(int slotAmount)
    {
        if (slotAmount <= 0) return;
        EnsureInitialized();
        long total = (long)currentCapacity + slotAmount;
        currentCapacity = total > int.MaxValue ? int.MaxValue : (int)total;
        SaveAndNotify();
    }

    /// <summary>Never below 0; announced even when the total was already 0.</summary>
    public void RemoveCapacity(int slotAmount)
    {
        if (slotAmount <= 0) return;
        EnsureInitialized();
        currentCapacity = Math.Max(0, currentCapacity - slotAmount);
        SaveAndNotify();
    }

    public void SetCapacity(int totalCapacity)
    {
        EnsureInitialized();
        int total = Math.Max(0, totalCapacity);
        if (total == currentCapacity) return;
        currentCapacity = total;
        SaveAndNotify();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && loaded) Save();
    }

    protected override void OnApplicationQuit()
    {
        if (loaded) Save();
    }

    private void Save()
    {
        Prefs.SetInt(TotalCapacityKey, currentCapacity);
        Prefs.SetInt(InitializedKey, 1);
        Prefs.Flush();
    }

    private void SaveAndNotify()
    {
        Save();
        SafeEvents.Raise(CapacityChanged, currentCapacity, nameof(BirdHousingCapacityManager));
    }
}
