using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// A fresh store, reset statics, a new engine and a hand-set UTC clock for the task system and the wheel.
/// Frames are 1/60 s. The active scene starts as a gameplay scene so play time can count.
/// </summary>
public abstract class TaskTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected const string PlayScene = "TaskTests.Play";
    protected const string MenuScene = "MainMenu";
    protected static readonly long Start = new DateTime(2031, 5, 4, 10, 0, 0, DateTimeKind.Utc).Ticks;

    protected MemoryPreferenceStore Store = new();
    protected readonly CapturingLogSink Log = new();
    protected EngineRuntime Engine;
    protected long Now = Start;

    protected TaskTestBase()
    {
        Prefs.Use(Store);
        RuntimeHooks.RunResets();
        Localization.ResetForTests();
        Engine = EngineRuntime.CreateNew();
        Screen.SetSize(1920, 1080);
        BirdTaskSystem.UtcNowTicks = () => Now;
        Logger.AddSink(Log);
        SceneManager.RegisterScene(PlayScene, static _ => { });
        SceneManager.RegisterScene(MenuScene, static _ => { });
        LoadScene(PlayScene);
    }

    public virtual void Dispose()
    {
        Logger.RemoveSink(Log);
        Engine.Dispose();
        UiInput.Reset();
        Localization.ResetForTests();
        RuntimeHooks.RunResets();
        Prefs.Reset();
    }

    protected void Step(int frames = 1) => Engine.Step(frames, Dt);

    protected void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Engine.Step(1, 0f);
    }

    /// <summary>A new process on the same disk: what was flushed survives, everything in memory is gone.</summary>
    protected void Restart(bool crash = false)
    {
        Logger.RemoveSink(Log);
        if (crash)
        {
            // a killed process writes nothing on its way out
            Store.SimulateCrash();
            Prefs.Use(new MemoryPreferenceStore());
            Engine.Dispose();
            Prefs.Use(Store);
        }
        else Engine.Dispose();
        RuntimeHooks.RunResets();
        Engine = EngineRuntime.CreateNew();
        BirdTaskSystem.UtcNowTicks = () => Now;
        Logger.AddSink(Log);
        LoadScene(PlayScene);
    }

    protected static long Minutes(double m) => (long)(m * TimeSpan.TicksPerMinute);

    protected static BirdTaskSystem CreateSystem(BirdDefinitionCatalog? catalog = null) =>
        BirdTaskSystem.Create(catalog ?? BirdCatalogData.Catalog);

    protected static CurrencyManager CreateWallet() => new GameObject("Wallet").AddComponent<CurrencyManager>();

    protected static BirdTaskEntry Task(BirdTaskType type, int target, string birdId = "", int progress = 0,
        bool completed = false, bool claimed = false, int reward = 400) => new()
    {
        instanceId = Guid.NewGuid().ToString("N"),
        type = type,
        birdId = birdId,
        birdDisplayName = birdId.Length > 0 ? "Bird " + birdId : "",
        target = target,
        progress = progress,
        rewardCoins = reward,
        completed = completed,
        claimed = claimed,
        signature = BirdTaskSystem.SignatureOf(type, birdId, target),
    };

    /// <summary>Puts exactly these tasks into the live batch.</summary>
    protected static void SetTasks(BirdTaskSystem system, params BirdTaskEntry[] tasks) => system.Data!.tasks = tasks.ToList();

    protected static BirdTaskSaveData Saved() =>
        RecordJson.FromJson<BirdTaskSaveData>(Prefs.GetString(BirdTaskSystem.SaveKey, ""))!;

    protected static void UseLocale(string? code) =>
        Localization.SelectedLocale = code is null ? null : new Locale(code, code);
}
