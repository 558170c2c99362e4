/*
 * Checks how DataFolder turns names into paths and keeps them below its folder. Resolve answers
 * null for a name that leads outside, PathOf throws for it, and Contains answers the same question
 * for full paths. The link tests build real directories and symbolic links under a temporary root,
 * because containment depends on where a path leads on disk and not just on its text. Each test
 * works under its own m_root, which is made only when needed and removed afterwards.
 */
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

    /// <summary>
    /// Dots are worked out before the check: "a/../b.txt" stays inside while "a/../../escaped.txt"
    /// climbs out. A leading slash is dropped and does not mean the disk's root.
    /// "../data-evil/x.txt" leads to a sibling whose path also starts with the text of the folder's
    /// path, so comparing bare prefixes would let it in. The folder itself, as "." or an empty
    /// name, is no valid result either.
    /// </summary>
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
        // A name that cannot be a path throws even from Resolve, whereas one that merely leaves
        // the folder gives null there and an exception only from PathOf.
        Assert.ThrowsAny<ArgumentException>(() => folder.Resolve("bad\0name"));
        Assert.Throws<ArgumentException>(() => folder.PathOf("../outside"));
        Assert.Equal(Path.Combine(m_root, "data", "ok.conf"), folder.PathOf("ok.conf"));
    }

    [Fact]
    public void ThePlaceIsReadAtEachUseAndReadingItCreatesNothing()
    {
        string place = Path.Combine(m_root, "one") + "/";
        // The delegate captures the local variable, so assigning place later moves the folder
        // without making a new DataFolder.
        var folder = new DataFolder(() => place);
        // The trailing slash given in place is removed here, and PathWithSlash has exactly one.
        Assert.Equal(Path.Combine(m_root, "one"), folder.Path);
        Assert.Equal(Path.Combine(m_root, "one") + "/", folder.PathWithSlash);
        Assert.False(folder.Exists);
        Assert.False(Directory.Exists(m_root));

        place = Path.Combine(m_root, "two");
        Assert.Equal(Path.Combine(m_root, "two", "x"), folder.Resolve("x"));
        folder.Create();
        Assert.True(Directory.Exists(Path.Combine(m_root, "two")));
        // Only the place in force when Create was called is made, not the earlier one.
        Assert.False(Directory.Exists(Path.Combine(m_root, "one")));
    }

    [Fact]
    public void ContainsTheFolderItselfAndWhatIsBelowButNotASiblingWithTheSamePrefix()
    {
        var folder = DataFolder.At(Path.Combine(m_root, "pkg"));
        Assert.True(folder.Contains(Path.Combine(m_root, "pkg")));
        Assert.True(folder.Contains(Path.Combine(m_root, "pkg", "a", "b")));
        Assert.False(folder.Contains(Path.Combine(m_root, "pkg-other", "a")));
        // The dots lead to "x" beside pkg, although the text of the path begins with the folder's
        // own path.
        Assert.False(folder.Contains(Path.Combine(m_root, "pkg", "..", "x")));
    }

    // Links planted inside the folder (as a folder on the way, or as the file itself) are followed before
    // the containment check: a name leads where the system would write.
    [Theory]
    [InlineData("sub -> ../outside", "sub/x.txt", false)]
    [InlineData("sub -> OUTSIDE", "sub/x.txt", false)]
    [InlineData("sub -> OUTSIDE", "sub/deeper/x.txt", false)]
    [InlineData("file.txt -> OUTSIDE/secret.txt", "file.txt", false)]
    [InlineData("dangling -> OUTSIDE/new.txt", "dangling", false)]
    [InlineData("esc -> ..", "esc/outside/x.txt", false)]
    [InlineData("hop -> deep/../../outside", "hop/x.txt", false)]
    [InlineData("loop -> loop", "loop/x.txt", false)]
    [InlineData("sub -> inner", "sub/x.txt", true)]
    [InlineData("sub -> DATA/inner", "sub/x.txt", true)]
    [InlineData("back -> inner/..", "back/inner/x.txt", true)]
    [InlineData("new -> inner", "new/not/yet/made.txt", true)]
    public void SymbolicLinksOnTheWayAreFollowedBeforeTheContainmentCheck(string link, string name, bool inside)
    {
        var data = Path.Combine(m_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "inner", "x"));
        // The target "deep/../../outside" passes through this folder: up from deep to data, up
        // again to the root, then into outside.
        Directory.CreateDirectory(Path.Combine(data, "deep"));
        Directory.CreateDirectory(Path.Combine(m_root, "outside"));
        File.WriteAllText(Path.Combine(m_root, "outside", "secret.txt"), "secret");
        var parts = link.Split(" -> ");
        // OUTSIDE and DATA become absolute paths; other targets stay relative and count from the
        // data folder, where the link lies.
        var target = parts[1].Replace("OUTSIDE", Path.Combine(m_root, "outside")).Replace("DATA", data);
        // A link can be made without its target existing, which the dangling and loop rows need.
        File.CreateSymbolicLink(Path.Combine(data, parts[0]), target);

        var folder = DataFolder.At(data);
        var resolved = folder.Resolve(name);
        // The result keeps the name as given: "sub/x.txt" gives data/sub/x.txt and not
        // data/inner/x.txt. Links decide whether it is allowed, not how it is spelled.
        if (inside) Assert.Equal(Path.GetFullPath(Path.Combine(data, name)), resolved);
        else Assert.Null(resolved);
        Assert.Equal(inside, folder.Contains(Path.Combine(data, name)));
    }

    [Fact]
    public void AFolderThatIsItselfALinkHoldsWhatLiesBelowIt()
    {
        var real = Path.Combine(m_root, "real-data");
        Directory.CreateDirectory(Path.Combine(real, "a"));
        var link = Path.Combine(m_root, "data-link");
        Directory.CreateSymbolicLink(link, real);
        var folder = DataFolder.At(link);
        Assert.Equal(Path.Combine(link, "a", "b.txt"), folder.Resolve("a/b.txt"));
        Assert.True(folder.Contains(Path.Combine(link, "a")));
        Assert.True(folder.Contains(link));
        // This names the very directory the link leads to, yet it is refused because it leaves the
        // folder by way of its parent.
        Assert.Null(folder.Resolve("../real-data/a"));
    }
}
