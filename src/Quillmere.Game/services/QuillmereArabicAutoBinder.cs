using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Services;

/// <summary>
/// Finds the text labels that need Arabic handling and gives each a <see cref="QMArabicText"/>: on every scene
/// load, every locale change and, while Arabic is selected, every few seconds of real time for labels made later.
/// One per run, kept across scene loads. Its "font" is the Arabic font file the host draws with; without it
/// labels are left alone.
/// </summary>
public sealed class QuillmereArabicAutoBinder : Behaviour
{
    public const string ObjectName = "QuillmereArabic_FontRuntime";
    public const string DefaultArabicFontResource = FontFiles.NotoSansArabic;

    /// <summary>Path of the Arabic font file, or null until one is found or handed over.</summary>
    public string? arabicFont;
    public float scanInterval = 2f;
    public double nextScanTime;
    public bool initialized;
    public bool attemptedResourceLoad;
    public bool warnedMissingFont;

    private static QuillmereArabicAutoBinder? instance;
    private readonly Action<Locale?> localeChanged;
    private readonly Action<Scene> sceneLoaded;
    private readonly List<Text> labels = [];

    public QuillmereArabicAutoBinder()
    {
        localeChanged = _ => { if (initialized) Scan(); };
        sceneLoaded = _ => { if (initialized) Scan(); };
    }

    public static QuillmereArabicAutoBinder? Instance => Exists(instance) ? instance : null;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => instance = null;

    [RuntimeInitialize(RuntimeInitializeStage.AfterFirstScene)]
    public static void EnsureAfterFirstScene() => Ensure(null, 2f);

    /// <summary>Makes sure the binder exists, sets its rescan interval (0.5 to 10 s) and, when given, its font; scans when started.</summary>
    public static QuillmereArabicAutoBinder Ensure(string? font, float scanEverySeconds)
    {
        if (!Exists(instance))
        {
            var go = new GameObject(ObjectName);
            var binder = go.AddComponent<QuillmereArabicAutoBinder>();
            // inside a scene build Awake waits; claim the slot now
            if (!Exists(instance)) instance = binder;
            DontDestroyOnLoad(go);
        }
        var b = instance!;
        b.scanInterval = float.IsFinite(scanEverySeconds) ? Math.Clamp(scanEverySeconds, 0.5f, 10f) : 2f;
        if (!string.IsNullOrEmpty(font))
        {
            b.arabicFont = font;
            b.warnedMissingFont = false;
        }
        if (b.initialized) b.Scan();
        return b;
    }

    public static void RefreshNow()
    {
        if (Exists(instance) && instance!.initialized) instance.Scan();
    }

    /// <summary>Exactly "ar" (letter case counts) or "ar-" with a region in any case.</summary>
    public static bool IsArabic(Locale? locale) => locale is not null && !string.IsNullOrEmpty(locale.Code) && LanguageRule.IsArabicLocaleStrict(locale.Code);

    public static bool ContainsArabic(string? text) => QMArabicShaping.ContainsArabic(text);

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
        Localization.SelectedLocaleChanged += localeChanged;
        SceneManager.SceneLoaded += sceneLoaded;
    }

    protected override void OnDisable()
    {
        Localization.SelectedLocaleChanged -= localeChanged;
        SceneManager.SceneLoaded -= sceneLoaded;
    }

    protected override void Start()
    {
        initialized = true;
        Scan();
    }

    protected override void Update()
    {
        if (initialized && IsArabic(Localization.SelectedLocale) && Time.RealtimeSinceStartup >= nextScanTime) Scan();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Walks every label of the loaded scenes, inactive ones too.</summary>
    public void Scan()
    {
        nextScanTime = Time.RealtimeSinceStartup + scanInterval;
        var locale = Localization.SelectedLocale;
        if (locale is null) return;
        bool arabic = IsArabic(locale);
        if (arabicFont is null && !attemptedResourceLoad)
        {
            attemptedResourceLoad = true;
            arabicFont = FontFiles.Locate(DefaultArabicFontResource);
        }
        if (arabic && arabicFont is null && !warnedMissingFont)
        {
            warnedMissingFont = true;
            Logger.LogError("QuillmereArabicAutoBinder: the Arabic font (" + DefaultArabicFontResource + ") was not found; assign it as the language buttons' Arabic font.");
        }

        labels.Clear();
        FindObjectsByType(labels, includeInactive: true);
        foreach (var label in labels)
        {
            if (!Exists(label)) continue;
            var existing = label.GameObject.GetComponent<QMArabicText>();
            bool treat = Exists(existing) || Exists(label.GameObject.GetComponent<LocalizedLabel>()) || (arabic && ContainsArabic(label.Value));
            if (!treat || arabicFont is null) continue;
            var component = Exists(existing) ? existing! : label.GameObject.AddComponent<QMArabicText>();
            component.SetArabicFontAsset(arabicFont);
        }
        labels.Clear();
    }
}
