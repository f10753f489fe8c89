/*
 * Shows one species' registry numbers and turns presses into requests to the inventory controller.
 * Initialize connects the buttons and steppers and draws the card; from then on Refresh rereads
 * the registry each time and keeps no counts. Taps and hold steps change nothing on the card
 * directly: they go through the controller or the registry, and the controller's redraw on the
 * registry's change event brings the new numbers back. Button states set by Refresh also decide
 * whether a hold may go on.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// One species card of the inventory: name, picture, owned count, active count with plus and minus
/// steppers (hold to repeat), a favourite mark and a sell button. Birds in a breeding nest are shown apart:
/// the minus button never stores them and the sell button never sells them.
/// </summary>
public sealed class BirdInventoryItemUI : Behaviour
{
    public BirdDefinition? bird;
    public Text? birdNameText;
    public Text? countText;
    public Image? birdImage;
    public Text? activeCountText;
    /// <summary>Optional: "in nest" count, shown only while some of the species sit in a breeding nest.</summary>
    public Text? nestCountText;
    public StepperHoldButton? activeMinusButton;
    public StepperHoldButton? activePlusButton;
    /// <summary>
    /// Shared by both steppers, so a change here affects plus and minus alike.
    /// </summary>
    public readonly HoldRepeatTuning holdTuning = new();
    public Button? favoriteButton;
    public Image? favoriteIcon;
    public Sprite? notFavoriteSprite;
    public Sprite? favoriteSprite;
    public Button? sellButton;
    public bool hideWhenZero = true;

    private BirdInventoryController? controller;
    /// <summary>
    /// Guards against adding listeners twice, and also tells OnEnable and the locale handler that
    /// Initialize has run.
    /// </summary>
    private bool listenersAdded;
    private bool holdEventsInstalled;
    private HoldRepeatStepper? plusStepper, minusStepper;
    /// <summary>
    /// Kept in fields so that removal passes the very delegates that were added.
    /// </summary>
    private readonly Action plusHandler, minusHandler, favoriteHandler, sellHandler;
    private readonly Action<Locale?> localeHandler;

    public BirdInventoryItemUI()
    {
        plusHandler = HandleActivePlusClicked;
        minusHandler = HandleActiveMinusClicked;
        favoriteHandler = HandleFavoriteClicked;
        sellHandler = HandleSellClicked;
        localeHandler = _ => { if (listenersAdded) Refresh(); };
    }

    public BirdDefinition? Bird => bird;
    public HoldRepeatStepper? PlusStepper => plusStepper;
    public HoldRepeatStepper? MinusStepper => minusStepper;

    /// <summary>
    /// May be called again: the owner is replaced and the card redrawn, while listeners and
    /// steppers are set up only once.
    /// </summary>
    public void Initialize(BirdInventoryController owner)
    {
        controller = owner;
        // Without an icon of its own, the favourite mark is drawn on the button's own image.
        if (favoriteIcon is null && favoriteButton is not null) favoriteIcon = favoriteButton.GetComponent<Image>();
        if (!listenersAdded)
        {
            listenersAdded = true;
            favoriteButton?.OnClick.AddListener(favoriteHandler);
            sellButton?.OnClick.AddListener(sellHandler);
            activeMinusButton?.OnClick.AddListener(minusHandler);
            activePlusButton?.OnClick.AddListener(plusHandler);
        }
        if (!holdEventsInstalled)
        {
            holdEventsInstalled = true;
            // Validated before the steppers are built on it.
            holdTuning.Validate();
            plusStepper = new HoldRepeatStepper(this, holdTuning, CanPress, () => CanStep(activePlusButton), TryIncreaseActiveFromHold);
            minusStepper = new HoldRepeatStepper(this, holdTuning, CanPress, () => CanStep(activeMinusButton), TryDecreaseActiveFromHold);
            plusStepper.Install(activePlusButton);
            minusStepper.Install(activeMinusButton);
        }
        // Comes last and may hide the card at once when none of the species is owned.
        Refresh();
    }

    public void Refresh()
    {
        // Only the buttons are switched off here; texts, picture and visibility stay as they were.
        if (bird is null || !bird.HasValidId)
        {
            SetInvalidState();
            return;
        }
        string id = bird.BirdId;
        int owned = BirdInventorySaveSystem.GetCount(id);
        int active = BirdInventorySaveSystem.GetActiveCount(id);
        int sellable = BirdInventorySaveSystem.GetSellableCount(id);
        int deactivatable = BirdInventorySaveSystem.GetDeactivatableCount(id);
        // Owned birds that cannot be sold are taken to be nesting: 5 owned with 3 sellable shows 2
        // in the nest.
        int inNest = owned - sellable;

        if (birdNameText is not null) birdNameText.Value = bird.DisplayName;
        if (countText is not null) countText.Value = RosterTexts.CountX(owned);
        if (activeCountText is not null) RosterTexts.Apply(activeCountText, RosterTexts.ActiveCountLabel + RosterTexts.Number(active));
        if (nestCountText is not null)
        {
            BirdMarketItemUI.SetShown(nestCountText.GameObject, inNest > 0);
            if (inNest > 0) RosterTexts.Apply(nestCountText, RosterTexts.InNestLabel + RosterTexts.Number(inNest));
        }
        if (birdImage is not null) birdImage.Sprite = bird.Icon ?? Content.RosterIcons.Species(id);

        // If the chosen sprite is not set, the previous picture stays.
        var mark = BirdInventorySaveSystem.IsFavorite(id) ? favoriteSprite : notFavoriteSprite;
        if (favoriteIcon is not null && mark is not null) favoriteIcon.Sprite = mark;

        if (sellButton is not null) sellButton.Interactable = sellable > 0;
        if (favoriteButton is not null) favoriteButton.Interactable = owned > 0;
        // Follows the deactivatable count, not the active one, because an active bird in a nest
        // cannot be stored.
        if (activeMinusButton is not null) activeMinusButton.Interactable = deactivatable > 0;
        // the capacity is not consulted here: the roster refuses at the tap, with its warning
        if (activePlusButton is not null) activePlusButton.Interactable = active < owned;

        // Works both ways: a hidden card is still refreshed by the controller, so it reappears
        // once a first bird is owned.
        if (hideWhenZero) SetCardVisible(owned > 0);
    }

    private void SetInvalidState()
    {
        if (sellButton is not null) sellButton.Interactable = false;
        if (favoriteButton is not null) favoriteButton.Interactable = false;
        if (activeMinusButton is not null) activeMinusButton.Interactable = false;
        if (activePlusButton is not null) activePlusButton.Interactable = false;
    }

    private void SetCardVisible(bool visible)
    {
        if (GameObject.ActiveSelf != visible) GameObject.SetActive(visible);
    }

    // ---- taps ----

    public void HandleActivePlusClicked()
    {
        // A click the stepper claims as suppressed ends here, so it adds no step of its own.
        if (plusStepper is not null && plusStepper.ConsumeSuppressedClick()) return;
        if (bird is not null && controller is not null) controller.TryIncreaseActive(bird);
    }

    public void HandleActiveMinusClicked()
    {
        if (minusStepper is not null && minusStepper.ConsumeSuppressedClick()) return;
        if (bird is not null && controller is not null) controller.TryDecreaseActive(bird);
    }

    public void HandleFavoriteClicked()
    {
        // Asks the registry again instead of relying on the button's state, since this method can
        // be called from elsewhere.
        if (bird is null || !bird.HasValidId || BirdInventorySaveSystem.GetCount(bird.BirdId) <= 0) return;
        // No redraw here; the new mark appears when the controller answers the registry's change
        // event.
        BirdInventorySaveSystem.ToggleFavorite(bird.BirdId);
    }

    public void HandleSellClicked()
    {
        if (bird is null || controller is null || BirdInventorySaveSystem.GetCount(bird.BirdId) <= 0) return;
        controller.OpenSellPanel(bird);
    }

    // ---- hold steps ----

    private bool CanPress() => bird is not null && controller is not null;

    /// <summary>
    /// Interactable is as the last Refresh left it, so a limit reached during a hold shows here
    /// only after the redraw.
    /// </summary>
    private bool CanStep(Button? button)
        => bird is not null && controller is not null && bird.HasValidId && button is not null && !button.IsDestroyed && button.Interactable;

    /// <summary>
    /// The controller's call returns nothing, so success is measured from the active count before
    /// and after: 3 to 4 is true, while a refusal by the roster leaves 3 and gives false.
    /// </summary>
    private bool TryIncreaseActiveFromHold()
    {
        if (bird is null || controller is null) return false;
        int before = BirdInventorySaveSystem.GetActiveCount(bird.BirdId);
        controller.TryIncreaseActive(bird);
        return BirdInventorySaveSystem.GetActiveCount(bird.BirdId) > before;
    }

    /// <summary>
    /// Same measurement downwards: only a lower count afterwards is a success, so a request that
    /// stores no bird returns false.
    /// </summary>
    private bool TryDecreaseActiveFromHold()
    {
        if (bird is null || controller is null) return false;
        int before = BirdInventorySaveSystem.GetActiveCount(bird.BirdId);
        controller.TryDecreaseActive(bird);
        return BirdInventorySaveSystem.GetActiveCount(bird.BirdId) < before;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        // Texts may be out of date after a spell disabled, when locale changes went unheard, hence
        // the redraw; before Initialize there is nothing to redraw yet.
        Localization.SelectedLocaleChanged += localeHandler;
        if (listenersAdded) Refresh();
    }

    protected override void OnDisable()
    {
        // The event is static and would otherwise keep a reference to this card and go on calling
        // it.
        Localization.SelectedLocaleChanged -= localeHandler;
        // Ends a hold in progress, so a card that is disabled under the finger does not go on
        // stepping.
        plusStepper?.StopAll();
        minusStepper?.StopAll();
    }

    /// <summary>
    /// Undoes Initialize under the same two flags; a card that was never initialised has nothing to
    /// release.
    /// </summary>
    protected override void OnDestroy()
    {
        if (listenersAdded)
        {
            listenersAdded = false;
            favoriteButton?.OnClick.RemoveListener(favoriteHandler);
            sellButton?.OnClick.RemoveListener(sellHandler);
            activeMinusButton?.OnClick.RemoveListener(minusHandler);
            activePlusButton?.OnClick.RemoveListener(plusHandler);
        }
        if (holdEventsInstalled)
        {
            holdEventsInstalled = false;
            plusStepper?.Uninstall();
            minusStepper?.Uninstall();
        }
    }
}
