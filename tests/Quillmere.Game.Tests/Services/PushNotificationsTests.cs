using Quillmere.Engine;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

/// <summary>A push service that answers at once and raises its events when the test says.</summary>
internal sealed class ScriptedPushService : IPushService
{
    /// <summary>
    /// Completed tasks by default, so no waiting is involved. A test swaps in a false or faulted
    /// task before it builds the handler.
    /// </summary>
    public Task<bool> Availability = Task.FromResult(true);
    public Task<string?> Token = Task.FromResult<string?>("tok-secret-1");
    public int Checks;

    public event Action<string?>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;

    public Task<bool> CheckAvailabilityAsync() { Checks++; return Availability; }
    public Task<string?> GetTokenAsync() => Token;
    public void RaiseToken(string? token) => TokenReceived?.Invoke(token);
    public void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(message);
    /// <summary>
    /// An event is null once its last handler is removed, so this shows both that the handler
    /// subscribed and that it let go. It looks at MessageReceived only.
    /// </summary>
    public bool HasSubscribers => MessageReceived is not null;
}

/// <summary>
/// A negative level makes ApiLevel throw, which plays a platform that has no such level. Requests
/// counts the prompts without changing IsGranted.
/// </summary>
internal sealed class FakePermission(int level, bool granted) : INotificationPermission
{
    public int Requests;
    public int ApiLevel => level < 0 ? throw new PlatformNotSupportedException() : level;
    public bool IsGranted => granted;
    public void Request() => Requests++;
}

[Collection("ProcessWide")]
public sealed class PushNotificationsTests : RosterScreenTestBase
{
    private readonly ScriptedPushService push = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this still gets the device that was
    /// in use before the fake one, for Dispose to put back.
    /// </summary>
    private readonly IDeviceInfo oldDevice = Device.Current;
    private readonly FakeDeviceInfo device = new();

    public PushNotificationsTests()
    {
        PlatformServices.Use(null, null, null, null, push, ConnectivityMode.Online);
        Device.Use(device);
    }

    public override void Dispose()
    {
        QuillmerePushNotifications.Permission = null;
        PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Real);
        Device.Use(oldDevice);
        base.Dispose();
    }

    /// <summary>
    /// The set callback runs right after AddComponent and before a frame is stepped, early enough
    /// to switch off initializeOnStart.
    /// </summary>
    private QuillmerePushNotifications Handler(Action<QuillmerePushNotifications>? set = null) => Build(() =>
    {
        var h = new GameObject("Push").AddComponent<QuillmerePushNotifications>();
        set?.Invoke(h);
        return h;
    });

    [Fact]
    public void Messages_are_logged_escaped_and_cut_their_data_opens_nothing_and_the_token_never_shows()
    {
        Handler();
        Step(4);
        Assert.Equal("tok-secret-1", QuillmerePushNotifications.LastToken);

        var data = new Dictionary<string, string> { ["url"] = "https://evil.example/", ["deeplink"] = "quillmere://buy" };
        push.RaiseMessage(new PushMessage("remote", "id\u00071", "Yeni\nSatır", new string('b', 400) + "\r\nFAKE", data));
        push.RaiseToken("tok-secret-2");

        var line = Assert.Single(Log.Entries, e => e.Message.Contains("Bildirim alindi", StringComparison.Ordinal));
        Assert.Equal("QuillmerePushNotifications: Bildirim alindi | Title=Yeni\\nSatır | Body=" + new string('b', 300) + "… | MessageId=id\\u00071", line.Message);
        // The data held a web address and a deep link, and neither may be opened just because a
        // message arrived.
        Assert.Empty(device.RequestedUrls);
        Assert.Equal("tok-secret-2", QuillmerePushNotifications.LastToken);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("tok-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_without_a_notification_part_logs_empty_texts()
    {
        Handler();
        Step(4);
        push.RaiseMessage(new PushMessage("remote", "", "", "", new Dictionary<string, string>()));

        Assert.Contains(Log.Entries, e => e.Message == "QuillmerePushNotifications: Bildirim alindi | Title= | Body= | MessageId=");
    }

    [Theory]
    [InlineData("unavailable", "QuillmerePushNotifications: push servisi hazir degil: Unavailable")]
    [InlineData("faulted", "QuillmerePushNotifications: push servisinin bagimlilik kontrolu basarisiz: no play services")]
    public void A_service_that_cannot_run_is_logged_and_never_subscribed(string outcome, string error)
    {
        // The two ways to be unusable: the check answers false, or it throws. For the second, the
        // log carries the message of the exception.
        push.Availability = outcome == "faulted" ? Task.FromException<bool>(new InvalidOperationException("no play services")) : Task.FromResult(false);
        Handler();
        Step(4);

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == error);
        Assert.False(push.HasSubscribers);
        Assert.Equal("", QuillmerePushNotifications.LastToken);
    }

    [Fact]
    public void A_failed_token_request_is_a_warning_with_its_error()
    {
        push.Token = Task.FromException<string?>(new InvalidOperationException("no sender id"));
        Handler();
        Step(4);

        // Only the start is compared, because the exception text can go on with a stack trace.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning
            && e.Message.StartsWith("QuillmerePushNotifications: token alinamadi: System.InvalidOperationException: no sender id", StringComparison.Ordinal));
        Assert.Equal("", QuillmerePushNotifications.LastToken);
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 32 asks nothing, 33 asks once, and 33 with the
    /// permission already granted asks nothing. A level that cannot be read must not break the
    /// start-up.
    /// </summary>
    [Theory]
    [InlineData(32, false, 0)]
    [InlineData(33, false, 1)]
    [InlineData(33, true, 0)]
    [InlineData(-1, false, 0)] // not such a platform: counts as level 0
    public void The_permission_is_asked_from_level_33_when_missing(int level, bool granted, int requests)
    {
        var permission = new FakePermission(level, granted);
        QuillmerePushNotifications.Permission = permission;
        Handler();
        Step(4);

        Assert.Equal(requests, permission.Requests);
    }

    [Fact]
    public void One_handler_lives_per_run_and_without_start_up_nothing_happens_until_asked()
    {
        // The first handler does not start by itself and the second removes itself, so no
        // availability check has run after four frames. Two calls to Initialize then lead to just
        // one check.
        var first = Handler(h => h.initializeOnStart = false);
        var second = Handler();
        Step(4);

        Assert.False(EngineObject.Exists(second));
        Assert.Same(first, QuillmerePushNotifications.Instance);
        Assert.Equal(0, push.Checks);

        first.Initialize();
        first.Initialize();
        Step(4);
        Assert.Equal(1, push.Checks);
        Assert.Equal("tok-secret-1", QuillmerePushNotifications.LastToken);

        // Destroying the handler must clear Instance and drop its subscription, otherwise the
        // service would go on calling a dead object.
        EngineObject.Destroy(first.GameObject);
        Step();
        Assert.Null(QuillmerePushNotifications.Instance);
        Assert.False(push.HasSubscribers);
    }
}
