/*
 * Checks the ordinary contract of HttpRequest against a local TestHttpServer: what is sent, what
 * is kept of the answer, and which error kind each failure gets. A test configures the request
 * first, because headers cannot be changed after Send, then runs MainThread.Finish and reads the
 * results. Requests to "/echo" get their own text back, which is how the tests see what went over
 * the wire. The completion test alone delays Finish, to show that the operation is not done until
 * the main thread runs its queue.
 */
using System.Text;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Net;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps tests that
/// use the main thread's queue apart.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class HttpRequestTests : IDisposable
{
    private readonly TestHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Get_keeps_body_code_and_headers_in_memory()
    {
        using var request = HttpRequest.Get(_server.Url("/data"));
        MainThread.Finish(request.Send());

        Assert.True(request.IsSuccess);
        Assert.Equal(HttpErrorKind.None, request.ErrorKind);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_server.Data, request.ResponseBytes);
        Assert.Equal(_server.Data.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // The server writes the name as "X-Test", so this also checks that the lookup ignores
        // case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal(_server.Data.Length.ToString(), request.ResponseHeaders["Content-Length"]);
    }

    /// <summary>
    /// A .NET timer can wait about 4.29 billion milliseconds. 5000000 seconds is 5 billion
    /// milliseconds and int.MaxValue seconds is far more, so passing either straight to a timer
    /// would throw.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 60)]
    [InlineData(0, int.MaxValue)]
    [InlineData(5_000_000, 5_000_000)]
    public void Timeouts_longer_than_a_timer_can_wait_mean_no_limit(int timeout, int stall)
    {
        using var request = HttpRequest.Get(_server.Url("/data"));
        request.TimeoutSeconds = timeout;
        request.StallTimeoutSeconds = stall;
        MainThread.Finish(request.Send());

        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal(_server.Data, request.ResponseBytes);
    }

    /// <summary>
    /// The space becomes "+" and the "&amp;" inside the value becomes "%26", so it cannot split the
    /// field. When the address already has a query, the fields are joined to it with "&amp;"
    /// instead of a second "?".
    /// </summary>
    [Theory]
    [InlineData("/echo", "GET /echo?data=a+b%26c\n")]
    [InlineData("/echo?v=1", "GET /echo?v=1&data=a+b%26c\n")]
    public void Get_with_form_fields_puts_them_after_a_question_mark(string path, string requestLine)
    {
        using var request = HttpRequest.Get(_server.Url(path), new FormFields().Add("data", "a b&c"));
        MainThread.Finish(request.Send());

        Assert.StartsWith(requestLine, request.ResponseText);
    }

    [Fact]
    public void Post_sends_the_url_encoded_form_with_the_chosen_content_type_and_headers()
    {
        using var request = HttpRequest.Post(_server.Url("/echo"), new FormFields().Add("data", "héllo wörld"));
        request.UploadContentType = "text/html";
        request.SetRequestHeader("X-Token", "t1");
        // The same name in another case replaces the first value, so the echo must hold t2 and no
        // trace of t1.
        request.SetRequestHeader("x-token", "t2");
        MainThread.Finish(request.Send());

        var echo = request.ResponseText!;
        Assert.StartsWith("POST /echo\n", echo);
        Assert.Contains("content-type: text/html\n", echo);
        Assert.Contains("x-token: t2\n", echo);
        Assert.DoesNotContain("t1", echo);
        // The echo puts an empty line before the body. Each accented letter is two UTF-8 bytes, so
        // "é" is sent as %C3%A9.
        Assert.EndsWith("\n\ndata=h%C3%A9llo+w%C3%B6rld", echo);
    }

    [Fact]
    public void Post_without_fields_sends_no_body()
    {
        using var request = HttpRequest.Post(_server.Url("/echo"), new FormFields());
        MainThread.Finish(request.Send());

        // The echo ends its headers with an empty line and then appends the body, so a text that
        // ends there had no body.
        Assert.EndsWith("\n\n", request.ResponseText);
        Assert.DoesNotContain("content-type", request.ResponseText);
    }

    /// <summary>
    /// With the server's 4000 bytes, "bytes=1000-" yields 206 and the last 3000. "/norange" ignores
    /// the header and sends everything with 200, which still counts as success, so a caller has to
    /// look at the code to tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("/data", "bytes=1000-", 206, 1000)]
    [InlineData("/norange", "bytes=1000-", 200, 0)]
    [InlineData("/data", "bytes=0-", 206, 0)]
    public void Range_requests_get_what_the_server_answers(string path, string range, int code, int firstByte)
    {
        using var request = HttpRequest.Get(_server.Url(path));
        request.SetRequestHeader("Range", range);
        MainThread.Finish(request.Send());

        Assert.True(request.IsSuccess);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(_server.Data[firstByte..], request.ResponseBytes);
    }

    /// <summary>
    /// The answer arrives completely here, so the status alone makes it an error and the server's
    /// text stays readable.
    /// </summary>
    [Theory]
    [InlineData("/status/404", 404, "status 404 body")]
    [InlineData("/status/500", 500, "status 500 body")]
    public void Error_statuses_are_protocol_errors_that_keep_the_body(string path, int code, string body)
    {
        using var request = HttpRequest.Post(_server.Url(path), new FormFields().Add("data", "x"));
        MainThread.Finish(request.Send());

        Assert.False(request.IsSuccess);
        Assert.Equal(HttpErrorKind.ProtocolError, request.ErrorKind);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(code.ToString(), request.Error);
        Assert.Equal(body, request.ResponseText);
    }

    [Fact]
    public void A_range_past_the_end_is_answered_416()
    {
        using var request = HttpRequest.Get(_server.Url("/data"));
        // The last valid index is Length - 1, so a range starting at Length is the first one the
        // server refuses.
        request.SetRequestHeader("Range", $"bytes={_server.Data.Length}-");
        MainThread.Finish(request.Send());

        Assert.Equal(416, request.ResponseCode);
        Assert.Equal(HttpErrorKind.ProtocolError, request.ErrorKind);
    }

    /// <summary>
    /// The server announces 4000 bytes, sends 2000 and closes the connection.
    /// </summary>
    [Fact]
    public void An_answer_cut_short_is_a_connection_error()
    {
        using var request = HttpRequest.Get(_server.Url("/short"));
        MainThread.Finish(request.Send());

        Assert.Equal(HttpErrorKind.ConnectionError, request.ErrorKind);
        Assert.False(request.IsSuccess);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_promised_length_is_not_reserved_in_memory_before_the_body_arrives()
    {
        using var request = HttpRequest.Get(_server.Url("/claims-huge"));
        // With the in-memory limit out of the way, the claim meets the buffer itself.
        request.MaxMemoryBodyBytes = long.MaxValue;
        // The counter covers the whole process, including the server's own allocations, so the
        // bound below is a generous 512 MiB. That is still far under the 1.5 billion bytes a
        // buffer of the announced size would take.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        MainThread.Finish(request.Send());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(HttpErrorKind.ConnectionError, request.ErrorKind);
        Assert.True(allocated < 512L << 20, $"the answer's promised 1.5 GB made the transfer allocate {allocated} bytes");
    }

    [Fact]
    public void No_server_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, nothing answers
        // there, so the connection is refused and the response code stays 0.
        var unused = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        unused.Start();
        int port = ((System.Net.IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();
        using var request = HttpRequest.Get($"http://127.0.0.1:{port}/");
        MainThread.Finish(request.Send());

        Assert.Equal(HttpErrorKind.ConnectionError, request.ErrorKind);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Completion_arrives_only_through_the_main_thread_queue()
    {
        using var request = HttpRequest.Get(_server.Url("/data"));
        var op = request.Send();
        int calls = 0, thread = -1;
        op.Completed += _ => { calls++; thread = Environment.CurrentManagedThreadId; };

        // The transfer finishes on a worker, but nothing changes until the main thread runs its queue.
        SpinWait.SpinUntil(() => request.DownloadedBytes == _server.Data.Length, 10000);
        // All bytes may be counted slightly before the transfer has ended, so this pause gives a
        // wrongly early completion time to show itself.
        Thread.Sleep(50);
        Assert.False(op.IsDone);
        Assert.Equal(0, calls);

        MainThread.Finish(op);
        Assert.Equal(1, calls);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        int late = 0;
        // A callback added after the end is called at once, within the subscription itself.
        op.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    /// <summary>
    /// The rule holds even after the request has finished: neither a second Send nor a header
    /// change is accepted.
    /// </summary>
    [Fact]
    public void A_request_is_sent_once()
    {
        using var request = HttpRequest.Get(_server.Url("/data"));
        MainThread.Finish(request.Send());
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
    }
}
