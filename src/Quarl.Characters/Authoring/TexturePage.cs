using System.Numerics;
using StbImageWriteSharp;

namespace Quarl.Characters.Authoring;

/// <summary>
/// One texture page that generated pictures are packed into, shelf by shelf, each with a clear border so
/// neighbours do not bleed into each other when sampled. Coordinates handed out are pixels from the top-left.
/// </summary>
public sealed class TexturePage
{
    private readonly Color32[] _pixels;
    private int _x, _y, _shelf;

    public TexturePage(int width, int height, int padding = 2)
    {
        if (width is <= 0 or > 4096 || height is <= 0 or > 4096) throw new ArgumentOutOfRangeException(nameof(width), $"a page of {width}x{height}");
        Width = width;
        Height = height;
        Padding = padding;
        _pixels = new Color32[width * height];
        _x = _y = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }

    /// <summary>Finds room for a picture of the size, paints it and answers its rectangle (x, y from the top-left, width, height).</summary>
    public (int X, int Y, int Width, int Height) Place(int width, int height, Painter painter)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_x + width + Padding > Width)
        {
            _x = Padding;
            _y += _shelf + Padding;
            _shelf = 0;
        }
        if (_x + width + Padding > Width || _y + height + Padding > Height)
            throw new InvalidOperationException($"a picture of {width}x{height} does not fit on the {Width}x{Height} page any more; make the page larger");
        int px = _x, py = _y;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var uv = new Vector2((x + 0.5f) / width, 1f - (y + 0.5f) / height);
                if (painter(uv) is { } c) _pixels[(py + y) * Width + px + x] = c.ToColor32();
            }
        _x += width + Padding;
        _shelf = Math.Max(_shelf, height);
        return (px, py, width, height);
    }

    /// <summary>Texture coordinates (v up) of a point of a placed rectangle given in 0..1 of it (v up).</summary>
    public Vector2 Uv((int X, int Y, int Width, int Height) rect, Vector2 unit) =>
        new((rect.X + unit.X * rect.Width) / Width, 1f - (rect.Y + (1f - unit.Y) * rect.Height) / Height);

    /// <summary>The page as a PNG file.</summary>
    public byte[] ToPng()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var c = _pixels[i];
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        using var s = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    /// <summary>The pixels, rows from the top.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;
}
