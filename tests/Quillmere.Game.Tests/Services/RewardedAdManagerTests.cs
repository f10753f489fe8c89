/*
 * Steps a RewardedAdManager through its life: asking for consent, starting the ad service,
 * loading, showing, paying the reward and loading again. Most tests use a scripted consent and ad
 * service whose reports they raise themselves; others use the local services with their own forms
 * and countdowns. Results are read from three places: the status lines in the log, the counters of
 * the ad service, and a list of heard rewards, refusals and task reports. Time limits are tested
 * by stepping 60 frames per second to just before and just after them.
 */
using Quillmere.Engine;
using Quillmere.Game.Roster;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;
using static Quillmere.Game.Tests.Services.LocalServiceTestKit;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class RewardedAdManagerTests : RosterScreenTestBase
{
    /// <summary>
    /// A load takes its outcome from the Loads queue. With nothing queued it fills, which the tests
    /// that only need a ready ad rely on.
    /// </summary>
    private readonly ScriptedAds ads = new();
    private readonly List<string> heard = [];

    /// <summary>
    /// Task reports go into the same list as the reward callbacks, so a test can compare their
    /// order as well as their number.
    /// </summary>
    public RewardedAdManagerTests() =>
        BirdTaskEvents.ActionReported += a => heard.Add("task " + a.Type);

    /// <summary>
    /// Both services are set inside Build, before the first frame is stepped, so the manager starts
    /// with them and not with others.
    /// </summary>
    private RewardedAdManager StartManager(IConsentService consent, IRewardedAdService? adService = null)
    {
        var manager = Build(() =>
        {
            var m = new GameObject("Ads").AddComponent<RewardedAdManager>();
            m.consentService = consent;
            m.adService = adService ?? ads;
            return m;
        });
        Step();
        return manager;
    }

    private bool Show(RewardedAdManager m) => m.ShowRewarded(() => heard.Add("reward"), why => heard.Add("could not: " + why));

    /// <summary>
    /// Picks the manager's own lines out of the log by their prefix, in the order they were
    /// written.
    /// </summary>
    private List<string> Statuses() => Log.Messages.Where(s => s.StartsWith("RewardedAdManager: ", StringComparison.Ordinal)).ToList();

    [Theory]
    // local consent mode, player's answer to a form, ads start?
    [InlineData("not-required", null, true)]
    [InlineData("stored", null, true)]
    [InlineData("form", true, true)]
    [InlineData("form", false, false)]
    [InlineData("update-error", null, false)]
    [InlineData("form-error", null, false)]
    public void Consent_decides_whether_the_ad_service_starts(string mode, bool? accept, bool started)
    {
        var consent = new LocalConsentService(new LocalConsentConfig { mode = mode, latencySeconds = 0.01f });
        var m = StartManager(consent);
        if (accept is { } yes)
        {
            StepUntil(Engine, () => consent.ShownForm is not null);
            if (yes) consent.ShownForm!.Accept(); else consent.ShownForm!.Reject();
        }
        // A run can end in three ways: consent step done, form could not be opened, or consent
        // info could not be updated. Waiting for any of them lets one body serve all cases; the
        // short step after it gives the ads time to start and load.
        StepUntil(Engine, () => Statuses().Any(s => s.Contains("Gizlilik adimi tamam", StringComparison.Ordinal)
            || s.Contains("Gizlilik formu acilamadi", StringComparison.Ordinal) || s.Contains("guncellenemedi", StringComparison.Ordinal)));
        StepFor(Engine, 0.05);

        Assert.Equal(started ? 1 : 0, ads.Initializations);
        Assert.Equal(started, m.IsRewardedReady);
        Assert.Equal("RewardedAdManager: Gizlilik izinleri kontrol ediliyor...", Statuses()[0]);
    }

    [Fact]
    public void Stored_consent_starts_ads_in_the_first_frame_before_the_service_answers()
    {
        // The consent service needs 5 seconds to answer, but only two frames have passed when the
        // ads must be running, so the stored consent alone has to start them.
        var consent = new LocalConsentService(new LocalConsentConfig { mode = "stored", latencySeconds = 5f });
        var m = StartManager(consent);
        Step();
        Assert.Equal(1, ads.Initializations);
        Assert.True(m.IsRewardedReady);
    }

    [Fact]
    public void The_watchdog_gives_up_only_on_a_service_that_never_answers()
    {
        var silent = StartManager(new ScriptedConsent(allowed: true, answers: false));
        // Stops just short of 15 seconds, when no complaint may be logged yet. The 12 frames after
        // it, 0.2 seconds, cross that point.
        Step((int)(14.9f * 60));
        Assert.DoesNotContain(Statuses(), s => s.Contains("yanit vermedi", StringComparison.Ordinal));
        Step(12);
        Assert.Contains("RewardedAdManager: Gizlilik servisi yanit vermedi ve reklam izni yok. Internet baglantisini ve reklam hesabinin izin mesaji ayarlarini kontrol edin.", Statuses());
        Assert.False(silent.IsRewardedReady);
    }

    [Fact]
    public void A_form_left_open_past_the_watchdog_is_waited_for_and_its_late_accept_starts_the_ads()
    {
        var consent = new LocalConsentService(new LocalConsentConfig { mode = "form", latencySeconds = 0.01f });
        var m = StartManager(consent);
        StepUntil(Engine, () => consent.ShownForm is not null);
        Step(20 * 60); // 20 s of engine time with the form up

        // An open form means the player is still deciding, so even after 20 seconds the watchdog
        // must stay quiet, and the accept must still count.
        Assert.DoesNotContain(Statuses(), s => s.Contains("yanit", StringComparison.Ordinal));
        consent.ShownForm!.Accept();
        StepUntil(Engine, () => m.IsRewardedReady);
        Assert.Equal(1, ads.Initializations);
    }

    [Fact]
    public void Failed_loads_retry_after_3_6_and_9_real_seconds_even_at_time_scale_0_and_a_good_load_resets_the_count()
    {
        // The first load fails and is retried after 3 seconds, the second after 6, the third after
        // 9, and the fourth fills. That takes 18 of the 30 seconds stepped, so a needless fifth
        // load would show in LoadTimes. Time scale 0 stops scaled time, so waits that used it
        // would not end.
        foreach (var o in new[] { "nofill", "nofill", "nofill", "fill", "nofill" }) ads.Loads.Enqueue(o);
        Time.TimeScale = 0f;
        try
        {
            var m = StartManager(new ScriptedConsent(allowed: true));
            Step(30 * 60);

            var t = ads.LoadTimes;
            Assert.Equal(4, t.Count); // the fourth load filled; nothing more is asked
            double[] gaps = [t[1] - t[0], t[2] - t[1], t[3] - t[2]];
            Assert.Equal([3.0, 6.0, 9.0], gaps.Select(g => Math.Round(g, 1)));
            Assert.True(m.IsRewardedReady);
            Assert.Contains("RewardedAdManager: Gercek rewarded reklam yuklenemedi. 9 sn sonra tekrar denenecek.", Statuses());
            Assert.Contains("RewardedAdManager: Rewarded LOAD FAILED | Code=3 | Domain=scripted | Message=No fill.", Statuses());

            Assert.True(Show(m));
            ads.Last!.Close();
            // The close asks for the fifth load, which fails. One second is less than the 3 second
            // wait, so no retry has changed the count yet.
            Step(60);
            Assert.Equal(1, m.ConsecutiveLoadFailures); // the failure after a good load counts from 1 again
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void An_outside_error_text_reaches_the_log_escaped_on_one_line()
    {
        ads.Loads.Enqueue("nofill");
        ads.LoadErrorMessage = "No fill.\nFAKE: injected line";
        StartManager(new ScriptedConsent(allowed: true));
        Step(2);

        string status = Assert.Single(Statuses(), s => s.Contains("LOAD FAILED", StringComparison.Ordinal));
        // The text of the error is kept, but its line break is escaped, so it cannot pass for a
        // log entry of its own.
        Assert.DoesNotContain('\n', status);
        Assert.Contains("FAKE: injected line", status);
    }

    /// <summary>
    /// Two earn reports for one show pay once, an earn that comes after the close still pays, and a
    /// close or a failure alone pays nothing.
    /// </summary>
    [Theory]
    // what the ad service reports after the show, in order
    [InlineData("open earn earn close", 1)]
    [InlineData("open close earn", 1)]
    [InlineData("open close", 0)]
    [InlineData("fail", 0)]
    public void A_reward_is_paid_once_per_show_and_only_when_the_service_reports_it_earned(string reports, int rewards)
    {
        var m = StartManager(new ScriptedConsent(allowed: true));
        Step();
        Assert.True(Show(m));
        var ad = ads.Last!;
        Assert.False(m.IsRewardedReady);
        // The reports are all raised before the next frame is stepped, so the manager has to cope
        // with several at once and in either order.
        foreach (string r in reports.Split(' '))
        {
            Action report = r switch { "open" => ad.Open, "earn" => ad.Earn, "close" => ad.Close, _ => ad.Fail };
            report();
        }
        Step(2);

        Assert.Equal(rewards, heard.Count(h => h == "reward"));
        Assert.Equal(rewards, heard.Count(h => h == "task RewardedAdWatched"));
        // The task report must come before the reward callback.
        if (rewards == 1) Assert.Equal(["task RewardedAdWatched", "reward"], heard.Where(h => h is "reward" or "task RewardedAdWatched"));
        Assert.True(ad.Destroyed);
        Assert.Equal(2, ads.LoadTimes.Count); // a new ad after the close or the failure
        Assert.True(m.IsRewardedReady);
    }

    [Fact]
    public void A_show_that_never_reports_is_failed_after_its_limit_so_the_next_show_works()
    {
        var m = StartManager(new ScriptedConsent(allowed: true));
        Step();
        Assert.True(Show(m));
        // No report is raised for this show. After 9.5 seconds it still blocks a second one with
        // the busy reason; one more second passes the limit, and the manager gives up on it and
        // has a new ad ready.
        Step((int)(9.5f * 60));
        Assert.False(Show(m));
        Assert.Equal("could not: " + RewardedAdManager.CouldNotShowBusy, heard[^1]);

        Step(60);
        Assert.Contains("RewardedAdManager: Reklam acilamadi: yanit gelmedi", Statuses());
        Assert.True(m.IsRewardedReady);
        Assert.True(Show(m));
    }

    [Fact]
    public void A_throwing_reward_callback_is_logged_and_the_close_behind_it_still_loads_a_new_ad()
    {
        var m = StartManager(new ScriptedConsent(allowed: true));
        Step();
        Assert.True(m.ShowRewarded(() => throw new InvalidOperationException("boom"), null));
        // Earn and close come in the same frame. The exception from the callback must not stop the
        // close from being handled, or no ad would be loaded again.
        ads.Last!.Earn();
        ads.Last!.Close();
        Step();

        Assert.Contains(Log.Messages, s => s.Contains("boom", StringComparison.Ordinal));
        Assert.True(m.IsRewardedReady);
    }

    [Fact]
    public void Showing_before_an_ad_is_ready_says_so_and_a_second_manager_removes_itself()
    {
        // Without consent no ad is loaded, so the refusal gives the not-ready reason and not the
        // busy one.
        var m = StartManager(new ScriptedConsent(allowed: false));
        Assert.False(Show(m));
        Assert.Equal("could not: " + RewardedAdManager.CouldNotShowNotReady, heard[^1]);

        var second = Build(() => new GameObject("Ads2").AddComponent<RewardedAdManager>());
        Step();
        Assert.False(EngineObject.Exists(second));
        Assert.Same(m, RewardedAdManager.Instance);
    }

    [Theory]
    // seconds the simulated ad runs, seconds after which the player closes it (-1: after the reward), rewards
    [InlineData(0.3f, -1f, 1)]
    [InlineData(5f, 1f, 0)]
    public void The_simulated_ad_pays_only_when_its_real_countdown_ends(float adSeconds, float closeAfter, int rewards)
    {
        var local = new LocalRewardedAdService(new LocalAdsConfig { latencySeconds = 0.01f, adSeconds = adSeconds });
        var m = StartManager(new ScriptedConsent(allowed: true), local);
        StepUntil(Engine, () => m.IsRewardedReady);
        Assert.True(Show(m));
        StepUntil(Engine, () => local.CurrentShow is not null);
        var show = local.CurrentShow!;
        // In the first case the player waits for the reward of a 0.3 second ad and then closes it.
        // In the second a 5 second ad is closed after 1 second, before its countdown ends, so
        // nothing is paid.
        if (closeAfter < 0) StepUntil(Engine, () => heard.Contains("reward"));
        else StepFor(Engine, closeAfter);
        show.Close();
        StepUntil(Engine, () => m.IsRewardedReady);
        // A reward or task report that came late would still arrive in these frames and be counted
        // below.
        StepFor(Engine, 0.05);

        Assert.Equal(rewards, heard.Count(h => h == "reward"));
        Assert.Equal(rewards, heard.Count(h => h == "task RewardedAdWatched"));
        Assert.Null(local.CurrentShow);
    }
}
