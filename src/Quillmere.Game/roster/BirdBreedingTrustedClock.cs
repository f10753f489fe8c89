using System.Collections;
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Content;

namespace Quillmere.Game.Roster;

/// <summary>
/// UTC time that changing the device clock cannot move: the "Date" header of an HTTPS answer plus the
/// real time that has passed since. Breeding and the age of hatched birds read it. Until the first
/// successful sync of the run there is no time at all (<see cref="CurrentUtcTicks"/> is 0), and
/// nothing is persisted. One live instance on an object that survives scene loads.
/// </summary>
public sealed class BirdBreedingTrustedClock : Behaviour
{
    public const string ObjectName = "Quillmere_BreedingTrustedClock";

    /// <summary>Real seconds before another try when no endpoint answered.</summary>
    public const float FailedSyncRetrySeconds = 25f;

    /// <summary>The round-trip correction never adds more than this.</summary>
    public const double MaxRoundTripCorrectionSeconds = 5.0;

    /// <summary>The last tick of 31 December 9999.</summary>
    public const long MaxUtcTicks = 3_155_378_975_999_999_999L;

    private static readonly IReadOnlyDictionary<string, string> NoCacheHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Cache-Control"] = "no-cache",
            ["Pragma"] = "no-cache",
        };

    private static readonly Func<double> EngineRealtime = static () => Time.RealtimeSinceStartup;
    private static IHttpService? httpOverride;
    private static IHttpService? systemHttp;
    private static Func<double> realtime = EngineRealtime;
    private static BirdBreedingTrustedClock? instance;

    /// <summary>HTTPS address asked first.</summary>
    public string primaryUtcEndpoint = GameSettings.Current.timePrimaryUrl;
    /// <summary>HTTPS address asked when the primary gives no usable answer.</summary>
    public string fallbackUtcEndpoint = GameSettings.Current.timeFallbackUrl;
    /// <summary>Real seconds from a successful sync to the next one.</summary>
    public float resyncEverySeconds = 180f;
    /// <summary>Time-out of each request in whole seconds.</summary>
    public int networkTimeoutSeconds = 8;

    private long syncedTicks;
    private double syncedRealtime;
    // What the previous basis had reached when a resync replaced it; the reading never drops below it.
    private long floorTicks;
    private bool hasTrustedTime;
    private bool refreshing;
    private RoutineHandle? syncRoutine;
    private IHttpRequest? inFlight;
    private double nextRetryRealtime;

    public static BirdBreedingTrustedClock? Instance => Exists(instance) ? instance : null;

    public bool HasTrustedTime => hasTrustedTime;

    public bool IsRefreshing => refreshing;

    /// <summary>Real time (seconds since start-up) from which the next sync may start.</summary>
    public double NextRetryRealtime => nextRetryRealtime;

    /// <summary>Trusted UTC ticks of 100 ns; 0 until the first successful sync of the run.</summary>
    public long CurrentUtcTicks
    {
        get
        {
            if (!hasTrustedTime) return 0;
            long ticks = TicksAt(realtime());
            return ticks < floorTicks ? floorTicks : ticks;
        }
    }

    /// <summary>
    /// Swaps the transport and the real-time source (tests); null restores the real HTTP service and the
    /// engine's real time. Set before the clock is created: it starts its first sync when enabled.
    /// </summary>
    public static void UseServices(IHttpService? http, Func<double>? realtimeSource)
    {
        httpOverride = http;
        realtime = realtimeSource ?? EngineRealtime;
    }

    /// <summary>The live clock, created on an object of its own that survives scene loads when there is none.</summary>
    public static BirdBreedingTrustedClock Ensure()
    {
        if (Exists(instance)) return instance;
        var go = new GameObject(ObjectName);
        var clock = go.AddComponent<BirdBreedingTrustedClock>();
        // Inside a scene build the creation calls wait; claim the slot now so a second Ensure finds this one.
        if (!Exists(instance)) instance = clock;
        DontDestroyOnLoad(go);
        return instance;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => instance = null;

    /// <summary>Starts a sync unless one runs or the clock is not active and enabled.</summary>
    public void TryRefresh()
    {
        if (refreshing || !IsActiveAndEnabled) return;
        if (syncRoutine is { IsRunning: true }) StopRoutine(syncRoutine);
        syncRoutine = null;
        RoutineHandle handle = StartRoutine(SyncRoutine());
        if (handle.IsRunning) syncRoutine = handle;
    }

    protected override void Awake()
    {
        if (Exists(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable()
    {
        if (ReferenceEquals(instance, this)) TryRefresh();
    }

    protected override void Update()
    {
        if (!refreshing && ReferenceEquals(instance, this) && realtime() >= nextRetryRealtime) TryRefresh();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !ReferenceEquals(instance, this)) return;
        nextRetryRealtime = 0;
        TryRefresh();
    }

    protected override void OnDisable() => StopSync();

    protected override void OnDestroy()
    {
        StopSync();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // A routine stopped from outside never reaches its own clean-up.
    private void StopSync()
    {
        if (syncRoutine is { IsRunning: true }) StopRoutine(syncRoutine);
        syncRoutine = null;
        inFlight?.Dispose();
        inFlight = null;
        refreshing = false;
    }

    private IEnumerator SyncRoutine()
    {
        refreshing = true;
        bool answered = false;
        for (int i = 0; i < 2 && !answered; i++)
        {
            string? url = i == 0 ? primaryUtcEndpoint : fallbackUtcEndpoint;
            if (string.IsNullOrEmpty(url) || !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) continue;

            double sentAt = realtime();
            IHttpRequest request;
            try
            {
                request = Http.Send(url, HttpMethodKind.Head, NoCacheHeaders, networkTimeoutSeconds);
            }
            catch (ArgumentException)
            {
                continue; // an address the transport refuses counts as no answer
            }
            inFlight = request;
            while (!request.IsDone) yield return null;

            double answeredAt = realtime();
            bool usable = TryReadDate(request, out long dateTicks);
            inFlight = null;
            request.Dispose();
            if (!usable) continue;

            double half = Math.Min(MaxRoundTripCorrectionSeconds, Math.Max(0.0, answeredAt - sentAt) * 0.5);
            long corrected = AddCapped(dateTicks, half * TimeSpan.TicksPerSecond);
            if (hasTrustedTime) floorTicks = Math.Max(floorTicks, TicksAt(answeredAt));
            syncedTicks = corrected;
            syncedRealtime = answeredAt;
            hasTrustedTime = true;
            answered = true;
        }

        nextRetryRealtime = realtime() + (answered ? resyncEverySeconds : FailedSyncRetrySeconds);
        syncRoutine = null;
        refreshing = false;
    }

    private static IHttpService Http => httpOverride ?? (systemHttp ??= new SystemHttpService());

    private long TicksAt(double now)
    {
        double elapsed = now - syncedRealtime;
        if (!(elapsed > 0)) elapsed = 0; // also NaN
        return AddCapped(syncedTicks, elapsed * TimeSpan.TicksPerSecond);
    }

    private static long AddCapped(long ticks, double moreTicks)
    {
        if (ticks >= MaxUtcTicks) return MaxUtcTicks;
        if (moreTicks >= MaxUtcTicks - ticks) return MaxUtcTicks;
        return ticks + (long)moreTicks;
    }

    private static bool TryReadDate(IHttpRequest request, out long utcTicks)
    {
        utcTicks = 0;
        if (request.Result != HttpResultKind.Success) return false;
        string? header = request.GetResponseHeader("Date");
        if (string.IsNullOrWhiteSpace(header)) return false;
        if (!DateTime.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime utc))
            return false;
        utcTicks = utc.Ticks;
        return true;
    }
}
