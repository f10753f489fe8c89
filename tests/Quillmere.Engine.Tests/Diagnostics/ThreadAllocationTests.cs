namespace Quillmere.Engine.Tests.Diagnostics;

public sealed class ThreadAllocationTests
{
    private static object? kept;

    // (what the run does; whether it allocates): a pass cut by a collection is measured again, an allocating run shows on every pass
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_run_that_allocates_is_seen_even_when_every_pass_meets_a_collection(int what, bool allocates)
    {
        var run = what switch
        {
            0 => () => { },
            1 => () => kept = new byte[100],
            _ => (Action)(() => { kept = new byte[100]; GC.Collect(0); }),
        };
        run();
        long bytes = ThreadAllocation.Measure(run);
        if (allocates) Assert.True(bytes >= 100, $"{bytes} bytes");
        else Assert.Equal(0, bytes);
    }
}
