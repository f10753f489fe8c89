/*
 * Simulates remote configuration with the configured values as the server's data. A fetch only
 * stages values in fetched; activation moves them to active, stamps the time and writes the cache
 * file, and from then on lookups see them. Lookups try active, then defaults, then give an empty
 * string. The constructor restores active and its time from the cache file, so the freshness check
 * also works across runs. One lock guards the maps and the time, because answers run on worker
 * threads.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Services;

public sealed class RemoteConfigCache
{
    public int schemaVersion = 1;
    /// <summary>Unix seconds of the fetch the values came from; 0 when none.</summary>
    public long fetchedAtUnixSeconds;
    public List<ServiceKeyValue> values = [];
}

/// <summary>
/// Desktop stand-in for remote configuration: the values in services.json play the server's part; readiness,
/// fetch and activation answer as configured, on a worker thread after the latency. Activated values are
/// kept in a cache file, so a later run without a fetch still sees them; a fetch inside the cache time
/// serves the cache.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string CacheFileName = "remote-config-cache.json";
    private const string Owner = "LocalRemoteConfig";

    private readonly LocalRemoteConfigConfig config;
    private readonly string cachePath;
    private readonly Func<DateTimeOffset> now;
    private readonly object gate = new();
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> active;
    /// <summary>
    /// Values staged by a fetch and not yet activated; null when there is nothing to activate.
    /// </summary>
    private Dictionary<string, string>? fetched;
    /// <summary>
    /// Unix seconds stamped by Activate or read from the cache file; 0 never counts as fresh.
    /// </summary>
    private long activeFetchedAt;
    private volatile bool lastFetchSucceeded;

    public LocalRemoteConfig(LocalRemoteConfigConfig config, string cachePath, Func<DateTimeOffset>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        this.config = config;
        this.cachePath = cachePath;
        // A caller can pass its own clock and so move the cache age without waiting.
        now = clock ?? (() => DateTimeOffset.UtcNow);
        var cache = RecordFile.LoadOrCreate<RemoteConfigCache>(cachePath, Owner, "no cached values");
        active = ToMap(cache.values);
        activeFetchedAt = cache.fetchedAtUnixSeconds;
    }

    public bool LastFetchSucceeded => lastFetchSucceeded;

    public Task<RemoteConfigReadiness> CheckReadinessAsync() => config.readiness switch
    {
        "no-answer" => new TaskCompletionSource<RemoteConfigReadiness>().Task,
        "faulted" => ServiceWorker.Answer<RemoteConfigReadiness>(config.latencySeconds, () => throw new InvalidOperationException("Remote configuration failed to start (local stand-in).")),
        "unavailable" => ServiceWorker.Answer(config.latencySeconds, () => RemoteConfigReadiness.Unavailable),
        _ => ServiceWorker.Answer(config.latencySeconds, () => RemoteConfigReadiness.Available),
    };

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Copied at the call, so later changes to the caller's dictionary have no effect. The copy
        // replaces the earlier defaults as a whole; nothing is merged.
        var copy = new Dictionary<string, string>(values, StringComparer.Ordinal);
        return ServiceWorker.Answer(config.latencySeconds, () => { lock (gate) defaults = copy; return true; });
    }

    public Task FetchAsync(TimeSpan cacheTime)
    {
        switch (config.fetch)
        {
            case "no-answer":
                return new TaskCompletionSource().Task;
            case "faulted":
                lastFetchSucceeded = false;
                return ServiceWorker.Fault(config.latencySeconds, "The fetch failed (local stand-in).");
            case "failure":
                // The task ends without an exception here, so LastFetchSucceeded is what tells the
                // caller of the failure.
                return ServiceWorker.Answer(config.latencySeconds, () => lastFetchSucceeded = false);
        }
        return ServiceWorker.Answer(config.latencySeconds, () =>
        {
            lock (gate)
            {
                long age = now().ToUnixTimeSeconds() - activeFetchedAt;
                // With activeFetchedAt 1000 and a cache time of 60 seconds, a fetch at 1059 has
                // age 59 and is fresh, while one at 1060 is not. A negative age, from a clock set
                // back, counts as stale, and a zero cache time forces a fetch.
                bool cacheFresh = activeFetchedAt > 0 && cacheTime > TimeSpan.Zero && age >= 0 && age < cacheTime.TotalSeconds;
                // Null on a fresh cache makes the next Activate return false and leave active
                // alone; it also drops values staged earlier but not activated.
                fetched = cacheFresh ? null : ToMap(config.values);
            }
            lastFetchSucceeded = true;
            return true;
        });
    }

    public Task<bool> ActivateAsync() => config.activate switch
    {
        "no-answer" => new TaskCompletionSource<bool>().Task,
        "failure" => ServiceWorker.Answer<bool>(config.latencySeconds, () => throw new InvalidOperationException("Activation failed (local stand-in).")),
        _ => ServiceWorker.Answer(config.latencySeconds, Activate),
    };

    public bool GetBool(string key)
    {
        string text = GetString(key).Trim();
        return text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1";
    }

    public string GetString(string key)
    {
        lock (gate)
        {
            // An active value wins even when it is empty; the defaults serve only keys that active
            // lacks.
            if (active.TryGetValue(key, out string? v)) return v;
            return defaults.TryGetValue(key, out string? d) ? d : "";
        }
    }

    private bool Activate()
    {
        lock (gate)
        {
            if (fetched is null) return false;
            // Must be worked out before active is cleared. The count test catches removed keys:
            // with a=1, b=2 active and only a=1 fetched, no pair differs, but 1 is not 2, so the
            // result is true.
            bool changed = fetched.Count != active.Count || fetched.Any(kv => !active.TryGetValue(kv.Key, out string? v) || v != kv.Value);
            active.Clear();
            foreach (var kv in fetched) active[kv.Key] = kv.Value;
            // Renewed even when the values are the same, so the cache time starts again.
            activeFetchedAt = now().ToUnixTimeSeconds();
            fetched = null;
            RecordFile.TryWrite(new RemoteConfigCache
            {
                fetchedAtUnixSeconds = activeFetchedAt,
                values = active.Select(kv => new ServiceKeyValue { key = kv.Key, value = kv.Value }).ToList(),
            }, cachePath, Owner);
            return changed;
        }
    }

    private static Dictionary<string, string> ToMap(List<ServiceKeyValue>? list)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Null entries and empty keys are skipped, a null value becomes an empty string, and the
        // last of several equal keys wins.
        foreach (var kv in list ?? []) if (kv is not null && !string.IsNullOrEmpty(kv.key)) map[kv.key] = kv.value ?? "";
        return map;
    }
}
