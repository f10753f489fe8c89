using Quillmere.Engine;

namespace Quillmere.Game.Services;

/// <summary>The notification permission of the platform; the desktop has none to ask for.</summary>
public interface INotificationPermission
{
    /// <summary>The platform's API level; throws where there is none.</summary>
    int ApiLevel { get; }
    bool IsGranted { get; }
    void Request();
}

/// <summary>
/// Connects the game to push messaging: one live handler per run, kept across scene loads. It checks the
/// service, subscribes to its events, asks for the notification permission where the platform needs it and
/// keeps the latest registration token in memory. It writes one log line per message, with the remote texts
/// escaped and cut, and does nothing else with a message: its data opens nothing. The token is never logged.
/// </summary>
public sealed class QuillmerePushNotifications : Behaviour
{
    public const int FirstApiLevelWithPermission = 33;
    private const string Prefix = "QuillmerePushNotifications: ";

    public bool initializeOnStart = true;
    public bool requestPermissionOnStart = true;
    public bool dontDestroyOnLoad = true;
    public bool logIncomingMessages = true;

    public bool initialized;
    public bool eventsBound;

    private static string lastToken = "";
    private IPushService? boundService;
    private readonly Action<string?> onToken;
    private readonly Action<PushMessage> onMessage;

    public QuillmerePushNotifications()
    {
        onToken = OnTokenReceived;
        onMessage = OnMessageReceived;
    }

    public static QuillmerePushNotifications? Instance { get; private set; }

    /// <summary>The latest registration token of this run; in memory only.</summary>
    public static string LastToken => Volatile.Read(ref lastToken);

    /// <summary>How the permission is read and asked for; tests and other platforms put in their own.</summary>
    public static INotificationPermission? Permission { get; set; }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        Instance = null;
        Volatile.Write(ref lastToken, "");
    }

    protected override void Awake()
    {
        if (Instance is { } live && EngineObject.Exists(live) && live != this)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        if (dontDestroyOnLoad) EngineObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (initializeOnStart && Instance == this) Initialize();
    }

    protected override void OnDestroy()
    {
        UnbindEvents();
        if (Instance == this) Instance = null;
    }

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        var service = PlatformServices.Push;
        if (service is null)
        {
            Logger.Log(Prefix + "push servisi yok; bildirimler kapali."); // a build without one, not a failure
            return;
        }
        Task<bool> check;
        try { check = service.CheckAvailabilityAsync(); }
        catch (Exception e) { check = Task.FromException<bool>(e); }
        OnMain(check, t => OnDependenciesChecked(service, t));
    }

    private void OnDependenciesChecked(IPushService service, Task<bool> check)
    {
        if (!EngineObject.Exists(this)) return;
        if (check.IsCanceled || check.IsFaulted)
        {
            Logger.LogError(Prefix + "push servisinin bagimlilik kontrolu basarisiz: " + LogText.Clean(check.Exception?.GetBaseException().Message ?? "iptal edildi"));
            return;
        }
        if (!check.Result)
        {
            Logger.LogError(Prefix + "push servisi hazir degil: Unavailable");
            return;
        }
        BindEvents(service);
        if (requestPermissionOnStart) RequestNotificationPermission();
        RequestTokenForTesting(service);
    }

    private void BindEvents(IPushService service)
    {
        if (eventsBound) return;
        boundService = service;
        service.TokenReceived += onToken;
        service.MessageReceived += onMessage;
        eventsBound = true;
    }

    private void UnbindEvents()
    {
        if (!eventsBound || boundService is null) return;
        boundService.TokenReceived -= onToken;
        boundService.MessageReceived -= onMessage;
        boundService = null;
        eventsBound = false;
    }

    public static void RequestNotificationPermission()
    {
        var permission = Permission;
        int level;
        try { level = permission?.ApiLevel ?? 0; }
        catch (Exception) { level = 0; } // not such a platform
        if (level < FirstApiLevelWithPermission || permission is null) return;
        try
        {
            if (!permission.IsGranted) permission.Request();
        }
        catch (Exception e) { Logger.LogWarning(Prefix + "bildirim izni istenemedi: " + LogText.Clean(e.Message)); }
    }

    private void RequestTokenForTesting(IPushService service)
    {
        Task<string?> request;
        try { request = service.GetTokenAsync(); }
        catch (Exception e) { request = Task.FromException<string?>(e); }
        OnMain(request, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                // the error's text, never a token
                Logger.LogWarning(Prefix + "token alinamadi: " + LogText.Clean(t.Exception?.GetBaseException().ToString() ?? "iptal edildi", 600));
                return;
            }
            Volatile.Write(ref lastToken, t.Result ?? "");
        });
    }

    private void OnTokenReceived(string? token) => Volatile.Write(ref lastToken, token ?? "");

    private void OnMessageReceived(PushMessage? message)
    {
        if (message is null || !logIncomingMessages) return;
        Logger.Log(Prefix + "Bildirim alindi | Title=" + LogText.Clean(message.Title, 120) + " | Body=" + LogText.Clean(message.Body, 300)
            + " | MessageId=" + LogText.Clean(message.MessageId, 80));
    }

    private static void OnMain<T>(T task, Action<T> next) where T : Task => ServiceWorker.ContinueOnMain(task, next, nameof(QuillmerePushNotifications));
}
