/*
 * Exercises rebuilding a damaged data folder from the files shipped in the package. xUnit creates
 * a fresh instance for each test, so the constructor first gives the package and data folders the
 * same set; a test then damages or replaces the data, calls Init on the manager and runs the
 * recovery to its end through Recover. The assertions read the folders on disk and the progress
 * reports. They cover what is restored, what is kept for a later update, and what happens when the
 * package list is missing or the process restarts midway.
 */
using System.Text;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RecoveryTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly List<(string Name, byte[] Data)> m_package = ResourceFolders.MakeFiles(8, 20_000, "pkg");

    public RecoveryTests()
    {
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", m_package);
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|1", m_package);
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Runs frames until the recovery ends and fails the test if it does not, so Last in the
    /// returned log is the final report, successful or not. Init must have been called on the
    /// manager.
    /// </summary>
    private ProgressLog Recover()
    {
        var log = new ProgressLog();
        m_f.Manager.RecoverResFiles(log.Callback);
        Assert.True(m_f.RunUntil(() => log.Ended));
        return log;
    }

    [Fact]
    public void ADamagedDataFolderIsRebuiltFromThePackageAndScriptFilesStay()
    {
        var damaged = m_package[3];
        File.WriteAllBytes(Path.Combine(m_f.Data, damaged.Name), Encoding.ASCII.GetBytes("damaged"));
        File.Delete(Path.Combine(m_f.Data, m_package[5].Name));
        // This file is in no list, so the recovery has nothing to restore it from and must leave
        // it alone.
        var saves = Path.Combine(m_f.Data, "saves", "slot1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(saves)!);
        File.WriteAllText(saves, "{\"written\":\"by the scripts\"}");
        m_f.Manager.Init();

        var log = Recover();
        Assert.Equal((1f, "All files are re-extracted.", (string?)null), (log.Last.Progress, log.Last.Msg, log.Last.Error));
        foreach (var (name, data) in m_package) Assert.Equal(data, m_f.DataFile(name));
        Assert.Equal("{\"written\":\"by the scripts\"}", File.ReadAllText(saves));
        Assert.Equal("1.0.0.1", m_f.Manager.LocalResVersion);
        // The old files are kept under their digest, the damaged one too.
        Assert.True(File.Exists(Path.Combine(m_f.Manager.TempDataPathRoot, damaged.Name + " " + ResourceFolders.Md5(Encoding.ASCII.GetBytes("damaged")))));
        Assert.True(File.Exists(Path.Combine(m_f.Manager.TempDataPathRoot, m_package[0].Name + " " + ResourceFolders.Md5(m_package[0].Data))));

        // Progress up to 0.3 covers setting the old files aside; from there to 0.99 it covers the
        // extraction.
        var caching = log.Reports.Where(r => r.Progress > 0 && r.Progress <= 0.3f).ToList();
        Assert.NotEmpty(caching);
        Assert.Contains(log.Reports, r => r.Progress > 0.3f && r.Progress <= 0.99f);
        var progresses = log.Reports.Select(r => r.Progress).ToList();
        // Sorting must change nothing: progress may repeat a value but never drop.
        Assert.Equal(progresses.OrderBy(p => p), progresses);
    }

    [Fact]
    public void AfterRecoveryAnUpdateTakesTheOldFilesFromTheDownloadFolder()
    {
        using var server = new LoopbackHttpServer();
        // Only the first file differs from the package, so the recovery takes exactly that one
        // back to older content.
        var newer = m_package.Select((f, i) => i == 0 ? (f.Name, Encoding.ASCII.GetBytes("changed")) : f).ToList();
        // The data folder held the newer files before it was damaged.
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|2", newer);
        m_f.Manager.Init();
        Assert.Null(Recover().Last.Error);
        Assert.Equal(m_package[0].Data, m_f.DataFile(m_package[0].Name));

        server.Files["/filelist"] = Encoding.UTF8.GetBytes(ResourceFolders.ListText("1.0.0|2", newer));
        foreach (var (name, data) in newer) server.Files["/" + name] = data;
        var check = new ProgressLog();
        m_f.Manager.CheckUpdate(server.BaseUrl + "/filelist", check.Callback);
        Assert.True(m_f.RunUntil(() => check.Ended));
        Assert.Equal(1, m_f.Manager.TotalFilesToBeDownloaded);
        var download = new ProgressLog();
        m_f.Manager.DownloadNewResFiles(server.BaseUrl, download.Callback);
        Assert.True(m_f.RunUntil(() => download.Ended));
        Assert.Null(download.Last.Error);
        // The server offers every file, yet only the list is requested: the one file to update
        // comes from the copy the recovery set aside under its digest.
        Assert.Equal(["/filelist"], server.Requests.Select(r => r.Path));
        Assert.Equal(Encoding.ASCII.GetBytes("changed"), m_f.DataFile(m_package[0].Name));
    }

    [Fact]
    public void WithoutAPackageListNoDataFileIsDeleted()
    {
        File.Delete(Path.Combine(m_f.Package, "filelist"));
        m_f.Manager.Init();
        var log = Recover();
        // The recovery must fail before touching the data, since without the package list nothing
        // could replace the files.
        Assert.Equal("1001:0:0", log.Last.Error);
        foreach (var (name, data) in m_package) Assert.Equal(data, m_f.DataFile(name));
        Assert.True(File.Exists(Path.Combine(m_f.Data, "filelist")));
    }

    [Fact]
    public void ARecoveryStoppedMidwayIsFinishedByTheNextStart()
    {
        var big = ResourceFolders.MakeFiles(20, 200_000, "big");
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|1", big);
        ResourceFolders.WriteSet(m_f.Data, "1.0.0|1", big);
        m_f.Manager.Init();
        var log = new ProgressLog();
        m_f.Manager.RecoverResFiles(log.Callback);
        // Past 0.4 the old files are already set aside and the extraction has begun, so the
        // restart hits a partly filled data folder.
        Assert.True(m_f.RunUntil(() => log.Reports.Any(r => r.Progress > 0.4f)));
        m_f.Restart();
        // The restarted manager must itself notice that the extraction is unfinished.
        Assert.True(m_f.Manager.CheckExtract());
        var again = new ProgressLog();
        m_f.Manager.ExtractResFilesFromAppContent(again.Callback);
        Assert.True(m_f.RunUntil(() => again.Ended));
        foreach (var (name, data) in big) Assert.Equal(data, m_f.DataFile(name));
    }

    [Fact]
    public void AnEmptyDataFolderGoesStraightToTheReExtraction()
    {
        // The data list goes too, leaving no old files to set aside.
        Directory.Delete(m_f.Data, true);
        Directory.CreateDirectory(m_f.Data);
        m_f.Manager.Init();
        Assert.Null(Recover().Last.Error);
        foreach (var (name, data) in m_package) Assert.Equal(data, m_f.DataFile(name));
    }
}
