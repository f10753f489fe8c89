/*
 * Answers HTTP calls from prepared responses, without a network, clock or thread. Send chooses a
 * FakeHttpResponse, wraps it in a FakeHttpRequest and records the call, so routes and queued
 * answers must be in place before it runs. The request then moves forward only when IsDone is
 * read, which lets a test decide exactly how many polls a caller has to survive. Responses cannot
 * be changed after they are made, so one may serve many requests.
 */
namespace Quillmere.Engine;

/// <summary>A canned answer for <see cref="FakeHttpService"/>.</summary>
public sealed class FakeHttpResponse
{
    /// <summary>
    /// Private so that the factories below keep result, status and error in step.
    /// </summary>
    private FakeHttpResponse(HttpResultKind result, long statusCode, string? error, string text, IReadOnlyDictionary<string, string> headers, int polls)
    {
        Result = result;
        StatusCode = statusCode;
        Error = error;
        Text = text;
        Headers = headers;
        PollsBeforeDone = polls;
    }

    public HttpResultKind Result { get; }
    public long StatusCode { get; }
    public string? Error { get; }
    public string Text { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>How many reads of IsDone answer false before the request completes.</summary>
    public int PollsBeforeDone { get; }

    /// <summary>A response with this status: Success below 400, ProtocolError from 400 on.</summary>
    public static FakeHttpResponse Status(long statusCode, string text = "", IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        // 200 gives Success with a null error; 404 gives ProtocolError with "HTTP/1.1 404" and
        // keeps the text, because error pages have bodies too.
        return new(HttpRules.Classify(statusCode), statusCode, HttpRules.ErrorFor(statusCode, null), text, CopyHeaders(headers), 0);
    }

    /// <summary>
    /// Status 0 and no headers, since no response arrived.
    /// </summary>
    public static FakeHttpResponse ConnectionFailure(string error = "Cannot connect to destination host") =>
        new(HttpResultKind.ConnectionError, 0, error, "", HttpRules.NoHeaders, 0);

    /// <summary>A response that arrived but could not be read.</summary>
    public static FakeHttpResponse DataFailure(long statusCode = 200, string error = "data processing failed") =>
        new(HttpResultKind.DataProcessingError, statusCode, error, "", HttpRules.NoHeaders, 0);

    /// <summary>The same answer, arriving only after <paramref name="polls"/> reads of IsDone.</summary>
    public FakeHttpResponse AfterPolls(int polls)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(polls);
        // A new object is made, so the response this is called on keeps its own count even if a
        // route already uses it.
        return new(Result, StatusCode, Error, Text, Headers, polls);
    }

    private static IReadOnlyDictionary<string, string> CopyHeaders(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers is null || headers.Count == 0) return HttpRules.NoHeaders;
        // Copying makes lookup case-insensitive whatever comparer the caller's dictionary has, and
        // shields the response from later edits to it. Names that differ only in case collapse
        // into one, the last value winning.
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers) copy[name] = value;
        return copy;
    }
}

/// <summary>One call made to <see cref="FakeHttpService.Send"/>.</summary>
public sealed record FakeHttpCall(string Url, HttpMethodKind Method, IReadOnlyDictionary<string, string> Headers, int TimeoutSeconds, FakeHttpRequest Request);

/// <summary>
/// HTTP for tests. A request is answered by the first matching route, else by the next queued
/// answer, else by <see cref="Unanswered"/>. Non-web URLs fail at once, as with the real service.
/// </summary>
public sealed class FakeHttpService : IHttpService
{
    private readonly List<(Func<string, HttpMethodKind, bool> Match, FakeHttpResponse Response)> routes = [];
    private readonly Queue<FakeHttpResponse> queue = new();
    private readonly List<FakeHttpCall> calls = [];

    /// <summary>Answer when nothing else matches; a connection error by default.</summary>
    public FakeHttpResponse Unanswered { get; set; } = FakeHttpResponse.ConnectionFailure("no canned answer");

    /// <summary>Every Send, in order.</summary>
    public IReadOnlyList<FakeHttpCall> Calls => calls;

    /// <summary>Answers every request for exactly this URL (ordinal), any method.</summary>
    public FakeHttpService Route(string url, FakeHttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Route((u, _) => string.Equals(u, url, StringComparison.Ordinal), response);
    }

    public FakeHttpService Route(Func<string, HttpMethodKind, bool> match, FakeHttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(response);
        // Routes are tried in the order they were added and are not used up, so a narrow match
        // must be added before a broad one that also covers it.
        routes.Add((match, response));
        return this;
    }

    /// <summary>Answers one unrouted request, first in first out.</summary>
    public FakeHttpService Enqueue(FakeHttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        queue.Enqueue(response);
        return this;
    }

    public IHttpRequest Send(string url, HttpMethodKind method, IReadOnlyDictionary<string, string>? headers, int timeoutSeconds)
    {
        // A refused URL never reaches Pick, so it uses up no queued answer, but the call is still
        // recorded below.
        FakeHttpResponse answer = HttpRules.TryParseWebUrl(url, out _)
            ? Pick(url, method)
            : FakeHttpResponse.ConnectionFailure(HttpRules.UnsupportedScheme);
        if (method == HttpMethodKind.Head && answer.Text.Length > 0)
            answer = StripBody(answer);

        var request = new FakeHttpRequest(answer);
        // The record holds its own copy, so a caller that reuses its header dictionary does not
        // alter earlier calls. Null headers are recorded as an empty dictionary.
        var sentHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (headers is not null)
            foreach (var (name, value) in headers) sentHeaders[name] = value;
        calls.Add(new FakeHttpCall(url ?? "", method, sentHeaders, timeoutSeconds, request));
        return request;
    }

    private FakeHttpResponse Pick(string url, HttpMethodKind method)
    {
        foreach (var (match, response) in routes)
            if (match(url, method)) return response;
        // A queued answer is removed when given; Unanswered is read at this moment and can be
        // given any number of times.
        return queue.Count > 0 ? queue.Dequeue() : Unanswered;
    }

    /// <summary>
    /// Drops the text for HEAD but keeps status, headers and poll count. Status derives the same
    /// result and error again from the code. The failure kinds are created with empty text, so they
    /// pass through as they are.
    /// </summary>
    private static FakeHttpResponse StripBody(FakeHttpResponse answer) =>
        answer.Result is HttpResultKind.Success or HttpResultKind.ProtocolError
            ? FakeHttpResponse.Status(answer.StatusCode, "", answer.Headers).AfterPolls(answer.PollsBeforeDone)
            : answer;
}

/// <summary>A request of <see cref="FakeHttpService"/>; completes after its answer's poll count.</summary>
public sealed class FakeHttpRequest : IHttpRequest
{
    private readonly FakeHttpResponse answer;
    private int pollsLeft;
    private bool done;
    private bool aborted;

    internal FakeHttpRequest(FakeHttpResponse answer)
    {
        this.answer = answer;
        pollsLeft = answer.PollsBeforeDone;
        // With zero polls the request is complete from the start, so its result can be read
        // without touching IsDone first.
        done = pollsLeft == 0;
    }

    public bool IsAborted => aborted;
    public bool IsDisposed { get; private set; }

    public bool IsDone
    {
        get
        {
            // Reading this property changes state. With a count of 2 the reads give false, false,
            // true: two use up the count and the third completes the request.
            if (done) return true;
            if (pollsLeft <= 0) return done = true;
            pollsLeft--;
            return false;
        }
    }

    /// <summary>
    /// This and the getters below look at the done flag without advancing it, so a loop that waits
    /// on Result alone stays InProgress forever.
    /// </summary>
    public HttpResultKind Result => !done ? HttpResultKind.InProgress : aborted ? HttpResultKind.ConnectionError : answer.Result;
    public long StatusCode => done && !aborted ? answer.StatusCode : 0;
    public string? Error => !done ? null : aborted ? HttpRules.Aborted : answer.Error;
    public string Text => done && !aborted ? answer.Text : "";
    public IReadOnlyDictionary<string, string> ResponseHeaders => done && !aborted ? answer.Headers : HttpRules.NoHeaders;

    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ResponseHeaders.TryGetValue(name, out string? value) ? value : null;
    }

    public void Abort()
    {
        // A completed answer survives a late abort. Otherwise the request completes at once,
        // whatever polls are left.
        if (done) return;
        aborted = true;
        done = true;
    }

    public void Dispose()
    {
        // Disposing an unfinished request makes it read as aborted; a finished one keeps its
        // answer readable.
        Abort();
        IsDisposed = true;
    }
}
