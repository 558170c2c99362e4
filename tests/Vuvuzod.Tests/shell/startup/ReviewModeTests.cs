/*
 * Checks that store-review mode leaves the package untouched, by comparing it before and after
 * recovery, saving and deleting are tried. Each test works on its own copy of the shared sample
 * package and sets the review flag itself.
 */
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

/// <summary>In store-review mode the data folder is the package: nothing may write to it or delete from it.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReviewModeTests : IClassFixture<SamplePackage>, IDisposable
{
    private readonly ShellWorld m_world = new();

    public ReviewModeTests(SamplePackage package) => package.CopyTo(m_world.PackageFolder);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Sorted, so that two listings can be compared item by item; they show added or removed files,
    /// not changed contents.
    /// </summary>
    private string[] PackageFiles() =>
        Directory.GetFiles(m_world.PackageFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Recovery_refuses_and_leaves_every_package_file()
    {
        var before = PackageFiles();
        var files = m_world.Add<ZNLResFileManager>(ManagerName.ZNLResFile);
        AppConst.IsAppAudit = true;
        string? error = null;

        files.RecoverResFiles((p, s, msg, err) => error = err);
        // The short sleeps give work on other threads time to finish before the result is checked.
        for (int i = 0; i < 50; i++) { m_world.Host.Step(1); Thread.Sleep(1); }

        Assert.StartsWith(ZNLResFileManager.RECOVER_ERR_STORE_REVIEW + ":", error);
        Assert.Equal(before, PackageFiles());
        Assert.False(files.IsBusy);
    }

    [Fact]
    public void The_data_writers_refuse_the_package_folder()
    {
        AppConst.IsAppAudit = true;
        Assert.Equal(Util.StreamingAssetsPath + "/", Util.DataPath);
        var list = Path.Combine(m_world.PackageFolder, "filelist");
        var text = File.ReadAllText(list);

        Assert.Throws<UnauthorizedAccessException>(() => ResFileIO.SaveTextToDataPath("filelist", "overwritten"));
        // Unlike the write above, a refused deletion raises nothing, so the unchanged text is the
        // proof.
        ResFileIO.TryDelete(list);

        Assert.Equal(text, File.ReadAllText(list));
    }
}
