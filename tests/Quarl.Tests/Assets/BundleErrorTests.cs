/*
 * Feeds damaged bundle archives to Bundle and checks which error comes back and what still works
 * afterwards. Good builds a valid bundle through BundleWriter, while Zip and ZipBytes build
 * archives whose index or entries are wrong in one chosen way. Some faults must show when the
 * bundle is opened, others when an asset is loaded. A synchronous call reports a fault by throwing
 * BundleException, an asynchronous one through the Error of its operation, which MainThread.Finish
 * runs to its end. Opened bundles go into the static Bundle.Loaded list, so tests share that state
 * and must clear it.
 */
using System.IO.Compression;
using System.Text;
using Quarl.Tests.Support;
using Testing.Archives;
using Xunit;

namespace Quarl.Tests.Assets;

/// <summary>Bundles are outside input: every fault is a clear error naming bundle and asset, and nothing loaded before is lost.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class BundleErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so this empties
    /// the shared list between cases. Without it the exact check of Bundle.Loaded below would also
    /// see bundles of earlier tests.
    /// </summary>
    public void Dispose() => Bundle.UnloadAll(true);

    /// <summary>
    /// The PNG is added uncompressed so that its raw bytes can be found and changed inside the
    /// archive. Tests load these assets by the short names "a" and "b", without folder and
    /// extension.
    /// </summary>
    private static byte[] Good(string name) => new BundleWriter(name)
        .AddAsset("assets/a.txt", "text", Encoding.UTF8.GetBytes("good"))
        .AddAsset("assets/b.png", "texture", TestMedia.Png(2, 2, new Color32(1, 2, 3, 4)), compress: false)
        .ToBytes();

    /// <summary>A zip with a hand-written index and entries.</summary>
    private static byte[] Zip(params (string Entry, string Text)[] entries)
    {
        using var s = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because ZipArchive writes its
        // central directory on disposal. The last argument leaves the memory stream open for that
        // later read.
        using (var zip = new ZipArchive(s, ZipArchiveMode.Create, true))
            foreach (var (entry, text) in entries)
            {
                // In create mode one entry has to be closed before the next is created, so the
                // stream is disposed at the end of each pass.
                using var e = zip.CreateEntry(entry).Open();
                e.Write(Encoding.UTF8.GetBytes(text));
            }
        return s.ToArray();
    }

    /// <summary>
    /// Takes raw bytes because some faults, such as a cut-off UTF-8 sequence, cannot come out of
    /// encoding a string.
    /// </summary>
    private static byte[] ZipBytes(string entry, byte[] data)
    {
        using var s = new MemoryStream();
        using (var zip = new ZipArchive(s, ZipArchiveMode.Create, true))
        {
            using var e = zip.CreateEntry(entry).Open();
            e.Write(data);
        }
        return s.ToArray();
    }

    /// <summary>
    /// Each row holds a label for the failure text, the archive bytes and a fragment the message
    /// must contain. "a" and "A" count as the same asset, so names are compared without regard to
    /// case. Position 10 in the surrogate row is the opening quote of the value, counted from 1:
    /// the brace is 1, "name" with its quotes 2 to 7, the colon 8 and the space 9. In the UTF-8
    /// row, 0xC3 starts a two-byte sequence, but a quote follows it. The last two rows leave the
    /// entries alone and change just the count in the end record.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBundles => new()
    {
        { "cut in half", Good("x.quarl3d")[..(Good("x.quarl3d").Length / 2)], "truncated or corrupt" },
        { "no zip at all", Encoding.UTF8.GetBytes("hello, not a zip"), "truncated or corrupt" },
        { "no index", Zip(("other.txt", "x")), "has no index.json" },
        { "index not JSON", Zip(("index.json", "{not json")), "not valid JSON" },
        { "index without name", Zip(("index.json", "{\"assets\": []}")), "\"name\"" },
        { "asset without type", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a\"}]}")), "\"type\"" },
        { "asset listed twice", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a\", \"type\": \"text\"}, {\"name\": \"A\", \"type\": \"text\"}]}")), "listed twice" },
        { "newer format", Zip(("index.json", "{\"format\": 9, \"name\": \"x\"}")), "format" },
        { "format not a number", Zip(("index.json", "{\"format\": \"1\", \"name\": \"x\"}")), "format" },
        { "half a surrogate pair in the index", Zip(("index.json", "{\"name\": \"x\\ud800\"}")), "index.json is not valid JSON: a string that is not valid UTF-8 or holds half of a surrogate pair at line 1, position 10" },
        { "half a surrogate pair in a setting", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a\", \"type\": \"text\", \"settings\": {\"k\": \"\\udc00\"}}]}")), "holds half of a surrogate pair" },
        { "bytes that are not UTF-8 in the index", ZipBytes("index.json", [.. "{\"name\": \"x"u8, 0xC3, .. "\"}"u8]), "a string that is not valid UTF-8" },
        { "end record claims one entry more", ZipEndRecord.WithEntryCount(Good("x.quarl3d"), +1), "corrupt" },
        { "end record claims one entry fewer", ZipEndRecord.WithEntryCount(Good("x.quarl3d"), -1), "corrupt" },
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_broken_bundle_fails_to_open_with_its_name_and_leaves_others_usable(string why, byte[] data, string message)
    {
        // Opened before the broken one, so the checks at the end can show that the failed open
        // neither removed it nor added anything to the list.
        var good = Bundle.OpenBytes(Good("good.quarl3d"));
        var error = Assert.Throws<BundleException>(() => Bundle.OpenBytes(data, "broken.quarl3d"));

        Assert.True(error.Message.Contains(message), $"{why}: {error.Message}");
        // Which name is reported depends on how far reading got: the name passed to OpenBytes, or
        // "x" from the bundle's own index.
        Assert.Contains(error.BundleName, new[] { "broken.quarl3d", "x" });
        Assert.Contains($"'{error.BundleName}'", error.Message);
        Assert.Equal([good], Bundle.Loaded);
        Assert.Equal("good", good.Load<TextAsset>("a")!.Text);
    }

    /// <summary>
    /// The index of these bundles is valid, so opening succeeds and the fault appears on loading.
    /// The third column is the asset name the error must carry; a fault in a sub-asset is named by
    /// its path, as in "a.txt/s".
    /// </summary>
    public static TheoryData<string, byte[], string, string> BrokenAssets => new()
    {
        { "missing entry", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a.txt\", \"type\": \"text\", \"entry\": \"gone\"}]}")), "a.txt", "no entry 'gone'" },
        { "unknown type", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a.txt\", \"type\": \"System.IO.FileInfo\", \"entry\": \"a\"}]}"), ("a", "x")), "a.txt", "unknown asset type 'System.IO.FileInfo'" },
        { "bad image", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a.txt\", \"type\": \"texture\", \"entry\": \"a\"}]}"), ("a", "not a png")), "a.txt", "not a PNG or JPG" },
        { "bad data JSON", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a.txt\", \"type\": \"data\", \"entry\": \"a\"}]}"), ("a", "{\"type\": ")), "a.txt", "cannot be read as 'data'" },
        { "unknown sub-asset type", Zip(("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a.txt\", \"type\": \"text\", \"entry\": \"a\", \"subAssets\": [{\"name\": \"s\", \"type\": \"nope\"}]}]}"), ("a", "x")), "a.txt/s", "unknown asset type 'nope'" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_asset_fails_with_bundle_and_asset_names_and_the_bundle_stays_usable(string why, byte[] data, string asset, string message)
    {
        var bundle = Bundle.OpenBytes(data);
        // Asking for the base type lets one call serve rows that declare text, texture, data and
        // unknown types.
        var error = Assert.Throws<BundleException>(() => bundle.Load("a.txt", typeof(EngineObject)));

        Assert.True(error.Message.Contains(message), $"{why}: {error.Message}");
        Assert.Equal("x", error.BundleName);
        Assert.Equal(asset, error.AssetName);
        Assert.Contains("'x'", error.Message);
        Assert.True(bundle.IsLoaded);

        // The same asset is asked for again after the failure, so this also shows that the bundle
        // still answers. Here the fault must land in Error with a null Asset instead of being
        // thrown.
        var async = MainThread.Finish(bundle.LoadAsync("a.txt", typeof(EngineObject)));
        Assert.Null(async.Asset);
        Assert.Contains(message, async.Error!.Message);
    }

    /// <summary>
    /// Works because the PNG is stored as it is: the chunk name can be found in the archive, and
    /// the entry's checksum no longer fits once a byte changes. The six bytes skipped are the four
    /// letters of the chunk name and the two-byte zlib header.
    /// </summary>
    [Fact]
    public void A_corrupted_entry_is_caught_by_its_checksum()
    {
        var data = Good("crc.quarl3d");
        // The stored PNG lies uncompressed in the archive; change one byte of its pixel data.
        int at = IndexOf(data, "IDAT"u8) + 6;
        data[at] ^= 0x55;
        var bundle = Bundle.OpenBytes(data);

        var error = Assert.Throws<BundleException>(() => bundle.Load<Texture2D>("b"));
        Assert.Contains("checksum", error.Message);
        Assert.Equal("assets/b.png", error.AssetName);
        // The damage is confined to one entry, so the other asset of the same bundle must still
        // load.
        Assert.Equal("good", bundle.Load<TextAsset>("a")!.Text);
    }

    [Fact]
    public void Load_all_keeps_the_good_assets_and_reports_the_bad_one()
    {
        // The broken image sits between two good assets, so the checks cover one listed before the
        // fault and one listed after it.
        var data = new BundleWriter("mixed.quarl3d")
            .AddAsset("assets/1.png", "texture", TestMedia.Png(2, 2, new Color32(9, 9, 9, 9)))
            .AddAsset("assets/2.png", "texture", Encoding.UTF8.GetBytes("broken"))
            .AddAsset("assets/3.txt", "text", Encoding.UTF8.GetBytes("three"))
            .ToBytes();
        var bundle = Bundle.OpenBytes(data);

        var error = Assert.Throws<BundleException>(() => bundle.LoadAll());
        Assert.Equal("assets/2.png", error.AssetName);
        Assert.NotNull(bundle.Load<Texture2D>("1"));
        Assert.Equal("three", bundle.Load<TextAsset>("3")!.Text);
    }

    [Fact]
    public void An_entry_that_claims_a_huge_size_is_refused_without_allocating_it()
    {
        using var s = new MemoryStream();
        using (var zip = new ZipArchive(s, ZipArchiveMode.Create, true))
        {
            using (var e = zip.CreateEntry("index.json").Open())
                e.Write(Encoding.UTF8.GetBytes("{\"name\": \"x\", \"assets\": [{\"name\": \"a.txt\", \"type\": \"text\", \"entry\": \"a\"}]}"));
            using (var e = zip.CreateEntry("a", CompressionLevel.NoCompression).Open())
                e.Write(Encoding.UTF8.GetBytes("tiny"));
        }
        var data = s.ToArray();
        // Both headers of entry "a" claim 1.5 GB of content for its four stored bytes.
        const uint claimed = 1_500_000_000;
        // The numbers are offsets in the two zip headers. In the central directory header the
        // uncompressed size is at 24 and the name at 46; in the local header they are at 22 and
        // 30. Both are patched so that the two agree on the false size.
        PatchSize(data, [0x50, 0x4B, 0x01, 0x02], 24, 46, claimed);
        PatchSize(data, [0x50, 0x4B, 0x03, 0x04], 22, 30, claimed);
        var bundle = Bundle.OpenBytes(data);

        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. The limit of 64 << 20 is 67,108,864 bytes, far below the claimed 1.5 billion but
        // roomy enough for ordinary buffers.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<BundleException>(() => bundle.Load<TextAsset>("a.txt"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("a.txt", error.AssetName);
        Assert.True(allocated < 64 << 20, $"reading the lying entry allocated {allocated} bytes");
        Assert.True(bundle.IsLoaded);
    }

    /// <summary>Sets the uncompressed size of the entry "a" in the zip header that starts with <paramref name="signature"/>.</summary>
    private static void PatchSize(byte[] zip, byte[] signature, int sizeAt, int nameAt, uint size)
    {
        // The bound keeps the name byte inside the array. The size field lies before the name in
        // both headers, so the write further down fits as well.
        for (int at = 0; at + nameAt + 1 <= zip.Length; at++)
        {
            // A signature alone would also match the header of "index.json", so the name must
            // start with "a" and be one byte long. The length field is at 46 - 18 = 28 in the
            // central header, whose third signature byte is 1, and at 30 - 4 = 26 in the local
            // one.
            if (!zip.AsSpan(at, 4).SequenceEqual(signature) || zip[at + nameAt] != (byte)'a'
                || System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + nameAt - (signature[2] == 1 ? 18 : 4))) != 1)
                continue;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + sizeAt), size);
            return;
        }
        // Stops the test if nothing was patched, since it would otherwise run on an archive with
        // honest sizes.
        throw new InvalidOperationException("header not found");
    }

    [Fact]
    public void Loading_all_of_one_type_is_not_failed_by_a_broken_asset_of_another_type()
    {
        var bundle = Bundle.OpenBytes(new BundleWriter("typed.quarl3d")
            .AddAsset("assets/broken.png", "texture", Encoding.UTF8.GetBytes("not an image"))
            .AddAsset("assets/notes.txt", "text", Encoding.UTF8.GetBytes("notes"))
            .ToBytes());

        // The type filter has to pass over the texture without importing it, in both the
        // synchronous and the asynchronous call. The last two checks ask for the texture type,
        // where the same fault must surface.
        var sync = bundle.LoadAll(typeof(TextAsset));
        var async = MainThread.Finish(bundle.LoadAllAsync(typeof(TextAsset)));

        Assert.Equal(["notes"], sync.Cast<TextAsset>().Select(t => t.Text));
        Assert.Null(async.Error);
        Assert.Equal(sync, async.AllAssets);
        Assert.Throws<BundleException>(() => bundle.LoadAll(typeof(Texture2D)));
        Assert.NotNull(MainThread.Finish(bundle.LoadAllAsync(typeof(Texture2D))).Error);
    }

    [Fact]
    public void An_async_load_of_a_broken_data_asset_by_its_own_type_reports_the_fault_in_the_operation()
    {
        // Whether a data asset is of the asked subtype only shows once it is made, so the lookup imports it.
        var bundle = Bundle.OpenBytes(Zip(
            ("index.json", "{\"name\": \"x\", \"assets\": [{\"name\": \"a.asset\", \"type\": \"data\", \"entry\": \"a\"}]}"),
            ("a", "{\"type\": ")));

        Assert.Throws<BundleException>(() => bundle.Load<StoryCatalog>("a.asset"));
        AssetLoadOperation? op = null;
        // Record.Exception returns null when nothing is thrown. The lambda stores the operation
        // outside, so the call itself and the later result can be checked apart.
        var thrown = Record.Exception(() => op = bundle.LoadAsync<StoryCatalog>("a.asset"));

        Assert.Null(thrown);
        MainThread.Finish(op!);
        Assert.Null(op!.Asset);
        Assert.Equal("a.asset", op.Error!.AssetName);
        Assert.Contains("cannot be read as 'data'", op.Error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_async_load_whose_bundle_is_unloaded_before_it_lands_reports_that(bool destroyLoaded)
    {
        var bundle = Bundle.OpenBytes(Good("gone.quarl3d"));
        var op = bundle.LoadAsync<TextAsset>("a");
        // The worker has made the asset; only the hand-over on the main thread is left.
        SpinWait.SpinUntil(() => op.Progress > 0, 20000);
        // Unloading comes before MainThread.Finish, so the finished asset meets a bundle that is
        // already gone. The outcome must be the same whether or not loaded assets are destroyed.
        bundle.Unload(destroyLoaded);
        MainThread.Finish(op);

        Assert.Contains("unloaded", op.Error?.Message);
        Assert.True(op.Asset is null, "an asset was handed over from an unloaded bundle");
        Assert.Empty(op.AllAssets);
    }

    [Fact]
    public void A_missing_file_is_a_bundle_error()
    {
        // The error carries the file name without its directories, from both the throwing and the
        // asynchronous open.
        var error = Assert.Throws<BundleException>(() => Bundle.Open("/nonexistent/dir/nothing.quarl3d"));
        Assert.Equal("nothing.quarl3d", error.BundleName);
        var async = MainThread.Finish(Bundle.OpenAsync("/nonexistent/dir/nothing.quarl3d"));
        Assert.Null(async.Bundle);
        Assert.Equal("nothing.quarl3d", async.Error!.BundleName);
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> what) => data.AsSpan().IndexOf(what);
}
