using System.Numerics;

namespace Quarl;

/// <summary>
/// A rectangle of a texture drawn as an image. <see cref="Rect"/> is in texture pixels with its origin at
/// the texture's bottom-left corner (y up); <see cref="Pivot"/> is normalised inside the rectangle (0,0
/// bottom-left, 0.5,0.5 centre); <see cref="Border"/> holds the nine-slice margins in pixels (left, bottom,
/// right, top). A sprite packed into a late-bound atlas has no texture until that atlas is supplied.
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Makes a sprite over part of a texture.</summary>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Check(rect, pixelsPerUnit, border);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} lies outside its {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>Makes a sprite that waits for the atlas <paramref name="atlasTag"/> to give it its texture.</summary>
    public Sprite(string atlasTag, Vector2 size, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
        : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(atlasTag);
        var rect = new Rect(0, 0, size.X, size.Y);
        Check(rect, pixelsPerUnit, border);
        AtlasTag = atlasTag;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, default, name ?? texture.Name);

    /// <summary>The texture, or null while the sprite waits for its atlas.</summary>
    public Texture2D? Texture { get; private set; }

    public Rect Rect { get; private set; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>How the renderer builds the sprite's mesh.</summary>
    public SpriteMeshShape MeshShape { get; init; } = SpriteMeshShape.Tight;

    /// <summary>The tag of the atlas the sprite is packed in, or null.</summary>
    public string? AtlasTag { get; internal set; }

    /// <summary>True while a late-bound sprite has no texture yet.</summary>
    public bool IsWaitingForAtlas => Texture is null;

    /// <summary>Size in world units (pixels divided by pixels per unit).</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => Pivot * Rect.Size;

    /// <summary>The rectangle in texture coordinates, 0 to 1, v up from the bottom; zero while unbound.</summary>
    public Rect UvRect => Texture is null
        ? default
        : new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Raised once when a late-bound sprite receives its texture.</summary>
    public event Action<Sprite>? TextureBound;

    internal void Bind(Texture2D texture, Rect rect)
    {
        Texture = texture;
        Rect = rect;
        TextureBound?.Invoke(this);
        TextureBound = null;
    }

    private static void Check(Rect rect, float pixelsPerUnit, Vector4 border)
    {
        if (!(rect.Width > 0 && rect.Height > 0)) throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} must have a positive size");
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite border {border} does not fit its rectangle {rect}");
    }
}
