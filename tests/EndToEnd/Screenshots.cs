using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>Reading the program's screenshots: pixels and counts of pixels that pass a colour test in a rectangle.</summary>
internal static class Screenshots
{
    public static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>How many pixels of the rectangle [x0, x1) x [y0, y1) pass <paramref name="test"/>.</summary>
    public static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(Pixel(img, x, y))) n++;
        return n;
    }

    /// <summary>The panel's dark text.</summary>
    public static bool Ink((byte R, byte G, byte B) p) => p.R < 140 && p.G < 120 && p.B < 100;

    /// <summary>The ferry token's gold.</summary>
    public static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 140 and < 205 && p.B < 110;

    /// <summary>A menu button's label.</summary>
    public static bool Label((byte R, byte G, byte B) p) => p.R < 165 && p.G < 150 && p.B < 140 && p.R >= p.B;
}
