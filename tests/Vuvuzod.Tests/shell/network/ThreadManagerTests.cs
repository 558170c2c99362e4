/*
 * Checks the background worker of ThreadManager: events go in through AddEvent with a result
 * function, and the results come back on the main thread while the host steps frames. The tests
 * therefore queue work, pump frames with RunUntil and look at the results collected by their
 * callbacks. Downloads come from a loopback server that can stall, and are gathered in a .part
 * file beside the target, so a failed one must leave the target as it was.
 */
using System.Text;
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class ThreadManagerTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly LoopbackHttpServer m_server = new();
    private readonly ThreadManager m_threads;

    public ThreadManagerTests()
    {
        m_threads = m_f.Framework.AddComponent<ThreadManager>();
        m_f.Host.Step();
    }

    public void Dispose()
    {
        m_server.Dispose();
        m_f.Dispose();
    }

    [Fact]
    public void ResultsComeBackOnTheMainThreadInOrder()
    {
        m_server.Files["/f.bin"] = Encoding.ASCII.GetBytes("worker download");
        var seen = new List<(string, object?)>();
        int mainThread = Environment.CurrentManagedThreadId;
        var target = Path.Combine(m_f.Data, "older", "f.bin");
        m_threads.AddEvent(new ThreadEvent { Key = "UpdateExtract", evParams = { 1, 2 } }, d =>
        {
            // A failure here would be caught and logged by the manager like any exception of a
            // result function; the test would still fail, because the result is then not added and
            // the check of seen[0] misses it.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            seen.Add((d.evName, d.evParam));
        });
        m_threads.AddEvent(new ThreadEvent { Key = "Ignored" }, d => seen.Add((d.evName, d.evParam)));
        m_threads.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = { m_server.BaseUrl + "/f.bin", target } }, d => seen.Add((d.evName, d.evParam)));
        // The path has to be compared too, since the UpdateExtract event also answers with the
        // name UpdateDownload, but with a null parameter.
        Assert.True(m_f.RunUntil(() => seen.Any(s => s.Item1 == "UpdateDownload" && (string?)s.Item2 == target)));
        Assert.Equal(("UpdateDownload", (object?)null), seen[0]);
        Assert.Contains(seen, s => s.Item1 == "UpdateProgress" && ((string)s.Item2!).EndsWith(" kb/s", StringComparison.Ordinal));
        Assert.Equal("worker download", File.ReadAllText(target));
    }

    [Fact]
    public void TheWorkerStopsCooperativelyWhenTheManagerGoes()
    {
        Assert.True(m_threads.IsWorkerAlive);
        EngineObject.DestroyImmediate(m_threads);
        // No frame is stepped in between, so the worker has to be finished by the time
        // DestroyImmediate returns.
        Assert.False(m_threads.IsWorkerAlive);
    }

    [Fact]
    public void AResultFunctionThatThrowsIsLoggedAndTheNextResultsStillArrive()
    {
        using var log = LogCapture.Start();
        var seen = new List<string>();
        Action<NotiData> results = d =>
        {
            seen.Add(d.evName);
            // The name is added before the throw, so the count moves on and only the first result
            // fails.
            if (seen.Count == 1) throw new InvalidOperationException("result broke");
        };
        m_threads.AddEvent(new ThreadEvent { Key = "UpdateExtract" }, results);
        m_threads.AddEvent(new ThreadEvent { Key = "UpdateExtract" }, results);
        Assert.True(m_f.RunUntil(() => seen.Count >= 2));
        Assert.Contains("[ThreadManager] Result UpdateDownload failed: result broke", log.Errors);
    }

    [Fact]
    public void ADownloadThatBreaksOffKeepsTheFileThatWasThere()
    {
        var target = Path.Combine(m_f.Data, "older", "kept.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "good old file");
        m_server.Files["/cut.bin"] = new byte[100_000];
        m_server.StallAfter["/cut.bin"] = 1000;
        var seen = new List<string>();
        m_threads.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = { m_server.BaseUrl + "/cut.bin", target } }, d => seen.Add(d.evName));
        Assert.True(m_f.RunUntil(() => seen.Contains("UpdateProgress")));
        // The received bytes wait in the .part file while the stall lasts, and the target is not
        // yet touched.
        Assert.True(File.Exists(target + ".part"));
        // Ends the stalled transfer by taking the server away. The class's own Dispose calls this
        // again, so the server must accept a second Dispose.
        m_server.Dispose();
        // The worker logs the broken transfer and removes what it had received.
        Assert.True(m_f.RunUntil(() => !File.Exists(target + ".part")));
        // One more frame gives a wrongly queued success result the chance to arrive before its
        // absence is checked.
        m_f.Host.Step();
        Assert.Equal("good old file", File.ReadAllText(target));
        Assert.DoesNotContain("UpdateDownload", seen);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("missing")]
    public void A_download_that_stalls_or_is_refused_ends_with_a_failure_result_naming_its_file(string how)
    {
        NetworkManager.TimeOut = 1;
        var target = Path.Combine(m_f.Data, "older", how + ".bin");
        // Only the stalling file exists on the server. The "missing" case asks for /missing.bin
        // and is refused at once, while "stall" gets 1000 bytes and then has to run into the
        // one-second time-out.
        m_server.Files["/stall.bin"] = new byte[100_000];
        m_server.StallAfter["/stall.bin"] = 1000;
        var seen = new List<(string Name, object? Param)>();
        m_threads.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = { m_server.BaseUrl + "/" + how + ".bin", target } }, d => seen.Add((d.evName, d.evParam)));

        Assert.True(m_f.RunUntil(() => seen.Any(s => s.Name == "UpdateDownloadFailed")));
        // The failure result carries the local target path, not the address, so a receiver can
        // tell which file failed.
        Assert.Equal((string?)target, (string?)seen.Single(s => s.Name == "UpdateDownloadFailed").Param);
        Assert.DoesNotContain(seen, s => s.Name == "UpdateDownload");
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
    }
}
