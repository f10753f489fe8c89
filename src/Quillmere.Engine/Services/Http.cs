using System.Diagnostics.CodeAnalysis;

namespace Quillmere.Engine;

public enum HttpMethodKind
{
    Get,
    Head,
}

public enum HttpResultKind
{
    InProgress,
    /// <summary>A response arrived with a status below 400.</summary>
    Success,
    /// <summary>No response: name resolution, connect, timeout, abort or an unsupported URL.</summary>
    ConnectionError,
    /// <summary>A response arrived with status 400 or above; its body is still in Text.</summary>
    ProtocolError,
    /// <summary>A response arrived but its body could not be read into text.</summary>
    DataProcessingError,
}

/// <summary>A request polled once per frame. Until <see cref="IsDone"/> the result reads as InProgress and the text as empty.</summary>
public interface IHttpRequest : IDisposable
{
    bool IsDone { get; }
    HttpResultKind Result { get; }
    /// <summary>HTTP status, 0 when no response arrived.</summary>
    long StatusCode { get; }
    /// <summary>Null on success.</summary>
    string? Error { get; }
    /// <summary>Body decoded as text; empty for HEAD and while in progress.</summary>
    string Text { get; }
    /// <summary>Case-insensitive header lookup; null when absent or still in progress.</summary>
    string? GetResponseHeader(string name);
    /// <summary>Keys compare case-insensitively; repeated headers are joined with ", ".</summary>
    IReadOnlyDictionary<string, string> ResponseHeaders { get; }
    /// <summary>Stops a running request; it then completes as a connection error. No effect once done.</summary>
    void Abort();
}

public interface IHttpService
{
    /// <summary>
    /// Starts a request and returns at once. <paramref name="timeoutSeconds"/> of 0 or less means
    /// no timeout of the caller's own; the service still caps it.
    /// </summary>
    IHttpRequest Send(string url, HttpMethodKind method, IReadOnlyDictionary<string, string>? headers, int timeoutSeconds);
}

internal static class HttpRules
{
    public const string UnsupportedScheme = "unsupported scheme";
    public const string Aborted = "Request aborted";
    public const string TimedOut = "Request timeout";

    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(0, StringComparer.OrdinalIgnoreCase);

    public static HttpResultKind Classify(long statusCode) =>
        statusCode >= 400 ? HttpResultKind.ProtocolError : HttpResultKind.Success;

    public static string? ErrorFor(long statusCode, string? reason) =>
        statusCode >= 400
            ? string.IsNullOrEmpty(reason) ? $"HTTP/1.1 {statusCode}" : $"HTTP/1.1 {statusCode} {reason}"
            : null;

    public static bool TryParseWebUrl([NotNullWhen(true)] string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
