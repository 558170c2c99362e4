/*
 * Exercises HTTP requests, blocking and frame-driven downloads, resuming of partial files and the
 * digests taken while a file is written. A loopback server plays the remote side, and its switches
 * (Files, ForcedStatus, StallAfter, CutAfter, OmitContentLength, IgnoreRanges) must be set before
 * the request they are meant to shape. Frame-driven calls finish only while RunUntil or Step
 * advances the host, so those tests start a request, pump frames until a callback has run, then
 * look at the file and the recorded requests. The blocking forms and the range handler on its
 * transfer thread are tested without stepping frames.
 */
using System.Text;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using ZNLFrameworkExt.Networking;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// Sharing the collection keeps xUnit from running this class in parallel with the others in it,
/// which matters because TimeOut and MaxInMemoryBytes are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly LoopbackHttpServer m_server = new();
    private readonly NetworkManager m_net;

    public NetworkManagerTests() => m_net = m_f.Framework.AddComponent<NetworkManager>();

    public void Dispose()
    {
        m_server.Dispose();
        m_f.Dispose();
    }

    /// <summary>
    /// The data is form-encoded (a space becomes +) and joined with ? or &amp;, whichever the
    /// address still needs; after a bare trailing ? neither is added. It goes in front of a
    /// #fragment, and null or empty data leaves the address untouched.
    /// </summary>
    [Theory]
    [InlineData("http://h/a", "x y", "http://h/a?data=x+y")]
    [InlineData("http://h/a?k=1", "x", "http://h/a?k=1&data=x")]
    [InlineData("http://h/a?", "x", "http://h/a?data=x")]
    [InlineData("http://h/a?k=1#top", "x", "http://h/a?k=1&data=x#top")]
    [InlineData("http://h/a?k=1", "", "http://h/a?k=1")]
    [InlineData("http://h/a", null, "http://h/a")]
    public void GetAddressesKeepAnExistingQuery(string url, string? data, string expected) =>
        Assert.Equal(expected, NetworkManager.BuildGetUrl(url, data));

    [Fact]
    public void LuaCompletionGetsSuccessBodyAndCodeThenIsReleased()
    {
        using var lua = new LuaState();
        m_server.Files["/ok"] = Encoding.UTF8.GetBytes("hello");
        lua.DoString("results = {} function done(ok, body, code) results[#results + 1] = tostring(ok) .. '|' .. body .. '|' .. tostring(code) end");
        // Two separate handles to the same Lua function, so that the release of each request's
        // callback can be checked on its own.
        var first = lua.GetFunction("done")!;
        var second = lua.GetFunction("done")!;
        m_net.Get(m_server.BaseUrl + "/ok?v=2", "a b", first);
        m_net.Post(m_server.BaseUrl + "/missing", "payload", second);
        Assert.True(m_f.RunUntil(() => first.IsReleased && second.IsReleased));
        // The two requests may end in either order; sorting puts the "false" line before the
        // "true" one. The code is nil on success and the HTTP status on failure.
        var results = lua.DoString<string>("table.sort(results) return table.concat(results, ';')");
        Assert.Equal("false|not found|404;true|hello|nil", results);
        Assert.Contains(m_server.Raw, r => r.Method == "GET" && r.Target == "/ok?v=2&data=a+b");
        Assert.Contains(m_server.Raw, r => r.Method == "POST" && r.Body == "data=payload");
    }

    [Fact]
    public void BlockingFormsAnswerWithoutAFrame()
    {
        m_server.Files["/t"] = Encoding.UTF8.GetBytes("text");
        Assert.Null(NetworkManager.SyncGetText("", null));
        Assert.Equal("text", NetworkManager.SyncGetText(m_server.BaseUrl + "/t", null));
        Assert.Null(NetworkManager.SyncGetText(m_server.BaseUrl + "/nope", null, out var error));
        Assert.Contains("404", error);
        // The download form returns null for success and an error text otherwise. The text starts
        // with the error code and the HTTP status, here 4101 and the forced 500, and the failed
        // attempt must leave no target file.
        m_server.ForcedStatus["/err"] = 500;
        var target = Path.Combine(m_f.Data, "d", "x.bin");
        var text = NetworkManager.TrySyncDownloadDataToPath(m_server.BaseUrl + "/err", target, true, false);
        Assert.StartsWith("4101:500:0 ", text);
        Assert.False(File.Exists(target));
        // The folder "d" was not created by the test, so this call also shows that the download
        // makes the missing folder.
        Assert.Null(NetworkManager.TrySyncDownloadDataToPath(m_server.BaseUrl + "/t", target, true, false));
        Assert.Equal("text", File.ReadAllText(target));
    }

    [Fact]
    public void AnAnswerLongerThanTheInMemoryLimitEndsItsRequestWithTheLimitNamed()
    {
        // The limit is static and outlives the test, so it is put back in the finally block even
        // when an assertion fails.
        long saved = NetworkManager.MaxInMemoryBytes;
        Assert.Equal(64L * 1024 * 1024, saved);
        m_server.Files["/big"] = new byte[4000];
        try
        {
            // Lua sets it as it sets the time-out.
            using (var lua = new LuaState())
            {
                ShellResourceLuaBindings.Register(lua.Binder);
                Assert.Equal(64.0 * 1024 * 1024, lua.DoString<double>("return NetworkManager.MaxInMemoryBytes"));
                lua.DoString("NetworkManager.MaxInMemoryBytes = 1000");
            }
            Assert.Equal(1000, NetworkManager.MaxInMemoryBytes);
            Assert.Null(NetworkManager.SyncGetData(m_server.BaseUrl + "/big", null, out var error));
            // With a Content-Length of 4000 the request can be refused from the header alone,
            // before the body is read.
            Assert.Contains("announces 4000 bytes; a request keeps at most 1000 bytes in memory", error);
            // Without the header the size is unknown in advance, so the limit can only trip while
            // the body comes in; the other wording of the error tells the two paths apart.
            m_server.OmitContentLength = true;
            Assert.Null(NetworkManager.SyncGetText(m_server.BaseUrl + "/big", null, out error));
            Assert.Contains("runs on past that; a request keeps at most 1000 bytes in memory", error);
        }
        finally
        {
            NetworkManager.MaxInMemoryBytes = saved;
        }
        // The same 4000 bytes pass once the old limit is back, so it was the limit that ended the
        // earlier requests. The length is still omitted here.
        Assert.Equal(4000, NetworkManager.SyncGetData(m_server.BaseUrl + "/big", null)!.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABlockingDownloadWithoutAddressLeavesTheFileAsItWas(bool toTemp)
    {
        var target = Path.Combine(m_f.Data, "d", "kept.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "good content");
        // With no address there is no answer, so the status part of the error is 0. The old
        // content must survive whether the download would write to the target directly or through
        // a .tmp file.
        var text = NetworkManager.TrySyncDownloadDataToPath("", target, toTemp, false);
        Assert.StartsWith("4100:0:0 ", text);
        Assert.Equal("good content", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Fact]
    public void AStalledDownloadTimesOutKeepsItsPartAndResumesFromIt()
    {
        NetworkManager.TimeOut = 1;
        // One fake millisecond per frame, about what a frame takes here, so the inactivity limit is near a real second.
        m_f.Host.FrameTime = 0.001;
        var data = new byte[50_000];
        // Seeded random bytes are repeatable and, unlike zeros, show up a part that is resumed at
        // the wrong offset.
        new Random(3).NextBytes(data);
        m_server.Files["/big"] = data;
        m_server.StallAfter["/big"] = 20_000;
        var path = Path.Combine(m_f.Data, "dl", "big.bin");
        (bool Ok, ZNLBaseException? Error)? end = null;
        m_net.DownloadDataToPath(m_server.BaseUrl + "/big", path, false, false, null, (ok, e) => end = (ok, e));
        Assert.True(m_f.RunUntil(() => end is not null));
        Assert.Equal("4000:0:0", end!.Value.Error!.ErrorCodeString);
        // Every byte that arrived before the stall is kept, those still in the transfer's buffer when it
        // was aborted too.
        var kept = File.ReadAllBytes(path);
        Assert.Equal(data[..20_000], kept);

        // The second request can now run to its end. The 20,000 bytes on disk are what it resumes
        // from, so nothing may touch the file in between.
        m_server.StallAfter.Clear();
        end = null;
        var progress = new List<float>();
        m_net.DownloadDataToPath(m_server.BaseUrl + "/big", path, false, false, (p, _) => progress.Add(p), (ok, e) => end = (ok, e));
        Assert.True(m_f.RunUntil(() => end is not null));
        Assert.True(end!.Value.Ok);
        Assert.Equal(data, File.ReadAllBytes(path));
        // The range starts at the length of the kept file, bytes=20000- here, and has an open end.
        Assert.Contains(m_server.Requests, r => r.Range == "bytes=" + kept.Length + "-");
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void AStalledDownloadAlsoTimesOutOnTheWallClockWhenFramesTakeNoTime()
    {
        NetworkManager.TimeOut = 1;
        // With a frame time of 0 the frame clock stands still, so only real elapsed time can end
        // this download.
        m_f.Host.FrameTime = 0;
        m_server.Files["/big"] = new byte[50_000];
        m_server.StallAfter["/big"] = 5_000;
        (bool Ok, ZNLBaseException? Error)? end = null;
        m_net.DownloadDataToPath(m_server.BaseUrl + "/big", Path.Combine(m_f.Data, "dl", "w.bin"), false, false, null, (ok, e) => end = (ok, e));
        Assert.True(m_f.RunUntil(() => end is not null));
        Assert.Equal("4000:0:0", end!.Value.Error!.ErrorCodeString);
        Assert.Equal(5_000, new FileInfo(Path.Combine(m_f.Data, "dl", "w.bin")).Length);
    }

    [Fact]
    public void ARangeAnswerWithoutLengthCompletesThePartialFile()
    {
        var data = new byte[30_000];
        new Random(5).NextBytes(data);
        m_server.Files["/s"] = data;
        // The answer to the range request does not say how long it is, so the client must take the
        // end of the transfer as the end of the remaining 29,000 bytes.
        m_server.OmitContentLength = true;
        var path = Path.Combine(m_f.Data, "s.bin");
        Directory.CreateDirectory(m_f.Data);
        File.WriteAllBytes(path, data[..1000]);
        (bool Ok, ZNLBaseException? Error)? end = null;
        m_net.DownloadDataToPath(m_server.BaseUrl + "/s", path, false, false, null, (ok, e) => end = (ok, e));
        Assert.True(m_f.RunUntil(() => end is not null));
        Assert.True(end!.Value.Ok, end.Value.Error?.ToString());
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Single(m_server.Requests, r => r.Range == "bytes=1000-");
    }

    [Fact]
    public void AnErrorAnswerIsNeverAppendedToThePartialFile()
    {
        var path = Path.Combine(m_f.Data, "part.bin");
        Directory.CreateDirectory(m_f.Data);
        File.WriteAllBytes(path, new byte[1000]);
        // The error body must not land behind the 1000 bytes already there, or a later resume
        // would build on a damaged file. An error status gives code 4001, while the time-outs
        // above give 4000.
        m_server.ForcedStatus["/x"] = 416;
        (bool Ok, ZNLBaseException? Error)? end = null;
        m_net.DownloadDataToPath(m_server.BaseUrl + "/x", path, false, false, null, (ok, e) => end = (ok, e));
        Assert.True(m_f.RunUntil(() => end is not null));
        Assert.Equal("4001:416:0", end!.Value.Error!.ErrorCodeString);
        Assert.Equal(1000, new FileInfo(path).Length);
    }

    /// <summary>
    /// The names are more than labels: the test looks for "ignores", "cut" and a leading "digest
    /// not" in them to set up the server and the handler, so rewording a case can change what it
    /// tests.
    /// </summary>
    public static TheoryData<string, bool, int, bool> DigestCases => new()
    {
        // case, bytes already in the file, forced status (0: none), whether the digest is known
        { "fresh file", false, 0, true },
        { "resumed from the file's end", true, 0, true },
        { "server ignores the range and sends it all", true, 0, true },
        { "error answer", false, 404, false },
        { "answer cut short", false, 0, false },
        { "digest not asked for", false, 0, false },
    };

    [Theory]
    [MemberData(nameof(DigestCases))]
    public async Task TheRangeHandlerDigestsTheWholeFileBehindItsWritesOnlyWhenTheAnswerWasTakenWhole(string name, bool partial, int status, bool known)
    {
        var data = new byte[200_000];
        new Random(7).NextBytes(data);
        m_server.Files["/d"] = data;
        m_server.IgnoreRanges = name.Contains("ignores", StringComparison.Ordinal);
        if (name.Contains("cut", StringComparison.Ordinal)) m_server.CutAfter["/d"] = 150_000;
        if (status != 0) m_server.ForcedStatus["/d"] = status;
        var path = Path.Combine(m_f.Data, "d.bin");
        Directory.CreateDirectory(m_f.Data);
        // The part is a true beginning of the data. A digest of the received bytes alone would
        // miss these 1000, so the comparison below proves that the whole file was covered.
        if (partial) File.WriteAllBytes(path, data[..1000]);
        using var request = new HttpRequest("GET", m_server.BaseUrl + "/d");
        // The constructor puts the Range header on the request, so the handler has to exist before
        // Send. Receiving on the transfer thread lets the test await TransferEnded without
        // stepping frames.
        var handler = new DownloadHandlerFileRange(path, false, request, receiveOnTransferThread: true) { DigestWhileWriting = !name.StartsWith("digest not", StringComparison.Ordinal) };
        request.DownloadHandler = handler;
        request.Send();
        await request.TransferEnded.WaitAsync(TimeSpan.FromSeconds(30));
        // The handler is disposed before its digest is awaited, so a digest must outlive its
        // handler. No Digest at all and a Digest with a null result both count as unknown.
        handler.Dispose();
        var md5 = handler.Digest is { } digest ? await digest.Result.WaitAsync(TimeSpan.FromSeconds(30)) : null;
        if (known)
        {
            Assert.Equal(data, File.ReadAllBytes(path));
            Assert.Equal(ResourceFolders.Md5(data), md5);
        }
        else Assert.Null(md5);
        // Not asking for a digest must not harm the file itself; only the error and cut cases are
        // left out of this check.
        if (status == 0 && !name.Contains("cut", StringComparison.Ordinal)) Assert.Equal(data, File.ReadAllBytes(path));
    }

    public static TheoryData<string, int[], string, bool> TrailingCases => new()
    {
        // case, the lengths the writer reports one after another (the last one complete), what else happens to the file, whether a digest comes
        { "whole in one write", [70_000], "", true },
        { "grown in many writes, some larger than a block", [1, 1_000, 200_000, 200_001, 500_000], "", true },
        { "empty", [0], "", true },
        { "cut shorter than reported", [10_000, 90_000], "truncate", false },
        { "longer than reported", [10_000, 50_000], "append", false },
        { "dropped before complete", [10_000, 50_000], "drop", false },
        { "abandoned before complete", [10_000, 50_000], "abandon", false },
    };

    [Theory]
    [MemberData(nameof(TrailingCases))]
    public async Task TheTrailingDigestGivesTheDigestOfExactlyTheReportedBytesOrNothing(string name, int[] lengths, string change, bool known)
    {
        // The 100 spare bytes are what the "append" case writes beyond the reported length; they
        // also keep the array non-empty when the only length is 0.
        var data = new byte[lengths.Max() + 100];
        new Random(3).NextBytes(data);
        Directory.CreateDirectory(m_f.Root);
        var path = Path.Combine(m_f.Root, "trailing.bin");
        // FileShare.Read lets the file be opened for reading while this writer still holds it.
        using (var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            var digest = new TrailingFileDigest(path, 0);
            int written = 0;
            foreach (var length in lengths)
            {
                // Lengths are totals, not increments: for 1 and then 1,000 this writes 999 bytes
                // from offset 1. The flush hands them to the file before the new length is
                // reported.
                writer.Write(data, written, length - written);
                writer.Flush();
                written = length;
                // The last length is reported through Complete, Drop or Abandon below rather than
                // through Grew.
                if (length != lengths[^1]) digest.Grew(length);
            }
            // The file changes after its last write but before Complete. Truncating leaves 45,000
            // of the reported 90,000 bytes, and appending leaves 50,100 where 50,000 are reported;
            // both must give no digest.
            switch (change)
            {
                case "truncate": writer.SetLength(lengths[^1] / 2); break;
                case "append": writer.Write(data, written, 100); writer.Flush(); break;
            }
            if (change == "drop") digest.Drop();
            else if (change == "abandon") digest.Abandon();
            else digest.Complete(lengths[^1]);
            // Whatever comes after the end leaves the result as it was.
            digest.Abandon();
            var md5 = await digest.Result.WaitAsync(TimeSpan.FromSeconds(30));
            var expected = known ? ResourceFolders.Md5(data[..lengths[^1]]) : null;
            Assert.True(expected == md5, $"{name}: expected {expected ?? "none"}, got {md5 ?? "none"}");
        }
    }

    [Fact]
    public void TheRangeHandlerAsksFromTheFileEndOrForTheWholeAnswer()
    {
        var path = Path.Combine(m_f.Data, "r.bin");
        Directory.CreateDirectory(m_f.Data);
        File.WriteAllBytes(path, new byte[1000]);
        // These requests are never sent; only the header the constructor sets and the state of the
        // file are looked at.
        using (var request = new HttpRequest("GET", "http://127.0.0.1/"))
        using (var handler = new DownloadHandlerFileRange(path, false, request))
        {
            Assert.Equal("bytes=1000-", request.GetRequestHeader("Range"));
            Assert.Equal(0f, handler.GetProgress());
        }
        // Nothing to resume asks for no range: a range from 0 of an empty resource is answered 416.
        using (var request = new HttpRequest("GET", "http://127.0.0.1/"))
        using (new DownloadHandlerFileRange(path, true, request))
        {
            // Passing true empties the existing 1000-byte file, so there is nothing to resume
            // from.
            Assert.Null(request.GetRequestHeader("Range"));
            Assert.Equal(0, new FileInfo(path).Length);
        }
        // A missing file has nothing to resume either, even when false is passed.
        File.Delete(path);
        using (var request = new HttpRequest("GET", "http://127.0.0.1/"))
        using (new DownloadHandlerFileRange(path, false, request))
            Assert.Null(request.GetRequestHeader("Range"));
    }

    [Fact]
    public void LuaDownloadEndsWithTheErrorTextOnceAndReleasesItsFunction()
    {
        using var lua = new LuaState();
        ShellResourceLuaBindings.Register(lua.Binder);
        lua.SetGlobal("net", m_net);
        m_server.ForcedStatus["/gone"] = 404;
        m_server.Files["/ok"] = Encoding.ASCII.GetBytes("fine");
        lua.SetGlobal("base", m_server.BaseUrl);
        lua.SetGlobal("dir", m_f.Data);
        lua.DoString("""
            ends = {}
            net:DownloadDataToPath(base .. '/gone', dir .. '/gone.bin', false, false, nil, function(ok, err) ends[#ends + 1] = tostring(ok) .. ' ' .. tostring(err) end)
            net:DownloadDataToPath(base .. '/ok', dir .. '/ok.bin', true, false, nil, function(ok, err) ends[#ends + 1] = tostring(ok) .. ' ' .. tostring(err) end)
            """);
        // Both downloads must have ended, each exactly once: a second call for either would make
        // the count reach 2 early or leave an extra entry in the text compared below.
        Assert.True(m_f.RunUntil(() => lua.DoString<int>("return #ends") == 2));
        // Sorting puts the failure first whatever the finishing order, which the StartsWith and
        // EndsWith checks rely on.
        var ends = lua.DoString<string>("table.sort(ends) return table.concat(ends, ';')");
        Assert.StartsWith("false 4001:404:0 DownloadDataToPath error. Request failed 404:", ends);
        Assert.EndsWith(";true nil", ends);
        Assert.Equal("fine", File.ReadAllText(Path.Combine(m_f.Data, "ok.bin")));
        Assert.False(File.Exists(Path.Combine(m_f.Data, "ok.bin.tmp")));
    }

    [Fact]
    public void LuaDownloadReportsProgressAndGivesBothFunctionsBackWhenEndedOrStopped()
    {
        using var lua = new LuaState();
        m_server.Files["/ok"] = new byte[4000];
        lua.DoString("fractions = {} function onProgress(p, speed) fractions[#fractions + 1] = p end function onEnded(ok) done = ok end");
        var progress = lua.GetFunction("onProgress")!;
        var ended = lua.GetFunction("onEnded")!;
        m_net.DownloadDataToPath(m_server.BaseUrl + "/ok", Path.Combine(m_f.Data, "p.bin"), false, false, progress, ended);
        Assert.True(m_f.RunUntil(() => lua.DoString<bool>("return done == true")));
        Assert.Equal(1.0, lua.DoString<double>("return fractions[#fractions]"));
        Assert.True(progress.IsReleased);
        Assert.True(ended.IsReleased);

        // A download stopped before its end never calls ended, yet gives back what it holds.
        m_server.StallAfter["/slow"] = 10;
        m_server.Files["/slow"] = new byte[4000];
        var stoppedProgress = lua.GetFunction("onProgress")!;
        var stoppedEnded = lua.GetFunction("onEnded")!;
        var task = m_net.DownloadDataToPath(m_server.BaseUrl + "/slow", Path.Combine(m_f.Data, "s.bin"), false, false, stoppedProgress, stoppedEnded);
        // A few frames let the download get under way; the stall after 10 of 4000 bytes keeps it
        // from ending before it is stopped.
        m_f.Host.Step(3);
        task.Stop();
        // The functions are checked after one more frame, so they need not be released inside Stop
        // itself.
        m_f.Host.Step();
        Assert.True(stoppedProgress.IsReleased);
        Assert.True(stoppedEnded.IsReleased);
    }
}
