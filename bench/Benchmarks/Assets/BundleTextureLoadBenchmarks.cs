/*
 * Compares a bundle's own texture loading with reading the same bytes as an ordinary zip. Setup
 * encodes generated images to PNG, packs them with BundleWriter and keeps the finished file in
 * memory, so neither benchmark touches the disk. Each benchmark opens that array anew, decodes the
 * images and returns the sum of their pixel counts, which keeps the work observable and gives both
 * the same expected result: 500 * 168 * 168 = 14,112,000.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Quarl;
using StbImageSharp;
using StbImageWriteSharp;

namespace Benchmarks.Assets;

/// <summary>
/// Loading a bundle of 500 PNG textures (about 50 MB of PNG data): the bundle decodes them in parallel,
/// beside a plain sequential read of the same zip entries with a decode of each.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BundleTextureLoadBenchmarks
{
    private const int Count = 500;
    private const int Side = 168;
    private byte[] _bundle = [];

    public long TotalPngBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter("bench_textures.quarl3d");
        // The fixed seed makes the noise, and with it the PNG sizes, repeat from run to run.
        var random = new Random(1234);
        var pixels = new byte[Side * Side * 4];
        for (int i = 0; i < Count; i++)
        {
            // Noise with a gradient: close to real art in size (PNG can barely compress it).
            for (int p = 0; p < pixels.Length; p += 4)
            {
                pixels[p] = (byte)random.Next(256);
                // p / 4 is the pixel's index and the remainder its column: p = 680 is pixel 170,
                // column 2 of the second row.
                pixels[p + 1] = (byte)(p / 4 % Side);
                pixels[p + 2] = (byte)random.Next(256);
                pixels[p + 3] = 255;
            }
            using var png = new MemoryStream();
            new ImageWriter().WritePng(pixels, Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            TotalPngBytes += png.Length;
            // Stored without compression, as PNG data is already deflated and a second pass would
            // only add unpacking time.
            writer.AddAsset($"assets/bench/t{i:D3}.png", "texture", png.ToArray(), compress: false);
        }
        _bundle = writer.ToBytes();
        Console.WriteLine($"// bundle: {Count} PNGs, {TotalPngBytes / 1e6:F1} MB of PNG data, {_bundle.Length / 1e6:F1} MB file");
    }

    [Benchmark(Baseline = true, Description = "sequential zip read + decode")]
    public int SequentialZipReadAndDecode()
    {
        int pixels = 0;
        using var zip = new ZipArchive(new MemoryStream(_bundle, writable: false), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            // Passes over any entry that is not a picture, since the decoder would reject it.
            if (!entry.FullName.EndsWith(".png", StringComparison.Ordinal)) continue;
            var data = new byte[entry.Length];
            using (var s = entry.Open()) s.ReadExactly(data);
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            pixels += image.Width * image.Height;
        }
        return pixels;
    }

    [Benchmark(Description = "bundle open + load all textures")]
    public int BundleLoadAll()
    {
        var bundle = Bundle.OpenBytes(_bundle);
        try
        {
            int pixels = 0;
            foreach (var t in bundle.LoadAll(typeof(Texture2D))) pixels += ((Texture2D)t).Width * ((Texture2D)t).Height;
            return pixels;
        }
        finally
        {
            // Runs even if loading throws, and its cost is part of the measured time.
            bundle.Unload(true);
        }
    }
}
