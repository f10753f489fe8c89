/*
 * Holds the contents of one real-money pack, draws its card and turns the contents into an ordered
 * list of delivery steps. The card keeps no price or buy state of its own: RefreshFromStore reads
 * both from the store manager, which calls it again after store events and purchases. A click goes
 * through Buy to the manager's Purchase. For a paid order the manager asks PlanDelivery what to
 * hand out, and calls OnPurchased once the delivery is saved and confirmed.
 */
using System.Globalization;
using System.Text;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Services;

/// <summary>One pack for real money: its product id, title and contents, and its card's price and buy state.</summary>
public sealed class BirdIAPPackageButton : Behaviour
{
    public sealed class BirdRewardEntry
    {
        public BirdDefinition? birdDefinition;
        public int count = 1;
    }

    /// <summary>One part of a delivery: a bird line, or coins, gold or tickets.</summary>
    public readonly record struct DeliveryStep(string Kind, string BirdId, int Count);

    public string productId = "bundle_starter_01";
    public string packageTitle = "STARTER PACK";
    public int coins = 1000;
    public int gold = 100;
    public int tickets = 10;
    public BirdDefinition? birdDefinition;
    public int birdCount = 1;
    public List<BirdRewardEntry?> additionalBirds = [];
    public Button? buyButton;
    public Text? titleText;
    public Text? contentsText;
    public Text? priceText;
    public string waitingPriceText = "...";
    public string unavailablePriceText = "—";
    public BirdIAPStoreManager? storeManager;
    public event Action? PurchaseDelivered;

    /// <summary>
    /// Trimmed because the manager uses it as an ordinal dictionary key, where a stray space would
    /// make a different product. A blank id is skipped at registration.
    /// </summary>
    public string ProductId => string.IsNullOrWhiteSpace(productId) ? "" : productId.Trim();

    protected override void Awake()
    {
        // Only unset fields are filled, so references assigned beforehand win.
        buyButton ??= GetComponent<Button>();
        storeManager ??= GetComponentInParent<BirdIAPStoreManager>(includeInactive: true);
        RefreshFromStore();
    }

    protected override void OnEnable()
    {
        buyButton?.OnClick.AddListener(Buy);
        RefreshFromStore();
    }

    /// <summary>
    /// Pairs with the listener added in OnEnable; without it, each disable and enable would add
    /// another Buy call per click.
    /// </summary>
    protected override void OnDisable() => buyButton?.OnClick.RemoveListener(Buy);

    public void SetStoreManager(BirdIAPStoreManager? manager)
    {
        storeManager = manager;
        RefreshFromStore();
    }

    public void Buy()
    {
        storeManager ??= GetComponentInParent<BirdIAPStoreManager>(includeInactive: true);
        if (Exists(storeManager)) storeManager.Purchase(ProductId);
    }

    internal void OnPurchased() => SafeEvents.Raise(PurchaseDelivered, nameof(BirdIAPPackageButton));

    public void RefreshFromStore()
    {
        if (Exists(titleText)) titleText.Value = packageTitle ?? "";
        if (Exists(contentsText)) contentsText.Value = ContentsText();
        storeManager ??= GetComponentInParent<BirdIAPStoreManager>(includeInactive: true);
        var manager = Exists(storeManager) ? storeManager : null;
        // Three outcomes: the store's price text when there is one, the unavailable text when the
        // manager is ready but has no price for this id, and the waiting text before that or
        // without a manager.
        if (Exists(priceText))
            priceText.Value = manager is not null && manager.TryGetPrice(ProductId, out string price) ? price
                : manager is { IsReady: true } ? unavailablePriceText ?? "" : waitingPriceText ?? "";
        if (Exists(buyButton)) buyButton.Interactable = manager is not null && manager.CanPurchase(ProductId);
    }

    /// <summary>
    /// Amounts of zero or less get no line here, while PlanDelivery refuses negative ones. The
    /// default amounts without a bird give "+1000 COINS", "+100 GOLD" and "+10 TICKET", and TrimEnd
    /// drops the last line break.
    /// </summary>
    private string ContentsText()
    {
        var text = new StringBuilder();
        void Line(string line) => text.Append(line).Append('\n');
        if (coins > 0) Line("+" + Number(coins) + " COINS");
        if (gold > 0) Line("+" + Number(gold) + " GOLD");
        if (tickets > 0) Line("+" + Number(tickets) + " TICKET");
        if (birdCount > 0 && birdDefinition is not null) Line("+" + Number(birdCount) + " " + birdDefinition.DisplayName);
        foreach (var entry in additionalBirds ?? [])
            if (entry is { count: > 0, birdDefinition: { } bird }) Line("+" + Number(entry.count) + " " + bird.DisplayName);
        return text.ToString().TrimEnd();
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The delivery's parts in order (bird lines, then coins, gold, tickets), or null with the reason when any
    /// line is wrong: a negative amount, a bird line without a species, nothing at all, or currency without a wallet.
    /// </summary>
    public List<DeliveryStep>? PlanDelivery(CurrencyManager? wallet, out string? problem)
    {
        // Keep the order of steps stable: the manager saves only how many steps are done, so a
        // saved 2 means the first two entries of this list are skipped on the next attempt.
        problem = null;
        if (coins < 0 || gold < 0 || tickets < 0 || birdCount < 0) { problem = "a negative amount"; return null; }
        var steps = new List<DeliveryStep>();
        if (birdCount > 0)
        {
            // birdCount starts at 1, so a pack without a main bird must set it to 0 or the whole
            // plan is refused.
            if (birdDefinition is not { HasValidId: true }) { problem = "the main bird line has no species"; return null; }
            steps.Add(new DeliveryStep("bird", birdDefinition.BirdId, birdCount));
        }
        foreach (var entry in additionalBirds ?? [])
        {
            if (entry is null) continue;
            if (entry.count < 0) { problem = "a bird line with a negative count"; return null; }
            // Tested before the species, so an entry with a count of 0 may lack one.
            if (entry.count == 0) continue;
            if (entry.birdDefinition is not { HasValidId: true }) { problem = "a bird line has no species"; return null; }
            steps.Add(new DeliveryStep("bird", entry.birdDefinition.BirdId, entry.count));
        }
        if (coins > 0) steps.Add(new DeliveryStep("coins", "", coins));
        if (gold > 0) steps.Add(new DeliveryStep("gold", "", gold));
        if (tickets > 0) steps.Add(new DeliveryStep("tickets", "", tickets));
        if (steps.Count == 0) { problem = "the pack holds nothing"; return null; }
        // A pack of birds alone can be planned without a wallet.
        if ((coins > 0 || gold > 0 || tickets > 0) && !Exists(wallet)) { problem = "no wallet"; return null; }
        return steps;
    }
}
