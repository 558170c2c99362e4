using System.Runtime.InteropServices;
using StbImageSharp;

namespace Quarl;

/// <summary>Decodes PNG and JPG data into RGBA32 pixels on the CPU. Safe to call from any thread.</summary>
public static class ImageDecoder
{
    /// <summary>The most pixels an image may have (8192 x 8192): 256 MiB once decoded.</summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>True when the bytes start like a PNG or JPG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) =>
        (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        || (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF);

    /// <summary>
    /// Decodes into a new texture (rows from the top); throws <see cref="FormatException"/>, naming
    /// <paramref name="name"/>, for data it cannot read.
    /// </summary>
    public static Texture2D DecodeTexture(ReadOnlySpan<byte> data, string? name = null)
    {
        var (w, h, pixels) = Decode(new ReadOnlyMemory<byte>(data.ToArray()), name);
        return new Texture2D(w, h, pixels, name);
    }

    /// <summary>Decodes into a new texture without copying data that lies in a whole array.</summary>
    public static Texture2D DecodeTexture(ReadOnlyMemory<byte> data, string? name = null)
    {
        var (w, h, pixels) = Decode(data, name);
        return new Texture2D(w, h, pixels, name);
    }

    /// <summary>
    /// Decodes image data into an existing texture, which takes the image's size; answers false (leaving the
    /// texture as it was) when the data is no readable image.
    /// </summary>
    public static bool TryDecodeInto(Texture2D texture, ReadOnlyMemory<byte> data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        (int w, int h, Color32[] pixels) decoded;
        try { decoded = Decode(data); }
        catch (FormatException) { return false; }
        if (texture.Width != decoded.w || texture.Height != decoded.h) texture.Reinitialize(decoded.w, decoded.h);
        texture.SetPixels32(decoded.pixels);
        texture.Apply();
        return true;
    }

    /// <summary>Decodes into width, height and pixels in rows from the top.</summary>
    public static (int Width, int Height, Color32[] Pixels) Decode(ReadOnlySpan<byte> data) => Decode(new ReadOnlyMemory<byte>(data.ToArray()));

    /// <summary>
    /// Decodes into width, height and pixels in rows from the top. Sizes the file claims are checked
    /// against its data and <see cref="MaxPixels"/> first; errors name <paramref name="name"/> when given.
    /// </summary>
    public static (int Width, int Height, Color32[] Pixels) Decode(ReadOnlyMemory<byte> data, string? name = null)
    {
        string what = name is null ? "image data" : $"image '{name}'";
        if (!LooksLikeImage(data.Span)) throw new FormatException(name is null ? "not a PNG or JPG image" : $"{what}: not a PNG or JPG image");
        ImageLimits.Check(data.Span, what);
        byte[] bytes = MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : data.ToArray();
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"{what}: cannot be decoded: {e.Message}", e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new FormatException($"{what}: cannot be decoded");
        if (image.Data.Length != image.Width * image.Height * 4)
            throw new FormatException($"{what}: decoded to a wrong number of bytes");
        var pixels = new Color32[image.Width * image.Height];
        image.Data.AsSpan().CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
        return (image.Width, image.Height, pixels);
    }
}
