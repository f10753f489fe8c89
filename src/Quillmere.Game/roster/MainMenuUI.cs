using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The menu's navigation: the home card, and one screen at a time over it (inventory, market, settings).
/// The sell panel opens over the inventory, popups over everything. Escape closes the top-most one.
/// </summary>
public sealed class MainMenuUI : Behaviour
{
    public GameObject? homeRoot;
    public GameObject? inventoryScreen;
    public GameObject? marketScreen;
    public GameObject? settingsScreen;
    public BirdSellPanelController? sellPanel;
    public BirdInventoryController? inventory;
    public BirdMarketController? market;
    /// <summary>Shown on the inventory while no card is visible.</summary>
    public GameObject? inventoryEmptyState;
    /// <summary>Popups over the screens, top-most first: each closes itself and answers true when it was open.</summary>
    public readonly List<Func<bool>> popups = [];

    private readonly Action inventoryRefreshed;

    public MainMenuUI() => inventoryRefreshed = UpdateEmptyState;

    public bool IsInventoryOpen => inventoryScreen is { ActiveSelf: true };
    public bool IsMarketOpen => marketScreen is { ActiveSelf: true };
    public bool IsSettingsOpen => settingsScreen is { ActiveSelf: true };

    protected override void OnEnable()
    {
        if (inventory is not null) inventory.Refreshed += inventoryRefreshed;
        UpdateEmptyState();
    }

    protected override void OnDisable()
    {
        if (inventory is not null) inventory.Refreshed -= inventoryRefreshed;
    }

    public void OpenInventory() => Show(inventoryScreen);

    public void OpenMarket() => Show(marketScreen);

    public void OpenSettings() => Show(settingsScreen);

    public void ShowHome() => Show(null);

    private void Show(GameObject? screen)
    {
        sellPanel?.Close();
        SetShown(inventoryScreen, screen == inventoryScreen && screen is not null);
        SetShown(marketScreen, screen == marketScreen && screen is not null);
        SetShown(settingsScreen, screen == settingsScreen && screen is not null);
        if (screen == inventoryScreen) inventory?.RefreshAll();
        if (screen == marketScreen) market?.RefreshAll();
        UpdateEmptyState();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        foreach (var close in popups)
            if (close()) return;
        if (sellPanel is not null && sellPanel.IsOpen) sellPanel.Close();
        else ShowHome();
    }

    private void UpdateEmptyState()
    {
        if (inventoryEmptyState is null || inventory is null) return;
        SetShown(inventoryEmptyState, inventory.VisibleCardCount == 0);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go is not null && !go.IsDestroyed && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
