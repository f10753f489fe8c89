/*
 * Plays pack purchases end to end: a screen and its manager are built over a LocalPurchaseStore, a
 * buy button is tapped, frames are stepped, and the saved balances are compared with the order
 * states in the store. Open builds one run of the game, and Restart tears it down and puts a crash
 * copy of the preferences in place, so that a second Open acts as the next run. Both runs read the
 * same order file, which is how an unconfirmed order reaches the second one. Money and goods are
 * therefore checked on both sides: what the preferences hold and what the store still thinks is
 * open.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;
using static Quillmere.Game.Tests.Services.LocalServiceTestKit;

namespace Quillmere.Game.Tests.Services;

/// <summary>
/// The tests change process-wide state such as Prefs and MaxBirdsPerSpecies. xUnit does not run
/// classes of one collection in parallel with each other, so they cannot disturb one another.
/// </summary>
[Collection("ProcessWide")]
public sealed class PurchasePackTests : RosterScreenTestBase
{
    private const string Starter = "bundle_starter_01";
    /// <summary>
    /// xUnit makes a new instance for each test case, so this is set once per case and stays the
    /// same across a Restart.
    /// </summary>
    private readonly string dir = TempDir();
    private string OrdersPath => Path.Combine(dir, LocalPurchaseStore.OrdersFileName);
    private GameObject? canvas, host;

    public override void Dispose()
    {
        base.Dispose();
        // A directory that cannot be deleted must not fail a test that has already passed, so the
        // IOException is swallowed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The wallet and the three packs with their manager, on a store of this mode over the test's order file.</summary>
    private (CurrencyManager wallet, BirdIAPStoreManager manager, LocalPurchaseStore local) Open(string mode, Func<LocalPurchaseStore, IPurchaseStore>? wrap = null, float pendingPaySeconds = 3600f)
    {
        // With the default of 3600 seconds a pending payment does not come through by itself
        // during a test; a test that wants that passes a short time or calls CompletePayment.
        var local = new LocalPurchaseStore(new LocalStoreConfig { mode = mode, latencySeconds = 0f, pendingPaySeconds = pendingPaySeconds }, OrdersPath);
        var built = Build(() =>
        {
            var c = UiKit.CreateCanvas("TestCanvas");
            host = new GameObject("Services");
            canvas = c.GameObject;
            var w = RosterScreens.BuildCurrencyBar(c.Transform, host);
            var m = PurchasePackScreens.Build(c.GameObject.GetRect(), host);
            // The manager talks to the wrapper while the caller gets the inner store back, so a
            // test can read the real orders behind a store that misbehaves. It is set inside
            // Build, before any frame is stepped here.
            m.store = wrap is null ? local : wrap(local);
            return (w, m);
        });
        StepUntil(Engine, () => built.m.IsReady);
        StepFor(Engine, 0.05); // the recovery fetch
        return (built.w, built.m, local);
    }

    // what a new run sees: the stores as last flushed, statics read again, the scene built anew
    private void Restart(MemoryPreferenceStore saved)
    {
        // The order matters: the old scene is destroyed and a frame stepped while the old
        // preferences are still in use, then the saved copy is put in, and only then do the resets
        // run, so that what they read comes from the copy.
        EngineObject.Destroy(canvas);
        EngineObject.Destroy(host);
        Step();
        Prefs.Use(saved);
        RuntimeHooks.RunResets();
    }

    /// <summary>
    /// Looks the button up by name on each call, so it also finds the button of a scene built after
    /// a Restart.
    /// </summary>
    private static Button BuyButton(string productId) =>
        GameObject.Find("Pack_" + productId)!.Transform.Find("PackBuyButton")!.GetComponent<Button>()!;

    /// <summary>
    /// Coins, gold, tickets and the count of the "kelebek" bird, in that order. They are read from
    /// the saved keys and not from the wallet object, so a payment that was not stored would show.
    /// </summary>
    private static (int, int, int, int) Balances() =>
        (Prefs.GetInt(CurrencyManager.CoinsKey), Prefs.GetInt(CurrencyManager.GoldKey), Prefs.GetInt(CurrencyManager.TicketKey), BirdInventorySaveSystem.GetCount("kelebek"));

    /// <summary>
    /// The starter pack adds 1000 coins, 100 gold, 10 tickets and one bird: 1000 + 1000 = 2000, 5 +
    /// 100 = 105, 1 + 10 = 11, 0 + 1 = 1. A double delivery would give (3000, 205, 21, 2).
    /// </summary>
    private static readonly (int, int, int, int) Fresh = (1000, 5, 1, 0), AfterStarter = (2000, 105, 11, 1);

    [Theory]
    // store answer, delivered?, order state left in the store
    [InlineData("buy", true, LocalOrderState.Confirmed)]
    [InlineData("cancel", false, null)]
    [InlineData("fail", false, null)]
    [InlineData("pending", false, LocalOrderState.PaymentPending)]
    public void A_pack_is_delivered_once_only_when_paid_and_the_buy_buttons_come_back(string answer, bool delivered, LocalOrderState? state)
    {
        var (_, manager, local) = Open(answer);
        Assert.Equal("49,99 TL", GameObject.Find("Pack_" + Starter)!.Transform.Find("Price")!.GetComponent<Text>()!.Value);
        Tap(BuyButton(Starter));
        Assert.False(BuyButton("bundle_gold_01").Interactable); // one purchase at a time
        StepUntil(Engine, () => !manager.IsBusy);
        StepFor(Engine, 0.05);

        Assert.Equal(delivered ? AfterStarter : Fresh, Balances());
        // A cancelled or failed purchase leaves no order, so the state is null. SingleOrDefault
        // also throws if one tap made two orders.
        Assert.Equal(state, local.Orders.SingleOrDefault()?.state);
        // The delivered mark is keyed by the transaction id, so it belongs to one order and does
        // not block a later purchase of the same pack.
        if (delivered) Assert.Equal(1, Store.GetInt(BirdIAPStoreManager.DeliveredPrefix + local.Orders.Single().transactionId));
        else Assert.DoesNotContain(Store.Keys, k => k.StartsWith(BirdIAPStoreManager.DeliveredPrefix, StringComparison.Ordinal));
        Assert.True(BuyButton(Starter).Interactable);
    }

    [Fact]
    public void A_payment_pending_order_is_delivered_once_when_the_payment_comes_through()
    {
        var (_, _, local) = Open("pending");
        Tap(BuyButton(Starter));
        StepUntil(Engine, () => local.Orders.Count == 1);
        // The extra frames give a delivery made too early, before the payment, time to show up in
        // the balances.
        StepFor(Engine, 0.1);
        Assert.Equal(Fresh, Balances());

        Assert.True(local.CompletePayment(local.Orders[0].transactionId));
        StepUntil(Engine, () => local.Orders[0].state == LocalOrderState.Confirmed);
        Assert.Equal(AfterStarter, Balances());
        // A confirmed order has no payment left to complete, so the second call returns false.
        Assert.False(local.CompletePayment(local.Orders[0].transactionId));
    }

    [Fact]
    public void A_payment_still_pending_when_the_game_closed_comes_through_in_the_next_run_and_is_delivered_once()
    {
        var (_, _, local) = Open("pending", pendingPaySeconds: 3600f); // the game closes long before this
        Tap(BuyButton(Starter));
        StepUntil(Engine, () => local.Orders.Count == 1);
        Restart(Store.CrashCopy());

        // The second run opens the same order file with a 0.2 second payment time, so the stored
        // order gets paid without a call to CompletePayment.
        var (_, _, again) = Open("pending", pendingPaySeconds: 0.2f);
        StepUntil(Engine, () => again.Orders.Single().state == LocalOrderState.Confirmed);
        StepFor(Engine, 0.1);
        Assert.Equal(AfterStarter, Balances());
    }

    // the store forgets to confirm: the game was killed right after the delivery was saved
    private sealed class KilledBeforeConfirm(LocalPurchaseStore inner) : IPurchaseStore
    {
        public Task ConnectAsync() => inner.ConnectAsync();
        public void FetchProducts(IReadOnlyList<string> ids) => inner.FetchProducts(ids);
        public void FetchPurchases() => inner.FetchPurchases();
        public void Purchase(string productId) => inner.Purchase(productId);
        public void ConfirmPurchase(StoreOrder order) { }
        public event Action<IReadOnlyList<StoreProduct>>? ProductsFetched { add => inner.ProductsFetched += value; remove => inner.ProductsFetched -= value; }
        public event Action<string>? ProductsFetchFailed { add => inner.ProductsFetchFailed += value; remove => inner.ProductsFetchFailed -= value; }
        public event Action? PurchasesFetched { add => inner.PurchasesFetched += value; remove => inner.PurchasesFetched -= value; }
        public event Action<string>? PurchasesFetchFailed { add => inner.PurchasesFetchFailed += value; remove => inner.PurchasesFetchFailed -= value; }
        public event Action<StoreOrder>? PurchasePending { add => inner.PurchasePending += value; remove => inner.PurchasePending -= value; }
        public event Action<StoreOrder>? PurchaseFailed { add => inner.PurchaseFailed += value; remove => inner.PurchaseFailed -= value; }
        public event Action<StoreOrder>? PurchaseDeferred { add => inner.PurchaseDeferred += value; remove => inner.PurchaseDeferred -= value; }
        public event Action<string>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
    }

    [Fact]
    public void A_kill_right_after_the_delivery_and_a_restart_still_deliver_exactly_once()
    {
        var (_, manager, local) = Open("buy", l => new KilledBeforeConfirm(l));
        Tap(BuyButton(Starter));
        StepUntil(Engine, () => !manager.IsBusy);
        Assert.Equal(AfterStarter, Balances());
        Assert.Equal(LocalOrderState.PaidUnconfirmed, local.Orders.Single().state);

        Restart(Store.CrashCopy());
        var (_, _, again) = Open("buy");
        // The copy already holds the paid-out pack, so the second run has to confirm the order
        // without paying again: the coins stay at 2000.
        StepUntil(Engine, () => again.Orders.Single().state == LocalOrderState.Confirmed);

        Assert.Equal(AfterStarter, Balances());
    }

    [Fact]
    public void A_kill_part_way_through_a_delivery_finishes_the_rest_on_restart_and_pays_no_step_twice()
    {
        int progressWrites = 0;
        // The hook sees each key as it is written. The first progress write passes and its step is
        // saved; the second one turns flushing off before its own save, so everything from that
        // step on is missing from the crash copy.
        Store.Writing = key =>
        {
            // the second step's save never reaches the disk
            if (key.StartsWith(BirdIAPStoreManager.ProgressPrefix, StringComparison.Ordinal) && ++progressWrites == 2) Store.FailFlushes = true;
        };
        var (_, manager, local) = Open("buy");
        Tap(BuyButton(Starter));
        StepUntil(Engine, () => !manager.IsBusy);
        Assert.Equal((1000, 5, 1, 1), Balances()); // the bird line was saved, the coins were not
        Assert.Contains("IAP: Reward delivery failed for bundle_starter_01. Purchase left pending.", Errors);

        // The copy has the bird and its progress mark but none of the currencies. The next run
        // must pay only those: one bird in the end, not two.
        var saved = Store.CrashCopy();
        Store.Writing = null;
        Restart(saved);
        var (_, _, again) = Open("buy");
        StepUntil(Engine, () => again.Orders.Single().state == LocalOrderState.Confirmed);

        Assert.Equal(AfterStarter, Balances());
        Assert.Equal(1, Prefs.GetInt(BirdIAPStoreManager.DeliveredPrefix + again.Orders.Single().transactionId));
    }

    [Theory]
    // what is wrong with the mega pack (coins, gold, tickets, two Beyaz Tavus)
    [InlineData("no room for both birds")]
    [InlineData("an extra line without a species")]
    [InlineData("an extra line with a negative count")]
    public void A_pack_with_any_line_that_cannot_be_paid_grants_nothing_and_stays_pending(string fault)
    {
        var (_, manager, local) = Open("buy");
        var mega = GameObject.Find("Pack_bundle_mega_01")!.GetComponent<BirdIAPPackageButton>()!;
        switch (fault)
        {
            // The pack holds two birds, so a limit of 1 leaves room for just one of them. The
            // check below expects 0 and not 1, as the lines must be checked together before the
            // first is paid.
            case "no room for both birds": BirdInventorySaveSystem.MaxBirdsPerSpecies = 1; break;
            case "an extra line without a species": mega.additionalBirds.Add(new BirdIAPPackageButton.BirdRewardEntry { count = 1 }); break;
            default: mega.additionalBirds.Add(new BirdIAPPackageButton.BirdRewardEntry { birdDefinition = mega.birdDefinition, count = -1 }); break;
        }
        Tap(BuyButton("bundle_mega_01"));
        StepUntil(Engine, () => !manager.IsBusy);

        Assert.Equal(Fresh, Balances());
        Assert.Equal(0, BirdInventorySaveSystem.GetCount("tavus"));
        // The order is paid but not confirmed, so the store keeps it open and the purchase is not
        // lost.
        Assert.Equal(LocalOrderState.PaidUnconfirmed, local.Orders.Single().state);
        Assert.Contains("IAP: Reward delivery failed for bundle_mega_01. Purchase left pending.", Errors);
    }

    [Fact]
    public void The_buy_buttons_come_back_when_the_store_never_answers_a_purchase()
    {
        var (_, manager, local) = Open("dialog");
        manager.purchaseAnswerLimitSeconds = 5f;
        Tap(BuyButton(Starter));
        StepUntil(Engine, () => local.ShownDialog is not null);
        // 240 frames are 4 seconds, still inside the 5 second limit. The next 60, with the frames
        // that passed before the dialog came up, go beyond it.
        Step(4 * 60);
        Assert.False(BuyButton(Starter).Interactable);
        Step(60);

        Assert.True(BuyButton(Starter).Interactable);
        Assert.Equal(Fresh, Balances());
    }
}
