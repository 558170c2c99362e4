using System.Text;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class UpdateTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly LoopbackHttpServer m_server = new();
    private readonly List<(string Name, byte[] Data)> m_old = ResourceFolders.MakeFiles(12, 40_000, "v1");
    private List<(string Name, byte[] Data)> m_new;

    public UpdateTests()
    {
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|1", m_old);
        // Half the files change, one is added; the others keep their digests.
        m_new = m_old.Select((f, i) => i % 2 == 0 ? (f.Name, Encoding.ASCII.GetBytes("new content " + i).Concat(f.Data).ToArray()) : f).ToList();
        m_new.Add(("added dir/new file.bin", Encoding.ASCII.GetBytes("brand new")));
        Serve("1.0.0|2", m_new);
        m_f.Manager.Init();
    }

    public void Dispose()
    {
        m_server.Dispose();
        m_f.Dispose();
    }

    private void Serve(string version, List<(string Name, byte[] Data)> files, string target = "0")
    {
        m_server.Files["/res/filelist"] = Encoding.UTF8.GetBytes(ResourceFolders.ListText(version, files, target));
        foreach (var (name, data) in files) m_server.Files["/res/files/" + name] = data;
    }

    private string ListUrl => m_server.BaseUrl + "/res/filelist";
    private string FilesUrl => m_server.BaseUrl + "/res/files";

    private ProgressLog Check()
    {
        var log = new ProgressLog();
        m_f.Manager.CheckUpdate(ListUrl, log.Callback);
        Assert.True(m_f.RunUntil(() => log.Ended));
        return log;
    }

    private ProgressLog Download(string? baseUrl = null)
    {
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(baseUrl ?? FilesUrl, log.Callback);
        Assert.True(m_f.RunUntil(() => log.Ended, 60000));
        return log;
    }

    private void AssertDataIs(List<(string Name, byte[] Data)> files, string listVersion)
    {
        foreach (var (name, data) in files) Assert.Equal(data, m_f.DataFile(name));
        Assert.StartsWith("@" + listVersion, File.ReadAllText(Path.Combine(m_f.Data, "filelist")));
    }

    [Fact]
    public void ChangedFilesAreDownloadedInParallelVerifiedAndPutInPlaceWithTheNewList()
    {
        m_server.AnswerDelayMs = 30;
        Assert.Null(Check().Last.Error);
        Assert.Equal("1.0.0.2", m_f.Manager.RemoteResVersion);
        Assert.Equal(7, m_f.Manager.TotalFilesToBeDownloaded);

        var log = Download(FilesUrl + "//");
        Assert.Equal((1f, "All files are downloaded.", (string?)null), (log.Last.Progress, log.Last.Msg, log.Last.Error));
        Assert.All(log.Reports.SkipLast(1), r => Assert.True(r.Progress <= 0.9f));
        AssertDataIs(m_new, "1.0.0|2");
        Assert.InRange(m_server.MaxConcurrentConnections, 2, 5);
        Assert.False(Directory.Exists(m_f.Manager.TempDataPathRoot));
        Assert.Equal("1.0.0.2", m_f.Manager.LocalResVersion);
        Assert.Equal("0.0.0", m_f.Manager.RemoteResVersion);
        // Names are escaped in the address and the doubled slash of the base is gone.
        Assert.Contains(m_server.Requests, r => r.Path == "/res/files/added dir/new file.bin");
        Assert.DoesNotContain(m_server.Requests, r => r.Path.Contains("//"));
    }

    [Fact]
    public void DownloadsAndTheCommitGoOnBetweenFramesAtMostFiveAtOnceAndOnlyTheReportWaitsForAFrame()
    {
        m_server.AnswerDelayMs = 40;
        Assert.Null(Check().Last.Error);
        var log = new ProgressLog();
        int mainThread = Environment.CurrentManagedThreadId;
        var reportThreads = new System.Collections.Concurrent.ConcurrentBag<int>();
        m_f.Manager.DownloadNewResFiles(FilesUrl, (p, s, m, e) =>
        {
            reportThreads.Add(Environment.CurrentManagedThreadId);
            log.Callback(p, s, m, e);
        });
        int reportsOfTheCall = reportThreads.Count;

        // Not one frame runs: every changed file arrives and verifies all the same, and until the last one
        // has, the data folder holds the old set with the old list.
        var changed = m_new.Except(m_old).ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A file is looked for in the download folder first, then in place: a move between the two looks is seen in place.
        bool Arrived((string Name, byte[] Data) f) =>
            ReadIfThere(Temp(f.Name, f.Data)).SequenceEqual(f.Data) || ReadIfThere(Path.Combine(m_f.Data, f.Name)).SequenceEqual(f.Data);
        bool DataIs(List<(string Name, byte[] Data)> files, string version) =>
            Encoding.UTF8.GetString(ReadIfThere(Path.Combine(m_f.Data, "filelist"))).StartsWith("@" + version, StringComparison.Ordinal)
            && files.All(f => ReadIfThere(Path.Combine(m_f.Data, f.Name)).SequenceEqual(f.Data));
        int looks = 0;
        while (clock.ElapsedMilliseconds < 30000)
        {
            // The data folder is read before the downloads are looked at: if some file had not arrived
            // by then, none had been put in place while the folder was read.
            bool old = DataIs(m_old, "1.0.0|1");
            if (changed.All(Arrived)) break;
            Assert.True(old, "the data folder changed before every file had arrived");
            looks++;
            Thread.Sleep(5);
        }
        Assert.All(changed, f => Assert.True(Arrived(f), f.Name));
        Assert.True(looks > 0);
        Assert.InRange(m_server.MaxConcurrentConnections, 2, 5);

        // The commit follows the last download without a frame: the new set and its list are put in place.
        while (!DataIs(m_new, "1.0.0|2") && clock.ElapsedMilliseconds < 30000) Thread.Sleep(5);
        AssertDataIs(m_new, "1.0.0|2");
        // Progress is reported on the main thread, in frames: none came while no frame ran.
        Assert.Equal(reportsOfTheCall, reportThreads.Count);
        Assert.False(log.Ended);

        Assert.True(m_f.RunUntil(() => log.Ended));
        Assert.Equal((1f, (string?)null), (log.Last.Progress, log.Last.Error));
        Assert.All(reportThreads, id => Assert.Equal(mainThread, id));
        Assert.Equal("1.0.0.2", m_f.Manager.LocalResVersion);
    }

    private string[] StagedLists() => Directory.GetFiles(m_f.Data, "filelist.next-*", SearchOption.TopDirectoryOnly);

    // The server's list is written beside the data folder's while the files download and renamed into place by the
    // commit; the written file never outlives the update, whether the update succeeded, a file failed, or the commit did.
    [Theory]
    [InlineData("done")]
    [InlineData("file failed")]
    [InlineData("commit failed")]
    public void TheServersListIsWrittenOutDuringTheDownloadsAndNeverLeftBehind(string outcome)
    {
        m_server.AnswerDelayMs = 150;
        if (outcome == "file failed") m_server.ForcedStatus["/res/files/" + m_new[2].Name] = 404;
        if (outcome == "commit failed")
        {
            // A folder where a new file goes: the commit cannot put that file in place.
            File.Delete(Path.Combine(m_f.Data, "file2.quarl3d"));
            Directory.CreateDirectory(Path.Combine(m_f.Data, "file2.quarl3d"));
        }
        Assert.Null(Check().Last.Error);
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(FilesUrl, log.Callback);
        Assert.True(m_f.RunUntil(() => StagedLists().Length == 1 || log.Ended));
        Assert.False(log.Ended);
        Assert.Equal(m_server.Files["/res/filelist"], File.ReadAllBytes(StagedLists()[0]));
        Assert.True(m_f.RunUntil(() => log.Ended, 60000));

        Assert.True(m_f.RunUntil(() => StagedLists().Length == 0, 5000));
        if (outcome == "done")
        {
            Assert.Null(log.Last.Error);
            Assert.Equal(m_server.Files["/res/filelist"], File.ReadAllBytes(Path.Combine(m_f.Data, "filelist")));
        }
        else
        {
            Assert.StartsWith(outcome == "file failed" ? "2103:" : "2105:", log.Last.Error);
            Assert.StartsWith("@1.0.0|1", File.ReadAllText(Path.Combine(m_f.Data, "filelist")));
        }
    }

    [Fact]
    public void AnEntryWhoseLengthCannotBeReadIsStillDownloadedAndVerifiedByItsDigest()
    {
        // The list keeps such an entry with length 0; the digest alone must decide.
        var text = ResourceFolders.ListText("1.0.0|2", m_new);
        var (name, data) = m_new[0];
        text = text.Replace(name + "|" + ResourceFolders.Md5(data) + "|" + data.Length, name + "|" + ResourceFolders.Md5(data) + "|unknown");
        m_server.Files["/res/filelist"] = Encoding.UTF8.GetBytes(text);
        Assert.Null(Check().Last.Error);
        var log = Download();
        Assert.Equal((1f, (string?)null), (log.Last.Progress, log.Last.Error));
        AssertDataIs(m_new, "1.0.0|2");
        Assert.Single(m_server.Requests, r => r.Path == "/res/files/" + name);
    }

    [Fact]
    public void ANameListedTwiceIsDownloadedOnceAndPutInPlaceWithTheFirstEntrysContent()
    {
        var text = ResourceFolders.ListText("1.0.0|2", m_new);
        var (name, data) = m_new[0];
        var line = name + "|" + ResourceFolders.Md5(data) + "|" + data.Length + "\n";
        // A changed file's line twice; an unchanged file followed by a later entry of its name that no lookup takes.
        text = text.Replace(line, line + line);
        var (same, sameData) = m_new[1];
        Assert.Equal(m_old[1].Data, sameData);
        var sameLine = same + "|" + ResourceFolders.Md5(sameData) + "|" + sameData.Length + "\n";
        text = text.Replace(sameLine, sameLine + same + "|" + ResourceFolders.Md5([1, 2, 3]) + "|3\n");
        m_server.Files["/res/filelist"] = Encoding.UTF8.GetBytes(text);
        Assert.Null(Check().Last.Error);
        var log = Download();
        Assert.Equal((1f, (string?)null), (log.Last.Progress, log.Last.Error));
        AssertDataIs(m_new, "1.0.0|2");
        Assert.Single(m_server.Requests, r => r.Path == "/res/files/" + name);
        Assert.DoesNotContain(m_server.Requests, r => r.Path == "/res/files/" + same);
    }

    [Fact]
    public void APartialFileIsResumedFromItsEnd()
    {
        Check();
        var (name, data) = m_new[0];
        var partial = Path.Combine(m_f.Manager.TempDataPathRoot, name + " " + ResourceFolders.Md5(data));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, data[..1000]);
        Assert.Null(Download().Last.Error);
        Assert.Contains(m_server.Requests, r => r.Path == "/res/files/" + name && r.Range == "bytes=1000-");
        AssertDataIs(m_new, "1.0.0|2");
    }

    [Fact]
    public void AServerIgnoringTheRangeReplacesThePartialFileInsteadOfExtendingIt()
    {
        m_server.IgnoreRanges = true;
        Check();
        var (name, data) = m_new[0];
        var partial = Path.Combine(m_f.Manager.TempDataPathRoot, name + " " + ResourceFolders.Md5(data));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, data[..1000]);
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        Assert.Single(m_server.Requests, r => r.Path == "/res/files/" + name);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AFailedFileLeavesTheOldFilesAndListAndKeepsItsPartialFileClean(int status)
    {
        Check();
        var (name, data) = m_new[2];
        m_server.ForcedStatus["/res/files/" + name] = status;
        var partial = Path.Combine(m_f.Manager.TempDataPathRoot, name + " " + ResourceFolders.Md5(data));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, data[..500]);

        var log = Download();
        Assert.StartsWith($"2103:4001:{status}", log.Last.Error);
        AssertDataIs(m_old, "1.0.0|1");
        Assert.Equal(data[..500], File.ReadAllBytes(partial));

        // The next attempt takes what already arrived from the download folder.
        m_server.ForcedStatus.Clear();
        var arrived = m_new.Where(f => ResourceFolders.Md5(f.Data) is var md5
            && File.Exists(Path.Combine(m_f.Manager.TempDataPathRoot, f.Name + " " + md5))
            && File.ReadAllBytes(Path.Combine(m_f.Manager.TempDataPathRoot, f.Name + " " + md5)).SequenceEqual(f.Data)).Select(f => "/res/files/" + f.Name).ToList();
        Assert.NotEmpty(arrived);
        int before = m_server.Requests.Count;
        Check();
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        var later = m_server.Requests.Skip(before + 1).Select(r => r.Path).ToList();
        Assert.Contains("/res/files/" + name, later);
        Assert.Empty(later.Intersect(arrived));
    }

    [Fact]
    public void ARangeTheServerCannotServeStartsTheFileOver()
    {
        Check();
        var (name, data) = m_new[0];
        var partial = Path.Combine(m_f.Manager.TempDataPathRoot, name + " " + ResourceFolders.Md5(data));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, data.Concat(new byte[10]).ToArray());
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        // Asked from the partial's end, answered 416, then asked again whole, with no range at all.
        var asked = m_server.Requests.Where(r => r.Path == "/res/files/" + name).Select(r => r.Range).ToList();
        Assert.Equal(["bytes=" + (data.Length + 10) + "-", null], asked);
    }

    [Fact]
    public void ContentThatNeverMatchesItsDigestIsFetchedFourTimesThenFails()
    {
        Check();
        var (name, _) = m_new[0];
        m_server.Files["/res/files/" + name] = Encoding.ASCII.GetBytes("corrupted on the server");
        var log = Download();
        Assert.Equal("2103:0:0", log.Last.Error);
        Assert.Contains("Incorrect md5 for " + FilesUrl + "/" + name, m_f.Manager.ErrorException!.Message);
        Assert.Equal(4, m_server.Requests.Count(r => r.Path == "/res/files/" + name));
        AssertDataIs(m_old, "1.0.0|1");
    }

    [Fact]
    public void ListFailuresAreCoded()
    {
        m_server.ForcedStatus["/res/filelist"] = 404;
        Assert.Equal("2002:404:0", Check().Last.Error);

        m_server.ForcedStatus.Clear();
        Serve("1.0.0|2", m_new, target: "1");
        Assert.Equal("2004:0:0", Check().Last.Error);
        Assert.Equal("0.0.0", m_f.Manager.RemoteResVersion);

        m_server.Files["/res/filelist"] = Encoding.UTF8.GetBytes("@1.x|2");
        Assert.Equal("2003:0:0", Check().Last.Error);

        Assert.Equal("2102:0:0", Download().Last.Error);
        var empty = new ProgressLog();
        m_f.Manager.CheckUpdate("", empty.Callback);
        Assert.Equal("2001:0:0", empty.Last.Error);
    }

    [Fact]
    public void AnEqualVersionDownloadsNothingAndSavesTheList()
    {
        Serve("1.0.0|1", m_old);
        Assert.Null(Check().Last.Error);
        Assert.Equal(0, m_f.Manager.TotalFilesToBeDownloaded);
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_old, "1.0.0|1");
    }

    [Fact]
    public void NamesThatLeaveTheDataFolderNeverWriteAnything()
    {
        var outside = Path.Combine(m_f.Root, "evil.bin");
        var text = ResourceFolders.ListText("1.0.0|2", m_new) + "../evil.bin|" + ResourceFolders.Md5([1]) + "|1\n/tmp/evil.bin|" + ResourceFolders.Md5([1]) + "|1\n";
        m_server.Files["/res/filelist"] = Encoding.UTF8.GetBytes(text);
        m_server.Files["/res/files/../evil.bin"] = [1];
        // Such a list is refused whole: nothing of it is fetched or saved.
        Assert.Equal("2003:0:0", Check().Last.Error);
        Assert.Equal("2102:0:0", Download().Last.Error);
        Assert.False(File.Exists(outside));
        Assert.DoesNotContain(m_server.Requests, r => r.Path.StartsWith("/res/files/", StringComparison.Ordinal));
        AssertDataIs(m_old, "1.0.0|1");
    }

    [Fact]
    public void ADownloadStoppedMidwayKeepsTheOldSetAndTheNextStartFinishesIt()
    {
        foreach (var (name, _) in m_new) m_server.StallAfter["/res/files/" + name] = 5000;
        Check();
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(FilesUrl, log.Callback);
        Assert.True(m_f.RunUntil(() => m_server.Requests.Count(r => r.Path.StartsWith("/res/files/", StringComparison.Ordinal)) >= 5));
        m_f.RunUntil(() => false, 300);
        AssertDataIs(m_old, "1.0.0|1");

        // The process dies here with five downloads in flight.
        m_server.StallAfter.Clear();
        m_f.Restart();
        AssertDataIs(m_old, "1.0.0|1");
        Check();
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        Assert.Contains(m_server.Requests, r => r.Range is { } range && range != "bytes=0-");
    }

    [Fact]
    public void DownloadsWhoseWorkIsGoneEndTheOperationWithAnErrorInsteadOfWaitingForever()
    {
        foreach (var (name, _) in m_new) m_server.StallAfter["/res/files/" + name] = 5000;
        Check();
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(FilesUrl, log.Callback);
        Assert.True(m_f.RunUntil(() => m_server.Requests.Count(r => r.Path.StartsWith("/res/files/", StringComparison.Ordinal)) >= 5));
        // The component that runs the downloads goes away with them in flight: nothing will ever end them.
        Quarl.EngineObject.Destroy(m_f.Framework.GetComponent<NetworkManager>()!);
        Assert.True(m_f.RunUntil(() => log.Ended, 5000));
        Assert.StartsWith("2103:", log.Last.Error);
        Assert.False(m_f.Manager.IsBusy);
        AssertDataIs(m_old, "1.0.0|1");
    }

    [Fact]
    public void ACommitCutShortByADyingProcessIsUndoneAtTheNextStart()
    {
        Check();
        ZNLResFileManager.s_afterCommitStep = step => { if (step == 5) throw new InvalidOperationException("process killed"); };
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(FilesUrl, log.Callback);
        Assert.True(m_f.RunUntil(() => m_f.Host.Errors.Any(e => e.Contains("process killed")), 60000));
        ZNLResFileManager.s_afterCommitStep = null;
        Assert.Contains(m_f.Host.Errors, e => e.Contains("process killed"));

        m_f.Restart();
        AssertDataIs(m_old, "1.0.0|1");
        Assert.Equal("1.0.0.1", m_f.Manager.LocalResVersion);
        int before = m_server.Requests.Count;
        Check();
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        // Every verified download survived the rollback: nothing is fetched again.
        Assert.Equal(1, m_server.Requests.Count - before);
    }

    // The journal, then for each of the six changed files one exchange with its old file (or, where files cannot be
    // exchanged, a move aside and a move in), one move for the added file, the list.
    private static int CommitSteps(bool portable) => 1 + 6 * (portable ? 2 : 1) + 1 + 1;

    public static TheoryData<bool, int> CommitKillPoints()
    {
        var points = new TheoryData<bool, int>();
        foreach (bool portable in new[] { false, true })
            for (int step = 1; step <= CommitSteps(portable); step++) points.Add(portable, step);
        return points;
    }

    [Theory]
    [MemberData(nameof(CommitKillPoints))]
    public void An_update_killed_after_any_step_of_its_commit_leaves_one_whole_version_and_then_completes_without_fetching_again(bool portable, int killedAfter)
    {
        FileSwap.s_forceUnsupported = portable;
        Assert.Null(Check().Last.Error);
        KillCommitAfter(killedAfter);

        m_f.Restart();
        bool committed = killedAfter == CommitSteps(portable);
        if (committed) AssertDataIs(m_new, "1.0.0|2");
        else AssertDataIs(m_old, "1.0.0|1");
        AssertCompletesFetchingOnlyTheList();
    }

    private void KillCommitAfter(int killedAfter)
    {
        int lastStep = 0;
        ZNLResFileManager.s_afterCommitStep = step =>
        {
            lastStep = step;
            if (step == killedAfter) throw new InvalidOperationException("process killed");
        };
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(FilesUrl, log.Callback);
        Assert.True(m_f.RunUntil(() => m_f.Host.Errors.Any(e => e.Contains("process killed")), 60000));
        ZNLResFileManager.s_afterCommitStep = null;
        Assert.Equal(killedAfter, lastStep);
    }

    private void AssertCompletesFetchingOnlyTheList()
    {
        int before = m_server.Requests.Count;
        Assert.Null(Check().Last.Error);
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        // Only the list is asked again: every file had arrived whole and waits in the download folder.
        Assert.Equal(["/res/filelist"], m_server.Requests.Skip(before).Select(r => r.Path));
    }

    [Theory]
    // The rollback walks the files from the last to the first. Exchanged: three, five or all seven files in place, and
    // the process dies once some of them are back (after the fifth, fourth, second or last file walked).
    [InlineData(false, 4, 6)]
    [InlineData(false, 6, 4)]
    [InlineData(false, 8, 2)]
    [InlineData(false, 8, 7)]
    // Moved aside and in: one file half-way (its old file aside, the new one not in yet), or several whole.
    [InlineData(true, 4, 6)]
    [InlineData(true, 9, 5)]
    [InlineData(true, 14, 6)]
    public void A_recovery_killed_part_way_is_finished_by_the_next_start(bool portable, int commitKilledAfter, int recoveryKilledAfter)
    {
        FileSwap.s_forceUnsupported = portable;
        Assert.Null(Check().Last.Error);
        KillCommitAfter(commitKilledAfter);

        int restored = 0;
        ZNLResFileManager.s_afterRollbackStep = step =>
        {
            restored = step;
            if (step == recoveryKilledAfter) throw new InvalidOperationException("process killed again");
        };
        m_f.Restart();
        ZNLResFileManager.s_afterRollbackStep = null;
        Assert.Equal(recoveryKilledAfter, restored);
        Assert.Contains(m_f.Host.Errors, e => e.Contains("process killed again"));

        m_f.Restart();
        AssertDataIs(m_old, "1.0.0|1");
        Assert.False(Directory.Exists(Path.Combine(m_f.Manager.TempDataPathRoot, ".commit-backup")));
        AssertCompletesFetchingOnlyTheList();
    }

    [Theory]
    // The last file to go in needs a folder where a file lies: the six exchanged before it go back.
    [InlineData("added dir", false, "added dir/new file.bin")]
    // A folder lies where the second file goes: it is neither replaced nor taken into the download folder.
    [InlineData("file2.quarl3d", true, "file2.quarl3d")]
    public void A_commit_that_cannot_put_a_file_in_place_gives_every_file_its_old_content_back(string blocker, bool folder, string failing)
    {
        var blockerPath = Path.Combine(m_f.Data, blocker);
        File.Delete(blockerPath);
        if (folder)
        {
            Directory.CreateDirectory(blockerPath);
            File.WriteAllText(Path.Combine(blockerPath, "keep.txt"), "kept");
        }
        else File.WriteAllText(blockerPath, "kept");
        Assert.Null(Check().Last.Error);

        var log = Download();
        Assert.StartsWith("2105:", log.Last.Error);
        Assert.Contains(m_f.Host.Errors, e => e.Contains("Copy downloaded file failed! " + failing));
        Assert.Equal("kept", File.ReadAllText(folder ? Path.Combine(blockerPath, "keep.txt") : blockerPath));
        AssertDataIs(m_old.Where(f => f.Name != blocker).ToList(), "1.0.0|1");

        if (folder) Directory.Delete(blockerPath, true);
        else File.Delete(blockerPath);
        AssertCompletesFetchingOnlyTheList();
    }

    [Fact]
    public void An_update_killed_while_downloading_keeps_the_files_that_arrived_whole_and_resumes_the_others()
    {
        var changed = m_new.Except(m_old).ToList();
        var stalled = changed.Take(2).Select(f => "/res/files/" + f.Name).ToHashSet();
        foreach (var path in stalled) m_server.StallAfter[path] = 3000;
        Assert.Null(Check().Last.Error);
        var log = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(FilesUrl, log.Callback);
        var whole = changed.Skip(2).ToList();
        Assert.True(m_f.RunUntil(() => whole.All(f => File.Exists(Temp(f.Name, f.Data)) && File.ReadAllBytes(Temp(f.Name, f.Data)).SequenceEqual(f.Data))
            && stalled.All(p => m_server.Requests.Any(r => r.Path == p))));
        m_f.RunUntil(() => false, 200);

        // The process dies here, with two downloads in flight.
        m_server.StallAfter.Clear();
        m_f.Restart();
        AssertDataIs(m_old, "1.0.0|1");
        int before = m_server.Requests.Count;
        Assert.Null(Check().Last.Error);
        Assert.Null(Download().Last.Error);
        AssertDataIs(m_new, "1.0.0|2");
        var again = m_server.Requests.Skip(before).ToList();
        Assert.Equal(["/res/filelist", .. stalled.Order()], again.Select(r => r.Path).Order());
        Assert.All(again.Where(r => stalled.Contains(r.Path)), r => Assert.Equal("bytes=3000-", r.Range));
    }

    private static byte[] ReadIfThere(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return []; }
    }

    private string Temp(string name, byte[] data) => Path.Combine(m_f.Manager.TempDataPathRoot, name + " " + ResourceFolders.Md5(data));
}
