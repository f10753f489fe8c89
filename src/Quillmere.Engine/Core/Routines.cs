using System.Collections;
using System.Collections.Concurrent;

namespace Quillmere.Engine;

/// <summary>Yield to wait this many scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield to wait while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class RoutineHandle
{
    internal Routine? routine;
    public bool IsRunning => routine is not null && !routine.finished;
}

internal sealed class Routine
{
    public Behaviour owner = null!;
    public readonly Stack<IEnumerator> stack = new(2);
    public RoutineHandle handle = null!;
    public bool finished;
    public int lastStepFrame;
    // wait state
    public int waitKind; // 0 next frame, 1 scaled, 2 real, 3 until, 4 while, 5 other routine
    public double waitUntilTime;
    public Func<bool>? condition;
    public RoutineHandle? other;
}

/// <summary>Steps routines once per frame, after Update.</summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    private readonly List<Routine> active = new();
    private readonly List<Routine> added = new();
    private bool stepping;

    public int Count => active.Count + added.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        var handle = new RoutineHandle();
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Logger.LogWarning($"{owner.GetType().Name}: a routine cannot start on an inactive or destroyed object.");
            return handle;
        }
        var r = new Routine { owner = owner, handle = handle, lastStepFrame = runtime.frameCount };
        handle.routine = r;
        r.stack.Push(body);
        (owner.routines ??= new List<Routine>(2)).Add(r);
        Advance(r); // first step runs inside the start call
        if (!r.finished) (stepping ? added : active).Add(r);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle?.routine is { } r) Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routines is null) return;
        for (int i = owner.routines.Count - 1; i >= 0; i--) Finish(owner.routines[i]);
        owner.routines.Clear();
    }

    private static void Finish(Routine r)
    {
        if (r.finished) return;
        r.finished = true;
        r.owner.routines?.Remove(r);
        while (r.stack.Count > 0)
        {
            if (r.stack.Pop() is IDisposable d) { try { d.Dispose(); } catch { /* a broken iterator must not stop teardown */ } }
        }
    }

    public void StepAll()
    {
        stepping = true;
        var frame = runtime.frameCount;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.finished || r.lastStepFrame == frame) continue;
            if (!Ready(r)) continue;
            r.lastStepFrame = frame;
            long mark = AllocationTrace.Enabled ? AllocationTrace.Mark() : 0;
            Advance(r);
            if (AllocationTrace.Enabled) AllocationTrace.Add("routine", r.owner.GetType(), mark);
        }
        stepping = false;
        active.RemoveAll(static r => r.finished);
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
    }

    private bool Ready(Routine r) => r.waitKind switch
    {
        0 => true,
        1 => runtime.scaledTime >= r.waitUntilTime,
        2 => runtime.RealtimeNow >= r.waitUntilTime,
        3 => SafeCondition(r),
        4 => !SafeCondition(r),
        5 => r.other is null || !r.other.IsRunning,
        _ => true,
    };

    private static bool SafeCondition(Routine r)
    {
        try { return r.condition!(); }
        catch (Exception e)
        {
            Logger.LogException(e, r.owner.GetType().Name);
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.finished)
        {
            if (r.owner.IsDestroyed) { Finish(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Logger.LogException(e, r.owner.GetType().Name);
                Finish(r);
                return;
            }
            if (r.finished) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue; // the parent resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    r.waitKind = 0;
                    return;
                case WaitSeconds w:
                    r.waitKind = 1;
                    r.waitUntilTime = runtime.scaledTime + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    r.waitKind = 2;
                    r.waitUntilTime = runtime.RealtimeNow + w.Seconds;
                    return;
                case WaitUntil w:
                    r.waitKind = 3;
                    r.condition = w.Condition;
                    if (SafeCondition(r)) continue;
                    return;
                case WaitWhile w:
                    r.waitKind = 4;
                    r.condition = w.Condition;
                    if (r.finished || !SafeCondition(r)) { if (r.finished) return; continue; }
                    return;
                case RoutineHandle h:
                    r.waitKind = 5;
                    r.other = h;
                    if (!h.IsRunning) continue;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    r.waitKind = 0;
                    return;
            }
        }
    }

    public void Clear()
    {
        foreach (var r in active) Finish(r);
        foreach (var r in added) Finish(r);
        active.Clear();
        added.Clear();
    }
}

/// <summary>
/// Work posted from any thread runs on the main thread at the start of the next frame; it is also the
/// synchronisation context that makes <c>await</c> continue on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        queue.Enqueue((s =>
        {
            try { d(s); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, state));
        done.Wait();
        if (error is not null) throw new InvalidOperationException("MainThreadContext: the sent callback failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next pump.</summary>
    public void Pump()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { Logger.LogException(e, "MainThread"); }
        }
    }
}

/// <summary>Thread-safe queue of callbacks for the main thread.</summary>
public static class MainThread
{
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineRuntime.Current.MainContext.Post(static s => ((Action)s!)(), action);
    }

    public static bool IsCurrent => EngineRuntime.Current.MainContext.IsMainThread;
}
