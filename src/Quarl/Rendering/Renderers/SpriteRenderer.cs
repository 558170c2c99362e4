using System.Numerics;

namespace Quarl;

/// <summary>
/// Draws a <see cref="Sprite"/> as a quad placed by its transform: its pivot at the transform's origin,
/// one world unit per <see cref="Sprite.PixelsPerUnit"/> pixels, tinted by <see cref="Color"/>, mirrored
/// about the pivot by <see cref="FlipX"/> and <see cref="FlipY"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int[] s_quad = [0, 1, 2, 0, 2, 3];
    private readonly UIVertex[] _quad = new UIVertex[4];

    [SerializedField] private Sprite? _sprite;
    [SerializedField] private Color _color = Color.White;
    [SerializedField] private bool _flipX;
    [SerializedField] private bool _flipY;

    /// <summary>The sprite drawn (null when none or destroyed).</summary>
    public Sprite? Sprite { get => _sprite is { IsDestroyed: false } s ? s : null; set => _sprite = value; }
    /// <summary>Tint multiplied into the sprite (vertex colour).</summary>
    public Color Color { get => _color; set => _color = value; }
    /// <summary>Mirror left and right about the pivot.</summary>
    public bool FlipX { get => _flipX; set => _flipX = value; }
    /// <summary>Mirror top and bottom about the pivot.</summary>
    public bool FlipY { get => _flipY; set => _flipY = value; }

    /// <summary>The quad's corners in the object's own space, before flipping (min, max).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            if (Sprite is not { } s) return default;
            var size = s.Rect.Size / s.PixelsPerUnit;
            var min = -s.Pivot * size;
            return (min, min + size);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (min, max) = LocalRect;
            var local = Bounds.FromMinMax(new Vector3(Flip(min, max).Min, 0), new Vector3(Flip(min, max).Max, 0));
            return local.Transform(Transform.LocalToWorld);
        }
    }

    protected internal override bool HasContent => Sprite is { Texture: not null };

    protected internal override void Draw(RenderContext context)
    {
        if (Sprite is not { Texture: { } texture } sprite) return;
        BuildQuad(sprite);
        var settings = context.SettingsFor(this, texture, RenderSystem.DefaultWorldMaterial);
        settings.Model = Transform.LocalToWorld;
        context.Device.DrawMesh(_quad, s_quad, settings);
    }

    private (Vector2 Min, Vector2 Max) Flip(Vector2 min, Vector2 max)
    {
        if (_flipX) (min.X, max.X) = (-max.X, -min.X);
        if (_flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        return (min, max);
    }

    private void BuildQuad(Sprite sprite)
    {
        var (min, max) = LocalRect;
        var uv = sprite.UvRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        // Mirroring swaps which texture edge lands on which side of the pivot.
        if (_flipX) { (min.X, max.X) = (-max.X, -min.X); (u0, u1) = (u1, u0); }
        if (_flipY) { (min.Y, max.Y) = (-max.Y, -min.Y); (v0, v1) = (v1, v0); }
        Color32 c = _color;
        _quad[0] = new UIVertex(new Vector3(min.X, min.Y, 0), c, new Vector2(u0, v0));
        _quad[1] = new UIVertex(new Vector3(max.X, min.Y, 0), c, new Vector2(u1, v0));
        _quad[2] = new UIVertex(new Vector3(max.X, max.Y, 0), c, new Vector2(u1, v1));
        _quad[3] = new UIVertex(new Vector3(min.X, max.Y, 0), c, new Vector2(u0, v1));
    }

    /// <summary>The quad as it will be drawn (object space), for tests and tools.</summary>
    public UIVertex[] BuildQuadForInspection()
    {
        if (Sprite is not { } s) return [];
        BuildQuad(s);
        return (UIVertex[])_quad.Clone();
    }
}
