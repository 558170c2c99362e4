/*
 * Checks how a running transfer behaves over time: how it times out, reports progress, is aborted,
 * and is waited for. The server's gates hold an answer at a known point, so the tests that look at
 * a half-finished transfer do not depend on its speed. MainThread.PumpUntil runs such a transfer
 * up to a condition, and Finish runs it to the end.
 */
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Net;

/// <summary>Stalls, drips and aborts: a transfer always ends, and progress moves while it runs.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class HttpTimingTests : IDisposable
{
    private readonly TestHttpServer _server = new() { StallAfter = 1000 };

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Each row sets one limit to a second and the other to 0, so each limit has to end the
    /// transfer by itself.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_stalled_transfer_ends_in_a_timeout_with_what_arrived(int wholeSeconds, int stallSeconds)
    {
        using var request = HttpRequest.Get(_server.Url("/stall"));
        request.TimeoutSeconds = wholeSeconds;
        request.StallTimeoutSeconds = stallSeconds;
        var op = request.Send();
        Assert.False(op.IsDone);

        MainThread.Finish(op);
        Assert.Equal(HttpErrorKind.Timeout, request.ErrorKind);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1000, request.DownloadedBytes);
        Assert.False(request.IsSuccess);
    }

    [Fact]
    public void A_slow_drip_shows_progress_between_start_and_end()
    {
        // With the gate closed the server sends 19 of its 20 pieces of 200 bytes, so progress
        // cannot pass 3800 / 4000 = 0.95.
        _server.DripGate.Reset();
        using var request = HttpRequest.Get(_server.Url("/drip"));
        request.StallTimeoutSeconds = 5;
        var op = request.Send();

        MainThread.PumpUntil(() => request.DownloadedBytes > 0);
        float middle = op.Progress;
        Assert.InRange(middle, 0.01f, 0.99f);
        Assert.Equal(_server.Data.Length, request.ContentLength);
        Assert.False(op.IsDone);

        _server.DripGate.Set();
        MainThread.Finish(op);
        Assert.True(request.IsSuccess);
        Assert.Equal(_server.Data, request.ResponseBytes);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void Abort_ends_a_running_transfer_as_aborted()
    {
        // The closed gate holds back the last piece, so the transfer cannot finish before Abort is
        // called.
        _server.DripGate.Reset();
        using var request = HttpRequest.Get(_server.Url("/drip"));
        var op = request.Send();
        MainThread.PumpUntil(() => request.DownloadedBytes > 0);

        request.Abort();
        MainThread.Finish(op);
        Assert.Equal(HttpErrorKind.Aborted, request.ErrorKind);
        Assert.True(request.DownloadedBytes < _server.Data.Length);
    }

    /// <summary>
    /// The gate is open here and nothing else pumps the queue, so CompleteNow must see the slow
    /// transfer through alone.
    /// </summary>
    [Fact]
    public void Complete_now_waits_inside_the_call()
    {
        using var request = HttpRequest.Get(_server.Url("/drip"));
        var op = request.Send();
        op.CompleteNow();

        Assert.True(op.IsDone);
        Assert.Equal(_server.Data, request.ResponseBytes);
    }

    [Fact]
    public void A_caller_can_wait_in_steps_until_the_request_ends()
    {
        _server.DripGate.Reset();
        using var request = HttpRequest.Get(_server.Url("/drip"));
        var op = request.Send();

        Assert.False(op.Wait(TimeSpan.FromMilliseconds(20)));
        _server.DripGate.Set();
        int steps = 0;
        while (!op.Wait(TimeSpan.FromMilliseconds(100)) && steps < 200) steps++;
        Assert.True(op.IsDone);
        Assert.True(request.IsSuccess);
    }
}
