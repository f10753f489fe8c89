/*
 * Drives a game frame by frame, with an active scene and a persistent scene as the homes of its
 * objects. RunFrame advances the clocks, then runs hooks, starts, fixed steps, updates and
 * routines, and ends with teardown and requested scene loads. Creation, activation and enabling
 * meet in SyncBehaviour, which compares a behaviour's flags with its wanted state and makes the
 * missing calls. Batches postpone that step until a hierarchy is complete. Destruction marks
 * objects at once and queues their teardown. BehaviourList holds the receivers of one per-frame
 * call and keeps their positions on the behaviours themselves.
 */
namespace Quillmere.Engine;

/// <summary>Points in the frame where engine systems (input, physics, animation, UI) plug in.</summary>
public enum EnginePhase
{
    /// <summary>After time and the main-thread queue, before FixedUpdate: input and pointer events.</summary>
    EarlyUpdate,
    /// <summary>After the FixedUpdate calls of each fixed step: the physics step and its trigger events.</summary>
    FixedStep,
    /// <summary>After Update and routines, before LateUpdate: animation sampling.</summary>
    PreLateUpdate,
    /// <summary>After LateUpdate: UI layout and anything that reads the final poses.</summary>
    PostLateUpdate,
    /// <summary>After destruction and scene loads: the host renders after this.</summary>
    EndOfFrame,
}

/// <summary>
/// The running engine: scenes, objects, the lifecycle and the frame loop. One is current at a time; the host
/// creates it at start-up, tests create one per case.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;

    public static EngineRuntime Current
    {
        // read on every physics query: inlined, with the first-use construction out of line
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => current ?? MakeCurrent();
    }

    /// <summary>
    /// The constructor also sets current, so the runtime is already reachable through Current when
    /// this assignment completes.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EngineRuntime MakeCurrent() => current ??= new EngineRuntime();

    /// <summary>
    /// Lets a caller test for a runtime without creating one, which reading Current would do.
    /// </summary>
    public static bool HasCurrent => current is not null;

    // ---- time (read through Time) ----
    internal float deltaTime, unscaledDeltaTime;
    internal double scaledTime, unscaledTime, fixedTime, manualRealtime;
    internal float timeScale = 1f, fixedDeltaTime = 0.02f, maximumDeltaTime = 1f / 3f;
    internal int frameCount;
    internal bool inFixedStep;
    /// <summary>
    /// Scaled time not yet used up by fixed steps. The remainder carries over to the next frame, so
    /// fixed steps keep their average rate whatever the frame rate.
    /// </summary>
    private double fixedAccumulator;
    private Func<double>? realtimeSource;

    // ---- application state (read through Application) ----
    internal int targetFrameRate = -1, vSyncCount;
    internal float renderScale = 1f;
    internal bool quitting, quitRequested, focused = true, paused, started;

    // ---- scenes and objects ----
    private SceneData activeScene;
    private readonly SceneData persistentScene = new("DontDestroyOnLoad", true);
    private SceneData? buildingScene;
    private string? pendingScene;
    /// <summary>
    /// Number of open batches. While it is above zero, lifecycle work is collected in the batch
    /// list instead of being run.
    /// </summary>
    private int batchDepth;
    private readonly List<GameObject> batch = new();

    /// <summary>
    /// The number passed here selects which slot field Compact rewrites, so it must match the slot
    /// that Register passes to the same list.
    /// </summary>
    private readonly BehaviourList updaters = new(0), fixedUpdaters = new(1), lateUpdaters = new(2);
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, double time)> delayedDestroys = new();
    /// <summary>
    /// Indexed by the numeric value of EnginePhase, so the length must cover each phase: five
    /// values, 0 to 4. A new phase needs a longer array.
    /// </summary>
    private readonly List<Action>[] hooks = new List<Action>[5];

    internal readonly RoutineScheduler Routines;
    public MainThreadContext MainContext { get; } = new();

    public EngineRuntime()
    {
        activeScene = new SceneData("", false); // an untitled scene until the first load
        Routines = new RoutineScheduler(this);
        for (int i = 0; i < hooks.Length; i++) hooks[i] = new List<Action>();
        // Constructing a runtime replaces the current one without disposing it; CreateNew disposes
        // the old one first.
        current = this;
    }

    /// <summary>Makes a fresh runtime current, disposing the previous one.</summary>
    public static EngineRuntime CreateNew()
    {
        current?.Dispose();
        return new EngineRuntime();
    }

    /// <summary>The host's live real-time clock in seconds; without one, real time advances only by RunFrame.</summary>
    public void UseRealtimeSource(Func<double> source) => realtimeSource = source;

    internal double RealtimeNow => realtimeSource?.Invoke() ?? manualRealtime;

    /// <summary>
    /// Affects the calling thread only, so call it on the thread that runs RunFrame, where
    /// MainContext is pumped near the start of the frame.
    /// </summary>
    public void InstallSynchronizationContext() => SynchronizationContext.SetSynchronizationContext(MainContext);

    /// <summary>
    /// During a scene build this is the scene being filled; otherwise new objects go to the active
    /// scene.
    /// </summary>
    internal SceneData SceneForNewObjects => buildingScene ?? activeScene;

    internal Scene ActiveSceneHandle => new(activeScene);

    internal string? PendingSceneName => pendingScene;

    /// <summary>
    /// Counts registered Update receivers only. An enabled behaviour that overrides just LateUpdate
    /// is not included.
    /// </summary>
    public int LiveBehaviourCount => updaters.Count;

    // ---- hooks ----

    public void AddPhaseHook(EnginePhase phase, Action hook) => hooks[(int)phase].Add(hook);

    /// <summary>
    /// Matches by delegate equality, so pass the same delegate that was added; a newly written
    /// lambda with the same body is not found and nothing is removed.
    /// </summary>
    public void RemovePhaseHook(EnginePhase phase, Action hook) => hooks[(int)phase].Remove(hook);

    /// <summary>
    /// Exceptions are caught per hook, so one failing system does not keep the later hooks or the
    /// rest of the frame from running.
    /// </summary>
    private void RunHooks(EnginePhase phase)
    {
        var list = hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            long mark = AllocationTrace.Enabled ? AllocationTrace.Mark() : 0;
            try { list[i](); }
            catch (Exception e) { Logger.LogException(e, "EngineRuntime." + phase); }
            if (AllocationTrace.Enabled) AllocationTrace.Add(phase, list[i], mark);
        }
    }

    // ---- start, frame, stop ----

    /// <summary>Runs the load-time hooks and builds the first scene.</summary>
    public void Start(string firstScene)
    {
        // RunFrame sets the same flag, so Start must come before the first frame. Running frames
        // without Start is possible and uses the untitled scene.
        if (started) throw new InvalidOperationException("EngineRuntime: already started.");
        started = true;
        RuntimeHooks.Run(RuntimeInitializeStage.Reset);
        RuntimeHooks.Run(RuntimeInitializeStage.BeforeFirstScene);
        LoadSceneNow(firstScene);
        RuntimeHooks.Run(RuntimeInitializeStage.AfterFirstScene);
    }

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        // NaN, infinite or negative input becomes a zero-length frame. The frame is still counted
        // and Update still runs, but the clocks stand still.
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0f) realDeltaSeconds = 0f;
        started = true;
        frameCount++;
        unscaledDeltaTime = realDeltaSeconds;
        unscaledTime += realDeltaSeconds;
        manualRealtime += realDeltaSeconds;
        // The cap applies to scaled time only. A 0.5 s stall at the default settings gives
        // unscaledDeltaTime 0.5 but deltaTime 0.333, which limits how many fixed steps one slow
        // frame can cause.
        deltaTime = MathF.Min(realDeltaSeconds, maximumDeltaTime) * timeScale;
        scaledTime += deltaTime;

        long mark = AllocationTrace.Enabled ? AllocationTrace.Mark() : 0;
        MainContext.Pump();
        Localization.Tick();
        if (AllocationTrace.Enabled) mark = AllocationTrace.Add("main-thread queue and localisation", mark);
        RunHooks(EnginePhase.EarlyUpdate);

        // Hooks and behaviour lists record their own allocations, so the mark is taken afresh
        // after them to keep their share out of the next entry.
        if (AllocationTrace.Enabled) mark = AllocationTrace.Mark();
        RunPendingStarts();
        fixedAccumulator += deltaTime;
        // May run zero or several times a frame. With 0.02 s steps and 0.0167 s frames, the first
        // frame runs none; the second reaches 0.0333, runs one and keeps 0.0133. A time scale of
        // zero adds nothing, so fixed steps stop while Update continues.
        while (fixedAccumulator >= fixedDeltaTime)
        {
            fixedAccumulator -= fixedDeltaTime;
            fixedTime += fixedDeltaTime;
            inFixedStep = true;
            try
            {
                // Repeated within the loop so that behaviours enabled by an earlier fixed step are
                // started before this one; BehaviourList.Run skips those not yet started.
                RunPendingStarts();
                fixedUpdaters.Run(static b => b.FixedUpdate());
                RunHooks(EnginePhase.FixedStep);
            }
            finally { inFixedStep = false; }
        }

        // Catches behaviours enabled during the fixed steps, so that they get Start and then
        // Update in this same frame.
        RunPendingStarts();
        if (AllocationTrace.Enabled) mark = AllocationTrace.Add("starts and fixed steps (untraced part)", mark);
        updaters.Run(static b => b.Update());
        Routines.StepAll();
        if (AllocationTrace.Enabled) mark = AllocationTrace.Mark();
        // Runs before the end of the frame, so an object whose delay has just expired is torn down
        // in this frame.
        RunDelayedDestroys();
        if (AllocationTrace.Enabled) mark = AllocationTrace.Add("delayed destroys", mark);
        RunHooks(EnginePhase.PreLateUpdate);
        lateUpdaters.Run(static b => b.LateUpdate());
        RunHooks(EnginePhase.PostLateUpdate);

        if (AllocationTrace.Enabled) mark = AllocationTrace.Mark();
        EndOfFrame();
        if (AllocationTrace.Enabled) AllocationTrace.Add("end of frame (destroys, scene loads)", mark);
        RunHooks(EnginePhase.EndOfFrame);
    }

    /// <summary>Steps N frames of a fixed real time each (tests and headless runs).</summary>
    public void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(dt);
    }

    private void EndOfFrame()
    {
        // Comes before scene loads, so objects destroyed during the frame are gone before a new
        // scene is built.
        ProcessDestroyQueue();
        while (pendingScene is not null)
        {
            var name = pendingScene;
            // Cleared before loading so that a request made by the builder, by Awake or by a
            // scene-loaded handler survives and is served by the next pass of this loop.
            pendingScene = null;
            LoadSceneNow(name);
        }
        // Holes are closed here, after the per-frame lists have run, because moving entries during
        // a run would make the loop skip behaviours.
        updaters.Compact();
        fixedUpdaters.Compact();
        lateUpdaters.Compact();
    }

    public void SetFocus(bool hasFocus)
    {
        if (focused == hasFocus) return;
        focused = hasFocus;
        Broadcast(hasFocus ? FocusGained : FocusLost);
    }

    private static readonly Action<Behaviour> FocusGained = static b => b.OnApplicationFocus(true);
    private static readonly Action<Behaviour> FocusLost = static b => b.OnApplicationFocus(false);
    private static readonly Action<Behaviour> PauseEntered = static b => b.OnApplicationPause(true);
    private static readonly Action<Behaviour> PauseLeft = static b => b.OnApplicationPause(false);

    /// <summary>Pause(true) only on entering pause and (false) only on resume.</summary>
    public void SetPaused(bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        Broadcast(isPaused ? PauseEntered : PauseLeft);
    }

    /// <summary>Ends the run: quit calls, then every object is disabled and destroyed.</summary>
    public void Quit()
    {
        if (quitting) return;
        // Set before any callback, so a quit handler that calls Quit again returns at once.
        quitting = true;
        quitRequested = true;
        Application.RaiseQuitting();
        Broadcast(static b => b.OnApplicationQuit());
        DestroyEverything();
    }

    public void Dispose()
    {
        // Teardown runs while this runtime is still current, so OnDisable and OnDestroy code that
        // uses Current reaches it instead of creating a new one.
        DestroyEverything();
        Routines.Clear();
        // If a newer runtime has already taken over, disposing this one leaves the newer one in
        // place.
        if (current == this) current = null;
    }

    private void DestroyEverything()
    {
        foreach (var sc in new[] { activeScene, persistentScene })
            foreach (var root in sc.roots.ToArray())
                ScheduleDestroy(root.GameObject);
        ProcessDestroyQueue();
    }

    /// <summary>
    /// Receivers are gathered first and called afterwards, so callbacks may create, move or destroy
    /// objects without disturbing the walk. The test is for awoken, not enableCalled, so being
    /// disabled does not by itself exclude a behaviour.
    /// </summary>
    private void Broadcast(Action<Behaviour> call)
    {
        var all = new List<Behaviour>();
        foreach (var sc in new[] { activeScene, persistentScene })
            foreach (var root in sc.roots.ToArray())
                root.GameObject.CollectInChildren(all, includeInactive: false);
        foreach (var b in all)
        {
            // Checked just before the call, because an earlier receiver may have destroyed this
            // one.
            if (b.IsDestroyed || !b.awoken || b.destroyedDuringCreation) continue;
            Invoke(b, call);
        }
    }

    // ---- scenes ----

    internal void RequestSceneLoad(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Logger.LogError($"SceneManager: no scene named \"{name}\" is registered.");
            return;
        }
        // Only records the name; EndOfFrame does the load. A second request in the same frame
        // replaces the first.
        pendingScene = name;
    }

    /// <summary>
    /// Replaces the active scene: tears down the old roots, then builds the new scene inside a
    /// batch so that Awake sees the complete hierarchy. An unknown name returns before anything is
    /// destroyed. If the builder throws, the error is logged and whatever it had built stays and is
    /// woken.
    /// </summary>
    private void LoadSceneNow(string name)
    {
        if (!SceneManager.TryGetBuilder(name, out var builder))
        {
            Logger.LogError($"SceneManager: no scene named \"{name}\" is registered.");
            return;
        }
        foreach (var root in activeScene.roots.ToArray()) ScheduleDestroy(root.GameObject);
        ProcessDestroyQueue();
        activeScene.Loaded = false;

        var scene = new SceneData(name, false);
        activeScene = scene;
        buildingScene = scene;
        BeginBatch();
        try { builder(new Scene(scene)); }
        catch (Exception e) { Logger.LogException(e, "SceneBuilder " + name); }
        finally
        {
            buildingScene = null;
            EndBatch();
        }
        SceneManager.RaiseSceneLoaded(new Scene(scene));
    }

    /// <summary>
    /// LoadSceneNow destroys the active scene's roots, so moving a root to the persistent list is
    /// what keeps it alive. Objects with a parent are ignored; callers pass the root.
    /// </summary>
    internal void MoveToPersistentScene(GameObject root)
    {
        if (root.scene == persistentScene) return;
        if (root.Transform.Parent is not null) return;
        root.scene?.roots.Remove(root.Transform);
        SetSceneRecursive(root.Transform, persistentScene);
        persistentScene.roots.Add(root.Transform);
    }

    private static void SetSceneRecursive(Transform t, SceneData scene)
    {
        t.GameObject.scene = scene;
        foreach (var c in t.children) SetSceneRecursive(c, scene);
    }

    // ---- creation batches ----

    /// <summary>Defers creation and enable calls until the outermost batch ends (scene builds, templates).</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        // An unmatched EndBatch is ignored, so the depth cannot go negative.
        if (batchDepth == 0) return;
        if (--batchDepth > 0) return;
        // The list is copied and emptied before callbacks run, because Awake or OnEnable may open
        // a batch of its own, which needs an empty list.
        var items = batch.ToArray();
        batch.Clear();
        foreach (var go in items)
        {
            if (go.IsDestroyed) continue;
            SyncObject(go);
        }
    }

    /// <summary>
    /// Within an outer batch, creation calls wait until that batch ends; otherwise they have run
    /// when this returns. If Build throws, the error is logged and the partly built object is still
    /// returned.
    /// </summary>
    internal GameObject InstantiateTemplate(ObjectTemplate template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        BeginBatch();
        GameObject go;
        try
        {
            go = new GameObject(template.Name, parent);
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
            try { template.Build(go); }
            catch (Exception e) { Logger.LogException(e, "Template " + template.Name); }
        }
        finally { EndBatch(); }
        return go;
    }

    internal void OnObjectCreated(GameObject go)
    {
        if (batchDepth > 0) batch.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (batchDepth > 0)
        {
            if (!batch.Contains(c.GameObject)) batch.Add(c.GameObject);
            return;
        }
        // Outside a batch, Awake and OnEnable run here, before the add call returns, provided the
        // object is active in the hierarchy.
        SyncBehaviour(b);
    }

    // ---- activation ----

    internal void RefreshActivation(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent is null || parent.GameObject.activeInHierarchy;
        var changed = new List<GameObject>();
        Recompute(go, parentActive, changed);
        if (batchDepth > 0)
        {
            foreach (var g in changed) if (!batch.Contains(g)) batch.Add(g);
            return;
        }
        foreach (var g in changed)
        {
            if (g.IsDestroyed) continue;
            SyncObject(g);
            if (!g.activeInHierarchy) StopRoutines(g);
        }
    }

    /// <summary>
    /// Records just the objects whose effective state flipped, parents before children. A child
    /// with ActiveSelf false stays inactive when its parent is activated, so it gets no calls.
    /// </summary>
    private static void Recompute(GameObject go, bool parentActive, List<GameObject> changed)
    {
        bool now = parentActive && go.ActiveSelf;
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            changed.Add(go);
        }
        foreach (var c in go.Transform.children) Recompute(c.GameObject, now, changed);
    }

    private void StopRoutines(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && b.routines is { Count: > 0 }) Routines.StopAll(b);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (batchDepth > 0)
        {
            if (!batch.Contains(b.GameObject)) batch.Add(b.GameObject);
            return;
        }
        SyncBehaviour(b);
    }

    /// <summary>
    /// Finishes Awake and OnEnable of one behaviour before turning to the next, so Awake must not
    /// count on later siblings being awake. The copy allows callbacks to add components.
    /// </summary>
    private void SyncObject(GameObject go)
    {
        var comps = go.components;
        if (comps.Count == 1) return; // only the transform
        foreach (var c in comps.ToArray())
            if (c is Behaviour b) SyncBehaviour(b);
    }

    private void SyncBehaviour(Behaviour b)
    {
        if (b.IsDestroyed || b.destroyedDuringCreation) return;
        var go = b.GameObject;
        if (go.IsDestroyed) return;
        if (go.activeInHierarchy && !b.awoken)
        {
            // Set before the call, so Awake runs once even if it throws or causes another sync.
            b.awoken = true;
            Invoke(b, static x => x.Awake());
            // A behaviour that destroys itself in Awake is flagged so that it gets no OnEnable,
            // and TearDownBehaviour then skips OnDisable and OnDestroy.
            if (b.IsDestroyed) { b.destroyedDuringCreation = true; return; }
        }
        // Worked out after Awake, which may have switched off the behaviour or its object.
        bool shouldBeEnabled = b.awoken && go.activeInHierarchy && b.Enabled;
        if (shouldBeEnabled && !b.enableCalled)
        {
            // Set before OnEnable so that disabling from inside OnEnable is seen as a change and
            // runs OnDisable at once.
            b.enableCalled = true;
            Register(b);
            Invoke(b, static x => x.OnEnable());
            if (!b.started && !b.startQueued && !b.IsDestroyed)
            {
                b.startQueued = true;
                pendingStarts.Add(b);
            }
        }
        else if (!shouldBeEnabled && b.enableCalled)
        {
            b.enableCalled = false;
            Unregister(b);
            Invoke(b, static x => x.OnDisable());
        }
    }

    private void Register(Behaviour b)
    {
        if (b.mask.Update) updaters.Add(b, ref b.updateSlot);
        if (b.mask.FixedUpdate) fixedUpdaters.Add(b, ref b.fixedSlot);
        if (b.mask.LateUpdate) lateUpdaters.Add(b, ref b.lateSlot);
    }

    /// <summary>
    /// No mask test is needed: a slot of -1 means not listed, and Remove ignores it.
    /// </summary>
    private void Unregister(Behaviour b)
    {
        updaters.Remove(ref b.updateSlot);
        fixedUpdaters.Remove(ref b.fixedSlot);
        lateUpdaters.Remove(ref b.lateSlot);
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        // The count is read again on each pass, so behaviours enabled by a Start call are started
        // in the same run.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.startQueued = false;
            // One disabled before its turn is dropped from the queue, not marked started, so the
            // next enable queues it again.
            if (b.IsDestroyed || !b.enableCalled || b.started) continue;
            b.started = true;
            Invoke(b, static x => x.Start());
        }
        pendingStarts.Clear();
    }

    /// <summary>
    /// Logs the exception and carries on, so a failing behaviour does not stop the calls to others.
    /// </summary>
    internal static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Logger.LogException(e, b.GetType().Name); }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case Transform t:
                Logger.LogError($"EngineRuntime: a transform cannot be destroyed on its own ({t.Name}); destroy its object.");
                return;
            case GameObject go:
                MarkDestroyed(go);
                destroyQueue.Add(go);
                break;
            case Component c:
                c.IsDestroyed = true;
                destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>
    /// Flags the whole subtree at once, while only the top object enters the queue.
    /// BehaviourList.Run tests the flag, so updates stop before teardown.
    /// </summary>
    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.components) c.IsDestroyed = true;
        // the model animating this bone then looks for destroyed bones again
        if (go.Transform.poseWatch is { } watch) watch.BoneLost = true;
        foreach (var child in go.Transform.children) MarkDestroyed(child.GameObject);
    }

    /// <summary>
    /// Measured in scaled time: a 0.5 s delay requested at 2.0 is due at 2.5, and it does not
    /// progress while the time scale is zero.
    /// </summary>
    internal void ScheduleDelayedDestroy(EngineObject obj, float delay) => delayedDestroys.Add((obj, scaledTime + delay));

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        // Goes backwards so that RemoveAt does not shift entries still to be visited. Entries due
        // in the same frame are therefore scheduled last-added first.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, time) = delayedDestroys[i];
            if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (scaledTime >= time) { delayedDestroys.RemoveAt(i); ScheduleDestroy(obj); }
        }
    }

    private void ProcessDestroyQueue()
    {
        // teardown calls may destroy more; keep going until nothing is left
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: TearDownObject(go, detach: true); break;
                case Component c: TearDownComponent(c); break;
            }
        }
        destroyQueue.Clear();
    }

    /// <summary>
    /// Parents are torn down before children. Only the top object is detached, since the rest of
    /// the subtree goes with it. The active flag is cleared last, so teardown callbacks still see
    /// its previous value.
    /// </summary>
    private void TearDownObject(GameObject go, bool detach)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b) TearDownBehaviour(b);
        foreach (var child in go.Transform.children.ToArray()) TearDownObject(child.GameObject, detach: false);
        if (detach) go.Transform.DetachForDestroy();
        go.activeInHierarchy = false;
    }

    private void TearDownComponent(Component c)
    {
        if (c is Behaviour b) TearDownBehaviour(b);
        c.GameObject.components.Remove(c);
    }

    /// <summary>
    /// Stops routines, then calls OnDisable if OnEnable had been called, then OnDestroy if Awake
    /// had. A behaviour that was never woken gets neither call.
    /// </summary>
    private void TearDownBehaviour(Behaviour b)
    {
        if (b.awoken && b.destroyedDuringCreation) { Unregister(b); b.enableCalled = false; return; }
        if (b.routines is { Count: > 0 }) Routines.StopAll(b);
        if (b.enableCalled)
        {
            b.enableCalled = false;
            Unregister(b);
            Invoke(b, static x => x.OnDisable());
        }
        if (b.awoken)
        {
            b.awoken = false;
            Invoke(b, static x => x.OnDestroy());
        }
    }

    // ---- lookups ----

    private IEnumerable<SceneData> LoadedScenes()
    {
        if (activeScene.Loaded) yield return activeScene;
        yield return persistentScene;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        var list = new List<T>(1);
        foreach (var sc in LoadedScenes())
            foreach (var root in sc.roots)
            {
                root.GameObject.CollectInChildren(list, includeInactive);
                if (list.Count > 0) return list[0];
            }
        return null;
    }

    /// <summary>
    /// Appends without clearing; the caller supplies an empty list if it wants only these results.
    /// </summary>
    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var sc in LoadedScenes())
            foreach (var root in sc.roots)
                root.GameObject.CollectInChildren(results, includeInactive);
    }

    private GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var sc in LoadedScenes())
            foreach (var root in sc.roots)
            {
                var hit = FindIn(root.GameObject, match);
                if (hit is not null) return hit;
            }
        return null;
    }

    /// <summary>
    /// Depth-first, testing a parent before its children. An inactive or destroyed object ends the
    /// search of its branch, because its descendants share that state.
    /// </summary>
    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return null;
        if (match(go)) return go;
        foreach (var c in go.Transform.children)
        {
            var hit = FindIn(c.GameObject, match);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal GameObject? FindByName(string name) => FindObject(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    internal GameObject? FindByTag(string tag) => string.IsNullOrEmpty(tag) ? null : FindObject(g => g.CompareTag(tag));

    internal GameObject[] FindAllByTag(string tag)
    {
        var all = new List<GameObject>();
        if (string.IsNullOrEmpty(tag)) return [];
        foreach (var sc in LoadedScenes())
            foreach (var root in sc.roots)
                CollectTagged(root.GameObject, tag, all);
        return all.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> all)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        if (go.CompareTag(tag)) all.Add(go);
        foreach (var c in go.Transform.children) CollectTagged(c.GameObject, tag, all);
    }
}

/// <summary>An ordered list of behaviours for one per-frame call; removal leaves a hole filled at the end of the frame.</summary>
internal sealed class BehaviourList(int kind)
{
    private string KindName => kind switch { 0 => "Update", 1 => "FixedUpdate", 2 => "LateUpdate", _ => "call" };

    private Behaviour?[] items = new Behaviour?[64];
    /// <summary>
    /// The count includes the holes, so it is the end of the used range and not the number of live
    /// entries.
    /// </summary>
    private int count, holes;

    public int Count => count - holes;

    /// <summary>
    /// The slot belongs to the behaviour and is written by reference. A value of zero or more means
    /// it is already listed, so adding twice has no effect.
    /// </summary>
    public void Add(Behaviour b, ref int slot)
    {
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot = count;
        items[count++] = b;
    }

    /// <summary>
    /// Clears the entry without moving others, so it can be called while Run is looping.
    /// </summary>
    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Run(Action<Behaviour> call)
    {
        int n = count; // added during the loop wait for the next frame
        // Add may replace the array during the loop, and Remove then clears only the new one. The
        // enableCalled test below still skips behaviours disabled meanwhile, because that flag is
        // cleared before they are unregistered.
        var arr = items;
        for (int i = 0; i < n; i++)
        {
            var b = arr[i];
            if (b is null || !b.started || b.IsDestroyed || !b.enableCalled) continue;
            long mark = AllocationTrace.Enabled ? AllocationTrace.Mark() : 0;
            try { call(b); }
            catch (Exception e) { Logger.LogException(e, b.GetType().Name); }
            if (AllocationTrace.Enabled) AllocationTrace.Add(KindName, b.GetType(), mark);
        }
    }

    /// <summary>
    /// Moves live entries down in order. With A, a hole and C, C goes from 2 to 1, index 2 is
    /// cleared and the count becomes 2.
    /// </summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            // The stored slot must follow the move, or a later Remove would clear another
            // behaviour's entry.
            SetSlot(b, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private void SetSlot(Behaviour b, int newSlot)
    {
        switch (kind)
        {
            case 0: b.updateSlot = newSlot; break;
            case 1: b.fixedSlot = newSlot; break;
            default: b.lateSlot = newSlot; break;
        }
    }
}
