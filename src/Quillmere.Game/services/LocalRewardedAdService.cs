using System.Diagnostics;

namespace Quillmere.Game.Services;

/// <summary>
/// Desktop stand-in for the rewarded-ad service. Loads follow the configured mode or script with a latency;
/// a shown ad counts down in real time (the overlay that labels it as simulated shows <see cref="CurrentShow"/>);
/// the reward comes only when the countdown ends, on a worker thread, and closing earlier earns nothing.
/// </summary>
public sealed class LocalRewardedAdService : IRewardedAdService
{
    public const int NoFillCode = 3, InternalErrorCode = 0, InvalidRequestCode = 1;

    private readonly LocalAdsConfig config;
    private int scriptStep;
    private LocalAdShow? currentShow;

    public LocalRewardedAdService(LocalAdsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        this.config = config;
    }

    internal float Latency => config.latencySeconds;
    internal float AdSeconds => config.adSeconds;
    internal bool FailsToShow => config.mode == "fail-show";

    /// <summary>Raised on a worker thread when an ad opens; the overlay takes it from here.</summary>
    public event Action<LocalAdShow>? ShowStarted;

    /// <summary>The ad on screen, or null.</summary>
    public LocalAdShow? CurrentShow => Volatile.Read(ref currentShow);

    public void Initialize(Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        bool ok = config.mode != "fail-init";
        ServiceWorker.After(config.latencySeconds, () => onDone(ok));
    }

    public void LoadRewardedAd(string adUnitId, Action<IRewardedAd?, ServiceError?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            ServiceWorker.After(config.latencySeconds, () => onDone(null, new ServiceError(InvalidRequestCode, "local-ads", "Invalid request: no ad unit.")));
            return;
        }
        string outcome = NextOutcome();
        ServiceWorker.After(config.latencySeconds, () =>
        {
            switch (outcome)
            {
                case "nofill":
                    onDone(null, new ServiceError(NoFillCode, "local-ads", "No fill.", "local stand-in: no ad to serve"));
                    break;
                case "error":
                    onDone(null, new ServiceError(InternalErrorCode, "local-ads", "Internal error."));
                    break;
                default:
                    onDone(new LocalRewardedAd(this), null);
                    break;
            }
        });
    }

    internal void SetShow(LocalAdShow? show, LocalAdShow? expected)
    {
        if (show is not null) Volatile.Write(ref currentShow, show);
        else Interlocked.CompareExchange(ref currentShow, null, expected);
    }

    internal void RaiseShowStarted(LocalAdShow show) => ShowStarted?.Invoke(show);

    private string NextOutcome()
    {
        switch (config.mode)
        {
            case "nofill": return "nofill";
            case "script":
                int i = Interlocked.Increment(ref scriptStep) - 1;
                var script = config.loadScript;
                return script.Count == 0 ? "fill" : script[Math.Min(i, script.Count - 1)];
            default: return "fill";
        }
    }
}

/// <summary>One ad on screen: a real countdown and a close button.</summary>
public sealed class LocalAdShow
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Action close;

    internal LocalAdShow(float seconds, Action close)
    {
        Seconds = seconds;
        this.close = close;
    }

    /// <summary>The whole countdown.</summary>
    public float Seconds { get; }

    public float SecondsLeft => Math.Max(0f, Seconds - (float)clock.Elapsed.TotalSeconds);

    public bool RewardEarned { get; internal set; }

    /// <summary>The close button: before the countdown ends the ad closes without a reward.</summary>
    public void Close() => close();
}

internal sealed class LocalRewardedAd : IRewardedAd
{
    private readonly LocalRewardedAdService service;
    private readonly CancellationTokenSource countdown = new();
    // the countdown's end and the close button race; whichever comes first decides the reward
    private readonly object gate = new();
    private int shown, closed, destroyed;

    public LocalRewardedAd(LocalRewardedAdService service) => this.service = service;

    public bool CanShowAd => Volatile.Read(ref shown) == 0 && Volatile.Read(ref destroyed) == 0;

    public event Action? Opened;
    public event Action? Closed;
    public event Action<ServiceError>? FailedToShow;

    public void Show(Action onRewardEarned)
    {
        ArgumentNullException.ThrowIfNull(onRewardEarned);
        if (Interlocked.Exchange(ref shown, 1) != 0 || Volatile.Read(ref destroyed) != 0)
        {
            ServiceWorker.After(0f, () => FailedToShow?.Invoke(new ServiceError(2, "local-ads", "The ad was already shown.")));
            return;
        }
        if (service.FailsToShow)
        {
            ServiceWorker.After(service.Latency, () => FailedToShow?.Invoke(new ServiceError(2, "local-ads", "The ad could not be shown (local stand-in).")));
            return;
        }
        LocalAdShow? show = null;
        show = new LocalAdShow(service.AdSeconds, () => Close(show!));
        ServiceWorker.After(service.Latency, () =>
        {
            service.SetShow(show, null);
            Opened?.Invoke();
            service.RaiseShowStarted(show);
            ServiceWorker.After(service.AdSeconds, () =>
            {
                lock (gate)
                {
                    if (closed != 0) return;
                    show.RewardEarned = true;
                }
                onRewardEarned();
            }, countdown.Token);
        });
    }

    public void Destroy()
    {
        Interlocked.Exchange(ref destroyed, 1);
        countdown.Cancel();
    }

    private void Close(LocalAdShow show)
    {
        lock (gate)
        {
            if (closed != 0) return;
            closed = 1;
        }
        countdown.Cancel();
        service.SetShow(null, show);
        ServiceWorker.After(0f, () => Closed?.Invoke());
    }
}
