/*
 * Copies packaged resource files into the data folder, through real folders and a resource
 * manager. A typical test writes a file set with its list, calls Init, lets CheckExtract work out
 * what is to be copied, then starts ExtractResFilesFromAppContent and follows it in a ProgressLog.
 * The copying goes on between frames, but progress is reported only as RunUntil steps them. The
 * package's list reaches the data folder only when an extraction succeeds, so until then the next
 * check finds work again. ByteTotalTests looks at the totals of a check alone.
 */
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class ExtractionTests : IDisposable
{
    private readonly ResourceFolders m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// The callers run CheckExtract first, as it decides what is copied. Ended is reached by
    /// failure as well as success, so the outcome must be read from log.Last.
    /// </summary>
    private void Extract(ProgressLog log)
    {
        m_f.Manager.ExtractResFilesFromAppContent(log.Callback);
        Assert.True(m_f.RunUntil(() => log.Ended));
    }

    [Fact]
    public void FirstStartExtractsEveryFileAndSavesThePackageListText()
    {
        var files = ResourceFolders.MakeFiles(10, 3000, "v1");
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", files);
        m_f.Manager.Init();
        // The data folder is still empty, so all ten files count and the byte total is the sum of
        // their lengths.
        Assert.True(m_f.Manager.CheckExtract());
        Assert.Equal(10, m_f.Manager.TotalFilesToBeExtracted);
        Assert.Equal(files.Sum(f => f.Data.Length), m_f.Manager.TotalBytesToBeExtracted);

        var log = new ProgressLog();
        Extract(log);
        foreach (var (name, data) in files) Assert.Equal(data, m_f.DataFile(name));
        Assert.Equal(File.ReadAllText(Path.Combine(m_f.Package, "filelist")), File.ReadAllText(Path.Combine(m_f.Data, "filelist")));
        Assert.Equal((1f, "All files are extracted.", (string?)null), (log.Last.Progress, log.Last.Msg, log.Last.Error));
        Assert.Equal(0f, log.Reports[0].Progress);
        // Progress 1 is kept for the final report. The one before it stays at 0.99 or lower, so a
        // listener can take 1 as the end.
        Assert.True(log.Reports[^2].Progress <= 0.99f);
        // The list's head, 1.0.0|1, reads back as a version with its last part joined by a dot.
        Assert.Equal("1.0.0.1", m_f.Manager.LocalResVersion);
        Assert.False(m_f.Manager.IsBusy);
        // Copies in progress carry the suffix .quarlpart, and a finished extraction leaves none
        // behind.
        Assert.Empty(Directory.EnumerateFiles(m_f.Data, "*.quarlpart", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheCopiesGoOnBetweenFramesTheNextStartingAsSoonAsOneEnds()
    {
        // Forty files are far more than the five that run at once, so they can all arrive only if
        // the end of one copy starts the next without a frame.
        var files = ResourceFolders.MakeFiles(40, 50_000, "v1");
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", files);
        m_f.Manager.Init();
        Assert.True(m_f.Manager.CheckExtract());
        var log = new ProgressLog();
        // Called directly and not through Extract, which would step frames.
        m_f.Manager.ExtractResFilesFromAppContent(log.Callback);

        // Not one frame runs: the files are copied all the same, five at a time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!files.All(f => File.Exists(Path.Combine(m_f.Data, f.Name))) && clock.ElapsedMilliseconds < 30000) Thread.Sleep(5);
        foreach (var (name, data) in files) Assert.Equal(data, m_f.DataFile(name));
        // With every file on disk and no frame run, each report so far still says 0.
        Assert.All(log.Reports, r => Assert.Equal(0f, r.Progress));

        // The reports come with the frames, on the main thread.
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Subscribed only now, so the recorded threads belong to messages sent while frames are
        // stepped below.
        m_f.Manager.FacadeMessageSent += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        m_f.Manager.EnableSendFacadeMessage = true;
        Assert.True(m_f.RunUntil(() => log.Ended));
        Assert.Equal((1f, (string?)null), (log.Last.Progress, log.Last.Error));
        Assert.NotEmpty(threads);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void ANameListedTwiceIsExtractedOnceAndTheExtractionSucceeds()
    {
        var files = ResourceFolders.MakeFiles(4, 200_000, "v1");
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", files);
        // The same line twice, as a list joined from two build steps can carry it.
        var listPath = Path.Combine(m_f.Package, "filelist");
        var lines = File.ReadAllLines(listPath).ToList();
        // The head is lines[0], so this repeats the first file's line directly after itself. Taken
        // as two tasks, both copies would be among the first five and would write to the same
        // target together.
        lines.Insert(2, lines[1]);
        File.WriteAllText(listPath, string.Join("\n", lines) + "\n");
        m_f.Manager.Init();
        Assert.True(m_f.Manager.CheckExtract());

        var log = new ProgressLog();
        Extract(log);
        Assert.Equal((1f, (string?)null), (log.Last.Progress, log.Last.Error));
        foreach (var (name, data) in files) Assert.Equal(data, m_f.DataFile(name));
        Assert.Empty(Directory.EnumerateFiles(m_f.Data, "*.quarlpart", SearchOption.AllDirectories));
    }

    [Fact]
    public void AProgressCallbackThatThrowsMidwayNeitherStopsTheExtractionNorMakesItLookFinished()
    {
        var files = ResourceFolders.MakeFiles(12, 100_000, "v1");
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", files);
        m_f.Manager.Init();
        Assert.True(m_f.Manager.CheckExtract());
        var log = new ProgressLog();
        bool thrown = false;
        using var capture = LogCapture.Start();
        m_f.Manager.ExtractResFilesFromAppContent((p, s, m, e) =>
        {
            log.Callback(p, s, m, e);
            // Throws once, on a report strictly between 0 and 1. The report was logged just
            // before, so the log misses nothing and still sees the end.
            if (p > 0 && p < 1 && !thrown)
            {
                thrown = true;
                throw new InvalidOperationException("a listener failed");
            }
        });
        Assert.True(m_f.RunUntil(() => log.Ended));
        // Without a report midway the callback would never have thrown, and the checks below would
        // prove nothing.
        Assert.True(thrown);
        Assert.Equal((1f, (string?)null), (log.Last.Progress, log.Last.Error));
        foreach (var (name, data) in files) Assert.Equal(data, m_f.DataFile(name));
        Assert.Contains(capture.Errors, l => l.Contains("a listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ASameOrOlderPackageAsksForNothing()
    {
        var files = ResourceFolders.MakeFiles(2, 100, "v1");
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", files);
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|1", files);
        m_f.Manager.Init();
        // False has two meanings: nothing to do, or an error. The null ErrorMessage below tells
        // that this is the first.
        Assert.False(m_f.Manager.CheckExtract());
        Assert.Null(m_f.Manager.ErrorMessage);
    }

    [Fact]
    public void ANewerPackageWithTheSameFilesCopiesNothingAndSavesItsList()
    {
        var files = ResourceFolders.MakeFiles(3, 100, "v1");
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|1", files);
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|2", files);
        m_f.Manager.Init();
        Assert.True(m_f.Manager.CheckExtract());
        Assert.Equal(0, m_f.Manager.TotalFilesToBeExtracted);
        var log = new ProgressLog();
        Extract(log);
        Assert.Equal("All files are extracted.", log.Last.Msg);
        Assert.Equal("1.0.0.2", m_f.Manager.LocalResVersion);
    }

    [Fact]
    public void MissingPackageListIsError1001()
    {
        using var capture = LogCapture.Start();
        // Nothing was written to the package folder, so there is no list to read. Here the false
        // that follows comes with an error code.
        m_f.Manager.Init();
        Assert.False(m_f.Manager.CheckExtract());
        Assert.Equal("1001:0:0", m_f.Manager.ErrorMessage);
        Assert.Contains("[ZNLResFileManager] Res file list in app content : Not found!", capture.Errors);
    }

    [Fact]
    public void ACheckDuringAnExtractionIsRefusedAndFailsTheRunningOne()
    {
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", ResourceFolders.MakeFiles(10, 200_000, "v1"));
        m_f.Manager.Init();
        Assert.True(m_f.Manager.CheckExtract());
        var log = new ProgressLog();
        m_f.Manager.ExtractResFilesFromAppContent(log.Callback);
        // No frame has run since the extraction began, so it still counts as running however fast
        // its copies are. The refused check returns at once, and its error also becomes the result
        // of the running extraction, which therefore saves no list.
        Assert.False(m_f.Manager.CheckExtract());
        Assert.Equal("1000:0:0", m_f.Manager.ErrorMessage);
        Assert.True(m_f.RunUntil(() => log.Ended));
        Assert.Equal("1000:0:0", log.Last.Error);
        Assert.False(File.Exists(Path.Combine(m_f.Data, "filelist")));
    }

    [Fact]
    public void AMissingPackageFileFailsWith1101AndKeepsTheOldList()
    {
        var files = ResourceFolders.MakeFiles(4, 100, "v1");
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", files);
        // The list still names this file, so the check passes and the failure comes only when the
        // copy is tried.
        File.Delete(Path.Combine(m_f.Package, files[2].Name));
        m_f.Manager.Init();
        m_f.Manager.CheckExtract();
        var log = new ProgressLog();
        Extract(log);
        Assert.StartsWith("1101:8100:404", log.Last.Error);
        Assert.False(File.Exists(Path.Combine(m_f.Data, "filelist")));
        // As no list was saved, the check finds work again and the extraction can be repeated.
        Assert.True(m_f.Manager.CheckExtract());
    }

    [Fact]
    public void FacadeMessagesCarryTheFiveValues()
    {
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", ResourceFolders.MakeFiles(2, 100, "v1"));
        m_f.Manager.Init();
        m_f.Manager.CheckExtract();
        m_f.Manager.EnableSendFacadeMessage = true;
        var seen = new List<(string, object?[])>();
        // The body is copied inside the handler, so the recorded values do not depend on what
        // becomes of it after the call.
        m_f.Manager.FacadeMessageSent += (name, body) => seen.Add((name, body.ToArray()));
        var log = new ProgressLog();
        Extract(log);
        Assert.All(seen, s => Assert.Equal("LocalExtract", s.Item1));
        Assert.Equal([1f, 0f, "All files are extracted.", null, null], seen[^1].Item2);
    }

    [Fact]
    public void AnExtractionStoppedMidCopyIsFinishedByTheNextStartWithoutTruncatedFiles()
    {
        var old = ResourceFolders.MakeFiles(30, 150_000, "v1");
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|1", old);
        var fresh = ResourceFolders.MakeFiles(30, 150_000, "v2", seed: 2);
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|2", fresh);
        m_f.Manager.Init();
        Assert.True(m_f.Manager.CheckExtract());
        var log = new ProgressLog();
        m_f.Manager.ExtractResFilesFromAppContent(log.Callback);
        // Stopping at about a third leaves a mixture: some files already new, some still old, some
        // being copied.
        Assert.True(m_f.RunUntil(() => log.Reports.Any(r => r.Progress > 0.3f)));

        // The process dies here: its tasks are stopped with copies in flight.
        m_f.Manager.StopAllTasks();
        for (int i = 0; i < old.Count; i++)
        {
            var now = m_f.DataFile(old[i].Name);
            // Either version is allowed for each file, but it must be whole; a half-written target
            // would match neither.
            Assert.True(now.SequenceEqual(old[i].Data) || now.SequenceEqual(fresh[i].Data), old[i].Name + " is neither the old nor the new file");
        }

        m_f.Restart();
        // Checked before a new extraction starts, so it is the restart that clears the leftover
        // partial copies.
        Assert.Empty(Directory.EnumerateFiles(m_f.Data, "*.quarlpart", SearchOption.AllDirectories));
        // The stopped run never saved the new list, so the data folder still says 1.0.0|1 and the
        // package's 1.0.0|2 is newer. Once the second run has ended, the versions are equal and
        // the last check returns false.
        Assert.True(m_f.Manager.CheckExtract());
        var again = new ProgressLog();
        m_f.Manager.ExtractResFilesFromAppContent(again.Callback);
        Assert.True(m_f.RunUntil(() => again.Ended));
        Assert.Null(again.Last.Error);
        foreach (var (name, data) in fresh) Assert.Equal(data, m_f.DataFile(name));
        Assert.False(m_f.Manager.CheckExtract());
    }
}

[Collection(EngineCollection.Name)]
public sealed class ByteTotalTests : IDisposable
{
    private readonly ResourceFolders m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void TotalsPastTwoGibibytesStayWholeAndTheLowWordIsWhatTheNarrowFormShows()
    {
        const ulong big = 3UL * 1024 * 1024 * 1024;
        // The names have no files behind them and the digests are filler. That is enough, because
        // only the check is run and it adds up the listed lengths.
        File.WriteAllText(Path.Combine(m_f.Package, "filelist"),
            "@1.0.0|1\na.bin|" + new string('a', 32) + "|" + big + "\nb.bin|" + new string('b', 32) + "|" + big + "\n");
        m_f.Manager.Init();
        Assert.True(m_f.Manager.CheckExtract());
        Assert.Equal((long)(2 * big), m_f.Manager.TotalBytesToBeExtractedLong);
        // Two files of 3 GiB make 6,442,450,944 bytes. Keeping the low 32 bits leaves
        // 2,147,483,648, which reads as -2,147,483,648 in an int, so only the long form can be
        // used as a size here.
        Assert.Equal(unchecked((int)(2 * big)), m_f.Manager.TotalBytesToBeExtracted);
    }
}
