namespace Quarl;

/// <summary>An RGBA32 image held on the CPU and uploaded to the GPU when first drawn.</summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width, _height;

    public Texture2D(int width, int height, string? name = null) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Wraps pixels in rows from the top row down; the array is taken, not copied.</summary>
    public Texture2D(int width, int height, Color32[] pixels, string? name = null) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}", nameof(pixels));
        _width = width;
        _height = height;
        _pixels = pixels;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Whether the CPU copy is kept after upload (always true here: pixels stay readable).</summary>
    public bool IsReadable => true;

    /// <summary>The pixels, row by row from the top; after writing into it call <see cref="Apply"/>.</summary>
    public Span<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c) => _pixels[Index(x, y)] = c;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Changes the size; the content is cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x},{y}) outside {_width}x{_height}");
        return y * _width + x;
    }
}
