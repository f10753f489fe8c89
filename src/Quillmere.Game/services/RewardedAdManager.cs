using System.Collections.Concurrent;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Services;

/// <summary>
/// The one gateway to rewarded ads: asks for consent, starts the ad service when ads may be requested,
/// keeps one ad loaded (retrying after a growing delay of real time), shows it for an offer and reports
/// each earned reward once, first to the task hub, then to the caller. Every service answer comes back to
/// the main thread through <see cref="mainThreadQueue"/>, drained once per frame. One per run.
/// </summary>
public sealed class RewardedAdManager : Behaviour
{
    public const string DefaultAdUnitId = "quillmere-rewarded-local";
    public const string CouldNotShowBusy = "Su anda baska bir reklam gosteriliyor.";
    public const string CouldNotShowNotReady = "Reklam henuz hazir degil. Bir kac saniye sonra tekrar deneyin.";

    public bool tagForUnderAgeOfConsent;
    /// <summary>Real seconds to wait for a consent service that has not answered at all.</summary>
    public float consentWatchdogSeconds = 15f;
    /// <summary>Real seconds after a show request with no opened, closed or failed report before the show counts as failed.</summary>
    public float showReportLimitSeconds = 10f;
    public bool logDetails = true;
    public Text? debugStatusText;
    public string rewardedAdUnitId = DefaultAdUnitId;
    /// <summary>The services used; the run's own when left empty.</summary>
    public IConsentService? consentService;
    public IRewardedAdService? adService;

    private static RewardedAdManager? instance;

    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private IRewardedAd? loadedAd;
    private IRewardedAd? showingAd;
    private bool sdkInitialized, sdkInitializing, adLoading, adShowing, showReported;
    private bool consentRequestInFlight, consentFlowFinished, consentFlowBegun;
    private volatile bool consentServiceAnswered;
    private double consentStartedAt, showStartedAt, retryAt;
    private volatile int consentGeneration;
    private int consecutiveLoadFailures;
    private bool retryScheduled, retryArmed;

    public static RewardedAdManager? Instance => Exists(instance) ? instance : null;

    public event Action<bool>? RewardedReadyChanged;
    public event Action<bool>? PrivacyOptionsRequiredChanged;
    public event Action<string>? StatusChanged;

    public string RewardedAdUnitId => rewardedAdUnitId ?? "";

    public bool IsRewardedReady => sdkInitialized && !adShowing && loadedAd is { CanShowAd: true };

    public bool PrivacyOptionsRequired => consentService?.PrivacyOptionsRequirement == PrivacyOptionsRequirement.Required;

    /// <summary>Load failures in a row since the last good load.</summary>
    public int ConsecutiveLoadFailures => consecutiveLoadFailures;

    public bool IsShowing => adShowing;

    /// <summary>
    /// The manager of this run, made on its own object that survives scene loads, with the stand-ins'
    /// screens when the run's services are the local ones.
    /// </summary>
    public static RewardedAdManager Create()
    {
        LocalServiceScreens.Create();
        if (Instance is { } live) return live;
        var go = new GameObject("RewardedAdManager");
        return go.AddComponent<RewardedAdManager>();
    }

    protected override void Awake()
    {
        if (Instance is { } live && live != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        consentService ??= PlatformServices.Consent;
        adService ??= PlatformServices.Ads;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => BeginConsentFlow();

    protected override void Update()
    {
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Logger.LogException(e, nameof(RewardedAdManager)); }
        }
        double now = Time.UnscaledTimeAsDouble;
        CheckConsentWatchdog(now);
        if (retryArmed && now >= retryAt)
        {
            retryArmed = false;
            retryScheduled = false;
            LoadRewardedAd();
        }
        if (adShowing && !showReported && showingAd is { } ad && now - showStartedAt >= showReportLimitSeconds)
            OnFailedToShow(ad, "yanit gelmedi");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        retryArmed = false;
        DestroyRewardedAd();
    }

    // ---- consent ----

    private void BeginConsentFlow()
    {
        if (consentFlowBegun || consentRequestInFlight || consentFlowFinished) return;
        consentFlowBegun = true;
        var consent = consentService;
        if (consent is null)
        {
            SetStatus("Gizlilik servisi yok. Reklam gosterilmeyecek.");
            return;
        }
        consentRequestInFlight = true;
        consentStartedAt = Time.UnscaledTimeAsDouble;
        int generation = ++consentGeneration;
        SetStatus("Gizlilik izinleri kontrol ediliyor...");
        consent.RequestConsentInfoUpdate(tagForUnderAgeOfConsent, error => OnConsentInfoUpdated(generation, error));
        if (consent.CanRequestAds) InitializeAdService();
    }

    // on the answering thread
    private void OnConsentInfoUpdated(int generation, ServiceError? error)
    {
        if (generation != consentGeneration) return;
        consentServiceAnswered = true;
        if (error is not null)
        {
            Post(() =>
            {
                if (generation != consentGeneration) return;
                consentRequestInFlight = false;
                bool allowed = consentService!.CanRequestAds;
                SetStatus("Gizlilik bilgisi guncellenemedi: " + Outside(error.Message) + " | Reklam izni=" + Flag(allowed));
                if (allowed) InitializeAdService();
                else RaiseReady();
            });
            return;
        }
        consentService!.LoadAndShowConsentFormIfRequired(formError => OnConsentFormFinished(generation, formError));
    }

    private void OnConsentFormFinished(int generation, ServiceError? error)
    {
        if (generation != consentGeneration) return;
        Post(() =>
        {
            if (generation != consentGeneration) return;
            consentRequestInFlight = false;
            consentFlowFinished = true;
            SafeEvents.Raise(PrivacyOptionsRequiredChanged, PrivacyOptionsRequired, nameof(RewardedAdManager));
            var consent = consentService!;
            bool allowed = consent.CanRequestAds;
            SetStatus(error is not null
                ? "Gizlilik formu acilamadi: " + Outside(error.Message) + " | Reklam izni=" + Flag(allowed)
                : "Gizlilik adimi tamam. Reklam izni=" + Flag(allowed) + " | Durum=" + consent.ConsentStatus);
            if (allowed) InitializeAdService();
            else
            {
                SetStatus("Reklam istegi icin gerekli izin alinmadi. Reklam gosterilmeyecek.");
                RaiseReady();
            }
        });
    }

    // Only a service that has not answered at all is given up on; a form on screen is the player's to answer,
    // and an answer that comes after the watchdog is still taken.
    private void CheckConsentWatchdog(double now)
    {
        if (!consentRequestInFlight || consentServiceAnswered) return;
        if (now - consentStartedAt < consentWatchdogSeconds) return;
        consentRequestInFlight = false;
        if (consentService!.CanRequestAds)
        {
            SetStatus("Gizlilik yaniti gecikti; kayitli izin gecerli.");
            InitializeAdService();
        }
        else
        {
            SetStatus("Gizlilik servisi yanit vermedi ve reklam izni yok. Internet baglantisini ve reklam hesabinin izin mesaji ayarlarini kontrol edin.");
        }
    }

    public void ShowPrivacyOptionsForm()
    {
        var consent = consentService;
        if (consent is null) return;
        consent.ShowPrivacyOptionsForm(error => Post(() =>
        {
            if (error is not null)
            {
                Logger.LogWarning(nameof(RewardedAdManager) + ": Privacy Options: " + Outside(error.Message));
                return;
            }
            SafeEvents.Raise(PrivacyOptionsRequiredChanged, PrivacyOptionsRequired, nameof(RewardedAdManager));
            if (consent.CanRequestAds) InitializeAdService();
        }));
    }

    // ---- ad service ----

    private void InitializeAdService()
    {
        if (sdkInitialized || sdkInitializing) return;
        var ads = adService;
        if (ads is null)
        {
            SetStatus("Reklam servisi yok.");
            return;
        }
        if (string.IsNullOrEmpty(RewardedAdUnitId))
        {
            SetStatus("Bu platform icin Rewarded Ad Unit ID tanimli degil.");
            return;
        }
        sdkInitializing = true;
        SetStatus("Reklam servisi baslatiliyor...");
        ads.Initialize(started => Post(() =>
        {
            sdkInitializing = false;
            if (!started)
            {
                SetStatus("Reklam servisi baslatilamadi.");
                return;
            }
            sdkInitialized = true;
            SetStatus("Reklam servisi hazir. Odullu reklam yukleniyor...");
            LoadRewardedAd();
        }));
    }

    private void LoadRewardedAd()
    {
        if (!sdkInitialized || adLoading || adShowing || string.IsNullOrEmpty(RewardedAdUnitId)) return;
        retryScheduled = false;
        adLoading = true;
        RaiseReady();
        DestroyRewardedAd();
        adService!.LoadRewardedAd(RewardedAdUnitId, (ad, error) => Post(() => OnLoaded(ad, error)));
    }

    private void OnLoaded(IRewardedAd? ad, ServiceError? error)
    {
        adLoading = false;
        if (error is null && ad is not null)
        {
            loadedAd = ad;
            consecutiveLoadFailures = 0;
            RegisterRewardedEvents(ad);
            SetStatus("Odullu reklam hazir. Mod=GERCEK ID | Platform=" + Application.Platform);
            RaiseReady();
            return;
        }
        ad?.Destroy();
        loadedAd = null;
        SetStatus(error is null
            ? "Rewarded LOAD FAILED: Bilinmeyen hata"
            : "Rewarded LOAD FAILED | Code=" + error.Code + " | Domain=" + Outside(error.Domain) + " | Message=" + Outside(error.Message)
              + (string.IsNullOrEmpty(error.ResponseInfo) ? "" : " | ResponseInfo=" + Outside(error.ResponseInfo)));
        RaiseReady();
        ScheduleLoadRetry();
    }

    // counted in real time, so a paused game (time scale 0) still gets its ad
    private void ScheduleLoadRetry()
    {
        if (!sdkInitialized || adShowing || retryScheduled) return;
        consecutiveLoadFailures++;
        retryScheduled = true;
        int delay = Math.Min(3 * consecutiveLoadFailures, 30);
        SetStatus("Gercek rewarded reklam yuklenemedi. " + delay + " sn sonra tekrar denenecek.");
        retryAt = Time.UnscaledTimeAsDouble + delay;
        retryArmed = true;
    }

    private void RegisterRewardedEvents(IRewardedAd ad)
    {
        ad.Opened += () => Post(() => OnOpened(ad));
        ad.Closed += () => Post(() => OnClosed(ad));
        ad.FailedToShow += error => Post(() => OnFailedToShow(ad, Outside(error?.Message)));
    }

    private void OnOpened(IRewardedAd ad)
    {
        if (!ReferenceEquals(showingAd, ad)) return;
        showReported = true;
        adShowing = true;
        RaiseReady();
    }

    private void OnClosed(IRewardedAd ad)
    {
        if (!ReferenceEquals(showingAd, ad)) return;
        EndShow(ad);
        SetStatus("Reklam kapandi. Yeni reklam hazirlaniyor...");
        LoadRewardedAd();
    }

    private void OnFailedToShow(IRewardedAd ad, string message)
    {
        if (!ReferenceEquals(showingAd, ad)) return;
        EndShow(ad);
        SetStatus("Reklam acilamadi: " + message);
        RaiseReady();
        LoadRewardedAd();
    }

    private void EndShow(IRewardedAd ad)
    {
        showingAd = null;
        adShowing = false;
        ad.Destroy();
    }

    private void DestroyRewardedAd()
    {
        loadedAd?.Destroy();
        loadedAd = null;
    }

    // ---- showing ----

    /// <summary>
    /// Shows the loaded ad. The reward comes later on the main thread, at most once, and only when the ad
    /// service reports it earned; <paramref name="onCouldNotShow"/> hears why nothing was shown.
    /// </summary>
    public bool ShowRewarded(Action? onRewardEarned, Action<string>? onCouldNotShow)
    {
        if (adShowing)
        {
            onCouldNotShow?.Invoke(CouldNotShowBusy);
            return false;
        }
        if (sdkInitialized && loadedAd is { CanShowAd: true } ad)
        {
            loadedAd = null;
            showingAd = ad;
            adShowing = true;
            showReported = false;
            showStartedAt = Time.UnscaledTimeAsDouble;
            RaiseReady();
            var record = new ShowRecord(this, onRewardEarned);
            ad.Show(record.OnEarned);
            return true;
        }
        onCouldNotShow?.Invoke(CouldNotShowNotReady);
        LoadRewardedAd();
        return false;
    }

    private sealed class ShowRecord(RewardedAdManager manager, Action? onRewardEarned)
    {
        private bool rewardGranted;
        private Action? grant;

        // on whatever thread the ad service reports the reward
        public void OnEarned() => manager.Post(grant ??= Grant);

        private void Grant()
        {
            if (rewardGranted) return;
            rewardGranted = true;
            BirdTaskEvents.ReportRewardedAdWatched();
            onRewardEarned?.Invoke();
        }
    }

    // ---- helpers ----

    private void Post(Action action) => mainThreadQueue.Enqueue(action);

    private void RaiseReady() => SafeEvents.Raise(RewardedReadyChanged, IsRewardedReady, nameof(RewardedAdManager));

    private void SetStatus(string text)
    {
        if (logDetails) Logger.Log(nameof(RewardedAdManager) + ": " + text);
        if (Exists(debugStatusText)) debugStatusText.Value = text;
        SafeEvents.Raise(StatusChanged, text, nameof(RewardedAdManager));
    }

    private static string Flag(bool value) => value ? "True" : "False";

    // texts from outside services are escaped and cut before they reach the log or the screen
    private static string Outside(string? text) => LogText.Clean(text ?? "", 200);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetRuntimeState() => instance = null;
}
