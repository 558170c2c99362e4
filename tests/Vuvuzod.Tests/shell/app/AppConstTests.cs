/*
 * Checks the paths, id parsing, digests and rounding of Util together with the switches of
 * AppConst. The constructor points AppInfo at a folder of its own under the temp path, and Dispose
 * puts the static settings back so that later tests start from the defaults.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class AppConstTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-appconst-" + Guid.NewGuid().ToString("N"));

    public AppConstTests()
    {
        AppInfo.Configure(new AppOptions { DataFolder = Path.Combine(m_root, "vuvuzod"), PackageFolder = Path.Combine(m_root, "pkg") });
    }

    public void Dispose()
    {
        AppConst.IsAppAudit = false;
        AppInfo.Configure(new AppOptions());
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Fact]
    public void DataFolderFollowsTheReviewSwitchAtEveryRead()
    {
        // The paths under test use forward slashes on every platform, while the temp path has
        // backslashes on Windows.
        var root = m_root.Replace('\\', '/');
        Assert.Equal(root + "/vuvuzod/", Util.DataPath);
        Assert.Equal(Util.DataPath, Util.GetRelativePath());
        Assert.Equal(root + "/pkg/", Util.AppContentPath());
        // Nothing is configured again after this: the same properties now answer with the package
        // folder, so the path is worked out at each read and must not be cached.
        AppConst.IsAppAudit = true;
        Assert.Equal(root + "/pkg/", Util.DataPath);
        Assert.Equal(root + "/pkg/", Util.GetRelativePath());
        Assert.Equal(root + "/pkg/atlasmap.conf", AppConst.AtlasMapConfPath);
    }

    [Fact]
    public void ExternalDataPathCannotBeSwitchedOff()
    {
        AppConst.UseExternalDataPath = false;
        // The assignment raises no error, but the value read back is still true.
        Assert.True(AppConst.UseExternalDataPath);
    }

    /// <summary>
    /// Without an underscore the whole text is the id; with one at the very end nothing follows it,
    /// so the result is empty.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("a_b_c", "c")]
    [InlineData("trail_", "")]
    public void UidIsThePartAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void DigestsAreLowerCaseHex()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        var file = Path.Combine(m_root, "x.bin");
        Directory.CreateDirectory(m_root);
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the three
        // bytes of 'abc' and its digest equals the string's.
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        Assert.Throws<FileNotFoundException>(() => Util.md5file(Path.Combine(m_root, "missing")));
    }

    [Fact]
    public void SixtyFourBitProcessIsSeen()
    {
        AppConst.SetIs64Bit();
        Assert.Equal(IntPtr.Size == 8, AppConst.Is64Bit);
    }

    /// <summary>
    /// 1.2351 lies nearer to 1.24 than to 1.23, so this tells rounding from cutting off, which
    /// would give 1.23.
    /// </summary>
    [Fact]
    public void FloatIsRoundedToTwoPlaces() => Assert.Equal(1.24f, Util.Float(1.2351));
}
