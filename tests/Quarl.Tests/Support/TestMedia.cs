/*
 * Builds small image and sound files in memory as byte arrays, and reads ready-made fixture files
 * from the test output folder. The image methods funnel into Encode, which asks a callback for
 * each pixel and hands the RGBA buffer to a PNG or JPEG writer. Wav writes its header and samples
 * by hand, so a test can choose the sample format.
 */
using System.Text;
using StbImageWriteSharp;

namespace Quarl.Tests.Support;

/// <summary>Small images and sounds made on the spot, so no large binaries live in the repository.</summary>
public static class TestMedia
{
    /// <summary>A PNG whose pixel (x, y), y from the top, is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Png(int width, int height, Func<int, int, Color32> pixel) => Encode(width, height, pixel, jpg: false);

    /// <summary>
    /// JPEG is lossy and stores no alpha, so decoded pixels need a tolerance and colour.A does not
    /// come back.
    /// </summary>
    public static byte[] Jpg(int width, int height, Color32 colour) => Encode(width, height, (_, _) => colour, jpg: true);

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, Color32 colour) => Png(width, height, (_, _) => colour);

    private static byte[] Encode(int width, int height, Func<int, int, Color32> pixel, bool jpg)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                // Rows run from the top, four bytes a pixel: at width 3, pixel (1, 2) starts at (2
                // * 3 + 1) * 4 = 28.
                int i = (y * width + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        using var s = new MemoryStream();
        var writer = new ImageWriter();
        if (jpg) writer.WriteJpg(data, width, height, ColorComponents.RedGreenBlueAlpha, s, 95);
        else writer.WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    /// <summary>A WAV file of the given sample format holding <paramref name="samples"/> (interleaved, -1 to 1).</summary>
    public static byte[] Wav(int channels, int frequency, int bits, bool isFloat, float[] samples)
    {
        int bytes = bits / 8;
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s, Encoding.ASCII);
        int dataLength = samples.Length * bytes;
        // The 36 counts what follows the size field besides the samples: 4 for WAVE, 24 for the
        // fmt chunk and 8 for the data chunk's header.
        w.Write("RIFF"u8); w.Write(36 + dataLength); w.Write("WAVE"u8);
        // Format tag 3 is IEEE float, 1 is integer PCM.
        w.Write("fmt "u8); w.Write(16); w.Write((short)(isFloat ? 3 : 1)); w.Write((short)channels);
        w.Write(frequency); w.Write(frequency * channels * bytes); w.Write((short)(channels * bytes)); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataLength);
        foreach (var v in samples)
        {
            switch (isFloat, bits)
            {
                case (true, 32): w.Write(v); break;
                // 8-bit WAV samples are unsigned around 128, so -1, 0 and 1 become 1, 128 and 255.
                case (false, 8): w.Write((byte)(v * 127 + 128)); break;
                case (false, 16): w.Write((short)(v * 32767)); break;
                case (false, 24): int i24 = (int)(v * 8388607); w.Write((byte)i24); w.Write((byte)(i24 >> 8)); w.Write((byte)(i24 >> 16)); break;
                // The factor is a double because 2147483647 as a float rounds up to 2147483648,
                // which does not fit an int.
                case (false, 32): w.Write((int)(v * 2147483647.0)); break;
                default: throw new ArgumentException("unsupported test format");
            }
        }
        w.Flush();
        return s.ToArray();
    }

    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));
}
