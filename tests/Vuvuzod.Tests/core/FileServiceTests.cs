/*
 * Exercises ZNLUtil's file helpers on real files: copying with optional removal of the source,
 * reads and writes confined to the data folder, reads from the app content, digests and transfer
 * speed. xUnit builds a new instance for each test, so the constructor points AppInfo at data and
 * package folders under a fresh temporary root, and Dispose puts default options back and deletes
 * that root. Refusals are checked three ways: by the returned code or null, by the captured log,
 * and by looking on disk for files that should not have appeared.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Shell;
using Xunit;

namespace Vuvuzod.Tests.Core;

/// <summary>
/// AppInfo.Configure changes process-wide state, so classes that redirect the folders share this
/// collection; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(AppFoldersCollection.Name)]
public sealed class FileServiceTests : IDisposable
{
    /// <summary>
    /// The data folder is a child of this root, so a name that climbs one level out of it still
    /// lands inside the root, where the test can look for it and Dispose removes it.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-files-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Names are appended to this directly, as in Data + "planted", so the tests rely on the path
    /// ending in a separator.
    /// </summary>
    private string Data => Util.DataPath;

    public FileServiceTests()
    {
        AppInfo.Configure(new AppOptions { DataFolder = Path.Combine(m_root, "data"), PackageFolder = Path.Combine(m_root, "pkg") });
        // Tests write shipped files straight into the package folder, which must exist before
        // File.WriteAllText can succeed.
        Directory.CreateDirectory(Path.Combine(m_root, "pkg"));
        // As the start-up does: reading the folder's place creates nothing.
        AppFolders.Data.Create();
    }

    public void Dispose()
    {
        // The options go back first, so nothing that runs later is still pointed at the folder
        // about to be deleted.
        AppInfo.Configure(new AppOptions());
        // A locked or already missing folder raises an IOException, which must not fail a test
        // that has passed; other exception types still surface.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Fact]
    public void CopyWithRemoveSourceMovesTheFileOnSuccess()
    {
        var src = Path.Combine(m_root, "a.txt");
        File.WriteAllText(src, "payload");
        var target = Path.Combine(m_root, "b.txt");
        // Success is a null message together with code 0; a failure returns the message and a
        // COPY_FILE_ERR code.
        Assert.Null(ZNLUtil.CopyFile(src, target, true, out var code));
        Assert.Equal(0, code);
        Assert.False(File.Exists(src));
        Assert.Equal("payload", File.ReadAllText(target));
    }

    [Fact]
    public void CopyWithRemoveSourceKeepsTheSourceWhenTheCopyFails()
    {
        var src = Path.Combine(m_root, "a.txt");
        File.WriteAllText(src, "only copy");
        // The target's folder does not exist and this overload does not create it, so the copy
        // fails. The source may only be removed after a finished copy, otherwise the only copy of
        // the text would be lost.
        var error = ZNLUtil.CopyFile(src, Path.Combine(m_root, "missing-dir", "b.txt"), true, out var code);
        Assert.Equal(ZNLUtil.COPY_FILE_ERR_BAD_DIR, code);
        Assert.NotNull(error);
        Assert.Equal("only copy", File.ReadAllText(src));
    }

    [Fact]
    public void CopyOntoItselfKeepsTheFile()
    {
        var src = Path.Combine(m_root, "self.txt");
        File.WriteAllText(src, "mine");
        // The "." segment makes the two strings differ while both name the same file. Comparing
        // raw strings would miss that, and removing the source after the copy would then delete
        // the target too.
        Assert.Null(ZNLUtil.CopyFile(src, Path.Combine(m_root, ".", "self.txt"), true, out var code));
        Assert.Equal(0, code);
        Assert.Equal("mine", File.ReadAllText(src));
    }

    [Fact]
    public void AMissingSourceGivesItsCodeAndTheTwoArgumentFormLogs()
    {
        Assert.NotNull(ZNLUtil.CopyFile(Path.Combine(m_root, "none"), Path.Combine(m_root, "t"), false, out var code));
        Assert.Equal(ZNLUtil.COPY_FILE_ERR_MISSING_SRC_FILE, code);
        using var log = LogCapture.Start();
        // An empty source path returns its message without a log line, while the missing file
        // further down is logged. The capture therefore ends up with exactly one error.
        Assert.Equal("Failed to copy file. Input file path is null.", ZNLUtil.CopyFile("", "x"));
        Assert.Empty(log.Errors);
        var src = Path.Combine(m_root, "keep.txt");
        File.WriteAllText(src, "k");
        // Unlike the four-argument call with a missing folder, the two-argument form creates
        // "deep/er" itself, and it leaves the source in place.
        Assert.Null(ZNLUtil.CopyFile(src, Path.Combine(m_root, "deep", "er", "keep.txt")));
        Assert.True(File.Exists(src));
        ZNLUtil.CopyFile(Path.Combine(m_root, "nothing"), Path.Combine(m_root, "t2"));
        Assert.StartsWith("[ZNLUtil] Failed to copy file ", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Backslashes count as separators and ".." is resolved before the check: "a/../b" ends at "b"
    /// and is allowed, while "a/../../escape" ends one level above the data folder and is refused.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c", 0, "a/b/c")]
    [InlineData("a/../b", 0, "b")]
    [InlineData("a/../../escape", ZNLUtil.CREATE_DATA_DIR_ERR_BAD_PARENT, null)]
    [InlineData("", ZNLUtil.CREATE_DATA_DIR_ERR_BAD_PATH, null)]
    public void DataDirectoriesStayInsideTheDataFolderAfterNormalising(string path, int expected, string? created)
    {
        string? message = "untouched";
        Assert.Equal(expected, ZNLUtil.TryCreateDataDirectory(path, ref message));
        if (created is not null)
        {
            // The ref message is written only on failure, so on success the caller's earlier text
            // survives.
            Assert.Equal("untouched", message);
            Assert.True(Directory.Exists(Data + created));
        }
        Assert.False(Directory.Exists(Path.Combine(m_root, "escape")));
    }

    [Fact]
    public void AnAbsolutePathOutsideTheDataFolderOrThroughItsParentIsRefused()
    {
        string? message = null;
        // The sibling's name begins with "data" like the real folder's, so a prefix test that
        // ignores the separator would wrongly take "data-evil" for a path inside it.
        var sneaky = Data + "../data-evil";
        Assert.Equal(ZNLUtil.CREATE_DATA_DIR_ERR_BAD_PARENT, ZNLUtil.TryCreateDataDirectory(sneaky, ref message));
        Assert.Equal("Can only create data directory under " + Data, message);
        Assert.False(Directory.Exists(Path.Combine(m_root, "data-evil")));
    }

    // A link planted in the data folder that leads out of it: names through it are refused like "../".
    [Fact]
    public void ALinkPlantedInTheDataFolderLeadsNoWriteOutsideIt()
    {
        var outside = Path.Combine(m_root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "kept.txt"), "kept");
        // As text, both names lie inside the data folder; only following the links shows where
        // they lead. One link is to a folder and one to a file, since a write can leave by either.
        Directory.CreateSymbolicLink(Data + "planted", outside);
        File.CreateSymbolicLink(Data + "planted.txt", Path.Combine(outside, "kept.txt"));
        using var log = LogCapture.Start();

        // The ZNLUtil saves log the refusal and return, whereas ResFileIO.SaveTextToDataPath
        // throws ArgumentException for the same kind of name.
        ZNLUtil.SaveTextToDataPath("planted/x.txt", "written");
        ZNLUtil.SaveTextToDataPath("planted.txt", "overwritten");
        string? message = null;
        Assert.Equal(ZNLUtil.CREATE_DATA_DIR_ERR_BAD_PARENT, ZNLUtil.TryCreateDataDirectory("planted/made", ref message));
        Assert.Equal(ZNLUtil.CREATE_DATA_DIR_ERR_BAD_PARENT, ZNLUtil.TryCreateDataDirectory(Data + "planted/made2", ref message));
        Assert.False(ResFileIO.TryCreateDataDirectory("planted/made3", out var code, out _));
        Assert.Equal(ResFileIO.CREATE_DATA_DIR_ERR_BAD_PARENT, code);
        Assert.Throws<ArgumentException>(() => ResFileIO.SaveTextToDataPath("planted/y.txt", "written"));

        // A single listing covers all the attempts: any x.txt, y.txt or made folder that got
        // through the link would show up beside kept.txt.
        Assert.Equal(["kept.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "kept.txt")));
        Assert.Null(ZNLUtil.GetFileTextInDataPath("planted.txt"));
        Assert.Contains(log.Errors, l => l.Contains("File name planted/x.txt leads out of the data folder"));
    }

    [Fact]
    public void DataFolderFilesRoundTripAndAppContentReadsLogWhenEmpty()
    {
        ZNLUtil.SaveTextToDataPath("t.txt", "hello");
        ZNLUtil.SaveDataToDataPath("b.bin", [1, 2]);
        Assert.Equal("hello", ZNLUtil.GetFileTextInDataPath("t.txt"));
        Assert.Equal([1, 2], ZNLUtil.GetFileDataInDataPath("b.bin"));
        ZNLUtil.DeleteFileInDataPath("t.txt");
        // A file that is gone reads as null, not as an exception or an empty string.
        Assert.Null(ZNLUtil.GetFileTextInDataPath("t.txt"));

        File.WriteAllText(Path.Combine(m_root, "pkg", "there.txt"), "shipped");
        Assert.Equal("shipped", ZNLUtil.GetFileTextInAppContent("there.txt"));
        using var log = LogCapture.Start();
        Assert.Null(ZNLUtil.GetFileTextInAppContent("gone.txt"));
        Assert.StartsWith("[ZNLUtil] Failed to extract file gone.txt text from app content ", Assert.Single(log.Errors));
        Assert.EndsWith(": Empty file!", log.Errors[0]);
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("../data-evil/escaped.txt")]
    public void DataFolderFileNamesThatLeaveTheDataFolderAreRefused(string name)
    {
        // The folder around the target is created up front, so a missing directory cannot be the
        // reason why nothing is written.
        var outside = Path.GetFullPath(Data + name);
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        using var log = LogCapture.Start();
        ZNLUtil.SaveTextToDataPath(name, "written");
        ZNLUtil.SaveDataToDataPath(name, [1]);
        Assert.False(File.Exists(outside));

        File.WriteAllText(outside, "not ours");
        Assert.Null(ZNLUtil.GetFileTextInDataPath(name));
        Assert.Null(ZNLUtil.GetFileDataInDataPath(name));
        ZNLUtil.DeleteFileInDataPath(name);
        Assert.Equal("not ours", File.ReadAllText(outside));
        // Two saves, two reads and one delete make five refusals, each logged with the name as the
        // caller gave it, not in its resolved form.
        Assert.Equal(5, log.Errors.Count(e => e.StartsWith("[ZNLUtil] ", StringComparison.Ordinal) && e.Contains(name, StringComparison.Ordinal)));

        // Inside the data folder a name may still go up and down again.
        ZNLUtil.SaveTextToDataPath("sub/../inside.txt", "ok");
        Assert.Equal("ok", ZNLUtil.GetFileTextInDataPath("inside.txt"));
    }

    [Fact]
    public void DigestsAndHexText()
    {
        // Each byte gives two lowercase digits, so 0x0A keeps its leading zero as "0a"; null gives
        // an empty string.
        Assert.Equal("0aff", ZNLUtil.ToHexString([0x0A, 0xFF]));
        Assert.Equal("", ZNLUtil.ToHexString(null));
        var f = Path.Combine(m_root, "abc");
        File.WriteAllText(f, "abc");
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", ZNLUtil.SHA1File(f));
        // A file that cannot be read surfaces as InvalidOperationException with a fixed message
        // prefix, not as the underlying IO exception.
        var e = Assert.Throws<InvalidOperationException>(() => ZNLUtil.SHA1File(Path.Combine(m_root, "no")));
        Assert.StartsWith("shaFile() fail, error:", e.Message);
    }

    /// <summary>
    /// 1000 bytes in 0.5 s give 2000 per second. With a time of zero or NaN no division is usable,
    /// so the last known speed comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.5f, 7f, 2000f)]
    [InlineData(1000, 0f, 7f, 7f)]
    [InlineData(1000, float.NaN, 3f, 3f)]
    public void SpeedsNeverDivideByAZeroFrameTime(long bytes, float seconds, float last, float expected) =>
        Assert.Equal(expected, ZNLUtil.BytesPerSecond(bytes, seconds, last));
}
