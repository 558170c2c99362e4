/*
 * Drives the frame-stepped file copies of ZNLUtil on a headless engine and checks what reaches the
 * disk and the completion callback. The constructor points AppInfo at a new temporary root, where
 * pkg holds the shipped content and data receives the copies. A copy is started on a component of
 * a new scene object, and StepUntil runs frames until the callback has filled a nullable flag;
 * only then are results asserted. Because AppInfo is set through a static call, Dispose puts
 * default options back before it deletes the root.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Shell;
using Xunit;

namespace Vuvuzod.Tests.Core;

[Collection(AppFoldersCollection.Name)]
public sealed class AsyncCopyTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-acopy-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_host = new();

    public AsyncCopyTests()
    {
        AppInfo.Configure(new AppOptions { DataFolder = Path.Combine(m_root, "data"), PackageFolder = Path.Combine(m_root, "pkg") });
        // Tests write their sources straight into pkg, and File.WriteAllText does not create
        // missing folders.
        Directory.CreateDirectory(Path.Combine(m_root, "pkg"));
    }

    public void Dispose()
    {
        m_host.Dispose();
        AppInfo.Configure(new AppOptions());
        // A root that is missing or still in use does not fail the test, since both raise an
        // IOException; other errors pass through.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    // The transfer runs on a worker; frames go on until it reports. The limit only keeps a broken build from hanging.
    private void StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first frame, so a copy that has already reported
        // costs no step. The clock is read after a step, so the limit cannot cut short a step that
        // blocks.
        while (!done())
        {
            m_host.Step();
            Thread.Sleep(1);
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the copy task never ended");
        }
    }

    [Fact]
    public void AFileOfTheApplicationContentIsCopiedIntoTheDataFolderWithProgress()
    {
        File.WriteAllText(Path.Combine(m_root, "pkg", "filelist"), "1\nx|y|3");
        // Null means the callback has not run. Either answer ends the wait, so a failed copy shows
        // up as a false assertion instead of a timeout.
        bool? ok = null;
        var progress = new List<float>();
        var host = new SceneObject("host").AddComponent<ZNLView>();
        host.StartTask(ZNLUtil.AsyncCopyFileFromAppContentToDataPath("filelist", (p, s) => { progress.Add(p); Assert.True(float.IsFinite(s)); }, (done, _) => ok = done));
        StepUntil(() => ok.HasValue);
        Assert.True(ok);
        // Indexing from the end throws on an empty list, so this also proves that progress was
        // reported at least once.
        Assert.Equal(1f, progress[^1]);
        // The name is joined on without a separator, so the copy is found only if DataPath ends in
        // one.
        Assert.Equal("1\nx|y|3", File.ReadAllText(Util.DataPath + "filelist"));
    }

    /// <summary>
    /// Seen from the data folder, both names lead to escaped.txt directly under the root: the first
    /// climbs one level, the second enters sub and climbs two. The second does not start with dots,
    /// so a look at the beginning of the name would not catch it.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    public void ANameThatLeavesTheDataFolderCopiesNothingAndEndsWithAnError(string name)
    {
        File.WriteAllText(Path.Combine(m_root, "pkg", "escaped.txt"), "shipped");
        bool? ok = null;
        ZNLBaseException? error = null;
        var host = new SceneObject("host").AddComponent<ZNLView>();
        using var log = LogCapture.Start();
        host.StartTask(ZNLUtil.AsyncCopyFileFromAppContentToDataPath(name, null, (done, e) => { ok = done; error = e; }));
        StepUntil(() => ok.HasValue);
        Assert.False(ok);
        Assert.Equal(ZNLUtil.ASYNC_COPY_FILE_ERR_FAILED_REQUEST, error!.ErrorCode);
        Assert.False(File.Exists(Path.Combine(m_root, "escaped.txt")));
        Assert.Contains(log.Errors, l => l.StartsWith("[ZNLUtil] ", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingSourceEndsWithTheCopyErrorCode()
    {
        bool? ok = null;
        ZNLBaseException? error = null;
        var host = new SceneObject("host").AddComponent<ZNLView>();
        host.StartTask(ZNLUtil.AsyncCopyFile(ZNLUtil.StreamingAppContentPath + "/absent", Path.Combine(m_root, "out", "absent"), null, (done, e) => { ok = done; error = e; }));
        StepUntil(() => ok.HasValue);
        Assert.False(ok);
        Assert.Equal(ZNLUtil.ASYNC_COPY_FILE_ERR_FAILED_REQUEST, error!.ErrorCode);
    }

    [Fact]
    public void AFailedCopyLeavesTheFileAlreadyAtTheTargetAsItWas()
    {
        var target = Path.Combine(m_root, "out", "kept.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "good copy");
        bool? ok = null;
        var host = new SceneObject("host").AddComponent<ZNLView>();
        host.StartTask(ZNLUtil.AsyncCopyFile(ZNLUtil.StreamingAppContentPath + "/absent", target, null, (done, _) => ok = done));
        StepUntil(() => ok.HasValue);
        Assert.False(ok);
        Assert.Equal("good copy", File.ReadAllText(target));
        // Listing the whole folder also catches a partial or temporary file that a failed copy
        // left beside the target.
        Assert.Equal(["kept.txt"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));

        // A copy that succeeds replaces it.
        File.WriteAllText(Path.Combine(m_root, "pkg", "fresh.txt"), "new copy");
        // Without this reset the flag still holds false from the first copy, and StepUntil would
        // return before the second one has run.
        ok = null;
        host.StartTask(ZNLUtil.AsyncCopyFile(ZNLUtil.StreamingAppContentPath + "/fresh.txt", target, null, (done, _) => ok = done));
        StepUntil(() => ok.HasValue);
        Assert.True(ok);
        Assert.Equal("new copy", File.ReadAllText(target));
        Assert.Equal(["kept.txt"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AnEmptyNameEndsWithoutAnyCallback()
    {
        int calls = 0;
        // The routine is advanced by hand, with no host. It ends on the first MoveNext, and since
        // both callbacks raise the same counter, zero rules out progress and completion alike. A
        // caller waiting for completion, as the other tests do, would never be released.
        var routine = ZNLUtil.AsyncCopyFileFromAppContentToPath("", "x", (_, _) => calls++, (_, _) => calls++);
        Assert.False(routine.MoveNext());
        Assert.Equal(0, calls);
    }
}
