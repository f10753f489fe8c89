using Quillmere.Engine;

namespace Quillmere.Game.Services;

/// <summary>
/// Answers of the stand-ins: they come on a worker thread after their latency, as a real service's would,
/// so the game must carry them to the main thread itself.
/// </summary>
internal static class ServiceWorker
{
    public static void After(float seconds, Action answer, CancellationToken cancel = default)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                if (seconds > 0f) await Task.Delay(TimeSpan.FromSeconds(seconds), cancel).ConfigureAwait(false);
                if (cancel.IsCancellationRequested) return;
                answer();
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Logger.LogException(e, "ServiceWorker"); }
        }, CancellationToken.None);
    }

    /// <summary>A task finished on a worker thread after the latency; null <paramref name="result"/> never finishes.</summary>
    public static Task<T> Answer<T>(float seconds, Func<T>? result)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (result is null) return done.Task;
        After(seconds, () =>
        {
            try { done.TrySetResult(result()); }
            catch (Exception e) { done.TrySetException(e); }
        });
        return done.Task;
    }

    public static Task Fault(float seconds, string message) =>
        Answer<bool>(seconds, () => throw new InvalidOperationException(message));

    /// <summary>Carries a task's end, whichever way it ended, to the main thread; an answer after the run is only logged.</summary>
    public static void ContinueOnMain<T>(T task, Action<T> next, string owner) where T : Task
    {
        task.ContinueWith(t =>
        {
            try { MainThread.Post(() => next((T)t)); }
            catch (Exception e) { Logger.LogException(e, owner); }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
