namespace Quillmere.Game.Services;

/// <summary>An outside service's failure. <see cref="ResponseInfo"/> is set only by some ad loads.</summary>
public sealed record ServiceError(int Code, string Domain, string Message, string? ResponseInfo = null);

public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}

public enum PrivacyOptionsRequirement
{
    Unknown,
    NotRequired,
    Required,
}

/// <summary>
/// The user's consent for ads. Every answer comes once, on any thread, possibly long after the call;
/// a null error means success.
/// </summary>
public interface IConsentService
{
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ServiceError?> onDone);
    /// <summary>Current as of the last answer; true from the start when consent was stored in an earlier run.</summary>
    bool CanRequestAds { get; }
    ConsentStatus ConsentStatus { get; }
    PrivacyOptionsRequirement PrivacyOptionsRequirement { get; }
    /// <summary>Shows the consent form when one is required; answers when it is dismissed or was not needed.</summary>
    void LoadAndShowConsentFormIfRequired(Action<ServiceError?> onDone);
    void ShowPrivacyOptionsForm(Action<ServiceError?> onDone);
}

/// <summary>One loaded rewarded ad. Its events and the reward handler may come on any thread.</summary>
public interface IRewardedAd
{
    bool CanShowAd { get; }
    /// <summary><paramref name="onRewardEarned"/> runs when the user has earned the reward.</summary>
    void Show(Action onRewardEarned);
    void Destroy();
    event Action? Opened;
    event Action? Closed;
    event Action<ServiceError>? FailedToShow;
}

/// <summary>The rewarded-ad service; every answer comes once, on any thread.</summary>
public interface IRewardedAdService
{
    /// <summary>Answers true when the service started, false when it did not.</summary>
    void Initialize(Action<bool> onDone);
    /// <summary>Answers with an ad and no error, or no ad and an error (which may itself be missing).</summary>
    void LoadRewardedAd(string adUnitId, Action<IRewardedAd?, ServiceError?> onDone);
}

/// <summary>A product as the store describes it; the price text is already in the player's currency.</summary>
public sealed record StoreProduct(string Id, string PriceText);

/// <summary>An order the store hands over; <see cref="ProductIds"/> are its cart items.</summary>
public sealed record StoreOrder(string TransactionId, IReadOnlyList<string> ProductIds, string Text);

/// <summary>
/// The in-app purchase store. Events are raised on the main thread; <see cref="ConnectAsync"/> continues
/// on the main thread when awaited there.
/// </summary>
public interface IPurchaseStore
{
    Task ConnectAsync();
    void FetchProducts(IReadOnlyList<string> consumableIds);
    /// <summary>Hands every paid but unconfirmed order, of this run or an earlier one, to <see cref="PurchasePending"/>.</summary>
    void FetchPurchases();
    void Purchase(string productId);
    /// <summary>After this the store no longer offers the order.</summary>
    void ConfirmPurchase(StoreOrder order);

    event Action<IReadOnlyList<StoreProduct>>? ProductsFetched;
    event Action<string>? ProductsFetchFailed;
    event Action? PurchasesFetched;
    event Action<string>? PurchasesFetchFailed;
    /// <summary>A paid order to deliver.</summary>
    event Action<StoreOrder>? PurchasePending;
    event Action<StoreOrder>? PurchaseFailed;
    /// <summary>Bought, but the payment has not come through: nothing may be delivered until it comes as pending.</summary>
    event Action<StoreOrder>? PurchaseDeferred;
    event Action<string>? Disconnected;
}

public enum RemoteConfigReadiness
{
    Available,
    Unavailable,
}

/// <summary>Remote values with defaults. Awaited answers continue on the main thread when awaited there.</summary>
public interface IRemoteConfigService
{
    Task<RemoteConfigReadiness> CheckReadinessAsync();
    Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults);
    Task FetchAsync(TimeSpan cacheTime);
    /// <summary>The outcome of the last fetch.</summary>
    bool LastFetchSucceeded { get; }
    /// <summary>True when activation changed the active values.</summary>
    Task<bool> ActivateAsync();
    bool GetBool(string key);
    string GetString(string key);
}

/// <summary>A push message as it arrived; every text is remote and must be escaped before logging.</summary>
public sealed record PushMessage(string From, string MessageId, string Title, string Body, IReadOnlyDictionary<string, string> Data);

/// <summary>Push messaging. Token and message events may come on any thread.</summary>
public interface IPushService
{
    /// <summary>True when the service can run on this device.</summary>
    Task<bool> CheckAvailabilityAsync();
    Task<string?> GetTokenAsync();
    event Action<string?>? TokenReceived;
    event Action<PushMessage>? MessageReceived;
}

/// <summary>How the game learns whether the internet answers.</summary>
public enum ConnectivityMode
{
    /// <summary>Device reachability, then the HTTP probes.</summary>
    Real,
    /// <summary>Always online; no probe is sent.</summary>
    Online,
    /// <summary>Always offline; no probe is sent.</summary>
    Offline,
}
