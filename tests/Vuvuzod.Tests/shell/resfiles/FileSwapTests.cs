/*
 * Checks that FileSwap exchanges two files or moves one without replacing, and that FileId
 * survives being written as text and read back. Each test works on real files in a folder of its
 * own, removed afterwards.
 */
using Vuvuzod.Shell;
using Xunit;

namespace Vuvuzod.Tests.Shell;

public sealed class FileSwapTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-swap-" + Guid.NewGuid().ToString("N"));

    public FileSwapTests() => Directory.CreateDirectory(Path.Combine(m_root, "sub"));

    public void Dispose()
    {
        // The switch is static and outlives the test that set it; left on, it would make later
        // calls answer Unsupported.
        FileSwap.s_forceUnsupported = false;
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// The name may lead into "sub", which the constructor has made; any other subfolder would have
    /// to be created first.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(m_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_exchange_puts_each_file_under_the_others_name_and_each_keeps_its_identity()
    {
        var a = Write("a", "new");
        var b = Write("sub/b", "old");
        Assert.True(FileSwap.TryGetId(a, out var idA));
        Assert.True(FileSwap.TryGetId(b, out var idB));
        Assert.NotEqual(idA, idB);

        Assert.Equal(FileSwap.Result.Done, FileSwap.Exchange(a, b, out _));
        Assert.Equal(("old", "new"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.True(FileSwap.TryGetId(b, out var nowB));
        // The identity belongs to the file and not to its name, so after the exchange b answers
        // with the identity a had before.
        Assert.Equal(idA, nowB);
        Assert.True(FileId.TryParse(idA.ToString(), out var parsed) && parsed == idA);

        // With one of the two missing there is nothing to exchange.
        Assert.Equal(FileSwap.Result.Missing, FileSwap.Exchange(a, Path.Combine(m_root, "none"), out _));
        Assert.False(FileSwap.TryGetId(Path.Combine(m_root, "none"), out _));
    }

    [Fact]
    public void A_move_that_does_not_replace_refuses_an_existing_target()
    {
        var a = Write("a", "new");
        var b = Write("b", "old");
        Assert.Equal(FileSwap.Result.Exists, FileSwap.MoveNoReplace(a, b, out _));
        Assert.Equal(("new", "old"), (File.ReadAllText(a), File.ReadAllText(b)));
        var c = Path.Combine(m_root, "sub", "c");
        Assert.Equal(FileSwap.Result.Done, FileSwap.MoveNoReplace(a, c, out _));
        Assert.Equal("new", File.ReadAllText(c));
        Assert.False(File.Exists(a));
    }

    [Fact]
    public void Where_exchanges_are_not_had_every_call_says_so_and_nothing_moves()
    {
        FileSwap.s_forceUnsupported = true;
        var a = Write("a", "new");
        var b = Write("b", "old");
        Assert.Equal(FileSwap.Result.Unsupported, FileSwap.Exchange(a, b, out _));
        Assert.Equal(FileSwap.Result.Unsupported, FileSwap.MoveNoReplace(a, Path.Combine(m_root, "c"), out _));
        // The switch turns off reading identities too, not just the two operations that move
        // files.
        Assert.False(FileSwap.TryGetId(a, out _));
        Assert.Equal(("new", "old"), (File.ReadAllText(a), File.ReadAllText(b)));
    }

    /// <summary>
    /// The refused texts are an empty one, one with no colon, an empty device part, an inode of 0,
    /// a letter for the inode and a negative device.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData(":5")]
    [InlineData("1:0")]
    [InlineData("1:x")]
    [InlineData("-1:5")]
    public void An_identity_that_is_not_device_colon_inode_is_not_read(string text) => Assert.False(FileId.TryParse(text, out _));
}
