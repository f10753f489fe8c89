using Quillmere.Engine;

namespace Quillmere.Game.Tests.Roster;

/// <summary>A fresh memory preference store, reset static stores and a log capture for each test.</summary>
public abstract class ReservationStoreTestBase : IDisposable
{
    protected readonly MemoryPreferenceStore Store = new();
    protected readonly CapturingLogSink Log = new();

    protected ReservationStoreTestBase()
    {
        Prefs.Use(Store);
        RuntimeHooks.RunResets();
        Logger.AddSink(Log);
    }

    public virtual void Dispose()
    {
        Logger.RemoveSink(Log);
        RuntimeHooks.RunResets();
        Prefs.Reset();
    }

    /// <summary>Puts a text in the store as a previous run would have left it, flushed.</summary>
    protected void Stored(string key, string json)
    {
        Store.SetString(key, json);
        Store.Flush();
    }

    /// <summary>Simulates the next start: what was flushed survives, every store reloads.</summary>
    protected void Restart()
    {
        Store.SimulateCrash();
        RuntimeHooks.RunResets();
    }

    protected IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
}
