using System.Numerics;

namespace Quarl;

/// <summary>
/// A rasterised character as the atlas holds it: its advance, its bitmap box against the pen on the
/// baseline (y up, in pixels of the size asked for) and the texture coordinates of its corners.
/// </summary>
public readonly struct FontCharacterInfo
{
    /// <summary>Describes a character; see the properties for the meaning of each value.</summary>
    public FontCharacterInfo(float advance, float minX, float maxX, float minY, float maxY,
        Vector2 uvTopLeft, Vector2 uvBottomRight, int pageIndex, Texture2D? page)
    {
        Advance = advance; MinX = minX; MaxX = maxX; MinY = minY; MaxY = maxY;
        UvTopLeft = uvTopLeft; UvBottomRight = uvBottomRight; PageIndex = pageIndex; Page = page;
    }

    /// <summary>How far the pen moves after the character.</summary>
    public float Advance { get; }
    /// <summary>Left edge of the bitmap relative to the pen.</summary>
    public float MinX { get; }
    /// <summary>Right edge of the bitmap relative to the pen.</summary>
    public float MaxX { get; }
    /// <summary>Bottom of the bitmap relative to the baseline (negative below it).</summary>
    public float MinY { get; }
    /// <summary>Top of the bitmap relative to the baseline.</summary>
    public float MaxY { get; }
    /// <summary>Texture coordinate of the bitmap's top-left corner (v grows upwards).</summary>
    public Vector2 UvTopLeft { get; }
    /// <summary>Texture coordinate of the bitmap's bottom-right corner.</summary>
    public Vector2 UvBottomRight { get; }
    /// <summary>Texture coordinate of the bitmap's top-right corner.</summary>
    public Vector2 UvTopRight => new(UvBottomRight.X, UvTopLeft.Y);
    /// <summary>Texture coordinate of the bitmap's bottom-left corner.</summary>
    public Vector2 UvBottomLeft => new(UvTopLeft.X, UvBottomRight.Y);
    /// <summary>Index of the atlas page holding the bitmap (0 for characters without ink).</summary>
    public int PageIndex { get; }
    /// <summary>The atlas page holding the bitmap; null when the character has no ink and no page exists yet.</summary>
    public Texture2D? Page { get; }
    /// <summary>Whether the character leaves any mark (a space does not).</summary>
    public bool HasInk => MaxX > MinX && MaxY > MinY;
}
