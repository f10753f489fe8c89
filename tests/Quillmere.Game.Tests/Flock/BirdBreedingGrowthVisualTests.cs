/*
 * Checks that a hatched bird's model is shown at 0.8 of its size until it is six hours old by a
 * trusted clock. SyncedNow routes a fake HTTP answer to BirdBreedingTrustedClock and returns the
 * clock's reading, from which the tests compute birth times. ApplyForBird then attaches or reuses
 * the growth component, which scales the model child and repeats its check as engine frames pass.
 * The clock's services are static, so they are set in the constructor and cleared in Dispose; a
 * test that needs trusted time must call SyncedNow itself.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdBreedingGrowthVisualTests : FlockTestBase
{
    private const string TimeUrl = "https://time.test/utc";
    private static readonly DateTime Served = new(2040, 6, 1, 8, 0, 0, DateTimeKind.Utc);

    private readonly FakeHttpService http = new();
    /// <summary>
    /// Stands in for elapsed real time in the clock. Engine frames do not move it, so a test that
    /// wants trusted time to pass must raise it by hand.
    /// </summary>
    private double realtime = 50.0;

    public BirdBreedingGrowthVisualTests()
    {
        // Both addresses are the same, so the one fake route answers whichever of them the clock
        // asks.
        GameSettings.Use(new GameSettings { timePrimaryUrl = TimeUrl, timeFallbackUrl = TimeUrl });
        BirdBreedingTrustedClock.UseServices(http, () => realtime);
    }

    public override void Dispose()
    {
        // Cleared before the base class tears down, because the static clock would otherwise keep
        // this test's fake service and time source.
        BirdBreedingTrustedClock.UseServices(null, null);
        base.Dispose();
    }

    /// <summary>A synced trusted clock; returns its reading.</summary>
    private long SyncedNow()
    {
        // The time travels only in the Date header; the answer has no body. The "R" format has
        // whole-second precision, which loses nothing because Served has no fraction of a second.
        http.Route(TimeUrl, FakeHttpResponse.Status(204, headers: new Dictionary<string, string> { ["Date"] = Served.ToString("R") }));
        var clock = BirdBreedingTrustedClock.Ensure();
        // The request needs engine frames to complete. The assertion that follows makes a failed
        // sync show up here and not as a wrong size later.
        Engine.Step(2, Dt);
        Assert.True(clock.HasTrustedTime);
        return clock.CurrentUtcTicks;
    }

    /// <summary>A bird root with its agent and a model child named like a bird template's visual.</summary>
    private static (BirdAgent bird, Transform visual) Bird(string visualName = "Bird_Visual")
    {
        var root = new GameObject("Bird");
        var bird = root.AddComponent<BirdAgent>();
        // The visual sits one level below an intermediate object, so the search for it has to go
        // deeper than the root's direct children.
        var holder = new GameObject("Body", root.Transform);
        var visual = new GameObject(visualName, holder.Transform).Transform;
        // A starting scale other than one separates multiplying the model's own size (2 * 0.8 =
        // 1.6) from overwriting it with the factor (0.8).
        visual.LocalScale = new Vector3(2f, 2f, 2f);
        return (bird, visual);
    }

    private static BirdIdentityInfo Hatched(long birthTicks) => new() { InstanceId = "chick", Origin = BirdAcquisitionOrigin.Hatched, BirthUtcTicks = birthTicks };

    /// <summary>
    /// The limit is inclusive: 359 minutes is still small, 360 is full size. A birth ten minutes in
    /// the future counts as not grown.
    /// </summary>
    [Theory]
    [InlineData(5 * 60 + 59, 0.8f)]
    [InlineData(6 * 60, 1f)]
    [InlineData(30 * 24 * 60, 1f)]
    [InlineData(0, 0.8f)]
    [InlineData(-10, 0.8f)]
    public void A_hatched_bird_is_small_for_its_first_six_hours_of_trusted_time(int ageMinutes, float factor)
    {
        long now = SyncedNow();
        var (bird, visual) = Bird();

        var growth = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(now - ageMinutes * TimeSpan.TicksPerMinute));

        Assert.NotNull(growth);
        Assert.Same(visual, growth.BirdVisual);
        Assert.Equal(factor, growth.CurrentFactor);
        Assert.Equal(new Vector3(2f, 2f, 2f) * factor, visual.LocalScale);
        // Only the visual is scaled; the root keeps its size.
        Assert.Equal(Vector3.One, bird.Transform.LocalScale);
    }

    /// <summary>
    /// A birth of 0 means unknown and stays small. With birth at tick 1, exactly six hours later
    /// gives 1, while a now of six hours in ticks is one tick short and gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(0L, 100L, 0.8f)]
    [InlineData(100L, 100L, 0.8f)]
    [InlineData(100L, 0L, 0.8f)]
    [InlineData(1L, 1L + 6 * TimeSpan.TicksPerHour, 1f)]
    [InlineData(1L, 6 * TimeSpan.TicksPerHour, 0.8f)]
    public void The_factor_needs_a_known_birth_and_a_later_now(long birth, long now, float factor)
        => Assert.Equal(factor, BirdBreedingGrowthVisual.GrowthFactor(birth, now));

    [Fact]
    public void Without_trusted_time_even_an_adult_hatched_bird_is_small_until_the_clock_syncs()
    {
        var (bird, visual) = Bird();
        // A hundred hours is far past the six-hour limit, so the small size below can only come
        // from the missing trusted time.
        long birth = Served.Ticks - 100 * TimeSpan.TicksPerHour;

        var growth = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(birth))!;
        Engine.Step(1, Dt); // the refresh right after Apply, still without time
        Assert.Equal(0.8f, growth.CurrentFactor);

        // the clock syncs; the next refresh of the 10 s rhythm grows the bird
        SyncedNow();
        // These 300 frames are too few to reach the next refresh, so the size stays small although
        // the clock already has the time. The 360 frames after them pass the interval.
        Engine.Step(60 * 5, Dt);
        Assert.Equal(0.8f, growth.CurrentFactor);
        Engine.Step(60 * 6, Dt);
        Assert.Equal(1f, growth.CurrentFactor);
        Assert.Equal(new Vector3(2f, 2f, 2f), visual.LocalScale);
    }

    [Fact]
    public void A_chick_grows_up_on_a_later_refresh_as_trusted_time_passes()
    {
        long now = SyncedNow();
        var (bird, visual) = Bird();
        // Born five seconds short of six hours ago. Adding 6 seconds to realtime brings the age to
        // six hours and one second, and the frames then let a refresh notice it.
        var growth = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(now - (6 * TimeSpan.TicksPerHour - 5 * TimeSpan.TicksPerSecond)))!;
        Assert.Equal(0.8f, growth.CurrentFactor);

        realtime += 6.0;
        Engine.Step(60 * 11, Dt);

        Assert.Equal(1f, growth.CurrentFactor);
        Assert.Equal(new Vector3(2f, 2f, 2f), visual.LocalScale);
    }

    [Theory]
    [InlineData(BirdAcquisitionOrigin.Purchased)]
    [InlineData(BirdAcquisitionOrigin.Starter)]
    [InlineData(BirdAcquisitionOrigin.Unknown)]
    public void Only_hatched_birds_get_the_component(BirdAcquisitionOrigin origin)
    {
        // The clock is not synced here. A hatched bird would get the component even so, so the
        // null result comes from the origin alone.
        var (bird, visual) = Bird();

        Assert.Null(BirdBreedingGrowthVisual.ApplyForBird(bird, new BirdIdentityInfo { Origin = origin }));
        Assert.Null(bird.GetComponent<BirdBreedingGrowthVisual>());
        Assert.Equal(new Vector3(2f, 2f, 2f), visual.LocalScale);
        Assert.Null(BirdBreedingGrowthVisual.ApplyForBird(null, Hatched(1)));
    }

    [Fact]
    public void Applying_again_reuses_the_component_and_the_recorded_size()
    {
        long now = SyncedNow();
        // The name differs in case and lacks the underscore, yet still has to be found as the
        // visual.
        var (bird, visual) = Bird("birdvisual");

        var first = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(now - TimeSpan.TicksPerHour));
        // The first call shrinks the model to 1.6 at one hour old; this one treats it as seven
        // hours old. Had the component recorded the current size again, the full size would come
        // out as 1.6 instead of 2.
        var second = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(now - 7 * TimeSpan.TicksPerHour));

        Assert.Same(first, second);
        Assert.Single(bird.GameObject.GetComponents<BirdBreedingGrowthVisual>());
        Assert.Equal(new Vector3(2f, 2f, 2f), visual.LocalScale);
    }

    [Fact]
    public void Without_a_named_visual_the_object_of_the_animation_player_is_scaled()
    {
        SyncedNow();
        var root = new GameObject("Bird");
        var bird = root.AddComponent<BirdAgent>();
        var model = PigeonModel.Create(PigeonPalettes.Taklaci, root.Transform);
        BirdLegacyAnimation.AddToPigeon(model);

        // A birth of 0 is unknown, which gives the small factor without needing a particular age.
        var growth = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(0))!;

        Assert.Same(model.Transform, growth.BirdVisual);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), model.Transform.LocalScale);
    }

    [Fact]
    public void A_bird_without_a_model_keeps_its_size_and_warns_once()
    {
        var root = new GameObject("Bird");
        var bird = root.AddComponent<BirdAgent>();
        new GameObject("Collider", root.Transform);

        var growth = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(0))!;
        // The second call finds no visual either, but must not repeat the warning checked below.
        BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(0));

        Assert.Null(growth.BirdVisual);
        // The factor stays at -1 when nothing was scaled, which sets this case apart from both 0.8
        // and 1.
        Assert.Equal(-1f, growth.CurrentFactor);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Assert.Equal(["Folluk yavrusu icin BirdVisual bulunamadi; root ve collider kucultulmedi."], Messages(LogLevel.Warning));
    }

    [Fact]
    public void Every_refresh_clears_the_juvenile_flight_lock()
    {
        var (bird, _) = Bird();
        bird.SetJuvenileFlightLocked(true);

        var growth = BirdBreedingGrowthVisual.ApplyForBird(bird, Hatched(0))!;
        Assert.False(bird.JuvenileFlightLocked);

        // Locked again after Apply has cleared it, so that the later check proves a periodic
        // refresh clears the lock too.
        bird.SetJuvenileFlightLocked(true);
        Engine.Step(60 * 11, Dt);
        Assert.False(bird.JuvenileFlightLocked);
        Assert.Same(bird, growth.Owner);
    }
}
