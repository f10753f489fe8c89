/*
 * Checks that SafeEvents.Raise contains a throwing handler: the exception is logged under the
 * given label, the other handlers still run in order, a null delegate is ignored, and raising
 * allocates nothing on the current thread. The constructor swaps the Logger's default sink for a
 * capturing one that the tests read back, and Dispose resets the sinks. That logger state is
 * static, so the class joins the ProcessWide collection, whose tests xUnit does not run in
 * parallel with one another.
 */
namespace Quillmere.Engine.Tests;

[Collection("ProcessWide")]
public sealed class SafeEventsTests : IDisposable
{
    private readonly CapturingLogSink capture = new();

    public SafeEventsTests()
    {
        Logger.ResetSinks();
        Logger.RemoveSink(Logger.DefaultSink);
        Logger.AddSink(capture);
    }

    public void Dispose() => Logger.ResetSinks();

    public static TheoryData<int> Arities => new() { 0, 1, 2 };

    // Builds handlers a, b (throws), c for the given arity and raises them.
    private static void RaiseThree(int arity, List<string> calls, Exception boom)
    {
        // The middle handler throws, so a missing "c" would show that the exception cut the list
        // short. Arguments are appended to the names, giving a7 and c7 for arity 1, a7z and c7z
        // for arity 2.
        switch (arity)
        {
            case 0:
            {
                Action? h = () => calls.Add("a");
                h += () => throw boom;
                h += () => calls.Add("c");
                SafeEvents.Raise(h, "Coop");
                break;
            }
            case 1:
            {
                Action<int>? h = x => calls.Add("a" + x);
                h += _ => throw boom;
                h += x => calls.Add("c" + x);
                SafeEvents.Raise(h, 7, "Coop");
                break;
            }
            default:
            {
                Action<int, string>? h = (x, y) => calls.Add("a" + x + y);
                h += (_, _) => throw boom;
                h += (x, y) => calls.Add("c" + x + y);
                SafeEvents.Raise(h, 7, "z", "Coop");
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Arities))]
    public void ThrowingHandlerIsLoggedAndLaterHandlersStillRunInOrder(int arity)
    {
        var calls = new List<string>();
        var boom = new InvalidOperationException("perch broke");

        RaiseThree(arity, calls, boom);

        string suffix = arity switch { 0 => "", 1 => "7", _ => "7z" };
        Assert.Equal(["a" + suffix, "c" + suffix], calls);
        var (level, message) = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal("Coop: handler threw: " + boom, message);
    }

    [Fact]
    public void SingleThrowingHandlerIsLoggedNotThrown()
    {
        var boom = new ArgumentException("bad");
        Action<string> h = _ => throw boom;
        SafeEvents.Raise(h, "x", "Nest");
        Assert.True(capture.Contains("Nest: handler threw: " + boom));
    }

    [Fact]
    public void NullHandlersDoNothing()
    {
        SafeEvents.Raise(null, "Nest");
        // A bare null gives the compiler nothing to infer from, so the generic overloads need
        // their type arguments spelled out.
        SafeEvents.Raise<int>(null, 1, "Nest");
        SafeEvents.Raise<int, int>(null, 1, 2, "Nest");
        Assert.Equal(0, capture.Count);
    }

    [Fact]
    public void RaisingDoesNotAllocate()
    {
        int sum = 0;
        Action<int> one = x => sum += x;
        Action<int> many = one;
        many += x => sum -= x;
        many += x => sum += 2 * x;
        Action none = () => sum++;

        // Warm-up with the same delegates keeps first-use allocations out of the measured loop.
        for (int i = 0; i < 10; i++)
        {
            SafeEvents.Raise(one, i, "Bench");
            SafeEvents.Raise(many, i, "Bench");
            SafeEvents.Raise(none, "Bench");
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            SafeEvents.Raise(one, i, "Bench");
            SafeEvents.Raise(many, i, "Bench");
            SafeEvents.Raise(none, "Bench");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A pass adds i + 2i + 1, so a zero sum would mean the handlers had not run.
        Assert.NotEqual(0, sum);
    }
}
