namespace Quillmere.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every log line. Implementations may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
