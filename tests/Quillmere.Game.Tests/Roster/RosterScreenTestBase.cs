using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// A fresh store, reset statics and a new engine with the UI and event systems, a 1920x1080 screen and a
/// log capture. Frames are 1/60 s; pointers are pressed on an element's centre.
/// </summary>
public abstract class RosterScreenTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected readonly MemoryPreferenceStore Store = new();
    protected readonly CapturingLogSink Log = new();
    protected readonly EngineRuntime Engine;

    protected RosterScreenTestBase()
    {
        Prefs.Use(Store);
        RuntimeHooks.RunResets();
        Localization.ResetForTests();
        Engine = EngineRuntime.CreateNew();
        Screen.SetSize(1920, 1080);
        UiSystem.Install(Engine);
        EventSystem.Install(Engine);
        Logger.AddSink(Log);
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

    /// <summary>Builds objects inside one creation batch, so fields are set before their creation calls.</summary>
    protected T Build<T>(Func<T> build)
    {
        Engine.BeginBatch();
        try { return build(); }
        finally { Engine.EndBatch(); }
    }

    protected static Vector2 Centre(Component c)
    {
        var rect = c.GameObject.GetRect();
        return (rect.GetScreenCorner(0) + rect.GetScreenCorner(2)) * 0.5f;
    }

    protected void Press(Component c) => UiInput.SetPointer(0, Centre(c), true);

    protected void Release(Component c) => UiInput.SetPointer(0, Centre(c), false);

    /// <summary>Stored balances, as an earlier run would have left them.</summary>
    protected void StoreWallet(int coins, int gold = 5, int tickets = 1)
    {
        Store.SetInt(CurrencyManager.InitializedKey, 1);
        Store.SetInt(CurrencyManager.CoinsKey, coins);
        Store.SetInt(CurrencyManager.GoldKey, gold);
        Store.SetInt(CurrencyManager.TicketKey, tickets);
        Store.Flush();
    }

    /// <summary>The first element of this name under the root, hidden ones included.</summary>
    protected static T Find<T>(Component root, string name) where T : Component
        => FindIn(root.Transform, name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(name + " not found under " + root.Name);

    private static Transform? FindIn(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
            var deeper = FindIn(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Press, one frame, release, one frame.</summary>
    protected void Tap(Component c)
    {
        Press(c);
        Step();
        Release(c);
        Step();
    }

    /// <summary>Press for exactly <paramref name="frames"/> frames, then release (and let the release frame run).</summary>
    protected void Hold(Component c, int frames)
    {
        Press(c);
        Step(frames);
        Release(c);
        Step();
    }

    protected static void UseLocale(string? code)
        => Localization.SelectedLocale = code is null ? null : new Locale(code, code);

    protected IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
}
