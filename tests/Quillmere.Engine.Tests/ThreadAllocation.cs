namespace Quillmere.Engine.Tests;

/// <summary>
/// Bytes the current thread allocates while a warm piece of code runs. A collection that starts or ends meanwhile
/// (started by any thread) drops the runtime's shared cast cache, and the next cast that misses allocates its new
/// table on whatever thread it runs: such a pass says nothing about the code and is run again. Code that allocates
/// itself does so on every pass, so it still shows: when every pass met a collection (other tests allocating on
/// every core), the least any pass allocated is the answer.
/// </summary>
internal static class ThreadAllocation
{
    public static long Measure(Action run, int passes = 20)
    {
        long least = long.MaxValue;
        for (int pass = 0; pass < passes; pass++)
        {
            long finished = GC.GetGCMemoryInfo(GCKind.Any).Index;
            int started = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) == started && GC.GetGCMemoryInfo(GCKind.Any).Index == finished) return bytes;
            least = System.Math.Min(least, bytes);
        }
        return least;
    }
}
