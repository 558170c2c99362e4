/*
 * Makes file contents in memory for the fixtures: a PNG of a single colour, built from four bytes
 * a pixel in R, G, B, A order, and text as UTF-8 bytes without a byte order mark.
 */
using StbImageWriteSharp;

namespace Quarl.Characters.Tests.Support;

internal static class Files
{
    public static byte[] Png(int width, int height, Color32 colour)
    {
        var data = new byte[width * height * 4];
        for (int i = 0; i < data.Length; i += 4) (data[i], data[i + 1], data[i + 2], data[i + 3]) = (colour.R, colour.G, colour.B, colour.A);
        using var s = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
