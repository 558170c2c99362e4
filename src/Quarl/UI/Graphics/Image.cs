using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Draws a sprite in its rectangle: stretched, nine-sliced, tiled or partly filled. It reports the
/// sprite's size to the layout and can refuse pointer hits on the sprite's transparent pixels.
/// </summary>
/// <remarks>
/// A subclass (an image of another shape, an icon that follows a text) overrides
/// <see cref="PopulateMesh"/> (the base builds the sprite's quads, which it may then edit or replace),
/// <see cref="MainTexture"/> (the base answers the active sprite's texture) and the hooks of <see cref="Graphic"/>.
/// </remarks>
public partial class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite drawn.</summary>
    [SerializedField]
    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; WatchBinding(value); MarkAllDirty(); } }
    }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; WatchBinding(value); MarkAllDirty(); } }
    }

    // A sprite waiting for its atlas draws as a plain rectangle until the atlas arrives; then the image rebuilds.
    private void WatchBinding(Sprite? sprite)
    {
        if (sprite is { IsWaitingForAtlas: true }) sprite.TextureBound += OnSpriteBound;
    }

    private void OnSpriteBound(Sprite sprite)
    {
        if (!IsDestroyed && (ReferenceEquals(sprite, _sprite) || ReferenceEquals(sprite, _overrideSprite))) MarkAllDirty();
    }

    /// <summary>The sprite actually drawn: the override when set, else the sprite.</summary>
    public Sprite? ActiveSprite => EngineObject.IsAlive(_overrideSprite) ? _overrideSprite : EngineObject.IsAlive(_sprite) ? _sprite : null;

    // Saved as "imageType": "type" names the component in files.
    [SerializedField("imageType")]
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; MarkVerticesDirty(); } } }

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    [SerializedField]
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; MarkVerticesDirty(); } } }

    /// <summary>Whether a sliced or tiled image draws its centre.</summary>
    [SerializedField]
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; MarkVerticesDirty(); } } }

    [SerializedField]
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; MarkVerticesDirty(); } } }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    [SerializedField]
    public float FillAmount { get => _fillAmount; set { if (float.IsNaN(value)) return; value = QMath.Clamp01(value); if (_fillAmount != value) { _fillAmount = value; MarkVerticesDirty(); } } }

    /// <summary>Whether a radial fill turns clockwise.</summary>
    [SerializedField]
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; MarkVerticesDirty(); } } }

    /// <summary>Where the fill starts: a value of the origin enumeration that matches <see cref="FillMethod"/>.</summary>
    [SerializedField]
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; MarkVerticesDirty(); } } }

    /// <summary>Scales the size sliced borders and tiles are drawn at.</summary>
    [SerializedField]
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { if (float.IsNaN(value)) return; value = MathF.Max(0.01f, value); if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; MarkVerticesDirty(); } } }

    /// <summary>
    /// Pointer hits on pixels whose alpha is below this threshold (0 to 1) pass through; 0 turns the
    /// test off. The sprite's texture pixels are read on the CPU.
    /// </summary>
    [SerializedField]
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit: the sprite's own, relative to its canvas's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = ActiveSprite;
            float spritePpu = s?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>Sets the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null || RectTransform is not { } rt) return;
        var size = s.Rect.Size / PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        MarkAllDirty();
    }

    public void MeasureHorizontal() { }
    public void MeasureVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => ActiveSprite is { } s ? s.Rect.Width / PixelsPerUnit : 0;
    public float PreferredHeight => ActiveSprite is { } s ? s.Rect.Height / PixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Builds the sprite's quads for the image type (a plain rectangle without a sprite).</summary>
    protected override void PopulateMesh(MeshBuilder mesh)
    {
        var sprite = ActiveSprite;
        var rect = GetPixelAdjustedRect();
        if (sprite is null || sprite.Texture is null)
        {
            // Without a sprite the image is a plain coloured rectangle (an unbound atlas sprite waits as one too).
            base.PopulateMesh(mesh);
            return;
        }
        switch (_type)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
            case ImageType.Tiled:
                BuildGrid(mesh, sprite, rect, tiled: _type == ImageType.Tiled);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, sprite, GetDrawingRect(sprite, rect));
                break;
            default:
                var r = GetDrawingRect(sprite, rect);
                var uv = sprite.UvRect;
                mesh.AddRectangle(r.Min, r.Max, uv.Min, uv.Max, Color);
                break;
        }
    }

    /// <summary>The part of the rectangle the sprite covers (smaller than the rectangle when the aspect is preserved).</summary>
    private Rect GetDrawingRect(Sprite sprite, Rect rect)
    {
        if (!_preserveAspect || _type is ImageType.Sliced or ImageType.Tiled) return rect;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        float rectRatio = rect.Height > 0 ? rect.Width / rect.Height : spriteRatio;
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f);
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }
}
