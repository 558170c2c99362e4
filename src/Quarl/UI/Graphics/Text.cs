using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Draws a string with a font through the text generator: one quad per character of the tag-free
/// text, so effects can find character i at vertices 4i to 4i+3 (top-left, top-right, bottom-right,
/// bottom-left). It reports its preferred size to the layout, and lays the text out again only when
/// the text or a setting changed.
/// </summary>
/// <remarks>
/// A subclass (a typing text, a text with links) has these hooks: <see cref="Value"/> is virtual;
/// <see cref="GetTextForLayout"/> picks what is laid out; <see cref="ModifyQuads"/> edits the quads of
/// every build in place (colours, alpha, positions) before the mesh modifiers run;
/// <see cref="QuadOfSourceIndex"/> finds the quad of a character of the laid-out string. Marking the
/// vertices dirty rebuilds the mesh from the kept layout and runs <see cref="ModifyQuads"/> again, so a
/// per-frame reveal pays for a copy of the vertices, not for a layout. The hooks of
/// <see cref="Graphic"/> (<see cref="Graphic.PopulateMesh"/>, <see cref="Graphic.ModifyMaterial"/>,
/// <see cref="Graphic.MainTexture"/>) apply as well.
/// </remarks>
public class Text : Graphic, ILayoutElement
{
    private readonly TextMeshGenerator _generator = new();
    private readonly TextMeshGenerator _measure = new();
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    private VerticalOverflow _verticalOverflow = VerticalOverflow.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;

    /// <summary>The text, with markup when <see cref="SupportRichText"/> is on.</summary>
    [SerializedField]
    public virtual string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            MarkVerticesDirty();
            MarkLayoutDirty();
        }
    }

    [SerializedField]
    public Font? Font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; MarkAllDirty(); } } }

    /// <summary>The font texts without one of their own use (the program sets it, usually to the system CJK font).</summary>
    public static Font? DefaultFont { get; set; }

    /// <summary>The font drawn with: the text's own, else <see cref="DefaultFont"/>.</summary>
    public Font? ActiveFont => EngineObject.IsAlive(_font) ? _font : EngineObject.IsAlive(DefaultFont) ? DefaultFont : null;
    [SerializedField]
    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 1, Font.MaxPixelSize); if (_fontSize != value) { _fontSize = value; MarkVerticesDirty(); MarkLayoutDirty(); } } }
    [SerializedField]
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; MarkVerticesDirty(); MarkLayoutDirty(); } } }
    [SerializedField]
    public TextAlignment Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; MarkVerticesDirty(); } } }
    [SerializedField]
    public HorizontalOverflow HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; MarkVerticesDirty(); MarkLayoutDirty(); } } }
    [SerializedField]
    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; MarkVerticesDirty(); MarkLayoutDirty(); } } }
    [SerializedField]
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; MarkVerticesDirty(); MarkLayoutDirty(); } } }
    [SerializedField]
    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; MarkVerticesDirty(); MarkLayoutDirty(); } } }

    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits.</summary>
    [SerializedField]
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; MarkVerticesDirty(); MarkLayoutDirty(); } } }
    [SerializedField]
    public int MinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; MarkVerticesDirty(); } } }
    [SerializedField]
    public int MaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; MarkVerticesDirty(); } } }

    private bool _relayout;

    /// <summary>
    /// Lays the text out afresh at the next rebuild even if text and settings are unchanged (the
    /// generator otherwise reuses its last layout), for instance after the font's glyphs were replaced.
    /// </summary>
    public void MarkLayoutStale()
    {
        _relayout = true;
        MarkVerticesDirty();
    }

    /// <summary>The generator of the last mesh build: lines, characters and the tag-free text.</summary>
    public TextMeshGenerator Generator => _generator;

    /// <summary>The first atlas page of the font (the texture most quads sample).</summary>
    public override Texture? MainTexture => ActiveFont is { } f && f.AtlasPages.Count > 0 ? f.AtlasPages[0] : null;

    /// <summary>The layout settings for laying the text out in a rectangle of the given size.</summary>
    public TextLayoutSettings GetSettings(Vector2 extents) => new()
    {
        Font = ActiveFont,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        Color = Color,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        BestFit = _bestFit,
        MinSize = _minSize,
        MaxSize = _maxSize,
        Extents = extents,
        Pivot = RectTransform?.Pivot ?? new Vector2(0.5f),
        ScaleFactor = Canvas?.ScaleFactor ?? 1f,
    };

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        if (ActiveFont is not { } font) return;
        var rect = GetPixelAdjustedRect();
        var settings = GetSettings(rect.Size);
        var shown = GetTextForLayout();
        bool built = _relayout ? _generator.Populate(shown, settings) : _generator.PopulateIfChanged(shown, settings);
        _relayout = false;
        if (!built) return;
        var verts = _generator.Vertices;
        var pages = _generator.QuadPageIndices;
        var atlas = font.AtlasPages;
        // The generator places its origin at the pivot; the rectangle's origin is the pivot too, so
        // vertices go in unchanged. Quads stay in character order; triangles are grouped by atlas page.
        int first = mesh.VertexCount;
        for (int i = 0; i < verts.Length; i++) mesh.AddVertex(verts[i]);
        ModifyQuads(mesh.Vertices.Slice(first, verts.Length));
        bool onePage = true;
        for (int q = 1; q < pages.Length; q++) if (pages[q] != pages[0]) { onePage = false; break; }
        if (onePage)
        {
            if (pages.Length > 0 && pages[0] != 0) mesh.BeginSection(Page(atlas, pages[0]));
            for (int q = 0; q < pages.Length; q++) AddQuadTriangles(mesh, q);
            return;
        }
        for (int page = 0; page < atlas.Count; page++)
        {
            bool begun = false;
            for (int q = 0; q < pages.Length; q++)
            {
                if (pages[q] != page) continue;
                if (!begun) { mesh.BeginSection(atlas[page]); begun = true; }
                AddQuadTriangles(mesh, q);
            }
        }
    }

    /// <summary>
    /// Edits the quads of a build in place: four vertices per character of the tag-free text, character
    /// <c>n</c> at <c>4n</c> to <c>4n+3</c> (top-left, top-right, bottom-right, bottom-left), in the
    /// order of <see cref="TextMeshGenerator.PlainText"/>. Called on every mesh build, after the layout
    /// (kept from the last build when text and settings are unchanged) and before the mesh modifiers of
    /// the object; the number of vertices is fixed. Collapsing a quad (top corners onto the bottom ones)
    /// hides its glyph; alpha 0 hides it too. The default changes nothing.
    /// </summary>
    protected virtual void ModifyQuads(Span<UIVertex> quads) { }

    /// <summary>
    /// The quad (character of the tag-free text) drawn for character <paramref name="sourceIndex"/> of the
    /// string laid out by the last build (<see cref="GetTextForLayout"/>), or -1 when that character is
    /// part of a markup tag or outside the string.
    /// </summary>
    public int QuadOfSourceIndex(int sourceIndex) => _generator.QuadOfSourceIndex(sourceIndex);

    /// <summary>
    /// The text laid out and drawn: the stored <see cref="Value"/> by default. A text with markup of its
    /// own (links, underlines) returns the value with that markup removed.
    /// </summary>
    protected virtual string GetTextForLayout() => _text;

    private static Texture? Page(IReadOnlyList<Texture2D> atlas, int i) => (uint)i < (uint)atlas.Count ? atlas[i] : null;

    private static void AddQuadTriangles(MeshBuilder mesh, int quad)
    {
        int s = quad * 4;
        mesh.AddTriangle(s, s + 1, s + 2);
        mesh.AddTriangle(s + 2, s + 3, s);
    }

    public void MeasureHorizontal() { }
    public void MeasureVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;

    /// <summary>The width of the text on one line per paragraph (no wrapping).</summary>
    public virtual float PreferredWidth =>
        ActiveFont is not null ? _measure.GetPreferredWidth(GetTextForLayout(), GetSettings(Vector2.Zero) with { HorizontalOverflow = HorizontalOverflow.Overflow }) : 0;

    /// <summary>The height of the text wrapped to the current width.</summary>
    public virtual float PreferredHeight =>
        ActiveFont is not null ? _measure.GetPreferredHeight(GetTextForLayout(), GetSettings(new Vector2(GetPixelAdjustedRect().Width, 0)) with { VerticalOverflow = VerticalOverflow.Overflow }) : 0;

    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
