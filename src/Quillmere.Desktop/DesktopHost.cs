/*
 * Runs a desktop session from start-up to exit code. Run calls StartUp, Loop and ShutDown in turn,
 * and a failed start or an exception also ends in ShutDown. StartUp goes from logging, services
 * and preferences to the engine, then the window, and then the fonts and renderers that need its
 * graphics context. A pass of the loop feeds input, runs one engine frame, draws it, and then
 * looks at the script and the reasons to quit. The nullable fields record how far start-up got, so
 * ShutDown can release what exists and skip the rest.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quillmere.Desktop;

/// <summary>
/// The desktop run: window, engine, fonts, input, the frame loop and a clean shutdown.
/// Everything Raylib lives in this project; the engine stays headless.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>Failure: a crash, or a save that failed during the session. Usage: bad flags or an unusable data folder.</summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitCheckFailed = 4, ExitDataFolderInUse = 5;
    public const string NoDisplayMessage = "Quillmere: no display found (set DISPLAY or run under xvfb-run).";

    private const float MaxFrameSeconds = 0.25f;
    /// <summary>
    /// Both ends are included, so 101 frames are measured, and the 99 before them serve as warm-up.
    /// </summary>
    private const int AllocFirstFrame = 100, AllocLastFrame = 200;

    private readonly HostOptions options;
    private readonly InputScriptPlayer? script;
    private readonly string dataDir;

    private EngineRuntime? runtime;
    private FileLogSink? fileLog;
    private SqlitePreferenceStore? prefsStore;
    private FontSet? fonts;
    private UiRenderer? ui;
    private SceneView? view;
    private InputFeeder? input;
    /// <summary>
    /// Set once the window is ready; without it ShutDown skips both the graphics clean-up and
    /// CloseWindow.
    /// </summary>
    private bool windowOpen;

    /// <summary>
    /// Starts at a value no real setting should have, so the first ApplyFrameRate call gets
    /// through. -1 would not do, as it is a valid frame rate setting.
    /// </summary>
    private int appliedFps = int.MinValue;
    private int appliedVsync = -1;
    private long allocAtStart;
    private int gcAtStart;
    /// <summary>
    /// Stays null until the report has run, which tells "not measured" apart from 0 bytes.
    /// </summary>
    private long? allocReported;
    private bool screenshotFailed;

    /// <summary><paramref name="dataDir"/> exists, takes files and is locked for this process.</summary>
    public DesktopHost(HostOptions options, InputScriptPlayer? script, string dataDir)
    {
        this.options = options;
        this.script = script;
        this.dataDir = dataDir;
    }

    public int Run()
    {
        try
        {
            int setup = StartUp();
            if (setup != ExitOk)
            {
                ShutDown();
                return setup;
            }
            int last = Loop();
            // the final picture is drawn again from the last frame's state (nothing has moved since)
            if (options.ScreenshotPath is not null) DrawFrame(last, 0f, Raylib.IsWindowMinimized(), options.ScreenshotPath);
            // Evaluated before ShutDown because a missed limit is written to the log file, which
            // ShutDown closes. A failed script skips the allocation check, so one problem is
            // reported and not two.
            bool checksPassed = script?.Failure is null && AllocationsWithinLimit();
            bool clean = ShutDown();
            // A failed check takes precedence over a failed shutdown or screenshot in the exit
            // code.
            if (!checksPassed) return ExitCheckFailed;
            return clean && !screenshotFailed ? ExitOk : ExitFailure;
        }
        catch (Exception e)
        {
            // Logged before ShutDown, while the log file is still attached.
            Logger.LogException(e, "DesktopHost");
            ShutDown();
            return ExitFailure;
        }
    }

    // ---- start-up ----

    private int StartUp()
    {
        string data = dataDir;
        Application.DataPath = data;
        // Attached this early so that messages from the later start-up steps reach the file.
        fileLog = new FileLogSink(Path.Combine(data, "quillmere.log"));
        Logger.AddSink(fileLog);
        var services = Quillmere.Game.Services.LocalServicesConfig.LoadOrCreate(
            options.ServicesPath ?? Path.Combine(data, Quillmere.Game.Services.LocalServicesConfig.FileName));
        // Command-line options are applied over the loaded configuration before the device is
        // made, since that reads the version and the url opener from it.
        services.Override(options.ConsentMode, options.AdsMode, options.StoreMode, options.ConnectivityMode, options.UrlOpenerMode, options.AppVersion);
        IDeviceInfo device = new DesktopDeviceInfo(services.appVersion);
        if (services.urlOpener == "log") device = new LoggedUrlDevice(device);
        Device.Use(device);
        Application.Version = device.ApplicationVersion;
        Logger.Log("Quillmere " + Application.Version + " starting; data in " + data);

        prefsStore = SqlitePreferenceStore.Open(Path.Combine(data, "prefs.db"));
        Prefs.Use(prefsStore);
        if (options.PresetPrefs.Count > 0)
        {
            // Preset values are stored by kind and flushed before the runtime exists, so the game
            // starts with them in place. A kind other than Int or Float is stored as a string.
            foreach (var (key, value) in options.PresetPrefs)
            {
                if (value.Kind == PreferenceKind.Int) Prefs.SetInt(key, value.Int);
                else if (value.Kind == PreferenceKind.Float) Prefs.SetFloat(key, value.Float);
                else Prefs.SetString(key, value.String);
            }
            Prefs.Flush();
        }

        runtime = EngineRuntime.CreateNew();
        runtime.InstallSynchronizationContext();
        // This clock runs freely for the realtime source; unlike the loop's dt it is neither
        // capped nor replaced by a fixed step.
        var clock = Stopwatch.StartNew();
        runtime.UseRealtimeSource(() => clock.Elapsed.TotalSeconds);
        UiSystem.Install(runtime);
        EventSystem.Install(runtime);
        Quillmere.Game.Services.PlatformServices.UseLocal(services, data);
        Logger.Log("Services: local stand-ins (consent " + services.consent.mode + ", ads " + services.ads.mode + ", store " + services.store.mode
            + ", connectivity " + services.connectivity + ", url opener " + services.urlOpener + ")");

        if (!OpenWindow())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }

        fonts = FontSet.Load();
        if (fonts is null)
        {
            Logger.LogError("DesktopHost: the game's fonts are missing (assets/fonts); cannot draw text.");
            return ExitFailure;
        }
        // Set before the first scene starts, so its texts are measured with the real fonts.
        TextMeasure.Current = fonts;
        ui = new UiRenderer(fonts);
        // The world renderer borrows the UI renderer's textures, so the UI renderer has to be
        // created first.
        view = new SceneView(new Rendering.WorldRenderer(ui.Textures));
        input = new InputFeeder(script);

        if (!options.NoAudio) Audio.UseBackend(new RaylibAudioBackend());
        Logger.Log("Audio: " + (Audio.Backend.IsAudible ? "device open" : "silent"));

        // The real size is known once the window is open, and it is set before the scene starts so
        // that the first layout can use it.
        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (options.Locale is not null)
        {
            Localization.SelectedLocale = options.Locale; // before the first scene builds its texts
            Quillmere.Game.Services.QuillmereLanguageButtons.RunLanguageOverride = options.Locale.Code; // this run only, not saved
        }
        // These static settings are in place before runtime.Start, since the scene built there may
        // read them.
        Quillmere.Game.Flock.BirdArea.StartAheadOfPlayer = options.FleeTest || options.HandTest;
        if (options.Seed != 0) Quillmere.Game.Flock.BirdArea.FixedSeed = options.Seed;
        if (options.StartAt is { } start) Quillmere.Game.Player.PlayerSceneSetup.StartOverride = start;
        if (options.HandTest) Quillmere.Game.Flock.BirdArea.StartAheadDistance = 1.2f;
        runtime.Start(options.Scene);
        return ExitOk;
    }

    private bool OpenWindow()
    {
        // AlwaysRunWindow keeps frames coming while the window is minimized, which the loop's
        // pause handling relies on. The flags must be set before InitWindow to take effect on it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (Application.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // a failed start would otherwise print a screen of GLFW warnings before our one line
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(options.Width, options.Height, "Quillmere");
        if (!Raylib.IsWindowReady()) return false;
        windowOpen = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        // Records what the flags already asked for, so the ApplyFrameRate call below does not set
        // vertical sync a second time.
        appliedVsync = Application.VSyncCount > 0 ? 1 : 0;
        ApplyFrameRate();
        return true;
    }

    // ---- the frame loop ----

    /// <summary>Runs frames until something asks to quit; returns the last frame's number.</summary>
    private int Loop()
    {
        var rt = runtime!;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        // The loop assumes a focused, unpaused start, so a window that opens without focus sends a
        // SetFocus(false) on the first pass.
        bool paused = false, focused = true;
        int frame = 0;

        while (true)
        {
            if (Raylib.WindowShouldClose()) break;

            long now = clock.ElapsedTicks;
            // The division is done in double and narrowed afterwards; at 10,000,000 ticks per
            // second, 166,667 ticks give about 0.0167 s.
            float dt = (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            if (dt > MaxFrameSeconds) dt = MaxFrameSeconds; // a stall or a resume must not fast-forward the game
            // Applied after the cap, so a fixed step above 0.25 s is used in full.
            if (options.FixedStep is float step) dt = step;

            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != paused)
            {
                paused = minimized;
                rt.SetPaused(paused);
            }
            // only on a change: the runtime's notification builds a closure on every call
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                rt.SetFocus(focused);
            }

            // The engine's counter still holds the previous frame here. Input, drawing and the
            // script's screenshots all go by this number, so they agree on the frame.
            frame = Time.FrameCount + 1;
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Screen.SetSize(w, h);
            long feedMark = AllocationTrace.Enabled ? AllocationTrace.Mark() : 0;
            input!.Feed(frame, Screen.Width, Screen.Height, focused);
            if (AllocationTrace.Enabled) AllocationTrace.Add("host input", feedMark);
            // A script that failed while feeding input ends the run before this frame is simulated
            // or drawn.
            if (ScriptFailed()) break;

            if (options.AllocReport && frame == AllocFirstFrame)
            {
                if (options.AllocTrace) AllocationTrace.Begin(); // before the mark: its table is not the game's
                // Taken after this frame's input was fed, so the total starts with the engine part
                // of frame 100 and runs to the end of frame 200.
                allocAtStart = GC.GetAllocatedBytesForCurrentThread();
                gcAtStart = GC.CollectionCount(0);
            }

            rt.RunFrame(dt);
            // Drawing is measured separately, so the trace can tell its share from that of the
            // engine frame.
            long drawMark = GC.GetAllocatedBytesForCurrentThread();
            DrawFrame(frame, dt, minimized, null);
            if (options.AllocTrace && frame >= AllocFirstFrame && frame <= AllocLastFrame) drawBytes += GC.GetAllocatedBytesForCurrentThread() - drawMark;
            // checked after the picture is taken, so a failing frame's screenshot shows what was wrong
            script?.CheckExpectations();
            if (ScriptFailed()) break;

            if (options.AllocReport && frame == AllocLastFrame) ReportAllocations();
            ApplyFrameRate();

            if (Application.QuitRequested) break;
            if (script is not null && script.QuitRequested) break;
            // Zero means no limit; a limit of 300 stops once frame 300 has been drawn and checked.
            if (options.Frames > 0 && frame >= options.Frames) break;
            if (minimized) Raylib.WaitTime(0.05); // nothing to show; keep the game ticking gently
        }
        return frame;
    }

    /// <summary>Reports a failed tap or check once, as one line on standard error and in the log.</summary>
    private bool ScriptFailed()
    {
        if (script?.Failure is not { } failure) return false;
        ReportProblem(failure);
        return true;
    }

    private void ReportProblem(string message)
    {
        Console.Error.WriteLine("Quillmere: " + message);
        // Goes straight to the log file instead of through Logger, so other sinks do not receive
        // it.
        fileLog?.Write(LogLevel.Error, message);
    }

    private void DrawFrame(int frame, float dt, bool minimized, string? finalShot)
    {
        int w = Screen.Width, h = Screen.Height;
        if (!minimized)
        {
            // The scale affects the 3D view alone, and the UI is drawn over it at window size. At
            // 0.5, a 1280 wide window renders 640 wide; the minimum of 1 prevents an empty render
            // target.
            float scale = Application.RenderScale;
            int rw = Math.Max(1, (int)MathF.Round(w * scale));
            int rh = Math.Max(1, (int)MathF.Round(h * scale));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            view!.Render(rw, rh, w, h);
            ui!.Draw(UiSystem.DrawList);
        }
        else
        {
            // Nothing is drawn, but the begin and end pair still runs because EndDrawing polls
            // window events; without it the loop would not notice the window being restored.
            Raylib.BeginDrawing();
        }

        // the back buffer is only readable before the swap
        if (finalShot is not null)
        {
            Screenshot(finalShot);
        }
        else if (script is not null && script.CurrentFrame == frame)
        {
            // One frame may ask for several pictures, all taken from the same back buffer.
            var shots = script.Screenshots;
            for (int i = 0; i < shots.Count; i++) Screenshot(shots[i]);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Writes the back buffer as a PNG; a file that cannot be written fails the run at its end.</summary>
    private void Screenshot(string file)
    {
        string path;
        string? problem = null;
        try
        {
            path = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // The path could not be resolved, so the message below shows the name as it was given.
            path = file;
            problem = e.Message;
        }
        if (problem is null)
        {
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Sends out the draws still waiting in raylib's batch, which would otherwise be
                // missing from the image read back next.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                // Both the returned flag and the file itself are checked before success is logged.
                if (ok && File.Exists(path))
                {
                    Logger.Log("Screenshot: " + path);
                    return;
                }
                problem = "the image was not written";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        // Reached when any step above failed. The session carries on, and Run turns the flag into
        // ExitFailure at the end.
        screenshotFailed = true;
        ReportProblem("could not write the screenshot " + path + ": " + problem);
    }

    private void ApplyFrameRate()
    {
        int vsync = Application.VSyncCount > 0 ? 1 : 0;
        // Runs after every frame, so the window state is touched just when the setting differs
        // from the one last applied.
        if (vsync != appliedVsync && windowOpen)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = vsync;
        }
        int target = Application.TargetFrameRate;
        if (target == appliedFps) return;
        appliedFps = target;
        // -1 lets vertical sync (or nothing) pace the frames
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    /// <summary>
    /// Bytes allocated by DrawFrame during the measured frames, added up when tracing is on.
    /// </summary>
    private long drawBytes;

    private void ReportAllocations()
    {
        // Counts the calling thread alone, so both marks must be taken on the thread that runs the
        // loop. The collection count, by contrast, covers the whole process.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocAtStart;
        int gcs = GC.CollectionCount(0) - gcAtStart;
        string line = "alloc-report: " + bytes.ToString(CultureInfo.InvariantCulture) + " bytes allocated on the main thread over frames "
            + AllocFirstFrame.ToString(CultureInfo.InvariantCulture) + ".." + AllocLastFrame.ToString(CultureInfo.InvariantCulture)
            + " (" + gcs.ToString(CultureInfo.InvariantCulture) + " gen0 collections)";
        Logger.Log(line);
        allocReported = bytes;
        if (options.AllocTrace)
            Logger.Log("alloc-trace: drawing " + drawBytes.ToString(CultureInfo.InvariantCulture) + " B; in the frame:\n" + AllocationTrace.End());
    }

    /// <summary>With --alloc-limit: whether the report ran and stayed at or under the limit (else one line says why).</summary>
    private bool AllocationsWithinLimit()
    {
        if (options.AllocLimit is not { } limit) return true;
        string range = AllocFirstFrame.ToString(CultureInfo.InvariantCulture) + ".." + AllocLastFrame.ToString(CultureInfo.InvariantCulture);
        // A limit without a measurement counts as a failure: a run stopped at frame 150 does not
        // reach the report at frame 200.
        if (allocReported is not { } bytes)
        {
            ReportProblem("alloc-report: the run ended before frames " + range + " were measured");
            return false;
        }
        if (bytes <= limit) return true;
        ReportProblem("alloc-report: " + bytes.ToString(CultureInfo.InvariantCulture) + " bytes over frames " + range
            + " is above the limit of " + limit.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    // ---- shutdown ----

    /// <summary>The normal quit path, also after a crash: every step runs even if an earlier one fails.</summary>
    private bool ShutDown()
    {
        bool ok = true;
        // Catches and logs whatever the action throws and clears ok, so the steps after it still
        // run and the caller learns that one failed.
        void Step(string what, Action action)
        {
            try { action(); }
            catch (Exception e)
            {
                ok = false;
                Logger.LogException(e, "DesktopHost shutdown (" + what + ")");
            }
        }

        // Comes before the preferences are flushed, so that values the game stores while quitting
        // are still saved.
        if (runtime is not null) Step("quit", runtime.Quit);
        Step("prefs", () =>
        {
            if (prefsStore is null) return;
            Prefs.Flush();
            prefsStore.Dispose();
            // the failure count outlives the store: the process exits non-zero when a save failed
            Prefs.Use(new MemoryPreferenceStore());
            // Cleared so that another ShutDown, for instance after an exception late in Run,
            // passes over this step.
            prefsStore = null;
        });
        Step("audio", () => Audio.UseBackend(NullAudioBackend.Instance));
        if (windowOpen)
        {
            // These hold graphics resources, so they go before CloseWindow destroys the context.
            // The view is released first because its world renderer uses the UI renderer's
            // textures.
            Step("gpu", () =>
            {
                view?.Dispose();
                ui?.Dispose();
                fonts?.Dispose();
                view = null;
                ui = null;
                fonts = null;
            });
            Step("window", Raylib.CloseWindow);
            windowOpen = false;
        }
        // The fonts are gone by now, so text measuring falls back to one that does not need them.
        TextMeasure.Current = new ApproximateTextMeasurer();
        if (runtime is not null) Step("runtime", runtime.Dispose);
        runtime = null;
        // The log file closes last, so that failures in the steps above are still written to it.
        if (fileLog is not null)
        {
            Logger.Log("Quillmere stopped.");
            Logger.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }
        return ok;
    }
}
