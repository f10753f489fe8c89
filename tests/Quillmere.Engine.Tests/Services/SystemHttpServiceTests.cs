/*
 * Runs the real HTTP service against a loopback server and checks how each outcome is reported.
 * Send returns a request at once, and Await polls it until it is done, after which the tests read
 * the result kind, status, error and text. Most outcomes come from paths the server knows, such as
 * "/slow" for timeouts and aborts. Bad URLs show up as a finished, failed request, while bad
 * headers make Send throw.
 */
namespace Quillmere.Engine.Tests;

public sealed class SystemHttpServiceTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();
    private readonly SystemHttpService http = new();

    public void Dispose() => server.Dispose();

    // Polls like a frame loop would; the bound only keeps a broken build from hanging.
    private static IHttpRequest Await(IHttpRequest request)
    {
        // 2000 rounds of 5 ms allow at least ten seconds, which is longer than the five-second
        // timeout most tests pass. A timeout can therefore be reported by the request before this
        // loop gives up.
        for (int i = 0; i < 2000 && !request.IsDone; i++)
            Thread.Sleep(5);
        Assert.True(request.IsDone, "request did not finish");
        return request;
    }

    [Fact]
    public void Head_returns_status_and_headers_without_a_body()
    {
        using var request = http.Send(server.Url("/date"), HttpMethodKind.Head, null, 5);
        Await(request);

        Assert.Equal(HttpResultKind.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal("", request.Text);
        Assert.Equal(LoopbackHttpServer.FixedDate, request.GetResponseHeader("Date"));
        Assert.Equal(LoopbackHttpServer.FixedDate, request.GetResponseHeader("dATE"));
        Assert.Equal(LoopbackHttpServer.FixedDate, request.ResponseHeaders["date"]);
        // The server sends X-Multi twice, and the values must arrive joined in order.
        Assert.Equal("one, two", request.GetResponseHeader("x-multi"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    /// <summary>
    /// "/moved" is followed to "/date", so the final status and body are seen instead of the 302.
    /// "/badcharset" arrives with status 200 but names an unknown charset, so the failure lies in
    /// decoding and the text stays empty.
    /// </summary>
    [Theory]
    [InlineData("/text", HttpResultKind.Success, 200, "Güvercin ğİş")]
    [InlineData("/missing", HttpResultKind.ProtocolError, 404, "nothing here")]
    [InlineData("/broken", HttpResultKind.ProtocolError, 500, "oops")]
    [InlineData("/moved", HttpResultKind.Success, 200, "hello")]
    [InlineData("/badcharset", HttpResultKind.DataProcessingError, 200, "")]
    public void Get_classifies_responses_by_status_and_body(string path, HttpResultKind kind, long status, string text)
    {
        using var request = Await(http.Send(server.Url(path), HttpMethodKind.Get, null, 5));

        Assert.Equal(kind, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(text, request.Text);
        Assert.Equal(kind == HttpResultKind.Success, request.Error is null);
    }

    [Fact]
    public void Protocol_error_names_the_status()
    {
        using var request = Await(http.Send(server.Url("/missing"), HttpMethodKind.Get, null, 5));
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }

    [Fact]
    public void Request_headers_are_sent()
    {
        // The server's "/echo" path returns the value of this header as the body, which proves
        // that it went over the wire.
        var headers = new Dictionary<string, string> { ["X-Quill"] = "feather-42" };
        using var request = Await(http.Send(server.Url("/echo"), HttpMethodKind.Get, headers, 5));
        Assert.Equal(HttpResultKind.Success, request.Result);
        Assert.Equal("feather-42", request.Text);
    }

    /// <summary>
    /// A missing, blank or malformed name gives no User-Agent at all. The last case has an unclosed
    /// parenthesis and must be dropped without an exception.
    /// </summary>
    [Theory]
    [InlineData("Game/2.1", "Game/2.1")]
    [InlineData(null, "")]
    [InlineData("  ", "")]
    [InlineData("not a (valid token", "")]
    public void The_client_names_itself_only_as_it_is_told(string? given, string sent)
    {
        using var client = SystemHttpService.CreateClient(given);
        Assert.Equal(sent, client.DefaultRequestHeaders.UserAgent.ToString());
    }

    [Fact]
    public void A_silent_server_times_out_as_a_connection_error()
    {
        using var request = Await(http.Send(server.Url("/slow"), HttpMethodKind.Get, null, 1));
        Assert.Equal(HttpResultKind.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // No response head arrived, so there is no status to report.
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        int port = LoopbackHttpServer.ClosedPort();
        using var request = Await(http.Send($"http://127.0.0.1:{port}/", HttpMethodKind.Get, null, 5));
        Assert.Equal(HttpResultKind.ConnectionError, request.Result);
        // The wording of a refused connection varies by platform, so the test asks only for some
        // text.
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void Abort_finishes_at_once_and_stays_aborted()
    {
        // "/slow" does not answer while the server runs, so the request is still in progress when
        // it is aborted.
        var request = http.Send(server.Url("/slow"), HttpMethodKind.Get, null, 0);
        Assert.False(request.IsDone);
        Assert.Equal(HttpResultKind.InProgress, request.Result);
        Assert.Equal("", request.Text);

        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal(HttpResultKind.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);

        // Gives the cancelled work time to finish in the background, where it could overwrite the
        // abort message.
        Thread.Sleep(50);
        Assert.Equal("Request aborted", request.Error);
        request.Dispose();
        // Aborting after Dispose must be harmless: the test fails if this throws.
        request.Abort();
    }

    [Theory]
    [MemberData(nameof(HttpCases.RejectedUrls), MemberType = typeof(HttpCases))]
    public void Non_web_urls_fail_at_once(string url)
    {
        using var request = http.Send(url, HttpMethodKind.Get, null, 5);
        // No polling here: the request must already be finished when Send returns.
        Assert.True(request.IsDone);
        Assert.Equal(HttpResultKind.ConnectionError, request.Result);
        Assert.Equal("unsupported scheme", request.Error);
    }

    /// <summary>
    /// A space in the name, a letter outside ASCII and a line break in the value each make Send
    /// itself throw, so the caller gets no request object.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "x")]
    [InlineData("X-Quill", "tüy")]
    [InlineData("X-Quill", "a\r\nX-Injected: 1")]
    public void Headers_http_cannot_carry_are_refused(string name, string value)
    {
        var headers = new Dictionary<string, string> { [name] = value };
        Assert.Throws<ArgumentException>(() => http.Send(server.Url("/date"), HttpMethodKind.Get, headers, 5));
    }
}

/// <summary>
/// Shared by the tests of the real and the fake service, so both must refuse the same URLs. A case
/// added here runs against both.
/// </summary>
internal static class HttpCases
{
    public static TheoryData<string> RejectedUrls => new()
    {
        "ftp://127.0.0.1/file",
        "file:///etc/hostname",
        "market://details?id=quillmere",
        "javascript:alert(1)",
        "/relative/path",
        "not a url",
        "",
    };
}
