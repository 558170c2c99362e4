using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Widgets;

namespace Moonquill;

/// <summary>
/// Underlines every link of the <see cref="HyperlinkText"/> on its object, in the link's colour: after
/// the text's mesh and link boxes are built it adds a bar below each box, drawn from one texel of the
/// font's "*" glyph.
/// </summary>
public class HyperlinkTextUnderLine : MeshEffect
{
    private readonly List<Rect> m_Rects = new();
    private readonly List<Color> m_Colors = new();
    private List<UIVertex>? stream;
    public Text? text;
    private readonly UIVertex[] underlineUIVertexs = new UIVertex[6];
    public float underLineSpace = 1f;
    public float underLineSize = 2f;
    public HyperlinkText? linkText;
    private Text? m_watched;

    public void SetLinkText(HyperlinkText? link) => linkText = link;

    /// <summary>The boxes underlined at the last build, link by link.</summary>
    public IReadOnlyList<Rect> Rects => m_Rects;

    /// <summary>The colour of each box's link, parallel to <see cref="Rects"/>.</summary>
    public IReadOnlyList<Color> Colors => m_Colors;

    protected override void Awake()
    {
        base.Awake();
        if (!EngineObject.IsAlive(text)) text = GetComponent<Text>();
        if (!EngineObject.IsAlive(linkText)) linkText = GetComponent<HyperlinkText>();
        if (EngineObject.IsAlive(text))
        {
            m_watched = text;
            text!.MaterialDirtied += OnMaterialDirtied;
            // The text may have marked its material before this effect woke.
            OnFontMaterialChanged();
        }
    }

    protected override void OnDestroy()
    {
        if (m_watched is not null) m_watched.MaterialDirtied -= OnMaterialDirtied;
        m_watched = null;
        base.OnDestroy();
    }

    private void OnMaterialDirtied(Graphic _) => OnFontMaterialChanged();

    /// <summary>Puts the "*" glyph into the font's atlas at the text's size and style.</summary>
    public void OnFontMaterialChanged()
    {
        if (!EngineObject.IsAlive(text) || text!.ActiveFont is not { } font) return;
        font.RequestCharacters("*", text.FontSize, text.FontStyle);
    }

    /// <summary>The centre of the "*" glyph in the font's atlas, and the page it lies on.</summary>
    public Vector2 GetUnderlineCharUV() => GetUnderlineCharUV(out _);

    private Vector2 GetUnderlineCharUV(out int page)
    {
        page = 0;
        if (EngineObject.IsAlive(text) && text!.ActiveFont is { } font
            && font.TryGetCharacterInfo('*', text.FontSize, text.FontStyle, out var info) && info.HasInk)
        {
            page = info.PageIndex;
            return (info.UvTopLeft + info.UvTopRight + info.UvBottomLeft + info.UvBottomRight) / 4f;
        }
        ZNLUtil.LogWarning(nameof(HyperlinkTextUnderLine), "GetCharacterInfo failed");
        return Vector2.Zero;
    }

    /// <summary>Takes the boxes and colours of the links from the link text (kept as they were without one).</summary>
    public void UpdateRect()
    {
        if (!EngineObject.IsAlive(linkText)) return;
        m_Rects.Clear();
        m_Colors.Clear();
        foreach (var link in linkText!.GetLinkInfo())
        {
            for (int i = 0; i < link.boxes.Count; i++) m_Colors.Add(link.color);
            m_Rects.AddRange(link.boxes);
        }
    }

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled) return;
        stream ??= new List<UIVertex>();
        stream.Clear();
        var uv = GetUnderlineCharUV(out int page);
        UpdateRect();
        if (m_Rects.Count == 0) return;
        for (int j = 0; j < m_Rects.Count; j++)
        {
            var r = m_Rects[j];
            float top = r.YMin - underLineSpace, bottom = top - underLineSize;
            var color = (j < m_Colors.Count ? m_Colors[j] : Color.White).ToColor32();
            Fill(0, r.XMin, top, color, uv);
            Fill(1, r.XMax, top, color, uv);
            Fill(2, r.XMax, bottom, color, uv);
            Fill(3, r.XMin, top, color, uv);
            Fill(4, r.XMax, bottom, color, uv);
            Fill(5, r.XMin, bottom, color, uv);
            stream.AddRange(underlineUIVertexs);
        }
        if (EngineObject.IsAlive(text) && text!.ActiveFont is { } font) RichText.UseGlyphPage(mesh, font, page);
        // The text's own triangles stay as they are; the bars follow them as plain triangles.
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            int s = mesh.VertexCount;
            mesh.AddVertex(stream[i]);
            mesh.AddVertex(stream[i + 1]);
            mesh.AddVertex(stream[i + 2]);
            mesh.AddTriangle(s, s + 1, s + 2);
        }
    }

    private void Fill(int k, float x, float y, Color32 color, Vector2 uv)
    {
        var v = UIVertex.Default;
        v.Position = new Vector3(x, y, 0);
        v.Color = color;
        v.Uv0 = uv;
        underlineUIVertexs[k] = v;
    }
}
