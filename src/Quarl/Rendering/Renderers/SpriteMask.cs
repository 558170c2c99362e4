using System.Numerics;

namespace Quarl;

/// <summary>
/// Marks, in the stencil buffer, the shape of a sprite (its pixels with alpha above <see cref="AlphaCutoff"/>)
/// for the cameras that see it; renderers with <see cref="Renderer.MaskInteraction"/> show only inside
/// or only outside the union of those shapes. The mask itself is not drawn.
/// </summary>
public sealed class SpriteMask : Renderer
{
    private static readonly int[] s_quad = [0, 1, 2, 0, 2, 3];
    private static Material? s_maskMaterial;
    private readonly UIVertex[] _quad = new UIVertex[4];
    private readonly MaterialPropertyBlock _cutoff = new();

    [SerializedField] private Sprite? _sprite;
    [SerializedField] private float _alphaCutoff = 0.2f;

    public Sprite? Sprite { get => _sprite is { IsDestroyed: false } s ? s : null; set => _sprite = value; }

    /// <summary>Pixels at or below this alpha are not part of the mask.</summary>
    public float AlphaCutoff { get => _alphaCutoff; set => _alphaCutoff = Math.Clamp(value, 0f, 1f); }

    /// <summary>The sprite's box in the object's own space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Sprite is not { } s) return default;
            var size = s.Rect.Size / s.PixelsPerUnit;
            var min = -s.Pivot * size;
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(min + size, 0));
        }
    }

    public override Bounds Bounds => LocalBounds.Transform(Transform.LocalToWorld);

    protected internal override bool HasContent => Sprite is { Texture: not null };

    private static Material MaskMaterial =>
        s_maskMaterial is { IsDestroyed: false } m ? m : (s_maskMaterial = new Material(StandardShaders.AlphaCutout, "Sprite Mask"));

    protected internal override void Draw(RenderContext context) => DrawMask(context);

    internal void DrawMask(RenderContext context)
    {
        if (Sprite is not { Texture: { } texture } sprite) return;
        var b = LocalBounds;
        var uv = sprite.UvRect;
        var white = new Color32(255, 255, 255, 255);
        _quad[0] = new UIVertex(new Vector3(b.Min.X, b.Min.Y, 0), white, new Vector2(uv.XMin, uv.YMin));
        _quad[1] = new UIVertex(new Vector3(b.Max.X, b.Min.Y, 0), white, new Vector2(uv.XMax, uv.YMin));
        _quad[2] = new UIVertex(new Vector3(b.Max.X, b.Max.Y, 0), white, new Vector2(uv.XMax, uv.YMax));
        _quad[3] = new UIVertex(new Vector3(b.Min.X, b.Max.Y, 0), white, new Vector2(uv.XMin, uv.YMax));
        if (_cutoff.GetFloat("_Cutoff", -1f) != _alphaCutoff) _cutoff.SetFloat("_Cutoff", _alphaCutoff);
        context.Device.DrawMesh(_quad, s_quad, new DrawSettings
        {
            Texture = texture,
            Material = MaskMaterial,
            Properties = _cutoff,
            Model = Transform.LocalToWorld,
            Stencil = new StencilState(true, RenderContext.MaskStencilBit, CompareFunction.Always, StencilOperation.Replace, 255, RenderContext.MaskStencilBit),
            SkipColorWrite = true,
        });
    }
}
