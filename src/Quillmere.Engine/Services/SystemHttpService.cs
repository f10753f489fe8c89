/*
 * Sends GET and HEAD requests through an HttpClient and hands back objects the game can poll. Send
 * checks its arguments on the calling thread, then Start moves the work to the thread pool under a
 * deadline. RunAsync collects status, headers and body and reports them through Finish.
 * Completion, timeout and Abort may race: the first to finish under the lock sets the outcome, and
 * later ones are ignored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Real HTTP over one shared <see cref="HttpClient"/>. The work runs on the thread pool; the game
/// only polls <see cref="IHttpRequest.IsDone"/>, so the main thread never waits on the network.
/// </summary>
public sealed class SystemHttpService : IHttpService
{
    /// <summary>Upper bound for every request, also the one used when the caller asks for none.</summary>
    public const int MaxTimeoutSeconds = 600;

    /// <summary>Bodies above this size fail as a data processing error instead of filling memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(UserAgent), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The product token every request carries, such as "Game/1.0"; the game gives it at start-up, before the
    /// first request (the shared client reads it once). None when blank or not a valid token.
    /// </summary>
    public static string? UserAgent { get; set; }

    private readonly HttpClient client;

    /// <summary>
    /// Taking Value here builds the shared client, so UserAgent must be set before the first call
    /// of this constructor, not just before the first Send.
    /// </summary>
    public SystemHttpService() : this(SharedClient.Value) { }

    /// <summary>Uses the given client, which the caller keeps owning; its own Timeout should be infinite.</summary>
    public SystemHttpService(HttpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = client;
    }

    /// <exception cref="ArgumentException">A header name or value that HTTP cannot carry (values must be printable ASCII).</exception>
    public IHttpRequest Send(string url, HttpMethodKind method, IReadOnlyDictionary<string, string>? headers, int timeoutSeconds)
    {
        // Misuse by the caller throws, while a bad URL or a network failure comes back as a
        // request that reports an error. The URL is checked before the headers, so a bad URL with
        // bad headers does not throw.
        if (method is not (HttpMethodKind.Get or HttpMethodKind.Head))
            throw new ArgumentOutOfRangeException(nameof(method), method, "Unknown HTTP method.");

        if (!HttpRules.TryParseWebUrl(url, out Uri uri))
            return SystemHttpRequest.FailedAtOnce(HttpRules.UnsupportedScheme);

        var message = new HttpRequestMessage(method == HttpMethodKind.Head ? HttpMethod.Head : HttpMethod.Get, uri);
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                // TryAddWithoutValidation returns false for names that are malformed or do not
                // belong on a request, such as Content-Type.
                if (!IsSendableValue(value) || !message.Headers.TryAddWithoutValidation(name, value))
                {
                    // Until Start takes the message over, this method owns it and has to dispose
                    // it before throwing.
                    message.Dispose();
                    throw new ArgumentException($"Header '{name}' cannot be sent with a request.", nameof(headers));
                }
            }
        }

        // 30 stays 30; 0, -5 and 900 all become 600.
        int seconds = timeoutSeconds <= 0 || timeoutSeconds > MaxTimeoutSeconds ? MaxTimeoutSeconds : timeoutSeconds;
        var request = new SystemHttpRequest(readBody: method == HttpMethodKind.Get);
        request.Start(client, message, TimeSpan.FromSeconds(seconds));
        return request;
    }

    // The socket handler only fails such values once the request is on its way; refuse them up front.
    private static bool IsSendableValue(string? value)
    {
        // Null is refused but an empty value passes. Line breaks and letters such as 'é' fall
        // outside the accepted range.
        if (value is null) return false;
        foreach (char c in value)
            if (c is not ('\t' or (>= ' ' and <= '~'))) return false;
        return true;
    }

    internal static HttpClient CreateClient(string? userAgent)
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections so DNS changes are picked up in long sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
        };
        var shared = new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own deadline.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        // A token that does not parse is skipped, leaving the client without that header instead
        // of making its creation fail.
        if (!string.IsNullOrWhiteSpace(userAgent)) shared.DefaultRequestHeaders.UserAgent.TryParseAdd(userAgent);
        return shared;
    }
}

internal sealed class SystemHttpRequest : IHttpRequest
{
    /// <summary>
    /// Guards the step to done, the aborted flag and the handover of the cancellation source
    /// between Abort and RunAsync.
    /// </summary>
    private readonly object gate = new();
    private readonly bool readBody;
    private CancellationTokenSource? cancel;
    /// <summary>
    /// Volatile lets the getters work without the lock: they read this flag first, and the result
    /// fields are written before it is set and not changed afterwards.
    /// </summary>
    private volatile bool done;
    private bool aborted;
    private HttpResultKind result = HttpResultKind.InProgress;
    private long statusCode;
    private string? error;
    private string text = "";
    private IReadOnlyDictionary<string, string> headers = HttpRules.NoHeaders;

    internal SystemHttpRequest(bool readBody) => this.readBody = readBody;

    /// <summary>
    /// Such a request is never started: it has no task and no cancellation source, and is done
    /// before the caller sees it.
    /// </summary>
    internal static SystemHttpRequest FailedAtOnce(string error)
    {
        var request = new SystemHttpRequest(readBody: false);
        request.Finish(HttpResultKind.ConnectionError, 0, error, "", HttpRules.NoHeaders);
        return request;
    }

    public bool IsDone => done;
    public HttpResultKind Result => done ? result : HttpResultKind.InProgress;
    public long StatusCode => done ? statusCode : 0;
    public string? Error => done ? error : null;
    public string Text => done ? text : "";
    public IReadOnlyDictionary<string, string> ResponseHeaders => done ? headers : HttpRules.NoHeaders;

    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ResponseHeaders.TryGetValue(name, out string? value) ? value : null;
    }

    internal void Start(HttpClient client, HttpRequestMessage message, TimeSpan timeout)
    {
        // The deadline starts counting here, before a pool thread picks up the work, and covers
        // connecting, headers and body together.
        cancel = new CancellationTokenSource(timeout);
        CancellationToken token = cancel.Token;
        // Task.Run so even the synchronous start of SendAsync stays off the main thread.
        _ = Task.Run(() => RunAsync(client, message, token));
    }

    public void Abort()
    {
        CancellationTokenSource? toCancel;
        lock (gate)
        {
            // Once done, the outcome stands. Otherwise the request reads as aborted as soon as
            // this method returns, while the background task unwinds later and its own Finish is
            // ignored.
            if (done) return;
            aborted = true;
            // RunAsync may dispose the source between the lock and the Cancel call, which is why
            // ObjectDisposedException is swallowed below.
            toCancel = cancel;
            FinishLocked(HttpResultKind.ConnectionError, 0, HttpRules.Aborted, "", HttpRules.NoHeaders);
        }
        // Outside the lock: cancellation callbacks may run inline.
        try { toCancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    private async Task RunAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        // Kept outside the try so a failure halfway still reports what arrived: a timeout in the
        // body of a 200 response gives ConnectionError with status 200 and its headers.
        long status = 0;
        IReadOnlyDictionary<string, string> received = HttpRules.NoHeaders;
        try
        {
            using HttpResponseMessage response = await client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            status = (long)response.StatusCode;
            received = CollectHeaders(response);

            string body = "";
            if (readBody)
            {
                // SendAsync returned as soon as the headers were in, so the body is still to be
                // read, under the same token and with its size checked on the way.
                var (decoded, failure) = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
                if (failure is not null)
                {
                    Finish(HttpResultKind.DataProcessingError, status, failure, "", received);
                    return;
                }
                body = decoded;
            }
            // Bodies of 400 and above have been read as well, so the text of an error page is
            // available beside the error.
            Finish(HttpRules.Classify(status), status, HttpRules.ErrorFor(status, response.ReasonPhrase), body, received);
        }
        catch (OperationCanceledException)
        {
            bool byAbort;
            lock (gate) byAbort = aborted;
            Finish(HttpResultKind.ConnectionError, status, byAbort ? HttpRules.Aborted : HttpRules.TimedOut, "", received);
        }
        catch (HttpRequestException ex)
        {
            Finish(HttpResultKind.ConnectionError, status, Describe(ex), "", received);
        }
        catch (Exception ex)
        {
            // Nothing awaits this task. An exception that got out would leave done false and the
            // game polling without end, so every kind becomes a finished request.
            Finish(HttpResultKind.ConnectionError, status, ex.Message, "", received);
        }
        finally
        {
            message.Dispose();
            CancellationTokenSource? cts;
            lock (gate)
            {
                // The field is cleared under the lock before the source is disposed, so a later
                // Abort finds null rather than a dead source.
                cts = cancel;
                cancel = null;
            }
            cts?.Dispose();
        }
    }

    /// <summary>
    /// Returns the text with a null Failure, or empty text with the reason. Network errors and
    /// cancellation are thrown on to RunAsync.
    /// </summary>
    private static async Task<(string Text, string? Failure)> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long? declared = content.Headers.ContentLength;
        // Without a declared length the comparison is false, and the loop below does the limiting.
        if (declared > SystemHttpService.MaxResponseBytes)
            return ("", "response too large");

        Encoding encoding;
        // Servers may quote the name, so "utf-8" in quotes is unwrapped before the lookup.
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        try
        {
            encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return ("", $"unknown charset '{charset}'");
        }

        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The cast cannot overflow, as larger lengths were turned away above. A missing or zero
        // length starts empty and grows.
        using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so memory use stays bounded even when the declared length is
            // absent or wrong. Exactly 16777216 bytes pass; one more fails.
            if (buffer.Length + read > SystemHttpService.MaxResponseBytes)
                return ("", "response too large");
            buffer.Write(chunk, 0, read);
        }

        // GetBuffer avoids a copy, but the array can be longer than the data, so length has to
        // travel with it.
        byte[] bytes = buffer.GetBuffer();
        int length = (int)buffer.Length;
        int skip = StartsWithPreamble(bytes, length, encoding);
        return (encoding.GetString(bytes, skip, length - skip), null);
    }

    /// <summary>
    /// Gives the number of bytes to skip, not a yes or no: 3 for UTF-8 text that opens with EF BB
    /// BF, else 0. GetString would otherwise leave the mark as an invisible first character.
    /// </summary>
    private static int StartsWithPreamble(byte[] bytes, int length, Encoding encoding)
    {
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (preamble.IsEmpty || length < preamble.Length) return 0;
        return bytes.AsSpan(0, preamble.Length).SequenceEqual(preamble) ? preamble.Length : 0;
    }

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // HttpClient keeps content headers such as Content-Type apart from the response's own, so
        // both sets are merged. NonValidated yields the values as received, without parsing them.
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(all, response.Headers);
        Add(all, response.Content.Headers);
        return all;

        static void Add(Dictionary<string, string> into, HttpHeaders from)
        {
            foreach (var header in from.NonValidated)
                into[header.Key] = string.Join(", ", header.Value);
        }
    }

    private static string Describe(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        _ => ex.Message,
    };

    private void Finish(HttpResultKind kind, long status, string? message, string body, IReadOnlyDictionary<string, string> received)
    {
        lock (gate) FinishLocked(kind, status, message, body, received);
    }

    private void FinishLocked(HttpResultKind kind, long status, string? message, string body, IReadOnlyDictionary<string, string> received)
    {
        // Keeps the first outcome, such as an abort followed by the task's own cancellation. The
        // caller must hold the lock, or two finishers could mix their fields.
        if (done) return;
        result = kind;
        statusCode = status;
        error = message;
        text = body;
        headers = received;
        // Last: a reader that sees done also sees the fields above.
        done = true;
    }
}
