using Quarl;
using Xunit;

namespace Quarl.Tests.App;

public sealed class DataFolderTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "quarl-datafolder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_root)) Directory.Delete(m_root, true);
    }

    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("sub/b.bin", "sub/b.bin")]
    [InlineData("a/../b.txt", "b.txt")]
    [InlineData("/rooted.txt", "rooted.txt")]
    [InlineData("../escaped.txt", null)]
    [InlineData("a/../../escaped.txt", null)]
    [InlineData("../" + "data-evil/x.txt", null)]
    [InlineData(".", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void NamesResolveOnlyStrictlyBelowTheFolder(string? name, string? below)
    {
        var folder = DataFolder.At(Path.Combine(m_root, "data"));
        var resolved = folder.Resolve(name);
        if (below is null) Assert.Null(resolved);
        else Assert.Equal(Path.GetFullPath(Path.Combine(m_root, "data", below)), resolved);
    }

    [Fact]
    public void ANameThePlatformCannotReadFailsAndPathOfRefusesWhatLeavesTheFolder()
    {
        var folder = DataFolder.At(Path.Combine(m_root, "data"));
        Assert.ThrowsAny<ArgumentException>(() => folder.Resolve("bad\0name"));
        Assert.Throws<ArgumentException>(() => folder.PathOf("../outside"));
        Assert.Equal(Path.Combine(m_root, "data", "ok.conf"), folder.PathOf("ok.conf"));
    }

    [Fact]
    public void ThePlaceIsReadAtEachUseAndReadingItCreatesNothing()
    {
        string place = Path.Combine(m_root, "one") + "/";
        var folder = new DataFolder(() => place);
        Assert.Equal(Path.Combine(m_root, "one"), folder.Path);
        Assert.Equal(Path.Combine(m_root, "one") + "/", folder.PathWithSlash);
        Assert.False(folder.Exists);
        Assert.False(Directory.Exists(m_root));

        place = Path.Combine(m_root, "two");
        Assert.Equal(Path.Combine(m_root, "two", "x"), folder.Resolve("x"));
        folder.Create();
        Assert.True(Directory.Exists(Path.Combine(m_root, "two")));
        Assert.False(Directory.Exists(Path.Combine(m_root, "one")));
    }

    [Fact]
    public void ContainsTheFolderItselfAndWhatIsBelowButNotASiblingWithTheSamePrefix()
    {
        var folder = DataFolder.At(Path.Combine(m_root, "pkg"));
        Assert.True(folder.Contains(Path.Combine(m_root, "pkg")));
        Assert.True(folder.Contains(Path.Combine(m_root, "pkg", "a", "b")));
        Assert.False(folder.Contains(Path.Combine(m_root, "pkg-other", "a")));
        Assert.False(folder.Contains(Path.Combine(m_root, "pkg", "..", "x")));
    }
}
