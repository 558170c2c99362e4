using System.Numerics;

namespace Quarl.Characters.Skeletons;

/// <summary>
/// A rectangle of a texture that attachments draw: its texture coordinates (v up) and its size in pixels.
/// Made from an atlas page or from a sprite, so attachments can be dressed with pictures from anywhere.
/// </summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, Texture2D texture, Vector2 uvMin, Vector2 uvMax, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        UvMin = uvMin;
        UvMax = uvMax;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public Texture2D Texture { get; }

    /// <summary>Bottom-left texture coordinate of the rectangle.</summary>
    public Vector2 UvMin { get; }

    /// <summary>Top-right texture coordinate of the rectangle.</summary>
    public Vector2 UvMax { get; }

    /// <summary>Size in pixels.</summary>
    public float Width { get; }
    public float Height { get; }

    /// <summary>Where a point of the rectangle given in 0..1 (v up) lies in the texture.</summary>
    public Vector2 Map(Vector2 unit) => UvMin + (UvMax - UvMin) * unit;

    /// <summary>A region over the part of its texture a sprite shows (a late-bound sprite must have its texture).</summary>
    public static AtlasRegion FromSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var texture = sprite.Texture ?? throw new InvalidOperationException($"sprite {sprite.Name} has no texture yet (its atlas is not loaded)");
        var r = sprite.Rect;
        return new AtlasRegion(sprite.Name, texture, new Vector2(r.X / texture.Width, r.Y / texture.Height),
            new Vector2(r.XMax / texture.Width, r.YMax / texture.Height), r.Width, r.Height);
    }

    /// <summary>A region over a whole texture.</summary>
    public static AtlasRegion FromTexture(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, Vector2.Zero, Vector2.One, texture.Width, texture.Height);
}
