/*
 * Exercises download handlers against a local TestHttpServer: a scripted handler that records its
 * callbacks, and FileDownloadHandler writing to a temporary folder. A test sets the handler before
 * Send, then lets MainThread.Finish or CompleteNow bring the request to its end before it asserts.
 * The abort tests first pump until some bytes have arrived, so that they stop a transfer under
 * way. Server and folder belong to one test instance and go away in Dispose.
 */
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Net;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because callbacks are tied to one main thread.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class DownloadHandlerTests : IDisposable
{
    /// <summary>
    /// The body is 3,146,505 bytes, so it takes many buffers. Its pattern repeats every 251 bytes,
    /// which does not line up with power-of-two sizes, so a lost or swapped chunk of such a size
    /// changes the content.
    /// </summary>
    private readonly TestHttpServer _server = new(Enumerable.Range(0, 3 * 1024 * 1024 + 777).Select(i => (byte)(i % 251)).ToArray());
    private readonly string _folder = Directory.CreateTempSubdirectory("quarl-http-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        // The delete is recursive because a test may leave files and a subfolder behind.
        Directory.Delete(_folder, true);
    }

    /// <summary>Records every call with the thread it came on.</summary>
    private sealed class RecordingHandler(bool refuseSecondChunk = false) : ScriptedDownloadHandler
    {
        public readonly List<string> Calls = new();
        public readonly List<int> Threads = new();
        public readonly MemoryStream Body = new();
        public int LargestChunk;
        public int ChunkCount;
        /// <summary>
        /// Stays at -2 until OnContentLength has run.
        /// </summary>
        public long Length = -2;

        protected override void OnContentLength(long length)
        {
            Calls.Add("length");
            Threads.Add(Environment.CurrentManagedThreadId);
            Length = length;
        }

        protected override bool OnData(byte[] buffer, int length)
        {
            // A run of chunks is noted as one "data" entry, so the expected list does not depend
            // on the chunk count; data arriving after "complete" would still add an entry.
            if (Calls.LastOrDefault() != "data") Calls.Add("data");
            Threads.Add(Environment.CurrentManagedThreadId);
            // The buffer keeps its full size even for a short chunk, so only the first length
            // bytes are valid.
            Assert.Equal(DefaultBufferSize, buffer.Length);
            LargestChunk = System.Math.Max(LargestChunk, length);
            Body.Write(buffer, 0, length);
            // ChunkCount goes up only when refusal is asked for, because && skips the increment
            // otherwise. The first chunk makes it 1 and returns true, the second makes it 2 and
            // returns false, after its bytes were already added to Body.
            return !(refuseSecondChunk && ++ChunkCount == 2);
        }

        protected override void OnComplete()
        {
            Calls.Add("complete");
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        /// <summary>
        /// What this returns is what the request hands out as ResponseBytes.
        /// </summary>
        protected override byte[]? GetData() => Body.ToArray();
    }

    [Fact]
    public void A_scripted_handler_gets_length_chunks_and_completion_in_order_on_the_main_thread()
    {
        var handler = new RecordingHandler();
        using var request = HttpRequest.Get(_server.Url("/data"));
        request.DownloadHandler = handler;
        MainThread.Finish(request.Send());

        Assert.True(request.IsSuccess);
        Assert.Equal(["length", "data", "complete"], handler.Calls);
        Assert.All(handler.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(_server.Data.Length, handler.Length);
        Assert.InRange(handler.LargestChunk, 1, ScriptedDownloadHandler.DefaultBufferSize);
        Assert.Equal(_server.Data, handler.Body.ToArray());
        Assert.Equal(_server.Data, request.ResponseBytes);
        Assert.True(handler.IsComplete);
    }

    [Fact]
    public void A_scripted_handler_that_refuses_data_stops_the_transfer()
    {
        var handler = new RecordingHandler(refuseSecondChunk: true);
        using var request = HttpRequest.Get(_server.Url("/drip"));
        request.DownloadHandler = handler;
        MainThread.Finish(request.Send());

        Assert.Equal(HttpErrorKind.DataProcessingError, request.ErrorKind);
        Assert.DoesNotContain("complete", handler.Calls);
        Assert.False(handler.IsComplete);
    }

    [Fact]
    public void A_scripted_handler_runs_on_the_caller_when_it_completes_now()
    {
        var handler = new RecordingHandler();
        using var request = HttpRequest.Get(_server.Url("/data"));
        request.DownloadHandler = handler;
        // Nothing pumps the main thread here, so all the callbacks must have run on this thread by
        // the time CompleteNow returns.
        request.Send().CompleteNow();

        Assert.Equal(["length", "data", "complete"], handler.Calls);
        Assert.All(handler.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void A_file_handler_writes_the_body_to_its_file()
    {
        // The test never creates "sub", so the download has to make the missing folder.
        string path = Path.Combine(_folder, "sub", "body.bin");
        using var request = HttpRequest.Get(_server.Url("/data"));
        request.DownloadHandler = new FileDownloadHandler(path);
        MainThread.Finish(request.Send());

        Assert.True(request.IsSuccess);
        // The body went to the file, so the request holds no bytes of its own.
        Assert.Null(request.ResponseBytes);
        Assert.Equal(_server.Data, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_file_handler_appends_when_asked()
    {
        string path = Path.Combine(_folder, "part.bin");
        File.WriteAllBytes(path, _server.Data[..1000]);
        var handler = new FileDownloadHandler(path, append: true);
        using var request = HttpRequest.Get(_server.Url("/data"));
        // The file must already hold its 1000 bytes when InitialLength is read, which makes the
        // header "bytes=1000-". Any other start would leave a gap or a repeat at the join, and the
        // comparison with the whole body would fail.
        request.SetRequestHeader("Range", $"bytes={handler.InitialLength}-");
        request.DownloadHandler = handler;
        MainThread.Finish(request.Send());

        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(_server.Data, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_aborted_file_download_removes_its_file_unless_kept(bool keep, bool fileRemains)
    {
        _server.DripGate.Reset();
        string path = Path.Combine(_folder, "aborted.bin");
        using var request = HttpRequest.Get(_server.Url("/drip"));
        request.DownloadHandler = new FileDownloadHandler(path) { KeepOnAbort = keep };
        var op = request.Send();
        // Waiting for the first bytes makes sure there is a partial download to remove or keep; a
        // kept file must hold at least 1 byte and fewer than the whole body.
        MainThread.PumpUntil(() => request.DownloadedBytes > 0);

        request.Abort();
        MainThread.Finish(op);
        Assert.Equal(HttpErrorKind.Aborted, request.ErrorKind);
        Assert.Equal(fileRemains, File.Exists(path));
        if (fileRemains) Assert.InRange(new FileInfo(path).Length, 1, _server.Data.Length - 1);
    }

    [Fact]
    public void An_aborted_append_keeps_what_the_file_held_before()
    {
        _server.DripGate.Reset();
        string path = Path.Combine(_folder, "resumed.bin");
        File.WriteAllBytes(path, _server.Data[..1000]);
        using var request = HttpRequest.Get(_server.Url("/drip"));
        request.DownloadHandler = new FileDownloadHandler(path, append: true);
        var op = request.Send();
        MainThread.PumpUntil(() => request.DownloadedBytes > 0);

        request.Abort();
        MainThread.Finish(op);
        Assert.Equal(HttpErrorKind.Aborted, request.ErrorKind);
        Assert.True(File.Exists(path));
        // The bytes received before the abort are dropped again: 1000 bytes before the request,
        // the same 1000 after it.
        Assert.Equal(_server.Data[..1000], File.ReadAllBytes(path));
    }

    /// <summary>
    /// No Abort call is made here: the one-second stall limit ends the request, and the partial
    /// file is removed as after an abort.
    /// </summary>
    [Fact]
    public void A_timed_out_file_download_removes_its_file()
    {
        string path = Path.Combine(_folder, "stalled.bin");
        using var request = HttpRequest.Get(_server.Url("/stall"));
        request.StallTimeoutSeconds = 1;
        request.DownloadHandler = new FileDownloadHandler(path);
        MainThread.Finish(request.Send());

        Assert.Equal(HttpErrorKind.Timeout, request.ErrorKind);
        Assert.False(File.Exists(path));
    }
}
