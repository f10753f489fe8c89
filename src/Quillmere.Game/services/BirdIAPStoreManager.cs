/*
 * Runs the purchase flow between the pack cards and the platform store. Start indexes the packs by
 * product id and begins connecting; the fetched products then set the ready flag, and only after
 * that are earlier unconfirmed purchases requested. New and recovered orders both arrive in
 * OnPurchasePending, which has Deliver save the rewards before the order is confirmed. The ready
 * and buying flags decide what the cards allow, so code that changes them calls RedrawAll
 * afterwards.
 */
using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Services;

/// <summary>
/// Sells a shop's packs through the purchase store: registers the packs, connects, fetches their products,
/// starts purchases and delivers each paid order once per transaction id. A delivery goes step by step
/// (each bird line, then coins, gold and tickets), and every step is saved in one flush together with the
/// order's progress, so a game killed part-way finishes the rest when the store offers the order again and
/// never pays a step twice. Only a whole delivery is confirmed to the store.
/// </summary>
public sealed class BirdIAPStoreManager : Behaviour
{
    /// <summary>1 under this prefix and the transaction id: the order was delivered whole. Never removed.</summary>
    public const string DeliveredPrefix = "Quillmere_IAP_v1_";
    /// <summary>Delivery steps already saved for an order that is not whole yet.</summary>
    public const string ProgressPrefix = "Quillmere_IAPProgress_v1_";

    public CurrencyManager? currencyManager;
    public bool logDetails = true;
    public List<BirdIAPPackageButton?> packageButtons = [];
    /// <summary>Real seconds a purchase may go unanswered before the buy buttons come back.</summary>
    public float purchaseAnswerLimitSeconds = 120f;
    /// <summary>The store used; the run's own when left empty.</summary>
    public IPurchaseStore? store;

    /// <summary>
    /// What the store returned, by product id; refilled on each fetch. An id in offers but not here
    /// has a card that cannot be bought.
    /// </summary>
    private readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);
    /// <summary>
    /// The registered packs by product id. Paid orders are matched against this table, not against
    /// products.
    /// </summary>
    private readonly Dictionary<string, BirdIAPPackageButton> offers = new(StringComparer.Ordinal);
    /// <summary>
    /// Transactions delivered in this run, checked beside the saved marker before anything is paid.
    /// </summary>
    private readonly HashSet<string> sessionTransactions = new(StringComparer.Ordinal);
    /// <summary>
    /// initializing lasts from the start of connecting until products arrive or an attempt fails;
    /// ready needs at least one product; buying allows one purchase at a time; closing makes late
    /// store callbacks stop early.
    /// </summary>
    private bool initializing, ready, buying, closing, subscribed;
    private string? activeProductId;
    private double buyingSince;

    public bool IsReady => ready;
    public bool IsBusy => buying;

    public bool CanPurchase(string? id) => ready && !buying && id is not null && products.ContainsKey(id);

    public bool TryGetPrice(string? id, out string price)
    {
        price = "";
        // A product with an empty price text counts as having no price.
        if (id is null || !products.TryGetValue(id, out var product) || string.IsNullOrEmpty(product.PriceText)) return false;
        price = product.PriceText;
        return true;
    }

    protected override void Start() => Initialize();

    protected override void Update()
    {
        // Unscaled time keeps counting when the game's time scale is 0. With the limit at 120, a
        // purchase begun at 300 is given up at 420. Only the buttons are released: an order that
        // arrives later is still delivered, because OnPurchasePending does not look at buying.
        if (buying && Time.UnscaledTimeAsDouble - buyingSince >= purchaseAnswerLimitSeconds)
        {
            Logger.LogWarning("IAP: The store did not answer the purchase of " + activeProductId + "; the buy buttons are back.");
            buying = false;
            activeProductId = null;
            RedrawAll();
        }
    }

    protected override void OnDestroy()
    {
        // ConnectAndFetch may still be waiting for the store at this point; it reads this flag
        // when it resumes and then requests no products.
        closing = true;
        Unsubscribe();
    }

    // ---- registration and connection ----

    private void Initialize()
    {
        if (initializing || ready) return;
        offers.Clear();
        // A filled packageButtons list replaces the search through the children. Null entries are
        // dropped in the loop below.
        var packs = packageButtons.Count > 0 ? packageButtons : GetComponentsInChildren<BirdIAPPackageButton>(includeInactive: true).Select(p => (BirdIAPPackageButton?)p).ToList();
        foreach (var pack in packs)
        {
            if (!Exists(pack) || pack.ProductId.Length == 0) continue;
            // The first pack with an id keeps it, and paid orders for that id deliver that pack's
            // contents.
            if (offers.ContainsKey(pack.ProductId))
            {
                Logger.LogError("IAP: Duplicate Product ID: " + pack.ProductId);
                continue;
            }
            offers[pack.ProductId] = pack;
            pack.SetStoreManager(this);
        }
        if (offers.Count == 0)
        {
            Logger.LogWarning("IAP: No package buttons found under manager.");
            return;
        }
        if (logDetails) Logger.Log("IAP: Registering " + offers.Count + " package(s): " + string.Join(", ", offers.Keys));
        store ??= PlatformServices.Store;
        if (store is null)
        {
            // a device without a store: the packs show the waiting price and stay disabled
            Logger.LogWarning("IAP: No purchase store on this device.");
            return;
        }
        initializing = true;
        // The task is not awaited, so ConnectAndFetch has to catch and log its own exceptions.
        _ = ConnectAndFetch();
    }

    private async Task ConnectAndFetch()
    {
        try
        {
            // Handlers are attached before connecting, so events raised while the connection is
            // being made are not missed.
            Subscribe();
            if (logDetails) Logger.Log("IAP: Connecting to store...");
            await store!.ConnectAsync();
            if (logDetails) Logger.Log("IAP: Store connected. Fetching products...");
            if (closing || IsDestroyed) return;
            store.FetchProducts(offers.Keys.ToList());
        }
        catch (Exception e)
        {
            initializing = false;
            Logger.LogError("IAP connection error: " + LogText.Clean(e.Message, 200));
            RedrawAll();
        }
    }

    private void Subscribe()
    {
        // The flag keeps a second call from attaching the handlers twice, which would run each
        // store event twice.
        if (subscribed || store is null) return;
        subscribed = true;
        store.ProductsFetched += OnProductsFetched;
        store.ProductsFetchFailed += OnProductsFetchFailed;
        store.PurchasesFetched += OnPurchasesFetched;
        store.PurchasesFetchFailed += OnPurchasesFetchFailed;
        store.PurchasePending += OnPurchasePending;
        store.PurchaseFailed += OnPurchaseFailed;
        store.PurchaseDeferred += OnPurchaseDeferred;
        store.Disconnected += OnDisconnected;
    }

    private void Unsubscribe()
    {
        if (!subscribed || store is null) return;
        subscribed = false;
        store.ProductsFetched -= OnProductsFetched;
        store.ProductsFetchFailed -= OnProductsFetchFailed;
        store.PurchasesFetched -= OnPurchasesFetched;
        store.PurchasesFetchFailed -= OnPurchasesFetchFailed;
        store.PurchasePending -= OnPurchasePending;
        store.PurchaseFailed -= OnPurchaseFailed;
        store.PurchaseDeferred -= OnPurchaseDeferred;
        store.Disconnected -= OnDisconnected;
    }

    private void OnProductsFetched(IReadOnlyList<StoreProduct> list)
    {
        if (closing) return;
        products.Clear();
        foreach (var p in list)
            if (p is not null && !string.IsNullOrEmpty(p.Id)) products[p.Id] = p;
        if (logDetails) Logger.Log("IAP: Store returned " + products.Count + " product(s): " + string.Join(", ", products.Keys));
        initializing = false;
        // An empty product list leaves the manager not ready, so the packs stay disabled and show
        // the waiting text.
        ready = products.Count > 0;
        RedrawAll();
        // paid orders of this run or an earlier one that were never confirmed come back to be delivered
        store!.FetchPurchases();
    }

    private void OnProductsFetchFailed(string why)
    {
        initializing = false;
        Logger.LogWarning("IAP product fetch failed: " + LogText.Clean(why, 200));
        RedrawAll();
    }

    private void OnPurchasesFetched()
    {
        if (logDetails) Logger.Log("IAP: Existing purchases checked.");
    }

    private void OnPurchasesFetchFailed(string why) => Logger.LogWarning("IAP purchase recovery failed: " + LogText.Clean(why, 200));

    private void OnDisconnected(string why)
    {
        // The products stay in the table, so cards keep their known prices while the cleared ready
        // flag disables buying.
        initializing = ready = buying = false;
        Logger.LogWarning("IAP store disconnected: " + LogText.Clean(why, 200));
        RedrawAll();
    }

    // ---- purchases ----

    public void Purchase(string? id)
    {
        // Checked again here, since a caller need not go through a button whose state is current.
        if (!CanPurchase(id)) return;
        activeProductId = id;
        // Set before the store is called: if the store answers from inside that call, the
        // handler's reset must come last, or the buttons would stay locked until the time limit.
        buying = true;
        buyingSince = Time.UnscaledTimeAsDouble;
        RedrawAll();
        try
        {
            store!.Purchase(id!);
        }
        catch (Exception e)
        {
            // The purchase never started, so the lock is undone here rather than left to the time
            // limit.
            buying = false;
            activeProductId = null;
            Logger.LogError("IAP purchase could not start: " + LogText.Clean(e.Message, 200));
            RedrawAll();
        }
    }

    private void OnPurchaseFailed(StoreOrder order)
    {
        activeProductId = null;
        buying = false;
        Logger.LogWarning("IAP purchase failed/cancelled: " + LogText.Clean(order?.Text ?? "", 200));
        RedrawAll();
    }

    // bought but not paid yet: nothing is delivered; the store hands the order over once the payment comes
    private void OnPurchaseDeferred(StoreOrder order)
    {
        activeProductId = null;
        buying = false;
        Logger.Log("IAP: Payment pending for " + LogText.Clean(order?.ProductIds.FirstOrDefault() ?? "", 80) + "; it is delivered once paid.");
        RedrawAll();
    }

    private void OnPurchasePending(StoreOrder order)
    {
        if (order is null || closing) return;
        // Exactly one product is required, because the saved progress belongs to the transaction
        // and counts the steps of a single pack.
        if (order.ProductIds is not { Count: 1 })
        {
            Logger.LogError("IAP: Unexpected cart. Transaction left pending for manual recovery.");
            return;
        }
        string id = order.ProductIds[0];
        if (!offers.TryGetValue(id, out var pack) || !Exists(pack))
        {
            Logger.LogError("IAP: No matching package for paid product " + LogText.Clean(id, 80) + ". Not acknowledging.");
            return;
        }
        string transaction = order.TransactionId;
        // The transaction id forms both saved keys. Without it a repeated order could not be
        // recognised and would be paid again.
        if (string.IsNullOrWhiteSpace(transaction))
        {
            Logger.LogError("IAP: Missing transaction ID; not granting or acknowledging.");
            return;
        }
        string deliveredKey = DeliveredPrefix + transaction;
        // Reached when the rewards were saved but the game stopped before the store took the
        // confirmation. The order is only confirmed again; nothing is paid and PurchaseDelivered
        // is not raised.
        if (Prefs.GetInt(deliveredKey, 0) == 1 || sessionTransactions.Contains(transaction))
        {
            store!.ConfirmPurchase(order);
            buying = false;
            RedrawAll();
            return;
        }
        // The wallet may still be null after this search; PlanDelivery refuses that only for packs
        // holding currency.
        if (!Exists(currencyManager)) currencyManager = FindFirstObjectByType<CurrencyManager>();
        if (Deliver(pack, transaction, currencyManager))
        {
            sessionTransactions.Add(transaction);
            // Confirm only after Deliver returned true. Confirming earlier could lose the rewards,
            // since recovery depends on the store offering unconfirmed orders again.
            store!.ConfirmPurchase(order);
            activeProductId = null;
            buying = false;
            pack.OnPurchased();
            RedrawAll();
            return;
        }
        // The order stays unconfirmed and its saved progress is kept, so a later offer resumes at
        // the first unsaved step.
        Logger.LogError("IAP: Reward delivery failed for " + id + ". Purchase left pending.");
        buying = false;
        RedrawAll();
    }

    /// <summary>
    /// Every remaining step is checked before anything is paid; then each step is saved in one flush with the
    /// order's progress, and the last one with the delivered marker.
    /// </summary>
    private static bool Deliver(BirdIAPPackageButton pack, string transaction, CurrencyManager? wallet)
    {
        string deliveredKey = DeliveredPrefix + transaction, progressKey = ProgressPrefix + transaction;
        try
        {
            var steps = pack.PlanDelivery(wallet, out string? problem);
            if (steps is null)
            {
                Logger.LogError("IAP: Pack " + pack.ProductId + " cannot be delivered: " + problem + ".");
                return false;
            }
            // The clamp covers a pack that now plans fewer steps than were saved: a saved 5 with 3
            // steps becomes 3, and no further step is paid.
            int done = Math.Clamp(Prefs.GetInt(progressKey, 0), 0, steps.Count);
            // Lines of the same bird are checked together, because each could fit alone while
            // their sum does not: lines of 3 and 2 ask for room for 5. Steps already paid are left
            // out.
            foreach (var group in steps.Skip(done).Where(s => s.Kind == "bird").GroupBy(s => s.BirdId))
            {
                int count = 0;
                // The sum stops at int.MaxValue instead of wrapping to a negative count that could
                // pass the room check.
                foreach (var s in group) count = count > int.MaxValue - s.Count ? int.MaxValue : count + s.Count;
                // The per-operation limit applies to each line, since each is added by its own
                // AddBirds call, while the room check takes the total.
                if (group.Any(s => s.Count > BirdInventorySaveSystem.MaxBirdsCreatedPerOperation) || !BirdInventorySaveSystem.CanAddBirds(group.Key, count))
                {
                    Logger.LogError("IAP: Pack " + pack.ProductId + " cannot be delivered: no room for " + count + " birds of " + group.Key + ".");
                    return false;
                }
            }
            for (int i = done; i < steps.Count; i++)
            {
                var step = steps[i];
                // One operation per step: the reward and its progress number must be committed
                // together, or a stop between them would pay the step twice or skip it.
                using var op = Prefs.BeginOperation("purchase delivery");
                switch (step.Kind)
                {
                    case "bird":
                        if (!BirdInventorySaveSystem.AddBirds(step.BirdId, step.Count)) return false;
                        break;
                    case "coins": wallet!.AddCoins(step.Count); break;
                    case "gold": wallet!.AddGold(step.Count); break;
                    // Tickets are the one remaining kind that PlanDelivery produces. A new kind
                    // needs its own case here, or it would be paid as tickets.
                    default: wallet!.AddTicket(step.Count); break;
                }
                // Stores the number of finished steps, not the index. With bird, coins, gold and
                // tickets, a stop after coins leaves 2, and the next attempt starts at gold.
                Prefs.SetInt(progressKey, i + 1);
                if (i == steps.Count - 1) Prefs.SetInt(deliveredKey, 1);
                if (!op.Commit()) return false;
            }
            // The last step normally saves the marker with it. This covers a pack shortened since:
            // with 2 steps saved out of 4 and only 2 planned now, the loop does not run and just
            // the marker is missing.
            if (done >= steps.Count && Prefs.GetInt(deliveredKey, 0) != 1)
            {
                using var op = Prefs.BeginOperation("purchase delivery");
                Prefs.SetInt(deliveredKey, 1);
                if (!op.Commit()) return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("IAP reward error (check saved state before retry): " + e.Message);
            return false;
        }
    }

    private void RedrawAll()
    {
        // Cards can be destroyed while still registered, so each is tested before it is redrawn.
        foreach (var pack in offers.Values)
            if (Exists(pack)) pack.RefreshFromStore();
    }
}
