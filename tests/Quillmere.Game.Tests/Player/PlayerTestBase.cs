using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

/// <summary>
/// A fresh store, reset statics and a new engine with the UI and event systems on a 1920x1080 screen, a log
/// capture and a flat floor at height 0. Frames are 1/60 s.
/// </summary>
public abstract class PlayerTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected readonly MemoryPreferenceStore Store = new();
    protected readonly CapturingLogSink Log = new();
    protected EngineRuntime Engine;

    protected PlayerTestBase()
    {
        Prefs.Use(Store);
        Localization.ResetForTests();
        RuntimeHooks.RunResets();
        Engine = StartEngine();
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

    private static EngineRuntime StartEngine()
    {
        var engine = EngineRuntime.CreateNew();
        Screen.SetSize(1920, 1080);
        UiSystem.Install(engine);
        EventSystem.Install(engine);
        Floor();
        return engine;
    }

    /// <summary>The next run of the game over the same store: only what was flushed survives.</summary>
    protected void Restart()
    {
        Engine.Dispose();
        Store.SimulateCrash();
        UiInput.Reset();
        RuntimeHooks.RunResets();
        Engine = StartEngine();
    }

    protected void Step(int frames = 1) => Engine.Step(frames, Dt);

    /// <summary>A flat square of ground 100 m across at height 0.</summary>
    protected static MeshCollider Floor()
    {
        var go = new GameObject("floor");
        var mesh = go.AddComponent<MeshCollider>();
        const float h = 50f;
        mesh.SetTriangles([new(-h, 0f, -h), new(-h, 0f, h), new(h, 0f, h), new(h, 0f, -h)], [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>The player as the game builds it (at the layout's spawn, facing +Z), its scene start not yet run.</summary>
    protected static PlayerSceneObjects BuildPlayer(IBirdCameraFlock? flock = null) => PlayerSceneSetup.Build(flock: flock);

    protected IEnumerable<string> Messages(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    protected static Vector2 Centre(Component c)
    {
        var rect = c.GameObject.GetRect();
        return (rect.GetScreenCorner(0) + rect.GetScreenCorner(2)) * 0.5f;
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Angles compared the short way round.</summary>
    protected static void NearAngle(float expected, float actual, float tolerance = 1e-2f)
        => Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");
}
