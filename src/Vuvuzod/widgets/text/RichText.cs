using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// A text with two inline tags of its own: <c>&lt;a href=NAME&gt;…&lt;/a&gt;</c> marks a clickable link
/// and <c>&lt;underline color=COLOUR&gt;…&lt;/underline&gt;</c> draws a coloured line under its text. Both
/// tags are removed from what is drawn; a click inside a link raises <see cref="OnHrefClick"/> with NAME.
/// The engine's own style tags stay in the drawn text.
/// </summary>
public partial class RichText : Text, IPointerClickHandler
{
    private static readonly Regex s_HrefTagRegex = new(LinkMarkup.LinkScanner, RegexOptions.Singleline | RegexOptions.Compiled);
    private readonly List<HrefInfo> m_HrefInfos = new();
    private static readonly Regex s_UnderlineRegex = new(LinkMarkup.UnderlineScanner, RegexOptions.Singleline | RegexOptions.Compiled);

    /// <summary>The style-tag patterns removed before counting characters, in order.</summary>
    public List<string> QuarlTagRegexReplace = LinkMarkup.DefaultStyleTagPatterns();

    private readonly List<UnderlineInfo> m_UnderlineInfos = new();
    private string m_OutputText = string.Empty;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private HrefClickEvent m_OnHrefClick = new();
    private static readonly StringBuilder s_TextBuilder = new();

    // One generator for the underscore glyph, kept between builds.
    private readonly TextMeshGenerator m_underscore = new();

    public HrefClickEvent OnHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value ?? new HrefClickEvent();
    }

    /// <summary>The links of the current text, in order of appearance.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The underlines of the current text, in order.</summary>
    public IReadOnlyList<UnderlineInfo> UnderlineInfos => m_UnderlineInfos;

    /// <summary>The text as drawn: the stored text without link and underline tags.</summary>
    public string OutputText => m_OutputText;

    public override void MarkVerticesDirty()
    {
        base.MarkVerticesDirty();
        ParseOutputText(Value);
    }

    protected override string GetTextForLayout() => m_OutputText;

    /// <summary>Rebuilds the links, the underlines and the shown text from <paramref name="inputText"/>.</summary>
    public void ParseOutputText(string? inputText)
    {
        string input = inputText ?? string.Empty;
        string linkSource = input, underlineSource = input;
        if (SupportRichText)
        {
            linkSource = LinkMarkup.RemoveStyleTags(linkSource, QuarlTagRegexReplace);
            underlineSource = LinkMarkup.RemoveStyleTags(underlineSource, QuarlTagRegexReplace);
        }
        var builder = s_TextBuilder;
        m_HrefInfos.Clear();
        LinkMarkup.Scan(s_HrefTagRegex, LinkMarkup.RemoveUnderlines(linkSource), builder, (m, start, end) =>
            m_HrefInfos.Add(new HrefInfo { startIndex = start, endIndex = end, name = m.Groups[1].Value }));
        m_UnderlineInfos.Clear();
        LinkMarkup.Scan(s_UnderlineRegex, LinkMarkup.RemoveLinks(underlineSource), builder, (m, start, end) =>
            m_UnderlineInfos.Add(new UnderlineInfo { startIndex = start, endIndex = end, colorStr = m.Groups[1].Value }));
        builder.Clear();
        m_OutputText = LinkMarkup.RemoveUnderlines(LinkMarkup.RemoveLinks(input));
    }

    /// <summary>The width the shown text needs on one line per paragraph.</summary>
    public float preferredWidth => PreferredWidth;

    /// <summary>The height the shown text needs wrapped to the current width.</summary>
    public float preferredHeight => PreferredHeight;

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        int first = mesh.VertexCount;
        base.PopulateMesh(mesh);
        var verts = mesh.Vertices[first..];
        // A character's top-left vertex below the box so far begins the part of the tag on the next line.
        foreach (var info in m_HrefInfos)
            LinkMarkup.MeasureBoxes(verts, info.startIndex, info.endIndex, info.boxes, static (i, p, box) => i % 4 == 0 && p.Y < box.YMin);
        foreach (var info in m_UnderlineInfos)
            LinkMarkup.MeasureBoxes(verts, info.startIndex, info.endIndex, info.boxes, static (i, p, box) => i % 4 == 0 && p.Y < box.YMin);
        AddUnderlines(mesh);
    }

    private void AddUnderlines(MeshBuilder mesh)
    {
        bool any = false;
        foreach (var u in m_UnderlineInfos) if (u.boxes.Count > 0) { any = true; break; }
        if (!any || ActiveFont is not { } font) return;
        // Each underline is drawn from one texel of the underscore glyph, so it shows as a flat colour.
        if (!m_underscore.Populate("_", GetSettings(GetPixelAdjustedRect().Size) with { RichText = false, BestFit = false })) return;
        var glyph = m_underscore.Vertices;
        if (glyph.Length < 4) return;
        Vector2 sum = Vector2.Zero;
        int inked = 0;
        for (int k = 0; k < 4; k++)
            if (glyph[k].Uv0 != Vector2.Zero) { sum += glyph[k].Uv0; inked++; }
        for (int k = 0; k < 4; k++)
        {
            m_TempVerts[k] = glyph[k];
            if (inked > 0)
            {
                m_TempVerts[k].Color = new Color32(255, 255, 255, 255);
                m_TempVerts[k].Uv0 = sum / inked;
            }
        }
        UseGlyphPage(mesh, font, m_underscore.QuadPageIndices[0]);
        float h = 0.1f * FontSize;
        foreach (var u in m_UnderlineInfos)
        {
            Color32 color = LinkMarkup.ParseColor(u.colorStr, Color).ToColor32();
            foreach (var box in u.boxes)
            {
                float x = box.X, y = box.Y, w = box.Width;
                var v0 = m_TempVerts[0]; v0.Color = color; v0.Position = new Vector3(x, y, 0);
                var v1 = m_TempVerts[1]; v1.Color = color; v1.Position = new Vector3(x + w, y, 0);
                var v2 = m_TempVerts[2]; v2.Color = color; v2.Position = new Vector3(x + w, y - h, 0);
                var v3 = m_TempVerts[3]; v3.Color = color; v3.Position = new Vector3(x, y - h, 0);
                mesh.AddQuad(v0, v1, v2, v3);
            }
        }
    }

    // Quads added after the text's own draw from the atlas page of the glyph they sample.
    internal static void UseGlyphPage(MeshBuilder mesh, Font font, int page)
    {
        if (mesh.SectionCount == 0 && page == 0) return;
        var pages = font.AtlasPages;
        var texture = (uint)page < (uint)pages.Count ? pages[page] : null;
        if (mesh.SectionCount > 0 && ReferenceEquals(mesh.GetSection(mesh.SectionCount - 1).Texture, texture)) return;
        mesh.BeginSection(texture, pages.Count > 0 ? pages[0] : null);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!LinkMarkup.TryPointerToLocal(this, eventData.Position, out var local)) return;
        var name = LinkMarkup.HitTest(m_HrefInfos, local, static i => i.boxes, static i => i.name);
        if (name is not null) m_OnHrefClick.Invoke(name);
    }
}
