using System.Collections;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Services;

/// <summary>
/// Tells the player when the internet does not answer: a small panel with a retry button. It checks when
/// enabled, every <see cref="checkIntervalSeconds"/> of real time, after each scene load and on retry; online
/// means a network is up and a probe answered with a status from 200 to 299. It covers only its own panel.
/// </summary>
public sealed class BirdInternetConnectionChecker : Behaviour
{
    public const float DefaultIntervalSeconds = 10f;
    public const float DefaultTimeoutSeconds = 7f;
    public const float MinimumSeconds = 2f;

    public GameObject? panelRoot;
    public Text? titleText;
    public Text? messageText;
    public Button? retryButton;
    public Text? retryButtonText;
    public float checkIntervalSeconds = DefaultIntervalSeconds;
    public float requestTimeoutSeconds = DefaultTimeoutSeconds;
    public string primaryCheckUrl = "https://www.gstatic.com/generate_204";
    public string backupCheckUrl = "https://clients3.google.com/generate_204";
    public bool blockWhileChecking;
    /// <summary>The probes' transport; the real one unless a test gives its own.</summary>
    public IHttpService? http;

    public bool hasConfirmedConnection;
    public bool isChecking;

    private RoutineHandle? checkRoutine;
    private RoutineHandle? periodicRoutine;
    private IHttpRequest? pending;
    private readonly Action retry;
    private readonly Action<Scene> onSceneLoaded;
    private readonly Action<Locale?> onLocale;
    private static IHttpService? systemHttp;

    public BirdInternetConnectionChecker()
    {
        retry = RetryNow;
        onSceneLoaded = _ => RetryNow();
        onLocale = _ => RefreshText();
    }

    /// <summary>The wait between periodic checks: a non-finite setting takes the default, then at least 2 s.</summary>
    public float IntervalSeconds => Math.Max(MinimumSeconds, float.IsFinite(checkIntervalSeconds) ? checkIntervalSeconds : DefaultIntervalSeconds);

    /// <summary>Each probe's time-out in whole seconds: a non-finite setting takes the default, then at least 2, rounded up.</summary>
    public int TimeoutSeconds
    {
        get
        {
            float t = float.IsFinite(requestTimeoutSeconds) ? requestTimeoutSeconds : DefaultTimeoutSeconds;
            return (int)Math.Ceiling(Math.Clamp(t, MinimumSeconds, SystemHttpService.MaxTimeoutSeconds));
        }
    }

    protected override void Awake()
    {
        if (retryButton is not null)
        {
            retryButton.OnClick.RemoveListener(retry);
            retryButton.OnClick.AddListener(retry);
        }
        SetPanel(false);
    }

    protected override void OnEnable()
    {
        SceneManager.SceneLoaded += onSceneLoaded;
        Localization.SelectedLocaleChanged += onLocale;
        RefreshText();
        RetryNow();
        periodicRoutine = StartRoutine(Periodic());
    }

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= onSceneLoaded;
        Localization.SelectedLocaleChanged -= onLocale;
        if (periodicRoutine is not null) StopRoutine(periodicRoutine);
        if (checkRoutine is not null) StopRoutine(checkRoutine);
        periodicRoutine = checkRoutine = null;
        ReleaseRequest();
        isChecking = false;
        if (retryButton is not null && EngineObject.Exists(retryButton)) retryButton.Interactable = true;
    }

    protected override void OnDestroy()
    {
        retryButton?.OnClick.RemoveListener(retry);
        ReleaseRequest();
    }

    /// <summary>Starts a check unless one is running or the component is not active and enabled.</summary>
    public void RetryNow()
    {
        if (!IsActiveAndEnabled || isChecking) return;
        if (PlatformServices.Connectivity != ConnectivityMode.Real)
        {
            // a fixed answer needs no routine, so the periodic check allocates nothing
            Settle(PlatformServices.Connectivity == ConnectivityMode.Online);
            return;
        }
        isChecking = true;
        checkRoutine = StartRoutine(CheckConnection());
    }

    private IEnumerator Periodic()
    {
        WaitRealSeconds? wait = null;
        while (true)
        {
            float seconds = IntervalSeconds;
            if (wait is null || wait.Seconds != seconds) wait = new WaitRealSeconds(seconds);
            yield return wait;
            if (!isChecking) RetryNow();
        }
    }

    private IEnumerator CheckConnection()
    {
        if (retryButton is not null) retryButton.Interactable = false;
        // the first step runs inside StartRoutine: let the handle be stored before the check can finish
        yield return null;
        bool online;
        switch (PlatformServices.Connectivity)
        {
            case ConnectivityMode.Online: online = true; break;
            case ConnectivityMode.Offline: online = false; break;
            default:
                if (!Device.Current.IsInternetReachable)
                {
                    online = false;
                    break;
                }
                if (blockWhileChecking && !hasConfirmedConnection) ShowPanel();
                bool answer = false;
                yield return Probe(primaryCheckUrl, ok => answer = ok);
                if (!answer) yield return Probe(backupCheckUrl, ok => answer = ok);
                online = answer;
                break;
        }
        Settle(online);
    }

    private void Settle(bool online)
    {
        hasConfirmedConnection = online;
        if (online) SetPanel(false);
        else ShowPanel();
        FinishCheck();
    }

    private IEnumerator Probe(string url, Action<bool> answer)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            answer(false);
            yield break;
        }
        IHttpRequest request;
        try { request = (http ?? (systemHttp ??= new SystemHttpService())).Send(url.Trim(), HttpMethodKind.Get, null, TimeoutSeconds); }
        catch (Exception)
        {
            answer(false);
            yield break;
        }
        pending = request;
        while (!request.IsDone) yield return null;
        // the seam calls anything below 400 a success; only a 2xx answer means the internet is really there
        bool ok = request.Result == HttpResultKind.Success && request.StatusCode is >= 200 and < 300;
        ReleaseRequest();
        answer(ok);
    }

    private void FinishCheck()
    {
        checkRoutine = null;
        isChecking = false;
        if (retryButton is not null && EngineObject.Exists(retryButton)) retryButton.Interactable = true;
    }

    private void ReleaseRequest()
    {
        var request = pending;
        pending = null;
        request?.Dispose();
    }

    private void ShowPanel()
    {
        RefreshText();
        if (panelRoot is null || !EngineObject.Exists(panelRoot)) return;
        SetPanel(true);
        panelRoot.Transform.SetAsLastSibling();
    }

    private void SetPanel(bool active)
    {
        if (panelRoot is not null && EngineObject.Exists(panelRoot) && panelRoot.ActiveSelf != active) panelRoot.SetActive(active);
    }

    private void RefreshText()
    {
        Set(titleText, LanguageRule.Choose("İNTERNET BAĞLANTISI YOK", "NO INTERNET CONNECTION", "لا يوجد اتصال بالإنترنت"));
        Set(messageText, LanguageRule.Choose("Lütfen Wi-Fi veya mobil veriyi açın ve internet bağlantınızı kontrol edin.",
            "Please turn on Wi-Fi or mobile data and make sure you have internet access.",
            "يرجى تشغيل الواي فاي أو بيانات الهاتف والتأكد من توفر اتصال بالإنترنت."));
        Set(retryButtonText, LanguageRule.Choose("TEKRAR DENE", "TRY AGAIN", "إعادة المحاولة"));

        static void Set(Text? label, string value)
        {
            if (label is not null && EngineObject.Exists(label)) label.Value = value;
        }
    }
}
