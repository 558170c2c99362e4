/*
 * Takes an update through its two steps against a loopback server: Check fetches the remote list
 * and compares it, then Download fetches the files that differ and is refused unless a check
 * succeeded. The constructor puts m_old in the data folder as version 1.0.0|1 and serves m_new as
 * 1.0.0|2. Arriving bytes are gathered in partial files, and the tests compare their sizes with
 * the ranges recorded by the server to see where a transfer was resumed. Faults are set on the
 * server by path, through tables such as CutAfter, StallAfter and Endless.
 */
using System.Text;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// The update against a server that cuts, stalls, restarts, sends without end or garbles its list, as a new
/// player's network would: bytes that arrived are kept, the next attempt resumes, and the data folder only
/// ever holds one whole version.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostileNetworkTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private LoopbackHttpServer m_server = new();
    private readonly List<(string Name, byte[] Data)> m_old = ResourceFolders.MakeFiles(8, 100_000, "v1");
    private readonly List<(string Name, byte[] Data)> m_new;

    public HostileNetworkTests()
    {
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|1", m_old);
        // Files 0, 2, 4 and 6 get a new prefix, so they differ from their first byte on. The
        // others pass through as the same tuple, with the same array inside.
        m_new = m_old.Select((f, i) => i % 2 == 0 ? (f.Name, Encoding.ASCII.GetBytes("changed " + i).Concat(f.Data).ToArray()) : f).ToList();
        m_new.Add(("added/extra.bin", ResourceFolders.MakeFiles(1, 120_000, "extra", seed: 9)[0].Data));
        Serve(m_server, ResourceFolders.ListText("1.0.0|2", m_new));
        m_f.Manager.Init();
    }

    public void Dispose()
    {
        m_server.Dispose();
        m_f.Dispose();
    }

    private void Serve(LoopbackHttpServer server, string listText)
    {
        server.Files["/res/filelist"] = Encoding.UTF8.GetBytes(listText);
        foreach (var (name, data) in m_new) server.Files["/res/files/" + name] = data;
    }

    /// <summary>
    /// Tuples compare their arrays by reference, so Except drops just the files that share m_old's
    /// array; copying the data in m_new would make every file look changed. The query runs afresh
    /// on each use and so includes files a test adds later.
    /// </summary>
    private IEnumerable<string> ChangedPaths => m_new.Except(m_old).Select(f => "/res/files/" + f.Name);

    /// <summary>
    /// Returns on failure as well as success; the caller has to look at Last.Error.
    /// </summary>
    private ProgressLog Check()
    {
        var log = new ProgressLog();
        m_f.Manager.CheckUpdate(m_server.BaseUrl + "/res/filelist", log.Callback);
        Assert.True(m_f.RunUntil(() => log.Ended));
        return log;
    }

    private ProgressLog Download()
    {
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(m_server.BaseUrl + "/res/files", log.Callback);
        Assert.True(m_f.RunUntil(() => log.Ended, 60000));
        return log;
    }

    /// <summary>
    /// Compares the contents of the given files and the head of the saved list. Files beyond those
    /// given are not looked at.
    /// </summary>
    private void AssertDataIs(List<(string Name, byte[] Data)> files, string listVersion)
    {
        foreach (var (name, data) in files) Assert.Equal(data, m_f.DataFile(name));
        Assert.StartsWith("@" + listVersion + "|", File.ReadAllText(Path.Combine(m_f.Data, "filelist")));
    }

    /// <summary>
    /// The digest of the wanted content is part of the name, so bytes of one version are never
    /// resumed as the start of another.
    /// </summary>
    private string Partial(string name, byte[] data) => Path.Combine(m_f.Manager.TempDataPathRoot, name + " " + ResourceFolders.Md5(data));

    /// <summary>Each file's ranges asked, in order: none first, then only further on. Never back to the start.</summary>
    private static void AssertEveryFileOnlyMovedOn(LoopbackHttpServer server, IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            // The slice takes "bytes=" off the front and "-" off the end: "bytes=30000-" gives
            // 30000. A request without a range counts as starting at 0.
            var starts = server.Requests.Where(r => r.Path == path).Select(r => r.Range is null ? 0L : long.Parse(r.Range[6..^1])).ToList();
            Assert.NotEmpty(starts);
            // An attempt stopped before a byte arrived asks the same place again; none asks from further back.
            for (int i = 1; i < starts.Count; i++) Assert.True(starts[i] >= starts[i - 1], $"{path} was asked from {string.Join(", ", starts)}");
            Assert.True(starts[^1] > 0, $"{path} was never resumed: {string.Join(", ", starts)}");
        }
    }

    [Fact]
    public void A_network_that_cuts_every_transfer_still_completes_the_update_one_attempt_after_another()
    {
        foreach (var path in ChangedPaths) m_server.CutAfter[path] = 30_000;
        Assert.Null(Check().Last.Error);

        ProgressLog log;
        int attempts = 0;
        // The list is checked once, before the loop; a failed download can be tried again without
        // a new check. The limit of 12 ends the test if the attempts make no headway.
        do
        {
            log = Download();
            attempts++;
            if (log.Last.Error is { } error)
            {
                Assert.StartsWith("2103:4001:", error);
                // A failed attempt leaves the old set and list in place.
                AssertDataIs(m_old, "1.0.0|1");
            }
        }
        while (log.Last.Error is not null && attempts < 12);

        Assert.Null(log.Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        AssertEveryFileOnlyMovedOn(m_server, ChangedPaths);
    }

    [Fact]
    public void A_server_that_restarts_mid_download_is_resumed_from_each_partials_end()
    {
        Assert.Null(Check().Last.Error);
        // Holds the size of each partial after the last round. A file not seen yet counts as 0, so
        // the first round can only grow.
        var sizes = new Dictionary<string, long>();
        for (int round = 0; round < 2; round++)
        {
            // Each round the server sends a little more of every answer, then goes away with them in flight.
            foreach (var path in ChangedPaths) m_server.StallAfter[path] = 5_000;
            var log = new ProgressLog();
            m_f.Manager.DownloadNewResFiles(m_server.BaseUrl + "/res/files", log.Callback);
            // Each round has a new server, so its record of requests covers this round alone.
            // Waiting until every changed path was asked puts all the transfers in flight before
            // the server goes away.
            Assert.True(m_f.RunUntil(() => ChangedPaths.All(p => m_server.Requests.Any(r => r.Path == p)) || log.Ended));
            // The result is ignored on purpose: the stalled download is not expected to end here,
            // and the steps only give arriving bytes time to be stored.
            m_f.RunUntil(() => log.Ended, 300);
            // Both servers are alive for a moment, so they have different addresses. The running
            // download knows the old one and must end with an error once that server is disposed;
            // the next attempt takes its address from m_server.
            var next = new LoopbackHttpServer();
            Serve(next, ResourceFolders.ListText("1.0.0|2", m_new));
            m_server.Dispose();
            m_server = next;
            Assert.True(m_f.RunUntil(() => log.Ended));
            Assert.NotNull(log.Last.Error);
            AssertDataIs(m_old, "1.0.0|1");
            foreach (var (name, data) in m_new.Except(m_old))
            {
                long now = File.Exists(Partial(name, data)) ? new FileInfo(Partial(name, data)).Length : 0;
                // What arrived stays: a partial only grows, and holds the file's first bytes.
                Assert.True(now >= sizes.GetValueOrDefault(name), $"{name} shrank from {sizes.GetValueOrDefault(name)} to {now}");
                if (now > 0) Assert.Equal(data[..(int)now], File.ReadAllBytes(Partial(name, data)));
                sizes[name] = now;
            }
        }
        // If no partial held any bytes, the ranges compared below would all be null and resuming
        // would go untested.
        Assert.Contains(sizes.Values, v => v > 0);

        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        foreach (var (name, data) in m_new.Except(m_old))
        {
            // The newest server has seen only this last download, so its first request for a file
            // shows where the transfer was taken up: at the partial's end, or without a range if
            // nothing had been kept.
            var first = m_server.Requests.First(r => r.Path == "/res/files/" + name);
            Assert.Equal(sizes[name] > 0 ? "bytes=" + sizes[name] + "-" : null, first.Range);
        }
    }

    public static TheoryData<string, string> RefusedLines => new()
    {
        { "a digest that is not hex", "bad.bin|" + new string('g', 32) + "|3" },
        { "a digest one digit short", "bad.bin|" + new string('a', 31) + "|3" },
        { "a name that leaves the folder", "../bad.bin|" + new string('a', 32) + "|3" },
        { "a line with two fields", "bad.bin|" + new string('a', 32) },
    };

    [Theory]
    [MemberData(nameof(RefusedLines))]
    public void A_list_with_any_refused_line_is_refused_whole_and_nothing_of_it_is_saved(string why, string line)
    {
        var text = ResourceFolders.ListText("1.0.0|2", m_new);
        // Finds the second line break, which ends the first file's line. The refused line then
        // stands between good ones, so a reader that stopped at it would already have accepted a
        // file.
        int cut = text.IndexOf('\n', text.IndexOf('\n') + 1);
        Serve(m_server, text[..(cut + 1)] + line + "\n" + text[(cut + 1)..]);

        Assert.True(Check().Last.Error == "2003:0:0", why);
        // The refused list leaves no remote version behind, and so the download that follows fails
        // without asking for a single file.
        Assert.Equal("0.0.0", m_f.Manager.RemoteResVersion);
        Assert.Equal("2102:0:0", Download().Last.Error);
        AssertDataIs(m_old, "1.0.0|1");
        Assert.Equal("1.0.0.1", m_f.Manager.LocalResVersion);
        Assert.DoesNotContain(m_server.Requests, r => r.Path.StartsWith("/res/files/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_listed_length_that_differs_from_the_real_size_plays_no_part()
    {
        var sb = new StringBuilder("@1.0.0|2|42|0\n");
        // The digests are right but every length is 7 too large. If the length counted, the whole
        // partial written below would look 7 bytes short and be asked for again.
        foreach (var (name, data) in m_new) sb.Append(name).Append('|').Append(ResourceFolders.Md5(data)).Append('|').Append(data.Length + 7).Append('\n');
        Serve(m_server, sb.ToString());
        // One file arrived whole in an earlier attempt.
        var (kept, keptData) = m_new[0];
        Directory.CreateDirectory(Path.GetDirectoryName(Partial(kept, keptData))!);
        File.WriteAllBytes(Partial(kept, keptData), keptData);

        Assert.Null(Check().Last.Error);
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        Assert.DoesNotContain(m_server.Requests, r => r.Path == "/res/files/" + kept);
        // The remaining files need one request each; a mismatch in length must not lead to a
        // second.
        foreach (var path in ChangedPaths.Where(p => p != "/res/files/" + kept)) Assert.Single(m_server.Requests, r => r.Path == path);
    }

    [Fact]
    public void An_empty_file_of_a_fresh_install_is_asked_for_without_a_range()
    {
        m_new.Add(("empty.bin", []));
        Serve(m_server, ResourceFolders.ListText("1.0.0|2", m_new));

        Assert.Null(Check().Last.Error);
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        Assert.Equal([(string?)null], m_server.Requests.Where(r => r.Path == "/res/files/empty.bin").Select(r => r.Range));
        // A range starting at byte 0 of an empty file cannot be satisfied, and a server may answer
        // it with 416, so a partial of no bytes has to lead to a plain request.
        Assert.All(m_server.Requests, r => Assert.NotEqual("bytes=0-", r.Range));
    }

    [Fact]
    public void A_file_download_that_stalls_times_out_on_the_wall_clock_even_when_frames_stand_still()
    {
        NetworkManager.TimeOut = 1;
        // Frames that take no game time: a time-out counted in frames would never come.
        m_f.Host.FrameTime = 0;
        // Index 2 is even, so this is one of the changed files and is sure to be downloaded.
        var stalled = "/res/files/" + m_new[2].Name;
        m_server.StallAfter[stalled] = 10_000;
        Assert.Null(Check().Last.Error);

        var log = Download();
        Assert.Equal("2103:4000:0", log.Last.Error);
        AssertDataIs(m_old, "1.0.0|1");
        // The bytes that came before the stall are kept, ready for the next attempt to resume
        // from.
        Assert.Equal(10_000, new FileInfo(Partial(m_new[2].Name, m_new[2].Data)).Length);
    }

    [Fact]
    public void An_answer_without_end_stops_at_twice_the_listed_length_and_a_mebibyte()
    {
        var (name, data) = m_new[2];
        m_server.Endless["/res/files/" + name] = true;
        Assert.Null(Check().Last.Error);

        var log = Download();
        Assert.StartsWith("2103:4001:200", log.Last.Error);
        Assert.Contains("far more than it should hold", m_f.Manager.ErrorException!.Message);
        // With a length of 100,000 the limit would be 200,000 + 1,048,576 = 1,248,576 bytes. The
        // lower bound shows that the transfer was not stopped before the real size had arrived.
        Assert.InRange(new FileInfo(Partial(name, data)).Length, data.Length, 2L * data.Length + 1024 * 1024);
        AssertDataIs(m_old, "1.0.0|1");
    }

    [Fact]
    public void A_range_answer_that_runs_past_the_total_it_announced_is_stopped_and_the_next_attempt_completes()
    {
        var (name, data) = m_new[2];
        Directory.CreateDirectory(Path.GetDirectoryName(Partial(name, data))!);
        // These are the file's true first bytes, so the request asks for a range from 20,000 and
        // the answer is a 206 with an announced total.
        File.WriteAllBytes(Partial(name, data), data[..20_000]);
        m_server.Endless["/res/files/" + name] = true;
        Assert.Null(Check().Last.Error);

        var log = Download();
        Assert.StartsWith("2103:4001:206", log.Last.Error);
        Assert.Contains("runs past the " + data.Length + " bytes it announced", m_f.Manager.ErrorException!.Message);
        long kept = new FileInfo(Partial(name, data)).Length;
        // Nothing beyond the announced total is kept, and what is kept matches the file's
        // beginning, so the next attempt can build on it.
        Assert.InRange(kept, 20_000, data.Length);
        Assert.Equal(data[..(int)kept], File.ReadAllBytes(Partial(name, data)));

        m_server.Endless.Clear();
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
    }

    [Fact]
    public void A_list_answer_that_claims_more_than_a_request_keeps_in_memory_fails_the_check_with_the_limit_named()
    {
        // Only the claimed length is large, while the list itself stays small, so the refusal
        // rests on the announcement. The number is also past the range of a 32-bit integer, signed
        // or unsigned, and far above the limit of 67,108,864 bytes.
        m_server.ClaimedLength["/res/filelist"] = 5_000_000_000;
        Assert.Equal("2002:200:0", Check().Last.Error);
        Assert.Contains("a request keeps at most 64 MiB in memory", m_f.Manager.ErrorException!.Message);
    }
}
