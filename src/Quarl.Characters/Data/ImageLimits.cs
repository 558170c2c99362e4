using StbImageSharp;

namespace Quarl.Characters;

/// <summary>Decodes the images of character files only after their header's size has been checked.</summary>
internal static class ImageLimits
{
    /// <summary>Largest width or height of a character texture or atlas page.</summary>
    public const int MaxSide = 4096;

    /// <summary>Decodes <paramref name="data"/>; a picture that cannot be read or whose header claims more than <see cref="MaxSide"/> pixels a side is a fault.</summary>
    public static Texture2D Decode(byte[] data, string file, string place, string textureName)
    {
        if (!ImageDecoder.LooksLikeImage(data)) throw new CharacterDataException(file, place, $"\"{textureName}\" is not a PNG or JPG image");
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException) { info = null; }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            throw new CharacterDataException(file, place, $"\"{textureName}\" has no readable image header");
        if (i.Width > MaxSide || i.Height > MaxSide)
            throw new CharacterDataException(file, place, $"\"{textureName}\" is {i.Width}x{i.Height}; each side may be at most {MaxSide}");
        try { return ImageDecoder.DecodeTexture(data, textureName); }
        catch (FormatException e) { throw new CharacterDataException(file, place, $"\"{textureName}\": {e.Message}", e); }
    }
}
