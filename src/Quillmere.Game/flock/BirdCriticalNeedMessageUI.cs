using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Flock;

/// <summary>
/// The application-wide queue of critical-need warnings. Birds report when they turn critically hungry,
/// thirsty or both; the queue drops duplicates (same kind and breed, letter case ignored), keeps at most
/// 24 waiting, shows one at a time at the top of the screen for 3 s before it rises and fades out, skips
/// a warning whose bird has recovered meanwhile, and forgets everything at every scene load. It lives on
/// its own object that survives scene loads and builds its own canvas and text when none is set.
/// </summary>
public sealed class BirdCriticalNeedMessageUI : Behaviour
{
    public const string ObjectName = "Bird Critical Need Message UI";
    public const string CanvasObjectName = "Auto Critical Need Canvas";
    public const string TextObjectName = "Critical Need Text";
    /// <summary>The breed name of a warning that names none; the generic subject is used for it.</summary>
    public const string GenericBreedName = "Güvercin";
    public const int CanvasSortingOrder = 5000;

    // Keeps a Latin breed name in its own direction inside the Arabic sentence.
    private const string LeftToRightMark = "\u200E";

    /// <summary>One waiting warning.</summary>
    public readonly struct PendingMessage(IBirdCriticalNeedSource? source, BirdCriticalNeedKind kind, string breedName, string key)
    {
        public IBirdCriticalNeedSource? Source { get; } = source;
        public BirdCriticalNeedKind Kind { get; } = kind;
        public string BreedName { get; } = breedName;
        public string Key { get; } = key;
    }

    // ---- settings ----

    /// <summary>Set in the scene, or built by the queue.</summary>
    public Text? messageText;
    public CanvasGroup? messageCanvasGroup;
    public RectTransform? messageRect;
    /// <summary>Seconds at full opacity.</summary>
    public float visibleDuration = 3f;
    /// <summary>Seconds of the rise and fade; used as at least 0.1.</summary>
    public float fadeMoveDuration = 0.65f;
    /// <summary>Canvas units the warning rises while it fades.</summary>
    public float moveUpDistance = 55f;
    /// <summary>Used clamped to 4..64.</summary>
    public int maximumQueuedMessages = 24;

    // ---- state ----

    private readonly Queue<PendingMessage> queue = new(24);
    private readonly HashSet<string> queuedKeys = new(StringComparer.Ordinal);
    private PendingMessage activeMessage;
    private bool showing;
    private float timer;
    private Vector2 baseAnchoredPosition;
    private string activeKey = "";
    private bool listening;

    private static BirdCriticalNeedMessageUI? instance;

    /// <summary>The live queue, or null.</summary>
    public static BirdCriticalNeedMessageUI? Instance => Exists(instance) ? instance : null;

    public int QueuedCount => queue.Count;

    public bool IsShowing => showing;

    /// <summary>Key of the warning on screen; "" when none shows.</summary>
    public string ActiveKey => activeKey;

    public PendingMessage ActiveMessage => activeMessage;

    /// <summary>Seconds the warning on screen has been shown.</summary>
    public float ShownSeconds => timer;

    // ---- load-time hooks ----

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => instance = null;

    [RuntimeInitialize(RuntimeInitializeStage.AfterFirstScene)]
    public static void CreateAfterFirstScene() => EnsureInstance();

    // ---- queuing ----

    /// <summary>Queues a warning of a bird; nothing for <see cref="BirdCriticalNeedKind.None"/> or without a bird.</summary>
    public static void Enqueue(IBirdCriticalNeedSource? source, BirdCriticalNeedKind kind, string? breedName)
    {
        if (kind == BirdCriticalNeedKind.None || !SourceExists(source)) return;
        EnsureInstance().QueueWarning(source!, kind, breedName);
    }

    /// <summary>The live queue: the one in the loaded scenes, else a new one on an object of its own.</summary>
    public static BirdCriticalNeedMessageUI EnsureInstance()
    {
        if (!Exists(instance))
        {
            var found = FindFirstObjectByType<BirdCriticalNeedMessageUI>();
            if (!Exists(found)) found = new GameObject(ObjectName).AddComponent<BirdCriticalNeedMessageUI>();
            // Inside a scene build the creation calls wait; claim the slot now so a second call finds this one.
            if (!Exists(instance)) instance = found;
        }
        instance!.EnsureVisuals();
        return instance;
    }

    /// <summary>"kind number|breed in lower case".</summary>
    public static string BuildKey(BirdCriticalNeedKind kind, string breedName)
        => ((int)kind).ToString(CultureInfo.InvariantCulture) + "|" + (breedName ?? "").ToLowerInvariant();

    // A thousand birds go critical again and again, mostly of a few breeds: each key and message is made once, so a
    // warning that is already queued, or one shown again, makes no string. Past the bound (names of every kind) they
    // are made as they come.
    private const int TextCacheBound = 512;
    private static readonly TextCache<(BirdCriticalNeedKind Kind, string Breed)> keys = new(TextCacheBound, static k => BuildKey(k.Kind, k.Breed));
    private static readonly TextCache<(BirdCriticalNeedKind Kind, string Breed, UiLanguage Language)> messages =
        new(TextCacheBound, static k => BuildMessage(k.Kind, k.Breed, k.Language));

    private static string KeyFor(BirdCriticalNeedKind kind, string breed) => keys.Get((kind, breed));

    private static string MessageFor(BirdCriticalNeedKind kind, string breed, UiLanguage language) => messages.Get((kind, breed, language));

    private int QueueBound => Math.Clamp(maximumQueuedMessages, 4, 64);

    private void QueueWarning(IBirdCriticalNeedSource source, BirdCriticalNeedKind kind, string? breedName)
    {
        string breed = string.IsNullOrWhiteSpace(breedName) ? GenericBreedName : breedName.Trim();
        string key = KeyFor(kind, breed);
        if (string.Equals(key, activeKey, StringComparison.Ordinal) || queuedKeys.Contains(key)) return;
        if (queue.Count >= QueueBound) return;
        queue.Enqueue(new PendingMessage(source, kind, breed, key));
        queuedKeys.Add(key);
        if (!showing) ShowNext();
    }

    private static bool SourceExists(IBirdCriticalNeedSource? source)
        => source is not null && (source is not EngineObject o || !o.IsDestroyed);

    private void ShowNext()
    {
        while (!showing && queue.Count > 0)
        {
            var next = queue.Dequeue();
            queuedKeys.Remove(next.Key);
            if (!SourceExists(next.Source) || next.Source!.CurrentCriticalNeedKind != next.Kind)
            {
                activeMessage = default;
                activeKey = "";
                continue;
            }
            EnsureVisuals();
            if (!Exists(messageText) || !Exists(messageCanvasGroup) || !Exists(messageRect)) continue;

            activeMessage = next;
            activeKey = next.Key;
            showing = true;
            timer = 0f;
            baseAnchoredPosition = messageRect.AnchoredPosition;
            messageCanvasGroup.Alpha = 1f;
            messageText.Value = MessageFor(next.Kind, next.BreedName, LanguageRule.Current);
            messageText.RightToLeft = LanguageRule.Current == UiLanguage.Arabic; // the message reads the way its language does
            messageText.GameObject.SetActive(true);
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (Exists(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        if (!listening)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            Localization.SelectedLocaleChanged += OnLocaleChanged;
            listening = true;
        }
        EnsureVisuals();
        HideText();
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            Localization.SelectedLocaleChanged -= OnLocaleChanged;
            listening = false;
        }
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        EnsureVisuals();
        if (showing)
        {
            timer += Time.UnscaledDeltaTime;
            float visible = float.IsFinite(visibleDuration) ? visibleDuration : 3f;
            if (timer <= visible)
            {
                if (Exists(messageCanvasGroup)) messageCanvasGroup.Alpha = 1f;
            }
            else
            {
                float fade = float.IsFinite(fadeMoveDuration) ? MathF.Max(fadeMoveDuration, 0.1f) : 0.65f;
                float u = Math.Clamp((timer - visible) / fade, 0f, 1f);
                float s = u * u * (3f - 2f * u);
                if (Exists(messageCanvasGroup)) messageCanvasGroup.Alpha = 1f - s;
                float rise = float.IsFinite(moveUpDistance) ? moveUpDistance : 0f;
                if (Exists(messageRect)) messageRect.AnchoredPosition = new Vector2(baseAnchoredPosition.x, baseAnchoredPosition.y + s * rise);
                if (u >= 1f) EndActive();
            }
        }
        if (!showing) ShowNext();
    }

    private void EndActive()
    {
        if (Exists(messageCanvasGroup)) messageCanvasGroup.Alpha = 0f;
        if (Exists(messageText))
        {
            messageText.Value = "";
            messageText.GameObject.SetActive(false);
        }
        if (Exists(messageRect)) messageRect.AnchoredPosition = baseAnchoredPosition;
        activeMessage = default;
        showing = false;
        timer = 0f;
        activeKey = "";
    }

    private void OnSceneLoaded(Scene scene)
    {
        queue.Clear();
        queuedKeys.Clear();
        activeMessage = default;
        showing = false;
        timer = 0f;
        activeKey = "";
        HideText();
        EnsureVisuals();
    }

    private void OnLocaleChanged(Locale? locale)
    {
        if (!showing || !Exists(messageText)) return;
        messageText.Value = MessageFor(activeMessage.Kind, activeMessage.BreedName, LanguageRule.Current);
    }

    private void HideText()
    {
        if (Exists(messageText)) messageText.GameObject.SetActive(false);
        if (Exists(messageRect)) messageRect.AnchoredPosition = baseAnchoredPosition;
    }

    // ---- visuals ----

    /// <summary>Takes the set text's rectangle and opacity group, or builds the overlay canvas and text.</summary>
    public void EnsureVisuals()
    {
        if (Exists(messageText))
        {
            if (!Exists(messageRect)) messageRect = messageText.Transform as RectTransform;
            if (!Exists(messageCanvasGroup))
                messageCanvasGroup = messageText.GetComponent<CanvasGroup>() ?? messageText.GameObject.AddComponent<CanvasGroup>();
            return;
        }

        var canvasTransform = FindChild(Transform, CanvasObjectName) ?? BuildCanvas();
        var textTransform = FindChild(canvasTransform, TextObjectName) ?? BuildText(canvasTransform);
        messageText = textTransform.GetComponent<Text>() ?? textTransform.GameObject.AddComponent<Text>();
        messageRect = textTransform as RectTransform;
        messageCanvasGroup = textTransform.GetComponent<CanvasGroup>() ?? textTransform.GameObject.AddComponent<CanvasGroup>();
        if (Exists(messageRect)) baseAnchoredPosition = messageRect.AnchoredPosition;
    }

    private Transform BuildCanvas()
    {
        var go = UiObjects.Create(CanvasObjectName, Transform);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasSortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = 0.5f;
        return go.Transform;
    }

    private static Transform BuildText(Transform canvas)
    {
        var go = UiObjects.Create(TextObjectName, canvas);
        var rect = go.GetRect();
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -72f);
        rect.SizeDelta = new Vector2(1120f, 125f);
        var text = go.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontSize = 34f;
        text.Bold = true;
        text.Color = Color.White;
        text.WordWrap = true;
        text.RaycastTarget = false;
        var group = go.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var shadow = go.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.9f);
        shadow.EffectDistance = new Vector2(2f, -2f);
        shadow.UseGraphicAlpha = true;
        return go.Transform;
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.IsDestroyed && string.Equals(c.GameObject.Name, name, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    // ---- texts ----

    /// <summary>The warning in a language: a subject naming the breed (or the generic one) and the kind's predicate; "" for other kinds.</summary>
    public static string BuildMessage(BirdCriticalNeedKind kind, string? breedName, UiLanguage language)
    {
        string breed = string.IsNullOrWhiteSpace(breedName) ? GenericBreedName : breedName.Trim();
        string? predicate = Predicate(kind, language);
        if (predicate is null) return "";
        bool generic = string.Equals(breed, GenericBreedName, StringComparison.OrdinalIgnoreCase);
        string subject = language switch
        {
            UiLanguage.English => generic ? "One of your pigeons" : "One of your " + breed + " pigeons",
            UiLanguage.Arabic => generic ? "أحد حمامك" : "أحد حمامك من نوع " + LeftToRightMark + breed + LeftToRightMark,
            _ => generic ? "Güvercinlerinizden birisinin" : breed + " güvercinlerinizden birisinin",
        };
        return subject + predicate;
    }

    private static string? Predicate(BirdCriticalNeedKind kind, UiLanguage language) => (kind, language) switch
    {
        (BirdCriticalNeedKind.Food, UiLanguage.English) => " is critically hungry! It may die if you don't feed it immediately.",
        (BirdCriticalNeedKind.Food, UiLanguage.Arabic) => " يعاني من جوع شديد! قد يموت إذا لم تطعمه فورًا.",
        (BirdCriticalNeedKind.Food, _) => " açlık durumu kritik seviyede! Hemen yem vermezseniz ölebilir.",
        (BirdCriticalNeedKind.Water, UiLanguage.English) => " is critically thirsty! It may die if you don't give it water immediately.",
        (BirdCriticalNeedKind.Water, UiLanguage.Arabic) => " يعاني من عطش شديد! قد يموت إذا لم تقدم له الماء فورًا.",
        (BirdCriticalNeedKind.Water, _) => " susuzluk durumu kritik seviyede! Hemen su vermezseniz ölebilir.",
        (BirdCriticalNeedKind.FoodAndWater, UiLanguage.English) => " is critically hungry and thirsty! It may die if you don't provide food and water immediately.",
        (BirdCriticalNeedKind.FoodAndWater, UiLanguage.Arabic) => " يعاني من جوع وعطش شديدين! قد يموت إذا لم تقدم له الطعام والماء فورًا.",
        (BirdCriticalNeedKind.FoodAndWater, _) => " açlık ve susuzluk durumu kritik seviyede! Hemen yem ve su vermezseniz ölebilir.",
        _ => null,
    };
}
