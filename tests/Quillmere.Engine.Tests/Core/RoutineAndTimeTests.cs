/*
 * Covers routines, the game clock, fixed steps and work posted to the main thread. Tests drive
 * time by hand: each step or RunFrame is given its frame length, so the expected counts can be
 * worked out on paper. Routines log or count as they go, and a test compares that with the number
 * of frames run. Scaled time follows Time.TimeScale, while real time goes on without it.
 */
using System.Collections;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Core;

/// <summary>
/// Routines belong to a component, and this is the plainest one that can start them.
/// </summary>
internal sealed class Host : Behaviour;

internal sealed class FixedCounter : Behaviour
{
    public int Fixed;
    /// <summary>
    /// The delta as read from inside FixedUpdate, where it should be the fixed step and not the
    /// frame's length.
    /// </summary>
    public float SeenDelta;
    protected internal override void FixedUpdate() { Fixed++; SeenDelta = Time.DeltaTime; }
}

[Collection("ProcessWide")]
public sealed class RoutineAndTimeTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("second");
        yield return new WaitSeconds(1f);
        log.Add("after 1 scaled s");
        // With frames of 0.1 s the wait ends on the fifth, since 0.4 < 0.45 < 0.5. Staying off a
        // whole multiple keeps rounding from moving it by a frame.
        yield return new WaitRealSeconds(0.45f);
        log.Add("after 0.5 real s");
        // Yielding another enumerator runs it to its end before this one goes on.
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
        log.Add("nested done");
    }

    [Fact]
    public void RoutineStepsFollowTheirYields()
    {
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        var handle = host.StartRoutine(Steps(log));
        Assert.Equal(["first"], log); // synchronously inside the start call
        engine.Step(1, 0.1f);
        Assert.Equal(["first", "second"], log);

        Time.TimeScale = 0f; // scaled waits freeze
        // Three seconds of real time pass here, but no scaled time, so the one second wait does
        // not move.
        engine.Step(30, 0.1f);
        Assert.Equal(2, log.Count);
        Time.TimeScale = 1f;
        // Ten frames of 0.1 s make up the one scaled second.
        engine.Step(10, 0.1f);
        Assert.Equal("after 1 scaled s", log[^1]);

        Time.TimeScale = 0f; // real waits do not
        // The fifth frame ends the real wait and also enters Nested, up to its first yield.
        engine.Step(5, 0.1f);
        Assert.Equal(["first", "second", "after 1 scaled s", "after 0.5 real s", "nested"], log);
        engine.Step(1, 0.1f);
        // One frame finishes Nested and resumes the outer routine; no extra frame is lost between
        // them.
        Assert.Equal(["nested done", "end"], log.TakeLast(2));
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void StopByHandleStopAllAndDeactivationEndRoutines()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var host = new GameObject("h").AddComponent<Host>();
        var a = host.StartRoutine(Forever());
        var b = host.StartRoutine(Forever());
        engine.Step(1);
        // Each routine ticks once inside StartRoutine and once in the step: 2 * 2 = 4.
        Assert.Equal(4, ticks);
        host.StopRoutine(a);
        engine.Step(1);
        Assert.Equal(5, ticks);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);

        host.GameObject.SetActive(false);
        Assert.False(b.IsRunning);
        // Activating the object again does not bring b back; the sixth tick below comes from the
        // new routine's start alone.
        host.GameObject.SetActive(true);
        host.StartRoutine(Forever());
        host.StopAllRoutines();
        engine.Step(3);
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void WaitUntilAndWaitingForAnotherRoutine()
    {
        bool go = false;
        var log = new List<string>();
        IEnumerator Waiter() { yield return new WaitUntil(() => go); log.Add("released"); }
        var host = new GameObject("h").AddComponent<Host>();
        var waiter = host.StartRoutine(Waiter());
        // Yielding a handle waits until that routine has finished.
        IEnumerator Outer() { yield return waiter; log.Add("outer"); }
        host.StartRoutine(Outer());
        engine.Step(3);
        Assert.Empty(log);
        go = true;
        engine.Step(2);
        Assert.Equal(["released", "outer"], log);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndEnds()
    {
        var sink = new CapturingLogSink();
        Logger.AddSink(sink);
        try
        {
            // The yield comes first so that the exception is thrown while the engine steps, not
            // inside StartRoutine.
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
            var h = new GameObject("h").AddComponent<Host>().StartRoutine(Bad());
            engine.Step(2);
            Assert.False(h.IsRunning);
            Assert.Contains(sink.Entries, e => e.Message.Contains("routine broke"));
        }
        finally { Logger.RemoveSink(sink); }
    }

    /// <summary>
    /// The steps are the whole 0.02 s parts of the scaled frame: 0.1 / 0.02 = 5, 0.333 / 0.02 =
    /// 16.7 so 16, and 0.05 / 0.02 = 2.5 so 2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 5)]     // 0.1 s frames, 0.02 s steps
    [InlineData(1f, 1f, 16)]      // a long frame is capped at the maximum delta (1/3 s)
    [InlineData(0.1f, 0.5f, 2)]   // half speed
    [InlineData(0.1f, 0f, 0)]     // paused
    public void FixedStepsFollowScaledTime(float frame, float scale, int expectedSteps)
    {
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        engine.Step(1, 0f); // let Start run
        Time.TimeScale = scale;
        engine.RunFrame(frame);
        Assert.Equal(expectedSteps, counter.Fixed);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void ClockValuesAdvanceWithTheManualClock()
    {
        engine.Step(10, 0.05f);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(0.5, Time.UnscaledTimeAsDouble, 5);
        Assert.Equal(0.5, Time.RealtimeSinceStartup, 5);
        Time.TimeScale = 2f;
        engine.RunFrame(0.05f);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime, 5);
        // Ten frames at normal speed give 0.5, and one of 0.05 at double speed adds 0.1.
        Assert.Equal(0.6, Time.ScaledTimeAsDouble, 5);
        // A negative scale is held at zero, so time cannot run backwards.
        Time.TimeScale = -3f;
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void AwaitContinuesOnTheMainThreadAtTheNextPump()
    {
        var log = new List<int>();
        MainThread.Post(() => log.Add(1));
        var t = new Thread(() => MainThread.Post(() => log.Add(2)));
        t.Start();
        // Joining makes sure both posts are queued, in the order 1, 2, before anything is checked.
        // Neither may run before the step, not even the one posted from this thread.
        t.Join();
        Assert.Empty(log);
        engine.Step(1);
        Assert.Equal([1, 2], log);

        // The context belongs to the thread, so the test runner's own is put back at the end.
        var previous = SynchronizationContext.Current;
        try
        {
            engine.InstallSynchronizationContext();
            int mainThread = Environment.CurrentManagedThreadId;
            int resumedOn = -1;
            async Task Work()
            {
                await Task.Run(() => Thread.Sleep(5));
                resumedOn = Environment.CurrentManagedThreadId;
            }
            var task = Work();
            // The await resumes only when a step pumps the queue on this thread, so blocking on
            // the task here would hang.
            while (!task.IsCompleted) { engine.Step(1); Thread.Sleep(1); }
            Assert.Equal(mainThread, resumedOn);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
