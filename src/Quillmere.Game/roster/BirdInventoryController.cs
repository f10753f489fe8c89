using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// The inventory screen: one card per species under it. It keeps no data of its own; every card reads the
/// registry when drawn and the whole screen redraws whenever the registry reports a change.
/// </summary>
public sealed class BirdInventoryController : Behaviour
{
    public BirdSellPanelController? sellPanel;
    public BirdActiveRosterController? activeRoster;

    private BirdInventoryItemUI[] items = [];
    private bool initialized;
    private bool subscribed;
    private readonly Action<string> inventoryHandler;

    public BirdInventoryController() => inventoryHandler = HandleInventoryChanged;

    public IReadOnlyList<BirdInventoryItemUI> Items => items;

    /// <summary>How many cards show right now (the screen's empty state reads it).</summary>
    public int VisibleCardCount
    {
        get
        {
            int n = 0;
            foreach (var item in items)
                if (!item.IsDestroyed && item.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Raised after every full redraw.</summary>
    public event Action? Refreshed;

    protected override void Awake() => EnsureInitialized();

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            subscribed = true;
            BirdInventorySaveSystem.Changed += inventoryHandler;
        }
        RefreshAll();
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        BirdInventorySaveSystem.Changed -= inventoryHandler;
    }

    /// <summary>Collects the cards once, hidden ones included, in scene order; hidden cards are still redrawn.</summary>
    public void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        items = GetComponentsInChildren<BirdInventoryItemUI>(includeInactive: true).ToArray();
        foreach (var item in items) item.Initialize(this);
    }

    public void RefreshAll()
    {
        EnsureInitialized();
        foreach (var item in items)
            if (!item.IsDestroyed) item.Refresh();
        if (activeRoster is not null && !activeRoster.IsDestroyed) activeRoster.Refresh();
        SafeEvents.Raise(Refreshed, nameof(BirdInventoryController));
    }

    public void OpenSellPanel(BirdDefinition? bird)
    {
        if (sellPanel is not null && bird is not null) sellPanel.Open(bird);
    }

    public void TryIncreaseActive(BirdDefinition? bird)
    {
        if (activeRoster is not null && bird is not null) activeRoster.TryIncreaseActive(bird);
    }

    public void TryDecreaseActive(BirdDefinition? bird)
    {
        if (activeRoster is not null && bird is not null) activeRoster.TryDecreaseActive(bird);
    }

    public void HandleInventoryChanged(string birdId) => RefreshAll();
}
