/*
 * Fixes the order in which components get their lifecycle calls, from Awake to OnDestroy, and how
 * pausing, quitting, errors and scene changes affect it. Recorder writes each call as "name:call"
 * into one static journal; a test acts, steps the engine, and compares what Take returns with the
 * exact list it expects. FrameAction lets a test act in the middle of a frame, and Thrower
 * supplies a failing component. The constructor empties the journal, so calls recorded by an
 * earlier test do not count.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so that it shows the order of calls between objects and not just
    /// within one. Whoever uses it has to clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Runs inside the lifecycle call, after its journal entry is written, so a test can destroy or
    /// change things at that very moment.
    /// </summary>
    public Action<Recorder, string>? OnCall;

    private void Note(string call)
    {
        Journal.Add($"{Name}:{call}");
        OnCall?.Invoke(this, call);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// The bool is written in its .NET form, so the entry reads "Pause:True" or "Pause:False".
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected internal override void OnApplicationFocus(bool focused) => Note("Focus:" + focused);
    protected internal override void OnApplicationQuit() => Note("Quit");
}

/// <summary>
/// Runs a test's code inside Update, with the frame number, so that objects can be created or
/// destroyed while a frame is under way.
/// </summary>
internal sealed class FrameAction : Behaviour
{
    public Action<int>? Action;
    protected internal override void Update() => Action?.Invoke(Time.FrameCount);
}

internal sealed class Thrower : Behaviour
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}

[Collection("ProcessWide")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();
    private readonly CapturingLogSink log = new();

    public LifecycleTests()
    {
        // This runs before each test, since xUnit constructs the class anew for every one.
        Recorder.Journal.Clear();
        Logger.AddSink(log);
        Time.FixedDeltaTime = 10f; // no fixed steps unless a test asks for them
    }

    public void Dispose()
    {
        // The sink is taken off last, so it can still receive anything logged while the engine
        // shuts down.
        engine.Dispose();
        Logger.RemoveSink(log);
    }

    /// <summary>
    /// Returns the calls made since the last Take and empties the journal, so each assertion covers
    /// just the steps in between. The copy is needed because Clear would empty the returned list as
    /// well.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void ObjectCreatedAndDestroyedMidFrameGetsCallsInOrder()
    {
        Recorder? spawned = null;
        // The driver exists before b, so its Update comes first in each frame; the third step
        // below depends on that.
        var driver = new GameObject("driver").AddComponent<FrameAction>();
        driver.Action = frame =>
        {
            if (frame == 1)
            {
                spawned = new GameObject("b").AddComponent<Recorder>();
                Assert.Equal(["b:Awake", "b:OnEnable"], Take()); // synchronous inside creation
            }
            if (frame == 3)
            {
                EngineObject.Destroy(spawned!.GameObject);
                // Both the component and its object read as destroyed immediately, while OnDisable
                // and OnDestroy are looked for after the step.
                Assert.True(spawned.IsDestroyed);
                Assert.True(spawned.GameObject.IsDestroyed);
                Assert.False(EngineObject.Exists(spawned));
            }
        };

        engine.Step(1);
        Assert.Empty(Take()); // created during Update: its first Update waits for the next frame
        engine.Step(1);
        Assert.Equal(["b:Start", "b:Update", "b:LateUpdate"], Take());
        engine.Step(1);
        // destroyed in the driver's Update: the driver runs first, so b gets no Update and no LateUpdate
        Assert.Equal(["b:OnDisable", "b:OnDestroy"], Take());
        engine.Step(1);
        Assert.Empty(Take());
    }

    [Fact]
    public void StartRunsAfterEverythingBuiltInTheSameSceneLoad()
    {
        SceneManager.RegisterScene("lifecycle-a", _ =>
        {
            new GameObject("first").AddComponent<Recorder>();
            Assert.Empty(Recorder.Journal); // nothing is called while the scene is being built
            new GameObject("second").AddComponent<Recorder>();
        });
        // Awake and OnEnable run once the builder has returned, object by object in the order of
        // creation; Start waits for the first frame.
        engine.Start("lifecycle-a");
        Assert.Equal(["first:Awake", "first:OnEnable", "second:Awake", "second:OnEnable"], Take());
        engine.Step(1);
        // Each phase runs through all objects before the next begins, so second has had its Start
        // before first gets its Update.
        Assert.Equal(["first:Start", "second:Start", "first:Update", "second:Update", "first:LateUpdate", "second:LateUpdate"], Take());
    }

    [Fact]
    public void ThrowingComponentIsLoggedWithItsTypeAndOthersGoOn()
    {
        new GameObject("t").AddComponent<Thrower>();
        // Added after the thrower, so its Update shows that the frame went on past the exception.
        new GameObject("r").AddComponent<Recorder>();
        engine.Step(2);
        Assert.Contains("r:Update", Take());
        // The entry has to name the component's type as well as the exception's message.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Thrower") && e.Message.Contains("boom"));
    }

    [Fact]
    public void InactiveObjectGetsNoCallsUntilActivatedAndDeactivationDisablesTheSubtree()
    {
        var parent = new GameObject("p");
        // Switched off before the child exists, so the recorder is added under an inactive parent
        // and even its Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        engine.Step(1);
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], Take());
        engine.Step(1);
        Assert.Equal(["c:Start", "c:Update", "c:LateUpdate"], Take());

        rec.Enabled = false;
        Assert.Equal(["c:OnDisable"], Take());
        parent.SetActive(false);
        Assert.Empty(Take()); // already disabled
        // Enabled is the component's own switch; OnEnable also needs every object above it to be
        // active, so it comes when the parent returns.
        rec.Enabled = true;
        Assert.Empty(Take()); // enabled but inactive in the hierarchy
        parent.SetActive(true);
        Assert.Equal(["c:OnEnable"], Take()); // Awake and Start only ever once
        engine.Step(1);
        Assert.Equal(["c:Update", "c:LateUpdate"], Take());
    }

    [Fact]
    public void ComponentDestroyedDuringItsOwnCreationGetsNoFurtherCalls()
    {
        var go = new GameObject("x");
        // On an active object AddComponent would call Awake before OnCall could be set, so the
        // object is kept inactive until the hook is in place.
        go.SetActive(false);
        var rec = go.AddComponent<Recorder>();
        rec.OnCall = (r, call) => { if (call == "Awake") EngineObject.Destroy(r); };
        go.SetActive(true);
        engine.Step(2);
        // The recorder was never enabled, so neither OnDisable nor OnDestroy follows its Awake.
        Assert.Equal(["x:Awake"], Take());
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void DisableAlwaysComesBeforeDestroyAndChildrenAreTornDownToo()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        new GameObject("c", parent.Transform).AddComponent<Recorder>();
        engine.Step(1);
        // Drops the startup calls, leaving the teardown alone in the journal.
        Take();
        EngineObject.Destroy(parent);
        Assert.True(parent.Transform.GetChild(0).GameObject.IsDestroyed); // reads as destroyed at once
        Assert.Null(GameObject.Find("c"));
        engine.Step(1);
        // The parent is torn down completely before its child, and neither gets an Update in this
        // step.
        Assert.Equal(["p:OnDisable", "p:OnDestroy", "c:OnDisable", "c:OnDestroy"], Take());
    }

    [Fact]
    public void PauseAndFocusAreSentOnlyOnChange()
    {
        new GameObject("a").AddComponent<Recorder>();
        Take();
        // The engine starts unpaused, so this changes nothing and sends nothing; likewise the
        // second call with true and the second loss of focus.
        engine.SetPaused(false);
        engine.SetPaused(true);
        engine.SetPaused(true);
        engine.SetPaused(false);
        engine.SetFocus(false);
        engine.SetFocus(false);
        // Quitting tells the component first and then tears it down, all within this call.
        engine.Quit();
        Assert.Equal(["a:Pause:True", "a:Pause:False", "a:Focus:False", "a:Quit", "a:OnDisable", "a:OnDestroy"], Take());
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void SceneLoadHappensAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        SceneManager.RegisterScene("lifecycle-one", _ => new GameObject("one").AddComponent<Recorder>());
        SceneManager.RegisterScene("lifecycle-two", _ => new GameObject("two").AddComponent<Recorder>());
        var loaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        engine.Start("lifecycle-one");
        // Created outside any scene builder and then marked to outlive scene changes.
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(keeper);
        engine.Step(1);
        Take();

        var driver = new GameObject("driver").AddComponent<FrameAction>();
        driver.Action = _ =>
        {
            // Asks for the new scene only while the first is active, so the load is not requested
            // again after the switch.
            if (SceneManager.ActiveScene.Name != "lifecycle-one") return;
            SceneManager.LoadScene("lifecycle-two");
            Assert.Equal("lifecycle-one", SceneManager.ActiveScene.Name); // not yet
            Assert.NotNull(GameObject.Find("one"));
        };
        engine.Step(1);
        // Holds the whole frame, both the last calls of the old scene and the first of the new
        // one.
        var calls = Take();
        Assert.Equal("lifecycle-two", SceneManager.ActiveScene.Name);
        Assert.Contains("one:OnDestroy", calls);
        Assert.DoesNotContain("keeper:OnDestroy", calls);
        // Neighbouring entries show that the old scene is gone before the first object of the new
        // one wakes.
        Assert.Equal(calls.IndexOf("one:OnDestroy") + 1, calls.IndexOf("two:Awake"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("one"));
        // The event also fires for the scene given to Start, not just for later loads.
        Assert.Equal(["lifecycle-one", "lifecycle-two"], loaded);
        SceneManager.ResetForTests();
    }

    [Fact]
    public void UnknownSceneIsReportedAndNothingChanges()
    {
        SceneManager.RegisterScene("lifecycle-stay", _ => new GameObject("stay"));
        engine.Start("lifecycle-stay");
        // A wrong name does not throw here; it shows in the log, and the active scene stays as it
        // was.
        SceneManager.LoadScene("no-such-scene");
        engine.Step(1);
        Assert.Equal("lifecycle-stay", SceneManager.ActiveScene.Name);
        Assert.Contains(log.Entries, e => e.Message.Contains("no-such-scene"));
    }
}
