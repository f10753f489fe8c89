using Quillmere.Engine;

namespace Quillmere.Game.Services;

public enum LocalOrderState
{
    /// <summary>Bought, but the payment has not come through: nothing may be delivered.</summary>
    PaymentPending,
    /// <summary>Paid; the game has not confirmed delivery yet, so the store offers it again.</summary>
    PaidUnconfirmed,
    Confirmed,
}

public sealed class LocalOrder
{
    public string transactionId = "";
    public string productId = "";
    public LocalOrderState state;
}

public sealed class LocalOrderBook
{
    public int schemaVersion = 1;
    public List<LocalOrder> orders = [];
}

/// <summary>A purchase dialog waiting for the player; the dialog on screen calls one of its answers.</summary>
public sealed class LocalPurchaseDialog
{
    private readonly Action<string> answer;
    private int answered;

    internal LocalPurchaseDialog(string productId, string priceText, Action<string> answer)
    {
        ProductId = productId;
        PriceText = priceText;
        this.answer = answer;
    }

    public string ProductId { get; }
    public string PriceText { get; }
    public bool IsAnswered => Volatile.Read(ref answered) != 0;

    public void Buy() => Answer("buy");
    public void Cancel() => Answer("cancel");
    public void Fail() => Answer("fail");
    public void PaymentPending() => Answer("pending");

    private void Answer(string what)
    {
        if (Interlocked.Exchange(ref answered, 1) == 0) answer(what);
    }
}

/// <summary>
/// Desktop stand-in for the purchase store: products and prices from services.json, a purchase dialog
/// (or an automatic answer for CI), and orders kept in an order file with a transaction id and a state.
/// Paid orders the game has not confirmed are handed over again by every purchase fetch, so a game killed
/// part-way recovers them. Events are raised on the main thread.
/// </summary>
public sealed class LocalPurchaseStore : IPurchaseStore
{
    public const string OrdersFileName = "store-orders.json";
    private const string Owner = "LocalPurchaseStore";

    private readonly LocalStoreConfig config;
    private readonly string ordersPath;
    private readonly MainThreadContext main;
    private readonly object gate = new();
    private LocalOrderBook book;
    private LocalPurchaseDialog? dialog;
    private volatile bool connected;

    public LocalPurchaseStore(LocalStoreConfig config, string ordersPath)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentException.ThrowIfNullOrWhiteSpace(ordersPath);
        this.config = config;
        this.ordersPath = ordersPath;
        main = EngineRuntime.Current.MainContext;
        book = RecordFile.LoadOrCreate<LocalOrderBook>(ordersPath, Owner, "no orders");
        book.orders = (book.orders ?? []).Where(o => o is not null && !string.IsNullOrWhiteSpace(o.transactionId)).ToList();
        // a payment that was still pending when the game closed comes through in this run
        foreach (var o in book.orders.Where(o => o.state == LocalOrderState.PaymentPending)) PayLater(o.transactionId);
    }

    public event Action<IReadOnlyList<StoreProduct>>? ProductsFetched;
    public event Action<string>? ProductsFetchFailed;
    public event Action? PurchasesFetched;
    public event Action<string>? PurchasesFetchFailed;
    public event Action<StoreOrder>? PurchasePending;
    public event Action<StoreOrder>? PurchaseFailed;
    public event Action<StoreOrder>? PurchaseDeferred;
    public event Action<string>? Disconnected;

    /// <summary>Raised on the main thread when a purchase dialog goes up; the dialog on screen takes it from here.</summary>
    public event Action<LocalPurchaseDialog>? DialogShown;

    /// <summary>The dialog on screen, or null.</summary>
    public LocalPurchaseDialog? ShownDialog => Volatile.Read(ref dialog);

    /// <summary>A copy of the order file's orders.</summary>
    public IReadOnlyList<LocalOrder> Orders
    {
        get { lock (gate) return book.orders.Select(o => new LocalOrder { transactionId = o.transactionId, productId = o.productId, state = o.state }).ToList(); }
    }

    public Task ConnectAsync() => config.mode switch
    {
        "no-answer" => new TaskCompletionSource().Task,
        "fail-connect" => ServiceWorker.Fault(config.latencySeconds, "The store could not be reached (local stand-in)."),
        _ => ServiceWorker.Answer(config.latencySeconds, () => connected = true),
    };

    public void FetchProducts(IReadOnlyList<string> consumableIds)
    {
        ArgumentNullException.ThrowIfNull(consumableIds);
        if (config.mode == "no-answer") return;
        if (!connected) { Raise(() => ProductsFetchFailed?.Invoke("The store is not connected.")); return; }
        var wanted = consumableIds.ToHashSet(StringComparer.Ordinal);
        var list = config.mode == "no-products"
            ? []
            : config.products.Where(p => wanted.Contains(p.id)).Select(p => new StoreProduct(p.id, p.price)).ToList();
        Later(() => ProductsFetched?.Invoke(list));
    }

    public void FetchPurchases()
    {
        if (!connected) { Raise(() => PurchasesFetchFailed?.Invoke("The store is not connected.")); return; }
        List<StoreOrder> replay;
        lock (gate) replay = book.orders.Where(o => o.state == LocalOrderState.PaidUnconfirmed).Select(ToStoreOrder).ToList();
        Later(() =>
        {
            foreach (var order in replay) PurchasePending?.Invoke(order);
            PurchasesFetched?.Invoke();
        });
    }

    public void Purchase(string productId)
    {
        if (!connected) throw new InvalidOperationException("The store is not connected.");
        var product = config.products.FirstOrDefault(p => p.id == productId)
            ?? throw new ArgumentException("Unknown product \"" + LogText.Clean(productId, 60) + "\".", nameof(productId));
        var shown = new LocalPurchaseDialog(product.id, product.price, what => Answer(product.id, what));
        switch (config.mode)
        {
            case "buy": case "cancel": case "fail": case "pending":
                ServiceWorker.After(config.latencySeconds, () => Answer(product.id, config.mode));
                return;
            default:
                Volatile.Write(ref dialog, shown);
                Raise(() => DialogShown?.Invoke(shown));
                return;
        }
    }

    public void ConfirmPurchase(StoreOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        SetState(order.TransactionId, LocalOrderState.Confirmed, from: LocalOrderState.PaidUnconfirmed);
    }

    /// <summary>A payment-pending order comes through: it becomes paid and is handed over for delivery.</summary>
    public bool CompletePayment(string transactionId)
    {
        var order = SetState(transactionId, LocalOrderState.PaidUnconfirmed, from: LocalOrderState.PaymentPending);
        if (order is null) return false;
        Later(() => PurchasePending?.Invoke(order));
        return true;
    }

    // the bank answers some time later; a paid order is then handed over like any other
    private void PayLater(string transactionId) =>
        ServiceWorker.After(config.pendingPaySeconds, () => CompletePayment(transactionId));

    /// <summary>Drops the connection as a store would when it goes away.</summary>
    public void Disconnect(string why)
    {
        connected = false;
        Raise(() => Disconnected?.Invoke(why));
    }

    private void Answer(string productId, string what)
    {
        Interlocked.Exchange(ref dialog, null);
        switch (what)
        {
            case "buy":
            case "pending":
                var order = new LocalOrder
                {
                    transactionId = "LOCAL-" + Guid.NewGuid().ToString("N"),
                    productId = productId,
                    state = what == "buy" ? LocalOrderState.PaidUnconfirmed : LocalOrderState.PaymentPending,
                };
                bool saved;
                lock (gate)
                {
                    book.orders.Add(order);
                    saved = RecordFile.TryWrite(book, ordersPath, Owner);
                    if (!saved) book.orders.Remove(order);
                }
                if (!saved) { Later(() => PurchaseFailed?.Invoke(new StoreOrder("", [productId], "The order could not be recorded."))); return; }
                if (what == "buy") Later(() => PurchasePending?.Invoke(ToStoreOrder(order)));
                else
                {
                    Later(() => PurchaseDeferred?.Invoke(ToStoreOrder(order)));
                    PayLater(order.transactionId);
                }
                return;
            case "cancel":
                Later(() => PurchaseFailed?.Invoke(new StoreOrder("", [productId], "UserCancelled")));
                return;
            default:
                Later(() => PurchaseFailed?.Invoke(new StoreOrder("", [productId], "PaymentDeclined")));
                return;
        }
    }

    private StoreOrder? SetState(string transactionId, LocalOrderState to, LocalOrderState from)
    {
        lock (gate)
        {
            var order = book.orders.FirstOrDefault(o => o.transactionId == transactionId && o.state == from);
            if (order is null) return null;
            order.state = to;
            if (!RecordFile.TryWrite(book, ordersPath, Owner)) { order.state = from; return null; }
            return ToStoreOrder(order);
        }
    }

    private static StoreOrder ToStoreOrder(LocalOrder o) => new(o.transactionId, [o.productId], o.productId);

    // answers come after the latency, carried to the main thread
    private void Later(Action raise) => ServiceWorker.After(config.latencySeconds, () => Raise(raise));

    private void Raise(Action raise) => main.Post(static s => ((Action)s!)(), raise);
}
