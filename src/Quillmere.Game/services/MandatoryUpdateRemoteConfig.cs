/*
 * Compares the running version with a minimum from the remote configuration and covers the UI with
 * a panel when an update is required. The first gate to reach CheckForMandatoryUpdate starts a
 * SessionCheck, which goes through readiness, defaults, fetch and activation and ends in
 * FinishSession. That method fills the static session fields and raises SessionCheckCompleted, on
 * which the enabled gates copy the result into their own fields and redraw. A gate created
 * afterwards finds the stored result in Awake. ResetSessionState has to run before the gates of a
 * new run subscribe, since it also drops the event's subscribers.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Services;

/// <summary>
/// Blocks the game when the remote configuration asks for a newer version than this build. The check runs
/// once per run; its result lives in process-wide fields, so a gate in a later scene shows it at once.
/// Every failure of the service, and a service that does not answer within <see cref="overallTimeLimitSeconds"/>
/// of real time, lets the game go on.
/// </summary>
public sealed class MandatoryUpdateRemoteConfig : Behaviour
{
    /// <summary>
    /// These names must match the remote configuration exactly. SessionCheck.Defaults holds a value
    /// for each of them, so a key added here needs an entry there too.
    /// </summary>
    public const string EnabledKey = "force_update_android_enabled";
    public const string IosEnabledKey = "force_update_ios_enabled";
    public const string MinVersionKey = "force_update_android_min_version";
    public const string IosMinVersionKey = "force_update_ios_min_version";
    public const string StoreUrlKey = "force_update_android_store_url";
    public const string IosStoreUrlKey = "force_update_ios_store_url";
    public const string TitleKey = "force_update_title";
    public const string MessageKey = "force_update_message";
    public const string ButtonTextKey = "force_update_button_text";

    /// <summary>
    /// The default texts also serve as markers: the Translated methods recognise them and show the
    /// player's language instead. DefaultMessage is the value registered with the service,
    /// ShortDefaultMessage the one used when the remote text is empty, so TranslatedMessage has to
    /// know both.
    /// </summary>
    public const string DefaultTitle = "GUNCELLEME GEREKLI";
    public const string DefaultMessage = "Quillmere'in yeni bir surumu mevcut. Oyuna devam etmek icin uygulamayi guncellemelisin.";
    public const string ShortDefaultMessage = "Oyuna devam etmek icin uygulamayi guncellemelisin.";
    public const string DefaultButtonText = "GUNCELLE";
    public const float DefaultTimeLimitSeconds = 10f;
    private const string Owner = nameof(MandatoryUpdateRemoteConfig);

    public GameObject? panelRoot;
    public Text? titleText;
    public Text? messageText;
    public Button? updateButton;
    public Text? updateButtonText;
    /// <summary>
    /// When false, the panel stays hidden during the check and appears only if an update turns out
    /// to be required.
    /// </summary>
    public bool blockUiWhileChecking = true;
    /// <summary>
    /// Passed to FetchAsync as a time span. A negative value becomes 0, a non-finite one 5.
    /// </summary>
    public float minimumFetchMinutes = 5f;
    /// <summary>
    /// Used only when the remote address is empty or rejected, and it must pass the same
    /// SafeStoreUrl test.
    /// </summary>
    public string fallbackAndroidStoreUrl = "";
    /// <summary>
    /// False switches this gate off: it hides its panel, starts no check and ignores results. Its
    /// Update still enforces the time limit on a check begun by another gate.
    /// </summary>
    public bool checkAndroidVersion = true;
    /// <summary>The only host a store address may name; anything else counts as no address.</summary>
    public string storeHost = "play.google.com";
    /// <summary>Real seconds the whole check may take before the game goes on without an update.</summary>
    public float overallTimeLimitSeconds = DefaultTimeLimitSeconds;

    public bool checking;
    public bool updateRequired;
    public string activeStoreUrl = "";

    /// <summary>
    /// sessionUpdateRequired means something only once sessionCheckFinished is true; until then
    /// false just means not known yet. There is no locking, so SessionCheck brings its answers to
    /// the main thread before touching these fields.
    /// </summary>
    private static bool sessionCheckStarted, sessionCheckFinished, sessionUpdateRequired;
    private static string sessionTitle = "", sessionMessage = "", sessionButtonText = "", sessionStoreUrl = "";
    private static double sessionStartedAt;
    /// <summary>
    /// Copied from the gate that starts the check; the limits set on other gates have no effect on
    /// it.
    /// </summary>
    private static float sessionTimeLimit = DefaultTimeLimitSeconds;

    /// <summary>Raised once per run when the check's result is stored.</summary>
    public static event Action? SessionCheckCompleted;

    /// <summary>
    /// The delegates are kept so that subscribing and unsubscribing use the same instance. This
    /// matters most for the locale handler: a new lambda written at the removal would not match the
    /// one that was added.
    /// </summary>
    private readonly Action openStore;
    private readonly Action onCompleted;
    private readonly Action<Locale?> onLocale;
    private bool started;

    public MandatoryUpdateRemoteConfig()
    {
        openStore = OpenStore;
        onCompleted = ApplySessionResult;
        onLocale = _ => OnLocaleChanged();
    }

    public static bool SessionCheckFinished => sessionCheckFinished;
    public static bool SessionUpdateRequired => sessionUpdateRequired;
    public static string SessionStoreUrl => sessionStoreUrl;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetSessionState()
    {
        // Static fields outlive scenes, so without this a second run in the same process would
        // reuse the earlier result and never check again.
        sessionCheckStarted = sessionCheckFinished = sessionUpdateRequired = false;
        sessionTitle = sessionMessage = sessionButtonText = sessionStoreUrl = "";
        sessionStartedAt = 0;
        sessionTimeLimit = DefaultTimeLimitSeconds;
        SessionCheckCompleted = null;
    }

    protected override void Awake()
    {
        if (!checkAndroidVersion)
        {
            HideGate();
            return;
        }
        if (updateButton is not null)
        {
            // Removing first keeps the listener single, so one click opens the store once.
            updateButton.OnClick.RemoveListener(openStore);
            updateButton.OnClick.AddListener(openStore);
        }
        // The panel goes up already in Awake, so the UI is covered before Start begins the check.
        if (sessionCheckFinished) ApplySessionResult();
        else ShowCheckingForm();
    }

    protected override void OnEnable()
    {
        // The event is static: a gate that did not unsubscribe in OnDisable would stay reachable
        // and be called after its scene is gone.
        SessionCheckCompleted += onCompleted;
        Localization.SelectedLocaleChanged += onLocale;
    }

    protected override void OnDisable()
    {
        SessionCheckCompleted -= onCompleted;
        Localization.SelectedLocaleChanged -= onLocale;
    }

    protected override void OnDestroy() => updateButton?.OnClick.RemoveListener(openStore);

    protected override void Start()
    {
        if (started) return;
        started = true;
        CheckForMandatoryUpdate();
    }

    // Any gate ends a check that outlived its limit, also one begun by a gate of an earlier scene.
    protected override void Update()
    {
        if (!sessionCheckStarted || sessionCheckFinished) return;
        // With a limit of 10 and a start at 3.2, the check is ended by the first Update at or
        // after 13.2.
        if (Time.RealtimeSinceStartup - sessionStartedAt < sessionTimeLimit) return;
        Logger.LogWarning(Owner + ": Remote Config " + sessionTimeLimit.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)
            + " sn icinde cevap vermedi. Guncelleme olmadan devam ediliyor.");
        // An answer that arrives later changes nothing, because Evaluate and FinishSession both
        // return once the session is finished.
        FinishSession(false, "", "", "", "");
    }

    public void CheckForMandatoryUpdate()
    {
        if (!checkAndroidVersion) { HideGate(); return; }
        if (sessionCheckFinished) { ApplySessionResult(); return; }
        checking = true;
        ShowCheckingForm();
        if (sessionCheckStarted) return; // another gate's check; its result comes through the event

        sessionCheckStarted = true;
        sessionStartedAt = Time.RealtimeSinceStartup;
        // Zero, negative and non-finite limits take the default of 10 seconds; a limit of 0 would
        // otherwise end the check at the next Update.
        sessionTimeLimit = float.IsFinite(overallTimeLimitSeconds) && overallTimeLimitSeconds > 0f ? overallTimeLimitSeconds : DefaultTimeLimitSeconds;
        // Cleared before Begin, which can finish within the call, for example when there is no
        // service. The event then runs ApplySessionResult on this gate at once, and clearing
        // afterwards would wipe what it had set.
        updateRequired = false;
        activeStoreUrl = "";
        // the rest of the check belongs to the run, not to this gate: it goes on after a scene load
        new SessionCheck(PlatformServices.RemoteConfig, Math.Max(0f, float.IsFinite(minimumFetchMinutes) ? minimumFetchMinutes : 5f),
            fallbackAndroidStoreUrl, storeHost).Begin();
    }

    public void OpenStore()
    {
        // Both fields are filled by ApplySessionResult, so a click does nothing before a result
        // that requires an update.
        if (!updateRequired || activeStoreUrl.Length == 0) return;
        if (!Device.Current.TryOpenUrl(activeStoreUrl))
            Logger.LogWarning(Owner + ": Store sayfasi acilamadi: " + LogText.Clean(activeStoreUrl, 200));
    }

    /// <summary>
    /// Labels get their language when they are drawn, so a locale change has to draw the current
    /// state again. The session keeps the untranslated texts to make that possible.
    /// </summary>
    private void OnLocaleChanged()
    {
        if (!checkAndroidVersion) return;
        if (sessionCheckFinished) ApplySessionResult();
        else if (checking || blockUiWhileChecking) ShowCheckingForm();
    }

    private void ApplySessionResult()
    {
        if (!checkAndroidVersion || (sessionCheckFinished && !sessionUpdateRequired))
        {
            HideGate();
            return;
        }
        // Without a result there is nothing to apply, and the panel stays as it is.
        if (!sessionCheckFinished) return;
        activeStoreUrl = sessionStoreUrl;
        checking = false;
        updateRequired = true;
        ShowPanelOnTop();
        SetLabel(titleText, TranslatedTitle(sessionTitle));
        SetLabel(messageText, TranslatedMessage(sessionMessage));
        SetLabel(updateButtonText, TranslatedButton(sessionButtonText));
        if (updateButton is not null)
        {
            // ShowCheckingForm hid the button, so it is switched on again here. Without an address
            // it is visible but cannot be pressed.
            updateButton.GameObject.SetActive(true);
            updateButton.Interactable = activeStoreUrl.Length > 0;
        }
    }

    private void ShowCheckingForm()
    {
        if (!blockUiWhileChecking)
        {
            SetPanel(false);
            return;
        }
        ShowPanelOnTop();
        SetLabel(titleText, LanguageRule.Choose("SÜRÜM KONTROL EDİLİYOR", "CHECKING VERSION", "جارٍ التحقق من الإصدار"));
        SetLabel(messageText, LanguageRule.Choose("Lütfen bekleyin...", "Please wait...", "يرجى الانتظار..."));
        // There is nothing to open until the result is known.
        updateButton?.GameObject.SetActive(false);
    }

    private void HideGate()
    {
        activeStoreUrl = "";
        checking = false;
        updateRequired = false;
        SetPanel(false);
    }

    private void ShowPanelOnTop()
    {
        if (panelRoot is null || !EngineObject.Exists(panelRoot)) return;
        SetPanel(true);
        // The last sibling is drawn over the others, and the CanvasGroup settings below make the
        // panel opaque and stop input from reaching what lies behind it.
        panelRoot.Transform.SetAsLastSibling();
        var group = panelRoot.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.Alpha = 1f;
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
    }

    private void SetPanel(bool active)
    {
        // SetActive is called only on a real change, so repeated redraws do not toggle the panel.
        if (panelRoot is not null && EngineObject.Exists(panelRoot) && panelRoot.ActiveSelf != active) panelRoot.SetActive(active);
    }

    // The remote texts are the operator's: tags in them are shown as written, never interpreted.
    private static void SetLabel(Text? label, string value)
    {
        if (label is null || !EngineObject.Exists(label)) return;
        label.RichText = false;
        label.Value = value;
    }

    /// <summary>
    /// Ignoring case does not equate Ü with U or İ with I, so the title is compared with both
    /// spellings. A custom title is returned exactly as stored, in whatever language it was
    /// written.
    /// </summary>
    public static string TranslatedTitle(string stored) =>
        string.IsNullOrWhiteSpace(stored) || stored.Trim().Equals(DefaultTitle, StringComparison.OrdinalIgnoreCase)
            || stored.Trim().Equals("GÜNCELLEME GEREKLİ", StringComparison.OrdinalIgnoreCase)
            ? LanguageRule.Choose("GÜNCELLEME GEREKLİ", "UPDATE REQUIRED", "التحديث مطلوب")
            : stored;

    /// <summary>
    /// Unlike the title and the button, the message must match a known text exactly, including case
    /// and outer blanks; any other wording is shown as stored.
    /// </summary>
    public static string TranslatedMessage(string stored) =>
        string.IsNullOrWhiteSpace(stored) || stored is ShortDefaultMessage or DefaultMessage or "Oyunun yeni sürümü çıktı hemen güncelle"
            ? LanguageRule.Choose("Quillmere'ın yeni bir sürümü mevcut. Oyuna devam etmek için güncelle.",
                "A new version of Quillmere is available. Update to continue playing.",
                "يتوفر إصدار جديد من Quillmere. حدّث اللعبة لمواصلة اللعب.")
            : stored;

    /// <summary>
    /// For example, " guncelle " matches after trimming and shows as "UPDATE" in English, while
    /// "Update now" is left alone.
    /// </summary>
    public static string TranslatedButton(string stored) =>
        string.IsNullOrWhiteSpace(stored) || stored.Trim().Equals(DefaultButtonText, StringComparison.OrdinalIgnoreCase)
            || stored.Trim().Equals("GÜNCELLE", StringComparison.OrdinalIgnoreCase)
            ? LanguageRule.Choose("GÜNCELLE", "UPDATE", "تحديث")
            : stored;

    /// <summary>Stores the run's result once and announces it; a second finish is ignored.</summary>
    public static void FinishSession(bool requiresUpdate, string title, string message, string buttonText, string storeUrl)
    {
        // The first result wins, whether it comes from the time limit or from the check.
        if (sessionCheckFinished) return;
        sessionUpdateRequired = requiresUpdate;
        sessionTitle = title ?? "";
        sessionMessage = message ?? "";
        sessionButtonText = buttonText ?? "";
        sessionStoreUrl = storeUrl ?? "";
        // Set after the values and before the event, because ApplySessionResult tests this flag
        // and would return without drawing.
        sessionCheckFinished = true;
        SafeEvents.Raise(SessionCheckCompleted, Owner);
    }

    /// <summary>
    /// The parts of a version: cut before '-', '+' or a blank, split at '.', each the value of its leading
    /// ASCII digits (0 without one), held at <see cref="int.MaxValue"/> rather than overflowing.
    /// </summary>
    public static List<int> ParseVersion(string? version)
    {
        // For example, "1.4.2-beta+7" is cut to "1.4.2" and gives 1, 4, 2, while "2.x.3rc" gives
        // 2, 0, 3.
        string text = Normalize(version);
        if (text.Length == 0) return [0];
        int cut = text.IndexOfAny(['-', '+', ' ', '\t', '\n', '\r']);
        if (cut >= 0) text = text[..cut];
        var parts = new List<int>();
        foreach (string piece in text.Split('.'))
        {
            long value = 0;
            foreach (char c in piece)
            {
                if (c is < '0' or > '9') break;
                // The value is at most int.MaxValue before each step, so ten times it plus a digit
                // fits in a long. A piece of 9999999999 ends as 2147483647.
                value = Math.Min(int.MaxValue, value * 10 + (c - '0'));
            }
            parts.Add((int)value);
        }
        return parts;
    }

    /// <summary>
    /// Returns -1, 0 or 1, comparing parts as numbers from the left: "1.10" is above "1.9" because
    /// 10 is greater than 9.
    /// </summary>
    public static int CompareVersions(string? left, string? right)
    {
        var a = ParseVersion(left);
        var b = ParseVersion(right);
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            // The shorter version is filled up with zeros, so "1.2" equals "1.2.0", and an empty
            // version equals "0.0.0".
            int x = i < a.Count ? a[i] : 0, y = i < b.Count ? b[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    /// <summary>
    /// The address as it may be opened: absolute https on <paramref name="host"/>, no user info, nothing
    /// that is not printable ASCII; anything else is empty.
    /// </summary>
    public static string SafeStoreUrl(string? url, string? host)
    {
        string text = Normalize(url);
        if (text.Length == 0 || string.IsNullOrWhiteSpace(host)) return "";
        // Tested on the raw text before parsing, because the text itself is returned and not the
        // form Uri makes of it.
        foreach (char c in text) if (c is <= ' ' or > '~') return "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)) return "";
        // An explicit port 443 passes as the https default; 8443 does not.
        if (uri.Scheme != Uri.UriSchemeHttps || uri.UserInfo.Length > 0 || !uri.IsDefaultPort) return "";
        // The whole host must match apart from case, so a subdomain or a longer name that contains
        // the host is refused.
        return string.Equals(uri.Host, host.Trim(), StringComparison.OrdinalIgnoreCase) ? text : "";
    }

    private static string Normalize(string? text) => string.IsNullOrWhiteSpace(text) ? "" : text.Trim();

    /// <summary>The run's check: readiness, defaults, fetch, activation, evaluation; each answer carried to the main thread.</summary>
    private sealed class SessionCheck(IRemoteConfigService? service, float fetchMinutes, string fallbackUrl, string host)
    {
        public void Begin()
        {
            // Ends the session directly, since Evaluate needs a service to read from.
            if (service is null)
            {
                Logger.Log(Owner + ": Remote Config yok; guncelleme kontrolu yapilmiyor."); // a build without one, not a failure
                FinishSession(false, "", "", "", "");
                return;
            }
            Task<RemoteConfigReadiness> readiness;
            // The call may throw before it returns a task. That is treated like a failed task:
            // Evaluate still runs on whatever values the service holds.
            try { readiness = service.CheckReadinessAsync(); }
            catch (Exception e)
            {
                Logger.LogWarning(Owner + ": Remote Config kontrolu baslatilamadi: " + LogText.Clean(e.Message));
                Evaluate();
                return;
            }
            OnMain(readiness, t =>
            {
                // Result is read last, because reading it on a canceled or faulted task would
                // throw.
                if (t.IsCanceled || t.IsFaulted || t.Result != RemoteConfigReadiness.Available)
                {
                    Logger.LogWarning(Owner + ": Remote Config hazir degil; cache ve varsayilan degerlerle devam ediliyor.");
                    Evaluate();
                    return;
                }
                // The outcome of setting the defaults is ignored; the fetch follows either way.
                OnMain(Guard(() => service.SetDefaultsAsync(Defaults)), _ => Fetch());
            });
        }

        private void Fetch()
        {
            OnMain(Guard(() => service!.FetchAsync(TimeSpan.FromMinutes(fetchMinutes))), t =>
            {
                // A task that ends without an error is not enough; the service must also report
                // that the fetch succeeded.
                if (t.IsCanceled || t.IsFaulted || !service!.LastFetchSucceeded)
                {
                    Logger.LogWarning(Owner + ": Remote Config fetch basarisiz. Aktif/cache degerlerle kontrol yapiliyor.");
                    Evaluate();
                    return;
                }
                // Fetched values are activated before they are evaluated. If activation fails,
                // Evaluate works with the values the service then returns.
                OnMain(Guard(() => service.ActivateAsync()), _ => Evaluate());
            });
        }

        private void Evaluate()
        {
            // Stops a check that the time limit has already ended, before it reads or logs
            // anything.
            if (sessionCheckFinished) return;
            bool enabled, required;
            string minimum, storeUrl, title, message, button, current;
            try
            {
                enabled = service!.GetBool(EnabledKey);
                minimum = Normalize(service.GetString(MinVersionKey));
                storeUrl = Checked(service.GetString(StoreUrlKey));
                title = Normalize(service.GetString(TitleKey));
                message = Normalize(service.GetString(MessageKey));
                button = Normalize(service.GetString(ButtonTextKey));
                current = Normalize(Application.Version);
                if (storeUrl.Length == 0) storeUrl = Checked(fallbackUrl);
                // Current "1.4.0" against minimum "1.5.0" compares as -1 and requires the update;
                // equal versions do not. A minimum of "0.0.0" can never require one, as no version
                // part is negative.
                required = enabled && minimum.Length > 0 && CompareVersions(current, minimum) < 0;
            }
            catch (Exception e)
            {
                Logger.LogWarning(Owner + ": Cache okunamadi. Uygulama kilitlenmeyecek. " + LogText.Clean(e.Message));
                FinishSession(false, "", "", "", "");
                return;
            }
            Logger.Log(Owner + ": Platform=Android | Current=" + LogText.Clean(current, 40) + " | Minimum=" + LogText.Clean(minimum, 40)
                + " | Enabled=" + (enabled ? "True" : "False") + " | Required=" + (required ? "True" : "False"));
            if (!required)
            {
                FinishSession(false, "", "", "", "");
                return;
            }
            if (storeUrl.Length == 0)
            {
                // a gate that cannot lead anywhere would lock the player out for good
                Logger.LogError(Owner + ": Zorunlu guncelleme gerekli ama Store URL bos.");
                FinishSession(false, "", "", "", "");
                return;
            }
            // Empty texts become the default constants, which the Translated methods later replace
            // with the player's language.
            FinishSession(true, title.Length == 0 ? DefaultTitle : title, message.Length == 0 ? ShortDefaultMessage : message,
                button.Length == 0 ? DefaultButtonText : button, storeUrl);
        }

        /// <summary>
        /// Warns only when an address was given and refused; an empty one passes silently as no
        /// address.
        /// </summary>
        private string Checked(string? url)
        {
            string safe = SafeStoreUrl(url, host);
            if (safe.Length == 0 && !string.IsNullOrWhiteSpace(url))
                Logger.LogWarning(Owner + ": Store URL kabul edilmedi (https ve " + LogText.Clean(host, 60) + " olmali): " + LogText.Clean(url, 200));
            return safe;
        }

        /// <summary>
        /// With the switch off and a minimum of "0.0.0", these defaults alone can never block the
        /// game.
        /// </summary>
        private static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [EnabledKey] = "false",
            [IosEnabledKey] = "false",
            [MinVersionKey] = "0.0.0",
            [IosMinVersionKey] = "0.0.0",
            [StoreUrlKey] = "",
            [IosStoreUrlKey] = "",
            [TitleKey] = DefaultTitle,
            [MessageKey] = DefaultMessage,
            [ButtonTextKey] = DefaultButtonText,
        };

        /// <summary>
        /// Turns an exception thrown while starting into a faulted task, so the next step still
        /// runs. Otherwise the chain would break off and the session would end only at the time
        /// limit.
        /// </summary>
        private static Task Guard(Func<Task> start)
        {
            try { return start(); }
            catch (Exception e) { return Task.FromException(e); }
        }

        /// <summary>
        /// T keeps the concrete task type, which lets the readiness step read its Result. The steps
        /// end in engine objects and unlocked static fields, so they must run on the main thread.
        /// </summary>
        private static void OnMain<T>(T task, Action<T> next) where T : Task => ServiceWorker.ContinueOnMain(task, next, Owner);
    }
}
