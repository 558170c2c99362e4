using System.Numerics;

namespace Quarl;

/// <summary>
/// Everything that decides how a text is laid out. Sizes and extents are in the owner's local units;
/// <see cref="ScaleFactor"/> pixels of the screen fall on one unit, so glyphs are rasterised at
/// <c>size × ScaleFactor</c> pixels and stay sharp under a scaled canvas.
/// </summary>
public record struct TextLayoutSettings
{
    /// <summary>The defaults: size 14, white, top-left, wrapping, truncating, rich text on, no font.</summary>
    public TextLayoutSettings() { }

    /// <summary>The font to draw with; without a live font nothing is built.</summary>
    public Font? Font { get; set; } = null;
    /// <summary>Em size of the text; at size 20 a full-width ideograph advances 20 units.</summary>
    public int FontSize { get; set; } = 14;
    /// <summary>Style of the whole text; bold and italic tags add to it.</summary>
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    /// <summary>Vertex colour; a colour tag replaces its red, green and blue and multiplies its alpha.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Where the block of lines sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;
    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;
    /// <summary>Whether lines below the rectangle are hidden.</summary>
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;
    /// <summary>Multiplier of each line's natural height (ascent + descent + line gap).</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Whether markup tags are interpreted; when off they are drawn as typed.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Pick the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits the extents.</summary>
    public bool BestFit { get; set; } = false;
    /// <summary>Smallest size best fit may choose.</summary>
    public int MinSize { get; set; } = 10;
    /// <summary>Largest size best fit may choose.</summary>
    public int MaxSize { get; set; } = 40;
    /// <summary>Size of the rectangle the text is laid out in; a zero width never wraps.</summary>
    public Vector2 Extents { get; set; } = Vector2.Zero;
    /// <summary>Where the origin lies in the rectangle: (0,0) its bottom-left, (0.5,0.5) its centre, (1,1) its top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Screen pixels per unit; glyphs are rasterised at the size times this.</summary>
    public float ScaleFactor { get; set; } = 1f;
}
