/*
 * Checks a clock that takes UTC from the Date header of an HTTP answer and carries it forward by
 * elapsed real time. A fake HTTP service supplies the answers and the now field is the real-time
 * source, so no test touches the network or waits. Ensure creates the clock and sends the first
 * request immediately; later requests go out when a step finds the next sync due, or on a resume
 * from pause. A test therefore sets up its answers before Ensure, then moves now, steps the engine
 * and compares ticks. Services and settings are static, so the constructor installs them and
 * Dispose takes the services out again.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdBreedingTrustedClockTests : IDisposable
{
    private const string Primary = "https://primary.test/time";
    private const string Fallback = "https://fallback.test/time";
    private const string DuplicateScene = "TrustedClockTests.Duplicate";

    // Far from any real date, so nothing read from the device clock could match it.
    private static readonly DateTime Served = new(2041, 3, 9, 12, 30, 15, DateTimeKind.Utc);

    private readonly EngineRuntime engine;
    private readonly FakeHttpService http = new();
    /// <summary>
    /// The clock reads this field through a lambda, so raising it moves real time at once, without
    /// a step. It starts at 100, the send time of each first request.
    /// </summary>
    private double now = 100.0;

    public BirdBreedingTrustedClockTests()
    {
        engine = EngineRuntime.CreateNew();
        // Static state is reset before the settings and services go in, and they must be in place
        // before any Ensure, which sends its request during the call.
        RuntimeHooks.RunResets();
        GameSettings.Use(new GameSettings { timePrimaryUrl = Primary, timeFallbackUrl = Fallback });
        BirdBreedingTrustedClock.UseServices(http, () => now);
    }

    public void Dispose()
    {
        engine.Dispose();
        // The service slot is static and would otherwise carry this test's fake over into the next
        // one.
        BirdBreedingTrustedClock.UseServices(null, null);
        RuntimeHooks.RunResets();
    }

    /// <summary>
    /// The "R" format carries whole seconds only, so Served has no fraction that could be lost on
    /// the way. With polls at 0 the answer is ready within the sending call; otherwise it arrives
    /// after that many engine steps.
    /// </summary>
    private static FakeHttpResponse DateAnswer(DateTime utc, int polls = 0) =>
        FakeHttpResponse.Status(204, headers: new Dictionary<string, string> { ["Date"] = utc.ToString("R") }).AfterPolls(polls);

    private static long Seconds(double s) => (long)(s * TimeSpan.TicksPerSecond);

    private int CallsTo(string url) => http.Calls.Count(c => c.Url == url);

    [Fact]
    public void Ensure_makes_one_clock_that_survives_scene_loads()
    {
        var clock = BirdBreedingTrustedClock.Ensure();

        Assert.Same(clock, BirdBreedingTrustedClock.Ensure());
        Assert.Same(clock, BirdBreedingTrustedClock.Instance);
        Assert.Equal(BirdBreedingTrustedClock.ObjectName, clock.GameObject.Name);
        // Objects in this scene are kept when another scene loads.
        Assert.Equal("DontDestroyOnLoad", clock.GameObject.Scene.Name);
    }

    [Fact]
    public void Before_the_first_answer_there_is_no_time()
    {
        http.Route(Primary, DateAnswer(Served, polls: 3));

        var clock = BirdBreedingTrustedClock.Ensure();
        // The answer needs three polls, so after two steps the request is still open and the
        // reading is 0, which callers have to tell from a time through HasTrustedTime.
        engine.Step(2);

        Assert.True(clock.IsRefreshing);
        Assert.False(clock.HasTrustedTime);
        Assert.Equal(0, clock.CurrentUtcTicks);
        engine.Step(1);
        Assert.True(clock.HasTrustedTime);
        Assert.False(clock.IsRefreshing);
    }

    [Fact]
    public void The_request_is_a_head_with_both_no_cache_headers_and_the_timeout()
    {
        http.Route(Primary, DateAnswer(Served));

        BirdBreedingTrustedClock.Ensure();

        var call = Assert.Single(http.Calls);
        // HEAD is enough because only the Date header is used. The no-cache headers matter because
        // an answer from a cache could carry an old Date.
        Assert.Equal(HttpMethodKind.Head, call.Method);
        Assert.Equal("no-cache", call.Headers["Cache-Control"]);
        Assert.Equal("no-cache", call.Headers["Pragma"]);
        Assert.Equal(8, call.TimeoutSeconds);
    }

    [Theory]
    [InlineData(12.0, 5.0)]
    [InlineData(0.4, 0.2)]
    [InlineData(0.0, 0.0)]
    [InlineData(-3.0, 0.0)] // a real-time source that stepped back adds nothing
    public void Half_the_round_trip_up_to_five_seconds_is_added(double roundTrip, double added)
    {
        // One poll leaves room to move now between sending and receiving. A trip of 12 s would add
        // 6 but is capped at 5, 0.4 s adds 0.2, and a negative trip adds nothing.
        http.Route(Primary, DateAnswer(Served, polls: 1));
        var clock = BirdBreedingTrustedClock.Ensure(); // sent at 100
        now = 100.0 + roundTrip;
        engine.Step(1);

        Assert.Equal(Served.Ticks + Seconds(added), clock.CurrentUtcTicks);
        // The time is worked out when it is read, so no step is needed for it to advance by 30 s.
        now += 30.0;
        Assert.Equal(Served.Ticks + Seconds(added) + Seconds(30.0), clock.CurrentUtcTicks);
    }

    [Fact]
    public void Time_follows_only_the_answer_and_real_time()
    {
        http.Route(Primary, DateAnswer(Served));
        var clock = BirdBreedingTrustedClock.Ensure();
        double nextSync = clock.NextRetryRealtime;

        // Frames go by and the device clock moves on, but real time of the run does not.
        engine.Step(10, 1f);
        Assert.Equal(Served.Ticks, clock.CurrentUtcTicks);
        Assert.Equal(nextSync, clock.NextRetryRealtime);

        now += 2.5;
        Assert.Equal(Served.Ticks + Seconds(2.5), clock.CurrentUtcTicks);
    }

    [Theory]
    [InlineData(true, 180.0, 1)]
    [InlineData(false, 25.0, 2)]
    public void The_next_sync_waits_180_s_after_an_answer_and_25_s_after_a_failure(bool answers, double interval, int callsPerSync)
    {
        // Without a route the request fails and the fallback is tried as well, hence two calls for
        // each failed sync.
        if (answers) http.Route(Primary, DateAnswer(Served));
        var clock = BirdBreedingTrustedClock.Ensure();
        Assert.Equal(callsPerSync, http.Calls.Count);
        Assert.Equal(100.0 + interval, clock.NextRetryRealtime);

        // Just before the due time three steps send nothing; at exactly the due time a single step
        // does, so the limit is inclusive.
        now = 100.0 + interval - 0.01;
        engine.Step(3);
        Assert.Equal(callsPerSync, http.Calls.Count);

        now = 100.0 + interval;
        engine.Step(1);
        Assert.Equal(2 * callsPerSync, http.Calls.Count);
        Assert.Equal(answers, clock.HasTrustedTime);
    }

    /// <summary>
    /// The unusable answers that carry a date are five years early, so accepting one would show in
    /// the ticks. The first two addresses are not https and must not be called at all. The others
    /// cover a lost connection, an error status despite a valid Date, a missing Date and one that
    /// cannot be parsed.
    /// </summary>
    public static TheoryData<string, FakeHttpResponse> UnusablePrimaries => new()
    {
        { "http://primary.test/time", DateAnswer(Served.AddYears(-5)) },
        { "", DateAnswer(Served.AddYears(-5)) },
        { Primary, FakeHttpResponse.ConnectionFailure() },
        { Primary, FakeHttpResponse.Status(503, headers: new Dictionary<string, string> { ["Date"] = Served.AddYears(-5).ToString("R") }) },
        { Primary, FakeHttpResponse.Status(204) },
        { Primary, FakeHttpResponse.Status(204, headers: new Dictionary<string, string> { ["Date"] = "yesterday-ish" }) },
    };

    [Theory]
    [MemberData(nameof(UnusablePrimaries))]
    public void The_fallback_is_asked_when_the_primary_gives_no_usable_answer(string primary, FakeHttpResponse primaryAnswer)
    {
        GameSettings.Use(new GameSettings { timePrimaryUrl = primary, timeFallbackUrl = Fallback });
        http.Route(primary, primaryAnswer).Route(Fallback, DateAnswer(Served));

        var clock = BirdBreedingTrustedClock.Ensure();

        Assert.Equal(Served.Ticks, clock.CurrentUtcTicks);
        Assert.Equal(1, CallsTo(Fallback));
        bool https = primary.StartsWith("https://", StringComparison.Ordinal);
        Assert.Equal(https ? 1 : 0, CallsTo(primary));
        // Requests have to be disposed after a failure as well as after the usable answer.
        Assert.True(http.Calls.All(c => c.Request.IsDisposed));
    }

    [Fact]
    public void A_date_with_a_zone_is_converted_and_one_without_counts_as_utc()
    {
        // 14:30:15 at +02:00 is 12:30:15 UTC, the same moment as Served.
        http.Enqueue(FakeHttpResponse.Status(200, headers: new Dictionary<string, string> { ["Date"] = "2041-03-09T14:30:15+02:00" }));
        var clock = BirdBreedingTrustedClock.Ensure();
        Assert.Equal(Served.Ticks, clock.CurrentUtcTicks);

        // 12:33:20 taken as UTC is 185 s after Served, while the old basis would read 180 s, so
        // the result also proves that the new answer was adopted.
        http.Enqueue(FakeHttpResponse.Status(200, headers: new Dictionary<string, string> { ["Date"] = "2041-03-09 12:33:20" }));
        now = clock.NextRetryRealtime; // 180 s later
        engine.Step(1);
        Assert.Equal(2, http.Calls.Count);
        Assert.Equal(Served.Ticks + Seconds(185.0), clock.CurrentUtcTicks);
    }

    [Fact]
    public void A_failed_resync_keeps_the_time_running_from_the_last_answer()
    {
        // Only one answer is queued. The resync then fails at both addresses, giving 1 + 2 = 3
        // calls, and the next try follows the 25 s failure interval.
        http.Enqueue(DateAnswer(Served));
        var clock = BirdBreedingTrustedClock.Ensure();

        now = clock.NextRetryRealtime; // 180 s on; both endpoints now fail
        engine.Step(1);

        Assert.Equal(3, http.Calls.Count);
        Assert.True(clock.HasTrustedTime);
        Assert.Equal(Served.Ticks + Seconds(180.0), clock.CurrentUtcTicks);
        Assert.Equal(now + 25.0, clock.NextRetryRealtime);
    }

    [Fact]
    public void A_resync_to_an_earlier_time_never_turns_the_reading_back()
    {
        http.Enqueue(DateAnswer(Served));
        var clock = BirdBreedingTrustedClock.Ensure();

        now = clock.NextRetryRealtime;                          // the old basis now reads Served + 180 s
        http.Enqueue(DateAnswer(Served.AddSeconds(170)));       // the server is 10 s behind
        engine.Step(1);
        // The reading holds at the highest time reached until the new basis passes it. The test
        // takes no reading before the resync, so this floor has to come from the old basis at the
        // moment of the switch.
        long reached = Served.Ticks + Seconds(180.0);
        Assert.Equal(reached, clock.CurrentUtcTicks);

        now += 6.0;                                             // new basis: Served + 176 s
        Assert.Equal(reached, clock.CurrentUtcTicks);
        now += 6.0;                                             // new basis: Served + 182 s
        Assert.Equal(Served.Ticks + Seconds(182.0), clock.CurrentUtcTicks);
    }

    [Fact]
    public void The_reading_stops_at_the_last_representable_tick()
    {
        // Less than a second is left before the largest DateTime, so adding half of the 8 s trip
        // must be capped, not thrown on.
        http.Enqueue(DateAnswer(new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc), polls: 1));
        var clock = BirdBreedingTrustedClock.Ensure();
        now += 8.0; // a 4 s correction already passes the end
        engine.Step(1);

        Assert.Equal(BirdBreedingTrustedClock.MaxUtcTicks, clock.CurrentUtcTicks);
        // 1e12 seconds are 1e19 ticks, more than a long can hold (about 9.2e18), so the cap must
        // also withstand overflow in the conversion.
        now += 1e12;
        Assert.Equal(DateTime.MaxValue.Ticks, clock.CurrentUtcTicks);
    }

    [Fact]
    public void A_resume_from_pause_syncs_at_once()
    {
        http.Route(Primary, DateAnswer(Served));
        var clock = BirdBreedingTrustedClock.Ensure();

        engine.SetPaused(true);
        // Pausing alone sends nothing. The resume sends without waiting for a step or the due
        // time, and the 180 s interval starts again from there.
        Assert.Single(http.Calls);
        engine.SetPaused(false);

        Assert.Equal(2, http.Calls.Count);
        Assert.Equal(now + 180.0, clock.NextRetryRealtime);
    }

    [Fact]
    public void A_second_clock_in_a_later_scene_destroys_itself()
    {
        BirdBreedingTrustedClock? second = null;
        // The scene builds its clock directly, bypassing Ensure, as a clock placed in a scene
        // would.
        SceneManager.RegisterScene(DuplicateScene, _ => second = new GameObject("SceneClock").AddComponent<BirdBreedingTrustedClock>());
        http.Route(Primary, DateAnswer(Served));
        var first = BirdBreedingTrustedClock.Ensure();

        SceneManager.LoadScene(DuplicateScene);
        engine.Step(2);

        // Without this check the test could pass on a scene that never created a second clock.
        Assert.NotNull(second);
        Assert.True(second.IsDestroyed);
        Assert.Null(GameObject.Find("SceneClock"));
        Assert.Same(first, BirdBreedingTrustedClock.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.HasTrustedTime);
        // The duplicate must go before it sends a request of its own, so the first clock's call
        // stays the only one.
        Assert.Single(http.Calls);
    }
}
