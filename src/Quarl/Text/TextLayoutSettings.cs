using System.Numerics;

namespace Quarl;

/// <summary>
/// Everything that decides how a text is laid out. Sizes and extents are in the owner's local units;
/// <see cref="ScaleFactor"/> pixels of the screen fall on one unit, so glyphs are rasterised at
/// <c>size × ScaleFactor</c> pixels and stay sharp under a scaled canvas.
/// </summary>
public record struct TextLayoutSettings
{
    public TextLayoutSettings() { }

    public Font? Font { get; set; } = null;
    /// <summary>Em size of the text; at size 20 a full-width ideograph advances 20 units.</summary>
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    /// <summary>Vertex colour; a colour tag replaces its red, green and blue and multiplies its alpha.</summary>
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;
    /// <summary>Multiplier of each line's natural height (ascent + descent + line gap).</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Whether markup tags are interpreted; when off they are drawn as typed.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Pick the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits the extents.</summary>
    public bool BestFit { get; set; } = false;
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    /// <summary>Size of the rectangle the text is laid out in; a zero width never wraps.</summary>
    public Vector2 Extents { get; set; } = Vector2.Zero;
    /// <summary>Where the origin lies in the rectangle: (0,0) its bottom-left, (0.5,0.5) its centre, (1,1) its top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public float ScaleFactor { get; set; } = 1f;
}
