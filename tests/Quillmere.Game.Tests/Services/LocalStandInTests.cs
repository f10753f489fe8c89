using System.Collections.Concurrent;
using Quillmere.Engine;
using Quillmere.Game.Services;
using static Quillmere.Game.Tests.Services.LocalServiceTestKit;

namespace Quillmere.Game.Tests.Services;

/// <summary>
/// The stand-ins behave like outside services: answers come later, on worker threads, and the game must
/// carry them to the main thread through the engine's queue.
/// </summary>
[Collection("ProcessWide")]
public sealed class LocalStandInTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();
    private readonly string dir = TempDir();
    /// <summary>
    /// Taken while the test object is created, on the thread that later steps the engine, so
    /// callbacks can compare their own thread with it.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public void Dispose()
    {
        engine.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // What a caller does with an answer from another thread: note the thread, then queue it for the main thread.
    private sealed class Answers
    {
        /// <summary>
        /// Filled directly by worker threads, so it must be a concurrent queue. It shows an answer
        /// as soon as it arrives, even before a frame has run.
        /// </summary>
        public readonly ConcurrentQueue<string> Log = new();
        /// <summary>
        /// A plain list is enough, because it is changed only by posted actions and read by the
        /// test between frames.
        /// </summary>
        public readonly List<string> OnMain = [];
        /// <summary>
        /// Starts true and one answer on the main thread turns it false for good. It is also true
        /// when nothing has arrived, so tests check the answers as well.
        /// </summary>
        public bool OffMain = true;

        public void Arrive(int mainThread, string what)
        {
            if (Environment.CurrentManagedThreadId == mainThread) OffMain = false;
            Log.Enqueue(what);
            MainThread.Post(() => OnMain.Add(what));
        }
    }

    [Theory]
    // mode, update error?, ads allowed after the form step, form shown?
    [InlineData("not-required", false, true, false)]
    [InlineData("stored", false, true, false)]
    [InlineData("update-error", true, false, false)]
    [InlineData("form-error", false, false, false)]
    public void Consent_modes_answer_late_and_off_the_main_thread(string mode, bool updateError, bool allowed, bool formShown)
    {
        var consent = new LocalConsentService(new LocalConsentConfig { mode = mode, latencySeconds = 0.05f });
        var answers = new Answers();
        // Read before any request: only the "stored" mode may allow ads from an earlier answer.
        bool storedBefore = consent.CanRequestAds;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        consent.RequestConsentInfoUpdate(false, e => answers.Arrive(mainThread, "update:" + (e is null ? "ok" : "error")));
        // Nothing has arrived yet, so the callback was not run inside the call itself.
        Assert.Empty(answers.Log);
        StepUntil(engine, () => answers.OnMain.Count == 1);
        // The latency is 50 ms; the limit is 45 ms to allow for the coarseness of timers.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.045, "answered before its latency");
        if (!updateError) consent.LoadAndShowConsentFormIfRequired(e => answers.Arrive(mainThread, "form:" + (e is null ? "ok" : "error")));
        // After an update error the form step is skipped, so the one answer already counted ends
        // this wait at once.
        StepUntil(engine, () => answers.OnMain.Count == (updateError ? 1 : 2));

        Assert.True(answers.OffMain);
        Assert.Equal(updateError ? "update:error" : "update:ok", answers.OnMain[0]);
        if (!updateError) Assert.Equal(mode == "form-error" ? "form:error" : "form:ok", answers.OnMain[1]);
        Assert.Equal(mode == "stored", storedBefore);
        // A form error leaves ads forbidden even though the update itself went well.
        Assert.Equal(allowed, consent.CanRequestAds);
        Assert.Equal(formShown, consent.ShownForm is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_form_waits_for_the_player_and_the_answer_decides_the_ads(bool accept)
    {
        var consent = new LocalConsentService(new LocalConsentConfig { mode = "form", latencySeconds = 0.02f });
        var answers = new Answers();
        // The form is requested from inside the update's callback, on a worker thread, so the
        // service has to accept calls made there.
        consent.RequestConsentInfoUpdate(false, _ => consent.LoadAndShowConsentFormIfRequired(e => answers.Arrive(mainThread, e is null ? "done" : "error")));

        StepUntil(engine, () => consent.ShownForm is not null);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        // Five times the latency passes without an answer, which shows that the form waits for the
        // player and not for a timer.
        StepFor(engine, 0.1);
        Assert.Empty(answers.Log);

        if (accept) consent.ShownForm!.Accept(); else consent.ShownForm!.Reject();
        StepUntil(engine, () => answers.OnMain.Count == 1);

        Assert.Equal(["done"], answers.OnMain);
        // Refusing counts as an answer too: the status is Obtained either way and only the right
        // to request ads differs.
        Assert.Equal((accept, ConsentStatus.Obtained), (consent.CanRequestAds, consent.ConsentStatus));
        Assert.Null(consent.ShownForm);
    }

    [Fact]
    public void A_consent_service_with_no_answer_never_answers()
    {
        var consent = new LocalConsentService(new LocalConsentConfig { mode = "no-answer", latencySeconds = 0f });
        int answered = 0;

        consent.RequestConsentInfoUpdate(false, _ => Interlocked.Increment(ref answered));
        // With a latency of zero an answer would come almost at once, so 0.1 s is enough to show
        // that none does.
        StepFor(engine, 0.1);

        Assert.Equal(0, answered);
        Assert.False(consent.CanRequestAds);
    }

    [Fact]
    public void Ad_loads_follow_the_script_and_the_last_step_repeats()
    {
        // Four loads run through three steps: no fill gives code 3, the error gives code 0, and
        // the third and fourth both give an ad because the last step repeats.
        var ads = new LocalRewardedAdService(new LocalAdsConfig { mode = "script", loadScript = ["nofill", "error", "fill"], latencySeconds = 0.01f });
        var results = new List<string>();

        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each load has its own variable, and set through the
            // main thread's queue so that the wait reads it safely.
            string? got = null;
            ads.LoadRewardedAd("unit", (ad, e) => MainThread.Post(() => got = ad is not null ? "ad" : "code " + e!.Code));
            StepUntil(engine, () => got is not null);
            results.Add(got!);
        }

        Assert.Equal(["code 3", "code 0", "ad", "ad"], results);
    }

    [Theory]
    [InlineData("fill", true)]
    [InlineData("fail-init", false)]
    public void The_ad_service_starts_unless_told_to_fail(string mode, bool started)
    {
        var ads = new LocalRewardedAdService(new LocalAdsConfig { mode = mode, latencySeconds = 0.01f });
        // Null means not answered yet, which keeps a reported failure apart from silence.
        bool? answer = null;

        ads.Initialize(ok => MainThread.Post(() => answer = ok));
        StepUntil(engine, () => answer is not null);

        Assert.Equal(started, answer);
    }

    /// <summary>
    /// Only for modes whose loads succeed: an error leaves the result null and the wait fails after
    /// its 5 s limit.
    /// </summary>
    private IRewardedAd LoadAd(LocalRewardedAdService ads)
    {
        IRewardedAd? loaded = null;
        ads.LoadRewardedAd("unit", (ad, _) => MainThread.Post(() => loaded = ad));
        StepUntil(engine, () => loaded is not null);
        return loaded!;
    }

    [Fact]
    public void A_shown_ad_pays_only_when_its_real_countdown_ends_and_off_the_main_thread()
    {
        var ads = new LocalRewardedAdService(new LocalAdsConfig { latencySeconds = 0.01f, adSeconds = 0.3f });
        var ad = LoadAd(ads);
        var answers = new Answers();
        ad.Opened += () => answers.Arrive(mainThread, "opened");
        ad.Closed += () => answers.Arrive(mainThread, "closed");
        Time.TimeScale = 0f; // a paused game does not stop the ad's clock

        ad.Show(() => answers.Arrive(mainThread, "reward"));
        // Showing uses the ad up at once, before it has even opened.
        Assert.False(ad.CanShowAd);
        StepUntil(engine, () => answers.OnMain.Contains("opened"));
        var show = ads.CurrentShow!;
        // The ad runs for 0.3 s, so more than 0.1 s left shows that the countdown is really
        // running when the reward is found missing.
        Assert.True(show.SecondsLeft > 0.1f);
        // Looks at the arrival log, since a reward that had come but was not yet carried to the
        // main thread would be missed in the other list.
        Assert.DoesNotContain("reward", answers.Log);
        StepUntil(engine, () => answers.OnMain.Contains("reward"));
        Assert.True(show.RewardEarned);
        show.Close();
        // The second close must not raise Closed again; the short wait below gives a duplicate
        // time to arrive before the exact list is compared.
        show.Close();
        StepUntil(engine, () => answers.OnMain.Contains("closed"));
        StepFor(engine, 0.05);

        Assert.Equal(["opened", "reward", "closed"], answers.OnMain);
        Assert.True(answers.OffMain);
        Assert.Null(ads.CurrentShow);
    }

    [Fact]
    public void Closing_an_ad_before_its_countdown_ends_closes_it_without_reward()
    {
        var ads = new LocalRewardedAdService(new LocalAdsConfig { latencySeconds = 0.01f, adSeconds = 0.2f });
        var ad = LoadAd(ads);
        var answers = new Answers();
        ad.Closed += () => answers.Arrive(mainThread, "closed");
        ad.Show(() => answers.Arrive(mainThread, "reward"));
        StepUntil(engine, () => ads.CurrentShow is not null);

        ads.CurrentShow!.Close();
        // Runs past the 0.2 s countdown, so a reward still paid by a timer left running would show
        // up in the list.
        StepFor(engine, 0.35);

        Assert.Equal(["closed"], answers.OnMain);
    }

    [Fact]
    public void A_fail_show_ad_loads_but_reports_a_failed_show()
    {
        var ads = new LocalRewardedAdService(new LocalAdsConfig { mode = "fail-show", latencySeconds = 0.01f });
        var ad = LoadAd(ads);
        string? failed = null;
        ad.FailedToShow += e => MainThread.Post(() => failed = e.Message);

        // The show must fail, so this reward callback must not run at all.
        ad.Show(() => throw new InvalidOperationException("no reward may come"));
        StepUntil(engine, () => failed is not null);

        Assert.Null(ads.CurrentShow);
    }

    /// <summary>
    /// Stores made in one test share the orders file, which is how a later store sees the orders of
    /// an earlier one. The handlers turn events into short texts and add OFF-MAIN when one is
    /// raised on another thread, so an exact comparison also checks the thread.
    /// </summary>
    private LocalPurchaseStore Store(string mode, List<string> events)
    {
        var store = new LocalPurchaseStore(new LocalStoreConfig { mode = mode, latencySeconds = 0.01f }, Path.Combine(dir, LocalPurchaseStore.OrdersFileName));
        store.ProductsFetched += p => events.Add("products " + string.Join(",", p.Select(x => x.Id + "=" + x.PriceText)) + (MainThread.IsCurrent ? "" : " OFF-MAIN"));
        store.PurchasePending += o => events.Add("paid " + o.ProductIds[0] + " " + o.TransactionId + (MainThread.IsCurrent ? "" : " OFF-MAIN"));
        store.PurchaseFailed += o => events.Add("failed " + o.Text);
        store.PurchasesFetched += () => events.Add("fetched");
        return store;
    }

    private void Connect(LocalPurchaseStore store)
    {
        var connect = store.ConnectAsync();
        // Frames keep running while the store connects, so work queued for the main thread in the
        // meantime is not held up.
        StepUntil(engine, () => connect.IsCompleted);
        Assert.True(connect.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_bought_order_is_kept_paid_until_confirmed_and_a_restarted_store_hands_it_over_again()
    {
        var events = new List<string>();
        var store = Store("dialog", events);
        Connect(store);
        // The second product is not in the store's list, and it is left out of the answer without
        // an error.
        store.FetchProducts(["bundle_starter_01", "not_sold_here"]);
        StepUntil(engine, () => events.Count == 1);
        Assert.Equal("products bundle_starter_01=49,99 TL", events[0]);

        store.Purchase("bundle_starter_01");
        StepUntil(engine, () => store.ShownDialog is not null);
        store.ShownDialog!.Buy();
        StepUntil(engine, () => events.Count == 2);
        // The order is recorded as paid before the game confirms it, which is what makes it
        // possible to hand it over again.
        var order = Assert.Single(store.Orders);
        Assert.Equal(("paid bundle_starter_01 " + order.transactionId, LocalOrderState.PaidUnconfirmed), (events[1], order.state));

        // the game was killed before it confirmed: the next run's fetch hands the order over again
        var events2 = new List<string>();
        var again = Store("dialog", events2);
        Connect(again);
        again.FetchPurchases();
        StepUntil(engine, () => events2.Contains("fetched"));
        // The same transaction number comes back, so the game can recognise the order, and
        // "fetched" follows only after the open orders.
        Assert.Equal(["paid bundle_starter_01 " + order.transactionId, "fetched"], events2);

        // After this the order stays in the file as confirmed, and the third store no longer hands
        // it over.
        again.ConfirmPurchase(new StoreOrder(order.transactionId, ["bundle_starter_01"], ""));
        var events3 = new List<string>();
        var third = Store("dialog", events3);
        Connect(third);
        third.FetchPurchases();
        StepUntil(engine, () => events3.Contains("fetched"));
        Assert.Equal(["fetched"], events3);
        Assert.Equal(LocalOrderState.Confirmed, Assert.Single(third.Orders).state);
    }

    [Fact]
    public void A_payment_pending_order_is_handed_over_only_when_its_payment_comes_through()
    {
        var events = new List<string>();
        var store = Store("pending", events);
        Connect(store);

        store.Purchase("bundle_gold_01");
        StepUntil(engine, () => store.Orders.Count == 1);
        StepFor(engine, 0.05);
        store.FetchPurchases();
        StepUntil(engine, () => events.Contains("fetched"));
        // The fetch ends without a paid event, although the order is already recorded with its
        // payment pending.
        Assert.Equal(["fetched"], events);
        var order = store.Orders[0];
        Assert.Equal(LocalOrderState.PaymentPending, order.state);

        Assert.True(store.CompletePayment(order.transactionId));
        StepUntil(engine, () => events.Count == 2);

        Assert.Equal("paid bundle_gold_01 " + order.transactionId, events[1]);
        // A payment can come through once; the second call finds nothing pending, so the order
        // cannot be paid out twice this way.
        Assert.False(store.CompletePayment(order.transactionId));
    }

    /// <summary>
    /// The failure text tells a player who backed out from a payment that was declined, and in
    /// neither case may an order be left for a later fetch to find.
    /// </summary>
    [Theory]
    [InlineData("cancel", "failed UserCancelled")]
    [InlineData("fail", "failed PaymentDeclined")]
    public void A_cancelled_or_failed_purchase_records_no_order(string mode, string expected)
    {
        var events = new List<string>();
        var store = Store(mode, events);
        Connect(store);

        store.Purchase("bundle_starter_01");
        StepUntil(engine, () => events.Count == 1);

        Assert.Equal([expected], events);
        Assert.Empty(store.Orders);
    }

    [Theory]
    [InlineData("fail-connect", true)]
    [InlineData("no-answer", false)]
    public void A_store_that_cannot_connect_fails_or_never_answers(string mode, bool completes)
    {
        var store = Store(mode, []);

        var connect = store.ConnectAsync();
        StepFor(engine, 0.1);

        // One flag serves both checks: a failed connection ends with a fault, while the silent one
        // is neither faulted nor completed.
        Assert.Equal(completes, connect.IsFaulted);
        Assert.Equal(completes, connect.IsCompleted);
        // Buying without a connection throws at the call itself and does not report a failed
        // purchase later.
        Assert.Throws<InvalidOperationException>(() => store.Purchase("bundle_starter_01"));
    }

    [Fact]
    public void Remote_values_are_served_after_fetch_and_activate_and_kept_for_the_next_run()
    {
        string cache = Path.Combine(dir, LocalRemoteConfig.CacheFileName);
        var settings = new LocalRemoteConfigConfig { latencySeconds = 0.01f, values = [new() { key = "min_version", value = "1.10" }] };
        var remote = new LocalRemoteConfig(settings, cache);

        Assert.Equal(RemoteConfigReadiness.Available, Wait(remote.CheckReadinessAsync()));
        Assert.True(Finish(remote.SetDefaultsAsync(new Dictionary<string, string> { ["min_version"] = "0", ["required"] = "true" })).IsCompletedSuccessfully);
        // Before a fetch is activated, the defaults are what is served.
        Assert.Equal("0", remote.GetString("min_version"));
        Assert.True(Finish(remote.FetchAsync(TimeSpan.Zero)).IsCompletedSuccessfully);
        Assert.True(remote.LastFetchSucceeded);
        Assert.True(Wait(remote.ActivateAsync()));

        // The fetched "1.10" replaces the default "0", "required" keeps its default because the
        // fetched values do not name it, and a key unknown to both reads as an empty string.
        Assert.Equal(("1.10", true, ""), (remote.GetString("min_version"), remote.GetBool("required"), remote.GetString("other")));
        var nextRun = new LocalRemoteConfig(new LocalRemoteConfigConfig { fetch = "failure", latencySeconds = 0f }, cache);
        // A failed fetch still ends its task normally, so callers must look at LastFetchSucceeded
        // and not at the task.
        Assert.True(Finish(nextRun.FetchAsync(TimeSpan.Zero)).IsCompletedSuccessfully);
        Assert.False(nextRun.LastFetchSucceeded);
        // This object was given no defaults and activated nothing, so the value can only come from
        // the cache file of the first run.
        Assert.Equal("1.10", nextRun.GetString("min_version"));
    }

    [Fact]
    public void Remote_outcomes_fault_or_never_answer_as_configured()
    {
        // Each step has its own outcome, so one object can show a fault, an endless wait and
        // another fault without the steps affecting each other.
        var remote = new LocalRemoteConfig(new LocalRemoteConfigConfig { readiness = "faulted", fetch = "no-answer", activate = "failure", latencySeconds = 0f },
            Path.Combine(dir, LocalRemoteConfig.CacheFileName));

        var ready = remote.CheckReadinessAsync();
        var fetch = remote.FetchAsync(TimeSpan.Zero);
        var activate = remote.ActivateAsync();
        Assert.True(Finish(ready).IsFaulted);
        Assert.True(Finish(activate).IsFaulted);
        // The latency is zero, so a fetch that was going to answer would have done so by now.
        StepFor(engine, 0.1);

        Assert.False(fetch.IsCompleted);
    }

    [Fact]
    public void Push_gives_its_token_and_the_scheduled_messages_arrive_later_off_the_main_thread()
    {
        var push = new LocalPushService(new LocalPushConfig
        {
            latencySeconds = 0.01f,
            token = "tok",
            messages = [new() { afterSeconds = 0.05f, title = "Kuşlar", body = "acıktı", data = [new() { key = "k", value = "v" }] }],
        });
        var answers = new Answers();
        // Wait blocks the main thread without stepping frames, which works because these tasks are
        // completed on workers.
        Assert.True(Wait(push.CheckAvailabilityAsync()));

        // Subscribed before the token is requested, so the message due after 0.05 s cannot arrive
        // unheard.
        push.MessageReceived += m => answers.Arrive(mainThread, m.Title + " " + m.Body + " " + m.Data["k"]);
        Assert.Equal("tok", Wait(push.GetTokenAsync()));
        StepUntil(engine, () => answers.OnMain.Count == 1);

        Assert.Equal(["Kuşlar acıktı v"], answers.OnMain);
        Assert.True(answers.OffMain);
        var noToken = new LocalPushService(new LocalPushConfig { token = "", latencySeconds = 0f });
        // An empty token is reported as a fault, so a caller does not receive an empty string as
        // if it were a token.
        Assert.True(Finish(noToken.GetTokenAsync()).IsFaulted);
    }
}
