using Quillmere.Engine;

namespace Quillmere.Game.Tests.Services;

/// <summary>The stand-ins answer on worker threads after a latency: frames are stepped until the answer is in.</summary>
internal static class LocalServiceTestKit
{
    public static void StepUntil(EngineRuntime engine, Func<bool> done, double timeoutSeconds = 5)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < timeoutSeconds, "no answer within " + timeoutSeconds + " s");
            Thread.Sleep(2);
            engine.Step(1, 1f / 60f);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time (for answers that must not come).</summary>
    public static void StepFor(EngineRuntime engine, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(2);
            engine.Step(1, 1f / 60f);
        }
    }

    /// <summary>Blocks until the task ends (it ends on a worker thread) and answers its result or fault.</summary>
    public static T Wait<T>(Task<T> task, double timeoutSeconds = 5)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(timeoutSeconds)), "no answer within " + timeoutSeconds + " s");
        return task.Result;
    }

    /// <summary>Waits until the task ends, whichever way, and hands it back.</summary>
    public static Task Finish(Task task, double timeoutSeconds = 5)
    {
        try { task.Wait(TimeSpan.FromSeconds(timeoutSeconds)); }
        catch (AggregateException) { }
        Assert.True(task.IsCompleted, "no answer within " + timeoutSeconds + " s");
        return task;
    }

    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quillmere-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
