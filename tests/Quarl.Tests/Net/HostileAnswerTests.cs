/*
 * Drives HttpRequest against a loopback server whose answers run too long, loop, stall or break
 * off, and checks the error kind, the wording and the bytes that survive. The simpler tests send a
 * request and let MainThread.Finish carry it to its end before they read the result. The later
 * ones put that call off, so that they can see what the transfer does on its own. They wait with
 * SpinUntil, which polls without running the main thread's queue. xUnit builds a new instance for
 * each case, so server and folder are not shared between cases.
 */
using System.Collections.Concurrent;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Net;

/// <summary>Servers that never stop sending, redirect in circles or break off: every request ends, and says why.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class HostileAnswerTests : IDisposable
{
    private readonly TestHttpServer _server = new() { StallAfter = 1000 };
    private readonly string _folder = Directory.CreateTempSubdirectory("quarl-hostile-").FullName;

    /// <summary>
    /// The folder is deleted with its contents, because the file test leaves its download there.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// A limit of 0 marks the row that keeps the request's default. There the announced 1500000000
    /// bytes already exceed 64 MiB (67108864). "/endless" announces no length, so only the count of
    /// bytes received can reveal the excess.
    /// </summary>
    [Theory]
    [InlineData("/claims-huge", 0L, "announces 1500000000 bytes; a request keeps at most 64 MiB in memory")]
    [InlineData("/endless", 100_000L, "runs on past that; a request keeps at most 100000 bytes in memory")]
    public void An_in_memory_body_past_the_requests_limit_ends_it_with_an_error_naming_the_limit(string path, long limit, string words)
    {
        using var request = HttpRequest.Get(_server.Url(path));
        if (limit > 0) request.MaxMemoryBodyBytes = limit;
        MainThread.Finish(request.Send());

        Assert.False(request.IsSuccess);
        Assert.Equal(HttpErrorKind.DataProcessingError, request.ErrorKind);
        Assert.Contains(words, request.Error);
        // With the default-limit row this demands an empty or null body, since limit is 0 there.
        Assert.True((request.ResponseBytes?.Length ?? 0) <= limit);
    }

    /// <summary>
    /// The server answers 302 with the relative location "/data", so the client has to resolve it
    /// against the address it asked.
    /// </summary>
    [Fact]
    public void A_redirect_is_followed_to_the_answer()
    {
        using var request = HttpRequest.Get(_server.Url("/redirect/to-data"));
        MainThread.Finish(request.Send());

        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_server.Data, request.ResponseBytes);
    }

    /// <summary>
    /// loop-a sends a 302 to loop-b, which sends a 307 back to loop-a. No hop ever carries a body,
    /// so a client that merely gave up could look like an empty success.
    /// </summary>
    [Fact]
    public void A_redirect_loop_is_an_error_not_an_empty_success()
    {
        using var request = HttpRequest.Get(_server.Url("/redirect/loop-a"));
        MainThread.Finish(request.Send());

        Assert.False(request.IsSuccess);
        Assert.Equal(HttpErrorKind.ProtocolError, request.ErrorKind);
        Assert.Contains("redirect loop", request.Error);
    }

    [Fact]
    public void A_redirect_to_another_host_is_followed_and_logged()
    {
        var warnings = new ConcurrentQueue<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings.Enqueue(text);
        }
        // The event outlives this test, so the finally block must detach the listener even when an
        // assertion fails.
        EngineLog.Message += Listen;
        try
        {
            using var request = HttpRequest.Get(_server.Url("/redirect/other-host"));
            MainThread.Finish(request.Send());

            Assert.True(request.IsSuccess, request.Error);
            Assert.Equal(_server.Data, request.ResponseBytes);
        }
        finally { EngineLog.Message -= Listen; }
        Assert.Contains(warnings, w => w.Contains("redirects to another host: http://localhost:" + _server.Port + "/data", StringComparison.Ordinal));
    }

    /// <summary>Keeps every chunk; the calls may come on any thread, one at a time.</summary>
    private sealed class KeepingHandler(bool onTransferThread) : ScriptedDownloadHandler(DefaultBufferSize, onTransferThread)
    {
        public readonly MemoryStream Body = new();
        public readonly ConcurrentBag<int> Threads = new();
        public bool Completed;

        protected override bool OnData(byte[] buffer, int length)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // Only the first length bytes belong to this chunk. Write copies them, so the buffer
            // may be reused afterwards.
            Body.Write(buffer, 0, length);
            return true;
        }

        protected override void OnComplete() => Completed = true;
    }

    [Fact]
    public void Bytes_still_in_the_transfers_buffer_when_it_breaks_off_reach_the_handler()
    {
        // The gate must be closed before the request is sent, or both pieces could arrive together
        // and the first wait below would prove nothing.
        _server.PiecesGate.Reset();
        var handler = new KeepingHandler(onTransferThread: false);
        using var request = HttpRequest.Get(_server.Url("/stall-after-two-pieces"));
        // After the second piece the server goes silent with 2000 of 4000 announced bytes sent,
        // and this limit is what ends the transfer.
        request.StallTimeoutSeconds = 1;
        request.DownloadHandler = handler;
        var op = request.Send();

        // Nothing is pumped: the first piece waits for the main thread while the second one is read behind it.
        SpinUntil(() => request.DownloadedBytes >= _server.StallAfter);
        _server.PiecesGate.Set();
        SpinUntil(() => request.DownloadedBytes >= 2 * _server.StallAfter);
        MainThread.Finish(op);

        Assert.Equal(HttpErrorKind.Timeout, request.ErrorKind);
        Assert.Equal(_server.Data[..(2 * _server.StallAfter)], handler.Body.ToArray());
        Assert.False(handler.Completed);
    }

    [Fact]
    public async Task A_handler_on_the_transfer_thread_gets_the_whole_body_with_no_frame_run()
    {
        var handler = new KeepingHandler(onTransferThread: true);
        using var request = HttpRequest.Get(_server.Url("/data"));
        request.DownloadHandler = handler;
        var op = request.Send();

        // Nothing is pumped until the transfer has ended: every call came on the transfer's own thread.
        SpinUntil(() => request.TransferEnded.IsCompleted);
        // The task has already completed, so the await continues on the same thread and the later
        // MainThread.Finish still runs on the test's own thread.
        var outcome = await request.TransferEnded;
        Assert.True(outcome.IsSuccess, outcome.Error);
        Assert.Equal(200, outcome.ResponseCode);
        Assert.True(handler.Completed);
        Assert.Equal(_server.Data, handler.Body.ToArray());
        Assert.NotEmpty(handler.Threads);
        // The main thread's view follows at its next turn.
        Assert.False(op.IsDone);
        MainThread.Finish(op);
        Assert.True(request.IsSuccess);
    }

    [Fact]
    public async Task A_file_transfer_ends_for_other_threads_before_the_main_thread_hears_of_it()
    {
        var path = Path.Combine(_folder, "f.bin");
        using var request = HttpRequest.Get(_server.Url("/data"));
        request.DownloadHandler = new FileDownloadHandler(path);
        var op = request.Send();

        SpinUntil(() => request.TransferEnded.IsCompleted);
        Assert.True((await request.TransferEnded).IsSuccess);
        // Reading the file before Finish shows that its content is complete as soon as
        // TransferEnded reports success.
        Assert.Equal(_server.Data, File.ReadAllBytes(path));
        MainThread.Finish(op);
        Assert.True(request.IsSuccess);
    }

    /// <summary>
    /// Polls every millisecond and throws after 20 seconds, so a transfer that hangs fails the test
    /// instead of blocking the run.
    /// </summary>
    private static void SpinUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 20000) throw new TimeoutException("the server's bytes never arrived");
            Thread.Sleep(1);
        }
    }
}
