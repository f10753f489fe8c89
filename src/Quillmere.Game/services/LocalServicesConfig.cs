using Quillmere.Engine;

namespace Quillmere.Game.Services;

/// <summary>A key and a text, for the hand-edited file (which has no maps).</summary>
public sealed class ServiceKeyValue
{
    public string key = "";
    public string value = "";
}

public sealed class LocalConsentConfig
{
    /// <summary>not-required, stored, form, update-error, form-error or no-answer.</summary>
    public string mode = "not-required";
    public float latencySeconds = 0.4f;
}

public sealed class LocalAdsConfig
{
    /// <summary>fill, nofill, fail-init or fail-show; "script" plays <see cref="loadScript"/>.</summary>
    public string mode = "fill";
    /// <summary>Load outcomes in turn (fill, nofill, error); the last one repeats.</summary>
    public List<string> loadScript = ["fill"];
    public float latencySeconds = 0.3f;
    /// <summary>How long a shown ad counts down before its reward is earned.</summary>
    public float adSeconds = 5f;
}

public sealed class LocalProductConfig
{
    public string id = "";
    public string price = "";
}

public sealed class LocalStoreConfig
{
    /// <summary>dialog, buy, cancel, fail, pending, fail-connect, no-products or no-answer.</summary>
    public string mode = "dialog";
    // short enough that the menu's connect, products and recovery are answered well before its idle frames
    public float latencySeconds = 0.3f;
    /// <summary>How long a payment-pending order waits before its payment comes through.</summary>
    public float pendingPaySeconds = 30f;
    public List<LocalProductConfig> products =
    [
        new() { id = "bundle_starter_01", price = "49,99 TL" },
        new() { id = "bundle_gold_01", price = "99,99 TL" },
        new() { id = "bundle_mega_01", price = "249,99 TL" },
    ];
}

public sealed class LocalRemoteConfigConfig
{
    /// <summary>available, unavailable, faulted or no-answer.</summary>
    public string readiness = "available";
    /// <summary>success, failure, faulted or no-answer.</summary>
    public string fetch = "success";
    /// <summary>success, failure or no-answer.</summary>
    public string activate = "success";
    public float latencySeconds = 0.3f;
    public List<ServiceKeyValue> values = [];
}

public sealed class LocalPushMessageConfig
{
    public float afterSeconds = 10f;
    public string title = "";
    public string body = "";
    public List<ServiceKeyValue> data = [];
}

public sealed class LocalPushConfig
{
    /// <summary>available, unavailable or no-answer.</summary>
    public string availability = "available";
    /// <summary>Empty: the token request fails.</summary>
    public string token = "local-device-token";
    public float latencySeconds = 0.3f;
    public List<LocalPushMessageConfig> messages = [];
}

/// <summary>
/// How the desktop's stand-ins for ads, consent, purchases, remote values and push behave: services.json in
/// the data folder, made with the defaults, then narrowed by host flags for tests and CI.
/// </summary>
public sealed class LocalServicesConfig
{
    public const string FileName = "services.json";
    private const string Owner = nameof(LocalServicesConfig);

    public static readonly string[] ConsentModes = ["not-required", "stored", "form", "update-error", "form-error", "no-answer"];
    public static readonly string[] AdModes = ["fill", "nofill", "fail-init", "fail-show", "script"];
    public static readonly string[] AdLoadOutcomes = ["fill", "nofill", "error"];
    public static readonly string[] StoreModes = ["dialog", "buy", "cancel", "fail", "pending", "fail-connect", "no-products", "no-answer"];
    public static readonly string[] ReadinessModes = ["available", "unavailable", "faulted", "no-answer"];
    public static readonly string[] FetchModes = ["success", "failure", "faulted", "no-answer"];
    public static readonly string[] ActivateModes = ["success", "failure", "no-answer"];
    public static readonly string[] PushAvailabilityModes = ["available", "unavailable", "no-answer"];
    public static readonly string[] ConnectivityModes = ["real", "online", "offline"];
    public static readonly string[] UrlOpenerModes = ["system", "log"];

    public int schemaVersion = 1;
    public LocalConsentConfig consent = new();
    public LocalAdsConfig ads = new();
    public LocalStoreConfig store = new();
    public LocalRemoteConfigConfig remoteConfig = new();
    public LocalPushConfig push = new();
    /// <summary>real, online or offline.</summary>
    public string connectivity = "real";
    /// <summary>system opens the browser; log only writes the address to the log.</summary>
    public string urlOpener = "system";
    /// <summary>Empty: the build's own version.</summary>
    public string appVersion = "";

    public ConnectivityMode Connectivity => connectivity switch
    {
        "online" => ConnectivityMode.Online,
        "offline" => ConnectivityMode.Offline,
        _ => ConnectivityMode.Real,
    };

    /// <summary>Reads the file at <paramref name="path"/> (made with the defaults when missing) and puts right what it cannot use.</summary>
    public static LocalServicesConfig LoadOrCreate(string path)
    {
        var read = RecordFile.LoadOrCreate<LocalServicesConfig>(path, Owner, "no service settings");
        read.Repair(path);
        return read;
    }

    /// <summary>What host flags ask for, over the file's choices; a null leaves the file's value. Values are checked by the caller.</summary>
    public void Override(string? consentMode, string? adsMode, string? storeMode, string? connectivityMode, string? urlOpenerMode, string? version)
    {
        if (consentMode is not null) consent.mode = consentMode;
        if (adsMode is not null) ads.mode = adsMode;
        if (storeMode is not null) store.mode = storeMode;
        if (connectivityMode is not null) connectivity = connectivityMode;
        if (urlOpenerMode is not null) urlOpener = urlOpenerMode;
        if (version is not null) appVersion = version.Trim();
    }

    /// <summary>True when <paramref name="value"/> is one of <paramref name="modes"/> (exact, lower case).</summary>
    public static bool IsMode(string? value, string[] modes) => value is not null && Array.IndexOf(modes, value) >= 0;

    /// <summary>"a, b or c" for error texts.</summary>
    public static string ModeList(string[] modes) =>
        modes.Length == 1 ? modes[0] : string.Join(", ", modes[..^1]) + " or " + modes[^1];

    // A value the stand-ins cannot use gets one warning and its default; the file is left as the player wrote it.
    private void Repair(string path)
    {
        var defaults = new LocalServicesConfig();
        consent ??= new();
        ads ??= new();
        store ??= new();
        remoteConfig ??= new();
        push ??= new();
        consent.mode = Mode(path, "consent.mode", consent.mode, ConsentModes, defaults.consent.mode);
        ads.mode = Mode(path, "ads.mode", ads.mode, AdModes, defaults.ads.mode);
        store.mode = Mode(path, "store.mode", store.mode, StoreModes, defaults.store.mode);
        remoteConfig.readiness = Mode(path, "remoteConfig.readiness", remoteConfig.readiness, ReadinessModes, defaults.remoteConfig.readiness);
        remoteConfig.fetch = Mode(path, "remoteConfig.fetch", remoteConfig.fetch, FetchModes, defaults.remoteConfig.fetch);
        remoteConfig.activate = Mode(path, "remoteConfig.activate", remoteConfig.activate, ActivateModes, defaults.remoteConfig.activate);
        push.availability = Mode(path, "push.availability", push.availability, PushAvailabilityModes, defaults.push.availability);
        connectivity = Mode(path, "connectivity", connectivity, ConnectivityModes, defaults.connectivity);
        urlOpener = Mode(path, "urlOpener", urlOpener, UrlOpenerModes, defaults.urlOpener);
        appVersion = (appVersion ?? "").Trim();

        ads.loadScript = (ads.loadScript ?? []).Where(s => s is not null).ToList();
        foreach (string step in ads.loadScript.Where(s => !IsMode(s, AdLoadOutcomes)).ToList())
        {
            Logger.LogWarning($"{Owner}: {path}: ads.loadScript step \"{LogText.Clean(step, 40)}\" is not {ModeList(AdLoadOutcomes)}; it is left out.");
            ads.loadScript.Remove(step);
        }
        if (ads.loadScript.Count == 0) ads.loadScript.Add("fill");

        consent.latencySeconds = Seconds(path, "consent.latencySeconds", consent.latencySeconds, defaults.consent.latencySeconds);
        ads.latencySeconds = Seconds(path, "ads.latencySeconds", ads.latencySeconds, defaults.ads.latencySeconds);
        ads.adSeconds = Seconds(path, "ads.adSeconds", ads.adSeconds, defaults.ads.adSeconds);
        store.latencySeconds = Seconds(path, "store.latencySeconds", store.latencySeconds, defaults.store.latencySeconds);
        store.pendingPaySeconds = Seconds(path, "store.pendingPaySeconds", store.pendingPaySeconds, defaults.store.pendingPaySeconds);
        remoteConfig.latencySeconds = Seconds(path, "remoteConfig.latencySeconds", remoteConfig.latencySeconds, defaults.remoteConfig.latencySeconds);
        push.latencySeconds = Seconds(path, "push.latencySeconds", push.latencySeconds, defaults.push.latencySeconds);

        store.products = (store.products ?? []).Where(p => p is not null && !string.IsNullOrWhiteSpace(p.id)).ToList();
        foreach (var p in store.products) { p.id = p.id.Trim(); p.price ??= ""; }
        remoteConfig.values = (remoteConfig.values ?? []).Where(v => v is not null && !string.IsNullOrEmpty(v.key)).ToList();
        foreach (var v in remoteConfig.values) v.value ??= "";
        push.token ??= "";
        push.messages = (push.messages ?? []).Where(m => m is not null).ToList();
        foreach (var m in push.messages)
        {
            m.afterSeconds = Seconds(path, "push.messages.afterSeconds", m.afterSeconds, 10f);
            m.title ??= "";
            m.body ??= "";
            m.data = (m.data ?? []).Where(d => d is not null && !string.IsNullOrEmpty(d.key)).ToList();
        }
    }

    private static string Mode(string path, string field, string? value, string[] modes, string fallback)
    {
        if (IsMode(value, modes)) return value!;
        Logger.LogWarning($"{Owner}: {path}: {field} \"{LogText.Clean(value ?? "", 40)}\" is not {ModeList(modes)}; using \"{fallback}\".");
        return fallback;
    }

    private static float Seconds(string path, string field, float value, float fallback)
    {
        if (float.IsFinite(value) && value >= 0f && value <= 3600f) return value;
        Logger.LogWarning($"{Owner}: {path}: {field} must be from 0 to 3600 seconds; using {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return fallback;
    }
}
