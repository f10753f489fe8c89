using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

internal static class LogLine
{
    public static string Marker(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    public static string Format(LogLevel level, string message) =>
        DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Marker(level) + " " + message;
}

/// <summary>Writes each message to standard error with the time and a level marker.</summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogLevel level, string message)
    {
        try
        {
            string line = LogLine.Format(level, message);
            lock (gate)
            {
                Console.Error.WriteLine(line);
            }
        }
        catch
        {
            // Standard error can be closed (detached process); nothing useful to do.
        }
    }
}

/// <summary>
/// Appends to a log file, one flush per line so a crash keeps everything up to the last line.
/// Thread-safe; Write never throws (a file that cannot be opened or written is silently skipped).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;
    private bool disposed;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        try
        {
            string line = LogLine.Format(level, message);
            lock (gate)
            {
                if (disposed) return;
                writer ??= OpenWriter();
                if (writer is null) return;
                try
                {
                    writer.Write(line);
                    writer.Write('\n');
                    writer.Flush();
                }
                catch
                {
                    // Drop the broken handle; the next line tries to open the file again.
                    writer.Dispose();
                    writer = null;
                }
            }
        }
        catch
        {
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            try
            {
                writer?.Dispose();
            }
            catch
            {
            }
            writer = null;
        }
    }

    private StreamWriter? OpenWriter()
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, new UTF8Encoding(false));
        }
        catch
        {
            return null;
        }
    }
}

/// <summary>Keeps every message in memory, for tests and in-game consoles.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            entries.Add((level, message));
        }
    }

    /// <summary>A snapshot of everything captured so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (gate) return entries.ToArray();
        }
    }

    /// <summary>A snapshot of the captured texts, oldest first.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (gate) return entries.ConvertAll(e => e.Message);
        }
    }

    public int Count
    {
        get
        {
            lock (gate) return entries.Count;
        }
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>True if some message equals <paramref name="exact"/> (ordinal).</summary>
    public bool Contains(string exact)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if (string.Equals(e.Message, exact, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>True if some message at <paramref name="level"/> contains <paramref name="fragment"/> (ordinal).</summary>
    public bool ContainsFragment(string fragment, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }
}
