/*
 * Checks the fake HTTP service that stands in for real network traffic in tests. Answers come from
 * routes, which match a request and can be reused, or from a queue, which is used up in order;
 * with neither, the request fails. The returned request is polled through IsDone like a real one,
 * and Calls keeps what was sent. Several tests pin behaviour that must agree with the real
 * service: status classification, header lookup without regard to case, and refusal of non-web
 * URLs.
 */
namespace Quillmere.Engine.Tests;

public class FakeHttpServiceTests
{
    private const string TimeUrl = "https://time.example/now";

    /// <summary>
    /// 304 counts as success, so the error stays null. For a protocol error the text is the
    /// protocol and the number, and the body remains readable.
    /// </summary>
    [Theory]
    [InlineData(200, HttpResultKind.Success, null)]
    [InlineData(304, HttpResultKind.Success, null)]
    [InlineData(404, HttpResultKind.ProtocolError, "HTTP/1.1 404")]
    [InlineData(503, HttpResultKind.ProtocolError, "HTTP/1.1 503")]
    public void Status_answers_follow_the_real_classification(long status, HttpResultKind kind, string? error)
    {
        var fake = new FakeHttpService().Route(TimeUrl, FakeHttpResponse.Status(status, "body"));
        using var request = fake.Send(TimeUrl, HttpMethodKind.Get, null, 5);

        Assert.True(request.IsDone);
        Assert.Equal(kind, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("body", request.Text);
    }

    [Fact]
    public void Routes_answer_repeatedly_queue_answers_once_then_the_fallback()
    {
        var fake = new FakeHttpService()
            .Route(TimeUrl, FakeHttpResponse.Status(200))
            .Enqueue(FakeHttpResponse.ConnectionFailure())
            .Enqueue(FakeHttpResponse.Status(201));

        // Routed calls must leave the queue alone: after two of them, the first unrouted call
        // still gets the queued connection failure and the next one the 201. The fifth call finds
        // the queue empty and receives the fallback error.
        Assert.Equal(200, fake.Send(TimeUrl, HttpMethodKind.Head, null, 5).StatusCode);
        Assert.Equal(200, fake.Send(TimeUrl, HttpMethodKind.Head, null, 5).StatusCode);
        Assert.Equal(HttpResultKind.ConnectionError, fake.Send("https://other.example/", HttpMethodKind.Get, null, 5).Result);
        Assert.Equal(201, fake.Send("https://other.example/", HttpMethodKind.Get, null, 5).StatusCode);
        var leftover = fake.Send("https://other.example/", HttpMethodKind.Get, null, 5);
        Assert.Equal(HttpResultKind.ConnectionError, leftover.Result);
        Assert.Equal("no canned answer", leftover.Error);
    }

    [Fact]
    public void Answers_can_arrive_after_some_polls()
    {
        var headers = new Dictionary<string, string> { ["Date"] = "Tue, 15 Nov 1994 08:12:31 GMT" };
        var fake = new FakeHttpService().Enqueue(FakeHttpResponse.Status(200, "", headers).AfterPolls(2));
        var request = fake.Send(TimeUrl, HttpMethodKind.Head, null, 5);

        // AfterPolls(2) gives two unfinished reads of IsDone, and the third read finishes. Reading
        // Result or a header in between must not count as a poll, or the second IsDone check would
        // already be true.
        Assert.False(request.IsDone);
        Assert.Equal(HttpResultKind.InProgress, request.Result);
        Assert.Null(request.GetResponseHeader("date"));
        Assert.False(request.IsDone);
        Assert.True(request.IsDone);
        Assert.Equal(HttpResultKind.Success, request.Result);
        Assert.Equal("Tue, 15 Nov 1994 08:12:31 GMT", request.GetResponseHeader("DATE"));
    }

    [Fact]
    public void Abort_before_the_answer_turns_it_into_a_connection_error()
    {
        var fake = new FakeHttpService().Enqueue(FakeHttpResponse.Status(200, "late").AfterPolls(5));
        var request = fake.Send(TimeUrl, HttpMethodKind.Get, null, 5);
        // Disposing an unfinished request also aborts it. The object stays readable afterwards,
        // and the canned body "late" must not show up.
        request.Dispose();

        var recorded = fake.Calls[0].Request;
        Assert.True(recorded.IsAborted);
        Assert.True(recorded.IsDisposed);
        Assert.True(request.IsDone);
        Assert.Equal(HttpResultKind.ConnectionError, request.Result);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Head_drops_the_canned_body_and_calls_are_recorded()
    {
        var fake = new FakeHttpService().Route((url, method) => url.StartsWith("https://", StringComparison.Ordinal), FakeHttpResponse.Status(200, "ignored"));
        var sent = new Dictionary<string, string> { ["X-Quill"] = "1" };
        var request = fake.Send(TimeUrl, HttpMethodKind.Head, sent, 7);
        // Changed after sending to prove that the recorded call holds its own copy of the headers.
        // The lookup in lower case also shows that names are compared without case.
        sent["X-Quill"] = "changed later";

        Assert.Equal("", request.Text);
        var call = Assert.Single(fake.Calls);
        Assert.Equal(TimeUrl, call.Url);
        Assert.Equal(HttpMethodKind.Head, call.Method);
        Assert.Equal(7, call.TimeoutSeconds);
        Assert.Equal("1", call.Headers["x-quill"]);
    }

    [Theory]
    [MemberData(nameof(HttpCases.RejectedUrls), MemberType = typeof(HttpCases))]
    public void Non_web_urls_fail_at_once_like_the_real_service(string url)
    {
        // The route accepts everything, so the failure shows that the scheme is checked before any
        // canned answer is used.
        var fake = new FakeHttpService().Route((_, _) => true, FakeHttpResponse.Status(200));
        var request = fake.Send(url, HttpMethodKind.Get, null, 5);
        Assert.Equal(HttpResultKind.ConnectionError, request.Result);
        Assert.Equal("unsupported scheme", request.Error);
    }
}
