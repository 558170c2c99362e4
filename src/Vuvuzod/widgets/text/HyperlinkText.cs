using System.Text;
using System.Text.RegularExpressions;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Widgets;

namespace Moonquill;

/// <summary>
/// A text with clickable links written <c>&lt;a href=LINK&gt;…&lt;/a&gt;</c>. A click on a link hands
/// LINK to the one Lua listener all instances share, or, while none is set, opens LINK in the browser
/// (http and https addresses only). Each link remembers the colour of the colour tag written around it.
/// </summary>
public partial class HyperlinkText : Text, IPointerClickHandler
{
    private string m_OutputText = string.Empty;
    private readonly List<HyperlinkInfo> m_HrefInfos = new();
    private static readonly StringBuilder s_TextBuilder = new();
    private HrefClickEvent m_OnHrefClick = new();

    /// <summary>The style-tag patterns removed before counting characters, in order.</summary>
    public List<string> QuarlTagRegexReplace = LinkMarkup.DefaultStyleTagPatterns();

    private static LuaFunction? m_listener;

    /// <summary>One entry per colour tag found around a link, in order.</summary>
    private readonly List<Color> LinkColors = new();

    private static readonly Regex s_HrefRegex = new(LinkMarkup.LinkScanner, RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_HrefColorRegex = new(LinkMarkup.LinkColorPattern, RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_colorOpen = new(@"<color=([^>]*)>", RegexOptions.Compiled);
    private static readonly Regex s_colorClose = new(@"</color>", RegexOptions.Compiled);
    private HyperlinkText? mHyperlinkText;

    /// <summary>The click event: one string, the LINK clicked.</summary>
    public HrefClickEvent onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value ?? new HrefClickEvent();
    }

    /// <summary>The Lua function every link text calls on a click, or null.</summary>
    public static LuaFunction? LuaListener => m_listener;

    /// <summary>
    /// Makes <paramref name="function"/> the one listener of every link text. The function held before
    /// is released (unless it is this very handle).
    /// </summary>
    public void AddLuaListener(LuaFunction? function) => LuaFunctionSlot.Replace(ref m_listener, function);

    /// <summary>Releases the shared listener; clicks go to the browser again.</summary>
    public static void ClearLuaListener() => LuaFunctionSlot.Clear(ref m_listener);

    /// <summary>The stored text with all its tags.</summary>
    public string GetHyperlinkInfo => Value;

    /// <summary>The links of the last parse (read by the underline effect).</summary>
    public List<HyperlinkInfo> GetLinkInfo() => m_HrefInfos;

    /// <summary>The text as drawn.</summary>
    public string OutputText => m_OutputText;

    public float preferredWidth => PreferredWidth;
    public float preferredHeight => PreferredHeight;

    protected override void Awake()
    {
        base.Awake();
        mHyperlinkText = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var target = mHyperlinkText ?? this;
        target.m_OnHrefClick.RemoveListener(OnHyperlinkTextInfo);
        target.m_OnHrefClick.AddListener(OnHyperlinkTextInfo);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        (mHyperlinkText ?? this).m_OnHrefClick.RemoveListener(OnHyperlinkTextInfo);
    }

    public override void MarkVerticesDirty()
    {
        base.MarkVerticesDirty();
        m_OutputText = GetOutputText(Value);
    }

    protected override string GetTextForLayout() => m_OutputText;

    /// <summary>The shown text of <paramref name="outputText"/>; rebuilds the link list on the way.</summary>
    public virtual string GetOutputText(string? outputText)
    {
        string text = outputText ?? string.Empty;
        var builder = s_TextBuilder;
        builder.Clear();
        m_HrefInfos.Clear();
        LinkColors.Clear();
        string counted = text;
        List<Color?>? enclosing = null;
        if (SupportRichText)
        {
            foreach (Match m in s_HrefColorRegex.Matches(text))
                LinkColors.Add(LinkMarkup.ParseColor(m.Groups[1].Value, Color));
            enclosing = EnclosingColors(text);
            counted = LinkMarkup.RemoveStyleTags(text, QuarlTagRegexReplace);
        }
        int k = 0;
        LinkMarkup.Scan(s_HrefRegex, counted, builder, (m, start, end) =>
        {
            // Each link takes the colour of the colour tag that really encloses it; the k-th colour
            // match may belong to another link (one without colour before it, say).
            var color = enclosing is not null && k < enclosing.Count ? enclosing[k] ?? Color : Color;
            m_HrefInfos.Add(new HyperlinkInfo { startIndex = start, endIndex = end, name = m.Groups[1].Value, color = color });
            k++;
        });
        builder.Clear();
        return LinkMarkup.RemoveLinks(text);
    }

    // For each link of the text in order, the colour of the innermost colour tag open where it starts.
    private List<Color?> EnclosingColors(string text)
    {
        var result = new List<Color?>();
        var open = new Stack<Color>();
        int p = 0;
        foreach (Match link in s_HrefRegex.Matches(text))
        {
            Walk(text, p, link.Index, open);
            result.Add(open.Count > 0 ? open.Peek() : null);
            p = link.Index;
        }
        return result;
    }

    private void Walk(string text, int from, int to, Stack<Color> open)
    {
        int i = from;
        while (i < to)
        {
            var o = s_colorOpen.Match(text, i);
            var c = s_colorClose.Match(text, i);
            bool hasOpen = o.Success && o.Index < to, hasClose = c.Success && c.Index < to;
            if (!hasOpen && !hasClose) return;
            if (hasOpen && (!hasClose || o.Index < c.Index))
            {
                open.Push(LinkMarkup.ParseColor(o.Groups[1].Value, Color));
                i = o.Index + o.Length;
            }
            else
            {
                if (open.Count > 0) open.Pop();
                i = c.Index + c.Length;
            }
        }
    }

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        int first = mesh.VertexCount;
        base.PopulateMesh(mesh);
        var verts = mesh.Vertices[first..];
        // Any vertex left of the box so far begins the part of the link on the next line.
        foreach (var info in m_HrefInfos)
            LinkMarkup.MeasureBoxes(verts, info.startIndex, info.endIndex, info.boxes, static (_, p, box) => p.X < box.XMin);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!LinkMarkup.TryPointerToLocal(this, eventData.Position, out var local)) return;
        var link = LinkMarkup.HitTest(m_HrefInfos, local, static i => i.boxes, static i => i.name);
        if (link is not null) m_OnHrefClick.Invoke(link);
    }

    /// <summary>A click on <paramref name="info"/>: to the Lua listener when one is set, else to the browser.</summary>
    public void OnHyperlinkTextInfo(string info)
    {
        if (LuaRef.IsAlive(m_listener))
        {
            try { m_listener!.Call(info); }
            catch (LuaScriptException e) { ZNLUtil.ZNLLogError(this, "Lua error in the link listener: " + e.Message); }
            return;
        }
        // Links come from content and servers: only web addresses go to the browser.
        if (DesktopUrlOpener.ToWebAddress(info) is null)
        {
            ZNLUtil.ZNLLogError(this, $"not opening link \"{Shorten(info)}\": only http and https links are opened");
            return;
        }
        AppInfo.OpenUrl(info);
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 80 ? s : s[..80] + "…";
}
