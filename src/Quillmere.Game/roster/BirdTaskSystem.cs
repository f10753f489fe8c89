using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// The batch of five tasks the player works through. Each task counts one kind of reported action (or
/// play time) up to a target and pays coins once when claimed. At the refresh deadline open and claimed
/// slots get new tasks; a completed task waiting for its claim stays and is replaced the moment it is
/// claimed. One live instance on an object that survives scene loads; the whole state is one JSON text.
/// </summary>
public sealed partial class BirdTaskSystem : Behaviour
{
    public const string SaveKey = "BirdTaskSystem_v2_Data";
    public const int CurrentSchemaVersion = 5;
    public const int TasksPerBatch = 5;
    public const string GrantIdPrefix = "bird_task_";

    private const float DeadlineCheckInterval = 0.25f;
    private const float PlaySaveInterval = 5f;
    private const float MinRunningTimeScale = 0.001f;

    private static readonly Func<long> DeviceUtcNow = static () => DateTime.UtcNow.Ticks;
    private static BirdTaskSystem? instance;

    /// <summary>Species for specific-bird tasks when no market card offers any, and their prices for rewards.</summary>
    public BirdDefinitionCatalog? birdCatalog;
    /// <summary>Scenes where play time does not count (trimmed, any letter case).</summary>
    public List<string> nonGameplaySceneNames = ["Main Menu", "MainMenu", "Menu", "MenuScene", "Loading"];
    public bool requireFocusAndRunningTime = true;
    public int normalRefreshMinutes = 60;
    public int allCompletedRefreshMinutes = 15;
    public int recentSignatureLimit = 15;

    private BirdTaskSaveData? data;
    private float playSecondAccumulator;
    private float playSaveTimer;
    private bool appPaused;
    private float nextRefreshDeadlineCheck;
    private bool isDuplicate;
    private bool subscribed;
    private readonly Action<BirdTaskAction> actionHandler;
    private readonly RecordStore<BirdTaskSaveData> store;

    public BirdTaskSystem()
    {
        actionHandler = HandleAction;
        store = new RecordStore<BirdTaskSaveData>(SaveKey, nameof(BirdTaskSystem), "BirdTaskSystem: Gorev kaydi okunamadi. Yeni paket acilacak. ", Repair);
    }

    /// <summary>The live task system, or null.</summary>
    public static BirdTaskSystem? Instance => Exists(instance) ? instance : null;

    /// <summary>UTC "now" in ticks; the device clock unless a test puts its own clock here.</summary>
    public static Func<long> UtcNowTicks { get; set; } = DeviceUtcNow;

    /// <summary>Screens redraw on this: progress, counted play time, a refresh, a claim.</summary>
    public event Action? Changed;

    public int TaskCount => data?.tasks?.Count ?? 0;

    public bool HasUnclaimedCompletedReward
    {
        get
        {
            var tasks = data?.tasks;
            if (tasks is null) return false;
            foreach (var t in tasks)
                if (t is { completed: true, claimed: false }) return true;
            return false;
        }
    }

    /// <summary>The state in memory (tests and tools); null before the first load.</summary>
    internal BirdTaskSaveData? Data => data;

    internal float PlaySecondAccumulator => playSecondAccumulator;

    private int NormalMinutes => Math.Max(1, normalRefreshMinutes);

    private int AllCompletedMinutes => Math.Max(1, allCompletedRefreshMinutes);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic()
    {
        instance = null;
        UtcNowTicks = DeviceUtcNow;
    }

    /// <summary>
    /// Makes the task system object with its settings applied before it wakes. When one is alive already
    /// the new object removes itself and the live one is returned.
    /// </summary>
    public static BirdTaskSystem Create(BirdDefinitionCatalog? catalog, Action<BirdTaskSystem>? configure = null)
    {
        if (Instance is { } live) return live;
        var runtime = EngineRuntime.Current;
        runtime.BeginBatch();
        BirdTaskSystem system;
        try
        {
            var go = new GameObject("BirdTaskSystem");
            system = go.AddComponent<BirdTaskSystem>();
            system.birdCatalog = catalog;
            configure?.Invoke(system);
        }
        finally { runtime.EndBatch(); }
        return system;
    }

    public BirdTaskEntry? GetTask(int index)
    {
        var tasks = data?.tasks;
        if (tasks is null || index < 0 || index >= tasks.Count) return null;
        return tasks[index];
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (Exists(instance) && !ReferenceEquals(instance, this))
        {
            isDuplicate = true;
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (Transform.Parent is not null) Transform.SetParent(null, worldPositionStays: true);
        DontDestroyOnLoad(GameObject);

        Load();
        if (!IsValidBatch()) GenerateNewBatch();
        long now = UtcNowTicks();
        EnsureDeadline(now);
        BringDeadlineForwardIfAllCompleted(now);
        Save();
    }

    protected override void OnEnable()
    {
        if (isDuplicate || !ReferenceEquals(instance, this)) return;
        Subscribe();
    }

    protected override void OnDisable()
    {
        if (isDuplicate) return;
        Unsubscribe();
        if (ReferenceEquals(instance, this)) Save();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (isDuplicate) return;
        CheckRefreshDeadline();
        CountPlayTime(Time.UnscaledDeltaTime);
    }

    protected override void OnApplicationPause(bool paused)
    {
        appPaused = paused;
        if (paused) Save();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Save();
    }

    protected override void OnApplicationQuit() => Save();

    private void Subscribe()
    {
        if (subscribed) return;
        BirdTaskEvents.ActionReported += actionHandler;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        BirdTaskEvents.ActionReported -= actionHandler;
        subscribed = false;
    }

    private void RaiseChanged() => SafeEvents.Raise(Changed, nameof(BirdTaskSystem));

    // ------------------------------------------------------------------ load and save

    private void Load()
    {
        store.ReloadFromStore();
        data = store.Record;
    }

    private RecordRepair Repair(BirdTaskSaveData read)
    {
        read.tasks ??= new List<BirdTaskEntry>();
        read.recentSignatures ??= new List<string>();
        read.batchId ??= "";
        data = read;
        if (read.schemaVersion <= 4) Migrate();
        read.schemaVersion = CurrentSchemaVersion;
        return RecordRepair.Unchanged;
    }

    /// <summary>Writes the whole record and flushes; nothing without a record.</summary>
    public void Save()
    {
        if (data is null) return;
        data.schemaVersion = CurrentSchemaVersion;
        data.tasks ??= new List<BirdTaskEntry>();
        data.recentSignatures ??= new List<string>();
        TrimRecentSignatures();
        store.Save();
    }

    private bool IsValidBatch()
    {
        var tasks = data?.tasks;
        if (tasks is null || tasks.Count != TasksPerBatch) return false;
        foreach (var t in tasks)
            if (t is null || string.IsNullOrEmpty(t.instanceId) || t.target <= 0) return false;
        return true;
    }

    private void Migrate()
    {
        var d = data!;
        foreach (var task in d.tasks)
        {
            if (task is null) continue;
            task.replaceWhenClaimed = false;
            var g = new UniformRandom(StableHash((task.instanceId ?? "") + "|" + TypeName(task.type) + "|" + Digits(task.target)));
            if (task.type == BirdTaskType.RewardedAd)
            {
                if (task.target is not (2 or 3)) task.target = Draw(g, 0, 1) != 0 ? 3 : 2;
                SettleProgress(task);
                task.rewardCoins = RewardedAdFixedRewardCoins;
            }
            else
            {
                task.rewardCoins = CalculateReward(task.type, task.target, task.birdId, g);
            }
            task.signature = SignatureOf(task.type, task.birdId, task.target);
        }

        if (d.tasks.Count == TasksPerBatch) EnsureRewardedAdAfterMigration(d);
        d.refreshDeadlineUtcTicks = AddMinutes(UtcNowTicks(), NormalMinutes);
    }

    private void EnsureRewardedAdAfterMigration(BirdTaskSaveData d)
    {
        foreach (var task in d.tasks)
        {
            if (task is null || task.type != BirdTaskType.RewardedAd) continue;
            task.rewardCoins = RewardedAdFixedRewardCoins;
            if (task.target is not (2 or 3))
            {
                var g = new UniformRandom(StableHash((task.instanceId ?? "") + "|rewarded_v5"));
                task.target = Draw(g, 0, 1) != 0 ? 3 : 2;
                SettleProgress(task);
            }
            task.signature = SignatureOf(BirdTaskType.RewardedAd, "", task.target);
            return;
        }

        for (int i = 0; i < d.tasks.Count; i++)
        {
            var task = d.tasks[i];
            if (task is not null && task.completed && !task.claimed) continue;
            var g = MakeGenerator(d.batchSequence + 5005);
            var ad = CreateTask(CreateRewardedAdCandidate(g), g);
            d.tasks[i] = ad;
            RememberSignature(ad.signature);
            TrimRecentSignatures();
            return;
        }
    }

    /// <summary>A completed task sits at its target; an open one is clamped and completes when it got there.</summary>
    private static void SettleProgress(BirdTaskEntry task)
    {
        if (task.completed)
        {
            task.progress = task.target;
            return;
        }
        task.progress = Math.Clamp(task.progress, 0, Math.Max(0, task.target));
        if (task.progress >= task.target) task.completed = true;
    }

    /// <summary>17, then hash × 31 + each UTF-16 unit, wrapping. Stable across runs and platforms, unlike string hash codes.</summary>
    public static int StableHash(string? text)
    {
        int hash = 17;
        if (string.IsNullOrEmpty(text)) return hash;
        unchecked
        {
            foreach (char c in text) hash = hash * 31 + c;
        }
        return hash;
    }

    // ------------------------------------------------------------------ progress

    private void HandleAction(BirdTaskAction action)
    {
        var tasks = data?.tasks;
        if (tasks is null || tasks.Count == 0) return;
        bool changed = false;
        foreach (var task in tasks)
        {
            if (task is null || task.completed) continue;
            if (!Counts(task, action)) continue;
            changed |= AddProgress(task, action.Amount);
        }
        if (!changed) return;
        BringDeadlineForwardIfAllCompleted(UtcNowTicks());
        Save();
        RaiseChanged();
    }

    /// <summary>Whether an action of this kind moves a task of this kind.</summary>
    public static bool Counts(BirdTaskEntry task, BirdTaskAction action)
    {
        var t = action.Type;
        return task.type switch
        {
            BirdTaskType.SpecificBirdPurchase => t == BirdTaskActionType.BirdPurchased
                && !string.IsNullOrEmpty(task.birdId) && string.Equals(action.BirdId, task.birdId, StringComparison.Ordinal),
            BirdTaskType.AnyBirdPurchase => t == BirdTaskActionType.BirdPurchased,
            BirdTaskType.RewardedAd => t == BirdTaskActionType.RewardedAdWatched,
            BirdTaskType.WheelSpin => t == BirdTaskActionType.WheelSpun,
            BirdTaskType.SellBird => t == BirdTaskActionType.BirdSold,
            BirdTaskType.AuctionJoin => t == BirdTaskActionType.AuctionJoined,
            BirdTaskType.AuctionBuyBird => t == BirdTaskActionType.AuctionBirdBought,
            BirdTaskType.BuyFeed => t == BirdTaskActionType.FeedBought,
            BirdTaskType.BuyWaterContainer => t == BirdTaskActionType.WaterContainerBought,
            BirdTaskType.BuyCage => t == BirdTaskActionType.CageBought,
            BirdTaskType.SpendCoins => t == BirdTaskActionType.CoinsSpent,
            BirdTaskType.SpendGold => t == BirdTaskActionType.GoldSpent,
            BirdTaskType.BuyAnyShopItem => t is BirdTaskActionType.FeedBought or BirdTaskActionType.WaterContainerBought or BirdTaskActionType.CageBought,
            _ => false,
        };
    }

    /// <summary>Adds units up to the target; true when anything moved. Overshoot completes without passing the target.</summary>
    private static bool AddProgress(BirdTaskEntry task, int units)
    {
        if (units <= 0) return false;
        long sum = (long)Math.Max(0, task.progress) + units;
        task.progress = (int)Math.Min(task.target, sum);
        if (sum >= task.target) task.completed = true;
        return true;
    }

    // ------------------------------------------------------------------ play time

    /// <summary>Whether play time counts this frame: running, focused, unpaused and in a gameplay scene.</summary>
    public bool IsCountingPlayTime()
    {
        if (appPaused) return false;
        if (requireFocusAndRunningTime && (!Application.IsFocused || !(Time.TimeScale > MinRunningTimeScale))) return false;
        string scene = SceneManager.ActiveScene.Name;
        if (string.IsNullOrEmpty(scene)) return false;
        var names = nonGameplaySceneNames;
        if (names is null) return true;
        foreach (var n in names)
        {
            if (string.IsNullOrWhiteSpace(n)) continue;
            if (scene.AsSpan().Equals(n.AsSpan().Trim(), StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    private void CountPlayTime(float unscaledDelta)
    {
        if (data?.tasks is not { } tasks) return;
        if (!IsCountingPlayTime()) return;
        if (float.IsFinite(unscaledDelta) && unscaledDelta > 0f) playSecondAccumulator += unscaledDelta;
        if (playSecondAccumulator < 1f) return;
        int seconds = (int)MathF.Floor(playSecondAccumulator);
        playSecondAccumulator -= seconds;

        bool anyOpen = false;
        foreach (var task in tasks)
        {
            if (task is null || task.completed || task.type != BirdTaskType.PlayTime) continue;
            anyOpen = true;
            AddProgress(task, seconds);
        }
        if (!anyOpen) return;
        BringDeadlineForwardIfAllCompleted(UtcNowTicks());
        playSaveTimer += seconds;
        if (playSaveTimer >= PlaySaveInterval)
        {
            playSaveTimer = 0f;
            Save();
        }
        RaiseChanged();
    }

    // ------------------------------------------------------------------ deadlines

    /// <summary>Seconds to the refresh, rounded up; 0 once it passed. Sets a deadline first when there is none.</summary>
    public long GetRefreshRemainingSeconds()
    {
        if (data is null) return 0;
        long now = UtcNowTicks();
        EnsureDeadline(now);
        long left = data.refreshDeadlineUtcTicks - now;
        if (left <= 0) return 0;
        return (left + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond;
    }

    private void CheckRefreshDeadline()
    {
        if (data is null) return;
        float t = Time.UnscaledTime;
        if (t < nextRefreshDeadlineCheck) return;
        nextRefreshDeadlineCheck = t + DeadlineCheckInterval;
        long now = UtcNowTicks();
        if (EnsureDeadline(now)) Save();
        if (now >= data.refreshDeadlineUtcTicks) RefreshExpiredTasks(now);
    }

    /// <summary>
    /// Sets a missing deadline, and pulls one that lies further ahead than a normal refresh back to it: a
    /// device clock moved forward and back again must not freeze the batch for days. True when it changed.
    /// </summary>
    private bool EnsureDeadline(long now)
    {
        if (data is null) return false;
        long normal = AddMinutes(now, NormalMinutes);
        if (data.refreshDeadlineUtcTicks <= 0 || data.refreshDeadlineUtcTicks > normal)
        {
            data.refreshDeadlineUtcTicks = normal;
            return true;
        }
        return false;
    }

    private void RefreshExpiredTasks(long now)
    {
        var d = data!;
        if (d.tasks.Count != TasksPerBatch)
        {
            GenerateNewBatch();
            RaiseChanged();
            return;
        }
        var listed = new List<int>(TasksPerBatch);
        for (int i = 0; i < d.tasks.Count; i++)
        {
            var task = d.tasks[i];
            if (task is { completed: true, claimed: false }) task.replaceWhenClaimed = true;
            else listed.Add(i);
        }
        ReplaceTaskIndices(listed);
        d.batchSequence++;
        d.batchId = NewId();
        d.refreshDeadlineUtcTicks = AddMinutes(now, NormalMinutes);
        Save();
        RaiseChanged();
    }

    /// <summary>With all five done the refresh comes sooner; it never moves later, except that a passed one is renewed.</summary>
    private void BringDeadlineForwardIfAllCompleted(long now)
    {
        var d = data;
        if (d?.tasks is not { Count: TasksPerBatch } tasks) return;
        foreach (var t in tasks)
            if (t is null || !t.completed) return;
        long candidate = AddMinutes(now, AllCompletedMinutes);
        if (now >= d.refreshDeadlineUtcTicks || candidate < d.refreshDeadlineUtcTicks) d.refreshDeadlineUtcTicks = candidate;
    }

    private static long AddMinutes(long ticks, int minutes)
    {
        long add = minutes * TimeSpan.TicksPerMinute;
        return ticks > long.MaxValue - add ? long.MaxValue : ticks + add;
    }

    // ------------------------------------------------------------------ claims

    /// <summary>
    /// Pays a completed task through the scene's wallet and marks it claimed. The grant id is tied to the
    /// task, so a payment that went through before the process died is not made again on the next claim.
    /// </summary>
    public bool TryClaim(string? taskInstanceId)
    {
        var tasks = data?.tasks;
        if (tasks is null || string.IsNullOrWhiteSpace(taskInstanceId)) return false;
        int index = -1;
        for (int i = 0; i < tasks.Count; i++)
        {
            if (tasks[i] is { } t && string.Equals(t.instanceId, taskInstanceId, StringComparison.Ordinal))
            {
                index = i;
                break;
            }
        }
        if (index < 0) return false;
        var task = tasks[index];
        if (!task.completed || task.claimed) return false;

        var wallet = FindFirstObjectByType<CurrencyManager>();
        if (wallet is null)
        {
            Logger.LogWarning("BirdTaskSystem: Gorev odulu alinmadi; bu sahnede CurrencyManager bulunamadi.");
            return false;
        }
        if (!wallet.GrantCoinsOnce(GrantIdPrefix + task.instanceId, task.rewardCoins)) return false;

        task.claimed = true;
        if (task.replaceWhenClaimed)
        {
            ReplaceTaskIndices([index]);
            data!.batchSequence++;
            data.batchId = NewId();
        }
        else
        {
            BringDeadlineForwardIfAllCompleted(UtcNowTicks());
        }
        Save();
        RaiseChanged();
        return true;
    }
}
