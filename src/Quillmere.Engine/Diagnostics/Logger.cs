using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Process-wide log. Callers put their own "ClassName: " prefix in the message; sinks receive
/// the text unchanged. Thread-safe, and never throws: a sink that fails is skipped.
/// </summary>
public static class Logger
{
    private static readonly object Gate = new();
    internal static readonly ILogSink DefaultSink = new StderrLogSink();

    // Copy-on-write so logging reads the array without taking the lock.
    private static volatile ILogSink[] sinks = [DefaultSink];

    // A sink that logs from inside Write would otherwise recurse without end.
    [ThreadStatic] private static int depth;

    /// <summary>Messages below this level are dropped before they reach any sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs "Context: ExceptionType: message" with the stack on the following lines.</summary>
    public static void LogException(Exception exception, string? context = null)
    {
        if (LogLevel.Error < MinimumLevel) return;
        string text;
        try
        {
            text = FormatException(exception, context);
        }
        catch
        {
            text = (context is null ? "" : context + ": ") + (exception?.GetType().Name ?? "null exception");
        }
        Write(LogLevel.Error, text);
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(sinks, sink) >= 0) return;
            var next = new ILogSink[sinks.Length + 1];
            sinks.CopyTo(next, 0);
            next[^1] = sink;
            sinks = next;
        }
    }

    /// <summary>Removes a sink; returns false if it was not registered.</summary>
    public static bool RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            int index = Array.IndexOf(sinks, sink);
            if (index < 0) return false;
            var next = new ILogSink[sinks.Length - 1];
            Array.Copy(sinks, 0, next, 0, index);
            Array.Copy(sinks, index + 1, next, index, sinks.Length - index - 1);
            sinks = next;
            return true;
        }
    }

    /// <summary>Back to the default: standard error only, minimum level Info.</summary>
    public static void ResetSinks()
    {
        lock (Gate)
        {
            sinks = [DefaultSink];
        }
        MinimumLevel = LogLevel.Info;
    }

    private static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        if (depth > 2) return;
        message ??= "";
        depth++;
        try
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch
                {
                    // A broken sink must not take the game down or starve the others.
                }
            }
        }
        finally
        {
            depth--;
        }
    }

    internal static string FormatException(Exception exception, string? context)
    {
        var text = new StringBuilder();
        if (!string.IsNullOrEmpty(context)) text.Append(context).Append(": ");
        if (exception is null)
        {
            text.Append("null exception");
            return text.ToString();
        }
        text.Append(exception.GetType().Name).Append(": ").Append(exception.Message);
        AppendStack(text, exception);
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            text.Append('\n').Append("Caused by ").Append(inner.GetType().Name).Append(": ").Append(inner.Message);
            AppendStack(text, inner);
        }
        return text.ToString();
    }

    private static void AppendStack(StringBuilder text, Exception exception)
    {
        string? stack = exception.StackTrace;
        if (string.IsNullOrEmpty(stack)) return;
        text.Append('\n').Append(stack.TrimEnd('\r', '\n').ReplaceLineEndings("\n"));
    }
}
