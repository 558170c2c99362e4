using System.Numerics;

namespace Quarl.UI;

/// <summary>Draws any texture (a render texture, a downloaded picture) over its rectangle, through a uv rectangle.</summary>
/// <remarks>
/// A subclass (an image that shows what an off-screen camera draws) sets <see cref="Texture"/>, may
/// override <see cref="PopulateMesh"/> (the base adds one quad over the rectangle through <see cref="UvRect"/>)
/// and <see cref="MainTexture"/>, and has the hooks of <see cref="Graphic"/>.
/// </remarks>
public class RawImage : Graphic, ILayoutElement
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    [SerializedField]
    public Texture? Texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; MarkAllDirty(); } } }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v up); values past 1 repeat with a repeating texture.</summary>
    [SerializedField]
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; MarkVerticesDirty(); } } }

    public override Texture? MainTexture => EngineObject.IsAlive(_texture) ? _texture : null;

    /// <summary>One quad over the rectangle showing <see cref="UvRect"/> of the texture.</summary>
    protected override void PopulateMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        mesh.AddRectangle(r.Min, r.Max, _uvRect.Min, _uvRect.Max, Color);
    }

    /// <summary>Sets the rectangle to the shown part of the texture at one pixel per unit.</summary>
    public void SetNativeSize()
    {
        if (MainTexture is not { } t || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    public void MeasureHorizontal() { }
    public void MeasureVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => MainTexture is { } t ? t.Width * _uvRect.Width : 0;
    public float PreferredHeight => MainTexture is { } t ? t.Height * _uvRect.Height : 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
