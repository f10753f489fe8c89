using Quillmere.Engine;
using Quillmere.Engine.UI;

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
