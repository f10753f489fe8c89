/*
 * Exercises the static Logger by registering sinks, logging through it and checking what the sinks
 * received. xUnit builds a new instance for each test case, so the constructor gives each one an
 * empty capture as the only registered sink, and Dispose resets Logger afterwards. Most tests read
 * that capture; the file sink tests also use a temporary directory that they delete in a finally
 * block.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Quillmere.Engine.Tests;

/// <summary>
/// Logger's sinks and minimum level are static. Tests in the same xUnit collection do not run in
/// parallel with each other, which keeps their messages out of the exact counts asserted here.
/// </summary>
[Collection("ProcessWide")]
public sealed class LoggerTests : IDisposable
{
    private readonly CapturingLogSink capture = new();

    public LoggerTests()
    {
        // Reset comes first to drop leftovers from earlier tests; it also brings back the default
        // sink's starting state, so that sink is removed afterwards.
        Logger.ResetSinks();
        Logger.RemoveSink(Logger.DefaultSink);
        Logger.AddSink(capture);
    }

    public void Dispose() => Logger.ResetSinks();

    [Theory]
    [InlineData(LogLevel.Info, "Coop: opened")]
    [InlineData(LogLevel.Warning, "Loft: door stuck, ğüşİ")]
    [InlineData(LogLevel.Error, "Bird: line one\nline two")]
    public void SinkReceivesTheMessageUnchangedAtItsLevel(LogLevel level, string message)
    {
        Action<string> log = level switch
        {
            LogLevel.Warning => Logger.LogWarning,
            LogLevel.Error => Logger.LogError,
            _ => Logger.Log,
        };
        log(message);
        Assert.Equal([(level, message)], capture.Entries);
    }

    [Fact]
    public void FailingSinkIsSkippedAndOthersStillReceive()
    {
        var after = new CapturingLogSink();
        // Removing and re-adding capture registers the throwing sink ahead of both captures, so
        // its failure has sinks after it to affect.
        Logger.RemoveSink(capture);
        Logger.AddSink(new ThrowingSink());
        Logger.AddSink(capture);
        Logger.AddSink(after);

        Logger.LogError("Feeder: empty");

        Assert.True(capture.Contains("Feeder: empty"));
        Assert.True(after.Contains("Feeder: empty"));
    }

    [Fact]
    public void SinkThatLogsFromWriteDoesNotRecurseForever()
    {
        Logger.AddSink(new EchoSink());
        Logger.Log("Nest: hello");
        // At least the original and one echo must arrive. The upper bound leaves the exact cut-off
        // to Logger; endless recursion would overflow the stack and end the test process.
        Assert.InRange(capture.Count, 2, 10);
    }

    [Theory]
    [InlineData("PigeonBrain", "PigeonBrain: InvalidOperationException: no seed")]
    [InlineData(null, "InvalidOperationException: no seed")]
    public void LogExceptionPutsContextTypeAndMessageFirstThenTheStack(string? context, string firstLine)
    {
        Exception caught;
        try
        {
            // The exception is really thrown because its stack trace is filled in only by a throw.
            ThrowNoSeed();
            // Not an InvalidOperationException, so it would escape the catch below and fail the
            // test. It also lets the compiler see caught as assigned.
            throw new UnreachableException();
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }

        Logger.LogException(caught, context);

        var (level, message) = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, level);
        string[] lines = message.Split('\n');
        Assert.Equal(firstLine, lines[0]);
        // The first line is skipped so the method name has to come from the stack part.
        Assert.Contains(lines.Skip(1), l => l.Contains(nameof(ThrowNoSeed), StringComparison.Ordinal));
    }

    [Fact]
    public void LogExceptionIncludesInnerExceptions()
    {
        var e = new InvalidOperationException("outer", new IOException("disk gone"));
        Logger.LogException(e, "Save");
        string message = Assert.Single(capture.Messages);
        Assert.StartsWith("Save: InvalidOperationException: outer", message, StringComparison.Ordinal);
        Assert.Contains("IOException: disk gone", message, StringComparison.Ordinal);
    }

    [Fact]
    public void MinimumLevelDropsLowerLevelsAndResetRestoresIt()
    {
        Logger.MinimumLevel = LogLevel.Warning;
        Logger.Log("a");
        Logger.LogWarning("b");
        Logger.LogError("c");
        Assert.Equal(["b", "c"], capture.Messages);

        // The reset must restore the level as well as the sinks, or the Warning threshold would
        // carry over into later tests.
        Logger.ResetSinks();
        Assert.Equal(LogLevel.Info, Logger.MinimumLevel);
    }

    [Fact]
    public void ResetSinksRemovesAddedSinksAndRemoveSinkReportsMembership()
    {
        Logger.ResetSinks();
        Logger.Log("after reset");
        Assert.Equal(0, capture.Count);
        Assert.False(Logger.RemoveSink(capture));
        Logger.AddSink(capture);
        // Adding the same sink twice must register it once, so the single message below is
        // captured once.
        Logger.AddSink(capture);
        Logger.Log("once");
        Assert.Equal(["once"], capture.Messages);
        Assert.True(Logger.RemoveSink(capture));
    }

    [Fact]
    public void ConcurrentLoggingAndSinkChangesLoseNothing()
    {
        // capture stays registered throughout and must receive 8 * 500 = 4000 messages. Each
        // thread adds and removes churn at i = 0, 50, ... 450, ten times; what churn receives
        // depends on timing, so it is not asserted.
        const int threads = 8, perThread = 500;
        var churn = new CapturingLogSink();
        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                Logger.Log("T" + t);
                if (i % 50 == 0)
                {
                    Logger.AddSink(churn);
                    Logger.RemoveSink(churn);
                }
            }
        });
        Assert.Equal(threads * perThread, capture.Count);
    }

    [Fact]
    public void FileSinkAppendsMarkedLinesAndKeepsEarlierContent()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quillmere-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "sub", "game.log");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The trailing newline makes the first appended entry start on its own line, at
            // lines[1].
            File.WriteAllText(path, "earlier\n");
            using (var sink = new FileLogSink(path))
            {
                Logger.AddSink(sink);
                Logger.LogWarning("Loft: ğüşİ 'quoted'");
                Logger.LogError("Bird: boom");
                Logger.RemoveSink(sink);
                // Each line is flushed as written, so another reader sees it while the sink is open.
                string[] open = File.ReadAllLines(path);
                Assert.Equal(3, open.Length);
            }
            string[] lines = File.ReadAllLines(path);
            Assert.Equal("earlier", lines[0]);
            // Only the end is compared, leaving the start of the line open. WARN is padded to the
            // width of ERROR, hence its two spaces.
            Assert.EndsWith(" WARN  Loft: ğüşİ 'quoted'", lines[1], StringComparison.Ordinal);
            Assert.EndsWith(" ERROR Bird: boom", lines[2], StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void FileSinkOnAnUnwritablePathNeverThrows()
    {
        // A directory cannot be opened as a file.
        string dir = Path.Combine(Path.GetTempPath(), "quillmere-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var sink = new FileLogSink(dir);
            // Called directly, because Logger skips a throwing sink and would hide an exception
            // from Write.
            sink.Write(LogLevel.Error, "nowhere to go");
            Logger.AddSink(sink);
            Logger.LogError("still fine");
            Assert.True(capture.Contains("still fine"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Inlining could remove this method's frame from the stack trace, where its name is searched
    /// for.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNoSeed() => throw new InvalidOperationException("no seed");

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("sink broke");
    }

    private sealed class EchoSink : ILogSink
    {
        /// <summary>
        /// Logs again for every message, its own echoes included, so only Logger can end the loop.
        /// </summary>
        public void Write(LogLevel level, string message) => Logger.Log("echo " + message);
    }
}
