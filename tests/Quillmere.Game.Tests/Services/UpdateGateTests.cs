/*
 * Tests the gate that compares the running version with a remotely set minimum and blocks the
 * player behind an update panel. The constructor installs a scripted remote service, a device that
 * logs addresses and version 1.9.5 against a minimum of 1.10, so a test starts from a required
 * update and changes only what it is about. Gate builds the gate, Step lets the check run, and the
 * panel, the log and the session flags show the outcome. Parsing, comparing and address checks are
 * also tested directly. The services, device and version are process-wide, so Dispose resets them
 * after each test.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

/// <summary>Remote values that answer at once, or never, as a test sets them.</summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    public string Readiness = "available"; // available, unavailable, faulted, throws, never
    public string Fetch = "success";       // success, failure, never
    public int Calls;

    public bool LastFetchSucceeded { get; private set; }

    /// <summary>
    /// Not async, so "throws" fails inside the call before any task exists, while "faulted" hands
    /// back a task that carries the exception. For "never" the task's source is dropped, so nothing
    /// can complete it. The call is counted first, whichever outcome follows.
    /// </summary>
    public Task<RemoteConfigReadiness> CheckReadinessAsync()
    {
        Calls++;
        return Readiness switch
        {
            "never" => new TaskCompletionSource<RemoteConfigReadiness>().Task,
            "faulted" => Task.FromException<RemoteConfigReadiness>(new InvalidOperationException("down")),
            "throws" => throw new InvalidOperationException("no start"),
            "unavailable" => Task.FromResult(RemoteConfigReadiness.Unavailable),
            _ => Task.FromResult(RemoteConfigReadiness.Available),
        };
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        // TryAdd leaves a key that is already set alone, so the defaults fill only the gaps and
        // the test's own values win.
        foreach (var kv in defaults) Values.TryAdd(kv.Key, kv.Value);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A failed fetch does not fault: its task completes and LastFetchSucceeded turns false.
    /// "never" returns before the flag is touched.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheTime)
    {
        if (Fetch == "never") return new TaskCompletionSource().Task;
        LastFetchSucceeded = Fetch == "success";
        return Task.CompletedTask;
    }

    public Task<bool> ActivateAsync() => Task.FromResult(true);
    /// <summary>
    /// Only the exact lower-case text "true" counts; a missing key reads as false.
    /// </summary>
    public bool GetBool(string key) => Values.TryGetValue(key, out var v) && v == "true";
    public string GetString(string key) => Values.TryGetValue(key, out var v) ? v : "";
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps the process-wide values set
/// here from being changed by another test of the collection midway.
/// </summary>
[Collection("ProcessWide")]
public sealed class UpdateGateTests : RosterScreenTestBase
{
    private const string StorePage = ServiceScreens.StoreUrl;
    private readonly ScriptedRemoteConfig remote = new();
    private readonly IDeviceInfo oldDevice = Device.Current;
    private readonly string oldVersion = Application.Version;

    public UpdateGateTests()
    {
        PlatformServices.Use(null, null, null, remote, null, ConnectivityMode.Online);
        Device.Use(new LoggedUrlDevice(new FakeDeviceInfo()));
        // Older than 1.10 because the second parts compare as numbers, 9 against 10; compared as
        // text, 1.9.5 would come after it.
        Application.Version = "1.9.5";
        remote.Values[MandatoryUpdateRemoteConfig.EnabledKey] = "true";
        remote.Values[MandatoryUpdateRemoteConfig.MinVersionKey] = "1.10";
        remote.Values[MandatoryUpdateRemoteConfig.StoreUrlKey] = StorePage;
    }

    public override void Dispose()
    {
        PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Online);
        Device.Use(oldDevice);
        Application.Version = oldVersion;
        base.Dispose();
    }

    private MandatoryUpdateRemoteConfig Gate(Action<MandatoryUpdateRemoteConfig>? set = null) => Build(() =>
    {
        var gate = ServiceScreens.BuildUpdateGate();
        set?.Invoke(gate);
        return gate;
    });

    /// <summary>
    /// ActiveInHierarchy is also false when a parent of the panel is off, which ActiveSelf would
    /// miss.
    /// </summary>
    private static bool Shown(MandatoryUpdateRemoteConfig gate) => gate.panelRoot!.ActiveInHierarchy;

    /// <summary>
    /// Each part between dots is read from its leading digits: "2-beta" gives 2, and "x" or an
    /// empty part gives 0. A space after the number ends the whole version, so "4 beta.9" is just
    /// 4. A part too large for an int is held at 2147483647 instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData("1.10.2-beta", "1,10,2")]
    [InlineData("2.x", "2,0")]
    [InlineData("a.7", "0,7")]
    [InlineData("  ", "0")]
    [InlineData("1.3.0-rc1", "1,3,0")]
    [InlineData("1..2", "1,0,2")]
    [InlineData("4 beta.9", "4")]
    [InlineData("1.99999999999", "1,2147483647")]
    [InlineData("99999999999", "2147483647")]
    [InlineData("\u0661.\u0662", "0,0")] // Arabic-Indic digits are not version digits
    [InlineData("\uFF11.2", "0,2")]       // nor are full-width ones
    public void Versions_are_read_from_ASCII_digits_and_saturate(string version, string parts)
    {
        Assert.Equal(parts, string.Join(",", MandatoryUpdateRemoteConfig.ParseVersion(version)));
    }

    /// <summary>
    /// A missing part counts as zero, which makes 1.2 equal to 1.2.0 and an empty version equal to
    /// 0.0.0. The first differing part decides, and the result is exactly -1, 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.9.5", "1.10", -1)]
    [InlineData("1.10", "1.9.5", 1)]
    [InlineData("1.9.5", "99999999999", -1)]
    [InlineData("1.99999999999", "1.99999999998", 0)] // both held at the largest part
    [InlineData("", "0.0.0", 0)]
    public void Versions_compare_part_by_part(string left, string right, int expected)
    {
        Assert.Equal(expected, MandatoryUpdateRemoteConfig.CompareVersions(left, right));
    }

    /// <summary>
    /// A refused address comes back as an empty string, an accepted one trimmed but otherwise as
    /// written, capitals in the host included. The host has to match as a whole, so one that merely
    /// begins with the store's name is refused, as are user details, port 8443 and a space inside.
    /// </summary>
    [Theory]
    [InlineData(StorePage, StorePage)]
    [InlineData("  " + StorePage + " ", StorePage)]
    [InlineData("https://PLAY.google.com/x", "https://PLAY.google.com/x")]
    [InlineData("http://play.google.com/x", "")]
    [InlineData("https://evil.example/store", "")]
    [InlineData("https://play.google.com.evil.example/x", "")]
    [InlineData("https://user:pw@play.google.com/x", "")]
    [InlineData("https://play.google.com:8443/x", "")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("https://play.google.com/a b", "")]
    [InlineData("", "")]
    public void Only_https_addresses_on_the_store_host_may_be_opened(string url, string expected)
    {
        Assert.Equal(expected, MandatoryUpdateRemoteConfig.SafeStoreUrl(url, ServiceScreens.StoreHost));
    }

    [Fact]
    public void An_older_version_is_blocked_and_the_button_opens_the_configured_store_page()
    {
        var gate = Gate();
        Step(6);

        Assert.True(Shown(gate));
        Assert.Equal("GÜNCELLEME GEREKLİ", gate.titleText!.Value);
        Assert.Equal("GÜNCELLE", gate.updateButtonText!.Value);
        Assert.True(gate.updateButton!.Interactable);
        Assert.Contains(Log.Entries, e => e.Message == "MandatoryUpdateRemoteConfig: Platform=Android | Current=1.9.5 | Minimum=1.10 | Enabled=True | Required=True");

        gate.updateButton.Press();
        // The logging device writes the address to the log, which is how these tests see what was
        // opened.
        Assert.Contains(Log.Entries, e => e.Message == "URL opener (log): " + StorePage);

        // the next scene's gate shows the run's result at once, and a locale change redraws it
        var later = Gate();
        // No Step comes before this check: the second gate takes the result kept for the session
        // and does not wait for a check of its own.
        Assert.True(Shown(later));
        Localization.SelectedLocale = LanguageRule.English;
        Assert.Equal("UPDATE REQUIRED", later.titleText!.Value);
        // Two gates were built but the service was asked once.
        Assert.Equal(1, remote.Calls);
    }

    /// <summary>
    /// The remote address is tried first and the fallback second, both under the same rules. In the
    /// first row the remote one is refused and the fallback is opened; in the others neither is
    /// usable, so the panel stays hidden and an error is logged, although 1.9.5 is below the
    /// minimum.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/app", StorePage, true, StorePage)]
    [InlineData("https://evil.example/app", "https://evil.example/app", false, null)]
    [InlineData("https://user:pw@play.google.com/app", "", false, null)]
    [InlineData("http://play.google.com/app", "", false, null)]
    [InlineData("", "", false, null)]
    public void A_refused_address_counts_as_none_and_no_address_never_locks_the_player(string remoteUrl, string fallback, bool blocked, string? opened)
    {
        remote.Values[MandatoryUpdateRemoteConfig.StoreUrlKey] = remoteUrl;
        var gate = Gate(g => g.fallbackAndroidStoreUrl = fallback);
        Step(6);

        Assert.Equal(blocked, Shown(gate));
        // Called directly because a hidden panel offers no button; without a usable address it
        // must open nothing.
        gate.OpenStore();
        var urls = Log.Entries.Where(e => e.Message.StartsWith("URL opener", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal(opened is null ? [] : ["URL opener (log): " + opened], urls);
        if (!blocked)
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "MandatoryUpdateRemoteConfig: Zorunlu guncelleme gerekli ama Store URL bos.");
    }

    /// <summary>
    /// The minimum must be strictly higher: 1.9.5 against itself does not block, and an empty
    /// minimum reads as 0. The oversized one is held at 2147483647, still above 1, and blocks.
    /// </summary>
    [Theory]
    [InlineData("false", "1.10", false)]
    [InlineData("true", "1.9.5", false)]
    [InlineData("true", "", false)]
    [InlineData("true", "99999999999", true)]
    public void Only_an_enabled_higher_minimum_blocks(string enabled, string minimum, bool blocked)
    {
        remote.Values[MandatoryUpdateRemoteConfig.EnabledKey] = enabled;
        remote.Values[MandatoryUpdateRemoteConfig.MinVersionKey] = minimum;
        var gate = Gate();
        Step(6);

        Assert.True(MandatoryUpdateRemoteConfig.SessionCheckFinished);
        Assert.Equal(blocked, Shown(gate));
    }

    /// <summary>
    /// None of these failures ends the check. It goes on with the values the service already holds,
    /// where the minimum is 1.10, so the gate still blocks. The "throws" row also expects the
    /// exception's own message in the warning.
    /// </summary>
    [Theory]
    [InlineData("unavailable", "success", "MandatoryUpdateRemoteConfig: Remote Config hazir degil; cache ve varsayilan degerlerle devam ediliyor.")]
    [InlineData("faulted", "success", "MandatoryUpdateRemoteConfig: Remote Config hazir degil; cache ve varsayilan degerlerle devam ediliyor.")]
    [InlineData("throws", "success", "MandatoryUpdateRemoteConfig: Remote Config kontrolu baslatilamadi: no start")]
    [InlineData("available", "failure", "MandatoryUpdateRemoteConfig: Remote Config fetch basarisiz. Aktif/cache degerlerle kontrol yapiliyor.")]
    public void A_failing_service_warns_and_the_values_at_hand_still_decide(string readiness, string fetch, string warning)
    {
        remote.Readiness = readiness;
        remote.Fetch = fetch;
        var gate = Gate();
        Step(6);

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == warning);
        Assert.True(MandatoryUpdateRemoteConfig.SessionCheckFinished);
        Assert.True(Shown(gate)); // the cached values held the minimum
    }

    [Theory]
    [InlineData("never", "success")]
    [InlineData("available", "never")]
    public void A_service_that_never_answers_lets_the_game_go_on_after_ten_real_seconds(string readiness, string fetch)
    {
        remote.Readiness = readiness;
        remote.Fetch = fetch;
        var gate = Gate(g => g.blockUiWhileChecking = true);
        Step(2);
        Assert.True(Shown(gate));
        Assert.Equal("SÜRÜM KONTROL EDİLİYOR", gate.titleText!.Value);
        // While checking there is nothing to update yet, so the panel covers the game without
        // offering the button.
        Assert.False(gate.updateButton!.GameObject.ActiveSelf);

        Time.TimeScale = 0f; // real time, not game time
        // At sixty steps a second, 2 + 540 steps make about 9.03 seconds, still inside the limit;
        // the next 61 bring it to 603 steps, or 10.05 seconds, just past it.
        Step(9 * 60);
        Assert.True(Shown(gate));
        Step(61);

        Assert.False(Shown(gate));
        // The stored minimum of 1.10 would call for an update, but after a timeout it is not
        // consulted, unlike after a failure that does answer.
        Assert.False(MandatoryUpdateRemoteConfig.SessionUpdateRequired);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning
            && e.Message == "MandatoryUpdateRemoteConfig: Remote Config 10 sn icinde cevap vermedi. Guncelleme olmadan devam ediliyor.");
    }

    [Fact]
    public void Remote_texts_are_shown_as_written_and_the_built_in_ones_follow_the_language()
    {
        // The tags must appear as plain characters, which is why RichText has to be off for the
        // title and the message.
        remote.Values[MandatoryUpdateRemoteConfig.TitleKey] = "<color=red>Yeni</color> sürüm";
        remote.Values[MandatoryUpdateRemoteConfig.ButtonTextKey] = "guncelle";
        var gate = Gate();
        Step(6);

        Assert.Equal("<color=red>Yeni</color> sürüm", gate.titleText!.Value);
        Assert.False(gate.titleText.RichText);
        Assert.False(gate.messageText!.RichText);
        Localization.SelectedLocale = LanguageRule.Arabic;
        // The service sends "guncelle" for the button, yet the Arabic word is expected: that value
        // gives way to the chosen language.
        Assert.Equal("تحديث", gate.updateButtonText!.Value);
        Assert.Equal("يتوفر إصدار جديد من Quillmere. حدّث اللعبة لمواصلة اللعب.", gate.messageText.Value);
    }

    [Fact]
    public void A_gate_that_is_off_hides_its_panel_and_never_asks_the_service()
    {
        // The remote values still demand an update, so it is this switch alone that keeps the
        // panel hidden.
        var gate = Gate(g => g.checkAndroidVersion = false);
        Step(6);

        Assert.False(Shown(gate));
        Assert.Equal(0, remote.Calls);
    }
}
