/*
 * Links the roster menu to the static bird inventory and the nest capacity. While enabled it
 * listens for inventory, capacity and locale changes, which lead to Refresh and a rewritten total
 * text; a capacity change cuts the active birds back first. Requests to activate or store a bird
 * come in through TryIncreaseActive and TryDecreaseActive, which let BirdInventorySaveSystem
 * decide and turn its answer into a bool, plus a toast for some refusals.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The roster total in the menu and the gate for the inventory's plus and minus presses: activation goes
/// through the registry against the nest capacity, a refusal shows a toast, and the roster is cut back to
/// the capacity whenever this opens or the capacity changes.
/// </summary>
public sealed class BirdActiveRosterController : Behaviour
{
    public BirdHousingCapacityManager? capacityManager;
    public Text? totalActiveText;
    public string totalActiveFormat = RosterTexts.TurkishTotalActiveFormat;
    public FloatingWarningUI? warningUI;
    public string capacityFullMessage = RosterTexts.TurkishCapacityFullMessage;
    public string noOwnedBirdMessage = RosterTexts.TurkishNoOwnedBirdMessage;

    private bool subscribed;
    /// <summary>
    /// The manager whose event was hooked, kept apart from the public field so that OnDisable
    /// unhooks the same object even if capacityManager has been reassigned since.
    /// </summary>
    private BirdHousingCapacityManager? subscribedManager;
    /// <summary>
    /// Delegates are held in fields because a lambda written again at the unsubscribe would be a
    /// different delegate and would not be removed.
    /// </summary>
    private readonly Action<string> registryHandler;
    private readonly Action<int> capacityHandler;
    private readonly Action<Locale?> localeHandler;

    public BirdActiveRosterController()
    {
        registryHandler = _ => Refresh();
        capacityHandler = HandleCapacityChanged;
        localeHandler = _ => Refresh();
    }

    protected override void OnEnable()
    {
        capacityManager?.EnsureInitialized();
        if (!subscribed)
        {
            subscribed = true;
            BirdInventorySaveSystem.Changed += registryHandler;
            subscribedManager = capacityManager;
            if (subscribedManager is not null) subscribedManager.CapacityChanged += capacityHandler;
        }
        // Removing first keeps this to one subscription if OnEnable runs twice in a row; removing
        // an absent handler does nothing.
        Localization.SelectedLocaleChanged -= localeHandler;
        Localization.SelectedLocaleChanged += localeHandler;
        // Cuts before the refresh, so the text shows the total after the cut.
        if (capacityManager is not null) BirdInventorySaveSystem.ClampActiveCountsToCapacity(capacityManager.CurrentCapacity);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            subscribed = false;
            BirdInventorySaveSystem.Changed -= registryHandler;
            if (subscribedManager is not null) subscribedManager.CapacityChanged -= capacityHandler;
            subscribedManager = null;
        }
        Localization.SelectedLocaleChanged -= localeHandler;
    }

    private void HandleCapacityChanged(int total)
    {
        BirdInventorySaveSystem.ClampActiveCountsToCapacity(total);
        Refresh();
    }

    public void Refresh()
    {
        if (totalActiveText is null || totalActiveText.IsDestroyed) return;
        // Without a manager the text shows a capacity of 0.
        int capacity = capacityManager is not null ? capacityManager.CurrentCapacity : 0;
        RosterTexts.Apply(totalActiveText, RosterTexts.TotalActive(totalActiveFormat, BirdInventorySaveSystem.GetTotalActiveCount(), capacity));
    }

    public bool TryIncreaseActive(BirdDefinition? bird)
    {
        if (bird is null || !bird.HasValidId) return false;
        // Without a manager there is no limit to check against, so the press is refused and
        // logged, with no toast.
        if (capacityManager is null)
        {
            Logger.LogError("BirdActiveRosterController: BirdHousingCapacityManager atanmalı.");
            return false;
        }
        var result = BirdInventorySaveSystem.TryIncreaseActiveCount(bird.BirdId, capacityManager.CurrentCapacity);
        switch (result)
        {
            case BirdActiveChangeResult.Success:
                Refresh();
                return true;
            case BirdActiveChangeResult.InvalidBird:
                return false;
            case BirdActiveChangeResult.NoOwnedBirdAvailable:
                Warn(RosterTexts.NoOwnedBird(noOwnedBirdMessage));
                return false;
            // Covers CapacityFull and any result not named above.
            default:
                Warn(RosterTexts.CapacityFull(capacityFullMessage));
                return false;
        }
    }

    /// <summary>Silent when refused; a breeding-nest resident is never the bird that is stored.</summary>
    public bool TryDecreaseActive(BirdDefinition? bird)
    {
        if (bird is null || !bird.HasValidId) return false;
        if (BirdInventorySaveSystem.TryDecreaseActiveCount(bird.BirdId) != BirdActiveChangeResult.Success) return false;
        Refresh();
        return true;
    }

    private void Warn(string message)
    {
        if (warningUI is not null && !warningUI.IsDestroyed) warningUI.ShowMessage(message);
    }
}
