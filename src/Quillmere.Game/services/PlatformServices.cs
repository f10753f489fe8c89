namespace Quillmere.Game.Services;

/// <summary>
/// The outside services of this run. The desktop host puts in the local stand-ins from services.json;
/// tests put in their own. Until then every service is absent (null) and its callers do without it.
/// Like the device, it is given by the host before the first scene, so the start-up resets leave it alone.
/// </summary>
public static class PlatformServices
{
    public static IConsentService? Consent { get; private set; }
    public static IRewardedAdService? Ads { get; private set; }
    public static IPurchaseStore? Store { get; private set; }
    public static IRemoteConfigService? RemoteConfig { get; private set; }
    public static IPushService? Push { get; private set; }
    /// <summary>Online until a host says otherwise: a run with no host (tests, benchmarks) sends no probe.</summary>
    public static ConnectivityMode Connectivity { get; private set; } = ConnectivityMode.Online;

    public static void Use(IConsentService? consent, IRewardedAdService? ads, IPurchaseStore? store,
        IRemoteConfigService? remoteConfig, IPushService? push, ConnectivityMode connectivity)
    {
        Consent = consent;
        Ads = ads;
        Store = store;
        RemoteConfig = remoteConfig;
        Push = push;
        Connectivity = connectivity;
    }

    /// <summary>
    /// The stand-ins as <paramref name="config"/> says, their files (orders, remote cache) beside the
    /// game's other files in <paramref name="dataDir"/>. Call on the main thread after the runtime exists.
    /// </summary>
    public static void UseLocal(LocalServicesConfig config, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        Use(new LocalConsentService(config.consent),
            new LocalRewardedAdService(config.ads),
            new LocalPurchaseStore(config.store, Path.Combine(dataDir, LocalPurchaseStore.OrdersFileName)),
            new LocalRemoteConfig(config.remoteConfig, Path.Combine(dataDir, LocalRemoteConfig.CacheFileName)),
            new LocalPushService(config.push),
            config.Connectivity);
    }
}
