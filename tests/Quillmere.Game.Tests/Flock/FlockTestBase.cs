using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Flock;

/// <summary>A fresh preference store, reset statics, a new engine and a log capture for each test.</summary>
public abstract class FlockTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected readonly MemoryPreferenceStore Store = new();
    protected readonly CapturingLogSink Log = new();
    protected readonly EngineRuntime Engine;

    protected FlockTestBase()
    {
        Prefs.Use(Store);
        Localization.ResetForTests();
        RuntimeHooks.RunResets();
        Engine = EngineRuntime.CreateNew();
        Logger.AddSink(Log);
    }

    public virtual void Dispose()
    {
        Logger.RemoveSink(Log);
        Engine.Dispose();
        Localization.ResetForTests();
        RuntimeHooks.RunResets();
        Prefs.Reset();
    }

    /// <summary>The next start: only what was flushed survives, and every store reloads.</summary>
    protected void Restart()
    {
        Store.SimulateCrash();
        RuntimeHooks.RunResets();
    }

    /// <summary>The real map with its flock, 200 owned birds spawned.</summary>
    protected BirdArea TwoHundredBirdsOnTheRealMap()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        for (int i = 0; i < 199; i++) BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _);
        var map = GameMapBuilder.Build();
        GameMapBuilder.CreateCamera();
        var area = FlockSceneSetup.Build(map);
        for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        Assert.Equal(200, area.SpawnedBirdCount);
        return area;
    }

    protected IEnumerable<string> Messages(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>A held use point belongs to a care trip under way, and the flock agrees it is this bird's.</summary>
    protected static void AssertCarePointHeldOnlyOnATrip(BirdAgent b)
    {
        if (b.reservedNeedPointIndex < 0) return;
        Assert.True(b.HasValidNeedReservation());
        Assert.True(b.State is BirdAgent.BirdState.GroundNeedTravel or BirdAgent.BirdState.GroundEat or BirdAgent.BirdState.GroundDrink
            || b.CurrentFlightPurpose == BirdAgent.FlightPurpose.ToNeed || b.landingAtNeedPoint, b.State.ToString());
    }
}
