namespace Quillmere.Engine;

/// <summary>The engine clock. Values are fixed for the frame (except the live real-time reading).</summary>
public static class Time
{
    private static EngineRuntime R => EngineRuntime.Current;

    /// <summary>Scaled frame time; inside FixedUpdate it is the fixed step.</summary>
    public static float DeltaTime => R.inFixedStep ? R.fixedDeltaTime : R.deltaTime;

    public static float UnscaledDeltaTime => R.unscaledDeltaTime;

    /// <summary>Scaled seconds since start-up at the start of this frame (the fixed-step time inside FixedUpdate).</summary>
    public static float ScaledTime => R.inFixedStep ? (float)R.fixedTime : (float)R.scaledTime;

    public static double ScaledTimeAsDouble => R.inFixedStep ? R.fixedTime : R.scaledTime;

    /// <summary>Unscaled seconds since start-up at the start of this frame.</summary>
    public static float UnscaledTime => (float)R.unscaledTime;

    public static double UnscaledTimeAsDouble => R.unscaledTime;

    /// <summary>Real seconds since start-up; read live from the host's clock when it has one.</summary>
    public static double RealtimeSinceStartup => R.RealtimeNow;

    public static float TimeScale
    {
        get => R.timeScale;
        set => R.timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public static float FixedDeltaTime
    {
        get => R.fixedDeltaTime;
        set => R.fixedDeltaTime = float.IsFinite(value) && value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>The largest scaled step one frame may take; longer frames are slowed down.</summary>
    public static float MaximumDeltaTime
    {
        get => R.maximumDeltaTime;
        set => R.maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : 1f / 3f;
    }

    public static double FixedTime => R.fixedTime;

    public static int FrameCount => R.frameCount;

    public static bool InFixedTimeStep => R.inFixedStep;
}

/// <summary>Process-level state the host reports and the game reads.</summary>
public static class Application
{
    private static EngineRuntime R => EngineRuntime.Current;

    /// <summary>-1 lets the host choose (vertical sync or uncapped).</summary>
    public static int TargetFrameRate
    {
        get => R.targetFrameRate;
        set => R.targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>0 off, 1 every vertical blank.</summary>
    public static int VSyncCount
    {
        get => R.vSyncCount;
        set => R.vSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>Render scale of the 3D view, 0.25 to 2.</summary>
    public static float RenderScale
    {
        get => R.renderScale;
        set => R.renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    }

    public static bool IsQuitting => R.quitting;

    public static bool IsFocused => R.focused;

    public static bool IsPaused => R.paused;

    public static bool IsPlaying => R.started && !R.quitting;

    public static string Version { get; set; } = "0.1.0";

    public static string Platform { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>The data folder the host chose; empty until then.</summary>
    public static string DataPath { get; set; } = "";

    public static event Action? Quitting;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => R.quitRequested = true;

    public static bool QuitRequested => R.quitRequested;

    internal static void RaiseQuitting() => SafeEvents.Raise(Quitting, "Application");

    internal static void ResetEvents() => Quitting = null;
}
