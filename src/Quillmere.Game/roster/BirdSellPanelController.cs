/*
 * Runs a sale from picking a quantity to paying out. Open selects the species, taps and holds
 * change the quantity, and each change ends in Refresh, which reads the sellable count again,
 * limits the quantity to it and redraws the panel. ConfirmSell removes the birds and adds the
 * payment inside one save operation, then closes the panel. The selected species doubles as the
 * open flag: while it is null, the quantity and confirm handlers change nothing.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// Sells birds of one species for its sell price. The inventory's sell button opens it; the player picks a
/// quantity with plus and minus (tap or hold) and confirms. Birds living in a breeding nest are never sold
/// and are not counted as sellable here. The panel keeps only the species and the quantity.
/// </summary>
public sealed class BirdSellPanelController : Behaviour
{
    public CurrencyManager? currencyManager;
    public GameObject? panelRoot;
    public Text? birdNameText;
    public Text? ownedCountText;
    public Text? quantityText;
    public Text? totalPriceText;
    public Image? birdImage;
    public GameObject? coinsIcon;
    public GameObject? goldIcon;
    public StepperHoldButton? minusButton;
    public StepperHoldButton? plusButton;
    public Button? confirmSellButton;
    public Button? closeButton;
    /// <summary>Tells the player a sale could not be saved; the scene's toast when unset.</summary>
    public FloatingWarningUI? warningUI;
    /// <summary>
    /// Shared by both steppers, and validated in Awake before they are built.
    /// </summary>
    public readonly HoldRepeatTuning holdTuning = new();

    private BirdDefinition? selectedBird;
    /// <summary>
    /// Stays at 1 or more, even while the panel is closed. The upper limit is the sellable count,
    /// which can change at any time, so Refresh and ConfirmSell apply it again.
    /// </summary>
    private int quantity = 1;
    private HoldRepeatStepper? plusStepper, minusStepper;
    private bool bound;
    private readonly Action increaseHandler, decreaseHandler, confirmHandler, closeHandler;
    private readonly Action<Locale?> localeHandler;

    public BirdSellPanelController()
    {
        increaseHandler = IncreaseQuantity;
        decreaseHandler = DecreaseQuantity;
        confirmHandler = ConfirmSell;
        closeHandler = Close;
        // Some of the texts are built in code, so a language change has to redraw an open panel.
        localeHandler = _ => { if (selectedBird is not null) Refresh(); };
    }

    public BirdDefinition? SelectedBird => selectedBird;
    public int Quantity => quantity;
    public bool IsOpen => selectedBird is not null;
    public HoldRepeatStepper? PlusStepper => plusStepper;
    public HoldRepeatStepper? MinusStepper => minusStepper;

    protected override void Awake()
    {
        holdTuning.Validate();
        plusStepper = new HoldRepeatStepper(this, holdTuning, HasSelection, HasSelection, TryIncreaseQuantityFromHold);
        minusStepper = new HoldRepeatStepper(this, holdTuning, HasSelection, HasSelection, TryDecreaseQuantityFromHold);
        plusStepper.Install(plusButton);
        minusStepper.Install(minusButton);
        minusButton?.OnClick.AddListener(decreaseHandler);
        plusButton?.OnClick.AddListener(increaseHandler);
        confirmSellButton?.OnClick.AddListener(confirmHandler);
        closeButton?.OnClick.AddListener(closeHandler);
        bound = true;
        SetPanelShown(false);
    }

    protected override void OnEnable() => Localization.SelectedLocaleChanged += localeHandler;

    protected override void OnDisable()
    {
        Localization.SelectedLocaleChanged -= localeHandler;
        // A hold in progress must not go on changing the quantity once the panel is disabled.
        StopAllHoldActivity();
    }

    protected override void OnDestroy()
    {
        // Set at the end of Awake's wiring, so nothing is removed that was never added, and a
        // second call does nothing.
        if (!bound) return;
        bound = false;
        minusButton?.OnClick.RemoveListener(decreaseHandler);
        plusButton?.OnClick.RemoveListener(increaseHandler);
        confirmSellButton?.OnClick.RemoveListener(confirmHandler);
        closeButton?.OnClick.RemoveListener(closeHandler);
        plusStepper?.Uninstall();
        minusStepper?.Uninstall();
    }

    private bool HasSelection() => selectedBird is not null;

    /// <summary>
    /// Asks the registry on each access instead of caching, so birds that stop being sellable while
    /// the panel is open are noticed.
    /// </summary>
    private int Sellable => selectedBird is null ? 0 : BirdInventorySaveSystem.GetSellableCount(selectedBird.BirdId);

    /// <summary>Ignored for a missing species or one with nothing to sell.</summary>
    public void Open(BirdDefinition? bird)
    {
        // A refused call returns before touching any state, so a panel already open stays on its
        // current species and quantity.
        if (bird is null || !bird.HasValidId || BirdInventorySaveSystem.GetSellableCount(bird.BirdId) <= 0) return;
        selectedBird = bird;
        quantity = 1;
        SetPanelShown(true);
        Refresh();
    }

    public void Refresh()
    {
        if (selectedBird is null) return;
        int owned = Sellable;
        // The last sellable bird can go while the panel is open; there is then nothing to choose,
        // so it closes.
        if (owned <= 0)
        {
            Close();
            return;
        }
        // With 5 chosen and only 3 still sellable, the quantity drops to 3.
        quantity = quantity <= 0 ? 1 : Math.Min(quantity, owned);

        var bird = selectedBird;
        if (birdNameText is not null) birdNameText.Value = bird.DisplayName;
        if (ownedCountText is not null) RosterTexts.Apply(ownedCountText, RosterTexts.OwnedLabel + RosterTexts.Number(owned));
        if (quantityText is not null) quantityText.Value = RosterTexts.Number(quantity);
        if (totalPriceText is not null) totalPriceText.Value = RosterTexts.SellTotal(CalculateTotalPrice(bird.SellPrice, quantity), bird.SellCurrency);
        if (birdImage is not null) birdImage.Sprite = bird.Icon ?? Content.RosterIcons.Species(bird.BirdId);
        bool gold = bird.SellCurrency == BirdTradeCurrency.Gold;
        BirdMarketItemUI.SetShown(coinsIcon, !gold);
        BirdMarketItemUI.SetShown(goldIcon, gold);

        // At either end of the range the matching button is disabled; with one sellable bird both
        // are.
        if (minusButton is not null) minusButton.Interactable = quantity > 1;
        if (plusButton is not null) plusButton.Interactable = quantity < owned;
        if (confirmSellButton is not null) confirmSellButton.Interactable = owned > 0;
    }

    public void IncreaseQuantity()
    {
        // Asked before anything else, so a click the stepper wants suppressed is used up and does
        // not add a further step.
        if (plusStepper is not null && plusStepper.ConsumeSuppressedClick()) return;
        if (selectedBird is null) return;
        // Math.Clamp throws when its maximum is below its minimum, so the maximum is kept at 1
        // even when nothing is sellable. The quantity then becomes 1 and Refresh closes the panel.
        quantity = Math.Clamp(quantity + 1, 1, Math.Max(1, Sellable));
        Refresh();
    }

    public void DecreaseQuantity()
    {
        if (minusStepper is not null && minusStepper.ConsumeSuppressedClick()) return;
        if (selectedBird is null) return;
        quantity = Math.Max(1, quantity - 1);
        Refresh();
    }

    /// <summary>
    /// Tells the stepper whether the quantity moved: false at the sellable count or without a
    /// selection.
    /// </summary>
    private bool TryIncreaseQuantityFromHold()
    {
        if (selectedBird is null || quantity >= Sellable) return false;
        quantity++;
        Refresh();
        return true;
    }

    /// <summary>
    /// The counterpart for minus; false once the quantity is down to 1.
    /// </summary>
    private bool TryDecreaseQuantityFromHold()
    {
        if (selectedBird is null || quantity <= 1) return false;
        quantity--;
        Refresh();
        return true;
    }

    public void ConfirmSell()
    {
        if (selectedBird is null || currencyManager is null || currencyManager.IsDestroyed) return;
        var bird = selectedBird;
        int owned = Sellable;
        if (owned <= 0)
        {
            Close();
            return;
        }
        // The count may have fallen since the last Refresh, so the quantity is limited again
        // before any bird is removed.
        quantity = Math.Clamp(quantity, 1, owned);
        // Removal, payment and task report all use this copy, so they agree on one number whatever
        // Refresh or Close does to the field.
        int sold = quantity;
        // the birds leave and the payment arrives in one save, or neither happens
        using (var op = Prefs.BeginOperation("sale"))
        {
            // Removal comes before payment: if it is refused, the method leaves without adding any
            // money or committing.
            if (!BirdInventorySaveSystem.TryRemoveSellableBirds(bird.BirdId, sold))
            {
                Refresh();
                return;
            }
            int payment = CalculateTotalPrice(bird.SellPrice, sold);
            if (bird.SellCurrency == BirdTradeCurrency.Gold) currencyManager.AddGold(payment);
            else currencyManager.AddCoins(payment);
            if (!op.Commit())
            {
                // The toast is looked up only when a save fails and none is set or the set one no
                // longer exists; the result is kept for next time.
                if (!Exists(warningUI)) warningUI = FindFirstObjectByType<FloatingWarningUI>(includeInactive: true);
                warningUI?.ShowMessage(RosterTexts.CouldNotSave);
                Refresh();
                return;
            }
        }
        // Reached only after a successful commit, so an unsaved sale does not count towards a
        // task.
        BirdTaskEvents.ReportBirdSold(sold);
        Close();
    }

    public void Close()
    {
        // Holds are stopped before the selection is cleared, so no repeat carries over to the next
        // species opened.
        StopAllHoldActivity();
        selectedBird = null;
        quantity = 1;
        SetPanelShown(false);
    }

    public void StopAllHoldActivity()
    {
        plusStepper?.StopAll();
        minusStepper?.StopAll();
    }

    /// <summary>Unit price times amount, each at least 0, saturating at the 32-bit maximum.</summary>
    public static int CalculateTotalPrice(int unitPrice, int amount)
    {
        // The cast makes the multiplication 64-bit, where two int values cannot overflow. A price
        // of 2,000,000 times 2,000 gives 4,000,000,000, which is above the int maximum, so
        // 2,147,483,647 is returned.
        long total = (long)Math.Max(0, unitPrice) * Math.Max(0, amount);
        return total > int.MaxValue ? int.MaxValue : (int)total;
    }

    private void SetPanelShown(bool shown)
    {
        if (panelRoot is not null && !panelRoot.IsDestroyed && panelRoot.ActiveSelf != shown) panelRoot.SetActive(shown);
    }
}
